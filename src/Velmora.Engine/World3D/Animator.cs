using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Core;

namespace Velmora.Engine.World3D;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; }
    public float Threshold { get; set; }

    /// <summary>Where <see cref="Parameter"/> sits in the parameter layout last asked about; one object, so a reader never sees half of it.</summary>
    [JsonIgnore] internal ParamSlot? Slot;
}

/// <summary>The distinct parameter names of a controller in their first order, shared by the animators that run it.</summary>
internal sealed class ParamLayout
{
    public readonly string[] Names;
    public readonly Dictionary<string, int> Index = new(StringComparer.Ordinal);

    public ParamLayout(List<AnimatorParameter> parameters)
    {
        var names = new List<string>();
        foreach (var p in parameters)
            if (Index.TryAdd(p.Name, names.Count)) names.Add(p.Name);
        Names = names.ToArray();
    }

    public bool Fits(List<AnimatorParameter> parameters)
    {
        var n = 0;
        foreach (var p in parameters)
        {
            if (!Index.TryGetValue(p.Name, out var i) || i > n) return false;
            if (i == n) n++;
        }
        return n == Names.Length;
    }
}

/// <summary>A condition's parameter name resolved in one layout: -1 when the layout lacks it.</summary>
internal sealed record ParamSlot(ParamLayout Layout, string Name, int Index);

public sealed class AnimatorTransition
{
    /// <summary>Name of the destination state on the same layer.</summary>
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = new();
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state from which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Only for transitions from any state: may it restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }
}

public sealed class AnimatorStateData
{
    public string Name { get; set; } = "";
    public string Tag { get; set; } = "";
    /// <summary>Animation clip name in the character's model; empty for a state that only waits.</summary>
    public string Clip { get; set; } = "";
    /// <summary>Seconds of one run through the state at speed 1.</summary>
    public float Length { get; set; } = 1f;
    public float Speed { get; set; } = 1f;
    public bool Loop { get; set; }
    public List<AnimatorTransition> Transitions { get; set; } = new();
}

public sealed class AnimatorLayerData
{
    public string Name { get; set; } = "Base Layer";
    public string DefaultState { get; set; } = "";
    public List<AnimatorStateData> States { get; set; } = new();
    /// <summary>Transitions checked from every state, before the state's own.</summary>
    public List<AnimatorTransition> AnyState { get; set; } = new();
}

/// <summary>The states, transitions and parameters that an <see cref="Animator"/> runs; stored as ".controller.json".</summary>
public sealed class AnimatorController
{
    /// <summary>The parameter layout the animators running this share (rebuilt by a bind when the parameters changed).</summary>
    [JsonIgnore] internal ParamLayout? Layout;

    public string Name { get; set; } = "";
    public List<AnimatorParameter> Parameters { get; set; } = new();
    public List<AnimatorLayerData> Layers { get; set; } = new();

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Null (and the reason) for text that is not a controller.</summary>
    public static AnimatorController? FromJson(string json, out string? error)
    {
        error = null;
        try
        {
            var c = JsonSerializer.Deserialize<AnimatorController>(json, Json);
            if (c == null || c.Layers.Count == 0) { error = "no layers"; return null; }
            foreach (var l in c.Layers)
            {
                if (l.States.Count == 0) { error = $"layer '{l.Name}' has no states"; return null; }
                foreach (var t in l.States.SelectMany(s => s.Transitions).Concat(l.AnyState))
                    if (l.States.All(s => s.Name != t.To)) { error = $"transition to unknown state '{t.To}'"; return null; }
            }
            return c;
        }
        catch (JsonException e) { error = e.Message; return null; }
    }
}

