using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The skill particle table: per effect key, the size curves of a template's particle layers that
/// the templates themselves do not hold (start width and height over the system's cycle, and size
/// multipliers over a particle's life), and for the two blade effects a fixed velocity and
/// stretched drawing. Read once per process from "skill_particles.json" in the patch data folder,
/// else from the packaged "ClassicSkillParticles"; each new clone of a key gets its layers.
/// Main thread only.
/// </summary>
public static class VelmoraSkillParticles
{
    public const string PatchFileName = "skill_particles.json";
    public const string PackagedName = "ClassicSkillParticles";
    public const string SwordBladeKey = "warrior_geom_sword_loop";
    public const string SpearBladeKey = "warrior_geom_spear_loop";

    /// <summary>The speed unit of the blade stretch: the length scale grows by the natural log of speeds in these units.</summary>
    private const float BladeSpeedUnit = 0.30703125f;

    /// <summary>One layer of an effect: applied to the child particle system of the same number.</summary>
    public sealed class Layer
    {
        public float[] width = [], height = [], scaleX = [], scaleY = [];
        public Vector3 bladeVelocity;
        public bool stretch;

        private bool _prepared;
        private AnimationCurve? _x, _y, _sx, _sy;

        /// <summary>Gives one particle system this layer's sizes (and, for a blade key, its velocity and stretch).</summary>
        public void Apply(ParticleSystem ps, bool blade)
        {
            if (!_prepared)
            {
                // Built for the first system this layer meets, and kept for every later one.
                _prepared = true;
                var startX = ps.StartSize3D && ps.StartSizeXCurve != null ? ps.StartSizeXCurve.Evaluate(0) : ps.StartSize.Max;
                var startY = ps.StartSize3D && ps.StartSizeYCurve != null ? ps.StartSizeYCurve.Evaluate(0) : ps.StartSize.Max;
                _x = Curve(width, ps.Duration, startX);
                _y = Curve(height, ps.Duration, startY);
                _sx = Curve(scaleX, 1f, 1f);
                _sy = Curve(scaleY, 1f, 1f);
            }
            ps.StartSize3D = true;
            ps.StartSizeXCurve = _x;
            ps.StartSizeYCurve = _y;
            ps.SizeOverLifetimeX = _sx;
            ps.SizeOverLifetimeY = _sy;
            if (!blade) return;
            ps.Shape = ParticleShape.None;
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            ps.StartSpeed = 0;
            ps.VelocityModule = true;
            ps.VelocityX = AnimationCurve.Constant(bladeVelocity.X);
            ps.VelocityY = AnimationCurve.Constant(bladeVelocity.Y);
            ps.VelocityZ = AnimationCurve.Constant(bladeVelocity.Z);
            if (!stretch) return;
            ps.RenderMode = ParticleRenderMode.Stretched;
            ps.LengthScale = 0;
            ps.StretchLengthScale = BladeLengthScale(bladeVelocity);
        }
    }

    private static Dictionary<string, Layer[]>? _table;

    /// <summary>Length scale of stretched blade particles: ln(|v| / 0.30703125 + 1) + 1.</summary>
    public static float BladeLengthScale(Vector3 velocity) => MathF.Log(velocity.Length() / BladeSpeedUnit + 1f) + 1f;

