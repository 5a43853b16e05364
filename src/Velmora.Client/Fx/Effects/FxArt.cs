using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The effects' packaged art, made in code: the equipment shine's sphere map and reference
/// material, the staff textures and the staff wings. A file packaged under the same name wins
/// (drop a PNG under Resources/GM, say); everything is made once per run. Main thread only.
/// </summary>
public static class FxArt
{
    public const string SphereMap = "orvane_spheremap";
    public const string Badge = "GM/gm_signe_badge";
    public const string IceBadge = "GM/gm_ice_badge";
    public const string Boom = "GM/gm_boom2";
    public const string Spark = "GM/gm_spark";
    public const string Glow = "GM/gm_glow";
    public const string Elec2 = "GM/gm_elec_2", Elec3 = "GM/gm_elec_3", Elec5 = "GM/gm_elec_5", Elec7 = "GM/gm_elec_7", Elec8 = "GM/gm_elec_8", Elec9 = "GM/gm_elec_9";
    public const string ShineAura = "GM/gm_shine_aura1";
    public const string ShineWater = "GM/gm_shine_water1";
    public const string WingsTexture = "GM/gm_flygm_tga";
    public const string WingsMesh = "GM/gm_flygm_wings";

    private static volatile bool _registered;
    private static readonly Lock RegisterGate = new();

    /// <summary>
    /// Makes the generated stand-ins known to the art loader; safe to call again, from any thread:
    /// a caller returns only once every stand-in is known (one that went ahead of a registration
    /// still under way would miss its picture).
    /// </summary>
    public static void Register()
    {
        if (_registered) return;
        lock (RegisterGate)
        {
            if (_registered) return;
            RegisterAll();
            _registered = true;
        }
    }

    private static void RegisterAll()
    {
        VelmoraUiArt.Register(SphereMap, SphereMapTexture);
        VelmoraUiArt.Register(Badge, () => BadgeTexture(new Color(0.98f, 0.78f, 0.22f), new Color(0.1f, 0.16f, 0.42f)));
        VelmoraUiArt.Register(IceBadge, () => BadgeTexture(new Color(0.7f, 0.92f, 1f), new Color(0.08f, 0.22f, 0.36f)));
        VelmoraUiArt.Register(Boom, () => Radial(64, r => Smooth(1 - MathF.Abs(r - 0.8f) / 0.2f) + 0.12f * Smooth(1 - r)));
        VelmoraUiArt.Register(Spark, SparkTexture);
        VelmoraUiArt.Register(Glow, () => Radial(64, r => MathF.Pow(Math.Clamp(1 - r, 0f, 1f), 1.6f)));
        var seed = 20;
        foreach (var name in new[] { Elec2, Elec3, Elec5, Elec7, Elec8, Elec9 })
        {
            var s = seed++;
            VelmoraUiArt.Register(name, () => Lightning(s));
        }
        VelmoraUiArt.Register(ShineAura, () => Radial(64, r => Smooth(1 - MathF.Abs(r - 0.55f) / 0.45f) * 0.85f));
        VelmoraUiArt.Register(ShineWater, WaterTexture);
        VelmoraUiArt.Register(WingsTexture, FeatherTexture);
    }

    /// <summary>A texture of the effects by name: the packaged file, else the one made here; none when neither exists.</summary>
    public static Texture2D? Texture(string name)
    {
        Register();
        return VelmoraUiArt.LoadTexture(name);
    }

    private static Mesh? _wings;
    private static Material? _reference;

    /// <summary>The staff wings: the first mesh of a downloaded template of that name, else the pair made here.</summary>
    public static Mesh? Wings()
    {
        if (VelmoraAssetManager.TryLoadAssetByBaseName<Template>(WingsMesh) is { } t && t.Instantiate() is { } o)
        {
            var mesh = o.GetComponentInChildren<MeshFilter>(true)?.SharedMesh;
            Velmora.Engine.Core.SceneObject.Destroy(o);
            if (mesh != null) return mesh;
        }
        return _wings ??= BuildWings();
    }

