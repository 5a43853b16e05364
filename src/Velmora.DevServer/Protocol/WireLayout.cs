/*
 * Describes packets as ordered lists of typed fields, and turns name-to-value maps into bytes and
 * back. Encode and Decode walk the same field list in the same order, handing each single element
 * to WriteOne or ReadOne, which call themselves back through nested record layouts. Nothing in the
 * bytes names or separates the fields, so order, widths and counts alone decide where a value
 * lies. The static builders at the end create the fields that a layout is made from.
 */
using System.Collections;

namespace Velmora.DevServer.Protocol;

public enum WireKind { U8, U16, U32, U64, I16, I32, I64, F32, Bool, Text, Bytes, Record, Pairs }

/// <summary>
/// One field of a packet layout. <see cref="Count"/> above 0 makes it a fixed-count array (values
/// given as a list). <see cref="WireKind.Pairs"/> interleaves several parallel arrays element by element.
/// </summary>
public sealed record WireField(string Name, WireKind Kind, int Width = 0, int Count = 0, WireLayout? Record = null, WireField[]? Parallel = null)
{
    /// <summary>
    /// Bytes taken by one element, before Count is applied. For Pairs, one element is one value
    /// from each parallel field, and a Count set on those inner fields plays no part. Pairs of a
    /// U16 and a U32 take 6 bytes an element, so a Count of 3 makes Size 18.
    /// </summary>
    public int ElementSize => Kind switch
    {
        WireKind.U8 or WireKind.Bool => 1,
        WireKind.U16 or WireKind.I16 => 2,
        WireKind.U32 or WireKind.I32 or WireKind.F32 => 4,
        WireKind.U64 or WireKind.I64 => 8,
        WireKind.Text or WireKind.Bytes => Width,
        WireKind.Record => Record!.Size,
        WireKind.Pairs => Parallel!.Sum(p => p.ElementSize),
        _ => 0,
    };

    /// <summary>
    /// Count 0 marks a single value rather than an empty array, so it still takes one element's
    /// room.
    /// </summary>
    public int Size => ElementSize * Math.Max(1, Count);
}

/// <summary>
/// A fixed byte layout written straight from the protocol tables: fields in order, little-endian.
/// Values are name → value maps; a missing value writes zeros, and integers of any width are accepted.
/// Decoding gives integers as <see cref="long"/> (<see cref="ulong"/> for U64), texts as strings,
/// arrays as object lists and records as maps.
/// </summary>
public sealed class WireLayout
{
    public WireLayout(string name, params WireField[] fields)
    {
        Name = name;
        Fields = fields;
        Size = fields.Sum(f => f.Size);
    }

    public string Name { get; }
    public IReadOnlyList<WireField> Fields { get; }
    public int Size { get; }

    public byte[] Encode(IReadOnlyDictionary<string, object?> values)
    {
        var w = new WireWriter();
        Encode(w, values);
        return w.ToArray();
    }

    /// <summary>
    /// Appends to a writer the caller may already have filled, which is how nested records land
    /// inline. A null map is allowed and writes every field as if its value were missing, so the
    /// record keeps its place in the packet.
    /// </summary>
    public void Encode(WireWriter w, IReadOnlyDictionary<string, object?>? values)
    {
        foreach (var f in Fields)
        {
            object? v = null;
            values?.TryGetValue(f.Name, out v);
            if (f.Kind == WireKind.Pairs)
            {
                // Each parallel field is looked up under its own name, and the Pairs field's name
                // is not used. A value that is missing or not a list becomes null here and is
                // written as zeros.
                var lists = f.Parallel!.Select(p => { object? pv = null; values?.TryGetValue(p.Name, out pv); return pv as IList; }).ToArray();
                // The outer loop runs over elements and the inner one over fields. With Count 2,
                // lists [1, 2] and [9] go out as 1, 9, 2, 0.
                for (var i = 0; i < f.Count; i++)
                    for (var k = 0; k < f.Parallel!.Length; k++)
                        WriteOne(w, f.Parallel[k], lists[k] != null && i < lists[k]!.Count ? lists[k]![i] : null);
                continue;
            }
            if (f.Count > 0)
            {
                var list = v as IList;
                // The count on the wire is fixed: a short list is filled up with zeros and surplus
                // items are dropped. With Count 3, [5, 6, 7, 8] writes 5, 6, 7.
                for (var i = 0; i < f.Count; i++) WriteOne(w, f, list != null && i < list.Count ? list[i] : null);
            }
            else WriteOne(w, f, v);
        }
    }

