/*
 * Hands a session the demo item kit and runs the special actions on its items. RegisterKit binds
 * three chat commands and one packet to handlers that share a pattern: they edit the character's
 * record and bag inside Change, collect client packets there, and send them once Change has
 * returned. KitAsync fills the bag from KitContents and raises the session's KitState.Round, which
 * picks the layout and which KitGiven reads. UseKitItem and UseToItemAsync signal a refusal with
 * null packets and a reason, before any item has been altered, and both take used items off their
 * stack through Consume.
 */
using System.Globalization;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Protocol;
using static Velmora.DevServer.Game.Items.CharacterItems;

namespace Velmora.DevServer.Game.Modules;

// The item kit of the demo ("/esya_kiti": every kind of item in the bag, the storages, every wear
// slot and the belt), the special storages' sort ("/k_yenile"), items used on other items, the
// automatic potions, chests opened one or all at once, and taking the mount seal off ("/unmount").
internal sealed partial class ItemsModule
{
    public const byte UseToItemH = 60;
    public const string KitCommand = "/esya_kiti";
    /// <summary>
    /// The reason given when an item that needs a target is used on its own; such items take effect
    /// through UseToItemAsync.
    /// </summary>
    private const string OnAnItem = "use on an item";

    /// <summary>The combat points the kit sets: defence (16 and 20), attack base (18), attack range (29, 30) and critical chance (40).</summary>
    public static readonly (byte Type, long Value)[] KitPoints = [(16, 210), (18, 55), (20, 245), (29, 70), (30, 95), (40, 12)];

    /// <summary>
    /// Kept per session, so a new session starts again with the unmirrored layout.
    /// </summary>
    private sealed class KitState
    {
        /// <summary>
        /// How many kits this session has taken. It is raised with Interlocked and read with
        /// Volatile because KitGiven may run outside the command that raises it.
        /// </summary>
        public int Round;
    }

    /// <summary>Whether this session was handed the kit: its combat points then outlast a later points table (an item put on).</summary>
    public static bool KitGiven(GameSession s) => Volatile.Read(ref s.State<KitState>().Round) > 0;

    private void RegisterKit(GameHandlerTable table)
    {
        table.Command(KitCommand, KitAsync);
        table.Command("/k_yenile", SortStoragesAsync);
        table.Command("/unmount", UnmountAsync);
        table.Packet(UseToItemH, UseToItemAsync);
    }

    // ---- The kit ---------------------------------------------------------------------------

    private static int[] S(params int[] v) { var s = new int[6]; Array.Copy(v, s, Math.Min(6, v.Length)); return s; }

    /// <summary>
    /// Packs up to seven pairs into the flat 14-number attribute layout, type at 2k and value at
    /// 2k+1; further pairs are dropped. A((1, 500), (7, 5)) gives 1, 500, 7, 5 and then zeros.
    /// </summary>
    private static int[] A(params (int Type, int Value)[] pairs)
    {
        var a = new int[14];
        for (var k = 0; k < pairs.Length && k < 7; k++) { a[2 * k] = pairs[k].Type; a[2 * k + 1] = pairs[k].Value; }
        return a;
    }

    /// <summary>
    /// Null sockets or attributes mean none; KitContents turns them into zeroed arrays of 6 and 14
    /// before anything reaches the bag.
    /// </summary>
    private sealed record KitEntry(byte Window, ushort Cell, uint Vnum, short Count = 1, int[]? Sockets = null, int[]? Attrs = null);

