using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.World3D;

namespace Velmora.Tests.World3D;

/// <summary>A far character loses only its small parts: the rest keeps its corners, size and facing.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class MeshDetailTests
{
    /// <summary>Flat-shaded boxes (corners repeated per face), each a size and a centre.</summary>
    private static Mesh Boxes(params (float Size, Vector3 At)[] parts)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (size, at) in parts)
        {
            var b = MeshBuilder.Box(new Vector3(size));
            t.AddRange(b.Triangles.Select(i => i + v.Count));
            v.AddRange(b.Vertices.Select(p => p + at));
        }
        return new Mesh { Vertices = v.ToArray(), Triangles = t.ToArray() };
    }

    public static TheoryData<string, Func<Mesh>, int[]?> Cases => new()
    {
        // The body and a leg stay, the eye goes.
        { "body, leg and eye", () => Boxes((1f, Vector3.Zero), (0.5f, new Vector3(0, -0.75f, 0)), (0.05f, new Vector3(0.3f, 0.3f, -0.52f))), [0, 1] },
        // Two stacked boxes make the whole 2.2 tall: a part just over a tenth of that stays, one just under goes.
        { "parts at the limit", () => Boxes((1f, Vector3.Zero), (1f, new Vector3(0, 1.2f, 0)), (0.221f, new Vector3(0.7f, 0, 0)), (0.219f, new Vector3(-0.7f, 0, 0))), [0, 1, 2] },
        // A small box sharing a corner with the body is one part with it.
        { "small box on a corner", () => Boxes((1f, Vector3.Zero), (0.05f, new Vector3(0.525f, 0.525f, 0.525f))), null },
        { "nothing small", () => Boxes((1f, Vector3.Zero), (0.8f, new Vector3(2, 0, 0))), null },
        { "one box", () => Boxes((1f, Vector3.Zero)), null },
        { "index out of range", () => new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 7] }, null },
        { "empty", () => new Mesh(), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Small_parts_are_left_out_far_away(string name, Func<Mesh> make, int[]? keptParts)
    {
        var mesh = make();
        var far = MeshDetail.FarTriangles(mesh.Vertices, mesh.Triangles);
        if (keptParts == null)
        {
            Assert.True(far == null, name);
            return;
        }
        Assert.NotNull(far);
        // Each box is 36 indices over 24 corners of its own: exactly the kept boxes' triangles, in order.
        var expected = keptParts.SelectMany(p => mesh.Triangles.Skip(p * 36).Take(36)).ToArray();
        Assert.Equal(expected, far);
        var used = far.Distinct().ToArray();
        Assert.True(used.Length < mesh.VertexCount, $"{name}: {used.Length} of {mesh.VertexCount} corners");
        Assert.Equal(MeshWinding.Clockwise, MeshFacing.Analyse(mesh.Vertices, far));
        // The big parts set the size: the far one stands as large as the whole.
        var (min, max) = (used.Select(i => mesh.Vertices[i]).Aggregate(Vector3.Min), used.Select(i => mesh.Vertices[i]).Aggregate(Vector3.Max));
        var (wholeMin, wholeMax) = (mesh.Vertices.Aggregate(Vector3.Min), mesh.Vertices.Aggregate(Vector3.Max));
        Assert.True(Vector3.Distance(max - min, wholeMax - wholeMin) < 0.15f * (wholeMax - wholeMin).Length(), $"{name}: {min}..{max} of {wholeMin}..{wholeMax}");
    }
    /// <summary>Boxes as above, each riding on a bone (none: a mesh without weights); a bone of -1 blends two.</summary>
    private static Mesh OnBones(Mesh boxes, params int[] bones)
    {
        if (bones.Length == 0) return boxes;
        boxes.BoneWeights = Enumerable.Range(0, boxes.VertexCount)
            .Select(v => bones[v / 24] < 0 ? new BoneWeight4 { B0 = 0, W0 = 0.5f, B1 = 1, W1 = 0.5f } : new BoneWeight4 { B0 = bones[v / 24], W0 = 1 }).ToArray();
        return boxes;
    }

    /// <summary>A box whose corners are mirrored through x: wound the other way round.</summary>
    private static Mesh Mirrored(Mesh boxes, int box)
    {
        var v = boxes.Vertices.ToArray();
        var t = boxes.Triangles.ToArray();
        for (var k = box * 24; k < box * 24 + 24; k++) v[k] = new Vector3(-v[k].X, v[k].Y, v[k].Z);
        for (var k = box * 36; k < box * 36 + 36; k += 3) (t[k + 1], t[k + 2]) = (t[k + 2], t[k + 1]);
        return new Mesh { Vertices = v, Triangles = t, BoneWeights = boxes.BoneWeights };
    }

    private static readonly Vector3 Head = Vector3.Zero;
    // Half sunk into the head's front (-z): its back face is inside, its front and half its sides stick out.
    private static readonly Vector3 Sunk = new(0.2f, 0.1f, -0.5f);

    public static TheoryData<string, Func<Mesh>, (int Box, Vector3 Facing)[]?> Enclosed => new()
    {
        { "an eye sunk into the head", () => OnBones(Boxes((1f, Head), (0.2f, Sunk)), 0, 0), [(1, Vector3.UnitZ)] },
        { "without weights: one rigid body", () => Boxes((1f, Head), (0.2f, Sunk)), [(1, Vector3.UnitZ)] },
        { "a box wholly inside", () => OnBones(Boxes((0.2f, new Vector3(0.1f, 0, 0)), (1f, Head)), 3, 3), [(0, Vector3.UnitX), (0, -Vector3.UnitX), (0, Vector3.UnitY), (0, -Vector3.UnitY), (0, Vector3.UnitZ), (0, -Vector3.UnitZ)] },
        { "the head wound the other way", () => Mirrored(OnBones(Boxes((1f, Head), (0.2f, Sunk)), 0, 0), 0), [(1, Vector3.UnitZ)] },
        { "two eyes and a far ear", () => OnBones(Boxes((1f, Head), (0.2f, Sunk), (0.2f, Sunk with { X = -0.2f }), (0.2f, new Vector3(3, 0, 0))), 0, 0, 0, 0), [(1, Vector3.UnitZ), (2, Vector3.UnitZ)] },
        // A part on another bone may swing out of the head.
        { "on another bone", () => OnBones(Boxes((1f, Head), (0.2f, Sunk)), 0, 1), null },
        { "blended between bones", () => OnBones(Boxes((1f, Head), (0.2f, Sunk)), 0, -1), null },
        // Laid on the head's face, not in it: which of the two shows is the depth test's call.
        { "laid on the face", () => Boxes((1f, Head), (0.2f, new Vector3(0, 0, -0.6f))), null },
        { "open head", () => { var m = Boxes((1f, Head), (0.2f, Sunk)); m.Triangles = [.. m.Triangles[6..]]; return m; }, null },
        { "nothing inside", () => Boxes((1f, Head), (0.5f, new Vector3(2, 0, 0))), null },
        { "one box", () => Boxes((1f, Head)), null },
        { "index out of range", () => new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 7] }, null },
        { "empty", () => new Mesh(), null },
    };

    [Theory]
    [MemberData(nameof(Enclosed))]
    public void Faces_inside_a_solid_part_on_the_same_bone_are_left_out(string name, Func<Mesh> make, (int Box, Vector3 Facing)[]? gone)
    {
        var mesh = make();
        var kept = MeshDetail.WithoutEnclosed(mesh.Vertices, mesh.Triangles, mesh.BoneWeights);
        if (gone == null)
        {
            Assert.True(kept == null, name);
            return;
        }
        Assert.NotNull(kept);
        // Exactly the named faces go (two triangles each), the rest stays in order and wound as it was.
        var expected = new List<int>();
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
            var facing = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var box = t / 36;
            if (gone.Any(g => g.Box == box && MathF.Abs(MathF.Abs(Vector3.Dot(facing, g.Facing)) - 1) < 1e-4f && Vector3.Dot(a + b + c - 3 * BoxCentre(mesh, box), g.Facing) > 0)) continue;
            expected.AddRange(mesh.Triangles.AsSpan(t, 3).ToArray());
        }
        Assert.Equal(mesh.Triangles.Length - gone.Length * 6, expected.Count);
        Assert.Equal(expected, kept);
    }

    private static Vector3 BoxCentre(Mesh mesh, int box) => mesh.Vertices.Skip(box * 24).Take(24).Aggregate(Vector3.Add) / 24;
    [Fact]
    public void A_meshs_lists_are_worked_out_once_and_again_after_it_changes()
    {
        // A head with a sunk eye and a speck beside it (small beside the whole).
        var mesh = Boxes((1f, Head), (0.2f, Sunk), (0.05f, new Vector3(0.6f, 0, 0)));
        mesh.RecalculateBounds();
        var first = Velmora.Engine.RaylibBackend.World.MeshLevels.Of(mesh);
        Assert.Same(first, Velmora.Engine.RaylibBackend.World.MeshLevels.Of(mesh));
        Assert.Equal(MeshWinding.Clockwise, first.Winding);
        Assert.Equal(3 * 36 - 6, first.Outside.Length);
        // Far away the speck goes too, and the hidden face stays out.
        Assert.Equal(first.Outside.Take(2 * 36 - 6), first.Far!);
        // The head alone, opened at one face.
        mesh.Triangles = mesh.Triangles[6..36];
        mesh.RecalculateBounds();
        var changed = Velmora.Engine.RaylibBackend.World.MeshLevels.Of(mesh);
        Assert.NotSame(first, changed);
        Assert.Equal(MeshWinding.TwoSided, changed.Winding);
        Assert.Equal(mesh.Triangles, changed.Outside);
        Assert.Null(changed.Far);
    }
}
