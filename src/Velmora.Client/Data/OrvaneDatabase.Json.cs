using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Client.Data;

// Well-formed catalog files are read straight from their bytes with one pass of the JSON reader;
// anything it does not take whole (a cut-off or hand-edited file, "True", comments, a nested
// object where rows are expected, escapes the pattern scans read differently) is handed to the
// pattern scans, so a damaged file still gives every row it holds, exactly as before.
public static partial class OrvaneDatabase
{
    private static readonly JsonReaderOptions StrictJson = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>Thrown inside a fast read for what only the lenient scan reads as it must.</summary>
    private sealed class NotPlainJson : Exception;

    private static readonly NotPlainJson NotPlain = new();

    private static Utf8JsonReader StartObject(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var r = new Utf8JsonReader(utf8, StrictJson);
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw NotPlain;
        return r;
    }

    /// <summary>The top-level object closed: nothing may follow it.</summary>
    private static void End(ref Utf8JsonReader r)
    {
        if (r.Read()) throw NotPlain;
    }

    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw NotPlain;
    }

    /// <summary>A key of ASCII digits as a number (false when it does not fit); anything else is not a row key.</summary>
    private static bool DigitKey(ref Utf8JsonReader r, out bool isDigits, out uint key)
    {
        key = 0;
        isDigits = false;
        if (r.ValueIsEscaped) throw NotPlain;
        var s = r.ValueSpan;
        if (s.IsEmpty) return false;
        foreach (var b in s)
            if (b is < (byte)'0' or > (byte)'9') return false;
        isDigits = true;
        return uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out key);
    }

    /// <summary>
    /// The next row of an object: its key (whether it is all ASCII digits and whether those fit)
    /// with the reader on its value; false at the object's end.
    /// </summary>
    private static bool NextRow(ref Utf8JsonReader r, out bool digits, out bool fits, out uint key)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndObject)
        {
            digits = fits = false;
            key = 0;
            return false;
        }
        fits = DigitKey(ref r, out digits, out key);
        Next(ref r);
        return true;
    }

    /// <summary>A value the scans never look into: a string, number, true, false or null.</summary>
    private static void SkipScalar(ref Utf8JsonReader r)
    {
        if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) throw NotPlain;
        if (r.TokenType == JsonTokenType.String && r.ValueIsEscaped) throw NotPlain;
    }

    private static string RawString(ReadOnlySpan<byte> s) => Utf8NoThrow.GetString(s);

    // ---- Flat maps ------------------------------------------------------------------------------

    /// <summary>"number": "text" rows; the text's escapes undone as the scan undoes them.</summary>
    internal static bool TryReadUintString(ReadOnlySpan<byte> utf8, Dictionary<uint, string> table, out int skipped)
    {
        var skip = 0;
        var ok = false;
        try
        {
            var r = StartObject(utf8);
            while (NextRow(ref r, out var digits, out var fits, out var key))
            {
                if (r.TokenType != JsonTokenType.String || !digits) { SkipScalar(ref r); continue; }
                if (!fits) { skip++; continue; }
                table[key] = r.ValueIsEscaped ? UnescapeJsonString(RawString(r.ValueSpan)) : r.GetString()!;
            }
            End(ref r);
            ok = true;
        }
        catch (Exception e) when (e is NotPlainJson or JsonException or InvalidOperationException) { }
        skipped = skip;
        return ok;
    }

    /// <summary>"number": whole number rows, read as the scan reads them (the leading digits of the literal; a minus sign only when <paramref name="signed"/>).</summary>
    internal static bool TryReadUintInt(ReadOnlySpan<byte> utf8, bool signed, Dictionary<uint, int> table, out int skipped)
    {
        var skip = 0;
        var ok = false;
        try
        {
            var r = StartObject(utf8);
            while (NextRow(ref r, out var digits, out var fits, out var key))
            {
                if (r.TokenType != JsonTokenType.Number || !digits) { SkipScalar(ref r); continue; }
                var s = r.ValueSpan;
                var neg = s[0] == '-';
                if (neg && !signed) continue;
                var n = neg ? 1 : 0;
                while (n < s.Length && s[n] is >= (byte)'0' and <= (byte)'9') n++;
                if (!fits || !int.TryParse(s[..n], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) { skip++; continue; }
                table[key] = value;
            }
            End(ref r);
            ok = true;
        }
        catch (Exception e) when (e is NotPlainJson or JsonException or InvalidOperationException) { }
        skipped = skip;
        return ok;
    }

    /// <summary>"text": "text" rows with neither escaped (the scan keeps escapes as written).</summary>
    internal static bool TryReadStringString(ReadOnlySpan<byte> utf8, Dictionary<string, string> table)
    {
        try
        {
            var r = StartObject(utf8);
            while (true)
            {
                Next(ref r);
                if (r.TokenType == JsonTokenType.EndObject) break;
                if (r.ValueIsEscaped || r.ValueSpan.IsEmpty) throw NotPlain;
                var key = r.GetString()!;
                Next(ref r);
                SkipScalar(ref r);
                if (r.TokenType != JsonTokenType.String) continue;
                table[key] = r.GetString()!;
            }
            End(ref r);
            return true;
        }
        catch (Exception e) when (e is NotPlainJson or JsonException or InvalidOperationException) { return false; }
    }

    // ---- Item prototypes ------------------------------------------------------------------------

    /// <summary>"vnum": "field|field|..." rows, each decoded into a pooled buffer and parsed in place.</summary>
    internal static bool TryReadItemProtoMeta(ReadOnlySpan<byte> utf8, Dictionary<uint, ItemProtoMeta> into, out int skipped)
    {
        skipped = 0;
        // Rows go in only once the whole file proved plain: the lenient scan of a file that is not
        // starts from the table as it was.
        var fresh = into.Count == 0 ? into : new Dictionary<uint, ItemProtoMeta>();
        var chars = ArrayPool<char>.Shared.Rent(256);
        try
        {
            var r = StartObject(utf8);
            while (NextRow(ref r, out var digits, out var fits, out var key))
            {
                if (r.TokenType != JsonTokenType.String) { if (digits) throw NotPlain; SkipScalar(ref r); continue; }
                if (r.ValueIsEscaped) throw NotPlain;
                if (!digits) continue;
                if (!fits) { skipped++; continue; }
                if (chars.Length < r.ValueSpan.Length)
                {
                    ArrayPool<char>.Shared.Return(chars);
                    chars = ArrayPool<char>.Shared.Rent(r.ValueSpan.Length);
                }
                var n = Utf8NoThrow.GetChars(r.ValueSpan, chars);
                if (!ParseItemProtoRow(key, chars.AsSpan(0, n), fresh, ReferenceEquals(fresh, into) ? null : into)) skipped++;
            }
            End(ref r);
        }
        catch (Exception e) when (e is NotPlainJson or JsonException or InvalidOperationException)
        {
            skipped = 0;
            if (ReferenceEquals(fresh, into)) into.Clear();
            return false;
        }
        finally { ArrayPool<char>.Shared.Return(chars); }
        if (!ReferenceEquals(fresh, into))
            foreach (var (vnum, meta) in fresh) into[vnum] = meta;
        return true;
    }

    // ---- Skills ---------------------------------------------------------------------------------

    /// <summary>
    /// "id": "row" skill rows, each decoded (and unescaped as the scan unescapes it) into pooled
    /// buffers and parsed in place. A repeated id is left to the scan, which counts each id once.
    /// </summary>
    internal static bool TryReadSkillMeta(ReadOnlySpan<byte> utf8, Dictionary<int, SkillMeta> table, out int keysSkipped, out int rowsSkipped)
    {
        keysSkipped = rowsSkipped = 0;
        HashSet<uint>? refused = null;
        var raw = ArrayPool<char>.Shared.Rent(256);
        var text = ArrayPool<char>.Shared.Rent(256);
        try
        {
            var r = StartObject(utf8);
            while (NextRow(ref r, out var digits, out var fits, out var key))
            {
                if (r.TokenType != JsonTokenType.String || !digits) { SkipScalar(ref r); continue; }
                if (!fits) { keysSkipped++; continue; }
                if ((key <= int.MaxValue && table.ContainsKey((int)key)) || refused?.Contains(key) == true) throw NotPlain;
                if (!ParseSkillMetaRow(key, RowText(ref r, ref raw, ref text), table))
                {
                    rowsSkipped++;
                    (refused ??= new()).Add(key);
                }
            }
            End(ref r);
            return true;
        }
        catch (Exception e) when (e is NotPlainJson or JsonException or InvalidOperationException)
        {
            table.Clear();
            return false;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(raw);
            ArrayPool<char>.Shared.Return(text);
        }
    }

    /// <summary>A string value's text as the flat-map scan gives it (escapes undone its way), in one of the two buffers.</summary>
    private static ReadOnlySpan<char> RowText(ref Utf8JsonReader r, ref char[] raw, ref char[] text)
    {
        var bytes = r.ValueSpan;
        if (raw.Length < bytes.Length)
        {
            ArrayPool<char>.Shared.Return(raw);
            raw = ArrayPool<char>.Shared.Rent(bytes.Length);
        }
        var n = Utf8NoThrow.GetChars(bytes, raw);
        if (!r.ValueIsEscaped) return raw.AsSpan(0, n);
        if (text.Length < n)
        {
            ArrayPool<char>.Shared.Return(text);
            text = ArrayPool<char>.Shared.Rent(n);
        }
        return text.AsSpan(0, UnescapeJsonInto(raw.AsSpan(0, n), text));
    }

    /// <summary>
    /// Skill names from an array of flat records, where each record's "id" comes before its
    /// "name" close enough that the scan pairs the two (160 characters, counted here in bytes,
    /// which are never fewer).
    /// </summary>
    internal static bool TryReadSkillNames(ReadOnlySpan<byte> utf8, Dictionary<int, string> table)
    {
        try
        {
            if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
            var r = new Utf8JsonReader(utf8, StrictJson);
            if (!r.Read() || r.TokenType != JsonTokenType.StartArray) throw NotPlain;
            while (true)
            {
                Next(ref r);
                if (r.TokenType == JsonTokenType.EndArray) break;
                if (r.TokenType != JsonTokenType.StartObject) throw NotPlain;
                long idEnd = -1;
                var hasId = false;
                var idFits = false;
                var id = 0;
                string? name = null;
                while (true)
                {
                    Next(ref r);
                    if (r.TokenType == JsonTokenType.EndObject) break;
                    if (r.ValueIsEscaped) throw NotPlain;
                    var isId = r.ValueSpan.SequenceEqual("id"u8);
                    var isName = r.ValueSpan.SequenceEqual("name"u8);
                    var keyAt = r.TokenStartIndex;
                    Next(ref r);
                    SkipScalar(ref r);
                    if (isId)
                    {
                        if (hasId || r.TokenType != JsonTokenType.Number) throw NotPlain;
                        var s = r.ValueSpan;
                        foreach (var b in s)
                            if (b is < (byte)'0' or > (byte)'9') throw NotPlain;
                        hasId = true;
                        idFits = int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out id);
                        idEnd = r.TokenStartIndex + s.Length;
                    }
                    else if (isName)
                    {
                        if (!hasId || name != null || r.TokenType != JsonTokenType.String || r.ValueSpan.IsEmpty || keyAt - idEnd > 160) throw NotPlain;
                        name = r.GetString()!;
                    }
                }
                if (hasId != (name != null)) throw NotPlain;
                if (name != null && idFits) table[id] = name;
            }
            End(ref r);
            return true;
        }
        catch (Exception e) when (e is NotPlainJson or JsonException or InvalidOperationException)
        {
            table.Clear();
            return false;
        }
    }

    // ---- Monster combat flags -------------------------------------------------------------------

    /// <summary>"race": { "type": n, "rank": n, "huge": bool, ... } rows; the first of a repeated field counts, as in the scan.</summary>
    internal static bool TryReadMobCombatMeta(ReadOnlySpan<byte> utf8, Dictionary<uint, MobCombatMeta> table)
    {
        // The caller's table is new: a file that is not plain is scanned into another one.
        try
        {
            var r = StartObject(utf8);
            while (NextRow(ref r, out var digits, out var fits, out var race))
            {
                if (r.TokenType != JsonTokenType.StartObject)
                {
                    SkipScalar(ref r);
                    continue;
                }
                // Rows under a key that is not a race are still found by the scan.
                if (!digits) throw NotPlain;
                var meta = new MobCombatMeta();
                var seen = 0;
                while (true)
                {
                    Next(ref r);
                    if (r.TokenType == JsonTokenType.EndObject) break;
                    if (r.ValueIsEscaped) throw NotPlain;
                    if (r.ValueSpan.IndexOf((byte)'}') >= 0) throw NotPlain;
                    var field = FieldBit(r.ValueSpan);
                    Next(ref r);
                    SkipScalar(ref r);
                    if (r.TokenType == JsonTokenType.String && r.ValueSpan.IndexOf((byte)'}') >= 0) throw NotPlain;
                    if (field == 0 || (seen & field) != 0) continue;
                    seen |= field;
                    if (field <= 2)
                    {
                        if (r.TokenType != JsonTokenType.Number) throw NotPlain;
                        var v = WholeNumber(r.ValueSpan, field == 1 ? "type" : "rank");
                        if (field == 1) meta.Type = v; else meta.Rank = v;
                        continue;
                    }
                    if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) throw NotPlain;
                    var on = r.TokenType == JsonTokenType.True;
                    switch (field)
                    {
                        case 4: meta.Huge = on; break;
                        case 8: meta.ImmFall = on; break;
                        case 16: meta.ImmStun = on; break;
                        case 32: meta.ImmSlow = on; break;
                        default: meta.NoMove = on; break;
                    }
                }
                if (fits) table[race] = meta;
            }
            End(ref r);
        }
        catch (Exception e) when (e is NotPlainJson or JsonException or InvalidOperationException) { return false; }
        return true;
    }

    private static int FieldBit(ReadOnlySpan<byte> name) =>
        name.SequenceEqual("type"u8) ? 1 : name.SequenceEqual("rank"u8) ? 2 : name.SequenceEqual("huge"u8) ? 4
        : name.SequenceEqual("imm_fall"u8) ? 8 : name.SequenceEqual("imm_stun"u8) ? 16 : name.SequenceEqual("imm_slow"u8) ? 32
        : name.SequenceEqual("nomove"u8) ? 64 : 0;

    /// <summary>A number literal as the field scan reads it: a whole number that fits, else 0 with one warning.</summary>
    private static int WholeNumber(ReadOnlySpan<byte> token, string field)
    {
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        return WholeNumberOf(Encoding.ASCII.GetString(token), field);
    }
}
