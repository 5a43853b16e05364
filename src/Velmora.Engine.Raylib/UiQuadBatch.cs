using System.Numerics;
using Raylib_cs;
using Velmora.Engine.RaylibBackend.World;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// The UI's quads (pictures, glyphs, plain shapes, turned and radial shapes) written into a vertex
/// array here and drawn with one call per run of one texture, not fed to the backend's immediate
/// mode corner by corner: a text-heavy HUD is thousands of quads, and each corner was several
/// native calls. Corners go top left, bottom left, bottom right, top right, split into the same
/// two triangles as the backend's own quads, so the pixels come out the same.
/// <para>
/// A draw call has a fixed cost of its own (under a software rasteriser, tens of microseconds),
/// and a HUD switches between the atlas and a few large pictures (icon pages, the minimap) dozens
/// of times. So a quad joins the latest run of its texture when no run after that one comes near
/// it: quads that share no pixel can be drawn in either order with the same result, and order is
/// kept wherever they could. Runs are drawn in the order they began, each quad in its run in the
/// order given.
/// </para>
/// Each draw of a frame has a mesh of its own (refilling one that a queued draw still reads makes
/// the driver finish all queued drawing first). The caller flushes before anything that must see
/// the quads drawn (a clip, a mask, an immediate draw, a change of an atlas page). Main thread
/// only, inside the window's life.
/// </summary>
internal sealed unsafe class UiQuadBatch : IDisposable
{
    private const int MaxQuads = GpuMesh.MaxVertices / 4;

    private Vector3[] _corners = new Vector3[1024];
    private Vector2[] _uvs = new Vector2[1024];
    private RlColor[] _colours = new RlColor[1024];
    // Ring quads only: each corner's place in the first copy's cell and the step to the others.
    private Vector2[] _cells = new Vector2[1024];
    private Vector4[] _steps = new Vector4[1024];
    private int _quads;

    /// <summary>A run of one texture: the box round its quads (a pixel wider each way) and how many it has.</summary>
    private struct Run
    {
        public uint Texture;
        public bool Ring;
        public float X0, Y0, X1, Y1;
        public int Count;
    }

    private readonly List<Run> _runs = new();
    private int[] _runOf = new int[256];
    private Vector3[] _sortedCorners = [];
    private Vector2[] _sortedUvs = [];
    private RlColor[] _sortedColours = [];
    private Vector2[] _sortedCells = [];
    private Vector4[] _sortedSteps = [];
    private int[] _runStart = new int[16];

    /// <summary>Runs a quad looks back over for its texture (more only costs time for ever rarer joins).</summary>
    private const int LookBack = 24;
    private readonly List<(RlMesh Mesh, int Quads)> _meshes = new();
    private readonly List<(RlMesh Mesh, int Quads)> _ringMeshes = new();
    private int _meshesUsed, _ringMeshesUsed;
    private Material _material, _ringMaterial;
    private bool _ready, _failed, _ringReady, _ringFailed;

    /// <summary>
    /// A texture whose colours are multiplied by their coverage (the page of whole text lines): its
    /// runs blend so, and their quads' colours must be multiplied by their opacity too.
    /// </summary>
    public uint PremultipliedTexture { get; set; }

    /// <summary>Draw calls the batch made since <see cref="BeginFrame"/>.</summary>
    public int Draws { get; private set; }

    /// <summary>Quads left out since <see cref="BeginFrame"/> because no pixel of theirs could show.</summary>
    public int Skipped { get; private set; }

    private float _x0 = float.NegativeInfinity, _y0 = float.NegativeInfinity, _x1 = float.PositiveInfinity, _y1 = float.PositiveInfinity;

    /// <summary>
    /// The pixels that can change now (the screen, cut by the scissor box in force): a quad wholly
    /// outside them, by more than a pixel, is left out instead of being sent to be clipped away
    /// (lines scrolled out of a chat, name plates beside the screen).
    /// </summary>
    public void SetVisible(float x0, float y0, float x1, float y1)
    {
        _x0 = x0 - 1; _y0 = y0 - 1; _x1 = x1 + 1; _y1 = y1 + 1;
    }

