/*
 * Chooses what an item looks like from its type, subtype, folded name, anti-flags and vnum, then
 * paints that look as a transparent picture. Paint drives it: it sizes a canvas, folds the name,
 * asks Classify for the kind, and hands a Figure to the painter for that kind. Painters just queue
 * shapes in the Figure; pixels appear when Paint calls Figure.Draw at the end. By convention n is
 * the folded name and h the canvas height, x positions assume a width of 64, and y grows
 * downwards. No mutable state is kept between calls, since each picture has its own canvas and
 * Figure.
 */
using System.Numerics;
using static Velmora.Client.Ui.Art.ArtCanvas;
using static Velmora.Client.Ui.Art.Shapes;

namespace Velmora.Client.Ui.Art;

/// <summary>What an item picture shows; read from the item's name first, then from its type.</summary>
public enum ItemArtKind
{
    /// <summary>
    /// Generic comes first and so is the default value. Classify returns it when neither name nor
    /// type matches, and Paint draws a sack for it. A kind added here also needs a rule in ByName
    /// or Classify and a case in Paint, or it ends up as that sack without any error.
    /// </summary>
    Generic, Sword, Greatsword, Axe, Dagger, Bow, Arrow, Bell, Fan, Armour, Helmet, Shield, Shoes,
    Bracelet, Necklace, Earring, Ring, Belt, Costume, Sash, Hair, MountSeal, PetSeal, SpiritStone, Ore,
    Fish, Bait, OldBoot, Chest, Scroll, Blessing, Book, Ingot, Potion, Pelt, Silk, Scale, Rod, Pickaxe, Gem,
}

/// <summary>The armour look by the class that wears it.</summary>
public enum ArmourStyle { Plate, Leather, Dark, Robe }

/// <summary>What the picture of an item is drawn from.</summary>
public readonly record struct ItemArtSubject(uint Vnum, string Name, int Type, int SubType, int Size = 1, uint AntiFlag = 0);

/// <summary>
/// Item pictures drawn in code, one look per kind of thing: flasks in the colour their name says
/// and sized by "Küçük / Orta / Büyük", blades, bows, armours by class, jewels, fish, ores and the
/// rest. A new item gets a fitting picture from its name and type alone. Pictures are 64 pixels
/// wide and 64 a cell high, transparent around a dark outline so they read on any cell; the grade
/// and the refine level are the windows' to show.
/// </summary>
public static class ItemIconArt
{
    /// <summary>
    /// Sets the width and the height of one cell. The painters write their x positions as plain
    /// numbers around a middle of 32, so changing this value alone would not scale the pictures; it
    /// would leave them off centre.
    /// </summary>
    public const int CellPixels = 64;

    /// <summary>
    /// Used for the outline in Figure.Draw and again for small dark details such as eyes, slits and
    /// holes, so a change here shows in both places.
    /// </summary>
    private static readonly Vector4 Ink = new(0.07f, 0.05f, 0.04f, 0.92f);
    private static readonly Vector4 Wood = Hex("#8b5a2e");
    private static readonly Vector4 Leather = Hex("#7a4a26");
    private static readonly Vector4 GoldTrim = Hex("#e6bb48");
    private static readonly Vector4 Paper = Hex("#efe0b8");
    private static readonly Vector4 White = new(1, 1, 1, 1);

    // ---- classification

    public static ItemArtKind Classify(in ItemArtSubject s)
    {
        // Kinds that the type alone settles: a small fish used as bait is bait.
        switch (s.Type, s.SubType)
        {
            case (3, 6): return ItemArtKind.Bait;
            // These types return before the name is read, whatever the subtype. A fish whose name
            // holds a bait word such as "yem" therefore stays a fish, though ByName would have
            // called it bait.
            case (12, _): return ItemArtKind.Fish;
            case (13, _): return ItemArtKind.Rod;
            case (24, _): return ItemArtKind.Pickaxe;
        }
        // The keywords in ByName are plain lower-case words without Turkish letters ("cizme",
        // "muhur"), so the raw name has to be folded before it is compared with them.
        var n = ArtWords.Fold(s.Name);
        // The name outranks the type from here on. Kinds such as Axe, Sash, Hair, Gem, Book and
        // Pelt have no arm in the type switch below, so a keyword is their one way in: a (1, 0)
        // weapon named with "balta" becomes an Axe, not a Sword.
        if (ByName(n) is { } named) return named;
        // Reached when no keyword matched. Arms are tried from the top, so exact subtypes must
        // stand above the wildcard of their type: (1, 9) gives Arrow, while (1, 7) falls to (1, _)
        // and gives Sword. An unlisted type ends as Generic.
        return (s.Type, s.SubType) switch
        {
            (1, 0) => ItemArtKind.Sword,
            (1, 1) => ItemArtKind.Dagger,
            (1, 2) => ItemArtKind.Bow,
            (1, 3) => ItemArtKind.Greatsword,
            (1, 4) => ItemArtKind.Bell,
            (1, 5) => ItemArtKind.Fan,
            (1, 6 or 9) => ItemArtKind.Arrow,
            (1, _) => ItemArtKind.Sword,
            (2, 0) => ItemArtKind.Armour,
            (2, 1) => ItemArtKind.Helmet,
            (2, 2) => ItemArtKind.Shield,
            (2, 3) => ItemArtKind.Bracelet,
            (2, 4) => ItemArtKind.Shoes,
            (2, 5) => ItemArtKind.Necklace,
            (2, 6) => ItemArtKind.Earring,
            (2, 7) => ItemArtKind.Ring,
            (2, 8) => ItemArtKind.Belt,
            (2, _) => ItemArtKind.Armour,
            (3, 0 or 1) => ItemArtKind.Potion,
            (3, 6) => ItemArtKind.Bait,
            (3, _) => ItemArtKind.Scroll,
            (4, _) => ItemArtKind.Ore,
            (5, _) => ItemArtKind.Scroll,
            (6, _) => ItemArtKind.Blessing,
            (10, _) => ItemArtKind.SpiritStone,
            (12, _) => ItemArtKind.Fish,
            (13, _) => ItemArtKind.Rod,
            (17, _) => ItemArtKind.Costume,
            (18, _) => ItemArtKind.Chest,
            (24, _) => ItemArtKind.Pickaxe,
            (28, _) => ItemArtKind.Costume,
            (31, _) => ItemArtKind.PetSeal,
            _ => ItemArtKind.Generic,
        };
    }

    /// <summary>
    /// Expects a name that is already folded. The first test that matches returns, so the order of
    /// the lines is the precedence between keywords, and moving one can change the picture of items
    /// that hold two of them. Null means no keyword was found and leaves the choice to the type.
    /// </summary>
    private static ItemArtKind? ByName(string n)
    {
        if (n.Length == 0) return null;
        // Fixed phrases first: an old boot is not shoes, a blessing paper is not a scroll of return.
        if (ArtWords.Has(n, "eski cizme", "eski ayakkabi")) return ItemArtKind.OldBoot;
        // One set of words says that it is a seal and a second set says whose. Without a pet word
        // the result is MountSeal, so a new kind of pet needs its word in the inner list.
        if (ArtWords.Has(n, "muhur", "muhru", "tasma"))
            return ArtWords.Has(n, "evcil", "yavru", "kedi", "kopek", "pet") ? ItemArtKind.PetSeal : ItemArtKind.MountSeal;
        // A name with one of these words and "kitab" is a Book. This has to be settled here,
        // because the general book test comes much further down and would not be reached.
        if (ArtWords.Has(n, "kutsama", "yukseltme", "demirci")) return ArtWords.Has(n, "kitab", "el kitabi") ? ItemArtKind.Book : ItemArtKind.Blessing;
        if (ArtWords.Has(n, "iksir", "sise", "tonik", "surup")) return ItemArtKind.Potion;
        if (ArtWords.Has(n, "olta")) return ItemArtKind.Rod;
        if (ArtWords.Has(n, "kazma")) return ItemArtKind.Pickaxe;
        // Stands before the fish words so that bait named after a fish stays bait. The Bait
        // painter reads the same name again and draws a small fish when it holds "balik".
        if (ArtWords.Has(n, "yem", "solucan", "hamur", "kurtcuk")) return ItemArtKind.Bait;
        if (ArtWords.Has(n, "sazan", "alabalik", "levrek", "hamsi", "yayin", "turna", "balik", "balig")) return ItemArtKind.Fish;
        if (ArtWords.Has(n, "cevher", "maden")) return ItemArtKind.Ore;
        if (ArtWords.Has(n, "kulce", "metal")) return ItemArtKind.Ingot;
        // Comes after the ore and ingot words and before the gem words. A name matching both "tas"
        // and "yakut" is thus a SpiritStone, and one matching "tas" and "kaya" is an Ore.
        if (ArtWords.Has(n, "tas")) return ArtWords.Has(n, "kaya", "cakil") ? ItemArtKind.Ore : ItemArtKind.SpiritStone;
        if (ArtWords.Has(n, "yakut", "safir", "zumrut", "elmas", "mucevher", "inci")) return ItemArtKind.Gem;
        if (ArtWords.Has(n, "sandik", "sandig", "kutu", "hazine")) return ItemArtKind.Chest;
        if (ArtWords.Has(n, "parsomen", "kagit", "kagid", "tomar", "belge")) return ItemArtKind.Scroll;
        if (ArtWords.Has(n, "kitap", "kitab")) return ItemArtKind.Book;
        if (ArtWords.Has(n, "kostum", "kiyafet", "gelinlik", "smokin")) return ItemArtKind.Costume;
        if (ArtWords.Has(n, "sac", "peruk", "perc")) return ItemArtKind.Hair;
        if (ArtWords.Has(n, "kusak", "esarp", "pelerin", "kanat")) return ItemArtKind.Sash;
        if (ArtWords.Has(n, "kemer")) return ItemArtKind.Belt;
        if (ArtWords.Has(n, "yuzuk", "yuzug")) return ItemArtKind.Ring;
        if (ArtWords.Has(n, "kupe")) return ItemArtKind.Earring;
        if (ArtWords.Has(n, "kolye", "gerdanlik", "muska", "tilsim")) return ItemArtKind.Necklace;
        if (ArtWords.Has(n, "bilezik", "bileklik", "kolluk")) return ItemArtKind.Bracelet;
        if (ArtWords.Has(n, "cizme", "ayakkabi", "cizmesi", "postal", "terlik", "sandalet")) return ItemArtKind.Shoes;
        if (ArtWords.Has(n, "kalkan")) return ItemArtKind.Shield;
        if (ArtWords.Has(n, "migfer", "kask", "basl", "tac", "sapka", "baret")) return ItemArtKind.Helmet;
        // Has to precede the pelt test, because "deri" can name the material of a garment: "deri
        // yelek" returns Armour here, and StyleOf then gives it the Leather look for the same
        // word.
        if (ArtWords.Has(n, "zirh", "cuppe", "elbise", "kaftan", "yelek", "tunik", "gomlek")) return ItemArtKind.Armour;
        if (ArtWords.Has(n, "post", "deri") && !ArtWords.Has(n, "zirh")) return ItemArtKind.Pelt;
        if (ArtWords.Has(n, "ipek", "ipeg", "kumas", "yun")) return ItemArtKind.Silk;
        if (ArtWords.Has(n, "pul", "kabuk")) return ItemArtKind.Scale;
        if (ArtWords.Has(n, "yay")) return ItemArtKind.Bow;
        if (ArtWords.Has(n, "ok", "oklar", "sadak")) return ItemArtKind.Arrow;
        if (ArtWords.Has(n, "can")) return ItemArtKind.Bell;
        if (ArtWords.Has(n, "yelpaze")) return ItemArtKind.Fan;
        if (ArtWords.Has(n, "hancer", "bicak", "bicag", "kama")) return ItemArtKind.Dagger;
        if (ArtWords.Has(n, "balta", "teber", "gurz", "cekic")) return ItemArtKind.Axe;
        // The phrase "buyuk kilic" contains the plain sword word, so this line must come before
        // the "kilic" test, or great swords would be drawn with the narrow blade.
        if (ArtWords.Has(n, "pala", "glaive", "mizrak", "buyuk kilic", "cift el")) return ItemArtKind.Greatsword;
        if (ArtWords.Has(n, "kilic")) return ItemArtKind.Sword;
        return null;
    }

