using System.Globalization;
using Velmora.Client.Data;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The item windows' numbers and names as the player reads them: every thousands separator and
/// decimal mark in Turkish ("1.500 Yang", "x1,5") whatever the machine's culture, and an item the
/// catalog does not name as "Eşya #{0}".
/// </summary>
public static class ItemText
{
    public static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("tr-TR");

    public static string N0(long value) => value.ToString("N0", Culture);

    public static string F1(double value) => value.ToString("F1", Culture);

    public static string F2(double value) => value.ToString("F2", Culture);

    public static string Format(string format, object? a) => string.Format(Culture, format, a);

    public static string Format(string format, object? a, object? b) => string.Format(Culture, format, a, b);

    public static string Format(string format, object? a, object? b, object? c) => string.Format(Culture, format, a, b, c);

    public static string Format(string format, params object?[] args) => string.Format(Culture, format, args);

    /// <summary>"12.500 Yang".</summary>
    public static string Yang(long value) => N0(value) + " Yang";

    /// <summary>An item's full tooltip under its name in bold, for windows that show no title of their own.</summary>
    public static string TitledTooltip(uint vnum, short count, int[]? sockets, Net.TPlayerItemAttribute[]? attrs) =>
        "<b>" + RichText.Escape(VelmoraTooltipBuilder.BuildDisplayTitle(vnum, sockets)) + "</b>\n" + VelmoraTooltipBuilder.BuildDetailedTooltip(vnum, count, sockets, attrs);

    /// <summary>The catalog's name of an item; "Eşya #{0}" where the catalog has none (the catalog's own placeholder is written without the Turkish letter).</summary>
    public static string ItemName(uint vnum) =>
        OrvaneDatabase.TryGetItemName(vnum, out var name) ? name : string.Format(CultureInfo.InvariantCulture, "Eşya #{0}", vnum);
}
