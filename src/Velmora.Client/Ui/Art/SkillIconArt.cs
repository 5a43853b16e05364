/*
 * Turns a skill's name, job and buff flag into a 64-pixel icon. Paint reads the folded name three
 * times: for the kind, for the element that gives the colours, and for the main sign. It paints
 * the ground directly on the canvas, but collects marks and sign as parts in a Glyph, which paints
 * them together so that they share one glow and one dark edge. Kind marks are added both before
 * and after the sign, because the order of adding is the order of painting. The frame comes last,
 * over everything else.
 */
using System.Numerics;
using static Velmora.Client.Ui.Art.ArtCanvas;
using static Velmora.Client.Ui.Art.Shapes;

namespace Velmora.Client.Ui.Art;

/// <summary>What a skill does, as its picture shows it.</summary>
public enum SkillArtKind { Strike, Spin, Dash, Buff, Heal, Curse, Arrow, Spell }

/// <summary>The element a skill's name speaks of; it gives the picture its colours.</summary>
public enum SkillElement { Steel, Fire, Ice, Lightning, Poison, Dark, Holy, Blood, Wind, Spirit, Dragon, Nature }

/// <summary>What a skill picture is drawn from.</summary>
public readonly record struct SkillArtSubject(int Id, int Job, string Name, bool IsBuff);

/// <summary>
/// Skill pictures drawn in code: the shape tells the kind (strike, spin, dash, buff, heal, curse,
/// arrow, spell) and the colours the element, both read from the skill's name, so every skill of
/// every class has its own picture. A 64-pixel square, dark at the rim and bright in the middle,
/// so it reads under a cooldown veil and inside a round button.
/// </summary>
public static class SkillIconArt
{
    /// <summary>
    /// The signs are laid out in literal coordinates for a square of 64, and the centre below is
    /// half of it, so another size needs the drawing code changed too.
    /// </summary>
    public const int Pixels = 64;
    private static readonly Vector2 C = new(32, 32);
    private static readonly Vector4 Ink = new(0.04f, 0.03f, 0.05f, 0.85f);

    /// <summary>
    /// The first matching test wins, so the order is part of the result. Arrow, heal and curse
    /// words are tested before the buff flag: a buff whose name has "korku" is a Curse, not a Buff.
    /// The dash, spin and spell words count only when the flag is off. A name with none of the
    /// words ends as Strike.
    /// </summary>
    public static SkillArtKind Classify(in SkillArtSubject s)
    {
        var n = ArtWords.Fold(s.Name);
        if (ArtWords.Has(n, "ok", "oku", "oklar")) return SkillArtKind.Arrow;
        if (ArtWords.Has(n, "iyilestir", "dirilis", "sifa", "can ozu", "yardim", "tedavi")) return SkillArtKind.Heal;
        if (ArtWords.Has(n, "korku", "zehir", "lanet", "kan halkasi", "buyu kirici", "kara koruma")) return SkillArtKind.Curse;
        if (s.IsBuff || ArtWords.Has(n, "kalkan", "zirh")) return SkillArtKind.Buff;
        if (ArtWords.Has(n, "hucum", "adim", "atilis", "sicrama")) return SkillArtKind.Dash;
        if (ArtWords.Has(n, "donen", "halka", "girdap", "ruzgar", "kasirga")) return SkillArtKind.Spin;
        if (ArtWords.Has(n, "kure", "alev", "ates", "yildirim", "simsek", "nefes", "tilsim", "buyulu", "ag", "cagri", "patlama", "dalga", "sarsinti"))
            return SkillArtKind.Spell;
        return SkillArtKind.Strike;
    }

    /// <summary>
    /// Chosen independently of the kind, so a spinning skill can still be a fire one. Here too the
    /// first match wins: a name with both "kutsal" and "ruzgar" is Holy. Steel means that no word
    /// matched, and it makes Colours choose by job instead.
    /// </summary>
    public static SkillElement ElementOf(in SkillArtSubject s)
    {
        var n = ArtWords.Fold(s.Name);
        if (ArtWords.Has(n, "alev", "ates", "kor")) return SkillElement.Fire;
        if (ArtWords.Has(n, "buz", "kar ", "ayaz")) return SkillElement.Ice;
        if (ArtWords.Has(n, "yildirim", "simsek")) return SkillElement.Lightning;
        if (ArtWords.Has(n, "zehir")) return SkillElement.Poison;
        if (ArtWords.Has(n, "karanlik", "kara", "golge", "gorunmez", "sinsi", "korku", "hayalet")) return SkillElement.Dark;
        if (ArtWords.Has(n, "kutsal", "isik", "dirilis", "dua", "yansima")) return SkillElement.Holy;
        if (ArtWords.Has(n, "kan", "ofke")) return SkillElement.Blood;
        if (ArtWords.Has(n, "ruzgar", "hava", "hiz", "hafif", "ceviklik", "ucan")) return SkillElement.Wind;
        if (ArtWords.Has(n, "ruh", "buyu", "can ozu", "iyilestir")) return SkillElement.Spirit;
        if (ArtWords.Has(n, "ejder")) return SkillElement.Dragon;
        if (ArtWords.Has(n, "yer", "tas", "toprak")) return SkillElement.Nature;
        return SkillElement.Steel;
    }

