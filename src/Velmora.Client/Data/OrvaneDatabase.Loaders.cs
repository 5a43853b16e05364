using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Client.Net;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Data;

// Name tables and flat maps. The flat maps are scanned with one pattern each instead of being
// parsed as JSON: every match counts wherever it stands, and a later match replaces an earlier one.
public static partial class OrvaneDatabase
{
    /// <summary>No catalog file is near this size; a larger one is treated as unreadable rather than held in memory.</summary>
    internal const long MaxDataFileBytes = 64L * 1024 * 1024;

    [GeneratedRegex("\"(\\d+)\"\\s*:\\s*\"((?:\\\\.|[^\"\\\\])*)\"", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    internal static partial Regex UintStringPattern();

    [GeneratedRegex("\"(\\d+)\"\\s*:\\s*(\\d+)", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    internal static partial Regex UintIntPattern();

    [GeneratedRegex("\"(\\d+)\"\\s*:\\s*(-?\\d+)", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    internal static partial Regex UintSignedIntPattern();

    [GeneratedRegex("\"([^\"]+)\"\\s*:\\s*\"([^\"]*)\"", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    internal static partial Regex StringStringPattern();

    [GeneratedRegex("\"id\"\\s*:\\s*(\\d+)[\\s\\S]{0,160}?\"name\"\\s*:\\s*\"([^\"]+)\"", RegexOptions.CultureInvariant, ScanTimeoutMs)]
    internal static partial Regex SkillNamePattern();

    // A hostile file can make a scan run in quadratic time (keys whose value never closes); a
    // real catalog file scans in well under a millisecond.
    private const int ScanTimeoutMs = 1000;
    private static readonly TimeSpan ScanTimeout = TimeSpan.FromMilliseconds(ScanTimeoutMs);

    /// <summary>Every match in order; a scan that runs out of time stops with one warning and keeps what it found.</summary>
    internal static IEnumerable<Match> Scan(Regex pattern, string text)
    {
        Match m;
        try { m = pattern.Match(text); }
        catch (RegexMatchTimeoutException) { WarnScanTimeout(); yield break; }
        while (m.Success)
        {
            yield return m;
            try { m = m.NextMatch(); }
            catch (RegexMatchTimeoutException) { WarnScanTimeout(); yield break; }
        }
    }

    /// <summary>The first match, or an unsuccessful one when the scan runs out of time.</summary>
    internal static Match FirstMatch(Regex pattern, string text)
    {
        try { return pattern.Match(text); }
        catch (RegexMatchTimeoutException) { WarnScanTimeout(); return Match.Empty; }
    }

    private static void WarnScanTimeout() =>
        WarnOnce($"{Tag}Stopped scanning a catalog file after {ScanTimeoutMs} ms; kept the entries found so far.");

    // A damaged file costs one warning line, however many ways it is damaged.
    private static bool _fileWarned;

    private static void BeginFile() => _fileWarned = false;

    private static void WarnOnce(string text)
    {
        if (_fileWarned) return;
        _fileWarned = true;
        Log.Warning(text);
    }

    private static readonly Encoding Utf8NoThrow = new UTF8Encoding(false, false);

    // ---- File access ----------------------------------------------------------------------------

    /// <summary>The whole file, or null when it is missing; throws on a read failure or an oversized file.</summary>
    private static byte[]? ReadFileBytes(string path)
    {
        if (!File.Exists(path)) return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > MaxDataFileBytes)
            throw new IOException($"file is {fs.Length} bytes, more than the {MaxDataFileBytes} a data file may have");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// A patch data file's text through the catalog's reader: null when missing; throws (an I/O or
    /// size failure) for a file that cannot be read whole or is larger than a data file may be.
    /// </summary>
    internal static string? ReadPatchDataText(string fileName) => ReadFileUtf8(Path.Combine(PatchDataDir, fileName));

    private static string? ReadFileUtf8(string path)
    {
        var bytes = ReadFileBytes(path);
        return bytes == null ? null : DecodeUtf8(bytes);
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Utf8NoThrow.GetString(span);
    }

    private static string StripBom(string s) => s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;

    /// <summary>
    /// A flat map file that is cut off or is not an object still gives what its rows hold, but a
    /// download gone wrong should show in the log.
    /// </summary>
    private static void WarnIfNotJsonObject(string source, string text, int entries)
    {
        var t = text.AsSpan().Trim();
        if (t.Length == 0 || (t[0] == '{' && t[^1] == '}')) return;
        WarnOnce($"{Tag}{source} is not a complete JSON object; kept the {entries} entries found.");
    }

    private static void WarnSkipped(string source, int skipped, string what)
    {
        if (skipped > 0) WarnOnce($"{Tag}Skipped {skipped} {what} in {source}.");
    }

    private static bool TryParseUint(string s, out uint value) =>
        uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    // ---- Name tables ----------------------------------------------------------------------------

    /// <summary>
    /// A downloaded name table of at least this size that gives fewer good lines than broken ones,
    /// or less than one name per <see cref="DamagedTableBytesPerEntry"/> bytes, is a damaged download.
    /// </summary>
    internal const int DamagedTableMinBytes = 1024;
    internal const int DamagedTableBytesPerEntry = 256;

    /// <summary>
    /// Tab-separated "number TAB name" lines from the patch file, or the packaged copy when the file
    /// gives no text. A patch file that is damaged (see <see cref="DamagedTableMinBytes"/>) keeps
    /// the packaged names, with the few names it does give over them.
    /// </summary>
    internal static Dictionary<uint, string> LoadTabMap(string resourceName, string patchedFilePath)
    {
        BeginFile();
        var text = "";
        var source = patchedFilePath;
        long fileBytes = 0;
        try
        {
            var bytes = ReadFileBytes(patchedFilePath);
            if (bytes != null)
            {
                text = StripBom(OrvaneEncoding.DecodeCp1254(bytes, 0, bytes.Length));
                fileBytes = bytes.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag + "Failed reading patched " + patchedFilePath + ": " + e.Message);
            text = "";
        }
        if (text.Length == 0)
        {
            text = Resources.LoadText(resourceName) ?? "";
            source = "packaged " + resourceName;
            fileBytes = 0;
        }
        var table = ParseTabMap(text, out var skipped);
        if (fileBytes >= DamagedTableMinBytes && (table.Count < skipped || table.Count * (long)DamagedTableBytesPerEntry < fileBytes))
        {
            WarnOnce(string.Format(CultureInfo.InvariantCulture,
                "{0}{1} looks damaged ({2} names from {3} bytes, {4} malformed lines); kept the packaged {5} for the rest.",
                Tag, patchedFilePath, table.Count, fileBytes, skipped, resourceName));
            var merged = ParseTabMap(Resources.LoadText(resourceName) ?? "", out _);
            foreach (var (id, name) in table) merged[id] = name;
            return merged;
        }
        WarnSkipped(source, skipped, "malformed name lines");
        return table;
    }

    internal static Dictionary<uint, string> ParseTabMap(string text, out int skipped)
    {
        var table = new Dictionary<uint, string>();
        skipped = 0;
        foreach (var range in text.AsSpan().SplitAny('\r', '\n'))
        {
            var line = text.AsSpan(range.Start.Value, range.End.Value - range.Start.Value);
            if (line.IsEmpty) continue;
            var tab = line.IndexOf('\t');
            if (tab <= 0 || !uint.TryParse(line[..tab].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                skipped++;
                continue;
            }
            var name = line[(tab + 1)..].Trim();
            if (name.IsEmpty) continue;
            table[number] = name.ToString();
        }
        return table;
    }

    // ---- Flat maps ------------------------------------------------------------------------------

    private static byte[]? ReadFlatMapBytes(string path)
    {
        try { return ReadFileBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag + "Failed loading " + path + ": " + e.Message);
            return null;
        }
    }

    internal static Dictionary<uint, string> LoadFlatUintStringJson(string path)
    {
        BeginFile();
        var bytes = ReadFlatMapBytes(path);
        if (bytes == null) return new();
        var table = new Dictionary<uint, string>();
        if (!TryReadUintString(bytes, table, out var skipped))
        {
            var text = DecodeUtf8(bytes);
            table = ScanUintString(text, out skipped);
            WarnIfNotJsonObject(path, text, table.Count);
        }
        WarnSkipped(path, skipped, "entries whose key does not fit");
        return table;
    }

    internal static Dictionary<uint, string> ScanUintString(string text, out int skipped)
    {
        var table = new Dictionary<uint, string>();
        skipped = 0;
        foreach (var m in Scan(UintStringPattern(), text))
        {
            if (!TryParseUint(m.Groups[1].Value, out var key)) { skipped++; continue; }
            table[key] = UnescapeJsonString(m.Groups[2].Value);
        }
        return table;
    }

    internal static Dictionary<uint, int> LoadFlatUintIntJson(string path)
    {
        BeginFile();
        var bytes = ReadFlatMapBytes(path);
        if (bytes == null) return new();
        var table = new Dictionary<uint, int>();
        if (!TryReadUintInt(bytes, signed: false, table, out var skipped))
        {
            var text = DecodeUtf8(bytes);
            table = ScanUintInt(text, UintIntPattern(), out skipped);
            WarnIfNotJsonObject(path, text, table.Count);
        }
        WarnSkipped(path, skipped, "entries that do not fit");
        return table;
    }

    /// <summary>The packaged copies of the numeric maps; they may hold negative values, and their failures are silent.</summary>
    internal static Dictionary<uint, int> LoadFlatUintIntFromResource(string resourceName)
    {
        try
        {
            var bytes = Resources.LoadBytes(resourceName);
            if (bytes == null) return new();
            var table = new Dictionary<uint, int>();
            return TryReadUintInt(bytes, signed: true, table, out _) ? table : ScanUintInt(DecodeUtf8(bytes), UintSignedIntPattern(), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    internal static Dictionary<uint, int> ScanUintInt(string text, Regex pattern, out int skipped)
    {
        var table = new Dictionary<uint, int>();
        skipped = 0;
        foreach (var m in Scan(pattern, text))
        {
            if (!TryParseUint(m.Groups[1].Value, out var key) || !TryParseInt(m.Groups[2].Value, out var value))
            {
                skipped++;
                continue;
            }
            table[key] = value;
        }
        return table;
    }

    internal static Dictionary<string, string> LoadFlatStringStringJson(string path)
    {
        BeginFile();
        var bytes = ReadFlatMapBytes(path);
        if (bytes == null) return NewTextMap();
        var table = NewTextMap();
        if (TryReadStringString(bytes, table)) return table;
        var text = DecodeUtf8(bytes);
        table = ScanStringString(text);
        WarnIfNotJsonObject(path, text, table.Count);
        return table;
    }

    internal static Dictionary<string, string> ScanStringString(string text)
    {
        var table = NewTextMap();
        foreach (var m in Scan(StringStringPattern(), text))
            table[m.Groups[1].Value] = m.Groups[2].Value;
        return table;
    }

    /// <summary>Skill names from "skill_data.json": each id with the first name that starts within 160 characters after it. Failures are silent.</summary>
    internal static Dictionary<int, string> LoadSkillNamesJson(string path)
    {
        BeginFile();
        try
        {
            var bytes = ReadFileBytes(path);
            if (bytes == null) return new();
            var table = new Dictionary<int, string>();
            return TryReadSkillNames(bytes, table) ? table : ScanSkillNames(DecodeUtf8(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    internal static Dictionary<int, string> ScanSkillNames(string text)
    {
        var table = new Dictionary<int, string>();
        foreach (var m in Scan(SkillNamePattern(), text))
            if (TryParseInt(m.Groups[1].Value, out var id)) table[id] = m.Groups[2].Value;
        return table;
    }

    /// <summary>Undoes the JSON escapes of a string value; a broken \u escape loses only its backslash and "u".</summary>
    public static string UnescapeJsonString(string s)
    {
        if (string.IsNullOrEmpty(s) || s.IndexOf('\\') < 0) return s ?? "";
        var buffer = s.Length <= 512 ? stackalloc char[s.Length] : new char[s.Length];
        return new string(buffer[..UnescapeJsonInto(s, buffer)]);
    }

    /// <summary>The unescaped text of <paramref name="s"/> into <paramref name="into"/> (never longer than <paramref name="s"/>); its length.</summary>
    internal static int UnescapeJsonInto(ReadOnlySpan<char> s, Span<char> into)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c != '\\' || i + 1 >= s.Length)
            {
                into[n++] = c;
                continue;
            }
            var e = s[++i];
            switch (e)
            {
                case 'n': into[n++] = '\n'; break;
                case 'r': into[n++] = '\r'; break;
                case 't': into[n++] = '\t'; break;
                case 'u':
                    if (i + 5 <= s.Length
                        && ushort.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                    {
                        into[n++] = (char)unit;
                        i += 4;
                    }
                    // Otherwise the characters after the "u" are copied as they come.
                    break;
                default: into[n++] = e; break; // a quote, a slash, a backslash and anything else stand for themselves
            }
        }
        return n;
    }
}
