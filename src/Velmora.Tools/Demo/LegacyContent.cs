/*
 * Turns the demo bundles into the script, texture and map files of the legacy formats. Generate
 * makes sure the bundles are current, then runs WriteEffects and WriteMaps, which send their files
 * through Put so that the paths gather in one list. For effects the path is EffectTemplates,
 * Describe, Script: JSON to record to text. For maps, WriteMap resamples one bundle into a single
 * sector, and WriteMaps reuses the village's rasters for the hills map. Model paths and their Crc
 * values link property files to placed objects, so both sides must build them in the same way.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Rendering;
using Velmora.Tools.Effects;
using Velmora.Tools.Files;
using static Velmora.Tools.Effects.BravokEngine;

namespace Velmora.Tools.Demo;

/// <summary>
/// Writes, from the demo content, what the desktop tools read: one legacy effect script per demo
/// effect template with its particle texture ("effects/"), and a legacy map root ("maps/") with
/// property files, map 41 as one sector (heights, tiles, texture set, area data for its houses,
/// well, lamps and trees) and a 4 × 4-sector map of the same hills.
/// </summary>
public static class LegacyContent
{
    /// <summary>Legacy units per metre: the viewer draws an effect at 0.00511 × 2.511 of its units.</summary>
    public const float UnitsPerMetre = 1f / (0.00511f * 2.511f);
    public const string EffectsFolder = "effects";
    public const string ScriptsFolder = "effects/mse";
    public const string TexturesFolder = "effects/textures";
    public const string MapsFolder = "maps";
    public const string VillageMap = "map_41";
    public const string HillsMap = "map_hills4";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Each demo effect: its billboard type, texture folder and legacy texture prefix.</summary>
    private static readonly Dictionary<string, (int billboard, string folder, string prefix)> EffectStyle = new()
    {
        ["hit_spark"] = (1, "", @"D:\ZELK WORK\pc\sura\effect\"),
        ["level_up"] = (5, "Textures/", @"D:\Zelk work\effect\affect\"),
        ["heal"] = (0, "Particles/", @"D:\Zelk Work\pc\shaman\effect\"),
        ["fire"] = (4, "Effects/", @"D:\Zelk Work\effect\monster\"),
        ["blade_aura"] = (2, "Effects/", @"D:\Zelk Work\pc\assassin\effect\"),
    };

    /// <summary>
    /// The bundles must be up to date before either writer opens them, hence the check first. The
    /// result lists the files written under the output folder, effects before maps; bundles
    /// regenerated on the way are not in it.
    /// </summary>
    public static IReadOnlyList<string> Generate(string contentFolder, string output)
    {
        if (!DemoContent.IsCurrent(contentFolder)) DemoContent.Generate(contentFolder);
        var written = new List<string>();
        written.AddRange(WriteEffects(contentFolder, output));
        written.AddRange(WriteMaps(contentFolder, Path.Combine(output, MapsFolder)));
        return written;
    }

    /// <summary>
    /// The path is recorded after the write returns, so a write that throws leaves no entry for a
    /// file that was not finished.
    /// </summary>
    private static void Put(string path, byte[] bytes, List<string> written)
    {
        ToolFiles.Write(path, bytes);
        written.Add(path);
    }

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte order mark, so a script or settings file starts directly
    /// with its first keyword.
    /// </summary>
    private static void Put(string path, string text, List<string> written) => Put(path, Encoding.UTF8.GetBytes(text), written);

    // ---- Effects --------------------------------------------------------------------------------------

    /// <summary>The demo effect templates: name and the particle component's JSON.</summary>
    public static List<(string name, JsonElement particles)> EffectTemplates(string contentFolder)
    {
        // The ordinal sort fixes the order of the effects, and with it the seed that WriteEffects
        // gives each texture. The name comes from the JSON and not from the entry's file name.
        var list = new List<(string, JsonElement)>();
        using var zip = ZipFile.OpenRead(Path.Combine(contentFolder, "effects.bundle"));
        foreach (var e in zip.Entries.Where(e => e.FullName.EndsWith(".prefab.json", StringComparison.Ordinal)).OrderBy(e => e.FullName, StringComparer.Ordinal))
        {
            using var s = e.Open();
            using var doc = JsonDocument.Parse(s);
            var comps = doc.RootElement.GetProperty("components");
            // The clone is needed because the document is disposed at the end of each pass, while
            // the list is read by the caller afterwards.
            foreach (var c in comps.EnumerateArray())
                if (c.GetProperty("type").GetString() == "ParticleSystem") list.Add((doc.RootElement.GetProperty("name").GetString()!, c.Clone()));
        }
        return list;
    }

    /// <summary>
    /// The value as a script stores it: written with six decimals and read back as whole millionths,
    /// repeated until writing it again gives the same text (a float holds fewer digits than six
    /// decimals of a large value).
    /// </summary>
    private static float M(double v)
    {
        // One third becomes the text "0.333333", which reads back as a slightly smaller float;
        // that one gives the same text again, so the loop stops on its second pass. Four passes
        // are the upper limit.
        var x = (float)v;
        for (var i = 0; i < 4; i++)
        {
            var back = EffectScriptReader.ReadDecimal(F6(x), out _)!.Value;
            if (back == x) break;
            x = back;
        }
        return x;
    }

    private static float Mean(JsonElement e, string name, float fallback)
    {
        // A template value may be a single number or a pair of bounds. The record has room for one
        // value, so [0.5, 1.5] becomes 1; a missing property gives the fallback.
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Array ? (v[0].GetSingle() + v[1].GetSingle()) / 2f : v.GetSingle();
    }

    /// <summary>
    /// A missing property, a JSON null and text that does not parse all give the fallback; a
    /// property of another JSON kind, such as a number, makes GetString throw.
    /// </summary>
    private static Color Hex(JsonElement e, string name, Color fallback) =>
        e.TryGetProperty(name, out var v) && Color.TryParseHex(v.GetString() ?? "", out var c) ? c : fallback;

    /// <summary>The legacy record that stands for one demo template (the converter must give exactly this back).</summary>
    public static PlayerData Describe(string name, JsonElement t)
    {
        // Only the billboard type is taken from the table here; WriteEffects uses the folder and
        // the prefix. A template without an entry gets type 0.
        var style = EffectStyle.GetValueOrDefault(name, (0, "", @"D:\Zelk Work\effect\monster\"));
        var u = UnitsPerMetre;
        var radius = Mean(t, "radius", 0.2f);
        var p = new Particle
        {
            startTime = name == "level_up" ? M(0.1) : 0,
            cycleLength = M(Mean(t, "duration", 1)),
            cycleLoopEnable = t.TryGetProperty("loop", out var loop) && loop.GetBoolean() ? 1 : 0,
            billboardType = style.Item1,
            textureFiles = name,
        };
        // A looping effect stores a count of 0, and one that plays once stores 1, so the flag and
        // the count have to be set together.
        p.loopCount = p.cycleLoopEnable == 1 ? 0 : 1;
        var lifetime = Mean(t, "lifetime", 1);
        var rate = Mean(t, "rate", 10);
        var burst = t.TryGetProperty("bursts", out var bs) ? bs.EnumerateArray().Sum(b => b.GetProperty("count").GetInt32()) : 0;
        // Bursts count only when the template states a rate of zero or less, since a missing rate
        // has already become 10. They are spread over the cycle: 30 particles in 0.5 seconds give
        // a rate of 60. The floor of 0.05 keeps a zero duration from dividing by zero.
        if (rate <= 0 && burst > 0) rate = burst / MathF.Max(0.05f, p.cycleLength);
        // Room for the particles alive at once, with half as many again and four to spare: a rate
        // of 60 and a lifetime of 1 give 90 + 4 = 94.
        p.maxEmissionCount = (int)MathF.Ceiling(rate * lifetime * 1.5f) + 4;
        // A template that names no shape counts as a cone, which shares the sphere's pair of
        // values; an unknown name falls through to (0, 0).
        var shape = t.TryGetProperty("shape", out var sh) ? sh.GetString() : "cone";
        (p.emitterShape, p.emitterEmitFromEdgeFlag) = shape switch { "sphere" or "cone" => (1, 0), "circle" => (3, 1), "box" => (2, 0), _ => (0, 0) };
        p.emittingRadius = M(radius * u);
        p.emittingSize = shape == "box" ? new Vector3(M(0.6 * u), M(0.2 * u), M(0.6 * u)) : Vector3.Zero;
        // Only this effect fills the tables for emitter size, spin and position: it widens to half
        // its radius by key 0.5 and climbs 1.2 metres by key 1.5. For the others they stay empty,
        // and Script then leaves their blocks out.
        if (name == "level_up")
        {
            p.timeEventEmittingSize.TryAdd(0, 0);
            p.timeEventEmittingSize.TryAdd(M(0.5), M(radius * u * 0.5));
            p.timeEventEmittingAngularVelocity.TryAdd(0, M(90));
            p.timeEventPosition.TryAdd(0, Vector3.Zero);
            p.timeEventPosition.TryAdd(M(1.5), new Vector3(0, M(1.2 * u), 0));
        }
        // Up is the emitter's -Y in the scripts; a fanned-out emitter lies tilted on its side, where up is its -Z.
        var tilted = style.Item1 is 4 or 5;
        p.timeEventEmittingDirectionX.TryAdd(0, 0);
        p.timeEventEmittingDirectionY.TryAdd(0, tilted ? 0 : -1);
        p.timeEventEmittingDirectionZ.TryAdd(0, tilted ? -1 : 0);
        p.timeEventEmittingVelocity.TryAdd(0, M(Mean(t, "speed", 1) * u * 2));
        p.timeEventEmissionCountPerSecond.TryAdd(0, M(rate));
        p.timeEventLifeTime.TryAdd(0, M(lifetime));
        var size = Mean(t, "size", 0.2f);
        p.timeEventSizeX.TryAdd(0, M(size * u));
        // Billboard type 2, which the blade aura uses, is stretched to twice its width in height;
        // the other types stay square.
        p.timeEventSizeY.TryAdd(0, M(size * u * (style.Item1 == 2 ? 2 : 1)));
        var endSize = Mean(t, "endSize", 1);
        p.timeEventScaleX.TryAdd(0, 1); p.timeEventScaleX.TryAdd(1, M(endSize));
        p.timeEventScaleY.TryAdd(0, 1); p.timeEventScaleY.TryAdd(1, M(endSize));
        // The start colour is the midpoint of "color" and "color2". Without "color2" both ends are
        // the same, so the midpoint is "color" itself; without "endColor" the end equals the start
        // and the colour does not change.
        var c0 = Color.Lerp(Hex(t, "color", Color.White), Hex(t, "color2", Hex(t, "color", Color.White)), 0.5f);
        var c1 = Hex(t, "endColor", c0);
        p.timeEventColorRed.TryAdd(0, M(c0.R)); p.timeEventColorRed.TryAdd(1, M(c1.R));
        p.timeEventColorGreen.TryAdd(0, M(c0.G)); p.timeEventColorGreen.TryAdd(1, M(c1.G));
        p.timeEventColorBlue.TryAdd(0, M(c0.B)); p.timeEventColorBlue.TryAdd(1, M(c1.B));
        // The middle alpha sits at key 0.7 and not at 0.5, which holds the particle visible for
        // longer: fading from 1 to 0 it still has 0.5 there, where a straight line would have 0.3.
        p.timeEventAlpha.TryAdd(0, M(c0.A)); p.timeEventAlpha.TryAdd(M(0.7), M((c0.A + c1.A) / 2)); p.timeEventAlpha.TryAdd(1, M(c1.A));
        // The three rotation styles use different fields: the fire a fixed speed, the heal a table
        // from 30 to 60, and the rest only the type, which leaves speed and table at their
        // defaults.
        switch (name)
        {
            case "fire": p.rotationType = 2; p.rotationSpeed = M(45); break;
            case "heal": p.rotationType = 0; p.timeEventRotation.TryAdd(0, M(30)); p.timeEventRotation.TryAdd(1, M(60)); break;
            default: p.rotationType = 1; break;
        }
        // The sphere is twice the emitter radius plus a fixed 20 units and is centred half a metre
        // up. With the default radius of 0.2 that is about 31.2 + 20 = 51.2 units.
        return new PlayerData { boundingSphereRadius = M(radius * u * 2 + 20), boundingSpherePosition = new Vector3(0, M(0.5 * u), 0), particles = { p } };
    }

    /// <summary>
    /// The invariant culture keeps the decimal point. Under a Turkish culture the same number would
    /// be written with a comma.
    /// </summary>
    private static string F6(float v) => v.ToString("0.000000", Inv);

    /// <summary>A legacy script for a record: tab-led lines, six-decimal numbers, the texture under its folder prefix.</summary>
    public static string Script(PlayerData d, string prefix)
    {
        var sb = new StringBuilder();
        sb.Append("EffectScript\n\n");
        sb.Append($"BoundingSphereRadius {F6(d.boundingSphereRadius)}\n");
        // Vectors are written as X, Z, Y, because the scripts have the height in the third place.
        // A rise of 1.2 metres, held in Y, therefore appears as the last number, about 93.5.
        // Positions and the emitting size follow the same order.
        sb.Append($"BoundingSpherePosition {F6(d.boundingSpherePosition.X)} {F6(d.boundingSpherePosition.Z)} {F6(d.boundingSpherePosition.Y)}\n\n");
        foreach (var p in d.particles)
        {
            sb.Append("Group Particle\n{\n");
            sb.Append($"\tStartTime {F6(p.startTime)}\n");
            if (p.timeEventPosition.Count > 0)
            {
                sb.Append("\tGroup TimeEventPosition\n\t{\n");
                foreach (var (k, v) in p.timeEventPosition.ToDictionary())
                    sb.Append($"\t\t{F6(k)} \"MOVING_TYPE_DIRECT\" {F6(v.X)} {F6(v.Z)} {F6(v.Y)}\n");
                sb.Append("\t}\n");
            }
            sb.Append("\tGroup EmitterProperty\n\t{\n");
            sb.Append($"\t\tMaxEmissionCount {p.maxEmissionCount}\n");
            sb.Append($"\t\tCycleLength {F6(p.cycleLength)}\n");
            sb.Append($"\t\tCycleLoopEnable {p.cycleLoopEnable}\n");
            sb.Append($"\t\tLoopCount {p.loopCount}\n");
            sb.Append($"\t\tEmitterShape {p.emitterShape}\n");
            sb.Append($"\t\tEmitterEmitFromEdgeFlag {p.emitterEmitFromEdgeFlag}\n");
            sb.Append($"\t\tEmittingRadius {F6(p.emittingRadius)}\n");
            // The size key is matched with a blank on each side, as the scripts indent it.
            sb.Append($"        EmittingSize {F6(p.emittingSize.X)} {F6(p.emittingSize.Z)} {F6(p.emittingSize.Y)}\n");
            // Writes one keyed table as a List block, or nothing when it is empty, so that an
            // unused table leaves no trace in the script. It is called for both property groups
            // and relies on being placed inside the open one.
            void T(string key, SerializableDictionary<float, float> table)
            {
                if (table.Count == 0) return;
                sb.Append($"\t\tList {key}\n\t\t{{\n");
                foreach (var (k, v) in table.ToDictionary()) sb.Append($"\t\t\t{F6(k)} {F6(v)}\n");
                sb.Append("\t\t}\n");
            }
            T("TimeEventEmittingSize", p.timeEventEmittingSize);
            T("TimeEventEmittingAngularVelocity", p.timeEventEmittingAngularVelocity);
            T("TimeEventEmittingDirectionX", p.timeEventEmittingDirectionX);
            T("TimeEventEmittingDirectionY", p.timeEventEmittingDirectionY);
            T("TimeEventEmittingDirectionZ", p.timeEventEmittingDirectionZ);
            T("TimeEventEmittingVelocity", p.timeEventEmittingVelocity);
            T("TimeEventEmissionCountPerSecond", p.timeEventEmissionCountPerSecond);
            T("TimeEventLifeTime", p.timeEventLifeTime);
            T("TimeEventSizeX", p.timeEventSizeX);
            T("TimeEventSizeY", p.timeEventSizeY);
            sb.Append("\t}\n");
            sb.Append("\tGroup ParticleProperty\n\t{\n");
            sb.Append($"\t\tSrcBlendType 5\n\t\tDestBlendType 2\n");
            sb.Append($"\t\tBillboardType {p.billboardType}\n");
            sb.Append($"\t\tRotationType {p.rotationType}\n");
            sb.Append($"\t\tRotationSpeed {F6(p.rotationSpeed)}\n");
            T("TimeEventScaleX", p.timeEventScaleX);
            T("TimeEventScaleY", p.timeEventScaleY);
            T("TimeEventColorRed", p.timeEventColorRed);
            T("TimeEventColorGreen", p.timeEventColorGreen);
            T("TimeEventColorBlue", p.timeEventColorBlue);
            T("TimeEventAlpha", p.timeEventAlpha);
            T("TimeEventRotation", p.timeEventRotation);
            sb.Append("\t\tList TextureFiles\n\t\t{\n");
            // The script names a .dds file under the legacy prefix, while WriteEffects stores the
            // picture as .png in the textures folder. The base name is what the two have in
            // common, so it must stay the same in both.
            sb.Append($"    \"{prefix}{p.textureFiles}.dds\"\n");
            sb.Append("\t\t}\n\t}\n}\n");
        }
        return sb.ToString();
    }

    /// <summary>A soft round particle sprite, white so the colour tables tint it.</summary>
    public static byte[] ParticleTexture(int seed)
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // The half moves the sample to the pixel's centre, which makes the sprite
                // symmetric: in a row of 32, pixel 0 lies at -0.96875 and pixel 31 at 0.96875.
                var dx = (x + 0.5f) / n * 2 - 1; var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The clamp has to come before the power, as a negative base with a fractional
                // exponent gives NaN in the corners, where the distance exceeds 1. The seed picks
                // one of three falloffs, 1.6, 2.0 or 2.4, so seeds 0 and 3 give the same sprite.
                var a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.6f + seed % 3 * 0.4f);
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255; px[i + 3] = (byte)(a * 255);
            }
        return Png.Encode(n, n, px);
    }

    private static List<string> WriteEffects(string content, string output)
    {
        var written = new List<string>();
        var seed = 0;
        foreach (var (name, t) in EffectTemplates(content))
        {
            // The fallback is the same tuple as in Describe and has to stay so, or a template
            // without an entry would mix two styles. An empty folder puts the texture straight
            // into the textures folder.
            var style = EffectStyle.GetValueOrDefault(name, (0, "", @"D:\Zelk Work\effect\monster\"));
            Put(Path.Combine(output, ScriptsFolder, name + ".mse"), Script(Describe(name, t), style.Item3), written);
            Put(Path.Combine(output, TexturesFolder, style.Item2 + name + ".png"), ParticleTexture(seed++), written);
        }
        return written;
    }

    // ---- Maps ----------------------------------------------------------------------------------------

    public const float DemoHeight = DemoContent.MapHeight;

    /// <summary>A stable CRC for a model path (64-bit FNV-1a).</summary>
    public static long Crc(string model)
    {
        // The XOR comes before the multiplication, which is what makes this the 1a variant, and
        // the product is meant to wrap at 64 bits. The cast keeps the bits, so about half of the
        // values print with a minus sign; the property file and the area data print them alike.
        var h = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(model)) { h ^= b; h *= 1099511628211UL; }
        return unchecked((long)h);
    }

    /// <summary>One object of the demo map: its template, where it stands and its turn about Y.</summary>
    public readonly record struct DemoObject(string Template, Vector3 Position, float Yaw);

    /// <summary>
    /// The houses, well, lamps and trees of a demo map scene, in scene order, placed in the frame of
    /// its 256 m village square (the legacy map is that square; the trees around it stand outside).
    /// </summary>
    public static List<DemoObject> DemoObjects(JsonElement scene)
    {
        var list = new List<DemoObject>();
        // Positions in the scene are relative to the whole terrain, so the corner of the village
        // square is subtracted from X and Z. The height is left as it is. A scene with any other
        // name, or none, uses the origin of map 1.
        var origin = DemoContent.VillageOrigin(scene.TryGetProperty("name", out var n) && n.GetString() == VillageMap ? 41 : 1);
        // Visits a node before its children, which gives the list its scene order. Nodes without a
        // template and rocks are not listed, but their children are still visited. A listed node
        // must have a position; a missing rotation means a yaw of 0.
        void Walk(JsonElement node)
        {
            if (node.TryGetProperty("template", out var t) && t.GetString() is { } tp && !tp.StartsWith("nature/rock", StringComparison.Ordinal))
            {
                var p = node.GetProperty("position");
                var yaw = node.TryGetProperty("rotation", out var r) ? r[1].GetSingle() : 0f;
                var at = new Vector3(p[0].GetSingle() - origin.X, p[1].GetSingle(), p[2].GetSingle() - origin.Z);
                list.Add(new DemoObject(tp, at, yaw));
            }
            if (node.TryGetProperty("children", out var ch)) foreach (var c in ch.EnumerateArray()) Walk(c);
        }
        foreach (var o in scene.GetProperty("objects").EnumerateArray()) Walk(o);
        return list;
    }

    /// <summary>
    /// Copies the whole entry into memory, so the bytes outlive the archive. An entry that is not
    /// in the archive makes the call throw.
    /// </summary>
    private static byte[] Entry(ZipArchive zip, string name)
    {
        using var s = zip.GetEntry(name)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static List<string> WriteMaps(string content, string root)
    {
        var written = new List<string>();
        var hills = WriteMap(content, root, "map_1", written);
        // The village has to be written before the hills, which take its two rasters and name its
        // texture set in their settings.
        var village = WriteMap(content, root, VillageMap, written);
        _ = hills;
        var hillsFolder = Path.Combine(root, "config", "map", HillsMap);
        Put(Path.Combine(hillsFolder, "setting.txt"), Setting(4, 4, VillageMap), written);
        // All sixteen sectors get the same heights and tiles, so the hills repeat the village
        // every sector. They get no area data and therefore no objects.
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
            {
                var folder = Path.Combine(hillsFolder, Maps.ImportMap.SectorFolder(i, j));
                Put(Path.Combine(folder, "height.raw"), village.height, written);
                Put(Path.Combine(folder, "tile.raw"), village.tile, written);
            }
        return written;
    }

    /// <summary>
    /// The cell scale of 200 agrees with the two-metre sample step in WriteMap and with the 100
    /// units per metre of its object positions. Change one and the others must follow.
    /// </summary>
    private static string Setting(int columns, int rows, string textureSet) =>
        $"ScriptType\tMapSetting\nCellScale\t200\nHeightScale\t0.500000\nMapSize\t{columns}\t{rows}\nBasePosition\t0\t0\nTextureSet\ttextureset/{textureSet}.txt\n";

    /// <summary>The demo terrain's sample nearest to a point of the village square (metres from its corner).</summary>
    public static (int X, int Z) DemoCell(int res, float vx, float vz)
    {
        // The village square lies in the middle of the larger terrain, so half the difference in
        // size is added to reach terrain coordinates. Dividing by the spacing of the samples, with
        // res - 1 gaps between res samples, gives the index. The clamp holds points beyond the
        // terrain on its edge; res must be greater than 1.
        var offX = (DemoContent.MapSizeX - DemoContent.MapSize) / 2f;
        var offZ = (DemoContent.MapSizeZ - DemoContent.MapSize) / 2f;
        return (Math.Clamp((int)MathF.Round((vx + offX) / (DemoContent.MapSizeX / (res - 1))), 0, res - 1),
                Math.Clamp((int)MathF.Round((vz + offZ) / (DemoContent.MapSizeZ / (res - 1))), 0, res - 1));
    }

    /// <summary>One demo map as a one-sector legacy map folder; returns its rasters.</summary>
    private static (byte[] height, byte[] tile) WriteMap(string content, string root, string map, List<string> written)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(content, map + ".bundle"));
        using var sceneDoc = JsonDocument.Parse(Entry(zip, map + ".scene.json"));
        var scene = sceneDoc.RootElement;
        var demoHeights = Entry(zip, "terrain/terrain_0.r16");
        var demoSplat = Entry(zip, "terrain/terrain_0.splat");
        var terrain = scene.GetProperty("terrains")[0];
        var res = terrain.GetProperty("resolution").GetInt32();
        var demoHeight = terrain.GetProperty("size")[1].GetSingle();
        // The order of the layers is a shared key: it is the order of the weights within each
        // splat sample, of the entries in the texture set and of the numbers in the tile raster.
        var layers = terrain.GetProperty("layers").EnumerateArray().Select(l => (name: l.GetProperty("name").GetString()!, color: Hex(l, "color", Color.White))).ToList();

        // Texture set and its generated textures.
        var set = new StringBuilder("TextureSet\n");
        // The seed depends only on the length of the map's name, 76 for map_1 and 83 for map_41,
        // so each run gives the same grain. One generator serves the layers in turn, and a new
        // layer changes the textures of those after it.
        var rnd = new Random(map.Length * 7 + 41);
        foreach (var (name, color) in layers)
        {
            set.Append($"Start Texture\n\"d:/zelk work/tex/terrain/{map}/{name}.dds\"\n4.000000\n4.000000\nEnd Texture\n");
            const int n = 64;
            var px = new byte[n * n * 4];
            for (var i = 0; i < n * n; i++)
            {
                // Varies the brightness by up to 15 percent either way. The clamp below is needed
                // because a bright channel can pass the byte range: 0.95 × 1.1 × 255 is about 266.
                var j = 0.85f + (float)rnd.NextDouble() * 0.3f;
                px[i * 4] = (byte)Math.Clamp(color.R * j * 255, 0, 255); px[i * 4 + 1] = (byte)Math.Clamp(color.G * j * 255, 0, 255);
                px[i * 4 + 2] = (byte)Math.Clamp(color.B * j * 255, 0, 255); px[i * 4 + 3] = 255;
            }
            Put(Path.Combine(root, "terrain", map, name + ".png"), Png.Encode(n, n, px), written);
        }
        Put(Path.Combine(root, "config", "textureset", map + ".txt"), set.ToString(), written);

        // The map's one sector: its heights in the legacy full height, each tile cell its strongest layer.
        var height = new byte[131 * 131 * 2];
        for (var r = 0; r < 131; r++)
            for (var c = 0; c < 131; c++)
            {
                // Column 1 is the square's edge at 0 metres and column 129 the one at 256; columns
                // 0 and 130 lie two metres outside. Rows run the other way: row 129 is at Z = 0
                // and row 1 at Z = 256.
                var (x, z) = DemoCell(res, (c - 1) * 2f, (129 - r) * 2f);
                var metres = BitConverter.ToUInt16(demoHeights, (z * res + x) * 2) / 65535f * demoHeight;
                // The sample goes through metres because the two formats have different full
                // heights. Anything above the legacy full height is held at 65535 and does not
                // wrap round.
                BitConverter.TryWriteBytes(height.AsSpan((r * 131 + c) * 2), (ushort)Math.Clamp(MathF.Round(metres / Maps.ImportedSector.FullHeight * 65535f), 0, 65535));
            }
        var tile = new byte[258 * 258];
        var nl = layers.Count;
        for (var f = 0; f < 258; f++)
            for (var c = 0; c < 258; c++)
            {
                // Tiles are one metre wide and are sampled at their centre, with the rows reversed
                // as for the heights: column 10 reads X = 10.5, and the last row, 257, reads Z =
                // 0.5.
                var t = 257 - f;
                var (sx, sz) = DemoCell(res, (c + 0.5f) / 2f * 2f, (t + 0.5f) / 2f * 2f);
                var best = 0;
                // Only a strictly greater weight replaces the best one, so a tie goes to the
                // earlier layer: weights 40, 120, 120 pick index 1, stored as tile 2, since tile
                // numbers start at 1.
                for (var l = 1; l < nl; l++) if (demoSplat[(sz * res + sx) * nl + l] > demoSplat[(sz * res + sx) * nl + best]) best = l;
                tile[f * 258 + c] = (byte)(best + 1);
            }

        // Property files for every template the objects use, the model paths under the map's bundle.
        var objects = DemoObjects(scene);
        // On map_41 a template "nature/oak.prefab.json" would become "map_41/nature/oak". The
        // property file and the area data both hash this string, and an object finds its model
        // only while the two agree.
        string Model(string template) => map + "/" + template.Replace(".prefab.json", "", StringComparison.Ordinal);
        foreach (var template in objects.Select(o => o.Template).Distinct())
            Put(Path.Combine(root, "config", "property", Model(template) + ".prb"), $"YPRT\n{Crc(Model(template))}\nmodelfile \"work/{Model(template)}.gr2\"\nshadowflag 1\n", written);

        var folder = Path.Combine(root, "config", "map", map);
        Put(Path.Combine(folder, "setting.txt"), Setting(1, 1, map), written);
        Put(Path.Combine(folder, "000000", "height.raw"), height, written);
        Put(Path.Combine(folder, "000000", "tile.raw"), tile, written);
        var area = new StringBuilder("AreaDataFile\n\nObjectCount " + objects.Count + "\n");
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // Plants are written 25 units lower, and the same 25 follows as the object's bias, so
            // that the two add up to the true height.
            var bias = o.Template.StartsWith("nature/", StringComparison.Ordinal) ? 25f : 0f;
            // Positions are in hundredths of a metre, in the order X, Z, height, with Z counted
            // back from the far edge. A tree at (10, 3, 56) is written as 1000.00, -20000.00 and
            // 275.00, with a bias of 25.
            area.Append(CultureInfo.InvariantCulture, $"Start Object {i:000}\n\t{o.Position.X * 100:0.00} {(o.Position.Z - 256) * 100:0.00} {o.Position.Y * 100 - bias:0.00}\n\t{Crc(Model(o.Template))}\n\t0.000000#0.000000#{o.Yaw:0.000000}\n\t{bias:0.000000}\nEnd Object\n");
        }
        Put(Path.Combine(folder, "000000", "areadata.txt"), area.ToString(), written);
        return (height, tile);
    }
}
