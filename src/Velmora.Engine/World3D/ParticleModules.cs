using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.World3D;

public enum ParticleRenderMode { Billboard, Stretched, VerticalBillboard, HorizontalBillboard }
public enum ParticleAlignment { View, Local }
public enum ParticleAxis { X, Y, Z }

/// <summary>
/// The curve-driven modules of a particle system: emission-time curves are read at the cycle's
/// normalised time (0 to 1 of <see cref="Duration"/>), lifetime curves at the particle's
/// normalised age. A module left null (or off) changes nothing.
/// </summary>
public sealed partial class ParticleSystem
{
    private float _cycleNormalized;

    // Main module, per axis.
    public bool StartSize3D { get; set; }
    public AnimationCurve? StartSizeXCurve { get; set; }
    public AnimationCurve? StartSizeYCurve { get; set; }

    // Emission: replaces RateOverTime while set.
    public AnimationCurve? RateOverTimeCurve { get; set; }

    // Shape: 1 emits from the whole volume, 0 from the surface.
    public float ShapeRadiusThickness { get; set; } = 1f;

    // Velocity over lifetime, in the system's own axes.
    public bool VelocityModule { get; set; }
    public AnimationCurve? VelocityX { get; set; }
    public AnimationCurve? VelocityY { get; set; }
    public AnimationCurve? VelocityZ { get; set; }
    public Vector3 VelocityMultiplier { get; set; } = Vector3.One;
    /// <summary>Scales every particle's speed (its own velocity and the module's).</summary>
    public float SpeedModifier { get; set; } = 1f;
    /// <summary>Turn of the particles about the system's Z axis, degrees per second.</summary>
    public float OrbitalZ { get; set; }
    /// <summary>Orbits of the particles about the system's centre and its X, Y and Z axes, radians per second (Y turns them about the vertical).</summary>
    public Vector3 OrbitalVelocity { get; set; }

    // Colour and size over lifetime.
    public Gradient? ColorOverLifetime { get; set; }
    public AnimationCurve? SizeOverLifetimeX { get; set; }
    public AnimationCurve? SizeOverLifetimeY { get; set; }

    // Rotation: over lifetime (degrees per second) about one axis, and by speed.
    public AnimationCurve? RotationOverLifetime { get; set; }
    public float RotationOverLifetimeMultiplier { get; set; } = 1f;
    public ParticleAxis RotationOverLifetimeAxis { get; set; } = ParticleAxis.Z;
    public bool RotationBySpeed { get; set; }
    /// <summary>Degrees per second for each unit of speed, about Z.</summary>
    public float RotationBySpeedZ { get; set; }

    // Renderer.
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    public ParticleAlignment Alignment { get; set; } = ParticleAlignment.View;
    /// <summary>Smallest and largest drawn size, as a share of the screen height.</summary>
    public float MinParticleSize { get; set; }
    public float MaxParticleSize { get; set; } = 0.5f;
    /// <summary>Sizes follow the object's scale in the hierarchy (for effects authored in other units under a scaled parent).</summary>
    public bool ScaleSizeWithHierarchy { get; set; }

    private float HierarchyScale => ScaleSizeWithHierarchy ? Transform.LossyScale.X : 1f;

    /// <summary>Stretched billboards are this many times their size long, plus their speed times <see cref="ParticleSystem.LengthScale"/>.</summary>
    public float StretchLengthScale { get; set; } = 1f;

    /// <summary>Whether particles are drawn as stretched billboards along their motion.</summary>
    public bool DrawsStretched => RenderMode == ParticleRenderMode.Stretched || LengthScale > 0;

    /// <summary>The drawn length of a stretched particle moving at <paramref name="speed"/>.</summary>
    public float StretchedLength(float size, float speed) => size * StretchLengthScale + speed * LengthScale;

    /// <summary>The texture particles are drawn with: the system's own, else its material's main texture.</summary>
    public Texture2D? DrawTexture => Texture ?? Material?.MainTexture;

    /// <summary>What the renderer's material multiplies every particle's colour by: its tint (when its shader has one) times its main colour; white without a material.</summary>
    public Color RendererTint => Material is { } m ? AdditiveParticleShader.ColorOf(m) : Color.White;

    /// <summary>Whether particles add their light to what is behind them: asked of the system, else of its material.</summary>
    public bool DrawsAdditive
    {
        get
        {
            if (Additive) return true;
            var m = Material;
            if (m == null) return false;
            return AdditiveParticleShader.Draws(m) || m.Shader.Name.Contains("Additive", StringComparison.OrdinalIgnoreCase) || m.IsKeywordEnabled("_ADDITIVE") || m.GetFloat("_Additive") > 0;
        }
    }

    /// <summary>A particle's colour as drawn: its own colour times the renderer's tint.</summary>
    public Color DrawColorOf(in Particle p) => ColorOf(p) * RendererTint;

