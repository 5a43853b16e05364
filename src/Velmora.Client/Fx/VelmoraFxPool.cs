using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The short-lived effects of a fight, kept per runtime and reused: hit sparks, glowing bursts and
/// projectiles are made once, parked unseen under this object when done and taken again by the
/// next effect, so a long fight allocates nothing once the pools are warm. It also ends looping
/// effects whose time ran out or whose owner says they no longer hold. Created on first use on a
/// persistent object; main thread only.
/// </summary>
public sealed class VelmoraFxPool : Component
{
    public const string ObjectName = "VelmoraFxPool";
    /// <summary>The name of every glowing card the pool shows (bursts, flashes, orbs).</summary>
    public const string BurstName = "VelmoraCombatFx";

    public const int MaxHitSparks = 24;
    public const int MaxBursts = 32;
    /// <summary>Gathering orbs live at once; more are dropped, not queued.</summary>
    public const int MaxOrbs = 8;
    public const int MaxArrows = 24;

    private static readonly SingleInstance<VelmoraFxPool> Single = new();

    internal enum Kind { Spark, Burst, Arrow, Orb }

    internal sealed class Fx
    {
        public required Kind Kind;
        public required SceneObject Obj;
        /// <summary>The glowing card under the root: turned and scaled alone, so the sparks beside it keep their size.</summary>
        public required Transform Card;
        public required Material Mat;
        public required MeshRenderer Renderer;
        public ParticleSystem? Sparks;
        public Color Tint;
        public float Age, Duration, Scale;
        public Vector3 From, To;
        public Transform? Follow;
        public Vector3 FollowOffset;
        public bool FaceCamera = true;
        /// <summary>How far the card is drawn towards the camera, so the body it plays on does not hide it.</summary>
        public float Pull;
        /// <summary>A burst that grows and fades (bursts) or only fades (flashes).</summary>
        public bool Grows;
    }

    private struct Watch
    {
        public SceneObject Obj;
        public double EndsAt;
        public Func<bool>? StillActive;
    }

    private readonly Stack<Fx>[] _free = [new(), new(), new(), new()];
    private readonly List<Fx>[] _live = [new(), new(), new(), new()];
    private readonly List<Watch> _watches = new();

    /// <summary>The pool of <paramref name="runtime"/> (the current one when null), made when there is none.</summary>
    public static VelmoraFxPool Ensure(Runtime? runtime = null)
    {
        runtime ??= Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
        if (Single.In(runtime) is { } have) return have;
        var obj = new SceneObject(runtime, ObjectName);
        return obj.AddComponent<VelmoraFxPool>();
    }

    /// <summary>The pool of the current runtime, or null when nothing made one.</summary>
    public static VelmoraFxPool? Instance => Single.Current;

    protected override void Awake() => Single.Claim(this, keepAcrossScenes: true);

    protected override void OnDestroy() => Single.Release(this);

    /// <summary>Effects of a kind showing now.</summary>
    internal int LiveCount(Kind kind) => _live[(int)kind].Count;

    /// <summary>Effects of a kind parked for reuse.</summary>
    internal int FreeCount(Kind kind) => _free[(int)kind].Count;

    internal IReadOnlyList<Fx> Live(Kind kind) => _live[(int)kind];

    /// <summary>Looping effects waiting for their end.</summary>
    public int WatchCount => _watches.Count;

    /// <summary>
    /// A parked effect of the kind, or a new one; at the cap the oldest showing one is taken over,
    /// except for orbs, where null says "dropped".
    /// </summary>
    internal Fx? Take(Kind kind)
    {
        var live = _live[(int)kind];
        var cap = kind switch { Kind.Spark => MaxHitSparks, Kind.Burst => MaxBursts, Kind.Orb => MaxOrbs, _ => MaxArrows };
        Fx fx;
        if (live.Count >= cap)
        {
            if (kind == Kind.Orb) return null;
            fx = live[0];
            live.RemoveAt(0);
        }
        else
        {
            var free = _free[(int)kind];
            Fx? parked = null;
            while (parked == null && free.Count > 0)
            {
                var f = free.Pop();
                if (!f.Obj.IsDestroyed) parked = f;
            }
            fx = parked ?? Make(kind);
        }
        fx.Age = 0;
        fx.Follow = null;
        fx.FollowOffset = Vector3.Zero;
        fx.FaceCamera = kind != Kind.Arrow;
        fx.Grows = kind == Kind.Burst;
        fx.Pull = kind switch { Kind.Burst => 0.6f, Kind.Spark => 0.3f, _ => 0f };
        fx.Sparks?.Clear();
        // Parked effects stay active with their card switched off: switching whole objects on and off costs far more.
        fx.Renderer.Enabled = true;
        live.Add(fx);
        return fx;
    }