    /// <summary>
    /// The kit's items. Every second kit mirrors the bag pages left to right, so a cell the
    /// player had picked holds something else afterwards.
    /// </summary>
    internal static List<(byte Window, ushort Cell, uint Vnum, short Count, int[] Sockets, int[] Attrs)> KitContents(int round, long now)
    {
        // This set and the next each go to one bag item and one worn item, so both entries of a
        // pair hold the same array instance. Replace such an array rather than writing into it if
        // only one item should change.
        var five = A((1, 500), (7, 5), (15, 8), (17, 10), (53, 30));
        var three = A((2, 200), (16, 4), (43, 5));
        var entries = new List<KitEntry>
        {
            // Page I: the wearables, tall ones among them.
            new(1, 0, 8010, 1, S(28030, 1, 1), five), new(1, 1, 8020), new(1, 2, 8030, 1, S(1, 1, 28960)), new(1, 3, 8040), new(1, 4, 8110, 1, S(28040, 1, 0), three),
            new(1, 10, 8120), new(1, 11, 8140, 1, S(2, 3, 5400)), new(1, 13, 8160, 1, S(1, 2, 0)), new(1, 14, 8170, 1, S(3, 3, 0, 0, 999)),
            new(1, 15, 8130), new(1, 16, 8150), new(1, 17, 8180), new(1, 18, 8190), new(1, 19, 8310),
            new(1, 22, 8320), new(1, 23, 8410), new(1, 24, 8510, 1, S(0, 0, 0, 0, 0, 90)),
            new(1, 25, 8520), new(1, 26, 55002, 1, S(0, 20, 4300), A((1, 35), (2, 20), (3, 45))), new(1, 27, 8220), new(1, 28, 8230, 1, S(30, 8030)), new(1, 29, 8240),
            new(1, 30, 8210, 1, S((int)(now + 3 * 86400 + 7200))), new(1, 31, 8250), new(1, 32, 8610, 1, S(1800)), new(1, 33, 1109, 1, S(1, 1, 1), A((5, 12), (15, 10))),
            new(1, 36, 2209, 1, S(1, 1, 0)), new(1, 37, 3102), new(1, 39, 4105),
            new(1, 40, 5300, 3), new(1, 42, 8810), new(1, 43, 113200), new(1, 44, 50300, 1, S(4)),
            // Page II: automatic potions, potions, enhancers and stones, chests and the merchant's currency.
            new(1, 45, 72723, 1, S(1, 20_000)), new(1, 46, 72724, 1, S(0, 0)), new(1, 47, 72725, 1, S(1, 400_000)), new(1, 48, 72726, 1, S(0, 900_000)), new(1, 49, 76021, 1, S(1)),
            new(1, 50, 72727, 1, S(0, 0)), new(1, 51, 72728, 1, S(1, 50_000)), new(1, 52, 72729), new(1, 53, 72730, 1, S(0, 0, 2_000_000)), new(1, 54, 27001, 200),
            new(1, 55, 27002, 150), new(1, 56, 27003, 100), new(1, 57, 27004, 200), new(1, 58, 27005, 150), new(1, 59, 27006, 100),
            new(1, 60, 25040, 20), new(1, 61, 71084, 10), new(1, 62, 28030, 5), new(1, 63, 28040, 5), new(1, 64, 28960, 3),
            new(1, 65, 8710, 5), new(1, 66, 8910, 50), new(1, 67, 50926, 30), new(1, 68, 8050, 200), new(1, 69, 5300, 10),
            new(1, 70, 6100, 40), new(1, 71, 6200, 25), new(1, 72, 6300, 12), new(1, 73, 5400, 60), new(1, 74, 5500, 8),
        };
        // Pages III and IV: the demo's weapon and armour families at several refine levels.
        uint[] families = [1100, 1200, 1300, 1400, 1500, 2100, 2200, 2300, 3100, 3200];
        // Each step places one piece of equipment and, two rows below it, a potion stack; the row
        // between stays free for tall items. For k = 17: family 2300 plus level 1*4 + 2 gives
        // 2306, page 3, column 2, row 3, so cell 3*45 + 3*5 + 2 = 152. Its potion is 27001 + 5 =
        // 27006, 27 of them, in cell 162.
        for (var k = 0; k < 20; k++)
        {
            var family = families[k % families.Length];
            // The first ten pieces get levels 0 to 4 and the second ten 4 to 8, so each family
            // appears twice at levels four apart.
            var level = (uint)(k / families.Length * 4 + k % 5);
            var page = 2 + k / 10;
            var column = k % 5;
            var row = k % 10 / 5 * 3;
            entries.Add(new(1, (ushort)(page * 45 + row * 5 + column), family + level, 1, S(1, 1, 0), k % 3 == 0 ? A((1, 100 + 10 * k), (7, 3)) : null));
            entries.Add(new(1, (ushort)(page * 45 + (row + 2) * 5 + column), 27001 + (uint)(k % 6), (short)(10 + k)));
        }
        // The special storages.
        entries.AddRange(new KitEntry[]
        {
            new(6, 0, 8910, 80), new(6, 1, 6300, 20), new(6, 2, 6100, 30), new(6, 3, 6200, 30), new(6, 4, 25040, 10), new(6, 45, 8910, 15),
            new(7, 0, 50300, 1, S(1)), new(7, 1, 50300, 1, S(2)), new(7, 2, 50300, 1, S(3)), new(7, 3, 50300, 1, S(5)), new(7, 5, 50300, 1, S(16)),
            new(8, 0, 28030, 10), new(8, 1, 28040, 10), new(8, 2, 28960, 4),
            new(9, 0, 8710, 10), new(9, 1, 8710, 3),
            new(10, 0, 71084, 20), new(10, 1, 71084, 5),
        });
        // Every wear slot, the mount among them.
        (int Slot, uint Vnum, int[]? Sockets, int[]? Attrs)[] worn =
        [
            (0, 2205, S(28040, 1, 0), three), (1, 3105, null, null), (2, 3305, null, null), (3, 4105, null, null), (4, 1105, S(28030, 1, 1), five),
            (5, 4205, null, null), (6, 7105, null, null), (9, 8050, null, null), (10, 3205, null, null), (11, 8180, null, null), (12, 8190, null, null),
            (21, 8210, S((int)(now + 86400)), null), (22, 8220, null, null), (23, 8230, S(25, 8010), null), (24, 8240, null, null), (25, 8250, null, null),
            (26, 8310, null, null), (27, 8320, null, null), (28, 8410, S(2, 3, 7200, 0, 999), null), (7, 8510, null, null), (8, 8520, null, null),
            (29, 55002, S(0, 12, 2880), A((1, 25), (2, 15), (3, 30))),
        ];
        // Worn items live in window 1 too, at WornBase plus the slot, so clearing window 1 also
        // strips the equipment. Vnum 8050 is worn as a stack of 100, the others singly.
        foreach (var (slot, vnum, sockets, attrs) in worn)
            entries.Add(new(1, (ushort)(Bag.WornBase + slot), vnum, (short)(vnum == 8050 ? 100 : 1), sockets, attrs));
        // The belt strip.
        uint[] belt = [27001, 27002, 27003, 27004, 27005, 27006, 72723, 72727, 5300, 25040, 28030, 8710];
        // The first six entries are potions and come in stacks of 20; the rest are single items.
        for (var k = 0; k < belt.Length; k++) entries.Add(new(1, (ushort)(Bag.BeltBase + k), belt[k], (short)(k < 6 ? 20 : 1)));

        return entries.Select(e =>
        {
            // On odd rounds a bag cell's column c becomes 4 - c: cell 46 is column 1 of its row
            // and moves to 46 - 1 + 3 = 48, while column 2 stays put. Storage entries keep their
            // cells because only window 1 is mirrored.
            var cell = e.Cell;
            // Mirrored left to right within the page, so tall items keep their column height.
            if (round % 2 == 1 && Bag.IsBagCell(cell) && e.Window == 1) cell = (ushort)(cell - cell % 5 + (4 - cell % 5));
            // Missing sockets and attributes get a new array per entry, so plain items don't share
            // one.
            return (e.Window, cell, e.Vnum, e.Count, e.Sockets ?? new int[6], e.Attrs ?? new int[14]);
        }).ToList();
    }

