using System.Collections.Concurrent;
using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The demo world (only with <see cref="DevServerOptions.World"/>): around each player who
/// enters, wandering monsters of several races, villagers, a horse, a stone and a portal; every
/// player sees the others on the channel and their relayed moves.
/// </summary>
public sealed class WorldModule : IGameModule
{
    /// <summary>Demo races as the demo catalog names them (wolves, boars, a fox, a bear, a spider, a goblin archer, villagers, stone, horse, a forest wolf and a wild boar).</summary>
    public static readonly (ushort Race, byte Type, int Dx, int Dy)[] Residents =
    [
        (2102, 0, 900, 600), (2102, 0, -800, 900), (2102, 0, 1200, -700),
        (2111, 0, -1100, -600), (2111, 0, 600, 1300),
        (2101, 0, -1500, 200), (2103, 0, 1600, 1500),
        (7001, 1, 350, -250), (7002, 1, -400, -300), (7006, 1, 0, 450),
        (8001, 2, -1800, -1400),
        (20101, 8, 500, 200),
        (1, 3, 2200, 0),
        // Added later than the others, so the earlier residents keep their VIDs.
        (2104, 0, -1300, 1500), (2112, 0, -700, -1900),
        (102, 0, 1900, -1300), (108, 0, -1900, 700),
    ];

    /// <summary>The names the residents carry, by index (the others go by their race's name).</summary>
    public static readonly IReadOnlyDictionary<int, string> ResidentNames = new Dictionary<int, string>
    {
        [7] = "Bekçi Murat", [8] = "Çoban Zeynep", [9] = "İhtiyar Nuri", [11] = "At", [12] = "Kuzey_Geçidi 41",
    };

    /// <summary>The scripted player's name: it carries a staff tag without the server's staff flag.</summary>
    public const string ScriptedPlayerName = "[GM]Vesna";

    /// <summary>The demo horse's vnum, as the demo catalog names it.</summary>
    public const uint DemoHorseVnum = 20101;

    /// <summary>The fire horse, the mount "/ride" gives: above 20109, so it carries its fire ring.</summary>
    public const uint DemoFireHorseVnum = 20110;

    private sealed class PlayerState
    {
        public int X, Y;
        public bool Mounted;
        public bool OnStunSpot, OnPushSpot;
        public long LastStunAt;
        public readonly ConcurrentDictionary<uint, (int X, int Y)> Stones = new();
        public int ScriptStep;
        public (int X, int Y) Scripted;
        public uint FirstVid;
        public (uint Vid, int X, int Y)? Dummy;
        public CancellationTokenSource? Wander;
        public readonly ConcurrentDictionary<uint, (int X, int Y, int HomeX, int HomeY)> Monsters = new();
        /// <summary>Bosses put beside the player: they stand where they were put.</summary>
        public readonly ConcurrentDictionary<uint, (int X, int Y)> Bosses = new();
        /// <summary>Every fightable resident (monsters, stones, the training monster): race and type.</summary>
        public readonly ConcurrentDictionary<uint, (ushort Race, byte Type)> Fightable = new();
        public int EntryX, EntryY;
    }

    // ---- What the combat module reads and changes of a player's world ----------------------

    /// <summary>A fightable resident's race, type and place; false for any other VID.</summary>
    internal static bool TryGetFightable(GameSession s, uint vid, out ushort race, out byte type, out int x, out int y)
    {
        var st = s.State<PlayerState>();
        race = 0; type = 0; x = 0; y = 0;
        if (!st.Fightable.TryGetValue(vid, out var f)) return false;
        (race, type) = f;
        if (st.Monsters.TryGetValue(vid, out var m)) (x, y) = (m.X, m.Y);
        else if (st.Stones.TryGetValue(vid, out var p)) (x, y) = p;
        else if (st.Bosses.TryGetValue(vid, out var b)) (x, y) = b;
        else if (st.Dummy is { } d && d.Vid == vid) (x, y) = (d.X, d.Y);
        return true;
    }

