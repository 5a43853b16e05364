using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using EMesh = Velmora.Engine.World3D.Mesh;

namespace Velmora.Tests.Drawing;

/// <summary>The world layer drawing in a hidden window (in this process, so with the other window tests).</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class WorldLayerWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every frame for a while, makes a new character (a skinned box with a prop beside it) and a new
    /// preview texture for the second camera, dropping the last ones.
    /// </summary>
    private sealed class Churn : Component
    {
        public int Remaining;
        public SceneObject? Current;
        public Camera? Preview;
        protected override void Update()
        {
            if (Remaining == 0) return;
            Remaining--;
            if (Current != null) SceneObject.Destroy(Current);
            Current = Character();
            Preview!.TargetTexture = new RenderTexture(32, 32, "Preview") { ReadBack = true };
        }
    }

    private static EMesh Box(string name)
    {
        var m = new EMesh(name)
        {
            Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), new(0, 1.8f, 0)],
            Triangles = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        return m;
    }

    private static SceneObject Character()
    {
        var body = new SceneObject("Character");
        var mesh = Box("Body");
        // A small part, left out far away.
        var eye = MeshBuilder.Box(new Vector3(0.17f));
        mesh.Triangles = [.. mesh.Triangles, .. eye.Triangles.Select(i => i + mesh.VertexCount)];
        mesh.Vertices = [.. mesh.Vertices, .. eye.Vertices.Select(p => p + new Vector3(0, 1.2f, -0.4f))];
        // A nose half sunk into the front: its back face is always hidden, the rest shows.
        var nose = MeshBuilder.Box(new Vector3(0.3f));
        mesh.Triangles = [.. mesh.Triangles, .. nose.Triangles.Select(i => i + mesh.VertexCount)];
        mesh.Vertices = [.. mesh.Vertices, .. nose.Vertices.Select(p => p + new Vector3(0, 0.5f, -0.36f))];
        // A thin plate (a shield on its back): its sides are slivers from a few metres away.
        var plate = MeshBuilder.Box(new Vector3(0.6f, 0.7f, 0.012f));
        mesh.Triangles = [.. mesh.Triangles, .. plate.Triangles.Select(i => i + mesh.VertexCount)];
        mesh.Vertices = [.. mesh.Vertices, .. plate.Vertices.Select(p => p + new Vector3(0, 0.7f, 0.42f))];
        mesh.RecalculateBounds();
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight4 { B0 = 0, W0 = 1 }, mesh.VertexCount).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [body.Transform];
        smr.LocalBounds = mesh.Bounds;
        var prop = new SceneObject("Prop");
        prop.Transform.SetParent(body.Transform, false);
        prop.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
        prop.AddComponent<MeshFilter>().SharedMesh = Box("Prop");
        prop.AddComponent<MeshRenderer>();
        return body;
    }

    /// <summary>The main camera, at <paramref name="at"/>, looking along +z or at <paramref name="lookAt"/>.</summary>
    private static SceneObject MainEye(Vector3 at, Vector3? lookAt = null)
    {
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = at;
        if (lookAt is { } target) eye.Transform.LookAt(target);
        eye.AddComponent<Camera>();
        return eye;
    }

    [SkippableFact]
    public void At_the_end_of_a_load_a_preview_no_camera_draws_leaves_the_gpu_and_comes_back_when_drawn()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        var eye = MainEye(new Vector3(0, 1.5f, -5));
        Character();
        var previewEye = new SceneObject("PreviewEye");
        previewEye.Transform.Position = new Vector3(0, 1.5f, -3);
        var texture = new RenderTexture(32, 32, "Preview");
        previewEye.AddComponent<Camera>().TargetTexture = texture;
        using var layer = new WorldLayer();
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 160, Height = 120, HiddenWindow = true, TargetFrameRate = 100000, Frames = 40 });
        host.Layers.Add(layer);
        var held = new List<(int targets, bool handle)>();
        void Read() => held.Add((layer.Held.targets, texture.NativeHandle != null));
        var steps = new SceneObject("Steps").AddComponent<FrameSteps>();
        steps.At[5] = Read;
        steps.At[6] = () => previewEye.SetActive(false);
        steps.At[8] = () => runtime.NoteLoadEnded();
        steps.At[9] = Read;
        steps.At[10] = () => previewEye.SetActive(true);
        steps.At[12] = Read;
        // Drawn in the frame before the load's end: kept.
        steps.At[13] = () => runtime.NoteLoadEnded();
        steps.At[15] = Read;
        // Hidden before the third load's end and shown in its frame: made again and drawn at once.
        steps.At[20] = () => previewEye.SetActive(false);
        steps.At[21] = () => { previewEye.SetActive(true); runtime.NoteLoadEnded(); };
        steps.At[23] = Read;
        Assert.Equal(0, host.Run());
        Assert.Equal([(1, true), (0, false), (1, true), (1, true), (1, true)], held);
    }

    [SkippableFact]
    public void Gpu_copies_of_characters_that_are_gone_are_let_go_and_the_live_ones_kept()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        var eye = MainEye(new Vector3(0, 1.5f, -5));
        var preview = new SceneObject("PreviewEye");
        preview.Transform.Position = new Vector3(0, 1.5f, -3);
        var churn = new SceneObject("Churn").AddComponent<Churn>();
        churn.Preview = preview.AddComponent<Camera>();
        churn.Remaining = 100;
        using var layer = new WorldLayer();
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, TargetFrameRate = 100000, Frames = 100 + 700 });
        host.Layers.Add(layer);
        (int meshes, int skins, int terrains, int targets) early = default;
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        probe.AtFrame = 60;
        probe.Read = () => early = layer.Held;
        Assert.Equal(0, host.Run());
        // While they came and went, every one was still held; long after, only the one still standing.
        Assert.True(early.skins > 50 && early.meshes > 50 && early.targets > 50, $"early: {early}");
        Assert.Equal((1, 1, 1), (layer.Held.meshes, layer.Held.skins, layer.Held.targets));
        Assert.NotNull(churn.Preview!.TargetTexture!.Readback);
        Assert.True(layer.DrawnLastFrame >= 2, $"{layer.DrawnLastFrame} drawn");
    }

    /// <summary>
    /// A crowd posed on the CPU, drawn in a few shared meshes, must look as drawn one by one: each
    /// in its place and colour, a mirrored one facing the right way, near ones and far ones alike;
    /// and from a second camera behind them, whose faces the first one does not see; laid out on
    /// worker threads, exactly as on one. Without the faces too small to see, they send fewer
    /// triangles and still cover the same pixels but for a few along their edges; without the faces
    /// their own parts always hide, exactly the same pixels.
    /// </summary>
    [SkippableFact]
    public void A_crowd_drawn_together_looks_as_drawn_one_by_one()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        (Texture2D Shot, int Batches, int Drawn, Texture2D Behind, int Triangles, int Vertices) Draw(bool together, float farPixels = 2f, bool workers = false, float slivers = 0, bool enclosed = true, bool grow = false)
        {
            var runtime = new Runtime();
            runtime.Enter();
            var eye = MainEye(new Vector3(0, 6, -12), new Vector3(0, 0, 6));
            var back = new SceneObject("BackEye");
            back.Transform.Position = new Vector3(3, 4, 24);
            back.Transform.LookAt(new Vector3(0, 0, 4));
            var backTarget = new RenderTexture(160, 120, "Behind") { ReadBack = true };
            back.AddComponent<Camera>().TargetTexture = backTarget;
            for (var i = 0; i < 24; i++)
            {
                var c = Character();
                c.Transform.Position = new Vector3(-9 + (i % 8) * 2.6f, 0, (i / 8) * 7f);
                c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
                if (i == 5) c.Transform.LocalScale = new Vector3(-1, 1, 1);
                // Tinted grey first: the colours below must show once they are set.
                var material = new Material((Shader?)null) { Color = new Color(0.5f, 0.5f, 0.5f) };
                c.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial = material;
                var tint = new Color(0.2f + 0.03f * i, 0.9f - 0.03f * i, 0.5f);
                // Growing: one character for the first frames, then all (the shared meshes, made by
                // then, grow under them).
                var probe = (grow ? new SceneObject("Tint" + i) : c).AddComponent<Probe>();
                probe.AtFrame = 2;
                probe.Read = () => material.Color = tint;
                if (grow && i > 0)
                {
                    c.SetActive(false);
                    var wake = new SceneObject("Wake" + i).AddComponent<Probe>();
                    wake.AtFrame = 3;
                    wake.Read = () => c.SetActive(true);
                }
            }
            using var layer = new WorldLayer
            {
                GpuSkinning = false, BatchCrowds = together, FarPartPixels = farPixels, CrowdParallelFrom = workers ? 0 : int.MaxValue,
                SliverPixels = slivers, SliversBelow = 1e6f, LeaveOutEnclosed = enclosed,
                // Growing: shared meshes made small, so that they grow several times once all come.
                CrowdFirstBatchVertices = grow ? 64 : 4096,
            };
            var path = Path.Combine(RepoPaths.ArtifactDir, $"crowd-{(together ? "together" : "one-by-one")}-{farPixels}{(workers ? "-workers" : "")}-{slivers}{(enclosed ? "" : "-enclosed")}{(grow ? "-grown" : "")}.png");
            var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, Frames = grow ? 6 : 4, ScreenshotPath = path });
            host.Layers.Add(layer);
            Assert.Equal(0, host.Run());
            output.WriteLine("Screenshot: " + path);
            return (Texture2D.Decode(File.ReadAllBytes(path), "shot")!, layer.CrowdBatchesLastFrame, layer.DrawnLastFrame, backTarget.Readback!, layer.CrowdTrianglesLastFrame, layer.CrowdVerticesLastFrame.All);
        }
        var apart = Draw(false);
        var together = Draw(true);
        // Every one far: each still stands in its place, less its small part.
        var far = Draw(true, 1e6f);
        var workers = Draw(true, workers: true);
        var slim = Draw(true, slivers: 0.25f);
        var slimWorkers = Draw(true, workers: true, slivers: 0.25f);
        var whole = Draw(true, enclosed: false);
        var grown = Draw(true, grow: true);
        Assert.Equal(0, apart.Batches);
        Assert.Equal(together.Batches, workers.Batches);
        Assert.Equal(slim.Triangles, slimWorkers.Triangles);
        // The noses' backs are gone, and nothing that shows: they were always behind the body.
        Assert.True(together.Triangles < whole.Triangles, $"{together.Triangles} triangles, {whole.Triangles} with the hidden ones");
        // Every vertex and face in the same place and order: not one pixel may differ.
        Assert.True(together.Vertices > 8 * 64, $"only {together.Vertices} vertices: the grown meshes would not have grown");
        foreach (var (a, b) in new[] { (together.Shot, grown.Shot), (together.Behind, grown.Behind), (together.Shot, workers.Shot), (together.Behind, workers.Behind), (slim.Shot, slimWorkers.Shot), (slim.Behind, slimWorkers.Behind), (together.Shot, whole.Shot), (together.Behind, whole.Behind) })
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                    Assert.True(a.GetPixel(x, y) == b.GetPixel(x, y), $"pixel {x},{y} differs grown, laid out on worker threads, without slivers or without hidden faces");
        // The mirrored one faces the other way once laid out in the world, and the props (no corner to
        // share) go apart from the bodies' shared corners: meshes of their own.
        Assert.Equal(4, together.Batches);
        Assert.True(together.Drawn < apart.Drawn - 20, $"{together.Drawn} draws together, {apart.Drawn} apart");
        static int Differ(Texture2D a, Texture2D b)
        {
            var n = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    Color pa = a.GetPixel(x, y), pb = b.GetPixel(x, y);
                    if (MathF.Abs(pa.R - pb.R) + MathF.Abs(pa.G - pb.G) + MathF.Abs(pa.B - pb.B) > 0.06f) n++;
                }
            return n;
        }
        // The small parts are really gone from the far ones.
        var gone = Differ(together.Shot, far.Shot);
        output.WriteLine($"{gone} pixels differ far");
        Assert.True(gone > 10, $"{gone} pixels differ with every one far");
        // The plates' sides at least are left out, and hardly a pixel shows it.
        output.WriteLine($"{slim.Triangles} of {together.Triangles} triangles without slivers; {Differ(together.Shot, slim.Shot)} and {Differ(together.Behind, slim.Behind)} pixels differ");
        Assert.True(slim.Triangles < together.Triangles - 24, $"{slim.Triangles} of {together.Triangles} triangles without slivers");
        Assert.True(Differ(together.Shot, slim.Shot) < 20 && Differ(together.Behind, slim.Behind) < 12, "faces that show were left out as slivers");
        foreach (var (a, b, least) in new[] { (apart.Shot, together.Shot, 2000), (apart.Behind, together.Behind, 300), (apart.Shot, far.Shot, 2000) })
        {
            var differ = 0;
            var figure = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    Color pa = a.GetPixel(x, y), pb = b.GetPixel(x, y);
                    if (MathF.Abs(pa.R - pb.R) + MathF.Abs(pa.G - pb.G) + MathF.Abs(pa.B - pb.B) > 0.06f) differ++;
                    if (pa.R + pa.G + pa.B > 0.6f) figure++;
                }
            Assert.True(figure > least, $"only {figure} pixels of figures in {a.Width}x{a.Height}");
            // Depth ties along shared edges may fall the other way; nothing more.
            Assert.True(differ < 150 * a.Width / 320, $"{differ} pixels differ in {a.Width}x{a.Height}");
        }
    }

    /// <summary>A character as the generated rigs make one: boxes with a normal and a shaded colour per face, an arm on a bone of its own.</summary>
    private static SceneObject Rigged(EMesh mesh, float armTurn)
    {
        var body = new SceneObject("Rigged");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.65f, 1.3f, 0);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, armTurn);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [body.Transform, arm.Transform];
        smr.LocalBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        return body;
    }

    private static EMesh RigMesh()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var w = new List<BoneWeight4>(); var t = new List<int>();
        foreach (var (size, at, bone, colour) in new[]
        {
            (new Vector3(1f, 1.4f, 0.6f), new Vector3(0, 0.7f, 0), 0, new Color(0.7f, 0.4f, 0.3f)),
            (new Vector3(0.5f), new Vector3(0, 1.65f, 0), 0, new Color(0.9f, 0.75f, 0.6f)),
            (new Vector3(0.25f, 0.8f, 0.25f), new Vector3(0.65f, 0.9f, 0), 1, new Color(0.3f, 0.5f, 0.8f)),
        })
        {
            var b = MeshBuilder.Box(size);
            t.AddRange(b.Triangles.Select(i => i + v.Count));
            v.AddRange(b.Vertices.Select(p => p + at));
            n.AddRange(b.Normals!);
            c.AddRange(b.Normals!.Select(k => new Color(colour.R * (0.82f + 0.18f * MathF.Max(0, k.Y) + 0.06f * k.Z), colour.G * (0.82f + 0.18f * MathF.Max(0, k.Y)), colour.B * (0.9f + 0.1f * k.X))));
            w.AddRange(b.Vertices.Select(_ => new BoneWeight4 { B0 = bone, W0 = 1 }));
        }
        var mesh = new EMesh("Rig") { Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), BoneWeights = w.ToArray(), Triangles = t.ToArray() };
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-new Vector3(0.65f, 1.3f, 0))];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Characters of flat-shaded boxes, posed, tinted, in fog and under the sun, some within a torch's
    /// reach: laid out with corners shared between their faces, they look exactly as with a corner
    /// per face from both cameras (on worker threads too), and send far fewer vertices; those the
    /// torch reaches keep a corner per face, its light changing from corner to corner.
    /// </summary>
    [SkippableFact]
    public void Flat_faces_sharing_their_corners_look_as_with_corners_of_their_own()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        (Texture2D Shot, Texture2D Behind, (int All, int Shared) Vertices, int Triangles) Draw(bool share, bool workers = false)
        {
            var runtime = new Runtime();
            runtime.Enter();
            var rs = WorldState.For(runtime).RenderSettings;
            rs.Fog = true;
            rs.FogStartDistance = 6;
            rs.FogEndDistance = 40;
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = EulerMath.FromEuler(50, 30, 0);
            var torch = new SceneObject("Torch").AddComponent<Light>();
            torch.Type = LightType.Point;
            torch.Range = 4;
            torch.Intensity = 2;
            torch.Color = new Color(1f, 0.6f, 0.3f);
            torch.Transform.Position = new Vector3(-6, 1.5f, -1);
            MainEye(new Vector3(0, 6, -12), new Vector3(0, 0, 6));
            var back = new SceneObject("BackEye");
            back.Transform.Position = new Vector3(3, 4, 24);
            back.Transform.LookAt(new Vector3(0, 0, 4));
            var backTarget = new RenderTexture(160, 120, "Behind") { ReadBack = true };
            back.AddComponent<Camera>().TargetTexture = backTarget;
            var mesh = RigMesh();
            for (var i = 0; i < 24; i++)
            {
                var c = Rigged(mesh, i * 0.35f);
                c.Transform.Position = new Vector3(-9 + (i % 8) * 2.6f, 0, (i / 8) * 7f);
                c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
                if (i == 5) c.Transform.LocalScale = new Vector3(-1, 1, 1);
                c.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial = new Material((Shader?)null) { Color = new Color(0.6f + 0.015f * i, 1f - 0.02f * i, 0.8f) };
            }
            using var layer = new WorldLayer { GpuSkinning = false, ShareCrowdCorners = share, CrowdParallelFrom = workers ? 0 : int.MaxValue };
            var path = Path.Combine(RepoPaths.ArtifactDir, $"crowd-corners-{(share ? "shared" : "own")}{(workers ? "-workers" : "")}.png");
            var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, Frames = 4, ScreenshotPath = path });
            host.Layers.Add(layer);
            Assert.Equal(0, host.Run());
            output.WriteLine("Screenshot: " + path);
            return (Texture2D.Decode(File.ReadAllBytes(path), "shot")!, backTarget.Readback!, layer.CrowdVerticesLastFrame, layer.CrowdTrianglesLastFrame);
        }
        var own = Draw(false);
        var shared = Draw(true);
        var workers = Draw(true, workers: true);
        output.WriteLine($"{own.Vertices.All} vertices with a corner per face, {shared.Vertices.All} ({shared.Vertices.Shared} shared) for {shared.Triangles} triangles");
        Assert.Equal(own.Triangles, shared.Triangles);
        Assert.Equal(0, own.Vertices.Shared);
        // The torch's neighbours keep their own corners; the rest share theirs.
        Assert.True(shared.Vertices.Shared > 0 && shared.Vertices.Shared < shared.Vertices.All - 100, $"{shared.Vertices}");
        Assert.True(shared.Vertices.All < own.Vertices.All * 3 / 4, $"{shared.Vertices.All} vertices shared, {own.Vertices.All} not");
        var figure = 0;
        for (var y = 0; y < own.Shot.Height; y++)
            for (var x = 0; x < own.Shot.Width; x++)
                if (own.Shot.GetPixel(x, y) != own.Shot.GetPixel(0, 0)) figure++;
        Assert.True(figure > 3000, $"only {figure} pixels of figures");
        // A face's values come from one corner instead of being spread over it: a constant spread
        // over a face can round a level apart at a pixel or two, and nothing more.
        foreach (var (a, b, exact) in new[] { (own.Shot, shared.Shot, false), (own.Behind, shared.Behind, false), (shared.Shot, workers.Shot, true), (shared.Behind, workers.Behind, true) })
        {
            var differ = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    Color pa = a.GetPixel(x, y), pb = b.GetPixel(x, y);
                    var d = Math.Max(Math.Abs(pa.R8 - pb.R8), Math.Max(Math.Abs(pa.G8 - pb.G8), Math.Abs(pa.B8 - pb.B8)));
                    Assert.True(d <= (exact ? 0 : 1), $"pixel {x},{y} differs by {d} with shared corners{(exact ? " on worker threads" : "")}");
                    if (d > 0) differ++;
                }
            Assert.True(differ * 2000 < a.Width * a.Height, $"{differ} pixels a level apart with shared corners");
        }
    }

    [SkippableFact]
    public void Name_plates_from_the_vertex_batch_look_as_drawn_one_glyph_at_a_time()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        Skip.If(Velmora.Engine.Rendering.SystemFonts.Regular == null, "no system font to draw names with");
        using var log = new TestLog(output);
        Texture2D Draw(bool batch)
        {
            var runtime = new Runtime();
            runtime.Enter();
            var eye = MainEye(new Vector3(0, 2, -10), new Vector3(0, 1, 0));
            // Overlapping labels, each plate over the texts before it; some with an outline,
            // one half beside the screen and one wholly beside it.
            var labels = new (float X, float Y, bool Plate, bool Outline)[]
            {
                (-2f, 1.5f, true, true), (-1.6f, 1.4f, true, false), (-1.2f, 1.3f, false, true), (0.5f, 0.5f, false, true),
                (0.6f, 0.45f, true, true), (-6.2f, 1f, true, true), (-30f, 1f, true, true), (2f, 2.2f, false, false),
            };
            for (var i = 0; i < labels.Length; i++)
            {
                var (x, y, plate, outline) = labels[i];
                var o = new SceneObject("Label" + i);
                o.Transform.Position = new Vector3(x, y, 0);
                var t = o.AddComponent<WorldText>();
                t.Text = i % 2 == 0 ? "Lv 30 Yaban Kurt" : "Çağla İğdeşöz";
                t.ScreenHeight = 40 + i * 4;
                t.Color = new Color(0.9f - i * 0.08f, 0.3f + i * 0.07f, 0.2f);
                if (outline) { t.OutlineWidth = 1f; t.OutlineColor = new Color(0, 0, 0.2f); }
                if (plate) t.Backing = new Color(0.1f, 0.4f + i * 0.05f, 0.6f, 0.8f);
            }
            using var layer = new WorldLayer();
            var path = Path.Combine(RepoPaths.ArtifactDir, $"labels-{(batch ? "batched" : "immediate")}.png");
            var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, Frames = 3, ScreenshotPath = path, UiBatch = batch });
            host.Layers.Add(layer);
            Assert.Equal(0, host.Run());
            output.WriteLine("Screenshot: " + path);
            return Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
        }
        var immediate = Draw(false);
        var batched = Draw(true);
        var differ = 0;
        var reddish = 0;
        for (var y = 0; y < 240; y++)
            for (var x = 0; x < 320; x++)
            {
                Color a = immediate.GetPixel(x, y), b = batched.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.02f) differ++;
                if (a.R > 0.5f && a.B < 0.3f) reddish++;
            }
        // The small names draw from the small-text raster, whose strokes are a pixel or two wide.
        Assert.True(reddish > 100, $"only {reddish} pixels of names");
        Assert.True(differ < 10, $"{differ} pixels differ");
    }

    [SkippableFact]
    public void A_character_no_camera_sees_is_not_posed_until_one_does()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        var eye = MainEye(new Vector3(0, 1.5f, -5));
        Character().Transform.Position = new Vector3(0, 0, 5);
        Character().Transform.Position = new Vector3(0, 0, -40);
        using var layer = new WorldLayer();
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, TargetFrameRate = 100000, Frames = 40 });
        host.Layers.Add(layer);
        var seenBehind = -1;
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        probe.AtFrame = 20;
        probe.Read = () =>
        {
            seenBehind = layer.Held.skins;
            // Turned round, the camera sees the other one.
            eye.Transform.LookAt(new Vector3(0, 1, -40));
        };
        Assert.Equal(0, host.Run());
        Assert.Equal(1, seenBehind);
        Assert.Equal(2, layer.Held.skins);
    }

    /// <summary>
    /// A camera sees a box in the upper part of its view over a blue background; a raw image shows
    /// its texture (all of it, or its top half stretched). The box must stay at the top: render
    /// textures are stored bottom row first, and the part asked for is counted from the top.
    /// </summary>
    [SkippableTheory]
    [InlineData(0f, 1f, false)]
    [InlineData(0f, 0.5f, false)]
    [InlineData(0f, 1f, true)]
    public void A_raw_image_shows_a_cameras_picture_upright_from_the_gpu(float v, float h, bool turned)
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        var eye = new SceneObject("PreviewEye");
        var cam = eye.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        cam.TargetTexture = new RenderTexture(64, 64, "Preview");
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 1.2f, 4);
        box.AddComponent<MeshFilter>().SharedMesh = Box("Box");
        box.AddComponent<MeshRenderer>();
        var canvas = UiObjects.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        var shown = UiObjects.Create("Shown", canvas);
        shown.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(200, 200));
        // A half turn about the centre puts the top at the bottom on screen.
        if (turned) shown.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var raw = shown.SceneObject.AddComponent<RawImage>();
        raw.RenderTexture = cam.TargetTexture;
        raw.UvRect = new RectF(0, v, 1, h);
        using var layer = new WorldLayer();
        var path = Path.Combine(RepoPaths.ArtifactDir, $"raw-render-texture-{v:0.0}-{h:0.0}-{(turned ? "turned" : "upright")}.png".Replace(',', '.'));
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 240, HiddenWindow = true, Frames = 4, ScreenshotPath = path });
        host.Layers.Add(layer);
        Assert.Equal(0, host.Run());
        output.WriteLine("Screenshot: " + path);
        var png = Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
        bool Blue(int y) => png.GetPixel(120, y) is var p && p.B > 0.9f && p.R < 0.1f && p.G < 0.1f;
        var (near, far) = turned ? (205, 35) : (35, 205);
        Assert.False(Blue(near), $"no box at the picture's top (y {near}): {png.GetPixel(120, near).ToHex()}");
        Assert.True(Blue(far), $"no background at the picture's bottom (y {far}): {png.GetPixel(120, far).ToHex()}");
        // Nothing went through memory.
        Assert.Null(cam.TargetTexture.Readback);
    }

    private sealed class Probe : Component
    {
        public int AtFrame;
        public Action? Read;
        private int _frames;
        protected override void Update() { if (++_frames == AtFrame) Read?.Invoke(); }
    }
}
