using System.Globalization;
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using static Velmora.Client.World.VelmoraAttackMotion;

namespace Velmora.Tests.World;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class ResendGapTests
{
    [Theory]
    [InlineData(0.5f, 100, false, 0, 0.1821f)]   // on foot
    [InlineData(0.5f, 100, true, 0, 0.1632f)]    // mounted: 50 points more
    [InlineData(0.5f, 100, false, 1, 0.10853f)]   // dual daggers halve the first term
    [InlineData(0.05f, 100, false, 0, 0.08f)]    // a very short motion is held at 0.08
    [InlineData(3f, 100, false, 0, 0.42f)]       // a very long one at 0.42
    [InlineData(0.5f, 0, false, 0, 0.2422f)]     // no attack speed counts as 1 point
    public void The_resend_gap_by_motion_speed_mount_and_weapon(float directTime, int speed, bool mounted, int weapon, float gap) =>
        Assert.Equal(gap, PlayerMovement.ResendGap(directTime, speed, mounted, weapon), 3);
}

/// <summary>
/// A swing's contacts on a scripted motion time, in a client standing in a scripted server's
/// world: attack packets per victim and swing, the hit limit, walls, the bow's release and pushes.
/// </summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class SwingContactTests
{
    private const int StartX = 921600 + 51200, StartY = 204800 + 64000;

    private sealed class World : IAsyncDisposable
    {
        public readonly SessionHarness H = new();
        public readonly GameSession S;
        public GameNetworkManager Hub => H.Hub;
        public PlayerMovement Pm => Hub.LocalPlayerObject!.GetComponent<PlayerMovement>()!;
        public float M => Hub.CombatUnitsPerMeter;

        public World()
        {
            H.CreateAccount("ayse", "Gizli-Parola1");
            H.Server.Accounts.Update("ayse", a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = StartX, Y = StartY }; return 0; });
            H.LoginToCharacterList("ayse", "Gizli-Parola1");
            Hub.SendCharacterSelect(0, true, true);
            H.WaitUntil(() => H.State == ConnectionState.InGame && !Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading && Hub.LocalPlayerObject != null, "the world");
            S = H.Server.Channels[0].Sessions.Single(s => s.InGame);
            // The player looks along +Z; entities are placed by metres ahead (z) and aside (x).
            Pm.Transform.Rotation = Quaternion.Identity;
        }

        /// <summary>Monsters at (aside, ahead) metres from the player, sent as the server's character packets.</summary>
        public void Monsters(params (uint Vid, float Aside, float Ahead)[] at)
        {
            var p = Pm.Transform.Position;
            var packets = at.Select(e =>
            {
                Hub.SceneToServerXZ(p.X + e.Aside * M, p.Z + e.Ahead * M, out var x, out var y);
                return ServerPackets.CharacterAddFull(e.Vid, 0, 101, x, y, 0);
            }).ToArray();
            S.SendAsync(packets).GetAwaiter().GetResult();
            H.WaitUntil(() => at.All(e => Hub.ActiveEntities.ContainsKey(e.Vid)), "the monsters");
            // Put each exactly where it was meant, on the player's ground.
            foreach (var e in at)
                Hub.ActiveEntities[e.Vid].Transform.Position = new Vector3(p.X + e.Aside * M, p.Y, p.Z + e.Ahead * M);
            Pm.Transform.Rotation = Quaternion.Identity;
        }

        public int Seen(byte header, int skip = 0) => H.Server.Received.Skip(skip).Count(r => r.Server.StartsWith("ch", StringComparison.Ordinal) && r.Header == header);

        public uint[] Attacked(int skip = 0) => H.Server.Received.Skip(skip)
            .Where(r => r.Server.StartsWith("ch", StringComparison.Ordinal) && r.Header == ClientHeaders.Attack)
            .Select(r => Convert.ToUInt32(ClientLayouts.Decode("TPacketCGAttack", r.Payload!)["dwVID"], CultureInfo.InvariantCulture)).ToArray();

        /// <summary>Waits until the server holds at least <paramref name="count"/> packets of the header, or the time-out; returns what it holds.</summary>
        public int Settle(byte header, int count, int skip = 0)
        {
            var deadline = DateTime.UtcNow.AddSeconds(count == 0 ? 0.4 : 5);
            while (Seen(header, skip) < count && DateTime.UtcNow < deadline) Thread.Sleep(5);
            return Seen(header, skip);
        }

        /// <summary>
        /// One swing of <paramref name="motion"/>, its contacts stepped at 1/60 s of motion time
        /// between two frames (the controller's own step would end a swing without its animation).
        /// </summary>
        public void Swing(Motion motion, int weapon = -1, uint aim = 0)
        {
            Pm.BeginScriptedSwing(motion, weapon, false, aim);
            for (var t = 0f; t <= motion.duration + 1e-4f; t += 1f / 60f) Pm.ProcessContacts(Hub, t);
            Pm.ResetSwing();
            H.Host.Step();
        }

        public ValueTask DisposeAsync() => H.DisposeAsync();
    }

    private static Vec V(float x, float y, float z) => new() { x = x, y = y, z = z };

    /// <summary>A sideways blade at 3.5 m ahead, out of the close sweep's reach.</summary>
    private static Motion FarSweep(int hitLimit = 0, float force = 0f) => new()
    {
        key = "test", duration = 0.6f, next = 0.5f, begin = 0.1f, end = 0.5f, hitLimitCount = hitLimit, externalForce = force, hittingType = 2,
        points = Enumerable.Range(1, 5).Select(i => new Sample { t = 0.08f * i, a = V(-2f, 0.9f, 3.5f), b = V(2f, 0.9f, 3.5f) }).ToList(),
    };

    [Fact]
    public async Task A_swing_sends_one_packet_per_victim_up_to_its_hit_limit_and_respects_the_resend_gap()
    {
        await using var w = new World();
        w.Monsters((7001, -1.2f, 3.5f), (7002, -0.4f, 3.5f), (7003, 0.4f, 3.5f), (7004, 1.2f, 3.5f));
        var skip = w.H.Server.Received.Count;

        w.Swing(FarSweep(hitLimit: 3));
        w.Settle(ClientHeaders.Attack, 3, skip);
        var first = w.Attacked(skip);
        Assert.Equal(3, first.Length);                               // the limit, though five samples touch all four
        Assert.Equal(first.Length, first.Distinct().Count());

        // At once again: the three struck are inside their gap; the fourth is not.
        skip = w.H.Server.Received.Count;
        w.Swing(FarSweep());
        w.Settle(ClientHeaders.Attack, 1, skip);
        Assert.Equal(new[] { 7001u, 7002u, 7003u, 7004u }.Except(first).ToArray(), w.Attacked(skip));

        // After the gap every victim may take one more.
        w.H.RunFor(0.5);
        skip = w.H.Server.Received.Count;
        w.Swing(FarSweep());
        w.Settle(ClientHeaders.Attack, 4, skip);
        Assert.Equal(new[] { 7001u, 7002u, 7003u, 7004u }, w.Attacked(skip).Order().ToArray());
        Assert.Equal(1, w.Settle(ClientHeaders.Target, 1));          // the first victim became the target, once
    }

    [Fact]
    public async Task A_victim_behind_a_wall_takes_no_hit_and_one_at_arms_length_does()
    {
        await using var w = new World();
        w.Monsters((7101, 0f, 3.5f), (7102, 1.3f, 1.0f));
        var p = w.Pm.Transform.Position;
        var wall = new SceneObject("CourseWall");
        wall.Transform.Position = new Vector3(p.X, p.Y + 1f, p.Z + 2.2f * w.M);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1.2f * w.M, 3f, 0.3f);
        w.H.Host.Step();
        var skip = w.H.Server.Received.Count;
        var motion = FarSweep();
        motion.points.Add(new Sample { t = 0.45f, a = V(1.3f, 0.9f, 0.2f), b = V(1.3f, 0.9f, 1.6f) });
        w.Swing(motion);
        w.Settle(ClientHeaders.Attack, 1, skip);
        Assert.Equal(new[] { 7102u }, w.Attacked(skip));
        Assert.Equal(0, w.Settle(ClientHeaders.Attack, 2, skip) - 1);
    }

    [Fact]
    public async Task A_bow_fires_once_at_its_release_time_and_never_sends_an_attack()
    {
        await using var w = new World();
        w.Monsters((7201, 0f, 8f));
        var skip = w.H.Server.Received.Count;
        var bow = new Motion { key = "bow", duration = 0.8f, fly = 0.3f, next = 0.7f };
        w.Pm.BeginScriptedSwing(bow, 2, false, 7201);
        w.Pm.ProcessContacts(w.Hub, 0.29f);
        Assert.Equal(0, w.Settle(ClientHeaders.FlyTargeting, 0, skip));
        w.Pm.ProcessContacts(w.Hub, 0.3f);
        w.Pm.ProcessContacts(w.Hub, 0.6f);
        w.Settle(ClientHeaders.Shoot, 1, skip);
        var order = w.H.Server.Received.Skip(skip).Where(r => r.Header is ClientHeaders.FlyTargeting or ClientHeaders.Shoot or ClientHeaders.Attack).Select(r => r.Header).ToArray();
        Assert.Equal(new[] { ClientHeaders.FlyTargeting, ClientHeaders.Shoot }, order);
        var fly = ClientLayouts.Decode("TPacketCGFlyTargeting", w.H.Server.Received.Skip(skip).First(r => r.Header == ClientHeaders.FlyTargeting).Payload!);
        Assert.Equal(7201u, Convert.ToUInt32(fly["dwTargetVID"], CultureInfo.InvariantCulture));
        w.Pm.ResetSwing();
    }

    [Theory]
    [InlineData(3f, true)]       // 13.5 cm: shown and sent
    [InlineData(1.6f, false)]    // 3.5 cm: shown, not sent
    public async Task A_push_of_4_cm_or_more_is_sent_as_the_victims_new_place(float force, bool sent)
    {
        await using var w = new World();
        w.Monsters((7301, 0f, 3.5f));
        var victim = w.Hub.ActiveEntities[7301].GetComponent<NetworkedEntity>()!;
        var before = victim.Transform.Position;
        var skip = w.H.Server.Received.Count;
        w.Swing(FarSweep(force: force));
        w.H.RunFor(0.6);
        Assert.Equal(1, w.Settle(ClientHeaders.Attack, 1, skip));
        Assert.Equal(sent ? 1 : 0, w.Settle(ClientHeaders.SyncPosition, sent ? 1 : 0, skip));
        // 13.5 cm slides the victim away from the attacker; 3.5 cm is under the slide's 3 cm of scene units.
        Assert.Equal(sent, victim.Transform.Position.Z > before.Z + 0.03f);
    }
}
