using System.Numerics;
using Velmora.Engine.RaylibBackend.World;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World3D;

/// <summary>
/// Flat faces sharing their corners: each triangle still stands where it stood, winds as it wound,
/// and ends on a corner carrying its own face's normal, colour and bones; a box seen from outside
/// sends 7 corners.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class SharedCornersTests
{
    /// <summary>Boxes as the generated rigs make them: a normal and a shaded colour per face, each box on its bone.</summary>
    private static Mesh Rig(params (Vector3 Size, Vector3 At, int Bone)[] parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var w = new List<BoneWeight4>(); var t = new List<int>();
        foreach (var (size, at, bone) in parts)
        {
            var b = MeshBuilder.Box(size);
            t.AddRange(b.Triangles.Select(i => i + v.Count));
            v.AddRange(b.Vertices.Select(p => p + at));
            n.AddRange(b.Normals!);
            c.AddRange(b.Normals!.Select(k => new Color(0.5f + 0.1f * k.X, 0.6f + 0.2f * k.Y, 0.4f + 0.3f * k.Z)));
            w.AddRange(b.Vertices.Select(_ => new BoneWeight4 { B0 = bone, W0 = 1 }));
        }
        return new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), BoneWeights = w.ToArray(), Triangles = t.ToArray() };
    }

    private static SharedCorners? Build(Mesh m) => SharedCorners.Build(m.Vertices, m.Normals, m.Colors, m.BoneWeights, m.Triangles);

    /// <summary>The emitted triple of triangle <paramref name="t"/> (its corners turned as drawn).</summary>
    private static (int, int, int) Drawn(SharedCorners s, int t)
    {
        int a = s.Triangles[3 * t], b = s.Triangles[3 * t + 1], c = s.Triangles[3 * t + 2];
        return s.Turn[t] switch { 1 => (b, c, a), 2 => (c, a, b), _ => (a, b, c) };
    }

    /// <summary>Meshes and the corners their layout has: one per place, and one more for a face whose every place carries another face's values.</summary>
    public static TheoryData<string, Func<Mesh>, int> Shared => new()
    {
        { "one box", () => Rig((Vector3.One, Vector3.Zero, 0)), 8 },
        // Touching boxes on two bones stay apart where they touch: each pose moves them apart.
        { "boxes touching on two bones", () => Rig((Vector3.One, Vector3.Zero, 0), (Vector3.One, new Vector3(1, 0, 0), 1)), 16 },
        // On one bone the places they share are one: 12 places, and a few faces find every place
        // they touch carrying another face's values and take corners of their own.
        { "boxes touching on one bone", () => Rig((Vector3.One, Vector3.Zero, 0), (Vector3.One, new Vector3(1, 0, 0), 0)), 16 },
        { "a thin plate and a box", () => Rig((new Vector3(0.6f, 0.7f, 0.012f), Vector3.Zero, 0), (new Vector3(0.3f), new Vector3(0, 1, 0), 1)), 16 },
    };

    [Theory]
    [MemberData(nameof(Shared))]
    public void Every_face_ends_on_a_corner_of_its_own_values_where_it_stood(string name, Func<Mesh> make, int corners)
    {
        var m = make();
        var s = Build(m);
        Assert.NotNull(s);
        Assert.True(s.Count == corners, $"{name}: {s.Count} corners, not {corners}");
        for (var t = 0; t < m.Triangles.Length / 3; t++)
        {
            var (a, b, c) = Drawn(s, t);
            var drawn = new[] { a, b, c };
            // The same three places in the same turn of the winding.
            var turn = s.Turn[t];
            for (var k = 0; k < 3; k++)
            {
                var was = m.Triangles[3 * t + (k + turn) % 3];
                var at = s.PositionOf[drawn[k]];
                Assert.Equal(m.Vertices[was], m.Vertices[at]);
                Assert.Equal(m.BoneWeights![was].B0, m.BoneWeights[at].B0);
            }
            // The last corner carries the face's own look.
            var face = m.Triangles[3 * t];
            var values = s.ValuesOf[c];
            Assert.True(m.Normals![values] == m.Normals[face] && m.Colors![values] == m.Colors[face] && m.BoneWeights![values].B0 == m.BoneWeights[face].B0, $"{name}: triangle {t} ends on another face's values");
        }
    }

    [Fact]
    public void A_box_seen_from_outside_sends_seven_corners()
    {
        var m = Rig((Vector3.One, Vector3.Zero, 0));
        var s = Build(m)!;
        // From each of the eight directions past a corner, three faces show.
        for (var k = 0; k < 8; k++)
        {
            var eye = new Vector3((k & 1) == 0 ? -5 : 5, (k & 2) == 0 ? -5 : 5, (k & 4) == 0 ? -5 : 5);
            var used = new HashSet<int>();
            var faces = 0;
            for (var t = 0; t < m.Triangles.Length / 3; t++)
            {
                var normal = m.Normals![m.Triangles[3 * t]];
                if (Vector3.Dot(normal, eye - m.Vertices[m.Triangles[3 * t]]) <= 0) continue;
                faces++;
                var (a, b, c) = Drawn(s, t);
                used.UnionWith([a, b, c]);
            }
            Assert.Equal(6, faces);
            Assert.True(used.Count == 7, $"seen from {eye}: {used.Count} corners");
        }
    }

    public static TheoryData<string, Func<Mesh>> NotShared => new()
    {
        // Smooth: its corners' normals differ within a face.
        { "sphere", () => MeshBuilder.Sphere() },
        { "one corner of another colour", () => { var m = Rig((Vector3.One, Vector3.Zero, 0)); var c = m.Colors!; c[5] = new Color(1, 0, 0); m.Colors = c; return m; } },
        { "one corner on another bone", () => { var m = Rig((Vector3.One, Vector3.Zero, 0)); var w = m.BoneWeights!; w[23] = new BoneWeight4 { B0 = 1, W0 = 1 }; m.BoneWeights = w; return m; } },
        // Nothing stands where another corner does: nothing to share.
        { "corners of their own", () => new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] } },
        { "empty", () => new Mesh() },
    };

    [Theory]
    [MemberData(nameof(NotShared))]
    public void A_list_that_would_change_or_save_nothing_is_not_shared(string name, Func<Mesh> make) =>
        Assert.True(Build(make()) == null, name);

    [Fact]
    public void A_face_with_a_corner_past_the_vertices_is_left_for_the_layout_to_drop()
    {
        var m = Rig((Vector3.One, Vector3.Zero, 0));
        m.Triangles = [.. m.Triangles, 0, 1, 99];
        var s = Build(m)!;
        Assert.Contains(-1, s.Triangles[^3..]);
        Assert.Equal(8, s.Count);
    }

    [Fact]
    public void The_layout_of_a_list_is_made_again_when_its_mesh_changes()
    {
        var m = Rig((Vector3.One, Vector3.Zero, 0));
        var tris = m.Triangles;
        var first = SharedCorners.Of(m, tris);
        Assert.Same(first, SharedCorners.Of(m, tris));
        var c = m.Colors!;
        c[5] = new Color(1, 0, 0);
        m.Colors = c;
        m.Vertices = m.Vertices;
        Assert.Null(SharedCorners.Of(m, tris));
    }
}
