using Velmora.Engine.Rendering;

namespace Velmora.Engine.World3D;

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A curve of keys joined by straight lines, held flat before the first key and after the last; 0 without keys.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }
    public AnimationCurve(IEnumerable<Keyframe> keys) { foreach (var k in keys) AddKey(k.Time, k.Value); }

    public static AnimationCurve Constant(float value) => new([new Keyframe(0, value)]);

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Count;

    /// <summary>Adds a key in time order; a key at a time already present replaces it.</summary>
    public void AddKey(float time, float value)
    {
        var i = 0;
        while (i < _keys.Count && _keys[i].Time < time) i++;
        if (i < _keys.Count && _keys[i].Time == time) _keys[i] = new Keyframe(time, value);
        else _keys.Insert(i, new Keyframe(time, value));
    }

    /// <summary>A curve of the same keys that changes on its own.</summary>
    public AnimationCurve Clone()
    {
        var c = new AnimationCurve();
        c._keys.AddRange(_keys);
        return c;
    }

    /// <summary>Whether the curve holds one value at every time (no keys, one key, or keys all alike), and which.</summary>
    public bool IsFlat(out float value)
    {
        value = _keys.Count == 0 ? 0f : _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
            if (_keys[i].Value != value) return false;
        return true;
    }

    public float Evaluate(float time)
    {
        var n = _keys.Count;
        if (n == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        var i = 1;
        while (_keys[i].Time < time) i++;
        var a = _keys[i - 1]; var b = _keys[i];
        return a.Value + (b.Value - a.Value) * (time - a.Time) / (b.Time - a.Time);
    }
}

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour and alpha keys blended linearly, each set on its own time line. The keys read back as
/// they were set; they are blended in time order (keys of one time in the order set), sorted once
/// when set, so evaluating allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _setColors = [new(Color.White, 0), new(Color.White, 1)];
    private GradientAlphaKey[] _setAlphas = [new(1, 0), new(1, 1)];
    private GradientColorKey[] _colorKeys = [new(Color.White, 0), new(Color.White, 1)];
    private GradientAlphaKey[] _alphaKeys = [new(1, 0), new(1, 1)];

    /// <summary>A gradient of the same keys that changes on its own.</summary>
    public Gradient Clone() => new()
    {
        _setColors = (GradientColorKey[])_setColors.Clone(),
        _setAlphas = (GradientAlphaKey[])_setAlphas.Clone(),
        _colorKeys = _colorKeys.Length == 0 ? [] : (GradientColorKey[])_colorKeys.Clone(),
        _alphaKeys = _alphaKeys.Length == 0 ? [] : (GradientAlphaKey[])_alphaKeys.Clone(),
    };

    public GradientColorKey[] ColorKeys
    {
        get => _setColors;
        set { _setColors = value ?? []; _colorKeys = _setColors.OrderBy(k => k.Time).ToArray(); }
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => _setAlphas;
        set { _setAlphas = value ?? []; _alphaKeys = _setAlphas.OrderBy(k => k.Time).ToArray(); }
    }

    public Color Evaluate(float time)
    {
        var c = Color.White;
        var keys = _colorKeys;
        if (keys.Length > 0)
        {
            if (time <= keys[0].Time) c = keys[0].Color;
            else if (time >= keys[^1].Time) c = keys[^1].Color;
            else
                for (var i = 1; i < keys.Length; i++)
                    if (time <= keys[i].Time)
                    {
                        var span = keys[i].Time - keys[i - 1].Time;
                        c = Color.Lerp(keys[i - 1].Color, keys[i].Color, span <= 0 ? 1 : (time - keys[i - 1].Time) / span);
                        break;
                    }
        }
        var alpha = 1f;
        var ak = _alphaKeys;
        if (ak.Length > 0)
        {
            if (time <= ak[0].Time) alpha = ak[0].Alpha;
            else if (time >= ak[^1].Time) alpha = ak[^1].Alpha;
            else
                for (var i = 1; i < ak.Length; i++)
                    if (time <= ak[i].Time)
                    {
                        var span = ak[i].Time - ak[i - 1].Time;
                        alpha = ak[i - 1].Alpha + (ak[i].Alpha - ak[i - 1].Alpha) * (span <= 0 ? 1 : (time - ak[i - 1].Time) / span);
                        break;
                    }
        }
        return new Color(c.R, c.G, c.B, alpha);
    }
}

/// <summary>A clip of curves on named properties ("localPosition.x" and the like), played by <see cref="CurveClipPlayer"/>.</summary>
public sealed class CurveClip
{
    public string Name { get; set; } = "";
    public bool Loop { get; set; }
    public Dictionary<string, AnimationCurve> Curves { get; } = new(StringComparer.Ordinal);

    public void SetCurve(string property, AnimationCurve curve) => Curves[property] = curve;

    /// <summary>Time of the last key of any curve.</summary>
    public float Length => Curves.Values.Select(c => c.Length == 0 ? 0 : c.Keys[^1].Time).DefaultIfEmpty(0).Max();
}

/// <summary>
/// Plays clips of curves by name on its own object: the local position's axes ("localPosition.x",
/// ".y", ".z") follow the clip's curves in scaled time; axes without a curve keep their value.
/// </summary>
public sealed class CurveClipPlayer : Velmora.Engine.Core.Component
{
    private readonly Dictionary<string, CurveClip> _clips = new(StringComparer.Ordinal);
    private CurveClip? _playing;

    public float ClipTime { get; private set; }
    public bool IsPlaying => _playing != null;
    public string? PlayingClip => _playing?.Name;
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    public void AddClip(CurveClip clip, string name) { clip.Name = name; _clips[name] = clip; }

    public CurveClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Starts a clip from its beginning; false when there is none of that name.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var c)) return false;
        _playing = c;
        ClipTime = 0;
        Apply();
        return true;
    }

    public void Stop() => _playing = null;

    protected override void Update()
    {
        if (_playing == null) return;
        ClipTime += Time.DeltaTime;
        var length = _playing.Length;
        if (_playing.Loop && length > 0) ClipTime %= length;
        Apply();
        if (!_playing.Loop && ClipTime >= length) _playing = null;
    }

    private void Apply()
    {
        if (_playing == null) return;
        var p = Transform.LocalPosition;
        if (_playing.Curves.TryGetValue("localPosition.x", out var x)) p.X = x.Evaluate(ClipTime);
        if (_playing.Curves.TryGetValue("localPosition.y", out var y)) p.Y = y.Evaluate(ClipTime);
        if (_playing.Curves.TryGetValue("localPosition.z", out var z)) p.Z = z.Evaluate(ClipTime);
        Transform.LocalPosition = p;
    }
}
