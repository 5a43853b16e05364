/*
 * Paints small icons into fresh ArtCanvas objects and lists them as pairs of texture key and paint
 * function. A caller walks All and invokes a pair's function when it wants the picture, so walking
 * the list paints nothing by itself. Emote draws the shared disc, then picks a gesture by name or
 * hands over to Face or Dancer, while the fishing, quest and staff marks have their own painters.
 * Later fills cover earlier ones, so shapes are laid down as shadow, dark rim, body, then details.
 * Coordinates are canvas units with y growing downwards.
 */
using System.Numerics;
using static Velmora.Client.Ui.Art.ArtCanvas;
using static Velmora.Client.Ui.Art.Shapes;

namespace Velmora.Client.Ui.Art;

/// <summary>
/// The small marks of the HUD and the panels, drawn in code under the UI texture keys the screens
/// ask for: the emote icons ("emo_clap" ...), the fishing bite bubble, the quest marks and scrolls
/// and the staff badge.
/// </summary>
public static class MarkArt
{
    /// <summary>
    /// Near-opaque dark used for rims: a grown copy of a shape is filled with it first, and the
    /// shape itself then covers all but the edge.
    /// </summary>
    private static readonly Vector4 Ink = new(0.06f, 0.04f, 0.03f, 0.92f);
    private static readonly Vector4 Gold = Hex("#f0c850");

    /// <summary>The emote keys of the emote tab, in its order.</summary>
    public static readonly string[] EmoteKeys =
    [
        "emo_clap", "emo_cheer1", "emo_cheer2", "emo_congratulation", "emo_forgive", "emo_angry", "emo_attractive", "emo_sad", "emo_shy",
        "emo_cheerup", "emo_banter", "emo_joy", "emo_kiss", "emo_french_kiss", "emo_slap",
        "emo_dance1", "emo_dance2", "emo_dance3", "emo_dance4", "emo_dance5", "emo_dance6",
    ];

    /// <summary>Every mark by UI texture key.</summary>
    public static IEnumerable<(string Key, Func<ArtCanvas> Paint)> All()
    {
        // The loop variable is new on each pass, so the lambda keeps its own key even if it runs
        // long after the loop has ended. Because the keys come from EmoteKeys, an entry added
        // there is listed here without further change; with no matching case in Emote it gets the
        // yellow disc and the default face.
        foreach (var k in EmoteKeys) yield return (k, () => Emote(k));
        yield return ("fish_bite_bubble", FishBite);
        // One painter serves two keys; the flag only chooses the tone and the halo.
        yield return ("npc_quest_mark", () => QuestMark(false));
        yield return ("highlighted_quest", () => QuestMark(true));
        yield return ("quest_arrow", QuestArrow);
        yield return ("quest_scroll_icon", () => QuestScroll(false));
        yield return ("scroll_open", () => QuestScroll(true));
        yield return ("gm_badge", StaffBadge);
    }

    // ---- emotes: a face or a gesture on a coloured disc

