using System.Collections.Concurrent;
using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Effects on request, for looking at them: "/boss 2493" or "/boss 2591" puts that boss beside the
/// player (it turns to him, strikes with its normal and special motions while he is near, and
/// dies like the other residents, without coming back); "/fx se N" sends special effect N at the
/// player, "/fx file NAME" the server-named effect NAME, "/fx fly N" a fly of type N from the
/// nearest resident to him. Anything else answers with the command's usage line.
/// </summary>
public sealed class EffectsModule : IGameModule
{
    /// <summary>The demo catalog's bosses.</summary>
    public static readonly ushort[] BossRaces = [2493, 2591];

    public const string BossUsage = "Kullanım: /boss 2493 veya /boss 2591";
    public const string FxUsage = "Kullanım: /fx se N, /fx file AD veya /fx fly N";

    /// <summary>How far beside the player a boss stands (server units) and how near he must be for it to strike.</summary>
    public const int BossDistance = 250, BossReach = 900;

    private sealed class State
    {
        public readonly ConcurrentDictionary<uint, CancellationTokenSource> Bosses = new();
        public int Spawned;
    }

    public void Register(GameHandlerTable table)
    {
        table.Command("/boss", BossAsync);
        table.Command("/fx", FxAsync);
        table.OnLeftGame(s =>
        {
            foreach (var cts in s.State<State>().Bosses.Values) cts.Cancel();
            return Task.CompletedTask;
        });
    }

    private static Task Usage(GameSession s, string line) => s.SendAsync(ServerPackets.ChatLine(1, 0, 0, line));

    private static async Task BossAsync(GameSession s, ChatCommand c)
    {
        if (!s.Host.Options.World) return;
        if (c.Words.Count != 2 || !ushort.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var race) || !BossRaces.Contains(race))
        {
            await Usage(s, BossUsage).ConfigureAwait(false);
            return;
        }
        var st = s.State<State>();
        var vid = WorldModule.FirstResidentVid(s) + 3000u + (uint)Interlocked.Increment(ref st.Spawned);
        var (px, py) = WorldModule.PlayerPosition(s);
        int x = px + BossDistance, y = py;
        WorldModule.AddBoss(s, vid, race, x, y);
        var cts = new CancellationTokenSource();
        st.Bosses[vid] = cts;
        await s.SendAsync(ServerPackets.CharacterAddFull(vid, 0, race, x, y, 270, attackSpeed: 100),
            ServerPackets.ChatLine(1, 0, 0, string.Create(CultureInfo.InvariantCulture, $"{race} numaralı patron yanında belirdi."))).ConfigureAwait(false);
        _ = BossLoopAsync(s, vid, x, y, cts.Token);
    }

    /// <summary>
    /// The boss's script while it lives and the player is near: turn to him and strike, a normal
    /// motion, then the first special, a normal one again, then the second special, one every few seconds.
    /// </summary>
    private static async Task BossLoopAsync(GameSession s, uint vid, int x, int y, CancellationToken ct)
    {
        var interval = TimeSpan.FromSeconds(Math.Max(0.2, s.Host.Options.BossIntervalSeconds));
        try
        {
            for (var step = 0; !ct.IsCancellationRequested && !s.Connection.Closed; step++)
            {
                await Task.Delay(interval, ct).ConfigureAwait(false);
                if (!WorldModule.IsBoss(s, vid)) break;
                if (!s.InGame || CombatModule.IsDeadResident(s, vid)) continue;
                var (px, py) = WorldModule.PlayerPosition(s);
                if (!CombatModule.Within((px, py), (x, y), BossReach)) continue;
                var rot = (byte)(((int)Math.Round(Math.Atan2(px - x, py - y) * 180 / Math.PI / 5) % 72 + 72) % 72);
                var move = (step % 4) switch
                {
                    1 => ServerPackets.Move(vid, 4, 0, rot, x, y, 0, 0),
                    3 => ServerPackets.Move(vid, 4, 1, rot, x, y, 0, 0),
                    _ => ServerPackets.Move(vid, 3, 0, rot, x, y, 0, 0),
                };
                await s.SendAsync(ServerPackets.FlyTargeting(vid, s.Vid), move).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        finally { s.State<State>().Bosses.TryRemove(vid, out _); }
    }

    private static async Task FxAsync(GameSession s, ChatCommand c)
    {
        var what = c.Words.Count >= 3 ? c.Words[1].ToLowerInvariant() : "";
        var number = c.Words.Count == 3 && byte.TryParse(c.Words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : (byte?)null;
        switch (what)
        {
            case "se" when number is { } type:
                await s.SendAsync(ServerPackets.SpecialEffect(type, s.Vid)).ConfigureAwait(false);
                return;
            case "file" when c.Words.Count == 3 && c.Words[2].Length <= 127:
                await s.SendAsync(ServerPackets.SpecificEffect(s.Vid, c.Words[2])).ConfigureAwait(false);
                return;
            case "fly" when number is { } fly:
                var from = WorldModule.NearestResident(s) ?? WorldModule.FirstResidentVid(s);
                await s.SendAsync(ServerPackets.CreateFly(fly, from, s.Vid)).ConfigureAwait(false);
                return;
            default:
                await Usage(s, FxUsage).ConfigureAwait(false);
                return;
        }
    }
}
