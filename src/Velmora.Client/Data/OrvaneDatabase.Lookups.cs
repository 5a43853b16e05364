/*
 * Answers questions about items, mobs, skills, guilds, bosses and models from static tables that
 * EnsureLoaded makes ready. Lookups for weapons, drops, sockets and armor try the exact vnum and
 * then its BaseVnum, so a refined item can borrow the entry of its level 0. Mesh lookups build
 * text keys from kind, race and part, then split the value found into model and skin. Boss data is
 * reached from race to model name to profile, after which the motion pickers work on the profile
 * alone. Of the tables, only GuildNames is written here.
 */
using System.Globalization;

namespace Velmora.Client.Data;

// Lookups over the loaded tables. Each loads the catalog first (unless noted), never fails and
// answers a miss with a fixed fallback; many run on every window redraw, so each is a probe or two.
public static partial class OrvaneDatabase
{
    /// <summary>Refinement level 0 of an item whose last digit counts its refinement.</summary>
    public static uint BaseVnum(uint vnum) => vnum / 10 * 10;

    /// <summary>
    /// The invariant culture keeps the sign of a negative skill id the same under every system
    /// locale.
    /// </summary>
    private static string Format(string format, object arg) => string.Format(CultureInfo.InvariantCulture, format, arg);

    // ---- Names and numbers ----------------------------------------------------------------------

    public static string GetItemName(uint vnum)
    {
        EnsureLoaded();
        return _itemNames.TryGetValue(vnum, out var name) ? name : Format("Esya #{0}", vnum);
    }

    /// <summary>The item names table's own name for the vnum; false (and an empty name) where <see cref="GetItemName"/> would give its placeholder.</summary>
    public static bool TryGetItemName(uint vnum, out string name)
    {
        EnsureLoaded();
        // A blank stored name counts as a miss, so true comes only with visible text.
        if (_itemNames.TryGetValue(vnum, out var n) && !string.IsNullOrWhiteSpace(n)) { name = n; return true; }
        name = "";
        return false;
    }

    public static string GetMobName(uint race)
    {
        EnsureLoaded();
        return _mobNames.TryGetValue(race, out var name) ? name : Format("Varlik #{0}", race);
    }

    public static string GetSkillName(int skillId)
    {
        EnsureLoaded();
        // The skill row's name wins; the plain names table is asked only when the row is missing
        // or its name is empty.
        if (_skillMeta.TryGetValue(skillId, out var meta) && !string.IsNullOrEmpty(meta.Name)) return meta.Name;
        return _skillNames.TryGetValue(skillId, out var name) ? name : Format("Beceri #{0}", skillId);
    }

    public static string? GetGuildName(uint guildId)
    {
        // Id 0 stands for no guild and is answered before any loading.
        if (guildId == 0) return null;
        EnsureLoaded();
        return GuildNames.TryGetValue(guildId, out var name) ? name : null;
    }

    /// <summary>Stores a guild name the server sent; it survives catalog reloads. No loading.</summary>
    public static void RegisterGuildName(uint guildId, string? name)
    {
        // An unusable name is dropped rather than stored, so a good name registered earlier stays
        // in place.
        if (guildId == 0 || string.IsNullOrWhiteSpace(name)) return;
        GuildNames[guildId] = name.Trim();
    }

    /// <summary>Inventory height of an item in slots, 1..3.</summary>
    public static int GetItemSize(uint vnum)
    {
        EnsureLoaded();
        return _itemSizes.TryGetValue(vnum, out var size) ? Math.Clamp(size, 1, 3) : 1;
    }

    /// <summary>
    /// The prototype row decides whenever there is one, even if it says 0. The separate socket
    /// table is asked only for items without a row, by exact vnum and then by base: 1239 falls back
    /// to 1230.
    /// </summary>
    public static int GetItemSocketCount(uint vnum)
    {
        if (vnum == 0) return 0;
        EnsureLoaded();
        if (_itemProtoMeta.TryGetValue(vnum, out var meta)) return Math.Clamp(meta.SocketPct, 0, 6);
        // The short-circuit leaves n holding the count of whichever probe hit first.
        if (_socketCounts.TryGetValue(vnum, out var n) || _socketCounts.TryGetValue(BaseVnum(vnum), out n)) return Math.Clamp(n, 0, 6);
        return 0;
    }

