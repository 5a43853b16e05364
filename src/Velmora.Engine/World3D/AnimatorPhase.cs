using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Engine.World3D;

/// <summary>
/// Steps the frame's animators in their order. An animator that poses only its own model (or
/// nothing) touches its own state, its model instance's arrays and the transforms below that
/// instance's nodes: such animators in a row are stepped on workers side by side, and the rest
/// one at a time where they stand, after every one before them is done. A crowd of hundreds of
/// characters spent about half a millisecond a frame here on the main thread alone.
/// </summary>
/// <remarks>
/// What is shared between them is only read (the controller, the model's clips and rest pose,
/// made once and published whole) or written alike by all (a condition's cached slot, an
/// immutable record). No transform lies under two posed subtrees of one row: a model under
/// another model's node is posed alone, and a second animator on one instance waits for the
/// next row. Rect transforms marked on a worker are told on the main thread afterwards, in the
/// order a serial run would have told them; an exception is reported in its animator's order.
/// </remarks>
internal sealed class AnimatorPhase
{
    /// <summary>
    /// A row posing fewer models than this is stepped on the main thread: handing it out would
    /// cost more (an animator that poses nothing takes a few dozen nanoseconds).
    /// </summary>
    internal const int MinSideBySide = 48;
    private const int PerChunk = 16;

    private readonly List<Animator> _row = new();
    private int _rowPosers;
    private Exception?[] _thrown = new Exception?[64];
    private List<Transform>[] _changed = [];
    private int _chunks;
    private int _run;
    private readonly WorkerFanOut _fanOut = new();
    private readonly Action<int> _chunkBody;

    public AnimatorPhase() => _chunkBody = StepChunk;

    /// <summary>How many rows went to workers since this phase was made (for tests).</summary>
    internal int RowsSideBySide { get; private set; }

    /// <summary>Steps every started, active animator of <paramref name="animators"/> once. Main thread.</summary>
    public void Step(Runtime runtime, List<Animator> animators)
    {
        _run++;
        foreach (var anim in animators)
        {
            if (!anim.Started || !anim.IsActiveAndEnabled) continue;
            if (StepsAlone(anim)) { _row.Add(anim); continue; }
            FlushRow(runtime);
            StepOne(runtime, anim);
        }
        FlushRow(runtime);
    }

    private bool StepsAlone(Animator anim)
    {
        switch (anim.PoseTarget)
        {
            case null: return true;
            case ModelInstance m:
                // A second animator on one instance waits for the row that holds the first.
                if (m.ClaimedInRun == _run || !m.PosesAlone()) return false;
                m.ClaimedInRun = _run;
                _rowPosers++;
                return true;
            default: return false;
        }
    }

    private static void StepOne(Runtime runtime, Animator anim)
    {
        try { anim.StepPhase(); }
        catch (Exception e) { runtime.ReportException(anim, "Animator step", e); }
    }

    private void FlushRow(Runtime runtime)
    {
        var n = _row.Count;
        if (n == 0) return;
        // The instances of this row may be taken again by the one that follows.
        _run++;
        var posers = _rowPosers;
        _rowPosers = 0;
        if (posers < MinSideBySide)
        {
            foreach (var a in _row) StepOne(runtime, a);
            _row.Clear();
            return;
        }
        if (_thrown.Length < n) _thrown = new Exception?[Math.Max(n, _thrown.Length * 2)];
        _chunks = (n + PerChunk - 1) / PerChunk;
        if (_changed.Length < _chunks)
        {
            var grown = new List<Transform>[_chunks];
            for (var i = 0; i < grown.Length; i++) grown[i] = i < _changed.Length ? _changed[i] : new List<Transform>();
            _changed = grown;
        }
        _fanOut.For(_chunks, _chunkBody);
        RowsSideBySide++;
        for (var c = 0; c < _chunks; c++)
        {
            var changed = _changed[c];
            foreach (var t in changed) t.RaiseDeferredChange();
            changed.Clear();
            for (int i = c * PerChunk, end = Math.Min(n, i + PerChunk); i < end; i++)
                if (_thrown[i] is { } e)
                {
                    _thrown[i] = null;
                    runtime.ReportException(_row[i], "Animator step", e);
                }
        }
        _row.Clear();
    }

    private void StepChunk(int chunk)
    {
        var end = Math.Min(_row.Count, (chunk + 1) * PerChunk);
        Transform.DeferChanges(_changed[chunk]);
        try
        {
            for (var i = chunk * PerChunk; i < end; i++)
            {
                try { _row[i].StepPhase(); }
                catch (Exception e) { _thrown[i] = e; }
            }
        }
        finally { Transform.DeferChanges(null); }
    }
}
