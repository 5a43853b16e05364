/*
 * Checks how the client derives ports and channels, warps between channels and maps, and leaves
 * the world for the character list or the login screen. The port rules are plain static calls; the
 * other tests log a real client in through EnterGame and then compare the hub's state with what
 * the server saw. SeenHeaders lists the packet headers per server, named auth, ch1 and ch2, and a
 * complete entry starts with 255 and ends with 10. Those lists grow for the whole test, so a
 * second entry on the same channel has to be counted or sliced from where the first one ended.
 */
using Velmora.Client;
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>Ports and channels, warps to another channel, and the ways back out of the world.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class WarpAndReturnTests(ITestOutputHelper output)
{
    /// <summary>
    /// The auth port decides the shift: with 11102 a raw 12002 becomes 12102, with 11002 it stays
    /// as it is. A raw port of 0 yields the fallback, and 14000 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(12002, 11102, 9, 12102)]
    [InlineData(12002, 11002, 9, 12002)]
    [InlineData(0, 11102, 12345, 12345)]
    [InlineData(14000, 11102, 9, 14000)]
    [InlineData(11000, 11100, 9, 11100)]
    public void Raw_ports_map_to_gateway_ports(int raw, int auth, int fallback, int gateway) =>
        Assert.Equal(gateway, GameNetworkManager.MapRawServerPortToGatewayPort((ushort)raw, auth, fallback));

    /// <summary>
    /// From 12102 on, twenty ports make a channel: 12122 is 2 and 12142 is 3. The neighbours pin
    /// the edges: 12079 is still channel 4 while 12080 drops to 1, and 13099 gives 99 while 13098
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(12002, 1)] [InlineData(12102, 1)] [InlineData(12122, 2)] [InlineData(12142, 3)] [InlineData(12079, 4)]
    [InlineData(12080, 1)] [InlineData(12199, 1)] [InlineData(11102, 1)] [InlineData(13098, 1)] [InlineData(13099, 99)]
    public void Channels_are_inferred_from_ports(int port, int channel) => Assert.Equal(channel, GameNetworkManager.InferChannelFromPort(port));

    /// <summary>
    /// Returns only once the client is idle in the world. The waits go from the game phase over the
    /// loading screen to the warp flag, since a request sent earlier would be held back.
    /// </summary>
    private static void EnterGame(SessionHarness h, int homeChannel = 0)
    {
        h.CreateAccount("ayse", "Gizli-Parola1");
        // The character is written into slot 0 on the server before the login, so the character
        // list already contains it when it arrives.
        h.Server.Accounts.Update("ayse", a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = 420000, Y = 900000, HomeChannel = homeChannel }; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase");
        // Requests wait while the loading screen fades out after the world was entered.
        h.WaitUntil(() => !VelmoraLoadingOverlay.IsLoading, "the end of the loading screen");
        h.WaitUntil(() => !h.Hub.IsWarpInProgress && !Velmora.Client.Frontend.VelmoraLoadingOverlay.IsLoading, "the end of the map load");
        // Some tests compare the last chat line, and a welcome that came in late would take its
        // place.
        h.WaitUntil(() => h.Hub.ChatHistory.Any(c => c.Text.StartsWith("Velmora'ya hoş geldin", StringComparison.Ordinal)), "the welcome line");
    }

    [Fact]
    public async Task Channel_switch_warps_to_the_other_channel_and_enters_again()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h);
        var channels = new List<int>();
        // Subscribed after the entry, so the list records only the switch and must end up as a
        // single 2.
        h.Hub.OnChannelChanged += channels.Add;

        // Both refusals are read without stepping the host, so the client has to write them during
        // the call itself. Neither may start a warp.
        h.Hub.RequestChannelSwitch(3);
        Assert.Equal("Seçilen kanal şu an kullanılamıyor.", h.Hub.ChatHistory[^1].Text);
        h.Hub.RequestChannelSwitch(1);
        Assert.Equal("Zaten CH1 kanalındasınız.", h.Hub.ChatHistory[^1].Text);

        string? title = null;
        h.Hub.RequestChannelSwitch(2);
        // The title is caught inside the condition and kept by ??=, so the first one seen is the
        // one compared. No step runs before the next asserts, so the screen is still up for them.
        h.WaitUntil(() => (title ??= VelmoraLoadingOverlay.Instance is { IsShowing: true } o ? o.Title : null) != null, "the warp screen");
        Assert.Equal("CH2 · Toruvan 1", title);
        Assert.Equal("CH2 kanalına geçiliyor...", VelmoraLoadingOverlay.Instance!.Subtitle);
        Assert.True(h.Hub.IsGameplayNetworkPaused);
        // The state alone would not do, as it was InGame before the switch too. Header 10 on ch2
        // can only come from the new entry.
        h.WaitUntil(() => h.SeenHeaders("ch2").Contains(10) && !h.Hub.IsWarpInProgress, "the enter on channel 2");

        Assert.Equal(new byte[] { 255, 109, 6, 253, 10 }, h.SeenHeaders("ch2").Take(5));
        Assert.Equal(h.Server.Channels[1].Port, h.Hub.gamePort);
        Assert.Equal(2, h.Hub.CurrentChannel);
        Assert.Equal(new[] { 2 }, channels);
        Assert.Equal(ConnectionState.InGame, h.State);
        Assert.True(h.Hub.IsConnected);
        // The request travels over the old link as a chat line, so it is looked for at ch1.
        Assert.Contains("/kanal 2", h.Server.Seen.Where(s => s.Server == "ch1" && s.Header == 3).Select(s => s.Detail));
        // The security check line goes once per selection, not again after the warp.
        Assert.DoesNotContain(h.Server.Seen, s => s.Server == "ch2" && s.Detail == "/open_security 0");
    }

    /// <summary>
    /// These texts also steer the test: they are compared, matched by the prefix "warp" and used as
    /// switch cases, so a new wording has to be changed there too. The first two have no case
    /// because EnterGame itself is their entry.
    /// </summary>
    public static TheoryData<string> EntryRoads => new() { "select", "slot on another channel", "warp to another map", "warp on the same map", "channel switch" };

    [Theory]
    [MemberData(nameof(EntryRoads))]
    public async Task One_entry_sends_the_client_version_and_enter_game_once(string road)
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h, homeChannel: road == "slot on another channel" ? 2 : 0);
        var server = road is "slot on another channel" or "channel switch" ? "ch2" : "ch1";
        // A map warp enters ch1 a second time, so the headers of the first entry are skipped. The
        // other roads enter their server once and count from 0.
        var from = road.StartsWith("warp", StringComparison.Ordinal) ? h.SeenHeaders("ch1").Count : 0;
        void Warp(Action start)
        {
            start();
            // Header 10 must appear after the skipped part; the remaining conditions may already
            // hold before the warp has begun.
            h.WaitUntil(() => h.SeenHeaders(server).Skip(from).Contains((byte)10) && h.State == ConnectionState.InGame && !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading,
                "the entry after the " + road);
        }
        switch (road)
        {
            case "warp to another map": Warp(() => h.Hub.SendChat("/warp 41", 0)); break;
            case "warp on the same map": Warp(() => h.Hub.SendChat("/warp 1", 0)); break;
            case "channel switch": Warp(() => h.Hub.RequestChannelSwitch(2)); break;
        }
        // A second enter would follow within a few frames of the first.
        h.RunFor(1.5);
        // The entry's link starts with its handshake (a warp's request line goes before it, on the old link).
        var seen = h.SeenHeaders(server).Skip(from).SkipWhile(x => x != 255).ToList();
        // The opening five are compared in order, then the whole list is counted, which also
        // catches a version (253) or an enter (10) repeated later on.
        Assert.Equal(new byte[] { 255, 109, 6, 253, 10 }, seen.Take(5));
        Assert.Equal(1, seen.Count(x => x == 253));
        Assert.Equal(1, seen.Count(x => x == 10));
    }

    [Fact]
    public async Task This_runs_channel_ports_carry_the_lobby_tab_and_the_channel_switch_and_are_never_saved()
    {
        using var log = new TestLog(output);
        // The stored ports lead nowhere: only the run's endpoints, as the app gives them from its
        // built-in server's system-chosen ports, can reach the world.
        var store = new SessionHarness.InspectableStore();
        // Both stored ports are 1, so a client that used them instead of the run's endpoints would
        // never get in.
        await using var h = new SessionHarness(ports: _ => (1, 1), store: store,
            runEndpoints: s => new ServerEndpoints("127.0.0.1", s.AuthPort, s.Channels.Select(c => c.Port).ToArray()));
        var channels = new List<int>();
        h.Hub.OnChannelChanged += channels.Add;
        // The channel is chosen in the lobby before the login, so the first entry already goes to
        // ch2. The listener above was added earlier still, which is why the expected list starts
        // with 2.
        h.Host.Runtime.FindObjectOfType<LobbyUIController>()!.SelectChannel(2);
        Assert.Equal(h.Server.Channels[1].Port, h.Hub.gamePort);
        EnterGame(h);
        Assert.Contains((byte)10, h.SeenHeaders("ch2"));
        Assert.Equal(2, h.Hub.CurrentChannel);

        h.Hub.RequestChannelSwitch(1);
        h.WaitUntil(() => h.SeenHeaders("ch1").Contains(10) && !h.Hub.IsWarpInProgress, "the enter on channel 1");
        Assert.Equal(h.Server.Channels[0].Port, h.Hub.gamePort);
        Assert.Equal(1, h.Hub.CurrentChannel);
        Assert.Equal(new[] { 2, 1 }, channels);
        // After two entries on real ports the store must still hold the 1s it began with.
        Assert.Equal(1, store.GetInt(GameNetworkManager.PrefAuthPort));
        Assert.Equal(1, store.GetInt(GameNetworkManager.PrefGamePort));
    }

    [Fact]
    public async Task The_warp_line_takes_the_character_to_the_other_demo_map_and_back_with_a_clean_entity_table()
    {
        using var log = new TestLog(output);
        // World brings the residents this test counts, and a wander interval of an hour keeps them
        // in place while it runs.
        await using var h = new SessionHarness(new Velmora.DevServer.Game.DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-warp-" + Guid.NewGuid().ToString("N")), AutoRegister = false,
            PasswordHashIterations = 1_000, World = true, WanderIntervalSeconds = 3600,
        });
        EnterGame(h);
        Assert.Equal(1, h.Hub.CurrentMapIndex);
        h.WaitUntil(() => h.Hub.ActiveEntities.Count > 0, "the residents of map 1");
        // The ids seen on the first visit, to be compared with those found on return.
        var before = h.Hub.ActiveEntities.Keys.ToHashSet();

        void WarpTo(int map, string name)
        {
            // Both maps are served by ch1, so a new entry shows only as a higher count of header
            // 10.
            var enters = h.SeenHeaders("ch1").Count(x => x == 10);
            h.Hub.SendChat("/warp " + map.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            // Accepts either sign of a start, because a quick warp may be over before the flag is
            // ever polled.
            h.WaitUntil(() => h.Hub.IsWarpInProgress || h.SeenHeaders("ch1").Count(x => x == 10) > enters, "the warp to " + name);
            h.WaitUntil(() => h.State == ConnectionState.InGame && !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading
                && h.Hub.CurrentMapIndex == map && h.Hub.LocalPlayerObject != null && h.SeenHeaders("ch1").Count(x => x == 10) > enters, "the entry to " + name);
            // The server's coordinates go through the hub's own conversion, and the player must
            // stand there to within 0.05 on both axes.
            var start = h.Hub.ServerToSceneXZ(Velmora.DevServer.Game.Modules.SessionCommandsModule.WarpTargets[map].X, Velmora.DevServer.Game.Modules.SessionCommandsModule.WarpTargets[map].Y);
            var at = h.Hub.LocalPlayerObject!.Transform.Position;
            Assert.Equal(start.X, at.X, 0.05f);
            Assert.Equal(start.Z, at.Z, 0.05f);
        }

        WarpTo(41, "Vessa 1");
        h.WaitUntil(() => h.Hub.ActiveEntities.Count > 0, "the residents of map 41");
        // Every entity of the old map went with it; the new residents stand around the new start.
        var vessa = Velmora.DevServer.Game.Modules.SessionCommandsModule.WarpTargets[41];
        // An entity left over from map 1 would lie outside 25,600 units of the new start on some
        // axis, and the message names it.
        Assert.All(h.Hub.EntityRecords.Values, e => Assert.True(Math.Abs(e.ServerX - vessa.X) < 25_600 && Math.Abs(e.ServerY - vessa.Y) < 25_600, $"{e.Vid} at {e.ServerX}, {e.ServerY}"));
        Assert.All(h.Hub.ActiveEntities.Values, o => Assert.False(o.IsDestroyed));
        // Equal counts show that no record stays behind without its scene object, nor the other
        // way round.
        Assert.Equal(h.Hub.ActiveEntities.Count, h.Hub.EntityRecords.Count);
        WarpTo(1, "Toruvan 1");
        h.WaitUntil(() => h.Hub.ActiveEntities.Keys.ToHashSet().SetEquals(before), "the same residents again");
        Assert.Equal(h.Hub.ActiveEntities.Count, h.Hub.EntityRecords.Count);

        // An unknown map is answered with a line and starts no warp, so the map index stays at 1.
        h.Hub.SendChat("/warp 77", 0);
        h.WaitUntil(() => h.Hub.ChatHistory.Any(c => c.Text == "Bu harita bulunamadı."), "the refusal of an unknown map");
        Assert.Equal(1, h.Hub.CurrentMapIndex);
    }

    [Fact]
    public async Task Back_to_character_select_reloads_the_lobby_on_its_slots()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h);
        var resets = new List<SessionResetScope>();
        h.Hub.OnSessionReset += resets.Add;
        TSimplePlayer[]? relisted = null;
        // Subscribed after the first login, so it can only be filled by the list fetched on the
        // way back.
        h.Hub.OnLoginSuccessEvent += s => relisted = s;
        // Other suites of the run boot their own client meanwhile; this session must keep its hub.
        BootClientInAnotherRuntime();

        h.Hub.RequestCharacterSelect();
        Assert.Equal("Karakter seçim ekranına geçiliyor...", h.Hub.ChatHistory[^1].Text);
        h.WaitUntil(() => relisted != null, "the new character list");

        Assert.Equal(new[] { SessionResetScope.CharacterSelect }, resets);
        Assert.Equal("Deniz", relisted![0].szName);
        Assert.False(h.Hub.IsSampleSceneActive);
        var lobby = h.Host.Runtime.FindObjectOfType<LobbyUIController>()!;
        Assert.Equal(LobbyUIController.Screen.CharacterSelect, lobby.CurrentScreen);
        Assert.Equal(ConnectionState.ConnectingGame, h.State);
        // The auth server saw header 171 once for the first login and once more for the return, so
        // the client logged in again without new input.
        Assert.Equal(2, h.SeenHeaders("auth").Count(x => x == 171));
    }

    /// <summary>
    /// Boots on a pool thread with a runtime of its own and blocks for up to 15 seconds, so the
    /// second client normally exists before the session under test goes on.
    /// </summary>
    private static void BootClientInAnotherRuntime() =>
        Task.Run(() => VelmoraGame.Boot(new HeadlessHost().Runtime)).Wait(TimeSpan.FromSeconds(15));

    [Fact]
    public async Task Logout_reaches_the_server_before_the_link_closes()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h);
        var resets = new List<SessionResetScope>();
        h.Hub.OnSessionReset += resets.Add;
        // The link, the state and the reset are checked without a step in between, so the return
        // has to finish them within the call.
        h.Hub.ReturnToLoginScreen();
        Assert.False(h.Hub.IsConnected);
        Assert.Equal(ConnectionState.Disconnected, h.State);
        Assert.Equal(new[] { SessionResetScope.FullLogout }, resets);
        // The client is already disconnected here, so the line can arrive only if it was sent
        // before the link closed.
        h.WaitUntil(() => h.Server.Seen.Any(s => s.Detail == "/logout"), "the logout line at the server");
        // One step lets the lobby come up before its screen is read.
        h.Host.Step();
        Assert.Equal(LobbyUIController.Screen.Login, h.Host.Runtime.FindObjectOfType<LobbyUIController>()!.CurrentScreen);
    }
}