    /// <summary>The fightable residents of a player's world, for the monsters' own strikes.</summary>
    internal static IEnumerable<uint> Fightables(GameSession s) => s.State<PlayerState>().Fightable.Keys;

    /// <summary>A killed resident leaves the world: it stops wandering and is no target any more.</summary>
    internal static void RemoveFightable(GameSession s, uint vid)
    {
        var st = s.State<PlayerState>();
        st.Fightable.TryRemove(vid, out _);
        st.Monsters.TryRemove(vid, out _);
        st.Stones.TryRemove(vid, out _);
        st.Bosses.TryRemove(vid, out _);
        if (st.Dummy is { } d && d.Vid == vid) st.Dummy = null;
    }

    /// <summary>A boss that stands beside the player: fightable, but it neither wanders nor comes back once dead.</summary>
    internal static void AddBoss(GameSession s, uint vid, ushort race, int x, int y)
    {
        var st = s.State<PlayerState>();
        st.Bosses[vid] = (x, y);
        st.Fightable[vid] = (race, 0);
    }

    internal static bool IsBoss(GameSession s, uint vid) => s.State<PlayerState>().Bosses.ContainsKey(vid);

    /// <summary>The VID of the wandering monster nearest the player, or null when none wanders.</summary>
    internal static uint? NearestResident(GameSession s)
    {
        var st = s.State<PlayerState>();
        uint? best = null;
        var bestD = long.MaxValue;
        foreach (var (vid, m) in st.Monsters)
        {
            long dx = m.X - st.X, dy = m.Y - st.Y;
            if (dx * dx + dy * dy < bestD) { bestD = dx * dx + dy * dy; best = vid; }
        }
        return best;
    }

    /// <summary>A resident comes back at its home under a new VID.</summary>
    internal static void AddFightable(GameSession s, uint vid, ushort race, byte type, int x, int y)
    {
        var st = s.State<PlayerState>();
        st.Fightable[vid] = (race, type);
        if (type == 2) st.Stones[vid] = (x, y);
        else st.Monsters[vid] = (x, y, x, y);
    }

    /// <summary>A player's place in server units, and where the player entered (the village square's middle).</summary>
    internal static (int X, int Y) PlayerPosition(GameSession s) { var st = s.State<PlayerState>(); return (st.X, st.Y); }
    internal static (int X, int Y) EntryPosition(GameSession s) { var st = s.State<PlayerState>(); return (st.EntryX, st.EntryY); }

    /// <summary>The first VID of a player's residents (the others follow it).</summary>
    internal static uint FirstResidentVid(GameSession s) => s.State<PlayerState>().FirstVid;

    public void Register(GameHandlerTable table)
    {
        table.OnEnteredGame(EnteredAsync);
        table.OnLeftGame(LeftAsync);
        table.Command("/crowd", CrowdAsync);
        table.Packet(ClientHeaders.Move, MoveAsync);
        table.Packet(ClientHeaders.SyncPosition, SyncPositionsAsync);
        table.Command("/ah_radar", RadarAsync);
        table.Command("/ride", RideAsync);
    }

