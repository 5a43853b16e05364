/*
 * Checks which way a mesh is found to be wound, using a table of solids and damaged variants.
 * Reversed and Merge derive the harder cases from the built-in shapes, and one test passes each
 * mesh to MeshFacing.Analyse and compares the answer. Open, mixed or unusable meshes must come
 * back as two-sided.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.World3D;

namespace Velmora.Tests.World3D;

/// <summary>Only closed, consistently wound meshes may lose their back faces; anything else must stay two-sided.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class MeshFacingTests
{
    private static Mesh Reversed(Mesh m)
    {
        // The index array is cloned because the swaps below would otherwise turn the source mesh
        // as well; the vertices are only read and can be shared.
        var t = (int[])m.Triangles.Clone();
        // Swapping two corners turns a triangle over: (0, 1, 2) becomes (0, 2, 1). The bound
        // leaves out an incomplete triple at the end.
        for (var i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return new Mesh { Vertices = m.Vertices, Triangles = t };
    }

    /// <summary>
    /// The offset should keep the parts from touching, since corners at equal positions are welded.
    /// Unit boxes 3 apart leave a gap of 2.
    /// </summary>
    private static Mesh Merge(Mesh a, Mesh b, Vector3 offset)
    {
        var v = a.Vertices.Concat(b.Vertices.Select(p => p + offset)).ToArray();
        // The second mesh's corners follow the first's, so its indices move up by that count:
        // after a 24-corner box, index 0 becomes 24.
        var t = a.Triangles.Concat(b.Triangles.Select(i => i + a.VertexCount)).ToArray();
        return new Mesh { Vertices = v, Triangles = t };
    }

    /// <summary>
    /// The box without its top drops indices 12 to 17, one face of two triangles, which leaves open
    /// edges. The flipped face turns the first two triangles over: the box stays closed, but its
    /// edges no longer agree with their neighbours.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, MeshWinding> Cases => new()
    {
        // Flat-shaded boxes repeat every corner per face: welding by position still closes them.
        { "box", () => MeshBuilder.Box(new Vector3(1, 2, 3)), MeshWinding.Clockwise },
        { "sphere", () => MeshBuilder.Sphere(), MeshWinding.Clockwise },
        { "tapered cylinder", () => MeshBuilder.Cylinder(0.5f, 2f, 12, null, 0.2f), MeshWinding.Clockwise },
        { "inside-out box", () => Reversed(MeshBuilder.Box(Vector3.One)), MeshWinding.CounterClockwise },
        { "two boxes", () => Merge(MeshBuilder.Box(Vector3.One), MeshBuilder.Box(Vector3.One), new Vector3(3, 0, 0)), MeshWinding.Clockwise },
        // Each part is closed on its own, but one is inside out: culling either way would lose one.
        { "two boxes wound apart", () => Merge(MeshBuilder.Box(Vector3.One), Reversed(MeshBuilder.Box(Vector3.One)), new Vector3(3, 0, 0)), MeshWinding.TwoSided },
        { "plane", () => MeshBuilder.Plane(), MeshWinding.TwoSided },
        { "box without its top", () => { var b = MeshBuilder.Box(Vector3.One); return new Mesh { Vertices = b.Vertices, Triangles = b.Triangles.Where((_, i) => i / 6 != 2).ToArray() }; }, MeshWinding.TwoSided },
        { "one face flipped", () => { var b = MeshBuilder.Box(Vector3.One); var t = (int[])b.Triangles.Clone(); (t[1], t[2]) = (t[2], t[1]); (t[4], t[5]) = (t[5], t[4]); return new Mesh { Vertices = b.Vertices, Triangles = t }; }, MeshWinding.TwoSided },
        { "index out of range", () => new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 7] }, MeshWinding.TwoSided },
        { "empty", () => new Mesh(), MeshWinding.TwoSided },
    };

    [Theory, MemberData(nameof(Cases))]
    public void WindingIsFoundOnlyForClosedConsistentSolids(string name, Func<Mesh> mesh, MeshWinding expected)
    {
        // Compared through Assert.True so that a failure shows the name of the case.
        Assert.True(expected == MeshFacing.Analyse(mesh()), name);
    }
}
