namespace Velmora.Engine.Core;

/// <summary>
/// An event of a static service whose handlers each belong to the runtime that was current when
/// they were added. Several runtimes in one process (parallel tests, tools beside a game) each
/// have their own main thread: a handler touches its own runtime's objects, so it must run on that
/// runtime's thread and never on the thread of whichever runtime raised the event. Add, remove
/// and raise from any thread.
/// </summary>
public sealed class RuntimeEvent
{
    private readonly Lock _gate = new();
    // Replaced on every change, so a raise walks a snapshot while handlers come and go.
    private (Runtime? Owner, Action Handler)[] _handlers = [];

    /// <summary>Adds <paramref name="handler"/> for <see cref="Runtime.Current"/> (none: it runs wherever the event is raised).</summary>
    public void Add(Action? handler)
    {
        if (handler == null) return;
        var owner = Runtime.Current;
        lock (_gate) _handlers = [.. _handlers, (owner, handler)];
    }

    /// <summary>Removes the last added copy of <paramref name="handler"/>, as a delegate event does.</summary>
    public void Remove(Action? handler)
    {
        if (handler == null) return;
        lock (_gate)
        {
            var i = Array.FindLastIndex(_handlers, h => h.Handler == handler);
            if (i < 0) return;
            _handlers = [.. _handlers[..i], .. _handlers[(i + 1)..]];
        }
    }

    public void Clear()
    {
        lock (_gate) _handlers = [];
    }

    /// <summary>How many handlers are added, of every runtime.</summary>
    public int Count => Volatile.Read(ref _handlers).Length;

    /// <summary>
    /// Tells every runtime of a change to what they share: the handlers of the calling runtime
    /// (and those of none) run now, every other runtime's at the start of its next frame, unless
    /// removed by then. A handler that throws is reported to <paramref name="failed"/>; the rest still run.
    /// </summary>
    public void RaiseEverywhere(Action<Exception> failed)
    {
        var here = Runtime.Current;
        foreach (var (owner, handler) in Volatile.Read(ref _handlers))
        {
            if (owner == null || owner == here) Invoke(handler, failed);
            else owner.Post(() => { if (IsAdded(owner, handler)) Invoke(handler, failed); });
        }
    }

    /// <summary>Tells only <paramref name="runtime"/> (and the handlers of none), now: an event of that runtime's own doing.</summary>
    public void RaiseIn(Runtime? runtime, Action<Exception> failed)
    {
        foreach (var (owner, handler) in Volatile.Read(ref _handlers))
            if (owner == null || owner == runtime) Invoke(handler, failed);
    }

    private bool IsAdded(Runtime owner, Action handler) =>
        Array.Exists(Volatile.Read(ref _handlers), h => h.Owner == owner && h.Handler == handler);

    private static void Invoke(Action handler, Action<Exception> failed)
    {
        try { handler(); }
        catch (Exception e) { failed(e); }
    }
}
