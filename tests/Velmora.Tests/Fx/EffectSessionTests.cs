using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.Session.Features;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Assets;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Fx;

/// <summary>
/// Effects as the server's packets play them through the whole client against the DevServer:
/// the critical flare's 0.18 s rule, a buff confirmed twice, a boss window's reach and a stone's
/// smoke stages as its health falls.
/// </summary>
// These load a catalog of their own into the process-wide one, which every other client's
// launcher reloads from its own folder: they run where no other test runs.
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class EffectSessionTests(ITestOutputHelper output)
{
    private const int X = CombatHarness.StartX, Y = CombatHarness.StartY;

    private static CombatHarness Enter(bool combat = false, HitKind? forced = null)
    {
        var c = CombatHarness.Enter(combat: combat, forced: forced);
        // The effects themselves, not the recorder.
        c.Hub.Combat.Presentation = CombatPresentation.Instance;
        return c;
    }

    private static void Stand(string key) =>
        VelmoraEffectsManager.RegisterBuiltInTemplate(key, new Template(key, new TemplateNode { Name = key }));

    private static int Count(CombatHarness c, string name) => c.Session.Host.Runtime.AllObjects.Count(o => o.Name == name);

    [Fact]
    public async Task A_critical_hit_and_its_special_effect_within_0_18_s_show_one_flare_and_a_later_one_another()
    {
        using var log = new TestLog(output);
        await using var c = Enter();
        Stand(VelmoraEffectsManager.HitCriticalKey);
        await c.Send(ServerPackets.CharacterAddFull(8, 0, 2102, X + 300, Y, 0));
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(8) != null, "the wolf");
        // As a game server sends them: the critical damage and its special effect together.
        await c.Send(ServerPackets.Damage(8, 1 | 32, 120), ServerPackets.SpecialEffect(5, 8));
        Assert.Equal(1, Count(c, VelmoraEffectsManager.HitCriticalKey));
        c.RunFor(0.25);
        await c.Send(ServerPackets.SpecialEffect(5, 8));
        Assert.Equal(2, Count(c, VelmoraEffectsManager.HitCriticalKey));
    }

    [Fact]
    public async Task A_buff_confirmed_twice_shows_one_set_of_effects_until_it_is_removed()
    {
        using var log = new TestLog(output);
        await using var c = Enter();
        // The 94 timeline's looping entry has a template here: its effect, not the code-built aura.
        Stand("shaman_3hosin_loop");
        var me = c.Hub.LocalPlayerObject!;
        await c.Send(ServerPackets.AffectAdd(94, 1, 10, 0, 60));
        await c.Send(ServerPackets.AffectAdd(94, 1, 10, 0, 60));
        c.RunFor(0.3);
        var set = VelmoraEffectsManager.FindLiveNamed(me, "VelmoraBuffFx_94");
        Assert.NotNull(set);
        Assert.Equal(1, Count(c, "VelmoraBuffFx_94"));
        Assert.Equal(0, Count(c, "VelmoraBuffAura_94"));
        await c.Send(ServerPackets.AffectRemove(94, 1));
        Assert.Equal(0, Count(c, "VelmoraBuffFx_94"));
    }

    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(-2f, 0)]
    public async Task A_boss_window_hits_a_player_in_front_once_and_never_one_behind(float ahead, int hits)
    {
        using var log = new TestLog(output);
        await using var c = Enter();
        // A boss whose special is one long window: without the once rule it would hit again and again.
        c.Session.Host.Runtime.Enter();
        Directory.CreateDirectory(OrvaneDatabase.PatchDataDir);
        File.WriteAllText(Path.Combine(OrvaneDatabase.PatchDataDir, "vnum_model_map.json"), """{ "2493": "test_boss" }""");
        File.WriteAllText(Path.Combine(OrvaneDatabase.PatchDataDir, "boss_motion_events.json"), """
            { "mobs": [ { "folder": "test_boss", "specials": [ { "idx": 0, "dur": 1.6, "attacks": [ { "t": 0.1, "dur": 1.2, "hittingType": 2, "force": 0, "inv": 0.15 } ] } ] } ] }
            """);
        OrvaneDatabase.ReloadFromPatchOrResources();
        await c.Send(ServerPackets.CharacterAddFull(50, 0, 2493, X, Y + 600, 0));
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(50) != null, "the boss");
        var boss = c.Hub.GetEntitySceneObject(50)!;
        c.RunFor(0.2);
        var facing = boss.GetComponent<NetworkedEntity>()!.GetFacingForward();
        var player = c.Hub.GetLocalPlayer()!;
        player.Transform.Position = boss.Transform.Position + facing * ahead;
        var before = player.ActionGeneration;
        await c.Send(ServerPackets.Move(50, 4, 0, 0, X, Y + 600, 0, 0));
        c.WaitUntil(() => boss.GetComponent<VelmoraBossCombatRunner>()?.CurrentMotion != null || player.ActionGeneration != before, "the boss's special");
        c.RunFor(1.9);
        Assert.Null(boss.GetComponent<VelmoraBossCombatRunner>()!.CurrentMotion);
        Assert.Equal(hits, player.ActionGeneration - before);
    }

    [Fact]
    public async Task A_stone_smokes_harder_as_its_health_falls_and_bursts_when_it_breaks()
    {
        using var log = new TestLog(output);
        await using var c = Enter(combat: true, forced: HitKind.Poison);
        var stoneVid = WorldModule.FirstResidentVid(c.Server) + 10u;
        var (_, type, dx, dy) = WorldModule.Residents[10];
        Assert.Equal(2, type);
        c.WaitUntil(() => c.Hub.GetEntitySceneObject(stoneVid) != null, "the stone");
        var stone = c.Hub.GetEntitySceneObject(stoneVid)!;
        Stand(VelmoraEffectsManager.RunekBlowKey);
        c.Hub.SendPacket(new TPacketCGMove { bHeader = 7, bFunc = 0, lX = X + dx + 120, lY = Y + dy });
        c.RunFor(0.2);
        string? Stage() => c.Session.Host.Runtime.AllObjects
            .FirstOrDefault(o => o.Name.StartsWith("VelmoraRunekAura_S", StringComparison.Ordinal) && o.Transform.IsChildOf(stone.Transform))?.Name[..19];
        var seen = new List<string>();
        var died = false;
        c.Hub.OnEntityDied += vid => died |= vid == stoneVid;
        for (var strikes = 0; !died && strikes < 80; strikes++)
        {
            c.Hub.SendAttack(0, stoneVid);
            // The DevServer paces hits by its own clock.
            var until = DateTime.UtcNow.AddSeconds(CombatModule.HitPaceSeconds + 0.02);
            c.WaitUntil(() => DateTime.UtcNow >= until, "a pause");
            if (Stage() is { } s && (seen.Count == 0 || seen[^1] != s)) seen.Add(s);
        }
        c.WaitUntil(() => died, "the stone's break");
        // From the untouched stage 0 through the three flags the server steps as its health falls.
        Assert.Equal(["VelmoraRunekAura_S0", "VelmoraRunekAura_S1", "VelmoraRunekAura_S2", "VelmoraRunekAura_S3"], seen);
        Assert.Null(Stage());
        Assert.Equal(1, Count(c, VelmoraEffectsManager.RunekBlowKey));
    }
}
