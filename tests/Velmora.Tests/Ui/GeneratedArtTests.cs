/*
 * Checks the pictures that are painted in code and the look-up that serves them. Painted canvases
 * are judged by their pixels: single samples for colour, counts of opaque pixels for size, and
 * digests to prove that two pictures differ. The last two tests cover the shared art registries,
 * where the order of registering and looking up matters, also between threads.
 */
using System.Numerics;
using System.Security.Cryptography;
using Velmora.Client.Fx;
using Velmora.Client.Ui.Art;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>The pictures drawn in code: what a name makes of an item or a skill, that every demo entry gets a picture of its own, and the art cache of generated stand-ins.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class GeneratedArtTests
{
    /// <summary>
    /// Some rows share a type and subtype but differ in name: "Ağır Balta" and "İkinci El Yadigârı"
    /// are both 1/3, yet one is an axe and the other a greatsword. The type still counts where one
    /// word fits two things: a boot of type 2 is a shoe, one of type 4 an old boot. An empty name
    /// leaves only the type, and an unknown type ends in Generic.
    /// </summary>
    [Theory]
    // name, type, subtype: the look the picture shows. Names win over types; Turkish capitals fold.
    [InlineData("Paslı Kılıç+3", 1, 0, ItemArtKind.Sword)]
    [InlineData("KIZIL KILIÇ", 1, 9, ItemArtKind.Sword)]
    [InlineData("Çelik Hançer", 1, 1, ItemArtKind.Dagger)]
    [InlineData("Ağır Balta", 1, 3, ItemArtKind.Axe)]
    [InlineData("İkinci El Yadigârı", 1, 3, ItemArtKind.Greatsword)]
    [InlineData("Ağaç Yay", 1, 2, ItemArtKind.Bow)]
    [InlineData("Gümüş Çan", 1, 4, ItemArtKind.Bell)]
    [InlineData("Tüy Yelpaze", 1, 5, ItemArtKind.Fan)]
    [InlineData("Şövalye Zırhı", 2, 0, ItemArtKind.Armour)]
    [InlineData("Demir Miğfer", 2, 1, ItemArtKind.Helmet)]
    [InlineData("Meşe Kalkan", 2, 2, ItemArtKind.Shield)]
    [InlineData("Yol Çizmesi", 2, 3, ItemArtKind.Shoes)]
    [InlineData("Bakır Yüzük", 2, 4, ItemArtKind.Ring)]
    [InlineData("Mercan Kolye", 2, 5, ItemArtKind.Necklace)]
    [InlineData("Altın Küpe", 2, 9, ItemArtKind.Earring)]
    [InlineData("Kızıl Kuşak", 2, 6, ItemArtKind.Sash)]
    [InlineData("Kırmızı İksir (Orta)", 3, 0, ItemArtKind.Potion)]
    [InlineData("Kutsama Kâğıdı", 3, 4, ItemArtKind.Blessing)]
    [InlineData("Dönüş Parşömeni", 3, 2, ItemArtKind.Scroll)]
    [InlineData("Minik Balık", 3, 6, ItemArtKind.Bait)]
    [InlineData("Sazan", 12, 0, ItemArtKind.Fish)]
    [InlineData("Eski Çizme", 4, 0, ItemArtKind.OldBoot)]
    [InlineData("Bakır Cevheri", 4, 0, ItemArtKind.Ore)]
    [InlineData("Örümcek İpeği", 4, 0, ItemArtKind.Silk)]
    [InlineData("Kurt Postu", 4, 0, ItemArtKind.Pelt)]
    [InlineData("Kül Taşı", 10, 0, ItemArtKind.SpiritStone)]
    [InlineData("Kır At Mührü", 0, 0, ItemArtKind.MountSeal)]
    [InlineData("Evcil Kedi Mührü", 0, 0, ItemArtKind.PetSeal)]
    [InlineData("Hazine Sandığı", 0, 0, ItemArtKind.Chest)]
    [InlineData("Bambu Olta", 13, 0, ItemArtKind.Rod)]
    [InlineData("Demir Kazma", 24, 0, ItemArtKind.Pickaxe)]
    [InlineData("", 2, 8, ItemArtKind.Belt)]
    [InlineData("", 99, 0, ItemArtKind.Generic)]
    public void An_item_looks_like_what_its_name_or_type_says(string name, int type, int subtype, ItemArtKind kind) =>
        Assert.Equal(kind, ItemIconArt.Classify(new ItemArtSubject(1, name, type, subtype)));

    /// <summary>
    /// A name without a size word gets the middle size, 1. The first and last rows show the colour
    /// order: a named red ignores the subtype, and the bare "İksir" turns blue through subtype 1.
    /// </summary>
    [Theory]
    // The flask is the colour its name says and as large as it says; a nameless drink goes by its subtype.
    [InlineData("Kırmızı İksir (Küçük)", 0, "red", 0)]
    [InlineData("Kırmızı İksir (Orta)", 0, "red", 1)]
    [InlineData("Kırmızı İksir (B)", 0, "red", 2)]
    [InlineData("Mavi İksir (Küçük)", 1, "blue", 0)]
    [InlineData("Mavi İksir (Orta)", 1, "blue", 1)]
    [InlineData("MAVİ İKSİR (BÜYÜK)", 1, "blue", 2)]
    [InlineData("Yeşil İksir", 0, "green", 1)]
    [InlineData("İksir", 1, "blue", 1)]
    public void A_flask_is_drawn_in_its_named_colour_at_its_named_size(string name, int subtype, string colour, int size)
    {
        var subject = new ItemArtSubject(27001, name, 3, subtype);
        // The size check expects a folded name, so "BÜYÜK" and "Büyük" have to pass through Fold
        // first.
        var folded = ArtWords.Fold(name);
        Assert.Equal(size, ItemIconArt.FlaskSize(folded));
        // The drink itself, read back from the picture's belly: its strongest channel is the name's colour.
        var canvas = ItemIconArt.Paint(subject);
        var belly = size == 2 ? canvas[42, 50] : canvas[32, 46];
        // The channels X, Y and Z are red, green and blue. Red must beat both others; after that
        // blue only has to beat green, and anything left counts as green.
        var strongest = belly.X > belly.Y && belly.X > belly.Z ? "red" : belly.Z > belly.Y ? "blue" : "green";
        Assert.Equal(colour, strongest);
        // Guards the sample itself: a nearly clear pixel would mean the point missed the flask and
        // its colour says nothing.
        Assert.True(belly.W > 0.9f);
    }

    [Fact]
    public void Larger_flasks_cover_more_of_their_cell()
    {
        // Counts pixels that are more than half opaque, so soft edges and faint glows do not add
        // to the size.
        float Covered(string name)
        {
            var c = ItemIconArt.Paint(new ItemArtSubject(1, name, 3, 0));
            var n = 0;
            for (var y = 0; y < c.Height; y++)
                for (var x = 0; x < c.Width; x++) if (c[x, y].W > 0.5f) n++;
            return n;
        }
        var small = Covered("Kırmızı İksir (Küçük)");
        var middle = Covered("Kırmızı İksir (Orta)");
        var large = Covered("Kırmızı İksir (Büyük)");
        Assert.True(small < middle && middle < large, $"{small} < {middle} < {large}");
    }

    /// <summary>
    /// Hashing the raw pixels turns a picture into a short key: equal digests mean equal pixels,
    /// and one changed byte is enough to tell two apart.
    /// </summary>
    private static string Digest(ArtCanvas c) => Convert.ToHexString(SHA256.HashData(c.ToRgba()));

    [Fact]
    public void Every_demo_item_family_and_every_skill_of_every_class_has_a_picture_of_its_own()
    {
        var items = DemoPatchData.IconItems().ToList();
        // Keyed by name, so entries that share a name keep only the last digest and are not
        // reported as a clash with each other.
        var itemDigests = new Dictionary<string, string>();
        foreach (var it in items)
        {
            var c = ItemIconArt.Paint(new ItemArtSubject(it.Vnum, it.Name, it.Type, it.SubType, it.Size));
            // A picture is 64 wide and 64 high for each cell the item takes: size 2 gives 64 ×
            // 128. Sizes outside 1 to 3 are clamped, so 0 still gets one cell.
            Assert.Equal((64, 64 * Math.Clamp(it.Size, 1, 3)), (c.Width, c.Height));
            // For a one-cell picture, 120 of 4096 pixels is about 3 percent, a low bar that only a
            // blank or nearly blank picture misses.
            Assert.True(Opaque(c) > 120, $"{it.Vnum} {it.Name} is almost empty");
            itemDigests[it.Name] = Digest(c);
        }
        // Two families share a picture only when they are one look under two names (the two short and long potion names).
        var clashes = itemDigests.GroupBy(d => d.Value).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(x => x.Key))).ToList();
        // Each entry lists names with identical pixels. Only potion names that carry a size word
        // may appear, so any other shared picture fails with its names in the message.
        Assert.All(clashes, c => Assert.Matches(@"İksir \((K|Küçük|B|Büyük)\) = .*İksir \((K|Küçük|B|Büyük)\)", c));

        var skills = DemoPatchData.SkillList().ToList();
        Assert.Equal(48, skills.Count);
        // ToDictionary throws on a repeated key, so this line also requires skill names to be
        // unique.
        var skillDigests = skills.ToDictionary(s => s.Name, s => Digest(SkillIconArt.Paint(new SkillArtSubject(s.Id, s.Job, s.Name, s.IsBuff))));
        Assert.Equal(skills.Count, skillDigests.Values.Distinct().Count());
    }

    [Fact]
    public void Every_class_and_sex_has_its_own_portrait_for_the_status_card()
    {
        var digests = VelmoraHudArt.RaceKeys.Select(k => Digest(PortraitArt.Paint(k))).ToList();
        Assert.Equal(VelmoraHudArt.RaceKeys.Length, digests.Distinct().Count());
        foreach (var key in VelmoraHudArt.RaceKeys)
        {
            var c = PortraitArt.Paint(key);
            // Opaque throughout (a portrait fills its well), with a face in the middle that is not the ground's colour.
            Assert.True(c[2, 2].W > 0.99f && c[c.Width - 3, c.Height - 3].W > 0.99f);
            // Compares a pixel near the left border with one in the middle column; equal colours
            // would mean the face was not painted over the ground.
            Assert.NotEqual(c[4, c.Height / 2], c[c.Width / 2, 66]);
        }
    }

    [Fact]
    public void Marks_exist_under_every_emote_key_the_emote_tab_asks_for()
    {
        var keys = MarkArt.All().Select(m => m.Key).ToList();
        // A sample of the keys, not the full list: a mark may be added freely, but renaming one of
        // these breaks the test.
        string[] wanted = ["emo_clap", "emo_kiss", "emo_slap", "emo_dance1", "emo_dance6", "fish_bite_bubble", "npc_quest_mark", "highlighted_quest", "quest_scroll_icon", "gm_badge"];
        Assert.All(wanted, w => Assert.Contains(w, keys));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // No two marks may share a picture, even under different keys.
        Assert.Equal(keys.Count, MarkArt.All().Select(m => Digest(m.Paint())).Distinct().Count());
    }

    /// <summary>
    /// Uses the same half-opaque limit as the flask count above.
    /// </summary>
    private static int Opaque(ArtCanvas c)
    {
        var n = 0;
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++) if (c[x, y].W > 0.5f) n++;
        return n;
    }

    [Fact]
    public void Shapes_measure_distances_in_pixels()
    {
        // The ellipse's edge lies where its radii say, so rings drawn from it have the width asked for.
        var e = Shapes.Ellipse(new Vector2(32, 32), new Vector2(17, 12));
        Assert.InRange(e(new Vector2(49, 32)), -0.05f, 0.05f);
        Assert.InRange(e(new Vector2(32, 44)), -0.05f, 0.05f);
        // The point lies 21 from the centre, so it is 21 - 17 = 4 outside the edge. Distances are
        // positive outside the shape.
        Assert.InRange(e(new Vector2(53, 32)), 3.9f, 4.1f);
        // The ring's width of 8 is centred on the ellipse's edge, 4 to each side. The point is 17
        // below the centre, 5 past the radius of 12, and so 1 outside the ring.
        Assert.InRange(Shapes.EllipseRing(new Vector2(32, 32), new Vector2(17, 12), 8)(new Vector2(32, 49)), 0.9f, 1.1f);
    }

    [Fact]
    public void A_picture_registered_after_a_look_up_missed_it_is_found_from_then_on()
    {
        // Registration goes into static state, so the name must be one that nothing else
        // registers, or the first assertion would find a picture.
        const string name = "Tests/late_registered_art";
        // The loader returns null throughout, so only the registration can supply the picture.
        // This first miss must come before Register: it proves that a failed look-up is not
        // remembered as final.
        Assert.Null(VelmoraUiArt.LoadTexture(name, _ => null));
        VelmoraUiArt.Register(name, () => new Texture2D(4, 4, null, "late"));
        var found = VelmoraUiArt.LoadTexture(name, _ => null);
        Assert.NotNull(found);
        // The second look-up must return the same texture, not paint a new one.
        Assert.Same(found, VelmoraUiArt.LoadTexture(name, _ => null));
    }

    [Fact]
    public void Every_thread_asking_for_an_effect_stand_in_at_once_gets_it()
    {
        // The first callers register the stand-ins; none may look one up before that is done.
        var seen = new Texture2D?[16];
        // Each index writes its own array slot, so the loop needs no lock, and a null left in any
        // slot shows a caller that looked before registration was done.
        Parallel.For(0, seen.Length, i => seen[i] = FxArt.Texture(FxArt.Badge));
        Assert.All(seen, Assert.NotNull);
    }
}