    private static async Task EnteredAsync(GameSession s)
    {
        if (!s.Host.Options.World) return;
        var st = s.State<PlayerState>();
        var c = s.AccountRecord.Slots[s.SelectedSlot];
        st.X = c?.X ?? 0; st.Y = c?.Y ?? 0;
        st.EntryX = st.X; st.EntryY = st.Y;
        // Each player's residents have their own VIDs, far from the players' (1000 + id).
        st.FirstVid = 100_000u + (s.Vid % 1000u) * 100u;
        var packets = new List<byte[]>();
        for (var i = 0; i < Residents.Length; i++)
        {
            var (race, type, dx, dy) = Residents[i];
            var vid = st.FirstVid + (uint)i;
            int x = st.X + dx, y = st.Y + dy;
            packets.Add(ServerPackets.CharacterAddFull(vid, type, race, x, y, (i * 45) % 360));
            if (type is 1 or 3 or 8) packets.Add(ServerPackets.CharacterAdditionalInfo(vid, ResidentNames.GetValueOrDefault(i, "Köylü"), new ushort[6], 0, 0, 1));
            if (type == 0) st.Monsters[vid] = (x, y, x, y);
            if (type == 2) st.Stones[vid] = (x, y);
            if (type is 0 or 2) st.Fightable[vid] = (race, type);
        }
        if (s.Host.Options.ScriptedPlayer)
        {
            st.Scripted = (st.X + 500, st.Y - 500);
            packets.Add(ServerPackets.CharacterAddFull(ScriptedVid(st), 6, 0, st.Scripted.X, st.Scripted.Y, 0));
            packets.Add(ServerPackets.CharacterAdditionalInfo(ScriptedVid(st), ScriptedPlayerName, new ushort[] { 0, DemoWeaponFor(0), 0, 0, 0, 0 }, 3, 0, 35));
            packets.Add(ServerPackets.CharacterUpdate(ScriptedVid(st), new ushort[] { 0, DemoWeaponFor(0), 0, 0, 0, 0 }, level: 35));
        }
        foreach (var other in s.Channel.Sessions)
        {
            if (other == s || !other.InGame) continue;
            var o = other.State<PlayerState>();
            packets.Add(PlayerAdd(other, o));
            packets.Add(PlayerInfo(other));
            try { await other.SendAsync(PlayerAdd(s, st), PlayerInfo(s)).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        if (s.Host.Options.ScriptedPlayer)
        {
            // A staff member with the server's staff flag, holding a sword with its blade aura on.
            var staff = StaffVid(st);
            var parts = new ushort[] { 0, StaffWeapon, 0, 0, 0, 0 };
            packets.Add(ServerPackets.CharacterAddFull(staff, 6, 0, st.X + StaffOffset.Dx, st.Y + StaffOffset.Dy, 200, affectWord0: StaffAffects));
            packets.Add(ServerPackets.CharacterAdditionalInfo(staff, StaffPlayerName, parts, 3, 0, 60));
            packets.Add(ServerPackets.CharacterUpdate(staff, parts, level: 60, affectWord0: StaffAffects));
        }
        if (s.Host.Options.TrainingDummy)
        {
            var dummy = st.FirstVid + (uint)Residents.Length;
            packets.Add(ServerPackets.CharacterAddFull(dummy, 0, TrainingDummyRace, st.X + TrainingDummyOffset.Dx, st.Y + TrainingDummyOffset.Dy, 180));
            st.Dummy = (dummy, st.X + TrainingDummyOffset.Dx, st.Y + TrainingDummyOffset.Dy);
            st.Fightable[dummy] = (TrainingDummyRace, 0);
        }
        packets.Add(ServerPackets.CharacterUpdate(s.Vid, PlayerParts(s)));
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
        st.Wander = new CancellationTokenSource();
        _ = WanderAsync(s, st, st.Wander.Token);
        _ = ScriptedPlayerAsync(s, st, st.Wander.Token);
    }

    /// <summary>The staff player's name, its sword and where it stands from the player's entry (server units).</summary>
    public const string StaffPlayerName = "[GM]Ilgaz";
    public const ushort StaffWeapon = 1109;
    public static readonly (int Dx, int Dy) StaffOffset = (-350, 350);

    /// <summary>The staff player's affect word: the staff flag (bit 0) and the blade aura (bit 17).</summary>
    public const uint StaffAffects = 1u | (1u << 17);

    public static uint StaffVid(GameSession s) => s.State<PlayerState>().FirstVid + 91;

    private static uint StaffVid(PlayerState st) => st.FirstVid + 91;

    /// <summary>The scripted player's refined gear: a +9 sword with two sockets and the +9 blue steel armour with three.</summary>
    public const ushort ScriptedWeapon = 1709, ScriptedArmour = 12019;

    /// <summary>The blade aura bit of a player's first affect word (warriors only).</summary>
    public const uint BladeAuraBit = 1u << 17;

    /// <summary>VID of the scripted player each real player sees.</summary>
    public static uint ScriptedVid(GameSession s) => 90_000u + s.Vid % 1000u;

    public const string ScriptedName = "Yıldız";

    /// <summary>
    /// A player run by the server, seen by each real player: it runs a loop around them, attacks,
    /// swaps its weapon (refreshed in place) and its armour (another body), rides a horse, leaves
    /// and comes back. One step of its script every interval.
    /// </summary>
    private static async Task ScriptedPlayerAsync(GameSession s, PlayerState st, CancellationToken ct)
    {
        var vid = ScriptedVid(s);
        int cx = st.X, cy = st.Y;
        const int radius = 700;
        ushort armour = ScriptedArmour, weapon = ScriptedWeapon;
        uint mount = 0, blade = 0;
        var bladeSince = Velmora.Engine.Core.SystemClock.Timestamp;
        byte[] Info() => ServerPackets.CharacterAdditionalInfo(vid, ScriptedName, new ushort[] { armour, weapon, 0, 1, 0, 0 }, 3, 1, 24, mount: mount);
        byte[] Update() => ServerPackets.CharacterUpdate(vid, new ushort[] { armour, weapon, 0, 1, 0, 0 }, level: 24, guild: 1, mount: mount, affectWord0: blade);
        try
        {
            await s.SendAsync(ServerPackets.CharacterAddFull(vid, 6, 4, cx + radius, cy, 0), Info()).ConfigureAwait(false);
            var interval = TimeSpan.FromSeconds(Math.Max(0.05, s.Host.Options.WanderIntervalSeconds));
            for (var step = 0; !ct.IsCancellationRequested && !s.Connection.Closed; step++)
            {
                await Task.Delay(interval, ct).ConfigureAwait(false);
                var angle = step * Math.PI / 8;
                int x = cx + (int)(radius * Math.Cos(angle)), y = cy + (int)(radius * Math.Sin(angle));
                var rot = (byte)(((int)Math.Round((angle * 180 / Math.PI + 90) / 5) % 72 + 72) % 72);
                var packets = new List<byte[]> { ServerPackets.Move(vid, 1, 0, rot, x, y, 0, (uint)interval.TotalMilliseconds) };
                // The blade aura comes and goes on its own time.
                if (Velmora.Engine.Core.SystemClock.SecondsSince(bladeSince) >= s.Host.Options.BladeToggleSeconds)
                {
                    bladeSince = Velmora.Engine.Core.SystemClock.Timestamp;
                    blade ^= BladeAuraBit;
                    packets.Add(Update());
                }
                switch (step % 32)
                {
                    case 4: packets.Add(ServerPackets.Move(vid, 3, 0, rot, x, y, 0, 0)); break;             // an attack
                    case 8: weapon = weapon == ScriptedWeapon ? (ushort)1600 : ScriptedWeapon; packets.Add(Update()); break;   // weapon swap
                    case 12: armour = armour == ScriptedArmour ? (ushort)12055 : ScriptedArmour; packets.Add(Update()); break;   // another body
                    case 16: mount = 20101; packets.Add(Update()); break;
                    case 22: mount = 0; packets.Add(Update()); break;
                    case 26: packets.Add(ServerPackets.CharacterDelete(vid)); break;                           // leaves...
                    case 28: packets.Add(ServerPackets.CharacterAddFull(vid, 6, 4, x, y, 0)); packets.Add(Info()); break;   // ...and returns
                }
                if (step % 32 is 26 or 27) packets.RemoveAt(0);   // no moves while away
                await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    /// <summary>"/crowd N": N more wandering monsters around the player (at most 500), for crowded-map checks.</summary>
    private static async Task CrowdAsync(GameSession s, ChatCommand c)
    {
        if (!s.Host.Options.World) return;
        var n = c.Words.Count > 1 && int.TryParse(c.Words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, 0, 500) : 100;
        var st = s.State<PlayerState>();
        var rnd = new Random(n);
        var packets = new List<byte[]>();
        var first = st.FirstVid + 1000u;
        for (var i = 0; i < n; i++)
        {
            var vid = first + (uint)i;
            int x = st.X + rnd.Next(-4000, 4001), y = st.Y + rnd.Next(-4000, 4001);
            var race = (ushort)(2101 + rnd.Next(0, 12));
            packets.Add(ServerPackets.CharacterAddFull(vid, 0, race, x, y, rnd.Next(0, 360)));
            st.Monsters[vid] = (x, y, x, y);
            st.Fightable[vid] = (race, 0);
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
        await s.SendAsync(ServerPackets.ChatLine(1, 0, 0, string.Create(CultureInfo.InvariantCulture, $"{n} yaratık çevrende dolaşıyor."))).ConfigureAwait(false);
    }

    /// <summary>A player who leaves stops its monsters and vanishes from the others' worlds.</summary>
    private static async Task LeftAsync(GameSession s)
    {
        if (!s.Host.Options.World) return;
        s.State<PlayerState>().Wander?.Cancel();
        var gone = ServerPackets.CharacterDelete(s.Vid);
        foreach (var other in s.Channel.Sessions)
        {
            if (other == s || !other.InGame) continue;
            try { await other.SendAsync(gone).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    private static byte[] PlayerAdd(GameSession s, PlayerState st) =>
        ServerPackets.CharacterAddFull(s.Vid, 6, (ushort)(s.AccountRecord.Slots[s.SelectedSlot]?.Job ?? 0), st.X, st.Y, 0);

    private static byte[] PlayerInfo(GameSession s) =>
        ServerPackets.CharacterAdditionalInfo(s.Vid, s.CharacterName, new ushort[6], s.AccountRecord.Empire, 0, 1);

    private static uint ScriptedVid(PlayerState st) => st.FirstVid + 90;

    /// <summary>The server clock the moves are timed by, ms since the machine started (as the handshake gives it).</summary>
    private static uint ServerTime() => (uint)Velmora.Engine.Core.SystemClock.MillisecondsSinceBoot;

    private static byte Rot(int dx, int dy) => (byte)(((int)Math.Round(Math.Atan2(dx, dy) * 180 / Math.PI / 5) % 72 + 72) % 72);

    /// <summary>
    /// Every interval: monsters within 3 m of the player attack it (function 3) or now and then use
    /// a skill (4); the others take a timed step within 6 m of home (function 1, duration, server
    /// time). The scripted player walks and runs, chains combos 14 to 17 and mounts its horse.
    /// </summary>
    private static async Task WanderAsync(GameSession s, PlayerState st, CancellationToken ct)
    {
        var rnd = new Random((int)s.Vid);
        var interval = TimeSpan.FromSeconds(Math.Max(0.05, s.Host.Options.WanderIntervalSeconds));
        try
        {
            while (!ct.IsCancellationRequested && !s.Connection.Closed)
            {
                await Task.Delay(interval, ct).ConfigureAwait(false);
                if (!s.InGame) continue;
                var moves = new List<byte[]>();
                var now = ServerTime();
                foreach (var (vid, m) in st.Monsters)
                {
                    long dx = st.X - m.X, dy = st.Y - m.Y;
                    if (dx * dx + dy * dy <= 300L * 300L)
                    {
                        var rot = Rot((int)dx, (int)dy);
                        moves.Add(rnd.Next(4) == 0 ? ServerPackets.Move(vid, 4, (byte)rnd.Next(3), rot, m.X, m.Y, now, 0) : ServerPackets.Move(vid, 3, 0, rot, m.X, m.Y, now, 0));
                        continue;
                    }
                    if (rnd.Next(3) != 0) continue;
                    var nx = Math.Clamp(m.X + rnd.Next(-250, 251), m.HomeX - 600, m.HomeX + 600);
                    var ny = Math.Clamp(m.Y + rnd.Next(-250, 251), m.HomeY - 600, m.HomeY + 600);
                    // A monster killed meanwhile stays gone.
                    if (!st.Monsters.TryUpdate(vid, (nx, ny, m.HomeX, m.HomeY), m)) continue;
                    moves.Add(ServerPackets.Move(vid, 1, 0, Rot(nx - m.X, ny - m.Y), nx, ny, now, 900));
                }
                if (s.Host.Options.ScriptedPlayer) ScriptedStep(st, moves, now);
                if (moves.Count == 0) continue;
                var jitter = s.Host.Options.MoveJitterMs;
                if (jitter <= 0) await s.SendAsync(moves.ToArray()).ConfigureAwait(false);
                else foreach (var packet in moves) _ = SendLateAsync(s, packet, rnd.Next(Math.Min(jitter, 200) + 1), ct);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    /// <summary>Pushed positions: noted as "count vid,x,y ..." so tests see each batch.</summary>
    private static Task SyncPositionAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGSyncPosition", p.Payload);
        var elements = (object?[])v["Elements"]!;
        var parts = elements.Cast<IReadOnlyDictionary<string, object?>>().Select(e => string.Create(CultureInfo.InvariantCulture, $"{e["dwVID"]},{e["lX"]},{e["lY"]}"));
        s.Saw(ClientHeaders.SyncPosition, elements.Length.ToString(CultureInfo.InvariantCulture) + " " + string.Join(' ', parts));
        return Task.CompletedTask;
    }

    /// <summary>The scripted player's script: walk, run, a combo chain, mount, ride, dismount.</summary>
    private static void ScriptedStep(PlayerState st, List<byte[]> moves, uint now)
    {
        var vid = ScriptedVid(st);
        var parts = new ushort[] { 0, DemoWeaponFor(0), 0, 0, 0, 0 };
        var step = st.ScriptStep++ % 8;
        var (x, y) = st.Scripted;
        switch (step)
        {
            case 0: case 1: case 5: case 6:
                // Walk (600 units in 1.6 s) or run (600 in 0.8 s) back and forth.
                var dx = step is 0 or 5 ? 600 : -600;
                moves.Add(ServerPackets.Move(vid, 1, 0, Rot(dx, 0), x + dx, y, now, step is 0 or 1 ? 1600u : 800u));
                st.Scripted = (x + dx, y);
                break;
            case 2:
                // A combo chain 14..17, a step a quarter second apart.
                for (byte arg = 14; arg <= 17; arg++)
                    moves.Add(ServerPackets.Move(vid, 3, arg, 18, x, y, now + (uint)(arg - 14) * 250u, 0));
                break;
            case 3:
                moves.Add(ServerPackets.CharacterUpdate(vid, parts, level: 35, mount: DemoFireHorseVnum));
                break;
            case 4:
                moves.Add(ServerPackets.Move(vid, 1, 0, Rot(0, 700), x, y + 700, now, 1000));
                st.Scripted = (x, y + 700);
                break;
            case 7:
                moves.Add(ServerPackets.Move(vid, 1, 0, Rot(0, -700), x, y - 700, now, 1000));
                st.Scripted = (x, y - 700);
                moves.Add(ServerPackets.CharacterUpdate(vid, parts, level: 35));
                break;
        }
    }

    private static async Task SendLateAsync(GameSession s, byte[] packet, int delayMs, CancellationToken ct)
    {
        try
        {
            await Task.Delay(delayMs, ct).ConfigureAwait(false);
            if (!s.Connection.Closed) await s.SendAsync(packet).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    /// <summary>Pushed monsters: the client's new places are taken as theirs (and their new homes).</summary>
    private static Task SyncPositionsAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGSyncPosition", p.Payload);
        var st = s.State<PlayerState>();
        if (v["Elements"] is object?[] list)
            foreach (var el in list)
            {
                if (el is not IReadOnlyDictionary<string, object?> e) continue;
                var vid = Convert.ToUInt32(e["dwVID"], CultureInfo.InvariantCulture);
                var x = Convert.ToInt32(e["lX"], CultureInfo.InvariantCulture);
                var y = Convert.ToInt32(e["lY"], CultureInfo.InvariantCulture);
                if (st.Monsters.ContainsKey(vid)) st.Monsters[vid] = (x, y, x, y);
            }
        return SyncPositionAsync(s, p);
    }

    /// <summary>"/ah_radar D S": the monsters (and stones when S is 1) within D server units, as "ah_mobs" and their VIDs, or "0".</summary>
    private static Task RadarAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count < 2 || !int.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var dist)) return Task.CompletedTask;
        var stones = c.Words.Count > 2 && c.Words[2] == "1";
        var st = s.State<PlayerState>();
        var near = new List<uint>();
        bool Within(int x, int y) => (long)(x - st.X) * (x - st.X) + (long)(y - st.Y) * (y - st.Y) <= (long)dist * dist;
        foreach (var (vid, m) in st.Monsters) if (Within(m.X, m.Y)) near.Add(vid);
        if (stones) foreach (var (vid, p) in st.Stones) if (Within(p.X, p.Y)) near.Add(vid);
        near.Sort();
        var list = near.Count == 0 ? "0" : string.Join(",", near.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        return s.SendAsync(ServerPackets.ChatLine(5, 0, 0, "ah_mobs " + list));
    }

    /// <summary>"/ride": the character mounts the demo horse, or gets off it.</summary>
    private static Task RideAsync(GameSession s, ChatCommand c)
    {
        var st = s.State<PlayerState>();
        st.Mounted = !st.Mounted;
        return s.SendAsync(ServerPackets.CharacterUpdate(s.Vid, PlayerParts(s), mount: st.Mounted ? DemoFireHorseVnum : 0));
    }

    /// <summary>Gets the character off the demo horse; false when it was not riding.</summary>
    internal static async Task<bool> DismountAsync(GameSession s)
    {
        var st = s.State<PlayerState>();
        if (!st.Mounted) return false;
        st.Mounted = false;
        await s.SendAsync(ServerPackets.CharacterUpdate(s.Vid, PlayerParts(s))).ConfigureAwait(false);
        return true;
    }

    /// <summary>A player's move: kept as its position and relayed to every other player in the game.</summary>
    private static async Task MoveAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGMove", p.Payload);
        var func = Convert.ToByte(v["bFunc"], CultureInfo.InvariantCulture);
        var arg = Convert.ToByte(v["bArg"], CultureInfo.InvariantCulture);
        var rot = Convert.ToByte(v["bRot"], CultureInfo.InvariantCulture);
        var x = Convert.ToInt32(v["lX"], CultureInfo.InvariantCulture);
        var y = Convert.ToInt32(v["lY"], CultureInfo.InvariantCulture);
        s.Saw(ClientHeaders.Move, string.Create(CultureInfo.InvariantCulture, $"{func} {x} {y}"));
        if (func == 1) await GatheringModule.StopDiggingAsync(s).ConfigureAwait(false);
        var st = s.State<PlayerState>();
        var (fromX, fromY) = (st.X, st.Y);
        st.X = x; st.Y = y;
        await SpotsAsync(s, st, fromX, fromY).ConfigureAwait(false);
        var relay = ServerPackets.Move(s.Vid, func, arg, rot, x, y, 0, 300);
        foreach (var other in s.Channel.Sessions)
        {
            if (other == s || !other.InGame) continue;
            try { await other.SendAsync(relay).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>The training monster: a wolf that never wanders, 10 m north and 6 m east of the player (ahead of a new character, clear of the villagers).</summary>
    public const ushort TrainingDummyRace = 2102;
    public static readonly (int Dx, int Dy) TrainingDummyOffset = (600, 1000);

    /// <summary>The demo weapon of each class: sword, dagger, sword, bell (demo catalog vnums).</summary>
    public static ushort DemoWeaponFor(byte job) => (job % 4) switch { 1 => 1200, 3 => 1400, _ => 1100 };

    /// <summary>A player's six parts as the character packets carry them: armour, weapon, -, hair, -, -.</summary>
    internal static ushort[] PlayerParts(GameSession s)
    {
        var c = s.AccountRecord.Slots[s.SelectedSlot];
        // A worn weapon (a fishing rod, say) shows; without one the class's demo weapon does.
        var worn = c?.Items?.FirstOrDefault(i => i.Window == 1 && i.Cell == Items.Bag.WornBase + 4)?.Vnum;
        var weapon = worn is > 0 and <= ushort.MaxValue ? (ushort)worn.Value : DemoWeaponFor(c?.Job ?? 0);
        return new ushort[] { c?.MainPart ?? 0, weapon, 0, c?.HairPart ?? 0, 0, 0 };
    }

    /// <summary>A spot catches a player stepping onto it (within this many server units).</summary>
    public const int SpotRadius = 150;

    /// <summary>
    /// The demo's trial spots: stepping onto the stun spot stuns the character for 2 s (affect bit
    /// 5); stepping onto the push spot knocks it back along its way by the push distance.
    /// </summary>
    private static async Task SpotsAsync(GameSession s, PlayerState st, int fromX, int fromY)
    {
        var o = s.Host.Options;
        if (o.StunSpot is { } stun)
        {
            var on = Near(st.X, st.Y, stun);
            // Once stunned, the player has a while to walk off: a stop just outside the edge and a
            // step back in must not stun again and again.
            if (on && !st.OnStunSpot && (st.LastStunAt == 0 || Velmora.Engine.Core.SystemClock.SecondsSince(st.LastStunAt) > 6))
            {
                st.LastStunAt = Velmora.Engine.Core.SystemClock.Timestamp;
                await s.SendAsync(ServerPackets.CharacterUpdate(s.Vid, PlayerParts(s), affectWord0: 1u << 5)).ConfigureAwait(false);
                _ = ClearStunAsync(s);
            }
            st.OnStunSpot = on;
        }
        if (o.PushSpot is { } push)
        {
            var on = Near(st.X, st.Y, push);
            if (on && !st.OnPushSpot)
            {
                double dx = st.X - fromX, dy = st.Y - fromY;
                var len = Math.Sqrt(dx * dx + dy * dy);
                if (len < 1) { dx = 0; dy = -1; len = 1; }
                var bx = st.X - (int)Math.Round(dx / len * o.PushDistance);
                var by = st.Y - (int)Math.Round(dy / len * o.PushDistance);
                st.X = bx; st.Y = by;
                await s.SendAsync(ServerPackets.SyncPositions(new[] { (s.Vid, bx, by) })).ConfigureAwait(false);
            }
            st.OnPushSpot = Near(st.X, st.Y, push);
        }
    }

    private static bool Near(int x, int y, (int X, int Y) spot) => (long)(x - spot.X) * (x - spot.X) + (long)(y - spot.Y) * (y - spot.Y) <= (long)SpotRadius * SpotRadius;

    private static async Task ClearStunAsync(GameSession s)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            if (!s.Connection.Closed) await s.SendAsync(ServerPackets.CharacterUpdate(s.Vid, PlayerParts(s))).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