    /// <summary>
    /// Reads from the reader's current position and leaves it just after the layout. A packet that
    /// ends early throws EndOfStreamException from the reader, and no partial map is returned. If
    /// two fields share a name, the later one wins.
    /// </summary>
    public Dictionary<string, object?> Decode(WireReader r)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var f in Fields)
        {
            if (f.Kind == WireKind.Pairs)
            {
                var lists = f.Parallel!.Select(_ => new object?[f.Count]).ToArray();
                // Must keep the same nesting as Encode, element first and then field, or values
                // would land in the wrong lists.
                for (var i = 0; i < f.Count; i++)
                    for (var k = 0; k < f.Parallel!.Length; k++)
                        lists[k][i] = ReadOne(r, f.Parallel[k]);
                // Stored under the parallel names, the same ones Encode looks up, so a decoded map
                // can be encoded again.
                for (var k = 0; k < f.Parallel!.Length; k++) d[f.Parallel[k].Name] = lists[k];
                continue;
            }
            if (f.Count > 0)
            {
                var a = new object?[f.Count];
                for (var i = 0; i < f.Count; i++) a[i] = ReadOne(r, f);
                d[f.Name] = a;
            }
            else d[f.Name] = ReadOne(r, f);
        }
        return d;
    }

    /// <summary>
    /// Narrow integers keep only their low bits instead of throwing: 300 as U8 writes 44, and 65535
    /// as I16 writes the same two bytes as -1. This lets callers pass signed or unsigned values for
    /// the same field.
    /// </summary>
    private static void WriteOne(WireWriter w, WireField f, object? v)
    {
        switch (f.Kind)
        {
            case WireKind.U8: w.U8(unchecked((byte)ToLong(v))); break;
            // A number is accepted too and its low byte is written as it is, so 2 goes out as 2
            // and is read back as true.
            case WireKind.Bool: w.U8(v is bool b ? (byte)(b ? 1 : 0) : unchecked((byte)ToLong(v))); break;
            case WireKind.U16: w.U16(unchecked((ushort)ToLong(v))); break;
            case WireKind.I16: w.I16(unchecked((short)ToLong(v))); break;
            case WireKind.U32: w.U32(unchecked((uint)ToLong(v))); break;
            case WireKind.I32: w.I32(unchecked((int)ToLong(v))); break;
            // Converted straight to ulong, so a negative value throws OverflowException here
            // instead of wrapping.
            case WireKind.U64: w.U64(v == null ? 0 : Convert.ToUInt64(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            case WireKind.I64: w.I64(ToLong(v)); break;
            case WireKind.F32: w.F32(v == null ? 0f : Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            case WireKind.Text: w.Text(v as string, f.Width); break;
            case WireKind.Bytes:
                // Padded or cut to exactly Width. Unlike Text, the data may fill the last byte,
                // since no ending zero is kept.
                var field = new byte[f.Width];
                if (v is byte[] bytes) Array.Copy(bytes, field, Math.Min(bytes.Length, f.Width));
                w.Raw(field);
                break;
            case WireKind.Record: f.Record!.Encode(w, v as IReadOnlyDictionary<string, object?>); break;
            default: throw new InvalidOperationException("Nested pairs are not a wire layout.");
        }
    }

    /// <summary>
    /// The casts widen before boxing, so a caller must unbox even a U8 as long; unboxing it
    /// straight to int throws InvalidCastException.
    /// </summary>
    private static object? ReadOne(WireReader r, WireField f) => f.Kind switch
    {
        WireKind.U8 => (long)r.U8(),
        WireKind.Bool => r.U8() != 0,
        WireKind.U16 => (long)r.U16(),
        WireKind.I16 => (long)r.I16(),
        WireKind.U32 => (long)r.U32(),
        WireKind.I32 => (long)r.I32(),
        WireKind.U64 => r.U64(),
        WireKind.I64 => r.I64(),
        WireKind.F32 => r.F32(),
        WireKind.Text => r.Text(f.Width),
        WireKind.Bytes => r.Bytes(f.Width),
        WireKind.Record => f.Record!.Decode(r),
        _ => throw new InvalidOperationException("Nested pairs are not a wire layout."),
    };

    /// <summary>
    /// Brings any accepted value to 64 bits, which WriteOne then narrows. A ulong keeps its bit
    /// pattern, so ulong.MaxValue becomes -1, where Convert.ToInt64 would throw. Other types go
    /// through Convert, which parses strings of digits and throws for what it cannot convert.
    /// </summary>
    private static long ToLong(object? v) => v switch
    {
        null => 0,
        bool b => b ? 1 : 0,
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        ulong u => unchecked((long)u),
        _ => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture),
    };

    // Builders, so that the tables below read like the protocol's own.
    public static WireField U8(string n, int count = 0) => new(n, WireKind.U8, Count: count);
    public static WireField Bool(string n) => new(n, WireKind.Bool);
    public static WireField U16(string n, int count = 0) => new(n, WireKind.U16, Count: count);
    public static WireField I16(string n, int count = 0) => new(n, WireKind.I16, Count: count);
    public static WireField U32(string n, int count = 0) => new(n, WireKind.U32, Count: count);
    public static WireField I32(string n, int count = 0) => new(n, WireKind.I32, Count: count);
    public static WireField U64(string n) => new(n, WireKind.U64);
    public static WireField I64(string n, int count = 0) => new(n, WireKind.I64, Count: count);
    public static WireField F32(string n) => new(n, WireKind.F32);
    /// <summary>
    /// Width counts bytes and includes the ending zero, so a width of 21 holds at most 20 bytes of
    /// text.
    /// </summary>
    public static WireField Text(string n, int width, int count = 0) => new(n, WireKind.Text, width, count);
    public static WireField Bytes(string n, int width) => new(n, WireKind.Bytes, width);
    public static WireField Rec(string n, WireLayout layout, int count = 0) => new(n, WireKind.Record, Count: count, Record: layout);
    /// <summary>
    /// The name "pairs" is only a label, because values are found under the parallel fields' names.
    /// Several Pairs in one layout therefore do not clash as long as those inner names differ.
    /// </summary>
    public static WireField Pairs(int count, params WireField[] parallel) => new("pairs", WireKind.Pairs, Count: count, Parallel: parallel);
}
