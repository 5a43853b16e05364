/*
 * Runs the whole client against the development server and checks the social panel: the player
 * card, the kiss command, the speech bubbles and the event bindings after a HUD rebuild. Put and
 * Say feed server packets straight into the client's hub, as if other players had appeared or
 * spoken. The tests then let frames run and read the panel's state. Time matters throughout:
 * RunFor must pass before a menu, a bubble or a removal can be seen.
 */
using System.Numerics;
using System.Reflection;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Panels;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.World3D;
using Velmora.Tests.Hud;
using Velmora.Tests.Items;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Ui;

/// <summary>
/// The player card, the kiss and the speech bubbles of the whole client against the DevServer,
/// and the panel's subscriptions after the HUD is built again.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("OrvaneDatabase")]
public sealed class SocialCardAndBubbleTests(ITestOutputHelper output)
{
    private const uint Ece = 4600, Bora = 4601, Blank = 4602;

    private static VelmoraSocialPanel Panel(HudHarness h) => h.Hud.SceneObject.GetComponent<VelmoraSocialPanel>()!;

    /// <summary>
    /// Adds another player near the local one. The scene object is not there as soon as the packets
    /// are received, so the method waits for it, and callers can use the result at once.
    /// </summary>
    private static SceneObject Put(HudHarness h, uint vid, string name, int dx, ushort[]? parts = null, byte empire = 1, uint guild = 0, uint mount = 0, ushort race = 3)
    {
        h.Hub.Receive(
            ServerPackets.CharacterAdd(vid, 6, race, h.Hub.mainCharacterServerX + dx, h.Hub.mainCharacterServerY + 200),
            ServerPackets.CharacterAdditionalInfo(vid, name, parts ?? new ushort[6], empire, guild, 18, mount: mount));
        h.WaitUntil(() => h.Hub.GetEntitySceneObject(vid) != null, "the player " + name);
        return h.Hub.GetEntitySceneObject(vid)!;
    }

