using System.Globalization;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Protocol;
using static Velmora.DevServer.Game.Items.CharacterItems;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The item services of the smith and the crafting table. Giving a weapon or armour to the smith
/// (or "/yukselt CELL") brings a refine offer (header 119) for that bag cell: the next level of
/// the same family for Yang, from +3 on with one silk and a chance; a refine request (96) is
/// answered only for the offer made, checked again against the bag and the gold. "/uretim" sends
/// the crafting table's recipes (227: clear, one per recipe, open); a craft (224, sub 4) takes
/// the materials and the Yang of its recipe and gives the reward where there is room.
/// </summary>
internal sealed class ServicesModule : IGameModule
{
    private const byte RefineH = 96, CubeH = 224, RefineInfoH = 119, CubeRenewalH = 227;
    public const uint CraftingNpcVnum = 20018;
    public const uint SilkVnum = 6200;

    /// <summary>One refine offer: for the item in a bag cell, its next level, the cost, the chance and the materials.</summary>
    public sealed record RefineOffer(byte Type, ushort Cell, uint Source, uint Result, int Cost, int Prob, (uint Vnum, int Count)[] Materials);

    /// <summary>One crafting recipe of the demo table.</summary>
    public sealed record Recipe(uint Index, uint Reward, int RewardCount, (uint Vnum, int Count)[] Materials, int Gold, int Percent, string Category);

    public static readonly Recipe[] Recipes =
    {
        new(0, 5110, 5, new[] { (6100u, 2) }, 500, 100, "İksirler"),
        new(1, 7100, 1, new[] { (6200u, 1), (6300u, 1) }, 2_000, 100, "Kuşaklar"),
        new(2, 5500, 1, new[] { (6300u, 3) }, 10_000, 100, "Kâğıtlar"),
    };

    internal sealed class ServicesState
    {
        public RefineOffer? Offer;
    }

    public void Register(GameHandlerTable table)
    {
        table.Packet(RefineH, RefineAsync);
        table.Packet(CubeH, CubeAsync);
        table.Command("/yukselt", OfferCommandAsync);
        table.Command("/uretim", (s, _) => SendRecipesAsync(s));
        table.Command("/biyologver", (s, _) => BiologAsync(s));
    }

    // ---- Refine -------------------------------------------------------------------------------

    /// <summary>The offer for an item, or none when it cannot go higher: the families count ten levels, +0 at the family's round vnum.</summary>
    public static RefineOffer? OfferFor(ushort cell, uint vnum, byte type = 0)
    {
        if (!DemoCatalog.TryGet(vnum, out var info) || info.Type is not (1 or 2) || !DemoCatalog.TryGet(vnum + 1, out _)) return null;
        var level = (int)(vnum % 10);
        if (level >= 9) return null;
        var materials = level >= 3 ? new[] { (SilkVnum, 1) } : Array.Empty<(uint, int)>();
        return new RefineOffer(type, cell, vnum, vnum + 1, 500 * (level + 1), level >= 3 ? 60 : 100, materials);
    }

    /// <summary>Offers to refine the item in a bag cell; a line when it cannot be refined.</summary>
    public static Task OfferRefineAsync(GameSession s, ushort cell)
    {
        var vnum = Bag.IsBagCell(cell) ? Change(s, (c, bag) => bag.At(cell)?.Vnum ?? 0) : 0;
        var offer = vnum == 0 ? null : OfferFor(cell, vnum);
        if (offer == null) return RefuseAsync(s, RefineInfoH, $"nothing to refine at {cell}", "Bu eşya yükseltilemez.");
        s.State<ServicesState>().Offer = offer;
        s.Saw(RefineInfoH, $"offer {cell} {offer.Source} -> {offer.Result}");
        return s.SendAsync(ServerPackets.Fixed(RefineInfoH, new WireValues
        {
            ["type"] = offer.Type, ["pos"] = (byte)offer.Cell, ["srcVnum"] = offer.Source, ["resultVnum"] = offer.Result,
            ["materialCount"] = (short)offer.Materials.Length, ["cost"] = offer.Cost, ["prob"] = offer.Prob,
            ["materials"] = offer.Materials.Select(m => (object)new WireValues { ["vnum"] = m.Vnum, ["count"] = m.Count }).ToList(),
        }));
    }

