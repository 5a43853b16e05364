/*
 * Drives components frame by frame through a headless host and checks the exact order in which
 * their lifecycle methods, coroutines and delayed calls run. Probe appends one entry per call to a
 * journal, and the tests compare that journal with the expected sequence. Ticker supplies the
 * coroutines and carries the delayed calls, and Throws fails in its update. A test creates its
 * host before any scene object, then calls Step for each frame to let pass. Where waits are timed,
 * the host gets a fixed frame of 0.1 s, so deadlines can be counted in frames.
 */
using System.Collections;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class LifecycleTests
{
    /// <summary>Writes every lifecycle call into a shared journal.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Null until a test hands it over, which can only happen after AddComponent returns.
        /// Awake, OnEnable, Start, OnDisable and OnDestroy therefore tolerate null, while the
        /// update, pause and quit methods do not: assign it before the first Step.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "p";
        /// <summary>
        /// Runs inside Update, after the entry is written, so a test can destroy or create objects
        /// in the middle of a frame.
        /// </summary>
        public Action? OnUpdate;
        protected override void Awake() => Journal?.Add(Id + ".Awake");
        protected override void OnEnable() => Journal?.Add(Id + ".OnEnable");
        protected override void Start() => Journal?.Add(Id + ".Start");
        protected override void Update() { Journal.Add(Id + ".Update"); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Journal.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Journal?.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Journal?.Add(Id + ".OnDestroy");
        protected override void OnApplicationPause(bool p) => Journal.Add(Id + ".Pause:" + p);
        protected override void OnApplicationQuit() => Journal.Add(Id + ".Quit");
    }

    /// <summary>
    /// The journal comes back empty: Awake and OnEnable have already run against a null Journal and
    /// left no entry, so the first one a test sees is p.Start.
    /// </summary>
    private static (HeadlessHost host, List<string> journal, Probe probe) Make()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var o = new SceneObject("obj");
        // Awake runs inside AddComponent, before the journal can be handed over: record it by hand.
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        return (host, journal, p);
    }

    [Fact]
    public void Frame_order_is_start_update_late_and_destroy_runs_at_the_end_of_the_frame()
    {
        var (host, journal, p) = Make();
        var other = new List<string>();
        host.Step();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate" }, journal);
        journal.Clear();

        // Destroys the object from within its own update, the moment when the rest of the frame
        // still lies ahead of it.
        p.OnUpdate = () =>
        {
            SceneObject.Destroy(p.SceneObject);
            // Gone at once for everyone asking, although OnDestroy has not run yet.
            other.Add(p.SceneObject.IsAlive() + "/" + p.IsAlive());
        };
        host.Step();
        Assert.Equal(new[] { "False/False" }, other);
        // There is no p.LateUpdate: once destroyed, the component is passed over for the rest of
        // the frame, and only OnDisable and OnDestroy follow.
        Assert.Equal(new[] { "p.Update", "p.OnDisable", "p.OnDestroy" }, journal);
        Assert.Null(host.Runtime.Find("obj", includeInactive: true));
        // A further frame must add nothing, so the count stays at the three entries above.
        host.Step();
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void Awake_runs_inside_the_add_call_and_waits_for_activation_on_an_inactive_object()
    {
        // The host is not used by name, but it has to exist before the scene objects are made.
        _ = new HeadlessHost();
        var journal = new List<string>();
        var o = new SceneObject("a");
        // Deactivated before the component is added, which holds Awake back until after the
        // journal has been assigned.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        Assert.Empty(journal);
        o.SetActive(true);
        // Had Awake run inside AddComponent, its entry would have been lost to the null journal
        // and would be missing here.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);

        var child = new SceneObject("child");
        child.Transform.SetParent(o.Transform);
        var q = child.AddComponent<Probe>();
        Assert.True(q.IsActiveAndEnabled);
        q.Journal = journal;
        journal.Clear();
        o.SetActive(false);
        // Both probes keep the default Id, so the two equal entries are the parent's and the
        // child's. Switching off the parent disables the child's component too, yet leaves the
        // child's own ActiveSelf flag true.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDisable" }, journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_frame_before_their_first_update()
    {
        var (host, journal, p) = Make();
        host.Step();
        journal.Clear();
        Probe? late = null;
        p.OnUpdate = () =>
        {
            // Clears itself first, so that the second frame does not create another object.
            p.OnUpdate = null;
            late = new SceneObject("late").AddComponent<Probe>();
            late.Journal = journal;
            late.Id = "q";
        };
        host.Step();
        host.Step();
        // The first frame gives p.Update and p.LateUpdate only, as q was born in the middle of it.
        // The second opens with q.Start, ahead of even p.Update: pending starts come before the
        // updates, and the updates before the late updates.
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "q.Start", "p.Update", "q.Update", "p.LateUpdate", "q.LateUpdate" }, journal);
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        public bool Finished;
        public IEnumerator Count()
        {
            // Never ends by itself; each resumption adds one tick, so Ticks tells how often the
            // routine has run.
            while (true) { Ticks++; yield return null; }
        }
        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Finished = true;
        }
        public IEnumerator WaitScaled(float s)
        {
            yield return new WaitForSeconds(s);
            Finished = true;
        }
    }

    [Fact]
    public void Disabling_stops_routines_and_destroying_cancels_delayed_calls()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("t").AddComponent<Ticker>();
        t.StartRoutine(t.Count());
        host.Step(3);
        // StartRoutine runs the body up to its first yield, which is one tick, and the three
        // frames add one each.
        Assert.Equal(4, t.Ticks);
        t.Enabled = false;
        host.Step(3);
        // Enabling again does not revive the routine: Ticks is still 4 three frames later.
        t.Enabled = true;
        host.Step(3);
        Assert.Equal(4, t.Ticks);

        var ran = false;
        t.Invoke("Later", () => ran = true, 0.1f);
        SceneObject.Destroy(t.SceneObject);
        host.Step(20);
        Assert.False(ran);
    }

    [Fact]
    public void A_realtime_wait_ends_on_the_first_frame_at_or_past_its_deadline()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 0.1 });
        host.Step();
        var t = new SceneObject("t").AddComponent<Ticker>();
        host.Runtime.Time.TimeScale = 0f; // real time must not care
        // At 0.1 s a frame, three frames make 0.3 s, short of 0.35, and the fourth makes 0.4 s.
        t.StartRoutine(t.WaitReal(0.35f));
        host.Step(3);
        Assert.False(t.Finished);
        host.Step();
        Assert.True(t.Finished);
    }

    [Fact]
    public void A_scaled_wait_follows_the_time_scale()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 0.1 });
        host.Step();
        var t = new SceneObject("t").AddComponent<Ticker>();
        host.Runtime.Time.TimeScale = 0.5f;
        // Half speed turns each 0.1 s frame into 0.05 s of scaled time: 0.15 s after three frames,
        // and the full 0.2 s after the fourth.
        t.StartRoutine(t.WaitScaled(0.2f));
        host.Step(3);
        Assert.False(t.Finished);
        host.Step();
        Assert.True(t.Finished);
    }

    [Fact]
    public void Delayed_calls_by_name_can_be_cancelled_queried_and_rescheduled()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 0.1 });
        var t = new SceneObject("t").AddComponent<Ticker>();
        var calls = new List<string>();
        t.Invoke("ConnectToGameServer", () => calls.Add("connect"), 0.35f);
        t.Invoke("Other", () => calls.Add("other"), 0.15f);
        Assert.True(t.IsInvoking("ConnectToGameServer"));
        // Two frames make 0.2 s, past the 0.15 s of "Other" but short of the 0.35 s of the first
        // call.
        host.Step(2);
        Assert.Equal(new[] { "other" }, calls);
        Assert.False(t.IsInvoking("Other"));
        t.CancelInvoke("ConnectToGameServer");
        Assert.False(t.IsInvoking("ConnectToGameServer"));
        // Due two frames from now under the same name. Five frames pass in all, beyond the
        // cancelled call's 0.35 s, so had it survived, "connect" would be listed twice.
        t.Invoke("ConnectToGameServer", () => calls.Add("connect"), 0.2f);
        host.Step(1);
        // Without a name, IsInvoking asks whether any call is still pending on the component.
        Assert.True(t.IsInvoking());
        host.Step(2);
        Assert.Equal(new[] { "other", "connect" }, calls);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Application_notices_reach_every_awake_component()
    {
        var (host, journal, _) = Make();
        host.Step();
        journal.Clear();
        // Both notices are delivered within the call itself; no Step is needed before the journal
        // is read.
        host.Runtime.NotifyPause(true);
        host.Runtime.Quit();
        Assert.Equal(new[] { "p.Pause:True", "p.Quit" }, journal);
    }

    private sealed class Throws : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so the total shows that the component is still updated in the
        /// frame after its failure.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        using var log = new Support.TestLog().AllowError("boom");
        var (host, journal, _) = Make();
        var bad = new SceneObject("bad").AddComponent<Throws>();
        host.Step(2);
        Assert.Equal(2, bad.Updates);
        // The probe's late update comes after the throwing update in each frame, so two entries
        // show that neither frame was cut short.
        Assert.Equal(2, journal.Count(j => j == "p.LateUpdate"));
        Assert.Equal(2, log.Count("boom"));
    }
}
