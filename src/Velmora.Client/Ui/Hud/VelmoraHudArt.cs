/*
 * Paints simple textures pixel by pixel and registers each under a name in VelmoraUiArt, so HUD
 * code can ask for the art by that name. GameHUDController's static constructor calls
 * EnsureRegistered before it uses the class. The shape helpers all go through Canvas, which asks a
 * colour function for each pixel and then applies the texture; the faces come from PortraitArt
 * instead.
 */
using Velmora.Client.Ui.Art;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Rendering;

namespace Velmora.Client.Ui.Hud;

/// <summary>
/// Generated stand-ins for the taskbar's packaged pictures ("ClassicWindowsUI/Lonca" + key): the
/// status card, the belt cell and its focus frame, the unread badge, the three gauge fills and a
/// face per race. A packaged file of the same name wins over these.
/// </summary>
public static class VelmoraHudArt
{
    public const string Prefix = "ClassicWindowsUI/Lonca";

    private static readonly object Gate = new();
    private static bool _registered;

    public static readonly string[] RaceKeys = ["warrior_m", "assassin_w", "sura_m", "shaman_w", "warrior_w", "assassin_m", "sura_w", "shaman_m", "wolfman_m"];

    public static void EnsureRegistered()
    {
        // The flag is tested and set under the lock, so one caller does the registrations and
        // later calls return. The registrations themselves run after the lock is released.
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
        }
        VelmoraUiArt.Register(Prefix + "Status", StatusCard);
        VelmoraUiArt.Register(Prefix + "Cell", () => Frame(74, 65, new(0.10f, 0.08f, 0.06f, 0.55f), new(0.72f, 0.56f, 0.34f, 1f), 3));
        VelmoraUiArt.Register(Prefix + "Focus", () => Frame(86, 77, new(0, 0, 0, 0), new(1f, 0.86f, 0.36f, 1f), 4));
        VelmoraUiArt.Register(Prefix + "Unread", () => Disc(35, new(0.78f, 0.16f, 0.14f, 1f), new(1f, 0.84f, 0.6f, 1f)));
        VelmoraUiArt.Register(Prefix + "Health", () => Fill(new(0.86f, 0.18f, 0.16f, 1f)));
        VelmoraUiArt.Register(Prefix + "Mana", () => Fill(new(0.20f, 0.42f, 0.92f, 1f)));
        VelmoraUiArt.Register(Prefix + "Experience", () => Fill(new(0.95f, 0.78f, 0.30f, 1f)));
        foreach (var key in RaceKeys)
            VelmoraUiArt.Register(Prefix + "Face_" + key, () => PortraitArt.Paint(key).ToTexture(Prefix + "Face_" + key));
    }

    private static Texture2D Canvas(int w, int h, Func<int, int, Color> paint)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++) t.SetPixel(x, y, paint(x, y));
        t.Apply();
        return t;
    }

    private static Texture2D Frame(int w, int h, Color inside, Color edge, int thickness) => Canvas(w, h, (x, y) =>
    {
        // Distance in pixels to the nearest side, 0 on the outermost row or column. With thickness
        // 3, the pixels at 0, 1 and 2 get the edge colour and 3 is the first inside one.
        var d = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
        return d < thickness ? edge : inside;
    });

    private static Texture2D Disc(int size, Color fill, Color rim) => Canvas(size, size, (x, y) =>
    {
        // Distances are taken from pixel centres, hence the 0.5. For size 35 the radius is 17.5:
        // alpha is full up to 16.5 from the centre and fades to 0 at 17.5, which smooths the
        // outline, while the rim colour starts beyond 15.
        var r = size / 2f;
        var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
        var a = Math.Clamp(r - d, 0f, 1f);
        var c = d > r - 2.5f ? rim : fill;
        return c.WithAlpha(c.A * a);
    });

    private static Texture2D Fill(Color c) => Canvas(32, 8, (_, y) => Color.Lerp(c, Color.White, y < 3 ? 0.25f : 0f));

    private static Texture2D StatusCard()
    {
        var plate = new Color(0.20f, 0.15f, 0.11f, 0.94f);
        var edge = new Color(0.67f, 0.51f, 0.32f, 1f);
        var well = new Color(0.08f, 0.06f, 0.05f, 1f);
        const int w = 375, h = 127;
        return Canvas(w, h, (x, y) =>
        {
            var d = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
            // The tests run in order and the first match decides the colour, so reordering them
            // changes the picture.
            if (d < 3) return edge;
            // Portrait well and level badge on the left, the gauge channel on the right.
            if (x is >= 13 and < 99 && y is >= 20 and < 101) return x < 15 || x >= 97 || y < 22 || y >= 99 ? edge : well;
            var bx = x - 94.5f; var by = y - 98.5f;
            if (bx * bx + by * by < 20 * 20) return bx * bx + by * by > 17 * 17 ? edge : new Color(0.30f, 0.21f, 0.12f, 1f);
            return plate;
        });
    }
}
