/*
 * Paints the foliage atlas, wraps it in one material and turns lists of tufts into chunk meshes.
 * EnsureMaterialAndAtlas builds texture and material once and keeps them, while the painting and
 * mesh methods are static and work from their arguments and the tables here. The two halves meet
 * in the atlas layout: BuildProceduralHdFoliageAtlas decides which plant goes into which quarter,
 * and BuildChunkMesh picks quarters through Cells, so a change to one has to be matched in the
 * other.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The look of the foliage: one atlas painted in code (two grass tufts, a flower patch, a reed
/// clump), one shared material, and per chunk a mesh of two crossed upright quads per tuft whose
/// vertex colours carry the tuft's tint and, in alpha, the sway weight (0 at the foot, 1 at the top).
/// </summary>
public sealed partial class VelmoraVillageDecorator
{
    public const string WindFoliageShader = "Velmora/MobileWindFoliage";
    /// <summary>
    /// At eight vertices a tuft this caps a mesh at 12,000 vertices and 18,000 indices.
    /// </summary>
    public const int MaxTuftsPerMesh = 1500;

    private Material? _foliageMat;
    private Texture2D? _atlasTex;

    public Material? FoliageMaterial => _foliageMat;
    public Texture2D? Atlas => _atlasTex;

    /// <summary>
    /// In order: lower left, lower right, upper left, upper right. The inset of 0.01, about 2.5
    /// pixels, keeps filtered samples from picking up the neighbouring cell.
    /// </summary>
    private static readonly (float U0, float U1, float V0, float V1)[] Cells =
    [
        (0.01f, 0.49f, 0.01f, 0.49f), (0.51f, 0.99f, 0.01f, 0.49f), (0.01f, 0.49f, 0.51f, 0.99f), (0.51f, 0.99f, 0.51f, 0.99f),
    ];

    /// <summary>
    /// Indexed by the tuft's kind and multiplied by its scale: grass, flowers, reeds.
    /// </summary>
    private static readonly (float W, float H)[] KindSize = [(0.78f, 0.62f), (0.78f, 0.56f), (0.62f, 1.05f)];

    public void EnsureMaterialAndAtlas()
    {
        _atlasTex ??= BuildProceduralHdFoliageAtlas();
        // The atlas is ensured first because the new material takes it as its main texture.
        if (_foliageMat != null) return;
        var shader = Shader.Find(WindFoliageShader) ?? Shader.Find("Unlit/Transparent")!;
        _foliageMat = new Material(shader, "VelmoraMobileFoliageMat") { MainTexture = _atlasTex, EnableInstancing = true };
        _foliageMat.SetFloat("_Cutoff", 0.36f);
        _foliageMat.SetFloat("_WindStrength", 0.095f);
        _foliageMat.SetFloat("_FadeStart", 30f);
        _foliageMat.SetFloat("_FadeEnd", 48f);
    }

    /// <summary>
    /// 256 × 256 with four 128-pixel cells; pixel (x, y) is element y × 256 + x, row 0 the bottom
    /// row (texture coordinate v = 0), which is the first row the texture's pixels hold.
    /// </summary>
    public static Texture2D BuildProceduralHdFoliageAtlas()
    {
        var px = new Color32[256 * 256];
        DrawGrassTuft(px, 256, 0, 0, 128, 11, 8, false);
        DrawGrassTuft(px, 256, 128, 0, 128, 29, 7, false);
        DrawGrassTuft(px, 256, 0, 128, 128, 47, 6, false);
        // Painted over the grass drawn into the same cell by the line above; the reverse order
        // would let blades cover the flowers.
        DrawFlowerCluster(px, 256, 0, 128, 128);
        DrawGrassTuft(px, 256, 128, 128, 128, 83, 7, true);
        // Row 0 goes first, so texture coordinate v = 0 samples it.
        var bytes = new byte[256 * 256 * 4];
        for (var i = 0; i < px.Length; i++)
        {
            var c = px[i];
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        var tex = new Texture2D(256, 256, bytes, "VelmoraHdFoliageAtlas") { MipMaps = true, Repeat = false, Filter = FilterMode.Bilinear };
        tex.Apply();
        return tex;
    }

    /// <summary>8-bit RGBA of one atlas pixel.</summary>
    public readonly record struct Color32(byte R, byte G, byte B, byte A);

    /// <summary>
    /// Draws blades row by row from the bottom of the cell whose lower left corner is (ox, oy). The
    /// cell must lie inside px, as the array bounds are not checked here. A fixed seed gives the
    /// same tuft on each call.
    /// </summary>
    public static void DrawGrassTuft(Color32[] px, int texWidth, int ox, int oy, int s, int seed, int blades, bool reeds)
    {
        var rnd = new Random(seed);
        if (blades <= 0) return;
        // At least 1, so a single blade does not divide zero by zero below; it stands at 18% of
        // the cell's width.
        var span = Math.Max(1, blades - 1);
        float hMin = reeds ? 0.8f : 0.62f, hRange = reeds ? 0.16f : 0.3f, baseHalf = reeds ? 2.4f : 3.2f;
        for (var b = 0; b < blades; b++)
        {
            // Two draws per blade in a fixed order, lean then height. Adding or swapping a draw
            // reshapes the blades that follow.
            var r1 = (float)rnd.NextDouble();
            var r2 = (float)rnd.NextDouble();
            // Roots spread evenly from 18% to 82% of the width, which is 23 to 105 pixels in a
            // 128-pixel cell.
            var x0 = ox + (b / (float)span * 0.64f + 0.18f) * s;
            var h = (hRange * r2 + hMin) * s;
            var lean = (r1 - 0.5f) * 0.44f * s;
            var rows = (int)MathF.Ceiling(h);
            for (var i = 0; i < rows && i < s; i++)
            {
                var t = i / h;
                // Squaring t keeps the foot upright and puts most of the bend near the tip: half
                // way up, a quarter of the lean is applied.
                var centre = x0 + t * t * lean;
                // Tapers to 14% of the base, but not below 0.75: a grass blade's 3.2 would end at
                // 0.45 and is held at 0.75.
                var w = MathF.Max(0.75f, baseHalf * (1 - 0.86f * t));
                var tc = Math.Clamp(t, 0f, 1f);
                var col = reeds
                    ? new Color32((byte)(95 + 90 * tc), (byte)(120 + 95 * tc), (byte)(70 + 48 * tc), 255)
                    : new Color32((byte)(95 + 115 * tc), (byte)(120 + 115 * tc), (byte)(70 + 65 * tc), 255);
                // Clipped to the cell with a one-pixel margin on both sides, so a leaning blade
                // cannot paint into its neighbour.
                var from = Math.Max(ox + 1, (int)MathF.Floor(centre - w));
                var to = Math.Min(ox + s - 2, (int)MathF.Ceiling(centre + w));
                for (var x = from; x <= to; x++) px[(oy + i) * texWidth + x] = col;
            }
            if (!reeds || b % 2 == 0 || h <= 0.82f * s) continue;
            // A brown seed head near the tip of every other tall reed.
            var gy = (int)MathF.Round(h * 0.86f, MidpointRounding.ToEven);
            // Column of the seed head, counted from the cell's edge with the full lean. The head
            // is 5 pixels wide and 12 tall, and the test below clips it to the cell.
            var tip = (int)MathF.Round(x0 - ox + lean, MidpointRounding.ToEven);
            for (var y = oy + gy - 6; y <= oy + gy + 5; y++)
                for (var x = ox + tip - 2; x <= ox + tip + 2; x++)
                    if (x > ox && x < ox + s - 1 && y > oy && y < oy + s - 1) px[y * texWidth + x] = new Color32(142, 92, 54, 255);
        }
    }

    private static readonly (float U, float V, Color32 Petal, Color32 Centre)[] Flowers =
    [
        (0.28f, 0.72f, new(252, 248, 224, 255), new(246, 198, 52, 255)),
        (0.52f, 0.83f, new(255, 214, 72, 255), new(214, 134, 24, 255)),
        (0.72f, 0.68f, new(198, 228, 255, 255), new(255, 232, 128, 255)),
        (0.42f, 0.61f, new(255, 250, 236, 255), new(242, 186, 44, 255)),
    ];

    public static void DrawFlowerCluster(Color32[] px, int texWidth, int ox, int oy, int s)
    {
        foreach (var (fu, fv, petal, centre) in Flowers)
        {
            // Positions are fractions of the cell: the first flower, at 0.28 and 0.72 of 128
            // pixels, is centred on (36, 92).
            var cx = (int)MathF.Round(s * fu, MidpointRounding.ToEven);
            var cy = (int)MathF.Round(s * fv, MidpointRounding.ToEven);
            for (var dy = -7; dy <= 7; dy++)
                for (var dx = -7; dx <= 7; dx++)
                {
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    var x = ox + cx + dx; var y = oy + cy + dy;
                    // Cuts the 15 × 15 square down to a disc of radius 6.8 and keeps it off the
                    // cell's border.
                    if (d > 6.8f || x <= ox || x >= ox + s - 1 || y <= oy || y >= oy + s - 1) continue;
                    px[y * texWidth + x] = d <= 2.6f ? centre : petal;
                }
        }
    }

    /// <summary>Two quads crossing at 68° per tuft (at most 1,500 tufts), in world coordinates.</summary>
    public static Mesh? BuildChunkMesh(IReadOnlyList<TuftSpawn> tufts)
    {
        // Tufts beyond the cap are dropped, and an empty list gives null instead of an empty mesh.
        var n = Math.Min(tufts.Count, MaxTuftsPerMesh);
        if (n == 0) return null;
        var pos = new Vector3[8 * n]; var uv = new Vector2[8 * n]; var col = new Color[8 * n]; var tri = new int[12 * n];
        for (var k = 0; k < n; k++)
        {
            var t = tufts[k];
            var b = 8 * k;
            // Runs from 0 to 31 for a hash of zero or more and shifts the tint slightly from tuft
            // to tuft. The hash's lowest bit also chooses between the two grass cells.
            var f = t.TintHash % 32;
            var cell = t.Kind switch { 1 => Cells[2], 2 => Cells[3], _ => Cells[(t.TintHash & 1) == 1 ? 1 : 0] };
            var (wf, hf) = KindSize[Math.Min((int)t.Kind, 2)];
            // A grass tuft of scale 1 gets a half width of 0.39 and a height of 0.62.
            var hw = t.Scale * wf * 0.5f;
            var h = t.Scale * hf;
            // Green is limited because 228 + 31 would pass 255; 228 + 27 just reaches it.
            var bottom = Rgba(216 + f, 228 + Math.Min(f, 27), 204 + f, 0);
            var top = t.Kind == 1 ? Rgba(255, 255, 255, 255) : Rgba(216 + f, 236 + Math.Min(f, 19), 206 + f, 255);
            for (var q = 0; q < 2; q++)
            {
                var yaw = (t.Yaw + 68f * q) * MathF.PI / 180f;
                // The x axis turned by the yaw about the vertical axis.
                var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
                var v = b + 4 * q;
                pos[v] = t.Pos - right * hw; pos[v + 1] = t.Pos + right * hw;
                pos[v + 2] = pos[v + 1] + new Vector3(0, h, 0); pos[v + 3] = pos[v] + new Vector3(0, h, 0);
                uv[v] = new(cell.U0, cell.V0); uv[v + 1] = new(cell.U1, cell.V0); uv[v + 2] = new(cell.U1, cell.V1); uv[v + 3] = new(cell.U0, cell.V1);
                col[v] = bottom; col[v + 1] = bottom; col[v + 2] = top; col[v + 3] = top;
                // Twelve indices per tuft, six per quad: the second quad of the second tuft starts
                // at index 18 and vertex 12.
                var i = 12 * k + 6 * q;
                tri[i] = v; tri[i + 1] = v + 2; tri[i + 2] = v + 1; tri[i + 3] = v; tri[i + 4] = v + 3; tri[i + 5] = v + 2;
            }
        }
        // 16-bit indices reach vertex 65,535, so the switch matters from 8,192 tufts, well above
        // the present cap.
        var mesh = new Mesh("VillageFoliageChunkMesh") { Use32BitIndices = 8 * n > 65535, Vertices = pos, UV = uv, Colors = col, Triangles = tri };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Color Rgba(int r, int g, int b, int a) => new(Math.Min(r, 255) / 255f, Math.Min(g, 255) / 255f, Math.Min(b, 255) / 255f, a / 255f);
}
