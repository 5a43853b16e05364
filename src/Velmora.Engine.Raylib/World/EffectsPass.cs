using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using static Velmora.Engine.RaylibBackend.World.WorldSpace;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Particles and billboards as camera-facing textured quads, after the solid world: depth-tested
/// but not written, fogged like the world (additive ones fade out with distance instead of taking
/// the fog's colour). Everything of one blend and one texture goes into one vertex batch: the
/// covering groups first, the group whose farthest quad is farthest first, then the additive
/// groups, whose sums do not depend on order; inside a group the farthest system draws first.
/// Without a texture a particle is a soft round sprite and a billboard a plain quad of its colour.
/// A batch is written straight into a dynamic mesh (corners and colours; texture coordinates and
/// indices laid down once) and drawn with one call per 16 383 quads, not fed to the backend's
/// immediate mode vertex by vertex: at thousands of particles those calls were most of the pass.
/// Each draw of a frame has a mesh of its own: refilling a buffer a queued draw still reads makes
/// a driver finish all queued drawing first (a software one then rasterises on this thread).
/// Main thread only.
/// </summary>
internal sealed unsafe class EffectsPass : IWorldPass
{
    public const string VertexFile = "particles.vert.glsl";
    public const string FragmentFile = "particles.frag.glsl";

    private struct Entry
    {
        public float Distance;
        public ParticleSystem? System;
        public Billboard? Board;
        public bool Additive;
        public uint Texture;
        /// <summary>The group's farthest distance (covering groups are ordered by it).</summary>
        public float GroupDistance;
    }

    private Raylib_cs.Texture2D _softSprite;
    private readonly List<Entry> _effects = new();
    private readonly Dictionary<uint, float> _groupFar = new();
    private static readonly Comparison<Entry> Ordering = Order;
    private Shader _shader;
    private int _viewLoc, _fogColorLoc, _fogRangeLoc, _fogOnLoc, _additiveLoc;
    private bool _tried, _ready;

    // The quad buffer of the shaded path: written here, drawn by the mesh it uploads into.
    private const int MaxQuads = GpuMesh.MaxVertices / 4;
    private readonly List<RlMesh> _meshes = new();
    private int _meshesUsed;
    private Raylib_cs.Material _material;
    private Raylib_cs.Texture2D _white;
    private int _capacity;
    private Vector3[] _corners = [];
    private RlColor[] _colours = [];
    private int _written;
    private uint _batchTexture;
    private bool _buffered;

    /// <summary>Vertex batches (one per blend and texture) the last view drew.</summary>
    public int Batches { get; private set; }

    /// <summary>Quads the last view drew.</summary>
    public int Quads { get; private set; }

    public void Draw(in WorldView view)
    {
        Batches = 0;
        Quads = 0;
        var world = view.World;
        var cam = view.Camera;
        var camera = view.Rl;
        var host = view.Host;
        _effects.Clear();
        var eye = view.Eye;
        foreach (var ps in world.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || !Layers.InMask(ps.SceneObject.Layer, cam.CullingMask)) continue;
            var tex = ps.DrawTexture;
            var id = tex != null && !tex.IsDestroyed ? host.GetTexture(tex).Id : SoftSprite().Id;
            _effects.Add(new Entry { Distance = Vector3.DistanceSquared(ps.Transform.Position, eye), System = ps, Additive = ps.DrawsAdditive, Texture = id });
        }
        foreach (var bb in world.Billboards)
        {
            if (!Layers.InMask(bb.SceneObject.Layer, cam.CullingMask)) continue;
            var p = bb.Transform.Position;
            if (!view.Cone.Sees(p, MathF.Max(bb.Size.X, bb.Size.Y))) continue;
            var tex = bb.Texture;
            var id = tex != null && !tex.IsDestroyed ? host.GetTexture(tex).Id : Rlgl.GetTextureIdDefault();
            _effects.Add(new Entry { Distance = Vector3.DistanceSquared(p, eye), Board = bb, Texture = id });
        }
        if (_effects.Count == 0) return;
        GroupDistances();
        _effects.Sort(Ordering);

