/*
 * Answers requests for a material or texture by name, keeping one cache per runtime. Both public
 * lookups take the same path: the cache, then a shipped resource, then a builder in code, and the
 * outcome is stored even when it is null. BuildMaterial depends on its shader being found, while
 * BuildTexture paints its pixels from a seeded random source and needs no files.
 */
using System.Runtime.CompilerServices;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The ambience's packaged materials and textures by name: a file the app ships in its resources
/// wins ("VelmoraSkybox.mat.json", "VelmoraSnow/snow_grass01.png"), else one built in code, made
/// once per runtime. Main thread only.
/// </summary>
public static class AmbienceAssets
{
    private sealed class Cache
    {
        /// <summary>
        /// A null value means the name was tried and nothing came of it. It is remembered, so later
        /// requests return null at once without searching the resources or shaders again.
        /// </summary>
        public readonly Dictionary<string, Material?> Materials = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The weak key lets a runtime be collected together with its cache, and keeps assets made for
    /// one runtime from being handed to another.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, Cache> Caches = new();

    /// <summary>
    /// Returns the cached object itself, so a caller that changes its colours or floats changes it
    /// for everyone asking for that name in the same runtime.
    /// </summary>
    public static Material? Material(Runtime runtime, string name)
    {
        var cache = Caches.GetValue(runtime, _ => new Cache());
        if (cache.Materials.TryGetValue(name, out var m)) return m;
        m = runtime.Resources.LoadText(name + BundlePaths.MaterialExtension) is { } json ? MaterialFile.Parse(json, name + BundlePaths.MaterialExtension, null) : null;
        m ??= BuildMaterial(name);
        cache.Materials[name] = m;
        return m;
    }

    public static Texture2D? Texture(Runtime runtime, string name)
    {
        var cache = Caches.GetValue(runtime, _ => new Cache());
        if (cache.Textures.TryGetValue(name, out var t)) return t;
        t = runtime.Resources.LoadBytes(name + ".png") is { } png ? Texture2D.Decode(png, name) : null;
        t ??= BuildTexture(name);
        // Applied to shipped and built textures alike, before caching, because they are tiled over
        // large ground areas and seen from afar.
        if (t != null) { t.Repeat = true; t.MipMaps = true; }
        cache.Textures[name] = t;
        return t;
    }

    /// <summary>
    /// Each case also requires its shader. When that is not found the name falls to the default and
    /// the caller gets null, just as for an unknown name.
    /// </summary>
    private static Material? BuildMaterial(string name)
    {
        switch (name)
        {
            case "VelmoraSkybox" when Shader.Find(VelmoraVillageAtmosphere.HdSkyShader) is { } sky:
            {
                // The plain day sky: a clear blue over a pale horizon, a small sun, a few clouds.
                var m = new Material(sky, name);
                m.SetColor("_ZenithColor", new Color(0.2f, 0.44f, 0.8f));
                m.SetColor("_HorizonColor", new Color(0.68f, 0.84f, 0.95f));
                m.SetColor("_WarmHorizonColor", new Color(0.92f, 0.88f, 0.76f));
                m.SetColor("_GroundColor", new Color(0.5f, 0.58f, 0.64f));
                m.SetColor("_SunColor", new Color(1f, 0.96f, 0.84f));
                m.SetColor("_CloudColor", new Color(1f, 1f, 1f));
                m.SetColor("_CloudShadowColor", new Color(0.7f, 0.8f, 0.9f));
                m.SetVector("_SunDir", new System.Numerics.Vector4(System.Numerics.Vector3.Normalize(new(0.46f, 0.46f, 0.76f)), 0));
                m.SetFloat("_SunSize", 0.03f);
                m.SetFloat("_CloudDensity", 0.3f);
                m.SetFloat("_StarIntensity", 0f);
                m.SetFloat("_SnowBlend", 0f);
                return m;
            }
            case "VelmoraWaterMat" when Shader.Find(VelmoraVillageAtmosphere.WaterShader) is { } water:
            {
                var m = new Material(water, name);
                m.SetColor("_ShallowColor", new Color(0.14f, 0.56f, 0.68f, 0.72f));
                m.SetColor("_DeepColor", new Color(0.04f, 0.24f, 0.42f, 0.88f));
                m.SetColor("_FoamColor", new Color(0.86f, 0.97f, 1f, 0.95f));
                m.SetColor("_SkyReflectColor", new Color(0.56f, 0.84f, 0.99f));
                m.SetFloat("_Clarity", 0.24f);
                m.SetFloat("_CausticsStrength", 0.1f);
                m.SetFloat("_SpecularStrength", 0.65f);
                // The same direction as the sky's sun, here not normalised. Its length is about
                // 1.0004, so the two agree in practice; change them together.
                m.SetVector("_SunDir", new System.Numerics.Vector4(0.46f, 0.46f, 0.76f, 0));
                return m;
            }
            default: return null;
        }
    }

    /// <summary>The four snow textures: white with a blue cast, grained by kind (blades of grass, stones, tile joints, drifts).</summary>
    private static Texture2D? BuildTexture(string name)
    {
        var kind = name switch
        {
            "VelmoraSnow/snow_grass01" => 0,
            "VelmoraSnow/snow_field01" => 1,
            "VelmoraSnow/snow_stone01" => 2,
            "VelmoraSnow/snow_tile01" => 3,
            _ => -1,
        };
        if (kind < 0) return null;
        const int size = 64;
        var px = new byte[size * size * 4];
        // The fixed seed gives the same grain on every run, and adding the kind gives each texture
        // its own.
        var rnd = new Random(97 + kind);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The upper bound of Next is exclusive, so the base grey runs from 228 to 244.
                var g = 236 + rnd.Next(-8, 9);
                if (kind == 0 && rnd.Next(14) == 0) g -= 34;
                if (kind == 1) g += (int)(6 * MathF.Sin(x * 0.2f + y * 0.05f));
                // Three of 29 remainders pass, which darkens roughly a tenth of the pixels in a
                // slanted, regular scatter.
                if (kind == 2 && (x * 7 + y * 13) % 29 < 3) g -= 40;
                // Joints fall on 0, 16, 32 and 48, giving four tiles a side. As 64 is a multiple
                // of 16, the grid carries on evenly when the texture repeats.
                if (kind == 3 && (x % 16 == 0 || y % 16 == 0)) g -= 46;
                var i = (y * size + x) * 4;
                // The uneven offsets make the blue cast: a grey of 236 becomes 228, 233, 244. The
                // clamp matters on field snow, where 244 + 5 + 8 = 257 would wrap round to a
                // nearly black blue.
                px[i] = (byte)Math.Clamp(g - 8, 0, 255); px[i + 1] = (byte)Math.Clamp(g - 3, 0, 255); px[i + 2] = (byte)Math.Clamp(g + 8, 0, 255); px[i + 3] = 255;
            }
        var t = new Texture2D(size, size, px, name);
        t.Apply();
        return t;
    }
}
