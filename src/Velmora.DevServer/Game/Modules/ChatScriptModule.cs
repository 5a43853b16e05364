using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// A little life in the chat: a notice on entering, and (with the demo life on) a scripted player
/// who says something in Turkish now and then (to this player only). She is staff (the server's
/// flag) and a member of the second demo guild, so her nameplate shows the badge and the guild.
/// </summary>
internal sealed class ChatScriptModule : IGameModule
{
    public const uint ScriptedPlayerVid = 90_001;
    public const string ScriptedPlayerName = "Gezgin Çağla";
    public const uint ScriptedPlayerGuild = 2;
    public const string EnterNotice = "Hafta sonu çifte deneyim etkinliği başladı!";

    public static readonly string[] Lines =
    [
        "Selam! Köy meydanında buluşalım mı?",
        "Şifalı iksir satan var mı? Çok güzel fiyat veririm.",
        "Kuzeydeki ormanda kurtlar çoğalmış, dikkatli olun.",
        "Gruba üçüncü kişi arıyoruz, gelen olur mu?",
    ];

    public void Register(GameHandlerTable table) => table.OnEnteredGame(EnteredAsync);

    private static async Task EnteredAsync(GameSession s)
    {
        // The scripted player stands near the character: a client keeps only the talk of players it knows.
        var c = s.AccountRecord.Slots[s.SelectedSlot]!;
        var empire = s.AccountRecord.Empire;
        await s.SendAsync(ServerPackets.ChatLine(2, 0, 0, EnterNotice)).ConfigureAwait(false);
        // A still world (tests count its entities) has no talker in it.
        if (s.Host.Options.DemoLifeSeconds <= 0) return;
        await s.SendAsync(
            ServerPackets.CharacterAdd(ScriptedPlayerVid, 6, 2, c.X + 300, c.Y + 200, affectWord0: 1u),
            ServerPackets.Fixed(136, new WireValues { ["dwVID"] = ScriptedPlayerVid, ["name"] = ScriptedPlayerName, ["bEmpire"] = empire, ["dwGuildID"] = ScriptedPlayerGuild, ["dwLevel"] = 31u })).ConfigureAwait(false);
        _ = ChatterAsync(s, s.Host.Options.DemoLifeSeconds);
    }

    // A line soon after entering, then one every fifteen demo-life periods.
    private static async Task ChatterAsync(GameSession s, double seconds)
    {
        var i = 0;
        await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
        while (!s.Connection.Closed && s.InGame)
        {
            try
            {
                await s.SendAsync(ServerPackets.ChatLine(0, ScriptedPlayerVid, s.AccountRecord.Empire, ScriptedPlayerName + " : " + Lines[i++ % Lines.Length])).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { return; }
            await Task.Delay(TimeSpan.FromSeconds(seconds * 15)).ConfigureAwait(false);
        }
    }
}
