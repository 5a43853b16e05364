using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

/// <summary>The static effect service every subsystem asks to play, attach or remove effects.</summary>
public static partial class VelmoraEffectsManager
{
    /// <summary>Turns the actor's fishing emoticon off and removes its looping fishing water effects.</summary>
    public static void ClearFishingEffects(SceneObject? actor)
    {
        if (actor == null) return;
        foreach (var child in actor.Transform.Children.ToArray())
            if (child.SceneObject.Name == "VelmoraFishingWaterLoop") SceneObject.Destroy(child.SceneObject);
    }
}
