using System.Numerics;
using Velmora.Engine.Assets;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Tools.Demo;

/// <summary>
/// Low-poly solids merged into one flat-shaded mesh with a colour per face (one draw per model):
/// boxes, slabs, prisms, cylinders and cones, spheres and free polygons, each placed, turned and
/// coloured. Faces are wound outward from the solid's centre; a little light is baked into each
/// face so flat colours keep their shapes. Units are metres, y up.
/// </summary>
internal sealed class MeshKit
{
    private readonly List<Vector3> _v = new(), _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int Triangles => _t.Count / 3;

    /// <summary>A convex polygon (3+ corners in order) facing away from <paramref name="inside"/>.</summary>
    public void Face(Vector3 inside, Color color, params Vector3[] p)
    {
        var normal = Vector3.Zero;
        for (var i = 0; i < p.Length; i++) normal += Vector3.Cross(p[i], p[(i + 1) % p.Length]);
        var centre = p.Aggregate(Vector3.Zero, (a, b) => a + b) / p.Length;
        if (normal.LengthSquared() < 1e-12f) return;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, centre - inside) < 0) { normal = -normal; Array.Reverse(p); }
        // Light from above and a little from the front-left; the underside stays dark.
        var shade = 0.74f + 0.26f * MathF.Max(0, normal.Y) + 0.07f * normal.Z - 0.04f * normal.X - 0.12f * MathF.Max(0, -normal.Y);
        var lit = new Color(Math.Clamp(color.R * shade, 0, 1), Math.Clamp(color.G * shade, 0, 1), Math.Clamp(color.B * shade, 0, 1), color.A);
        var start = _v.Count;
        foreach (var q in p) { _v.Add(q); _n.Add(normal); _c.Add(lit); }
        // The engine's front faces: cross(b - a, c - a) points outward.
        for (var i = 1; i + 1 < p.Length; i++)
        {
            var a = p[0]; var b = p[i + 1]; var c = p[i];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) _t.AddRange([start, start + i + 1, start + i]);
            else _t.AddRange([start, start + i, start + i + 1]);
        }
    }

    private static Vector3 Place(Vector3 local, Vector3 at, Quaternion turn) => at + Vector3.Transform(local, turn);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    public static Quaternion Euler(float x, float y, float z) => Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    /// <summary>A box of <paramref name="size"/> whose centre is <paramref name="at"/>.</summary>
    public void Box(Vector3 at, Vector3 size, Color color, Quaternion? turn = null) => Taper(at, size, 1f, color, turn);

    /// <summary>A box whose top is scaled by <paramref name="top"/> (a frustum; 0 makes a pyramid).</summary>
    public void Taper(Vector3 at, Vector3 size, float top, Color color, Quaternion? turn = null)
    {
        var q = turn ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => Place(new Vector3(x * h.X * (y > 0 ? top : 1), y * h.Y, z * h.Z * (y > 0 ? top : 1)), at, q);
        Vector3[] c = [P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1)];
        Face(at, color, c[0], c[1], c[2], c[3]);
        if (top > 0.001f) Face(at, color, c[4], c[5], c[6], c[7]);
        Face(at, color, c[0], c[1], c[5], c[4]);
        Face(at, color, c[1], c[2], c[6], c[5]);
        Face(at, color, c[2], c[3], c[7], c[6]);
        Face(at, color, c[3], c[0], c[4], c[7]);
    }

    /// <summary>
    /// A gable roof's solid: a triangular prism along X of <paramref name="length"/>, <paramref name="width"/>
    /// across, rising <paramref name="height"/> from its base at <paramref name="at"/>.
    /// </summary>
    public void Prism(Vector3 at, float length, float width, float height, Color color, Quaternion? turn = null)
    {
        var q = turn ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => Place(new Vector3(x, y, z), at, q);
        var inside = P(0, height / 3, 0);
        float l = length / 2, w = width / 2;
        Face(inside, color, P(-l, 0, -w), P(-l, 0, w), P(-l, height, 0));
        Face(inside, color, P(l, 0, -w), P(l, 0, w), P(l, height, 0));
        Face(inside, color, P(-l, 0, -w), P(l, 0, -w), P(l, height, 0), P(-l, height, 0));
        Face(inside, color, P(-l, 0, w), P(l, 0, w), P(l, height, 0), P(-l, height, 0));
        Face(inside, color, P(-l, 0, -w), P(l, 0, -w), P(l, 0, w), P(-l, 0, w));
    }

    /// <summary>A cylinder or cone standing on <paramref name="at"/>: radius r0 below, r1 on top (0: a point).</summary>
    public void Cylinder(Vector3 at, float r0, float r1, float height, int sides, Color color, Quaternion? turn = null, float phase = 0)
    {
        var q = turn ?? Quaternion.Identity;
        var inside = Place(new Vector3(0, height / 2, 0), at, q);
        var low = new Vector3[sides];
        var high = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = phase + i * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            low[i] = Place(d * r0, at, q);
            high[i] = Place(d * r1 + new Vector3(0, height, 0), at, q);
        }
        Face(inside, color, low);
        if (r1 > 0.0005f) Face(inside, color, high);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            if (r1 > 0.0005f) Face(inside, color, low[i], low[j], high[j], high[i]);
            else Face(inside, color, low[i], low[j], high[0]);
        }
    }

    /// <summary>A low-poly ellipsoid of radii <paramref name="r"/> about <paramref name="at"/>, its rings and sides few.</summary>
    public void Sphere(Vector3 at, Vector3 r, Color color, int sides = 8, int rings = 5, Quaternion? turn = null, Func<Vector3, Vector3>? bend = null)
    {
        var q = turn ?? Quaternion.Identity;
        Vector3 P(int ring, int side)
        {
            var theta = MathF.PI * ring / rings;
            var phi = MathF.Tau * side / sides + (ring % 2) * MathF.PI / sides;
            var local = new Vector3(MathF.Sin(theta) * MathF.Cos(phi) * r.X, MathF.Cos(theta) * r.Y, MathF.Sin(theta) * MathF.Sin(phi) * r.Z);
            if (bend != null) local = bend(local);
            return Place(local, at, q);
        }
        for (var ring = 0; ring < rings; ring++)
            for (var s = 0; s < sides; s++)
            {
                var a = P(ring, s); var b = P(ring, s + 1); var c = P(ring + 1, s + 1); var d = P(ring + 1, s);
                if (ring == 0) Face(at, color, a, c, d);
                else if (ring == rings - 1) Face(at, color, a, b, d);
                else Face(at, color, a, b, c, d);
            }
    }

    /// <summary>Another mesh's triangles with one colour (engine meshes: generated shapes).</summary>
    public void Mesh(Velmora.Engine.World3D.Mesh m, Vector3 at, Color color)
    {
        for (var i = 0; i + 2 < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]] + at; var b = m.Vertices[m.Triangles[i + 1]] + at; var c = m.Vertices[m.Triangles[i + 2]] + at;
            var n = m.Normals != null ? m.Normals[m.Triangles[i]] : Vector3.UnitY;
            Face((a + b + c) / 3 - n, color, a, b, c);
        }
    }

    public byte[] Glb(string name)
    {
        var g = new GlbBuilder();
        var root = g.AddNode(name, -1, Vector3.Zero);
        g.AddMesh(root, name, _v, _n, _c, _t);
        return g.Build();
    }
}
