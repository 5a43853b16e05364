using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World3D;

/// <summary>The world's distance-band query: which band each sphere's surface falls in around the reference, reported once per change in the frame.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class DistanceBandQueryTests
{
    [Fact]
    public void Spheres_report_their_band_changes_once_in_the_frame_after_the_reference_moved()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var world = WorldState.For(host.Runtime);
        var reference = new SceneObject("Player").Transform;
        var spheres = new[] { new BoundingSphere(new Vector3(0, 0, 5), 1), new BoundingSphere(new Vector3(0, 0, 50), 10), new BoundingSphere(new Vector3(0, 0, 200), 2) };
        var changes = new List<(int, int, int)>();
        using var q = new DistanceBandQuery(world) { OnStateChanged = (i, was, now) => changes.Add((i, was, now)) };
        q.SetBoundingDistances([10f, 40f, 100f]);
        q.SetBoundingSpheres(spheres, spheres.Length);
        q.SetDistanceReferencePoint(reference);
        host.Step();
        // Surfaces at 4, 40 and 198 m: bands 0, 1 (the limit is inclusive) and 3; band 0 is where all start.
        Assert.Equal([(1, 0, 1), (2, 0, 3)], changes);
        Assert.Equal((0, 1, 3), (q.GetDistance(0), q.GetDistance(1), q.GetDistance(2)));
        changes.Clear();
        host.Step();
        Assert.Empty(changes);
        reference.Position = new Vector3(0, 0, 120);
        host.Step();
        Assert.Equal([(0, 0, 3), (1, 1, 2), (2, 3, 2)], changes);
        // Disposed: no more reports and the world forgets it.
        q.Dispose();
        reference.Position = Vector3.Zero;
        changes.Clear();
        host.Step();
        Assert.Empty(changes);
        Assert.Equal(0, world.BandQueryCount);
    }
}