    /// <summary>Whether the batch can draw (its material loaded); false sends the UI through immediate mode.</summary>
    public bool Ready
    {
        get
        {
            if (_ready || _failed) return _ready;
            _material = Raylib.LoadMaterialDefault();
            _failed = _material.Shader.Id == 0;
            _ready = !_failed;
            return _ready;
        }
    }

    /// <summary>Whether <see cref="RingQuad"/> can draw (its shader loaded); false draws an outline's copies one by one.</summary>
    public bool RingReady
    {
        get
        {
            if (_ringReady || _ringFailed || !Ready) return _ringReady;
            var vs = ShaderSource.Load("ui-ring.vert.glsl");
            var fs = ShaderSource.Load("ui-ring.frag.glsl");
            var shader = vs != null && fs != null ? Raylib.LoadShaderFromMemory(vs, fs) : default;
            _ringFailed = shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault();
            if (_ringFailed) return false;
            _ringMaterial = Raylib.LoadMaterialDefault();
            _ringMaterial.Shader = shader;
            return _ringReady = true;
        }
    }

    /// <summary>The frame's first draw takes the first mesh again (the last frame's draws are done by now).</summary>
    public void BeginFrame()
    {
        _meshesUsed = 0;
        _ringMeshesUsed = 0;
        _quads = 0;
        _runs.Clear();
        Draws = 0;
        Skipped = 0;
    }