    /// <summary>Whose armour it looks like: the class its flags leave, else what its name says.</summary>
    public static ArmourStyle StyleOf(in ItemArtSubject s)
    {
        // Bits 0x4, 0x8, 0x10 and 0x20 keep the warrior, ninja, sura and shaman out.
        var anti = s.AntiFlag;
        // Collects the classes whose bit is clear, with k = 0 testing 0x4 and k = 3 testing 0x20.
        // AntiFlag 0x38 sets the bits for k = 1, 2 and 3, which leaves open = [0] and so Plate.
        var open = Enumerable.Range(0, 4).Where(k => (anti & (0x4u << k)) == 0).ToArray();
        // The cast relies on ArmourStyle listing its members in the same order as the bits, so
        // reordering that enum would swap the looks. With several classes open, or none at all
        // (0x3C), the flags settle nothing and the name is used below.
        if (open.Length == 1) return (ArmourStyle)open[0];
        var n = ArtWords.Fold(s.Name);
        // Garment words are tested before mood words, so "kara cuppe" is a Robe rather than Dark.
        // Plate is what remains when no word matches.
        if (ArtWords.Has(n, "cuppe", "kumas", "elbise", "kaftan", "rahip", "saman")) return ArmourStyle.Robe;
        if (ArtWords.Has(n, "deri", "golge", "ninja", "suikast", "yelek")) return ArmourStyle.Leather;
        if (ArtWords.Has(n, "kara", "karanlik", "iblis", "kemik", "sura", "lanet")) return ArmourStyle.Dark;
        return ArmourStyle.Plate;
    }

    /// <summary>Which flask: 0 small, 1 middle, 2 large ("Küçük", "Orta", "Büyük", or the short "(K)" and "(B)").</summary>
    public static int FlaskSize(string folded)
    {
        // Large words are tested first, so a name that holds both a large and a small word gives
        // 2. The argument must be folded, as Paint passes it, or "Büyük" would not match "buyuk".
        if (ArtWords.Has(folded, "buyuk", "(b)", "dev ")) return 2;
        if (ArtWords.Has(folded, "kucuk", "(k)", "minik")) return 0;
        return 1;
    }

    /// <summary>The colour of a flask's drink: what its name says, else red for life (subtype 0) and blue for mana (1).</summary>
    public static Vector4 DrinkColor(in ItemArtSubject s, string folded) =>
        ArtWords.NamedColor(folded) ?? (s.SubType == 1 ? Hex("#2f6fd8") : s.SubType == 0 ? Hex("#d23b2e") : Hex("#9a50d8"));

    /// <summary>Items of one look share a picture: the name without its refine level, the type and the size.</summary>
    public static string LookKey(in ItemArtSubject s) =>
        string.Join('|', ArtWords.Fold(s.Name), s.Type, s.SubType, Math.Clamp(s.Size, 1, 3), s.AntiFlag & 0x3Cu);

    // ---- painting

    public static ArtCanvas Paint(in ItemArtSubject s)
    {
        // Uses the same bounds as LookKey, so the key and the canvas agree on the height: a size
        // of 0 or less gives one cell of 64 pixels, and 5 gives three cells, 192 pixels.
        var size = Math.Clamp(s.Size, 1, 3);
        var c = new ArtCanvas(CellPixels, CellPixels * size);
        var n = ArtWords.Fold(s.Name);
        // Just a list of shapes at this point; the canvas stays empty until Draw runs below.
        var f = new Figure(c);
        var kind = Classify(s);
        // Kept as a float because the painters place things at fractions of the height, such as
        // 0.42 or 0.7, and would lose the fractions with an integer.
        var h = (float)c.Height;
        switch (kind)
        {
            case ItemArtKind.Sword: Sword(f, n, h, broad: false); break;
            case ItemArtKind.Greatsword: Sword(f, n, h, broad: true); break;
            case ItemArtKind.Axe: Axe(f, n, h); break;
            case ItemArtKind.Dagger: Dagger(f, n, h); break;
            case ItemArtKind.Bow: Bow(f, n, h); break;
            case ItemArtKind.Arrow: Arrows(f, n, h); break;
            case ItemArtKind.Bell: Bell(f, n, h); break;
            case ItemArtKind.Fan: Fan(f, n, h); break;
            case ItemArtKind.Armour: Armour(f, StyleOf(s), n, h); break;
            case ItemArtKind.Helmet: Helmet(f, n, h); break;
            case ItemArtKind.Shield: Shield(f, n, h); break;
            case ItemArtKind.Shoes: Boots(f, n, h, worn: false); break;
            case ItemArtKind.OldBoot: Boots(f, n, h, worn: true); break;
            // The vnum is passed to the painters that take a colour from it when the name does not
            // settle one, so two items with similar names can still differ.
            case ItemArtKind.Bracelet: Bracelet(f, n, h, s.Vnum); break;
            case ItemArtKind.Necklace: Necklace(f, n, h, s.Vnum); break;
            case ItemArtKind.Earring: Earrings(f, n, h, s.Vnum); break;
            case ItemArtKind.Ring: RingArt(f, n, h, s.Vnum); break;
            case ItemArtKind.Belt: Belt(f, n, h); break;
            case ItemArtKind.Costume: Costume(f, n, h, s.Vnum); break;
            case ItemArtKind.Sash: Sash(f, n, h); break;
            case ItemArtKind.Hair: Hair(f, n, h, s.Vnum); break;
            case ItemArtKind.MountSeal: Seal(f, n, h, pet: false); break;
            case ItemArtKind.PetSeal: Seal(f, n, h, pet: true); break;
            case ItemArtKind.SpiritStone: SpiritStone(f, n, h, s.Vnum); break;
            case ItemArtKind.Ore: Ore(f, n, h); break;
            case ItemArtKind.Gem: GemArt(f, n, h, s.Vnum); break;
            case ItemArtKind.Fish: Fish(f, n, h, 1f); break;
            case ItemArtKind.Bait: Bait(f, n, h); break;
            case ItemArtKind.Chest: Chest(f, n, h); break;
            case ItemArtKind.Scroll: Scroll(f, n, h, blessing: false); break;
            case ItemArtKind.Blessing: Scroll(f, n, h, blessing: true); break;
            case ItemArtKind.Book: Book(f, n, h); break;
            case ItemArtKind.Ingot: Ingot(f, n, h); break;
            // Unlike its neighbours, Potion gets no name: the colour and the size are worked out
            // here and passed in as values.
            case ItemArtKind.Potion: Potion(f, DrinkColor(s, n), FlaskSize(n), h); break;
            case ItemArtKind.Pelt: Pelt(f, n, h); break;
            case ItemArtKind.Silk: Silk(f, n, h); break;
            case ItemArtKind.Scale: Scales(f, n, h); break;
            case ItemArtKind.Rod: Rod(f, n, h); break;
            case ItemArtKind.Pickaxe: Pickaxe(f, n, h); break;
            // Catches Generic and also a kind that has no case of its own, so a forgotten case
            // shows up as a sack in the game, not as an exception.
            default: Sack(f, n, h); break;
        }
        // Must come after the painter has queued everything. Shapes added after this call would
        // not reach the canvas.
        f.Draw();
        return c;
    }

    /// <summary>
    /// The parts of a picture: filled in order over one shared outline and a soft shadow of their
    /// union, with details (highlights, lines) laid over the fills without an outline of their own.
    /// </summary>
    internal sealed class Figure(ArtCanvas canvas)
    {
        /// <summary>
        /// The order in the list is the order of filling, so a later part covers an earlier one.
        /// Painters rely on this to hide joints, for example by adding a quiver after the arrow
        /// shafts.
        /// </summary>
        private readonly List<(Sdf Shape, Func<Vector2, Vector4> Paint)> _parts = new();
        /// <summary>
        /// Filled after the last part, whatever the order of the calls. A detail queued before a
        /// part still ends up above it, and the call order matters just among the details
        /// themselves.
        /// </summary>
        private readonly List<(Sdf Shape, Func<Vector2, Vector4> Paint, float Feather)> _details = new();

        public ArtCanvas Canvas => canvas;

        /// <summary>
        /// Besides its fill, a part adds its shape to the outline and the shadow. Use Detail for
        /// something that must not change the silhouette. Returns the figure so that calls can be
        /// chained.
        /// </summary>
        public Figure Part(Sdf shape, Func<Vector2, Vector4> paint) { _parts.Add((shape, paint)); return this; }
        public Figure Part(Sdf shape, Vector4 color) => Part(shape, _ => color);
        public Figure Detail(Sdf shape, Func<Vector2, Vector4> paint, float feather = 1f) { _details.Add((shape, paint, feather)); return this; }
        public Figure Detail(Sdf shape, Vector4 color, float feather = 1f) => Detail(shape, _ => color, feather);

