using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

// Skill, buff and special-effect timelines: entries of a template key with a delay, a bone, a
// loop flag, an offset and a follow flag, each picked for the caster's grade of the skill.
public static partial class VelmoraEffectsManager
{
    /// <summary>Looping entries of one cast (not a lasting state) end after this many seconds.</summary>
    public const float TransientLoopSeconds = 4f;

    /// <summary>The tier suffixes tried for a grade variant, in this order.</summary>
    public static readonly string[] TierSuffixes =
    [
        "_making", "_start", "_end", "_blow", "_loop", "_throw", "_hand", "_sword", "_swing", "_energy",
        "_arrowenergy", "_foot", "_fly", "_fallow", "_boom", "_up", "_down", "_head", "_yong",
    ];

    /// <summary>The grade tier of a master type: min(master type, 3) + 1, so 1 to 4.</summary>
    public static int TierOf(byte masterType) => Math.Min((int)masterType, 3) + 1;

    /// <summary>
    /// Plays the timeline of <paramref name="timelineKey"/> on the caster; true when at least one
    /// entry was spawned or is waiting for its delay. A "skill:" key with a master type first asks
    /// for its grade's own timeline (played with its keys as written), else plays the plain one with
    /// grade variants of its keys. A "buff:" timeline plays only its looping entries. Looping entries
    /// live <paramref name="loopTimeoutSec"/> (4 s in a transient cast; 0 means no forced lifetime).
    /// <paramref name="stillActive"/> is asked right before each spawn.
    /// </summary>
    public static bool PlayMseTimeline(Component? runner, string? timelineKey, SceneObject? caster, SceneObject? target, float loopTimeoutSec,
        byte masterType, bool preferTargetAnchor, string? customTag, bool transientCast, Func<bool>? stillActive)
    {
        if (string.IsNullOrEmpty(timelineKey)) return false;
        string? text = null;
        var entryMaster = masterType;
        if (masterType != 0 && timelineKey.StartsWith("skill:", StringComparison.Ordinal))
        {
            text = OrvaneDatabase.GetSkillMseTimeline(timelineKey + ":tier:" + TierOf(masterType).ToString(CultureInfo.InvariantCulture));
            if (text != null) entryMaster = 0;
        }
        text ??= OrvaneDatabase.GetSkillMseTimeline(timelineKey);
        if (text == null) return false;
        var buff = timelineKey.StartsWith("buff:", StringComparison.Ordinal);
        var jeongwi = transientCast && timelineKey == "skill:3";
        if (!float.IsFinite(loopTimeoutSec)) loopTimeoutSec = 0f;
        var played = false;
        foreach (var e in SkillMseTimeline.Parse(text))
        {
            var key = ResolveMseTierKey(e.EffectKey, entryMaster);
            var loop = e.Loop && !jeongwi;
            if (buff && !loop) continue;
            if (!MseTemplateExists(key)) continue;
            var loopLife = loop && transientCast ? TransientLoopSeconds : loopTimeoutSec;
            var preferTarget = preferTargetAnchor && !e.HasAllFields;
            if (runner.IsAlive() && e.Delay > 0.01f)
                runner!.StartRoutine(SpawnMseDelayedRoutine(e.Delay, key, e.Bone, caster, target, loop, loopLife, preferTarget, customTag, e.Offset, e.Follow, transientCast, stillActive));
            else
                SpawnMseEventNow(key, e.Bone, caster, target, loop, loopLife, preferTarget, customTag, e.Offset, e.Follow, transientCast, stillActive);
            played = true;
        }
        return played;
    }

    /// <summary>The grade variant of a template key that exists (tiers from the grade's down to 2), else the key itself.</summary>
    public static string ResolveMseTierKey(string? baseKey, byte masterType)
    {
        if (string.IsNullOrEmpty(baseKey) || masterType == 0) return baseKey ?? "";
        for (var t = TierOf(masterType); t >= 2; t--)
            foreach (var candidate in GetTierCandidates(baseKey, t))
                if (MseTemplateExists(candidate)) return candidate;
        return baseKey;
    }

    /// <summary>
    /// The variant names of one tier, in order: the key with "_" and the tier; for a key ending
    /// "_2" its stem with "_" and the tier; for every tier suffix it ends with (ordinal, letter case
    /// counted) its stem, "_", the tier and the suffix. Made on demand.
    /// </summary>
    public static IEnumerable<string> GetTierCandidates(string baseKey, int tier)
    {
        var t = tier.ToString(CultureInfo.InvariantCulture);
        yield return baseKey + "_" + t;
        if (baseKey.EndsWith("_2", StringComparison.Ordinal)) yield return baseKey[..^2] + "_" + t;
        foreach (var suffix in TierSuffixes)
            if (baseKey.EndsWith(suffix, StringComparison.Ordinal))
                yield return baseKey[..^suffix.Length] + "_" + t + suffix;
    }

