/*
 * Exercises how the hub sorts, filters, stores and acts on chat text. The rules for typed input,
 * warp words, markup and secret words are static and get literal strings. Most other tests boot
 * the game on a headless host, push lines into the hub, and read its history, events and fields
 * directly afterwards. The closing test logs in to a running DevServer, so it waits for conditions
 * instead. The hub is a static instance, and tests of one xUnit collection do not run in parallel.
 */
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>Chat sending, receiving, history, markup and server command lines.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class ChatTests(ITestOutputHelper output)
{
    private static GameNetworkManager BootHub(HeadlessHost host)
    {
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        return GameNetworkManager.Instance!;
    }

    // Server chat lines are built by the DevServer's own codec and read by the client's.
    private static void Feed(GameNetworkManager hub, byte type, uint vid, string text)
    {
        var bytes = ServerPackets.ChatLine(type, vid, 0, text);
        hub.ProcessIncomingPacket(bytes[0], bytes[1..]);
    }

    /// <summary>
    /// A leading mark decides before the channel does and is cut off together with the spaces
    /// around the text: "!  Herkese selam " on channel 0 gives "Herkese selam" and type 6. A lone
    /// "!" has no text behind it and stays an ordinary type 0 line. With the compact flag and no
    /// mark, channel 3 gives type 4 and channel 4 gives type 3, so channel and type are not the
    /// same scale.
    /// </summary>
    [Theory]
    [InlineData("/pkmode 1", false, 0, "/pkmode 1", 0)]
    [InlineData("!  Herkese selam ", false, 0, "Herkese selam", 6)]
    [InlineData("%lonca toplanıyor", false, 0, "lonca toplanıyor", 4)]
    [InlineData("#grup", true, 0, "grup", 3)]
    [InlineData("!", false, 0, "!", 0)]
    [InlineData("merhaba", false, 1, "merhaba", 6)]
    [InlineData("merhaba", true, 3, "merhaba", 4)]
    [InlineData("merhaba", true, 4, "merhaba", 3)]
    public void The_chat_input_picks_the_type_from_the_mark_or_the_channel(string typed, bool compact, int channel, string text, byte type)
    {
        var (t, ty) = GameHUDController.ResolveChatInput(typed, compact, channel);
        Assert.Equal(text, t);
        Assert.Equal(type, ty);
    }

    /// <summary>
    /// Case is ignored, but the word must be whole and an argument must follow: "/GOTO köy"
    /// matches, while "/gol" and a bare "/goto" do not.
    /// </summary>
    [Theory]
    [InlineData("/warp 100 200", true)]
    [InlineData("/WARPTO köy", true)]
    [InlineData("/go köy", true)]
    [InlineData("/GOTO köy", true)]
    [InlineData("/gol", false)]
    [InlineData("/goto", false)]
    [InlineData("warp", false)]
    public void Warp_commands_are_held_back_during_a_map_load(string line, bool dropped) =>
        Assert.Equal(dropped, GameNetworkManager.IsWarpCommand(line));

    /// <summary>
    /// A link keeps only its visible part, so "|Hitem:123|hKılıç|h al" becomes "Kılıç al". Angle
    /// brackets turn into the look-alikes U+2039 and U+203A, which leaves the text readable but no
    /// longer a tag. Null and a colour pair around nothing both give an empty string.
    /// </summary>
    [Theory]
    [InlineData("|cFFFF0000Kırmızı|r metin", "Kırmızı metin")]
    [InlineData("|Hitem:123|hKılıç|h al", "Kılıç al")]
    [InlineData("|Eemoji|e gül", "gül")]
    [InlineData("<b>kalın</b>", "\u2039b\u203Akalın\u2039/b\u203A")]
    [InlineData("|cFFFFFFFF|r", "")]
    [InlineData(null, "")]
    public void Markup_is_cleaned(string? raw, string clean) => Assert.Equal(clean, GameNetworkManager.SanitizeOrvaneChatMarkup(raw));

    [Fact]
    public void History_keeps_the_last_200_lines_with_the_local_time()
    {
        var host = new HeadlessHost(new HeadlessOptions { UtcStart = new DateTime(2026, 3, 4, 9, 7, 0) });
        var hub = BootHub(host);
        var raised = 0;
        hub.OnChatReceived += (_, _, _) => raised++;
        // Of the 205 notices the first five, 0 to 4, fall out at the limit of 200, so index 0
        // holds number 5. The event count stays at 205 because evicted lines were announced too,
        // while the blank notice is neither stored nor announced.
        for (var i = 0; i < 205; i++) hub.PushLocalSystemNotice("satır " + i);
        hub.PushLocalSystemNotice("   ");
        Assert.Equal(200, hub.ChatHistory.Count);
        Assert.Equal("satır 5", hub.ChatHistory[0].Text);
        Assert.Equal("satır 204", hub.ChatHistory[^1].Text);
        Assert.All(hub.ChatHistory, e => Assert.Equal("09:07", e.Timestamp));
        Assert.All(hub.ChatHistory, e => Assert.Equal((0u, (byte)1), (e.SenderVid, e.Type)));
        Assert.Equal(205, raised);
    }

    [Fact]
    public void Received_lines_are_recorded_spoken_or_dropped_by_type_and_speaker()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        // Both speakers must exist before the first line, because the hub treats type 0 lines by
        // the kind of character behind the VID.
        hub.Receive(ServerPackets.CharacterAdd(500, 6, 2), ServerPackets.CharacterAdd(600, 0, 101));
        var speech = new List<uint>();
        hub.OnEntityOverheadSpeech += (vid, _, _) => speech.Add(vid);

        Feed(hub, 0, 600, "Grrr");          // a monster: bubble only
        Feed(hub, 0, 500, "Ece : selam");   // a player: bubble and history
        Feed(hub, 0, 0, "duyuru");          // no speaker: history only
        Feed(hub, 2, 0, "Bakım 10 dakika sonra");
        Feed(hub, 1, 0, "|cFFFF0000|r");    // nothing left after cleaning
        Feed(hub, 5, 0, "show_battlepass");

        Assert.Equal(new uint[] { 600, 500 }, speech);
        Assert.Equal(new[] { "Ece : selam", "duyuru", "Bakım 10 dakika sonra" }, hub.ChatHistory.Select(e => e.Text));
    }

    [Fact]
    public void Server_command_lines_act_and_leave_no_trace()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        var invites = new List<string>();
        var timers = 0;
        var radar = new List<string>();
        hub.OnFriendInvite += invites.Add;
        hub.OnDungeonTimerUpdated += () => timers++;
        hub.OnServerRadarMobsEvent += radar.Add;
        // Attached before the first command, this handler covers each line fed below; the empty
        // history at the end covers a line stored without an event.
        hub.OnChatReceived += (_, _, t) => Assert.Fail("a command line reached the chat: " + t);

        // The first number is the key and the second the end time. Without the second the line is
        // ignored whole: no entry 4, and the timer event stays at one.
        Feed(hub, 5, 0, "takipinfo 3 1767225600");
        Feed(hub, 5, 0, "takipinfo 4");
        Assert.Equal(1767225600L, hub.DungeonCooldownEndUnix[3]);
        Assert.False(hub.DungeonCooldownEndUnix.ContainsKey(4));
        Assert.Equal(1, timers);

        // The level is held between 0 and 2, so 5 gives 2 and -3 gives 0. The command word is
        // case-sensitive: had "COMBO 5" matched, the level would be 2 again.
        Feed(hub, 5, 0, "combo 5");
        Assert.Equal(2, hub.ComboLevel);
        Feed(hub, 5, 0, "combo -3");
        Assert.Equal(0, hub.ComboLevel);
        Feed(hub, 5, 0, "COMBO 5");
        Assert.Equal(0, hub.ComboLevel);

        Feed(hub, 5, 0, "messenger_auth Ece");
        Feed(hub, 5, 0, "messenger_auth Ece Can");
        Assert.Equal(new[] { "Ece" }, invites);

        Feed(hub, 5, 0, "DayMode dark");
        Assert.True(hub.IsNightMode);
        Feed(hub, 5, 0, "xmas_boom 0");
        Assert.False(hub.IsNightMode);
        Feed(hub, 5, 0, "ah_mobs 101,102,103 ignored");
        Assert.Equal(new[] { "101,102,103" }, radar);
        Feed(hub, 5, 0, "dtp_qid 42");
        Assert.Equal(42u, hub.DungeonTpQid);
        // A value that does not parse leaves the last good one, 42, in place instead of resetting
        // it to 0.
        Feed(hub, 5, 0, "dtp_qid kırk");
        Assert.Equal(42u, hub.DungeonTpQid);

        hub.MallSizePages = 3;
        Feed(hub, 5, 0, "closemall");
        Assert.Equal(0, hub.MallSizePages);
        Assert.Empty(hub.ChatHistory);
    }

    [Fact]
    public void Chat_text_triggers_act_only_on_the_servers_own_lines()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        // The main character comes before the death packet, since the hub compares the dead VID
        // with its own, 1005, to set the local flag.
        hub.Receive(ServerPackets.CharacterAdd(500, 6, 2),
            ServerPackets.MainCharacter(1005, 0, "Deniz", 420000, 900000, 0, 1, 1), ServerPackets.Dead(1005));
        Assert.True(hub.isLocalPlayerDead);
        var restarts = new List<int>();
        hub.OnRestartCooldownMessage += (_, n) => restarts.Add(n);

        // Another player types the texts the client reacts to.
        Feed(hub, 0, 500, "Ece : Envanter dolu! 10 saniye sonra yeniden başla");
        Assert.Equal(0, hub.AutoPickupBackoffUntil);
        Assert.Empty(restarts);

        Feed(hub, 1, 0, "Envanteriniz dolu.");
        Assert.True(hub.AutoPickupBackoffUntil >= 3.0);
        Feed(hub, 1, 0, "12 saniye sonra yeniden başlayabilirsiniz.");
        Assert.Equal(new[] { 12 }, restarts);

        // A command line relayed with another player as its speaker does nothing.
        Feed(hub, 5, 500, "DayMode dark");
        Assert.False(hub.IsNightMode);
        Feed(hub, 5, 0, "DayMode dark");
        Assert.True(hub.IsNightMode);
    }

    [Fact]
    public void Secret_command_words_are_masked_in_log_lines()
    {
        using var log = new TestLog(output);
        _ = GameNetworkManager.SecretChatCommands; // the hub registers them with the log mask
        Log.Info("[Test] sent /input_security 482913 482913");
        Log.Info("[Test] sent /SAFEBOX_CHANGE_PASSWORD eski123 yeni456");
        Assert.DoesNotContain("482913", string.Join("\n", log.Texts));
        Assert.DoesNotContain("yeni456", string.Join("\n", log.Texts));
        Assert.True(GameNetworkManager.IsSecretChatLine("/create_security 1111 2222"));
        Assert.False(GameNetworkManager.IsSecretChatLine("/input_securityX"));
    }

    [Fact]
    public async Task A_pin_line_leaves_no_trace_in_logs_or_history()
    {
        // Disposal runs in reverse order, so the harness stops first, while this log is still
        // attached.
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = 420000, Y = 900000 }; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase");

        h.Hub.SendChat("/input_security 482913 482913", 0);
        h.WaitUntil(() => h.Server.Seen.Any(s => s.Detail.StartsWith("/input_security", StringComparison.Ordinal)), "the PIN line at the server");
        // A server that echoes the line back must not put it into the history either.
        var session = h.Server.Channels[0].Sessions.Single(s => s.InGame);
        await session.SendAsync(ServerPackets.ChatLine(1, 0, 0, "/input_security 482913 482913"));
        // This line is a marker: it follows the echoed one on the same session, so once it is in
        // the history the echo has been handled. Without it the checks below could pass only
        // because nothing had arrived yet.
        await session.SendAsync(ServerPackets.ChatLine(1, 0, 0, "son satır"));
        h.WaitUntil(() => h.Hub.ChatHistory.Any(c => c.Text == "son satır"), "the last line");

        Assert.DoesNotContain(h.Hub.ChatHistory, c => c.Text.Contains("482913", StringComparison.Ordinal));
        Assert.DoesNotContain("482913", string.Join("\n", log.Texts));
        Assert.DoesNotContain(h.Server.Seen, s => s.Detail.Contains("482913", StringComparison.Ordinal));
    }
}