    public static ArtCanvas Emote(string key)
    {
        // The prefix is optional, so "emo_clap" and "clap" give the same picture. A bare "emo_"
        // leaves an empty name, which falls through to the yellow disc and the default face. The
        // name drives two separate switches, one for colours and one for the drawing, so a new
        // emote may need an arm in both.
        var c = new ArtCanvas(64, 64);
        var name = key.StartsWith("emo_", StringComparison.Ordinal) ? key[4..] : key;
        // Yields the disc colour and the light colour of the sign on it. Names without an arm,
        // such as "cheer1", "cheer2", "banter" and "joy", take the yellow pair at the end.
        var (disc, sign) = name switch
        {
            "angry" or "slap" => (Hex("#e0503a"), Hex("#fff0d0")),
            "sad" or "forgive" => (Hex("#4a8ad8"), Hex("#eaf4ff")),
            "kiss" or "french_kiss" or "attractive" or "shy" => (Hex("#e86aa0"), Hex("#fff0f6")),
            "clap" or "congratulation" or "cheerup" => (Hex("#e8a030"), Hex("#fff6dc")),
            _ when name.StartsWith("dance", StringComparison.Ordinal) => (DanceColour(name), Hex("#fffaf0")),
            _ => (Hex("#f0c040"), Hex("#fffbe8")),
        };
        var ctr = new Vector2(32, 32);
        c.Shadow(Circle(ctr, 27), new(1, 2), 3, 0.45f);
        // Radius 28.5 under the disc's 27 leaves a dark ring 1.5 wide.
        c.Fill(Circle(ctr, 28.5f), Ink);
        // The glow is centred up and to the left of the middle, at (24, 23), so the disc looks lit
        // from that side.
        c.Fill(Circle(ctr, 27), Glow(disc, ctr - new Vector2(8, 9), 36, 0.4f, 0.3f));
        var dark = new Vector4(0.2f, 0.1f, 0.06f, 1);
        switch (name)
        {
            case "clap":
                // The sign s mirrors the hand about x = 32: the centres fall at 25 and 39, and the
                // turns of -18 and 18 pivot at y = 44, near the bottom of the hands.
                foreach (var s in new[] { -1f, 1f })
                {
                    var hand = Turn(Box(new(32 + s * 7, 34), new(7, 13), 4), new(32 + s * 7, 44), s * 18);
                    c.Fill(Grow(hand, 1.5f), dark);
                    c.Fill(hand, sign);
                }
                foreach (var (a, b) in new[] { (new Vector2(14, 14), new Vector2(19, 19)), (new Vector2(50, 14), new Vector2(45, 19)), (new Vector2(32, 8), new Vector2(32, 14)) })
                    c.Fill(Capsule(a, b, 1.6f), sign);
                break;
            case "congratulation":
                c.Fill(Polygon(new(14, 52), new(24, 28), new(38, 42)), sign);
                c.Stroke(Polygon(new(14, 52), new(24, 28), new(38, 42)), dark, 1.5f);
                foreach (var (x, y, col) in new[] { (40f, 16f, "#e03050"), (48f, 28f, "#30a0e0"), (30f, 12f, "#30c060"), (50f, 12f, "#f0f0f0"), (44f, 40f, "#a040e0") })
                    c.Fill(Star(new(x, y), 4.5f, 1.8f, 4), Hex(col));
                break;
            case "forgive":
                var palms = Union(RoundPolygon(2f, new(32, 12), new(42, 40), new(32, 52)), RoundPolygon(2f, new(32, 12), new(22, 40), new(32, 52)));
                c.Fill(Grow(palms, 1.5f), dark);
                c.Fill(palms, sign);
                c.Fill(Capsule(new(32, 14), new(32, 50), 0.8f), dark);
                break;
            case "cheerup":
                // Locals declared directly in a case share one scope across the whole switch,
                // which is why the shapes here carry different names.
                var fist = Union(Box(new(32, 28), new(10, 9), 4), Box(new(32, 44), new(6, 10), 2));
                c.Fill(Grow(fist, 1.5f), dark);
                c.Fill(fist, sign);
                for (var k = 0; k < 3; k++) c.Fill(Box(new(26 + k * 6, 22), new(0.8f, 4)), dark);
                break;
            case "slap":
                var palm = Union(Box(new(28, 36), new(10, 12), 5), Capsule(new(22, 22), new(20, 14), 2.6f), Capsule(new(27, 22), new(27, 12), 2.6f),
                    Capsule(new(32, 22), new(34, 13), 2.6f), Capsule(new(36, 30), new(43, 24), 2.6f));
                c.Fill(Grow(palm, 1.5f), dark);
                c.Fill(palm, sign);
                // The strokes fan out to the right: they start at y = 30, 37 and 44 and end at 28,
                // 37 and 46.
                for (var k = 0; k < 3; k++) c.Fill(Capsule(new(46, 30 + k * 7), new(54, 28 + k * 9), 1.6f), sign);
                break;
            case "kiss":
                Lips(c, new(32, 34), 1f, dark);
                Heart(c, new(48, 16), 6, Hex("#ff3060"));
                break;
            case "french_kiss":
                Heart(c, new(24, 32), 10, Hex("#ff3060"));
                // Painted second, so this heart and its rim overlap the first one.
                Heart(c, new(40, 28), 10, Hex("#ff7aa0"));
                break;
            default:
                // The last character gives the pose, so "dance1" becomes 0 and "dance6" becomes 5.
                // The prefix test guarantees that the name is not empty before its last character
                // is read.
                if (name.StartsWith("dance", StringComparison.Ordinal)) Dancer(c, name[^1] - '1', sign, dark);
                else Face(c, name, sign, dark);
                break;
        }
        return c;
    }