    private Fx Make(Kind kind)
    {
        var root = new SceneObject(Runtime, kind switch { Kind.Spark => "VelmoraHitSpark", Kind.Burst => BurstName, Kind.Arrow => "VelmoraArrow", _ => "VelmoraOrb" });
        root.Layer = 2;
        root.Transform.SetParent(Transform, false);
        var mat = AdditiveParticleShader.Create(VelmoraEffectsManager.GetSoftGlowTexture(), Color.White, BurstName);
        var card = VelmoraEffectsManager.MakeCard(Runtime, BurstName, mat);
        card.Transform.SetParent(root.Transform, false);
        var renderer = card.GetComponent<MeshRenderer>()!;
        var fx = new Fx { Kind = kind, Obj = root, Card = card.Transform, Mat = mat, Renderer = renderer };
        if (kind is Kind.Spark or Kind.Orb)
        {
            var so = new SceneObject(Runtime, kind == Kind.Spark ? "Sparks" : "Trail");
            so.Layer = 2;
            so.Transform.SetParent(root.Transform, false);
            var ps = so.AddComponent<ParticleSystem>();
            ps.Loop = kind == Kind.Orb;
            ps.PlayOnAwake = false;
            ps.SimulationSpace = ParticleSimulationSpace.World;
            ps.Additive = true;
            ps.Texture = VelmoraEffectsManager.GetSoftGlowTexture();
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = kind == Kind.Spark ? 0.06f : 0.05f;
            ps.RateOverTime = kind == Kind.Spark ? 0 : 40;
            ps.Duration = 1f;
            ps.MaxParticles = kind == Kind.Spark ? 48 : 64;
            ps.GravityModifier = kind == Kind.Spark ? 0.55f : 0f;
            ps.Drag = kind == Kind.Spark ? 1.5f : 0f;
            ps.LengthScale = kind == Kind.Spark ? 0.04f : 0f;
            ps.StartLifetime = kind == Kind.Spark ? new MinMax(0.16f, 0.38f) : new MinMax(0.25f, 0.45f);
            ps.StartSpeed = kind == Kind.Spark ? new MinMax(2f, 5f) : new MinMax(0.05f, 0.3f);
            ps.StartSize = kind == Kind.Spark ? new MinMax(0.04f, 0.09f) : new MinMax(0.06f, 0.14f);
            fx.Sparks = ps;
        }
        return fx;
    }

    // ---- What the effect service shows ---------------------------------------------------------

    /// <summary>A glowing card at <paramref name="position"/> that grows from 0.6 to 1.7 times <paramref name="scale"/> and fades.</summary>
    internal Fx Burst(Vector3 position, Color tint, float scale, float duration)
    {
        var fx = Take(Kind.Burst)!;
        fx.Obj.Transform.Position = position;
        fx.Tint = tint;
        fx.Scale = scale;
        fx.Duration = MathF.Max(0.05f, duration);
        Animate(fx, CameraFacing(out var have), have);
        return fx;
    }

    /// <summary>A flash with <paramref name="count"/> sparks flying off it, in the colours given.</summary>
    internal Fx Spark(Vector3 position, Color flash, float flashScale, int count, Color sparkA, Color sparkB, float speed, float duration = 0.42f)
    {
        var fx = Take(Kind.Spark)!;
        fx.Obj.Transform.Position = position;
        fx.Tint = flash;
        fx.Scale = flashScale;
        fx.Duration = duration;
        var ps = fx.Sparks!;
        ps.StartColor = sparkA;
        ps.StartColorB = sparkB;
        ps.EndColor = new Color(sparkB.R, sparkB.G, sparkB.B, 0f);
        ps.StartSpeed = new MinMax(speed * 0.45f, speed);
        ps.Restart();
        ps.Emit(count);
        Animate(fx, CameraFacing(out var have), have);
        return fx;
    }

    /// <summary>A projectile from <paramref name="from"/> to <paramref name="to"/> (following <paramref name="target"/> if given); null when an orb is one too many.</summary>
    internal Fx? Flight(bool orb, Vector3 from, Vector3 to, Transform? target, Color tint, float speed)
    {
        var fx = Take(orb ? Kind.Orb : Kind.Arrow);
        if (fx == null) return null;
        fx.From = from;
        fx.To = to;
        fx.Follow = target;
        fx.FollowOffset = target != null ? to - target.Position : Vector3.Zero;
        fx.Tint = tint;
        fx.Scale = orb ? 0.45f : 0.9f;
        var distance = Vector3.Distance(from, to);
        fx.Duration = Math.Clamp(float.IsFinite(distance) ? distance / speed : 0f, 0.1f, 2.5f);
        fx.Obj.Transform.Position = from;
        if (fx.Sparks is { } trail)
        {
            trail.StartColor = tint;
            trail.StartColorB = new Color(1f, 1f, 1f, tint.A);
            trail.EndColor = new Color(tint.R, tint.G, tint.B, 0f);
            trail.Restart();
        }
        Animate(fx, CameraFacing(out var have), have);
        return fx;
    }