    /// <summary>The reference material that carries the shine shader: a packaged material file, else one made here.</summary>
    public static Material? SpecularReference()
    {
        if (_reference != null) return _reference;
        if (OrvaneDatabase.Resources.LoadText(VelmoraEffectsManager.SpecularReferenceName) is { } json
            && MaterialFile.Parse(json, VelmoraEffectsManager.SpecularReferenceName, null) is { } packaged)
            return _reference = packaged;
        return _reference = new Material(Shader.Register(SpecularShader.Name, SpecularShader.Properties), VelmoraEffectsManager.SpecularReferenceName);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    private static Texture2D New(int w, int h, string name) => new(w, h, null, name);

    private static Texture2D Radial(int size, Func<float, float> alpha)
    {
        var t = New(size, size, "fx");
        var half = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x - half) / half; var v = (y - half) / half;
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(alpha(MathF.Sqrt(u * u + v * v)), 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A bright sky over a dark ground seen in a mirrored ball, with a low sun and a few vertical streaks, so the drifting sheen reads as metal.</summary>
    private static Texture2D SphereMapTexture()
    {
        const int size = 128;
        var t = New(size, size, SphereMap);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = x / (size - 1f) * 2 - 1; var v = 1 - y / (size - 1f) * 2;
                var sky = Math.Clamp(v * 0.5f + 0.5f, 0f, 1f);
                var horizon = MathF.Exp(-v * v * 18f);
                var streak = 0.5f + 0.5f * MathF.Sin(u * 11f + MathF.Sin(v * 3f) * 1.5f);
                var sun = MathF.Exp(-((u - 0.35f) * (u - 0.35f) + (v - 0.3f) * (v - 0.3f)) * 30f);
                var k = 0.12f + 0.55f * sky * sky + 0.55f * horizon + 0.25f * streak * sky + 1.2f * sun;
                t.SetPixel(x, y, new Color(Math.Clamp(k * 0.92f, 0, 1), Math.Clamp(k * 0.96f, 0, 1), Math.Clamp(k, 0, 1), 1));
            }
        t.Apply();
        return t;
    }

    /// <summary>A plaque: a rim of <paramref name="metal"/> round a field of <paramref name="field"/> with a star between two diamonds.</summary>
    private static Texture2D BadgeTexture(Color metal, Color field)
    {
        const int w = 128, h = 64;
        var t = New(w, h, "badge");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Rounded rectangle distance, in pixels inside the edge.
                float dx = MathF.Max(MathF.Abs(x - 63.5f) - 52f, 0), dy = MathF.Max(MathF.Abs(y - 31.5f) - 20f, 0);
                var outside = MathF.Sqrt(dx * dx + dy * dy) - 10f;
                if (outside > 1) { t.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
                var alpha = Math.Clamp(1 - outside, 0f, 1f);
                var c = outside > -4f ? Color.Lerp(metal, Color.White, 0.25f * MathF.Cos((y - 31.5f) / 10f)) : Color.Lerp(field, new Color(MathF.Min(1, field.R * 1.6f), MathF.Min(1, field.G * 1.6f), MathF.Min(1, field.B * 1.6f), 1), 1 - y / (float)h);
                if (Star(x - 64f, y - 32f, 17f) || Diamond(x - 30f, y - 32f, 8f) || Diamond(x - 98f, y - 32f, 8f)) c = Color.Lerp(metal, Color.White, 0.15f);
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, alpha));
            }
        t.Apply();
        return t;

        static bool Diamond(float x, float y, float r) => MathF.Abs(x) + MathF.Abs(y) <= r;

