using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;
using Xunit.Abstractions;

namespace Velmora.Tests.Tools;

// Its scenes are found by name among every bundle the process has mounted, and a mounted bundle
// reads its file as it goes: another test's "map_1" unloaded halfway would lose its templates.
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraAssetManager")]
public sealed class DemoContentTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-demo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void GeneratedContentLoadsCleanlyAndAnimates()
    {
        using var log = new TestLog(output);
        var files = DemoContent.Generate(_dir);
        Assert.True(DemoContent.IsCurrent(_dir));
        Assert.Contains(files, f => f.EndsWith("map_41.bundle", StringComparison.Ordinal));

        var host = new HeadlessHost();
        Velmora.Client.World.StartSceneContent.Register(host.Runtime);   // the map scenes' camera controller
        host.Runtime.Enter();
        var chars = AssetBundle.LoadFromFile(Path.Combine(_dir, "characters.bundle"))!;
        foreach (var path in chars.GetAllAssetNames().Where(p => p.EndsWith(".glb", StringComparison.Ordinal)))
        {
            var model = chars.LoadAsset<ModelAsset>(path)!;
            Assert.False(model.IsPlaceholder, path + ": " + model.Problem);
            Assert.All(model.Meshes, m => Assert.True(m.Mesh.VertexCount <= GltfLoader.MaxVerticesPerMesh));
            if (model.Clips.Count > 0) Assert.All(model.Meshes, m => Assert.True(m.Skinned, path));
        }
        var warrior = chars.LoadAsset<ModelAsset>("warrior 1/male/sk_warrior_4_1.glb")!;
        foreach (var clip in new[] { "wait", "run", "attack1", "attack2", "attack3", "attack4", "hit", "knockdown", "dead", "emote1", "fish_throw", "fish_wait", "dig" })
            Assert.NotNull(warrior.FindClip(clip));
        Assert.InRange(warrior.Bounds.Size.Y, 1.6f, 1.9f);

        // A body with its race's controller runs: the legs move between two frames of the run.
        var body = warrior.Instantiate("Warrior");
        var animator = body.AddComponent<Animator>();
        animator.Controller = chars.LoadAsset<AnimatorController>("controllers/WarriorM.controller.json");
        animator.PoseTarget = body.GetComponent<ModelInstance>();
        animator.SetBool("IsMoving", true);
        animator.Step(0.2f);
        var leg = body.Transform.Find("Armature/Bip01/Bip01 Pelvis/UpperLeg_L")!;
        var before = leg.LocalRotation;
        animator.Step(0.2f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.NotEqual(before, leg.LocalRotation);
        animator.SetTrigger("Attack");
        animator.Step(0.01f);
        animator.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Attack"));

        foreach (var name in new[] { "map_41", "map_1" })
        {
            var map = AssetBundle.LoadFromFile(Path.Combine(_dir, name + ".bundle"))!;
            host.Runtime.Scenes.LoadScene(name);
            var world = WorldState.For(host.Runtime);
            var terrain = Assert.Single(world.ActiveTerrains);
            Assert.True(world.RenderSettings.Fog);
            // Grass, dirt lanes, rock, sand and the paved square, each with its texture.
            Assert.Equal(["grass", "dirt", "rock", "sand", "cobble"], terrain.Data!.Layers.Select(l => l.Name));
            Assert.All(terrain.Data.Layers, l => Assert.NotNull(l.DiffuseTexture));
            Assert.NotNull(terrain.Data.Alphamaps);
            Assert.True(world.Lights.Count >= 5);
            Assert.Equal(6, host.Runtime.Find("Sector_A")!.Transform.Find("Buildings")!.ChildCount);
            // The plaza is flat ground at the village height; a ray from above lands on it.
            Assert.True(world.Physics.Raycast(DemoContent.VillageToScene(name == "map_41" ? 41 : 1, 124, 100, 124), -Vector3.UnitY, out var hit, 200f));
            Assert.Equal(0.2f * DemoContent.MapHeight, hit.Point.Y, 1);
            map.Unload(true);
        }
        chars.Unload(true);
        Assert.Empty(log.Warnings);
    }
}
