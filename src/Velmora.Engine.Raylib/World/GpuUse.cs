namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// When each GPU copy was last used, so a cache can let go of copies whose owner is gone: the
/// engine does not tell the drawing side when a renderer is destroyed or a mesh is dropped.
/// Main thread only.
/// </summary>
internal sealed class GpuUse<TKey> where TKey : class
{
    /// <summary>Frames without a use after which a copy is unloaded (about ten seconds at 60 frames a second).</summary>
    public const int ForgetAfterFrames = 600;

    /// <summary>How often the copies are looked over, in frames.</summary>
    private const int SweepEvery = 60;

    private readonly Dictionary<TKey, long> _used = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _stale = new();
    private long _frame;

    /// <summary>Notes a use in the current frame.</summary>
    public void Touch(TKey key) => _used[key] = _frame;

    /// <summary>Starts <paramref name="frame"/>; every <see cref="SweepEvery"/> frames, the keys unused for too long (forgotten here).</summary>
    public List<TKey> Stale(long frame)
    {
        _frame = frame;
        _stale.Clear();
        if (frame % SweepEvery != 0) return _stale;
        foreach (var (key, used) in _used)
            if (frame - used > ForgetAfterFrames) _stale.Add(key);
        foreach (var key in _stale) _used.Remove(key);
        return _stale;
    }

    public void Clear() => _used.Clear();
}
