/*
 * Answers which effect timeline text belongs to a key such as "skill:4" or "hit:low". Two row
 * arrays are folded once, at type initialization, into one dictionary; GetSkillMseTimeline asks
 * the patch table first and that dictionary second. The patch table is shared with the catalog
 * loader, which replaces it whole on each load, while the built-in dictionary stays the same
 * across reloads. Texts pass through as plain strings, neither parsed nor checked, so a malformed
 * one reaches the caller unchanged.
 */
namespace Velmora.Client.Data;

// Skill effect timelines: a table compiled in, overridden key by key by "skill_mse_timeline.json".
public static partial class OrvaneDatabase
{
    /// <summary>
    /// A text is one or more entries split by ';', each with four fields split by '|': a decimal
    /// number, a name that may be empty, a second name, and 0 or 1. Row 2 has two entries, the
    /// second being 0.05, "Bip01 R Hand", "warrior_palbang_sword" and 0. An empty name still needs
    /// both its bars, or the later fields shift.
    /// </summary>
    private static readonly (int Skill, bool Buff, string Text)[] BuiltinSkillRows =
    [
        (1, false, "0||warrior_samyeon_2|0"),
        (2, false, "0||warrior_palbang_spin|0;0.05|Bip01 R Hand|warrior_palbang_sword|0"),
        (3, false, "0||warrior_jeongwi|0"),
        (4, true, "0|Bip01 R Hand|warrior_geom_sword_making|1;0|Bip01 L Hand|warrior_geom_spear_making|1"),
        (5, false, "0||warrior_tanhwan|0"),
        (6, false, "0||warrior_gihyeol|0"),
        (16, false, "0||warrior_gigongcham_making|0;0.10||warrior_gigongcham_swing|0"),
        (17, false, "0||warrior_gyeoksan_2|0"),
        (18, false, "0||warrior_daejingak|0"),
        (19, true, "0||warrior_cheongeun|1"),
        (20, false, "0||warrior_geompung_blow|0;0|Bip01 R Hand|warrior_geompung_sword|0"),
        (21, false, "0||warrior_noegeomdorae|0"),
        (31, false, "0||assassin_amseup|0;0.08||assassin_amseup_blow|0"),
        (32, false, "0||assassin_gungsintanyeong_start|0;0.12||assassin_gungsintanyeong_end|0;0.18||assassin_gungsintanyeong_blow|0"),
        (33, false, "0||assassin_charyunsal|0"),
        (34, true, "0||assassin_eunhyeongbeop|1"),
        (35, false, "0||assassin_poison|0"),
        (36, false, "0|Bip01 R Hand|assassin_seomjeom_hand|0;0.10||assassin_seomjeom_blow|0;0.16||assassin_seomjeom_end|0"),
        (46, false, "0||assassin_yeonsa|0;0.10||assassin_yeonsa_blow|0"),
        (47, false, "0||assassin_gwangyeoksul|0;0.12||assassin_gwangyeoksul_energy|0"),
        (48, false, "0||assassin_hwajopa|0;0.12||assassin_hwajopa_blow|0"),
        (49, true, "0||assassin_gyeonggong_start|0;0.10||assassin_gyeonggong_loop|1"),
        (50, false, "0||assassin_poison|0"),
        (51, false, "0|Bip01 R Hand|assassin_seomgwang_hand|0;0.10||assassin_seomgwang_blow|0"),
        (61, false, "0||sura_swaeryeong|0"),
        (62, false, "0||sura_yonggwonpa|0"),
        (63, true, "0||sura_gwigeom_make|0;0.08||sura_gwigeom_loop|1"),
        (64, true, "0||sura_fear_making|0;0.08||sura_fear_loop|1"),
        (65, true, "0||sura_jumagap|0;0.08||sura_jumagap_loop|1"),
        (66, false, "0||sura_pabeopsul_making|0;0.10||sura_pabeopsul_throw|0;0.18||sura_pabeopsul_blow|0"),
        (76, false, "0||sura_maryeong_making|0;0.10||sura_maryeong_throw|0;0.18||sura_maryeong_blow|0"),
        (77, false, "0||sura_hwayeom|0"),
        (78, true, "0||sura_muyeong_make|0;0.08||sura_muyeong_loop|1"),
        (79, true, "0||sura_heuksin_loop|1"),
        (80, false, "0||sura_tusok_making|0;0.10||sura_tusok_throw|0;0.18||sura_tusok_blow|0"),
        (81, false, "0||sura_hyeolhwan|0"),
        (91, false, "0||shaman_yongpa|0;0.08||shaman_yongpa_yong|0"),
        (92, false, "0||shaman_yongsin_start|0;0.08||shaman_yongsin|0"),
        (93, true, "0||shaman_boho_making|0;0.08||shaman_boho_loop|1"),
        (94, true, "0||shaman_3hosin_making|0;0.08||shaman_3hosin_loop|1"),
        (95, true, "0||shaman_6gicheon_making|0;0.10||shaman_6gicheon_hand|0"),
        (96, true, "0||shaman_jeungsok_making|0;0.10||shaman_jeungsok_hand|0"),
        (106, false, "0||shaman_noejeon_making|0;0.10||shaman_noejeon_throw|0;0.18||shaman_noejeon_blow|0"),
        (107, false, "0||shaman_pokroe_2_making|0;0.10||shaman_pokroe_2_throw|0;0.18||shaman_pokroe_2_boom|0"),
        (108, false, "0||shaman_1bipamaking|0;0.10||shaman_1bipa_throw|0;0.18||shaman_1bipa_blow|0"),
        (109, true, "0||shaman_10kwaesok_making|0;0.08||shaman_10kwaesok_loop|1"),
        (110, true, "0||shaman_2jeongeop_making|0;0.10||shaman_2jeongeop|1"),
        (111, false, "0||shaman_buhwal|0"),
    ];

