using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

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

    /// <summary>
    /// The downloaded effect template of <paramref name="key"/>, instantiated under the parent at
    /// the given pose; none when the key names no template. <paramref name="forceLoop"/> keeps its
    /// emitters looping; a positive <paramref name="overrideDestroySec"/> gives it a lifetime.
    /// </summary>
    public static SceneObject? SpawnMseTemplate(string? key, Transform? attachParent, Vector3 worldPos, Quaternion worldRot, bool forceLoop, float overrideDestroySec)
    {
        if (string.IsNullOrWhiteSpace(key)) return null;
        var template = VelmoraAssetManager.TryLoadAsset<Template>(key) ?? BuiltInTemplate(key);
        if (template == null) return null;
        var obj = template.Instantiate(attachParent, worldPos, worldRot);
        if (obj == null) return null;
        if (forceLoop)
            foreach (var ps in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Loop = true;
        if (overrideDestroySec > 0f) SceneObject.Destroy(obj, overrideDestroySec);
        return obj;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Dictionary<string, Template>> BuiltIn = new();

    /// <summary>
    /// An effect made in code for the current runtime (demo content, tests), used when the
    /// downloaded assets have no template of that key.
    /// </summary>
    public static void RegisterBuiltInTemplate(string key, Template template)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
        BuiltIn.GetValue(runtime, _ => new Dictionary<string, Template>(StringComparer.Ordinal))[key] = template;
    }

    private static Template? BuiltInTemplate(string key) =>
        Runtime.Current is { } r && BuiltIn.TryGetValue(r, out var map) && map.TryGetValue(key, out var t) ? t : null;

    /// <summary>A stone's damage smoke stage from its first affect word: 3, 2, 1 or 0.</summary>
    public static int ComputeRunekSmokeStage(uint affectFlag0)
    {
        if ((affectFlag0 & (1u << 7)) != 0) return 3;
        if ((affectFlag0 & 0x70u) != 0) return 2;
        if ((affectFlag0 & 0x0Eu) != 0) return 1;
        return 0;
    }

    public const string SelectBackdropAuraName = "SelectBackdropAura";

    /// <summary>Rising sparks behind the character on the select pedestal; added once per parent.</summary>
    public static void AttachSelectBackdropAura(SceneObject? parent)
    {
        if (parent == null || parent.Transform.Find(SelectBackdropAuraName) != null) return;
        var aura = new SceneObject(parent.Runtime, SelectBackdropAuraName);
        aura.Transform.SetParent(parent.Transform, false);
        aura.Transform.LocalPosition = new Vector3(0, 0.3f, -0.35f);
        var sparksObj = new SceneObject(parent.Runtime, "SelectSparks");
        sparksObj.Transform.SetParent(aura.Transform, false);
        var sparks = sparksObj.AddComponent<ParticleSystem>();
        // A flat box emits straight up: the sparks rise at 0.45 units a second.
        sparks.Shape = ParticleShape.Box;
        sparks.ShapeBox = new Vector3(1.1f, 0.05f, 0.4f);
        sparks.SimulationSpace = ParticleSimulationSpace.Local;
        sparks.StartSpeed = 0.45f;
        sparks.StartLifetime = new MinMax(2.2f, 3.4f);
        sparks.StartSize = new MinMax(0.025f, 0.06f);
        sparks.StartColor = new Color(1f, 0.86f, 0.5f, 0.85f);
        sparks.StartColorB = new Color(0.5f, 1f, 0.8f, 0.7f);
        sparks.RateOverTime = 14f;
        sparks.MaxParticles = 64;
        sparks.EndColor = new Color(1f, 0.9f, 0.6f, 0f);
        sparks.Additive = true;
    }
}
