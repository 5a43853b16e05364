using System.Globalization;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using static Velmora.DevServer.Game.Items.CharacterItems;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Fishing, digging and emotes. Every character gets a rod and a pickaxe on the belt's keys 3 and 4
/// (using them equips them) with baits; three ore veins stand by the lake of map 41. A cast (82)
/// takes the worn rod's bait and puts the line in the water for everyone in view; a fish bites a
/// few seconds later; a pull within the bite window catches it, an earlier pull stops, a later one
/// loses the fish. A vein clicked with the pickaxe plays five swings for everyone in view, then
/// gives its ore; walking off stops the swings (count 0). "/dig VEIN" digs without the checks.
/// Emote commands come back to everyone as "word VID". "/fishing_kit" makes the character a fisher:
/// rod 27400 worn and the three baits in the bag; using a bait fits it into the rod's third socket.
/// </summary>
internal sealed class GatheringModule : IGameModule
{
    public const byte FishingHeader = 82;
    public const uint CaughtFish = 27803, OtherCatch = 27990, Ore = 50601;
    public const uint Rod = 27400, Pickaxe = 29101;
    /// <summary>The belt's third and fourth keys (the belt starts at quickslot 32), so keys 3 and 4 take them up.</summary>
    public const byte RodQuickslot = 34, PickaxeQuickslot = 35;
    public const short StartBaits = 20;
    public const byte DigSwings = 5;

    /// <summary>The rod of a new kit carries a worm already (socket 2: 20), so the first cast needs no baiting.</summary>
    public const int StartRodBait = 20;

    /// <summary>Every third catch is not a fish.</summary>
    public const int OtherCatchEvery = 3;

    /// <summary>The veins' VIDs, one per race of <see cref="DemoPatchData.Veins"/>.</summary>
    public const uint FirstVeinVid = 95_001;

    /// <summary>
    /// Where the veins stand on map 41: on the lake's east shore, between the lake and the start of
    /// the third kingdom (server units).
    /// </summary>
    public static readonly (int X, int Y)[] VeinPositions = [(964_600, 257_560), (965_100, 257_950), (964_800, 258_400)];

