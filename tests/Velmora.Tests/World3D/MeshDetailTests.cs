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
}