    private static async Task KitAsync(GameSession s, ChatCommand cmd)
    {
        var kit = s.State<KitState>();
        // Increment returns the new count, so subtracting one makes the first kit round 0 (plain)
        // and the second round 1 (mirrored). The count is already up when the bag changes, so
        // KitGiven is true from here on.
        var round = Interlocked.Increment(ref kit.Round) - 1;
        var now = TimeProvider.System.GetUtcNow().ToUnixTimeSeconds();
        var packets = Change(s, (c, bag) =>
        {
            var list = new List<byte[]>();
            // Everything the player had in window 1 and the storages is dropped, not moved. ToList
            // takes a copy first, since the loop removes from the collection it would otherwise be
            // walking.
            foreach (var old in bag.Items.Where(i => i.Window == 1 || Bag.IsStorageWindow(i.Window)).ToList())
            {
                bag.Remove(old);
                list.Add(EmptyPacket(old.Cell, old.Window));
            }
            // The empty packets must stand before these in the list: a kit item often lands in a
            // cell that was just cleared, and a later empty packet would blank it on the client.
            foreach (var (window, cell, vnum, count, sockets, attrs) in KitContents(round, now))
                list.Add(SetPacket(bag.Place(window, vnum, count, cell, sockets, attrs)));
            // The two potion quickslots follow their potions to page II.
            foreach (var (index, vnum) in new (byte, uint)[] { (32, 27001), (33, 27004) })
                if (bag.Items.FirstOrDefault(i => i.Window == 1 && Bag.IsBagCell(i.Cell) && i.Vnum == vnum && i.Count >= 100) is { } potion)
                {
                    // Any older entry with this index goes first, so the index is held once. The
                    // count limit of 100 finds the big stacks on page II and passes over those of
                    // 10 to 29 on pages III and IV. Potion 27001 is in cell 54, or 50 when
                    // mirrored; 27004 is in 57 both times, so the byte cast loses nothing.
                    c.Quickslots.RemoveAll(q => q.Index == index);
                    c.Quickslots.Add(new StoredQuickslot { Index = index, Type = 1, Position = (byte)potion.Cell });
                    list.Add(ServerPackets.QuickslotAdd(index, 1, (byte)potion.Cell));
                }
            return list;
        });
        foreach (var (type, value) in KitPoints) packets.Add(ServerPackets.PointChange(s.Vid, type, 0, value));
        packets.Add(Notice("Eşya kiti çantana, depolarına ve ekipmanına yerleşti."));
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
        // Read in a second Change, after the kit is worn, so the channel is told the new look and
        // not the old one.
        var parts = Change(s, (c, bag) => WornParts(c, bag));
        await s.Channel.BroadcastAsync(ServerPackets.CharacterUpdate(s.Vid, parts)).ConfigureAwait(false);
    }

