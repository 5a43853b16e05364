/*
 * Turns an imported map into the files of a scene bundle and writes them out. Write calls Files,
 * which collects everything in one dictionary keyed by path inside the bundle: layer textures, raw
 * height and splat data per sector, the templates with their models, and last the scene JSON that
 * refers to them by those same paths. BundleWriter then stores the dictionary. ImportMapView
 * shares LayerName and AverageColor, so a change to either also alters the map shown in the
 * window.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;

namespace Velmora.Tools.Maps;

/// <summary>Writes an imported map as a map scene bundle that the scene loader opens: one terrain per sector, the buildings as template instances.</summary>
public static class MapSceneWriter
{
    /// <summary>
    /// Rounds to four decimals, so 1.23456 is stored as 1.2346.
    /// </summary>
    private static JsonArray V(Vector3 v) => new((JsonNode)MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    /// <summary>Average colour of a texture file, drawn where the layer's texture is not.</summary>
    public static Color AverageColor(string? file)
    {
        // Mid grey stands for a layer without a file, and also for a file that does not decode.
        if (file == null) return new Color(0.5f, 0.5f, 0.5f);
        var t = Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileName(file));
        if (t == null) return new Color(0.5f, 0.5f, 0.5f);
        // Pixels hold four bytes each, of which the fourth is ignored. Dividing by the pixel count
        // and by 255 gives channels from 0 to 1: two pixels with red 0 and 255 average to 0.5.
        double r = 0, g = 0, b = 0; var n = t.Pixels.Length / 4;
        for (var i = 0; i < t.Pixels.Length; i += 4) { r += t.Pixels[i]; g += t.Pixels[i + 1]; b += t.Pixels[i + 2]; }
        return new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>
    /// The index keeps names distinct when two layers use the same texture, so their files under
    /// "textures/" do not overwrite each other. A layer without a texture name at index 2 becomes
    /// "layer_2".
    /// </summary>
    public static string LayerName(TerrainLayerData l, int i) => (l.TextureName is { Length: > 0 } n ? BundlePaths.FileName(n.Replace('\\', '/')) : "layer") + "_" + i;

    /// <summary>The bundle's files; objects whose model the content does not hold are left out (counted in <paramref name="missing"/>).</summary>
    public static Dictionary<string, byte[]> Files(ImportedMap map, ContentLibrary content, out int placed, out int missing)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var layers = new JsonArray();
        for (var i = 0; i < map.Layers.Count; i++)
        {
            var l = map.Layers[i];
            var layer = new JsonObject { ["name"] = LayerName(l, i), ["tile"] = new JsonArray((JsonNode)l.sizeX, l.sizeY), ["color"] = Json.Hex(AverageColor(map.LayerFiles[i])) };
            if (map.LayerFiles[i] is { } f)
            {
                var path = "textures/" + LayerName(l, i) + ".png";
                files[path] = File.ReadAllBytes(f);
                layer["texture"] = path;
            }
            layers.Add(layer);
        }
        var terrains = new JsonArray();
        foreach (var s in map.Sectors)
        {
            // Two bytes per sample, row by row with x running fastest. Heights are expected from 0
            // to 1 and scaled to the full 16 bits: 0.5 gives 32767.5, which rounds to the even
            // 32768.
            var h = new byte[ImportedSector.HeightResolution * ImportedSector.HeightResolution * 2];
            for (var z = 0; z < ImportedSector.HeightResolution; z++)
                for (var x = 0; x < ImportedSector.HeightResolution; x++)
                    BitConverter.TryWriteBytes(h.AsSpan((z * ImportedSector.HeightResolution + x) * 2), (ushort)MathF.Round(s.Heights[z, x] * 65535f));
            var n = map.Layers.Count;
            // The weights of one cell lie side by side, one byte per layer. With three layers, the
            // cell at z 0 and x 1 starts at byte 3. Without layers the array is empty.
            var sp = new byte[ImportedSector.SplatResolution * ImportedSector.SplatResolution * n];
            for (var z = 0; z < ImportedSector.SplatResolution; z++)
                for (var x = 0; x < ImportedSector.SplatResolution; x++)
                    for (var l = 0; l < n; l++)
                        sp[(z * ImportedSector.SplatResolution + x) * n + l] = (byte)MathF.Round(s.Splat[z, x, l] * 255f);
            files[$"terrain/{s.Folder}.r16"] = h;
            files[$"terrain/{s.Folder}.splat"] = sp;
            // A JSON node can have only one parent, so each terrain needs its own clone of the
            // layer array.
            terrains.Add(new JsonObject
            {
                ["name"] = "Sector_" + s.Folder, ["position"] = V(s.Offset),
                ["size"] = V(new Vector3(ImportedSector.Size, ImportedSector.FullHeight, ImportedSector.Size)),
                ["resolution"] = ImportedSector.HeightResolution, ["heights"] = $"terrain/{s.Folder}.r16",
                ["splat"] = $"terrain/{s.Folder}.splat", ["splatResolution"] = ImportedSector.SplatResolution,
                ["layers"] = layers.DeepClone(),
            });
        }
        var buildings = new JsonArray();
        placed = 0; missing = 0;
        foreach (var o in map.Objects)
        {
            var entry = content.Resolve(o.ModelPath);
            // An object counts as missing when its path does not resolve, when it resolves to
            // something other than a template, or when the template cannot be read.
            if (entry == null || !entry.EndsWith(".prefab.json", StringComparison.Ordinal)) { missing++; continue; }
            // Templates are stored once, under their entry path; further objects with the same
            // template only add a placement.
            if (!files.ContainsKey(entry))
            {
                if (content.Read(entry) is not { } bytes) { missing++; continue; }
                files[entry] = bytes;
                // The models a template draws go along, under the paths it names them by.
                foreach (var model in ModelPaths(bytes))
                    if (BundlePaths.Resolve(entry, model) is { } at && !files.ContainsKey(at) && content.Read(at) is { } modelBytes) files[at] = modelBytes;
            }
            // The tag has the same text as ImportMapView.BuildingTag. The rotation is stored as
            // Euler angles, not as a quaternion.
            buildings.Add(new JsonObject { ["name"] = BundlePaths.Stem(entry), ["tag"] = "building", ["template"] = entry, ["position"] = V(o.Position), ["rotation"] = V(EulerMath.ToEuler(o.Rotation)) });
            placed++;
        }
        var scene = new JsonObject
        {
            ["name"] = map.Name,
            ["sky"] = "#9cc4e6",
            ["fog"] = new JsonObject { ["enabled"] = true, ["color"] = "#c9d8e3", ["start"] = 120f, ["end"] = 600f },
            ["ambient"] = new JsonObject { ["mode"] = "trilight", ["sky"] = "#9eadc7", ["equator"] = "#808580", ["ground"] = "#524d42", ["intensity"] = 1f },
            ["terrains"] = terrains,
            ["objects"] = new JsonArray(
                new JsonObject { ["name"] = "Sun", ["rotation"] = V(new Vector3(48, 35, 0)), ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["kind"] = "directional", ["color"] = "#fff1d6", ["intensity"] = 1.15f }) },
                new JsonObject { ["name"] = "Buildings", ["children"] = buildings }),
        };
        // Serialized last, when the terrain and building arrays are complete.
        files[map.Name + ".scene.json"] = System.Text.Encoding.UTF8.GetBytes(scene.ToJsonString());
        return files;
    }

    /// <summary>The "path" of every Model component of a template, its children's too.</summary>
    private static IEnumerable<string> ModelPaths(byte[] template)
    {
        // Declared outside the try because C# forbids yield return inside a try block that has a
        // catch. A template that is not valid JSON yields no paths, but Files has already stored
        // the template itself.
        JsonNode? root;
        try { root = JsonNode.Parse(template); }
        catch (System.Text.Json.JsonException) { yield break; }
        // Walks the tree with a stack instead of recursion. Siblings come out in reverse order,
        // which does not matter because Files stores models by path.
        var stack = new Stack<JsonNode?>([root]);
        while (stack.Count > 0)
        {
            if (stack.Pop() is not JsonObject o) continue;
            if (o["components"] is JsonArray comps)
                foreach (var c in comps)
                    if (c is JsonObject co && (string?)co["type"] == "Model" && co["path"] is JsonValue v && v.TryGetValue<string>(out var p)) yield return p;
            if (o["children"] is JsonArray kids) foreach (var k in kids) stack.Push(k);
        }
    }

    /// <summary>Writes the bundle through a temporary file renamed into place; false with a line when it cannot.</summary>
    public static bool Write(ImportedMap map, ContentLibrary content, string bundlePath)
    {
        // I/O, access and argument errors are logged and become false; other exceptions reach the
        // caller.
        try
        {
            var files = Files(map, content, out var placed, out var missing);
            BundleWriter.Write(bundlePath, BundleKind.Scenes, map.Name, files);
            // The number left out adds the objects Files could not place to those the map itself
            // already counted as unknown.
            Log.Info($"[Maps] Wrote {bundlePath}: {map.Sectors.Count} sectors, {placed} objects placed, {missing + map.UnknownObjects} left out (no model).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"[Maps] The bundle '{bundlePath}' could not be written: {e.Message}");
            return false;
        }
    }
}
