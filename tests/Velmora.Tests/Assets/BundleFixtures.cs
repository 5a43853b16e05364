/*
 * Writes the files that bundle tests read: checked bundles through BundleWriter, unchecked ZIPs
 * for damaged cases, and a PNG, an animated model, a template and a controller built in code. One
 * instance owns one uniquely named temporary folder, made by the constructor and deleted by
 * Dispose. The content pieces refer to each other by path and by clip name, so renaming an entry
 * or a clip means changing the pieces that name it.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;

namespace Velmora.Tests.Assets;

/// <summary>Small bundles and models written on the fly into a temporary folder.</summary>
internal sealed class BundleFixtures : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Root already has its value here.
    /// </summary>
    public BundleFixtures() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmora-bundles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A file still held open, or a folder already gone, must not turn a finished test into a
        // failure, so the folder may stay behind.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public string PathOf(string name) => Path.Combine(Root, name);

    public string Write(string name, BundleKind kind, params (string path, byte[] bytes)[] files)
    {
        var p = PathOf(name);
        // The bundle is named after its file: "big.bundle" gives "big", which is the name a
        // listing then shows first.
        BundleWriter.Write(p, kind, Path.GetFileNameWithoutExtension(name), files.Select(f => new KeyValuePair<string, byte[]>(f.path, f.bytes)));
        return p;
    }

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A valid 2 × 2 RGBA PNG.</summary>
    public static byte[] TinyPng()
    {
        // The CRC-32 that PNG prescribes, worked out bit by bit, lowest bit first; slow, but the
        // chunks here are tiny.
        static uint Crc(byte[] data)
        {
            var c = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                c ^= b;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            return ~c;
        }
        static void Chunk(MemoryStream ms, string type, byte[] data)
        {
            // PNG stores numbers with the highest byte first, so the little-endian bytes are
            // reversed. The length counts the data alone, while the checksum below also covers the
            // four type letters.
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); ms.Write(len);
            var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(body);
            var crc = BitConverter.GetBytes(Crc(body)); Array.Reverse(crc); ms.Write(crc);
        }
        // Two rows, each one filter byte and two pixels of four bytes: 18 zero bytes, which means
        // no filter and fully transparent pixels.
        var raw = new byte[2 * (1 + 8)];
        using var z = new MemoryStream();
        // Disposing the compressor writes its last block, so this must end before z is read below;
        // the final argument leaves z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width 2 and height 2 as four bytes each, then 8 bits per channel and colour type 6,
        // which is RGBA.
        Chunk(png, "IHDR", [0, 0, 0, 2, 0, 0, 0, 2, 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A raw ZIP with the given entries (no checks), for damaged bundles.</summary>
    public string WriteZip(string name, params (string path, string text)[] entries)
    {
        var p = PathOf(name);
        using var fs = File.Create(p);
        // Disposed before the file stream, in reverse order of declaration, which is when the
        // archive writes its central directory.
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (path, text) in entries)
        {
            // Closed at the end of each turn, because an archive in Create mode allows just one
            // open entry at a time.
            using var s = zip.CreateEntry(path).Open();
            s.Write(Text(text));
        }
        return p;
    }

    /// <summary>
    /// A two-bone arm: "Shoulder" at the origin and "Hand" 1 m along +X, a skinned bar over both, and a
    /// clip "wave" that turns the hand from 0 to 90 degrees about Z in one second (linear keys).
    /// </summary>
    public static byte[] ArmGlb(bool skinned = true, bool animated = true)
    {
        var g = new GlbBuilder();
        var shoulder = g.AddNode("Shoulder", -1, Vector3.Zero);
        var hand = g.AddNode("Hand", shoulder, new Vector3(1, 0, 0));
        var body = g.AddNode("Bar", -1, Vector3.Zero);
        var box = MeshBuilder.Box(new Vector3(2, 0.2f, 0.2f));
        // Shifts the box, centred on the origin, so that it runs from x = 0 at the shoulder to x =
        // 2, one metre past the hand.
        var verts = box.Vertices.Select(v => v + new Vector3(1, 0, 0)).ToArray();
        // Each vertex follows one bone fully: those at x = 0 the shoulder, those at x = 2 the
        // hand.
        var weights = verts.Select(v => v.X < 1 ? new BoneWeight4 { B0 = 0, W0 = 1 } : new BoneWeight4 { B0 = 1, W0 = 1 }).ToArray();
        g.AddMesh(body, "Bar", verts, box.Normals!, verts.Select(_ => new EColor(0.8f, 0.3f, 0.2f)).ToArray(), box.Triangles, skinned ? weights : null);
        // The second matrix takes model space into the hand's space. A vertex at x = 2 becomes x =
        // 1 there; after the hand's quarter turn it is at (0, 1), and the hand's own offset puts
        // it at (1, 1).
        if (skinned) g.SetSkin([shoulder, hand], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)]);
        if (animated)
        {
            var clip = new GlbBuilder.ClipBuilder().Rotation(hand, [0f, 1f], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)]);
            g.AddClip("wave", clip);
        }
        return g.Build();
    }

    /// <summary>
    /// Its paths are relative to the template's own folder: from prefabs/, "../models/arm.glb"
    /// means models/arm.glb. A bundle that carries this text must therefore keep the same layout of
    /// folders.
    /// </summary>
    public const string CrateTemplate = """
    {
      "name": "Crate", "tag": "Prop", "layer": 3,
      "components": [
        { "type": "Mesh", "shape": "box", "size": [1, 1, 1], "color": "#a0703c" },
        { "type": "BoxCollider", "size": [1, 1, 1] }
      ],
      "children": [
        { "name": "Arm", "position": [0, 1, 0], "components": [ { "type": "Model", "path": "../models/arm.glb", "controller": "../anim/arm.controller.json" } ] },
        { "name": "Glow", "active": false, "components": [ { "type": "Light", "kind": "point", "color": "#ffcc88", "range": 4 } ] }
      ]
    }
    """;

    /// <summary>
    /// The state is "Wave" but its clip is "wave", the name ArmGlb gives it, and the length of 1
    /// equals the clip's last key.
    /// </summary>
    public static string ArmController() => new AnimatorController
    {
        Name = "Arm",
        Layers = [new AnimatorLayerData { Name = "Base Layer", DefaultState = "Wave", States = [new AnimatorStateData { Name = "Wave", Clip = "wave", Length = 1f, Loop = true }] }],
    }.ToJson();

    /// <summary>A bundle with a template, the model it names, an animator controller and a text file.</summary>
    public string PropsBundle(string name = "props.bundle") => Write(name, BundleKind.Assets,
        ("prefabs/crate.prefab.json", Text(CrateTemplate)),
        ("models/arm.glb", ArmGlb()),
        ("anim/arm.controller.json", Text(ArmController())),
        ("data/notes.txt", Text("hello")));
}