    // ---- Sorting the special storages ---------------------------------------------------

    private static async Task SortStoragesAsync(GameSession s, ChatCommand cmd)
    {
        var packets = Change(s, (c, bag) =>
        {
            var list = new List<byte[]>();
            // Each special storage is sorted by itself; items don't cross from one window to
            // another.
            for (byte window = 6; window <= 10; window++)
            {
                // Stacks of the same vnum keep their former order through the cell and are not
                // merged. The kit's window 6 comes out as 6100, 6200, 6300, 8910 (80), 8910 (15),
                // 25040.
                var items = bag.Items.Where(i => i.Window == window).OrderBy(i => i.Vnum).ThenBy(i => i.Cell).ToList();
                list.AddRange(items.Select(i => EmptyPacket(i.Cell, window)));
                // The whole window is emptied before anything is placed again, so FindRoom isn't
                // blocked by items still waiting for their turn.
                foreach (var i in items) bag.Remove(i);
                foreach (var i in items)
                {
                    // If FindRoom finds nothing, the item's former cell is used.
                    var room = bag.FindRoom(window, DemoCatalog.SizeOf(i.Vnum)) ?? i.Cell;
                    list.Add(SetPacket(bag.Place(window, i.Vnum, i.Count, (ushort)room, i.Sockets, i.Attrs)));
                }
            }
            return list;
        });
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    // ---- Using kit items --------------------------------------------------------------------

    private static void Consume(Bag bag, StoredItem item, short n, List<byte[]> packets)
    {
        // A stack that reaches zero leaves the bag and its cell is reported empty; otherwise the
        // client gets the lowered count. The caller checks beforehand that the use is allowed.
        item.Count -= n;
        if (item.Count <= 0) { bag.Remove(item); packets.Add(EmptyPacket(item.Cell, item.Window)); }
        else packets.Add(SetPacket(item));
    }

    /// <summary>The uses of the kit's own kinds; null for an item the ordinary rules handle.</summary>
    private static (List<byte[]>? Packets, string Why)? UseKitItem(GameSession s, CharacterRecord c, Bag bag, StoredItem item, DemoCatalog.ItemInfo info, bool all, List<byte[]> packets)
    {
        // Using an automatic potion only flips socket 0 between 1 and 0 and consumes nothing. This
        // comes before the type switch, so its catalogue type doesn't matter.
        if (info.IsAutoPotion)
        {
            item.Sockets[0] = item.Sockets[0] == 0 ? 1 : 0;
            packets.Add(SetPacket(item));
            return (packets, "");
        }
        switch (info.Type)
        {
            case 23:
                var n = all ? item.Count : (short)1;
                // The potions are added before the chest is consumed, so a full bag ends the use
                // with chests and gold unchanged. Opening a stack of 40 at once gives 120 potions
                // and 10,000 gold.
                var gained = bag.Add(27001, (short)(3 * n));
                if (gained == null) return (null, "bag full");
                Consume(bag, item, n, packets);
                // Distinct leaves one packet per stack, even where Add names the same stack twice.
                packets.AddRange(gained.Distinct().Select(i => SetPacket(i)));
                c.Gold += 250L * n;
                packets.Add(GoldPacket(s, c.Gold));
                packets.Add(Notice(string.Format(CultureInfo.InvariantCulture, "{0} sandık açıldı.", n)));
                return (packets, "");
            case 17:
                // One book is read per use, even when the whole stack was asked for.
                Consume(bag, item, 1, packets);
                packets.Add(Notice("Beceri kitabını okudun."));
                return (packets, "");
            case 10:
                return (null, OnAnItem);
        }
        // Two kinds of null: a result with null packets refuses the use, while a null result
        // passes the item on to the ordinary rules.
        return item.Vnum is 25040 or 71084 ? (null, OnAnItem) : null;
    }

    private static async Task UseToItemAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        // The reads must stay in this order, as each one moves the reader on: source window,
        // source cell, target window, target cell.
        var (sw, sc, dw, dc) = (r.U8(), r.U16(), r.U8(), r.U16());
        s.Saw(UseToItemH, $"{sw} {sc} {dw} {dc}");
        // The tool must lie in the bag, while the target may also be worn. The same cell twice is
        // refused, so an item can't be used on itself.
        if (sw != 1 || !Bag.IsBagCell(sc) || dw != 1 || !(Bag.IsBagCell(dc) || Bag.IsWornCell(dc)) || sc == dc)
        {
            await RefuseAsync(s, UseToItemH, $"bad use {sw}/{sc} on {dw}/{dc}", "Bu eşya bunun üzerinde kullanılamaz.").ConfigureAwait(false);
            return;
        }
        var outcome = Change<(List<byte[]>? Packets, string Why, string Line)>(s, (c, bag) =>
        {
            var src = bag.At(sc);
            var dst = bag.At(dc);
            if (src == null || dst == null) return (null, "empty cell", "");
            if (!DemoCatalog.TryGet(src.Vnum, out var tool) || !DemoCatalog.TryGet(dst.Vnum, out var target)) return (null, "unknown item", "");
            var packets = new List<byte[]>();
            // Only catalogue types 1 and 2 can be a target; the branches below rely on this check.
            if (target.Type is not (1 or 2)) return (null, "not equipment", "");
            if (src.Vnum == 25040)
            {
                // The demo families count their refine level in the last digit.
                if (target.Level >= 9 || !DemoCatalog.TryGet(dst.Vnum + 1, out var next) || next.Type != target.Type) return (null, "at its highest level", "");
                // Raising the vnum in place keeps the item's cell, sockets and attributes. 3102
                // becomes 3103, provided the catalogue has it with the same type and 3102 is below
                // level 9. There is no chance of failure.
                dst.Vnum++;
                Consume(bag, src, 1, packets);
                packets.Add(SetPacket(dst));
                return (packets, "", "Yükseltme başarılı: " + next.Name);
            }
            if (src.Vnum == 71084)
            {
                // The values follow from the target and the tool's count, not from a random
                // source, so the count must be read before Consume lowers it. Item 1109 in cell 33
                // with 10 tools left gives 7763 + 33 + 10 = 7806, hence (1, 306), (5, 5), (15, 7),
                // (43, 7).
                var seed = (int)(dst.Vnum * 7 + (uint)dst.Cell + (uint)src.Count);
                // The new array replaces all earlier attributes, so none of the old ones survive.
                dst.Attrs = A((1, 100 + seed % 400), (5, 2 + seed % 9), (15, 1 + seed % 8), (43, 1 + seed % 10));
                Consume(bag, src, 1, packets);
                packets.Add(SetPacket(dst));
                return (packets, "", "Efsunlar değişti.");
            }
            if (tool.Type == 10 && src.Vnum != 28960)
            {
                // Type 1 targets need bit 0x10 in the stone's WearFlag, type 2 targets bit 0x1 and
                // subtype 0; other type 2 subtypes take no stone.
                var fits = (target.Type == 1 && (tool.WearFlag & 0x10) != 0) || (target.Type == 2 && target.SubType == 0 && (tool.WearFlag & 0x1) != 0);
                if (!fits) return (null, "stone does not fit", "");
                // A socket holding 1 or 2 is open, 0 is no socket, and a stone's vnum means
                // filled. With sockets 1, 1, 0 the first stone goes to index 0, the second to
                // index 1, and a third is refused.
                var socket = Array.FindIndex(dst.Sockets, v => v is 1 or 2);
                if (socket < 0) return (null, "no empty socket", "");
                dst.Sockets[socket] = (int)src.Vnum;
                Consume(bag, src, 1, packets);
                packets.Add(SetPacket(dst));
                return (packets, "", "Taş yuvaya yerleşti.");
            }
            return (null, "no use", "");
        });
        if (outcome.Packets == null)
        {
            await RefuseAsync(s, UseToItemH, outcome.Why, "Bu eşya bunun üzerinde kullanılamaz.").ConfigureAwait(false);
            return;
        }
        outcome.Packets.Add(Notice(outcome.Line));
        await s.SendAsync(outcome.Packets.ToArray()).ConfigureAwait(false);
    }

