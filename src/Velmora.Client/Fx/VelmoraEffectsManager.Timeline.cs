using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

public static partial class VelmoraEffectsManager
{
    /// <summary>Looping entries of a transient cast end after this many seconds.</summary>
    public const float TransientLoopSeconds = 4f;

    /// <summary>A one-shot entry's object is removed after this many seconds.</summary>
    public const float OneShotSeconds = 3f;

    /// <summary>
    /// Plays a catalog effect timeline on the caster (entries may anchor at the target); true when
    /// at least one entry was spawned or is waiting for its delay. A skill key with a master type
    /// of 1 or more first asks for its tier timeline. Entries whose template no bundle holds are
    /// skipped; "buff:" timelines play only their looping entries; looping entries get
    /// <paramref name="loopNameTag"/> as their name and end after <paramref name="loopTimeoutSec"/>
    /// (4 s for transient casts), or when <paramref name="stillActive"/> fails. A time-out that is
    /// not a positive finite number counts as absent.
    /// </summary>
    public static bool PlayMseTimeline(Component? runner, string? timelineKey, SceneObject? caster, SceneObject? target, byte masterType,
        bool preferTargetAnchor, string? loopNameTag = null, bool transientCast = false, float loopTimeoutSec = 0f, Func<bool>? stillActive = null)
    {
        if (string.IsNullOrEmpty(timelineKey) || !caster.IsAlive()) return false;
        string? text = null;
        if (masterType >= 1 && timelineKey.StartsWith("skill:", StringComparison.OrdinalIgnoreCase))
        {
            var tier = Math.Min((int)masterType, 3) + 1;
            text = OrvaneDatabase.GetSkillMseTimeline(timelineKey + ":tier:" + tier.ToString(CultureInfo.InvariantCulture));
        }
        text ??= OrvaneDatabase.GetSkillMseTimeline(timelineKey);
        if (text == null) return false;
        var buffOnly = timelineKey.StartsWith("buff:", StringComparison.OrdinalIgnoreCase);
        // The jeongwi cast is a one-off burst even though its timeline marks it looping.
        var ignoreLoop = transientCast && string.Equals(timelineKey, "skill:3", StringComparison.OrdinalIgnoreCase);
        var timeout = transientCast ? TransientLoopSeconds : float.IsFinite(loopTimeoutSec) && loopTimeoutSec > 0 ? loopTimeoutSec : float.PositiveInfinity;
        var played = false;
        foreach (var e in SkillMseTimeline.Parse(text))
        {
            if (buffOnly && !e.Loop) continue;
            if (!TemplateExists(e.EffectKey)) continue;
            var loop = e.Loop && !ignoreLoop;
            var anchor = preferTargetAnchor && target.IsAlive() && !e.AnchorsAtCaster ? target! : caster!;
            var spawn = new TimelineSpawn(e, anchor, loop, loop ? loopNameTag : null, timeout, stillActive);
            if (e.PlaysAtOnce)
            {
                played |= spawn.Play() != null;
                continue;
            }
            var host = runner.IsAlive() ? runner! : VelmoraFxPool.Ensure(caster!.Runtime);
            host.StartRoutine(Later(spawn));
            played = true;
        }
        return played;
    }

    private static bool TemplateExists(string key) => VelmoraAssetManager.TryLoadAsset<Template>(key) != null || BuiltInTemplate(key) != null;

    private static IEnumerator Later(TimelineSpawn spawn)
    {
        yield return new WaitForSeconds(spawn.Entry.Delay);
        // A buff that ended, or a caster that left, while the entry waited plays nothing.
        if (!spawn.Anchor.IsAlive()) yield break;
        if (spawn.StillActive != null && !SafeStillActive(spawn.StillActive)) yield break;
        spawn.Play();
    }

    private static bool SafeStillActive(Func<bool> test)
    {
        try { return test(); }
        catch (Exception ex)
        {
            Engine.Diagnostics.Log.Warning("[VelmoraFx] A buff's still-active test failed: " + ex.Message);
            return false;
        }
    }

    private sealed record TimelineSpawn(SkillMseTimelineEntry Entry, SceneObject Anchor, bool Loop, string? LoopName, float Timeout, Func<bool>? StillActive)
    {
        /// <summary>The entry's effect at its bone and offset, attached when it follows; looping ones watched for their end.</summary>
        public SceneObject? Play()
        {
            var e = Entry;
            var bone = e.Bone.Length > 0 ? FindDeep(Anchor.Transform, e.Bone) ?? Anchor.Transform : Anchor.Transform;
            var rot = bone.Rotation;
            var pos = bone.Position + Vector3.Transform(e.Offset, rot);
            var obj = SpawnMseTemplate(e.EffectKey, e.Follow ? bone : null, pos, rot, Loop, Loop ? 0f : OneShotSeconds);
            if (obj == null) return null;
            if (!Loop) return obj;
            if (LoopName != null) obj.Name = LoopName;
            if (float.IsFinite(Timeout) || StillActive != null) VelmoraFxPool.Ensure(Anchor.Runtime).WatchLoop(obj, Timeout, StillActive);
            return obj;
        }
    }
}
