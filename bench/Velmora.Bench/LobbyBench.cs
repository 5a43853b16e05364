using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Velmora.Tools.Demo;

namespace Velmora.Bench;

/// <summary>
/// One headless frame of the lobby on its create screen: the pedestal stage, the stat bars and a
/// posed preview turning (goal: under 0.25 ms, nothing allocated in the steady state).
/// </summary>
[MemoryDiagnoser]
public class LobbyFrameBench
{
    private HeadlessHost _host = null!;
    private string _content = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = Path.Combine(Path.GetTempPath(), "velmora-bench-lobby-" + Guid.NewGuid().ToString("N"));
        DemoContent.Generate(_content);
        _host = new HeadlessHost(new HeadlessOptions { Store = new MemoryKeyValueStore(), Paths = AppPaths.ForTests(Path.Combine(_content, "client")) });
        _host.Runtime.Enter();
        // What a finished patch run leaves in the client's folder: the lobby art.
        Velmora.DevServer.PatchData.LobbyArt.WriteInto(OrvaneDatabase.PatchRootDir);
        VelmoraAssetManager.PatchBundlesDir = _content;
        VelmoraAssetManager.LoadAllDownloadedBundles();
        LobbyUIController.LoginKeySourceFactory = () => null;
        VelmoraGame.Boot(_host.Runtime);
        _host.Step(2);
        VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
        var lobby = _host.Runtime.FindObjectOfType<LobbyUIController>()!;
        lobby.OnCreateSlotClicked(0);
        _host.Step(120);
        if (lobby.PreviewModel == null) throw new InvalidOperationException("no preview model: the demo bodies did not mount");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VelmoraAssetManager.UnloadAll();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    [Benchmark]
    public void CreateScreenFrame() => _host.Step();
}

/// <summary>
/// Process start to the first drawn login-board frame of the real app, headless, demo content
/// already cached (goal: at most 1.5 s). The app runs two frames and exits.
/// </summary>
public class ColdStartBench
{
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "velmora-bench-cold-" + Guid.NewGuid().ToString("N"));
        // The first run writes the demo content; the measured ones find it cached. A run that
        // fails would be measured as a quick exit: stop here instead.
        if (Run() is var rc and not 0) throw new InvalidOperationException($"the app exited with {rc}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int StartToFirstLobbyFrame() => Run();

    /// <summary>The app's release build, found from the repository root above this run's folder (the benchmark may run from a copy of its project).</summary>
    private static readonly Lazy<string> AppDll = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) dir = dir.Parent;
        var app = dir == null ? null : Path.Combine(dir.FullName, "src", "Velmora.App", "bin", "Release", "net10.0", "Velmora.dll");
        return app != null && File.Exists(app) ? app : throw new InvalidOperationException("Build the app first: dotnet build -c Release src/Velmora.App");
    });

    private int Run()
    {
        var psi = new ProcessStartInfo("dotnet", [AppDll.Value, "--headless", "--frames", "2", "--no-devserver", "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
