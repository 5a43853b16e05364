using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// A little life in the chat: a notice on entering, and (with the demo life on) a few scripted
/// players standing near the character, for this player only. Two of them chat every few seconds
/// side by side: "Gezgin Çağla", staff (the server's flag) of the second demo guild, and "Atlı
/// Bora", mounted and of another kingdom, whose lines run long. Beside them stand "Sessiz Ece",
/// whose guild's name comes only a while after she does, and a player whose name is markup.
/// Each wears a visible armour, weapon and (most) a sash.
/// </summary>
internal sealed class ChatScriptModule : IGameModule
{
    // Apart from the VIDs of the world's scripted players (90 000 and up): these never meet them.
    public const uint ScriptedPlayerVid = 92_000, RiderVid = 92_001, QuietVid = 92_002, MarkupVid = 92_003;
    public const string ScriptedPlayerName = "Gezgin Çağla", RiderName = "Atlı Bora", QuietName = "Sessiz Ece", MarkupName = "<b>Kötü</b>";
    public const uint ScriptedPlayerGuild = 2, RiderGuild = 1, QuietGuild = 9;
    public const string QuietGuildName = "Yeni Filiz";
    public const string EnterNotice = "Hafta sonu çifte deneyim etkinliği başladı!";

    /// <summary>The sash the scripted players wear: its appearance part is its vnum less 85 000.</summary>
    public const uint DemoSashVnum = 85001;
    public const ushort DemoSashPart = (ushort)(DemoSashVnum - 85000);

    /// <summary>How long after entering the quiet player's guild name is told.</summary>
    public static TimeSpan LateGuildNameDelay { get; set; } = TimeSpan.FromSeconds(8);

    public static readonly string[] Lines =
    [
        "Selam! Köy meydanında buluşalım mı?",
        "Şifalı iksir satan var mı? Çok güzel fiyat veririm.",
        "Kuzeydeki ormanda kurtlar çoğalmış, dikkatli olun.",
        "Gruba üçüncü kişi arıyoruz, gelen olur mu?",
    ];

    public static readonly string[] RiderLines =
    [
        "Atım bugün çok huysuz, meydanda biraz dolaştırayım.",
        "Kelmar'dan geldim; yol boyunca iki kurt sürüsü, bir yaban domuzu ve gölün kıyısında balık tutan bir kız gördüm, kimse yardım istemedi ama herkes çok meşguldü.",
        "Ahır kaç para, bilen var mı?",
    ];

    public const string MarkupLine = "<color=red>bedava</color> iksir dağıtıyorum, <b>hemen</b> gelin!";

    /// <summary>One scripted player: where it stands beside the character (server units), what it wears and rides.</summary>
    public sealed record Figure(uint Vid, string Name, ushort Race, uint Guild, ushort[] Parts, uint Mount, int Dx, int Dy, bool Staff, bool OtherKingdom, uint Level);

    public static readonly Figure[] Figures =
    [
        new(ScriptedPlayerVid, ScriptedPlayerName, 2, ScriptedPlayerGuild, [2200, 1100, 0, 0, DemoSashPart, 0], 0, -180, 60, true, false, 31),
        new(RiderVid, RiderName, 0, RiderGuild, [2100, 1600, 0, 0, DemoSashPart, 0], WorldModule.DemoHorseVnum, -300, 60, false, true, 44),
        new(QuietVid, QuietName, 3, QuietGuild, [2300, 1400, 0, 0, 0, 0], 0, -120, 460, false, false, 18),
        new(MarkupVid, MarkupName, 5, 0, [2100, 1200, 0, 0, 0, 0], 0, 260, 560, false, false, 12),
    ];

    public void Register(GameHandlerTable table) => table.OnEnteredGame(EnteredAsync);

    private static async Task EnteredAsync(GameSession s)
    {
        // The scripted players stand near the character: a client keeps only the talk of players it knows.
        var c = s.AccountRecord.Slots[s.SelectedSlot]!;
        var empire = s.AccountRecord.Empire;
        await s.SendAsync(ServerPackets.ChatLine(2, 0, 0, EnterNotice)).ConfigureAwait(false);
        // A still world (tests count its entities) has no talker in it.
        if (s.Host.Options.DemoLifeSeconds <= 0) return;
        var packets = new List<byte[]>();
        foreach (var f in Figures)
        {
            var kingdom = f.OtherKingdom ? (byte)(empire % 3 + 1) : empire;
            packets.Add(ServerPackets.CharacterAdd(f.Vid, 6, f.Race, c.X + f.Dx, c.Y + f.Dy, affectWord0: f.Staff ? 1u : 0u));
            packets.Add(ServerPackets.CharacterAdditionalInfo(f.Vid, f.Name, f.Parts, kingdom, f.Guild, f.Level, mount: f.Mount));
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
        var seconds = s.Host.Options.DemoLifeSeconds;
        _ = ChatterAsync(s, ScriptedPlayerVid, ScriptedPlayerName, Lines, TimeSpan.FromSeconds(seconds));
        _ = ChatterAsync(s, RiderVid, RiderName, RiderLines, TimeSpan.FromSeconds(seconds) + ChatPeriod(seconds) / 2);
        _ = ChatterAsync(s, MarkupVid, MarkupName, [MarkupLine], TimeSpan.FromSeconds(seconds) + ChatPeriod(seconds) * 3);
        _ = LateGuildNameAsync(s);
    }

    // Every few seconds, and never faster than twice the demo life's beat.
    private static TimeSpan ChatPeriod(double demoLifeSeconds) => TimeSpan.FromSeconds(Math.Max(5, demoLifeSeconds * 2));

    private static async Task ChatterAsync(GameSession s, uint vid, string name, string[] lines, TimeSpan first)
    {
        var i = 0;
        var period = ChatPeriod(s.Host.Options.DemoLifeSeconds);
        await Task.Delay(first).ConfigureAwait(false);
        while (!s.Connection.Closed && s.InGame)
        {
            try
            {
                await s.SendAsync(ServerPackets.ChatLine(0, vid, s.AccountRecord.Empire, name + " : " + lines[i++ % lines.Length])).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { return; }
            await Task.Delay(lines.Length == 1 ? period * 6 : period).ConfigureAwait(false);
        }
    }

    private static async Task LateGuildNameAsync(GameSession s)
    {
        await Task.Delay(LateGuildNameDelay).ConfigureAwait(false);
        if (s.Connection.Closed || !s.InGame) return;
        try { await s.SendAsync(ServerPackets.GuildNames(new[] { (QuietGuild, QuietGuildName) })).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }
}