        public void Draw(float outline = 1.7f)
        {
            // A figure without parts has no silhouette to outline, so nothing is drawn at all, not
            // even its details.
            if (_parts.Count == 0) return;
            var shapes = _parts.Select(p => p.Shape).ToArray();
            // The outline is taken from the joined shape. Where two parts overlap there is no dark
            // line between them, which is why painters let neighbouring parts overlap by a few
            // pixels.
            var union = Union(shapes);
            // The layers go from back to front: shadow, ink, parts, details. The shadow is moved
            // 1.5 pixels right and 2.5 down. The lists are not cleared afterwards, so a second
            // call would lay the whole stack over the first.
            canvas.Shadow(union, new Vector2(1.5f, 2.5f), 3f, 0.5f);
            // Fills the silhouette grown by 1.7 pixels. The parts then cover its inside, and what
            // stays visible is a rim of that width. A shape closer than this to the canvas edge
            // loses part of its rim.
            canvas.Fill(Grow(union, outline), Ink);
            foreach (var (shape, paint) in _parts) canvas.Fill(shape, paint);
            foreach (var (shape, paint, feather) in _details) canvas.Fill(shape, paint, feather);
        }
    }

    /// <summary>
    /// Returns a paint for a shape, with the points a and b giving the line along which it is
    /// shaded. ArtWords.Metal is a different thing: it gives a colour for a name, and painters
    /// usually feed that colour in here.
    /// </summary>
    private static Func<Vector2, Vector4> Metal(Vector4 c, Vector2 a, Vector2 b) => Lit(c, a, b, 0.45f, 0.45f);

    /// <summary>A bright streak along a line: the shine of metal and glass.</summary>
    private static void Shine(Figure f, Vector2 a, Vector2 b, float r, float alpha = 0.55f) =>
        f.Detail(Capsule(a, b, r), new Vector4(1, 1, 1, alpha), 1.4f);

    // ---- weapons

    private static void Sword(Figure f, string n, float h, bool broad)
    {
        var steel = ArtWords.Metal(n);
        // Words of rank win over rust: a name with both "kral" and "pasli" gets the gold hilt,
        // though its blade still gets the rust spots below.
        var hilt = ArtWords.Has(n, "altin", "kral", "ejder") ? GoldTrim : ArtWords.Has(n, "pasli") ? Hex("#8a6a4a") : Hex("#b48a3c");
        // The guard sits at 0.7 of the height while the width w is fixed, so a taller item gets a
        // longer blade and not a thicker one: the guard is at 44.8 for one cell and at 134.4 for
        // three.
        float cx = 32, tip = 6, guard = h * 0.7f, w = broad ? 10f : 6.5f;
        var blade = RoundPolygon(1f, new(cx, tip), new(cx + w, tip + w * 2.2f), new(cx + w * 0.9f, guard), new(cx - w * 0.9f, guard), new(cx - w, tip + w * 2.2f));
        f.Part(blade, Metal(steel, new(cx - w, 0), new(cx + w, 0)));
        f.Detail(Capsule(new(cx, tip + w * 2.6f), new(cx, guard - 4), broad ? 1.6f : 1.1f), Shade(steel, -0.35f));
        Shine(f, new(cx - w * 0.45f, tip + w * 2.4f), new(cx - w * 0.45f, guard - 6), 0.9f, 0.6f);
        // Five spots alternate between x = 29 and x = 35. Their spacing is a fifth of the room
        // left below the first one, so they stay above the guard: at h = 64 they run from y = 26
        // to 36.24, with the guard at 44.8.
        if (ArtWords.Has(n, "pasli"))
            for (var i = 0; i < 5; i++)
                f.Detail(Circle(new(cx + (i % 2 == 0 ? -3 : 3), tip + 20 + i * (guard - tip - 26) / 5f), 2.2f), new Vector4(0.55f, 0.3f, 0.12f, 0.75f), 1.5f);
        f.Part(Box(new(cx, guard + 3), new(broad ? 21 : 17, 4.5f), 2.5f), Metal(hilt, new(0, guard - 2), new(0, guard + 8)));
        var gripEnd = h - 13;
        // Box takes a centre and half sizes, so the two ends of the grip are turned into a middle
        // and a half length. At h = 128 the ends are 96.6 and 115, which gives a centre of 105.8
        // and a half height of 9.2.
        f.Part(Box(new(cx, (guard + 7 + gripEnd) / 2), new(broad ? 4.5f : 3.8f, (gripEnd - guard - 7) / 2), 1.5f), Lit(Leather, new(cx - 4, 0), new(cx + 4, 0)));
        // Slanted bindings every 5 pixels, stopping 2 pixels short of the end of the grip. At h =
        // 128 they lie at 100.6, 105.6 and 110.6.
        for (var y = guard + 11; y < gripEnd - 2; y += 5) f.Detail(Box(new(cx, y), new(4, 0.8f), 0, -25), Shade(Leather, -0.45f));
        f.Part(Circle(new(cx, h - 8), broad ? 6.5f : 5.5f), Glow(hilt, new(cx - 2, h - 10), 7));
    }

    private static void Axe(Figure f, string n, float h)
    {
        var steel = ArtWords.Metal(n);
        float cx = 30;
        // The haft is the part that stretches with the height. The head is built from fixed points
        // between y = 8 and y = 58, so it keeps its size and stays at the top of a taller picture.
        f.Part(Capsule(new(cx, 16), new(cx, h - 8), 4.2f), Lit(Wood, new(cx - 4, 0), new(cx + 4, 0)));
        for (var y = h * 0.55f; y < h - 14; y += 7) f.Detail(Box(new(cx, y), new(4.3f, 1.1f), 0, -20), Shade(Leather, -0.3f));
        var head = RoundPolygon(1.5f, new(cx - 2, 14), new(cx + 14, 8), new(cx + 27, -2 + 10), new(cx + 30, 34), new(cx + 27, 58), new(cx + 14, 48), new(cx - 2, 44));
        f.Part(head, Metal(steel, new(cx, 10), new(cx + 30, 50)));
        var back = RoundPolygon(1f, new(cx - 2, 20), new(cx - 14, 16), new(cx - 18, 30), new(cx - 14, 42), new(cx - 2, 38));
        f.Part(back, Metal(Shade(steel, -0.15f), new(cx - 18, 18), new(cx, 42)));
        // Angles start at the right-hand side and grow clockwise on the screen, as y points down.
        // The range from -55 to 55 therefore follows the right edge of the head, where the blade
        // is.
        f.Detail(Arc(new(cx + 8, 30), 21, 2.2f, -55, 55), new Vector4(1, 1, 1, 0.6f), 1.3f);
        f.Part(Circle(new(cx, 29), 3.5f), Hex("#5a4a3a"));
    }

    private static void Dagger(Figure f, string n, float h)
    {
        var steel = ArtWords.Metal(n);
        var turn = 45f;
        var pivot = new Vector2(32, h / 2);
        // The dagger is laid out upright and turned 45 degrees about the middle, so each shape
        // must go through T or it would stand upright among the turned ones. Paints are not
        // turned; their points are given in canvas positions.
        Sdf T(Sdf s) => Turn(s, pivot, turn);
        // Before the turn the tip lies outside the canvas: at h = 64 it is 35.84 above the middle,
        // at y = -3.84. The turn makes that about 25.3 pixels up and 25.3 sideways, which brings
        // the tip back inside.
        float top = pivot.Y - h * 0.56f, guard = pivot.Y + h * 0.14f;
        var blade = RoundPolygon(0.8f, new(32, top), new(38.5f, top + 11), new(37.5f, guard), new(26.5f, guard), new(25.5f, top + 11));
        f.Part(T(blade), Metal(steel, new(20, 20), new(44, 44)));
        f.Detail(T(Capsule(new(32, top + 10), new(32, guard - 3), 0.9f)), Shade(steel, -0.4f));
        f.Part(T(Box(new(32, guard + 3), new(13, 3.6f), 1.5f)), Metal(Hex("#5a5a66"), new(0, 30), new(0, 40)));
        f.Part(T(Box(new(32, guard + 13), new(4, 8.5f), 1.2f)), Lit(Hex("#2c2c34"), new(28, 0), new(36, 0)));
        f.Part(T(Circle(new(32, guard + 24), 4.6f)), Glow(Hex("#8a8f9a"), new(31, guard + 23), 5));
    }

    private static void Bow(Figure f, string n, float h)
    {
        var wood = ArtWords.Has(n, "kemik", "beyaz") ? Hex("#d8ccb0") : ArtWords.NamedColor(n) ?? Wood;
        float top = 8, bottom = h - 8, mid = h / 2;
        var r = (bottom - top) * 0.62f;
        // The centre is placed r to the left of x = 40, so the belly of the bow reaches x = 40
        // whatever its radius.
        var centre = new Vector2(40 - r, mid);
        // Half the angle that the bow spans, from half its height over the radius: 0.5 / 0.62 =
        // 0.806, or about 53.8 degrees at any height. The factor 0.62 must not drop below 0.5, as
        // Asin would then get a value above 1 and return NaN.
        var half = MathF.Asin((mid - top) / r) * 180 / MathF.PI;
        f.Part(Arc(centre, r, 6.5f, -half, half), Lit(wood, new(20, 0), new(48, 0)));
        f.Detail(Arc(centre, r - 1.8f, 1.2f, -half + 4, half - 4), Shade(wood, 0.35f));
        // Finds the upper end of the arc with the same angle, so that string and caps meet the
        // wood. At h = 64 this is about (27.8, 8); the lower end is its mirror image about mid.
        var tipTop = centre + new Vector2(MathF.Cos(-half * MathF.PI / 180), MathF.Sin(-half * MathF.PI / 180)) * r;
        var tipBottom = new Vector2(tipTop.X, 2 * mid - tipTop.Y);
        f.Part(Capsule(tipTop, tipBottom, 0.9f), Hex("#efe8d8"));
        f.Part(Box(new(centre.X + r, mid), new(4.6f, 9), 2), Lit(Leather, new(centre.X + r - 4, 0), new(centre.X + r + 4, 0)));
        f.Part(Circle(tipTop, 3), GoldTrim);
        f.Part(Circle(tipBottom, 3), GoldTrim);
    }

