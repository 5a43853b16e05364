using System.Buffers;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.World3D;

/// <summary>
/// Where new particles start: <see cref="Point"/> at the centre moving up; <see cref="Circle"/> on a
/// disc in the system's ground (XZ) plane moving outward; <see cref="Edge"/> on a line along X from
/// −radius to +radius moving up (Y); <see cref="None"/> (the shape module off) at the centre moving
/// along the system's forward (Z) axis. Every shape is then placed by the shape's own position,
/// rotation and scale.
/// </summary>
public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Box, Circle, Edge, None }
public enum ParticleSimulationSpace { Local, World }

/// <summary>One burst of the emission module: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A value picked between two constants for each new particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Pick(Random r) => Min + (float)r.NextDouble() * (Max - Min);
}

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Start height when the start size is set per axis (<see cref="ParticleSystem.StartSize3D"/>); else the start size.</summary>
    public float StartSizeY;
    public Color StartColor;
    public float Rotation;
    public float AngularVelocity;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// A particle system with the modules effects use: main (duration, loop, start delay, lifetime,
/// speed, size, colour, rotation, gravity, space, max particles), emission (rate over time and
/// bursts), shape, colour and size over lifetime, velocity over lifetime and a renderer part
/// (texture, billboard or stretched, additive). Simulated on the CPU with a seeded generator, so a
/// test can count particles; the backend only draws them.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitAccumulator;
    private int _nextBurst;
    private Random _random = new(1);
    private bool _stopped = true;

    // Main module.
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public float StartDelay { get; set; }
    public MinMax StartLifetime { get; set; } = 1f;
    public MinMax StartSpeed { get; set; } = 2f;
    public MinMax StartSize { get; set; } = 0.2f;
    public MinMax StartRotation { get; set; } = 0f;
    public MinMax AngularVelocity { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;
    public int MaxParticles { get; set; } = 500;
    public bool PlayOnAwake { get; set; } = true;
    public float SimulationSpeed { get; set; } = 1f;

    // Emission.
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    // Shape.
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.2f;
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBox { get; set; } = Vector3.One;
    /// <summary>The shape's own placement inside the system: shape points are scaled, turned, then moved by these.</summary>
    public Vector3 ShapePosition { get => _shapePosition; set { _shapePosition = value; UpdateShapeTransformed(); } }
    public Quaternion ShapeRotation { get => _shapeRotation; set { _shapeRotation = value; UpdateShapeTransformed(); } }
    public Vector3 ShapeScale { get => _shapeScale; set { _shapeScale = value; UpdateShapeTransformed(); } }
    private Vector3 _shapePosition, _shapeScale = Vector3.One;
    private Quaternion _shapeRotation = Quaternion.Identity;
    private bool _shapeTransformed;

    private void UpdateShapeTransformed() =>
        _shapeTransformed = _shapePosition != Vector3.Zero || _shapeScale != Vector3.One || _shapeRotation != Quaternion.Identity;

    // Over lifetime.
    public Color? EndColor { get; set; }
    public float EndSizeMultiplier { get; set; } = 1f;
    public Vector3 VelocityOverLifetime { get; set; }
    public float Drag { get; set; }

    // Renderer.
    public Texture2D? Texture { get; set; }
    public bool Additive { get; set; }
    public float LengthScale { get; set; }
    public Material? Material { get; set; }

    public int Seed { set => _random = new Random(value); }
    public bool IsPlaying => !_stopped;
    public bool IsAlive => !_stopped || _count > 0;
    public int ParticleCount => _count;
    public float PlaybackTime => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void OnEnable()
    {
        WorldState.Join(WorldState.For(Runtime).ParticleList, this);
        if (PlayOnAwake && _stopped && _time == 0) Play();
    }

    protected override void OnDisable() => WorldState.Leave(WorldState.For(Runtime).ParticleList, this);

    protected override void OnDestroy()
    {
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        _particles = Array.Empty<Particle>();
        _count = 0;
    }

    /// <summary>
    /// Buffers come from a shared pool and go back when the system is destroyed: effects spawn
    /// and die all through a fight, and a new system then takes a dead one's buffer instead of
    /// allocating its own in its first frame.
    /// </summary>
    private void GrowBuffer()
    {
        var next = ArrayPool<Particle>.Shared.Rent(MaxParticles);
        _particles.AsSpan(0, _count).CopyTo(next);
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        _particles = next;
    }

    public void Play() { _stopped = false; }

    /// <summary>Stops emitting; living particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _stopped = true;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    public void Restart() { Clear(); _time = 0; _nextBurst = 0; _emitAccumulator = 0; Play(); }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        dt *= SimulationSpeed;
        if (dt <= 0) return;
        if (_particles.Length < MaxParticles) GrowBuffer();
        var pull = (new Vector3(0, -9.81f * GravityModifier, 0) + VelocityOverLifetime) * dt;
        var keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        if (_count > 0)
        {
            if (HasLifetimeModules) StepWithModules(dt, pull, keep);
            else StepPlain(dt, pull, keep);
        }
        if (_stopped) return;
        var before = _time;
        _time += dt;
        var local = _time - StartDelay;
        if (local < 0) return;
        if (!Loop && local > Duration) { _stopped = true; return; }
        var cycle = Loop && Duration > 0 ? local % Duration : local;
        _cycleNormalized = Duration > 0 ? Math.Clamp(cycle / Duration, 0f, 1f) : 0f;
        if (Loop && Duration > 0 && (int)((before - StartDelay) / Duration) != (int)(local / Duration) && before >= StartDelay) _nextBurst = 0;
        if (Bursts.Count > 1) Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= cycle)
        {
            Emit(Bursts[_nextBurst].Count);
            _nextBurst++;
        }
        _emitAccumulator += (RateOverTimeCurve?.Evaluate(_cycleNormalized) ?? RateOverTime) * dt;
        var n = (int)_emitAccumulator;
        _emitAccumulator -= n;
        Emit(n);
    }

    private void StepPlain(float dt, Vector3 pull, float keep)
    {
        var particles = _particles;
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles[i] = particles[--count]; i--; continue; }
            p.Velocity = (p.Velocity + pull) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
        _count = count;
    }

    /// <summary>Emits <paramref name="count"/> particles at once (up to the maximum).</summary>
    public void Emit(int count)
    {
        if (_particles.Length < MaxParticles) GrowBuffer();
        for (var i = 0; i < count && _count < MaxParticles; i++)
        {
            var (pos, dir) = ShapePoint();
            if (SimulationSpace == ParticleSimulationSpace.World)
            {
                pos = Transform.TransformPoint(pos);
                dir = Transform.TransformDirection(dir);
            }
            var t = (float)_random.NextDouble();
            // The random draws keep their order, so a seeded system emits as it always did.
            var velocity = dir * StartSpeed.Pick(_random);
            var lifetime = MathF.Max(0.01f, StartLifetime.Pick(_random));
            var size = StartSize3D && StartSizeXCurve != null ? StartSizeXCurve.Evaluate(_cycleNormalized) : StartSize.Pick(_random);
            _particles[_count++] = new Particle
            {
                Position = pos,
                Velocity = velocity,
                Lifetime = lifetime,
                StartSize = size,
                StartSizeY = StartSize3D && StartSizeYCurve != null ? StartSizeYCurve.Evaluate(_cycleNormalized) : size,
                StartColor = Color.Lerp(StartColor, StartColorB, t),
                Rotation = StartRotation.Pick(_random),
                AngularVelocity = AngularVelocity.Pick(_random),
            };
        }
    }

    public Color ColorOf(in Particle p)
    {
        var c = EndColor is { } e ? Color.Lerp(p.StartColor, e, p.NormalizedAge) : p.StartColor;
        return ColorOverLifetime is { } g ? c * g.Evaluate(p.NormalizedAge) : c;
    }

    public float SizeOf(in Particle p) => p.StartSize * (1 + (EndSizeMultiplier - 1) * p.NormalizedAge) * (SizeOverLifetimeX?.Evaluate(p.NormalizedAge) ?? 1f) * HierarchyScale;

    /// <summary>World position of a particle (local-space particles follow the object).</summary>
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    private (Vector3 pos, Vector3 dir) ShapePoint()
    {
        var (pos, dir) = RawShapePoint();
        if (!_shapeTransformed) return (pos, dir);
        pos = _shapePosition + Vector3.Transform(pos * _shapeScale, _shapeRotation);
        dir = Vector3.Transform(dir, _shapeRotation);
        return (pos, dir);
    }

    private (Vector3 pos, Vector3 dir) RawShapePoint()
    {
        float R() => (float)_random.NextDouble();
        Vector3 OnSphere()
        {
            var z = R() * 2 - 1; var a = R() * MathF.Tau; var r = MathF.Sqrt(1 - z * z);
            return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
        }
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var d = OnSphere();
                // Thickness 1 fills the ball, 0 keeps to its surface.
                var r = ShapeRadiusThickness >= 1f ? R() : 1f - ShapeRadiusThickness * R();
                return (d * ShapeRadius * r, d);
            }
            case ParticleShape.Hemisphere: { var d = OnSphere(); d.Y = MathF.Abs(d.Y); return (d * ShapeRadius * R(), d); }
            case ParticleShape.Box:
                return (new Vector3((R() - 0.5f) * ShapeBox.X, (R() - 0.5f) * ShapeBox.Y, (R() - 0.5f) * ShapeBox.Z), Vector3.UnitY);
            case ParticleShape.Circle:
            {
                var a = R() * MathF.Tau; var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                return (d * ShapeRadius * R(), d);
            }
            case ParticleShape.Cone:
            {
                var a = R() * MathF.Tau; var r = MathF.Sqrt(R());
                var spread = MathF.Tan(ShapeAngle * MathF.PI / 180f);
                var offset = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                return (offset * ShapeRadius, Vector3.Normalize(Vector3.UnitY + offset * spread));
            }
            case ParticleShape.Edge: return (new Vector3((R() * 2 - 1) * ShapeRadius, 0, 0), Vector3.UnitY);
            case ParticleShape.None: return (Vector3.Zero, Vector3.UnitZ);
            default: return (Vector3.Zero, Vector3.UnitY);
        }
    }
}
