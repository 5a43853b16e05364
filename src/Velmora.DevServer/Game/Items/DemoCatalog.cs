using Velmora.DevServer.PatchData;

namespace Velmora.DevServer.Game.Items;

/// <summary>The DevServer's own view of the demo items: size, wear slot, price and stacking.</summary>
internal static class DemoCatalog
{
    public sealed record ItemInfo(uint Vnum, string Name, int Type, int SubType, int Size, uint WearFlag, int Level, long Price, uint Flag = 0)
    {
        public bool Stackable => Type is 3 or 4 && !IsAutoPotion || (Flag & 4) != 0;
        public bool IsAutoPotion => Vnum is >= 72723 and <= 72730 or 76021;
        public bool IsHealingPotion => Type == 3 && SubType == 0 && !IsAutoPotion;
        public bool IsManaPotion => Type == 3 && SubType == 1;
        public int WearSlot => DemoCatalog.WearSlotOf(this);
    }

    public const short MaxStack = 200;
    public const uint GoldVnum = 1;

    private static readonly Dictionary<uint, ItemInfo> Items = DemoPatchData.CatalogItems()
        .ToDictionary(i => i.Vnum, i => new ItemInfo(i.Vnum, i.Name, i.Type, i.SubType, i.Size, i.WearFlag, i.Level,
            i.ShopPrice > 0 ? i.ShopPrice * 5 : DemoPatchData.DemoPrice(i.Type, i.Level, i.Vnum), i.Flag));

    public static bool TryGet(uint vnum, out ItemInfo info) => Items.TryGetValue(vnum, out info!);

    public static int SizeOf(uint vnum) => TryGet(vnum, out var i) ? Math.Clamp(i.Size, 1, 3) : 1;

    /// <summary>
    /// Where a wearable goes: pet seals 29; weapons, rods and pickaxes 4 (arrows 9); armour by
    /// subtype; costumes 21 to 25; rings 26; belts 28; others by their lowest wear flag; -1 for none.
    /// </summary>
    public static int WearSlotOf(ItemInfo i)
    {
        if (i.Vnum is 55002 or >= 55701 and <= 55709) return 29;
        if (i.Type == 1) return i.SubType is 6 or 9 ? 9 : 4;
        // The fishing rod and the pickaxe are held like a weapon.
        if (i.Type is 13 or 24) return 4;
        if (i.Type == 2 && i.SubType is >= 0 and <= 8) return new[] { 0, 1, 10, 3, 2, 5, 6, 11, 12 }[i.SubType];
        if (i.Type == 28) return i.SubType is >= 1 and <= 4 ? 21 + i.SubType : 21;
        if (i.Type == 33) return 26;
        if (i.Type == 34) return 28;
        int[] byBit = { 0, 1, 2, 3, 4, 5, 6, 7, 10, 9 };
        for (var b = 0; b < byBit.Length; b++)
            if ((i.WearFlag & (1u << b)) != 0) return byBit[b];
        return -1;
    }

    /// <summary>The slot beside a ring's or a unique piece's, taken when the first is worn.</summary>
    public static int? SecondSlotOf(int slot) => slot switch { 26 => 27, 7 => 8, _ => null };
}