    /// <summary>The bright and the deep colour of an element; plain steel takes its class's colour.</summary>
    public static (Vector4 Bright, Vector4 Deep) Colours(SkillElement e, int job) => e switch
    {
        SkillElement.Fire => (Hex("#ffb040"), Hex("#7a1a08")),
        SkillElement.Ice => (Hex("#b8f0ff"), Hex("#123e6a")),
        SkillElement.Lightning => (Hex("#fff27a"), Hex("#2a2a78")),
        SkillElement.Poison => (Hex("#a8ff60"), Hex("#1e4a14")),
        SkillElement.Dark => (Hex("#d08aff"), Hex("#1e0a30")),
        SkillElement.Holy => (Hex("#fff2b0"), Hex("#7a5a10")),
        SkillElement.Blood => (Hex("#ff6a5a"), Hex("#4a0a10")),
        SkillElement.Wind => (Hex("#b0ffe0"), Hex("#0e4a44")),
        SkillElement.Spirit => (Hex("#9af0ff"), Hex("#0e3050")),
        SkillElement.Dragon => (Hex("#ffd060"), Hex("#6a1a10")),
        SkillElement.Nature => (Hex("#e0c080"), Hex("#3a2a14")),
        _ => job switch
        {
            1 => (Hex("#c8ffc0"), Hex("#143a20")),
            2 => (Hex("#e8b8ff"), Hex("#2a1038")),
            3 => (Hex("#c0dcff"), Hex("#142a50")),
            _ => (Hex("#ffe0b0"), Hex("#5a1c10")),
        },
    };

    /// <summary>
    /// The order of steps matters: ground and halo, then the collected glyph, then the frame. The
    /// result depends on the subject's name, job and flag; the Id is not read.
    /// </summary>
    public static ArtCanvas Paint(in SkillArtSubject s)
    {
        var c = new ArtCanvas(Pixels, Pixels);
        var kind = Classify(s);
        var element = ElementOf(s);
        var (bright, deep) = Colours(element, s.Job);
        var n = ArtWords.Fold(s.Name);
        // Ground: a deep tone lit from the middle, darker toward the rim.
        c.Each(p =>
        {
            // The corners lie about 45.3 pixels from the centre, so the blend reaches its darkest
            // tone right at the corners and the clamp catches the small excess.
            var d = Vector2.Distance(p, C) / 45f;
            var tone = Vector4.Lerp(Shade(deep, 0.25f), Shade(deep, -0.55f), Math.Clamp(d, 0, 1));
            return tone with { W = 1 };
        });
        c.Fill(Circle(C, 24), WithAlpha(bright, 0.16f), 18f);
        // Nothing added to the glyph is visible until Draw runs below.
        var g = new Glyph(c, bright);
        // The thing the name names is the main sign; the kind adds its marks around it.
        Kind(g, kind, n, behind: true);
        Sign(g, SignOf(n, kind), n, element);
        // The same method as before the sign, now with the flag off: a kind answers to just one of
        // the two calls, so its marks are not added twice.
        Kind(g, kind, n, behind: false);
        // Must run once, after the last Add. Parts added later would be missing, and a second call
        // would lay another translucent glow and edge over the first.
        g.Draw();
        // A thin bevel at the edge keeps square uses (the skill panel) framed.
        c.Stroke(Box(C, new(31.5f, 31.5f), 6), new Vector4(0, 0, 0, 0.55f), 2f);
        c.Stroke(Box(C, new(29.5f, 29.5f), 5), WithAlpha(Shade(bright, -0.2f), 0.35f), 1f);
        return c;
    }

    /// <summary>The main sign of a skill picture.</summary>
    public enum SkillSign
    {
        /// <summary>
        /// Each value needs a case in Sign. A value without one would compile, but the icon would
        /// show only the marks of its kind.
        /// </summary>
        Slash, Sword, Dagger, Claw, Fist, Foot, Shield, Arrow, ArrowRain, Orb, Talisman, Breath, Bolt, Flame, Mask, Drop, BloodRing, Mirror,
        WingedBoot, Footprints, Eye, Bird, Cross, Quake, Shout, Helper, Feather, StarRing, Chevrons, Broken, Spirit,
    }

