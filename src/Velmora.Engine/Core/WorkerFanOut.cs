using System.Runtime.ExceptionServices;

namespace Velmora.Engine.Core;

/// <summary>
/// Runs a short loop of chunks on the calling thread and on pool workers, all of them woken at
/// once: a loop that has each worker wake the next spends a frame's fraction of a millisecond
/// waking them, and the caller ends up doing most chunks alone. Chunks are taken by index; a
/// worker that comes after the loop is over leaves at once (or helps the next loop, whose state
/// is set before it opens). One loop at a time per instance, from one thread.
/// </summary>
internal sealed class WorkerFanOut : IThreadPoolWorkItem
{
    private Action<int>? _body;
    private int _count;
    private int _next;
    private int _open;
    private int _inside;
    private Exception? _error;

    /// <summary>Runs <paramref name="body"/> for every chunk of 0 … <paramref name="count"/> − 1 and returns when all are done; the first exception is thrown again here.</summary>
    public void For(int count, Action<int> body)
    {
        if (count <= 0) return;
        _body = body;
        _count = count;
        _next = 0;
        _error = null;
        Volatile.Write(ref _open, 1);
        var helpers = Math.Min(count - 1, Environment.ProcessorCount - 1);
        for (var i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        Take();
        // A full fence: no helper may pass the open check once the count of those inside is read.
        Interlocked.Exchange(ref _open, 0);
        var wait = new SpinWait();
        while (Volatile.Read(ref _inside) != 0) wait.SpinOnce(sleep1Threshold: -1);
        _body = null;
        if (_error is { } e)
        {
            _error = null;
            ExceptionDispatchInfo.Throw(e);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        Interlocked.Increment(ref _inside);
        if (Volatile.Read(ref _open) != 0) Take();
        Interlocked.Decrement(ref _inside);
    }

    private void Take()
    {
        var body = _body!;
        for (var c = Interlocked.Increment(ref _next) - 1; c < _count; c = Interlocked.Increment(ref _next) - 1)
        {
            try { body(c); }
            catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
        }
    }
}