    // ---- Taking the mount off -------------------------------------------------------------

    private static async Task UnmountAsync(GameSession s, ChatCommand cmd)
    {
        const ushort mountCell = Bag.WornBase + 25;
        // Three results: null when no mount is worn, an empty list when the bag has no room, and
        // two packets when the item moved.
        var packets = Change<List<byte[]>?>(s, (c, bag) =>
        {
            var mount = bag.At(mountCell);
            if (mount == null) return null;
            var room = bag.FindRoom(DemoCatalog.SizeOf(mount.Vnum));
            if (room == null) return new List<byte[]>();
            // Only the cell changes, so the mount item keeps its count, sockets and attributes.
            mount.Cell = (ushort)room;
            return new List<byte[]> { EmptyPacket(mountCell), SetPacket(mount) };
        });
        // Dismounting happens whatever the bag step returned: with a full bag the rider still gets
        // off, but the item stays in its slot and the refusal is sent. An empty slot is refused
        // only if there was nothing to dismount either.
        var dismounted = await WorldModule.DismountAsync(s).ConfigureAwait(false);
        if (packets == null)
        {
            if (!dismounted) await RefuseAsync(s, ClientHeaders.Chat, "no mount", "Binekte değilsin.").ConfigureAwait(false);
            return;
        }
        if (packets.Count == 0)
        {
            await RefuseAsync(s, ClientHeaders.Chat, "bag full", "Envanterde yeterli yer yok.").ConfigureAwait(false);
            return;
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }
}
