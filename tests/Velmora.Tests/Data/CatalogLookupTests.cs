/*
 * Checks how the static OrvaneDatabase answers lookups when a record is present, blank, out of
 * range or absent. The constructor fills a patch folder through TempPatch, which has already reset
 * the catalog and bound it to that folder, and the tests then query the catalog directly. No test
 * loads it explicitly, so the files must be in place before the first lookup. xUnit builds a new
 * instance per test case, so each starts from a reset catalog, and the collection keeps classes
 * that share this static state from running in parallel.
 */
using Velmora.Client.Data;
using Velmora.Tests.Support;

namespace Velmora.Tests.Data;

/// <summary>Lookups over a small hand-made patch folder, without packaged fallbacks.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class CatalogLookupTests : IDisposable
{
    /// <summary>
    /// Without packaged resources a miss cannot be filled from the app's own tables, so
    /// placeholders and built-in values show through.
    /// </summary>
    private readonly TempPatch _patch = new(packaged: false);

    public CatalogLookupTests()
    {
        var p = _patch;
        p.Write("data/item_names.txt", "10\tTahta Kılıç\n");
        // Mob 30 has a row with an empty name, which must read like a missing row and give "Varlik
        // #30".
        p.Write("data/mob_names.txt", "30\t\n31\tBoş Olmayan\n");
        p.Write("data/item_sizes.json", """{ "10": 2, "11": 7, "12": 0 }""");
        p.Write("data/vnum_socket_pct.json", """{ "20": 4, "40": 9 }""");
        p.Write("data/vnum_specular.json", """{ "1": 150, "2": 35, "3": 0, "5": 100 }""");
        p.Write("data/vnum_weapon_subtype.json", """{ "20": 3 }""");
        p.Write("data/vnum_weapon_map.json", """{ "20": "kılıç_20", "33": "tam" }""");
        // The "0" row is a trap: vnum 5 rounds down to base 0, and its lookup must still return
        // null instead of "sıfır".
        p.Write("data/vnum_drop_map.json", """{ "0": "sıfır", "20": "yerde_20" }""");
        p.Write("data/vnum_model_map.json", """{ "2500": "boss_demo_e", "2501": "Boss_Demo", "2502": "yok" }""");
        p.Write("data/mse_effect_map.json", """{ "Fire_Burst": "fx_fire" }""");
        // Values are "model|skin". The rows are chosen so that each case in ArmourCases stops at a
        // different key, or finds none.
        p.Write("data/msm_shape_map.json", """
            { "s:0:0": "gövde|deri", "v:0:11": "|boş model", "s:0:11": "yedek", "v:0:20": "taban|",
              "s:0:5": "değerden", "v:1:300": "zırh" }
            """);
        p.Write("data/msm_hair_map.json", """{ "h:2:0": "saç0", "v:2:4": "saçv|deri", "h:2:3": "  " }""");
        // Item 20 carries 9 sockets here and 4 in the socket table, which shows that the metadata
        // is asked first. Item 21 has a shorter row whose 5 is read back as Value3.
        p.Write("data/item_proto_meta.json", """
            { "20": "1|0|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|V5|9|0|0|0|0||",
              "21": "2|0|1|0|0|0|0|0|0|0|5|0|0|0|0|0|0|0|0" }
            """);
        // Skill 7 is named in both files and the metadata name wins; 8 is named here alone; 9 has
        // a metadata row with an empty name and ends at its placeholder.
        p.Write("data/skill_data.json", """[{"id": 7, "name": "Dosya Adı"}, {"id": 8, "name": "Yalnız Dosyada"}]""");
        p.Write("data/skill_meta.json", """{ "7": "0|1|Meta Adı|d|3|a|b|0", "9": "0|1||d|3|a|b|0" }""");
        p.Write("data/mob_combat_meta.json", """
            { "40": { "rank": 4 }, "41": { "type": 1 }, "42": { "nomove": true }, "43": { "rank": 3, "type": 3 } }
            """);
        // A mount speed of 5 is too low to be used, so mount 900 runs at race 0's horse_run of
        // 1000, while its walk of 300 is taken as it stands.
        p.Write("data/mount_motion_speeds.json", """
            { "0": { "run": 500, "horse_run": 1000 }, "mounts": { "900": { "run": 5, "walk": 300 }, "901": { "run": 1500 } } }
            """);
        // The idx values 0, 1 and 2 double as array positions in the weight test, so they must
        // stay consecutive from zero.
        p.Write("data/boss_motion_events.json", """
            { "flies": [ { "key": "Orb", "speed": 3 } ], "mobs": [ { "folder": "boss_demo",
              "normals": [ { "idx": 0, "weight": 0 }, { "idx": 1, "weight": 1 }, { "idx": 2, "weight": 4 } ],
              "specials": [ { "idx": 5 }, { "idx": 7 } ] } ] }
            """);
        p.Write("data/skill_mse_timeline.json", """{ "skill:3": "  ", "skill:5": "0||yama|0", "duration:1:1": "1.5" }""");
    }

    public void Dispose() => _patch.Dispose();

    [Fact]
    public void Names_fall_back_to_their_placeholders()
    {
        Assert.Equal(("Tahta Kılıç", "Esya #99"), (OrvaneDatabase.GetItemName(10), OrvaneDatabase.GetItemName(99)));
        Assert.Equal(("Varlik #0", "Varlik #30", "Boş Olmayan"), (OrvaneDatabase.GetMobName(0), OrvaneDatabase.GetMobName(30), OrvaneDatabase.GetMobName(31)));
        Assert.Equal(("Meta Adı", "Yalnız Dosyada", "Beceri #9", "Beceri #-1"),
            (OrvaneDatabase.GetSkillName(7), OrvaneDatabase.GetSkillName(8), OrvaneDatabase.GetSkillName(9), OrvaneDatabase.GetSkillName(-1)));
    }

    /// <summary>
    /// Item 11 stores 7 and reads 3, item 12 stores 0 and reads 1, and item 13 has no row and reads
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(10u, 2)]
    [InlineData(11u, 3)]
    [InlineData(12u, 1)]
    [InlineData(13u, 1)]
    public void Item_sizes_are_one_to_three(uint vnum, int size) => Assert.Equal(size, OrvaneDatabase.GetItemSize(vnum));

    /// <summary>
    /// Vnum 27 gets 4 from base 20's table row, not 6 from base 20's metadata: the step down to the
    /// base vnum applies to the table here.
    /// </summary>
    [Theory]
    [InlineData(20u, 6)] // metadata 9, clamped
    [InlineData(21u, 0)] // metadata without sockets wins over nothing
    [InlineData(27u, 4)] // base vnum 20 in the table
    [InlineData(45u, 6)] // base 40: 9 clamped
    [InlineData(0u, 0)]
    public void Socket_counts(uint vnum, int count) => Assert.Equal(count, OrvaneDatabase.GetItemSocketCount(vnum));

    /// <summary>
    /// The file holds percentages: 35 becomes 0.35, 150 is capped at 1, and a missing row gives 0.
    /// </summary>
    [Theory]
    [InlineData(1u, 1f)]
    [InlineData(2u, 0.35f)]
    [InlineData(3u, 0f)]
    [InlineData(4u, 0f)]
    [InlineData(0u, 0f)]
    public void Specular_power(uint vnum, float power) => Assert.Equal(power, OrvaneDatabase.GetItemSpecularPower(vnum), 5);

    [Fact]
    public void Weapon_drop_and_model_keys_fall_back_to_the_base_vnum()
    {
        // The base vnum is the vnum with its last digit set to 0, so 27 finds row 20, while 31
        // looks for 30 and misses with -1.
        Assert.Equal((-1, 3, 3, -1), (OrvaneDatabase.GetWeaponSubtype(0), OrvaneDatabase.GetWeaponSubtype(20), OrvaneDatabase.GetWeaponSubtype(27), OrvaneDatabase.GetWeaponSubtype(31)));
        Assert.Equal(("kılıç_20", "kılıç_20", "tam", null), (OrvaneDatabase.GetWeaponModelForVnum(20), OrvaneDatabase.GetWeaponModelForVnum(29),
            OrvaneDatabase.GetWeaponModelForVnum(33), OrvaneDatabase.GetWeaponModelForVnum(0)));
        // Vnum 1 gives "money" although the file has no row for it.
        Assert.Equal(("money", "yerde_20", null), (OrvaneDatabase.GetDropModelForVnum(1), OrvaneDatabase.GetDropModelForVnum(25), OrvaneDatabase.GetDropModelForVnum(5)));
    }

    /// <summary>
    /// The stem is what remains after trimming blanks, dropping folders with either slash and
    /// cutting the extension, compared without regard to case. For ".mse" nothing remains, so the
    /// result is null.
    /// </summary>
    [Theory]
    [InlineData("  effects\\FIRE_burst.MSE ", "fx_fire")]
    [InlineData("a/b/fire_burst", "fx_fire")]
    [InlineData("fire_burst.", "fx_fire")]
    [InlineData(".mse", null)]
    [InlineData("", null)]
    [InlineData("ice", null)]
    public void Effect_texture_stems(string name, string? stem) => Assert.Equal(stem, OrvaneDatabase.GetMseTextureStem(name));

    /// <summary>
    /// A null skin means that the skin is not compared, whereas "" demands an empty one.
    /// </summary>
    public static TheoryData<ushort, ushort, string?, string?> ArmourCases => new()
    {
        { 0, 0, "gövde", "deri" },      // part 0: only s:0:0
        { 0, 11, "yedek", null },      // v:0:11 starts with "|": next key
        { 0, 20, "taban", "" },        // model with an empty skin
        { 0, 21, "değerden", null },   // metadata Value3 = 5: s:0:5
        { 0, 27, "taban", null },      // base vnum 20... through v:0:20? no: s:0:27 missing, base v:0:20
        { 1, 300, "zırh", null },
        { 1, 12, null, null },
    };

    [Theory]
    [MemberData(nameof(ArmourCases))]
    public void Armour_models_try_their_keys_in_order(ushort race, ushort part, string? model, string? skin)
    {
        var found = OrvaneDatabase.TryGetArmorMsm(race, part, out var m, out var s);
        // The return value and the out model must agree: true comes with a model, false with null.
        Assert.Equal(model != null, found);
        Assert.Equal(model, m);
        if (model != null && skin != null) Assert.Equal(skin, s);
    }

    [Fact]
    public void Hair_models_fall_back_to_hair_zero()
    {
        Assert.True(OrvaneDatabase.TryGetHairMsm(2, 4, out var m, out var s));
        Assert.Equal(("saçv", "deri"), (m, s));
        Assert.True(OrvaneDatabase.TryGetHairMsm(2, 3, out m, out _)); // "  " has no model: h:2:0
        Assert.Equal("saç0", m);
        // Race 5 has no hair rows, not even a hair zero, so the fallback fails too and the model
        // comes back null.
        Assert.False(OrvaneDatabase.TryGetHairMsm(5, 1, out m, out _));
        Assert.Null(m);
    }

    /// <summary>
    /// The cases fit this rule: a raw value below 85000 gets 85000 added, and a result between
    /// 86000 and 87000 glows and loses 1000. So 1001 becomes 86001, then 85001 with glow, while
    /// 84999 becomes 169999 and stays plain.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, false)]
    [InlineData(1u, 85001u, false)]
    [InlineData(84999u, 169999u, false)]
    [InlineData(1001u, 85001u, true)]
    [InlineData(86999u, 85999u, true)]
    [InlineData(87000u, 87000u, false)]
    public void Sash_parts(uint raw, uint vnum, bool glow)
    {
        Assert.Equal(vnum, OrvaneDatabase.DecodeSashPart(raw, out var g));
        Assert.Equal(glow, g);
    }

    [Theory]
    [InlineData(0, 0u, false, 500f)]
    [InlineData(0, 0u, true, 200f)]       // race entry without walk: default 200
    [InlineData(5, 0u, false, 450f)]
    [InlineData(0, 900u, false, 1000f)]   // mount run 5: the race's horse run
    [InlineData(0, 900u, true, 300f)]
    [InlineData(0, 901u, true, 333.46f)]  // mount walk 0: race horse walk default
    [InlineData(5, 902u, false, 1187.23f)]
    public void Motion_speeds(int race, uint mount, bool walking, float cm) =>
        Assert.Equal(cm, OrvaneDatabase.GetMoveMotionSpeedCm(race, mount, walking), 2);

    /// <summary>
    /// Race 2493 has no row in the file, so its result comes from the catalog's code. Rank 4 makes
    /// race 40 both huge and immune; type 1 or nomove gives immunity alone.
    /// </summary>
    [Theory]
    [InlineData(2493u, true, true)]
    [InlineData(40u, true, true)]
    [InlineData(41u, false, true)]
    [InlineData(42u, false, true)]
    [InlineData(43u, false, false)]
    [InlineData(44u, false, false)]
    public void Huge_and_fall_immune_races(uint race, bool huge, bool immune)
    {
        Assert.Equal(huge, OrvaneDatabase.IsHugeRace(race));
        Assert.Equal(immune, OrvaneDatabase.IsImmuneFall(race));
    }

    [Fact]
    public void Boss_profiles_are_found_by_folder_race_and_key()
    {
        // The data names the folder "boss_demo", so this lookup has to ignore case and also accept
        // the "_e" ending.
        Assert.True(OrvaneDatabase.TryGetBossProfile("BOSS_DEMO_E", out var p));
        Assert.True(OrvaneDatabase.TryGetBossProfileByRace(2500, out var byRace));
        // Race 2500 reaches the profile through its model name, and both routes must end at the
        // same object, not an equal copy.
        Assert.Same(p, byRace);
        Assert.True(OrvaneDatabase.TryGetBossProfileByRace(2501, out _));
        Assert.False(OrvaneDatabase.TryGetBossProfileByRace(2502, out var none));
        Assert.Null(none);
        Assert.True(OrvaneDatabase.TryGetBossMsfFly("orb", out var fly));
        Assert.Equal(3f, fly!.speed);
        Assert.False(OrvaneDatabase.TryGetBossMsfFly("", out _));

        // The profile has two specials, with idx 5 and 7, so 3 lies past the end and -2 before the
        // start.
        Assert.Equal(7, OrvaneDatabase.GetBossSpecial(p, 3)!.idx);  // clamped to the last
        Assert.Equal(5, OrvaneDatabase.GetBossSpecial(p, -2)!.idx);
        Assert.Equal(7, OrvaneDatabase.GetBossSpecial(p, 7)!.idx);
        Assert.Null(OrvaneDatabase.GetBossSpecial(null, 0));
    }

    [Fact]
    public void Boss_normal_attacks_are_drawn_by_weight()
    {
        OrvaneDatabase.TryGetBossProfile("boss_demo", out var p);
        var counts = new int[3];
        var rng = new Random(7);
        for (var i = 0; i < 6000; i++) counts[OrvaneDatabase.PickBossNormalAttack(p, rng)!.idx]++;
        // The stored weight 0 counts as 1, so the weights are 1, 1 and 4. Of 6000 draws about
        // 1000, 1000 and 4000 are expected, and the ranges leave room for chance.
        Assert.InRange(counts[0], 850, 1150);
        Assert.InRange(counts[1], 850, 1150);
        Assert.InRange(counts[2], 3800, 4200);
        Assert.Null(OrvaneDatabase.PickBossNormalAttack(new BossMotionProfile()));
    }

    [Fact]
    public void Records_are_copies_and_misses_are_cleared()
    {
        Assert.True(OrvaneDatabase.TryGetItemProtoMeta(21, out var m));
        Assert.Equal(5, m.Value3);
        // The variable still holds item 21's record, so comparing it with default proves that a
        // miss overwrites it.
        Assert.False(OrvaneDatabase.TryGetItemMeta(22, out m));
        Assert.Equal(default, m);
        Assert.False(OrvaneDatabase.TryGetSkillMeta(99, out var sk));
        Assert.Null(sk.Name);
        Assert.False(OrvaneDatabase.TryGetRunekStoneEffect(1, out var st));
        Assert.Null(st.Stages);
        // Race 9 lies past the known keys and falls back to the key of race 0.
        Assert.Equal(("warrior_m", "assassin_w", "wolfman_m", "warrior_m"),
            (OrvaneDatabase.GetRaceKey(0), OrvaneDatabase.GetRaceKey(1), OrvaneDatabase.GetRaceKey(8), OrvaneDatabase.GetRaceKey(9)));
    }

    [Fact]
    public void Timelines_prefer_non_blank_patch_values()
    {
        // The patch value for skill:3 is blank, so the built-in timeline is returned; skill:5 has
        // text and is taken from the patch.
        Assert.Equal("0||warrior_jeongwi|0", OrvaneDatabase.GetSkillMseTimeline("skill:3"));
        Assert.Equal("0||yama|0", OrvaneDatabase.GetSkillMseTimeline("SKILL:5"));
        Assert.Equal("1.5", OrvaneDatabase.GetSkillMseTimeline("duration:1:1"));
        Assert.Null(OrvaneDatabase.GetSkillMseTimeline("duration:1:2"));
        Assert.Null(OrvaneDatabase.GetSkillMseTimeline("skill:999"));
        Assert.Null(OrvaneDatabase.GetSkillMseTimeline(""));
    }
}