    /// <summary>
    /// Expects a name that is already folded, as Paint passes it, because unlike Classify it does
    /// not fold the text itself. The kind is used only when no word in the table matches.
    /// </summary>
    public static SkillSign SignOf(string n, SkillArtKind kind)
    {
        (string[] Words, SkillSign Sign)[] table =
        [
            (["pence"], SkillSign.Claw), (["yumru"], SkillSign.Fist), (["ayak"], SkillSign.Foot), (["bicak", "hancer"], SkillSign.Dagger),
            (["yagmur"], SkillSign.ArrowRain), (["ok", "oku"], SkillSign.Arrow), (["yansima"], SkillSign.Mirror), (["gorunmez"], SkillSign.Eye),
            (["dirilis"], SkillSign.Bird), (["yardim"], SkillSign.Helper), (["kirici"], SkillSign.Broken), (["kilic ruhu"], SkillSign.Spirit),
            (["kilic"], SkillSign.Sword), (["kalkan", "zirh", "beden", "koruma"], SkillSign.Shield), (["kure"], SkillSign.Orb),
            (["tilsim"], SkillSign.Talisman), (["nefes"], SkillSign.Breath), (["yildirim", "simsek"], SkillSign.Bolt), (["alev", "ates"], SkillSign.Flame),
            (["korku"], SkillSign.Mask), (["zehir"], SkillSign.Drop), (["kan"], SkillSign.BloodRing), (["hiz"], SkillSign.WingedBoot),
            (["adim"], SkillSign.Footprints), (["iyilestir", "can ozu", "sifa"], SkillSign.Cross), (["sarsinti", "yer"], SkillSign.Quake),
            (["nida"], SkillSign.Shout), (["ceviklik"], SkillSign.Feather), (["halka"], SkillSign.StarRing), (["hucum"], SkillSign.Chevrons),
            (["ruh"], SkillSign.Spirit),
        ];
        // Rows are tried from the top, so special names must stand above general ones. "kilic
        // ruhu" comes before "kilic", which comes before "ruh": a sword spirit gets the Spirit
        // sign, other sword skills the Sword, and other spirits the Spirit. Moving a row can
        // change the pictures of existing skills.
        foreach (var (words, sign) in table)
            if (ArtWords.Has(n, words)) return sign;
        // Fallback by kind. Strike and Spin both reach the last arm and share Slash, but their
        // kind marks still tell them apart.
        return kind switch
        {
            SkillArtKind.Arrow => SkillSign.Arrow,
            SkillArtKind.Heal => SkillSign.Cross,
            SkillArtKind.Buff => SkillSign.Shield,
            SkillArtKind.Dash => SkillSign.Chevrons,
            SkillArtKind.Curse => SkillSign.Mask,
            SkillArtKind.Spell => SkillSign.Orb,
            _ => SkillSign.Slash,
        };
    }

    /// <summary>A bright sign with a dark edge and a glow, drawn over the ground.</summary>
    private sealed class Glyph(ArtCanvas canvas, Vector4 bright)
    {
        /// <summary>
        /// In the order of painting: a later part covers an earlier one.
        /// </summary>
        private readonly List<(Sdf Shape, Func<Vector2, Vector4> Paint)> _parts = new();
        public Vector4 Bright => bright;
        /// <summary>
        /// An opaque, very dark shade of the sign's colour. It imitates a cut-out by painting over
        /// what was added before, so a hole must be added after the shape it is to open, and the
        /// ground does not show through it.
        /// </summary>
        public Vector4 Hole => WithAlpha(Shade(bright, -0.82f), 1);

        /// <summary>
        /// The default gradient runs between fixed points of the icon, not of the part, so separate
        /// parts look lit as one object. A paint function passed by the caller replaces it.
        /// </summary>
        public void Add(Sdf s, Func<Vector2, Vector4>? paint = null) => _parts.Add((s, paint ?? Lit(bright, new(14, 10), new(50, 54), 0.55f, 0.2f)));
        public void Add(Sdf s, Vector4 color) => _parts.Add((s, _ => color));

        /// <summary>
        /// Glow and edge are made from the union of all parts, holes included. That gives one rim
        /// around the whole sign, where outlining part by part would draw dark lines across the
        /// joins. The ink also fills the inside, so a translucent part darkens over it. With no
        /// parts there is nothing to join, and the method returns first.
        /// </summary>
        public void Draw()
        {
            if (_parts.Count == 0) return;
            var union = Union(_parts.Select(p => p.Shape).ToArray());
            canvas.Fill(Grow(union, 3f), WithAlpha(bright, 0.35f), 6f);
            canvas.Fill(Grow(union, 1.6f), Ink);
            foreach (var (s, p) in _parts) canvas.Fill(s, p);
        }
    }

