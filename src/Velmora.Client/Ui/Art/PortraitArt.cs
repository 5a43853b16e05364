/*
 * Paints one portrait per call, back to front, onto a new canvas that is handed to the caller. The
 * race key is split into class and sex, the class picks a colour set, and the same two values then
 * steer each later choice of shape. There is no depth: a later fill covers an earlier one, so the
 * order of steps is what puts hair behind the head, the face over the ears and headgear over the
 * hair. Nearly all face and hair shapes are offsets from one head point, with y growing downward,
 * while the shoulders use fixed canvas coordinates. No state is kept between calls.
 */
using System.Numerics;
using static Velmora.Client.Ui.Art.ArtCanvas;
using static Velmora.Client.Ui.Art.Shapes;

namespace Velmora.Client.Ui.Art;

/// <summary>
/// Head-and-shoulders portraits of the player classes, one per class and sex ("warrior_m",
/// "assassin_w", ...): the class's colours behind, its hair, headgear and collar, the face of a man
/// or a woman. Drawn at twice the status card's size so they stay sharp when the HUD scales up.
/// </summary>
public static class PortraitArt
{
    /// <summary>
    /// The coordinates in Paint are literal pixels for this size, with x = 82 as the middle line.
    /// Changing these numbers alone crops or pads the picture; it does not scale it.
    /// </summary>
    public const int Width = 164, Height = 154;

    /// <summary>
    /// Hex colour strings for one class. Trim has more than one use: it colours the sura's and
    /// shaman's ornaments, but also the assassin's hood and the male assassin's mask.
    /// </summary>
    private sealed record Look(string Skin, string Hair, string Cloth, string Trim, string Back, string Eye);

    /// <summary>
    /// The last arm serves "warrior" as well as any class name not listed, so an unknown class gets
    /// a colour set instead of an exception.
    /// </summary>
    private static Look LookOf(string cls) => cls switch
    {
        "assassin" => new("#e8c19e", "#1a1a1e", "#2f5d3a", "#1e1e22", "#16321f", "#3a6a3a"),
        "sura" => new("#d9a98a", "#e4e4ea", "#4b2f5e", "#b0303c", "#241030", "#9a2a30"),
        "shaman" => new("#f0c8a8", "#8a4b22", "#3b6ea8", "#e6bb48", "#10284a", "#3a5a8a"),
        "wolfman" => new("#8a7a6a", "#5a4a3a", "#6a3a2a", "#c8a060", "#2a1a12", "#c89a30"),
        _ => new("#e0b48f", "#3b2a1c", "#9b3b2e", "#8a8f99", "#3a1410", "#4a3020"),
    };

