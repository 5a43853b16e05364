/*
 * Runs the real client against a DevServer and checks social play, quests, the PIN and fishing
 * from end to end. EnterGame takes a harness from a new account to a loaded world; the tests then
 * call the hub, step frames until a reply shows, and read the server's record of received packets
 * to prove what was sent or held back. The two-player test puts a second client on the first one's
 * server and steps both through WaitBoth. Delays in the server modules are static, so tests
 * shorten them before the harness starts and set some back afterwards.
 */
using System.Text;
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>
/// Whispers, friends, parties, guilds, quests, the PIN and fishing against the DevServer: with
/// its scripted player Defne and between two clients.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class SocialSessionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Leaves the client in the world with its loading screen gone. The account must exist before
    /// its record is updated, and the update must come before the login, so that the character list
    /// already holds slot 0.
    /// </summary>
    private static void EnterGame(SessionHarness h, string account, string character, uint id)
    {
        h.CreateAccount(account, "Gizli-Parola1");
        // The character is written straight into the server's account, skipping creation. The
        // returned 0 is only there because the update expects a result.
        h.Server.Accounts.Update(account, a => { a.Empire = 1; a.Slots[0] = new CharacterRecord { Id = id, Name = character, X = 420000, Y = 900000 }; return 0; });
        h.LoginToCharacterList(account, "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase of " + character);
        // The game phase is reached while the loading screen may still be up, so the two are
        // awaited separately.
        h.WaitUntil(() => !VelmoraLoadingOverlay.IsLoading, "the loading screen gone");
    }

    /// <summary>
    /// Steps both clients in turn, because one side's reply often depends on the other having run.
    /// The condition is tested before the first step, so one that already holds returns at once.
    /// After 15 seconds of real time it throws with the given description.
    /// </summary>
    private static void WaitBoth(SessionHarness a, SessionHarness b, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for: " + what);
            a.Host.Step();
            b.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Copies the details in the order the server received them, which lets callers compare whole
    /// lists and not just contents.
    /// </summary>
    private static List<string> Seen(SessionHarness h, byte header) => h.Server.Seen.Where(s => s.Header == header).Select(s => s.Detail).ToList();

    [Fact]
    public async Task Defne_answers_whispers_joins_the_party_and_asks_for_friendship_and_her_guild()
    {
        using var log = new TestLog(output);
        // Set before the harness exists, so the server's scripted players work with the short
        // delays from the start.
        SocialModule.DefneJoinDelay = TimeSpan.FromMilliseconds(200);
        SocialModule.KeremPeriod = TimeSpan.FromMilliseconds(300);
        await using var h = new SessionHarness();
        EnterGame(h, "ayse", "Ayse", 5);
        var hub = h.Hub;
        h.WaitUntil(() => hub.Friends.Count == 2, "the friend list");
        Assert.True(hub.Friends["defne"]);
        Assert.False(hub.Friends["Kerem"]);
        h.WaitUntil(() => hub.Friends["Kerem"], "Kerem coming online");

        // The blanks around the name are trimmed, as the partner check below shows. The text is
        // 255 letters that each take two bytes in UTF-8, so the limit does not count UTF-8 bytes;
        // 256 letters are refused further down.
        Assert.True(hub.SendWhisper(" Defne ", new string('ş', 255)));
        h.WaitUntil(() => hub.WhisperInbox.Conversations.Any(c => c.Messages.Count == 2), "Defne's answer");
        var talk = hub.WhisperInbox.Conversations[0];
        Assert.Equal("Defne", talk.Partner);
        Assert.StartsWith("Merhaba Ayse!", talk.Messages[1].Text, StringComparison.Ordinal);
        // The talk holds two messages, but one's own line does not count as unread.
        Assert.Equal(1, hub.WhisperInbox.UnreadCount);

        // Refused whispers send nothing; an unknown name comes back as type 1.
        Assert.False(hub.SendWhisper("Defne", new string('a', 256)));
        Assert.False(hub.SendWhisper("Def ne", "selam"));
        Assert.False(hub.SendWhisper(new string('a', 25), "selam"));
        // The client cannot know that the name is unknown, so the send succeeds and the refusal
        // comes back from the server. The newest talk stands first, which is why index 0 is now
        // Hayalet and no longer Defne.
        Assert.True(hub.SendWhisper("Hayalet", "orada mısın"));
        h.WaitUntil(() => hub.WhisperInbox.Conversations[0].Messages.Any(m => m.Type == 1), "the offline answer");
        // Five whispers were tried after the first and before this point at most, but only those
        // to Defne and Hayalet reached the server.
        Assert.Equal(2, Seen(h, SocialModule.WhisperHeader).Count);

        // An invitation goes by the character's number in the world (Vid), while the member list
        // and the removal go by the player id (Pid); the two are not interchangeable.
        hub.SendPartyInvite(SocialModule.DefneVid);
        h.WaitUntil(() => hub.PartyMembers.ContainsKey(SocialModule.DefnePid), "Defne in the party");
        Assert.Equal("Defne", hub.PartyMembers[SocialModule.DefnePid].Name);
        hub.SendPartyRemove(SocialModule.DefnePid);
        h.WaitUntil(() => hub.PartyMembers.Count == 0, "Defne out of the party");

        string? asker = null;
        hub.OnFriendInvite += n => asker = n;
        hub.SendChat("/defne_arkadas", 0);
        h.WaitUntil(() => asker != null, "Defne's friend request");
        hub.AnswerFriendInvite(asker!, true);
        h.WaitUntil(() => Seen(h, SocialModule.MessengerHeader).Contains("answer y Defne"), "the answer");

        (uint Id, string Name)? guild = null;
        // Subscribed before the chat line goes out, since the event is not repeated for a late
        // listener.
        hub.OnGuildInviteReceived += (id, name) => guild = (id, name);
        hub.SendChat("/defne_lonca", 0);
        h.WaitUntil(() => guild != null, "the guild invitation");
        Assert.Equal((SocialModule.DefneGuildId, SocialModule.DefneGuildName), guild);
        var updates = 0;
        hub.OnGuildInfoUpdated += () => updates++;
        hub.SendGuildInviteAnswer(guild!.Value.Id, true);
        h.WaitUntil(() => updates > 0, "the guild names");
        Assert.Equal(SocialModule.DefneGuildName, GameNetworkManager.GetGuildName(SocialModule.DefneGuildId));

        // Friend changes: one's own name in other capitals and long names are refused.
        Assert.False(hub.SendFriendChange("AYSE", false));
        Assert.False(hub.SendFriendChange(new string('k', 24), false));
        Assert.True(hub.SendFriendChange("Kerem", true));
        // Checked before another frame runs: a removal that was sent takes the friend off the
        // local list at once, without waiting for the server.
        Assert.False(hub.Friends.ContainsKey("Kerem"));
        h.WaitUntil(() => Seen(h, SocialModule.MessengerHeader).Contains("2 Kerem"), "the removal");
        Assert.DoesNotContain(Seen(h, SocialModule.MessengerHeader), d => d.Contains("AYSE", StringComparison.Ordinal));
        // The period is static and would otherwise stay at 300 ms for later tests in the same
        // process.
        SocialModule.KeremPeriod = TimeSpan.FromSeconds(40);
    }

    [Fact]
    public async Task Two_players_whisper_party_and_guild_and_party_talk_reaches_members_only()
    {
        using var log = new TestLog(output);
        await using var a = new SessionHarness();
        // The second harness joins the first one's server. Declared later, it is disposed first,
        // while that server is still running.
        await using var b = new SessionHarness(a);
        EnterGame(a, "ayse", "Ayse", 5);
        EnterGame(b, "mert", "Mert", 6);
        // The number in the world is the character id plus 1000: 5 becomes 1005 and 6 becomes
        // 1006.
        uint aVid = 1005, bVid = 1006;

        // The name is sent in lower case and still finds Mert.
        Assert.True(a.Hub.SendWhisper("mert", "naber"));
        WaitBoth(a, b, () => b.Hub.WhisperInbox.Conversations.Count == 1, "the whisper");
        Assert.Equal(("Ayse", "naber"), (b.Hub.WhisperInbox.Conversations[0].Partner, b.Hub.WhisperInbox.Conversations[0].Messages[0].Text));

        (uint, string)? invite = null;
        b.Hub.OnPartyInviteReceived += (vid, name) => invite = (vid, name);
        a.Hub.SendPartyInvite(bVid);
        WaitBoth(a, b, () => invite != null, "the party invitation");
        // The invitation carries the inviter's number in the world, and the answer must send that
        // same number back.
        Assert.Equal(aVid, invite!.Value.Item1);
        b.Hub.SendPartyInviteAnswer(aVid, true);
        // Both sides must list the other, keyed by character id, before party talk can be expected
        // to arrive.
        WaitBoth(a, b, () => a.Hub.PartyMembers.ContainsKey(6) && b.Hub.PartyMembers.ContainsKey(5), "both in the party");

        a.Hub.SendChat("takım sözü", 3);
        WaitBoth(a, b, () => b.Hub.ChatHistory.Any(c => c.Type == 3 && c.Text.Contains("takım sözü", StringComparison.Ordinal)), "the party line");

        // Leaving with one's own id; afterwards party talk no longer reaches the one who left.
        b.Hub.SendPartyRemove(6);
        // With one of two members gone the party ends, so the list of the one who stayed empties
        // too.
        WaitBoth(a, b, () => a.Hub.PartyMembers.Count == 0 && b.Hub.PartyMembers.Count == 0, "the party gone");
        // The shout is sent after the party line, so once it has arrived, a leaked party line
        // would have arrived before it. That makes the absence check sound without a fixed wait.
        a.Hub.SendChat("gizli plan", 3);
        a.Hub.SendChat("herkese", 6);
        WaitBoth(a, b, () => b.Hub.ChatHistory.Any(c => c.Text.Contains("herkese", StringComparison.Ordinal)), "the shout");
        Assert.DoesNotContain(b.Hub.ChatHistory, c => c.Text.Contains("gizli plan", StringComparison.Ordinal));

        (uint Id, string Name)? guild = null;
        b.Hub.OnGuildInviteReceived += (id, name) => guild = (id, name);
        a.Hub.SendGuildInvite(bVid);
        WaitBoth(a, b, () => guild != null, "the guild invitation");
        Assert.Equal("Ayse", guild!.Value.Name);
        b.Hub.SendGuildInviteAnswer(guild.Value.Id, true);
        // Mert's answer is read through the first harness because both share its server. Guild
        // talk has to wait for it, or the line could go out before he is a member.
        WaitBoth(a, b, () => Seen(a, SocialModule.GuildHeader).Contains($"answer {guild.Value.Id} 1"), "the guild answer");
        a.Hub.SendChat("lonca sözü", 4);
        WaitBoth(a, b, () => b.Hub.ChatHistory.Any(c => c.Type == 4 && c.Text.Contains("lonca sözü", StringComparison.Ordinal)), "the guild line");
    }

    [Fact]
    public async Task A_PIN_is_nowhere_after_create_wrong_right_and_change()
    {
        const string pin = "739204", wrong = "111111", changed = "582613";
        await using var h = new SessionHarness();
        // Capturing starts before the login, so the log of the whole session is searched in the
        // end.
        using var capture = Log.Capture();
        EnterGame(h, "ayse", "Ayse", 5);
        var hub = h.Hub;
        var feedback = new List<string>();
        hub.OnSecurityFeedback += feedback.Add;

        // The same request opens either dialog: with no PIN set the server asks to create one, and
        // once one exists it asks to enter it.
        hub.SendOpenSecurity(true);
        h.WaitUntil(() => hub.HasPendingSecurityDialog && hub.PendingSecurityIsCreate, "the create dialog");
        hub.SendCreateSecurity(pin, false);
        h.WaitUntil(() => !hub.HasPendingSecurityDialog, "the created PIN");

        hub.SendOpenSecurity(true);
        h.WaitUntil(() => hub.HasPendingSecurityDialog && !hub.PendingSecurityIsCreate, "the enter dialog");
        hub.SendInputSecurity(wrong, false);
        h.WaitUntil(() => feedback.Contains(SecurityModule.WrongPinLine), "the wrong-PIN line");
        // A wrong PIN leaves the dialog open, so the right one can follow without asking again.
        Assert.True(hub.HasPendingSecurityDialog);
        hub.SendInputSecurity(pin, false);
        h.WaitUntil(() => !hub.HasPendingSecurityDialog, "the closed dialog");
        hub.SendChangeSecurityPassword(pin, changed);
        h.WaitUntil(() => hub.ChatHistory.Any(c => c.Text.Contains("değiştirildi", StringComparison.Ordinal)), "the changed PIN");

        // PINs with a blank or of the wrong length never leave.
        var chats = Seen(h, ClientHeaders.Chat).Count;
        hub.SendInputSecurity("12 456", false);
        hub.SendCreateSecurity("12345", false);
        h.RunFor(0.3);
        Assert.Equal(chats, Seen(h, ClientHeaders.Chat).Count);

        // Gathers the places where a PIN could be left behind: the log, the chat history, the
        // client's store, the server's record, the files of both sides and the send buffer.
        var places = new List<string>();
        places.AddRange(capture.Texts);
        places.AddRange(hub.ChatHistory.Select(c => c.Text));
        places.AddRange(h.Store.Entries);
        places.AddRange(h.Server.Seen.Select(s => s.Detail));
        foreach (var file in Directory.EnumerateFiles(h.DataDir, "*", SearchOption.AllDirectories)) places.Add(File.ReadAllText(file));
        foreach (var file in Directory.EnumerateFiles(h.Server.Options.DataDir, "*", SearchOption.AllDirectories)) places.Add(File.ReadAllText(file));
        // Latin-1 turns each byte into one character, so digits can be found in binary data. The
        // buffer belongs to a thread, and as nothing is awaited before this line, the test is
        // still on the one it started on.
        places.Add(Encoding.Latin1.GetString(NetworkClient.SendBufferOfThisThread));
        foreach (var secret in new[] { pin, wrong, changed })
            Assert.DoesNotContain(places, p => p.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_quest_runs_from_its_letter_to_its_end_and_the_dungeon_teleport_answers_its_own_input()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h, "ayse", "Ayse", 5);
        var hub = h.Hub;
        var dialogs = new List<string>();
        hub.OnQuestScriptReceived += (_, s) => dialogs.Add(s);
        // The dungeon teleport further down needs this quest id, which the server sends on its own
        // after the login.
        h.WaitUntil(() => hub.DungeonTpQid == QuestModule.DungeonQuest, "the dungeon quest id");

        // No letter has arrived yet, so this press must send nothing; the single script button
        // counted below is the later one.
        hub.OpenQuestLetter(QuestModule.DemoQuest);
        hub.SendChat("/gorev", 0);
        h.WaitUntil(() => hub.LetterOrder.Contains(QuestModule.DemoQuest), "the letter");
        Assert.Equal("Göldeki Kurt", hub.QuestInfo[QuestModule.DemoQuest].szTitle);
        hub.OpenQuestLetter(QuestModule.DemoQuest);
        h.WaitUntil(() => dialogs.Any(d => d.StartsWith("Göldeki kurtları", StringComparison.Ordinal)), "the dialog");
        // The first answer raises the counter to 1 and the second ends the quest, which removes
        // both its entry and its letter.
        hub.SendScriptAnswer(0);
        h.WaitUntil(() => hub.QuestInfo.TryGetValue(QuestModule.DemoQuest, out var q) && q.iCounterValue == 1, "the counter");
        hub.SendScriptAnswer(0);
        h.WaitUntil(() => !hub.QuestInfo.ContainsKey(QuestModule.DemoQuest) && hub.LetterOrder.Count == 0, "the end");
        Assert.Contains("Görev tamam!", dialogs);
        // Dialog answers go out under another header, so only the opening of the letter is counted
        // here.
        Assert.Single(Seen(h, QuestModule.ScriptButtonHeader));

        // Two choices in a row lead to a single button press, the "40" below, and the teleport
        // line names the later choice, 2.
        hub.SendDungeonWarp(3);
        hub.SendDungeonWarp(2);
        h.WaitUntil(() => hub.ChatHistory.Any(c => c.Text.Contains("Zindana ışınlanıyorsun: 2", StringComparison.Ordinal)), "the teleport line");
        // The server's input prompt is answered by the client itself and must not reach the
        // listeners as a dialog.
        Assert.DoesNotContain(dialogs, d => d.Contains("[INPUT", StringComparison.Ordinal));
        Assert.Equal(new[] { "12", "40" }, Seen(h, QuestModule.ScriptButtonHeader));

        // After 1.8 s the same dialog shows.
        h.RunFor(2);
        hub.SendChat("/gorev", 0);
        h.WaitUntil(() => hub.LetterOrder.Count == 1, "the letter again");
    }

    [Fact]
    public async Task Fishing_catches_within_the_window_stops_early_and_loses_late_with_its_notices()
    {
        using var log = new TestLog(output);
        var bite = TimeSpan.FromMilliseconds(200);
        // The function reads the local variable at each call, so assigning it later changes the
        // delay of the following casts.
        GatheringModule.BiteDelay = () => bite;
        // A wide window keeps a slow machine from losing the fish in the first part.
        GatheringModule.PullWindow = TimeSpan.FromSeconds(30);
        await using var h = new SessionHarness();
        EnterGame(h, "ayse", "Ayse", 5);
        var hub = h.Hub;
        try
        {
            // A cast, a second press within 0.5 s that sends nothing, the bite, the pull.
            hub.SendFishing();
            hub.SendFishing();
            h.WaitUntil(() => hub.IsFishBiting, "the bite");
            Assert.Equal(GatheringModule.CaughtFish, hub.CurrentBiteFishVnum);
            Assert.Single(Seen(h, GatheringModule.FishingHeader));
            // Steps past the 0.5 s in which a further press is ignored; the later half-second runs
            // before a press do the same.
            h.RunFor(0.5);
            hub.SendFishing();
            h.WaitUntil(() => !hub.IsLocalPlayerFishing, "the catch");
            // Counted once the fishing has ended, so that only lines arriving after the catch can
            // satisfy the wait.
            var lines = hub.ChatHistory.Count;
            h.WaitUntil(() => hub.ChatHistory.Skip(lines).Any(c => c.Text.EndsWith("elde ettin!", StringComparison.Ordinal) || c.Text.EndsWith("yakaladın!", StringComparison.Ordinal)), "the catch notice");

            // Pulled before the bite: stopped, no notice.
            bite = TimeSpan.FromSeconds(30);
            var states = new List<byte>();
            hub.OnFishingStateChanged += (s, _, _) => states.Add(s);
            h.RunFor(0.5);
            hub.SendFishing();
            h.WaitUntil(() => hub.IsLocalPlayerFishing, "the second cast");
            h.RunFor(0.5);
            hub.SendFishing();
            h.WaitUntil(() => states.Contains(1), "the stop");

            // Pulled after the window: the fish is lost, told 1.8 s later.
            bite = TimeSpan.FromMilliseconds(100);
            // With a window of zero, a pull half a second after the bite is late, which gives
            // state 4.
            GatheringModule.PullWindow = TimeSpan.Zero;
            h.RunFor(0.5);
            hub.SendFishing();
            h.WaitUntil(() => hub.IsFishBiting, "the third bite");
            h.RunFor(0.5);
            hub.SendFishing();
            h.WaitUntil(() => states.Contains(4), "the loss");
            // The loss is known at once but its notice is held back: it is absent now and there
            // exactly once after 1.9 s, just past the 1.8 s delay.
            Assert.DoesNotContain(hub.ChatHistory, c => c.Text == "Balığı kaçırdın!");
            h.RunFor(1.9);
            Assert.Single(hub.ChatHistory, c => c.Text == "Balığı kaçırdın!");
        }
        finally
        {
            // The settings are static, so even a failed run must put them back: a bite after 2 to
            // just under 6 seconds and a window of 1.5 seconds.
            GatheringModule.BiteDelay = () => TimeSpan.FromSeconds(2 + Random.Shared.NextDouble() * 4);
            GatheringModule.PullWindow = TimeSpan.FromSeconds(1.5);
        }
    }

    [Fact]
    public async Task Chat_line_requests_reach_the_server_as_their_lines_and_refusals_send_nothing()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h, "ayse", "Ayse", 5);
        var hub = h.Hub;
        // Of the calls below, those with a blank stat or emote, the shops 9004 and 9010, names
        // with a blank or line break, and ids of 0 are refused. The exact list at the end shows
        // which lines remain.
        hub.SendStatIncrease(" ");
        hub.SendStatIncrease("ht");
        hub.SendRemoteNpcOpen(9004);
        hub.SendRemoteNpcOpen(9010);
        hub.SendRemoteNpcOpen(9001);
        hub.SendAutoHuntRadar(1500, true);
        hub.SendRideToggle();
        hub.SendUnmountSeal();
        hub.SendEmote("", 0);
        hub.SendEmote("/dance1", 9);
        hub.AnswerFriendInvite("De fne", true);
        hub.AnswerFriendInvite("Defne\n", false);
        hub.AnswerFriendInvite("Kerem", false);
        hub.SendPartyInvite(0);
        hub.SendGuildInviteAnswer(0, true);
        // 1005 is the player's own number, so this reports one's own death, after which the second
        // radar request is held back.
        hub.Receive(ServerPackets.Dead(1005));
        hub.SendAutoHuntRadar(1500, false);
        // The closing line marks the end: once the server has it, the lines sent earlier have
        // arrived too, and the list can be compared whole.
        hub.SendChat("/son", 0);
        h.WaitUntil(() => Seen(h, ClientHeaders.Chat).Contains("/son"), "the last line");
        // The first entry comes from no call in this test; it went out while the client was
        // entering the game.
        Assert.Equal(new[] { "/open_security 0", "/stat ht", "/npcisopen 9001", "/ah_radar 1500 1", "/ride", "/unmount", "/dance1", "/messenger_auth n Kerem", "/son" }, Seen(h, ClientHeaders.Chat));
        Assert.Empty(Seen(h, SocialModule.PartyInviteHeader));
        Assert.Empty(Seen(h, SocialModule.GuildHeader));
    }

    [Fact]
    public async Task An_empty_rod_takes_the_preferred_bait_first_and_casts_a_moment_later()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        EnterGame(h, "ayse", "Ayse", 5);
        var hub = h.Hub;
        // The rod counts as the weapon in hand, and the first item packet places that same item;
        // the second brings five of the bait chosen below.
        hub.Entities.MainCharacterWeaponVnum = 27400;
        hub.Receive(ServerPackets.ItemSet(2, 4, 27400), ServerPackets.ItemSet(1, 7, 27801, 5));
        hub.SetPreferredBait(27801);
        // Forgets the login traffic, so the header searches below see only what the press causes.
        h.Server.ClearSeen();

        // No frame runs meanwhile, so the cast (0.2 s of client time later) cannot have gone yet.
        hub.SendFishing();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!h.Server.Seen.Any(s => s.Header == 11) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Contains(h.Server.Seen, s => s.Header == 11);
        // The bait has reached the server but the cast has not, which proves that they are two
        // separate steps.
        Assert.Empty(Seen(h, GatheringModule.FishingHeader));
        h.RunFor(0.25);
        h.WaitUntil(() => Seen(h, GatheringModule.FishingHeader).Count == 1, "the delayed cast");
        // Both entries were found before, so neither index is -1 and the comparison tests the true
        // order.
        Assert.True(h.Server.Seen.ToList().FindIndex(s => s.Header == 11) < h.Server.Seen.ToList().FindIndex(s => s.Header == GatheringModule.FishingHeader));
        Assert.Equal(27801u, hub.PreferredBaitVnum);

        // No bait of the preferred kind left: said once, until the preference changes.
        hub.Receive(ServerPackets.Fishing(1, 1005));
        hub.SetPreferredBait(27800);
        var notice = "Hamur tükendi! Otomatik yemleme durdu.";
        // Each round waits out the 0.5 s press lock, casts without the bait and ends the cast
        // again. Two rounds must still give only one notice.
        for (var i = 0; i < 2; i++)
        {
            h.RunFor(0.6);
            hub.SendFishing();
            h.RunFor(0.1);
            hub.Receive(ServerPackets.Fishing(1, 1005));
        }
        Assert.Single(hub.ChatHistory, c => c.Text == notice);
        // Choosing the same bait again is enough to have the notice told once more, and it appears
        // without another frame.
        hub.SetPreferredBait(27800);
        h.RunFor(0.6);
        hub.SendFishing();
        Assert.Equal(2, hub.ChatHistory.Count(c => c.Text == notice));
    }
}
