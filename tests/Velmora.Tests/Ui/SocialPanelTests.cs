using System.Numerics;
using Velmora.Client.Ui.Panels;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Tests.Hud;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Ui;

/// <summary>
/// The social panel of the whole client in the game against the DevServer: the player menu on a
/// tap, the invite banner, the party list and the whispers-and-friends window, with hostile names
/// and texts from the server.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
// The whole client loads the static catalog and fills the static window stack: these run alone.
[Collection("OrvaneDatabase")]
public sealed class SocialPanelTests(ITestOutputHelper output)
{
    private const uint Defne = SocialModule.DefneVid;

    private static VelmoraSocialPanel Panel(HudHarness h)
    {
        h.WaitUntil(() => h.Hud.SceneObject.GetComponent<VelmoraSocialPanel>() is { IsBuilt: true }, "the social panel");
        return h.Hud.SceneObject.GetComponent<VelmoraSocialPanel>()!;
    }

    /// <summary>Puts a player into the world as the server does and stands the local player beside it.</summary>
    private static SceneObject AddPlayer(HudHarness h, uint vid, string name, uint level)
    {
        h.Hub.Receive(
            ServerPackets.CharacterAddFull(vid, 6, 1, 420300, 900200, 0),
            ServerPackets.CharacterAdditionalInfo(vid, name, new ushort[6], 1, 0, level));
        h.WaitUntil(() => h.Hub.GetEntitySceneObject(vid) != null, "the player's object");
        var obj = h.Hub.GetEntitySceneObject(vid)!;
        h.Hub.LocalPlayerObject!.Transform.Position = obj.Transform.Position + new Vector3(2, 0, 0);
        return obj;
    }

