using System.Numerics;
using System.Text.Json;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>A local position key of an animated track: <see cref="t"/> seconds of track time.</summary>
public struct PosKey
{
    public float t;
    public Vector3 p;
}

/// <summary>A transparency key: <see cref="t"/> a fraction (0..1) of the cycle, <see cref="a"/> the alpha multiplier.</summary>
public struct AlphaKey
{
    public float t;
    public float a;
}

/// <summary>One animated part of an effect template: its moves, its flip-book and its transparency over a cycle.</summary>
public sealed class AnimatedTrack
{
    public Transform? target;
    public Renderer? renderer;
    public float startTime;
    public float cycleLength;
    public bool loop;
    public bool isMesh;
    public PosKey[] posKeys = [];
    public Texture2D?[] texFrames = [];
    public float texFrameDelay;
    public int texAniType;
    public Color baseColor = Color.White;
    public AlphaKey[] alphaKeys = [];
}

/// <summary>
/// The player on the root of an effect template: it animates the parts its tracks name (local
/// position along key frames, flip-book frames of the main texture, transparency of mesh parts) on
/// a cycle that may loop, destroys its object once a non-looping effect has run its time, and, when
/// the effect belongs to one cast, as soon as that cast is interrupted. Each instance animates
/// copies of the materials it animates and destroys them with itself. Main thread only; game clock.
/// </summary>
public sealed class VelmoraMseEffectPlayer : Component
{
    public const string TemplateType = "VelmoraMseEffectPlayer";

    /// <summary>Lifetime of a non-looping effect in seconds.</summary>
    public float totalDuration = 2f;
    public bool isLooping;
    public AnimatedTrack[] tracks = [];

    private float _elapsed;
    private Material?[] _runtimeMats = [];
    private bool _initialized;
    private Transform? _castOwner;
    private bool _boundCast;
    private NetworkedEntity? _remoteOwner;
    private PlayerMovement? _localOwner;
    private int _castGeneration;

    /// <summary>Seconds since the effect was last enabled.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Whether the effect belongs to a cast and ends with it.</summary>
    public bool IsBoundToCast => _boundCast;

    /// <summary>The material the track at <paramref name="index"/> animates on this instance, or none.</summary>
    public Material? RuntimeMaterial(int index) => (uint)index < (uint)_runtimeMats.Length ? _runtimeMats[index] : null;

    protected override void Awake() => InitializeRuntimeMaterials();

    protected override void OnEnable()
    {
        _elapsed = 0;
        if (!_initialized) InitializeRuntimeMaterials();
        UpdateTracks(0);
    }

    protected override void Update() => Step(Time.DeltaTime);

    protected override void OnDestroy()
    {
        // The copies are this instance's own; the template's materials stay untouched.
        _runtimeMats = [];
    }

    /// <summary>One frame of the player: a broken cast ends the effect; else time moves on, and a spent one-shot ends.</summary>
    internal void Step(float dt)
    {
        if (_boundCast && !CastStillValid())
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _elapsed += dt;
        UpdateTracks(_elapsed);
        if (!isLooping && _elapsed >= totalDuration) SceneObject.Destroy(SceneObject);
    }

    private bool CastStillValid()
    {
        if (!_castOwner.IsAliveTransform()) return false;
        if (VelmoraLoadingOverlay.IsLoading) return false;
        if (_remoteOwner != null && (_remoteOwner.IsDestroyed || _remoteOwner.isDead)) return false;
        if (_localOwner != null)
        {
            if (_localOwner.IsDestroyed || _localOwner.ActionGeneration != _castGeneration) return false;
            if (GameNetworkManager.Instance is { isLocalPlayerDead: true }) return false;
        }
        return true;
    }

    /// <summary>Binds the effect to the owner's current cast: it ends when that cast is interrupted, the owner dies or goes, or a map load starts.</summary>
    public void BindCastOwner(SceneObject? owner)
    {
        if (owner == null) return;
        _castOwner = owner.Transform;
        _remoteOwner = owner.GetComponent<NetworkedEntity>();
        _localOwner = owner.GetComponent<PlayerMovement>();
        _castGeneration = _localOwner?.ActionGeneration ?? 0;
        _boundCast = true;
    }

