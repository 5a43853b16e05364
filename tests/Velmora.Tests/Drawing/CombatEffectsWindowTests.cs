/*
 * Photographs the same scene four times, once without an effect and once for each of three combat
 * effects, and compares the pictures pixel by pixel. Shoot builds a fresh runtime with a manual
 * clock, lets a Stepper start the effect at a chosen frame and returns the screenshot's path. Lit
 * then counts the pixels around one body that are brighter than in the baseline. An effect passes
 * when it lights its own body strongly and the other two hardly at all.
 */
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Drawing;

/// <summary>A hit spark, a buff aura and the level-up burst drawn by the real backend in a hidden window.</summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection(nameof(Velmora.Client.Ui.Kit.VelmoraWindowStack))]
public class CombatEffectsWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sixty frames at a sixtieth of a second make one second of game time, however fast the
    /// machine draws.
    /// </summary>
    private const int Width = 640, Height = 360, Frames = 60;

    /// <summary>Steps the clock a sixtieth of a second a frame and runs the effect once at its frame.</summary>
    private sealed class Stepper : Component
    {
        public ManualTimeSource Clock = null!;
        public int At;
        public Action? Effect;
        private int _frame;
        /// <summary>
        /// The count goes up before the comparison, so the first update is frame 1. At stays 0 when
        /// there is no effect, and no frame matches it.
        /// </summary>
        protected override void Update()
        {
            Clock.Advance(1.0 / 60);
            if (++_frame == At) Effect?.Invoke();
        }
    }

    /// <summary>Three grey bodies in a row, 2 m apart, 6 m in front of the camera; the effect in the middle of the run.</summary>
    private string Shoot(string name, Func<SceneObject[], Component, (int at, Action effect)?> effect)
    {
        // A new clock and runtime for each picture keep one effect's leftovers out of the next.
        var clock = new ManualTimeSource();
        var runtime = new Runtime(new RuntimeOptions { TimeSource = clock });
        runtime.Enter();
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = eye.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.06f, 0.07f, 0.09f);
        eye.Transform.Position = new Vector3(0, 1.4f, -6);
        // Aims from 1.4 m high at a point 1 m above the middle body's feet: 0.4 m down over 6 m
        // forward.
        eye.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(new Vector3(0, -0.4f, 6)), Vector3.UnitY);
        var bodies = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            bodies[i] = new SceneObject("Body" + i);
            bodies[i].Transform.Position = new Vector3(-2 + 2 * i, 0, 0);
            var shape = Primitives.Create(PrimitiveType.Cube, "Shape");
            shape.Transform.SetParent(bodies[i].Transform, false);
            // The cube is 1.6 m tall and centred at 0.8 m, so it stands on the ground at its
            // body's origin.
            shape.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            shape.Transform.LocalScale = new Vector3(0.5f, 1.6f, 0.5f);
            var r = shape.GetComponent<MeshRenderer>()!;
            r.SharedMaterial = new Material(Shader.Find("Standard"), "Grey") { Color = new Color(0.3f, 0.3f, 0.32f) };
        }
        var stepper = new SceneObject("Stepper").AddComponent<Stepper>();
        stepper.Clock = clock;
        // A null result leaves the stepper without an effect, which gives the baseline picture.
        if (effect(bodies, stepper) is { } e) (stepper.At, stepper.Effect) = e;
        var path = Path.Combine(RepoPaths.ArtifactDir, name);
        using var layer = new WorldLayer();
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = Width, Height = Height, HiddenWindow = true, TargetFrameRate = 100000, Frames = Frames, ScreenshotPath = path });
        host.Layers.Add(layer);
        Assert.Equal(0, host.Run());
        output.WriteLine("Screenshot: " + path);
        return path;
    }

    /// <summary>Pixels around a body (bodies at -2, 0 and 2 m) that are clearly brighter than in the baseline.</summary>
    private static int Lit(Texture2D shot, Texture2D baseline, int body)
    {
        // 6 m away at 60° the screen is 6.93 m high: 52 pixels a metre.
        var centre = Width / 2 + (int)((-2 + 2 * body) * Height / 6.93f);
        // The centres come out at x 217, 320 and 423, so the 90 pixel wide strips do not overlap
        // and no pixel counts for two bodies. Rows 60 to 299 lie evenly about the middle of the
        // 360 high picture.
        var n = 0;
        for (var x = centre - 45; x < centre + 45; x++)
            for (var y = 60; y < 300; y++)
            {
                var p = shot.GetPixel(x, y); var q = baseline.GetPixel(x, y);
                // The three channels are summed, so a rise of just over 0.1 in each is enough, as
                // is a larger one in a single channel. Darker pixels do not count.
                if ((p.R + p.G + p.B) - (q.R + q.G + q.B) > 0.3f) n++;
            }
        return n;
    }

    [SkippableFact]
    public void A_hit_spark_a_buff_aura_and_the_level_up_burst_light_up_their_own_body()
    {
        Skip.If(XDisplay.Display == null, XDisplay.Reason);
        using var log = new TestLog(output);
        Texture2D Load(string file) => Texture2D.Decode(File.ReadAllBytes(file), file)!;
        // The scene must match the effect shots in all but the effect, or the difference would
        // count other changes as light.
        var baseline = Load(Shoot("fx-baseline.png", (_, _) => null));
        // Starts at frame 52 of 60, so the picture catches the short spark while it is still
        // young.
        var hit = Load(Shoot("fx-hit-spark.png", (b, r) => (Frames - 8, () => VelmoraEffectsManager.SpawnHitEffect(r, b[0], true, false, new Vector3(-2, 1, -6)))));
        // Starts at frame 2, which leaves the aura nearly the whole second to build up.
        var aura = Load(Shoot("fx-buff-aura.png", (b, r) => (2, () => VelmoraEffectsManager.ApplyConfirmedSkillBuff(r, b[1], 94, 1, 60f, null))));
        var level = Load(Shoot("fx-level-up.png", (b, r) => (Frames - 12, () => VelmoraEffectsManager.SpawnLevelUpEffect(r, b[2]))));

        foreach (var (what, shot, body) in new[] { ("hit spark", hit, 0), ("buff aura", aura, 1), ("level-up burst", level, 2) })
        {
            var lit = Enumerable.Range(0, 3).Select(i => Lit(shot, baseline, i)).ToArray();
            output.WriteLine($"{what}: pixels lit around each body {string.Join(", ", lit)}");
            Assert.True(lit[body] > 150, $"{what} lit only {lit[body]} pixels around its body");
            // Its own body must be more than five times as bright in pixel count: with 200 lit
            // there, each other body must stay below 40.
            for (var other = 0; other < 3; other++)
                if (other != body) Assert.True(lit[other] < lit[body] / 5, $"{what} lit body {other} too ({lit[other]} against {lit[body]})");
        }
        // The burst is golden: more red and green than blue where it lights the picture.
        var (r, g, bl) = (0f, 0f, 0f);
        // The same centre as Lit uses for body 2, x 423; the two must change together.
        var cx = Width / 2 + (int)(2 * Height / 6.93f);
        for (var x = cx - 45; x < cx + 45; x++)
            for (var y = 60; y < 300; y++)
            {
                var p = level.GetPixel(x, y); var q = baseline.GetPixel(x, y);
                // Only pixels that the burst brightened go into the sums, so the grey body and the
                // dark background do not dilute the colour.
                if ((p.R + p.G + p.B) - (q.R + q.G + q.B) <= 0.3f) continue;
                r += p.R; g += p.G; bl += p.B;
            }
        // Strict comparisons also fail when no pixel was lit and all the sums are zero.
        Assert.True(r > bl * 1.3f && g > bl * 1.2f, $"level-up colour r {r} g {g} b {bl}");
    }
}
