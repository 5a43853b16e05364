using System.Numerics;
using Raylib_cs;
using Velmora.Engine.RaylibBackend.World;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// The UI's shaped masks: a shader that draws like Raylib's default one but multiplies each
/// pixel's alpha by the mask picture's alpha at that screen point. Owns its shader; main thread.
/// </summary>
internal sealed class UiShapeMask : IDisposable
{
    private Shader _shader;
    private bool _loaded, _failed;
    private int _maskTexture, _maskRect, _maskUv, _screenHeight;

    /// <summary>Starts drawing through the mask; false when the shader is not available (drawing is then unmasked).</summary>
    public bool Begin(Raylib_cs.Texture2D mask, RectF uv, RectF screen)
    {
        if (!EnsureLoaded()) return false;
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _maskTexture, mask);
        Raylib.SetShaderValue(_shader, _maskRect, new Vector4(screen.X, screen.Y, MathF.Max(1, screen.Width), MathF.Max(1, screen.Height)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _maskUv, new Vector4(uv.X, uv.Y, uv.Width, uv.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _screenHeight, (float)Raylib.GetRenderHeight(), ShaderUniformDataType.Float);
        return true;
    }

    public void End() => Raylib.EndShaderMode();

    private bool EnsureLoaded()
    {
        if (_loaded || _failed) return _loaded;
        var source = ShaderSource.Load("ui-shape-mask.frag.glsl");
        if (source == null) { _failed = true; return false; }
        _shader = Raylib.LoadShaderFromMemory(null, source);
        _failed = _shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault();
        if (_failed) return false;
        _maskTexture = Raylib.GetShaderLocation(_shader, "maskTexture");
        _maskRect = Raylib.GetShaderLocation(_shader, "maskRect");
        _maskUv = Raylib.GetShaderLocation(_shader, "maskUv");
        _screenHeight = Raylib.GetShaderLocation(_shader, "screenHeight");
        _loaded = true;
        return true;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
