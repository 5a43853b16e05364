using Raylib_cs;
using Velmora.Engine.Core;
using RenderTexture = Velmora.Engine.World3D.RenderTexture;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The backend's copy of a render texture, kept in <see cref="RenderTexture.NativeHandle"/> once a
/// camera has drawn into it, so the UI draws the picture straight from the GPU. Main thread only.
/// </summary>
internal sealed class GpuRenderTarget(RenderTexture2D target)
{
    public RenderTexture2D Target { get; } = target;
}

/// <summary>
/// The backend's render textures behind cameras that draw into a texture. The UI draws them from
/// here (<see cref="GpuRenderTarget"/>); only a texture that asks for it
/// (<see cref="RenderTexture.ReadBack"/>) gets a picture in <see cref="RenderTexture.Readback"/>
/// (rows top to bottom) at the start of the next frame, when the rasteriser has finished with it,
/// so a preview camera never stalls the frame. A backend copy goes once no camera has drawn into
/// it for <see cref="GpuUse{TKey}.ForgetAfterFrames"/> frames. Main thread only.
/// </summary>
internal sealed unsafe class RenderTargets : IDisposable
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RenderTexture rt, RenderTexture2D tex)> _pending = new();
    private readonly GpuUse<RenderTexture> _use = new();
    private readonly Dictionary<RenderTexture, long> _drawnAt = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _gone = new();
    private long _frame;
    private int _loadsSeen;

    /// <summary>Backend render textures held now.</summary>
    public int Count => _targets.Count;

    /// <summary>Starts a frame: render textures unused for too long are unloaded.</summary>
    public void BeginFrame(long frame)
    {
        _frame = frame;
        foreach (var rt in _use.Stale(frame)) Unload(rt);
        // A load replaced the screen (the character select's preview behind the world): what no
        // camera drew in the last frame goes now rather than after the usual wait.
        var loads = Runtime.Current?.LoadsEnded ?? _loadsSeen;
        if (loads == _loadsSeen) return;
        _loadsSeen = loads;
        _gone.Clear();
        foreach (var (rt, at) in _drawnAt)
            if (frame - at > 1) _gone.Add(rt);
        foreach (var rt in _gone) Unload(rt);
    }

    private void Unload(RenderTexture rt)
    {
        _drawnAt.Remove(rt);
        if (!_targets.Remove(rt, out var gone)) return;
        Forget(rt);
        if (WorldSpace.GpuAlive) Raylib.UnloadRenderTexture(gone);
    }

    /// <summary>Starts drawing into the texture's backend copy, made on first use.</summary>
    public void Begin(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var tex))
        {
            tex = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
            // Shown scaled in the UI: filtered and clamped like every other UI picture.
            Raylib.SetTextureFilter(tex.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex.Texture, TextureWrap.Clamp);
            _targets[rt] = tex;
        }
        _use.Touch(rt);
        _drawnAt[rt] = _frame;
        Raylib.BeginTextureMode(tex);
        _current = (rt, tex);
    }

    private (RenderTexture rt, RenderTexture2D tex)? _current;

    /// <summary>Ends drawing: from now on the UI shows the picture.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        if (_current is not { } drawn) return;
        _current = null;
        var (rt, tex) = drawn;
        if (rt.NativeHandle is not GpuRenderTarget held || held.Target.Id != tex.Id) rt.NativeHandle = new GpuRenderTarget(tex);
        if (rt.ReadBack) _pending.Add((rt, tex));
    }

    private static void Forget(RenderTexture rt)
    {
        if (rt.NativeHandle is GpuRenderTarget) rt.NativeHandle = null;
    }

    /// <summary>
    /// Reads back what cameras drew last frame into textures that ask for a copy. Reading straight
    /// after drawing would wait for the rasteriser in the middle of the frame; by now the last
    /// frame has been presented.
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
        foreach (var (rt, t) in _targets)
        {
            Forget(rt);
            if (WorldSpace.GpuAlive) Raylib.UnloadRenderTexture(t);
        }
        _targets.Clear();
        _pending.Clear();
        _use.Clear();
        _drawnAt.Clear();
        _current = null;
    }
}