    /// <summary>When the fish bites after a cast, and how long a pull catches it (tests shorten them).</summary>
    public static Func<TimeSpan> BiteDelay { get; set; } = () => TimeSpan.FromSeconds(2 + Random.Shared.NextDouble() * 4);
    public static TimeSpan PullWindow { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>The time of one dig swing on the client; the ore comes after the last.</summary>
    public static TimeSpan SwingTime { get; set; } = TimeSpan.FromSeconds(1.15);

    private static readonly string[] EmoteCommands =
    {
        "clap", "cheer1", "cheer2", "congratulation", "forgive", "angry", "kiss", "sad", "shy",
        "dance1", "dance2", "dance3", "dance4", "dance5", "dance6", "slap", "joy", "banter", "french_kiss", "attractive", "cheerup",
    };

    private sealed class Line
    {
        public readonly object Gate = new();
        public bool Cast;
        public DateTime BiteAt = DateTime.MaxValue;
        public int Generation;
        public int Catches;
    }

    private sealed class Dig
    {
        public readonly object Gate = new();
        public uint Vein;
        public CancellationTokenSource? Running;
    }

    public void Register(GameHandlerTable table)
    {
        table.Packet(FishingHeader, FishingAsync);
        table.Command("/dig", DigCommandAsync);
        table.Command("/fishing_kit", FishingKitAsync);
        foreach (var e in EmoteCommands) table.Command("/" + e, EmoteAsync);
        table.OnEnteredGame(EnteredAsync);
    }

    // ---- Entering: the kit and the veins -------------------------------------------------------

    private static async Task EnteredAsync(GameSession s)
    {
        if (!s.Host.Options.Gathering) return;
        var kit = Change(s, (c, bag) => GiveKit(c, bag));
        var packets = new List<byte[]>();
        if (kit != null)
        {
            packets.AddRange(kit.Value.Items.Select(i => SetPacket(i)));
            packets.Add(ServerPackets.QuickslotAdd(RodQuickslot, 1, (byte)kit.Value.RodCell));
            packets.Add(ServerPackets.QuickslotAdd(PickaxeQuickslot, 1, (byte)kit.Value.PickaxeCell));
        }
        for (var i = 0; i < DemoPatchData.Veins.Length; i++)
        {
            var (race, name, _, _) = DemoPatchData.Veins[i];
            var (x, y) = VeinPositions[i];
            var vid = FirstVeinVid + (uint)i;
            packets.Add(ServerPackets.CharacterAddFull(vid, 1, (ushort)race, x, y, 90 * i));
            packets.Add(ServerPackets.CharacterAdditionalInfo(vid, name, new ushort[6], 0, 0, 1));
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
        if (s.Host.Options.ScriptedPlayers) _ = DefneAtTheLakeAsync(s);
    }

    /// <summary>How often Defne starts her next pastime: fishing to a catch, digging a vein or dancing.</summary>
    public static TimeSpan DefnePeriod { get; set; } = TimeSpan.FromSeconds(12);

    /// <summary>Defne, beside the player, fishes, digs and dances in turn, as another player in view would.</summary>
    private static async Task DefneAtTheLakeAsync(GameSession s)
    {
        const uint defne = SocialModule.DefneVid;
        try
        {
            for (var turn = 0; !s.Connection.Closed; turn++)
            {
                await Task.Delay(DefnePeriod).ConfigureAwait(false);
                if (s.Connection.Closed) return;
                switch (turn % 3)
                {
                    case 0:
                        await s.SendAsync(ServerPackets.Fishing(0, defne, 54)).ConfigureAwait(false);
                        await Task.Delay(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                        await s.SendAsync(ServerPackets.Fishing(2, defne)).ConfigureAwait(false);
                        await Task.Delay(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
                        await s.SendAsync(ServerPackets.Fishing(3, defne)).ConfigureAwait(false);
                        break;
                    case 1:
                        await s.SendAsync(ServerPackets.DigMotion(defne, FirstVeinVid, DigSwings)).ConfigureAwait(false);
                        break;
                    default:
                        await s.SendAsync(ServerPackets.ChatLine(5, 0, 0, "dance1 " + defne.ToString(CultureInfo.InvariantCulture))).ConfigureAwait(false);
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>A rod (baited), a pickaxe and baits for a character that has no rod; none when it has one or the bag is full.</summary>
    private static (List<StoredItem> Items, ushort RodCell, ushort PickaxeCell)? GiveKit(CharacterRecord c, Bag bag)
    {
        if (bag.Items.Any(i => i.Vnum == Rod)) return null;
        var rod = bag.Add(Rod, 1, new[] { 0, 0, StartRodBait, 0, 0, 0 });
        var pickaxe = bag.Add(Pickaxe, 1);
        if (rod is not [var r] || pickaxe is not [var p]) return null;
        var items = new List<StoredItem> { r, p };
        foreach (var bait in new uint[] { 27800, 27801, 27802 }) items.AddRange(bag.Add(bait, StartBaits) ?? []);
        c.Quickslots.RemoveAll(q => q.Index is RodQuickslot or PickaxeQuickslot);
        c.Quickslots.Add(new StoredQuickslot { Index = RodQuickslot, Type = 1, Position = (byte)r.Cell });
        c.Quickslots.Add(new StoredQuickslot { Index = PickaxeQuickslot, Type = 1, Position = (byte)p.Cell });
        return (items, r.Cell, p.Cell);
    }

    private static StoredItem? WornWeapon(Bag bag) => bag.At((ushort)(Bag.WornBase + 4));

    /// <summary>What the character holds, read without writing the store.</summary>
    private static uint WornWeaponVnum(GameSession s) =>
        s.AccountRecord.Slots[s.SelectedSlot]?.Items?.FirstOrDefault(i => i.Window == 1 && i.Cell == Bag.WornBase + 4)?.Vnum ?? 0;

    private static uint WornRodVnum(GameSession s) => WornWeaponVnum(s) is var v && IsRod(v) ? v : 0;

    // ---- Fishing -------------------------------------------------------------------------------

    private static async Task FishingAsync(GameSession s, ClientPacket p)
    {
        var dir = Convert.ToByte(ClientLayouts.Decode("TPacketCGFishing", p.Payload)["dir"], CultureInfo.InvariantCulture);
        s.Saw(FishingHeader, dir.ToString(CultureInfo.InvariantCulture));
        var line = s.State<Line>();
        bool casting;
        lock (line.Gate) casting = !line.Cast;
        // Only a character with a rod in hand has bait to take: the store is written only then.
        if (casting && WornRodVnum(s) != 0)
        {
            // A worn rod must carry bait, which the cast takes; without a worn rod the demo lets anyone cast.
            var bait = Change(s, (_, bag) =>
            {
                if (WornWeapon(bag) is not { } rod || !IsRod(rod.Vnum)) return (Ok: true, Rod: (StoredItem?)null);
                if (rod.Sockets.Length < 3 || rod.Sockets[2] == 0) return (Ok: false, Rod: null);
                rod.Sockets[2] = 0;
                return (Ok: true, Rod: rod);
            });
            if (!bait.Ok)
            {
                await s.SendAsync(ServerPackets.ChatLine(1, 0, 0, "Oltanda yem yok: çantadan bir yem kullan.")).ConfigureAwait(false);
                return;
            }
            if (bait.Rod != null) await s.SendAsync(SetPacket(bait.Rod)).ConfigureAwait(false);
        }
        byte[][] answer;
        int generation;
        uint caught = 0;
        lock (line.Gate)
        {
            generation = ++line.Generation;
            if (!line.Cast)
            {
                line.Cast = true;
                line.BiteAt = DateTime.MaxValue;
                answer = new[] { ServerPackets.Fishing(0, s.Vid, dir) };
            }
            else
            {
                line.Cast = false;
                var now = Velmora.Engine.Core.SystemClock.UtcNow;
                if (now < line.BiteAt) answer = new[] { ServerPackets.Fishing(1, s.Vid, dir) };
                else if (now <= line.BiteAt + PullWindow)
                {
                    caught = ++line.Catches % OtherCatchEvery == 0 ? OtherCatch : CaughtFish;
                    answer = new[] { ServerPackets.Fishing(3, s.Vid, dir), ServerPackets.Fishing(5, caught) };
                }
                else answer = new[] { ServerPackets.Fishing(4, s.Vid, dir) };
            }
        }
        // Fishing states of the fisher are seen by everyone in view; what is caught only by the fisher.
        await s.Channel.BroadcastAsync(answer[0]).ConfigureAwait(false);
        if (answer.Length > 1) await s.SendAsync(answer[1..]).ConfigureAwait(false);
        if (caught != 0 && Change(s, (_, bag) => bag.Add(caught, 1)) is { } got) await s.SendAsync(got.Select(i => SetPacket(i)).ToArray()).ConfigureAwait(false);
        if (answer[0][1] == 0) _ = BiteLaterAsync(s, line, generation);
    }

    private static async Task BiteLaterAsync(GameSession s, Line line, int generation)
    {
        await Task.Delay(BiteDelay()).ConfigureAwait(false);
        lock (line.Gate)
        {
            if (line.Generation != generation || !line.Cast) return;
            line.BiteAt = Velmora.Engine.Core.SystemClock.UtcNow;
        }
        var next = (line.Catches + 1) % OtherCatchEvery == 0 ? OtherCatch : CaughtFish;
        // The fisher gets the bite and what bites in one write, so no frame sees one without the other.
        var bite = ServerPackets.Fishing(2, s.Vid);
        foreach (var other in s.Channel.Sessions)
        {
            if (other == s || !other.InGame) continue;
            try { await other.SendAsync(bite).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        await s.SendAsync(bite, ServerPackets.Fishing(5, next)).ConfigureAwait(false);
    }

    // ---- Digging -------------------------------------------------------------------------------

    private static bool IsVeinVid(uint vid, out uint ore)
    {
        var i = vid - FirstVeinVid;
        ore = i < DemoPatchData.Veins.Length ? DemoPatchData.Veins[i].Ore : 0;
        return ore != 0;
    }

    /// <summary>A click on a vein: with a pickaxe in hand it is dug; true when the VID is a vein.</summary>
    internal static async Task<bool> TryDigAsync(GameSession s, uint vid)
    {
        if (!IsVeinVid(vid, out var ore)) return false;
        var held = WornWeaponVnum(s);
        if (held is < 29101 or > 29110)
        {
            s.Saw(26, $"refused: no pickaxe for vein {vid}");
            await s.SendAsync(ServerPackets.ChatLine(1, 0, 0, "Kazmak için elinde bir kazma olmalı.")).ConfigureAwait(false);
            return true;
        }
        await StartDigAsync(s, vid, ore).ConfigureAwait(false);
        return true;
    }

    private static async Task DigCommandAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 2 || !uint.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var vein)) return;
        await StartDigAsync(s, vein, IsVeinVid(vein, out var ore) ? ore : Ore).ConfigureAwait(false);
    }

    private static async Task StartDigAsync(GameSession s, uint vein, uint ore)
    {
        var dig = s.State<Dig>();
        var cts = new CancellationTokenSource();
        lock (dig.Gate)
        {
            dig.Running?.Cancel();
            dig.Running = cts;
            dig.Vein = vein;
        }
        s.Saw(26, $"dig {vein}");
        await s.Channel.BroadcastAsync(ServerPackets.DigMotion(s.Vid, vein, DigSwings)).ConfigureAwait(false);
        _ = OreLaterAsync(s, dig, cts, ore);
    }

    private static async Task OreLaterAsync(GameSession s, Dig dig, CancellationTokenSource cts, uint ore)
    {
        try { await Task.Delay(SwingTime * DigSwings, cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        lock (dig.Gate)
        {
            if (dig.Running != cts) return;
            dig.Running = null;
        }
        var got = Change(s, (_, bag) => bag.Add(ore, 1));
        if (got == null) return;
        try { await s.SendAsync(got.Select(i => SetPacket(i)).ToArray()).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>The miner walked: a running dig stops for everyone in view (count 0) and gives nothing.</summary>
    internal static async Task StopDiggingAsync(GameSession s)
    {
        var dig = s.State<Dig>();
        uint vein;
        lock (dig.Gate)
        {
            if (dig.Running == null) return;
            dig.Running.Cancel();
            dig.Running = null;
            vein = dig.Vein;
        }
        await s.Channel.BroadcastAsync(ServerPackets.DigMotion(s.Vid, vein, 0)).ConfigureAwait(false);
    }

    public const uint DemoRod = 27400;
    public const ushort RodCell = Items.Bag.WornBase + 4;

    /// <summary>The baits of the kit with their counts.</summary>
    public static readonly (uint Vnum, short Count)[] KitBaits = [(27800, 10), (27801, 5), (27802, 3)];

    /// <summary>The rod socket value of a bait: 10, 20 and 40 for the three baits, 0 for anything else.</summary>
    public static int BaitSocketValue(uint vnum) => vnum switch { 27800 => 10, 27801 => 20, 27802 => 40, _ => 0 };

    public static bool IsRod(uint vnum) => vnum is >= 27400 and <= 27590;

    private static async Task FishingKitAsync(GameSession s, ChatCommand c)
    {
        var packets = Items.CharacterItems.Change(s, (ch, bag) =>
        {
            var list = new List<byte[]>();
            var worn = bag.At(RodCell);
            if (worn != null && !IsRod(worn.Vnum))
            {
                // The weapon worn before goes into the bag, or stays when there is no room.
                if (bag.FindRoom(Items.DemoCatalog.SizeOf(worn.Vnum)) is not { } room) return list;
                worn.Cell = (ushort)room;
                list.Add(Items.CharacterItems.SetPacket(worn));
                worn = null;
            }
            worn ??= bag.Place(DemoRod, 1, RodCell, new int[6]);
            list.Add(Items.CharacterItems.SetPacket(worn));
            foreach (var (vnum, count) in KitBaits)
                foreach (var placed in bag.Add(vnum, count) ?? new List<StoredItem>()) list.Add(Items.CharacterItems.SetPacket(placed));
            return list;
        });
        packets.Add(ServerPackets.CharacterUpdate(s.Vid, WorldModule.PlayerParts(s)));
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    /// <summary>
    /// A bait used from the bag goes onto the worn rod (its third socket) when the rod carries
    /// none: the packets of the change, or the reason it was refused.
    /// </summary>
    internal static (List<byte[]>? Packets, string Why) FitBait(Items.Bag bag, StoredItem bait)
    {
        var value = BaitSocketValue(bait.Vnum);
        var rod = bag.At(RodCell);
        if (rod == null || !IsRod(rod.Vnum)) return (null, "no rod");
        if (rod.Sockets.Length < 3) rod.Sockets = [.. rod.Sockets, .. new int[3 - rod.Sockets.Length]];
        if (rod.Sockets[2] != 0) return (null, "rod already baited");
        rod.Sockets[2] = value;
        var packets = new List<byte[]> { Items.CharacterItems.SetPacket(rod) };
        bait.Count--;
        if (bait.Count <= 0) { bag.Remove(bait); packets.Add(Items.CharacterItems.EmptyPacket(bait.Cell)); }
        else packets.Add(Items.CharacterItems.SetPacket(bait));
        return (packets, "");
    }

    private static Task EmoteAsync(GameSession s, ChatCommand c) =>
        s.Channel.BroadcastAsync(ServerPackets.ChatLine(5, 0, 0, c.Words[0][1..] + " " + s.Vid.ToString(CultureInfo.InvariantCulture)));
}
