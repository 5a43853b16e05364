using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;

namespace Velmora.Tests.World3D;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class TerrainAndSkinTests
{
    /// <summary>5 × 5 samples over 8 × 8 m, 10 m high: a ramp along X (0, 0.25, ... 1) with a 0.5 bump at grid (2, 2).</summary>
    private static TerrainData RampWithBump()
    {
        var d = new TerrainData(5, new Vector3(8, 10, 8));
        var h = new float[5, 5];
        for (var z = 0; z < 5; z++) for (var x = 0; x < 5; x++) h[z, x] = x * 0.25f;
        h[2, 2] = 1f;
        d.SetHeights(h);
        return d;
    }

    public static TheoryData<float, float, float> HeightCases => new()
    {
        // World X, world Z (terrain at (100, 5, 200)), expected height above the terrain's Y.
        { 100f, 200f, 0f },          // a corner sample
        { 106f, 201f, 7.5f },        // on sample column 3 (between rows)
        { 101f, 200f, 1.25f },       // halfway between samples 0 and 1 along X
        { 104f, 204f, 10f },         // the bump's sample
        { 103f, 203f, ((2.5f + 5f) / 2 + (2.5f + 10f) / 2) / 2 }, // bilinear into the bump cell
        { 90f, 200f, 0f },           // beyond the edge: clamped to the edge
        { 120f, 190f, 10f },
    };

    [Theory, MemberData(nameof(HeightCases))]
    public void SampleHeightFollowsTheHeightMap(float x, float z, float expected)
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var t = new SceneObject("Terrain").AddComponent<Terrain>();
        t.Data = RampWithBump();
        t.Transform.Position = new Vector3(100, 5, 200);
        Assert.Equal(expected, t.SampleHeight(new Vector3(x, 123f, z)), 4);
    }

    [Fact]
    public void RaysAndNormalsOnTheTerrain()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(100, 5, 200);
        var t = o.AddComponent<Terrain>();
        t.Data = RampWithBump();
        o.AddComponent<TerrainCollider>();
        var physics = WorldState.For(host.Runtime).Physics;

        // The ramp rises 2.5 m per 2 m along X away from the bump: slope normal (-1.25, 1, 0) normalised.
        Assert.True(physics.Raycast(new Vector3(107, 50, 200.5f), -Vector3.UnitY, out var hit, 100f));
        Assert.Same(o.GetComponent<TerrainCollider>(), hit.Collider);
        Assert.Equal(5f + t.SampleHeight(hit.Point), hit.Point.Y, 2);
        Assert.Equal(50f - hit.Point.Y, hit.Distance, 2);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1.25f, 1, 0)), hit.Normal) < 0.02f, hit.Normal.ToString());
        // A slanted ray meets the surface where the height map says.
        Assert.True(physics.Raycast(new Vector3(100.2f, 30, 206), Vector3.Normalize(new Vector3(0.3f, -1, 0.1f)), out hit, 100f));
        Assert.Equal(5f + t.SampleHeight(hit.Point), hit.Point.Y, 2);
        // Outside the tile nothing is hit.
        Assert.False(physics.Raycast(new Vector3(95, 50, 200), -Vector3.UnitY, out _, 100f));
        // Flat rows give an upright normal; the bump leans it away from the peak.
        var flat = new TerrainData(3, new Vector3(4, 4, 4));
        Assert.Equal(Vector3.UnitY, flat.GetInterpolatedNormal(0.3f, 0.7f));
        var nearBump = t.Data.GetInterpolatedNormal(0.45f, 0.55f);
        Assert.True(nearBump.Z > 0.1f, nearBump.ToString());
    }

    /// <summary>Two bones: a vertex bound to each; a third half and half.</summary>
    private static (SkinnedMeshRenderer smr, Transform root) Rig(Runtime runtime)
    {
        var root = new SceneObject(runtime, "Armature", null).Transform;
        var hips = new SceneObject(runtime, "Hips", null).Transform; hips.SetParent(root, false);
        var hand = new SceneObject(runtime, "Hand_R", null).Transform; hand.SetParent(hips, false);
        hand.LocalPosition = new Vector3(1, 0, 0);
        var body = new SceneObject(runtime, "Body", null);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = new Mesh("Body")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0.5f, 0, 0)],
            Triangles = [0, 1, 2],
            BoneWeights = [new() { B0 = 0, W0 = 1 }, new() { B0 = 1, W0 = 1 }, new() { B0 = 0, W0 = 0.5f, B1 = 1, W1 = 0.5f }],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)],
        };
        smr.Bones = [hips, hand];
        smr.BoneNames = ["Hips", "Hand_R"];
        smr.RootBone = hips;
        smr.RootBoneName = "Hips";
        return (smr, root);
    }

    [Fact]
    public void BonesRebindByNameToAnotherSkeleton()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var (smr, _) = Rig(host.Runtime);

        // A second skeleton with the same names in another order, an extra bone, no "Hand_R" twin under another name.
        var other = new SceneObject("OtherRig").Transform;
        var spine = new SceneObject("Spine").Transform; spine.SetParent(other, false);
        var hand2 = new SceneObject("Hand_R").Transform; hand2.SetParent(other, false);
        var hips2 = new SceneObject("Hips").Transform; hips2.SetParent(spine, false);
        hand2.LocalPosition = new Vector3(1, 2, 0);

        Assert.Equal(0, smr.RebindBones(other));
        Assert.Same(hips2, smr.Bones[0]);
        Assert.Same(hand2, smr.Bones[1]);
        Assert.Same(hips2, smr.RootBone);

        var baked = new Mesh();
        smr.BakeMesh(baked);
        Assert.Equal(new Vector3(0, 0, 0), baked.Vertices[0]);
        Assert.Equal(new Vector3(1, 2, 0), baked.Vertices[1]);
        Assert.Equal(new Vector3(0.5f, 1, 0), baked.Vertices[2]);

        // A skeleton lacking a bone keeps the old one in that slot and says how many were missing.
        var partial = new SceneObject("Partial").Transform;
        var hips3 = new SceneObject("Hips").Transform; hips3.SetParent(partial, false);
        Assert.Equal(1, smr.RebindBones(partial));
        Assert.Same(hips3, smr.Bones[0]);
        Assert.Same(hand2, smr.Bones[1]);
    }
}