    /// <summary>Gives the clone of <paramref name="key"/> the table's layers; nothing for a key the table lacks.</summary>
    public static void Configure(string? key, SceneObject? instance)
    {
        if (string.IsNullOrEmpty(key) || instance == null) return;
        var table = _table ??= LoadTable();
        if (!table.TryGetValue(key, out var layers)) return;
        var blade = key is SwordBladeKey or SpearBladeKey;
        var t = instance.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.GetComponent<ParticleSystem>() is not { } ps) continue;
            var n = LayerNumber(child.Name);
            if (n >= 0 && n < layers.Length) layers[n].Apply(ps, blade);
        }
    }

    /// <summary>
    /// The layer a child's name asks for: the whole number between its third character and the
    /// first "_" found from there ("ps2_glow" is 2, "fx10_spark" 10); -1 for any other name.
    /// </summary>
    public static int LayerNumber(string name)
    {
        if (name.Length < 4) return -1;
        var end = name.IndexOf('_', 2);
        if (end <= 2) return -1;
        return int.TryParse(name.AsSpan(2, end - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    /// <summary>
    /// A size curve from (time, value) pairs: keys at time / <paramref name="duration"/> joined by
    /// straight lines (a time already keyed is not keyed again; an odd last number is left out),
    /// <paramref name="fallback"/> alone without pairs, held flat to 0 and to 1.
    /// </summary>
    public static AnimationCurve Curve(float[]? data, float duration, float fallback)
    {
        var curve = new AnimationCurve();
        var d = duration > 0 && float.IsFinite(duration) ? duration : 1f;
        if (data != null)
            for (var i = 0; i + 1 < data.Length; i += 2)
            {
                var t = data[i] / d;
                if (!float.IsFinite(t) || !float.IsFinite(data[i + 1])) continue;
                var present = false;
                foreach (var k in curve.Keys) present |= k.Time == t;
                if (!present) curve.AddKey(t, data[i + 1]);
            }
        if (curve.Length == 0) curve.AddKey(0, fallback);
        if (curve.Keys[0].Time > 0) curve.AddKey(0, curve.Keys[0].Value);
        if (curve.Keys[^1].Time < 1) curve.AddKey(1, curve.Keys[^1].Value);
        return curve;
    }

    /// <summary>Parses one table; throws on text that is not a table of that form or that names an effect twice.</summary>
    public static Dictionary<string, Layer[]> Load(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        var table = new Dictionary<string, Layer[]>(StringComparer.OrdinalIgnoreCase);
        if (!root.TryGetProperty("effects", out var effects)) return table;
        if (effects.ValueKind != JsonValueKind.Array) throw new JsonException("\"effects\" is not a list");
        foreach (var fx in effects.EnumerateArray())
        {
            if (fx.ValueKind != JsonValueKind.Object) throw new JsonException("an effect is not an object");
            var name = fx.TryGetProperty("name", out var nv) && nv.ValueKind == JsonValueKind.String ? nv.GetString()! : throw new JsonException("an effect has no name");
            var layers = new List<Layer>();
            if (fx.TryGetProperty("layers", out var lv))
            {
                if (lv.ValueKind != JsonValueKind.Array) throw new JsonException($"the layers of '{name}' are not a list");
                foreach (var l in lv.EnumerateArray()) layers.Add(ReadLayer(l, name));
            }
            if (!table.TryAdd(name, layers.ToArray())) throw new JsonException($"the effect '{name}' is named twice");
        }
        return table;
    }

    private static Layer ReadLayer(JsonElement l, string effect)
    {
        if (l.ValueKind != JsonValueKind.Object) throw new JsonException($"a layer of '{effect}' is not an object");
        var layer = new Layer
        {
            width = Numbers(l, "width", effect), height = Numbers(l, "height", effect),
            scaleX = Numbers(l, "scaleX", effect), scaleY = Numbers(l, "scaleY", effect),
        };
        if (l.TryGetProperty("bladeVelocity", out var v))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new JsonException($"the blade velocity of '{effect}' is not an object");
            layer.bladeVelocity = new Vector3(Number(v, "x", effect), Number(v, "y", effect), Number(v, "z", effect));
        }
        if (l.TryGetProperty("stretch", out var s))
            layer.stretch = s.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new JsonException($"the stretch of '{effect}' is not true or false"),
            };
        return layer;
    }

    private static float[] Numbers(JsonElement l, string field, string effect)
    {
        if (!l.TryGetProperty(field, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new JsonException($"the {field} of '{effect}' is not a list");
        var list = new float[a.GetArrayLength()];
        var i = 0;
        foreach (var x in a.EnumerateArray())
            list[i++] = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw new JsonException($"the {field} of '{effect}' holds something that is not a number");
        return list;
    }

    private static float Number(JsonElement o, string field, string effect) =>
        !o.TryGetProperty(field, out var x) ? 0f : x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw new JsonException($"the blade velocity of '{effect}' has a {field} that is not a number");

    /// <summary>The patch file's table, else the packaged one (a file of that name, else the one made in code).</summary>
    private static Dictionary<string, Layer[]> LoadTable()
    {
        try
        {
            if (OrvaneDatabase.ReadPatchDataText(PatchFileName) is { } text) return Load(text);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning($"[VelmoraFx] Skill particle table: {PatchFileName}: {e.Message} The packaged table is used.");
        }
        try { return Load(OrvaneDatabase.Resources.LoadText(PackagedName) ?? ClassicSkillParticlesText.Json); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A packaged file that does not parse is a fault of the build: the table made in code takes its place.
            Log.Warning($"[VelmoraFx] Skill particle table: the packaged {PackagedName}: {e.Message}");
            return Load(ClassicSkillParticlesText.Json);
        }
    }

    /// <summary>Forgets the loaded table, so the next clone reads the files again. Tests only.</summary>
    internal static void ResetForTests() => _table = null;
}
