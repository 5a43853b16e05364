namespace Velmora.Engine.RaylibBackend.World;

/// <summary>GLSL sources built into this assembly from <c>World/Shaders</c>, by file name.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// The text of <paramref name="file"/> (say "world.frag.glsl"), or null when the build left it
    /// (or a file it includes) out. A line <c>#include "name.glsl"</c> is replaced by that file, so
    /// the stages that share a piece of code keep one copy of it.
    /// </summary>
    public static string? Load(string file)
    {
        using var stream = typeof(ShaderSource).Assembly.GetManifestResourceStream("Shaders/" + file);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        if (!text.Contains("#include", StringComparison.Ordinal)) return text;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith("#include \"", StringComparison.Ordinal) || !line.EndsWith('"')) continue;
            var name = line["#include \"".Length..^1];
            // Included pieces include nothing themselves; a name that names itself would never end.
            if (name == file || Load(name) is not { } piece || piece.Contains("#include", StringComparison.Ordinal)) return null;
            lines[i] = piece;
        }
        return string.Join('\n', lines);
    }
}
