/*
 * Measures the two costly halves of patching on real files: checking what is on disk and fetching
 * what is missing. PatchScanBench writes a folder of random files with matching entries, then
 * times the launcher's scan with and without an index beside the sha256sum tool.
 * LoopbackDownloadBench publishes one random file on an in-process DevServer and times its
 * download to disk. In both, the setup must have run before a benchmark method is called, and the
 * cleanup removes the files that were measured.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velmora.Client.Frontend;
using Velmora.DevServer.Game;
using Velmora.DevServer.Web;
using Velmora.Engine.Net;

namespace Velmora.Bench;

/// <summary>
/// The launcher's scan of a 2,000-file, 500 MB patch folder: a full re-hash beside sha256sum over
/// the same files (goal: at least 80 % of its speed, a ratio of 1.25 or less), and the scan of
/// the unchanged folder with a verified index (goal: under 200 ms).
/// </summary>
[MemoryDiagnoser]
public class PatchScanBench
{
    private const int FileCount = 2000;
    /// <summary>
    /// 2,000 files of 256,000 bytes make 512,000,000 bytes in all.
    /// </summary>
    private const int FileSize = 250 * 1024;
    private string _root = "";
    private List<PatchFileEntry> _entries = new();
    /// <summary>
    /// Deleted before each full re-hash, whereas the trusted index is kept from one scan to the
    /// next.
    /// </summary>
    private string _index = "";
    private string _trustedIndex = "";
    private string _list = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "velmora-scanbench-" + Guid.NewGuid().ToString("N"));
        // The fixed seed gives the same file contents on each run, so results can be compared.
        var rng = new Random(2000);
        var buffer = new byte[FileSize];
        var paths = new List<string>();
        for (var i = 0; i < FileCount; i++)
        {
            rng.NextBytes(buffer);
            // A hundred files share a folder: number 1234 becomes data/f12/file_1234.bin.
            var rel = $"data/f{i / 100:D2}/file_{i:D4}.bin";
            var full = Path.Combine(_root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, buffer);
            paths.Add(full);
            _entries.Add(new PatchFileEntry { path = rel, size = FileSize, sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(buffer)) });
        }
        _index = Path.Combine(_root, ".verified_index");
        _trustedIndex = Path.Combine(_root, "trusted_index");
        // An untimed scan over the trusted index path, so that ScanWithVerifiedIndex does not have
        // to begin without an index.
        VelmoraLauncherOverlay.ScanPatchFiles(_entries, _root, _trustedIndex, VelmoraLauncherOverlay.ComputeSha256, null);
        _list = Path.Combine(_root, "files.txt");
        File.WriteAllLines(_list, paths);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>
    /// The baseline for the ratio column. Starting the shell, xargs and sha256sum is part of the
    /// measured time.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Sha256sum()
    {
        using var p = Process.Start(new ProcessStartInfo("sh", ["-c", $"xargs -a '{_list}' sha256sum > /dev/null"]) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    [Benchmark]
    public int FullRehash()
    {
        // Without this the scan could lean on the index of the previous iteration and would no
        // longer hash everything.
        if (File.Exists(_index)) File.Delete(_index);
        return VelmoraLauncherOverlay.ScanPatchFiles(_entries, _root, _index, VelmoraLauncherOverlay.ComputeSha256, null).ToDownload.Count;
    }

    [Benchmark]
    public int ScanWithVerifiedIndex() =>
        VelmoraLauncherOverlay.ScanPatchFiles(_entries, _root, _trustedIndex, VelmoraLauncherOverlay.ComputeSha256, null).ToDownload.Count;
}

/// <summary>One large file from the DevServer over loopback into a file (goal: 400 MB/s or more, memory flat in file size).</summary>
[MemoryDiagnoser]
public class LoopbackDownloadBench
{
    /// <summary>
    /// Setup and cleanup run once per size; comparing the allocation figures of the two shows
    /// whether memory grows with the file.
    /// </summary>
    [Params(64, 256)]
    public int SizeMb { get; set; }

    private DevServerHost? _server;
    private string _target = "";

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system choose a free port, which is why Download asks the server for its
        // BaseUrl.
        _server = DevServerHost.Start(new DevServerOptions
        {
            AuthPort = 0,
            DataDir = Path.Combine(Path.GetTempPath(), "velmora-dlbench-" + Guid.NewGuid().ToString("N")),
            Patch = new PatchServerOptions { Port = 0 },
        });
        // Shifting by 20 turns megabytes into bytes: 64 becomes 67,108,864. A size of 2048 would
        // overflow the int, so sizes must stay below that.
        var bytes = new byte[SizeMb << 20];
        new Random(1).NextBytes(bytes);
        _server.Patch!.Publish("bundles/big.bundle", bytes);
        _target = Path.Combine(Path.GetTempPath(), "velmora-dlbench-" + Guid.NewGuid().ToString("N") + ".bin");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (File.Exists(_target)) File.Delete(_target);
    }

    /// <summary>
    /// Writes over the same target each time, since append is off. The wait polls with a delay of
    /// at least about a millisecond, which is included in the time, and a failed request throws so
    /// that it is not taken for a fast one.
    /// </summary>
    [Benchmark]
    public async Task<ulong> Download()
    {
        using var req = WebRequest.Get(_server!.Patch!.BaseUrl + "/bundles/big.bundle").ToFile(_target, append: false);
        req.Send();
        while (!req.IsDone) await Task.Delay(1);
        if (!req.Succeeded) throw new InvalidOperationException(req.Error);
        return req.DownloadedBytes;
    }
}
