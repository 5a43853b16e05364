/*
 * Turns the item, skill, monster, speed, stone and boss files into the tables that the lookups
 * probe. A loader fetches the bytes of its source, parses them and hands back a new table; an IO
 * failure while reading costs entries, not an exception. Items, skills and monsters first go to a
 * TryRead method that works on the raw bytes, and the pattern scan over decoded text runs only
 * when that method declines. Items alone are layered, with patch rows laid over packaged ones. The
 * pattern scans share the field helpers and their per-field caches.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.Client.Data;

// The structured metadata files. All but the boss data are scanned with patterns like the flat maps.
public static partial class OrvaneDatabase
{
    /// <summary>
    /// The value runs to the next quote, so a row must not contain one. Keys that are not all
    /// digits do not match.
    /// </summary>
    [GeneratedRegex("\"(\\d+)\"\\s*:\\s*\"([^\"]*)\"", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    internal static partial Regex ItemProtoRowPattern();

    /// <summary>
    /// The body ends at the first closing brace, so it suits flat objects only. In
    /// {"races":{"1":{"run":450}}} the outer key is no number and is passed over, while "1" matches
    /// with the body "run":450.
    /// </summary>
    [GeneratedRegex("\"(\\d+)\"\\s*:\\s*\\{([^}]*)\\}", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    internal static partial Regex KeyedObjectPattern();

    [GeneratedRegex("\"msm\"\\s*:\\s*\"([^\"]*)\"", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    private static partial Regex StoneMsmPattern();

    [GeneratedRegex("\"bone\"\\s*:\\s*\"([^\"]*)\"", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    private static partial Regex StoneBonePattern();

    /// <summary>
    /// Captures the raw inside of the list up to the first closing bracket; QuotedPattern then
    /// takes the single strings out of it.
    /// </summary>
    [GeneratedRegex("\"stages\"\\s*:\\s*\\[([^\\]]*)\\]", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    private static partial Regex StoneStagesPattern();

    [GeneratedRegex("\"([^\"]+)\"", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    private static partial Regex QuotedPattern();

    /// <summary>
    /// Each cache keeps one built pattern per field name, so a scan over many rows does not rebuild
    /// it for every row. Nothing is evicted, so field names should come from the code and not from
    /// file content.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Regex> IntFieldPatterns = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Regex> FloatFieldPatterns = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from the number caches because the key is only the field name, while the pattern
    /// behind it differs.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Regex> BoolFieldPatterns = new(StringComparer.Ordinal);

    /// <summary>
    /// Used when a stone names no bone or an empty one.
    /// </summary>
    public const string DefaultStoneBone = "ChamferCyl04";

    // ---- Object-body fields ---------------------------------------------------------------------

    // The value's whole token up to the next delimiter, so "2.5e2" is read as one number and
    // "1.5.2" or "4x" is seen as broken instead of read in part.
    private const string NumberToken = "([-+0-9.eE][^,}\\]\\s]*)";

    /// <summary>The field's number as an int; 0 when absent, with one warning when it is not a whole number that fits.</summary>
    internal static int ExtractJsonInt(string body, string field)
    {
        // The name is escaped and matched with its quotes, so "rank" does not match inside
        // "max_rank". Text, null or true after the colon does not start like a number, so the
        // field then counts as absent and gives 0 without a warning.
        var re = IntFieldPatterns.GetOrAdd(field, f => new Regex("\"" + Regex.Escape(f) + "\"\\s*:\\s*" + NumberToken, RegexOptions.CultureInvariant, ScanTimeout));
        var m = FirstMatch(re, body);
        if (!m.Success) return 0;
        return WholeNumberOf(m.Groups[1].Value, field);
    }

    /// <summary>
    /// Accepts whole numbers in any float notation: "2.5e2" gives 250 and "1.0" gives 1. "1.5",
    /// "4x" and "3e9" warn and give 0, the last because it exceeds the int range.
    /// </summary>
    private static int WholeNumberOf(string token, string field)
    {
        if (TryParseInt(token, out var v)) return v;
        // The range is tested before the cast, since casting a double that does not fit an int
        // gives no dependable value.
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && double.IsFinite(d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            return (int)d;
        WarnOnce($"{Tag}Field \"{field}\" holds \"{token}\", not a whole number; read as 0.");
        return 0;
    }

    /// <summary>
    /// The field's number, or <paramref name="fallback"/> when absent. A value that is not a finite
    /// number of at least 0 (these are speeds and sizes) gives the fallback with one warning.
    /// </summary>
    internal static float ExtractJsonFloat(string body, string field, float fallback)
    {
        var re = FloatFieldPatterns.GetOrAdd(field, f => new Regex("\"" + Regex.Escape(f) + "\"\\s*:\\s*" + NumberToken, RegexOptions.CultureInvariant, ScanTimeout));
        var m = FirstMatch(re, body);
        if (!m.Success) return fallback;
        var token = m.Groups[1].Value;
        // An explicit 0 is kept and does not turn into the fallback. "-5" and "1e99" do, the
        // latter because it overflows to infinity.
        if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0f) return v;
        // Formatted with the invariant culture so that a fallback such as 1187.23 is logged with a
        // point under every locale.
        WarnOnce(string.Format(CultureInfo.InvariantCulture, "{0}Field \"{1}\" holds \"{2}\", not a finite number of at least 0; used {3}.", Tag, field, token, fallback));
        return fallback;
    }

    /// <summary>
    /// Only the bare words true and false count, in any letter case; an absent field or a 1 gives
    /// false without a warning. The case-insensitive match covers the field name too, and the
    /// invariant culture keeps the letter i matching alike under a Turkish locale.
    /// </summary>
    internal static bool ExtractJsonBool(string body, string field)
    {
        var re = BoolFieldPatterns.GetOrAdd(field, f => new Regex("\"" + Regex.Escape(f) + "\"\\s*:\\s*(true|false)", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase, ScanTimeout));
        var m = FirstMatch(re, body);
        return m.Success && m.Groups[1].Value.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The source rule of the combat, speed, stone and boss files: the patch file when it holds
    /// text, else the packaged copy. A failure gives null: the table stays empty, without a log.
    /// </summary>
    private static string? ReadMetaSource(string path, string resourceName, out string source)
    {
        var bytes = ReadMetaBytes(path, resourceName, out source);
        return bytes == null ? null : DecodeUtf8(bytes);
    }

    /// <summary>
    /// Also reports which source was chosen, so that later warnings name the copy that was really
    /// parsed. The result is null when reading fails with one of the caught exceptions.
    /// </summary>
    private static byte[]? ReadMetaBytes(string path, string resourceName, out string source)
    {
        BeginFile();
        source = path;
        try
        {
            var bytes = ReadFileBytes(path);
            // A file holding just the three-byte UTF-8 mark counts as empty, so more than 3 bytes
            // are required when the mark is there. For a missing file, the null length compares as
            // false and the packaged copy is used.
            if (bytes != null && bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.Length > 3 : bytes?.Length > 0) return bytes;
            source = "packaged " + resourceName;
            return Resources.LoadBytes(resourceName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // When reading the patch file itself throws, the packaged copy is not tried.
            return null;
        }
    }

    // ---- Item prototypes ------------------------------------------------------------------------

    internal static int ParseIntSafe(string[] f, int i) => i >= 0 && i < f.Length && TryParseInt(f[i].Trim(), out var v) ? v : 0;

    /// <summary>
    /// Gives 0 for an index outside the row, a sign, any other non-digit or a number too large, so
    /// callers cannot tell a broken field from a real 0.
    /// </summary>
    internal static uint ParseUintSafe(string[] f, int i) =>
        i >= 0 && i < f.Length && uint.TryParse(f[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The packaged rows first, then the patch file's rows over them.</summary>
    internal static Dictionary<uint, ItemProtoMeta> LoadItemProtoMetaJson(string path)
    {
        BeginFile();
        var table = new Dictionary<uint, ItemProtoMeta>();
        try
        {
            var packaged = Resources.LoadBytes("item_proto_meta");
            // The pattern scan fills the same table, and only when the byte reader declines.
            if (packaged != null && !TryReadItemProtoMeta(packaged, table, out _))
                ParseItemProtoMetaInto(DecodeUtf8(packaged), table, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // The patch has its own try block, so a failure on the packaged side still lets its rows
        // load, and a failure here keeps the packaged rows.
        try
        {
            var bytes = ReadFileBytes(path);
            if (bytes != null)
            {
                BeginFile();
                var before = table.Count;
                // Patch rows go into the table that already holds the packaged ones. That order
                // lets ParseItemProtoRow find the row being replaced and carry its shop fields
                // over.
                if (!TryReadItemProtoMeta(bytes, table, out var skipped))
                {
                    var text = DecodeUtf8(bytes);
                    ParseItemProtoMetaInto(text, table, out skipped);
                    WarnIfNotJsonObject(path, text, table.Count - before);
                }
                WarnSkipped(path, skipped, "item rows with fewer than 19 fields");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return table;
    }

    /// <summary>
    /// Skipped counts both keys that do not fit a uint and rows that are too short. Neither touches
    /// the table, so an earlier row for the same vnum stays.
    /// </summary>
    internal static void ParseItemProtoMetaInto(string text, Dictionary<uint, ItemProtoMeta> table, out int skipped)
    {
        skipped = 0;
        foreach (var m in Scan(ItemProtoRowPattern(), text))
        {
            if (!TryParseUint(m.Groups[1].Value, out var vnum) || !ParseItemProtoRow(vnum, m.Groups[2].ValueSpan, table)) skipped++;
        }
    }

    /// <summary>
    /// An unreadable field becomes 0 instead of rejecting the row, so one bad number costs only
    /// itself.
    /// </summary>
    private static int RowInt(ReadOnlySpan<char> field) =>
        int.TryParse(field.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Unsigned, so flag values with the top bit set, above 2147483647, still fit; a minus sign
    /// gives 0.
    /// </summary>
    private static uint RowUint(ReadOnlySpan<char> field) =>
        uint.TryParse(field.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>One "field|field|..." row into the table; false when it has fewer than 19 fields.</summary>
    /// <remarks>A row without the shop fields keeps those of the row it replaces, in <paramref name="table"/> or else in <paramref name="under"/>.</remarks>
    internal static bool ParseItemProtoRow(uint vnum, ReadOnlySpan<char> row, Dictionary<uint, ItemProtoMeta> table, Dictionary<uint, ItemProtoMeta>? under = null)
    {
        // 33 fields at most are told apart: the last one holds the rest of the row, separators and all.
        Span<Range> f = stackalloc Range[33];
        var count = row.Split(f, '|');
        // Leaves before anything is written, so a short patch row cannot wipe out a good packaged
        // one.
        if (count < 19) return false;
        var r = new ItemProtoMeta
        {
            Vnum = vnum,
            Type = RowInt(row[f[0]]),
            SubType = RowInt(row[f[1]]),
            Size = Math.Clamp(RowInt(row[f[2]]), 1, 3),
            AntiFlag = RowUint(row[f[3]]),
            WearFlag = RowUint(row[f[4]]),
            LimitType0 = RowInt(row[f[5]]),
            LimitValue0 = RowInt(row[f[6]]),
            Value0 = RowInt(row[f[7]]),
            Value1 = RowInt(row[f[8]]),
            Value2 = RowInt(row[f[9]]),
            Value3 = RowInt(row[f[10]]),
            Value4 = RowInt(row[f[11]]),
            Value5 = RowInt(row[f[12]]),
            ApplyType0 = RowInt(row[f[13]]),
            ApplyValue0 = RowInt(row[f[14]]),
            ApplyType1 = RowInt(row[f[15]]),
            ApplyValue1 = RowInt(row[f[16]]),
            ApplyType2 = RowInt(row[f[17]]),
            ApplyValue2 = RowInt(row[f[18]]),
        };
        // Rows come in three lengths: 19 fields, 25 with a second limit and two more applies, and
        // 33 with the shop fields. Extra fields count only when the whole block is there: in a row
        // of 21, the last two are description text, not a limit.
        if (count >= 25)
        {
            r.LimitType1 = RowInt(row[f[19]]);
            r.LimitValue1 = RowInt(row[f[20]]);
            r.ApplyType3 = RowInt(row[f[21]]);
            r.ApplyValue3 = RowInt(row[f[22]]);
            r.ApplyType4 = RowInt(row[f[23]]);
            r.ApplyValue4 = RowInt(row[f[24]]);
        }
        // The marker must match exactly, without trimming. It keeps a 25-field row whose
        // description holds many bars from having that text read as prices.
        if (count >= 33 && row[f[25]].SequenceEqual("V5"))
        {
            r.SocketPct = Math.Clamp(RowInt(row[f[26]]), 0, 6);
            r.Flag = RowUint(row[f[27]]);
            r.Gold = RowInt(row[f[28]]);
            r.ShopBuyPrice = RowInt(row[f[29]]);
            r.AddOnType = RowInt(row[f[30]]);
            r.Summary = row[f[31]].ToString();
            // Runs from the start of the last field to the end of the row, so bars inside the
            // description survive.
            r.Description = row[f[32].Start..].ToString();
        }
        else
        {
            // Older rows lack the shop and socket fields: keep those of the row they replace.
            var from = count >= 25 ? 25 : 19;
            // Everything after the known fields is description: a 21-field row ending in "a|b"
            // keeps "a|b", and one of exactly 19 fields gets an empty text.
            r.Description = from < count ? row[f[from].Start..].ToString() : "";
            r.Summary = "";
            // This must happen before the write below, which replaces the old row. A row in the
            // table itself takes precedence over one in the lower layer.
            if (table.TryGetValue(vnum, out var old) || (under != null && under.TryGetValue(vnum, out old)))
            {
                r.SocketPct = old.SocketPct;
                r.Flag = old.Flag;
                r.Gold = old.Gold;
                r.ShopBuyPrice = old.ShopBuyPrice;
                r.AddOnType = old.AddOnType;
                if (string.IsNullOrEmpty(r.Summary)) r.Summary = old.Summary ?? "";
                // An empty description in an older row means "unchanged", so such a row cannot
                // blank out an existing text.
                if (string.IsNullOrEmpty(r.Description)) r.Description = old.Description ?? "";
            }
        }
        table[vnum] = r;
        return true;
    }

    // ---- Skills ---------------------------------------------------------------------------------

    internal static Dictionary<int, SkillMeta> LoadSkillMetaJson(string path)
    {
        BeginFile();
        var bytes = ReadFlatMapBytes(path);
        if (bytes == null) return new();
        var fast = new Dictionary<int, SkillMeta>();
        if (TryReadSkillMeta(bytes, fast, out var keysSkipped, out var rowsSkipped))
        {
            WarnSkipped(path, keysSkipped, "entries whose key does not fit");
            WarnSkipped(path, rowsSkipped, "skill rows with fewer than 8 fields");
            return fast;
        }
        // The fallback starts from the path again and fills a new table, so whatever the byte
        // reader had put into the first one is dropped and the two results never mix.
        var rows = LoadFlatUintStringJson(path);
        var table = ParseSkillMetaRows(rows, out var skipped);
        WarnSkipped(path, skipped, "skill rows with fewer than 8 fields");
        return table;
    }

    /// <summary>
    /// Parses rows already split into key and text; a refused row is only counted, and the caller
    /// reports the total.
    /// </summary>
    internal static Dictionary<int, SkillMeta> ParseSkillMetaRows(Dictionary<uint, string> rows, out int skipped)
    {
        var table = new Dictionary<int, SkillMeta>();
        skipped = 0;
        foreach (var (key, value) in rows)
            if (!ParseSkillMetaRow(key, value, table)) skipped++;
        return table;
    }

    /// <summary>One "job|group|name|text|max|sp|cooldown|buff[|icon]" row; false when it has fewer than 8 fields or its id does not fit.</summary>
    internal static bool ParseSkillMetaRow(uint key, ReadOnlySpan<char> row, Dictionary<int, SkillMeta> table)
    {
        // Ten ranges: the ninth field stands alone, the tenth holds whatever follows.
        Span<Range> f = stackalloc Range[10];
        var count = row.Split(f, '|');
        // The key is checked before the cast, as 2147483648 would otherwise wrap to a negative
        // skill id.
        if (count < 8 || key > int.MaxValue) return false;
        var id = (int)key;
        // A later row with the same id replaces the earlier one. MaxLevel is at least 1 even if
        // its field is broken, and a row of exactly 8 fields gets an empty icon stem.
        table[id] = new SkillMeta
        {
            Id = id,
            Job = RowInt(row[f[0]]),
            Group = RowInt(row[f[1]]),
            Name = row[f[2]].ToString(),
            Description = row[f[3]].ToString(),
            MaxLevel = Math.Max(1, RowInt(row[f[4]])),
            SpPoly = row[f[5]].ToString(),
            CooldownPoly = row[f[6]].ToString(),
            IsBuff = RowInt(row[f[7]]) != 0,
            IconStem = count > 8 ? row[f[8]].ToString() : "",
        };
        return true;
    }

    // ---- Monster combat flags -------------------------------------------------------------------

    internal static Dictionary<uint, MobCombatMeta> LoadMobCombatMeta(string path)
    {
        // Takes bytes rather than text, because the byte reader needs no decoding; the text is
        // made only for the fallback.
        var bytes = ReadMetaBytes(path, "mob_combat_meta", out var source);
        if (bytes == null) return new();
        var table = new Dictionary<uint, MobCombatMeta>();
        if (TryReadMobCombatMeta(bytes, table)) return table;
        var text = DecodeUtf8(bytes);
        // Replaces the table given to the byte reader instead of adding to it, so no partial rows
        // remain.
        table = ParseMobCombatMeta(text);
        WarnIfNotJsonObject(source, text, table.Count);
        return table;
    }

    /// <summary>
    /// Absent number fields become 0 and absent flags false, so a row needs to list only what
    /// differs. A key that does not fit a uint is passed over.
    /// </summary>
    internal static Dictionary<uint, MobCombatMeta> ParseMobCombatMeta(string text)
    {
        var table = new Dictionary<uint, MobCombatMeta>();
        foreach (var m in Scan(KeyedObjectPattern(), text))
        {
            if (!TryParseUint(m.Groups[1].Value, out var race)) continue;
            var b = m.Groups[2].Value;
            table[race] = new MobCombatMeta
            {
                Type = ExtractJsonInt(b, "type"),
                Rank = ExtractJsonInt(b, "rank"),
                Huge = ExtractJsonBool(b, "huge"),
                ImmFall = ExtractJsonBool(b, "imm_fall"),
                ImmStun = ExtractJsonBool(b, "imm_stun"),
                ImmSlow = ExtractJsonBool(b, "imm_slow"),
                NoMove = ExtractJsonBool(b, "nomove"),
            };
        }
        return table;
    }

    // ---- Motion speeds --------------------------------------------------------------------------

    public const float DefaultRunCm = 450f, DefaultWalkCm = 200f, DefaultHorseRunCm = 1187.23f, DefaultHorseWalkCm = 333.46f;

    internal static (Dictionary<int, MoveMotionSpeedEntry> races, Dictionary<uint, MoveMotionSpeedEntry> mounts) LoadMountMotionSpeeds(string path)
    {
        var text = ReadMetaSource(path, "mount_motion_speeds", out var source);
        if (text == null) return (new(), new());
        var result = ParseMountMotionSpeeds(text);
        WarnIfNotJsonObject(source, text, result.races.Count + result.mounts.Count);
        return result;
    }

    /// <summary>
    /// Race and mount rows look alike to the pattern, so the text is cut at the word "mounts" and
    /// each half is scanned with its own key type.
    /// </summary>
    internal static (Dictionary<int, MoveMotionSpeedEntry> races, Dictionary<uint, MoveMotionSpeedEntry> mounts) ParseMountMotionSpeeds(string text)
    {
        var races = new Dictionary<int, MoveMotionSpeedEntry>();
        var mounts = new Dictionary<uint, MoveMotionSpeedEntry>();
        // The cut requires the races to stand before the mounts in the file, since every numbered
        // row after the word is taken as a mount. Without the word, all rows are races.
        var split = text.IndexOf("\"mounts\"", StringComparison.Ordinal);
        var racePart = split > 0 ? text[..split] : text;
        var mountPart = split > 0 ? text[split..] : "";
        foreach (var m in Scan(KeyedObjectPattern(), racePart))
        {
            if (!TryParseInt(m.Groups[1].Value, out var race)) continue;
            var b = m.Groups[2].Value;
            // Missing race speeds take the defaults here, so GetMoveMotionSpeedCm can use a race
            // entry without further checks.
            races[race] = new MoveMotionSpeedEntry
            {
                RunCm = ExtractJsonFloat(b, "run", DefaultRunCm),
                WalkCm = ExtractJsonFloat(b, "walk", DefaultWalkCm),
                HorseRunCm = ExtractJsonFloat(b, "horse_run", DefaultHorseRunCm),
                HorseWalkCm = ExtractJsonFloat(b, "horse_walk", DefaultHorseWalkCm),
                HasOwn = true,
            };
        }
        foreach (var m in Scan(KeyedObjectPattern(), mountPart))
        {
            if (!TryParseUint(m.Groups[1].Value, out var vnum)) continue;
            var b = m.Groups[2].Value;
            // Missing mount speeds become 0 and not a default. That is below the limit of 10 in
            // GetMoveMotionSpeedCm, which then uses the rider's horse speed.
            mounts[vnum] = new MoveMotionSpeedEntry
            {
                RunCm = ExtractJsonFloat(b, "run", 0f),
                WalkCm = ExtractJsonFloat(b, "walk", 0f),
                HasOwn = ExtractJsonBool(b, "has_own"),
            };
        }
        return (races, mounts);
    }

    // ---- Stone effects --------------------------------------------------------------------------

    internal static Dictionary<uint, RunekStoneEffectEntry> LoadRunekStoneEffects(string path)
    {
        var text = ReadMetaSource(path, "runek_stone_effects", out var source);
        if (text == null) return new();
        var table = ParseRunekStoneEffects(text);
        WarnIfNotJsonObject(source, text, table.Count);
        return table;
    }

    internal static Dictionary<uint, RunekStoneEffectEntry> ParseRunekStoneEffects(string text)
    {
        var table = new Dictionary<uint, RunekStoneEffectEntry>();
        var start = text.IndexOf("\"stones\"", StringComparison.Ordinal);
        // Drops whatever precedes the word "stones", so numbered objects ahead of it are not taken
        // for stones. Without the word, the whole text is scanned.
        if (start > 0) text = text[start..];
        foreach (var m in Scan(KeyedObjectPattern(), text))
        {
            if (!TryParseUint(m.Groups[1].Value, out var race)) continue;
            var b = m.Groups[2].Value;
            var stages = new List<string>();
            var sm = FirstMatch(StoneStagesPattern(), b);
            if (sm.Success)
                foreach (var q in Scan(QuotedPattern(), sm.Groups[1].Value)) stages.Add(q.Groups[1].Value);
            // A stone without stages gets no entry, so TryGetRunekStoneEffect answers false and
            // callers that get true have at least one stage.
            if (stages.Count == 0) continue;
            var msm = FirstMatch(StoneMsmPattern(), b);
            var bone = FirstMatch(StoneBonePattern(), b);
            table[race] = new RunekStoneEffectEntry
            {
                Msm = msm.Success ? msm.Groups[1].Value : "",
                Bone = bone.Success && bone.Groups[1].Value.Length > 0 ? bone.Groups[1].Value : DefaultStoneBone,
                Stages = stages.ToArray(),
            };
        }
        return table;
    }

    // ---- Boss data ------------------------------------------------------------------------------

    internal static (Dictionary<string, BossMotionProfile> profiles, Dictionary<string, BossMsfFly> flies) LoadBossMotionEvents(string path)
    {
        // Both maps exist before the file is read, so each way out returns usable maps, empty at
        // worst.
        var profiles = NewTextMap<BossMotionProfile>();
        var flies = NewTextMap<BossMsfFly>();
        var text = ReadMetaSource(path, "boss_motion_events", out _);
        if (text == null) return (profiles, flies);
        try
        {
            var catalog = JsonSerializer.Deserialize(text, BossJsonContext.Default.BossMotionCatalogJson);
            // A missing list is treated as empty, and entries that are null or lack their key are
            // passed over. When a key repeats, the last entry wins.
            foreach (var fly in catalog?.flies ?? [])
                if (fly != null && !string.IsNullOrEmpty(fly.key)) flies[fly.key] = fly;
            foreach (var mob in catalog?.mobs ?? [])
                if (mob != null && !string.IsNullOrEmpty(mob.folder)) profiles[mob.folder] = mob;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            WarnOnce(Tag + "Failed to parse boss_motion_events.json: " + e.Message);
            // Both maps are emptied together, so a failure part way through leaves no flies
            // without their profiles.
            profiles.Clear();
            flies.Clear();
        }
        return (profiles, flies);
    }
}
