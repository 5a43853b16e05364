using System.Text;
using System.Text.Unicode;

namespace Velmora.Client.Net;

/// <summary>
/// Text on the wire and in the game-data files: the Turkish single-byte code page (Windows-1254).
/// Decoding tries strict UTF-8 first, because some servers and tools already write UTF-8 and a
/// valid UTF-8 run is vanishingly unlikely to be meant as code-page text. Stateless and thread-safe.
/// </summary>
public static class OrvaneEncoding
{
    /// <summary>
    /// Characters of the bytes 0x80..0xFF. Written out by hand so that the result never depends on
    /// which code-page providers the runtime carries. The bytes the code page leaves undefined map to
    /// the control character of the same value, so every byte decodes and encodes back to itself.
    /// </summary>
    public static readonly IReadOnlyList<char> Cp1254High = Array.AsReadOnly(new[]
    {
        // 0x80..0x8F
        '\u20AC', '\u0081', '\u201A', '\u0192', '\u201E', '\u2026', '\u2020', '\u2021',
        '\u02C6', '\u2030', '\u0160', '\u2039', '\u0152', '\u008D', '\u008E', '\u008F',
        // 0x90..0x9F
        '\u0090', '\u2018', '\u2019', '\u201C', '\u201D', '\u2022', '\u2013', '\u2014',
        '\u02DC', '\u2122', '\u0161', '\u203A', '\u0153', '\u009D', '\u009E', '\u0178',
        // 0xA0..0xAF
        '\u00A0', '\u00A1', '\u00A2', '\u00A3', '\u00A4', '\u00A5', '\u00A6', '\u00A7',
        '\u00A8', '\u00A9', '\u00AA', '\u00AB', '\u00AC', '\u00AD', '\u00AE', '\u00AF',
        // 0xB0..0xBF
        '\u00B0', '\u00B1', '\u00B2', '\u00B3', '\u00B4', '\u00B5', '\u00B6', '\u00B7',
        '\u00B8', '\u00B9', '\u00BA', '\u00BB', '\u00BC', '\u00BD', '\u00BE', '\u00BF',
        // 0xC0..0xCF
        '\u00C0', '\u00C1', '\u00C2', '\u00C3', '\u00C4', '\u00C5', '\u00C6', '\u00C7',
        '\u00C8', '\u00C9', '\u00CA', '\u00CB', '\u00CC', '\u00CD', '\u00CE', '\u00CF',
        // 0xD0..0xDF: Ğ, İ and Ş take the places of Icelandic letters
        '\u011E', '\u00D1', '\u00D2', '\u00D3', '\u00D4', '\u00D5', '\u00D6', '\u00D7',
        '\u00D8', '\u00D9', '\u00DA', '\u00DB', '\u00DC', '\u0130', '\u015E', '\u00DF',
        // 0xE0..0xEF
        '\u00E0', '\u00E1', '\u00E2', '\u00E3', '\u00E4', '\u00E5', '\u00E6', '\u00E7',
        '\u00E8', '\u00E9', '\u00EA', '\u00EB', '\u00EC', '\u00ED', '\u00EE', '\u00EF',
        // 0xF0..0xFF: ğ, ı and ş likewise
        '\u011F', '\u00F1', '\u00F2', '\u00F3', '\u00F4', '\u00F5', '\u00F6', '\u00F7',
        '\u00F8', '\u00F9', '\u00FA', '\u00FB', '\u00FC', '\u0131', '\u015F', '\u00FF',
    });

    private static readonly char[] High = Cp1254High.ToArray();

    // Reverse lookup for every UTF-16 unit that the upper half holds; 0 = not in the code page.
    private static readonly Dictionary<char, byte> Reverse = BuildReverse();

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static Dictionary<char, byte> BuildReverse()
    {
        var map = new Dictionary<char, byte>(128);
        for (var i = 0; i < High.Length; i++)
            map.TryAdd(High[i], (byte)(0x80 + i)); // first entry wins, should two ever be equal
        return map;
    }

    /// <summary>
    /// Decodes <paramref name="count"/> bytes from <paramref name="offset"/> (a negative count means
    /// to the end). Never fails: bytes that are not valid UTF-8 are read through the code page,
    /// and a range that does not fit the array is cut to what it holds.
    /// </summary>
    public static string DecodeCp1254(byte[]? bytes, int offset, int count)
    {
        if (bytes == null) return string.Empty;
        if (offset < 0) offset = 0;
        if (offset > bytes.Length) offset = bytes.Length;
        if (count < 0 || count > bytes.Length - offset) count = bytes.Length - offset;
        if (count <= 0) return string.Empty;
        return Decode(new ReadOnlySpan<byte>(bytes, offset, count));
    }

    /// <summary>Decodes a span with the same rules as <see cref="DecodeCp1254(byte[], int, int)"/>.</summary>
    public static string Decode(ReadOnlySpan<byte> span)
    {
        if (span.IsEmpty) return string.Empty;
        var ascii = span.IndexOfAnyInRange((byte)0x80, (byte)0xFF) < 0;
        if (!ascii && Utf8.IsValid(span))
            return StrictUtf8.GetString(span);
        var chars = span.Length <= 512 ? stackalloc char[span.Length] : new char[span.Length];
        for (var i = 0; i < span.Length; i++)
        {
            var b = span[i];
            chars[i] = b < 0x80 ? (char)b : High[b - 0x80];
        }
        return new string(chars);
    }

    /// <summary>One byte per UTF-16 unit; characters outside the code page become "?".</summary>
    public static byte[] EncodeCp1254(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<byte>();
        var result = new byte[text.Length];
        Encode(text, result);
        return result;
    }

    /// <summary>Encodes into <paramref name="destination"/>, which must hold one byte per UTF-16 unit of the text.</summary>
    public static void Encode(ReadOnlySpan<char> text, Span<byte> destination)
    {
        for (var i = 0; i < text.Length; i++)
            destination[i] = EncodeChar(text[i]);
    }

    /// <summary>The code-page byte of one UTF-16 unit, or "?" when the code page has none.</summary>
    public static byte EncodeChar(char c)
    {
        if (c < 0x80) return (byte)c;
        return Reverse.TryGetValue(c, out var b) ? b : (byte)'?';
    }
}
