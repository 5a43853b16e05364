/*
 * Turns a bundled scene's JSON into live world content. SceneDocument.Parse fills a plain
 * document, supplying defaults for absent values, and Build later copies its sky, fog and ambient
 * settings to the current runtime, then creates terrain tiles, then object trees through
 * TemplateBuilder. Build is an iterator, so the caller drives loading by advancing it and receives
 * progress fractions between steps. BundleSceneSource connects this to scene loading by name: once
 * attached to a runtime, it finds a matching path in the loaded scene bundles and returns a
 * builder that loads the document and forwards its steps.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Engine.Assets;

/// <summary>One terrain tile of a scene file; heights are a raw file of little-endian 16-bit samples, rows along Z.</summary>
public sealed class SceneTerrain
{
    public string Name { get; set; } = "Terrain";
    public Vector3 Position { get; set; }
    public Vector3 Size { get; set; } = new(100, 20, 100);
    /// <summary>
    /// Height samples per side, so the raw file must hold Resolution * Resolution * 2 bytes. Parse
    /// keeps it within 2 to 4097; a document filled in code gets no such clamp.
    /// </summary>
    public int Resolution { get; set; } = 129;
    public string Heights { get; set; } = "";
    /// <summary>Optional raw file of one byte per layer per splat cell (weights 0 to 255), rows along Z.</summary>
    public string Splat { get; set; } = "";
    /// <summary>Splat cells per side; 0 means one cell per height sample.</summary>
    public int SplatResolution { get; set; }
    public bool DrawHeightmap { get; set; } = true;
    /// <summary>
    /// Order matters: a layer's index here is its byte position within each splat cell, and the
    /// count sets the expected splat file length.
    /// </summary>
    public List<TerrainLayer> Layers { get; } = new();
}

/// <summary>
/// A map scene: sky colour, fog, ambient light, terrain tiles and object trees (the same nodes as
/// templates, which may name templates of the bundle).
/// </summary>
public sealed class SceneDocument
{
    public string Name { get; set; } = "";
    public Color SkyColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 180f;
    public float FogDensity { get; set; } = 0.01f;
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;
    public Color AmbientSky { get; set; } = new(0.5f, 0.5f, 0.55f);
    public Color AmbientEquator { get; set; } = new(0.45f, 0.45f, 0.45f);
    public Color AmbientGround { get; set; } = new(0.3f, 0.28f, 0.25f);
    public float AmbientIntensity { get; set; } = 1f;
    public List<SceneTerrain> Terrains { get; } = new();
    public List<TemplateNode> Objects { get; } = new();

    public static SceneDocument? Parse(string json, string path)
    {
        try
        {
            // Text nested deeper than 64 levels throws JsonException. Each generation of children
            // uses two levels, its array and its object, so object trees can go about 31
            // generations deep.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
            var e = doc.RootElement;
            var s = new SceneDocument
            {
                Name = Json.Str(e, "name") ?? BundlePaths.Stem(path),
                SkyColor = Json.Color(e, "sky", new Color(0.55f, 0.72f, 0.9f)),
            };
            // On a root that is not an object this call throws InvalidOperationException, so such
            // a file ends in the warning and null below.
            if (e.TryGetProperty("fog", out var fog))
            {
                // A fog block without "enabled" turns fog on, while a file with no fog block keeps
                // the property's default of off.
                s.Fog = Json.Bool(fog, "enabled", true);
                // The mode name is matched ignoring case, and an unknown one falls back to Linear
                // without a warning.
                s.FogMode = Json.EnumOr(fog, "mode", FogMode.Linear);
                s.FogColor = Json.Color(fog, "color", s.FogColor);
                s.FogStart = Json.Float(fog, "start", s.FogStart);
                s.FogEnd = Json.Float(fog, "end", s.FogEnd);
                s.FogDensity = Json.Float(fog, "density", s.FogDensity);
            }
            if (e.TryGetProperty("ambient", out var amb))
            {
                s.AmbientMode = Json.EnumOr(amb, "mode", AmbientMode.Flat);
                s.AmbientSky = Json.Color(amb, "sky", s.AmbientSky);
                s.AmbientEquator = Json.Color(amb, "equator", s.AmbientEquator);
                s.AmbientGround = Json.Color(amb, "ground", s.AmbientGround);
                s.AmbientIntensity = Json.Float(amb, "intensity", 1f);
            }
            if (e.TryGetProperty("terrains", out var ts) && ts.ValueKind == JsonValueKind.Array)
                foreach (var t in ts.EnumerateArray())
                {
                    // Sizes are clamped here because BuildTerrain allocates arrays from them.
                    // Missing or wrongly typed values take the defaults, but an entry that is not
                    // an object throws at the "layers" lookup and rejects the entire scene, not
                    // just this tile.
                    var st = new SceneTerrain
                    {
                        Name = Json.Str(t, "name") ?? "Terrain",
                        Position = Json.Vec3(t, "position", Vector3.Zero),
                        Size = Json.Vec3(t, "size", new Vector3(100, 20, 100)),
                        Resolution = Math.Clamp(Json.Int(t, "resolution", 129), 2, 4097),
                        Heights = Json.Str(t, "heights") ?? "",
                        Splat = Json.Str(t, "splat") ?? "",
                        SplatResolution = Math.Clamp(Json.Int(t, "splatResolution", 0), 0, 4096),
                        DrawHeightmap = Json.Bool(t, "draw", true),
                    };
                    if (t.TryGetProperty("layers", out var ls) && ls.ValueKind == JsonValueKind.Array)
                        foreach (var l in ls.EnumerateArray())
                            st.Layers.Add(new TerrainLayer
                            {
                                Name = Json.Str(l, "name") ?? "", Texture = Json.Str(l, "texture") ?? "",
                                Color = Json.Color(l, "color", Color.White), TileSize = Json.Vec2(l, "tile", new Vector2(4, 4)),
                            });
                    s.Terrains.Add(st);
                }
            // The JsonDocument is disposed on return. These nodes outlive it because
            // TemplateNode.FromJson clones the component elements it keeps.
            if (e.TryGetProperty("objects", out var os) && os.ValueKind == JsonValueKind.Array)
                foreach (var o in os.EnumerateArray()) s.Objects.Add(TemplateNode.FromJson(o));
            return s;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning($"[AssetBundle] Scene '{path}' is invalid: {ex.Message}");
            return null;
        }
    }

    /// <summary>Builds the scene's objects into the scene being loaded, yielding progress every few objects.</summary>
    public IEnumerator<float> Build(AssetBundle? bundle, string path)
    {
        // Nothing in this method runs until the first MoveNext, and a current runtime must exist
        // by then.
        var runtime = Runtime.Current!;
        var rs = WorldState.For(runtime).RenderSettings;
        rs.SkyColor = SkyColor;
        rs.Fog = Fog; rs.FogMode = FogMode; rs.FogColor = FogColor;
        rs.FogStartDistance = FogStart; rs.FogEndDistance = FogEnd; rs.FogDensity = FogDensity;
        rs.AmbientMode = AmbientMode; rs.AmbientSkyColor = AmbientSky; rs.AmbientEquatorColor = AmbientEquator;
        rs.AmbientGroundColor = AmbientGround; rs.AmbientIntensity = AmbientIntensity;
        // The extra 1 stands for the closing step, so progress stays below 1 until the final
        // yield. With 2 terrains and 30 objects the total is 33.
        var total = Terrains.Count + Objects.Count + 1;
        var done = 0;
        foreach (var t in Terrains)
        {
            BuildTerrain(t, bundle, path);
            done++;
            yield return done / (float)total;
        }
        // Depth 0 starts the nesting count that stops templates naming each other endlessly. One
        // context serves all objects, since TemplateBuilder.Build gives each tree its own list of
        // deferred work.
        var ctx = new TemplateContext(bundle, path, 0);
        foreach (var node in Objects)
        {
            var obj = TemplateBuilder.Build(node, null, ctx);
            TemplateBuilder.WireAnimators(obj);
            // The count includes terrains: after 2 tiles the first pause here follows the 14th
            // object, at 16/33.
            if (++done % 16 == 0) yield return done / (float)total;
        }
        // Runs after the object loop so that lights created by the scene's objects can be found. A
        // sun that is already set is kept, and with no directional light it stays null.
        rs.Sun ??= WorldState.For(runtime).Lights.FirstOrDefault(l => l.Type == LightType.Directional);
        yield return 1f;
    }

    private static void BuildTerrain(SceneTerrain t, AssetBundle? bundle, string path)
    {
        var data = new TerrainData(t.Resolution, t.Size) { Name = t.Name };
        // The layer objects themselves are added, so textures assigned below through t.Layers
        // reach the terrain data too. They also stay on the document, and a second build skips
        // loading them.
        data.Layers.AddRange(t.Layers);
        if (bundle != null)
            foreach (var l in t.Layers)
                if (l.DiffuseTexture == null && l.Texture.Length > 0 && BundlePaths.Resolve(path, l.Texture) is { } tp && bundle.Contains(tp))
                {
                    l.DiffuseTexture = bundle.LoadAsset<Texture2D>(tp);
                    // Tiled every few metres to the horizon: repeated, with mipmaps.
                    if (l.DiffuseTexture != null) { l.DiffuseTexture.Repeat = true; l.DiffuseTexture.MipMaps = true; }
                }
        var res = t.Resolution;
        if (bundle != null && t.Heights.Length > 0 && BundlePaths.Resolve(path, t.Heights) is { } hp)
        {
            var raw = bundle.ReadBytes(hp);
            // The exact length check protects the indexing below: a resolution of 129 needs 129 *
            // 129 * 2 = 33282 bytes.
            if (raw == null || raw.Length != res * res * 2)
                Log.Warning($"[AssetBundle] Terrain '{t.Name}' heights '{hp}' are missing or not {res}x{res} samples; the tile is flat.");
            else
            {
                var h = new float[res, res];
                for (var z = 0; z < res; z++)
                    for (var x = 0; x < res; x++)
                        h[z, x] = BitConverter.ToUInt16(raw, (z * res + x) * 2) / 65535f;
                data.SetHeights(h);
            }
        }
        if (bundle != null && t.Splat.Length > 0 && t.Layers.Count > 0 && BundlePaths.Resolve(path, t.Splat) is { } sp)
        {
            var raw = bundle.ReadBytes(sp);
            var n = t.Layers.Count;
            // A resolution of 129 with no splat resolution and 3 layers expects 129 * 129 * 3 =
            // 49923 bytes.
            var sr = t.SplatResolution > 0 ? t.SplatResolution : res;
            if (raw != null && raw.Length == sr * sr * n)
            {
                var a = new float[sr, sr, n];
                for (var z = 0; z < sr; z++)
                    for (var x = 0; x < sr; x++)
                    {
                        var sum = 0f;
                        for (var l = 0; l < n; l++) sum += raw[(z * sr + x) * n + l];
                        // Weights are divided by the cell's sum so they add up to 1: bytes 64, 64,
                        // 128 become 0.25, 0.25, 0.5. A cell of zeros would divide by zero, so it
                        // goes wholly to the first layer.
                        for (var l = 0; l < n; l++) a[z, x, l] = sum > 0 ? raw[(z * sr + x) * n + l] / sum : (l == 0 ? 1 : 0);
                    }
                data.Alphamaps = a;
            }
            else Log.Warning($"[AssetBundle] Terrain '{t.Name}' splat '{sp}' is missing or not {sr}x{sr} cells of {n} layers; the first layer covers it.");
        }
        // Reached even when the height or splat file was rejected, so the tile still appears in
        // the scene.
        var o = new SceneObject(t.Name);
        o.Transform.Position = t.Position;
        var terrain = o.AddComponent<Terrain>();
        terrain.Data = data;
        terrain.DrawHeightmap = t.DrawHeightmap;
        // Added whatever DrawHeightmap says, so a tile that is not drawn still gets its collider.
        o.AddComponent<TerrainCollider>();
    }
}

/// <summary>
/// Makes the scenes of mounted scene bundles loadable by name through <see cref="SceneManager"/>:
/// a scene answers to its path in the bundle and to its stem ("map_41").
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    /// <summary>
    /// Keys are held weakly, so this record does not keep a finished runtime alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, BundleSceneSource> Attached = new();

    public static BundleSceneSource Instance { get; } = new();

    /// <summary>Adds the source to the runtime's scene manager once.</summary>
    public static void Attach(Runtime runtime)
    {
        // ConditionalWeakTable.Add throws on a key it already holds; this check makes repeated
        // calls do nothing.
        if (Attached.TryGetValue(runtime, out _)) return;
        Attached.Add(runtime, Instance);
        runtime.Scenes.AddSource(Instance);
    }

    public SceneBuilder? Find(string sceneName)
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!b.IsStreamedSceneAssetBundle || b.IsUnloaded) continue;
            foreach (var p in b.GetAllScenePaths())
            {
                // Either the full path or the stem may match, ignoring case. The first match in
                // bundle order, then path order, wins, so scenes sharing a stem need their full
                // path to be told apart.
                if (!string.Equals(p, sceneName, StringComparison.OrdinalIgnoreCase) && !string.Equals(BundlePaths.Stem(p), sceneName, StringComparison.OrdinalIgnoreCase)) continue;
                var bundle = b; var path = p;
                // Only captures the bundle and path; the document is loaded when the returned
                // steps are first advanced.
                return scene => Steps(bundle, path);
            }
        }
        return null;
    }

    private static IEnumerator<float> Steps(AssetBundle bundle, string path)
    {
        var doc = bundle.LoadAsset<SceneDocument>(path);
        if (doc == null)
        {
            // Reporting full progress and stopping lets the load finish with no objects and the
            // render settings untouched, instead of failing.
            Log.Warning($"[AssetBundle] Scene '{path}' could not be read; it loads empty.");
            yield return 1f;
            yield break;
        }
        var steps = doc.Build(bundle, path);
        while (steps.MoveNext()) yield return steps.Current;
    }
}
