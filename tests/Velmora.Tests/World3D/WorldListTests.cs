using System.Numerics;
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

    [Fact]
    public void A_list_looked_at_again_drops_whatever_was_destroyed_since_in_any_runtime_and_any_way()
    {
        var other = new HeadlessHost();
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var world = WorldState.For(host.Runtime);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var onChild = child.AddComponent<BoxCollider>();
        var alone = new SceneObject("alone").AddComponent<BoxCollider>();
        var byItself = new SceneObject("by itself").AddComponent<BoxCollider>();
        var late = new SceneObject("late").AddComponent<BoxCollider>();
        Assert.Equal([onChild, alone, byItself, late], world.ActiveColliders);
        // Destroys in another runtime change nothing here; each way of going here is seen at the next look.
        other.Runtime.Enter();
        Component.Destroy(new SceneObject("elsewhere").AddComponent<BoxCollider>().SceneObject);
        host.Runtime.Enter();
        Assert.Equal([onChild, alone, byItself, late], world.ActiveColliders);
        Component.Destroy(parent);
        Assert.Equal([alone, byItself, late], world.ActiveColliders);
        Component.Destroy(byItself);
        Assert.Equal([alone, late], world.ActiveColliders);
        // Switched off, destroyed, then switched on before its teardown: never listed again.
        late.Enabled = false;
        Assert.Equal([alone], world.ActiveColliders);
        Component.Destroy(late.SceneObject);
        late.Enabled = true;
        Assert.Equal([alone], world.ActiveColliders);
        // The physics queries walk the same list: a ray no longer meets what was destroyed.
        var ray = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(world.Physics.Raycast(ray, out _));
        Component.Destroy(alone);
        Assert.False(world.Physics.Raycast(ray, out _));
        host.Step();
        Assert.Empty(world.ActiveColliders);
    }
}
