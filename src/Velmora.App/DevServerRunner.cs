using System.Net.Sockets;
using Velmora.DevServer.Game;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;

namespace Velmora.App;

/// <summary>Runs the development server in-process for the length of the app's run.</summary>
internal sealed class DevServerRunner : IDisposable
{
    private readonly DevServerHost? _host;

    private DevServerRunner(DevServerHost? host) => _host = host;

    public static DevServerRunner StartUnless(bool skip, AppPaths paths)
    {
        if (skip) return new DevServerRunner(null);
        try
        {
            var host = DevServerHost.Start(new DevServerOptions
            {
                DataDir = Path.Combine(paths.PersistentDataPath, "devserver"),
                AutoRegister = true,
                PingIntervalSeconds = 20,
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

    public void Dispose() => _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
