/*
 * Checks which parts of a session the reset scopes clear, which they keep, and in what order the
 * hub raises its events. Fill first builds a full in-world session, mostly from server packets,
 * and asserts that each part is really there. The main theory then resets once with a given scope
 * and compares the hub with one row of the Scopes table. A last test resets twice to show that a
 * reset on cleared state does no further harm.
 */
using Velmora.Tests.Support;
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.Ui.Panels;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Hosting;

namespace Velmora.Tests.Session;

/// <summary>Which session state each reset scope forgets.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class SessionResetTests
{
    private static GameNetworkManager BootHub(HeadlessHost host)
    {
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        return GameNetworkManager.Instance!;
    }

    // The session a player has in the world, told by the server's packets.
    private static void Fill(GameNetworkManager hub)
    {
        hub.username = "ayse";
        // Order matters: the main character packet sets VID 1005 before the death of that VID
        // arrives, and entity 7 is added before it becomes the target.
        hub.Receive(
            ServerPackets.AuthSuccess(4242),
            ServerPackets.LoginSuccess(new[] { ServerPackets.Slot(5, "Deniz", 0, 30) }),
            ServerPackets.MainCharacter(1005, 0, "Deniz", 420000, 900000, 0, 1, 1),
            ServerPackets.Dead(1005),
            ServerPackets.CharacterAdd(7, 0, 101),
            ServerPackets.QuickslotAdd(3, 1, 4),
            ServerPackets.ItemSet(1, 5, 27001, 3),
            ServerPackets.AffectAdd(1, 0),
            ServerPackets.MessengerList(new[] { ("Ece", true) }),
            ServerPackets.PartyAdd(9, "Ece"),
            ServerPackets.Target(7, 80),
            ServerPackets.ChatLine(5, 0, 0, "combo 2"),
            ServerPackets.Channel(2),
            ServerPackets.SafeboxSize(2));
        // Whispers and the letter order are written straight into the hub; no packet is needed for
        // them here.
        hub.WhisperInbox.Add("Ece", new VelmoraWhisperInbox.Message(0, "selam", false));
        hub.LetterOrder.Add(4);
        // The link dropped before the enter button: the slot waits for the automatic re-login,
        // which goes nowhere here.
        hub.serverIP = "127.0.0.1";
        // A port that refuses connections, so the re-login started below fails on this machine and
        // cannot reach a real server.
        using var closed = new RefusingPort();
        hub.authPort = closed.Port;
        // With no link up, slot 2 is remembered in AutoSelectSlotAfterRelogin, which the reset
        // test later compares with -1.
        hub.SendCharacterSelect(2, true, false);
        hub.SendEnterGame();
        hub.PushLocalSystemNotice("kalıcı satır");

        // These checks guard the theory: an "is empty after the reset" assertion proves nothing
        // unless the state was filled before.
        Assert.Single(hub.EntityRecords);
        Assert.NotNull(hub.Quickslots[3]);
        Assert.Single(hub.InventoryItems);
        Assert.Single(hub.ActiveAffects);
        Assert.Single(hub.Friends);
        Assert.Single(hub.PartyMembers);
        Assert.Equal(7u, hub.targetVID);
        Assert.True(hub.isLocalPlayerDead);
        Assert.True(hub.Security.CheckedThisSession);
        Assert.Equal(2, hub.AutoSelectSlotAfterRelogin);
        Assert.Equal(1005u, hub.mainCharacterVID);
        Assert.Equal(2, hub.ComboLevel);
        Assert.Equal(2, hub.SafeboxSizePages);
        Assert.Single(hub.WhisperInbox.Conversations);
    }

    /// <summary>
    /// True means cleared. The scopes build on one another: going down the table, a scope clears
    /// what the one above it does and one more group, from quickslots and party up to whispers and
    /// friends.
    /// </summary>
    public static TheoryData<SessionResetScope, bool, bool, bool, bool> Scopes => new()
    {
        // scope, quickslots, party/quests/dead flag, login flags and character, whispers and friends
        { SessionResetScope.Warp, false, false, false, false },
        { SessionResetScope.Reconnect, true, true, false, false },
        { SessionResetScope.CharacterSelect, true, true, true, false },
        { SessionResetScope.FullLogout, true, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Scopes))]
    public void Each_scope_clears_its_share(SessionResetScope scope, bool quickslots, bool party, bool character, bool social)
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        Fill(hub);
        // Starts at -1 so that a handler that never ran differs from one that saw an empty
        // inventory.
        var seenInventoryAtReset = -1;
        var events = new List<string>();
        // Reads the inventory inside the reset event. It must still hold its one item there,
        // because listeners are told before the state is emptied.
        hub.OnSessionReset += s => { seenInventoryAtReset = hub.InventoryItems.Count; events.Add("reset"); };
        hub.OnInventoryChanged += () => events.Add("inventory");
        hub.OnFriendsChanged += () => events.Add("friends");
        hub.OnPartyUpdated += () => events.Add("party");

        hub.ResetSession(scope);
        // Ends whatever connection attempt Fill left behind, before the state is compared.
        hub.Transport!.Disconnect(true);

        Assert.Equal(1, seenInventoryAtReset);
        Assert.Equal("reset", events[0]);
        // The inventory event closes the sequence, so friends and party events, where the scope
        // raises them, fall between it and the reset event.
        Assert.Equal("inventory", events[^1]);
        // Every scope.
        Assert.Empty(hub.ActiveEntities);
        Assert.Empty(hub.EntityRecords);
        Assert.Empty(hub.InventoryItems);
        Assert.Empty(hub.ActiveAffects);
        Assert.Equal(0, hub.SafeboxSizePages);
        // The target left with the entities, a warp's too.
        Assert.Equal(0u, hub.targetVID);
        // By scope.
        Assert.Equal(quickslots, hub.Quickslots[3] == null);
        var partyCleared = party;
        Assert.Equal(partyCleared, hub.PartyMembers.Count == 0);
        Assert.Equal(partyCleared, hub.LetterOrder.Count == 0);
        Assert.Equal(partyCleared, !hub.isLocalPlayerDead);
        Assert.Equal(character, hub.mainCharacterVID == 0);
        Assert.Equal(character, !hub.Security.CheckedThisSession);
        // -1 means no slot waits for a re-login. A warp and a reconnect keep slot 2, so the player
        // can be taken back to the same character.
        Assert.Equal(character ? -1 : 2, hub.AutoSelectSlotAfterRelogin);
        Assert.Equal(character ? 0 : 2, hub.ComboLevel);
        Assert.Equal(social, hub.Friends.Count == 0);
        Assert.Equal(social, hub.WhisperInbox.Conversations.Count == 0);
        // The event must match the clearing: a scope that keeps the friends list must not announce
        // a change to it.
        Assert.Equal(social, events.Contains("friends"));
        Assert.Equal(partyCleared, events.Contains("party"));
        // No scope.
        Assert.NotNull(hub.LastLoginPlayers);
        // The login key, account name, channel and chat history outlive even a full logout. The
        // single chat line also shows that the "combo 2" command never entered the history.
        Assert.Equal(4242u, hub.LoginKey);
        Assert.Equal("ayse", hub.username);
        Assert.Equal(2, hub.CurrentChannel);
        Assert.Equal("kalıcı satır", Assert.Single(hub.ChatHistory).Text);
    }

    [Fact]
    public void Two_resets_in_a_row_leave_the_state_of_one()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        Fill(hub);
        var resets = 0;
        hub.OnSessionReset += _ => resets++;
        hub.ResetSession(SessionResetScope.CharacterSelect);
        hub.ResetSession(SessionResetScope.CharacterSelect);
        // The reset event is raised for the second call too, although nothing was left to clear,
        // so its handlers must cope with empty state.
        Assert.Equal(2, resets);
        Assert.Empty(hub.InventoryItems);
        // Friends stay below a full logout, after two resets as after one. The name arrived as
        // "Ece", and the lower-case key finds it.
        Assert.True(hub.Friends.ContainsKey("ece"));
    }
}
