/*
 * Turns the lines of a legacy effect script into a PlayerData. Parse builds a fresh reader per
 * script; ReadAll, ReadParticle, Table and Texture then advance one shared cursor, _next, so each
 * must leave it just past the lines it consumed. ReadAll handles the bounding sphere and hands
 * each particle group to ReadParticle, which picks an action by keyword and passes nested blocks
 * on. Outside tables, lines without a known keyword are skipped, while a missing or malformed
 * field raises EffectScriptException.
 */
using System.Numerics;
using Velmora.Engine.Diagnostics;
using static Velmora.Tools.Effects.BravokEngine;

namespace Velmora.Tools.Effects;

/// <summary>A line of a script that cannot be read; the file is given up.</summary>
public sealed class EffectScriptException(int line, string message) : Exception(message)
{
    /// <summary>
    /// One-based, as an editor shows it; the throwing code adds 1 to its index into _lines.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>
/// Reads one legacy effect script into a <see cref="PlayerData"/>. Numbers follow the scripts' own
/// fixed-point form: the digits are whole millionths whatever a decimal point says ("0.500000" and
/// "500000" are both 0.5), since the files were written that way.
/// </summary>
public sealed class EffectScriptReader
{
    /// <summary>
    /// Being a float, it makes the division of the long total in ReadDecimal a float division:
    /// 1500000 becomes 1.5.
    /// </summary>
    public const float SCALE_FACTOR = 1_000_000f;

    /// <summary>
    /// Matched by ordinal comparison, so spellings that differ in case need entries of their own.
    /// </summary>
    private static readonly string[] TexturePrefixes =
    [
        @"D:\ZELK WORK\pc\sura\effect\", @"D:\Zelk Work\pc\sura\effect\", @"D:\Zelk Work\effect\monster2\",
        @"D:\Zelk Work\pc\assassin\effect\", @"D:\Zelk Work\effect\monster\", @"D:\Zelk work\effect\affect\",
        @"D:\Zelk Work\pc\shaman\effect\",
    ];

    private readonly string[] _lines;
    private readonly string _file;
    /// <summary>
    /// Zero-based index of the next unread line. The loops save it in n before advancing, so that
    /// an error can name the line just read.
    /// </summary>
    private int _next;
    /// <summary>
    /// Set at the first oddly placed decimal point, so one script logs at most one such warning.
    /// </summary>
    private bool _warned;

    private EffectScriptReader(string[] lines, string file)
    {
        _lines = lines;
        _file = file;
    }

    /// <summary>Reads a whole script; <paramref name="file"/> names it in warnings.</summary>
    public static PlayerData Parse(string[] lines, string file) => new EffectScriptReader(lines, file).ReadAll();

    /// <summary>
    /// The second and third components of the sphere position change places:
    /// "BoundingSpherePosition 1.000000 2.000000 3.000000" becomes (1, 3, 2). A repeated line
    /// overwrites the earlier value, and a script without one leaves zeros.
    /// </summary>
    private PlayerData ReadAll()
    {
        var data = new PlayerData();
        // Keywords at this level must start in column zero, unlike the Contains tests in
        // ReadParticle. ReadParticle moves _next past its group, so this loop resumes after it.
        while (_next < _lines.Length)
        {
            var n = _next;
            var line = _lines[_next++];
            if (line.StartsWith("BoundingSphereRadius", StringComparison.Ordinal))
                data.boundingSphereRadius = Decimal(Field(line, 2, n), n);
            else if (line.StartsWith("BoundingSpherePosition", StringComparison.Ordinal))
                data.boundingSpherePosition = new Vector3(Decimal(Field(line, 2, n), n), Decimal(Field(line, 4, n), n), Decimal(Field(line, 3, n), n));
            else if (line.StartsWith("Group Particle", StringComparison.Ordinal))
                data.particles.Add(ReadParticle());
        }
        return data;
    }

    /// <summary>Field <paramref name="k"/> (1-based) of a line split at spaces; tabs stay inside fields.</summary>
    internal static string? FieldOrNull(string line, int k)
    {
        // A run of spaces counts as one separator, so "  a   b" has a as field 1 and b as field 2.
        // Too few fields give null, which Field turns into an exception and a tolerant table into
        // a skipped row.
        var i = 0; var index = 0;
        while (i < line.Length)
        {
            while (i < line.Length && line[i] == ' ') i++;
            if (i >= line.Length) break;
            var start = i;
            while (i < line.Length && line[i] != ' ') i++;
            if (++index == k) return line[start..i];
        }
        return null;
    }

    private static string Field(string line, int k, int lineIndex) =>
        FieldOrNull(line, k) ?? throw new EffectScriptException(lineIndex + 1, $"field {k} is missing");

