/*
 * Boots the client without a server, feeds packets straight into the hub and checks both the
 * stored state and how often the change events fire. BootHub supplies the hub for each test. The
 * later tests look at the other side: a view that subscribes through the helper must stop hearing
 * the hub once destroyed, and windows must drop their session data on a reset. The hub is a static
 * instance, so the tests share a collection and do not run side by side.
 */
using Velmora.Client;
using Velmora.Tests.Support;
using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Tests.Session;

/// <summary>The hub's feature classes as the server's packets fill them, and the views' one way of following the hub.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class FeatureStateTests
{
    /// <summary>
    /// Runs one frame after the boot before it reads the static instance. A test that needs to step
    /// the host again has to keep its own reference to it.
    /// </summary>
    private static GameNetworkManager BootHub(HeadlessHost host)
    {
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        return GameNetworkManager.Instance!;
    }

    /// <summary>
    /// Window 1 is split by cell: 0 to 179 inventory, 180 to 211 equipment, 242 to 257 belt, and
    /// the gaps are stored nowhere. The rows sit on both sides of each border. Cells keep their
    /// packet number, so cell 180 is looked up as 180 in the equipment, not as 0.
    /// </summary>
    public static TheoryData<byte, ushort, string?> ItemPlaces => new()
    {
        // window, cell, the window that keeps it (null: stored nowhere)
        { 1, 0, "inventory" }, { 1, 179, "inventory" }, { 1, 180, "equipment" }, { 1, 211, "equipment" },
        { 1, 212, null }, { 1, 241, null }, { 1, 242, "belt" }, { 1, 257, "belt" }, { 1, 258, null },
        { 2, 0, "equipment" }, { 2, 211, "equipment" }, { 2, 212, null }, { 12, 400, "belt" },
        { 3, 7, "safebox" }, { 4, 7, "mall" }, { 5, 7, "dragonsoul" }, { 11, 7, "switchbot" },
        { 6, 7, "special" }, { 10, 7, "special" }, { 0, 7, null }, { 13, 7, null },
    };

    [Theory]
    [MemberData(nameof(ItemPlaces))]
    public void An_item_packet_lands_in_the_window_its_place_names(byte window, ushort cell, string? expected)
    {
        var hub = BootHub(new HeadlessHost());
        var changes = 0;
        hub.OnInventoryChanged += () => changes++;
        hub.Receive(ServerPackets.ItemSet(window, cell, 27001, 3));

        var windows = new Dictionary<string, IReadOnlyDictionary<ushort, GameNetworkManager.InventoryItemInfo>>
        {
            ["inventory"] = hub.InventoryItems, ["equipment"] = hub.EquipmentItems, ["belt"] = hub.BeltItems,
            ["safebox"] = hub.SafeboxItems, ["mall"] = hub.MallItems, ["dragonsoul"] = hub.DragonSoulItems,
            ["switchbot"] = hub.SwitchbotItems,
        };
        // Checks all seven windows, so an item that also turned up in a second one would fail. For
        // "special" and null no name matches, and all seven must be empty.
        foreach (var (name, items) in windows) Assert.Equal(name == expected, items.ContainsKey(cell));
        Assert.Equal(expected == "special" ? 1 : 0, hub.GetSpecialStorageCount(window));
        // A place that is stored nowhere must not raise the event either.
        Assert.Equal(expected == null ? 0 : 1, changes);
        if (expected == null) return;

        // Vnum 0 empties the cell.
        hub.Receive(ServerPackets.ItemSet(window, cell, 0));
        Assert.All(windows.Values, items => Assert.False(items.ContainsKey(cell)));
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Quickslot_packets_past_the_36_slots_are_ignored()
    {
        var hub = BootHub(new HeadlessHost());
        var changes = 0;
        hub.OnQuickslotsChanged += () => changes++;
        // The slots run from 0 to 35: the first packet fills the last one, the second is one past
        // the end and raises no event.
        hub.Receive(ServerPackets.QuickslotAdd(35, 1, 9), ServerPackets.QuickslotAdd(36, 1, 9));
        Assert.Equal((byte)9, hub.Quickslots[35]!.Position);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void An_affect_type_stays_active_until_its_last_entry_goes()
    {
        var hub = BootHub(new HeadlessHost());
        var removed = new List<uint>();
        hub.OnSkillAffectRemoved += removed.Add;
        // Two entries of type 19 that differ only in the second number. The key is made of both,
        // so they stand side by side instead of overwriting each other.
        hub.Receive(ServerPackets.AffectAdd(19, 1, 50), ServerPackets.AffectAdd(19, 2, 30));
        Assert.Equal(2, hub.ActiveAffects.Count);
        Assert.Equal(50, hub.ActiveAffects[GameNetworkManager.MakeAffectKey(19, 1)].ApplyValue);

        // One entry of the type is still left, so no event yet. It comes with the last entry and
        // carries the type, 19, not the key.
        hub.Receive(ServerPackets.AffectRemove(19, 1));
        Assert.Empty(removed);
        hub.Receive(ServerPackets.AffectRemove(19, 2));
        Assert.Equal(new uint[] { 19 }, removed);
        Assert.Empty(hub.ActiveAffects);
    }

    /// <summary>
    /// After a leading 0, an entry is an online byte, a length byte and the name. The third list
    /// holds a whole "Ece" before the cut, so it catches a reader that applies entries as it goes.
    /// The last one claims 99 bytes but has 9.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFriendLists => new()
    {
        { "a name of length 0", ServerPackets.Variable(74, new byte[] { 0, 1, 0 }) },
        { "a name longer than the packet", ServerPackets.Variable(74, new byte[] { 0, 1, 9, (byte)'E' }) },
        { "an entry cut after its online byte", ServerPackets.Variable(74, new byte[] { 0, 1, 3, (byte)'E', (byte)'c', (byte)'e', 1 }) },
        { "a size that is not the packet's", new byte[] { 74, 99, 0, 0, 1, 3, (byte)'E', (byte)'c', (byte)'e' } },
    };

    [Theory]
    [MemberData(nameof(BrokenFriendLists))]
    public void A_friend_list_that_does_not_read_whole_leaves_the_list_as_it_was(string what, byte[] packet)
    {
        var hub = BootHub(new HeadlessHost());
        hub.Receive(ServerPackets.MessengerList(new[] { ("Deniz", true) }));
        // Subscribed after the good list, so any count above 0 comes from the broken packet.
        var changes = 0;
        hub.OnFriendsChanged += () => changes++;
        hub.Receive(packet);
        // The name came as "Deniz" and is found as "DENIZ", so the lookup does not depend on
        // letter case.
        Assert.True(hub.Friends.ContainsKey("DENIZ"), what);
        Assert.Single(hub.Friends);
        Assert.Equal(0, changes);
    }

    /// <summary>A view that follows the hub through the helper and counts what reaches it.</summary>
    private sealed class CountingView : Component
    {
        public int Resets, Lines;

        /// <summary>
        /// The helper is tied to this component and is given each subscription with its matching
        /// removal, which is how it can undo them when the view goes. The view itself has no
        /// clean-up code.
        /// </summary>
        protected override void Awake() =>
            new HubSubscriptions(this)
                .On(h => h.OnChatReceived += OnLine, h => h.OnChatReceived -= OnLine)
                .OnSessionReset(_ => Resets++);

        private void OnLine(uint vid, byte type, string text) => Lines++;
    }

    [Fact]
    public void A_views_subscriptions_end_with_the_view()
    {
        var host = new HeadlessHost();
        var hub = BootHub(host);
        var view = new SceneObject(host.Runtime, "View").AddComponent<CountingView>();
        hub.PushLocalSystemNotice("bir");
        hub.ResetSession(SessionResetScope.Warp);
        Assert.Equal((1, 1), (view.Lines, view.Resets));

        SceneObject.Destroy(view.SceneObject);
        // Lets the destruction run its course before the hub speaks again; the counts must then
        // stay at one each.
        host.Step();
        hub.PushLocalSystemNotice("iki");
        hub.ResetSession(SessionResetScope.Warp);
        Assert.Equal((1, 1), (view.Lines, view.Resets));
    }

    [Fact]
    public void Windows_that_show_session_data_clear_themselves_on_a_reset()
    {
        var hub = BootHub(new HeadlessHost());
        // The safebox size alone is enough to make the mall window show its depot.
        hub.Receive(ServerPackets.SafeboxSize(3));
        var mall = VelmoraItemShopUI.Instance!;
        Assert.True(mall.DepotShown);
        var services = VelmoraWindowsSystemsUI.EnsureInstance();
        hub.Receive(ServerPackets.Fixed(227, new WireValues { ["subheader"] = (byte)2, ["vnumReward"] = 11200u }));
        Assert.Equal(1, services.RecipeCount);

        // No packet follows, so the windows must clear themselves from the reset alone.
        hub.ResetSession(SessionResetScope.Warp);
        Assert.False(mall.DepotShown);
        Assert.Equal(VelmoraItemShopUI.MallState.Closed, mall.State);
        Assert.Equal(0, services.RecipeCount);
    }
}