    private Quaternion CameraFacing(out bool have)
    {
        var cam = WorldState.For(Runtime).MainCamera;
        have = cam != null;
        return cam != null ? EulerMath.LookRotation(cam.Transform.Forward, cam.Transform.Up) : Quaternion.Identity;
    }

    /// <summary>Parks a showing effect for reuse.</summary>
    private void Return(int kind, int index)
    {
        var fx = _live[kind][index];
        _live[kind].RemoveAt(index);
        if (fx.Obj.IsDestroyed) return;
        fx.Sparks?.Stop(clear: true);
        fx.Renderer.Enabled = false;
        fx.Follow = null;
        _free[kind].Push(fx);
    }

    /// <summary>Ends <paramref name="obj"/> once <paramref name="seconds"/> (real time) have passed or <paramref name="stillActive"/> turns false.</summary>
    public void WatchLoop(SceneObject obj, float seconds, Func<bool>? stillActive)
    {
        var ends = float.IsFinite(seconds) && seconds > 0 ? Time.RealtimeSinceStartup + seconds : double.PositiveInfinity;
        _watches.Add(new Watch { Obj = obj, EndsAt = ends, StillActive = stillActive });
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances every showing effect by <paramref name="dt"/> seconds and ends what is over.</summary>
    internal void Step(float dt)
    {
        var facing = CameraFacing(out var haveCamera);
        for (var k = 0; k < _live.Length; k++)
        {
            var live = _live[k];
            for (var i = live.Count - 1; i >= 0; i--)
            {
                var fx = live[i];
                fx.Age += dt;
                if (fx.Obj.IsDestroyed || fx.Age >= fx.Duration)
                {
                    var landed = fx.Kind == Kind.Orb && !fx.Obj.IsDestroyed;
                    var at = fx.To;
                    var tint = fx.Tint;
                    Return(k, i);
                    // An orb bursts where it lands.
                    if (landed) Burst(at, tint, 0.7f, 0.3f);
                    continue;
                }
                Animate(fx, facing, haveCamera);
            }
        }
        var now = Time.RealtimeSinceStartup;
        for (var i = _watches.Count - 1; i >= 0; i--)
        {
            var w = _watches[i];
            if (w.Obj.IsDestroyed) { _watches.RemoveAt(i); continue; }
            var over = now >= w.EndsAt;
            if (!over && w.StillActive != null)
            {
                try { over = !w.StillActive(); }
                catch (Exception ex)
                {
                    Engine.Diagnostics.Log.Warning("[VelmoraFx] A looping effect's still-active test failed; the effect ends: " + ex.Message);
                    over = true;
                }
            }
            if (!over) continue;
            _watches.RemoveAt(i);
            SceneObject.Destroy(w.Obj);
        }
    }

    private static void Animate(Fx fx, Quaternion facing, bool haveCamera)
    {
        var t = fx.Duration > 0 ? Math.Clamp(fx.Age / fx.Duration, 0f, 1f) : 1f;
        var tr = fx.Obj.Transform;
        var card = fx.Card;
        switch (fx.Kind)
        {
            case Kind.Arrow:
            case Kind.Orb:
            {
                var to = fx.Follow != null && !fx.Follow.SceneObject.IsDestroyed ? fx.Follow.Position + fx.FollowOffset : fx.To;
                fx.To = to;
                var p = Vector3.Lerp(fx.From, to, t);
                // Orbs rise in a low arc; arrows fly straight.
                if (fx.Kind == Kind.Orb) p.Y += MathF.Sin(t * MathF.PI) * 0.6f;
                tr.Position = p;
                if (fx.Kind == Kind.Arrow)
                {
                    var dir = to - fx.From;
                    if (dir.LengthSquared() > 1e-6f) card.Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) * LieAlong;
                    card.LocalScale = new Vector3(fx.Scale * 0.12f, fx.Scale, 1f);
                }
                else card.LocalScale = new Vector3(fx.Scale * (0.9f + 0.1f * MathF.Sin(fx.Age * 20f)));
                fx.Mat.SetColor(AdditiveParticleShader.TintColorProperty, fx.Tint);
                break;
            }
            default:
            {
                var grow = fx.Grows ? 0.6f + 1.1f * t : 1f - 0.5f * t;
                card.LocalScale = new Vector3(fx.Scale * grow);
                // Full strength for the first half, then out.
                var fade = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
                var c = fx.Tint;
                fx.Mat.SetColor(AdditiveParticleShader.TintColorProperty, new Color(c.R, c.G, c.B, c.A * fade));
                break;
            }
        }
        if (fx.FaceCamera && haveCamera) card.Rotation = facing;
        if (fx.Pull > 0 && haveCamera) card.LocalPosition = Vector3.Transform(-Vector3.UnitZ, facing) * fx.Pull;
    }

    /// <summary>Turns the upright card so its long side runs along the flight (+Z).</summary>
    private static readonly Quaternion LieAlong = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
}