    /// <summary>Whole millionths; a decimal point only marks digit groups. Null when the text is no number.</summary>
    public static float? ReadDecimal(string text, out bool unusualPoint)
    {
        unusualPoint = false;
        var s = text.AsSpan().Trim();
        if (s.Length == 0) return null;
        var neg = false;
        var i = 0;
        if (s[0] is '-' or '+') { neg = s[0] == '-'; i = 1; }
        // The point is stepped over and does not scale the number: "0.500000" gathers 0500000 and
        // gives 0.5, while "1.5" gathers 15, gives 0.000015 and sets unusualPoint.
        long value = 0; var digits = 0; var point = -1;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '.') { if (point >= 0) return null; point = i; continue; }
            if (c is < '0' or > '9') return null;
            // Refuses the nineteenth digit, leading zeros included. Eighteen nines still fit in a
            // long, so the sum cannot overflow.
            if (digits++ > 17) return null;
            value = value * 10 + (c - '0');
        }
        // Reached with no digits by a lone sign or point.
        if (digits == 0) return null;
        if (point >= 0 && s.Length - point - 1 != 6) unusualPoint = true;
        return (neg ? -value : value) / SCALE_FACTOR;
    }

    /// <summary>
    /// For values that must be numbers. An odd point is worth a warning but not a failure, so the
    /// value is returned either way.
    /// </summary>
    private float Decimal(string text, int lineIndex)
    {
        var v = ReadDecimal(text, out var unusual) ?? throw new EffectScriptException(lineIndex + 1, $"'{text.Trim()}' is not a number");
        if (unusual && !_warned)
        {
            _warned = true;
            Log.Warning($"[Effects] {_file} line {lineIndex + 1}: '{text.Trim()}' has not six decimals; read as whole millionths ({v.ToString(System.Globalization.CultureInfo.InvariantCulture)}).");
        }
        return v;
    }

    /// <summary>
    /// Integers are not in millionths: "3" is 3, and a decimal point makes the line an error.
    /// </summary>
    private static int Integer(string text, int lineIndex) =>
        int.TryParse(text.AsSpan().Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v : throw new EffectScriptException(lineIndex + 1, $"'{text.Trim()}' is not an integer");

    private float DecField(string line, int k, int n) => Decimal(Field(line, k, n), n);
    private int IntField(string line, int k, int n) => Integer(Field(line, k, n), n);

    /// <summary>
    /// Expects _next just after the "Group Particle" line. The first matching keyword wins, so a
    /// line sets one thing, and a scalar given twice keeps the later value. A group cut off by the
    /// end of the script is returned as far as it was read.
    /// </summary>
    private Particle ReadParticle()
    {
        var p = new Particle();
        while (_next < _lines.Length)
        {
            var n = _next;
            var line = _lines[_next++];
            // The group ends at a brace in column zero; an indented one that no nested block
            // consumed matches no keyword and is passed over.
            if (line.StartsWith('}')) break;
            if (line.Contains("StartTime", StringComparison.Ordinal)) p.startTime = DecField(line, 2, n);
            else if (line.Contains("MOVING_TYPE_DIRECT", StringComparison.Ordinal))
            {
                // Field 1 is the time and fields 3 to 5 the position, with the last two swapped as
                // for the bounding sphere.
                var key = DecField(line, 1, n);
                var v = new Vector3(DecField(line, 3, n), DecField(line, 5, n), DecField(line, 4, n));
                if (!p.timeEventPosition.TryAdd(key, v)) throw new EffectScriptException(n + 1, $"time {Show(key)} is repeated among the positions");
            }
            else if (line.Contains("MaxEmissionCount", StringComparison.Ordinal)) p.maxEmissionCount = IntField(line, 2, n);
            else if (line.Contains("CycleLength", StringComparison.Ordinal)) p.cycleLength = DecField(line, 2, n);
            else if (line.Contains("CycleLoopEnable", StringComparison.Ordinal)) p.cycleLoopEnable = IntField(line, 2, n);
            else if (line.Contains("LoopCount", StringComparison.Ordinal)) p.loopCount = IntField(line, 2, n);
            else if (line.Contains("EmitterShape", StringComparison.Ordinal)) p.emitterShape = IntField(line, 2, n);
            else if (line.Contains("EmitterEmitFromEdgeFlag", StringComparison.Ordinal)) p.emitterEmitFromEdgeFlag = IntField(line, 2, n);
            else if (line.Contains("TimeEventEmittingSize", StringComparison.Ordinal)) Table(p.timeEventEmittingSize, strict: true);
            else if (line.Contains("TimeEventEmittingAngularVelocity", StringComparison.Ordinal)) Table(p.timeEventEmittingAngularVelocity, true);
            else if (line.Contains("TimeEventEmittingDirectionX", StringComparison.Ordinal)) Table(p.timeEventEmittingDirectionX, true);
            else if (line.Contains("TimeEventEmittingDirectionY", StringComparison.Ordinal)) Table(p.timeEventEmittingDirectionY, true);
            else if (line.Contains("TimeEventEmittingDirectionZ", StringComparison.Ordinal)) Table(p.timeEventEmittingDirectionZ, true);
            else if (line.Contains("TimeEventEmittingVelocity", StringComparison.Ordinal)) Table(p.timeEventEmittingVelocity, true);
            else if (line.Contains("TimeEventEmissionCountPerSecond", StringComparison.Ordinal)) Table(p.timeEventEmissionCountPerSecond, true);
            else if (line.Contains("TimeEventLifeTime", StringComparison.Ordinal)) Table(p.timeEventLifeTime, false);
            else if (line.Contains("TimeEventSizeX", StringComparison.Ordinal)) Table(p.timeEventSizeX, true);
            else if (line.Contains("TimeEventSizeY", StringComparison.Ordinal)) Table(p.timeEventSizeY, true);
            else if (line.Contains("BillboardType", StringComparison.Ordinal)) p.billboardType = IntField(line, 2, n);
            else if (line.Contains("RotationType", StringComparison.Ordinal)) p.rotationType = IntField(line, 2, n);
            else if (line.Contains("RotationSpeed", StringComparison.Ordinal)) p.rotationSpeed = DecField(line, 2, n);
            else if (line.Contains("EmittingRadius", StringComparison.Ordinal)) p.emittingRadius = DecField(line, 2, n);
            else if (line.Contains(" EmittingSize ", StringComparison.Ordinal))
                p.emittingSize = new Vector3(DecField(line, 2, n), DecField(line, 4, n), DecField(line, 3, n));
            else if (line.Contains("TimeEventScaleX", StringComparison.Ordinal)) Table(p.timeEventScaleX, false);
            else if (line.Contains("TimeEventScaleY", StringComparison.Ordinal)) Table(p.timeEventScaleY, true);
            else if (line.Contains("TimeEventColorRed", StringComparison.Ordinal)) Table(p.timeEventColorRed, false);
            else if (line.Contains("TimeEventColorGreen", StringComparison.Ordinal)) Table(p.timeEventColorGreen, false);
            else if (line.Contains("TimeEventColorBlue", StringComparison.Ordinal)) Table(p.timeEventColorBlue, false);
            else if (line.Contains("TimeEventAlpha", StringComparison.Ordinal)) Table(p.timeEventAlpha, true);
            else if (line.Contains("TimeEventRotation", StringComparison.Ordinal)) Table(p.timeEventRotation, true);
            else if (line.Contains("TextureFiles", StringComparison.Ordinal)) p.textureFiles = Texture(n);
        }
        return p;
    }

    private static string Show(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// In a strict table a missing field, a non-number or a repeated time gives up the whole
    /// script. In a tolerant one the bad row is dropped, and for a repeated time the earlier row
    /// stays. Reaching the end of the script also ends the table.
    /// </summary>
    private void Table(SerializableDictionary<float, float> table, bool strict)
    {
        // Skipped without a look, so the brace has to stand alone on the line after the keyword; a
        // row there would be lost.
        _next++; // the opening brace
        while (_next < _lines.Length)
        {
            var n = _next;
            var line = _lines[_next++];
            if (line.Contains('}')) return;
            if (!strict)
            {
                // A tolerant table skips a row it cannot read, quietly.
                var kt = FieldOrNull(line, 1); var vt = FieldOrNull(line, 2);
                if (kt == null || vt == null) continue;
                var k = ReadDecimal(kt, out _); var v = ReadDecimal(vt, out _);
                if (k == null || v == null) continue;
                // Both texts have already parsed, so these Decimal calls cannot throw. They are
                // made for the warning about odd decimal points, and their results are not needed.
                if (table.TryAdd(k.Value, v.Value)) { Decimal(kt, n); Decimal(vt, n); }
                continue;
            }
            var key = DecField(line, 1, n);
            var value = DecField(line, 2, n);
            if (!table.TryAdd(key, value)) throw new EffectScriptException(n + 1, $"time {Show(key)} is repeated in the table");
        }
    }

    private string Texture(int keyLine)
    {
        // The layout is fixed: the keyword line, one skipped line, then the path. _next moves past
        // the path, so a keyword inside a file name is not taken for a setting.
        var at = keyLine + 2;
        if (at >= _lines.Length) throw new EffectScriptException(keyLine + 1, "the texture path line is missing");
        _next = at + 1;
        // Removing pairs of spaces clears an even indent. The first and last characters are cut at
        // the end whatever they are, so an indented "fire.dds" in quotes comes out as fire.
        var s = _lines[at].Replace(".dds", "", StringComparison.Ordinal).Replace("  ", "", StringComparison.Ordinal);
        foreach (var prefix in TexturePrefixes) s = s.Replace(prefix, "", StringComparison.Ordinal);
        // The slice below takes one character off each end and needs at least two.
        if (s.Length < 2) throw new EffectScriptException(at + 1, "the texture path is empty");
        return s[1..^1];
    }
}
