namespace Velmora.DevServer.PatchData;

public static partial class DemoPatchData
{
    // The fishing rod (worn as the weapon, its third socket holds the bait), the three baits and
    // the fish the demo pond gives; only the patch server's full set has them.
    private static readonly ItemFamily[] FishingGear =
    [
        new(27400, "Bambu Olta", 13, 0, 2, 16, 1, 3, 0, "drop_bait", "Balık tutmaya yarar.", ""),
        new(27800, "Hamur", 3, 6, 1, 0, 1, 0, 0, "drop_bait", "Oltaya takılan yem.", ""),
        new(27801, "Solucan", 3, 6, 1, 0, 1, 0, 0, "drop_bait", "Oltaya takılan yem.", ""),
        new(27802, "Minik Balık", 3, 6, 1, 0, 1, 0, 0, "drop_bait", "Oltaya takılan yem.", ""),
        new(27803, "Sazan", 12, 0, 1, 0, 1, 0, 0, "drop_bait", "Taze tutulmuş bir balık.", ""),
    ];
}