    /// <summary>Shine strength 0..1 from the listed percent.</summary>
    public static float GetItemSpecularPower(uint vnum)
    {
        if (vnum == 0) return 0f;
        EnsureLoaded();
        if (!_specular.TryGetValue(vnum, out var pct) || pct <= 0) return 0f;
        // 45 percent gives 0.45, and anything above 100 is held at 1.
        return Math.Clamp(pct / 100f, 0f, 1f);
    }

    /// <summary>
    /// Gives -1 for "no known subtype", because 0 can be a stored value. A refined weapon without
    /// its own entry takes that of its base vnum.
    /// </summary>
    public static int GetWeaponSubtype(uint vnum)
    {
        if (vnum == 0) return -1;
        EnsureLoaded();
        if (_weaponSubtypes.Count == 0) return -1;
        if (_weaponSubtypes.TryGetValue(vnum, out var st) || _weaponSubtypes.TryGetValue(BaseVnum(vnum), out st)) return st;
        return -1;
    }

    // ---- Records --------------------------------------------------------------------------------

    public static bool TryGetItemMeta(uint vnum, out ItemProtoMeta meta) => TryGetItemProtoMeta(vnum, out meta);

    public static bool TryGetItemProtoMeta(uint vnum, out ItemProtoMeta meta)
    {
        EnsureLoaded();
        if (_itemProtoMeta.TryGetValue(vnum, out meta)) return true;
        meta = default;
        return false;
    }

    public static bool TryGetSkillMeta(int skillId, out SkillMeta meta)
    {
        EnsureLoaded();
        if (_skillMeta.TryGetValue(skillId, out meta)) return true;
        meta = default;
        return false;
    }

    public static bool TryGetMobCombatMeta(uint race, out MobCombatMeta meta)
    {
        EnsureLoaded();
        if (_mobCombatMeta.TryGetValue(race, out meta)) return true;
        meta = default;
        return false;
    }

    public static bool TryGetRunekStoneEffect(uint race, out RunekStoneEffectEntry entry)
    {
        EnsureLoaded();
        if (_stoneEffects.TryGetValue(race, out entry))
        {
            // A copy, so that no caller can change the table's stage list.
            entry.Stages = entry.Stages?.ToArray();
            return true;
        }
        entry = default;
        return false;
    }

    public static bool TryGetBossProfile(string? folder, out BossMotionProfile? profile)
    {
        profile = null;
        if (string.IsNullOrEmpty(folder)) return false;
        EnsureLoaded();
        if (_bossProfiles.TryGetValue(folder, out profile)) return true;
        // A folder ending in "_e" may use the profile of the name without it: "wolf_e" falls back
        // to "wolf". The length test keeps a bare "_e" from becoming an empty key.
        if (folder.Length > 2 && folder.EndsWith("_e", StringComparison.OrdinalIgnoreCase)
            && _bossProfiles.TryGetValue(folder[..^2], out profile)) return true;
        profile = null;
        return false;
    }

    /// <summary>
    /// The race's model name doubles as the profile folder. A race without a model passes null on,
    /// which the callee answers with false.
    /// </summary>
    public static bool TryGetBossProfileByRace(ushort race, out BossMotionProfile? profile) =>
        TryGetBossProfile(GetModelNameForVnum(race), out profile);

    public static bool TryGetBossMsfFly(string? key, out BossMsfFly? fly)
    {
        fly = null;
        if (string.IsNullOrEmpty(key)) return false;
        EnsureLoaded();
        return _bossFlies.TryGetValue(key, out fly);
    }

    // ---- Asset keys -----------------------------------------------------------------------------

    /// <summary>The model key of a player race (class and gender). No loading.</summary>
    public static string GetRaceKey(ushort race) => race switch
    {
        1 => "assassin_w",
        2 => "sura_m",
        3 => "shaman_w",
        4 => "warrior_w",
        5 => "assassin_m",
        6 => "sura_w",
        7 => "shaman_m",
        8 => "wolfman_m",
        _ => "warrior_m",
    };

    public static string? GetModelNameForVnum(uint race)
    {
        EnsureLoaded();
        return _modelMap.TryGetValue(race, out var name) ? name : null;
    }

    public static string? GetWeaponModelForVnum(uint vnum)
    {
        if (vnum == 0) return null;
        EnsureLoaded();
        return _weaponMap.TryGetValue(vnum, out var name) || _weaponMap.TryGetValue(BaseVnum(vnum), out name) ? name : null;
    }

