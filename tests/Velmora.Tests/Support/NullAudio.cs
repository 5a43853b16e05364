using System.Runtime.InteropServices;
using Velmora.Engine.RaylibBackend;

namespace Velmora.Tests.Support;

/// <summary>
/// The real sound backend for the run, on ALSA's null output: when no ALSA configuration is set,
/// one that sends the default device to the null plugin is written and set for this process (in
/// .NET and in libc, where the sound library reads it). The device is opened once and kept for
/// the run, because the sound library has one device per process.
/// </summary>
public static class NullAudio
{
    private static readonly Lazy<(RaylibAudio? Audio, string Reason)> Shared = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>The open backend (not attached to any runtime yet), or null.</summary>
    public static RaylibAudio? Audio => Shared.Value.Audio;

    /// <summary>Why there is no device (for the skip message).</summary>
    public static string Reason => Shared.Value.Reason;

    private static (RaylibAudio?, string) Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
        {
            var conf = Path.Combine(Path.GetTempPath(), $"velmora-null-alsa-{Environment.ProcessId}.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\n");
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", conf);
            SetEnv("ALSA_CONFIG_PATH", conf, 1);
        }
        var audio = new RaylibAudio();
        try
        {
            if (audio.Open()) return (audio, "");
        }
        catch (DllNotFoundException e)
        {
            return (null, $"No sound library: {e.Message}");
        }
        return (null, "No sound device opened on the ALSA null output (apt-get install libasound2).");
    }
}