    /// <summary>Copies, once, the materials of the tracks that animate them (flip-books, fading meshes), so each instance animates its own.</summary>
    public void InitializeRuntimeMaterials()
    {
        _initialized = true;
        if (tracks.Length == 0) return;
        _runtimeMats = new Material?[tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            if (tr?.renderer == null) continue;
            var animates = tr.texFrames.Length > 1 || (tr.isMesh && tr.alphaKeys.Length > 0);
            if (!animates || tr.renderer.SharedMaterial is not { } shared) continue;
            var copy = new Material(shared);
            if (Shader.Find(copy.Shader.Name) is { } s) copy.Shader = s;
            tr.renderer.SharedMaterial = copy;
            _runtimeMats[i] = copy;
        }
    }

    /// <summary>Poses every track at <paramref name="now"/> seconds after the effect's start.</summary>
    public void UpdateTracks(float now)
    {
        for (var i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            if (tr?.target == null || tr.target.SceneObject.IsDestroyed) continue;
            var a = now - tr.startTime;
            if (tr.isMesh)
            {
                var running = a >= 0 && (tr.loop || a <= MathF.Max(tr.cycleLength, 0.15f));
                var go = tr.target.SceneObject;
                if (go.ActiveSelf != running) go.SetActive(running);
                if (!running) continue;
            }
            else if (a < 0) continue;
            var b = tr.loop && tr.cycleLength > 0.05f ? a % tr.cycleLength : a;
            if (tr.posKeys.Length > 0) tr.target.LocalPosition = EvalPos(tr.posKeys, b);
            var mat = i < _runtimeMats.Length ? _runtimeMats[i] : null;
            if (mat == null) continue;
            if (tr.texFrames.Length > 1 && tr.texFrameDelay > 0.005f)
            {
                var frame = (int)MathF.Floor(MathF.Max(a, 0) / tr.texFrameDelay);
                frame = tr.loop ? frame % tr.texFrames.Length : Math.Min(frame, tr.texFrames.Length - 1);
                if (tr.texFrames[frame] is { } tex && mat.HasProperty(Material.MainTexProperty)) mat.MainTexture = tex;
            }
            if (tr.isMesh && tr.alphaKeys.Length > 0)
            {
                var u = tr.cycleLength > 0.01f ? Math.Clamp(b / tr.cycleLength, 0f, 1f) : 0f;
                var alpha = Math.Clamp(EvalAlpha(tr.alphaKeys, u) * tr.baseColor.A, 0f, 1f);
                var c = new Color(tr.baseColor.R, tr.baseColor.G, tr.baseColor.B, alpha);
                if (mat.HasProperty(AdditiveParticleShader.TintColorProperty)) mat.SetColor(AdditiveParticleShader.TintColorProperty, c);
                else mat.Color = c;
            }
        }
    }

    /// <summary>Piecewise linear through the keys, held at the ends; keys out of order give the last value.</summary>
    public static Vector3 EvalPos(PosKey[] keys, float t)
    {
        if (keys.Length == 1 || t <= keys[0].t) return keys[0].p;
        if (t >= keys[^1].t) return keys[^1].p;
        for (var i = 0; i + 1 < keys.Length; i++)
            if (keys[i].t <= t && t <= keys[i + 1].t)
            {
                var u = Math.Clamp((t - keys[i].t) / MathF.Max(keys[i + 1].t - keys[i].t, 0.0001f), 0f, 1f);
                return keys[i].p + u * (keys[i + 1].p - keys[i].p);
            }
        return keys[^1].p;
    }

    /// <summary>The same rule for transparency keys.</summary>
    public static float EvalAlpha(AlphaKey[] keys, float t)
    {
        if (keys.Length == 1 || t <= keys[0].t) return keys[0].a;
        if (t >= keys[^1].t) return keys[^1].a;
        for (var i = 0; i + 1 < keys.Length; i++)
            if (keys[i].t <= t && t <= keys[i + 1].t)
            {
                var u = Math.Clamp((t - keys[i].t) / MathF.Max(keys[i + 1].t - keys[i].t, 0.0001f), 0f, 1f);
                return keys[i].a + u * (keys[i + 1].a - keys[i].a);
            }
        return keys[^1].a;
    }

    // ---- Template files ---------------------------------------------------------------------

    private static int _registered;

