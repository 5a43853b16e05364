using System.Globalization;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Fishing, digging and emotes. A cast (82) puts the line in the water for everyone in view; a fish
/// bites a few seconds later; a pull within the bite window catches it, an earlier pull stops, a
/// later one loses the fish. "/dig VEIN" plays five swings and gives an ore; emote commands come
/// back to everyone as "word VID". "/fishing_kit" makes the character a fisher: rod 27400 worn and
/// the three baits in the bag; using a bait fits it into the rod's third socket.
/// </summary>
internal sealed class GatheringModule : IGameModule
{
    public const byte FishingHeader = 82;
    public const uint CaughtFish = 27803, Ore = 50601;

    /// <summary>When the fish bites after a cast, and how long a pull catches it (tests shorten them).</summary>
    public static Func<TimeSpan> BiteDelay { get; set; } = () => TimeSpan.FromSeconds(2 + Random.Shared.NextDouble() * 4);
    public static TimeSpan PullWindow { get; set; } = TimeSpan.FromSeconds(1.5);

    private static readonly string[] EmoteCommands =
    {
        "clap", "cheer1", "cheer2", "congratulation", "forgive", "angry", "kiss", "sad", "shy",
        "dance1", "dance2", "dance3", "dance4", "dance5", "dance6", "slap", "joy", "banter", "french_kiss", "attractive",
    };

    private sealed class Line
    {
        public readonly object Gate = new();
        public bool Cast;
        public DateTime BiteAt = DateTime.MaxValue;
        public int Generation;
    }

    public void Register(GameHandlerTable table)
    {
        table.Packet(FishingHeader, FishingAsync);
        table.Command("/dig", DigAsync);
        table.Command("/fishing_kit", FishingKitAsync);
        foreach (var e in EmoteCommands) table.Command("/" + e, EmoteAsync);
    }

    private static async Task FishingAsync(GameSession s, ClientPacket p)
    {
        var dir = Convert.ToByte(ClientLayouts.Decode("TPacketCGFishing", p.Payload)["dir"], CultureInfo.InvariantCulture);
        s.Saw(FishingHeader, dir.ToString(CultureInfo.InvariantCulture));
        var line = s.State<Line>();
        byte[][] answer;
        int generation;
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
                answer = now < line.BiteAt
                    ? new[] { ServerPackets.Fishing(1, s.Vid, dir) }
                    : now <= line.BiteAt + PullWindow
                        ? new[] { ServerPackets.Fishing(3, s.Vid, dir), ServerPackets.Fishing(5, CaughtFish) }
                        : new[] { ServerPackets.Fishing(4, s.Vid, dir) };
            }
        }
        // Fishing states of the fisher are seen by everyone in view; what is caught only by the fisher.
        await s.Channel.BroadcastAsync(answer[0]).ConfigureAwait(false);
        if (answer.Length > 1) await s.SendAsync(answer[1]).ConfigureAwait(false);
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
        await s.Channel.BroadcastAsync(ServerPackets.Fishing(2, s.Vid)).ConfigureAwait(false);
        await s.SendAsync(ServerPackets.Fishing(5, CaughtFish)).ConfigureAwait(false);
    }

    private static async Task DigAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 2 || !uint.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var vein)) return;
        await s.Channel.BroadcastAsync(ServerPackets.DigMotion(s.Vid, vein, 5)).ConfigureAwait(false);
        await s.SendAsync(ServerPackets.ItemSet(1, 100, Ore)).ConfigureAwait(false);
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
