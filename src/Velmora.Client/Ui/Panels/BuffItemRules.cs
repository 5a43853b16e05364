using System.Globalization;
using Velmora.Client.Data;

namespace Velmora.Client.Ui.Panels;

/// <summary>
/// The item rules the buff bar reads: which automatic potions are switched on, how much of one is
/// left, and the label of a bonus. Kept to the buff bar's few needs; the item windows' tooltip
/// rules are the fuller set.
/// </summary>
internal static class BuffItemRules
{
    public static bool IsHpAutoPotionVnum(uint vnum) => vnum is >= 72723 and <= 72726 or 76021 or 76022 or 79012;

    public static bool IsSpAutoPotionVnum(uint vnum) => vnum is >= 72727 and <= 72730 or 76004 or 76005 or 79013;

    public static bool IsAutoPotionVnum(uint vnum) => IsHpAutoPotionVnum(vnum) || IsSpAutoPotionVnum(vnum);

    /// <summary>An automatic potion whose first socket is set.</summary>
    public static bool IsAutoPotionActive(uint vnum, int[]? sockets) => IsAutoPotionVnum(vnum) && sockets is { Length: > 0 } && sockets[0] != 0;

    public static bool IsInfiniteAutoPotion(uint vnum, int[]? sockets)
    {
        if (!IsAutoPotionVnum(vnum)) return false;
        if (vnum is 79012 or 79013) return true;
        var capacity = sockets is { Length: > 2 } ? sockets[2] : 0;
        return vnum > 75999 && capacity <= 0 && !(OrvaneDatabase.TryGetItemMeta(vnum, out var m) && m.Value0 > 0);
    }

    /// <summary>The part left, 0 to 1: socket 1 is what was used, socket 2 (else the catalog's value 0, else a million) the capacity.</summary>
    public static float GetAutoPotionRemainPct(uint vnum, int[]? sockets)
    {
        if (!IsAutoPotionVnum(vnum)) return 0;
        if (IsInfiniteAutoPotion(vnum, sockets)) return 1;
        var used = sockets is { Length: > 1 } ? sockets[1] : 0;
        double capacity = sockets is { Length: > 2 } && sockets[2] > 0 ? sockets[2]
            : OrvaneDatabase.TryGetItemMeta(vnum, out var m) && m.Value0 > 0 ? m.Value0 : 1_000_000;
        return (float)Math.Clamp((capacity - used) / capacity, 0, 1);
    }

    /// <summary>"Bonus #{type} {sign}{value}": the sign "+" from 1 up, a negative value carries its own.</summary>
    public static string FormatApplyBonus(int applyType, int value) =>
        string.Format(CultureInfo.InvariantCulture, "Bonus #{0} {1}{2}", applyType, value >= 1 ? "+" : "", value);
}
