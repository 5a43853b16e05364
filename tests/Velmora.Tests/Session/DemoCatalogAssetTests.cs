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
        foreach (var (vnum, model) in Map("vnum_weapon_map.json"))
            if (VelmoraAssetManager.TryLoadAssetByBaseName<Template>("weapontemplates/" + model) == null) missing.Add($"weapon {vnum} {model}");
        foreach (var (key, value) in Map("msm_shape_map.json"))
        {
            var parts = key.Split(':');
            var race = ushort.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var stem = value.Split('|')[0].Replace('-', '_');
            var folder = GameNetworkManager.GetClassGenderFolderSubpath(race);
            if (VelmoraAssetManager.TryLoadAssetMatchingPath<Template>("sk_" + stem, folder) == null) missing.Add($"shape {key} {stem}");
        }
        foreach (var (key, value) in Map("msm_hair_map.json"))
        {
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
        Client.World.StartSceneContent.Register(_host.Runtime);
        var map = AssetBundle.LoadFromFile(Path.Combine(_patch.PatchRoot, "bundles", "map_41.bundle"))!;
        _host.Runtime.Scenes.LoadScene("map_41");
        _host.Step();
        var dummy = _host.Runtime.Find("Mannequin")!;
        Assert.NotNull(dummy.GetComponent<Client.World.CharacterEquipmentManager>());
        Assert.Equal("hair_0_0", Assert.Single(dummy.Transform.Find("Bip01 HeadNub")!.Children).SceneObject.Name);
        Assert.Equal("weapon_1100", Assert.Single(dummy.Transform.Find("equip_right_hand")!.Children).SceneObject.Name);

        var sign = _host.Runtime.Find("TrainingSign")!;
        var text = sign.GetComponent<Velmora.Engine.World3D.WorldText>()!;
        Assert.Equal("Eğitim Alanı", text.Text);
        var y = sign.Transform.Position.Y;
        _host.Step(180);
        Assert.True(sign.Transform.Position.Y > y + 4f && text.Color.A is > 0.4f and < 0.6f, $"{sign.Transform.Position.Y - y} {text.Color.A}");
        _host.Step(190);
        Assert.True(sign.IsDestroyed);
        map.Unload(true);
    }
}
