using System.Net.Sockets;
using Velmora.DevServer.Game;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;
using Velmora.Tools.Demo;

namespace Velmora.App;

/// <summary>Runs the development server in-process for the length of the app's run.</summary>
internal sealed class DevServerRunner : IDisposable
{
    private readonly DevServerHost? _host;

    private DevServerRunner(DevServerHost? host) => _host = host;

    public static DevServerRunner StartUnless(bool skip, AppPaths paths)
    {
        if (skip) return new DevServerRunner(null);
        EnsureDemoContent(Path.Combine(paths.PersistentDataPath, "devserver", "content"));
        EnsureDemoPatchData(Path.Combine(paths.PersistentDataPath, "VelmoraPatch"));
        try
        {
            var host = DevServerHost.Start(new DevServerOptions
            {
                DataDir = Path.Combine(paths.PersistentDataPath, "devserver"),
                AutoRegister = true,
                PingIntervalSeconds = 20,
                DemoLifeSeconds = 2,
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
    /// Puts the demo game data (names, icons, skill pictures) into the patch folder when it lacks
    /// them, so the game shows its items before any patch download has run.
    /// </summary>
    internal static void EnsureDemoPatchData(string patchRoot)
    {
        try
        {
            if (File.Exists(Path.Combine(patchRoot, "icons", "27001.png"))) return;
            Velmora.DevServer.PatchData.DemoPatchData.WritePatchFolder(patchRoot);
            Log.Info($"[DevServer] Demo game data written to '{patchRoot}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DevServer] Demo game data could not be written to '{patchRoot}': {e.Message}");
        }
    }

    public void Dispose() => _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