    /// <summary>
    /// These keys are stored as written, prefix included. Lookups match whole keys only, so "hit:4"
    /// does not fall back to "hit".
    /// </summary>
    private static readonly (string Key, string Text)[] BuiltinOtherRows =
    [
        ("hit", "0||hit_blow_1_blow_1_low|0"),
        ("hit:low", "0||hit_blow_1_blow_1_low|0"),
        ("hit:2", "0||hit_blow_2_14|0"),
        ("hit:3", "0||hit_blow_3_15|0"),
        ("se:5", "0||hit_critical|0"),
        ("se:6", "0||hit_gwantong|0"),
        ("se:16", "0||etc_levelup_1_level_up|0"),
        ("weapon:7", "0||common_sword_sword_7|1"),
        ("weapon:8", "0||common_sword_sword_8|1"),
        ("weapon:9", "0||common_sword_sword_9|1"),
        ("armor:7", "0|Bip01|common_armor_armor_7|1"),
        ("armor:8", "0|Bip01|common_armor_armor_8|1"),
        ("armor:9", "0|Bip01|common_armor_armor_9|1"),
        ("armor:4-2-1", "0|Bip01|common_armor_armor_4_2_1|1"),
        ("armor:4-2-2", "0|Bip01|common_armor_armor_4_2_2|1"),
        ("armor:5-1", "0|Bip01|common_armor_armor_5_1|1"),
        ("mse:yellow_tigerman_24_1", "0||monster_yellow_tigerman_24_1|0"),
    ];

    /// <summary>The timelines compiled into the client; keys ignore case. Never changes.</summary>
    public static readonly IReadOnlyDictionary<string, string> BuiltinSkillMseTimeline = BuildBuiltinTimelines();

    /// <summary>
    /// Runs from a static field initializer, and C# runs those in textual order within a file: both
    /// row arrays must stay declared above BuiltinSkillMseTimeline, or they would still be null
    /// here and the type would fail to initialize.
    /// </summary>
    private static Dictionary<string, string> BuildBuiltinTimelines()
    {
        var table = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (skill, buff, text) in BuiltinSkillRows)
        {
            table["skill:" + skill.ToString(System.Globalization.CultureInfo.InvariantCulture)] = text;
            // Row 4 gives "skill:4" and "buff:4" the same text; row 1 gives only "skill:1", so
            // "buff:1" has no built-in timeline.
            if (buff) table["buff:" + skill.ToString(System.Globalization.CultureInfo.InvariantCulture)] = text;
        }
        // The indexer lets a repeated key replace the earlier text, where Add would throw during
        // type initialization.
        foreach (var (key, text) in BuiltinOtherRows) table[key] = text;
        return table;
    }

    /// <summary>The timeline text of a key: a non-blank patch value, else the built-in one, else null.</summary>
    public static string? GetSkillMseTimeline(string? key)
    {
        // Needed before the patch table is read: until a load has filled it, that table is empty
        // and patched keys would get their built-in text.
        EnsureLoaded();
        if (string.IsNullOrEmpty(key)) return null;
        // A blank patch value counts as absent, so a patch can replace or add a timeline but not
        // switch one off: "skill:1" set to "" still yields "0||warrior_samyeon_2|0".
        if (_patchTimelines.TryGetValue(key, out var patched) && !string.IsNullOrWhiteSpace(patched)) return patched;
        return BuiltinSkillMseTimeline.TryGetValue(key, out var builtin) ? builtin : null;
    }
}