    [Fact]
    public async Task A_tap_on_another_player_opens_the_menu_whose_keys_invite_within_reach_and_throttle()
    {
        using var log = new TestLog(output);
        SocialModule.DefneJoinDelay = TimeSpan.FromMilliseconds(100);
        await using var h = HudHarness.Enter();
        var panel = Panel(h);
        AddPlayer(h, Defne, "Defne", 30);

        // Nobody, oneself and a stranger open nothing.
        foreach (var vid in new[] { 0u, h.Hub.mainCharacterVID, 4242u }) panel.HandleRemotePlayerTapped(vid, new Vector2(400, 300));
        Assert.False(panel.IsMenuShown);

        panel.HandleRemotePlayerTapped(Defne, new Vector2(400, 300));
        h.RunFor(0.05);
        Assert.True(panel.IsMenuShown);
        Assert.Equal("Defne  (Lv.30)", h.TextOf("PlayerInteractionBubble/Title").Value);
        h.Ui.Click("PlayerInteractionBubble/Btn_Gruba davet et");
        Assert.False(panel.IsMenuShown);
        h.WaitSeen(SocialModule.PartyInviteHeader, Defne.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // A second action within the throttle only hides the menu.
        panel.HandleRemotePlayerTapped(Defne, new Vector2(400, 300));
        h.RunFor(0.02);
        h.Ui.Click("PlayerInteractionBubble/Btn_Loncaya davet et");
        Assert.False(panel.IsMenuShown);
        Assert.Equal("", panel.ToastText);

        // The party list shows Defne with her health and a key that removes her.
        h.WaitUntil(() => panel.PartyRows.Count == 1, "Defne's row");
        Assert.True(panel.IsPartyListShown);
        Assert.Equal("Defne", h.TextOf("PM_90001/Name").Value);
        h.Hub.Receive(ServerPackets.PartyUpdate(SocialModule.DefnePid, 0, 140));
        Assert.Equal(1f, h.Ui.Get<Image>("PM_90001/HpBg/HpFill").FillAmount);
        h.Ui.Click("PM_90001/Btn_X");
        h.WaitUntil(() => !panel.IsPartyListShown, "the empty party hidden");
        Assert.Contains(SocialModule.DefnePid.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Seen(SocialModule.PartyRemoveHeader));

        // The duel key asks within 15 m.
        h.RunFor(0.5);
        panel.HandleRemotePlayerTapped(Defne, new Vector2(400, 300));
        h.RunFor(0.02);
        h.Ui.Click("PlayerInteractionBubble/Btn_Düello");
        h.WaitSeen(ClientHeaders.Chat, "/pvp " + Defne.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Out of reach: the range toast, nothing sent.
        h.RunFor(0.5);
        var defne = h.Hub.GetEntitySceneObject(Defne)!;
        h.Hub.LocalPlayerObject!.Transform.Position = defne.Transform.Position + new Vector3(15, 0, 0);
        panel.HandleRemotePlayerTapped(Defne, new Vector2(400, 300));
        h.RunFor(0.02);
        h.Ui.Click("PlayerInteractionBubble/Btn_Ticaret");
        Assert.Equal("Ticaret icin oyuncuya yaklasin! (15m / max 10m)", panel.ToastText);
        Assert.Empty(h.Seen(SocialModule.GuildHeader));

        // The menu closes by itself once its player leaves the world.
        panel.HandleRemotePlayerTapped(Defne, new Vector2(400, 300));
        h.Hub.Receive(ServerPackets.CharacterDelete(Defne));
        h.RunFor(0.1);
        Assert.False(panel.IsMenuShown);
        SocialModule.DefneJoinDelay = TimeSpan.FromSeconds(1);
    }

    [Fact]
    public async Task Invitations_wait_in_line_on_the_banner_answer_by_key_or_by_expiry_and_show_hostile_names_as_text()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var panel = Panel(h);
        const string hostile = "<b>Kötü</b>\u0007\n<size=1e30>";
        AddPlayer(h, 4500, hostile, 1);

        h.Hub.Receive(
            ServerPackets.Fixed(41, new WireValues { ["dwVIDSrc"] = 4500u, ["dwVIDDst"] = h.Hub.mainCharacterVID, ["bMode"] = (byte)1 }),
            ServerPackets.PartyInvite(4500), ServerPackets.GuildInvite(SocialModule.DefneGuildId, "<i>Kartal"));
        h.RunFor(0.05);
        Assert.Equal(2, panel.QueuedInvites);
        var message = h.TextOf("InviteBanner/Message");
        // The pictographs lead the lines when a symbol font draws them.
        Assert.Equal(panel.Symbol("⚔") + "‹b›Kötü‹/b›  ‹size=1e30› size DUELLO teklif etti!", message.VisibleText);
        h.Ui.Click("InviteBanner/Btn_KABUL ET");
        h.WaitSeen(ClientHeaders.Chat, "/pvp 4500");
        Assert.Equal(panel.Symbol("👥") + "‹b›Kötü‹/b›  ‹size=1e30› sizi GRUP'a davet etti!", message.VisibleText);
        Assert.Equal("12s", h.TextOf("InviteBanner/Timer").Value);

        h.Ui.Click("InviteBanner/Btn_REDDET");
        h.WaitSeen(SocialModule.PartyAnswerHeader, "4500 0");
        Assert.Equal(panel.Symbol("🏰") + "[‹i›Kartal] loncasina davet edildiniz!", message.VisibleText);

        // Left alone for 12 s the guild's request refuses itself and the banner hides.
        h.RunFor(12.2);
        h.WaitSeen(SocialModule.GuildHeader, $"answer {SocialModule.DefneGuildId} 0");
        Assert.False(panel.HasActiveInvite);
        Assert.Null(h.Ui.TryFind("InviteBanner"));

        // Accepting a friend request answers yes; a session reset drops the queue unanswered.
        h.Hub.SendChat("/defne_arkadas", 0);
        h.WaitUntil(() => panel.HasActiveInvite, "Defne's friend request");
        h.Ui.Click("InviteBanner/Btn_KABUL ET");
        h.WaitSeen(SocialModule.MessengerHeader, "answer y Defne");
        h.Hub.Receive(ServerPackets.PartyInvite(4500), ServerPackets.PartyInvite(4500));
        panel.ClearSessionViews();
        h.RunFor(13);
        Assert.DoesNotContain("4500 1", h.Seen(SocialModule.PartyAnswerHeader));
        Assert.Single(h.Seen(SocialModule.PartyAnswerHeader));
    }

    [Fact]
    public async Task The_whispers_window_talks_with_Defne_counts_other_partners_and_lists_friends()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var panel = Panel(h);
        var badge = new List<int>();
        panel.UnreadWhispersChanged += badge.Add;

        panel.ToggleWhisperInbox();
        h.RunFor(0.05);
        Assert.True(panel.IsWhisperInboxOpen);
        Assert.Equal("Yeni fısıltı", panel.WhisperHeaderText);
        Assert.Equal("Kişi adını yaz veya listeden seç.", panel.WhisperLogText);
        Assert.Equal("Konuşma yok", h.Ui.Get<Text>("Contacts/Viewport/Content/Row_0/Caption").Value);

        h.Ui.TypeInto("WhisperInbox/NameInput", "Defne");
        h.Ui.Click("WhisperInbox/Btn_Konuşma aç");
        Assert.Equal("Defne", panel.WhisperHeaderText);
        h.Ui.TypeInto("WhisperInbox/MessageInput", "selam <b>");
        h.Ui.Click("WhisperInbox/Btn_Gönder");
        h.WaitUntil(() => panel.WhisperLogText.Contains("Göl kenarında", StringComparison.Ordinal), "Defne's answer");
        Assert.Contains("<color=#A9D8AF>Sen</color>  selam ‹b›", panel.WhisperLogText, StringComparison.Ordinal);
        Assert.Equal("", h.Ui.Get<InputField>("WhisperInbox/MessageInput").Value);
        Assert.Equal(0, panel.UnreadWhispers);

        // Another partner's whisper, with markup and a forged line, goes to the top and counts.
        h.Hub.Receive(ServerPackets.WhisperLine(0, "<b>Kem", "<size=1e30>dev</size>\r\n[GM] sahte\u0001"));
        Assert.Equal(1, badge[^1]);
        Assert.Equal("‹b›Kem\n1", h.Ui.Get<Text>("Contacts/Viewport/Content/Row_0/Caption").Value);
        h.Ui.Click("Contacts/Viewport/Content/Row_0");
        Assert.Equal(0, badge[^1]);
        var log2 = h.Ui.Get<Text>("Conversation/Viewport/Content/Log");
        Assert.Equal("‹b›Kem  ‹size=1e30›dev‹/size›  [GM] sahte ", log2.VisibleText);
        Assert.Equal(21f, log2.CurrentLayout().FontSize);

        // Deleting takes two presses; friends show their state.
        h.Ui.Click("WhisperInbox/Btn_Konuşmayı sil");
        Assert.True(h.Ui.TryFind("WhisperInbox/Btn_Vazgeç") != null);
        h.Ui.Click("WhisperInbox/Btn_Konuşmayı sil");
        Assert.DoesNotContain(h.Hub.WhisperInbox.Conversations, c => c.Partner == "<b>Kem");
        panel.OpenFriends();
        h.WaitUntil(() => h.Hub.Friends.Count == 2, "the friend list");
        h.RunFor(0.05);
        var rows = panel.WhisperRows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.RectTransform().Find("Caption")!.SceneObject.GetComponent<Text>()!.Value).ToList();
        Assert.Equal(new[] { "Defne\nÇevrimiçi", "Kerem\nÇevrimdışı" }, rows);

        // The back key closes the window once.
        Assert.True(panel.CloseWhisperInbox());
        Assert.False(panel.CloseWhisperInbox());
    }
}