    /// <summary>
    /// Uses the same last-character index as the pose. Only 0 to 4 have an arm; "dance6" gives 5
    /// and takes the final colour, as does a name that does not end in 1 to 5.
    /// </summary>
    private static Vector4 DanceColour(string name) => (name[^1] - '1') switch
    {
        0 => Hex("#9a50d8"), 1 => Hex("#30a0c8"), 2 => Hex("#30b070"), 3 => Hex("#e07a30"), 4 => Hex("#d04070"), _ => Hex("#5a70e0"),
    };

    /// <summary>
    /// Draws only the features, on the disc Emote has already filled. The light colour is used just
    /// for accents outside the face, such as stars and raised strokes.
    /// </summary>
    private static void Face(ArtCanvas c, string mood, Vector4 light, Vector4 dark)
    {
        var ctr = new Vector2(32, 32);
        void Eye(float x, bool closed)
        {
            if (closed) c.Fill(Arc(new(x, 30), 4, 2.2f, 200, 340), dark);
            else c.Fill(Ellipse(new(x, 27), new(2.8f, 3.8f)), dark);
        }
        switch (mood)
        {
            case "angry":
                c.Fill(Capsule(new(17, 20), new(27, 25), 2), dark);
                c.Fill(Capsule(new(47, 20), new(37, 25), 2), dark);
                Eye(23, false); Eye(41, false);
                c.Fill(Arc(new(32, 50), 10, 2.6f, 220, 320), dark);
                break;
            case "sad":
                Eye(23, false); Eye(41, false);
                c.Fill(Arc(new(32, 52), 10, 2.6f, 220, 320), dark);
                // A round drop with a triangle on top whose tip reaches up to y = 32, just below
                // the right eye.
                c.Fill(Union(Circle(new(44, 40), 3.5f), Polygon(new(41, 39), new(47, 39), new(44, 32))), Hex("#bfe6ff"));
                break;
            case "shy":
                Eye(23, true); Eye(41, true);
                c.Fill(Ellipse(new(18, 38), new(6, 3.5f)), new Vector4(1, 0.4f, 0.5f, 0.75f), 2);
                c.Fill(Ellipse(new(46, 38), new(6, 3.5f)), new Vector4(1, 0.4f, 0.5f, 0.75f), 2);
                c.Fill(Arc(new(32, 38), 5, 2, 40, 140), dark);
                break;
            case "attractive":
                Eye(23, false);
                c.Fill(Arc(new(41, 29), 4, 2.2f, 200, 340), dark);
                c.Fill(Arc(new(32, 36), 10, 2.6f, 30, 150), dark);
                c.Fill(Star(new(50, 14), 6, 2, 4), light);
                break;
            case "banter":
                Eye(23, false); Eye(41, true);
                c.Fill(Arc(new(32, 38), 10, 2.6f, 20, 160), dark);
                // Filled after the mouth line so that the tongue hangs over it.
                c.Fill(Ellipse(new(36, 47), new(5, 6)), Hex("#e84a6a"));
                break;
            case "cheer2":
                Eye(23, true); Eye(41, true);
                // The circle covers y 24 to 48 and the box starts at 36, so the intersection is a
                // half disc: an open mouth with a flat top.
                c.Fill(Intersect(Circle(new(32, 36), 12), Box(new(32, 44), new(14, 8))), dark);
                // Same circle, cut by a box from y = 46 to 50, which leaves a tongue two units
                // high that cannot spill past the mouth's edge.
                c.Fill(Intersect(Circle(new(32, 36), 12), Box(new(32, 48), new(8, 2))), Hex("#e84a6a"));
                break;
            case "joy":
                Eye(23, true); Eye(41, true);
                c.Fill(Arc(new(32, 36), 11, 3f, 25, 155), dark);
                foreach (var (x, y) in new[] { (10f, 14f), (54f, 14f), (54f, 48f) }) c.Fill(Star(new(x, y), 5, 1.8f, 4), light);
                break;
            // Also catches any mood without a case of its own.
            default: // cheer1
                Eye(23, false); Eye(41, false);
                c.Fill(Arc(new(32, 36), 11, 3f, 25, 155), dark);
                c.Fill(Capsule(new(8, 22), new(14, 10), 2.5f), light);
                c.Fill(Capsule(new(56, 22), new(50, 10), 2.5f), light);
                break;
        }
        _ = ctr;
    }