    private static void Arrows(Figure f, string n, float h)
    {
        var fletch = ArtWords.NamedColor(n) ?? Hex("#d84a3a");
        var quiver = RoundPolygon(2f, new(14, h * 0.42f), new(44, h * 0.42f), new(40, h - 5), new(18, h - 5));
        // Shafts stand at x = 21, 29 and 37 and lean 2 pixels to the left on the way down. They
        // reach to half the height, below the rim of the quiver at 0.42, and the quiver added
        // afterwards hides their lower ends.
        for (var i = 0; i < 3; i++)
        {
            var x = 21 + i * 8;
            f.Part(Capsule(new(x, 10), new(x - 2, h * 0.5f), 1.4f), Wood);
            f.Part(Polygon(new(x, 3), new(x + 3.5f, 10), new(x - 3.5f, 10)), Hex("#c9d1da"));
        }
        f.Part(quiver, Lit(Leather, new(14, 0), new(44, 0)));
        f.Detail(Box(new(29, h * 0.5f), new(14, 2.4f)), Shade(Leather, -0.45f));
        f.Detail(Box(new(29, h * 0.82f), new(11.5f, 2.4f)), Shade(Leather, -0.45f));
        // Centred at 20, 28 and 36, one pixel left of the top of each shaft, to follow the lean.
        // As details they lie over the shafts without widening the outline.
        for (var i = 0; i < 3; i++) f.Detail(Polygon(new(20 + i * 8, 12), new(24 + i * 8, 19), new(20 + i * 8, 22), new(16 + i * 8, 19)), fletch);
    }

    private static void Bell(Figure f, string n, float h)
    {
        var metal = ArtWords.Has(n, "gumus") ? Hex("#d7dde4") : ArtWords.Metal(n);
        // ArtWords.Metal returns a colour even when the name holds no metal word, so that result
        // is replaced by gold here unless one of these five words is present.
        if (!ArtWords.Has(n, "gumus", "altin", "bakir", "demir", "celik")) metal = GoldTrim;
        var top = h * 0.42f;
        f.Part(Capsule(new(32, 8), new(32, top), 3.3f), Lit(Wood, new(29, 0), new(35, 0)));
        f.Part(Ring(new(32, 10), 5, 2.4f), Hex("#b03a48"));
        // Crown and flared body are joined into a single part, so one gradient runs across both
        // and no seam shows between them.
        var bell = Union(Circle(new(32, top + 12), 13), RoundPolygon(3f, new(19, top + 12), new(45, top + 12), new(52, h - 12), new(12, h - 12)));
        f.Part(bell, Metal(metal, new(14, 0), new(50, 0)));
        f.Part(Box(new(32, h - 11), new(21, 3.5f), 2), Metal(Shade(metal, -0.15f), new(0, h - 14), new(0, h - 7)));
        f.Part(Circle(new(32, h - 5), 4), Shade(metal, -0.3f));
        f.Detail(Box(new(32, top + 24), new(15, 1.2f)), Shade(metal, -0.4f));
        Shine(f, new(24, top + 8), new(19, h - 18), 1.4f);
    }

