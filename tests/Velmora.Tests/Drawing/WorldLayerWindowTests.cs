using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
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
            Preview!.TargetTexture = new RenderTexture(32, 32, "Preview");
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

    [SkippableFact]
    public void Gpu_copies_of_characters_that_are_gone_are_let_go_and_the_live_ones_kept()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        var runtime = new Runtime();
        runtime.Enter();
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 1.5f, -5);
        eye.AddComponent<Camera>();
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

    private sealed class Probe : Component
    {
        public int AtFrame;
        public Action? Read;
        private int _frames;
        protected override void Update() { if (++_frames == AtFrame) Read?.Invoke(); }
    }
}
