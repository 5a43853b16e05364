/*
 * Answers the client's item packets against the stored bag of the session's character and keeps
 * the items lying on the ground. Register ties packet headers to handlers; a typical handler reads
 * its payload, notes it with Saw, refuses a bad place or count, then works on the bag inside a
 * Change callback that returns the packets to send, or null when refused. Sending comes after the
 * callback. Ground items sit in one dictionary of the module instance, shared by dropping,
 * spawning, picking up and the entry step. That entry step must give the starter kit before it
 * lists the bag.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;
using static Velmora.DevServer.Game.Items.CharacterItems;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Items: the stored bag, worn items, gold and quickslots sent on entering; use (potions heal,
/// wearables go on and off), move (swap, merge, split), drop (owned by the dropper for 30 s),
/// pickup (range, owner, room), delete, quick sell, sort and giving to an NPC. Every cell, count
/// and VID a client sends is checked; a bad one is refused with a line.
/// </summary>
internal sealed partial class ItemsModule : IGameModule
{
    /// <summary>
    /// In server units. PickupAsync compares squared distances, so an item 180 by 240 away (32,400
    /// + 57,600 = 90,000) is just within reach, and one unit further is too far.
    /// </summary>
    public const int PickupRange = 300;
    /// <summary>
    /// Applies to player drops and to SpawnGroundAsync; the demo drops set thirty minutes of their
    /// own.
    /// </summary>
    public static readonly TimeSpan OwnerTime = TimeSpan.FromSeconds(30);
    public const long StartGold = 125_000;
    /// <summary>
    /// The gain for one step; UseAsync multiplies it by the potion's step, so vnum 27003 gives 3 *
    /// 2,000 = 6,000 before the cap.
    /// </summary>
    public const long PotionHp = 2_000, PotionSp = 800;

    /// <summary>
    /// A new character's bag: potions (two of them on belt quickslots), a sword, an armour, a
    /// helmet, a ring, scrolls, a switched-on automatic HP potion and three timed items.
    /// </summary>
    public static readonly (ushort Cell, uint Vnum, short Count)[] StartBag =
    [
        (0, 27001, 50), (1, 27002, 20), (2, 27003, 5), (3, 27004, 40), (4, 27005, 12), (5, 27006, 1),
        (10, 1100, 1), (11, 2100, 1), (12, 5300, 3), (13, 3100, 1), (14, 4100, 1),
        (40, PanelsModule.AutoHpPotion, 1), (41, 71027, 3), (42, 50821, 2), (43, 27102, 5),
    ];

    /// <summary>What a new character wears from the start (bag cell 180 + wear slot): boots, a necklace and a sash, whose bonuses show in its points.</summary>
    public static readonly (ushort Cell, uint Vnum)[] StartWorn = [(183, 3300), (185, 4200), (186, 7100)];

    /// <summary>
    /// The headers the handlers are registered under. Handlers pass the same constant to Saw and
    /// RefuseAsync, so a note or refusal stays tied to its packet.
    /// </summary>
    private const byte UseH = 11, MoveH = 13, PickupH = 15, QsAddH = 16, QsDelH = 17, QsSwapH = 18, DropH = 20, DeleteH = 21, SellH = 22, GiveH = 83;

    /// <summary>An item lying on this channel's ground.</summary>
    internal sealed record GroundItem(uint Vid, uint Vnum, short Count, int[] Sockets, int X, int Y, string Owner, DateTime OwnerUntil);

    /// <summary>
    /// Keyed by VID. Handlers of several sessions may reach it at once, hence the concurrent
    /// dictionary. A changed item is stored as a new record under the same key, as FreeLaterAsync
    /// does.
    /// </summary>
    private readonly ConcurrentDictionary<uint, GroundItem> _ground = new();
    /// <summary>
    /// The last VID handed out. Interlocked.Increment returns the raised value, so the first ground
    /// item gets 500,001 and two simultaneous drops cannot share a number.
    /// </summary>
    private int _nextGroundVid = 500_000;

    public IReadOnlyDictionary<uint, GroundItem> Ground => _ground;

    public void Register(GameHandlerTable table)
    {
        table.Packet(UseH, UseAsync);
        table.Packet(MoveH, MoveAsync);
        table.Packet(PickupH, PickupAsync);
        table.Packet(QsAddH, QuickslotAddAsync);
        table.Packet(QsDelH, QuickslotDelAsync);
        table.Packet(QsSwapH, QuickslotSwapAsync);
        table.Packet(DropH, DropAsync);
        table.Packet(DeleteH, DeleteAsync);
        table.Packet(SellH, SellAsync);
        table.Packet(GiveH, GiveAsync);
        // Sorting arrives as a chat command rather than a packet, which is why SortAsync notes
        // itself under the Chat header.
        table.Command("/click_sort_items", SortAsync);
        RegisterKit(table);
        table.OnEnteredGame(SendStoredAsync);
    }

    /// <summary>Gives a character entering for the first time its starter kit; once.</summary>
    internal static void EnsureStarterKit(CharacterRecord c, Bag bag)
    {
        // An empty bag and no gold are not enough to mark a newcomer: a player who got rid of
        // everything looks the same. The stored flag keeps such a player from getting the kit
        // again on the next entry.
        if (bag.Items.Count != 0 || c.Gold != 0 || c.StarterKitGiven) return;
        GiveStarterKit(c, bag);
        c.StarterKitGiven = true;
    }

    /// <summary>
    /// Expects an empty character: it places into fixed cells, appends quickslots and sets the gold
    /// outright instead of adding to it. EnsureStarterKit tests for that before it calls.
    /// </summary>
    internal static void GiveStarterKit(CharacterRecord c, Bag bag)
    {
        foreach (var (cell, vnum, count) in StartBag) bag.Place(vnum, count, cell, PanelsModule.StartSockets(vnum));
        foreach (var (cell, vnum) in StartWorn) bag.Place(vnum, 1, cell);
        // Position is a bag cell: quickslots 32 and 33 point at cells 0 and 3, where StartBag has
        // just put vnums 27001 and 27004. Moving those rows in StartBag means changing these
        // positions too.
        c.Quickslots.Add(new StoredQuickslot { Index = 32, Type = 1, Position = 0 });
        c.Quickslots.Add(new StoredQuickslot { Index = 33, Type = 1, Position = 3 });
        c.Gold = StartGold;
    }

    private async Task SendStoredAsync(GameSession s)
    {
        var packets = Change(s, (c, bag) =>
        {
            // Runs in the same callback that builds the list, so a newcomer's first packets
            // already hold the kit. Items are listed before the quickslots that point at them.
            EnsureStarterKit(c, bag);
            var list = bag.Items.Select(i => SetPacket(i)).ToList();
            list.AddRange(c.Quickslots.Select(q => ServerPackets.QuickslotAdd(q.Index, q.Type, q.Position)));
            list.Add(GoldPacket(s, c.Gold));
            return list;
        });
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
        // Items already lying here are shown to the newcomer.
        foreach (var g in _ground.Values)
            await s.SendAsync(ServerPackets.ItemGroundAdd(g.Vid, g.Vnum, g.X, g.Y), ServerPackets.ItemOwnership(g.Vid, OwnerNow(g))).ConfigureAwait(false);
        if (s.Host.Options.World) await LayDemoDropsAsync(s).ConfigureAwait(false);
    }

    /// <summary>What the demo world leaves beside a character's start: whose it is, what, and where (server units from the start).</summary>
    public static readonly (string Owner, uint Vnum, short Count, int Dx, int Dy)[] DemoDrops =
    [
        ("", 1100, 1, 250, 150),                 // anyone's
        ("{me}", 27001, 3, 120, 150),            // the character's own
        ("Kaan", 2100, 1, -220, 160),            // another player's
        ("", DemoCatalog.GoldVnum, 12_500, 60, 220),
        ("Selin", 5300, 1, -120, 250),           // another player's, free after a while
    ];

    /// <summary>
    /// Used as a set of character names; the byte carries nothing. TryAdd tests and marks in one
    /// step, so two entries at the same moment still lay the drops once. Names differing only in
    /// case count as one.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _demoDropsLaid = new(StringComparer.OrdinalIgnoreCase);

    // Once per character and channel life, so entering again does not heap up more.
    private async Task LayDemoDropsAsync(GameSession s)
    {
        // By the stored character, whose name is known even while the session's is not yet.
        if (s.AccountRecord.Slots[s.SelectedSlot] is not { Name.Length: > 0 } c || !_demoDropsLaid.TryAdd(c.Name, 0)) return;
        // Ends up as the VID of the last row of DemoDrops, the only one handed to FreeLaterAsync.
        // Reordering the table changes which drop loses its owner early.
        uint last = 0;
        foreach (var (owner, vnum, count, dx, dy) in DemoDrops)
        {
            // The placeholder becomes the character's stored name; an empty owner stays empty,
            // which means anyone may take the item.
            var who = owner == "{me}" ? c.Name : owner;
            var vid = (uint)Interlocked.Increment(ref _nextGroundVid);
            _ground[vid] = new GroundItem(vid, vnum, count, new int[6], c.X + dx, c.Y + dy, who, TimeProvider.System.GetUtcNow().UtcDateTime + TimeSpan.FromMinutes(30));
            await s.SendAsync(ServerPackets.ItemGroundAdd(vid, vnum, c.X + dx, c.Y + dy), ServerPackets.ItemOwnership(vid, who)).ConfigureAwait(false);
            last = vid;
        }
        // Not awaited, so that entering the game does not wait out the delay.
        _ = FreeLaterAsync(s.Channel, last, s.Host.Options.GroundOwnerChangeSeconds);
    }

    /// <summary>
    /// Frees an item ahead of its OwnerUntil: it stores a copy without an owner and tells the
    /// channel. If the item is gone by the time the delay ends, nothing is changed or sent.
    /// </summary>
    private async Task FreeLaterAsync(GameChannel channel, uint vid, double seconds)
    {
        try
        {
            // Task.Delay throws on most negative spans, so a negative setting is raised to zero
            // and frees the item at once.
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds))).ConfigureAwait(false);
            if (!_ground.TryGetValue(vid, out var g)) return;
            _ground[vid] = g with { Owner = "" };
            await channel.BroadcastAsync(ServerPackets.ItemOwnership(vid, "")).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>
    /// Ownership lapses by the clock alone; no timer rewrites the record. With OwnerUntil at
    /// 12:00:30, a call at 12:00:29 still gives the name, and from 12:00:30 on the result is empty,
    /// which callers read as free for anyone.
    /// </summary>
    private static string OwnerNow(GroundItem g) => g.Owner.Length > 0 && TimeProvider.System.GetUtcNow().UtcDateTime < g.OwnerUntil ? g.Owner : "";

    // ---- Use -------------------------------------------------------------------------------

    private static async Task UseAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        var window = r.U8();
        var cell = r.U16();
        // The last byte is optional: a payload that ends after the cell leaves this false.
        var all = r.Remaining > 0 && r.U8() != 0;
        s.Saw(UseH, all ? $"{window} {cell} all" : $"{window} {cell}");
        // Bag, worn and belt cells share the number range of window 1, so the cell number alone
        // tells the three apart, here and in the branches below.
        if (window != 1 || !(Bag.IsBagCell(cell) || Bag.IsWornCell(cell) || Bag.IsBeltCell(cell)))
        {
            await RefuseAsync(s, UseH, $"bad place {window}/{cell}", "Bu eşya kullanılamaz.").ConfigureAwait(false);
            return;
        }
        var hero = s.State<HeroState>();
        // Null packets mean a refusal, with Why as its reason. On success Why matters only when it
        // equals Worn.
        var outcome = Change<(List<byte[]>? Packets, string Why)>(s, (c, bag) =>
        {
            var item = bag.At(cell);
            if (item == null) return (null, "empty cell");
            if (!DemoCatalog.TryGet(item.Vnum, out var info)) return (null, "unknown item");
            var packets = new List<byte[]>();
            // The order of these steps decides who handles an item: the kit's own uses come first,
            // then potions, bait and panel items. Null from a step means it did not claim the
            // item, and only what none claimed is treated as something to wear.
            if (UseKitItem(s, c, bag, item, info, all, packets) is { } kit) return kit;
            if (info.IsHealingPotion || info.IsManaPotion)
            {
                // Hero state has its own lock. Holding it over both the death test and the raise
                // keeps another holder of Gate from changing the points in between.
                lock (hero.Gate)
                {
                    if (hero.Dead) return (null, "dead");
                    // The small, middle and large potions of the belt restore 1, 2 and 3 steps.
                    var steps = item.Vnum is >= 27001 and <= 27006 ? (item.Vnum - 27001) % 3 + 1 : 1;
                    if (info.IsHealingPotion)
                    {
                        // The total is capped, while the packet carries the full step amount
                        // beside it. With 9,000 of 10,000 HP a three-step potion stores 10,000 and
                        // sends 6,000 together with 10,000.
                        hero.Hp = Math.Min(hero.MaxHp, hero.Hp + PotionHp * steps);
                        packets.Add(ServerPackets.PointChange(s.Vid, 5, PotionHp * steps, hero.Hp));
                    }
                    else
                    {
                        hero.Sp = Math.Min(hero.MaxSp, hero.Sp + PotionSp * steps);
                        packets.Add(ServerPackets.PointChange(s.Vid, 7, PotionSp * steps, hero.Sp));
                    }
                }
                // Reached only once the potion has worked, so a dead hero keeps it. A stack that
                // falls to zero has to leave the bag, and the client is sent an empty cell instead
                // of a count of 0.
                item.Count--;
                if (item.Count <= 0) { bag.Remove(item); packets.Add(EmptyPacket(cell)); }
                else packets.Add(SetPacket(item));
                return (packets, "");
            }
            if (GatheringModule.BaitSocketValue(item.Vnum) != 0) return GatheringModule.FitBait(bag, item);
            if (PanelsModule.TryUse(s, bag, item) is { } used) return used;
            var slot = info.WearSlot;
            // A negative wear slot marks an item that cannot be worn. The test stands this late
            // because potions, bait and panel items must be tried before it.
            if (slot < 0) return (null, "not usable");
            if (Bag.IsWornCell(cell))
            {
                // Taking off: back into the bag, where there is room.
                var room = bag.FindRoom(DemoCatalog.SizeOf(item.Vnum));
                // Nothing has been moved yet, so the refusal leaves the piece worn.
                if (room == null) return (null, "bag full");
                item.Cell = (ushort)room;
                // The variable cell still holds the worn place, so the first packet clears it and
                // the second shows the item at its new bag cell.
                packets.Add(EmptyPacket(cell));
                packets.Add(SetPacket(item));
                return (packets, Worn);
            }
            // A second ring or unique piece goes beside the first.
            if (DemoCatalog.SecondSlotOf(slot) is { } second && bag.At((ushort)(Bag.WornBase + slot)) != null && bag.At((ushort)(Bag.WornBase + second)) == null) slot = second;
            // Wear slots become cells by adding the base, so slot 4 is cell 184. When both slots
            // of a pair are taken, slot is still the first one, and the piece there is exchanged.
            var worn = (ushort)(Bag.WornBase + slot);
            var old = bag.At(worn);
            // The fit is tested before either Cell is written, so a refusal has nothing to undo.
            // Both pieces are passed to Fits because both are about to leave their places; a tall
            // old piece may still not fit where a short new one lay.
            if (old != null)
            {
                // The piece worn before takes the new one's place in the bag.
                if (!bag.Fits(cell, DemoCatalog.SizeOf(old.Vnum), item, old)) return (null, "no room for the worn piece");
                old.Cell = cell;
            }
            item.Cell = worn;
            packets.Add(SetPacket(item));
            packets.Add(old != null ? SetPacket(old) : EmptyPacket(cell));
            return (packets, Worn);
        });
        if (outcome.Packets == null)
        {
            // The reasons are matched by their text, so rewording "bag full" in the callback has
            // to be repeated here, or the player gets the general line.
            await RefuseAsync(s, UseH, outcome.Why, outcome.Why == "bag full" ? "Envanterde yeterli yer yok."
                : outcome.Why == OnAnItem ? "Bu eşyayı kullanmak için bir eşyanın üzerine sürükle." : "Bu eşya kullanılamaz.").ConfigureAwait(false);
            return;
        }
        await s.SendAsync(outcome.Packets.ToArray()).ConfigureAwait(false);
        if (outcome.Why == Worn)
        {
            // Everyone in sight, the wearer too, redresses the character from the new parts.
            var parts = Change(s, (c, bag) => WornParts(c, bag));
            await s.Channel.BroadcastAsync(ServerPackets.CharacterUpdate(s.Vid, parts)).ConfigureAwait(false);
            // What the piece gives (or took) shows in the wearer's points.
            await s.SendAsync(PointsModule.Points(s)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Put in Why by a successful use that changed what is worn. UseAsync then sends the new look
    /// to the channel and the new points to the wearer.
    /// </summary>
    private const string Worn = "worn";

    /// <summary>
    /// The six parts the character packets carry, from what the character wears: armour, weapon,
    /// -, hair, -, -. Without a worn armour or weapon the character's own look stands in.
    /// </summary>
    internal static ushort[] WornParts(CharacterRecord c, Bag bag)
    {
        // Parts travel as 16-bit numbers, so an empty slot, vnum 0 or a vnum above 65,535 gives
        // the fallback: 2100 passes through, 71027 does not.
        static ushort Part(StoredItem? i, ushort fallback) => i is { Vnum: > 0 and <= ushort.MaxValue } ? (ushort)i.Vnum : fallback;
        // The index in this array is not the wear slot: the weapon is read from slot 4 but goes to
        // index 1.
        return new[]
        {
            Part(bag.At(Bag.WornBase), c.MainPart), Part(bag.At(Bag.WornBase + 4), WorldModule.DemoWeaponFor(c.Job)), (ushort)0, c.HairPart, (ushort)0, (ushort)0,
        };
    }

    // ---- Move ------------------------------------------------------------------------------

    private static async Task MoveAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        // Tuple elements are evaluated from left to right, so their order here is the order of the
        // fields in the payload. Rearranging them would read the wrong bytes.
        var (sw, sc, dw, dc, count) = (r.U8(), r.U16(), r.U8(), r.U16(), r.I16());
        s.Saw(MoveH, $"{sw} {sc} {dw} {dc} {count}");
        // A count of 0 passes, since it stands for the whole stack below. Equal places are refused
        // because source and target would then be the same item.
        if (!Bag.IsMovablePlace(sw, sc) || !Bag.IsMovablePlace(dw, dc) || (sw == dw && sc == dc) || count < 0)
        {
            await RefuseAsync(s, MoveH, $"bad move {sw}/{sc} -> {dw}/{dc} x{count}", "Bu eşya oraya taşınamaz.").ConfigureAwait(false);
            return;
        }
        // Used for the swap: a piece counts as one cell high on the belt and by its catalog size
        // elsewhere.
        static int Size(ushort cell, StoredItem i) => Bag.IsBeltCell(cell) ? 1 : DemoCatalog.SizeOf(i.Vnum);
        // The cases are tried in order: merge onto the same stackable vnum, split into an empty
        // place, refuse a part put onto another item, move whole into an empty place, swap. From a
        // stack of 50, a count of 20 into an empty cell leaves 30 and 20, while 0 or 50 moves it
        // all.
        var outcome = Change<(List<byte[]>? Packets, string Why)>(s, (c, bag) =>
        {
            var src = bag.At(sw, sc);
            if (src == null) return (null, "empty source");
            var n = count == 0 ? src.Count : count;
            if (n > src.Count) return (null, "count above the stack");
            // The belt holds one-cell items only.
            if (Bag.IsBeltCell(dc) && DemoCatalog.SizeOf(src.Vnum) != 1) return (null, "too tall for the belt");
            var dst = bag.At(dw, dc);
            var stackable = DemoCatalog.TryGet(src.Vnum, out var info) && info.Stackable;
            var packets = new List<byte[]>();
            if (dst != null && dst.Vnum == src.Vnum && stackable)
            {
                // Only what the target can still hold is moved. If it is 30 short of MaxStack and
                // n is 50, 30 go over and 20 stay in the source; a full target gives 0 and is
                // refused.
                var take = (short)Math.Min(n, DemoCatalog.MaxStack - dst.Count);
                if (take <= 0) return (null, "stack full");
                dst.Count += take;
                src.Count -= take;
                if (src.Count == 0) { bag.Remove(src); packets.Add(EmptyPacket(sc, sw)); } else packets.Add(SetPacket(src));
                packets.Add(SetPacket(dst));
                return (packets, "");
            }
            if (dst == null && n < src.Count)
            {
                // The source is not passed to Fits here, unlike in the whole move below, because
                // the rest of the stack stays where it is and still takes up its cells.
                if (!bag.Fits(dw, dc, DemoCatalog.SizeOf(src.Vnum))) return (null, "no room");
                src.Count -= n;
                var part = bag.Place(dw, src.Vnum, n, dc, src.Sockets, src.Attrs);
                packets.Add(SetPacket(src));
                packets.Add(SetPacket(part));
                return (packets, "");
            }
            if (n < src.Count) return (null, "split onto an item");
            if (dst == null)
            {
                // The source is passed along so that its own cells do not block it: a tall item
                // may shift into space it partly covers already.
                if (!bag.Fits(dw, dc, DemoCatalog.SizeOf(src.Vnum), src)) return (null, "no room");
                src.Window = dw;
                src.Cell = dc;
                // Built from sc and sw, because src already carries its new place.
                packets.Add(EmptyPacket(sc, sw));
                packets.Add(SetPacket(src));
                return (packets, "");
            }
            // Swap: each must fit where the other was.
            if (Bag.IsBeltCell(sc) && DemoCatalog.SizeOf(dst.Vnum) != 1) return (null, "too tall for the belt");
            // Unlike the other cases, both items are moved first and tested afterwards, so the
            // failure branch must put all four values back.
            src.Window = dw; src.Cell = dc; dst.Window = sw; dst.Cell = sc;
            // Each Fits call leaves both moving pieces out, so neither can notice that they would
            // cover each other. Overlap tests that, and only matters when both places are in one
            // window.
            var fits = bag.Fits(dw, dc, Size(dc, src), src, dst) && bag.Fits(sw, sc, Size(sc, dst), src, dst)
                && (sw != dw || !Overlap(dc, Size(dc, src), sc, Size(sc, dst)));
            if (!fits)
            {
                src.Window = sw; src.Cell = sc; dst.Window = dw; dst.Cell = dc;
                return (null, "no room to swap");
            }
            // No empty-cell packets are needed, as each place is filled by the other item.
            packets.Add(SetPacket(src));
            packets.Add(SetPacket(dst));
            return (packets, "");
        });
        if (outcome.Packets == null)
        {
            await RefuseAsync(s, MoveH, outcome.Why, "Bu eşya oraya taşınamaz.").ConfigureAwait(false);
            return;
        }
        await s.SendAsync(outcome.Packets.ToArray()).ConfigureAwait(false);
        // A bag cell may be part of a trade offer, so after a successful move both ends in window
        // 1 are reported, each by its cell.
        if (sw == 1) await TradingModule.CancelTradeIfOfferedAsync(s, sc).ConfigureAwait(false);
        if (dw == 1) await TradingModule.CancelTradeIfOfferedAsync(s, dc).ConfigureAwait(false);
    }

    /// <summary>
    /// Compares the cells two pieces would cover. A null from Covered counts as an overlap, so a
    /// span that cannot be worked out blocks the swap.
    /// </summary>
    private static bool Overlap(ushort a, int sizeA, ushort b, int sizeB)
    {
        var ca = Bag.Covered(a, sizeA);
        var cb = Bag.Covered(b, sizeB);
        return ca == null || cb == null || ca.Intersect(cb).Any();
    }

    // ---- Drop and pickup -------------------------------------------------------------------

    private async Task DropAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        var (window, cell, gold, count) = (r.U8(), r.U16(), r.U32(), r.I16());
        s.Saw(DropH, $"{window} {cell} {gold} {count}");
        // Only plain bag cells are accepted, so worn and belt items must go back to the bag first.
        // A count of 0 is refused here, whereas MoveAsync takes it as the whole stack, and any
        // gold amount is refused as well.
        if (window != 1 || !Bag.IsBagCell(cell) || count < 1 || gold != 0)
        {
            await RefuseAsync(s, DropH, $"bad drop {window}/{cell} x{count} gold {gold}", "Bu eşya yere atılamaz.").ConfigureAwait(false);
            return;
        }
        var outcome = Change<(byte[]? Packet, GroundItem? Dropped)>(s, (c, bag) =>
        {
            var item = bag.At(cell);
            if (item == null || count > item.Count) return (null, null);
            item.Count -= count;
            byte[] packet;
            if (item.Count == 0) { bag.Remove(item); packet = EmptyPacket(cell); }
            else packet = SetPacket(item);
            var vid = (uint)Interlocked.Increment(ref _nextGroundVid);
            // Lies 60 by 40 units from the stored position. The squared distance of 5,200 is far
            // below the 90,000 that PickupAsync allows, so the dropper can take it back without
            // walking.
            var g = new GroundItem(vid, item.Vnum, count, item.Sockets, c.X + 60, c.Y + 40, s.CharacterName, TimeProvider.System.GetUtcNow().UtcDateTime + OwnerTime);
            return (packet, g);
        });
        if (outcome.Packet == null || outcome.Dropped == null)
        {
            await RefuseAsync(s, DropH, "no such stack", "Bu eşya yere atılamaz.").ConfigureAwait(false);
            return;
        }
        // Stored before the channel hears of it, so a client that answers the broadcast at once
        // finds the VID in PickupAsync.
        _ground[outcome.Dropped.Vid] = outcome.Dropped;
        Log.Info($"[DevServer] {s.Name}: '{s.CharacterName}' dropped {outcome.Dropped.Vnum} x{count} as {outcome.Dropped.Vid}.");
        await s.SendAsync(outcome.Packet).ConfigureAwait(false);
        await TradingModule.CancelTradeIfOfferedAsync(s, cell).ConfigureAwait(false);
        await s.Channel.BroadcastAsync(ServerPackets.ItemGroundAdd(outcome.Dropped.Vid, outcome.Dropped.Vnum, outcome.Dropped.X, outcome.Dropped.Y)).ConfigureAwait(false);
        await s.Channel.BroadcastAsync(ServerPackets.ItemOwnership(outcome.Dropped.Vid, outcome.Dropped.Owner)).ConfigureAwait(false);
    }

    /// <summary>Lays an item on the ground for anyone (tests and the demo's scripted drops).</summary>
    internal async Task<uint> SpawnGroundAsync(GameChannel channel, uint vnum, short count, int x, int y, string owner = "")
    {
        // With the default empty owner no ownership packet goes out and OwnerNow stays empty, so
        // the owner time has an effect only when a name is given.
        var vid = (uint)Interlocked.Increment(ref _nextGroundVid);
        _ground[vid] = new GroundItem(vid, vnum, count, new int[6], x, y, owner, TimeProvider.System.GetUtcNow().UtcDateTime + OwnerTime);
        await channel.BroadcastAsync(ServerPackets.ItemGroundAdd(vid, vnum, x, y)).ConfigureAwait(false);
        if (owner.Length > 0) await channel.BroadcastAsync(ServerPackets.ItemOwnership(vid, owner)).ConfigureAwait(false);
        return vid;
    }

    private async Task PickupAsync(GameSession s, ClientPacket p)
    {
        var vid = new WireReader(p.Payload).U32();
        s.Saw(PickupH, vid.ToString(CultureInfo.InvariantCulture));
        if (!_ground.TryGetValue(vid, out var g))
        {
            await RefuseAsync(s, PickupH, $"no ground item {vid}", "Burada böyle bir eşya yok.").ConfigureAwait(false);
            return;
        }
        var owner = OwnerNow(g);
        // An empty owner, whether never set, freed or lapsed, lets anyone through. Names are
        // compared without regard to case.
        if (owner.Length > 0 && !string.Equals(owner, s.CharacterName, StringComparison.OrdinalIgnoreCase))
        {
            await RefuseAsync(s, PickupH, $"{vid} belongs to {owner}", "Bu eşya sana ait değil.").ConfigureAwait(false);
            return;
        }
        var outcome = Change<(List<byte[]>? Packets, string Why)>(s, (c, bag) =>
        {
            // Widened to long before squaring: a difference of 60,000 squares to 3.6 billion,
            // which no int can hold.
            var dx = (long)g.X - c.X;
            var dy = (long)g.Y - c.Y;
            if (dx * dx + dy * dy > (long)PickupRange * PickupRange) return (null, "too far");
            // Gold lies on the ground as an ordinary ground item whose Count is the amount. It
            // goes to the purse and needs no bag room; Count being a short, one pile holds 32,767
            // at most.
            if (g.Vnum == DemoCatalog.GoldVnum)
            {
                c.Gold += g.Count;
                return (new List<byte[]> { GoldPacket(s, c.Gold) }, "");
            }
            // May change more than one bag item, so all it returns are sent. Null means no room,
            // and the ground item then stays where it is.
            var changed = bag.Add(g.Vnum, g.Count, g.Sockets);
            if (changed == null) return (null, "bag full");
            return (changed.Select(i => SetPacket(i)).ToList(), "");
        });
        if (outcome.Packets == null)
        {
            // The callback has just two reasons, so whatever is not "bag full" is shown as the
            // distance. A third reason would need its own line here.
            await RefuseAsync(s, PickupH, outcome.Why, outcome.Why == "bag full" ? "Envanterde yeterli yer yok." : "Bu eşya çok uzakta.").ConfigureAwait(false);
            return;
        }
        if (!_ground.TryRemove(vid, out _)) return;
        await s.SendAsync(outcome.Packets.ToArray()).ConfigureAwait(false);
        await s.Channel.BroadcastAsync(ServerPackets.ItemGroundDel(vid)).ConfigureAwait(false);
    }

    // ---- Delete, sell, give, sort ----------------------------------------------------------

    private static async Task DeleteAsync(GameSession s, ClientPacket p) => await RemoveAsync(s, p, DeleteH, sell: false).ConfigureAwait(false);

    private static async Task SellAsync(GameSession s, ClientPacket p) => await RemoveAsync(s, p, SellH, sell: true).ConfigureAwait(false);

    /// <summary>
    /// Deleting and selling share this path and both take the whole stack; selling only adds the
    /// payment. The header decides which packet the note and the refusal belong to.
    /// </summary>
    private static async Task RemoveAsync(GameSession s, ClientPacket p, byte header, bool sell)
    {
        var r = new WireReader(p.Payload);
        var (window, cell) = (r.U8(), r.U16());
        s.Saw(header, $"{window} {cell}");
        if (!Bag.IsMovablePlace(window, cell))
        {
            await RefuseAsync(s, header, $"bad place {window}/{cell}", "Bu eşya için bu yapılamaz.").ConfigureAwait(false);
            return;
        }
        var packets = Change(s, (c, bag) =>
        {
            var item = bag.At(window, cell);
            if (item == null) return null;
            bag.Remove(item);
            var list = new List<byte[]> { EmptyPacket(cell, window) };
            if (sell)
            {
                // The division comes before the multiplication and drops the remainder: a price of
                // 1,234 for 3 pieces pays 246 * 3 = 738, and a price below 5 pays nothing. A vnum
                // the catalog lacks counts as 10, so 2 gold each.
                var price = DemoCatalog.TryGet(item.Vnum, out var info) ? info.Price : 10;
                c.Gold = checked(c.Gold + price / 5 * item.Count);
                list.Add(GoldPacket(s, c.Gold));
            }
            return list;
        });
        if (packets == null)
        {
            await RefuseAsync(s, header, "empty cell", "Bu eşya için bu yapılamaz.").ConfigureAwait(false);
            return;
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
        if (window == 1) await TradingModule.CancelTradeIfOfferedAsync(s, cell).ConfigureAwait(false);
    }

    private static async Task GiveAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        var (vid, window, cell, count) = (r.U32(), r.U8(), r.U16(), r.I16());
        s.Saw(GiveH, $"{vid} {window} {cell} {count}");
        var npc = DemoNpcs.ByVid(vid);
        if (npc == null || window != 1 || !Bag.IsBagCell(cell) || count < 1)
        {
            await RefuseAsync(s, GiveH, $"bad give to {vid}", "Bu eşya verilemez.").ConfigureAwait(false);
            return;
        }
        // Branches off before the bag is touched. The smith is passed only the cell, so the count
        // plays no part in his offer.
        if (npc.Kind == DemoNpcs.Kind.Smith)
        {
            // The smith keeps nothing: a weapon or armour handed over brings his refine offer.
            await ServicesModule.OfferRefineAsync(s, cell).ConfigureAwait(false);
            return;
        }
        // What is given is taken off the stack and stored nowhere else; the player gets only the
        // NPC's thanks.
        var packet = Change(s, (c, bag) =>
        {
            var item = bag.At(cell);
            if (item == null || count > item.Count) return null;
            item.Count -= count;
            if (item.Count == 0) { bag.Remove(item); return EmptyPacket(cell); }
            return SetPacket(item);
        });
        if (packet == null)
        {
            await RefuseAsync(s, GiveH, "no such stack", "Bu eşya verilemez.").ConfigureAwait(false);
            return;
        }
        await s.SendAsync(packet, Notice($"{npc.Name} eşyanı aldı. Teşekkür eder.")).ConfigureAwait(false);
    }

    private static async Task SortAsync(GameSession s, ChatCommand cmd)
    {
        s.Saw(ClientHeaders.Chat, "/click_sort_items");
        var packets = Change(s, (c, bag) =>
        {
            // Belt and worn cells are left alone. Equal vnums keep their order by old cell, and
            // the list is a copy because the removal below changes the collection it was read
            // from.
            var bagItems = bag.Items.Where(i => i.Window == 1 && Bag.IsBagCell(i.Cell)).OrderBy(i => i.Vnum).ThenBy(i => i.Cell).ToList();
            // ToList has to run here: a lazy Select would be read only after the cells were
            // rewritten and would clear the new places instead of the old.
            var list = bagItems.Select(i => EmptyPacket(i.Cell)).ToList();
            // All are lifted out before the first is put back, otherwise FindRoom would take their
            // old cells as occupied.
            foreach (var i in bagItems) bag.Remove(i);
            foreach (var i in bagItems)
            {
                // Asked anew after each Place, so each item sees those laid before it. If no room
                // is found, the item's old cell is used.
                var room = bag.FindRoom(DemoCatalog.SizeOf(i.Vnum)) ?? i.Cell;
                i.Cell = (ushort)room;
                bag.Place(i.Vnum, i.Count, i.Cell, i.Sockets);
            }
            list.AddRange(bag.Items.Where(i => i.Window == 1 && Bag.IsBagCell(i.Cell)).Select(i => SetPacket(i)));
            return list;
        });
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    // ---- Quickslots ------------------------------------------------------------------------

    private static async Task QuickslotAddAsync(GameSession s, ClientPacket p)
    {
        var (index, type, pos) = (p.Payload[0], p.Payload[1], p.Payload[2]);
        s.Saw(QsAddH, $"{index} {type} {pos}");
        // Valid indexes are 0 to 35 and valid types 1 to 3; the unsigned byte already rules out
        // negatives.
        if (index > 35 || type is < 1 or > 3)
        {
            await RefuseAsync(s, QsAddH, $"bad quickslot {index} {type}", "Hızlı yuva atanamadı.").ConfigureAwait(false);
            return;
        }
        // The old entry goes first, so an index holds at most one quickslot. The returned 0 is
        // unused and only gives Change its result.
        Change(s, (c, _) => { c.Quickslots.RemoveAll(q => q.Index == index); c.Quickslots.Add(new StoredQuickslot { Index = index, Type = type, Position = pos }); return 0; });
        await s.SendAsync(ServerPackets.QuickslotAdd(index, type, pos)).ConfigureAwait(false);
    }

    private static async Task QuickslotDelAsync(GameSession s, ClientPacket p)
    {
        var index = p.Payload[0];
        s.Saw(QsDelH, index.ToString(CultureInfo.InvariantCulture));
        // An index out of range ends here after being noted, without a line to the player.
        if (index > 35) return;
        Change(s, (c, _) => c.Quickslots.RemoveAll(q => q.Index == index));
        await s.SendAsync(ServerPackets.QuickslotDel(index)).ConfigureAwait(false);
    }

    private static async Task QuickslotSwapAsync(GameSession s, ClientPacket p)
    {
        var (from, to) = (p.Payload[0], p.Payload[1]);
        s.Saw(QsSwapH, $"{from} {to}");
        if (from > 35 || to > 35) return;
        Change(s, (c, _) =>
        {
            // One pass suffices because each entry is compared by its old index: swapping 2 and 5
            // turns 2 into 5 and 5 into 2. If only one of them is set, it simply moves.
            foreach (var q in c.Quickslots) q.Index = q.Index == from ? to : q.Index == to ? from : q.Index;
            return 0;
        });
        await s.SendAsync(ServerPackets.QuickslotSwap(from, to)).ConfigureAwait(false);
    }
}
