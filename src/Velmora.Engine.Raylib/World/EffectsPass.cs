using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;
using static Velmora.Engine.RaylibBackend.World.WorldSpace;
using RlColor = Raylib_cs.Color;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// Particles and billboards as camera-facing textured quads, after the solid world: depth-tested
/// but not written, farthest system first, additive systems with additive blending. Without a
/// texture a particle is a soft round sprite and a billboard a plain quad of its colour.
/// Main thread only.
/// </summary>
internal sealed unsafe class EffectsPass : IWorldPass
{
    private Raylib_cs.Texture2D _softSprite;
    private readonly List<(float distance, ParticleSystem? ps, Billboard? bb)> _effects = new();

    public void Draw(in WorldView view)
    {
        var world = view.World;
        var cam = view.Camera;
        var camera = view.Rl;
        var host = view.Host;
        _effects.Clear();
        var eye = view.Eye;
        foreach (var ps in world.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || !Layers.InMask(ps.SceneObject.Layer, cam.CullingMask)) continue;
            _effects.Add((Vector3.DistanceSquared(ps.Transform.Position, eye), ps, null));
        }
        foreach (var bb in world.Billboards)
        {
            if (!Layers.InMask(bb.SceneObject.Layer, cam.CullingMask)) continue;
            var p = bb.Transform.Position;
            if (!view.Cone.Sees(p, MathF.Max(bb.Size.X, bb.Size.Y))) continue;
            _effects.Add((Vector3.DistanceSquared(p, eye), null, bb));
        }
        if (_effects.Count == 0) return;
        _effects.Sort(static (a, b) => b.distance.CompareTo(a.distance));

        // Camera axes in the backend's (mirrored) space.
        var fwd = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, camera.Up));
        var up = Vector3.Cross(right, fwd);
        var flatRight = Vector3.Cross(fwd, Vector3.UnitY);
        flatRight = flatRight.LengthSquared() > 1e-6f ? Vector3.Normalize(flatRight) : right;

        Rlgl.DrawRenderBatchActive();
        // Quads face the camera whichever way they were wound.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var additive = false;
        foreach (var (_, ps, bb) in _effects)
        {
            if (ps != null)
            {
                var add = IsAdditive(ps);
                if (add != additive)
                {
                    if (add) Raylib.BeginBlendMode(BlendMode.Additive); else Raylib.EndBlendMode();
                    additive = add;
                }
                var tex = ps.Texture ?? ps.Material?.MainTexture;
                var gpu = tex != null && !tex.IsDestroyed ? host.GetTexture(tex) : SoftSprite();
                Rlgl.SetTexture(gpu.Id);
                foreach (ref readonly var p in ps.Particles)
                {
                    var size = ps.SizeOf(p);
                    if (size <= 0) continue;
                    var centre = F(ps.WorldPosition(p));
                    var colour = RaylibHost.ToRl(ps.ColorOf(p));
                    if (ps.LengthScale > 0 && p.Velocity.LengthSquared() > 1e-6f)
                    {
                        // Stretched along the motion, as wide as the particle.
                        var vel = F(ps.SimulationSpace == ParticleSimulationSpace.World ? p.Velocity : ps.Transform.TransformDirection(p.Velocity));
                        var along = Vector3.Normalize(vel);
                        var side = Vector3.Cross(along, camera.Position - centre);
                        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : right;
                        var length = size + vel.Length() * ps.LengthScale;
                        Quad(centre, side * (size * 0.5f), along * (length * 0.5f), colour);
                        continue;
                    }
                    if (ParticleQuads.Needed(ps)) { var (qr, qu) = ParticleQuads.Axes(ps, p, right, up, flatRight, F); Quad(centre, qr, qu, colour); continue; }
                    var angle = p.Rotation * MathF.PI / 180f;
                    var (sin, cos) = MathF.SinCos(angle);
                    var r = (right * cos + up * sin) * (size * 0.5f);
                    var u = (up * cos - right * sin) * (size * 0.5f);
                    Quad(centre, r, u, colour);
                }
                Rlgl.SetTexture(0);
            }
            else if (bb != null)
            {
                if (additive) { Raylib.EndBlendMode(); additive = false; }
                var tex = bb.Texture;
                var id = tex != null && !tex.IsDestroyed ? host.GetTexture(tex).Id : Rlgl.GetTextureIdDefault();
                Rlgl.SetTexture(id);
                var horizontal = bb.UprightOnly ? flatRight : right;
                var vertical = bb.UprightOnly ? Vector3.UnitY : up;
                Quad(F(bb.Transform.Position), horizontal * (bb.Size.X * 0.5f), vertical * (bb.Size.Y * 0.5f), RaylibHost.ToRl(bb.Color));
                Rlgl.SetTexture(0);
            }
        }
        if (additive) Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        static void Quad(Vector3 c, Vector3 r, Vector3 u, RlColor colour)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            // Texture rows run top to bottom.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
            Rlgl.End();
        }
    }

    /// <summary>Whether a particle system adds its light to what is behind it instead of covering it.</summary>
    internal static bool IsAdditive(ParticleSystem ps)
    {
        if (ps.Additive) return true;
        var m = ps.Material;
        if (m == null) return false;
        return m.Shader.Name.Contains("Additive", StringComparison.OrdinalIgnoreCase) || m.IsKeywordEnabled("_ADDITIVE") || m.GetFloat("_Additive") > 0;
    }

    /// <summary>A white disc fading to transparent at its rim: the sprite of particles without a texture.</summary>
    private Raylib_cs.Texture2D SoftSprite()
    {
        if (_softSprite.Id != 0) return _softSprite;
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        var px = (RlColor*)img.Data;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1; var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var a = (1 - d) * (1 - d) * (3 - 2 * (1 - d)); // smooth fall-off to the rim
                px[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(a, 0f, 1f) * 255));
            }
        _softSprite = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_softSprite, TextureFilter.Bilinear);
        return _softSprite;
    }

    public void Dispose()
    {
        if (WorldSpace.GpuAlive && _softSprite.Id != 0) Raylib.UnloadTexture(_softSprite);
        _softSprite = default;
    }
}