        // Camera axes in the backend's (mirrored) space.
        var fwd = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, camera.Up));
        var up = Vector3.Cross(right, fwd);
        var flatRight = Vector3.Cross(fwd, Vector3.UnitY);
        flatRight = flatRight.LengthSquared() > 1e-6f ? Vector3.Normalize(flatRight) : right;

        Rlgl.DrawRenderBatchActive();
        // Quads face the camera whichever way they were wound.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var shaded = Ready();
        _buffered = shaded;
        if (shaded)
        {
            var rs = world.RenderSettings;
            Raylib.SetShaderValue(_shader, _viewLoc, F(eye), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogColorLoc, Rgb(rs.FogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogRangeLoc, new Vector2(rs.FogStartDistance, rs.FogEndDistance), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_shader, _fogOnLoc, rs.Fog ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, _additiveLoc, 0, ShaderUniformDataType.Int);
            EnsureCapacity(TotalQuads());
            _meshesUsed = 0;
        }
        var additive = false;
        var group = (add: false, tex: uint.MaxValue);
        foreach (var e in _effects)
        {
            if (e.Additive != group.add || e.Texture != group.tex)
            {
                EndBatch(group.tex != uint.MaxValue);
                if (e.Additive != additive)
                {
                    // A blend or a uniform change ends the batch: that is the one boundary between groups.
                    Rlgl.DrawRenderBatchActive();
                    if (e.Additive) Raylib.BeginBlendMode(BlendMode.Additive); else Raylib.EndBlendMode();
                    if (shaded) Raylib.SetShaderValue(_shader, _additiveLoc, e.Additive ? 1 : 0, ShaderUniformDataType.Int);
                    additive = e.Additive;
                }
                BeginBatch(e.Texture);
                group = (e.Additive, e.Texture);
                Batches++;
            }
            if (e.System is { } ps) DrawSystem(ps, camera.Position, right, up, flatRight);
            else if (e.Board is { } bb)
            {
                var horizontal = bb.UprightOnly ? flatRight : right;
                var vertical = bb.UprightOnly ? Vector3.UnitY : up;
                Quad(F(bb.Transform.Position), horizontal * (bb.Size.X * 0.5f), vertical * (bb.Size.Y * 0.5f), RaylibHost.ToRl(bb.Color));
            }
        }
        EndBatch(group.tex != uint.MaxValue);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (additive) Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>An upper bound of this view's quads (every live particle, every billboard): the buffer grows to it once, not halfway through a batch.</summary>
    private int TotalQuads()
    {
        var n = 0;
        foreach (var e in _effects) n += e.System?.ParticleCount ?? 1;
        return n;
    }

    private void BeginBatch(uint texture)
    {
        if (_buffered) { _batchTexture = texture; _written = 0; return; }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    private void EndBatch(bool open)
    {
        if (!open) return;
        if (_buffered) DrawWritten();
        else Rlgl.End();
    }

    /// <summary>Draws the quads written since the batch began (or since the buffer last filled).</summary>
    private void DrawWritten()
    {
        if (_written == 0) return;
        if (_meshesUsed == _meshes.Count) _meshes.Add(NewMesh(_capacity));
        var part = _meshes[_meshesUsed++];
        fixed (Vector3* c = _corners) Raylib.UpdateMeshBuffer(part, 0, c, _written * 4 * sizeof(Vector3), 0);
        fixed (RlColor* c = _colours) Raylib.UpdateMeshBuffer(part, 3, c, _written * 4 * sizeof(RlColor), 0);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = _batchTexture, Width = 1, Height = 1, Mipmaps = 1 };
        part.VertexCount = _written * 4;
        part.TriangleCount = _written * 2;
        Raylib.DrawMesh(part, _material, Matrix4x4.Identity);
        _written = 0;
    }

    /// <summary>
    /// Buffers of at least <paramref name="quads"/> quads (to the most one draw takes), grown by
    /// doubling; meshes of a smaller size are dropped, new ones made as draws need them.
    /// </summary>
    private void EnsureCapacity(int quads)
    {
        quads = Math.Min(Math.Max(quads, 1), MaxQuads);
        if (quads <= _capacity) return;
        var cap = Math.Max(_capacity, 256);
        while (cap < quads) cap *= 2;
        _capacity = Math.Min(cap, MaxQuads);
        foreach (var m in _meshes) GpuMesh.Unload(m);
        _meshes.Clear();
        _corners = new Vector3[_capacity * 4];
        _colours = new RlColor[_capacity * 4];
    }

    /// <summary>A dynamic mesh of <paramref name="quads"/> quads: texture coordinates and two triangles a quad laid down once, corners and colours filled by each draw.</summary>
    private static RlMesh NewMesh(int quads) => GpuMesh.DynamicQuads(quads, unitTexCoords: true);

    private void DrawSystem(ParticleSystem ps, Vector3 camPos, Vector3 right, Vector3 up, Vector3 flatRight)
    {
        var stretched = ps.DrawsStretched;
        var shaped = ParticleQuads.Needed(ps);
        var local = ps.SimulationSpace != ParticleSimulationSpace.World;
        // What every particle of the system shares, asked once.
        var tint = ps.RendererTint;
        var toWorld = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var turn = ps.Transform.Rotation;
        foreach (ref readonly var p in ps.Particles)
        {
            var size = ps.SizeOf(p);
            if (size <= 0) continue;
            var centre = F(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
            var colour = RaylibHost.ToRl(ps.ColorOf(p) * tint);
            if (stretched && p.Velocity.LengthSquared() > 1e-6f)
            {
                // Stretched along the motion, as wide as the particle.
                var vel = F(local ? Vector3.Transform(p.Velocity, turn) : p.Velocity);
                var along = Vector3.Normalize(vel);
                var side = Vector3.Cross(along, camPos - centre);
                side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : right;
                var length = ps.StretchedLength(size, vel.Length());
                Quad(centre, side * (size * 0.5f), along * (length * 0.5f), colour);
                continue;
            }
            if (shaped) { var (qr, qu) = ParticleQuads.Axes(ps, p, right, up, flatRight, F); Quad(centre, qr, qu, colour); continue; }
            var angle = p.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            var r = (right * cos + up * sin) * (size * 0.5f);
            var u = (up * cos - right * sin) * (size * 0.5f);
            Quad(centre, r, u, colour);
        }
    }

    private void Quad(Vector3 c, Vector3 r, Vector3 u, RlColor colour)
    {
        Quads++;
        if (_buffered)
        {
            if (_written == _capacity) DrawWritten();
            var i = _written++ * 4;
            _corners[i] = c - r + u;
            _corners[i + 1] = c - r - u;
            _corners[i + 2] = c + r - u;
            _corners[i + 3] = c + r + u;
            _colours[i] = _colours[i + 1] = _colours[i + 2] = _colours[i + 3] = colour;
            return;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Texture rows run top to bottom.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
    }

    /// <summary>Each covering group's farthest member, the key its group is ordered by.</summary>
    private void GroupDistances()
    {
        _groupFar.Clear();
        foreach (var e in _effects)
            if (!e.Additive && (!_groupFar.TryGetValue(e.Texture, out var d) || e.Distance > d)) _groupFar[e.Texture] = e.Distance;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_effects);
        for (var i = 0; i < span.Length; i++)
            span[i].GroupDistance = span[i].Additive ? 0f : _groupFar[span[i].Texture];
    }

    /// <summary>Covering groups farthest first, then additive ones; one group together, its farthest system first.</summary>
    private static int Order(Entry a, Entry b)
    {
        if (a.Additive != b.Additive) return a.Additive.CompareTo(b.Additive);
        var g = b.GroupDistance.CompareTo(a.GroupDistance);
        if (g != 0) return g;
        if (a.Texture != b.Texture) return a.Texture.CompareTo(b.Texture);
        return b.Distance.CompareTo(a.Distance);
    }

    private bool Ready()
    {
        if (_tried) return _ready;
        _tried = true;
        var vs = ShaderSource.Load(VertexFile);
        var fs = ShaderSource.Load(FragmentFile);
        if (vs == null || fs == null) { Log.Error("[World] The particle shader is missing from the build; particles are drawn without fog."); return false; }
        _shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(_shader)) { Log.Error("[World] The particle shader did not compile; particles are drawn without fog."); return false; }
        _viewLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        _fogColorLoc = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRangeLoc = Raylib.GetShaderLocation(_shader, "fogRange");
        _fogOnLoc = Raylib.GetShaderLocation(_shader, "fogOn");
        _additiveLoc = Raylib.GetShaderLocation(_shader, "additive");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _ready = true;
        return true;
    }

    /// <summary>A white disc fading to transparent at its rim: the sprite of particles without a texture.</summary>
    private Raylib_cs.Texture2D SoftSprite()
    {
        if (_softSprite.Id != 0) return _softSprite;
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        var px = (RlColor*)img.Data;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1; var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var a = (1 - d) * (1 - d) * (3 - 2 * (1 - d)); // smooth fall-off to the rim
                px[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(a, 0f, 1f) * 255));
            }
        _softSprite = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_softSprite, TextureFilter.Bilinear);
        return _softSprite;
    }

    public void Dispose()
    {
        if (WorldSpace.GpuAlive && _softSprite.Id != 0) Raylib.UnloadTexture(_softSprite);
        foreach (var m in _meshes) GpuMesh.Unload(m);
        _meshes.Clear();
        if (_ready && WorldSpace.GpuAlive)
        {
            // The material owns the shader: unloading it unloads both.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
            Raylib.UnloadMaterial(_material);
        }
        _softSprite = default;
        _shader = default;
        _material = default;
        _capacity = _written = _meshesUsed = 0;
        _corners = [];
        _colours = [];
        _tried = _ready = false;
    }
}
