/*
 * Paints the lobby's banners and buttons from code, as canvases keyed by picture name. All yields
 * a key, a caption and a paint function for each one, and nothing is drawn until the caller runs
 * that function. Banner draws the class banners; ClassButton, SexButton and PlainButton start from
 * the common Plate, whose colours come from Look, and add their emblem, sign or caption. The paint
 * functions rely on the font check that All makes first, since they use the shared glyph writers
 * without testing for null.
 */
using System.Numerics;
using Velmora.Client.Ui.Art;
using Velmora.Engine.Rendering;
using Velmora.Tools.Files;
using static Velmora.Client.Ui.Art.ArtCanvas;
using static Velmora.Client.Ui.Art.Shapes;

namespace Velmora.Tools.Demo;

/// <summary>
/// The select screen's class banners and the create screen's class, sex and style buttons, at
/// twice their size on the board, with the class emblems and the Turkish names written in (the
/// lobby hides a button's own caption once its picture exists). No font, no pictures: the lobby
/// keeps its plain buttons and captions.
/// </summary>
public static class LobbyButtons
{
    /// <summary>
    /// The writer is made on first use and then shared by the paint functions. The thread mode lets
    /// only one thread build it, and a missing font is remembered as null.
    /// </summary>
    private static readonly Lazy<GlyphWriter?> BannerText = new(() => Writer(40), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<GlyphWriter?> ButtonText = new(() => Writer(27), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Vector4 Gold = Hex("#f2d27a"), GoldDeep = Hex("#a07a34"), Ink = Hex("#0b1412f0");

    private static GlyphWriter? Writer(int size) => SystemFonts.Bold is { } f ? new GlyphWriter(f.Data, size) : null;

    /// <summary>
    /// The position in this table is also the class number passed to ClassArt for the colour and
    /// the emblem, so the order must match there. The keys are not uniform: the second class is
    /// "assassin" on its banner and "ninja" on its button.
    /// </summary>
    private static readonly (string Banner, string Button, string Name)[] Classes =
    [
        ("intro_class_warrior", "intro_class_btn_warrior", "SAVAŞÇI"),
        ("intro_class_assassin", "intro_class_btn_ninja", "NİNJA"),
        ("intro_class_sura", "intro_class_btn_sura", "SURA"),
        ("intro_class_shaman", "intro_class_btn_shaman", "ŞAMAN"),
    ];

    /// <summary>
    /// The index is the state number that Look, Plate and the buttons test: 0 normal, 1 over, 2
    /// down. The text itself becomes the end of the key, as in "intro_class_btn_sura_over".
    /// </summary>
    private static readonly string[] States = ["normal", "over", "down"];

    /// <summary>Every picture by its key under "etc_ui", with the Turkish caption it shows; empty without a font.</summary>
    public static IEnumerable<(string Key, string Name, Func<ArtCanvas> Paint)> All()
    {
        if (BannerText.Value == null || ButtonText.Value == null) yield break;
        for (var cls = 0; cls < Classes.Length; cls++)
        {
            // The paint function runs later, and a for loop has a single variable for all its
            // passes. Without this copy each function would see the final value, 4, and index past
            // the end of Classes.
            var c = cls;
            yield return (Classes[cls].Banner, Classes[cls].Name, () => Banner(c));
            foreach (var st in States)
            {
                var state = Array.IndexOf(States, st);
                yield return ($"{Classes[cls].Button}_{st}", Classes[cls].Name, () => ClassButton(c, state));
            }
        }
        foreach (var (key, name, female) in new[] { ("intro_gender_m", "ERKEK", false), ("intro_gender_f", "KADIN", true) })
            foreach (var st in States)
            {
                var state = Array.IndexOf(States, st);
                yield return ($"{key}_{st}", name, () => SexButton(name, female, state));
            }
        foreach (var (key, name) in new[] { ("intro_style_1", "STİL 1"), ("intro_style_2", "STİL 2") })
            foreach (var st in States)
            {
                var state = Array.IndexOf(States, st);
                yield return ($"{key}_{st}", name, () => PlainButton(name, state));
            }
    }

    private static ArtCanvas Banner(int cls)
    {
        var c = new ArtCanvas(520, 88);
        var tone = ClassArt.Colour(cls);
        // Box takes a centre and half sizes, so the plate stops 4 pixels short of the canvas edge
        // and leaves room for its stroke and shadow.
        var plate = Box(new(260, 44), new(256, 40), 22);
        c.Shadow(plate, new(0, 3), 4, 0.5f);
        // Darkens the class colour from left to right: no ink up to X = 40, 0.375 of the way at X
        // = 250, and at most 0.75 from X = 460 on.
        c.Fill(plate, p => Vector4.Lerp(WithAlpha(Shade(tone, -0.45f), 0.97f), Ink, Math.Clamp((p.X - 40) / 420f, 0, 1) * 0.75f));
        c.Fill(Ellipse(new(300, 44), new(190, 30)), WithAlpha(tone, 0.22f), 30);
        c.Stroke(plate, Gold, 3f);
        c.Stroke(Box(new(260, 44), new(249, 33), 17), WithAlpha(Gold, 0.45f), 1.4f);
        // The medallion on the left holds the emblem.
        c.Fill(Circle(new(58, 44), 37), Ink);
        c.Fill(Circle(new(58, 44), 33), Glow(Shade(tone, -0.2f), new(50, 36), 40, 0.25f, 0.5f));
        // The gold ring has its middle at 35, halfway between the two discs of 37 and 33, and so
        // covers the seam between them.
        c.Stroke(Circle(new(58, 44), 35), Gold, 3f);
        ClassArt.Emblem(c, cls, new(58, 44), 26);
        // The caption is centred at 304, the midpoint of the two diamonds at 150 and 458 and of
        // the thin line below from 170 to 438. Move one and the others must move with it.
        BannerText.Value!.DrawCentered(c, Classes[cls].Name, new(304, 46), Gold, 2f);
        foreach (var x in new[] { 150f, 458f })
            c.Fill(Polygon(new(x, 36), new(x + 8, 44), new(x, 52), new(x - 8, 44)), Gold);
        c.Fill(Capsule(new(170, 68), new(438, 68), 0.9f), WithAlpha(Gold, 0.5f));
        return c;
    }

    /// <summary>
    /// Only the pressed state uses the button's own tone; the other two have the same dark fills on
    /// all buttons. Any number other than 1 and 2 gives the normal look.
    /// </summary>
    private static (Vector4 Fill, Vector4 Edge, float EdgeWidth) Look(int state, Vector4 tone) => state switch
    {
        2 => (Shade(tone, -0.25f), Gold, 3f),
        1 => (Hex("#24332f"), WithAlpha(Gold, 0.9f), 2.4f),
        _ => (Hex("#17211f"), WithAlpha(GoldDeep, 0.9f), 2f),
    };

    private static ArtCanvas Plate(int w, int h, int state, Vector4 tone)
    {
        var c = new ArtCanvas(w, h);
        var (fill, edge, width) = Look(state, tone);
        // The half sizes are 3 pixels smaller than half the canvas, which keeps the edge stroke,
        // at most 3 wide, inside the picture.
        var plate = Box(new(w / 2f, h / 2f), new(w / 2f - 3, h / 2f - 3), 12);
        c.Fill(plate, Lit(fill, new(0, 0), new(0, h), 0.18f, 0.3f));
        if (state == 2) c.Fill(Ellipse(new(w / 2f, h / 2f), new(w * 0.42f, h * 0.4f)), WithAlpha(Shade(tone, 0.4f), 0.35f), 20);
        c.Stroke(plate, edge, width);
        return c;
    }

    private static ArtCanvas ClassButton(int cls, int state)
    {
        var c = Plate(252, 68, state, ClassArt.Colour(cls));
        // In the normal state the emblem gets a dull metal colour; in the other two null leaves
        // the colour to ClassArt. The caption sits right of the plate's middle, 146 against 126,
        // to clear the emblem.
        ClassArt.Emblem(c, cls, new(36, 34), 21, state == 0 ? Hex("#c8aa60") : null);
        ButtonText.Value!.DrawCentered(c, Classes[cls].Name, new(146, 35), state == 0 ? Hex("#e6dcc0") : Gold, 1.6f);
        return c;
    }

    private static ArtCanvas SexButton(string name, bool female, int state)
    {
        var c = Plate(136, 136, state, female ? Hex("#b0407a") : Hex("#3a70b8"));
        var metal = state == 0 ? Hex("#c8aa60") : Gold;
        // The sign of Venus or of Mars above the word.
        var ring = new Vector2(68, female ? 48 : 54);
        var sign = female
            ? Union(Ring(ring, 17, 6), Capsule(ring + new Vector2(0, 17), ring + new Vector2(0, 40), 3), Capsule(ring + new Vector2(-10, 30), ring + new Vector2(10, 30), 3))
            : Union(Ring(ring, 17, 6), Capsule(ring + new Vector2(12, -12), ring + new Vector2(27, -27), 3), Polygon(ring + new Vector2(31, -31), ring + new Vector2(15, -29), ring + new Vector2(29, -15)));
        // The same sign grown by 1.8 pixels is painted dark first, so that it remains as a rim
        // once the metal one covers its middle.
        c.Fill(Grow(sign, 1.8f), Hex("#080604e8"));
        c.Fill(sign, Lit(metal, ring - new Vector2(20, 20), ring + new Vector2(20, 30), 0.4f, 0.35f));
        ButtonText.Value!.DrawCentered(c, name, new(68, 112), state == 0 ? Hex("#e6dcc0") : Gold, 1.6f);
        return c;
    }

    private static ArtCanvas PlainButton(string name, int state)
    {
        var c = Plate(236, 68, state, Hex("#2f8a6a"));
        // With no emblem beside it, the caption is centred on the plate: 118 is half of 236.
        ButtonText.Value!.DrawCentered(c, name, new(118, 35), state == 0 ? Hex("#e6dcc0") : Gold, 1.6f);
        return c;
    }
}
