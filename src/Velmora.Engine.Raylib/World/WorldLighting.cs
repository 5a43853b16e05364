/*
 * Turns a world's lights and render settings into shader uniforms. Choose runs first for a view
 * and fills the point light arrays; Apply then gives a program the view-wide values and clears its
 * point lights; ApplyReaching follows before an object's draw. The last two end in ApplyMask,
 * which compares the wanted set of lights with the program's LightMask and uploads only on a
 * change. A mask bit is an index into the arrays of the latest Choose, so a new choice needs Apply
 * again for each program in use.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;
using static Velmora.Engine.RaylibBackend.World.WorldSpace;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The light of one camera's view: sun, ambient gradient and fog for every program, and the point
/// lights nearest the camera, of which each object then takes only those that reach it. Main thread only.
/// </summary>
internal sealed class WorldLighting
{
    public const int MaxPointLights = 8;

    private readonly List<Light> _scratch = new();
    /// <summary>
    /// Engine space, for the reach test on the CPU; _pointPos holds the same lights converted by F
    /// for the shader.
    /// </summary>
    private readonly Vector3[] _lightPos = new Vector3[MaxPointLights];
    private readonly float[] _range = new float[MaxPointLights];
    private readonly Vector3[] _pointPos = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    private readonly Vector3[] _maskPos = new Vector3[MaxPointLights];
    private readonly Vector3[] _maskColor = new Vector3[MaxPointLights];
    private readonly float[] _maskRange = new float[MaxPointLights];
    /// <summary>
    /// How many entries the latest Choose filled; those beyond it are leftovers and must not be
    /// read.
    /// </summary>
    private int _pointTotal;

    /// <summary>Picks the point lights for a view from <paramref name="eye"/> (engine space).</summary>
    public void Choose(WorldState world, Vector3 eye)
    {
        _scratch.Clear();
        foreach (var l in world.Lights)
            if (l.Type != LightType.Directional && l.IsActiveAndEnabled) _scratch.Add(l);
        // Squared distances give the same order without a root. Only distance counts, so a far
        // light with a long range loses its place to eight nearer ones.
        _scratch.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye)));
        var n = Math.Min(MaxPointLights, _scratch.Count);
        for (var i = 0; i < n; i++)
        {
            var l = _scratch[i];
            _lightPos[i] = l.Transform.Position;
            _range[i] = MathF.Max(0.1f, l.Range);
            _pointPos[i] = F(l.Transform.Position);
            _pointColor[i] = Rgb(l.Color, l.Intensity);
        }
        _pointTotal = n;
    }

    /// <summary>Gives a program the view's sun, ambient light and fog, and no point light yet.</summary>
    public void Apply(WorldState world, Vector3 eye, WorldProgram p)
    {
        var rs = world.RenderSettings;
        var shader = p.Shader;
        var sun = rs.Sun;
        if (sun == null)
            foreach (var l in world.Lights)
                if (l.Type == LightType.Directional) { sun = l; break; }
        var sunDir = sun != null ? F(Vector3.Normalize(sun.Direction)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        // A sun that is switched off still gives its direction, but its colour becomes the same
        // 0.6 grey as with no sun.
        var sunColor = sun != null && sun.IsActiveAndEnabled ? Rgb(sun.Color, sun.Intensity * 0.8f) : new Vector3(0.6f);
        Raylib.SetShaderValue(shader, p.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.SunColor, sunColor, ShaderUniformDataType.Vec3);
        var k = rs.AmbientIntensity * 0.75f;
        var sky = Rgb(rs.AmbientSkyColor, k);
        // In flat mode equator and ground repeat the sky colour, which leaves no gradient.
        var eq = rs.AmbientMode == AmbientMode.Flat ? sky : Rgb(rs.AmbientEquatorColor, k);
        var gr = rs.AmbientMode == AmbientMode.Flat ? sky : Rgb(rs.AmbientGroundColor, k);
        Raylib.SetShaderValue(shader, p.Sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Equator, eq, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Ground, gr, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.View, F(eye), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.FogColor, Rgb(rs.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.FogRange, new Vector2(rs.FogStartDistance, rs.FogEndDistance), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, p.FogOn, rs.Fog ? 1 : 0, ShaderUniformDataType.Int);
        // No real mask is -1, so the next call cannot return early: without this, a mask equal to
        // the previous view's would keep that view's lights.
        p.LightMask = -1;
        ApplyMask(p, mask: 0);
    }

    /// <summary>Gives the program the point lights whose range reaches a bounding sphere; most objects get none and skip the light loop.</summary>
    public void ApplyReaching(WorldProgram p, Vector3 center, float radius)
    {
        var mask = 0;
        for (var i = 0; i < _pointTotal; i++)
        {
            var reach = _range[i] + radius;
            // Range 10 and radius 2 reach 12: a centre 11 away passes (121 < 144), one exactly 12
            // away does not.
            if (Vector3.DistanceSquared(_lightPos[i], center) < reach * reach) mask |= 1 << i;
        }
        ApplyMask(p, mask);
    }

    private void ApplyMask(WorldProgram p, int mask)
    {
        if (mask == p.LightMask) return;
        p.LightMask = mask;
        var n = 0;
        for (var i = 0; i < _pointTotal; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            // Packs the chosen lights to the front, as the shader gets a count and no mask: mask 5
            // puts lights 0 and 2 in slots 0 and 1.
            _maskPos[n] = _pointPos[i]; _maskColor[n] = _pointColor[i]; _maskRange[n] = _range[i];
            n++;
        }
        Raylib.SetShaderValue(p.Shader, p.PointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(p.Shader, p.PointPos, _maskPos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(p.Shader, p.PointColor, _maskColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(p.Shader, p.PointRange, _maskRange, ShaderUniformDataType.Float, n);
    }
}
