/*
 * Generates the demo content into a temporary folder and checks it against the client code that
 * uses it. One test loads map_41 in a headless host, checks the names of its solid pieces and puts
 * walkers before the course pieces to ask PlayerMovement whether a step is blocked. The other two
 * compare effect keys, from the status controller and from the skill timelines, with the template
 * names in the bundles.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Client.Data;
using Velmora.Client.World;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;

namespace Velmora.Tests.Tools;

/// <summary>The demo map's trial course beside the start: what blocks a walker, what is climbed, and no solid piece named for something a walker passes.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class DemoCourseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one generates into its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-course-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Lower case, because the object names are lowered before the ordinal search; a word matches
    /// anywhere in a name.
    /// </summary>
    private static readonly string[] PassWords = { "gate", "door", "arch", "warpgate", "river", "tree", "leaf", "bush", "grass", "mount", "fence_open", "watersurface", "lavasurface", "mapwater" };

    [Fact]
    public void The_course_blocks_and_lets_through_as_its_pieces_are_named()
    {
        DemoContent.Generate(_dir);
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var map = AssetBundle.LoadFromFile(Path.Combine(_dir, "map_41.bundle"))!;
        host.Runtime.Scenes.LoadScene("map_41");
        host.Step();
        var world = WorldState.For(host.Runtime);

        // Solid pieces never carry a word the walking test lets through, except foliage and the arch.
        foreach (var c in world.ActiveColliders)
        {
            if (c is TerrainCollider) continue;
            var names = new List<string>();
            // Collects the names from the collider's own object up to the root, so a word on a
            // parent counts too and names[0] is the collider itself. The invariant lowering
            // matters: under the Turkish culture of the test run, "I" would become a dotless "ı"
            // and miss its word.
            for (var t = c.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name.ToLowerInvariant());
            var passes = names.Any(n => PassWords.Any(w => n.Contains(w, StringComparison.Ordinal)));
            var foliage = names.Contains("trees");
            // "Gate_Arch_PillarL" holds both "gate" and "arch", so without this exception it would
            // be reported.
            var arch = names[0].StartsWith("gate_arch", StringComparison.Ordinal);
            Assert.True(!passes || foliage || arch, string.Join("/", names));
        }

        var course = host.Runtime.Find("TrainingGround")!.Transform;
        PlayerMovement WalkerBefore(string piece, float back)
        {
            // Puts the walker on the +Z side of the piece, at terrain height. With back = 0.8 it
            // stands 0.8 from the piece's origin, and the step of -0.3 along Z used below brings
            // it to 0.5.
            var p = course.Find(piece)!.Position;
            var pm = new SceneObject("LocalPlayer_" + piece).AddComponent<PlayerMovement>();
            var terrain = world.ActiveTerrains[0];
            var at = new Vector3(p.X, 0, p.Z + back);
            at.Y = terrain.SampleHeight(at);
            pm.Transform.Position = at;
            return pm;
        }
        Assert.False(WalkerBefore("Kerb", 0.8f).IsBlockedByObstacle(new Vector3(0, 0, -0.3f), out _, 0.22f, 0.16f));
        Assert.True(WalkerBefore("Ledge", 1.4f).IsBlockedByObstacle(new Vector3(0, 0, -0.3f), out _, 0.22f, 0.16f));
        Assert.True(WalkerBefore("CornerWallA", 0.7f).IsBlockedByObstacle(new Vector3(0, 0, -0.3f), out _, 0.22f, 0.16f));
        // The pillar's name carries pass words, so the walker is expected to go through it, unlike
        // the wall above.
        Assert.False(WalkerBefore("Gate_Arch_PillarL", 0.6f).IsBlockedByObstacle(new Vector3(0, 0, -0.3f), out _, 0.22f, 0.16f));
        map.Unload(true);
    }

    [Fact]
    public void The_demo_effects_have_a_template_for_every_status_effect_key()
    {
        DemoContent.Generate(_dir);
        var host = new HeadlessHost();
        host.Runtime.Enter();
        // The buffs that skill timelines also play come with the effect templates.
        var bundles = new[] { "status_effects.bundle", "mse_effects.bundle" }.Select(b => AssetBundle.LoadFromFile(Path.Combine(_dir, b))!).ToList();
        // Only file names are compared, so the folder of a template inside its bundle does not
        // matter.
        var names = bundles.SelectMany(b => b.GetAllAssetNames()).Select(n => Path.GetFileName(n)).ToHashSet();
        foreach (var key in VelmoraStatusStateController.EffectKeys) Assert.Contains(key + ".prefab.json", names);
        foreach (var b in bundles) b.Unload(true);
    }

    [Fact]
    public void Every_effect_the_demo_skill_timelines_name_has_a_template_in_the_demo_bundles()
    {
        DemoContent.Generate(_dir);
        // Lies inside the test's folder, so Dispose removes it too.
        var patch = Path.Combine(_dir, "patch");
        DemoPatchData.WritePatchFolder(patch);
        var timelines = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(patch, "data", "skill_mse_timeline.json")))!;
        // Entries whose key starts with "duration:" are left out before the values are parsed as
        // timelines.
        var named = timelines.Where(t => !t.Key.StartsWith("duration:", StringComparison.Ordinal)).SelectMany(t => SkillMseTimeline.Parse(t.Value)).Select(e => e.EffectKey).ToList();
        // Without this, an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(named);
        var host = new HeadlessHost();
        host.Runtime.Enter();
        // Map bundles are left out, so a template found only in a map does not count.
        var bundles = Directory.GetFiles(_dir, "*.bundle").Where(f => !Path.GetFileName(f).StartsWith("map_", StringComparison.Ordinal)).Select(f => AssetBundle.LoadFromFile(f)!).ToList();
        var names = bundles.SelectMany(b => b.GetAllAssetNames()).Select(n => Path.GetFileName(n)).ToHashSet();
        foreach (var key in named) Assert.Contains(key + ".prefab.json", names);
        foreach (var b in bundles) b.Unload(true);
    }
}
