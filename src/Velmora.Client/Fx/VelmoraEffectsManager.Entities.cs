using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

public static partial class VelmoraEffectsManager
{
    public const string RunekDestroyEffectName = "VelmoraRunekDestroy";

    /// <summary>Removes a boss's passive aura objects (children named "BossAura_…").</summary>
    public static void ClearBossPassiveAuras(SceneObject? boss)
    {
        if (boss == null || boss.IsDestroyed) return;
        foreach (var child in boss.Transform.Children.ToArray())
            if (child.SceneObject.Name.StartsWith("BossAura_", StringComparison.Ordinal)) SceneObject.Destroy(child.SceneObject);
    }

    /// <summary>A destroyed stone's burst slightly above it, gone after 3.8 s.</summary>
    public static void PlayRunekDestroyEffect(SceneObject? stone, int raceNum)
    {
        if (stone == null || stone.IsDestroyed) return;
        var fx = new SceneObject(stone.Runtime, RunekDestroyEffectName);
        fx.Transform.Position = stone.Transform.Position + new System.Numerics.Vector3(0, 0.4f, 0);
        SceneObject.Destroy(fx, 3.8f);
        // Until the stone effects come, a dusty flash and a spray of chips where it broke.
        var pool = VelmoraFxPool.Ensure(stone.Runtime);
        var at = stone.Transform.Position + new System.Numerics.Vector3(0, 0.9f, 0);
        pool.Burst(at, new Engine.Rendering.Color(0.95f, 0.8f, 0.6f, 0.8f), 2.4f, 0.9f);
        pool.Spark(at, new Engine.Rendering.Color(1f, 0.7f, 0.4f, 0.5f), 1.2f, 36, new Engine.Rendering.Color(0.9f, 0.85f, 0.8f), new Engine.Rendering.Color(0.6f, 0.5f, 0.45f), 5f, duration: 0.8f);
    }
}
