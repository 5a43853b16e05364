/*
 * Keeps blade effects as named children of its object: SetVisible spawns the missing ones and
 * destroys the unwanted, so repeated calls don't stack effects.
 */
using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

/// <summary>The looping blade effect of a right-hand sword; staff characters get a second one.</summary>
public sealed class VelmoraBladeAura : Component
{
    public const string StaffEffectName = "VelmoraGMBladeAura";

    public int subtype;

    /// <summary>
    /// Computed from subtype on each read and used to find the child again, so hide the effect
    /// before changing subtype.
    /// </summary>
    public string LoopEffectName => subtype == 3 ? "warrior_geom_spear_loop" : "warrior_geom_sword_loop";

    public bool IsVisible { get; private set; }

    public void SetVisible(bool visible, bool isGM)
    {
        IsVisible = visible;
        if (!visible)
        {
            DestroyChild(LoopEffectName);
            DestroyChild(StaffEffectName);
            return;
        }
        if (Transform.Find(LoopEffectName) == null) VelmoraEffectsManager.SpawnNamedEffect(SceneObject, LoopEffectName);
        // A visible call without isGM removes just the staff effect; the loop stays.
        if (isGM) { if (Transform.Find(StaffEffectName) == null) VelmoraEffectsManager.SpawnNamedEffect(SceneObject, StaffEffectName); }
        else DestroyChild(StaffEffectName);
    }

    private void DestroyChild(string name)
    {
        // Walks a copy, since destroying may change the child list.
        foreach (var c in Transform.Children.ToArray())
            if (c.SceneObject.Name == name) SceneObject.Destroy(c.SceneObject);
    }
}
