using System.Globalization;
using System.Numerics;

namespace Velmora.Client.Data;

/// <summary>One playable entry of a skill effect timeline.</summary>
/// <param name="Delay">Seconds after the start.</param>
/// <param name="Bone">Bone of the anchor to place the effect at (matched ignoring case); empty for the anchor itself.</param>
/// <param name="Offset">Offset from the bone, turned by the bone's rotation; zero unless <paramref name="HasAllFields"/>.</param>
/// <param name="Follow">The effect stays attached to the bone.</param>
/// <param name="HasAllFields">The entry carried the offset and follow fields.</param>
public readonly record struct SkillMseTimelineEntry(float Delay, string Bone, string EffectKey, bool Loop, Vector3 Offset, bool Follow, bool HasAllFields)
{
    /// <summary>Delays this short play at once instead of being scheduled.</summary>
    public bool PlaysAtOnce => Delay <= 0.01f;

    /// <summary>An entry that names a bone, loops or carries every field is placed at the caster even for skills anchored at their target.</summary>
    public bool AnchorsAtCaster => Bone.Length > 0 || Loop || HasAllFields;
}

/// <summary>
/// Reads timeline text: entries separated by ";", fields by "|" (delay | bone | effect key | loop |
/// offset x | offset y | offset z | follow), read left to right without trimming or escapes.
/// </summary>
public static class SkillMseTimeline
{
    /// <summary>The playable entries in written order; entries with fewer than three fields or no effect key are left out.</summary>
    public static List<SkillMseTimelineEntry> Parse(string? text)
    {
        var list = new List<SkillMseTimelineEntry>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var raw in text.Split(';'))
        {
            if (raw.Length == 0) continue;
            var f = raw.Split('|');
            if (f.Length < 3 || f[2].Length == 0) continue;
            var all = f.Length >= 8;
            list.Add(new SkillMseTimelineEntry(
                Delay: Number(f[0]),
                Bone: f[1],
                EffectKey: f[2],
                Loop: f.Length > 3 && f[3] == "1",
                Offset: all ? new Vector3(Number(f[4]), Number(f[5]), Number(f[6])) : Vector3.Zero,
                Follow: !all || f[7] == "1",
                HasAllFields: all));
        }
        return list;
    }

    /// <summary>The entries a buff plays: only the looping ones.</summary>
    public static List<SkillMseTimelineEntry> ParseBuff(string? text) => Parse(text).FindAll(e => e.Loop);

    /// <summary>
    /// A plain number in the invariant culture (sign, decimal point, exponent and surrounding blanks
    /// allowed; no group separators, so "1,5" is not fifteen); 0 for anything else or a non-finite value.
    /// </summary>
    public static float Number(string? s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
}