    /// <summary>
    /// Offsets and radii scale with k, while the rim width and the gradient ends are fixed. The
    /// gradient ends fit k = 1, where the upper lip starts 3 + 5 = 8 above the centre and the lower
    /// lip ends 4 + 6 = 10 below it.
    /// </summary>
    private static void Lips(ArtCanvas c, Vector2 at, float k, Vector4 dark)
    {
        var upper = Union(Ellipse(at + new Vector2(-6, -3) * k, new Vector2(8, 5) * k), Ellipse(at + new Vector2(6, -3) * k, new Vector2(8, 5) * k));
        var lower = Ellipse(at + new Vector2(0, 4) * k, new Vector2(12, 6) * k);
        c.Fill(Grow(Union(upper, lower), 1.5f), dark);
        c.Fill(Union(upper, lower), Lit(Hex("#e83a5a"), at - new Vector2(0, 8), at + new Vector2(0, 10)));
        c.Fill(Capsule(at + new Vector2(-11, 0.5f) * k, at + new Vector2(11, 0.5f) * k, 0.9f), dark);
    }

    private static void Heart(ArtCanvas c, Vector2 at, float r, Vector4 col)
    {
        // Two round lobes over a triangle pointing down. With r = 10 at (24, 32) the lobes sit at
        // (19, 30) and (29, 30) with radius 6, and the tip is at y = 43.
        var heart = Union(Circle(at + new Vector2(-r * 0.5f, -r * 0.2f), r * 0.6f), Circle(at + new Vector2(r * 0.5f, -r * 0.2f), r * 0.6f),
            Polygon(at + new Vector2(-r * 1.05f, 0), at + new Vector2(r * 1.05f, 0), at + new Vector2(0, r * 1.1f)));
        c.Fill(Grow(heart, 1.5f), Ink);
        c.Fill(heart, Lit(col, at - new Vector2(r, r), at + new Vector2(r, r)));
        c.Fill(Circle(at + new Vector2(-r * 0.5f, -r * 0.35f), r * 0.18f), new Vector4(1, 1, 1, 0.8f));
    }