    /// <summary>
    /// The width is measured to each side of the axis, so the blade is about twice as broad. The
    /// point widens over 1.6 widths, then the edges narrow to 0.9 at the guard, 72 percent of the
    /// way to the hilt's end. For the sword sign, (48, 12) to (18, 50), that is about (26.4, 39.4).
    /// The two points must differ, because normalizing a zero vector gives NaN.
    /// </summary>
    private static Sdf Blade(Vector2 tip, Vector2 hiltEnd, float width)
    {
        var d = Vector2.Normalize(hiltEnd - tip);
        var side = new Vector2(-d.Y, d.X) * width;
        var guard = tip + (hiltEnd - tip) * 0.72f;
        return RoundPolygon(0.8f, tip, tip + d * width * 1.6f + side, guard + side * 0.9f, guard - side * 0.9f, tip + d * width * 1.6f - side);
    }

    /// <summary>A sword from <paramref name="tip"/> to the end of its hilt: blade, guard, grip and pommel.</summary>
    private static void SwordSign(Glyph g, Vector2 tip, Vector2 end, float width)
    {
        var d = Vector2.Normalize(end - tip);
        var side = new Vector2(-d.Y, d.X);
        // Has to use the same 0.72 as Blade, or the crossbar would no longer sit where the blade
        // ends.
        var guard = tip + (end - tip) * 0.72f;
        g.Add(Blade(tip, end, width));
        g.Add(Capsule(guard - side * width * 2.3f, guard + side * width * 2.3f, 2.2f));
        // Starts and stops 3 pixels inside the hilt to leave room for guard and pommel. The hilt
        // is 28 percent of the whole, about 13.6 of 48.4 pixels for the sword sign; below 6 pixels
        // the ends would pass each other.
        g.Add(Capsule(guard + d * 3, end - d * 3, width * 0.55f));
        g.Add(Circle(end, width * 0.75f));
    }

    /// <summary>
    /// Called once before and once after the main sign. Strike, Spin and Buff draw only in the
    /// first call, so the sign covers them; Dash, Heal, Curse and Spell draw only in the second, on
    /// top. Arrow has no marks of its own.
    /// </summary>
    private static void Kind(Glyph g, SkillArtKind kind, string n, bool behind)
    {
        switch (kind)
        {
            case SkillArtKind.Strike when behind:
                var cuts = ArtWords.Has(n, "uclu") ? 3 : ArtWords.Has(n, "ruh", "hava", "karanlik") ? 1 : 2;
                for (var k = 0; k < cuts; k++)
                {
                    // Centres the row of cuts on the diagonal: three cuts give -9, 0 and 9, two
                    // give -4.5 and 4.5, and one gives 0.
                    var off = (k - (cuts - 1) / 2f) * 9f;
                    g.Add(Arc(new(46 + off, 46 + off), 27, 3.4f, 188, 262));
                }
                break;
            case SkillArtKind.Spin when behind:
                // Three arcs of 80 degrees with gaps of 40 between them. The radius falls from 25
                // to 23 to 21, which makes the ring look like a turning spiral.
                for (var k = 0; k < 3; k++) g.Add(Arc(C, 25 - k * 2, 2.6f, 30 + k * 120, 110 + k * 120));
                break;
            case SkillArtKind.Dash when !behind:
                // Speed lines at the left edge, 8, 6 and 4 pixels long from top to bottom.
                for (var k = 0; k < 3; k++) g.Add(Capsule(new(4, 22 + k * 10), new(12 - k * 2, 22 + k * 10), 1.5f));
                break;
            case SkillArtKind.Buff when behind:
                g.Add(Arc(C, 27, 2f, 200, 340));
                // Small triangles with the point 7 pixels above the base, so they read as arrows
                // pointing up.
                foreach (var (x, y) in new[] { (8f, 30f), (56f, 30f) }) g.Add(Polygon(new(x, y - 7), new(x + 3.5f, y), new(x - 3.5f, y)));
                break;
            case SkillArtKind.Heal when !behind:
                foreach (var (x, y) in new[] { (11f, 13f), (53f, 15f) }) { g.Add(Box(new(x, y), new(1.6f, 5), 0.8f)); g.Add(Box(new(x, y), new(5, 1.6f), 0.8f)); }
                break;
            case SkillArtKind.Curse when !behind:
                foreach (var x in new[] { 14f, 50f }) g.Add(Union(Circle(new(x, 54), 2.6f), Polygon(new(x - 2.2f, 53), new(x + 2.2f, 53), new(x, 47))));
                break;
            case SkillArtKind.Spell when !behind:
                foreach (var (x, y, r) in new[] { (12f, 12f, 4f), (52f, 50f, 3.5f), (54f, 12f, 3f) }) g.Add(Star(new(x, y), r, r * 0.38f, 4));
                break;
        }
    }