/// <summary>What a state reports: hashes from <see cref="Animator.StringToHash"/>.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorStateData? s, string layer, float seconds)
    {
        State = s;
        if (s == null) { ShortNameHash = FullPathHash = TagHash = 0; NormalizedTime = 0; Length = 0; Speed = 0; Loop = false; return; }
        ShortNameHash = Animator.StringToHash(s.Name);
        FullPathHash = Animator.StringToHash(layer + "." + s.Name);
        TagHash = Animator.StringToHash(s.Tag);
        Length = s.Length;
        NormalizedTime = seconds / MathF.Max(s.Length, 1e-4f);
        Speed = s.Speed;
        Loop = s.Loop;
    }

    internal AnimatorStateData? State { get; }
    public int ShortNameHash { get; }
    public int FullPathHash { get; }
    public int TagHash { get; }
    /// <summary>Runs through the state so far: the integer part counts finished runs (it keeps growing past 1).</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }
    public string Name => State?.Name ?? "";

    /// <summary>True for the short name or the "Layer.State" path.</summary>
    public bool IsName(string name) { var h = Animator.StringToHash(name); return h == ShortNameHash || h == FullPathHash; }
    public bool IsTag(string tag) => State != null && Animator.StringToHash(tag) == TagHash;
}

/// <summary>Receives the pose to show: the clip and time of the current state and of the state it blends into.</summary>
public interface IAnimatorPoseTarget
{
    void ApplyPose(in AnimatorPose pose);
}

public readonly record struct AnimatorPose(string Clip, float Seconds, bool Loop, string NextClip, float NextSeconds, bool NextLoop, float Blend);

/// <summary>
/// Runs an <see cref="AnimatorController"/>: parameters, triggers (kept until a transition uses
/// them), states and cross-fades per layer. Every frame it advances by the scaled frame delta
/// times <see cref="Speed"/>, then takes the first transition whose conditions hold (any-state
/// transitions first). Play and the cross-fades act at once, not at the next frame.
/// </summary>
public sealed class Animator : Component
{
    private sealed class LayerRun
    {
        public required AnimatorLayerData Data;
        public AnimatorStateData? Current;
        public float Time;
        public AnimatorStateData? Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;
    }

    /// <summary>
    /// A parameter name's definition (the last one of that name) and its values. A name defined
    /// twice with different types keeps a value of each type, as separate tables by type would:
    /// one look-up finds both the type and the value, where a transition check or a set looked
    /// the name up twice, every frame for every character.
    /// </summary>
    private sealed class Param
    {
        public required AnimatorParameter Def;
        public float Float;
        public int Int;
        public bool Bool;
        public bool HasFloat, HasInt;
    }