    /// <summary>
    /// One quad: corners in screen pixels (top left, bottom left, bottom right, top right) with
    /// their texture coordinates and colours.
    /// </summary>
    public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr,
        RlColor cTl, RlColor cBl, RlColor cBr, RlColor cTr) =>
        _ = Add(texture, false, tl, bl, br, tr, uvTl, uvBl, uvBr, uvTr, cTl, cBl, cBr, cTr);

    /// <summary>
    /// An upright picture from a cell of a page (<paramref name="x0"/>..<paramref name="y1"/> on the
    /// screen, <paramref name="u0"/>..<paramref name="v1"/> its cell) drawn four times, one over the
    /// other, moved by (0, 0), (0, step.Y), (step.X, 0) and step screen pixels, as one quad: an
    /// outline's copies. What lies on the page beyond the cell is never read. Needs <see cref="RingReady"/>.
    /// </summary>
    public void RingQuad(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Vector2 step, RlColor c)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        float sx = step.X / w, sy = step.Y / h;
        // The quad spans every copy; its corners' places in the first copy's cell run past 0..1.
        float l0 = MathF.Min(0, sx), l1 = 1 + MathF.Max(0, sx), m0 = MathF.Min(0, sy), m1 = 1 + MathF.Max(0, sy);
        float du = u1 - u0, dv = v1 - v0;
        if (!Add(texture, true, new Vector2(x0 + l0 * w, y0 + m0 * h), new Vector2(x0 + l0 * w, y0 + m1 * h), new Vector2(x0 + l1 * w, y0 + m1 * h), new Vector2(x0 + l1 * w, y0 + m0 * h),
            new Vector2(u0 + l0 * du, v0 + m0 * dv), new Vector2(u0 + l0 * du, v0 + m1 * dv), new Vector2(u0 + l1 * du, v0 + m1 * dv), new Vector2(u0 + l1 * du, v0 + m0 * dv),
            c, c, c, c)) return;
        var at = (_quads - 1) * 4;
        _cells[at] = new Vector2(l0, m0); _cells[at + 1] = new Vector2(l0, m1); _cells[at + 2] = new Vector2(l1, m1); _cells[at + 3] = new Vector2(l1, m0);
        var s = new Vector4(sx * du, sy * dv, sx, sy);
        _steps[at] = s; _steps[at + 1] = s; _steps[at + 2] = s; _steps[at + 3] = s;
    }

    /// <summary>Adds a quad; false when it was left out as unseen.</summary>
    private bool Add(uint texture, bool ring, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr,
        RlColor cTl, RlColor cBl, RlColor cBr, RlColor cTr)
    {
        float x0 = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)), x1 = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
        float y0 = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)), y1 = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
        if (x1 < _x0 || x0 > _x1 || y1 < _y0 || y0 > _y1)
        {
            Skipped++;
            return false;
        }
        if (_quads == MaxQuads) Flush();
        // A pixel more each way: quads whose boxes only touch may still share a pixel's coverage.
        x0 -= 1; y0 -= 1; x1 += 1; y1 += 1;
        var run = -1;
        // The earliest run of its kind that nothing drawn after it shares pixels with: an outline
        // and its letters over a row of buttons then keep to three runs, where joining the latest
        // (the letters') would put each next button after the outline before it.
        for (var k = _runs.Count - 1; k >= 0 && k >= _runs.Count - LookBack; k--)
        {
            var r = _runs[k];
            if (r.Texture == texture && r.Ring == ring) run = k;
            // What this run holds may share pixels with this quad: it must come after it.
            if (r.X0 < x1 && r.X1 > x0 && r.Y0 < y1 && r.Y1 > y0) break;
        }
        if (run < 0)
        {
            _runs.Add(new Run { Texture = texture, Ring = ring, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Count = 1 });
            run = _runs.Count - 1;
        }
        else
        {
            var r = _runs[run];
            r.X0 = MathF.Min(r.X0, x0); r.Y0 = MathF.Min(r.Y0, y0); r.X1 = MathF.Max(r.X1, x1); r.Y1 = MathF.Max(r.Y1, y1);
            r.Count++;
            _runs[run] = r;
        }
        var i = _quads * 4;
        if (i + 4 > _corners.Length)
        {
            var size = _corners.Length * 2;
            Array.Resize(ref _corners, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colours, size);
            Array.Resize(ref _cells, size);
            Array.Resize(ref _steps, size);
        }
        if (_quads == _runOf.Length) Array.Resize(ref _runOf, _runOf.Length * 2);
        _runOf[_quads] = run;
        // The backend's 2D depth: inside its projection's range, and unread (2D draws without a depth test).
        const float z = -1f;
        _corners[i] = new Vector3(tl, z); _corners[i + 1] = new Vector3(bl, z); _corners[i + 2] = new Vector3(br, z); _corners[i + 3] = new Vector3(tr, z);
        _uvs[i] = uvTl; _uvs[i + 1] = uvBl; _uvs[i + 2] = uvBr; _uvs[i + 3] = uvTr;
        _colours[i] = cTl; _colours[i + 1] = cBl; _colours[i + 2] = cBr; _colours[i + 3] = cTr;
        _quads++;
        return true;
    }

    /// <summary>An upright quad of one colour.</summary>
    public void Quad(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RlColor c) =>
        Quad(texture, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
            new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), c, c, c, c);

    /// <summary>Draws the quads written so far, run by run, after what the backend's own batch holds.</summary>
    public void Flush()
    {
        if (_quads == 0) return;
        Rlgl.DrawRenderBatchActive();
        var n = _quads;
        _quads = 0;
        if (_runs.Count == 1)
        {
            Draw(_runs[0], _corners, _uvs, _colours, _cells, _steps, 0, n);
            _runs.Clear();
            return;
        }
        // Each run's quads together, in the order given.
        if (_sortedCorners.Length < _corners.Length)
        {
            _sortedCorners = new Vector3[_corners.Length];
            _sortedUvs = new Vector2[_corners.Length];
            _sortedColours = new RlColor[_corners.Length];
            _sortedCells = new Vector2[_corners.Length];
            _sortedSteps = new Vector4[_corners.Length];
        }
        if (_runStart.Length < _runs.Count + 1) _runStart = new int[Math.Max(_runs.Count + 1, _runStart.Length * 2)];
        var at = 0;
        for (var k = 0; k < _runs.Count; k++) { _runStart[k] = at; at += _runs[k].Count; }
        for (var q = 0; q < n; q++)
        {
            var to = _runStart[_runOf[q]]++ * 4;
            var from = q * 4;
            Array.Copy(_corners, from, _sortedCorners, to, 4);
            Array.Copy(_uvs, from, _sortedUvs, to, 4);
            Array.Copy(_colours, from, _sortedColours, to, 4);
            if (!_runs[_runOf[q]].Ring) continue;
            Array.Copy(_cells, from, _sortedCells, to, 4);
            Array.Copy(_steps, from, _sortedSteps, to, 4);
        }
        at = 0;
        foreach (var r in _runs)
        {
            Draw(r, _sortedCorners, _sortedUvs, _sortedColours, _sortedCells, _sortedSteps, at, r.Count);
            at += r.Count;
        }
        _runs.Clear();
    }

    private void Draw(in Run run, Vector3[] corners, Vector2[] uvs, RlColor[] colours, Vector2[] cells, Vector4[] steps, int first, int n)
    {
        var meshes = run.Ring ? _ringMeshes : _meshes;
        ref var used = ref run.Ring ? ref _ringMeshesUsed : ref _meshesUsed;
        if (used == meshes.Count) meshes.Add((NewMesh(Capacity(n), run.Ring), Capacity(n)));
        else if (meshes[used].Quads < n)
        {
            GpuMesh.Unload(meshes[used].Mesh);
            meshes[used] = (NewMesh(Capacity(n), run.Ring), Capacity(n));
        }
        var mesh = meshes[used++].Mesh;
        fixed (Vector3* p = &corners[first * 4]) Raylib.UpdateMeshBuffer(mesh, 0, p, n * 4 * sizeof(Vector3), 0);
        fixed (Vector2* p = &uvs[first * 4]) Raylib.UpdateMeshBuffer(mesh, 1, p, n * 4 * sizeof(Vector2), 0);
        fixed (RlColor* p = &colours[first * 4]) Raylib.UpdateMeshBuffer(mesh, 3, p, n * 4 * sizeof(RlColor), 0);
        if (run.Ring)
        {
            fixed (Vector4* p = &steps[first * 4]) Raylib.UpdateMeshBuffer(mesh, 4, p, n * 4 * sizeof(Vector4), 0);
            fixed (Vector2* p = &cells[first * 4]) Raylib.UpdateMeshBuffer(mesh, 5, p, n * 4 * sizeof(Vector2), 0);
        }
        var material = run.Ring ? _ringMaterial : _material;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = run.Texture, Width = 1, Height = 1, Mipmaps = 1 };
        mesh.VertexCount = n * 4;
        mesh.TriangleCount = n * 2;
        var premultiplied = run.Texture == PremultipliedTexture && PremultipliedTexture != 0;
        if (premultiplied) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        if (premultiplied) Raylib.EndBlendMode();
        Draws++;
    }

    private static int Capacity(int quads)
    {
        var cap = 256;
        while (cap < quads) cap *= 2;
        return Math.Min(cap, MaxQuads);
    }

    /// <summary>A dynamic mesh of <paramref name="quads"/> quads, two triangles each laid down once.</summary>
    private static RlMesh NewMesh(int quads, bool ring) => GpuMesh.DynamicQuads(quads, unitTexCoords: false, ring);

    public void Dispose()
    {
        foreach (var (m, _) in _meshes) GpuMesh.Unload(m);
        foreach (var (m, _) in _ringMeshes) GpuMesh.Unload(m);
        _meshes.Clear();
        _ringMeshes.Clear();
        if (_ringReady)
        {
            _ringMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
            // Unloads the ring shader with it.
            Raylib.UnloadMaterial(_ringMaterial);
        }
        _ringMaterial = default;
        _ringReady = _ringFailed = false;
        if (_ready)
        {
            // The default material's texture is the backend's own white one: not ours to unload.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
            Raylib.UnloadMaterial(_material);
        }
        _material = default;
        _ready = _failed = false;
        _quads = _meshesUsed = _ringMeshesUsed = 0;
        _runs.Clear();
    }
}
