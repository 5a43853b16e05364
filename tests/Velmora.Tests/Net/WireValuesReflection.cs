using System.Collections;
using System.Globalization;
using System.Reflection;
using Velmora.DevServer.Protocol;

namespace Velmora.Tests.Net;

/// <summary>
/// Turns a client record into field values by name, so the development server's layouts (written
/// separately from the same byte tables) can encode or check it. Only the names are shared; a
/// difference in order, width or rule shows up as different bytes.
/// </summary>
internal static class WireValuesReflection
{
    public static WireValues Fields(object record)
    {
        var v = new WireValues();
        foreach (var f in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            v[f.Name] = Value(f.GetValue(record));
        return v;
    }

    private static object? Value(object? x) => x switch
    {
        null => null,
        string or byte[] => x,
        bool or float or double => x,
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture),
        byte or sbyte or short or ushort or int or uint or long => Convert.ToInt64(x, CultureInfo.InvariantCulture),
        ulong => x,
        IEnumerable list => list.Cast<object?>().Select(Value).ToArray(),
        _ when x.GetType().IsValueType => Fields(x),
        _ => x,
    };

    /// <summary>A comparable text form of values: integers, floats, texts, lists and maps (keys sorted).</summary>
    public static string Canon(object? x) => x switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        byte[] b => "0x" + Convert.ToHexString(b),
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IReadOnlyDictionary<string, object?> d => "{" + string.Join(",", d.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + ":" + Canon(k.Value))) + "}",
        IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Canon)) + "]",
        _ when x.GetType().IsPrimitive => Convert.ToInt64(x, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        _ => Canon(Fields(x)),
    };
}
