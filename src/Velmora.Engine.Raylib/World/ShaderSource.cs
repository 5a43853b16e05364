namespace Velmora.Engine.RaylibBackend.World;

/// <summary>GLSL sources built into this assembly from <c>World/Shaders</c>, by file name.</summary>
internal static class ShaderSource
{
    /// <summary>The text of <paramref name="file"/> (say "world.frag.glsl"), or null when the build left it out.</summary>
    public static string? Load(string file)
    {
        using var stream = typeof(ShaderSource).Assembly.GetManifestResourceStream("Shaders/" + file);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The text of <paramref name="file"/> with each of <paramref name="defines"/> defined right
    /// after its version line: one source, several programs (the world's lighting with and without
    /// the equipment shine).
    /// </summary>
    public static string? Load(string file, params string[] defines)
    {
        var text = Load(file);
        if (text == null || defines.Length == 0) return text;
        var block = string.Concat(defines.Select(d => "#define " + d + "\n"));
        // GLSL wants its version line first.
        if (!text.StartsWith("#version", StringComparison.Ordinal)) return block + text;
        var end = text.IndexOf('\n');
        return end < 0 ? text + "\n" + block : text[..(end + 1)] + block + text[(end + 1)..];
    }
}