        static bool Star(float x, float y, float r)
        {
            var a = MathF.Atan2(y, x) + MathF.PI / 2;
            var d = MathF.Sqrt(x * x + y * y);
            var k = MathF.Cos(MathF.PI / 5) / MathF.Cos(((a % (2 * MathF.PI / 5)) + 2 * MathF.PI / 5) % (2 * MathF.PI / 5) - MathF.PI / 5);
            return d <= r * (0.42f + 0.58f * MathF.Pow(MathF.Max(0, k - 0.81f) / 0.19f, 1.6f));
        }
    }

    /// <summary>A four-pointed sparkle.</summary>
    private static Texture2D SparkTexture()
    {
        const int size = 64;
        var t = New(size, size, Spark);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = MathF.Abs((x - 31.5f) / 31.5f); var v = MathF.Abs((y - 31.5f) / 31.5f);
                var cross = MathF.Max(MathF.Pow(Math.Clamp(1 - u, 0, 1), 3f) * MathF.Max(0, 1 - v * 9f), MathF.Pow(Math.Clamp(1 - v, 0, 1), 3f) * MathF.Max(0, 1 - u * 9f));
                var core = MathF.Pow(Math.Clamp(1 - MathF.Sqrt(u * u + v * v), 0, 1), 3f);
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(cross + core, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A forked bolt across the texture from a seeded random walk, with a soft glow round it.</summary>
    private static Texture2D Lightning(int seed)
    {
        const int size = 64;
        var field = new float[size * size];
        var rnd = new Random(seed);
        void Bolt(float x, float y, float angle, int steps, float width)
        {
            for (var i = 0; i < steps; i++)
            {
                angle += (float)(rnd.NextDouble() - 0.5) * 1.2f;
                x += MathF.Cos(angle) * 1.5f; y += MathF.Sin(angle) * 1.5f;
                for (var oy = -3; oy <= 3; oy++)
                    for (var ox = -3; ox <= 3; ox++)
                    {
                        int px = (int)x + ox, py = (int)y + oy;
                        if (px < 0 || py < 0 || px >= size || py >= size) continue;
                        var d = MathF.Sqrt(ox * ox + oy * oy);
                        var k = d <= width ? 1f : MathF.Max(0, 0.35f - (d - width) * 0.12f);
                        field[py * size + px] = MathF.Max(field[py * size + px], k);
                    }
                if (rnd.Next(18) == 0 && width > 0.6f) Bolt(x, y, angle + (rnd.Next(2) == 0 ? 0.9f : -0.9f), steps / 2, width * 0.6f);
            }
        }
        Bolt(4, 32 + rnd.Next(-8, 9), 0, 40, 1.1f);
        var t = New(size, size, "elec");
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Soft at the borders, so a quad never shows its edge.
                var u = (x - 31.5f) / 31.5f; var v = (y - 31.5f) / 31.5f;
                var edge = Math.Clamp(1.3f - MathF.Sqrt(u * u + v * v), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, field[y * size + x] * edge));
            }
        t.Apply();
        return t;
    }

    /// <summary>Rippling light, as on water.</summary>
    private static Texture2D WaterTexture()
    {
        const int size = 64;
        var t = New(size, size, ShineWater);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x - 31.5f) / 31.5f; var v = (y - 31.5f) / 31.5f;
                var ripple = 0.5f + 0.5f * MathF.Sin(x * 0.45f + MathF.Sin(y * 0.3f) * 2f) * MathF.Sin(y * 0.38f + MathF.Cos(x * 0.25f) * 2f);
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(ripple * (1 - MathF.Sqrt(u * u + v * v)), 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>Feathers: bright quills fading toward their tips, across the wing's texture.</summary>
    private static Texture2D FeatherTexture()
    {
        const int w = 128, h = 64;
        var t = New(w, h, WingsTexture);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var along = x / (w - 1f);
                var quill = 0.55f + 0.45f * MathF.Cos((y / (h - 1f)) * MathF.PI * 9f);
                var a = (1 - along * along) * (0.35f + 0.65f * quill) * Smooth(along * 8f);
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(a, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A pair of swept wings behind the back, each a fan of quads from the shoulder out and up.</summary>
    private static Mesh BuildWings()
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        foreach (var side in new[] { -1f, 1f })
        {
            const int feathers = 6;
            for (var i = 0; i < feathers; i++)
            {
                var a0 = MathF.PI * (0.08f + 0.72f * i / feathers);
                var a1 = MathF.PI * (0.08f + 0.72f * (i + 1) / feathers);
                var len0 = 0.95f - 0.1f * i; var len1 = 0.95f - 0.1f * (i + 1);
                var root = new Vector3(side * 0.08f, 0.15f, -0.06f);
                Vector3 Tip(float a, float len) => root + new Vector3(side * MathF.Sin(a) * len, MathF.Cos(a) * len * 0.75f + 0.25f, -0.18f - 0.12f * MathF.Sin(a));
                var b = v.Count;
                v.Add(root); v.Add(Tip(a0, len0)); v.Add(Tip(a1, len1));
                uv.Add(new Vector2(0, i / (float)feathers)); uv.Add(new Vector2(1, i / (float)feathers)); uv.Add(new Vector2(1, (i + 1) / (float)feathers));
                tris.Add(b); tris.Add(b + 1); tris.Add(b + 2);
            }
        }
        var mesh = new Mesh(WingsMesh) { Vertices = v.ToArray(), UV = uv.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
