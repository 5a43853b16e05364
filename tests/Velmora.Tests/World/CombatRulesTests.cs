/*
 * Checks the client's combat rules without a server: which entities may be attacked, how a facing
 * is packed for sending, which races are never fought and how far a tap may drift. The attack
 * tests boot a headless client through Hub, which feeds server packets straight into the network
 * manager, and then ask that manager about entities built by hand. Player also sends the packets
 * that describe another character, so it needs the manager Hub returned. The remaining tests call
 * static functions and need no client.
 */
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Tests.Session;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

/// <summary>Who may be attacked and reached, the facing byte of the move packets, and the races never fought.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("GameNetworkManager")]
public sealed class CombatRulesTests
{
    private const uint Me = 1005;

    /// <summary>
    /// Boots the client and steps one frame before reading Instance, then replays the packets that
    /// make Me the main character. Fighting mode and alignment arrive only in packet 136, so the
    /// rules under test see them from there.
    /// </summary>
    private static GameNetworkManager Hub(HeadlessHost host, byte empire = 3, byte pkMode = 0, short alignment = 0, uint guild = 0)
    {
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        var hub = GameNetworkManager.Instance!;
        hub.Receive(ServerPackets.MainCharacter(Me, 0, "Deniz", 0, 0, 0, empire, 0));
        hub.Receive(ServerPackets.CharacterUpdate(Me, new ushort[6], guild: guild));
        hub.Receive(ServerPackets.Fixed(136, new WireValues { ["dwVID"] = Me, ["name"] = "Deniz", ["awPart"] = new object?[6], ["bEmpire"] = empire, ["dwGuildID"] = guild, ["dwLevel"] = 1u, ["sAlignment"] = alignment, ["bPKMode"] = pkMode, ["dwMountVnum"] = 0u }));
        return hub;
    }

    /// <summary>
    /// The component gets only a vid and a type; empire, guild and alignment go to the hub in
    /// packets under the same vid, so the two vids must match.
    /// </summary>
    private static NetworkedEntity Player(GameNetworkManager hub, uint vid, byte empire, short alignment = 0, uint guild = 0, byte type = 6)
    {
        hub.Receive(ServerPackets.CharacterAddFull(vid, type, 0, 0, 0, 0));
        hub.Receive(ServerPackets.CharacterAdditionalInfo(vid, "Öteki", new ushort[6], empire, guild, 1, alignment));
        var ne = new SceneObject("p" + vid).AddComponent<NetworkedEntity>();
        ne.vid = vid;
        ne.entityType = type;
        return ne;
    }

    /// <summary>
    /// The guild value goes to both sides. With mode 4 and guild 0 on both, the equal ids do not
    /// count as a shared guild, so the result is hostile; with 7 on both it is peaceful.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, 0, 0u, false)]   // same kingdom, peaceful mode
    [InlineData(2, 0, 0, 0, 0u, true)]    // another kingdom
    [InlineData(0, 0, 0, 0, 0u, false)]   // kingdom not known
    [InlineData(3, 2, 0, 0, 0u, true)]    // free-for-all mode
    [InlineData(3, 1, 0, -5, 0u, true)]   // revenge mode: the other is evil
    [InlineData(3, 1, -5, 0, 0u, true)]   // revenge mode: I am evil
    [InlineData(3, 1, 0, 0, 0u, false)]
    [InlineData(3, 4, 0, 0, 0u, true)]    // guild mode without a guild
    [InlineData(3, 4, 0, 0, 7u, false)]   // guild mode, same guild
    [InlineData(3, 3, 0, 0, 0u, false)]
    public void Players_are_hostile_by_kingdom_then_by_fighting_mode(byte theirEmpire, byte pkMode, short myAlignment, short theirAlignment, uint guild, bool hostile)
    {
        var host = new HeadlessHost();
        var hub = Hub(host, 3, pkMode, myAlignment, guild);
        var other = Player(hub, 2001, theirEmpire, theirAlignment, guild);
        Assert.Equal(hostile, hub.IsHostilePlayer(other));
        Assert.Equal(hostile, hub.CanAttackEntity(other));
    }