    private static void Fan(Figure f, string n, float h)
    {
        var cloth = ArtWords.NamedColor(n) ?? (ArtWords.Has(n, "tuy", "kartal") ? Hex("#f2efe6") : Hex("#c23a4a"));
        var pivot = new Vector2(32, h * 0.72f);
        // With the pivot at 0.72 of the height and this radius, the top of the fan lies at a tenth
        // of the height: 46.08 - 39.68 = 6.4 at h = 64. The two factors have to be changed
        // together.
        var r = h * 0.62f;
        f.Part(Sector(pivot, r, -160, -20), Glow(cloth, pivot + new Vector2(0, -r * 0.7f), r, 0.3f, 0.35f));
        // Nine ribs from -160 to -20 degrees, 17.5 apart, so the first and the last lie on the
        // edges of the cloth. These angles must match those of the sector above.
        for (var k = 0; k <= 8; k++)
        {
            var a = (-160 + 140 * k / 8f) * MathF.PI / 180;
            f.Detail(Capsule(pivot, pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - 2), 0.8f), Shade(cloth, -0.45f));
        }
        f.Detail(Arc(pivot, r * 0.55f, 2f, -158, -22), GoldTrim);
        if (ArtWords.Has(n, "tuy", "kartal"))
            for (var k = 0; k < 7; k++)
            {
                var a = (-150 + 120 * k / 6f) * MathF.PI / 180;
                f.Detail(Circle(pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - 4), 3.2f), Shade(cloth, -0.25f));
            }
        f.Part(Capsule(pivot, new(32, h - 6), 3.3f), Lit(Hex("#4a2a18"), new(29, 0), new(35, 0)));
        f.Part(Circle(pivot, 4), GoldTrim);
    }

    // ---- armour and clothes

    private static void Armour(Figure f, ArmourStyle style, string n, float h)
    {
        // A colour word in the name replaces the main colour of each style. The trim does not
        // follow it, so the styles can still be told apart when they share a colour.
        var named = ArtWords.NamedColor(n);
        var (main, trim) = style switch
        {
            ArmourStyle.Plate => (named ?? ArtWords.Metal(n), ArtWords.Has(n, "sovalye", "altin") ? GoldTrim : Hex("#8a6a3a")),
            ArmourStyle.Leather => (named ?? Hex("#7b5232"), Hex("#3e2a1c")),
            ArmourStyle.Dark => (named ?? Hex("#4a2a5e"), Hex("#b0303c")),
            _ => (named ?? Hex("#3b6ea8"), GoldTrim),
        };
        // A robe hangs down almost to the lower edge, while the other styles end at 0.86 of the
        // height. At h = 64 the top is 6.4, the waist 35.84, and the hem 59 or 55.04.
        float top = h * 0.1f, waist = h * 0.56f, hem = style == ArmourStyle.Robe ? h - 5 : h * 0.86f;
        var torso = RoundPolygon(3f, new(18, top + 4), new(46, top + 4), new(50, top + 16), new(44, waist), new(20, waist), new(14, top + 16));
        var skirt = style == ArmourStyle.Robe
            ? RoundPolygon(3f, new(20, waist - 2), new(44, waist - 2), new(54, hem), new(10, hem))
            : RoundPolygon(2f, new(20, waist - 2), new(44, waist - 2), new(47, hem), new(17, hem));
        // One paint spans the whole garment and is shared by skirt, torso and sleeves, so the
        // light runs on across the joints. A separate gradient for each piece would show where
        // they meet.
        var shade = Lit(main, new(14, top), new(50, hem), 0.35f, 0.45f);
        // The skirt starts 2 pixels above the waist and goes in before the torso, which covers the
        // overlap and leaves no gap.
        f.Part(skirt, shade);
        f.Part(torso, shade);
        if (style == ArmourStyle.Robe)
        {
            f.Part(RoundPolygon(2f, new(14, top + 10), new(3, top + 38), new(11, top + 44), new(20, top + 22)), shade);
            f.Part(RoundPolygon(2f, new(50, top + 10), new(61, top + 38), new(53, top + 44), new(44, top + 22)), shade);
            f.Detail(Polygon(new(27, top + 4), new(37, top + 4), new(32, waist - 6)), Shade(main, 0.5f));
            f.Detail(Box(new(32, waist), new(14, 3.5f), 1.5f), trim);
            f.Detail(Capsule(new(32, waist + 2), new(32, hem - 4), 2.4f), trim);
        }
        else
        {
            // Shoulder guards: round plates, straps, or spikes by class.
            foreach (var side in new[] { -1f, 1f })
            {
                // The side is -1 or 1, so the pads sit at x = 13 and x = 51. For Dark the same
                // factor moves the spike's tip 13 pixels away from the body on either side.
                var c = new Vector2(32 + side * 19, top + 12);
                Sdf pad = style switch
                {
                    ArmourStyle.Dark => RoundPolygon(1f, c + new Vector2(-9, 4), c + new Vector2(side * 13, -11), c + new Vector2(9, 4), c + new Vector2(0, 9)),
                    ArmourStyle.Leather => Ellipse(c, new(8, 6)),
                    _ => Ellipse(c, new(11, 8)),
                };
                f.Part(pad, Metal(style == ArmourStyle.Leather ? Shade(main, -0.2f) : Shade(main, 0.1f), c - new Vector2(8, 8), c + new Vector2(8, 8)));
            }
            f.Detail(Box(new(32, waist - 1), new(13, 3), 1), trim);
            f.Detail(Box(new(32, waist - 1), new(3, 2.6f), 1), GoldTrim);
            if (style == ArmourStyle.Plate)
            {
                f.Detail(Capsule(new(32, top + 10), new(32, waist - 6), 1.1f), Shade(main, -0.35f));
                // Bands every 9 pixels, from 8 below the waist to 4 above the hem, so a taller
                // armour gets more of them: one at h = 64 and three at h = 128.
                for (var y = waist + 8; y < hem - 4; y += 9) f.Detail(Box(new(32, y), new(14, 0.9f)), Shade(main, -0.4f));
                foreach (var p in new Vector2[] { new(22, top + 20), new(42, top + 20), new(24, waist - 8), new(40, waist - 8) }) f.Detail(Circle(p, 1.6f), trim);
                Shine(f, new(24, top + 14), new(26, waist - 10), 1.2f, 0.45f);
            }
            else if (style == ArmourStyle.Leather)
            {
                f.Detail(Capsule(new(19, top + 8), new(44, waist - 6), 1.8f), trim);
                for (var y = top + 14; y < waist - 4; y += 8) f.Detail(Box(new(32, y), new(11, 0.7f)), Shade(main, -0.35f));
            }
            else
            {
                // This branch is left to Dark, as Robe took the outer branch and Plate and Leather
                // were tested before. A new armour style would end up here too.
                f.Detail(Polygon(new(32, top + 12), new(38, top + 22), new(32, top + 32), new(26, top + 22)), trim);
                for (var y = waist + 8; y < hem - 4; y += 8) f.Detail(Box(new(32, y), new(14, 0.9f)), Shade(main, 0.25f));
            }
        }
    }

    private static void Helmet(Figure f, string n, float h)
    {
        var metal = ArtWords.Metal(n);
        // The plume rises 34 pixels above this point. At h = 64 that puts cy at 35.84 and the
        // plume's highest corner at 1.84, so a smaller factor would push it off the top.
        var cy = h * 0.56f;
        // The box cuts the circle flat at cy + 20, three pixels above its lowest point. The brim
        // and the nose guard added next cover the area around that edge.
        var dome = Intersect(Circle(new(32, cy), 23), Box(new(32, cy - 4), new(24, 24)));
        f.Part(dome, Metal(metal, new(14, cy - 22), new(48, cy + 16)));
        f.Part(Box(new(32, cy + 14), new(24, 4), 2), Metal(Shade(metal, -0.15f), new(0, cy + 10), new(0, cy + 18)));
        f.Part(Box(new(32, cy + 19), new(3.2f, 8), 1.5f), Metal(metal, new(29, 0), new(35, 0)));
        f.Detail(Box(new(21, cy + 9), new(7, 2.2f), 1), Ink);
        f.Detail(Box(new(43, cy + 9), new(7, 2.2f), 1), Ink);
        // A colour word tints the plume and leaves the metal as it is, so helmets of one metal can
        // differ by their plume.
        var plume = ArtWords.NamedColor(n) ?? Hex("#c0302c");
        f.Part(RoundPolygon(2f, new(28, cy - 22), new(36, cy - 22), new(42, cy - 34), new(30, cy - 30)), Lit(plume, new(28, cy - 34), new(40, cy - 22)));
        Shine(f, new(21, cy - 12), new(24, cy - 2), 1.6f, 0.5f);
    }

    private static void Shield(Figure f, string n, float h)
    {
        // A metal word wins over a colour word, and wood brown is the last resort. This colours
        // the inner face; the border below is the same grey on each shield.
        var wood = ArtWords.Has(n, "demir", "celik", "gumus", "altin") ? ArtWords.Metal(n) : ArtWords.NamedColor(n) ?? Hex("#9a6a3a");
        float top = 8, bottom = h - 6;
        var outer = RoundPolygon(3f, new(8, top), new(56, top), new(56, top + (bottom - top) * 0.45f), new(32, bottom), new(8, top + (bottom - top) * 0.45f));
        f.Part(outer, Metal(Hex("#9aa0a8"), new(8, top), new(56, bottom)));
        // Repeats the outer shape about 5 pixels further in, which leaves the border visible. If
        // the shoulder height of one polygon (0.45 and 0.44) changes, the other has to follow.
        var inner = RoundPolygon(2f, new(13, top + 5), new(51, top + 5), new(51, top + (bottom - top) * 0.44f), new(32, bottom - 8), new(13, top + (bottom - top) * 0.44f));
        f.Part(inner, Lit(wood, new(13, top), new(51, bottom)));
        for (var x = 21; x < 46; x += 8) f.Detail(Box(new(x, (top + bottom) / 2 - 4), new(0.7f, (bottom - top) * 0.36f)), Shade(wood, -0.35f));
        f.Part(Circle(new(32, top + (bottom - top) * 0.4f), 7.5f), Glow(Hex("#c9d1da"), new(30, top + (bottom - top) * 0.38f), 8));
        foreach (var p in new Vector2[] { new(12, top + 4), new(52, top + 4), new(12, top + (bottom - top) * 0.42f), new(52, top + (bottom - top) * 0.42f) }) f.Detail(Circle(p, 1.8f), GoldTrim);
    }

    private static void Boots(Figure f, string n, float h, bool worn)
    {
        // A worn boot ignores a colour word in its name and stays a dull grey-green.
        var leather = worn ? Hex("#6b6552") : ArtWords.NamedColor(n) ?? Leather;
        // A boot standing, its toe to the right: shaft, foot, heel and sole.
        void One(float x, float top, float bottom, float shade)
        {
            var tone = Shade(leather, shade);
            var boot = RoundPolygon(2.5f, new(x, top), new(x + 17, top), new(x + 17, bottom - 16), new(x + 30, bottom - 12), new(x + 34, bottom - 5),
                new(x + 34, bottom), new(x - 1, bottom), new(x - 1, bottom - 14));
            f.Part(boot, Lit(tone, new(x, top), new(x + 34, bottom), 0.3f, 0.45f));
            f.Detail(Box(new(x + 16.5f, bottom - 1.5f), new(18, 2.2f), 1), Shade(tone, -0.6f));
            f.Detail(Box(new(x + 8.5f, top + 4), new(9.5f, 4), 1.5f), Shade(tone, worn ? -0.15f : 0.3f));
            if (!worn)
                for (var y = top + 14; y < bottom - 18; y += 7) f.Detail(Capsule(new(x + 12, y), new(x + 17, y + 3), 0.8f), Hex("#e0c890"));
        }
        // The height is capped at 64 and measured up from the bottom, so boots do not stretch in a
        // taller picture: at h = 64 it is 52, at h = 128 it is 64.
        float low = h - 6, height = Math.Min(h - 12, 64);
        if (worn)
        {
            One(10, low - height + 8, low, 0);
            f.Detail(Circle(new(20, low - height * 0.5f), 3.5f), Ink);
            f.Detail(Polygon(new(38, low - 10), new(44, low - 16), new(43, low - 7)), Ink);
            f.Detail(Capsule(new(40, low - 4), new(40, low + 3), 1.6f), new Vector4(0.45f, 0.7f, 0.95f, 0.85f));
            f.Detail(Circle(new(16, low - height + 14), 2.5f), new Vector4(0.3f, 0.5f, 0.25f, 0.9f));
            f.Detail(Capsule(new(16, low - height + 14), new(10, low - height + 26), 1.3f), new Vector4(0.3f, 0.5f, 0.25f, 0.9f));
        }
        else
        {
            // The rear boot goes first, 12 pixels to the left, 8 higher and darker, so that the
            // front one overlaps it and the pair reads as having depth.
            One(6, low - height - 4, low - 8, -0.25f);
            One(18, low - height + 4, low, 0);
        }
    }

    private static void Bracelet(Figure f, string n, float h, uint vnum)
    {
        var metal = ArtWords.Metal(n);
        var c = new Vector2(32, h / 2 + 2);
        f.Part(EllipseRing(c, new(22, 12), 7), Metal(metal, c - new Vector2(20, 12), c + new Vector2(20, 12)));
        var gem = ArtWords.Gem(n, vnum);
        // The stones follow the front of the band: the middle one sits 11 below the centre, and
        // those at x = -14 and 14 just 7.5, because the ellipse curves upwards there.
        foreach (var x in new[] { -14f, 0f, 14f }) f.Part(Circle(c + new Vector2(x, 11 - MathF.Abs(x) * 0.25f), 3.6f), Glow(gem, c + new Vector2(x - 1, 10), 4));
        Shine(f, c + new Vector2(-16, -7), c + new Vector2(-4, -11.5f), 1.2f);
    }

    private static void Necklace(Figure f, string n, float h, uint vnum)
    {
        var metal = ArtWords.Has(n, "mercan") ? GoldTrim : ArtWords.Metal(n);
        var c = new Vector2(32, h * 0.34f);
        // Positive angles lie below the centre, so 10 to 170 draws a chain hanging down. Its
        // lowest point is 20 below c, and the pendant, centred 28 below with its tip 9 higher,
        // begins at 19 and so touches it.
        f.Part(Arc(c, 20, 2.6f, 10, 170), Metal(metal, c - new Vector2(20, 0), c + new Vector2(20, 20)));
        for (var k = 0; k < 9; k++)
        {
            var a = (20 + 140 * k / 8f) * MathF.PI / 180;
            f.Detail(Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 20, 1.7f), Shade(metal, 0.4f));
        }
        var gem = ArtWords.Gem(n, vnum);
        var drop = c + new Vector2(0, 28);
        f.Part(RoundPolygon(2f, drop + new Vector2(0, -9), drop + new Vector2(9, 1), drop + new Vector2(0, 14), drop + new Vector2(-9, 1)), Glow(gem, drop + new Vector2(-2, -2), 12));
        f.Detail(Ring(drop + new Vector2(0, 1), 9.5f, 1.5f), metal);
        Shine(f, drop + new Vector2(-3, -4), drop + new Vector2(-1, -6), 1.4f, 0.8f);
    }

    private static void Earrings(Figure f, string n, float h, uint vnum)
    {
        var metal = ArtWords.Metal(n);
        var gem = ArtWords.Gem(n, vnum);
        // Both earrings have fixed places, the right one 6 pixels lower, so in a taller picture
        // the pair stays within the top cell.
        foreach (var (x, y) in new[] { (20f, 8f), (44f, 14f) })
        {
            f.Part(Arc(new(x, y + 8), 6, 2.2f, 180, 360), metal);
            f.Part(Capsule(new(x + 6, y + 8), new(x, y + 20), 1.2f), metal);
            f.Part(RoundPolygon(1.5f, new(x, y + 19), new(x + 7, y + 29), new(x, y + 41), new(x - 7, y + 29)), Glow(gem, new(x - 2, y + 26), 12));
            Shine(f, new(x - 2, y + 25), new(x - 1, y + 23), 1.3f, 0.8f);
        }
    }

    /// <summary>
    /// Keep a name other than Ring here. Bell and Necklace call the imported shape function Ring,
    /// and a method of that name in this class would hide it from them.
    /// </summary>
    private static void RingArt(Figure f, string n, float h, uint vnum)
    {
        var metal = ArtWords.Metal(n);
        // The band is set 7 pixels below the middle to leave room for the stone, which reaches 31
        // above c. At h = 64 that gives c.Y = 39 and a stone whose top is at y = 8.
        var c = new Vector2(32, h / 2 + 7);
        f.Part(EllipseRing(c, new(17, 12), 8), Lit(metal, c - new Vector2(17, 12), c + new Vector2(17, 12), 0.5f, 0.3f));
        f.Detail(EllipseRing(c + new Vector2(0, -1), new(17, 12), 1.6f), Shade(metal, 0.55f));
        var gem = ArtWords.Gem(n, vnum);
        f.Part(Box(new(32, c.Y - 14), new(9, 4.5f), 1.5f), Lit(metal, new(23, 0), new(41, 0), 0.5f, 0.3f));
        f.Part(RoundPolygon(1.5f, new(32, c.Y - 31), new(42, c.Y - 22), new(37, c.Y - 15), new(27, c.Y - 15), new(22, c.Y - 22)), Glow(gem, new(30, c.Y - 25), 11));
        f.Detail(Polygon(new(32, c.Y - 31), new(42, c.Y - 22), new(32, c.Y - 22), new(22, c.Y - 22)), WithAlpha(Shade(gem, 0.45f), 0.7f));
        Shine(f, new(28, c.Y - 24), new(30, c.Y - 26), 1.4f, 0.85f);
    }

    private static void Belt(Figure f, string n, float h)
    {
        var leather = ArtWords.NamedColor(n) ?? Leather;
        var c = new Vector2(32, h / 2);
        f.Part(EllipseRing(c, new(25, 12), 6), Lit(leather, c - new Vector2(25, 12), c + new Vector2(25, 12)));
        f.Part(Box(c + new Vector2(0, 12), new(9, 7), 2), Metal(GoldTrim, c + new Vector2(-9, 5), c + new Vector2(9, 19)));
        // A patch in the belt's own colour over the gold plate makes the buckle look like an open
        // frame. The tongue has to be queued after it, or the patch would cover it.
        f.Detail(Box(c + new Vector2(0, 12), new(5, 3.5f), 1), leather);
        f.Detail(Capsule(c + new Vector2(0, 9), c + new Vector2(0, 15), 1), GoldTrim);
        // Holes at -18, -9, 9 and 18; zero is skipped because the buckle is there. They rise a
        // little towards the sides to follow the curve of the belt.
        for (var x = -18; x <= 18; x += 9) if (x != 0) f.Detail(Circle(c + new Vector2(x, 10.5f - MathF.Abs(x) * 0.18f), 1.4f), Shade(leather, -0.5f));
    }

    private static void Costume(Figure f, string n, float h, uint vnum)
    {
        // Without a colour word the cloth takes its colour from ArtWords.Gem, which also gets the
        // vnum, so such costumes need not share one default.
        var cloth = ArtWords.NamedColor(n) ?? ArtWords.Gem(n, vnum);
        f.Part(Capsule(new(32, 6), new(32, 12), 2), Hex("#9aa0a8"));
        f.Part(RoundPolygon(1.5f, new(32, 12), new(54, 22), new(10, 22)), Hex("#8b5a2e"));
        var robe = RoundPolygon(3f, new(20, 20), new(44, 20), new(58, h * 0.45f), new(50, h * 0.5f), new(46, h * 0.42f), new(50, h - 5), new(14, h - 5), new(18, h * 0.42f), new(14, h * 0.5f), new(6, h * 0.45f));
        f.Part(robe, Lit(cloth, new(6, 20), new(58, h)));
        f.Detail(Polygon(new(26, 20), new(38, 20), new(32, h * 0.45f)), Shade(cloth, 0.55f));
        f.Detail(Box(new(32, h * 0.55f), new(15, 2.5f)), GoldTrim);
        f.Detail(Star(new(47, h * 0.72f), 6, 2.4f, 4), new Vector4(1, 0.95f, 0.7f, 0.95f));
    }

    private static void Sash(Figure f, string n, float h)
    {
        var cloth = ArtWords.NamedColor(n) ?? Hex("#b3303e");
        var band = RoundPolygon(3f, new(10, 14), new(22, 8), new(54, 40), new(58, 56), new(48, 58), new(44, 46));
        f.Part(band, Lit(cloth, new(10, 8), new(58, 58)));
        f.Part(RoundPolygon(2.5f, new(40, 40), new(50, 44), new(46, 62), new(38, 60)), Shade(cloth, -0.25f));
        f.Detail(Capsule(new(16, 14), new(50, 46), 1.2f), Shade(cloth, 0.4f));
        f.Detail(Box(new(42, 42), new(5, 4), 1.5f, 40), GoldTrim);
    }

    private static void Hair(Figure f, string n, float h, uint vnum)
    {
        // The remainder of an unsigned number is 0 to 3, so it fits the four colours: vnum 7 gives
        // index 3. If a colour is added, the 4 has to change with it.
        var hair = ArtWords.NamedColor(n) ?? new[] { Hex("#3b2a1c"), Hex("#8a4b22"), Hex("#d8c078"), Hex("#1a1a1e") }[vnum % 4];
        var c = new Vector2(32, h * 0.5f);
        var mop = Blob(5f, Circle(c + new Vector2(0, -4), 18), Circle(c + new Vector2(-14, 6), 10), Circle(c + new Vector2(14, 6), 10),
            Capsule(c + new Vector2(-16, 4), c + new Vector2(-18, 22), 6));
        f.Part(mop, Lit(hair, c - new Vector2(18, 22), c + new Vector2(18, 22), 0.4f, 0.4f));
        for (var k = -2; k <= 2; k++) f.Detail(Arc(c + new Vector2(k * 6, 8), 14, 1.2f, 220 + k * 6, 300 + k * 6), Shade(hair, 0.35f));
        f.Part(Box(new(48, h - 14), new(9, 2.5f), 1, -30), Hex("#e0c890"));
        // The steps of 2.6 across and 1.5 down make a slope of 30 degrees, the size of the tilt
        // given to the bar above. Change the tilt and the steps together.
        for (var k = 0; k < 5; k++) f.Detail(Box(new(43 + k * 2.6f, h - 17 + k * 1.5f), new(0.6f, 3.2f), 0, -30), Hex("#a08050"));
    }

    private static void Seal(Figure f, string n, float h, bool pet)
    {
        var c = new Vector2(32, h / 2);
        var rim = pet ? Hex("#5aa0d8") : GoldTrim;
        f.Part(Circle(c, 24), Metal(rim, c - new Vector2(20, 20), c + new Vector2(20, 20)));
        // A radius of 18 within the disc of 24 leaves a rim 6 pixels wide. The motif is drawn on
        // this inner face.
        f.Part(Circle(c, 18), Glow(pet ? Hex("#e8f4ff") : Hex("#f4e6c0"), c - new Vector2(5, 5), 22, 0.2f, 0.2f));
        var ink = pet ? Hex("#2a5a8a") : Hex("#8a3a22");
        if (pet)
        {
            f.Detail(Ellipse(c + new Vector2(0, 5), new(7, 6)), ink);
            foreach (var (dx, dy) in new[] { (-8f, -4f), (-3f, -9f), (3f, -9f), (8f, -4f) }) f.Detail(Ellipse(c + new Vector2(dx, dy), new(2.8f, 3.4f)), ink);
        }
        else
        {
            // A horse's head in profile.
            var head = RoundPolygon(1.5f, c + new Vector2(-2, -13), c + new Vector2(6, -10), c + new Vector2(12, 4), c + new Vector2(10, 8), c + new Vector2(3, 5),
                c + new Vector2(-2, 12), c + new Vector2(-9, 12), c + new Vector2(-7, -2), c + new Vector2(-6, -12));
            f.Detail(head, ink);
            f.Detail(Polygon(c + new Vector2(-4, -12), c + new Vector2(-2, -18), c + new Vector2(1, -12)), ink);
            f.Detail(Circle(c + new Vector2(3, -5), 1.3f), Hex("#f4e6c0"));
        }
        Shine(f, c + new Vector2(-16, -10), c + new Vector2(-8, -19), 1.5f, 0.5f);
    }

    // ---- stones, ores, gems

    private static Vector4 StoneColour(string n, uint vnum)
    {
        if (ArtWords.Has(n, "kul")) return Hex("#9a8f88");
        if (ArtWords.Has(n, "sis")) return Hex("#8ab8e0");
        if (ArtWords.Has(n, "kor", "ates", "alev")) return Hex("#e85a2a");
        return ArtWords.Gem(n, vnum);
    }

    private static void SpiritStone(Figure f, string n, float h, uint vnum)
    {
        var col = StoneColour(n, vnum);
        var c = new Vector2(32, h / 2 + 2);
        // The halo is a detail on purpose of its effect on the silhouette: as a part it would have
        // been outlined, and the dark rim would follow a circle of radius 26 instead of the stone.
        f.Detail(Circle(c, 26), new Vector4(col.X, col.Y, col.Z, 0.28f), 14);
        var stone = RoundPolygon(1.5f, c + new Vector2(0, -22), c + new Vector2(15, -10), c + new Vector2(17, 10), c + new Vector2(0, 22), c + new Vector2(-17, 10), c + new Vector2(-15, -10));
        f.Part(stone, Lit(col, c + new Vector2(-15, -20), c + new Vector2(15, 20), 0.4f, 0.45f));
        // The upper facets are lightened and the lower right one darkened, in keeping with the
        // light from the upper left in the stone's own paint.
        f.Detail(Polygon(c + new Vector2(0, -22), c + new Vector2(15, -10), c + new Vector2(0, -2), c + new Vector2(-15, -10)), WithAlpha(Shade(col, 0.45f), 0.8f));
        f.Detail(Polygon(c + new Vector2(0, -2), c + new Vector2(17, 10), c + new Vector2(0, 22)), WithAlpha(Shade(col, -0.3f), 0.7f));
        f.Detail(Star(c + new Vector2(-6, -10), 5, 1.6f, 4), new Vector4(1, 1, 1, 0.9f));
    }

    /// <summary>
    /// Shared by Ore and Ingot, so a metal has one colour in both forms. The metal words are tested
    /// before the general colour words, and a pale beige is used when neither matches.
    /// </summary>
    private static Vector4 OreColour(string n)
    {
        if (ArtWords.Has(n, "bakir")) return Hex("#d07838");
        if (ArtWords.Has(n, "gumus")) return Hex("#e4eaf0");
        if (ArtWords.Has(n, "altin")) return Hex("#f0c840");
        if (ArtWords.Has(n, "demir")) return Hex("#a8a8b0");
        if (ArtWords.Has(n, "ejder", "pul")) return Hex("#3aa17e");
        return ArtWords.NamedColor(n) ?? Hex("#c8b8a0");
    }

    private static void Ore(Figure f, string n, float h)
    {
        var c = new Vector2(32, h / 2 + 4);
        var rock = RoundPolygon(2f, c + new Vector2(-22, 6), c + new Vector2(-16, -12), c + new Vector2(-2, -18), c + new Vector2(14, -14), c + new Vector2(23, 0), c + new Vector2(18, 14), c + new Vector2(-14, 16));
        f.Part(rock, Lit(Hex("#6e6a64"), c + new Vector2(-20, -16), c + new Vector2(20, 16)));
        var ore = OreColour(n);
        // Each entry is an offset from the centre and a size. The rock itself keeps one grey, so
        // these five nuggets are what tells one ore from another.
        foreach (var (x, y, r) in new[] { (-8f, -4f, 6f), (7f, -7f, 5f), (4f, 7f, 5.5f), (-12f, 8f, 3.5f), (14f, 4f, 3.5f) })
        {
            f.Detail(Polygon(c + new Vector2(x, y - r), c + new Vector2(x + r, y), c + new Vector2(x, y + r * 0.8f), c + new Vector2(x - r, y)), Glow(ore, c + new Vector2(x - 1, y - 2), r * 1.4f, 0.5f, 0.3f));
            f.Detail(Circle(c + new Vector2(x - r * 0.3f, y - r * 0.4f), 1.1f), new Vector4(1, 1, 1, 0.85f));
        }
    }

    private static void GemArt(Figure f, string n, float h, uint vnum)
    {
        var gem = ArtWords.Gem(n, vnum);
        var c = new Vector2(32, h / 2);
        var cut = RoundPolygon(1f, c + new Vector2(-20, -6), c + new Vector2(-10, -16), c + new Vector2(10, -16), c + new Vector2(20, -6), c + new Vector2(0, 20));
        f.Part(cut, Lit(gem, c + new Vector2(-20, -16), c + new Vector2(20, 20)));
        f.Detail(Polygon(c + new Vector2(-20, -6), c + new Vector2(-10, -16), c + new Vector2(10, -16), c + new Vector2(20, -6)), WithAlpha(Shade(gem, 0.45f), 0.85f));
        f.Detail(Polygon(c + new Vector2(-6, -6), c + new Vector2(6, -6), c + new Vector2(0, 20)), WithAlpha(Shade(gem, 0.2f), 0.6f));
        f.Detail(Star(c + new Vector2(-8, -10), 5, 1.5f, 4), new Vector4(1, 1, 1, 0.9f));
    }

    private static void Ingot(Figure f, string n, float h)
    {
        var metal = OreColour(n);
        var c = new Vector2(32, h / 2 + 4);
        f.Part(RoundPolygon(2f, c + new Vector2(-24, 8), c + new Vector2(-16, -8), c + new Vector2(16, -8), c + new Vector2(24, 8)), Metal(metal, c + new Vector2(-24, -8), c + new Vector2(24, 8)));
        f.Detail(Polygon(c + new Vector2(-16, -8), c + new Vector2(16, -8), c + new Vector2(12, -4), c + new Vector2(-12, -4)), Shade(metal, 0.45f));
        // The upper bar goes in after the lower one and shares its edge at y = -8, so the two read
        // as a stack.
        f.Part(RoundPolygon(2f, c + new Vector2(-18, -8), c + new Vector2(-12, -20), c + new Vector2(14, -20), c + new Vector2(20, -8)), Metal(Shade(metal, 0.1f), c + new Vector2(-18, -20), c + new Vector2(20, -8)));
        Shine(f, c + new Vector2(-10, -17), c + new Vector2(8, -17), 1.2f, 0.7f);
    }

    // ---- fishing

    internal static void Fish(Figure f, string n, float h, float scale)
    {
        var body = ArtWords.Has(n, "sazan") ? Hex("#c89a3a") : ArtWords.Has(n, "alabalik") ? Hex("#8aa86a")
            : ArtWords.Has(n, "levrek", "hamsi") ? Hex("#9ab0c8") : ArtWords.NamedColor(n) ?? Hex("#b8a878");
        // At scale 1 the fish runs from x = 8 at the mouth to x = 61 at the tail. Offsets from c
        // are multiplied by the scale, so it shrinks around this point and not towards a corner.
        var c = new Vector2(30, h / 2);
        var s = scale;
        // Added before the body, which hides the joint: the tail starts 20 from the centre, while
        // the body reaches 22.
        f.Part(RoundPolygon(2f, c + new Vector2(20, 0) * s, c + new Vector2(31, -12) * s, c + new Vector2(31, 12) * s), Lit(Shade(body, -0.15f), c + new Vector2(20, -12) * s, c + new Vector2(31, 12) * s));
        f.Part(Ellipse(c, new Vector2(22, 12) * s), Lit(body, c - new Vector2(0, 12) * s, c + new Vector2(0, 12) * s, 0.45f, 0.35f));
        f.Detail(Polygon(c + new Vector2(-4, -11) * s, c + new Vector2(8, -17) * s, c + new Vector2(12, -10) * s), Shade(body, -0.3f));
        f.Detail(Ellipse(c + new Vector2(0, 5) * s, new Vector2(16, 4) * s), WithAlpha(Shade(body, 0.5f), 0.6f), 2);
        for (var k = 0; k < 4; k++) f.Detail(Arc(c + new Vector2(-6 + k * 6, 0) * s, 6 * s, 1f, -60, 60), Shade(body, -0.25f));
        f.Detail(Circle(c + new Vector2(-13, -3) * s, 3 * s), White);
        f.Detail(Circle(c + new Vector2(-13.5f, -3) * s, 1.6f * s), Ink);
        f.Detail(Arc(c + new Vector2(-20, 3) * s, 3 * s, 1f, 200, 300), Ink);
    }

    private static void Bait(Figure f, string n, float h)
    {
        var c = new Vector2(32, h / 2);
        if (ArtWords.Has(n, "solucan", "kurtcuk"))
        {
            // The left arc is an upper half and the right one a lower half. Their centres are 16
            // apart and their radius is 9, so the ends overlap by 2 pixels in the middle and make
            // a lying S.
            var worm = Shapes.Union(Arc(c + new Vector2(-8, 0), 9, 7, 180, 360), Arc(c + new Vector2(8, 0), 9, 7, 0, 180));
            f.Part(worm, Lit(Hex("#d88a8a"), c - new Vector2(17, 9), c + new Vector2(17, 9)));
            for (var k = -3; k <= 3; k++) f.Detail(Box(c + new Vector2(k * 4, k < 0 ? -6 : 6), new(0.6f, 3)), Hex("#a85a5a"));
            f.Detail(Circle(c + new Vector2(-16.5f, 0), 1.2f), Ink);
        }
        else if (ArtWords.Has(n, "balik"))
            Fish(f, n, h, 0.65f);
        else
        {
            // Bait sold as feed comes in a small wooden bowl.
            if (ArtWords.Has(n, "yem")) f.Part(Intersect(Ellipse(c + new Vector2(0, 10), new(24, 14)), Box(c + new Vector2(0, 18), new(26, 10))), Lit(Wood, c + new Vector2(-24, 8), c + new Vector2(24, 24)));
            var dough = Hex("#e8d2a0");
            foreach (var (x, y, r) in new[] { (-10f, 6f, 10f), (10f, 8f, 9f), (0f, -8f, 9.5f) })
                f.Part(Circle(c + new Vector2(x, y), r), Glow(dough, c + new Vector2(x - 3, y - 4), r * 1.6f, 0.35f, 0.3f));
            foreach (var (x, y) in new[] { (-12f, 4f), (8f, 10f), (2f, -10f), (-6f, 8f) }) f.Detail(Circle(c + new Vector2(x, y), 1), Hex("#b89860"));
        }
    }

    private static void Rod(Figure f, string n, float h)
    {
        var bamboo = ArtWords.Has(n, "bambu") ? Hex("#c8b060") : Wood;
        f.Part(Taper(new(14, h - 8), new(50, 8), 3.4f, 1.3f), Lit(bamboo, new(10, h), new(50, 0)));
        // Gives five knots, at t = 0.15, 0.31, 0.47, 0.63 and 0.79. Their radius shrinks along the
        // way much as the rod does, staying slightly wider than it.
        for (var t = 0.15f; t < 0.9f; t += 0.16f) f.Detail(Circle(Vector2.Lerp(new(14, h - 8), new(50, 8), t), 3.6f - 2f * t), Shade(bamboo, -0.35f));
        f.Part(Circle(new(20, h - 28), 6), Metal(Hex("#9aa0a8"), new(14, h - 34), new(26, h - 22)));
        f.Detail(Circle(new(20, h - 28), 2), Ink);
        f.Detail(Capsule(new(50, 8), new(56, h * 0.55f), 0.6f), new Vector4(0.95f, 0.95f, 0.95f, 0.9f));
        f.Part(Circle(new(56, h * 0.55f + 4), 3.5f), Hex("#e84a3a"));
        f.Detail(Box(new(56, h * 0.55f + 6), new(3.5f, 1.5f)), White);
    }

    private static void Pickaxe(Figure f, string n, float h)
    {
        var metal = ArtWords.Metal(n);
        f.Part(Capsule(new(32, 18), new(32, h - 8), 3.8f), Lit(Wood, new(28, 0), new(36, 0)));
        // The range from 225 to 315 is centred on 270, which is straight up, so the arc bows
        // upwards with its peak at y = 12. The box joins it to the haft.
        var head = Shapes.Union(Arc(new(32, 44), 32, 7, 225, 315), Box(new(32, 14), new(6, 6), 1.5f));
        f.Part(head, Metal(metal, new(4, 4), new(60, 24)));
        Shine(f, new(14, 18), new(28, 11), 1.1f, 0.6f);
        for (var y = h * 0.62f; y < h - 12; y += 6) f.Detail(Box(new(32, y), new(4, 1), 0, -20), Shade(Leather, -0.2f));
    }

    // ---- things of paper, wood and cloth

    private static void Chest(Figure f, string n, float h)
    {
        var wood = ArtWords.Has(n, "altin", "hazine") ? Hex("#9a5a2a") : Wood;
        var band = ArtWords.Has(n, "altin", "hazine") ? GoldTrim : Hex("#8e949c");
        var c = new Vector2(32, h / 2 + 4);
        f.Part(Box(c + new Vector2(0, 6), new(25, 13), 2), Lit(wood, c + new Vector2(-25, -6), c + new Vector2(25, 19)));
        // The box cuts the ellipse at the level of c, leaving a domed lid from 20 above it down to
        // 0. It overlaps the body, which starts 7 above c, and the dark line at -6 then marks the
        // seam.
        f.Part(Intersect(Ellipse(c + new Vector2(0, -6), new(25, 14)), Box(c + new Vector2(0, -10), new(25, 10))), Lit(Shade(wood, 0.1f), c + new Vector2(-25, -20), c + new Vector2(25, 0)));
        foreach (var x in new[] { -15f, 15f }) f.Detail(Box(c + new Vector2(x, 0), new(3, 19)), band);
        f.Detail(Box(c + new Vector2(0, -6), new(25, 1.6f)), Shade(wood, -0.5f));
        f.Part(Box(c + new Vector2(0, 0), new(5, 6), 1.5f), Metal(band, c + new Vector2(-5, -6), c + new Vector2(5, 6)));
        f.Detail(Circle(c + new Vector2(0, 0), 1.5f), Ink);
    }

    private static void Scroll(Figure f, string n, float h, bool blessing)
    {
        var c = new Vector2(32, h / 2);
        // Tested in order: blessing is gold, the words "donus" and "koy" give blue, then a colour
        // word in the name, then red. A blessing paper therefore ignores colour words.
        var seal = blessing ? GoldTrim : ArtWords.Has(n, "donus", "koy") ? Hex("#3a78d0") : ArtWords.NamedColor(n) ?? Hex("#c0302c");
        if (blessing) f.Detail(Circle(c, 27), new Vector4(1f, 0.9f, 0.5f, 0.35f), 14);
        f.Part(Box(c, new(18, 20), 1.5f, blessing ? 0 : -8), Lit(Paper, c - new Vector2(18, 20), c + new Vector2(18, 20), 0.3f, 0.25f));
        // Must equal the angle given to the sheet above. That box turns about its own centre,
        // which is c, and the rollers, lines and seal are turned about c as well, so they stay in
        // place on the sheet.
        var turn = blessing ? 0f : -8f;
        f.Part(Turn(Capsule(c + new Vector2(-22, -20), c + new Vector2(22, -20), 4.5f), c, turn), Lit(Shade(Paper, -0.15f), c + new Vector2(0, -25), c + new Vector2(0, -15)));
        f.Part(Turn(Capsule(c + new Vector2(-22, 20), c + new Vector2(22, 20), 4.5f), c, turn), Lit(Shade(Paper, -0.15f), c + new Vector2(0, 15), c + new Vector2(0, 25)));
        for (var k = 0; k < 4; k++) f.Detail(Turn(Box(c + new Vector2(-4, -11 + k * 6), new(10 - (k % 2) * 3, 0.8f)), c, turn), new Vector4(0.45f, 0.35f, 0.25f, 0.8f));
        f.Part(Turn(Circle(c + new Vector2(9, 10), 6), c, turn), Glow(seal, c + new Vector2(7, 8), 7));
        if (blessing) f.Detail(Turn(Star(c + new Vector2(9, 10), 4, 1.6f, 5), c, turn), Hex("#fff4c0"));
        else f.Detail(Turn(Polygon(c + new Vector2(6, 15), c + new Vector2(9, 22), c + new Vector2(12, 15)), c, turn), seal);
    }

    private static void Book(Figure f, string n, float h)
    {
        var cover = ArtWords.NamedColor(n) ?? Hex("#6a2e2a");
        var c = new Vector2(32, h / 2);
        // The pages are the same size as the cover and lie 2 pixels to the right and down, so a
        // strip of paper shows along two sides once the cover is filled over them.
        f.Part(Box(c + new Vector2(2, 2), new(19, 23), 2), Paper);
        f.Part(Box(c, new(19, 23), 2.5f), Lit(cover, c - new Vector2(19, 23), c + new Vector2(19, 23)));
        f.Detail(Box(c + new Vector2(-15, 0), new(2.5f, 23)), Shade(cover, -0.4f));
        f.Detail(Box(c + new Vector2(2, -6), new(10, 6), 1.5f), GoldTrim);
        f.Detail(Box(c + new Vector2(2, -6), new(7.5f, 3.8f), 1), Shade(cover, -0.2f));
        f.Detail(Star(c + new Vector2(2, 10), 4.5f, 1.8f, 4), GoldTrim);
    }

    private static void Potion(Figure f, Vector4 drink, int size, float h)
    {
        // Small: a short round vial; middle: a round flask; large: a tall flask with a long neck.
        var (r, neckH, neckW, cy) = size switch { 0 => (12f, 7f, 5f, h * 0.62f), 1 => (16f, 9f, 6f, h * 0.6f), _ => (19f, 13f, 7f, h * 0.6f) };
        var c = new Vector2(32, cy);
        // Computed from the body upwards, with 2 pixels of overlap. For the middle flask at h = 64
        // this is 38.4 - 16 - 9 + 2 = 15.4, and the stopper above it ends at 6.9.
        var neckTop = c.Y - r - neckH + 2;
        var glass = Union(Circle(c, r), Box(new(32, c.Y - r - neckH / 2 + 3), new(neckW, neckH / 2 + 1), 1.5f));
        f.Part(glass, new Vector4(0.75f, 0.85f, 0.9f, 0.55f));
        // The smaller circle leaves a glass wall of 2.2 pixels, and the box cuts the drink level
        // at 0.48 r above the centre. The surface ellipse below uses the same 0.48, so the two
        // must move together.
        var fill = Intersect(Circle(c, r - 2.2f), Box(new(32, c.Y + r * 0.3f), new(r, r * 0.78f)));
        f.Detail(fill, Glow(drink, c + new Vector2(-r * 0.35f, 0), r * 1.3f, 0.35f, 0.35f));
        f.Detail(Ellipse(new(32, c.Y - r * 0.48f), new(r * 0.86f, 2.2f)), Shade(drink, 0.45f));
        f.Part(Box(new(32, neckTop - 1), new(neckW + 2.5f, 2.5f), 1.2f), Hex("#c8b07a"));
        f.Part(Box(new(32, neckTop - 5), new(neckW - 0.5f, 3.5f), 1.5f), Lit(Hex("#9a6a3a"), new(0, neckTop - 9), new(0, neckTop - 1)));
        f.Detail(Arc(c, r - 4, 2.2f, 200, 250), new Vector4(1, 1, 1, 0.75f), 1.2f);
        f.Detail(Circle(c + new Vector2(-r * 0.45f, -r * 0.35f), 1.8f), new Vector4(1, 1, 1, 0.9f));
        // The label is added for the large flask, as a second sign of its size beside the shape.
        if (size == 2) f.Detail(Box(new(32, c.Y + r * 0.25f), new(r * 0.55f, 4.5f), 1), new Vector4(0.95f, 0.88f, 0.7f, 0.85f));
    }

    private static void Pelt(Figure f, string n, float h)
    {
        // Animal words come before colour words, so a name with "kurt" gives grey fur even if it
        // also names a colour.
        var fur = ArtWords.Has(n, "kurt") ? Hex("#8a8c92") : ArtWords.Has(n, "ayi") ? Hex("#6a4a32") : ArtWords.Has(n, "tilki") ? Hex("#c8702e") : ArtWords.NamedColor(n) ?? Hex("#9c7a54");
        var c = new Vector2(32, h / 2);
        var hide = RoundPolygon(4f, c + new Vector2(-8, -22), c + new Vector2(8, -22), c + new Vector2(12, -14), c + new Vector2(24, -16), c + new Vector2(18, -4),
            c + new Vector2(16, 10), c + new Vector2(24, 18), c + new Vector2(10, 16), c + new Vector2(0, 24), c + new Vector2(-10, 16), c + new Vector2(-24, 18),
            c + new Vector2(-16, 10), c + new Vector2(-18, -4), c + new Vector2(-24, -16), c + new Vector2(-12, -14));
        f.Part(hide, Lit(fur, c - new Vector2(20, 22), c + new Vector2(20, 22)));
        // Nine short hairs move 3 pixels to the right each time and cycle through three rows, 9
        // pixels apart, so they look scattered but are the same in each picture.
        for (var k = 0; k < 9; k++) f.Detail(Capsule(c + new Vector2(-12 + k * 3, -12 + (k % 3) * 9), c + new Vector2(-10 + k * 3, -8 + (k % 3) * 9), 0.6f), Shade(fur, -0.3f));
        f.Detail(Ellipse(c + new Vector2(0, -2), new(7, 12)), WithAlpha(Shade(fur, 0.35f), 0.5f), 3);
    }

    private static void Silk(Figure f, string n, float h)
    {
        var thread = ArtWords.NamedColor(n) ?? Hex("#f2f0ea");
        var c = new Vector2(32, h / 2);
        f.Part(Box(c, new(10, 18), 2), Lit(Shade(thread, -0.05f), c - new Vector2(10, 0), c + new Vector2(10, 0)));
        // Eleven winding lines from -16 to 14, kept between the two wooden ends that are centred
        // at -20 and 20.
        for (var y = -16; y <= 16; y += 3) f.Detail(Box(c + new Vector2(0, y), new(10, 0.5f)), Shade(thread, -0.2f));
        f.Part(Box(c + new Vector2(0, -20), new(15, 3), 1.5f), Lit(Wood, c + new Vector2(-15, -23), c + new Vector2(15, -17)));
        f.Part(Box(c + new Vector2(0, 20), new(15, 3), 1.5f), Lit(Wood, c + new Vector2(-15, 17), c + new Vector2(15, 23)));
        // A detail, so this thin loose end gets no dark outline, which would be thicker than the
        // thread itself.
        f.Detail(Capsule(c + new Vector2(10, 8), c + new Vector2(22, 22), 0.8f), thread);
    }

    private static void Scales(Figure f, string n, float h)
    {
        var scale = ArtWords.Has(n, "ejder") ? Hex("#3aa17e") : ArtWords.NamedColor(n) ?? Hex("#5aa08a");
        var c = new Vector2(32, h / 2);
        // Listed from top to bottom, so that lower scales are filled later and lap over the ones
        // above.
        foreach (var (x, y) in new[] { (-9f, -8f), (9f, -8f), (0f, 4f), (-13f, 10f), (13f, 10f) })
        {
            var p = c + new Vector2(x, y);
            // Two circles of different size leave a lens from 8 above p to 7 below it. The middle
            // line drawn afterwards is sized to fit that height.
            var one = Intersect(Circle(p + new Vector2(0, -4), 11), Circle(p + new Vector2(0, 6), 14));
            f.Part(one, Lit(scale, p - new Vector2(8, 10), p + new Vector2(8, 10), 0.45f, 0.35f));
            f.Detail(Capsule(p + new Vector2(0, -8), p + new Vector2(0, 6), 0.8f), Shade(scale, -0.35f));
        }
    }

    private static void Sack(Figure f, string n, float h)
    {
        var c = new Vector2(32, h / 2 + 4);
        var cloth = ArtWords.NamedColor(n) ?? Hex("#a88a5a");
        f.Part(Blob(6, Circle(c + new Vector2(0, 6), 19), Box(c + new Vector2(0, -14), new(7, 6), 2)), Lit(cloth, c - new Vector2(18, 18), c + new Vector2(18, 24)));
        f.Part(Box(c + new Vector2(0, -10), new(10, 2.5f), 1.2f), Hex("#6a4a2a"));
        f.Part(RoundPolygon(1.5f, c + new Vector2(-6, -20), c + new Vector2(0, -28), c + new Vector2(6, -20)), Shade(cloth, -0.1f));
        // This arc, the short stroke and the dot below form a question mark, the sign of an item
        // that neither its name nor its type could place.
        f.Detail(Arc(c + new Vector2(0, 2), 6, 3f, 190, 350), Hex("#f4e6c0"));
        f.Detail(Capsule(c + new Vector2(6, 3), c + new Vector2(1, 9), 1.5f), Hex("#f4e6c0"));
        f.Detail(Circle(c + new Vector2(1, 15), 2), Hex("#f4e6c0"));
    }
}
