using System.Globalization;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// What the character panels show and send: "/stat ht|iq|st|dx" spends a status point and
/// answers with the points; "/etkiler" puts a set of affects on the character (a 90 s buff, a
/// two-hour one, an endless one, a poison and a hidden type); using the automatic potion switches
/// it on or off and a timed item gives its affect for a while; two dungeon timers on entering.
/// </summary>
internal sealed class PanelsModule : IGameModule
{
    public const uint AutoHpPotion = 72723;

    /// <summary>The automatic potion's sockets: switched on, 2 000 used of 10 000.</summary>
    public static readonly int[] AutoPotionSockets = [1, 2_000, 10_000, 0, 0, 0];

    public const string NoStatPointsLine = "Dağıtılacak statü puanın kalmadı.";

    /// <summary>A timed item's affect: type, the point it raises, by how much and for how long.</summary>
    public static readonly IReadOnlyDictionary<uint, (uint Type, byte ApplyOn, int Value, int Seconds)> TimedItems = new Dictionary<uint, (uint, byte, int, int)>
    {
        [71027] = (510, 53, 30, 600),
        [50821] = (512, 1, 1_000, 600),
        [27102] = (531, 7, 10, 180),
    };

    /// <summary>"/etkiler": type, point, value, seconds (0 endless).</summary>
    public static readonly (uint Type, byte ApplyOn, int Value, int Seconds)[] DemoAffects =
    [
        (3, 17, 15, 90),          // a skill buff of a minute and a half
        (510, 53, 50, 7200),      // two hours
        (516, 1, 500, 0),         // endless
        (209, 0, 0, 30),          // poison
        (1001, 0, 0, 0),          // an internal type no chip shows
    ];

    /// <summary>Dungeon timers given on entering: dungeon index and seconds left.</summary>
    public static readonly (int Dungeon, int Seconds)[] EnteringTimers = [(1, 125), (5, 3725)];

    public void Register(GameHandlerTable table)
    {
        table.Command("/stat", StatAsync);
        table.Command("/etkiler", AffectsAsync);
        table.OnEnteredGame(EnteredAsync);
    }

    public static int[]? StartSockets(uint vnum) => vnum == AutoHpPotion ? AutoPotionSockets : null;

    private static async Task EnteredAsync(GameSession s)
    {
        var now = s.Host.UnixSeconds();
        var lines = EnteringTimers.Select(t => ServerPackets.ChatLine(5, 0, 0, string.Create(CultureInfo.InvariantCulture, $"takipinfo {t.Dungeon} {now + t.Seconds}"))).ToArray();
        await s.SendAsync(lines).ConfigureAwait(false);
    }

    /// <summary>"/stat X": one point from the free ones onto X, then the whole table; none left: an information line.</summary>
    private static async Task StatAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 2) return;
        var hero = s.State<HeroState>();
        bool spent;
        lock (hero.Gate)
        {
            spent = hero.StatPoints > 0;
            if (spent)
            {
                switch (c.Words[1])
                {
                    case "ht" when hero.Ht < byte.MaxValue: hero.Ht++; break;
                    case "iq" when hero.Iq < byte.MaxValue: hero.Iq++; break;
                    case "st" when hero.St < byte.MaxValue: hero.St++; break;
                    case "dx" when hero.Dx < byte.MaxValue: hero.Dx++; break;
                    default: return;
                }
                hero.StatPoints--;
            }
        }
        if (spent)
        {
            // The stats live on the character's record, as its slot in the character list shows them.
            byte st, ht, dx, iq;
            lock (hero.Gate) (st, ht, dx, iq) = (hero.St, hero.Ht, hero.Dx, hero.Iq);
            CharacterItems.Change(s, (ch, _) => { (ch.St, ch.Ht, ch.Dx, ch.Iq) = (st, ht, dx, iq); return 0; });
        }
        await s.SendAsync(spent ? PointsModule.Points(s) : ServerPackets.ChatLine(1, 0, 0, NoStatPointsLine)).ConfigureAwait(false);
    }

    private static async Task AffectsAsync(GameSession s, ChatCommand c)
    {
        await s.SendAsync(DemoAffects.Select(a => ServerPackets.AffectAdd(a.Type, a.ApplyOn, a.Value, 0, a.Seconds)).ToArray()).ConfigureAwait(false);
        foreach (var a in DemoAffects)
            if (a.Seconds > 0) _ = RemoveLaterAsync(s, a.Type, a.ApplyOn, a.Seconds);
    }

    /// <summary>
    /// The use of an automatic potion (switched on or off) or a timed item (one used, its affect
    /// given); null for any other item.
    /// </summary>
    internal static (List<byte[]>? Packets, string Why)? TryUse(GameSession s, Bag bag, Auth.StoredItem item)
    {
        if (item.Vnum == AutoHpPotion)
        {
            if (item.Sockets.Length < 1) item.Sockets = new int[6];
            item.Sockets[0] = item.Sockets[0] == 0 ? 1 : 0;
            return (new List<byte[]> { CharacterItems.SetPacket(item) }, "");
        }
        if (!TimedItems.TryGetValue(item.Vnum, out var t)) return null;
        var packets = new List<byte[]> { ServerPackets.AffectAdd(t.Type, t.ApplyOn, t.Value, 0, t.Seconds) };
        item.Count--;
        if (item.Count <= 0)
        {
            bag.Remove(item);
            packets.Add(CharacterItems.EmptyPacket(item.Cell));
        }
        else packets.Add(CharacterItems.SetPacket(item));
        _ = RemoveLaterAsync(s, t.Type, t.ApplyOn, t.Seconds);
        return (packets, "");
    }

    /// <summary>The latest grant of each affect, so an earlier grant's end does not take a renewed one away.</summary>
    private sealed class AffectGrants
    {
        public readonly Dictionary<(uint, byte), int> Latest = new();
    }

    private static async Task RemoveLaterAsync(GameSession s, uint type, byte applyOn, int seconds)
    {
        var grants = s.State<AffectGrants>();
        int grant;
        lock (grants) grants.Latest[(type, applyOn)] = grant = grants.Latest.GetValueOrDefault((type, applyOn)) + 1;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            lock (grants)
                if (grants.Latest[(type, applyOn)] != grant) return;
            if (!s.Connection.Closed) await s.SendAsync(ServerPackets.AffectRemove(type, applyOn)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }
}
