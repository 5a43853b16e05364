/*
 * Checks the camera's conversions between world and screen, and the timeline of a particle system.
 * The camera test fixes the screen size and field of view so that pixel positions can be worked
 * out by hand, then sends a pixel's ray into the physics world. The particle test sets up a
 * one-shot effect and moves its clock with Simulate, counting live particles after each stretch.
 */
using System.Numerics;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;

namespace Velmora.Tests.World3D;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class CameraAndParticleTests
{
    [Fact]
    public void ScreenPointsUseTheTopLeftOriginAndRoundTrip()
    {
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 800, ScreenHeight = 400 });
        host.Runtime.Enter();
        var o = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 2, 0);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 90f;
        Assert.Same(cam, Camera.Main);

        // Z carries the distance ahead of the camera, which ScreenToWorldPoint needs to undo the
        // projection.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.Equal(new Vector3(400, 200, 10), centre);
        // 90 degrees vertical: a point 10 ahead and 10 up sits on the top edge; right is +X.
        var top = cam.WorldToScreenPoint(new Vector3(0, 12, 10));
        // Half of 90 degrees has a tangent of 1, so at distance 10 the view reaches 10 above the
        // camera's height of 2: y = 12 lands on row 0.
        Assert.Equal(0f, top.Y, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 2, 10)).X > 400);
        Assert.False(cam.IsInView(new Vector3(0, 2, -5)));

        var p = new Vector3(3, -1, 17);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f, back.ToString());

        // A ray through a pixel meets what is drawn at that pixel.
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(4, 0, 20);
        // Aims at the front face of the box: centre at 20 less half its depth of 1 gives 19.5, the
        // Z the hit must report.
        var pixel = cam.WorldToScreenPoint(new Vector3(4, 0, 19.5f));
        Assert.True(WorldState.For(host.Runtime).Physics.Raycast(cam.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), out var hit, 100f));
        Assert.Equal("Box", hit.Collider.Name);
        Assert.Equal(19.5f, hit.Point.Z, 2);
    }

    [Fact]
    public void ParticlesEmitBurstsAndRatesAndDie()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var ps = new SceneObject("Fx").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 1f;
        ps.RateOverTime = 10f;
        ps.StartLifetime = 0.5f;
        // The bursts are added out of time order on purpose of the check: the one at 0 must still
        // fire before the one at 0.5.
        ps.Bursts.Add(new ParticleBurst(0.5f, 30));
        ps.Bursts.Add(new ParticleBurst(0f, 5));
        // The count peaks at 40 here, so the cap plays no part in the numbers below.
        ps.MaxParticles = 100;
        ps.Seed = 4;
        ps.Play();
        ps.Simulate(0.1f);
        Assert.Equal(5 + 1, ps.ParticleCount);          // the first burst and 0.1 s of rate
        // The clock is at 0.55 s: the rate has produced 5 whole particles, 4 of them new.
        ps.Simulate(0.45f);
        Assert.Equal(5 + 1 + 30 + 4, ps.ParticleCount);  // the burst at 0.5 s; none died yet (0.55 s < lifetime + start)
        ps.Simulate(0.3f);                               // the first six are older than 0.5 s now
        Assert.Equal(30 + 4 + 3, ps.ParticleCount);
        // Runs past the 1 s duration, and without looping that ends playing. IsAlive is checked
        // only after another second, when the last 0.5 s lifetimes have run out.
        ps.Simulate(1f);
        Assert.False(ps.IsPlaying);
        ps.Simulate(1f);
        Assert.False(ps.IsAlive);
    }
}