    [Fact]
    public void Duel_and_arena_opponents_are_hostile_in_peace_only_while_their_duel_lasts()
    {
        var host = new HeadlessHost();
        var hub = Hub(host);
        var duel = Player(hub, 2001, 3);
        var arena = Player(hub, 2002, 3);
        var bystander = Player(hub, 2003, 3);
        // Both opponents share my kingdom in peaceful mode, so only these two packets can make
        // them hostile; the bystander proves that the effect stays with the named vids.
        hub.Receive(ServerPackets.Pvp(Me, 2001, 2), ServerPackets.DuelVids([2002]));
        Assert.Equal((true, true, false), (hub.IsHostilePlayer(duel), hub.IsHostilePlayer(arena), hub.IsHostilePlayer(bystander)));
        // The ending packet names the pair in the opposite order and must still close the duel,
        // while the empty list drops the arena opponent.
        hub.Receive(ServerPackets.Pvp(2001, Me, 0), ServerPackets.DuelVids([]));
        Assert.Equal((false, false), (hub.IsHostilePlayer(duel), hub.IsHostilePlayer(arena)));
    }

    [Fact]
    public void Monsters_and_stones_may_be_attacked_the_dead_npcs_and_oneself_not()
    {
        var host = new HeadlessHost();
        var hub = Hub(host);
        NetworkedEntity E(uint vid, byte type) { var ne = new SceneObject("e" + vid).AddComponent<NetworkedEntity>(); ne.vid = vid; ne.entityType = type; return ne; }
        Assert.True(hub.CanAttackEntity(E(1, 0)));
        Assert.True(hub.CanAttackEntity(E(2, 2)));
        Assert.False(hub.CanAttackEntity(E(3, 1)));
        var dead = E(4, 0);
        // Same type as vid 1, which was attackable, so the death flag alone turns the answer.
        dead.isDead = true;
        Assert.False(hub.CanAttackEntity(dead));
        Assert.False(hub.CanAttackEntity(E(Me, 6)));
        Assert.False(hub.CanAttackEntity(null));
    }

    [Theory]
    [InlineData(182.5f, 0)]   // server angle 357.5: 71.5 rounds to even 72, sent as 0
    [InlineData(177.5f, 0)]   // server angle 2.5: 0.5 rounds to even 0
    [InlineData(172.5f, 2)]   // server angle 7.5: 1.5 rounds to even 2
    [InlineData(180f, 0)]
    [InlineData(90f, 18)]
    [InlineData(0f, 36)]
    public void The_facing_travels_in_five_degree_steps_rounded_to_even(float yaw, byte expected) =>
        Assert.Equal(expected, PlayerMovement.RotationByte(yaw));

    /// <summary>
    /// The rows pin the edges: 8 is excluded but 9 is fought, and 39999 is excluded but 40000 is
    /// fought.
    /// </summary>
    [Theory]
    [InlineData(8u, true)]
    [InlineData(9u, false)]
    [InlineData(101u, false)]
    [InlineData(9001u, true)]
    [InlineData(20101u, true)]
    [InlineData(39999u, true)]
    [InlineData(40000u, false)]
    public void Races_never_fought(uint race, bool nonHostile) => Assert.Equal(nonHostile, VelmoraAutoHunt.IsNonHostileRace(race));

    /// <summary>
    /// The slop does not simply grow with density: 40 dpi gives 22, more than the 18 at 96 dpi.
    /// </summary>
    [Theory]
    [InlineData(40f, 22f)]
    [InlineData(96f, 18f)]
    [InlineData(300f, 25.5f)]
    [InlineData(800f, 44f)]
    public void The_tap_slop_follows_the_screen_density(float dpi, float slop) => Assert.Equal(slop, PlayerMovement.TapSlop(dpi), 3);
}