    public static string? GetDropModelForVnum(uint vnum)
    {
        // Vnum 1 is answered before the tables are touched, so no table entry can change it.
        if (vnum == 1) return "money";
        EnsureLoaded();
        if (_dropModels.Count == 0) return null;
        if (_dropModels.TryGetValue(vnum, out var name)) return name;
        var b = BaseVnum(vnum);
        // Vnums 1 to 9 have base 0, which is no item, so they get no second probe.
        return b != 0 && _dropModels.TryGetValue(b, out name) ? name : null;
    }

    /// <summary>The texture stem of an effect file: trimmed, folders and extension dropped, any letter case.</summary>
    public static string? GetMseTextureStem(string? effectFileName)
    {
        if (string.IsNullOrWhiteSpace(effectFileName)) return null;
        EnsureLoaded();
        if (_effectTextureMap.Count == 0) return null;
        var name = effectFileName.Trim().Replace('\\', '/');
        var slash = name.LastIndexOf('/');
        // Folders go before the extension: with the dot cut first, "fx.v2/glow" would shrink to
        // "fx" instead of giving "glow".
        if (slash >= 0) name = name[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        // Only the last extension is cut, so "glow.01.mse" is looked up as "glow.01".
        if (dot >= 0) name = name[..dot];
        if (name.Length == 0) return null;
        return _effectTextureMap.TryGetValue(name, out var stem) ? stem : null;
    }

    /// <summary>A map value "model" or "model|skin"; accepted only with a model stem.</summary>
    internal static bool SplitMsmEntry(string? value, out string? model, out string? skin)
    {
        model = null;
        skin = null;
        if (value == null) return false;
        // The first bar divides the value: "body|red" gives "body" and "red", "body" gives a null
        // skin, and "body|" gives an empty one. "|red" is refused, with both results left null.
        var bar = value.IndexOf('|');
        var m = (bar >= 0 ? value[..bar] : value).Trim();
        if (m.Length == 0) return false;
        model = m;
        skin = bar >= 0 ? value[(bar + 1)..].Trim() : null;
        return true;
    }

    /// <summary>
    /// An entry without a model stem counts as a miss, like an absent key, so callers go on to
    /// their next candidate key.
    /// </summary>
    private static bool TryMsmKey(Dictionary<string, string> map, string key, out string? model, out string? skin)
    {
        model = skin = null;
        return map.TryGetValue(key, out var value) && SplitMsmEntry(value, out model, out skin);
    }

    /// <summary>
    /// Builds keys such as "v:4:11290". These must match the text of the map files exactly, hence
    /// the invariant culture. The long parameter takes ushort parts, int shape values and uint
    /// vnums without loss.
    /// </summary>
    private static string Key(char kind, int race, long part) => string.Create(CultureInfo.InvariantCulture, $"{kind}:{race}:{part}");

    /// <summary>
    /// Tries four keys from most to least specific: the part as a vnum, the shape in that item's
    /// Value3, the base vnum, and last the part itself as a shape number. Changing the order
    /// changes which mesh wins when several keys exist.
    /// </summary>
    public static bool TryGetArmorMsm(ushort race, ushort part, out string? modelStem, out string? skinStem)
    {
        modelStem = skinStem = null;
        EnsureLoaded();
        if (_shapeMap.Count == 0) return false;
        if (part != 0)
        {
            if (TryMsmKey(_shapeMap, Key('v', race, part), out modelStem, out skinStem)) return true;
            if (_itemProtoMeta.TryGetValue(part, out var meta) && meta.Value3 > 0
                && TryMsmKey(_shapeMap, Key('s', race, meta.Value3), out modelStem, out skinStem)) return true;
        }
        // Parts up to 9 would give base 0, so they skip this step. Part 11299 is retried as 11290.
        if (part > 9 && TryMsmKey(_shapeMap, Key('v', race, BaseVnum(part)), out modelStem, out skinStem)) return true;
        // Part 0 comes straight here and asks for shape 0 of the race.
        if (TryMsmKey(_shapeMap, Key('s', race, part), out modelStem, out skinStem)) return true;
        modelStem = skinStem = null;
        return false;
    }

    public static bool TryGetHairMsm(ushort race, ushort part, out string? modelStem, out string? skinStem)
    {
        modelStem = skinStem = null;
        EnsureLoaded();
        if (_hairMap.Count == 0) return false;
        if (part != 0 && TryMsmKey(_hairMap, Key('v', race, part), out modelStem, out skinStem)) return true;
        if (TryMsmKey(_hairMap, Key('h', race, part), out modelStem, out skinStem)) return true;
        // Hair 0 of the race serves as the default when the requested part has no entry of its
        // own.
        if (TryMsmKey(_hairMap, Key('h', race, 0), out modelStem, out skinStem)) return true;
        modelStem = skinStem = null;
        return false;
    }

    /// <summary>The sash item of a raw appearance part and whether it glows with high absorption. No loading.</summary>
    public static uint DecodeSashPart(uint raw, out bool highAbsorptionGlow)
    {
        highAbsorptionGlow = false;
        if (raw == 0) return 0;
        // Small values are offsets from 85000: 123 becomes 85123. Larger ones are already full
        // vnums.
        var vnum = raw <= 84999 ? raw + 85000 : raw;
        // The glow range is tested after the shift, so both forms reach it: raw 1005 becomes 86005
        // and raw 86005 stays, and each ends as 85005 with the glow set.
        if (vnum is >= 86000 and <= 86999)
        {
            highAbsorptionGlow = true;
            vnum -= 1000;
        }
        return vnum;
    }

    // ---- Movement and combat --------------------------------------------------------------------

    /// <summary>Movement animation speed in centimetres per second.</summary>
    public static float GetMoveMotionSpeedCm(int race, uint mountVnum, bool walking)
    {
        EnsureLoaded();
        var hasRace = _raceMotionSpeeds.TryGetValue(race, out var r);
        if (mountVnum != 0)
        {
            if (_mountMotionSpeeds.TryGetValue(mountVnum, out var m))
            {
                var own = walking ? m.WalkCm : m.RunCm;
                // A mount's speed counts only above 10. The loader stores 0 for a missing field,
                // so such a mount falls through to the rider race's horse speed, then to the
                // default.
                if (own > 10f) return own;
            }
            if (hasRace) return walking ? r.HorseWalkCm : r.HorseRunCm;
            return walking ? DefaultHorseWalkCm : DefaultHorseRunCm;
        }
        if (hasRace) return walking ? r.WalkCm : r.RunCm;
        return walking ? DefaultWalkCm : DefaultRunCm;
    }

    public static bool IsHugeRace(uint race)
    {
        // This race is huge whatever its table row says, and even without one.
        if (race == 2493) return true;
        return TryGetMobCombatMeta(race, out var m) && (m.Huge || m.Rank > 3);
    }

    /// <summary>
    /// Being huge implies immunity; otherwise the flag, being immobile, or type 1 or 2 grants it. A
    /// race without a row is not immune unless IsHugeRace names it.
    /// </summary>
    public static bool IsImmuneFall(uint race)
    {
        if (IsHugeRace(race)) return true;
        return TryGetMobCombatMeta(race, out var m) && (m.ImmFall || m.NoMove || m.Type == 1 || m.Type == 2);
    }

    /// <summary>A normal motion drawn by weight (weights below 2 count as 1). No loading.</summary>
    public static BossMotionSpec? PickBossNormalAttack(BossMotionProfile? profile) => PickBossNormalAttack(profile, Random.Shared);

    internal static BossMotionSpec? PickBossNormalAttack(BossMotionProfile? profile, Random random)
    {
        var normals = profile?.normals;
        if (normals == null || normals.Count == 0) return null;
        if (normals.Count == 1) return normals[0];
        long total = 0;
        foreach (var n in normals) total += Weight(n);
        // Weights 0, 3 and 5 count as 1, 3 and 5, so the total is 9 and the draw runs from 0 to 8:
        // 0 picks the first, 1 to 3 the second, 4 to 8 the third. The long sums cannot overflow on
        // large int weights.
        var draw = random.NextInt64(total);
        long sum = 0;
        foreach (var n in normals)
        {
            sum += Weight(n);
            // The test must be strict: with "at least", a draw of 1 would still pick the first
            // motion.
            if (sum > draw) return n;
        }
        return normals[^1];

        // A null entry also weighs 1, so it can be drawn and the caller must accept a null result.
        static int Weight(BossMotionSpec? s) => s == null || s.weight < 2 ? 1 : s.weight;
    }

    /// <summary>The special motion of a skill index, else the one at the index clamped into the list. No loading.</summary>
    public static BossMotionSpec? GetBossSpecial(BossMotionProfile? profile, int index)
    {
        var specials = profile?.specials;
        if (specials == null || specials.Count == 0) return null;
        foreach (var s in specials)
            if (s != null && s.idx == index) return s;
        // With idx values 5 and 7, index 7 matches the second entry by idx, index 1 reaches it by
        // position, and index 9 is clamped to it.
        return specials[Math.Clamp(index, 0, specials.Count - 1)];
    }
}
