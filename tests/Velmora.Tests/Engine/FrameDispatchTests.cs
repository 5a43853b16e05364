using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Tests.Engine;

/// <summary>
/// The frame calls only the components that have an Update or LateUpdate of their own; these
/// tests mix kinds with and without them and check that the calls keep the registry's order and
/// the enable, activate and destroy rules, frame after frame.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class FrameDispatchTests
{
    private readonly List<string> _journal = new();

    private abstract class Journaled : Component
    {
        public string Id = "";
        public List<string> Journal = null!;
        public Action? OnUpdate;
        protected override void Start() => Note("Start");
        protected void Note(string what) => Journal.Add(Id + "." + what);
    }

    private sealed class Both : Journaled
    {
        protected override void Update() { Note("Update"); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Note("Late");
    }

    private sealed class UpdateOnly : Journaled
    {
        protected override void Update() { Note("Update"); OnUpdate?.Invoke(); }
    }

    private sealed class LateOnly : Journaled
    {
        protected override void LateUpdate() => Note("Late");
    }

    private sealed class Neither : Journaled { }

    private class BaseWithUpdate : Journaled
    {
        protected override void Update() => Note("Update");
    }

    // Inherits its base's Update: it must still be called.
    private sealed class InheritsUpdate : BaseWithUpdate { }

    // A hiding method is not the component's Update: the frame never called it and must not now.
    private sealed class HidesUpdate : Journaled
    {
        public new void Update() => Note("hidden Update");
    }

    private T Add<T>(string id, SceneObject? on = null) where T : Journaled, new()
    {
        var c = (on ?? new SceneObject(id)).AddComponent<T>();
        c.Id = id;
        c.Journal = _journal;
        return c;
    }

    private string[] Step(HeadlessHost host)
    {
        _journal.Clear();
        host.Step();
        return _journal.ToArray();
    }

    [Fact]
    public void Calls_keep_registry_order_through_disable_deactivate_destroy_and_late_additions()
    {
        var host = new HeadlessHost();
        var a = Add<Both>("a");
        Add<Neither>("n");
        var u = Add<UpdateOnly>("u");
        var l = Add<LateOnly>("l");
        var i = Add<InheritsUpdate>("i");
        Add<HidesUpdate>("h");
        var sleeper = new SceneObject("z");
        sleeper.SetActive(false);
        Add<Both>("z", sleeper);

        // 1. The first frame: every active one starts, in order, then the calls each has.
        Assert.Equal(new[] { "a.Start", "n.Start", "u.Start", "l.Start", "i.Start", "h.Start", "a.Update", "u.Update", "i.Update", "a.Late", "l.Late" }, Step(host));
        // 2. The second frame: no starts.
        Assert.Equal(new[] { "a.Update", "u.Update", "i.Update", "a.Late", "l.Late" }, Step(host));

        // 3. Disabled ones drop out; enabled again, they come back in their old place.
        u.Enabled = false;
        l.Enabled = false;
        Assert.Equal(new[] { "a.Update", "i.Update", "a.Late" }, Step(host));
        u.Enabled = true;
        l.Enabled = true;
        Assert.Equal(new[] { "a.Update", "u.Update", "i.Update", "a.Late", "l.Late" }, Step(host));

        // 4. One that waited on an inactive object starts on the frame it is activated, and
        // runs in its registration place (last) from then on.
        sleeper.SetActive(true);
        Assert.Equal(new[] { "z.Start", "a.Update", "u.Update", "i.Update", "z.Update", "a.Late", "l.Late", "z.Late" }, Step(host));
        sleeper.SetActive(false);
        Assert.Equal(new[] { "a.Update", "u.Update", "i.Update", "a.Late", "l.Late" }, Step(host));
        sleeper.SetActive(true);
        Assert.Equal(new[] { "a.Update", "u.Update", "i.Update", "z.Update", "a.Late", "l.Late", "z.Late" }, Step(host));

        // 5. Destroyed in an Update: later calls of this frame skip it, and it never comes back.
        a.OnUpdate = () => { a.OnUpdate = null; Component.Destroy(l); SceneObject.Destroy(u.SceneObject); };
        Assert.Equal(new[] { "a.Update", "i.Update", "z.Update", "a.Late", "z.Late" }, Step(host));
        Assert.Equal(new[] { "a.Update", "i.Update", "z.Update", "a.Late", "z.Late" }, Step(host));

        // 6. Added in an Update: nothing of it this frame; it starts on the next and runs after
        // every older one.
        a.OnUpdate = () => { a.OnUpdate = null; Add<Both>("q"); };
        Assert.Equal(new[] { "a.Update", "i.Update", "z.Update", "a.Late", "z.Late" }, Step(host));
        Assert.Equal(new[] { "q.Start", "a.Update", "i.Update", "z.Update", "q.Update", "a.Late", "z.Late", "q.Late" }, Step(host));

        // 7. Destroyed before it ever started: never started, never called.
        var never = Add<Both>("never");
        Component.Destroy(never);
        Assert.Equal(new[] { "a.Update", "i.Update", "z.Update", "q.Update", "a.Late", "z.Late", "q.Late" }, Step(host));
        Assert.DoesNotContain(_journal, j => j.StartsWith("never", StringComparison.Ordinal));
    }
}
