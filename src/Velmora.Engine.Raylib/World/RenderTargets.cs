using Raylib_cs;
using RenderTexture = Velmora.Engine.World3D.RenderTexture;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The backend's render textures behind cameras that draw into a texture. A picture reaches
/// <see cref="RenderTexture.Readback"/> (rows top to bottom) at the start of the next frame, when
/// the rasteriser has finished with it, so a preview camera never stalls the frame. A backend copy
/// goes once no camera has drawn into it for <see cref="GpuUse{TKey}.ForgetAfterFrames"/> frames.
/// Main thread only.
/// </summary>
internal sealed unsafe class RenderTargets : IDisposable
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RenderTexture rt, RenderTexture2D tex)> _pending = new();
    private readonly GpuUse<RenderTexture> _use = new();

    /// <summary>Backend render textures held now.</summary>
    public int Count => _targets.Count;

    /// <summary>Starts a frame: render textures unused for too long are unloaded.</summary>
    public void BeginFrame(long frame)
    {
        foreach (var rt in _use.Stale(frame))
            if (_targets.Remove(rt, out var gone) && WorldSpace.GpuAlive) Raylib.UnloadRenderTexture(gone);
    }

    /// <summary>Starts drawing into the texture's backend copy, made on first use.</summary>
    public void Begin(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var tex))
        {
            tex = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
            _targets[rt] = tex;
        }
        _use.Touch(rt);
        Raylib.BeginTextureMode(tex);
        _pending.Add((rt, tex));
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>
    /// Reads back what cameras drew into textures last frame. Reading straight after drawing would
    /// wait for the rasteriser in the middle of the frame; by now the last frame has been presented.
    /// </summary>
    public void FinishReadbacks()
    {
        foreach (var (rt, tex) in _pending)
        {
            if (!_targets.TryGetValue(rt, out var live) || live.Id != tex.Id) continue;
            var img = Raylib.LoadImageFromTexture(tex.Texture);
            try
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var w = img.Width; var h = img.Height;
                var target = rt.Readback;
                if (target == null || target.Width != w || target.Height != h) rt.Readback = target = new Rendering.Texture2D(w, h, null, rt.Name);
                var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
                // Render textures come out upside down.
                for (var y = 0; y < h; y++) src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(target.Pixels.AsSpan(y * w * 4, w * 4));
                target.Apply();
            }
            finally { Raylib.UnloadImage(img); }
        }
        _pending.Clear();
    }

    public void Dispose()
    {
        if (WorldSpace.GpuAlive) foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        _pending.Clear();
        _use.Clear();
    }
}
