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

    private void StepLifetimeModules(ref Particle p, float dt)
    {
        var local = ModuleVelocity(p);
        if (SimulationSpace == ParticleSimulationSpace.World && local != Vector3.Zero) local = Transform.TransformDirection(local);
        var v = (p.Velocity + local) * SpeedModifier;
        p.Position += v * dt;
        if (OrbitalZ != 0)
        {
            var centre = SimulationSpace == ParticleSimulationSpace.World ? Transform.Position : Vector3.Zero;
            var axis = SimulationSpace == ParticleSimulationSpace.World ? Transform.TransformDirection(Vector3.UnitZ) : Vector3.UnitZ;
            p.Position = centre + Vector3.Transform(p.Position - centre, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), OrbitalZ * dt * MathF.PI / 180f));
        }
        if (OrbitalVelocity != Vector3.Zero)
        {
            var o = OrbitalVelocity * dt;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, o.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, o.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, o.Z);
            if (SimulationSpace == ParticleSimulationSpace.World)
            {
                var r = Transform.Rotation;
                turn = r * turn * Quaternion.Inverse(r);
                var centre = Transform.Position;
                p.Position = centre + Vector3.Transform(p.Position - centre, turn);
            }
            else p.Position = Vector3.Transform(p.Position, turn);
        }
        var spin = p.AngularVelocity;
        if (RotationOverLifetime != null) spin += RotationOverLifetime.Evaluate(p.NormalizedAge) * RotationOverLifetimeMultiplier;
        if (RotationBySpeed) spin += RotationBySpeedZ * v.Length();
        p.Rotation += spin * dt;
    }
}
