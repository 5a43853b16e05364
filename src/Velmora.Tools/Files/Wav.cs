namespace Velmora.Tools.Files;

/// <summary>Mono 16-bit PCM WAV files from samples, as the demo's sounds and the audio tests make them.</summary>
public static class Wav
{
    /// <summary>The samples (clipped to −1..1) at <paramref name="rate"/> samples a second.</summary>
    public static byte[] Encode(float[] samples, int rate)
    {
        var n = samples.Length;
        using var ms = new MemoryStream(44 + n * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        foreach (var s in samples) w.Write((short)(Math.Clamp(s, -1f, 1f) * 30000));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A sine tone of the given length at 22,050 Hz.</summary>
    public static byte[] Tone(float seconds, float hz = 440, float level = 0.4f)
    {
        const int rate = 22050;
        var s = new float[(int)(seconds * rate)];
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 2 * MathF.PI * hz / rate) * level;
        return Encode(s, rate);
    }
}