    private static Task OfferCommandAsync(GameSession s, ChatCommand c) =>
        c.Words.Count == 2 && ushort.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var cell)
            ? OfferRefineAsync(s, cell)
            : RefuseAsync(s, RefineInfoH, "no cell", "Kullanım: /yukselt yuva");

    private static async Task RefineAsync(GameSession s, ClientPacket p)
    {
        var (pos, type) = (p.Payload[0], p.Payload[1]);
        s.Saw(RefineH, $"{pos} {type}");
        var st = s.State<ServicesState>();
        var offer = st.Offer;
        if (offer == null || offer.Cell != pos || offer.Type != type)
        {
            await RefuseAsync(s, RefineH, $"no offer for {pos}/{type}", "Bu eşya için bir yükseltme teklifi yok.").ConfigureAwait(false);
            return;
        }
        st.Offer = null;
        var roll = Random.Shared.Next(100);
        var outcome = Change<(List<byte[]>? Packets, string Line)>(s, (c, bag) =>
        {
            var item = bag.At(offer.Cell);
            if (item == null || item.Vnum != offer.Source) return (null, "Yükseltilecek eşya yerinde değil.");
            if (c.Gold < offer.Cost) return (null, "Yükseltme için yeterli Yang yok.");
            if (!HasMaterials(bag, offer.Materials)) return (null, "Yükseltme için malzemeler yetersiz.");
            var packets = new List<byte[]>();
            TakeMaterials(bag, offer.Materials, packets);
            c.Gold -= offer.Cost;
            packets.Add(GoldPacket(s, c.Gold));
            if (roll >= offer.Prob) return (packets, "Yükseltme başarısız oldu, eşya korundu.");
            item.Vnum = offer.Result;
            packets.Add(SetPacket(item));
            return (packets, "Yükseltme başarılı!");
        });
        if (outcome.Packets == null)
        {
            await RefuseAsync(s, RefineH, outcome.Line, outcome.Line).ConfigureAwait(false);
            return;
        }
        s.Saw(RefineH, outcome.Line);
        outcome.Packets.Add(Notice(outcome.Line));
        await s.SendAsync(outcome.Packets.ToArray()).ConfigureAwait(false);
    }

    private static bool HasMaterials(Bag bag, (uint Vnum, int Count)[] materials) =>
        materials.All(m => bag.Items.Where(i => i.Window == 1 && Bag.IsBagCell(i.Cell) && i.Vnum == m.Vnum).Sum(i => (long)i.Count) >= m.Count);

    /// <summary>Takes counted materials from the bag's stacks, the first cells first; the caller checked they are there.</summary>
    private static void TakeMaterials(Bag bag, (uint Vnum, int Count)[] materials, List<byte[]> packets)
    {
        foreach (var (vnum, count) in materials)
        {
            var left = count;
            foreach (var stack in bag.Items.Where(i => i.Window == 1 && Bag.IsBagCell(i.Cell) && i.Vnum == vnum).OrderBy(i => i.Cell).ToList())
            {
                if (left == 0) break;
                var take = (short)Math.Min(left, stack.Count);
                stack.Count -= take;
                left -= take;
                if (stack.Count <= 0) { bag.Remove(stack); packets.Add(EmptyPacket(stack.Cell)); }
                else packets.Add(SetPacket(stack));
            }
        }
    }

    // ---- Crafting -------------------------------------------------------------------------------

    private static byte[] RecipePacket(byte sub, Recipe? r) => ServerPackets.Fixed(CubeRenewalH, new WireValues
    {
        ["subheader"] = sub, ["npcVnum"] = CraftingNpcVnum, ["index"] = r?.Index ?? 0u, ["vnumReward"] = r?.Reward ?? 0u,
        ["countReward"] = r?.RewardCount ?? 0, ["itemRewardStackable"] = r != null && DemoCatalog.TryGet(r.Reward, out var info) && info.Stackable,
        ["materialVnums"] = r?.Materials.Select(m => (object)m.Vnum).ToList(), ["materialCounts"] = r?.Materials.Select(m => (object)m.Count).ToList(),
        ["gold"] = r?.Gold ?? 0, ["percent"] = r?.Percent ?? 0, ["category"] = r?.Category ?? "",
    });

    /// <summary>The crafting table's list: cleared, each recipe, then the window opens.</summary>
    public static Task SendRecipesAsync(GameSession s)
    {
        s.Saw(CubeRenewalH, $"{Recipes.Length} recipes");
        var packets = new List<byte[]> { RecipePacket(1, null) };
        packets.AddRange(Recipes.Select(r => RecipePacket(2, r)));
        packets.Add(RecipePacket(3, null));
        return s.SendAsync(packets.ToArray());
    }

    private static async Task CubeAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        var (sub, index, count) = (r.U8(), r.U32(), r.U32());
        s.Saw(CubeH, $"{sub} {index} {count}");
        if (sub != 4) return;
        var recipe = index < Recipes.Length ? Recipes[index] : null;
        if (recipe == null || count is < 1 or > 10)
        {
            await RefuseAsync(s, CubeH, $"bad craft {index} x{count}", "Bu tarif üretilemez.").ConfigureAwait(false);
            return;
        }
        var outcome = Change<(List<byte[]>? Packets, string Line)>(s, (c, bag) =>
        {
            var gold = (long)recipe.Gold * count;
            if (c.Gold < gold) return (null, "Üretim için yeterli Yang yok.");
            var materials = recipe.Materials.Select(m => (m.Vnum, m.Count * (int)count)).ToArray();
            if (!HasMaterials(bag, materials)) return (null, "Üretim için malzemeler yetersiz.");
            // Room before anything is taken, so a full bag loses nothing.
            var reward = bag.Add(recipe.Reward, (short)(recipe.RewardCount * count), null);
            if (reward == null) return (null, "Envanterde yeterli yer yok.");
            var packets = new List<byte[]>();
            TakeMaterials(bag, materials, packets);
            packets.AddRange(reward.Select(i => SetPacket(i)));
            c.Gold -= gold;
            packets.Add(GoldPacket(s, c.Gold));
            return (packets, "Üretim tamamlandı.");
        });
        if (outcome.Packets == null)
        {
            await RefuseAsync(s, CubeH, outcome.Line, outcome.Line).ConfigureAwait(false);
            return;
        }
        outcome.Packets.Add(Notice(outcome.Line));
        await s.SendAsync(outcome.Packets.ToArray()).ConfigureAwait(false);
    }

    /// <summary>The biolog's lasting bonus types; the first delivery gives one, the second the other, later ones are thanked for only.</summary>
    public const uint BiologFirst = 515, BiologSecond = 516;

    internal sealed class BiologState { public int Delivered; }

    /// <summary>"/biyologver": the research item handed in from afar, rewarded with a lasting bonus.</summary>
    private static Task BiologAsync(GameSession s)
    {
        var st = s.State<BiologState>();
        int n;
        lock (st) n = ++st.Delivered;
        return n switch
        {
            1 => s.SendAsync(ServerPackets.AffectAdd(BiologFirst, 1, 1000), Notice("Biyolog araştırması teslim edildi: Max. HP +1000.")),
            2 => s.SendAsync(ServerPackets.AffectAdd(BiologSecond, 29, 10), Notice("Biyolog araştırması teslim edildi: Yarı İnsanlara Karşı Güçlü +%10.")),
            _ => s.SendAsync(Notice("Biyolog: şimdilik verecek görevim yok.")),
        };
    }
}
