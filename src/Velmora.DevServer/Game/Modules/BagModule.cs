/*
 * Keeps the session hero's demo bag and quickslots, which live in HeroState and are touched here
 * only under hero.Gate. Register ties one method to entering the game and four to packet headers.
 * Entering fills an empty bag and sends its whole content; after that each packet handler notes
 * the request, checks it, changes the state and answers with a packet that mirrors the change.
 * Replies are built inside the lock but sent after it, because C# allows no await in a lock.
 */
using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The bag and the quickslots: six potions and a few items on entering with two belt quickslots
/// bound, answers to quickslot add, delete and swap, and item use (a potion's count drops and its
/// points rise).
/// </summary>
internal sealed class BagModule : IGameModule
{
    public const byte ItemUseHeader = 11, QuickslotAddHeader = 16, QuickslotDeleteHeader = 17, QuickslotSwapHeader = 18;
    public const long PotionHp = 2_000, PotionSp = 800;

    /// <summary>What the demo bag holds on entering: cell, vnum, count.</summary>
    public static readonly (ushort Cell, uint Vnum, short Count)[] StartBag =
    [
        (0, 27001, 50), (1, 27002, 20), (2, 27003, 5), (3, 27004, 40), (4, 27005, 12), (5, 27006, 1),
        (10, 1100, 1), (11, 2100, 1), (12, 5300, 3),
    ];

    public void Register(GameHandlerTable table)
    {
        table.OnEnteredGame(EnteredAsync);
        table.Packet(ItemUseHeader, ItemUseAsync);
        table.Packet(QuickslotAddHeader, QuickslotAddAsync);
        table.Packet(QuickslotDeleteHeader, QuickslotDeleteAsync);
        table.Packet(QuickslotSwapHeader, QuickslotSwapAsync);
    }

    private static async Task EnteredAsync(GameSession s)
    {
        var hero = s.State<HeroState>();
        var packets = new List<byte[]>();
        lock (hero.Gate)
        {
            // Only an empty bag is filled, so one that still holds something keeps its counts. The
            // two bindings point at positions 0 and 3, the StartBag cells of 27001 and 27004.
            if (hero.Bag.Count == 0)
            {
                foreach (var (cell, vnum, count) in StartBag) hero.Bag[cell] = (vnum, count);
                hero.Quickslots[32] = (1, 0);
                hero.Quickslots[33] = (1, 3);
            }
            foreach (var (cell, item) in hero.Bag) packets.Add(ServerPackets.ItemSet(1, cell, item.Vnum, item.Count));
            foreach (var (pos, b) in hero.Quickslots) packets.Add(ServerPackets.QuickslotAdd(pos, b.Type, b.Position));
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    private static async Task ItemUseAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGItemUse", p.Payload);
        var window = Convert.ToByte(v["window_type"], CultureInfo.InvariantCulture);
        var cell = Convert.ToUInt16(v["cell"], CultureInfo.InvariantCulture);
        s.Saw(ItemUseHeader, string.Create(CultureInfo.InvariantCulture, $"{window} {cell}"));
        var hero = s.State<HeroState>();
        var replies = new List<byte[]>();
        lock (hero.Gate)
        {
            // A wrong window, a dead hero or an empty cell ends the request without an answer; the
            // return also releases the lock.
            if (window != 1 || hero.Dead || !hero.Bag.TryGetValue(cell, out var item)) return;
            var hp = item.Vnum is >= 27001 and <= 27003;
            var sp = item.Vnum is >= 27004 and <= 27006;
            // Other items, such as 1100 in cell 10, are left as they are and get no answer.
            if (!hp && !sp) return;
            var count = (short)(item.Count - 1);
            // A stack of 1 drops to 0 and its entry goes, yet the packet below still carries the
            // cell with count 0, which tells the client about the emptied cell.
            if (count <= 0) hero.Bag.Remove(cell); else hero.Bag[cell] = (item.Vnum, count);
            replies.Add(ServerPackets.Fixed(25, new WireValues { ["Cell"] = new WireValues { ["window_type"] = (byte)1, ["cell"] = cell }, ["count"] = count }));
            if (hp)
            {
                // The vnum sets the strength: 27001 adds 1 × 2000, 27003 adds 3 × 2000 = 6000. The
                // sum stops at MaxHp, so 27002 at 9000 of 10000 gives 10000, not 13000.
                hero.Hp = Math.Min(hero.MaxHp, hero.Hp + PotionHp * (item.Vnum - 27000));
                replies.Add(PointsModule.PointChange(s.Vid, 5, hero.Hp, PotionHp));
            }
            else
            {
                // Counted from 27003, so 27004 adds 800, 27005 adds 1600 and 27006 adds 2400, up
                // to MaxSp.
                hero.Sp = Math.Min(hero.MaxSp, hero.Sp + PotionSp * (item.Vnum - 27003));
                replies.Add(PointsModule.PointChange(s.Vid, 7, hero.Sp, PotionSp));
            }
        }
        await s.SendAsync(replies.ToArray()).ConfigureAwait(false);
    }

    private static async Task QuickslotAddAsync(GameSession s, ClientPacket p)
    {
        // index, type, position
        var (pos, type, at) = (p.Payload[0], p.Payload[1], p.Payload[2]);
        s.Saw(QuickslotAddHeader, string.Create(CultureInfo.InvariantCulture, $"{pos} {type} {at}"));
        // Valid positions are 0 to 35; a higher one is noted but changes nothing and gets no
        // answer.
        if (pos >= 36) return;
        var hero = s.State<HeroState>();
        // A binding already at this position is replaced.
        lock (hero.Gate) hero.Quickslots[pos] = (type, at);
        await s.SendAsync(ServerPackets.QuickslotAdd(pos, type, at)).ConfigureAwait(false);
    }

    private static async Task QuickslotDeleteAsync(GameSession s, ClientPacket p)
    {
        var pos = p.Payload[0];
        s.Saw(QuickslotDeleteHeader, pos.ToString(CultureInfo.InvariantCulture));
        if (pos >= 36) return;
        var hero = s.State<HeroState>();
        // Removing an unbound position does nothing, and the answer is sent all the same.
        lock (hero.Gate) hero.Quickslots.Remove(pos);
        await s.SendAsync(ServerPackets.Fixed(29, new WireValues { ["pos"] = pos })).ConfigureAwait(false);
    }

    private static async Task QuickslotSwapAsync(GameSession s, ClientPacket p)
    {
        var (from, to) = (p.Payload[0], p.Payload[1]);
        s.Saw(QuickslotSwapHeader, string.Create(CultureInfo.InvariantCulture, $"{from} {to}"));
        if (from >= 36 || to >= 36) return;
        var hero = s.State<HeroState>();
        lock (hero.Gate)
        {
            // Both bindings are taken out before either is written back, so a swap with an empty
            // position becomes a move: with 32 bound and 5 empty, 5 ends up bound and 32 empty.
            // With from equal to to, the second Remove finds nothing and the binding returns to
            // its place.
            var hasA = hero.Quickslots.Remove(from, out var a);
            var hasB = hero.Quickslots.Remove(to, out var b);
            if (hasA) hero.Quickslots[to] = a;
            if (hasB) hero.Quickslots[from] = b;
        }
        await s.SendAsync(ServerPackets.Fixed(30, new WireValues { ["pos"] = from, ["pos_to"] = to })).ConfigureAwait(false);
    }
}