    /// <summary>
    /// The folded name and the element add small extras to some signs. In each if and else chain
    /// only the first match is drawn, so the order there ranks the extras.
    /// </summary>
    private static void Sign(Glyph g, SkillSign sign, string n, SkillElement e)
    {
        var hole = g.Hole;
        switch (sign)
        {
            case SkillSign.Sword:
                SwordSign(g, new(48, 12), new(18, 50), 3.6f);
                // The element is tested before the words: a lightning sword gets the bolt even if
                // its name also speaks of wind.
                if (e == SkillElement.Lightning) g.Add(RoundPolygon(0.8f, new(22, 8), new(12, 24), new(19, 24), new(13, 36), new(27, 18), new(20, 18), new(26, 8)));
                else if (ArtWords.Has(n, "ruzgar", "hava")) for (var k = 0; k < 2; k++) g.Add(Arc(new(20, 20), 8 + k * 6, 2f, 120, 300));
                else if (ArtWords.Has(n, "hayalet", "buyulu")) foreach (var (x, y) in new[] { (14f, 16f), (50f, 46f) }) g.Add(Star(new(x, y), 6, 2.2f, 4));
                break;
            case SkillSign.Slash:
                if (ArtWords.Has(n, "sinsi")) g.Add(Star(new(40, 36), 12, 3.5f, 4, -45));
                else if (ArtWords.Has(n, "karanlik")) g.Add(Circle(new(38, 38), 8));
                else g.Add(Star(new(40, 38), 9, 3, 4, -45));
                break;
            case SkillSign.Dagger:
                g.Add(Blade(new(46, 12), new(22, 44), 3.4f));
                g.Add(Capsule(new(27, 30), new(37, 40), 2));
                g.Add(Capsule(new(28, 37), new(20, 46), 2.4f));
                if (e == SkillElement.Poison) g.Add(Union(Circle(new(44, 50), 5), Polygon(new(40, 49), new(48, 49), new(44, 40))));
                break;
            case SkillSign.Claw:
                // Four claw marks that spread and thicken downward: 8 pixels apart at the top and
                // 10 at the bottom, with every second one starting 3 pixels lower.
                for (var k = 0; k < 4; k++) g.Add(Taper(new(18 + k * 8, 10 + (k % 2) * 3), new(12 + k * 10, 52), 0.8f, 3.2f));
                if (e == SkillElement.Lightning) g.Add(RoundPolygon(0.8f, new(52, 6), new(44, 20), new(50, 20), new(44, 32), new(58, 16), new(52, 16), new(58, 6)));
                break;
            case SkillSign.Fist:
                g.Add(Box(new(30, 36), new(13, 11), 5));
                for (var k = 0; k < 4; k++) g.Add(Box(new(21 + k * 6, 24), new(3, 5), 2.4f));
                g.Add(Capsule(new(18, 40), new(12, 30), 3.5f));
                for (var k = 0; k < 3; k++) g.Add(Capsule(new(48, 24 + k * 9), new(57, 20 + k * 9), 1.5f));
                break;
            case SkillSign.Foot:
                g.Add(Ellipse(new(30, 40), new(10, 14)));
                // The two middle toes sit 2 pixels higher, so the row follows the curve of a foot.
                for (var k = 0; k < 4; k++) g.Add(Circle(new(20 + k * 6.5f, 22 - (k is 1 or 2 ? 2 : 0)), 3.2f));
                g.Add(Arc(new(30, 40), 21, 2.4f, -40, 40));
                break;
            case SkillSign.Shield:
                g.Add(RoundPolygon(2f, ShieldOutline));
                // The outline's six points pulled inward and painted dark, which leaves a bright
                // border. If ShieldOutline changes, these points must follow. The emblem is added
                // afterwards so that it lies on the dark field.
                g.Add(RoundPolygon(1f, new(32, 14), new(44, 18), new(43, 34), new(32, 48), new(21, 34), new(20, 18)), hole);
                // Picks one emblem. "kara koruma" has to be tested before plain "kara", which the
                // same name also holds; otherwise the star would give way to the ring.
                if (ArtWords.Has(n, "beden", "demir")) { g.Add(Box(new(32, 32), new(5, 9), 1.5f)); g.Add(Box(new(32, 25), new(9, 3), 1)); }
                else if (ArtWords.Has(n, "kutsal")) { g.Add(Box(new(32, 31), new(2.4f, 11), 1)); g.Add(Box(new(32, 27), new(8, 2.4f), 1)); }
                else if (ArtWords.Has(n, "kara koruma")) g.Add(Star(new(32, 30), 9, 3.5f, 5, 90));
                else if (ArtWords.Has(n, "kara", "karanlik")) g.Add(Ring(new(32, 30), 6, 3));
                else g.Add(Polygon(new(32, 20), new(38, 30), new(32, 40), new(26, 30)));
                break;
            case SkillSign.Arrow:
                g.Add(ArrowShape(new(12, 52), new(50, 14), 1.8f));
                // Tested before the element, so an exploding arrow shows the burst even when its
                // colours are those of fire or poison.
                if (ArtWords.Has(n, "patlayan")) g.Add(Star(new(48, 16), 12, 4.5f, 8));
                else if (e == SkillElement.Fire) g.Add(Union(Circle(new(46, 20), 6), Polygon(new(40, 16), new(56, 4), new(50, 20))));
                else if (e == SkillElement.Poison) g.Add(Union(Circle(new(20, 24), 5.5f), Polygon(new(16, 22), new(24, 22), new(20, 12))));
                else if (e == SkillElement.Holy) for (var k = 0; k < 3; k++) g.Add(Capsule(new(22 + k * 6, 50 + k), new(56, 12 + k * 4), 0.9f));
                break;
            case SkillSign.ArrowRain:
                // The tail is the upper point, so the arrows fall, leaning slightly left. Every
                // second one is 6 pixels lower to break up the row.
                for (var k = 0; k < 4; k++) g.Add(ArrowShape(new(14 + k * 11, 6 + (k % 2) * 6), new(10 + k * 11, 44 + (k % 2) * 6), 1.3f));
                break;
            case SkillSign.Orb:
                g.Add(Circle(C, 13), Glow(g.Bright, C - new Vector2(4, 4), 16, 0.7f, 0.2f));
                g.Add(Ring(C, 20, 2), WithAlpha(g.Bright, 0.9f));
                for (var k = 0; k < 3; k++)
                {
                    // Angles of 30, 150 and 270 degrees, turned into radians. With y downward, 270
                    // puts the third bead at the top of the ring.
                    var a = (k * 120 + 30) * MathF.PI / 180;
                    g.Add(Circle(C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 20, 3.5f));
                }
                break;
            case SkillSign.Talisman:
                g.Add(Box(C, new(11, 20), 1.5f, -12), Lit(Hex("#f4e6c0"), new(20, 10), new(44, 54), 0.2f, 0.2f));
                // The paper is tilted by its own angle argument, while star and line are turned
                // about the icon's centre. Both use -12 degrees and the same centre, so the
                // writing stays in place on the paper; change the angles together.
                g.Add(Turn(Star(new(32, 28), 7, 3, 5), C, -12), Shade(g.Bright, -0.3f));
                g.Add(Turn(Box(new(32, 42), new(6, 1.4f)), C, -12), Shade(g.Bright, -0.3f));
                for (var k = 0; k < 3; k++) g.Add(Capsule(new(50, 16 + k * 7), new(57, 12 + k * 7), 1.3f));
                break;
            case SkillSign.Breath:
                g.Add(RoundPolygon(2f, new(6, 34), new(22, 22), new(30, 28), new(26, 40), new(14, 42)));
                g.Add(Circle(new(18, 28), 2), hole);
                // Three plumes from one mouth point fan out to y = 18, 32 and 46, with end widths
                // of 5, 4 and 3.
                for (var k = 0; k < 3; k++) g.Add(Taper(new(28, 32), new(58, 18 + k * 14), 2.5f, 5f - k));
                break;
            case SkillSign.Bolt:
                g.Add(RoundPolygon(1f, new(38, 4), new(18, 34), new(30, 34), new(22, 60), new(46, 26), new(34, 26), new(44, 4)));
                if (ArtWords.Has(n, "ag")) for (var k = 0; k < 2; k++) g.Add(Ring(C, 14 + k * 9, 1.4f));
                else if (ArtWords.Has(n, "patlama")) g.Add(Ring(C, 24, 2.6f));
                else if (ArtWords.Has(n, "cagri")) { g.Add(Arc(new(32, 62), 22, 3f, 200, 340)); g.Add(Circle(new(32, 6), 3)); }
                break;
            case SkillSign.Flame:
                var flame = Union(Circle(new(32, 40), 12), Polygon(new(20, 38), new(32, 4), new(44, 38)), Polygon(new(22, 36), new(14, 16), new(30, 30)), Polygon(new(42, 36), new(52, 14), new(36, 30)));
                g.Add(flame, Lit(g.Bright, new(32, 6), new(32, 52), 0.6f, 0.15f));
                g.Add(Union(Circle(new(32, 44), 6), Polygon(new(26, 42), new(32, 24), new(38, 42))), Hex("#fff6d0"));
                // The arc's centre lies below the icon, at y = 84. With a radius of 36 only its
                // flat crest shows, at y = 48, as a low wave across the flame's foot.
                if (ArtWords.Has(n, "dalga")) g.Add(Arc(new(32, 84), 36, 3, 238, 302));
                break;
            case SkillSign.Mask:
                g.Add(Ellipse(new(32, 32), new(16, 21)));
                // Each eye is turned about its own centre, by 20 degrees here and -20 for the
                // other, so the slant is mirrored and the eyes stay where they are.
                g.Add(Turn(Ellipse(new(25, 26), new(5, 3)), new(25, 26), 20), hole);
                g.Add(Turn(Ellipse(new(39, 26), new(5, 3)), new(39, 26), -20), hole);
                g.Add(Ellipse(new(32, 42), new(5, 8)), hole);
                break;
            case SkillSign.Drop:
                g.Add(Union(Circle(new(32, 38), 13), Polygon(new(32, 8), new(44, 32), new(20, 32))));
                g.Add(Circle(new(27, 38), 3), hole);
                g.Add(Circle(new(37, 38), 3), hole);
                g.Add(Box(new(32, 45), new(5, 1.4f)), hole);
                break;
            case SkillSign.BloodRing:
                g.Add(Ring(C, 18, 4));
                for (var k = 0; k < 6; k++)
                {
                    // Six drops at steps of 60 degrees on the ring's radius of 18. Only their
                    // positions go round; each keeps its point upward.
                    var a = k * MathF.PI / 3;
                    var p = C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 18;
                    g.Add(Union(Circle(p, 3.8f), Polygon(p + new Vector2(-3, -1), p + new Vector2(3, -1), p + new Vector2(0, -8))));
                }
                break;
            case SkillSign.Mirror:
                g.Add(Ellipse(C, new(14, 20)));
                // Four pixels smaller than the ellipse before it, which leaves a frame. The white
                // glint is added after it so that it shows on the dark glass.
                g.Add(Ellipse(C, new(10, 16)), hole);
                g.Add(Capsule(new(26, 22), new(30, 18), 1.6f), new Vector4(1, 1, 1, 0.9f));
                for (var k = 0; k < 3; k++) g.Add(Capsule(new(50, 18 + k * 10), new(57, 14 + k * 10), 1.4f));
                break;
            case SkillSign.WingedBoot:
                g.Add(RoundPolygon(2f, new(20, 18), new(32, 18), new(32, 38), new(46, 44), new(46, 50), new(18, 50)));
                // Each lower feather is shorter, ending at x = 52, 49 and 46, and tapers toward
                // the end.
                for (var k = 0; k < 3; k++) g.Add(Taper(new(32, 22 + k * 5), new(52 - k * 3, 12 + k * 6), 2.2f, 0.8f));
                break;
            case SkillSign.Footprints:
                foreach (var (x, y) in new[] { (22f, 46f), (40f, 26f) })
                {
                    g.Add(Turn(Ellipse(new(x, y), new(6, 9)), new(x, y), -20));
                    // The middle toe is set one pixel higher than the two beside it.
                    for (var k = 0; k < 3; k++) g.Add(Circle(new(x - 3 + k * 4, y - 12 + (k == 1 ? -1 : 0)), 2));
                }
                if (ArtWords.Has(n, "hafif")) g.Add(Taper(new(48, 40), new(60, 30), 3, 0.8f));
                break;
            case SkillSign.Eye:
                // The overlap of two circles of radius 22 whose centres are 28 apart gives an
                // almond shape: 16 pixels high, from y = 24 to 40, and about 34 wide. The bar is
                // added after the pupil so that it strikes through the whole eye.
                g.Add(Intersect(Circle(new(32, 46), 22), Circle(new(32, 18), 22)));
                g.Add(Circle(C, 5), hole);
                g.Add(Capsule(new(14, 50), new(50, 14), 2.4f));
                break;
            case SkillSign.Bird:
                g.Add(Ellipse(new(32, 36), new(5, 12)));
                g.Add(Circle(new(32, 20), 5));
                g.Add(RoundPolygon(2f, new(30, 30), new(6, 14), new(12, 34), new(30, 42)));
                // The other wing mirrored about x = 32: 6 becomes 58, 12 becomes 52 and 30 becomes
                // 34. Change both together.
                g.Add(RoundPolygon(2f, new(34, 30), new(58, 14), new(52, 34), new(34, 42)));
                g.Add(RoundPolygon(1f, new(28, 46), new(32, 58), new(36, 46)));
                break;
            case SkillSign.Cross:
                if (ArtWords.Has(n, "can", "oz"))
                {
                    // The essence of life: a heart with the healing cross in it.
                    g.Add(Union(Circle(new(24, 26), 10), Circle(new(40, 26), 10), Polygon(new(14.5f, 30), new(49.5f, 30), new(32, 52))));
                    g.Add(Box(new(32, 31), new(2.6f, 8), 1), hole);
                    g.Add(Box(new(32, 31), new(8, 2.6f), 1), hole);
                    // Leaves the case here, so the plain cross below is not drawn over the heart.
                    break;
                }
                g.Add(Box(C, new(6, 17), 2.5f));
                g.Add(Box(C, new(17, 6), 2.5f));
                break;
            case SkillSign.Quake:
                g.Add(RoundPolygon(1f, new(6, 46), new(58, 46), new(58, 54), new(6, 54)));
                g.Add(Polygon(new(22, 46), new(28, 34), new(34, 46)), hole);
                // The arcs share a centre on the top edge of the ground slab and have radii of 10,
                // 18 and 26, so the shock seems to spread up from the ground.
                for (var k = 0; k < 3; k++) g.Add(Arc(new(32, 46), 10 + k * 8, 2.4f, 200, 340));
                break;
            case SkillSign.Shout:
                g.Add(Ellipse(new(24, 32), new(8, 10)));
                g.Add(Ellipse(new(25, 34), new(3.5f, 5)), hole);
                // From -45 to 45 degrees the arcs open to the right, away from the mouth, at radii
                // of 12, 19 and 26.
                for (var k = 0; k < 3; k++) g.Add(Arc(new(26, 32), 12 + k * 7, 2.6f, -45, 45));
                break;
            case SkillSign.Helper:
                g.Add(Circle(new(32, 22), 7));
                g.Add(RoundPolygon(3f, new(18, 56), new(22, 34), new(42, 34), new(46, 56)));
                g.Add(Star(new(48, 14), 7, 2.5f, 4));
                if (ArtWords.Has(n, "ejder")) g.Add(Arc(new(32, 40), 22, 2.4f, 190, 350));
                break;
            case SkillSign.Feather:
                g.Add(Taper(new(16, 52), new(46, 10), 1.4f, 1f));
                g.Add(Turn(Ellipse(new(34, 28), new(7, 18)), new(34, 28), 36));
                // Turned about the same point and by the same 36 degrees as the vane above, so the
                // dark shaft stays on its long axis.
                g.Add(Turn(Capsule(new(34, 14), new(34, 42), 0.9f), new(34, 28), 36), hole);
                break;
            case SkillSign.StarRing:
                g.Add(Ring(C, 18, 3.5f));
                for (var k = 0; k < 5; k++)
                {
                    // Subtracting 90 starts the first star at the top; the others follow at steps
                    // of 72 degrees, a fifth of the circle.
                    var a = (k * 72 - 90) * MathF.PI / 180;
                    g.Add(Star(C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 18, 6, 2.3f, 4));
                }
                break;
            case SkillSign.Chevrons:
                // Each chevron is 6 pixels thick and they are 12 apart, which leaves gaps of 6.
                // The last one ends at x = 56, inside the frame.
                for (var k = 0; k < 3; k++)
                    g.Add(Polygon(new(14 + k * 12, 16), new(26 + k * 12, 32), new(14 + k * 12, 48), new(20 + k * 12, 48), new(32 + k * 12, 32), new(20 + k * 12, 16)));
                break;
            case SkillSign.Broken:
                // A real cut, unlike the dark holes of other signs. The strip is longer than the
                // ring is wide, so it opens a gap on both sides, and the bar below is turned by
                // the same 30 degrees to run through them.
                g.Add(Minus(Ring(C, 18, 5), Box(C, new(3, 30), 0, 30)));
                g.Add(Turn(Capsule(new(32, 8), new(32, 56), 2.2f), C, 30));
                break;
            case SkillSign.Spirit:
                g.Add(RoundPolygon(2f, new(32, 6), new(44, 26), new(40, 48), new(32, 56), new(24, 48), new(20, 26)), Lit(WithAlpha(g.Bright, 0.75f), new(32, 6), new(32, 56)));
                // True for the names that reach this sign through "kilic ruhu": they show a pale
                // blade inside the spirit, others a pair of eyes.
                if (ArtWords.Has(n, "kilic"))
                    g.Add(RoundPolygon(1f, new(32, 14), new(35, 18), new(34.5f, 44), new(29.5f, 44), new(29, 18)), Shade(g.Bright, 0.6f));
                else
                {
                    g.Add(Circle(new(27, 30), 2.5f), hole);
                    g.Add(Circle(new(37, 30), 2.5f), hole);
                }
                break;
        }
    }

    /// <summary>
    /// Goes from the tail to the point. The head reaches 4 pixels beyond the given end, while the
    /// shaft stops 2 short of it so that its round cap stays inside the head. For (12, 52) to (50,
    /// 14) the real tip is near (52.8, 11.2), so leave that margin at the icon's edge. The two
    /// points must differ, or the direction becomes NaN.
    /// </summary>
    private static Sdf ArrowShape(Vector2 from, Vector2 to, float w)
    {
        var d = Vector2.Normalize(to - from);
        var side = new Vector2(-d.Y, d.X);
        var head = Polygon(to + d * 4, to - d * 6 + side * 5, to - d * 6 - side * 5);
        var fl = Polygon(from, from + d * 8 + side * 5, from + d * 12, from + d * 8 - side * 5);
        return Union(Capsule(from, to - d * 2, w), head, fl);
    }

    /// <summary>
    /// Corners in order around the edge, starting at the top middle. The order matters, because
    /// neighbours in the list are joined by the polygon's sides.
    /// </summary>
    private static readonly Vector2[] ShieldOutline = [new(32, 8), new(50, 14), new(48, 36), new(32, 56), new(16, 36), new(14, 14)];
}
