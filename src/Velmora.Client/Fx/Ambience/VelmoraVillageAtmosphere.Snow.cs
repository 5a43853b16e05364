/*
 * Covers the ground with snow and makes snow fall, as two parts that can be switched separately.
 * ApplySnowTerrainCover records a terrain's own layers before swapping in copies from
 * BuildSnowLayers, and uses the applied set to act only on a change; ClearTerrainSnowCache puts
 * the own layers back and forgets all three records. ApplySnowfallVisuals builds the particle rig
 * on first use and afterwards only toggles it. The snow textures are loaded once, on demand, and
 * the field texture stands in for any that are missing.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// Snow: every active terrain's layers swapped for snow copies (a snow texture picked by the name
/// of the texture each replaces; the splat weights stay, so snow paints where its layer painted),
/// and a two-layer snowfall in a box ahead of the camera. Switching snow off gives each terrain
/// its own layers back. Copies are made once per terrain data and kept until the next scene scan.
/// </summary>
public sealed partial class VelmoraVillageAtmosphere
{
    /// <summary>
    /// Keyed by object identity, so two terrains with equal content are never mixed up. Data in the
    /// applied set always has an entry here, which is what makes restoring possible.
    /// </summary>
    private readonly Dictionary<TerrainData, TerrainLayer[]> _origTerrainLayers = new(32, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TerrainData, TerrainLayer[]> _snowTerrainLayers = new(32, ReferenceEqualityComparer.Instance);
    private readonly HashSet<TerrainData> _snowAppliedTerrains = new(ReferenceEqualityComparer.Instance);
    private Texture2D? _snowTex;
    private Texture2D? _snowGrassTex, _snowFieldTex, _snowStoneTex, _snowTileTex;
    private Texture2D? _snowFallbackTex;
    private bool _snowTexturesLoaded;
    private Material? _snowMatNear, _snowMatFar;
    private SceneObject? _snowRoot;
    private ParticleSystem? _snowNearPs, _snowFarPs;
    /// <summary>
    /// Set by each cover pass. The -1 cannot be a real count, so a cleared state differs from a
    /// pass that found no terrains.
    /// </summary>
    private int _lastSnowTerrainCount = -1;

    public bool IsSnowTerrainActive => _snowAppliedTerrains.Count > 0;

    /// <summary>The snowfall rig, once built (for tests and the overlay).</summary>
    public SceneObject? SnowRig => _snowRoot;

    /// <summary>
    /// Can be repeated with the same flag: terrains already in the wanted state are left alone, and
    /// ones that have since become active are brought in line. Terrains sharing one data object are
    /// swapped once.
    /// </summary>
    public void ApplySnowTerrainCover(bool enable)
    {
        // 1. The active terrains.
        var terrains = WorldState.For(Runtime).ActiveTerrains;
        _lastSnowTerrainCount = terrains.Count;
        if (terrains.Count == 0) return;
        // 2. The textures.
        if (enable) LoadSnowTexturesIfNeeded();
        // 3. Each terrain's data.
        foreach (var terrain in terrains)
        {
            var data = terrain.IsAlive() ? terrain.Data : null;
            if (data == null) continue;
            // The own layers must be recorded before the first swap. Read afterwards, they would
            // be the snow copies, and switching off would restore snow.
            if (!_origTerrainLayers.TryGetValue(data, out var own))
            {
                var layers = data.TerrainLayers;
                // Not recorded while empty, so a terrain whose layers arrive later is picked up by
                // a later pass.
                if (layers.Length == 0) continue;
                _origTerrainLayers[data] = own = layers;
            }
            if (enable)
            {
                if (!_snowTerrainLayers.TryGetValue(data, out var snow)) _snowTerrainLayers[data] = snow = BuildSnowLayers(own);
                // Add returns true only when the data was not yet covered, so the layers are
                // assigned on the change and not on every pass.
                if (_snowAppliedTerrains.Add(data)) data.TerrainLayers = snow;
            }
            else if (_snowAppliedTerrains.Remove(data)) data.TerrainLayers = own;
        }
    }

    /// <summary>
    /// The result keeps the length and order of the input, because the splat weights refer to
    /// layers by position. An empty slot therefore gets field snow instead of being dropped.
    /// </summary>
    private TerrainLayer[] BuildSnowLayers(TerrainLayer[] own)
    {
        var snow = new TerrainLayer[own.Length];
        for (var i = 0; i < own.Length; i++)
        {
            var layer = own[i];
            if (layer == null)
            {
                snow[i] = SnowLayer("Snow", _snowFieldTex!, new Vector2(15, 15), Vector2.Zero);
                continue;
            }
            // Prefers the name of the loaded texture, then the layer's own texture name. With
            // neither, the empty name resolves to field snow.
            var tex = ResolveSnowTextureForLayer(layer.DiffuseTexture?.Name ?? (layer.Texture.Length > 0 ? layer.Texture : ""));
            var s = SnowLayer(layer.Name + "_Snow", tex, layer.TileSize, layer.TileOffset);
            s.Specular = new Color(0.06f, 0.08f, 0.1f, 1f);
            s.Metallic = 0f;
            s.Smoothness = 0.05f;
            snow[i] = s;
        }
        return snow;
    }

    private static TerrainLayer SnowLayer(string name, Texture2D tex, Vector2 tile, Vector2 offset) => new()
    {
        Name = name, Texture = tex.Name, DiffuseTexture = tex, Color = tex.AverageColor(), TileSize = tile, TileOffset = offset,
    };

    /// <summary>Tile snow for tiles, bricks and paving; stone snow for stone, roads and cobbles; grass snow for grass, meadow and moss; else field snow.</summary>
    public Texture2D ResolveSnowTextureForLayer(string? textureName)
    {
        // Makes this callable before any cover pass, and guarantees that the four fields returned
        // below are not null.
        LoadSnowTexturesIfNeeded();
        var n = (textureName ?? "").ToLowerInvariant();
        // The first match wins, so the order decides mixed names: "Stone_Tile" gets tile snow and
        // "road_grass" gets stone snow.
        if (Has(n, "tile", "brick", "pave")) return _snowTileTex!;
        if (Has(n, "stone", "road", "cobble")) return _snowStoneTex!;
        if (Has(n, "grass", "meadow", "moss")) return _snowGrassTex!;
        return _snowFieldTex!;

        static bool Has(string n, params string[] words)
        {
            foreach (var w in words) if (n.Contains(w, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void LoadSnowTexturesIfNeeded()
    {
        if (_snowTexturesLoaded) return;
        // Raised before loading, so the textures are requested only once even when some are
        // missing.
        _snowTexturesLoaded = true;
        _snowGrassTex = AmbienceAssets.Texture(Runtime, "VelmoraSnow/snow_grass01");
        _snowFieldTex = AmbienceAssets.Texture(Runtime, "VelmoraSnow/snow_field01");
        _snowStoneTex = AmbienceAssets.Texture(Runtime, "VelmoraSnow/snow_stone01");
        _snowTileTex = AmbienceAssets.Texture(Runtime, "VelmoraSnow/snow_tile01");
        if (_snowFieldTex == null)
        {
            var px = new byte[16 * 16 * 4];
            for (var i = 0; i < 256; i++)
            {
                // The column number, 0 to 15, makes a faint ramp across the texture. The brightest
                // value is 182 + 15 = 197, so no byte overflows.
                var k = (byte)(i % 16);
                px[i * 4] = (byte)(172 + k); px[i * 4 + 1] = (byte)(176 + k); px[i * 4 + 2] = (byte)(182 + k); px[i * 4 + 3] = 255;
            }
            _snowFallbackTex = new Texture2D(16, 16, px, "VelmoraSnowFallback") { Repeat = true };
            _snowFallbackTex.Apply();
            _snowFieldTex = _snowFallbackTex;
        }
        // Must come after the field texture is settled, since that is what fills the gaps.
        _snowGrassTex ??= _snowFieldTex;
        _snowStoneTex ??= _snowFieldTex;
        _snowTileTex ??= _snowFieldTex;
    }

    public void ClearTerrainSnowCache()
    {
        // 1. Each terrain that wears snow gets its own layers back; one failure does not stop the rest.
        foreach (var (data, own) in _origTerrainLayers)
        {
            // Terrains not wearing snow already have their own layers and are not written to.
            // Entries stay in place during the loop and are cleared after it, because they are the
            // only record of the own layers.
            if (!_snowAppliedTerrains.Contains(data)) continue;
            try { data.TerrainLayers = own; }
            catch (InvalidOperationException) { }
        }
        // 2-4. Everything forgotten; the next cover pass builds fresh snow layers.
        _origTerrainLayers.Clear();
        _snowTerrainLayers.Clear();
        _snowAppliedTerrains.Clear();
        _lastSnowTerrainCount = -1;
    }

    // ---- Snowfall --------------------------------------------------------------------------------------------

    public void ApplySnowfallVisuals(bool enable)
    {
        // Built only when switching on, so switching off before any snowfall creates nothing and
        // ends at the next check.
        if (enable && _snowRoot == null) BuildSnowRig();
        if (!_snowRoot.IsAlive()) return;
        if (_snowRoot!.ActiveSelf != enable) _snowRoot.SetActive(enable);
        if (!enable) return;
        // An active rig may still hold stopped systems, so each is started if it is not playing;
        // one already running is not restarted.
        if (_snowNearPs is { IsPlaying: false }) _snowNearPs.Play();
        if (_snowFarPs is { IsPlaying: false }) _snowFarPs.Play();
    }

    public void BuildSnowRig()
    {
        // 1. A soft round flake.
        if (_snowTex == null)
        {
            var px = new byte[48 * 48 * 4];
            for (var r = 0; r < 48; r++)
                for (var c = 0; c < 48; c++)
                {
                    // 23.5 is the midpoint of pixels 0 to 47, so the flake is symmetrical.
                    var d = MathF.Sqrt((r - 23.5f) * (r - 23.5f) + (c - 23.5f) * (c - 23.5f));
                    // Corners lie about 33 from the centre and would go negative. Without the
                    // clamp, the fractional power below would yield NaN.
                    var t = Math.Clamp(1 - d / 23.5f, 0f, 1f);
                    var i = (r * 48 + c) * 4;
                    px[i] = 236; px[i + 1] = 244; px[i + 2] = 255;
                    // Opacity drops faster than the distance grows: about 229 at the innermost
                    // pixels, 79 halfway out and 0 at the rim.
                    px[i + 3] = (byte)Math.Round(MathF.Pow(t, 1.6f) * 240, MidpointRounding.ToEven);
                }
            _snowTex = new Texture2D(48, 48, px, "SnowFlakeSoftTex");
            _snowTex.Apply();
        }
        // 2. Two materials on the particle shader.
        var shader = Shader.Find("Particles/Standard Unlit") ?? Shader.Find("Sprites/Default");
        _snowMatNear = new Material(shader, "VelmoraSnowNearMat") { MainTexture = _snowTex };
        _snowMatFar = new Material(shader, "VelmoraSnowFarMat") { MainTexture = _snowTex };
        // 3. The rig with its near and far layers.
        _snowRoot = new SceneObject(Runtime, "VelmoraSnowAtmosphereRig");
        // The rig outlives scene loads, so the snowfall can be toggled in the next scene without a
        // rebuild.
        Runtime.DontDestroyOnLoad(_snowRoot);
        // Even at the shortest life of 3.4 s, 48 flakes a second would make 163, above the limit
        // of 160. The limit therefore sets the density, and raising the rate alone adds no flakes;
        // the far layer is alike with 115 against 110.
        _snowNearPs = CreateSnowLayer("SnowLayer_Near", _snowRoot.Transform, _snowMatNear, 160, new Vector3(18, 8, 18), 48, 0.06f, 0.125f, 2.2f, 3.4f, 0.86f);
        _snowFarPs = CreateSnowLayer("SnowLayer_Far", _snowRoot.Transform, _snowMatFar, 110, new Vector3(30, 12, 30), 34, 0.12f, 0.22f, 1.6f, 2.6f, 0.54f);
    }

    public static ParticleSystem CreateSnowLayer(string name, Transform parent, Material material, int maxParticles, Vector3 box, float rate,
        float sizeMin, float sizeMax, float fallMin, float fallMax, float alpha)
    {
        var o = new SceneObject(parent.SceneObject.Runtime, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = Vector3.Zero;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Loop = true;
        // In world space, flakes already in the air keep falling where they are when the rig
        // moves, instead of being dragged along.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = maxParticles;
        ps.StartLifetime = new MinMax(3.4f, 5.2f);
        ps.StartSpeed = new MinMax(0.2f, 0.5f);
        ps.StartSize = new MinMax(sizeMin, sizeMax);
        ps.StartColor = new Color(0.95f, 0.98f, 1f, alpha);
        ps.StartColorB = ps.StartColor;
        ps.GravityModifier = 0f;
        ps.RateOverTime = rate;
        ps.Shape = ParticleShape.Box;
        ps.ShapeBox = box;
        // Only the middle of the fall range is used: 2.2 and 3.4 give 2.8 units a second
        // downwards. Over a life of 3.4 to 5.2 s that is a drop of about 9.5 to 14.6 units.
        ps.VelocityOverLifetime = new Vector3(0.24f, -(fallMin + fallMax) / 2f, -0.14f);
        // Flakes fade in over the first 18 percent of their life and out after 78 percent, so they
        // do not pop in or vanish abruptly.
        ps.ColorOverLifetime = new Gradient
        {
            ColorKeys = [new(Color.White, 0f), new(Color.White, 1f)],
            AlphaKeys = [new(0f, 0f), new(alpha, 0.18f), new(alpha, 0.78f), new(0f, 1f)],
        };
        ps.Material = material;
        ps.Texture = material.MainTexture;
        ps.MaxParticleSize = 1f;
        return ps;
    }

    /// <summary>
    /// Textures obtained from AmbienceAssets are shared through its cache and are not destroyed
    /// here.
    /// </summary>
    private void DestroySnowObjects()
    {
        SafeDestroy(_snowTex);
        SafeDestroy(_snowFallbackTex);
        SafeDestroy(_snowRoot);
        // With these null again, the next ApplySnowfallVisuals(true) builds a new flake texture
        // and rig.
        _snowTex = _snowFallbackTex = null;
        _snowRoot = null;
    }
}
