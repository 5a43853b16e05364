using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using static Velmora.Client.Data.VessaArchitecture;

namespace Velmora.Tests.Data;

[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VessaArchitecture")]
public sealed class VessaArchitectureTests(ITestOutputHelper output)
{
    /// <summary>Local map units to scene: 100 units a metre, server Y growing toward scene −Z.</summary>
    private sealed class Map(int index) : IVessaMapContext
    {
        public int CurrentMapIndex => index;
        public Vector2 LocalMapToSceneXZ(float x, float y) => new(x / 100f, -y / 100f);
    }

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        return host;
    }

    [Fact]
    public void DeckHeightTakesTheHighestDeckUnderThePoint()
    {
        using var host = new DisposableHost();
        Assert.False(TryDeckHeight(Vector3.Zero, out var none));
        Assert.Equal(float.NegativeInfinity, none);

        var arch = CreateEmpty(host.Host.Runtime);
        arch.AddDeck(new Vector3(0, 1, 0), new Vector3(10, 1, 0), new Vector3(0, 1, 10));
        arch.AddDeck(new Vector3(0, 3, 0), new Vector3(4, 5, 0), new Vector3(0, 3, 4));   // a sloped deck above
        arch.AddDeck(new Vector3(20, 0, 0), new Vector3(20, 9, 0), new Vector3(20, 0, 5)); // edge-on: skipped

        Assert.True(TryDeckHeight(new Vector3(2, 100, 1), out var h));
        Assert.Equal(4f, h, 4);                       // 3 + 0.5 * 2 on the upper deck, though the asker is above both
        Assert.True(TryDeckHeight(new Vector3(6, -50, 1), out h));
        Assert.Equal(1f, h, 4);                       // only the lower deck reaches x = 6
        Assert.True(TryDeckHeight(new Vector3(10, 0, 0), out h)); // a corner counts
        Assert.False(TryDeckHeight(new Vector3(8, 0, 8), out h)); // inside the box, outside the triangle
        Assert.False(TryDeckHeight(new Vector3(20, 0, 1), out _));
        SceneObject.Destroy(arch.SceneObject);
        host.Host.Step();
        Assert.False(TryDeckHeight(new Vector3(2, 0, 1), out _));
    }

    private sealed class DisposableHost : IDisposable
    {
        public HeadlessHost Host { get; } = Host();
        public void Dispose() { if (Current is { } c) c.Runtime.DestroyImmediate(c.SceneObject); }
    }

    public static TheoryData<string, Vector3, Vector3, float, bool, Vector3> Moves => new()
    {
        // A wall 4 m wide, 3 m high, in the plane z = 5 (normal +Z), from x −2 to 2, y 0 to 3.
        { "straight through", new(0, 0, 0), new(0, 0, 10), 0.3f, true, new(0, 0, -1) },
        { "through from behind", new(0, 0, 10), new(0, 0, 0), 0.3f, true, new(0, 0, 1) },
        { "stops short", new(0, 0, 0), new(0, 0, 4.6f), 0.3f, false, Vector3.Zero },
        { "reaches it with its radius", new(0, 0, 0), new(0, 0, 4.8f), 0.3f, true, new(0, 0, -1) },
        { "parallel to it", new(-5, 0, 5), new(5, 0, 5), 0.3f, false, Vector3.Zero },
        { "moving away", new(0, 0, 4.9f), new(0, 0, 0), 0.3f, false, Vector3.Zero },
        { "starts on its plane, moving away", new(0, 0, 5), new(0, 0, 0), 0.3f, true, new(0, 0, 1) },
        { "passes beside it", new(2.5f, 0, 0), new(2.5f, 0, 10), 0.3f, false, Vector3.Zero },
        { "grazes its edge with the radius", new(2.2f, 0, 0), new(2.2f, 0, 10), 0.3f, true, new(0, 0, -1) },
        { "passes over it", new(0, 3.3f, 0), new(0, 3.3f, 10), 0.3f, false, Vector3.Zero },
    };

    [Theory, MemberData(nameof(Moves))]
    public void BlocksIsASweptTestAgainstWalls(string name, Vector3 from, Vector3 to, float radius, bool blocked, Vector3 normal)
    {
        using var host = new DisposableHost();
        Assert.False(Blocks(from, to, radius, out _));
        var arch = CreateEmpty(host.Host.Runtime);
        arch.AddWall(new Vector3(0, 1.5f, 5), Vector3.UnitY, Vector3.UnitX, 1.5f, 2f); // right = up the wall, up = along X: normal = Y × X = −Z
        Assert.Equal(-Vector3.UnitZ, arch.Walls[0].normal);
        Assert.True(blocked == Blocks(from, to, radius, out var n), name);
        Assert.Equal(normal, n);
    }

    private static string LayoutJson => """
    {
      "models": [
        { "name": "house", "planes": [ { "x": 0, "y": 0, "z": 150, "width": 400, "height": 300, "rotation": { "x": 0.7071068, "y": 0, "z": 0, "w": 0.7071068 } } ], "deck": [] },
        { "name": "dock", "planes": [], "deck": [ { "x": -200, "y": -200, "z": 0 }, { "x": 200, "y": -200, "z": 0 }, { "x": 0, "y": 200, "z": 0 }, { "x": 5, "y": 5, "z": 5 } ] }
      ],
      "placements": [
        { "model": "house", "sector": "A", "x": 1000, "y": -1000, "roll": 180, "yaw": 0, "pitch": 0 },
        { "model": "house", "sector": "A", "x": 3000, "y": -1000, "roll": 180, "yaw": 0, "pitch": 0 },
        { "model": "house", "sector": "B", "x": 0, "y": 0, "roll": 0, "yaw": 0, "pitch": 0 },
        { "model": "dock", "sector": "A", "x": 5000, "y": -5000, "roll": 0, "yaw": 0, "pitch": 0 }
      ]
    }
    """;

    private static SceneObject Child(string name, Transform parent, Vector3 pos, float heading = 0)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.Position = pos;
        o.Transform.EulerAngles = new Vector3(0, heading, 0);
        return o;
    }

    [Fact]
    public void InstallMatchesPlacementsToSceneCopiesAndBuildsWallsAndDecks()
    {
        using var log = new TestLog(output);
        using var host = new DisposableHost();
        var runtime = host.Host.Runtime;
        var scene = runtime.Scenes.ActiveScene;

        var sector = new SceneObject("Sector_A");
        var buildings = Child("Buildings", sector.Transform, Vector3.Zero);
        // Three copies of the house: the one nearest the first target is turned 90 degrees, so the copy
        // a little farther away but facing right wins it; each copy serves one placement.
        var nearTurned = Child("house", buildings.Transform, new Vector3(10.5f, 0, 10), 90);
        var fartherStraight = Child("house", buildings.Transform, new Vector3(12f, 0, 10), 0);
        var third = Child("house", buildings.Transform, new Vector3(29f, 0, 10), 0);
        var dock = Child("dock", buildings.Transform, new Vector3(49, 2, 51));
        // The dock's rendered top: a skinned plate 0.5 above the dock's origin, baked into a collider.
        var plate = Child("Plate", dock.Transform, new Vector3(49, 2.5f, 51));
        var smr = plate.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = new Mesh("plate") { Vertices = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], Triangles = [0, 2, 1, 0, 3, 2] };
        var tile = new SceneObject("Terrain_0");
        tile.AddComponent<Terrain>().Data = new TerrainData(129, new Vector3(131, 10, 131));
        var props = new SceneObject(ImportedPropsName);

        Install(new Map(7), scene, Parse());
        Assert.Null(Current);
        Install(new Map(41), scene, Parse());
        var arch = Current!;
        Assert.Same(scene, arch.SceneObject.Scene);

        Assert.Equal(new Vector3(10, 0, 10), fartherStraight.Transform.Position);
        Assert.Equal(new Vector3(30, 0, 10), third.Transform.Position);
        Assert.Equal(new Vector3(10.5f, 0, 10), nearTurned.Transform.Position); // left over: untouched
        Assert.Contains("[Vessa41] Missing scene model Sector_B/house", log.Warnings.Select(w => w.Text));
        Assert.Contains("[Vessa41] 3/4 PC placements, 2 walls, 1 deck triangles", log.Texts);

        // The terrain tile of the legacy size moved by one cell, and both markers exist.
        Assert.Equal(new Vector3(-LegacyTerrainCellShift, 0, LegacyTerrainCellShift), tile.Transform.Position);
        Assert.Equal(new Vector3(-1, 0, 1), props.Transform.Position);
        Assert.True(IsTerrainCellAligned(scene));
        Assert.Contains(scene.RootObjects, o => o.Name == PropsMarker);

        // The house wall: rolled 180 degrees, centred 1.5 m up over its target, 4 m wide and 3 m high.
        var wall = arch.Walls[0];
        Assert.True(Vector3.Distance(new Vector3(10, 1.5f, 10), wall.center) < 1e-4f, wall.center.ToString());
        Assert.Equal(2f, wall.halfWidth, 4);
        Assert.Equal(1.5f, wall.halfHeight, 4);
        Assert.True(Blocks(new Vector3(10, 0, 5), new Vector3(10, 0, 15), 0.3f, out var n));
        Assert.Equal(-1f, n.Z, 3);
        Assert.False(Blocks(new Vector3(13, 0, 5), new Vector3(13, 0, 15), 0.3f, out _));

        // The dock deck was lifted to the rendered plate (0.5 above its origin); the stray fourth point is ignored.
        Assert.True(TryDeckHeight(new Vector3(50, 0, 50), out var deck));
        Assert.Equal(2.5f, deck, 3);
        Assert.True(IsVisualCollider(plate.GetComponent<MeshCollider>()));
        Assert.False(IsVisualCollider(tile.GetComponent<TerrainCollider>()));

        // A second install in the same scene does nothing.
        Install(new Map(41), scene, Parse());
        Assert.Same(arch, Current);
    }

    private static Layout Parse() => System.Text.Json.JsonSerializer.Deserialize<Layout>(LayoutJson)!;

    [Fact]
    public void ADeckWithoutARenderedSurfaceKeepsThePlacementHeight()
    {
        using var log = new TestLog(output);
        using var host = new DisposableHost();
        var sector = new SceneObject("Sector_A");
        var buildings = Child("Buildings", sector.Transform, Vector3.Zero);
        Child("dock", buildings.Transform, new Vector3(49, 2, 51));
        var layout = Parse();
        layout.Placements.RemoveAll(p => p.Model != "dock");
        Install(new Map(41), host.Host.Runtime.Scenes.ActiveScene, layout);
        Assert.Contains("[Vessa41] No rendered deck at PC triangles for dock", log.Warnings.Select(w => w.Text));
        Assert.True(TryDeckHeight(new Vector3(50, 0, 50), out var deck));
        Assert.Equal(2f, deck, 3);
    }
}
