using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

// Fishing effects: the splash of each fishing state in front of the fisher, the looping ripple
// while the line is out, and the bite mark over the fisher's head.
public static partial class VelmoraEffectsManager
{
    public const string FishingWaterLoopName = "VelmoraFishingWaterLoop";
    public const string FishingEmoticonName = "VelmoraFishingEmoticon";

    /// <summary>How far in front of the fisher, and how high, the line meets the water.</summary>
    public const float FishingWaterAhead = 2.2f, FishingWaterLift = 0.12f;

    /// <summary>The one-shot effect of a fishing state with its lifetime; the cast also starts the waiting loop.</summary>
    public static (string Key, float Seconds) FishingSplashOf(byte subheader) => subheader switch
    {
        0 => ("etc_fishing_throw", 2.2f),
        2 => ("", 0f),
        3 => ("etc_fishing_fishing_catch", 2.8f),
        4 => ("etc_fishing_fishing_fail", 2.4f),
        _ => ("etc_fishing_fishing_cancel", 1.8f),
    };

    /// <summary>
    /// The water effect of a fishing state on an actor: the old loop goes, then the cast splashes
    /// and starts the waiting ripple, a bite shows the mark and the restless ripple, and the end
    /// states (catch, escape, stop) splash once. The loop is a named child of the actor, so the
    /// next state or a cancel finds it whatever the content holds.
    /// </summary>
    public static void PlayFishingWaterEffect(SceneObject? actor, byte subheader)
    {
        if (actor == null || actor.IsDestroyed) return;
        RemoveFishingLoops(actor);
        var t = actor.Transform;
        var forward = t.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var point = t.Position + forward * FishingWaterAhead + new Vector3(0, FishingWaterLift, 0);
        var (key, seconds) = FishingSplashOf(subheader);
        if (key.Length > 0)
        {
            var splash = new SceneObject(actor.Runtime, key);
            splash.Transform.Position = point;
            SpawnMseTemplate(key, splash.Transform, point, Quaternion.Identity, false, 0f);
            SceneObject.Destroy(splash, seconds);
        }
        if (subheader is 0 or 2)
        {
            var loop = new SceneObject(actor.Runtime, FishingWaterLoopName);
            loop.Transform.SetParent(t, false);
            loop.Transform.Position = point;
            SpawnMseTemplate(subheader == 0 ? "etc_fishing_fishing_wait" : "etc_fishing_fishing_wait_react", loop.Transform, point, Quaternion.Identity, true, 0f);
        }
        // The bite mark stays only while the fish bites: every other state takes it down.
        if (subheader == 2) ShowFishingEmoticon(actor);
        else actor.Transform.Find(FishingEmoticonName)?.SceneObject.SetActive(false);
    }

    /// <summary>Turns the actor's bite mark off and removes its looping fishing water effects.</summary>
    public static void ClearFishingEffects(SceneObject? actor)
    {
        if (actor == null || actor.IsDestroyed) return;
        RemoveFishingLoops(actor);
        actor.Transform.Find(FishingEmoticonName)?.SceneObject.SetActive(false);
    }

    private static void RemoveFishingLoops(SceneObject actor)
    {
        // Taken off the actor at once: the destroy waits for the frame's end, and the next state
        // in the same frame must not find the old loop.
        foreach (var child in actor.Transform.Children.ToArray())
            if (child.SceneObject.Name == FishingWaterLoopName)
            {
                child.SceneObject.SetActive(false);
                child.SetParent(null, true);
                SceneObject.Destroy(child.SceneObject);
            }
    }

    /// <summary>A burst of golden sparks over the fisher's head, made once per actor and shown again on each bite.</summary>
    private static void ShowFishingEmoticon(SceneObject actor)
    {
        var mark = actor.Transform.Find(FishingEmoticonName)?.SceneObject;
        if (mark == null)
        {
            mark = new SceneObject(actor.Runtime, FishingEmoticonName);
            mark.Transform.SetParent(actor.Transform, false);
            mark.Transform.LocalPosition = new Vector3(0, 1.55f, 0);
            var sparks = mark.AddComponent<ParticleSystem>();
            sparks.Shape = ParticleShape.Sphere;
            sparks.SimulationSpace = ParticleSimulationSpace.Local;
            sparks.StartSpeed = 0.35f;
            sparks.StartLifetime = new MinMax(0.5f, 0.9f);
            sparks.StartSize = new MinMax(0.05f, 0.1f);
            sparks.StartColor = new Color(1f, 0.9f, 0.35f, 1f);
            sparks.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
            sparks.RateOverTime = 24f;
            sparks.MaxParticles = 48;
            sparks.Additive = true;
        }
        mark.SetActive(true);
    }
}
