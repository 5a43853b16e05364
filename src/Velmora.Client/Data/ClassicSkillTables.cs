using System.Globalization;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Data;

/// <summary>One skill's reach: how many it may strike (0 or less: no limit), its reach and its splash reach in server units.</summary>
public readonly record struct SkillRange(int MaxVictims, int Reach, int SplashReach);

/// <summary>
/// The two packaged skill texts a cast reads: when a skill's projectile leaves or its blow lands
/// ("ClassicSkillImpactTimes", lines "vnum:grade:kind=seconds"), and how far it reaches
/// ("ClassicSkillRanges", lines of four tab-separated whole numbers). Bad lines are skipped; a
/// time that is not finite is no time at all (it would lock a cast or hold its hits for ever).
/// </summary>
public static class ClassicSkillTables
{
    public const string ImpactTimesResource = "ClassicSkillImpactTimes";
    public const string RangesResource = "ClassicSkillRanges";

    public static Dictionary<string, float> ParseImpactTimes(string? text)
    {
        var map = new Dictionary<string, float>(StringComparer.Ordinal);
        if (text == null) return map;
        var skipped = 0;
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length != 2 || !TryParseSeconds(parts[0].Length == 0 ? null : parts[1], out var seconds))
            {
                if (line.Trim().Length > 0) skipped++;
                continue;
            }
            map[parts[0]] = seconds;
        }
        if (skipped > 0) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[VelmoraDB] {0}: {1} bad lines skipped.", ImpactTimesResource, skipped));
        return map;
    }

    public static Dictionary<uint, SkillRange> ParseRanges(string? text)
    {
        var map = new Dictionary<uint, SkillRange>();
        if (text == null) return map;
        var skipped = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length == 4 && uint.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var vnum)
                && int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var max)
                && int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var reach)
                && int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var splash))
            {
                map[vnum] = new SkillRange(max, reach, splash);
                continue;
            }
            skipped++;
        }
        if (skipped > 0) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[VelmoraDB] {0}: {1} bad lines skipped.", RangesResource, skipped));
        return map;
    }

    /// <summary>A decimal number of seconds (invariant culture, white space allowed); NaN and the infinities count as absent.</summary>
    public static bool TryParseSeconds(string? text, out float seconds)
    {
        seconds = 0;
        if (text == null || !float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
        seconds = v;
        return true;
    }

    public static Dictionary<string, float> LoadImpactTimes() => ParseImpactTimes(OrvaneDatabase.Resources.LoadText(ImpactTimesResource) ?? OrvaneDatabase.Resources.LoadText(ImpactTimesResource + ".txt"));

    public static Dictionary<uint, SkillRange> LoadRanges() => ParseRanges(OrvaneDatabase.Resources.LoadText(RangesResource) ?? OrvaneDatabase.Resources.LoadText(RangesResource + ".txt"));
}
