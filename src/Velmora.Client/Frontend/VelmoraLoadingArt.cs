using Velmora.Client.Ui.Kit;
using Velmora.Engine.Rendering;

namespace Velmora.Client.Frontend;

/// <summary>
/// The loading screen's own pictures drawn in code (the two crest rings and the warp bar's fill),
/// registered under "Launcher/…" beside the launcher's art, so packaged pictures of those names win.
/// </summary>
public static class VelmoraLoadingArt
{
    private static int _registered;

    public static void RegisterAll()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        VelmoraUiArt.Register("Launcher/loading_crest_outer", () => Ring(128, 0.42f, 0.49f, 12));
        VelmoraUiArt.Register("Launcher/loading_crest_inner", () => Ring(96, 0.3f, 0.46f, 6));
        VelmoraUiArt.Register("Launcher/launcher_bar_fill_warp", WarpFill);
    }

    /// <summary>A white ring with notches, tinted by the screen; soft edges.</summary>
    private static Texture2D Ring(int size, float inner, float outer, int notches)
    {
        var px = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = (x - c) / size, dy = (y - c) / size;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var band = Math.Clamp(MathF.Min(r - inner, outer - r) * size * 0.8f, 0, 1);
                var angle = MathF.Atan2(dy, dx);
                var notch = MathF.Cos(angle * notches) > 0.92f ? 0.35f : 1f;
                var a = (byte)(255 * band * notch);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = a;
            }
        var t = new Texture2D(size, size, px, "loading_crest");
        t.Apply();
        return t;
    }

    /// <summary>The warp bar's fill: cyan to jade along the bar, a light stripe along its top.</summary>
    private static Texture2D WarpFill()
    {
        const int w = 256, h = 16;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var t = x / (float)(w - 1);
                var shine = y < h / 3 ? 1.18f : 1f;
                var i = (y * w + x) * 4;
                px[i] = (byte)Math.Clamp((115 + 33 * t) * shine, 0, 255);
                px[i + 1] = (byte)Math.Clamp((229 + 18 * t) * shine, 0, 255);
                px[i + 2] = (byte)Math.Clamp((255 - 30 * t) * shine, 0, 255);
                px[i + 3] = 255;
            }
        var tex = new Texture2D(w, h, px, "launcher_bar_fill_warp");
        tex.Apply();
        return tex;
    }
}
