/*
 * Checks the end of a routine's life by letting `finally` blocks write to a list and then reading
 * the order and count of its entries. `Outer` yields `Inner`, which puts two iterators on one
 * routine's stack, and `Closed` on the `Owner` collects what they leave behind. The tests drive
 * frames by hand through `HeadlessHost.Step`, so a stop, a throw or a destroy lands at a known
 * point.
 */
using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;

namespace Velmora.Tests.Engine;

/// <summary>However a routine stops, every iterator on its stack is disposed, so its <c>finally</c> blocks run.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class RoutineCleanupTests
{
    private sealed class Owner : Component
    {
        public readonly List<string> Closed = new();
        public Routine? Self;

        public IEnumerator Outer(bool throwInside = false, bool stopItself = false)
        {
            try { yield return Inner(throwInside, stopItself); yield return null; }
            finally { Closed.Add("outer"); }
        }

        private IEnumerator Inner(bool throwInside, bool stopItself)
        {
            try
            {
                // This pause lets the caller store the routine in `Self` before the code below
                // resumes and passes it to `StopRoutine`.
                yield return null;
                if (throwInside) throw new InvalidOperationException("boom");
                if (stopItself) StopRoutine(Self);
                // Long enough that the routine is still suspended here, inside both `try` blocks,
                // when the test stops it from outside.
                yield return new WaitForSecondsRealtime(100);
            }
            finally { Closed.Add("inner"); }
        }
    }

    public static TheoryData<string> Ways => new() { "stop", "stop all", "disable", "deactivate", "destroy", "exception", "stops itself" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_stopped_routine_runs_its_finally_blocks_innermost_first(string way)
    {
        using var log = new TestLog().AllowError("boom");
        var host = new HeadlessHost();
        var o = new SceneObject("owner");
        var c = o.AddComponent<Owner>();
        var r = c.StartRoutine(c.Outer(way == "exception", way == "stops itself"));
        c.Self = r;
        host.Step(2);
        // "exception" and "stops itself" have no case because `Inner` ends those runs by itself
        // once it resumes.
        switch (way)
        {
            case "stop": c.StopRoutine(r); break;
            case "stop all": c.StopAllRoutines(); break;
            case "disable": c.Enabled = false; host.Step(); break;
            case "deactivate": o.SetActive(false); host.Step(); break;
            case "destroy": Component.Destroy(o); host.Step(); break;
        }
        host.Step();
        Assert.Equal(["inner", "outer"], c.Closed);
        Assert.True(r!.IsDone);
        // More frames must add nothing: a third entry would mean a `finally` block ran twice.
        host.Step(3);
        Assert.Equal(2, c.Closed.Count);
    }

    [Fact]
    public void A_routine_that_ends_normally_is_not_disposed_twice()
    {
        var host = new HeadlessHost();
        var c = new SceneObject("owner").AddComponent<Owner>();
        IEnumerator Short() { try { yield return null; } finally { c.Closed.Add("once"); } }
        var r = c.StartRoutine(Short());
        host.Step(3);
        // The routine has already finished, so stopping it has to be harmless and leave the single
        // entry.
        c.StopRoutine(r);
        Assert.Equal(["once"], c.Closed);
    }

    [Fact]
    public void A_clean_up_may_start_a_routine_elsewhere_and_the_destroyed_owner_ends_all_of_its_own()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("owner");
        var c = o.AddComponent<Owner>();
        var other = new SceneObject("other").AddComponent<Owner>();
        IEnumerator Later() { yield return null; other.Closed.Add("ran"); }
        IEnumerator Handing(string name)
        {
            // Destroying the owner runs this `finally`, which starts a routine on another object
            // while the owner's own routines are still being ended. Both must still end, in the
            // order they were started, and both `Later` runs must reach their second frame on
            // `other`.
            try { yield return new WaitForSecondsRealtime(100); }
            finally { c.Closed.Add(name); other.StartRoutine(Later()); }
        }
        var first = c.StartRoutine(Handing("first"));
        var second = c.StartRoutine(Handing("second"));
        host.Step();
        Component.Destroy(o);
        host.Step(3);
        Assert.True(first!.IsDone && second!.IsDone);
        Assert.Equal(["first", "second"], c.Closed);
        Assert.Equal(["ran", "ran"], other.Closed);
    }
}
