using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>
/// Laid-out text shared by every <see cref="Text"/> of a runtime, by value and look: a countdown
/// that comes back to a value, a label shown by many buttons or a line drawn again after a change
/// lays out once. Two generations stand in for least-recently-used order: a hit in the older one
/// moves up, and when the young one is full the older one is dropped, so a steady set of texts
/// allocates nothing and a stream of new ones cannot grow it past twice <see cref="Capacity"/>.
/// Main thread only (the one of its runtime).
/// </summary>
public sealed class TextLayoutCache
{
    /// <summary>Everything that decides a layout: the text, how its tags are read, its face and the box it wraps in.</summary>
    internal readonly record struct Key(string Text, bool Rich, int BaseSize, Font Font, FontStyle Style, float LineSpacing, float Size, float WrapWidth);

    /// <summary>Layouts the young generation holds before the older one is dropped.</summary>
    public const int Capacity = 1024;

    private Dictionary<Key, TextLayoutResult> _young = new(), _old = new();

    /// <summary>Layouts held now (both generations).</summary>
    public int Count => _young.Count + _old.Count;

    /// <summary>Lookups answered without a layout, and layouts made (tests and benchmarks).</summary>
    public long Hits { get; private set; }
    public long Misses { get; private set; }

    internal bool TryGet(in Key key, out TextLayoutResult result)
    {
        if (_young.TryGetValue(key, out result!)) { Hits++; return true; }
        if (!_old.Remove(key, out result!)) { Misses++; return false; }
        Hits++;
        Add(key, result);
        return true;
    }

    internal void Add(in Key key, TextLayoutResult result)
    {
        if (_young.Count >= Capacity)
        {
            // The emptied dictionary keeps its buckets: it becomes the next young generation.
            (_old, _young) = (_young, _old);
            _young.Clear();
        }
        _young[key] = result;
    }

    public void Clear()
    {
        _young.Clear();
        _old.Clear();
    }
}

public sealed partial class UiSystem
{
    /// <summary>The laid-out texts of this runtime's UI.</summary>
    public TextLayoutCache TextLayouts { get; } = new();
}
