using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;

namespace Velmora.Tests.Engine;

/// <summary>
/// A static service's event heard by several runtimes of one process: each handler runs on its own
/// runtime's frame, never on the thread of the runtime that raised it.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class RuntimeEventTests
{
    [Fact]
    public void Raised_everywhere_the_raiser_hears_it_at_once_and_another_runtime_on_its_own_next_frame()
    {
        var ev = new RuntimeEvent();
        var heard = new List<string>();
        var a = new HeadlessHost();
        Action inA = () => heard.Add("a on " + Runtime.Current?.GetHashCode());
        ev.Add(inA);
        var b = new HeadlessHost();
        ev.Add(() => heard.Add("b on " + Runtime.Current?.GetHashCode()));
        Action gone = () => heard.Add("removed one ran");
        a.Runtime.Enter();
        ev.Add(gone);
        ev.Add(gone);
        ev.Remove(gone);
        ev.Remove(gone);

        b.Runtime.Enter();
        ev.RaiseEverywhere(e => heard.Add("failed: " + e.Message));
        Assert.Equal(new[] { "b on " + b.Runtime.GetHashCode() }, heard);

        b.Step();
        Assert.Single(heard);
        a.Step();
        Assert.Equal(new[] { "b on " + b.Runtime.GetHashCode(), "a on " + a.Runtime.GetHashCode() }, heard);

        // Removed before its runtime's frame came: it does not run at all.
        b.Runtime.Enter();
        ev.RaiseEverywhere(e => heard.Add("failed: " + e.Message));
        a.Runtime.Enter();
        ev.Remove(inA);
        a.Step();
        Assert.Equal(3, heard.Count);
        Assert.Equal(1, ev.Count);
    }

    [Fact]
    public void Raised_in_one_runtime_only_its_handlers_and_those_of_none_run_and_one_that_throws_stops_none()
    {
        var ev = new RuntimeEvent();
        var heard = new List<string>();
        var failures = new List<string>();
        var a = new HeadlessHost();
        ev.Add(() => throw new InvalidOperationException("a broke"));
        ev.Add(() => heard.Add("a"));
        var b = new HeadlessHost();
        ev.Add(() => heard.Add("b"));
        // Added where no runtime is current: a thread that the test's context does not flow to.
        var plain = new Thread(() => ev.Add(() => heard.Add("none")));
        plain.UnsafeStart();
        plain.Join();

        ev.RaiseIn(a.Runtime, e => failures.Add(e.Message));
        b.Step();
        a.Step();
        Assert.Equal(new[] { "a", "none" }, heard);
        Assert.Equal(new[] { "a broke" }, failures);
    }
}
