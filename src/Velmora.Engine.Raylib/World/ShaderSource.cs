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
}
