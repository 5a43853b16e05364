using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Fishing, digging and emotes. A cast (82) puts the line in the water for everyone in view; a fish
/// bites a few seconds later; a pull within the bite window catches it, an earlier pull stops, a
/// later one loses the fish. "/dig VEIN" plays five swings and gives an ore; emote commands come
/// back to everyone as "word VID".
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

    private static Task EmoteAsync(GameSession s, ChatCommand c) =>
        s.Channel.BroadcastAsync(ServerPackets.ChatLine(5, 0, 0, c.Words[0][1..] + " " + s.Vid.ToString(CultureInfo.InvariantCulture)));
}
