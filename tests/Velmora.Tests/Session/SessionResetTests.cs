using Velmora.Client;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Panels;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Tests.Session;

/// <summary>Which session state each reset scope forgets.</summary>
[Collection("GameNetworkManager")]
public sealed class SessionResetTests
{
    private static GameNetworkManager BootHub(HeadlessHost host)
    {
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        return GameNetworkManager.Instance!;
    }

    private static void Fill(GameNetworkManager hub, HeadlessHost host)
    {
        hub._activeEntities[7] = new SceneObject(host.Runtime, "Entity_7_Race_101");
        hub._entityRecords[7] = new GameNetworkManager.EntityRecord { Vid = 7, EntityType = 0 };
        hub._quickslots[3] = new GameNetworkManager.QuickBinding { Type = 1, Position = 4 };
        hub._inventoryItems[5] = new GameNetworkManager.InventoryItemInfo { Cell = 5, Vnum = 27001, Count = 3 };
        hub._activeAffects[1] = new GameNetworkManager.ActiveAffectInfo { Type = 1 };
        hub.WhisperInbox.SetCharacter("Deniz");
        hub.WhisperInbox.Add("Ece", new VelmoraWhisperInbox.Message(0, "selam", false));
        hub._friends["Ece"] = true;
        hub._partyMembers[9] = new GameNetworkManager.PartyMemberInfo { Pid = 9, Name = "Ece" };
        hub.LetterOrder.Add(4);
        hub.targetVID = 7;
        hub.isLocalPlayerDead = true;
        hub._securityCheckedThisSession = true;
        hub._autoSelectSlotAfterRelogin = 2;
        hub.mainCharacterVID = 1005;
        hub.ComboLevel = 2;
        hub._lastLoginPlayers = new TSimplePlayer[4];
        hub._loginKey = 4242;
        hub.username = "ayse";
        hub.CurrentChannel = 2;
        hub.PushLocalSystemNotice("kalıcı satır");
        hub.SafeboxSizePages = 2;
    }

    public static TheoryData<SessionResetScope, bool, bool, bool, bool> Scopes => new()
    {
        // scope, quickslots, party/quests/target/dead flag, login flags and character, whispers and friends
        { SessionResetScope.Warp, false, false, false, false },
        { SessionResetScope.Reconnect, true, true, false, false },
        { SessionResetScope.CharacterSelect, true, true, true, false },
        { SessionResetScope.FullLogout, true, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Scopes))]
    public void Each_scope_clears_its_share(SessionResetScope scope, bool quickslots, bool partyAndTarget, bool character, bool social)
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        Fill(hub, host);
        var seenInventoryAtReset = -1;
        var events = new List<string>();
        hub.OnSessionReset += s => { seenInventoryAtReset = hub.InventoryItems.Count; events.Add("reset"); };
        hub.OnInventoryChanged += () => events.Add("inventory");
        hub.OnFriendsChanged += () => events.Add("friends");
        hub.OnPartyUpdated += () => events.Add("party");

        hub.ResetSession(scope);

        Assert.Equal(1, seenInventoryAtReset);
        Assert.Equal("reset", events[0]);
        Assert.Equal("inventory", events[^1]);
        // Every scope.
        Assert.Empty(hub.ActiveEntities);
        Assert.Empty(hub.EntityRecords);
        Assert.Empty(hub.InventoryItems);
        Assert.Empty(hub.ActiveAffects);
        Assert.Equal(0, hub.SafeboxSizePages);
        // By scope.
        Assert.Equal(quickslots, hub.Quickslots[3] == null);
        var partyCleared = partyAndTarget;
        Assert.Equal(partyCleared, hub.PartyMembers.Count == 0);
        Assert.Equal(partyCleared, hub.LetterOrder.Count == 0);
        Assert.Equal(partyCleared, hub.targetVID == 0);
        Assert.Equal(partyCleared, !hub.isLocalPlayerDead);
        Assert.Equal(character, hub.mainCharacterVID == 0);
        Assert.Equal(character, !hub._securityCheckedThisSession);
        Assert.Equal(character ? -1 : 2, hub._autoSelectSlotAfterRelogin);
        Assert.Equal(character ? 0 : 2, hub.ComboLevel);
        Assert.Equal(social, hub.Friends.Count == 0);
        Assert.Equal(social, hub.WhisperInbox.Conversations.Count == 0);
        Assert.Equal(social, events.Contains("friends"));
        Assert.Equal(partyCleared, events.Contains("party"));
        // No scope.
        Assert.NotNull(hub.LastLoginPlayers);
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
        Fill(hub, host);
        var resets = 0;
        hub.OnSessionReset += _ => resets++;
        hub.ResetSession(SessionResetScope.CharacterSelect);
        hub.ResetSession(SessionResetScope.CharacterSelect);
        Assert.Equal(2, resets);
        Assert.Empty(hub.InventoryItems);
        Assert.True(hub.Friends.ContainsKey("ece"));
    }
}