    /// <summary>
    /// Limb angles are in degrees, 0 pointing right, and negative ones point up because y grows
    /// downwards. In pose 0 the first arm at -140 runs from the shoulders (28, 26) to about (18,
    /// 17.6). Values outside 0 to 4 take the last pose.
    /// </summary>
    private static void Dancer(ArtCanvas c, int pose, Vector4 light, Vector4 dark)
    {
        // A stick dancer in one of six poses, with a note beside.
        var (arm1, arm2, leg1, leg2) = pose switch
        {
            0 => (-140f, -40f, 110f, 70f),
            1 => (-160f, -20f, 120f, 60f),
            2 => (-100f, -80f, 100f, 40f),
            3 => (200f, -20f, 130f, 80f),
            4 => (-150f, 10f, 90f, 50f),
            _ => (-120f, -60f, 140f, 70f),
        };
        var body = new Vector2(28, 34);
        Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));
        var shoulders = body + new Vector2(0, -8);
        var hips = body + new Vector2(0, 6);
        // Head, trunk and limbs are joined before filling so that the rim follows the outer
        // silhouette and draws no seams where limbs meet the body.
        var fig = Union(Circle(body + new Vector2(0, -16), 5.5f), Capsule(shoulders, hips, 3.2f),
            Capsule(shoulders, shoulders + Dir(arm1) * 13, 2.4f), Capsule(shoulders, shoulders + Dir(arm2) * 13, 2.4f),
            Capsule(hips, hips + Dir(leg1) * 15, 2.6f), Capsule(hips, hips + Dir(leg2) * 15, 2.6f));
        c.Fill(Grow(fig, 1.6f), dark);
        c.Fill(fig, light);
        var note = Union(Ellipse(new(46, 44), new(4.5f, 3.5f)), Capsule(new(50, 44), new(50, 26), 1.3f), Polygon(new(50, 26), new(56, 30), new(56, 34), new(50, 31)));
        c.Fill(Grow(note, 1.3f), dark);
        c.Fill(note, light);
    }

    // ---- fishing, quests, whispers, staff

    private static ArtCanvas FishBite()
    {
        var c = new ArtCanvas(64, 64);
        // The tail's upper corners lie about 19.7 from the circle's centre, inside its radius of
        // 24, so the union has no gap.
        var bubble = Union(Circle(new(32, 28), 24), Polygon(new(24, 46), new(40, 46), new(30, 62)));
        c.Shadow(bubble, new(1, 2), 3, 0.45f);
        c.Fill(Grow(bubble, 1.6f), Ink);
        c.Fill(bubble, Glow(Hex("#eaf6ff"), new(24, 18), 36, 0.3f, 0.15f));
        var f = new ItemIconArt.Figure(c);
        ItemIconArt.Fish(f, "sazan", 56, 0.7f);
        f.Draw(1.2f);
        // Filled after the fish is drawn, so it lies on top. The bar spans y 4 to 20 and the dot
        // 21 to 27, which together read as an exclamation mark.
        c.Fill(Box(new(52, 12), new(3, 8), 1.5f), Hex("#e03a2a"));
        c.Fill(Circle(new(52, 24), 3), Hex("#e03a2a"));
        return c;
    }

    private static ArtCanvas QuestMark(bool highlighted)
    {
        var c = new ArtCanvas(64, 64);
        var tone = highlighted ? Hex("#ffd24a") : Hex("#ffb030");
        // The halo goes down first so that the shadow, rim and mark cover its middle.
        if (highlighted) c.Fill(Circle(new(32, 32), 30), WithAlpha(tone, 0.35f), 16);
        var mark = Union(RoundPolygon(2f, new(24, 6), new(40, 6), new(36, 40), new(28, 40)), Circle(new(32, 52), 6.5f));
        c.Shadow(mark, new(1, 2), 3, 0.5f);
        c.Fill(Grow(mark, 2f), Ink);
        // The gradient runs from the top of the bar to y = 58, so bar and dot share one shading.
        c.Fill(mark, Lit(tone, new(24, 6), new(40, 58), 0.45f, 0.3f));
        c.Fill(Capsule(new(29, 10), new(29, 30), 1.3f), new Vector4(1, 1, 1, 0.6f));
        return c;
    }

    private static ArtCanvas QuestArrow()
    {
        var c = new ArtCanvas(64, 64);
        // The outline starts at the tip (32, 58), so the arrow points down. It mirrors about x =
        // 32, with a shaft 24 wide and a head 52 wide.
        var arrow = RoundPolygon(2f, new(32, 58), new(6, 28), new(20, 28), new(20, 6), new(44, 6), new(44, 28), new(58, 28));
        c.Shadow(arrow, new(1, 2), 3, 0.5f);
        c.Fill(Grow(arrow, 2f), Ink);
        c.Fill(arrow, Lit(Hex("#ffd84a"), new(20, 6), new(44, 58), 0.45f, 0.3f));
        return c;
    }

    private static ArtCanvas QuestScroll(bool open)
    {
        var c = new ArtCanvas(64, 64);
        var f = new ItemIconArt.Figure(c);
        var paper = Hex("#efe0b8");
        var ctr = new Vector2(32, 32);
        // The open sheet spans y 12 to 52, the closed one 14 to 50. Both end beneath the rollers,
        // which have their centre lines at 12 and 52 and a radius of 4.5.
        f.Part(Box(ctr, new(open ? 20 : 16, open ? 20 : 18), 1.5f), Lit(paper, ctr - new Vector2(18, 18), ctr + new Vector2(18, 18), 0.3f, 0.25f));
        f.Part(Capsule(ctr + new Vector2(-24, -20), ctr + new Vector2(24, -20), 4.5f), Lit(Shade(paper, -0.15f), ctr + new Vector2(0, -25), ctr + new Vector2(0, -15)));
        f.Part(Capsule(ctr + new Vector2(-24, 20), ctr + new Vector2(24, 20), 4.5f), Lit(Shade(paper, -0.15f), ctr + new Vector2(0, 15), ctr + new Vector2(0, 25)));
        if (open)
            for (var k = 0; k < 4; k++) f.Detail(Box(ctr + new Vector2(-2, -10 + k * 6), new(12 - (k % 2) * 4, 0.9f)), new Vector4(0.4f, 0.3f, 0.2f, 0.85f));
        // The exclamation emblem is in both versions: solid on the closed scroll, and at 0.35
        // alpha on the open one so the writing stays readable.
        f.Detail(Union(RoundPolygon(2f, ctr + new Vector2(-4, -8), ctr + new Vector2(4, -8), ctr + new Vector2(3, 6), ctr + new Vector2(-3, 6)), Circle(ctr + new Vector2(0, 12), 3)),
            open ? new Vector4(0.75f, 0.5f, 0.1f, 0.35f) : Hex("#d08a20"));
        f.Draw();
        return c;
    }

    /// <summary>
    /// Uses a 128 by 68 canvas, where the other marks are 64 by 64.
    /// </summary>
    private static ArtCanvas StaffBadge()
    {
        var c = new ArtCanvas(128, 68);
        // Box takes a centre and half sizes, so the plate spans (6, 8) to (122, 60), the same
        // corners the gradient uses. The gold line below has half sizes 4 smaller and so runs
        // inside the edge.
        var plate = Box(new(64, 34), new(58, 26), 12);
        c.Shadow(plate, new(1, 2), 3, 0.5f);
        c.Fill(Grow(plate, 2), Ink);
        c.Fill(plate, Lit(Hex("#3a1a6a"), new(6, 8), new(122, 60), 0.3f, 0.4f));
        c.Stroke(Box(new(64, 34), new(54, 22), 10), Gold, 2.5f);
        var crown = RoundPolygon(1.5f, new(40, 46), new(36, 20), new(50, 32), new(64, 14), new(78, 32), new(92, 20), new(88, 46));
        c.Fill(Grow(crown, 1.5f), Ink);
        c.Fill(crown, Lit(Gold, new(36, 14), new(92, 46), 0.45f, 0.3f));
        // The jewels sit at y = 40 in the band of the crown, below its two notches and its middle
        // point, so they are filled after it.
        foreach (var x in new[] { 50f, 64f, 78f }) c.Fill(Circle(new(x, 40), 3), Hex("#e0304a"));
        return c;
    }
}
