/*
 * Checks that the names in the demo server's data can be resolved against freshly generated demo
 * bundles. The constructor writes the full demo data set into a temporary patch folder, generates
 * the bundles inside it and points the static VelmoraAssetManager at them; Dispose clears that
 * state again. Two tests walk lists of names, from the JSON maps and from EffectKeys, and collect
 * the failures in a list, so that one run reports the gaps together. The third loads the map_41
 * scene and steps the headless host to watch its objects change.
 */
using System.Text.Json;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Assets;
using Velmora.Engine.Hosting;
using Velmora.Tests.Data;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;

namespace Velmora.Tests.Session;

/// <summary>Every model the DevServer's demo catalog names resolves, through the game's own lookups, to an asset of the demo bundles.</summary>
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class DemoCatalogAssetTests : IDisposable
{
    private readonly TempPatch _patch = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xunit builds a new instance for each test, so this setup runs anew each time. Old bundles
    /// are unloaded before the directory is switched, and the load comes last, once the directory
    /// and the platform choice are set.
    /// </summary>
    public DemoCatalogAssetTests()
    {
        _host.Runtime.Enter();
        foreach (var (name, bytes) in DemoPatchData.BuildDataFiles(DemoDataSet.Full)) _patch.Write("data/" + name, bytes);
        var bundles = Path.Combine(_patch.PatchRoot, "bundles");
        DemoContent.Generate(bundles);
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.PatchBundlesDir = bundles;
        VelmoraAssetManager.IsMobileOverride = false;
        VelmoraAssetManager.LoadAllDownloadedBundles();
    }

    /// <summary>
    /// The asset manager is static and outlives this instance, so its bundles are unloaded and the
    /// platform override is cleared before the folder that held them is deleted.
    /// </summary>
    public void Dispose()
    {
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.IsMobileOverride = null;
        _patch.Dispose();
    }

    private Dictionary<string, string> Map(string file) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(_patch.DataDir, file)))!;

    [Fact]
    public void Mob_mount_and_weapon_models_bodies_and_hair_all_resolve()
    {
        var missing = new List<string>();
        foreach (var (vnum, model) in Map("vnum_model_map.json"))
            if (VelmoraAssetManager.TryLoadAssetByBaseName<Template>(model) == null) missing.Add($"model {vnum} {model}");
        // The weapon map holds bare model names, so the folder is put in front here; the mob
        // models above are looked up just as written.
        foreach (var (vnum, model) in Map("vnum_weapon_map.json"))
            if (VelmoraAssetManager.TryLoadAssetByBaseName<Template>("weapontemplates/" + model) == null) missing.Add($"weapon {vnum} {model}");
        foreach (var (key, value) in Map("msm_shape_map.json"))
        {
            // The race is the second colon-separated field of the key, and the model is the part
            // of the value before the first '|'. Dashes become underscores: a value "a-b|x" gives
            // the stem a_b and the asset name sk_a_b.
            var parts = key.Split(':');
            var race = ushort.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var stem = value.Split('|')[0].Replace('-', '_');
            var folder = GameNetworkManager.GetClassGenderFolderSubpath(race);
            if (VelmoraAssetManager.TryLoadAssetMatchingPath<Template>("sk_" + stem, folder) == null) missing.Add($"shape {key} {stem}");
        }
        foreach (var (key, value) in Map("msm_hair_map.json"))
        {
            // Hair keys carry the race in the same place, but the stem is used as it stands,
            // without the dash replacement or the sk_ prefix.
            var race = ushort.Parse(key.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
            var stem = value.Split('|')[0];
            if (VelmoraAssetManager.TryLoadAssetMatchingPath<Template>(stem, GameNetworkManager.GetHairFolderSubpath(race)) == null) missing.Add($"hair {key} {stem}");
        }
        Assert.Empty(missing);
        for (ushort race = 0; race < 8; race++) Assert.NotNull(GameNetworkManager.TryLoadCharacterModelFromBundle(race, 0));
    }

    [Fact]
    public void The_village_dummy_wears_downloaded_hair_and_sword_and_the_course_sign_rises_and_fades()
    {
        // Content registration and the bundle both come before LoadScene, and the objects are
        // looked up only after a step has let the scene come up.
        Client.World.StartSceneContent.Register(_host.Runtime);
        var map = AssetBundle.LoadFromFile(Path.Combine(_patch.PatchRoot, "bundles", "map_41.bundle"))!;
        _host.Runtime.Scenes.LoadScene("map_41");
        _host.Step();
        var dummy = _host.Runtime.Find("Mannequin")!;
        Assert.NotNull(dummy.GetComponent<Client.World.CharacterEquipmentManager>());
        // Assert.Single demands exactly one child and returns it, so a second hair model on the
        // same bone would fail as well.
        Assert.Equal("hair_0_0", Assert.Single(dummy.Transform.Find("Bip01 HeadNub")!.Children).SceneObject.Name);
        Assert.Equal("weapon_1100", Assert.Single(dummy.Transform.Find("equip_right_hand")!.Children).SceneObject.Name);

        var sign = _host.Runtime.Find("TrainingSign")!;
        var text = sign.GetComponent<Velmora.Engine.World3D.WorldText>()!;
        Assert.Equal("Eğitim Alanı", text.Text);
        var y = sign.Transform.Position.Y;
        // After 180 steps the sign must have risen by more than 4 units and be about half
        // transparent; after 190 more, 370 in all, it must be gone.
        _host.Step(180);
        Assert.True(sign.Transform.Position.Y > y + 4f && text.Color.A is > 0.4f and < 0.6f, $"{sign.Transform.Position.Y - y} {text.Color.A}");
        _host.Step(190);
        Assert.True(sign.IsDestroyed);
        map.Unload(true);
    }

    /// <summary>Every effect key the game asks for of the demo: timelines, hits, stones, gates, refines, blades, bosses, fishing.</summary>
    private IEnumerable<string> EffectKeys()
    {
        foreach (var (_, text) in OrvaneDatabase.BuiltinSkillMseTimeline)
            foreach (var e in SkillMseTimeline.Parse(text)) yield return e.EffectKey;
        // Only keys with a colon and without the "duration:" prefix are taken as timelines; the
        // other entries do not reach the parser.
        foreach (var (key, text) in Map("skill_mse_timeline.json"))
            if (key.Contains(':', StringComparison.Ordinal) && !key.StartsWith("duration:", StringComparison.Ordinal))
                foreach (var e in SkillMseTimeline.Parse(text)) yield return e.EffectKey;
        foreach (var k in new[] { "hit_blow_1_blow_1_low", "hit_blow_1_blow_1", "hit_critical", "hit_gwantong", "background_runekstone_blow",
                     "background_warpgate01", "background_warpgate02", "background_warpgate04", "etc_emoticon_fish", "etc_fishing_fishing_wait",
                     "warrior_geom_sword_loop", "warrior_geom_spear_loop", "common_armor_armor_4_2_1", "common_armor_armor_4_2_2", "common_armor_armor_5_1" })
            yield return k;
        for (var s = 1; s <= 4; s++) yield return "background_runekstone_loop_" + s;
        for (var l = 7; l <= 9; l++)
        {
            yield return "common_armor_armor_" + l;
            // The empty suffix gives the plain key, so level 7 yields common_sword_sword_7, then
            // the same with _s, _b and _f.
            foreach (var suffix in new[] { "", "_s", "_b", "_f" }) yield return "common_sword_sword_" + l + suffix;
        }
        // A stone race without an effect is passed over silently, unlike the boss races below,
        // whose profile must exist.
        foreach (ushort race in new ushort[] { 8001, 8002, 8003 })
            if (OrvaneDatabase.TryGetRunekStoneEffect(race, out var stone)) foreach (var k in stone.Stages!) yield return k;
        foreach (ushort race in new ushort[] { 2493, 2591 })
        {
            // The iterator runs lazily, so a missing profile fails the test from within the
            // caller's loop.
            Assert.True(OrvaneDatabase.TryGetBossProfileByRace(race, out var boss));
            foreach (var a in boss!.auras!) yield return a.mse!;
            foreach (var m in boss.normals!.Concat(boss.specials!))
                foreach (var e in m.events ?? [])
                {
                    if (!string.IsNullOrEmpty(e.mse)) yield return e.mse;
                    // One flight entry adds two keys, its trail and its bomb; a name without an
                    // entry adds nothing.
                    if (!string.IsNullOrEmpty(e.msf) && OrvaneDatabase.TryGetBossMsfFly(e.msf, out var fly)) { yield return fly!.trailMse!; yield return fly.bombMse!; }
                }
            foreach (var e in boss.deadEvents!) if (!string.IsNullOrEmpty(e.mse)) yield return e.mse;
        }
    }

    [Fact]
    public void Every_effect_the_demo_asks_for_has_a_template_that_spawns_without_a_warning()
    {
        using var log = new TestLog();
        var missing = new List<string>();
        // Timelines and bosses can share effects, so duplicates are dropped and a missing key is
        // reported once.
        foreach (var key in EffectKeys().Distinct())
        {
            var fx = Client.Fx.VelmoraEffectsManager.SpawnMseTemplate(key, null, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, false, 0f);
            if (fx == null) { missing.Add(key); continue; }
            Assert.NotNull(fx.GetComponent<Client.Fx.VelmoraMseEffectPlayer>());
        }
        Assert.Empty(missing);
        // Thirty steps let the spawned effects play, so warnings raised while running are caught
        // along with those raised at spawn.
        _host.Step(30);
        // The demo catalog warns on purpose about its damaged rows; the effects themselves say nothing.
        Assert.DoesNotContain(log.Warnings, w => !w.Text.StartsWith("[VelmoraDB]", StringComparison.Ordinal));
    }
}