    /// <summary>
    /// Expects "class_sex" in lower case. "sura_w" gives a female sura; "sura", "sura_m" or
    /// "sura_x" all give a male one, because only an exact "w" in the second part counts. An
    /// unknown class is painted in the warrior's colours but without his shoulder pads, collar,
    /// beard or headband, since those are chosen by the exact name.
    /// </summary>
    public static ArtCanvas Paint(string raceKey)
    {
        var parts = raceKey.Split('_');
        var cls = parts[0];
        var female = parts.Length > 1 && parts[1] == "w";
        var look = LookOf(cls);
        var c = new ArtCanvas(Width, Height);
        var back = Hex(look.Back);
        c.Each(p =>
        {
            // The distance passes 1 in the far corners: (0, 154) lies about 125 pixels from the
            // centre, which gives 1.13. The clamp below keeps the blend from running past its dark
            // end.
            var d = Vector2.Distance(p, new Vector2(82, 60)) / 110f;
            return Vector4.Lerp(Shade(back, 0.35f), Shade(back, -0.5f), Math.Clamp(d, 0, 1)) with { W = 1 };
        });
        c.Fill(Circle(new(82, 62), 56), WithAlpha(Shade(back, 0.6f), 0.25f), 30);
        var skin = Hex(look.Skin);
        var hair = Hex(look.Hair);
        var cloth = Hex(look.Cloth);
        var trim = Hex(look.Trim);
        var ink = new Vector4(0.08f, 0.05f, 0.04f, 0.9f);
        var head = new Vector2(82, 66);
        // Radii of the face ellipse. Ears, jaw shadow and mask are derived from it, so they follow
        // when it changes; the wolfman's face and ears have their own fixed sizes.
        var faceR = female ? new Vector2(25, 30) : new Vector2(27, 31);

        // Behind the head: long hair, hoods and the wolf's mane.
        if (cls == "wolfman")
        {
            // The outline method used throughout: the shape is first filled 1.5 pixels larger in
            // ink, then filled again at its true size, which leaves a dark rim. Swapping the two
            // fills would hide the colour under the ink.
            c.Fill(Grow(Circle(head + new Vector2(0, 6), 40), 1.5f), ink);
            c.Fill(Circle(head + new Vector2(0, 6), 40), Lit(hair, head - new Vector2(30, 30), head + new Vector2(30, 40)));
        }
        else if (female && cls != "assassin")
        {
            // The ellipse covers the skull and the box carries the hair down to the shoulders;
            // Blob joins them into one outline. A female wolfman took the branch above, so she
            // keeps the round mane, and the assassin gets a hood instead.
            var mane = Blob(8, Ellipse(head + new Vector2(0, 2), new(34, 36)), Box(head + new Vector2(0, 40), new(32, 26), 12));
            c.Fill(Grow(mane, 1.5f), ink);
            c.Fill(mane, Lit(hair, head - new Vector2(30, 34), head + new Vector2(30, 60), 0.3f, 0.45f));
        }
        if (cls == "assassin")
        {
            var hood = Blob(6, Ellipse(head + new Vector2(0, -2), new(36, 40)), Box(head + new Vector2(0, 44), new(36, 24), 10));
            c.Fill(Grow(hood, 1.5f), ink);
            c.Fill(hood, Lit(Hex(look.Trim), head - new Vector2(30, 40), head + new Vector2(30, 60), 0.25f, 0.35f));
        }

        // Shoulders and collar, by class.
        var body = RoundPolygon(10f, new(20, Height + 4), new(30, 116), new(60, 104), new(104, 104), new(134, 116), new(144, Height + 4));
        c.Fill(Grow(body, 1.5f), ink);
        c.Fill(body, Lit(cloth, new(30, 100), new(130, Height), 0.3f, 0.45f));
        // Wolfman and unknown classes have no case here and keep the plain shoulders.
        switch (cls)
        {
            case "warrior":
                // The -1 and 1 loop mirrors a part about the middle line: here the pads are
                // centred at x = 36 and x = 128. The later side loops work in the same way.
                foreach (var side in new[] { -1f, 1f })
                {
                    var pad = Ellipse(new(82 + side * 46, 120), new(24, 14));
                    c.Fill(Grow(pad, 1.5f), ink);
                    // The gradient ends are minus 20 and plus 20 for both pads, not multiplied by
                    // side, so both are lit from the same direction.
                    c.Fill(pad, Lit(Hex("#b8c0ca"), new(82 + side * 46 - 20, 106), new(82 + side * 46 + 20, 134), 0.45f, 0.45f));
                }
                c.Fill(Box(new(82, 112), new(18, 6), 3), Hex("#8a6a3a"));
                break;
            case "sura":
                foreach (var side in new[] { -1f, 1f })
                {
                    var spike = RoundPolygon(2f, new(82 + side * 30, 112), new(82 + side * 62, 96), new(82 + side * 54, 128));
                    c.Fill(Grow(spike, 1.5f), ink);
                    c.Fill(spike, Lit(Hex("#3a2a44"), new(82 + side * 30, 100), new(82 + side * 60, 128)));
                }
                c.Fill(Polygon(new(70, 104), new(94, 104), new(82, 128)), trim);
                break;
            case "shaman":
                c.Fill(Polygon(new(62, 104), new(102, 104), new(82, 140)), Hex("#f2ecdc"));
                c.Stroke(Polygon(new(62, 104), new(102, 104), new(82, 140)), trim, 3);
                break;
            case "assassin":
                c.Fill(Capsule(new(40, 120), new(124, 132), 3), Hex("#6a4a2a"));
                break;
        }
        // Neck and face.
        c.Fill(Box(head + new Vector2(0, 34), new(female ? 9 : 11, 10), 3), Shade(skin, -0.25f));
        // Kept in a variable because it is used three times: for the rim, for the skin and, for
        // the male warrior, to clip the beard to the jaw.
        var face = cls == "wolfman"
            ? Union(Ellipse(head, new(26, 28)), Ellipse(head + new Vector2(0, 16), new(14, 14)))
            : female
                ? Blob(4, Ellipse(head + new Vector2(0, -2), new(faceR.X, faceR.Y - 3)), Ellipse(head + new Vector2(0, 16), new(13, 12)))
                : Blob(5, Ellipse(head + new Vector2(0, -2), faceR), Box(head + new Vector2(0, 16), new(19, 11), 8));
        c.Fill(Grow(face, 1.6f), ink);
        // Ears go between the face's rim and its skin. The skin fill further down then covers
        // their inner halves and the ink there, so they seem to grow from behind the cheeks.
        foreach (var side in new[] { -1f, 1f })
        {
            var ear = cls == "wolfman" ? RoundPolygon(1f, head + new Vector2(side * 14, -20), head + new Vector2(side * 30, -48), head + new Vector2(side * 28, -14))
                : Ellipse(head + new Vector2(side * (faceR.X - 1), 2), new(5, 8));
            c.Fill(Grow(ear, 1.5f), ink);
            c.Fill(ear, Shade(cls == "wolfman" ? hair : skin, -0.15f));
        }
        c.Fill(face, Lit(skin, head - new Vector2(20, 26), head + new Vector2(22, 30), 0.25f, 0.3f));
        c.Fill(Ellipse(head + new Vector2(0, 18), new(faceR.X * 0.8f, 10)), WithAlpha(Shade(skin, -0.2f), 0.4f), 6);

        // Eyes, brows, nose and mouth.
        var eyeY = head.Y - 2;
        var eyeColour = Hex(look.Eye);
        foreach (var side in new[] { -1f, 1f })
        {
            var e = new Vector2(head.X + side * 10, eyeY);
            if (cls == "wolfman")
            {
                c.Fill(Ellipse(e, new(4.5f, 3.2f)), Hex("#f0c030"));
                c.Fill(Ellipse(e, new(1.4f, 3f)), ink);
                // Leaves out the white, iris, lid and brow, which are for human faces only.
                continue;
            }
            c.Fill(Ellipse(e, new(female ? 5.5f : 5f, female ? 3.6f : 3f)), Hex("#f6f2ec"));
            // Multiplying by -0.5 shifts each iris half a pixel toward the nose. The white glint
            // below uses the same offset in both eyes, as from a single light.
            c.Fill(Circle(e + new Vector2(side * -0.5f, 0.3f), 2.6f), eyeColour);
            c.Fill(Circle(e + new Vector2(side * -0.5f, 0.3f), 1.2f), ink);
            c.Fill(Circle(e + new Vector2(-1, -1), 0.8f), new Vector4(1, 1, 1, 0.9f));
            // Angles are in degrees with y downward, so 270 is the top: 200 to 340 draws an upper
            // lid, while 50 to 130, used for the lips, draws the curve of a smile.
            c.Stroke(Arc(e + new Vector2(0, 2), 6, 1, 200, 340), ink, female ? 1.8f : 1.2f);
            if (female) c.Fill(Capsule(e + new Vector2(side * 5, -1.5f), e + new Vector2(side * 8, -4), 0.9f), ink);
            var brow = female ? Arc(e + new Vector2(0, 4), 9, 1.5f, 235, 305) : Capsule(e + new Vector2(-6 * side, -6), e + new Vector2(7 * side, -8.5f), 2.6f);
            // The sura's hair is almost white, so his brows are darkened twice as much to stand
            // out from the skin.
            c.Fill(brow, Shade(hair, cls == "sura" ? -0.4f : -0.2f));
        }
        if (cls == "wolfman")
        {
            c.Fill(Ellipse(head + new Vector2(0, 12), new(5, 3.5f)), ink);
            c.Fill(Capsule(head + new Vector2(-8, 22), head + new Vector2(8, 22), 1.2f), ink);
        }
        else
        {
            c.Fill(Capsule(head + new Vector2(0, 2), head + new Vector2(2, 11), 1.5f), WithAlpha(Shade(skin, -0.35f), 0.8f));
            if (cls == "assassin")
            {
                // The box starts 8 pixels below the head's centre, which keeps the mask clear of
                // the eyes, 2 pixels above it. The ellipse is half a pixel larger than the face
                // radii, so skin does not show at the edge.
                var mask = Intersect(Ellipse(head, faceR + new Vector2(0.5f, 0.5f)), Box(head + new Vector2(0, 22), new(30, 14)));
                c.Fill(mask, Lit(female ? Hex("#4a2a3a") : Hex(look.Trim), head + new Vector2(-20, 8), head + new Vector2(20, 32)));
                // A scar running through the eye on the picture's left. It must come after the eye
                // loop, or the eye would cover its middle.
                if (!female) c.Fill(Capsule(head + new Vector2(-16, -12), head + new Vector2(-6, 4), 1.3f), new Vector4(0.6f, 0.3f, 0.25f, 0.85f));
            }
            else
            {
                var lips = female ? Hex("#c05a5a") : Shade(skin, -0.4f);
                c.Fill(Arc(head + new Vector2(0, 12), 7, female ? 2.4f : 1.8f, 50, 130), lips);
                if (female)
                    foreach (var cheek in new[] { -15f, 15f })
                        c.Fill(Ellipse(head + new Vector2(cheek, 10), new(4, 2.5f)), new Vector4(0.9f, 0.45f, 0.45f, 0.3f), 3);
                var beard = WithAlpha(Shade(hair, 0.05f), 0.9f);
                if (!female && cls == "warrior")
                    c.Fill(Intersect(Grow(face, 0.5f), Minus(Box(head + new Vector2(0, 25), new(30, 12)), Ellipse(head + new Vector2(0, 13), new(8, 4)))), beard);
                else if (!female && cls == "sura")
                {
                    c.Fill(RoundPolygon(1.5f, head + new Vector2(-6, 17), head + new Vector2(6, 17), head + new Vector2(0, 34)), beard);
                    c.Fill(Capsule(head + new Vector2(6, -12), head + new Vector2(16, 4), 1.4f), new Vector4(0.6f, 0.15f, 0.15f, 0.8f));
                }
                else if (!female && cls == "shaman")
                {
                    c.Fill(Arc(head + new Vector2(0, 16), 9, 2.6f, 200, 340), beard);
                    c.Fill(Capsule(head + new Vector2(0, 20), head + new Vector2(0, 30), 2.4f), beard);
                }
            }
        }

        // Hair in front and headgear.
        Sdf fringe = (cls, female) switch
        {
            ("warrior", false) => Intersect(Ellipse(head + new Vector2(0, -8), new(30, 30)), Box(head + new Vector2(0, -26), new(32, 14))),
            ("warrior", true) => Intersect(Ellipse(head + new Vector2(0, -6), new(28, 30)), Box(head + new Vector2(0, -24), new(30, 14))),
            ("sura", _) => Union(Intersect(Ellipse(head + new Vector2(0, -8), new(30, 29)), Box(head + new Vector2(0, -25), new(32, 13))),
                Polygon(head + new Vector2(-24, -18), head + new Vector2(-30, 14), head + new Vector2(-16, -10)), Polygon(head + new Vector2(24, -18), head + new Vector2(30, 14), head + new Vector2(16, -10))),
            ("shaman", true) => Union(Intersect(Ellipse(head + new Vector2(0, -6), new(28, 29)), Box(head + new Vector2(0, -24), new(30, 13))), Circle(head + new Vector2(0, -38), 13)),
            ("shaman", false) => Union(Intersect(Ellipse(head + new Vector2(0, -7), new(29, 29)), Box(head + new Vector2(0, -24), new(31, 13))), Ellipse(head + new Vector2(0, -38), new(8, 10))),
            ("wolfman", _) => RoundPolygon(2f, head + new Vector2(-18, -26), head + new Vector2(0, -40), head + new Vector2(18, -26), head + new Vector2(8, -18), head + new Vector2(-8, -18)),
            _ => Intersect(Ellipse(head + new Vector2(0, -10), new(30, 28)), Box(head + new Vector2(0, -27), new(32, 12))),
        };
        if (cls != "assassin")
        {
            c.Fill(Grow(fringe, 1.5f), ink);
            c.Fill(fringe, Lit(hair, head - new Vector2(24, 40), head + new Vector2(20, -10), 0.35f, 0.35f));
            // Five light strands, 8 pixels apart. The angles shift by 4 degrees per step, from 232
            // to 282 on the left up to 248 to 298 on the right, so the strands fan out.
            for (var k = -2; k <= 2; k++) c.Fill(Arc(head + new Vector2(k * 8, 0), 30, 1.2f, 240 + k * 4, 290 + k * 4), WithAlpha(Shade(hair, 0.4f), 0.6f));
        }
        if (female && cls != "wolfman")
            foreach (var sideX in new[] { -1f, 1f })
            {
                // Painted late so the locks hang over the edge of the face and the shoulders. The
                // assassin's are shorter, ending 30 instead of 46 pixels below the head's centre.
                var lock_ = Taper(head + new Vector2(sideX * 22, -16), head + new Vector2(sideX * 26, cls == "assassin" ? 30 : 46), 7, 4);
                c.Fill(Grow(lock_, 1.4f), ink);
                c.Fill(lock_, Lit(hair, head + new Vector2(sideX * 20, -16), head + new Vector2(sideX * 26, 46), 0.3f, 0.35f));
            }
        switch (cls)
        {
            case "warrior":
                c.Fill(Box(head + new Vector2(0, -20), new(28, 3.5f), 1.5f), Hex("#b03028"));
                c.Fill(Capsule(head + new Vector2(-27, -20), head + new Vector2(-36, -4), 2.5f), Hex("#b03028"));
                break;
            case "shaman":
                // The pin crosses the topknot, whose centre is 38 pixels above the head's centre,
                // and the bead below is set over its right end. Moving the knot in the fringe
                // table means moving both.
                c.Fill(Capsule(head + new Vector2(-14, female ? -44 : -44), head + new Vector2(14, female ? -32 : -34), 1.6f), trim);
                c.Fill(Circle(head + new Vector2(14, -32), 3), Hex("#e0304a"));
                break;
            case "sura":
                c.Fill(Polygon(head + new Vector2(-4, -16), head + new Vector2(0, -24), head + new Vector2(4, -16), head + new Vector2(0, -10)), trim);
                break;
        }
        return c;
    }
}