    private AnimatorController? _controller;
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private readonly Dictionary<string, Param> _params = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _paramByHash = new();
    // The same parameters in the order of the controller's shared layout: a transition's
    // condition keeps where its name sits there, so checking it looks nothing up.
    private ParamLayout? _layout;
    private Param[] _byIndex = Array.Empty<Param>();

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; Rebind(); }
    }

    public float Speed { get; set; } = 1f;
    public bool ApplyRootMotion { get; set; }
    /// <summary>Where the pose goes each frame (the model instance); null leaves bones alone.</summary>
    public IAnimatorPoseTarget? PoseTarget { get; set; }

    public int LayerCount => _layers.Length;
    public string GetLayerName(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Data.Name : "";
    public IReadOnlyList<AnimatorParameter> Parameters => (IReadOnlyList<AnimatorParameter>?)_controller?.Parameters ?? Array.Empty<AnimatorParameter>();

    /// <summary>A stable 32-bit hash of a name (FNV-1a over UTF-16 code units); 0 for empty text.</summary>
    public static int StringToHash(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name) { h ^= ch; h *= 16777619u; }
            return (int)h;
        }
    }

    /// <summary>Back to the default states and parameter values.</summary>
    public void Rebind()
    {
        _params.Clear(); _paramByHash.Clear();
        Array.Clear(_askedNames); Array.Clear(_askedParams);
        _layout = null; _byIndex = Array.Empty<Param>();
        if (_controller == null) { _layers = Array.Empty<LayerRun>(); return; }
        foreach (var p in _controller.Parameters)
        {
            if (_params.TryGetValue(p.Name, out var e)) e.Def = p;
            else _params[p.Name] = e = new Param { Def = p };
            _paramByHash[StringToHash(p.Name)] = p.Name;
            switch (p.Type)
            {
                case AnimatorParameterType.Float: e.Float = p.DefaultFloat; e.HasFloat = true; break;
                case AnimatorParameterType.Int: e.Int = p.DefaultInt; e.HasInt = true; break;
                default: e.Bool = p.Type == AnimatorParameterType.Bool && p.DefaultBool; break;
            }
        }
        var layout = _controller.Layout;
        if (layout == null || !layout.Fits(_controller.Parameters)) _controller.Layout = layout = new ParamLayout(_controller.Parameters);
        _layout = layout;
        _byIndex = new Param[layout.Names.Length];
        for (var i = 0; i < _byIndex.Length; i++) _byIndex[i] = _params[layout.Names[i]];
        _layers = _controller.Layers.Select(l => new LayerRun
        {
            Data = l,
            Current = l.States.FirstOrDefault(s => s.Name == l.DefaultState) ?? l.States.FirstOrDefault(),
        }).ToArray();
    }

    // ---- Parameters -------------------------------------------------------------------------

    public bool HasParameter(string name) => _params.ContainsKey(name);
    public bool HasParameter(string name, AnimatorParameterType type) => _params.TryGetValue(name, out var p) && p.Def.Type == type;

    private Param? Typed(string name, AnimatorParameterType type) => Named(name) is { } p && p.Def.Type == type ? p : null;

    // The last few names asked by, kept by reference: a caller sets the same literal every frame
    // for every character, and a string's hash walks its text. The same reference is the same
    // text, so it finds what the table would; a bind empties it with the table.
    private const int AskedSlots = 4;
    private readonly string?[] _askedNames = new string?[AskedSlots];
    private readonly Param?[] _askedParams = new Param?[AskedSlots];
    private int _askedNext;

    private Param? Named(string name)
    {
        var names = _askedNames;
        for (var i = 0; i < names.Length; i++)
            if (ReferenceEquals(names[i], name)) return _askedParams[i];
        _params.TryGetValue(name, out var p);
        names[_askedNext] = name;
        _askedParams[_askedNext] = p;
        _askedNext = (_askedNext + 1) % AskedSlots;
        return p;
    }

    private string? ParamName(int hash) => _paramByHash.TryGetValue(hash, out var n) ? n : null;

    public void SetBool(string name, bool value) { if (Typed(name, AnimatorParameterType.Bool) is { } p) p.Bool = value; }
    public void SetBool(int hash, bool value) { if (ParamName(hash) is { } n) SetBool(n, value); }
    public bool GetBool(string name) => Typed(name, AnimatorParameterType.Bool) is { } p && p.Bool;
    public bool GetBool(int hash) => ParamName(hash) is { } n && GetBool(n);
    public void SetInteger(string name, int value) { if (Typed(name, AnimatorParameterType.Int) is { } p) p.Int = value; }
    public void SetInteger(int hash, int value) { if (ParamName(hash) is { } n) SetInteger(n, value); }
    public int GetInteger(string name) => Named(name) is { HasInt: true } p ? p.Int : 0;
    public int GetInteger(int hash) => ParamName(hash) is { } n ? GetInteger(n) : 0;
    public void SetFloat(string name, float value) { if (Typed(name, AnimatorParameterType.Float) is { } p) p.Float = value; }
    public void SetFloat(int hash, float value) { if (ParamName(hash) is { } n) SetFloat(n, value); }
    public float GetFloat(string name) => Named(name) is { HasFloat: true } p ? p.Float : 0f;
    public float GetFloat(int hash) => ParamName(hash) is { } n ? GetFloat(n) : 0f;
    public void SetTrigger(string name) { if (Typed(name, AnimatorParameterType.Trigger) is { } p) p.Bool = true; }
    public void SetTrigger(int hash) { if (ParamName(hash) is { } n) SetTrigger(n); }
    public void ResetTrigger(string name) { if (Typed(name, AnimatorParameterType.Trigger) is { } p) p.Bool = false; }
    public void ResetTrigger(int hash) { if (ParamName(hash) is { } n) ResetTrigger(n); }
    public bool IsTriggerSet(string name) => Typed(name, AnimatorParameterType.Trigger) is { } p && p.Bool;

    // ---- States -----------------------------------------------------------------------------

    public bool HasState(int layer, int stateHash)
    {
        if ((uint)layer >= (uint)_layers.Length) return false;
        var l = _layers[layer].Data;
        foreach (var s in l.States)
            if (StringToHash(s.Name) == stateHash || StringToHash(l.Name + "." + s.Name) == stateHash) return true;
        return false;
    }

    public bool HasState(int layer, string name) => HasState(layer, StringToHash(name));

    /// <summary>Seconds of one run through a state at speed 1; 0 for a state the layer lacks.</summary>
    public float GetStateLength(int layer, string nameOrPath) => FindState(layer, nameOrPath)?.Length ?? 0f;

    private AnimatorStateData? FindState(int layer, string nameOrPath)
    {
        if ((uint)layer >= (uint)_layers.Length) return null;
        var l = _layers[layer].Data;
        var name = nameOrPath.StartsWith(l.Name + ".", StringComparison.Ordinal) ? nameOrPath[(l.Name.Length + 1)..] : nameOrPath;
        return l.States.FirstOrDefault(s => s.Name == name);
    }

    private AnimatorStateData? FindState(int layer, int hash)
    {
        if ((uint)layer >= (uint)_layers.Length) return null;
        var l = _layers[layer].Data;
        return l.States.FirstOrDefault(s => StringToHash(s.Name) == hash || StringToHash(l.Name + "." + s.Name) == hash);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length ? new AnimatorStateInfo(_layers[layer].Current, _layers[layer].Data.Name, _layers[layer].Time ) : default;

    /// <summary>The state being blended into; empty (hash 0) when there is no cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Next != null ? new AnimatorStateInfo(_layers[layer].Next, _layers[layer].Data.Name, _layers[layer].NextTime ) : default;

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Next != null;

    /// <summary>Jumps to a state at once (layer -1 means 0), at the given normalised time.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (layer < 0) layer = 0;
        var s = FindState(layer, stateName);
        return s != null && Start(layer, s, normalizedTime);
    }

    public bool Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (layer < 0) layer = 0;
        var s = FindState(layer, stateHash);
        return s != null && Start(layer, s, normalizedTime);
    }

    private bool Start(int layer, AnimatorStateData s, float normalizedTime)
    {
        var l = _layers[layer];
        l.Current = s; l.Time = normalizedTime * s.Length; l.Next = null; l.Elapsed = 0;
        PushPose();
        return true;
    }

    /// <summary>Blends into a state over <paramref name="seconds"/>, the new state starting at <paramref name="normalizedTimeOffset"/>.</summary>
    public bool CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (layer < 0) layer = 0;
        var s = FindState(layer, stateName);
        if (s == null) return false;
        BeginFade(_layers[layer], s, seconds, normalizedTimeOffset);
        return true;
    }

    public bool CrossFadeInFixedTime(int stateHash, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (layer < 0) layer = 0;
        var s = FindState(layer, stateHash);
        if (s == null) return false;
        BeginFade(_layers[layer], s, seconds, normalizedTimeOffset);
        return true;
    }

    /// <summary>As <see cref="CrossFadeInFixedTime(string,float,int,float)"/>, the length given as a share of the current state's length.</summary>
    public bool CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var l = layer < 0 ? 0 : layer;
        var len = (uint)l < (uint)_layers.Length ? _layers[l].Current?.Length ?? 1f : 1f;
        return CrossFadeInFixedTime(stateName, normalizedDuration * len, layer, normalizedTimeOffset);
    }

    private void BeginFade(LayerRun l, AnimatorStateData to, float seconds, float offset)
    {
        if (l.Next != null) { l.Current = l.Next; l.Time = l.NextTime; }
        if (seconds <= 0f || l.Current == null)
        {
            l.Current = to; l.Time = offset * to.Length; l.Next = null; l.Elapsed = 0;
        }
        else
        {
            l.Next = to; l.NextTime = offset * to.Length; l.Elapsed = 0; l.Duration = seconds;
        }
        PushPose();
    }

    // ---- Stepping ---------------------------------------------------------------------------

    // The runtime steps animators in a phase of their own, after every Update and before
    // LateUpdate, so a state played in Update is seen advanced by the after-frame work.
    internal void StepPhase() => Step(Time.DeltaTime);

    /// <summary>Advances every layer by <paramref name="deltaSeconds"/> (times <see cref="Speed"/>) and takes transitions.</summary>
    public void Step(float deltaSeconds)
    {
        var dt = MathF.Max(0f, deltaSeconds) * Speed;
        foreach (var l in _layers)
        {
            if (l.Current == null) continue;
            l.Time += dt * l.Current.Speed;
            if (l.Next != null)
            {
                l.NextTime += dt * l.Next.Speed;
                l.Elapsed += dt;
                if (l.Elapsed >= l.Duration)
                {
                    l.Current = l.Next; l.Time = l.NextTime; l.Next = null; l.Elapsed = 0;
                }
                else continue;
            }
            var t = PickTransition(l);
            if (t != null)
            {
                Consume(t);
                BeginFade(l, StateNamed(l.Data, t.To), t.Duration, t.Offset);
            }
        }
        PushPose();
    }

    // A loop, not a lambda: a lambda capturing the transition would cost every layer a closure every frame.
    private static AnimatorStateData StateNamed(AnimatorLayerData layer, string name)
    {
        foreach (var s in layer.States)
            if (s.Name == name) return s;
        throw new InvalidOperationException($"transition to unknown state '{name}'");
    }

    private AnimatorTransition? PickTransition(LayerRun l)
    {
        foreach (var t in l.Data.AnyState)
        {
            if (t.To == l.Current!.Name && !t.CanTransitionToSelf) continue;
            if (Holds(t, l)) return t;
        }
        foreach (var t in l.Current!.Transitions)
            if (Holds(t, l)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, LayerRun l)
    {
        if (t.HasExitTime && l.Time / MathF.Max(l.Current!.Length, 1e-4f) < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            if (ParamOf(c) is not { } p) return false;
            var ok = p.Def.Type switch
            {
                AnimatorParameterType.Bool or AnimatorParameterType.Trigger => c.Mode switch
                {
                    AnimatorConditionMode.If => p.Bool,
                    AnimatorConditionMode.IfNot => !p.Bool,
                    _ => false,
                },
                AnimatorParameterType.Int => Compare(p.Int, c),
                _ => Compare(p.Float, c),
            };
            if (!ok) return false;
        }
        return true;
    }

    private Param? ParamOf(AnimatorCondition c)
    {
        var layout = _layout!;
        var slot = c.Slot;
        if (slot == null || slot.Layout != layout || !ReferenceEquals(slot.Name, c.Parameter))
            c.Slot = slot = new ParamSlot(layout, c.Parameter, layout.Index.TryGetValue(c.Parameter, out var i) ? i : -1);
        return slot.Index >= 0 ? _byIndex[slot.Index] : null;
    }

    private static bool Compare(float v, AnimatorCondition c) => c.Mode switch
    {
        AnimatorConditionMode.Greater => v > c.Threshold,
        AnimatorConditionMode.Less => v < c.Threshold,
        AnimatorConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-5f,
        AnimatorConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-5f,
        _ => false,
    };

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (Typed(c.Parameter, AnimatorParameterType.Trigger) is { } p) p.Bool = false;
    }

    /// <summary>The pose of layer 0 as clip names and times.</summary>
    public AnimatorPose CurrentPose
    {
        get
        {
            if (_layers.Length == 0 || _layers[0].Current == null) return default;
            var l = _layers[0];
            var blend = l.Next == null ? 0f : Math.Clamp(l.Elapsed / MathF.Max(l.Duration, 1e-4f), 0f, 1f);
            return new AnimatorPose(l.Current!.Clip, l.Time, l.Current.Loop, l.Next?.Clip ?? "", l.NextTime, l.Next?.Loop ?? false, blend);
        }
    }

    private void PushPose()
    {
        if (PoseTarget == null || _layers.Length == 0) return;
        var pose = CurrentPose;
        PoseTarget.ApplyPose(in pose);
    }
}