    /// <summary>The offset reader of timelines: a plain invariant number, 0 when unreadable.</summary>
    public static float ReadNumber(string? value) => SkillMseTimeline.Number(value);

    /// <summary>Waits <paramref name="delay"/> seconds, then spawns the entry if the caster is still there.</summary>
    public static IEnumerator SpawnMseDelayedRoutine(float delay, string mseKey, string bone, SceneObject? caster, SceneObject? target, bool isLoop, float loopTimeoutSec,
        bool preferTargetAnchor, string? customTag, Vector3 offset, bool follow, bool transientCast, Func<bool>? stillActive)
    {
        yield return new WaitForSeconds(delay);
        if (!caster.IsAlive()) yield break;
        SpawnMseEventNow(mseKey, bone, caster, target.IsAlive() ? target : null, isLoop, loopTimeoutSec, preferTargetAnchor, customTag, offset, follow, transientCast, stillActive);
    }

    /// <summary>
    /// Spawns one timeline entry on its anchor (the target for a plain one-shot that prefers it,
    /// else the caster) at its bone and offset. A one-shot follows its anchor when asked; a looping
    /// entry always hangs on it, replacing its own earlier copy of the same name.
    /// </summary>
    public static void SpawnMseEventNow(string mseKey, string bone, SceneObject? caster, SceneObject? target, bool isLoop, float loopTimeoutSec,
        bool preferTargetAnchor, string? customTag, Vector3 offset, bool follow, bool transientCast, Func<bool>? stillActive)
    {
        if (stillActive != null && !StillActive(stillActive)) return;
        var anchor = preferTargetAnchor && target.IsAlive() && bone.Length == 0 && !isLoop ? target! : caster.IsAlive() ? caster! : target.IsAlive() ? target : null;
        if (anchor == null) return;
        var point = bone.Length > 0 ? FindBoneCaseInsensitive(anchor, bone) ?? anchor.Transform : anchor.Transform;
        var rot = point.Rotation;
        var pos = point.Position + Vector3.Transform(offset, rot);
        if (!isLoop)
        {
            var obj = SpawnMseTemplate(mseKey, follow ? point : null, pos, rot, false, 0f);
            if (obj == null) return;
            obj.Transform.Position = pos;
            if (customTag != null) obj.Name = customTag;
            var player = obj.GetComponent<VelmoraMseEffectPlayer>();
            if (transientCast && Skill3Key is { Length: > 0 } s3 && mseKey.StartsWith(s3, StringComparison.Ordinal))
            {
                if (player != null) player.isLooping = false;
                foreach (var ps in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Loop = false;
            }
            if (Skill5Key is { Length: > 0 } s5 && mseKey.StartsWith(s5, StringComparison.Ordinal) && player != null)
            {
                player.isLooping = false;
                player.BindCastOwner(caster);
            }
            if (loopTimeoutSec > 0) SceneObject.Destroy(obj, loopTimeoutSec);
            else if (transientCast) SceneObject.Destroy(obj, Math.Clamp(player?.totalDuration ?? TransientLoopSeconds, 0.25f, 8f));
            return;
        }
        var tag = customTag ?? "MSE_LOOP_" + mseKey;
        DestroyNamed(anchor, tag);
        var loopObj = SpawnMseTemplate(mseKey, point, pos, rot, true, loopTimeoutSec);
        if (loopObj == null) return;
        loopObj.Name = tag;
        if (loopTimeoutSec > 0) SceneObject.Destroy(loopObj, loopTimeoutSec);
    }

    private static bool StillActive(Func<bool> test)
    {
        try { return test(); }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or KeyNotFoundException or ArgumentException)
        {
            Log.Warning("[VelmoraFx] An effect's still-active test failed; the effect is not shown: " + ex.Message);
            return false;
        }
    }

    private static string? _skill3Key, _skill5Key;

    /// <summary>The one template key of the built-in "skill:3" row (a cast that must never linger).</summary>
    internal static string Skill3Key => _skill3Key ??= FirstKeyOfBuiltin("skill:3");

    /// <summary>The one template key of the built-in row of skill 5 (an effect that ends when its cast is interrupted).</summary>
    internal static string Skill5Key => _skill5Key ??= FirstKeyOfBuiltin("skill:5");

    private static string FirstKeyOfBuiltin(string row) =>
        OrvaneDatabase.BuiltinSkillMseTimeline.TryGetValue(row, out var text) && SkillMseTimeline.Parse(text) is { Count: > 0 } list ? list[0].EffectKey : "";
}
