/*
 * Starts an in-process server for each test, publishes one 100,000-byte file on it and checks what
 * WebRequest reports when a download is stalled, aborted, resumed, capped or redirected. xUnit
 * calls InitializeAsync before and DisposeAsync after each test, so no server, directory or fault
 * carries over. Requests are configured first and then handed to Finish, which sends them and
 * polls until they are done. A fault set on the server stays in force for later requests of the
 * same test, so the order of the steps matters.
 */
using Velmora.DevServer.Game;
using Velmora.Tests.Support;
using Velmora.DevServer.Web;
using Velmora.Engine.Net;

namespace Velmora.Tests.Engine;

/// <summary>The engine's web request against the DevServer patch server: time-out, abort, append, caps, redirects.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class WebRequestTests : IAsyncLifetime
{
    private DevServerHost _server = null!;
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-web-").FullName;
    /// <summary>
    /// The cast wraps modulo 256 (index 9 gives 279 - 256 = 23) and the pattern repeats every 256
    /// bytes. As 30,000 is no multiple of 256, a resumed part taken from the wrong offset 0 would
    /// not compare equal.
    /// </summary>
    private readonly byte[] _file = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31)).ToArray();

    public Task InitializeAsync()
    {
        _server = DevServerHost.Start(new DevServerOptions { AuthPort = 0, DataDir = Path.Combine(_dir, "server"), Patch = new PatchServerOptions { Port = 0 } });
        _server.Patch!.Publish("f.bin", _file);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its data directory lies inside the one deleted next.
        await _server.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    private string Url(string path) => _server.Patch!.BaseUrl + "/" + path;

    /// <summary>
    /// Sends the request itself. The aborted request was already sent by its test, so Send runs on
    /// it a second time and the abort result is expected to stand.
    /// </summary>
    private static async Task<WebRequest> Finish(WebRequest r)
    {
        r.Send();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public async Task A_stalled_answer_times_out_and_an_aborted_one_keeps_its_partial_file()
    {
        _server.Patch!.SetFault("f.bin", PatchFault.Stall, 30_000);
        using var timed = WebRequest.Get(Url("f.bin"));
        timed.TimeoutSeconds = 0.5;
        await Finish(timed);
        Assert.False(timed.Succeeded);
        Assert.Equal("Request timeout", timed.Error);

        var part = Path.Combine(_dir, "part.bin");
        using var aborted = WebRequest.Get(Url("f.bin")).ToFile(part, append: false);
        // Waits for all bytes that come before the stall, so the abort leaves exactly 30,000 bytes
        // in the file.
        aborted.Send();
        while (aborted.DownloadedBytes < 30_000) await Task.Delay(5);
        aborted.Abort();
        await Finish(aborted);
        Assert.Equal(("Request aborted", true), (aborted.Error, aborted.WasAborted));
        Assert.Equal(_file[..30_000], File.ReadAllBytes(part));

        // The rest by range, appended, ends in the whole file.
        _server.Patch.ClearFaults();
        // Asks for bytes 30,000 to 99,999; a partial answer carries status 206, and appending its
        // 70,000 bytes completes the file.
        using var rest = WebRequest.Get(Url("f.bin")).ToFile(part, append: true).WithHeader("Range", "bytes=30000-");
        await Finish(rest);
        Assert.Equal((true, 206), (rest.Succeeded, rest.StatusCode));
        Assert.Equal(_file, File.ReadAllBytes(part));
        Assert.Equal(1f, rest.Progress);
    }

    [Fact]
    public async Task Caps_statuses_and_redirects()
    {
        using var capped = WebRequest.Get(Url("f.bin"));
        // One byte below the file's size, the tightest cap that must still fail; no truncated body
        // is handed out.
        capped.MaxBodyBytes = 99_999;
        await Finish(capped);
        Assert.Equal((false, true), (capped.Succeeded, capped.CapExceeded));
        Assert.Null(capped.Body);

        _server.Patch!.SetFault("f.bin", PatchFault.TooManyBytes, 10);
        // The range holds 50,000 bytes and the fault adds 10. That passes the partial cap of
        // 50,000 but not the general cap of 100,000, so the partial cap is the one being tested.
        using var partial = WebRequest.Get(Url("f.bin")).WithHeader("Range", "bytes=50000-");
        partial.MaxBodyBytes = 100_000;
        partial.MaxPartialBodyBytes = 50_000;
        await Finish(partial);
        Assert.Equal((206, true), (partial.StatusCode, partial.CapExceeded));

        using var missing = await Finish(WebRequest.Get(Url("nothing")));
        Assert.Equal((false, 404), (missing.Succeeded, missing.StatusCode));
        Assert.StartsWith("HTTP/1.1 404", missing.Error);

        _server.Patch.SetFault("f.bin", PatchFault.Redirect);
        using var noFollow = WebRequest.Get(Url("f.bin"));
        noFollow.NoRedirects = true;
        await Finish(noFollow);
        Assert.Equal((false, 302), (noFollow.Succeeded, noFollow.StatusCode));

        // No HTTP answer arrives here, so the status stays 0 and only Error tells what happened.
        using var down = await Finish(WebRequest.Get("http://127.0.0.1:1/x"));
        Assert.Equal((false, 0), (down.Succeeded, down.StatusCode));
        Assert.NotEmpty(down.Error);
    }
}
