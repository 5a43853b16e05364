using System.Collections;

namespace Velmora.Engine.Core;

/// <summary>Waits <see cref="Seconds"/> of scaled time, measured from the frame the routine yielded it.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits <see cref="Seconds"/> of unscaled real time; ends on the first frame at or past the deadline.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in the same frame after every after-frame call.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Base for waits that ask a question each frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>Progress of work that completes over several frames (scene and bundle loads).</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected internal set; }
    public bool IsDone { get; private set; }

    /// <summary>Raised once on the main thread when done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

/// <summary>A running routine. <see cref="IsDone"/> once it finished or was stopped.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeScaled = double.NegativeInfinity;
    internal double ResumeReal = double.NegativeInfinity;
    internal CustomYieldInstruction? Custom;
    internal Routine? Inner;
    internal AsyncOperation? Operation;
    internal Task? Task;
    internal bool AtEndOfFrame;
    internal bool Running;
    internal bool Disposed;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Steps routines and delayed calls once a frame (main thread).</summary>
public sealed class Scheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    private sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    internal Routine? Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.IsActiveAndEnabled)
        {
            Diagnostics.Log.Warning($"[Engine] Routine not started: {owner} is inactive.");
            return null;
        }
        var r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r) => End(r);

    internal void StopRoutines(Component owner)
    {
        // By index, no copy: every destroy comes here, and a clean-up that starts a routine only adds at the end.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
            if (_routines[i].Owner == owner) End(_routines[i]);
    }

    /// <summary>
    /// Marks the routine done and disposes its iterator stack, innermost first, so every
    /// pending <c>finally</c> runs (open requests, archives, files). A routine that stops itself
    /// while it is being stepped is disposed as soon as its step returns.
    /// </summary>
    private void End(Routine r)
    {
        r.IsDone = true;
        if (r.Running || r.Disposed) return;
        r.Disposed = true;
        while (r.Stack.Count > 0)
        {
            var it = r.Stack.Pop();
            if (it is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { _runtime.ReportException(r.Owner, "routine clean-up", e); }
        }
    }

    internal void Invoke(Component owner, string name, Action action, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        _calls.Add(new DelayedCall { Owner = owner, Name = name, Action = action, Due = _runtime.Time.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var c in _calls) if (c.Owner == owner && c.Name == name) c.Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.Cancelled = true;
    }

    internal bool IsPending(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    public int RoutineCount => _routines.Count(r => !r.IsDone);

    /// <summary>Runs due delayed calls, then resumes routines whose wait is over.</summary>
    internal void Step()
    {
        var now = _runtime.Time.Time;
        // Calls scheduled by a call run on a later frame at the earliest.
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Due > now) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Repeat > 0) c.Due += c.Repeat; else c.Cancelled = true;
            _runtime.SafeCall(c.Owner, c.Action, "delayed call " + c.Name);
        }
        _calls.RemoveAll(c => c.Cancelled);

        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.AtEndOfFrame) continue;
            if (Ready(r)) Advance(r);
        }
        foreach (var r in _routines) if (r.IsDone) End(r);
        _routines.RemoveAll(r => r.IsDone);
    }

    internal void StepEndOfFrame()
    {
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !r.AtEndOfFrame) continue;
            r.AtEndOfFrame = false;
            Advance(r);
        }
    }

    private bool Ready(Routine r)
    {
        if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled) { End(r); return false; }
        var t = _runtime.Time;
        if (t.Time < r.ResumeScaled) return false;
        if (t.UnscaledTime < r.ResumeReal) return false;
        if (r.Custom != null)
        {
            bool keep;
            try { keep = r.Custom.KeepWaiting; }
            catch (Exception e) { _runtime.ReportException(r.Owner, "routine wait", e); End(r); return false; }
            if (keep) return false;
        }
        if (r.Inner != null && !r.Inner.IsDone) return false;
        if (r.Operation != null && !r.Operation.IsDone) return false;
        if (r.Task != null && !r.Task.IsCompleted) return false;
        return true;
    }

    private void Advance(Routine r)
    {
        r.Running = true;
        try { AdvanceCore(r); }
        finally { r.Running = false; }
        if (r.IsDone) End(r);
    }

    private void AdvanceCore(Routine r)
    {
        r.ResumeScaled = r.ResumeReal = double.NegativeInfinity;
        r.Custom = null; r.Inner = null; r.Operation = null; r.Task = null;
        while (r.Stack.Count > 0)
        {
            if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled) { r.IsDone = true; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportException(r.Owner, "routine", e);
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return;
            if (!moved) { (r.Stack.Pop() as IDisposable)?.Dispose(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null: return;
                case WaitForSeconds w: r.ResumeScaled = _runtime.Time.Time + w.Seconds; return;
                case WaitForSecondsRealtime w: r.ResumeReal = _runtime.Time.UnscaledTime + w.Seconds; return;
                case WaitForEndOfFrame: r.AtEndOfFrame = true; return;
                case CustomYieldInstruction c: r.Custom = c; if (!c.KeepWaiting) { r.Custom = null; continue; } return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                case Routine inner: r.Inner = inner; if (inner.IsDone) { r.Inner = null; continue; } return;
                case AsyncOperation op: r.Operation = op; if (op.IsDone) { r.Operation = null; continue; } return;
                case Task task: r.Task = task; if (task.IsCompleted) { r.Task = null; continue; } return;
                default: return;
            }
        }
        r.IsDone = true;
    }
}
