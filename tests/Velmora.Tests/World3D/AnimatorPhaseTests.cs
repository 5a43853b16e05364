using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Velmora.Tests.Assets;
using Velmora.Tests.Support;

namespace Velmora.Tests.World3D;

/// <summary>
/// The frame's animator step hands rows of characters to workers: every pose, state and change
/// it leaves must be the one a plain loop over the same animators in their order leaves.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class AnimatorPhaseTests
{
    private const int Crowd = 160;

    private static AnimatorController Controller() => new()
    {
        Name = "Arm",
        Parameters = [new() { Name = "Back", Type = AnimatorParameterType.Bool }, new() { Name = "Boom", Type = AnimatorParameterType.Trigger }],
        Layers =
        [
            new()
            {
                Name = "Base Layer",
                DefaultState = "Wave",
                States =
                [
                    new() { Name = "Wave", Clip = "wave", Length = 1f, Loop = true, Transitions = [
                        new() { To = "Hold", Duration = 0.3f, Conditions = [new() { Parameter = "Back", Mode = AnimatorConditionMode.If }] },
                        new() { To = "Nowhere", Duration = 0f, Conditions = [new() { Parameter = "Boom", Mode = AnimatorConditionMode.If }] },
                    ] },
                    new() { Name = "Hold", Clip = "wave", Length = 1f, Speed = 0.5f, Transitions = [
                        new() { To = "Wave", Duration = 0.2f, Offset = 0.25f, HasExitTime = true, ExitTime = 0.6f },
                    ] },
                ],
            },
        ],
    };

    /// <summary>One world: a crowd of arms, each with its animator, and the odd ones that must not be posed side by side.</summary>
    private sealed class World
    {
        public readonly HeadlessHost Host = new();
        public readonly List<Animator> Animators = new();
        public readonly List<ModelInstance> Instances = new();
        public readonly RectTransform Tag;

        public World(ModelAsset model, bool steppedByHand)
        {
            Host.Runtime.Enter();
            UiSystem.For(Host.Runtime);
            var controller = Controller();
            for (var i = 0; i < Crowd; i++)
            {
                var root = model.Instantiate($"arm{i}");
                root.Transform.LocalPosition = new Vector3(i, 0, 0);
                var inst = root.GetComponent<ModelInstance>()!;
                Instances.Add(inst);
                Add(root, inst, controller, 0.5f + i % 7 * 0.15f);
                // A second animator on an instance far earlier in the row: its pose must win, as it comes later.
                if (i == 100) Add(new SceneObject("second"), Instances[1], controller, 2.3f);
            }
            // A rider: an arm under another arm's hand, stepped after the arm it rides.
            var hand = Instances[3].NodeTransforms.Single(t => t.SceneObject.Name == "Hand");
            var rider = model.Instantiate("rider");
            rider.Transform.SetParent(hand, false);
            var riderInst = rider.GetComponent<ModelInstance>()!;
            Instances.Add(riderInst);
            Add(rider, riderInst, controller, 1.7f);
            // A UI element under a posed hand hears of every change.
            var tagObj = new SceneObject("tag", new RectTransform());
            tagObj.Transform.SetParent(Instances[Crowd - 2].NodeTransforms.Single(t => t.SceneObject.Name == "Hand"), false);
            Tag = (RectTransform)tagObj.Transform;
            if (steppedByHand) foreach (var a in Animators) a.Enabled = false;
        }

        private void Add(SceneObject o, ModelInstance target, AnimatorController controller, float speed)
        {
            var a = o.AddComponent<Animator>();
            a.Controller = controller;
            a.PoseTarget = target;
            a.Speed = speed;
            Animators.Add(a);
        }

        public void Frame(int frame, bool byHand)
        {
            // Parameters change under some of them now and then, so fades and exit times happen mid-row.
            for (var i = 0; i < Animators.Count; i++)
                if ((i + frame) % 11 == 0) Animators[i].SetBool("Back", !Animators[i].GetBool("Back"));
            Host.Step();
            if (byHand)
                foreach (var a in Animators)
                {
                    try { a.Step(Host.Runtime.Time.DeltaTime); }
                    catch (InvalidOperationException e) { Log.Error($"[Engine] Animator step of {a} threw: {e.Message}"); }
                }
            // A renderer reads the world matrices, so the next pose marks them again.
            _ = Tag.LocalToWorldMatrix;
        }
    }

    // Near the start, one in the middle and the last of the crowd's row (past the second animator, which splits it).
    private static readonly int[] Booms = [1, 90, Crowd];

    [Fact]
    public void A_crowd_stepped_on_workers_poses_and_changes_as_the_plain_loop_does()
    {
        var model = GltfLoader.Load(BundleFixtures.ArmGlb(), "arm.glb");
        using var log = Log.Capture();
        var phase = new World(model, steppedByHand: false);
        var plain = new World(model, steppedByHand: true);
        for (var frame = 0; frame < 40; frame++)
        {
            if (frame == 0)
                foreach (var i in Booms)
                {
                    phase.Animators[i].SetTrigger("Boom");
                    plain.Animators[i].SetTrigger("Boom");
                }
            phase.Frame(frame, byHand: false);
            plain.Frame(frame, byHand: true);
        }

        // Two rows a frame went to workers: the second animator on one instance waits for the first's row to end.
        Assert.Equal(2 * 40, phase.Host.Runtime.AnimatorPhase.RowsSideBySide);
        for (var i = 0; i < phase.Instances.Count; i++)
        {
            var (p, s) = (phase.Instances[i].NodeTransforms, plain.Instances[i].NodeTransforms);
            for (var n = 0; n < p.Count; n++)
            {
                Assert.True(p[n].LocalRotation == s[n].LocalRotation && p[n].LocalPosition == s[n].LocalPosition,
                    $"instance {i} node {p[n].SceneObject.Name}: {p[n].LocalRotation} instead of {s[n].LocalRotation}");
                Assert.Equal(s[n].LocalToWorldMatrix, p[n].LocalToWorldMatrix);
            }
        }
        for (var i = 0; i < phase.Animators.Count; i++)
        {
            var (p, s) = (phase.Animators[i], plain.Animators[i]);
            Assert.Equal(s.GetCurrentAnimatorStateInfo(0).FullPathHash, p.GetCurrentAnimatorStateInfo(0).FullPathHash);
            Assert.Equal(s.GetCurrentAnimatorStateInfo(0).NormalizedTime, p.GetCurrentAnimatorStateInfo(0).NormalizedTime);
            Assert.Equal(s.IsInTransition(0), p.IsInTransition(0));
        }
        // The UI under a posed hand was told of its changes on the main thread, as often as the loop told it.
        Assert.Equal(plain.Host.Runtime.UiSystem!.LayoutVersion, phase.Host.Runtime.UiSystem!.LayoutVersion);
        Assert.True(phase.Host.Runtime.UiSystem!.LayoutVersion > 40, "the tag under the hand must have been told of the poses");
        // Every animator that threw was reported once, in the crowd's order: the workers' world first, then the loop's.
        var thrown = log.Texts.Where(t => t.Contains("Animator step of", StringComparison.Ordinal))
            .Select(t => t.Split(' ')[4]).ToArray();
        var names = Booms.Select(i => phase.Animators[i].SceneObject.Name).ToArray();
        Assert.Equal([.. names, .. names], thrown);
    }
}