    /// <summary>
    /// Lets effect templates carry the player: {"type": "VelmoraMseEffectPlayer", "totalDuration": 2,
    /// "isLooping": false, "tracks": [{"target": "Ring/Quad", "startTime": 0, "cycleLength": 1,
    /// "loop": true, "isMesh": true, "posKeys": [{"t": 0, "p": [0, 0, 0]}], "texFrames": ["tex/f0.png"],
    /// "texFrameDelay": 0.1, "texAniType": 0, "baseColor": "#ffffff", "alphaKeys": [{"t": 0, "a": 1}]}]}.
    /// A track's target is a path below the player's object, its renderer the target's; its frames
    /// are files of the template's bundle. Safe to call more than once.
    /// </summary>
    public static void RegisterTemplateComponent()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        TemplateComponents.Register<Settings>(TemplateType, Read, Build);
    }

    /// <summary>A player's JSON, read once per template. Key arrays are shared by every instance (only read); each instance gets its own tracks.</summary>
    private sealed record Settings(float TotalDuration, bool IsLooping, TrackSettings[] Tracks);

    private sealed record TrackSettings(string? Target, float StartTime, float CycleLength, bool Loop, bool IsMesh, float TexFrameDelay, int TexAniType, Color BaseColor,
        PosKey[] PosKeys, AlphaKey[] AlphaKeys, string?[]? TexFrames);

    private static Settings Read(JsonElement e)
    {
        var list = new List<TrackSettings>();
        if (e.TryGetProperty("tracks", out var tracks) && tracks.ValueKind == JsonValueKind.Array)
            foreach (var t in tracks.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object) continue;
                PosKey[] pos = [];
                AlphaKey[] alpha = [];
                string?[]? frames = null;
                if (t.TryGetProperty("posKeys", out var pk) && pk.ValueKind == JsonValueKind.Array)
                    pos = pk.EnumerateArray().Where(k => k.ValueKind == JsonValueKind.Object)
                        .Select(k => new PosKey { t = Json.Float(k, "t", 0f), p = Json.Vec3(k, "p", Vector3.Zero) }).ToArray();
                if (t.TryGetProperty("alphaKeys", out var ak) && ak.ValueKind == JsonValueKind.Array)
                    alpha = ak.EnumerateArray().Where(k => k.ValueKind == JsonValueKind.Object)
                        .Select(k => new AlphaKey { t = Json.Float(k, "t", 0f), a = Json.Float(k, "a", 1f) }).ToArray();
                if (t.TryGetProperty("texFrames", out var tf) && tf.ValueKind == JsonValueKind.Array)
                    frames = tf.EnumerateArray().Select(f => f.ValueKind == JsonValueKind.String ? f.GetString() : null).ToArray();
                list.Add(new TrackSettings(Json.Str(t, "target"), Json.Float(t, "startTime", 0f), Json.Float(t, "cycleLength", 0f), Json.Bool(t, "loop", false),
                    Json.Bool(t, "isMesh", false), Json.Float(t, "texFrameDelay", 0f), Json.Int(t, "texAniType", 0), Json.Color(t, "baseColor", Color.White), pos, alpha, frames));
            }
        return new Settings(Json.Float(e, "totalDuration", 2f), Json.Bool(e, "isLooping", false), list.ToArray());
    }

    private static void Build(SceneObject o, Settings s, TemplateContext ctx)
    {
        var player = o.AddComponent<VelmoraMseEffectPlayer>();
        player.totalDuration = s.TotalDuration;
        player.isLooping = s.IsLooping;
        var tracks = new AnimatedTrack[s.Tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
        {
            var t = s.Tracks[i];
            var track = tracks[i] = new AnimatedTrack
            {
                target = TemplateContext.FindDescendant(o, t.Target),
                startTime = t.StartTime,
                cycleLength = t.CycleLength,
                loop = t.Loop,
                isMesh = t.IsMesh,
                texFrameDelay = t.TexFrameDelay,
                texAniType = t.TexAniType,
                baseColor = t.BaseColor,
                posKeys = t.PosKeys,
                alphaKeys = t.AlphaKeys,
            };
            if (t.TexFrames != null)
            {
                track.texFrames = new Texture2D?[t.TexFrames.Length];
                for (var f = 0; f < t.TexFrames.Length; f++) track.texFrames[f] = ctx.Load<Texture2D>(t.TexFrames[f]);
            }
            // The part's renderer is its own component: there once the whole tree's components are.
            if (track.target != null) ctx.WhenBuilt(() => track.renderer = track.target.SceneObject.GetComponent<Renderer>());
        }
        player.tracks = tracks;
    }
}

internal static class TransformAlive
{
    public static bool IsAliveTransform(this Transform? t) => t != null && !t.SceneObject.IsDestroyed;
}
