/*
 * Paints one of four class emblems onto a canvas the caller passes in, and gives each class its
 * colour. Emblem builds the figure from signed-distance shapes, queues each with its paint, then
 * lays down a shadow, a dark outline and the queued parts. Queue order is paint order, so a later
 * part covers an earlier one. No state is kept between calls.
 */
using System.Numerics;
using static Velmora.Client.Ui.Art.ArtCanvas;
using static Velmora.Client.Ui.Art.Shapes;

namespace Velmora.Client.Ui.Art;

/// <summary>
/// The four classes' emblems and colours for the lobby's banners and class buttons: crossed swords
/// on a shield for the warrior, a throwing star over two knives for the ninja, a horned flame with
/// an eye for the sura, a spread fan for the shaman. Class 0 warrior, 1 ninja, 2 sura, 3 shaman.
/// </summary>
public static class ClassArt
{
    private static readonly Vector4 Ink = new(0.05f, 0.03f, 0.02f, 0.92f);

    /// <summary>The class's own colour (banner glow, selected button).</summary>
    public static Vector4 Colour(int cls) => (cls & 3) switch
    {
        1 => Hex("#2f9a5e"),
        2 => Hex("#8a44d0"),
        3 => Hex("#2f74d8"),
        _ => Hex("#c8402e"),
    };

    /// <summary>The class's emblem in gold, fitted into a circle of <paramref name="r"/> pixels about <paramref name="c"/>.</summary>
    public static void Emblem(ArtCanvas canvas, int cls, Vector2 c, float r, Vector4? metal = null)
    {
        var gold = metal ?? Hex("#f0c860");
        // Points are designed for a radius of 32 with y down: r = 64 gives k = 2, so P(0, -26)
        // lands 52 pixels above c. This scales but does not clip; sword tips at (26, -30) lie
        // about 40 units out.
        var k = r / 32f;
        Vector2 P(float x, float y) => c + new Vector2(x, y) * k;
        var parts = new List<(Sdf, Func<Vector2, Vector4>)>();
        // The light spans the whole emblem rather than the single part, so all lit parts are
        // shaded from the same top-left corner.
        void Add(Sdf s, float light = 0.4f) => parts.Add((s, Lit(gold, c - new Vector2(r, r), c + new Vector2(r, r), light, 0.4f)));
        void Dark(Sdf s) => parts.Add((s, _ => Shade(gold, -0.6f)));
        // The mask wraps any number into 0..3: 4 draws as 0, and -1 as 3.
        switch (cls & 3)
        {
            case 0:
                Add(RoundPolygon(2 * k, P(0, -26), P(22, -18), P(20, 6), P(0, 28), P(-20, 6), P(-22, -18)), 0.25f);
                Dark(RoundPolygon(1 * k, P(0, -20), P(16, -14), P(15, 4), P(0, 21), P(-15, 4), P(-16, -14)));
                foreach (var side in new[] { -1f, 1f })
                {
                    var tip = P(side * 26, -30);
                    var pommel = P(-side * 22, 26);
                    // d runs from tip to pommel and n across it, so one set of offsets serves both
                    // mirrored swords.
                    var d = Vector2.Normalize(pommel - tip);
                    var n = new Vector2(-d.Y, d.X);
                    var guard = tip + (pommel - tip) * 0.72f;
                    Add(RoundPolygon(0.6f * k, tip, tip + d * 6 * k + n * 3.2f * k, guard + n * 3f * k, guard - n * 3f * k, tip + d * 6 * k - n * 3.2f * k), 0.55f);
                    Add(Capsule(guard - n * 8 * k, guard + n * 8 * k, 2.2f * k));
                    Add(Capsule(guard, pommel, 2f * k));
                    Add(Circle(pommel, 3.2f * k));
                }
                break;
            case 1:
                foreach (var side in new[] { -1f, 1f })
                {
                    var from = P(side * 24, 24);
                    var to = P(-side * 18, -22);
                    Add(Taper(from, to, 2.6f * k, 0.8f * k), 0.55f);
                    Add(Ring(from, 3.4f * k, 1.8f * k));
                }
                Add(Star(c, 23 * k, 7 * k, 4, -90));
                Dark(Circle(c, 4.2f * k));
                break;
            case 2:
                var flame = Union(Circle(P(0, 8), 16 * k), Polygon(P(-14, 4), P(-24, -28), P(-4, -10)), Polygon(P(14, 4), P(24, -28), P(4, -10)), Polygon(P(-8, -6), P(0, -30), P(8, -6)));
                Add(flame, 0.5f);
                // The dark ellipse must precede the narrower lit one, or it would hide it.
                Dark(Ellipse(P(0, 8), new Vector2(11, 6) * k));
                Add(Ellipse(P(0, 8), new Vector2(3.5f, 5.5f) * k), 0.7f);
                break;
            default:
                var pivot = P(0, 20);
                Add(Sector(pivot, 42 * k, -155, -25), 0.45f);
                for (var i = 0; i <= 6; i++)
                {
                    // Negative angles point up because y runs down: i = 0, 3, 6 give -155, -90,
                    // -25 degrees, matching the sector's edges and middle.
                    var a = (-155 + 130 * i / 6f) * MathF.PI / 180;
                    Dark(Capsule(pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 10 * k, pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40 * k, 0.9f * k));
                }
                Dark(Arc(pivot, 24 * k, 2.2f * k, -152, -28));
                Add(Circle(pivot, 5 * k));
                Add(Capsule(pivot, P(0, 30), 2.4f * k));
                break;
        }
        // Joining all parts first puts ink only around the common silhouette, not between parts.
        var union = Union(parts.Select(p => p.Item1).ToArray());
        canvas.Shadow(union, new Vector2(1.5f, 2.5f) * k, 3f * k, 0.55f);
        canvas.Fill(Grow(union, 1.8f * k), Ink);
        foreach (var (s, paint) in parts) canvas.Fill(s, paint);
    }
}
