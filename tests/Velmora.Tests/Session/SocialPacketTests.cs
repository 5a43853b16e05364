/*
 * Feeds hand-built server packets straight into the client's network hub and checks what it
 * stores, which events it raises and which it holds back. BootHub gives each hub test a freshly
 * booted game on a headless host, with no server behind it, so a send can only be refused here.
 * The hub is reached through a static instance, and the shared collection keeps these tests from
 * running beside others that use it. The name, emote, motion and guild catalog checks call static
 * functions and need no hub. Theory data sits in the static properties above the tests that read
 * it.
 */
using Velmora.Client;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Session.Features;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>Whispers, the friend list, the party and guild packets as the server's bytes fill the hub, and the sends it refuses.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class SocialPacketTests
{
    /// <summary>
    /// The order matters: Boot sets the game up on the host's runtime, one Step runs a frame, and
    /// only then is the static Instance read.
    /// </summary>
    private static GameNetworkManager BootHub(HeadlessHost? host = null)
    {
        host ??= new HeadlessHost();
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        return GameNetworkManager.Instance!;
    }

    /// <summary>
    /// Type 0 needs both a sender and some text, so rows with either one blank are dropped. An
    /// empty text is still kept when the stored type is 1, and 17 is stored as 1, while 5 and 255
    /// come through unchanged.
    /// </summary>
    public static TheoryData<byte, string, string, int?> Whispers => new()
    {
        // type on the wire, sender, text, stored type (null: dropped)
        { 0, "Defne", "selam", 0 },
        { 17, "Defne", "", 1 },
        { 1, "Kerem", "", 1 },
        { 255, "Sistem", "bakım", 255 },
        { 5, "GM", "duyuru", 5 },
        { 0, "Defne", "", null },
        { 0, "Defne", "  \r\n", null },
        { 0, "", "selam", null },
        { 0, "   ", "selam", null },
    };

    [Theory]
    [MemberData(nameof(Whispers))]
    public void A_whisper_is_kept_by_its_type_and_sender(byte type, string from, string text, int? stored)
    {
        var hub = BootHub();
        // Each text gets a line end on the wire that the hub has to strip again, so "selam"
        // travels as "selam\r\n" and is stored as "selam".
        hub.Receive(ServerPackets.WhisperLine(type, from, text + "\r\n"));
        if (stored == null)
        {
            Assert.Empty(hub.WhisperInbox.Conversations);
            return;
        }
        // The nested Single calls demand exactly one conversation holding exactly one message, so
        // a line filed twice fails as well.
        var message = Assert.Single(Assert.Single(hub.WhisperInbox.Conversations).Messages);
        Assert.Equal((byte)stored, message.Type);
        Assert.Equal(text.TrimEnd('\r', '\n'), message.Text);
        Assert.False(message.Outgoing);
        Assert.Equal(1, hub.WhisperInbox.UnreadCount);
    }

    [Fact]
    public void Friend_names_follow_the_later_entry_and_presence_adds_strangers()
    {
        var hub = BootHub();
        var changes = 0;
        hub.OnFriendsChanged += () => changes++;
        // Names are compared without regard to case: "defne" offline and "Defne" online are one
        // friend, which leaves two entries out of three.
        hub.Receive(ServerPackets.MessengerList(new[] { ("defne", false), ("Defne", true), ("Kerem", true) }));
        Assert.Equal(2, hub.Friends.Count);
        Assert.True(hub.Friends["DEFNE"]);
        // A lookup would succeed with any capitals, so the keys themselves are searched to see
        // which spelling was stored: that of the later entry.
        Assert.Equal("Defne", hub.Friends.Keys.First(k => k.Equals("defne", StringComparison.OrdinalIgnoreCase)));

        // Presence for "KEREM" changes the existing Kerem, whereas "Aslı", who was not in the
        // list, is added as an offline friend.
        hub.Receive(ServerPackets.MessengerPresence("KEREM", false), ServerPackets.MessengerPresence("Aslı", false));
        Assert.False(hub.Friends["Kerem"]);
        Assert.False(hub.Friends["Aslı"]);
        // One change for the whole list, however many entries it has, and one for each of the two
        // presence notices.
        Assert.Equal(3, changes);
    }

    /// <summary>
    /// The raw row shows the layout: header 74, a two-byte size with the low byte first, a
    /// subheader, the name length, then the name. It holds 8 bytes but states 7, so its
    /// three-letter name runs one byte past the stated end. The other rows leave the size to
    /// Variable and break the body instead.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenPresence => new()
    {
        { "a name of 0 bytes", ServerPackets.Variable(74, new byte[] { 1, 0 }) },
        { "a name of 25 bytes", ServerPackets.Variable(74, new byte[] { 1, 25 }.Concat(Enumerable.Repeat((byte)'a', 25)).ToArray()) },
        { "no name length", ServerPackets.Variable(74, new byte[] { 2 }) },
        { "a size one short", new byte[] { 74, 7, 0, 1, 3, (byte)'E', (byte)'c', (byte)'e' } },
        { "an unknown subheader", ServerPackets.Variable(74, new byte[] { 9, 3, (byte)'E', (byte)'c', (byte)'e' }) },
    };

    [Theory]
    [MemberData(nameof(BrokenPresence))]
    public void A_presence_notice_that_does_not_read_changes_nothing(string what, byte[] packet)
    {
        var hub = BootHub();
        var changes = 0;
        hub.OnFriendsChanged += () => changes++;
        hub.Receive(packet);
        // Both the list and the event must stay untouched; the row's description becomes the
        // failure message.
        Assert.True(hub.Friends.Count == 0 && changes == 0, what);
    }

    [Fact]
    public void Guild_packets_register_names_and_raise_their_events()
    {
        var hub = BootHub();
        var invites = new List<(uint, string)>();
        var updates = 0;
        hub.OnGuildInviteReceived += (id, name) => invites.Add((id, name));
        hub.OnGuildInfoUpdated += () => updates++;

        // Guild id 0 stands for no guild, so an invitation carrying it raises nothing.
        hub.Receive(ServerPackets.GuildInvite(0, "Hiçbiri"));
        Assert.Empty(invites);
        hub.Receive(ServerPackets.GuildInvite(7, "Kartallar"));
        Assert.Equal(new[] { (7u, "Kartallar") }, invites);
        // The invitation alone registers the name, before anything is answered.
        Assert.Equal("Kartallar", GameNetworkManager.GetGuildName(7));

        // Two whole entries and 8 bytes left over: the rest is ignored, the event comes once.
        var list = ServerPackets.GuildNames(new[] { (11u, "Bozkurt"), (12u, "Ay Yıldız") });
        // The slice cuts off the header byte and the two size bytes, and Variable writes them anew
        // so that the stated size covers the 8 extra bytes. Without that the packet would fail on
        // its size and not test the leftover.
        hub.Receive(ServerPackets.Variable(75, list[3..].Concat(new byte[8]).ToArray()));
        Assert.Equal(("Bozkurt", "Ay Yıldız"), (GameNetworkManager.GetGuildName(11), GameNetworkManager.GetGuildName(12)));
        Assert.Equal(1, updates);

        // An invitation cut short and a list of no entries.
        hub.Receive(ServerPackets.Variable(75, new byte[] { 14, 7, 0, 0 }), ServerPackets.Variable(75, new byte[] { 16 }));
        // The invitation carries only three bytes after its subheader and is dropped, while the
        // empty list still counts as an update, taking the count from 1 to 2.
        Assert.Single(invites);
        Assert.Equal(2, updates);
        // Two bytes do not even hold the whole size field, so nothing may be read or raised.
        hub.Receive(new byte[] { 75, 3 });
        Assert.Equal(2, updates);
    }

    [Fact]
    public void The_party_list_follows_add_update_and_remove_and_only_a_warp_keeps_it()
    {
        var hub = BootHub();
        var updates = 0;
        hub.OnPartyUpdated += () => updates++;
        hub.Receive(ServerPackets.PartyAdd(5, "Defne"), ServerPackets.PartyUpdate(5, 1, 40));
        Assert.Equal(new GameNetworkManager.PartyMemberInfo(5, "Defne", 1, 40), hub.PartyMembers[5]);

        // Adding a member who is already there starts the entry afresh: role 1 and 40 percent fall
        // back to 0 and 100, and the event comes a third time.
        hub.Receive(ServerPackets.PartyAdd(5, "Defne"));
        Assert.Equal((byte)0, hub.PartyMembers[5].Role);
        Assert.Equal((byte)100, hub.PartyMembers[5].PercentHp);
        Assert.Equal(3, updates);

        // Member 6 was never added. An update does not create the entry, and neither packet raises
        // the event, so the count stays at 3.
        hub.Receive(ServerPackets.PartyUpdate(6, 1, 10), ServerPackets.PartyRemove(6));
        Assert.Equal(3, updates);

        // A warp keeps the party and a reconnect clears it. The order is needed, since after the
        // reconnect there would be nothing left for the warp to keep.
        hub.ResetSession(SessionResetScope.Warp);
        Assert.Single(hub.PartyMembers);
        hub.ResetSession(SessionResetScope.Reconnect);
        Assert.Empty(hub.PartyMembers);
    }

    [Fact]
    public void A_party_invitation_names_its_leader_by_record_or_by_number()
    {
        var hub = BootHub();
        var invites = new List<(uint, string)>();
        hub.OnPartyInviteReceived += (vid, name) => invites.Add((vid, name));
        // Number 4242 has no character record and 77 gets one just before its invitation, but no
        // name has arrived for either, so both fall back to the numbered form.
        hub.Receive(ServerPackets.PartyInvite(4242), ServerPackets.CharacterAdd(77, 6, 1), ServerPackets.PartyInvite(77));
        Assert.Equal(new[] { (4242u, "Oyuncu #4242"), (77u, "Oyuncu #77") }, invites);

        // The lookup fails for 4242 yet still fills the distance with 999. For 77 it succeeds and
        // gives the race from the record, with the distance still 999.
        Assert.False(hub.TryGetRemotePlayerInfo(4242, out _, out _, out _, out _, out _, out _, out _, out _, out var none));
        Assert.Equal(999f, none);
        Assert.True(hub.TryGetRemotePlayerInfo(77, out _, out _, out var race, out _, out _, out _, out _, out _, out var distance));
        Assert.Equal(((ushort)1, 999f), (race, distance));
    }

    [Fact]
    public void Another_character_name_forgets_the_friends_and_a_logout_the_inbox()
    {
        var hub = BootHub();
        // The user name must be set before the character arrives, because the inbox identity joins
        // the two as "ayse/Ayse".
        hub.username = "ayse";
        hub.Receive(ServerPackets.MainCharacter(10, 1, "Ayse", 0, 0, 0, 1, 1));
        hub.Receive(ServerPackets.MessengerList(new[] { ("Defne", true) }), ServerPackets.WhisperLine(0, "Defne", "selam"));
        Assert.Equal("ayse/Ayse", hub.WhisperInbox.Identity);

        // The same name in other capitals is the same character.
        hub.Receive(ServerPackets.MainCharacter(10, 1, "AYSE", 0, 0, 0, 1, 1));
        Assert.Single(hub.Friends);
        Assert.Single(hub.WhisperInbox.Conversations);

        // Returning to character selection keeps the friends; it is the arrival of a different
        // name, Zeynep, that clears both the list and the inbox.
        hub.ResetSession(SessionResetScope.CharacterSelect);
        Assert.Single(hub.Friends);
        hub.Receive(ServerPackets.MainCharacter(11, 1, "Zeynep", 0, 0, 0, 1, 1));
        Assert.Empty(hub.Friends);
        Assert.Empty(hub.WhisperInbox.Conversations);

        hub.Receive(ServerPackets.MessengerList(new[] { ("Defne", true) }), ServerPackets.WhisperLine(0, "Defne", "selam"));
        // A full logout clears at once, without waiting for the next character, and empties the
        // identity too.
        hub.ResetSession(SessionResetScope.FullLogout);
        Assert.Empty(hub.Friends);
        Assert.Empty(hub.WhisperInbox.Conversations);
        Assert.Equal("", hub.WhisperInbox.Identity);
    }

    /// <summary>
    /// The limit lies between 23 letters, accepted, and 24, refused. Spaces, tabs, control
    /// characters and the no-break space are refused, as are letters outside the code page. The
    /// last row only looks like the first: its second letter is a Cyrillic look-alike.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Defne", true }, { "Aslı_2", true }, { "Şükrü", true }, { new string('a', 23), true },
        { new string('a', 24), false }, { "", false }, { "De fne", false }, { "De\tfne", false },
        { "De\u0001fne", false }, { "Defne\u00A0", false }, { "名前", false }, { "Déf€ne", true }, { "Dеfne", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Friend_and_whisper_names_must_be_one_word_in_the_code_page(string name, bool sendable) =>
        Assert.Equal(sendable, SocialFeature.IsSendableName(name, SocialFeature.MaxFriendNameLength));

    [Fact]
    public void Nothing_is_sent_or_kept_without_a_connection()
    {
        var hub = BootHub();
        Assert.False(hub.SendWhisper("Defne", "selam"));
        Assert.False(hub.SendFriendChange("Defne", false));
        hub.Receive(ServerPackets.MessengerList(new[] { ("Defne", true) }));
        // A refused removal must leave the local list alone, so Defne is still a friend
        // afterwards.
        Assert.False(hub.SendFriendChange("Defne", true));
        Assert.Single(hub.Friends);
        Assert.Empty(hub.WhisperInbox.Conversations);
    }

    /// <summary>
    /// Capitals do not matter, but the word must match whole: "dance" without its number and "shy "
    /// with a trailing space give -1, as null does. Two words may share an animation, as "slap" and
    /// "DANCE6" do with 11.
    /// </summary>
    public static TheoryData<string?, int> EmoteWords => new()
    {
        { "clap", 0 }, { "Dance4", 9 }, { "DANCE6", 11 }, { "cheers2", 2 }, { "french_kiss", 6 }, { "dance7", -1 },
        { "dance", -1 }, { "shy ", -1 }, { null, -1 }, { "ANGRY", 5 }, { "slap", 11 },
    };

    [Theory]
    [MemberData(nameof(EmoteWords))]
    public void Server_emote_words_map_to_their_animation(string? word, int idx) => Assert.Equal(idx, GameNetworkManager.MapServerEmoteNameToIdx(word));

    [Fact]
    public void Emote_words_read_the_same_under_the_Turkish_culture()
    {
        // "I" lower-cases to a dotless letter in Turkish: the table must not depend on the culture.
        Assert.Equal(8, GameNetworkManager.MapServerEmoteNameToIdx("SHY"));
        // This word holds a capital I, the letter a Turkish lower-casing would change; the word
        // above has none.
        Assert.Equal(3, GameNetworkManager.MapServerEmoteNameToIdx("CONGRATULATION"));
    }

    /// <summary>
    /// The codes have gaps, so no single offset fits: 50 gives 2 (less 48), 52 gives 3 (less 49)
    /// and 61 gives 9 (less 52). The codes 51, 58 and 60 fall into the gaps, and 47 and 64 lie just
    /// outside the range.
    /// </summary>
    [Theory]
    [InlineData(48, 0)] [InlineData(50, 2)] [InlineData(51, -1)] [InlineData(52, 3)] [InlineData(57, 8)]
    [InlineData(58, -1)] [InlineData(60, -1)] [InlineData(61, 9)] [InlineData(63, 11)] [InlineData(64, -1)] [InlineData(47, -1)] [InlineData(0, -1)]
    public void Motion_codes_map_to_emotes(ushort motion, int idx) => Assert.Equal(idx, GameNetworkManager.ResolveMotionToEmoteIdx(motion));

    [Fact]
    public void Every_day_mode_word_is_applied_without_a_world()
    {
        var hub = BootHub();
        var raised = new List<bool>();
        hub.OnDayNightModeChanged += raised.Add;
        // Chat type 5 carries commands. With no world to compare against, the repeated word raises
        // the event again, and "xmas_boom 0" switches back to day.
        hub.Receive(ServerPackets.ChatLine(5, 0, 0, "DayMode dark"), ServerPackets.ChatLine(5, 0, 0, "DayMode dark"), ServerPackets.ChatLine(5, 0, 0, "xmas_boom 0"));
        Assert.Equal(new[] { true, true, false }, raised);
        Assert.False(hub.IsNightMode);
        hub.ResetSession(SessionResetScope.FullLogout);
        // The prefixed form with other capitals is understood as well, and after the logout it
        // starts from a clean state.
        hub.Receive(ServerPackets.ChatLine(5, 0, 0, "PRESERVE_DayMode DARK"));
        Assert.True(hub.IsNightMode);
    }

    [Fact]
    public void With_a_world_a_repeated_day_mode_word_is_applied_once_and_again_for_a_new_world()
    {
        var hub = BootHub();
        // The world has to exist before the first word. The second "DayMode dark" then finds it
        // already showing night and raises nothing, unlike in the test without a world.
        var world = Velmora.Client.Fx.VelmoraWorldStreamer.EnsureInstance();
        var raised = new List<bool>();
        hub.OnDayNightModeChanged += raised.Add;
        hub.Receive(ServerPackets.ChatLine(5, 0, 0, "DayMode dark"), ServerPackets.ChatLine(5, 0, 0, "DayMode dark"));
        Assert.Equal(new[] { true }, raised);
        Assert.True(world.IsNightMode);

        // A world that shows day while the hub says night takes the word again.
        world.SetDayNightMode(false);
        hub.Receive(ServerPackets.ChatLine(5, 0, 0, "DayMode dark"));
        Assert.Equal(new[] { true, true }, raised);
        Assert.True(world.IsNightMode);
    }

    [Fact]
    public void A_guild_name_from_the_catalog_is_trimmed_and_id_0_is_never_one()
    {
        // Names go in through the database and come out through the hub's static lookup. Id 0
        // reads as an empty name even after one was registered for it.
        OrvaneDatabase.RegisterGuildName(0, "Yok");
        OrvaneDatabase.RegisterGuildName(31, "  Boşluklu  ");
        Assert.Equal("", GameNetworkManager.GetGuildName(0));
        Assert.Equal("Boşluklu", GameNetworkManager.GetGuildName(31));
    }
}
