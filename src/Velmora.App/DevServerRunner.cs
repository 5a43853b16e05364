using System.Net.Sockets;
using Velmora.DevServer.Game;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;
using Velmora.DevServer.PatchData;
using Velmora.Tools.Demo;

namespace Velmora.App;

/// <summary>Test switches of the development server, from the app's command line.</summary>
internal sealed record DevServerSwitches(string? LoginWord, SelectAnswer Select, double HoldLoadingSeconds, double CutAfterSeconds);

/// <summary>Runs the development server in-process for the length of the app's run.</summary>
internal sealed class DevServerRunner : IDisposable
{
    private readonly DevServerHost? _host;

    private DevServerRunner(DevServerHost? host) => _host = host;

    /// <summary>The delete code of accounts the development server registers by themselves.</summary>
    public const string DevelopmentDeleteCode = "1234567";

    public static DevServerRunner StartUnless(bool skip, AppPaths paths, DevServerSwitches? switches = null)
    {
        if (skip) return new DevServerRunner(null);
        var content = Path.Combine(paths.PersistentDataPath, "devserver", "content");
        EnsureDemoContent(content);
        InstallDemoPatch(content, Path.Combine(paths.PersistentDataPath, "VelmoraPatch"));
        try
        {
            var host = DevServerHost.Start(new DevServerOptions
            {
                DataDir = Path.Combine(paths.PersistentDataPath, "devserver"),
                AutoRegister = true,
                RegisterDeleteCode = DevelopmentDeleteCode,
                PingIntervalSeconds = 20,
                LoginAnswerWord = switches?.LoginWord,
                SelectAnswer = switches?.Select ?? SelectAnswer.Normal,
                HoldLoadingSeconds = switches?.HoldLoadingSeconds ?? 0,
                CutGameLinkAfterSeconds = switches?.CutAfterSeconds ?? 0,
            });
            return new DevServerRunner(host);
        }
        catch (SocketException e)
        {
            // Another server (or another copy of the app) already holds the ports: use that one.
            Log.Warning($"[App] Development server not started: {e.Message}");
            return new DevServerRunner(null);
        }
    }

    /// <summary>Generates the demo bundles once per content version; later starts reuse the cached copy.</summary>
    internal static void EnsureDemoContent(string folder)
    {
        try
        {
            if (DemoContent.IsCurrent(folder)) return;
            var written = DemoContent.Generate(folder);
            Log.Info($"[DevServer] Demo content version {DemoContent.Version} written to '{folder}' ({written.Count} files).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The servers work without it; only the world's art is missing.
            Log.Warning($"[DevServer] Demo content could not be written to '{folder}': {e.Message}");
        }
    }

    /// <summary>
    /// Until the patcher fetches them, the demo bundles (preview bodies among them), the lobby art
    /// and three loading pictures go straight into the client's patch folder. A file is copied only
    /// when it is missing or differs in size, through a temporary file, so a stopped copy leaves
    /// no half-written bundle.
    /// </summary>
    internal static void InstallDemoPatch(string content, string patchRoot)
    {
        try
        {
            LobbyArt.WriteOnce(patchRoot);
            if (!Directory.Exists(content)) return;
            var bundles = Path.Combine(patchRoot, "bundles");
            Directory.CreateDirectory(bundles);
            foreach (var file in Directory.GetFiles(content, "*.bundle"))
            {
                var target = Path.Combine(bundles, Path.GetFileName(file));
                if (File.Exists(target) && new FileInfo(target).Length == new FileInfo(file).Length) continue;
                File.Copy(file, target + ".tmp", true);
                File.Move(target + ".tmp", target, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DevServer] Demo patch files could not be installed in '{patchRoot}': {e.Message}");
        }
    }

    public void Dispose() => _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
