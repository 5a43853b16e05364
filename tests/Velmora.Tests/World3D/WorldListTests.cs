using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World3D;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class WorldListTests
{
    [Fact]
    public void A_component_is_listed_once_however_it_comes_and_goes_and_the_others_keep_their_order()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var world = WorldState.For(host.Runtime);
        var systems = Enumerable.Range(0, 4).Select(i => new SceneObject("ps" + i).AddComponent<ParticleSystem>()).ToArray();
        var (a, b, c, d) = (systems[0], systems[1], systems[2], systems[3]);
        // Off and on twice, the object hidden and shown: still once, now last.
        b.Enabled = false; b.Enabled = true; b.Enabled = false; b.Enabled = true;
        b.SceneObject.SetActive(false); b.SceneObject.SetActive(true);
        Assert.Equal([a, c, d, b], world.ParticleSystems);
        // Destroyed: gone at once, before its end-of-frame teardown, and not back after it.
        Component.Destroy(c.SceneObject);
        Assert.Equal([a, d, b], world.ParticleSystems);
        host.Step();
        Assert.Equal([a, d, b], world.ParticleSystems);
        // Disabled while its object is hidden, then shown: not listed until enabled again.
        a.SceneObject.SetActive(false);
        a.Enabled = false;
        a.SceneObject.SetActive(true);
        Assert.Equal([d, b], world.ParticleSystems);
        a.Enabled = true;
        var e = new SceneObject("ps4").AddComponent<ParticleSystem>();
        Assert.Equal([d, b, a, e], world.ParticleSystems);
    }
}
