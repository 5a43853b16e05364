using System.Text;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.App;

/// <summary>
/// The built app, headless with its own server, over a settings file it cannot fully read or a
/// config folder it cannot write: it plays into the world to the end of its frames and says so once.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class AppSettingsFaultsTests(ITestOutputHelper output)
{
    private static readonly byte[] BadByteFile =
        [.. Encoding.UTF8.GetBytes("{\"ints\":{\"Velmora_FpsCap\":60},\"strings\":{\"Velmora_Nick\":\"A"), 0xFF, .. Encoding.UTF8.GetBytes("li\"}}")];

    [Theory]
    [InlineData("a bad byte in a value", "(not a string)")]
    [InlineData("a read-only config folder", "[Store] Settings not saved to")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_app_plays_to_the_end_of_its_frames_with_one_warning(string fault, string warned)
    {
        var temp = Path.Combine(Path.GetTempPath(), "velmora-settings-fault-" + Guid.NewGuid().ToString("N"));
        var config = Path.Combine(temp, "config");
        Directory.CreateDirectory(config);
        string[]? wrapper = null;
        if (fault == "a bad byte in a value") File.WriteAllBytes(Path.Combine(config, "prefs.json"), BadByteFile);
        else
        {
            File.WriteAllText(Path.Combine(config, "prefs.json"), "{\"ints\":{\"Velmora_FpsCap\":60}}");
            // Root writes through a folder's mode bits: give it a read-only mount of its own instead.
            if (Environment.IsPrivilegedProcess) wrapper = ["unshare", "-m", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" \"$0\" && exec \"$@\"", config];
            else File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            using var app = new AppProcess(
                ["--headless", "--data-dir", Path.Combine(temp, "data"), "--config-dir", config, "--dev-login", "gezgin", "--dev-slot", "0"],
                new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(temp, "state"), ["VELMORA_DEV_PASSWORD"] = "Gizli-Parola1" },
                wrapper);
            // Into the world however long a busy machine takes, then a quit as a desktop asks for one.
            var spawned = await app.WaitForLine("[Network] LocalPlayer 'gezgin' spawned", 180);
            var code = await app.Terminate();
            output.WriteLine(app.Text);
            Assert.True(spawned != null, "the character never spawned");
            Assert.Equal(0, code);
            Assert.Contains("[App] Velmora quit cleanly.", app.Text);
            // The fault's warning is the only one: a clean start warns of nothing.
            var warnings = app.Lines.Where(l => l.StartsWith("WARN", StringComparison.Ordinal)).ToList();
            Assert.Contains(warned, Assert.Single(warnings));
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        }
        finally
        {
            if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows()) File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
