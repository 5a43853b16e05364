namespace Velmora.DevServer.Game.Items;

/// <summary>
/// The demo's bonuses of worn pieces, by item family (the vnum without its last two digits), as
/// point type and value: together they touch every category of the status sheet, one of them
/// below zero and one an immunity.
/// </summary>
internal static class WornBonuses
{
    public static readonly IReadOnlyDictionary<uint, (byte Point, long Value)[]> ByFamily = new Dictionary<uint, (byte, long)[]>
    {
        // Mercan Kolye: critical hits, HP regeneration, strong against half-humans.
        [4200] = [(40, 8), (32, 10), (43, 5)],
        // Yol Çizmesi: arrow dodge, a weaker magic resistance, sword defence.
        [3300] = [(68, 6), (77, -5), (69, 7)],
        // Kızıl Kuşak: strength, lightning power, sword breaking, experience, stun immunity.
        [7100] = [(12, 3), (157, 6), (161, 4), (83, 10), (88, 1)],
    };

    /// <summary>The summed bonuses of the worn pieces by point type.</summary>
    public static long[] Sum(Bag bag)
    {
        var sum = new long[255];
        foreach (var item in bag.Items)
        {
            if (!Bag.IsWornCell(item.Cell) || !ByFamily.TryGetValue(item.Vnum / 100 * 100, out var bonuses)) continue;
            foreach (var (point, value) in bonuses) sum[point] += value;
        }
        return sum;
    }
}