    private bool HasLifetimeModules => VelocityModule || SpeedModifier != 1f || OrbitalZ != 0f || OrbitalVelocity != Vector3.Zero || RotationOverLifetime != null || RotationBySpeed;

    /// <summary>Width and height of a particle now (the start size per axis times the size curves).</summary>
    public Vector2 SizeOf2(in Particle p)
    {
        var w = SizeOf(p);
        var grow = 1 + (EndSizeMultiplier - 1) * p.NormalizedAge;
        var h = (StartSize3D ? p.StartSizeY : p.StartSize) * grow * (SizeOverLifetimeY?.Evaluate(p.NormalizedAge) ?? SizeOverLifetimeX?.Evaluate(p.NormalizedAge) ?? 1f);
        return new Vector2(w, h * HierarchyScale);
    }

    /// <summary>The module velocity of a particle at its age, before the speed modifier.</summary>
    public Vector3 ModuleVelocity(in Particle p)
    {
        if (!VelocityModule) return Vector3.Zero;
        var a = p.NormalizedAge;
        return new Vector3((VelocityX?.Evaluate(a) ?? 0) * VelocityMultiplier.X, (VelocityY?.Evaluate(a) ?? 0) * VelocityMultiplier.Y, (VelocityZ?.Evaluate(a) ?? 0) * VelocityMultiplier.Z);
    }

    /// <summary>What every particle of one step shares: the system's placement and this step's orbit turns, worked out once a step rather than once a particle.</summary>
    private struct LifetimeStep
    {
        public bool World;
        public Quaternion Rotation;
        public Vector3 Centre;
        public bool OrbitZ, Orbit;
        /// <summary>The turns as matrices: a matrix turns a point in fewer operations than a quaternion.</summary>
        public Matrix4x4 TurnZ, Turn;
        /// <summary>Set when the velocity module's curves are flat: its velocity, already in the simulation's space.</summary>
        public bool FlatVelocity;
        public Vector3 Velocity;
    }

    private static bool Flat(AnimationCurve? c, out float value)
    {
        value = 0f;
        return c == null || c.IsFlat(out value);
    }

    private LifetimeStep BeginLifetimeStep(float dt)
    {
        var s = new LifetimeStep { World = SimulationSpace == ParticleSimulationSpace.World, Rotation = Quaternion.Identity };
        if (s.World)
        {
            s.Rotation = Transform.Rotation;
            s.Centre = Transform.Position;
        }
        if (!VelocityModule) s.FlatVelocity = true;
        else if (Flat(VelocityX, out var x) && Flat(VelocityY, out var y) && Flat(VelocityZ, out var z))
        {
            s.FlatVelocity = true;
            s.Velocity = new Vector3(x, y, z) * VelocityMultiplier;
            if (s.World) s.Velocity = Vector3.Transform(s.Velocity, s.Rotation);
        }
        if (OrbitalZ != 0)
        {
            s.OrbitZ = true;
            var axis = s.World ? Vector3.Transform(Vector3.UnitZ, s.Rotation) : Vector3.UnitZ;
            s.TurnZ = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), OrbitalZ * dt * MathF.PI / 180f));
        }
        if (OrbitalVelocity != Vector3.Zero)
        {
            s.Orbit = true;
            var o = OrbitalVelocity * dt;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, o.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, o.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, o.Z);
            s.Turn = Matrix4x4.CreateFromQuaternion(s.World ? s.Rotation * turn * Quaternion.Inverse(s.Rotation) : turn);
        }
        return s;
    }

    private void StepWithModules(float dt, Vector3 pull, float keep)
    {
        var s = BeginLifetimeStep(dt);
        var speed = SpeedModifier;
        var rotCurve = RotationOverLifetime;
        var rotScale = RotationOverLifetimeMultiplier;
        var bySpeed = RotationBySpeed ? RotationBySpeedZ : 0f;
        var particles = _particles;
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles[i] = particles[--count]; i--; continue; }
            p.Velocity = (p.Velocity + pull) * keep;
            Vector3 local;
            if (s.FlatVelocity) local = s.Velocity;
            else
            {
                local = ModuleVelocity(p);
                if (s.World) local = Vector3.Transform(local, s.Rotation);
            }
            var v = (p.Velocity + local) * speed;
            var at = p.Position + v * dt;
            if (s.OrbitZ) at = s.Centre + Vector3.TransformNormal(at - s.Centre, s.TurnZ);
            if (s.Orbit) at = s.Centre + Vector3.TransformNormal(at - s.Centre, s.Turn);
            p.Position = at;
            var spin = p.AngularVelocity;
            if (rotCurve != null) spin += rotCurve.Evaluate(p.NormalizedAge) * rotScale;
            if (bySpeed != 0f) spin += bySpeed * v.Length();
            p.Rotation += spin * dt;
        }
        _count = count;
    }
}