    /// <summary>A camera that stays where it is put: 8 m behind and 2 m above <paramref name="at"/>, looking along +z.</summary>
    private static Camera FixedCamera(Runtime runtime, Vector3 at)
    {
        // With the game's own cameras off, this tagged one is the only main camera left, and
        // bubble positions depend only on where the test puts the speakers.
        foreach (var other in runtime.FindObjectsOfType<Camera>()) other.Enabled = false;
        var o = new SceneObject(runtime, "BubbleCamera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        o.Transform.Position = at + new Vector3(0, 2, -8);
        return cam;
    }

    /// <summary>
    /// The line carries the speaker's name before the colon, as chat does; the bubble shows only
    /// what follows it.
    /// </summary>
    private static void Say(HudHarness h, uint vid, string line) => h.Hub.Receive(ServerPackets.ChatLine(0, vid, 1, line));

    [Fact]
    public async Task The_card_shows_a_player_redraws_for_a_late_guild_name_and_closes_when_the_player_leaves()
    {
        using var log = new TestLog(output);
        await using var w = ItemWindowHarness.Enter(kit: false);
        var h = w.H;
        var panel = Panel(h);
        // The name holds markup on purpose. The title must show it with look-alike brackets, so
        // that a player's name cannot format the card.
        var ece = Put(h, Ece, "<i>Ece</i>", 200, [2200, 1200, 0, 0, ChatScriptModule.DemoSashPart, 0], empire: 2, guild: 41);
        // Moved along x alone, so the distance is exactly the 12.4 the card has to show.
        h.Hub.LocalPlayerObject!.Transform.Position = ece.Transform.Position + new Vector3(12.4f, 0, 0);
        panel.HandleRemotePlayerTapped(Ece, new Vector2(400, 300));
        h.RunFor(0.02);
        h.Ui.Click("PlayerInteractionBubble/Btn_Oyuncu bilgisi");
        Assert.True(panel.IsPlayerCardShown);
        Assert.False(panel.IsMenuShown);
        Assert.Equal("‹i›Ece‹/i›  (Lv.18)", panel.PlayerCardTitle);
        // The expected text comes from the panel's own formatter, so this line checks which values
        // reach it: parts[1] is passed before parts[0]. The literal checks below cover the
        // wording, with the guild still shown by number because no name has arrived.
        Assert.Equal(VelmoraSocialPanel.PlayerCardLines(3, 2, 41, 1200, 2200, ChatScriptModule.DemoSashPart, 12.4f), panel.PlayerCardBody);
        Assert.Contains("Lonca: <color=#78F29E>Lonca #41</color>", panel.PlayerCardBody, StringComparison.Ordinal);
        Assert.Contains("Mesafe: 12,4m", panel.PlayerCardBody, StringComparison.Ordinal);
        Assert.Contains("• Kusak: Gölge Kuşağı", panel.PlayerCardBody, StringComparison.Ordinal);
        Assert.True(h.Ui.Find("PlayerInfoPanel/Portrait").ActiveSelf);

        // The guild's name arrives while the card is open: it takes the place of the number.
        h.Hub.Receive(ServerPackets.GuildNames(new[] { (41u, "<b>Filiz") }));
        Assert.Contains("Lonca: <color=#78F29E>‹b›Filiz</color>", panel.PlayerCardBody, StringComparison.Ordinal);

        // Closed with Escape it stays closed when guild names come again; a player who leaves closes it.
        h.Ui.Click("PlayerInfoPanel/TitleBar");
        h.Ui.Press(Key.Escape);
        Assert.False(panel.IsPlayerCardShown);
        // A guild name redraws an open card but must not open a closed one.
        h.Hub.Receive(ServerPackets.GuildNames(new[] { (41u, "Filiz") }));
        Assert.False(panel.IsPlayerCardShown);
        // Opened again first, so that the removal below has a card to close.
        panel.ShowPlayerInfoCard(Ece);
        Assert.True(panel.IsPlayerCardShown);
        h.Hub.Receive(ServerPackets.CharacterDelete(Ece));
        h.RunFor(0.05);
        Assert.False(panel.IsPlayerCardShown);
        // An unknown VID opens nothing.
        panel.ShowPlayerInfoCard(Ece);
        Assert.False(panel.IsPlayerCardShown);
    }

    [Fact]
    public async Task The_kiss_is_sent_only_for_a_name_that_is_one_word()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var panel = Panel(h);
        // The refused name goes first, so the check after the loop also covers all that was sent
        // later.
        foreach (var (vid, name, sent) in new[] { (Blank, "Kö tü", false), (Ece, "Ece", true) })
        {
            var obj = Put(h, vid, name, 200);
            h.Hub.LocalPlayerObject!.Transform.Position = obj.Transform.Position + new Vector3(1, 0, 0);
            h.RunFor(0.5);
            panel.HandleRemotePlayerTapped(vid, new Vector2(400, 300));
            h.RunFor(0.02);
            // The key's name holds a slash, so it is not found by path.
            h.Ui.Click(h.Ui.Find("PlayerInteractionBubble").Transform.Children.Single(c => c.SceneObject.Name == "Btn_Opucuk / Tokat").SceneObject);
            var marker = "/işaret_" + vid;
            // The marker is sent after the click and over the same chat. Once the server has seen
            // it, a kiss sent before it must have been seen too, so a missing kiss is a real
            // result and not a matter of timing.
            h.Hub.SendChat(marker, 0);
            h.WaitSeen(3, marker);
            Assert.Equal(sent, h.Seen(3).Contains("/kiss " + name));
        }
        // Also catches a name cut at its blank, which would send the kiss to a player called by
        // the first word.
        Assert.DoesNotContain(h.Seen(3), l => l.StartsWith("/kiss Kö", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Bubbles_follow_their_speakers_replace_fade_stack_clamp_and_rise_for_a_rider()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var panel = Panel(h);
        var ece = Put(h, Ece, "Ece", 0);
        var bora = Put(h, Bora, "Bora", 40);
        var cam = FixedCamera(h.Session.Host.Runtime, ece.Transform.Position);
        h.Hub.LocalPlayerObject!.Transform.Position = ece.Transform.Position + new Vector3(0, 0, -4);

        // Nothing from VID 0, other chat types or a blank line.
        h.Hub.Receive(ServerPackets.ChatLine(0, 0, 1, "Sistem : merhaba"), ServerPackets.ChatLine(4, Ece, 1, "Ece : lonca"));
        // Calls the handler directly, so that the blank text reaches it whatever the hub does with
        // such lines.
        panel.HandleGeneralChatBubble(Ece, 0, "   ");
        Assert.Empty(panel.ChatBubbles);

        // Side by side: the lower bubble keeps its place, the other sits 6 above it.
        Say(h, Ece, "Ece : Selam!");
        // 130 letters are too many: the bubble keeps 117 and adds three dots, 120 in all.
        Say(h, Bora, "Bora : " + new string('ş', 130));
        h.RunFor(0.05);
        var (a, b) = (panel.ChatBubbles[Ece], panel.ChatBubbles[Bora]);
        Assert.Equal("Selam!", a.Label.Value);
        Assert.Equal(new string('ş', 117) + "...", b.Label.Value);
        Assert.True(a.VisibleThisFrame && b.VisibleThisFrame);
        // Which of the two is lower depends on the projection, so they are sorted first.
        // ScreenLocalPos.Y grows upward, unlike the engine's layout rectangles.
        var (low, high) = a.ScreenLocalPos.Y < b.ScreenLocalPos.Y ? (a, b) : (b, a);
        Assert.Equal(low.ScreenLocalPos.Y + low.ComputedSize.Y + 6, high.ScreenLocalPos.Y, 0.01f);

        // A second line replaces the first and starts the time again; the last 0.8 s fade.
        h.RunFor(4);
        Say(h, Ece, "Ece : İkinci satır");
        // The bubble object is reused, not replaced, which is why the checks further down can go
        // on reading it.
        Assert.Same(a, panel.ChatBubbles[Ece]);
        Assert.Equal("İkinci satır", a.Label.Value);
        // Bora's line is now about 6.25 s old and gone. Ece's second line is 2.2 s old and still
        // opaque, which shows that the new line restarted the time.
        h.RunFor(2.2);
        Assert.False(panel.ChatBubbles.ContainsKey(Bora));
        Assert.Equal(1f, a.Group.Alpha);
        // Ece's line is now 5.4 s old and inside its fade. The wide range allows for the length of
        // a frame.
        h.RunFor(3.2);
        Assert.InRange(a.Group.Alpha, 0.1f, 0.9f);

        // Behind the camera the bubble hides but stays; back in view it shows again.
        ece.Transform.Position = cam.Transform.Position + new Vector3(0, 0, -3);
        // The camera looks along +z, so a speaker at z -3 from it is behind it.
        h.RunFor(0.02);
        Assert.True(panel.ChatBubbles.ContainsKey(Ece));
        Assert.False(a.Root.ActiveSelf);
        // Hiding does not stop the clock: at about 6 s the bubble is removed although it was out
        // of view.
        h.RunFor(0.6);
        Assert.False(panel.ChatBubbles.ContainsKey(Ece));

        // Near the screen's edge the bubble stays 14 inside it.
        bora.Transform.Position = cam.Transform.Position + new Vector3(14f, -2, 8);
        Say(h, Bora, "Bora : kenar");
        h.RunFor(0.05);
        var edge = panel.ChatBubbles[Bora];
        // Positions are measured from the middle of the bubble layer. The rightmost place is
        // therefore half the layer's width, less half the bubble's width and the margin of 14.
        var half = ((Velmora.Engine.Ui.RectTransform)h.Ui.Find("OverheadChatBubbles").Transform).Size.X / 2f;
        Assert.Equal(half - edge.ComputedSize.X / 2f - 14, edge.ScreenLocalPos.X, 0.01f);

        // The local player's own line: higher once mounted.
        h.Hub.LocalPlayerObject!.Transform.Position = cam.Transform.Position + new Vector3(-2, -2, 8);
        Say(h, h.Hub.mainCharacterVID, "Deniz : yürüyorum");
        h.RunFor(0.05);
        var own = panel.ChatBubbles[h.Hub.mainCharacterVID];
        // Kept before mounting, because the same bubble is moved and its position overwritten.
        var onFoot = own.ScreenLocalPos.Y;
        h.Hub.mainCharacterMountVnum = WorldModule.DemoHorseVnum;
        h.RunFor(0.05);
        // The margin of 10 rules out small shifts between frames.
        Assert.True(own.ScreenLocalPos.Y > onFoot + 10, $"mounted {own.ScreenLocalPos.Y} on foot {onFoot}");
        h.Hub.mainCharacterMountVnum = 0;
    }

    [Fact]
    public async Task A_hud_built_again_binds_its_panel_once_to_each_event_and_the_old_one_lets_go()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var old = Panel(h);
        var runtime = h.Session.Host.Runtime;
        SceneObject.Destroy(h.Hud.SceneObject);
        // Lets frames pass so that the destroyed HUD has released its events before the new one is
        // made.
        h.RunFor(0.05);
        var hud = new SceneObject(runtime, "GameHUDController").AddComponent<GameHUDController>();
        // The pattern fails both for a panel that is not there yet and for one that is not built,
        // so the wait covers both.
        h.WaitUntil(() => hud.SceneObject.GetComponent<VelmoraSocialPanel>() is { IsBuilt: true }, "the new panel");
        var panel = hud.SceneObject.GetComponent<VelmoraSocialPanel>()!;
        Assert.Empty(HudSessionTests.HandlersOf(h.Hub, old));
        // The inbox is an object of its own, so its event is counted apart from the hub's.
        Assert.Equal(0, InboxHandlers(h.Hub.WhisperInbox, old));
        var handlers = HudSessionTests.HandlersOf(h.Hub, panel);
        Assert.All(handlers.Values, n => Assert.Equal(1, n));
        // Assert.Subset takes the larger set first: the panel must be bound to all the events
        // named here and may be bound to others.
        Assert.Subset(handlers.Keys.ToHashSet(), new HashSet<string>
        {
            "OnDuelStateChanged", "OnEntityOverheadSpeech", "OnExchangeUpdated", "OnFriendInvite", "OnFriendsChanged", "OnGuildInfoUpdated",
            "OnGuildInviteReceived", "OnPartyInviteReceived", "OnPartyUpdated", "OnPvpDuelRequested",
        });
        Assert.Equal(1, InboxHandlers(h.Hub.WhisperInbox, panel));
        // One line from another player makes one bubble, one whisper one count.
        Put(h, Ece, "Ece", 0);
        Say(h, Ece, "Ece : tek");
        Assert.Single(panel.ChatBubbles);
        h.Hub.Receive(ServerPackets.WhisperLine(0, "Ece", "bir"));
        Assert.Equal(1, panel.UnreadWhispers);
    }

    /// <summary>
    /// A field-like event keeps its handlers in a private field of the same name, which is null
    /// without subscribers; the pattern then fails and the count is 0. Renaming the event would
    /// also give 0, and the check that expects 1 for the new panel would show it.
    /// </summary>
    private static int InboxHandlers(VelmoraWhisperInbox inbox, object target) =>
        typeof(VelmoraWhisperInbox).GetField("Changed", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(inbox) is Delegate d
            ? d.GetInvocationList().Count(x => ReferenceEquals(x.Target, target))
            : 0;
}
