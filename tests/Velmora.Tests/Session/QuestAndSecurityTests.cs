/*
 * Feeds server packets and command lines to a freshly booted hub and checks the quest, letter,
 * marker and PIN dialog state they leave, along with the events raised on the way. Quest packets
 * carry a bit mask of the fields present, and script text carries letter tags that are taken out
 * before the dialog sees it. PIN words go either straight to ProcessSecurityCommand or through a
 * chat line of type 5. The session-reset tests show which of this state outlives each scope.
 */
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.Session.Features;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>Quest information, letters, dialogs and markers, and the PIN words, as the server's bytes and lines reach the hub.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class QuestAndSecurityTests
{
    /// <summary>
    /// Each call boots a new host, and the hub is then read from the static Instance, so the tests
    /// share the collection that keeps them from running at the same time.
    /// </summary>
    private static GameNetworkManager BootHub()
    {
        var host = new HeadlessHost();
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        return GameNetworkManager.Instance!;
    }

    [Fact]
    public void Quest_info_merges_the_flagged_fields_and_an_ending_drops_the_quest_and_its_letter()
    {
        var hub = BootHub();
        var letters = 0;
        hub.OnLettersChanged += () => letters++;
        // The mask says which fields the packet holds: 0x01 is isBegin, 0x02 the title and 0x20
        // the counter value; 0x7F sends all seven.
        hub.Receive(ServerPackets.QuestInfoPacket(3, 0x7F, new WireValues
        {
            ["isBegin"] = 1, ["szTitle"] = "Kurt Avı", ["szClockName"] = "Süre", ["iClockValue"] = 60,
            ["szCounterName"] = "Kurt", ["iCounterValue"] = 2, ["szIconFileName"] = "kurt.tga",
        }));
        // Only the counter value: the rest stays.
        hub.Receive(ServerPackets.QuestInfoPacket(3, 0x20, new WireValues { ["iCounterValue"] = 5 }));
        var q = hub.QuestInfo[3];
        Assert.Equal(("Kurt Avı", "Süre", 60, "Kurt", 5, "kurt.tga"), (q.szTitle, q.szClockName, q.iClockValue, q.szCounterName, q.iCounterValue, q.szIconFileName));

        // Flag 3 with begin 1 stores the title; a quest not stored yet starts from its index.
        hub.Receive(ServerPackets.QuestInfoPacket(3, 0x03, new WireValues { ["isBegin"] = 1, ["szTitle"] = "Kurt Avı II" }));
        // Quest 9 was never begun, yet a lone counter value creates its entry, with the index
        // filled in and the title empty rather than null.
        hub.Receive(ServerPackets.QuestInfoPacket(9, 0x20, new WireValues { ["iCounterValue"] = 7 }));
        Assert.Equal(("Kurt Avı II", 5), (hub.QuestInfo[3].szTitle, hub.QuestInfo[3].iCounterValue));
        Assert.Equal(((ushort)9, 7, ""), (hub.QuestInfo[9].wIndex, hub.QuestInfo[9].iCounterValue, hub.QuestInfo[9].szTitle));

        hub.ReadQuestLetters("[QUESTBUTTON idx;3|name;Kurt]");
        Assert.Equal(new uint[] { 3 }, hub.LetterOrder);
        // isBegin 0 ends the quest: the entry goes, and so does its letter, with no close tag
        // sent.
        hub.Receive(ServerPackets.QuestInfoPacket(3, 0x01, new WireValues { ["isBegin"] = 0 }));
        Assert.False(hub.QuestInfo.ContainsKey(3));
        Assert.Empty(hub.LetterOrder);
        // Five quest packets and one letter script make six, so packets that leave the letter list
        // as it was raise the event too.
        Assert.Equal(6, letters);
    }

    /// <summary>
    /// A missing or unreadable idx counts as 0. A name without a value keeps the title already
    /// stored, and closing a letter removes it from the order but leaves the quest's title. Tags
    /// are matched by case, so the lower-case one stays in the text.
    /// </summary>
    public static TheoryData<string, string, uint[], string> LetterScripts => new()
    {
        // script, what the dialog shows, letters afterwards, title of quest 4
        { "Merhaba[ENTER]", "Merhaba[ENTER]", Array.Empty<uint>(), "" },
        { "A[QUESTBUTTON idx;4|name;Mektup|icon_name;m.tga]B[QUESTBUTTON idx;5]C", "ABC", new uint[] { 4, 5 }, "Mektup" },
        { "[QUESTBUTTON name;Sıfır]", "", new uint[] { 0 }, "" },
        { "[QUESTBUTTON idx;x4|name;Yanlış]", "", new uint[] { 0 }, "" },
        { "[QUESTBUTTON idx;4|name;Bir][QUESTBUTTON idx;4|name]", "", new uint[] { 4 }, "Bir" },
        { "[QUESTBUTTON idx;4|name;Bir][QUESTBUTTON_CLOSE idx;4]", "", Array.Empty<uint>(), "Bir" },
        { "[questbutton idx;4]", "[questbutton idx;4]", Array.Empty<uint>(), "" },
    };

    [Theory]
    [MemberData(nameof(LetterScripts))]
    public void Letter_tags_come_out_of_the_script_and_apply_in_order(string script, string shown, uint[] letters, string title)
    {
        var hub = BootHub();
        var dialogs = new List<string>();
        var changes = 0;
        hub.OnQuestScriptReceived += (_, s) => dialogs.Add(s);
        hub.OnLettersChanged += () => changes++;
        hub.Receive(ServerPackets.ScriptText(1, ServerPackets.Cp1254(script)));
        // The dialog event comes once per script, even when taking the tags out leaves an empty
        // text.
        Assert.Equal(new[] { shown }, dialogs);
        Assert.Equal(letters, hub.LetterOrder);
        Assert.Equal(title, hub.QuestInfo.TryGetValue(4, out var q) ? q.szTitle : "");
        // The pattern has no closing boundary, so it counts QUESTBUTTON_CLOSE tags as well. One
        // change is expected per tag, also for a repeated idx: two tags for quest 4 give two
        // changes and one letter.
        Assert.Equal(System.Text.RegularExpressions.Regex.Matches(script, @"\[QUESTBUTTON").Count, changes);
    }

    [Fact]
    public void Markers_follow_create_update_and_delete()
    {
        var hub = BootHub();
        var created = 0;
        hub.OnQuestTargetCreated += () => created++;
        // The arguments are marker id, name, VID and type. The create alone gives no position;
        // HasPos turns true with the update.
        hub.Receive(ServerPackets.TargetCreate(1, "Kurt İni", 0, 0), ServerPackets.TargetUpdate(1, 500, 600));
        Assert.Equal((500, 600, true), (hub.QuestTargets[1].ServerX, hub.QuestTargets[1].ServerY, hub.QuestTargets[1].HasPos));

        // The same VID and type renames and keeps the position; another type starts over.
        hub.Receive(ServerPackets.TargetCreate(1, "Yeni Ad", 0, 0));
        // The created count is still 1: a rename of the same marker is not announced as a new one.
        Assert.Equal(("Yeni Ad", true, 1), (hub.QuestTargets[1].Name, hub.QuestTargets[1].HasPos, created));
        hub.Receive(ServerPackets.TargetCreate(1, "Yeni Ad", 0, 2));
        Assert.Equal((false, 2), (hub.QuestTargets[1].HasPos, created));

        // Type 1 is a position marker whatever VID it names.
        hub.Receive(ServerPackets.TargetCreate(2, "Yer", 99, 1), ServerPackets.TargetUpdate(3, 1, 1));
        Assert.Equal(0u, hub.QuestTargets[2].Vid);
        Assert.False(hub.QuestTargets.ContainsKey(3));
        hub.Receive(ServerPackets.TargetDelete(1));
        Assert.Equal(new[] { 2 }, hub.QuestTargets.Keys);

        // Marker 2 lives through a warp and is dropped by a reconnect.
        hub.ResetSession(SessionResetScope.Warp);
        Assert.Single(hub.QuestTargets);
        hub.ResetSession(SessionResetScope.Reconnect);
        Assert.Empty(hub.QuestTargets);
    }

    [Fact]
    public void Hostile_scripts_reach_the_dialog_as_they_came_and_cut_where_their_bytes_end()
    {
        var hub = BootHub();
        var dialogs = new List<string>();
        hub.OnQuestScriptReceived += (_, s) => dialogs.Add(s);
        // 65520 bytes, which leaves 16 below 64 KiB for the bytes around the text. Byte 221 is İ
        // in code page 1254, so the first character shows that the text is decoded with that page
        // and not as Latin-1.
        var big = new byte[64 * 1024 - 16];
        Array.Fill(big, (byte)'a');
        big[0] = 221;
        // The second packet declares 400 bytes but holds fewer. The text ends at the real bytes,
        // and the size tag and the control character pass through unchanged.
        hub.Receive(ServerPackets.ScriptText(0, big), ServerPackets.ScriptText(0, ServerPackets.Cp1254("<size=1e30>x\u0001"), declaredLength: 400));
        Assert.Equal(big.Length, dialogs[0].Length);
        Assert.Equal('İ', dialogs[0][0]);
        Assert.Equal("<size=1e30>x\u0001", dialogs[1]);
    }

    /// <summary>
    /// Words match in any case but only as a whole, so a trailing X makes the line unhandled. The
    /// stat is the number after the word, or 0 when it is missing or not a number.
    /// </summary>
    public static TheoryData<string, bool, bool?, int?> SecurityLines => new()
    {
        // line, handled, create (null: the dialog closed), stat
        { "OpenSecurityCreate", true, true, 0 },
        { "opensecuritydialog", true, false, 0 },
        { "opensecuritydialog2", true, false, 0 },
        { "OpenSecurityDialog2 1", true, false, 1 },
        { "OpenSecurityDialog2 x", true, false, 0 },
        { "CloseSecurityDialog", true, null, null },
        { "closesecuritycreate 9", true, null, null },
        { "OpenSecurityCreateX", false, null, null },
        { "   ", false, null, null },
    };

    [Theory]
    [MemberData(nameof(SecurityLines))]
    public void Security_words_set_the_dialog_state_and_raise_their_events(string line, bool handled, bool? create, int? stat)
    {
        var hub = BootHub();
        // Opens a dialog with stat 7 before the handlers are attached. A later open without a
        // number must therefore replace 7 with 0, a close must leave it, and an unhandled line
        // must leave the dialog pending.
        hub.ProcessSecurityCommand("OpenSecurityDialog2 7");
        var events = new List<string>();
        hub.OnSecurityStateChanged += a => events.Add("state " + a);
        hub.OnSecurityDialogRequested += (c, s) => events.Add($"open {c} {s}");
        hub.OnSecurityDialogClosed += () => events.Add("closed");

        Assert.Equal(handled, hub.ProcessSecurityCommand(line));
        if (!handled)
        {
            Assert.Empty(events);
            Assert.True(hub.HasPendingSecurityDialog);
            return;
        }
        if (create is { } c)
        {
            // The state event comes before the request to open, so a handler of the request
            // already finds the active flag set.
            Assert.Equal(new[] { "state True", $"open {c} {stat}" }, events);
            Assert.Equal((true, true, c, stat!.Value), (hub.IsSecurityActive, hub.HasPendingSecurityDialog, hub.PendingSecurityIsCreate, hub.PendingSecurityStat));
        }
        else
        {
            Assert.Equal(new[] { "state False", "closed" }, events);
            Assert.Equal((false, false, 7), (hub.IsSecurityActive, hub.HasPendingSecurityDialog, hub.PendingSecurityStat));
        }
    }

    [Fact]
    public void A_server_line_that_only_starts_like_a_security_word_goes_on_to_the_other_words()
    {
        var hub = BootHub();
        // Both events write to one list: the day mode line adds true, while a dialog wrongly
        // opened by the first line would add false. A single true proves both halves.
        var raised = new List<bool>();
        hub.OnDayNightModeChanged += raised.Add;
        hub.OnSecurityDialogRequested += (_, _) => raised.Add(false);
        hub.Receive(ServerPackets.ChatLine(5, 0, 0, "OpenSecurityCreateX 1"), ServerPackets.ChatLine(5, 0, 0, "DayMode dark"));
        Assert.Equal(new[] { true }, raised);
        Assert.False(hub.HasPendingSecurityDialog);
    }

    /// <summary>
    /// Only length and character kind matter: letters pass as well as digits, and null is refused
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("123456", true)] [InlineData("abcdef", true)] [InlineData("12345", false)] [InlineData("1234567", false)]
    [InlineData("123 56", false)] [InlineData("12\t456", false)] [InlineData("12\n456", false)] [InlineData("12\u0000456", false)] [InlineData(null, false)]
    public void A_PIN_is_six_characters_with_no_blank_or_control(string? pin, bool sendable) => Assert.Equal(sendable, SecurityFeature.IsSendablePin(pin));

    [Theory]
    [InlineData(SessionResetScope.Warp, true)]
    [InlineData(SessionResetScope.Reconnect, true)]
    [InlineData(SessionResetScope.CharacterSelect, false)]
    [InlineData(SessionResetScope.FullLogout, false)]
    public void The_PIN_state_survives_resets_below_a_character_select(SessionResetScope scope, bool kept)
    {
        var hub = BootHub();
        hub.ProcessSecurityCommand("OpenSecurityDialog2 1");
        // Quest 3 is there for contrast: it is kept by a warp only, while the PIN state also lives
        // through a reconnect.
        hub.Receive(ServerPackets.QuestInfoPacket(3, 0x02, new WireValues { ["szTitle"] = "Kurt" }));
        hub.ResetSession(scope);
        Assert.Equal((kept, kept), (hub.IsSecurityActive, hub.HasPendingSecurityDialog));
        // The stat stays 1 in all four scopes, even where the dialog flags are cleared.
        Assert.Equal(1, hub.PendingSecurityStat);
        Assert.Equal(scope == SessionResetScope.Warp, hub.QuestInfo.ContainsKey(3));
    }
}
