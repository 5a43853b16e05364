using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using Microsoft.Win32.SafeHandles;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Web;

/// <summary>Which application package the manifest announces.</summary>
public enum PackageOffer { None, Newer, Mandatory, NoDigest }

/// <summary>How the server misbehaves for one path.</summary>
public enum PatchFault
{
    None,
    /// <summary>Sends the body at <c>Arg</c> bytes a second (default 64 KiB).</summary>
    Slow,
    /// <summary>Sends <c>Arg</c> bytes (default half the body), then nothing, holding the connection open.</summary>
    Stall,
    /// <summary>Sends <c>Arg</c> bytes (default half the body), then drops the connection.</summary>
    Cut,
    /// <summary>Sends bytes of the right length that are not the published ones.</summary>
    WrongBytes,
    /// <summary>Answers a range request with the whole file and status 200.</summary>
    Range200,
    Range412,
    Range416,
    /// <summary>Sends <c>Arg</c> bytes (default 4096) more than the file holds.</summary>
    TooManyBytes,
    /// <summary>The manifest or feed is not JSON.</summary>
    BadBody,
    /// <summary>An empty body with status 200.</summary>
    EmptyBody,
    /// <summary>A body of <c>Arg</c> bytes (default 8 MiB + 1) of JSON-looking padding.</summary>
    HugeBody,
    /// <summary>The connection is dropped before any answer.</summary>
    Down,
    /// <summary>Status 500.</summary>
    ServerError,
    /// <summary>A redirect to another path.</summary>
    Redirect,
}

/// <summary>One request as it arrived; <see cref="Status"/> is filled in once it was answered (0: dropped or still running).</summary>
public sealed record PatchRequest(string Path, string? Range, string? IfRange)
{
    public int Status { get; internal set; }
}

/// <summary>One event of the feed.</summary>
public sealed record FeedEvent(string Id, string? Title, string? Body, bool Active = true);

public sealed class PatchServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 lets the operating system choose (tests).</summary>
    public int Port { get; init; } = 8091;

    /// <summary>Folder of the demo bundles ("*.bundle") to publish; none publishes no bundles.</summary>
    public string? ContentDir { get; init; }

    public PackageOffer Package { get; init; } = PackageOffer.None;

    /// <summary>
    /// Where the demo files are kept once built, under the generator's digest, so a later start
    /// reads them instead of building them again; null builds them on every start.
    /// </summary>
    public string? CacheDir { get; init; }
}

/// <summary>
/// The development patch server and web API over HTTP on 127.0.0.1: the manifest, the data
/// files, the six resource packs, the demo bundles, an application package, the events feed and
/// guild marks, built from the demo data with the server's own code. Files answer ranges with
/// their quoted digest as ETag. A test (or the app's command line) can give any path a fault.
/// </summary>
public sealed class PatchServer : IAsyncDisposable
{
    public const string PackagePath = "apk/Velmora.apk";
    public const int PackageCode = 100000;
    public const string PackageVersion = "2.0.0";

    private readonly ConcurrentDictionary<string, PublishedFile> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (PatchFault Fault, long Arg)> _faults = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<PatchRequest> _requests = new();
    private readonly WebApplication _app;
    private volatile List<FeedEvent> _events;

    private PatchServer(WebApplication app, PatchServerOptions options)
    {
        _app = app;
        Package = options.Package;
        _events =
        [
            new("ox-2026-12", "OX Yarışması", "Bu akşam 21:00'de Kelmar meydanında OX yarışması başlıyor!"),
            new("boss-ash-drake", "Kül Ejderi Uyandı", "Kül Ejderi Vessa dağlarında görüldü. Savaşçılar toplanın!"),
            new("old-event", "Geçmiş Etkinlik", "Bu etkinlik sona erdi.", false),
        ];
    }

    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Which package the manifest announces; changeable while running.</summary>
    public PackageOffer Package { get; set; }

    /// <summary>Every request, in arrival order.</summary>
    public IReadOnlyList<PatchRequest> Requests => _requests.ToArray();
    public void ClearRequests() => _requests.Clear();

    /// <summary>The published files by path (a file served from disk is read when its bytes are asked for).</summary>
    public IReadOnlyDictionary<string, byte[]> Files => new FileView(_files);

    /// <summary>The mark a guild without one of its own gets from the web API.</summary>
    public const string DefaultGuildMarkPath = "guild_mark/default.png";

    private static bool IsGuildMarkPath(string path) =>
        path.StartsWith("guild_mark/", StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal)
        && uint.TryParse(path.AsSpan("guild_mark/".Length, path.Length - "guild_mark/".Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out _);

    public void Publish(string path, byte[] bytes) => _files[path] = new PublishedFile(bytes);
    public void Unpublish(string path) => _files.TryRemove(path, out _);

    public void SetEvents(IEnumerable<FeedEvent> events) => _events = events.ToList();

    public void SetFault(string path, PatchFault fault, long arg = 0)
    {
        if (fault == PatchFault.None) _faults.TryRemove(path, out _);
        else _faults[path.TrimStart('/')] = (fault, arg);
    }

    public void ClearFaults() => _faults.Clear();

    /// <summary>"path=fault[:arg]" as the app's command line gives it.</summary>
    public bool TrySetFault(string setting)
    {
        var eq = setting.IndexOf('=');
        if (eq <= 0) return false;
        var value = setting[(eq + 1)..];
        var colon = value.IndexOf(':');
        var name = colon < 0 ? value : value[..colon];
        long arg = 0;
        if (colon >= 0 && !long.TryParse(value[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out arg)) return false;
        if (!Enum.TryParse<PatchFault>(name, true, out var fault)) return false;
        SetFault(setting[..eq].Trim(), fault, arg);
        return true;
    }

    public static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static PatchServer Start(PatchServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        var server = new PatchServer(app, options);
        server.PublishDemoContent(options.ContentDir, options.CacheDir);
        app.Run(server.HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        Log.Info($"[DevServer] Patch server on {server.BaseUrl} ({server._files.Count} files).");
        return server;
    }

    // ---- Content ----------------------------------------------------------------------------------

    private void PublishDemoContent(string? contentDir, string? cacheDir)
    {
        var key = DemoFileCache.Key(contentDir);
        // Served from the cache's own files, so the bytes are not held in memory beside the
        // client's copy; built (and kept in memory) only when the cache has not got them.
        if (cacheDir == null || OpenCached(DemoFileCache.Load(cacheDir, key)) is not { } files)
        {
            var built = BuildDemoFiles(contentDir);
            if (cacheDir != null) DemoFileCache.Save(cacheDir, key, built);
            files = (cacheDir != null ? OpenCached(DemoFileCache.Load(cacheDir, key)) : null)
                ?? built.ToDictionary(b => b.Key, b => new PublishedFile(b.Value));
        }
        foreach (var (path, file) in files) _files[path] = file;
        if (contentDir != null && Directory.Exists(contentDir))
        {
            foreach (var b in Directory.GetFiles(contentDir, "*.bundle"))
                _files["bundles/windows/" + Path.GetFileName(b)] = PublishedFile.Open(b, null) ?? new PublishedFile(File.ReadAllBytes(b));
        }
        // A phone build's bundle: a desktop client must never ask for it.
        Publish("bundles/android/android_only.bundle", Encoding.ASCII.GetBytes("VELMORA-ANDROID-ONLY"));
        var package = new byte[96 * 1024];
        new Random(4105).NextBytes(package);
        Publish(PackagePath, package);
    }

    /// <summary>The cached files opened for serving; null when there are none or one cannot be opened.</summary>
    private static Dictionary<string, PublishedFile>? OpenCached(Dictionary<string, (string File, string Digest)>? cached)
    {
        if (cached == null) return null;
        var open = new Dictionary<string, PublishedFile>(StringComparer.Ordinal);
        foreach (var (path, (file, digest)) in cached)
        {
            if (PublishedFile.Open(file, digest) is not { } f)
            {
                foreach (var o in open.Values) o.Dispose();
                return null;
            }
            open[path] = f;
        }
        return open;
    }

    /// <summary>The data files, the resource packs and the guild marks, built from the demo data (with the pictures drawn into <paramref name="contentDir"/>).</summary>
    private static Dictionary<string, byte[]> BuildDemoFiles(string? contentDir)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in DemoPatchData.BuildDataFiles(DemoDataSet.Full)) files["data/" + name] = bytes;
        var scratch = Path.Combine(Path.GetTempPath(), "velmora-patchsrc-" + Guid.NewGuid().ToString("N"));
        try
        {
            DemoPatchData.WritePatchFolder(scratch);
            LobbyArt.WriteInto(scratch);
            // Map pictures drawn from the demo terrain replace the plain ones of the same maps.
            var drawn = contentDir != null ? Path.Combine(contentDir, "minimaps") : null;
            if (drawn != null && Directory.Exists(drawn))
                foreach (var f in Directory.GetFiles(drawn, "map_*.png")) File.Copy(f, Path.Combine(scratch, "minimaps", Path.GetFileName(f)), true);
            // Drawn icons replace the plain sets whole (a plain grade picture would win over a drawn
            // plain one); drawn UI pictures join the lobby art.
            foreach (var (folder, whole) in DrawnArtFolders)
            {
                var art = contentDir != null ? Path.Combine(contentDir, folder) : null;
                if (art == null || !Directory.Exists(art) || Directory.GetFiles(art, "*.png").Length == 0) continue;
                var target = Directory.CreateDirectory(Path.Combine(scratch, folder)).FullName;
                if (whole) foreach (var f in Directory.GetFiles(target)) File.Delete(f);
                foreach (var f in Directory.GetFiles(art, "*.png")) File.Copy(f, Path.Combine(target, Path.GetFileName(f)), true);
            }
            files["data/item_icons.zip"] = Pack(Path.Combine(scratch, "icons"), IconExtras());
            files["data/minimap_pack.zip"] = Pack(Path.Combine(scratch, "minimaps"));
            files["data/skill_icons.zip"] = Pack(Path.Combine(scratch, "skill_icons"));
            files["data/loading_screens.zip"] = Pack(Path.Combine(scratch, "loading_screens"));
            files["data/etc_ui_pack.zip"] = Pack(Path.Combine(scratch, "etc_ui"));
            files["data/guild_marks.zip"] = Pack(Path.Combine(scratch, "guild_marks"));
            foreach (var mark in Directory.GetFiles(Path.Combine(scratch, "guild_marks"), "guild_*.png"))
            {
                var id = Path.GetFileNameWithoutExtension(mark)["guild_".Length..];
                if (int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) files["guild_mark/" + id + ".png"] = File.ReadAllBytes(mark);
                else if (id == "default") files[DefaultGuildMarkPath] = File.ReadAllBytes(mark);
            }
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return files;
    }

    /// <summary>Folders of pictures drawn into the content folder that the packs take, and whether each replaces its plain set whole.</summary>
    internal static readonly (string Folder, bool Whole)[] DrawnArtFolders = [("icons", true), ("skill_icons", true), ("etc_ui", false)];

    // The icons pack is larger than one extraction slice: every item level gets its own picture.
    private static IEnumerable<(string Name, byte[] Bytes)> IconExtras()
    {
        for (var i = 0; i < 140; i++)
            yield return ($"extra/level_{i:D3}.png", DemoPng.Solid(8, 8, (byte)(i * 7), (byte)(255 - i), 120));
    }

    // A fixed time keeps the packs' bytes, and so their digests, the same on every start.
    private static readonly DateTimeOffset PackTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Pack(string folder, IEnumerable<(string Name, byte[] Bytes)>? extra = null)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            if (Directory.Exists(folder))
                foreach (var f in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
                {
                    var e = zip.CreateEntry("pack/" + Path.GetFileName(f), CompressionLevel.Fastest);
                    e.LastWriteTime = PackTime;
                    using var s = e.Open();
                    s.Write(File.ReadAllBytes(f));
                }
            foreach (var (name, bytes) in extra ?? [])
            {
                var e = zip.CreateEntry(name, CompressionLevel.Fastest);
                e.LastWriteTime = PackTime;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The manifest as the server publishes it now: every file but the package, the feed and the marks.</summary>
    public byte[] BuildManifest()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("patch_version", 7);
            w.WriteString("news_title", "Velmora Geliştirme Sunucusu");
            w.WriteString("news_body", "Kış etkinliği başladı: Kelmar meydanında her akşam OX yarışması ve çifte deneyim. İyi oyunlar!");
            if (Package != PackageOffer.None && _files.TryGetValue(PackagePath, out var pkg))
            {
                w.WriteBoolean("apk_available", true);
                w.WriteString("latest_apk_version", PackageVersion);
                w.WriteNumber("latest_apk_code", PackageCode);
                w.WriteNumber("min_apk_code", Package == PackageOffer.Mandatory ? PackageCode : 0);
                w.WriteString("apk_url", "/" + PackagePath);
                w.WriteNumber("apk_size", pkg.Length);
                w.WriteString("apk_sha256", Package == PackageOffer.NoDigest ? "" : pkg.Digest);
            }
            w.WriteStartArray("files");
            foreach (var (path, file) in _files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                if (path == PackagePath || path.StartsWith("guild_mark/", StringComparison.Ordinal)) continue;
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteNumber("size", file.Length);
                w.WriteString("sha256", file.Digest);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public byte[] BuildEventsFeed()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var e in _events)
            {
                w.WriteStartObject();
                w.WriteString("id", e.Id);
                if (e.Title != null) w.WriteString("title", e.Title);
                if (e.Body != null) w.WriteString("body", e.Body);
                w.WriteBoolean("active", e.Active);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // ---- Answers ----------------------------------------------------------------------------------

    private async Task HandleAsync(HttpContext ctx)
    {
        var path = (ctx.Request.Path.Value ?? "").TrimStart('/');
        var range = ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null;
        var ifRange = ctx.Request.Headers.IfRange.Count > 0 ? ctx.Request.Headers.IfRange.ToString() : null;
        var (fault, arg) = _faults.TryGetValue(path, out var f) ? f : (PatchFault.None, 0L);
        // Recorded on arrival: a test sees a request even while its body is still being sent.
        var request = new PatchRequest(path, range, ifRange);
        _requests.Enqueue(request);
        var status = 0;
        try
        {
            status = await AnswerAsync(ctx, path, range, ifRange, fault, arg).ConfigureAwait(false);
        }
        finally
        {
            request.Status = status;
            Log.Info($"[DevServer] Patch GET /{path} range={range ?? "-"} if-range={ifRange ?? "-"} -> {(status == 0 ? "dropped" : status.ToString(CultureInfo.InvariantCulture))}");
        }
    }

    private async Task<int> AnswerAsync(HttpContext ctx, string path, string? range, string? ifRange, PatchFault fault, long arg)
    {
        var res = ctx.Response;
        if (ctx.Request.Method != "GET" && ctx.Request.Method != "HEAD") { res.StatusCode = 405; return 405; }
        if (fault == PatchFault.Down) { ctx.Abort(); return 0; }
        if (fault == PatchFault.ServerError) { res.StatusCode = 500; return 500; }
        if (fault == PatchFault.Redirect) { res.StatusCode = 302; res.Headers.Location = "/redirected/" + path; return 302; }

        byte[]? body;
        string? etag = null;
        var json = false;
        if (path == "manifest.json") { body = BuildManifest(); json = true; }
        else if (path == "events.json") { body = BuildEventsFeed(); json = true; }
        else if (_files.TryGetValue(path, out var file)) { body = file.Bytes; etag = "\"" + file.Digest + "\""; }
        // Guilds that players found on this server have no mark of their own: they show the default one.
        else if (IsGuildMarkPath(path) && _files.TryGetValue(DefaultGuildMarkPath, out var mark)) { body = mark.Bytes; etag = "\"" + mark.Digest + "\""; }
        else body = null;
        if (body == null) { res.StatusCode = 404; return 404; }

        switch (fault)
        {
            case PatchFault.BadBody: body = Encoding.UTF8.GetBytes("{ \"files\": [ { \"path\": "); break;
            case PatchFault.EmptyBody: body = []; break;
            case PatchFault.HugeBody:
            {
                var n = arg > 0 ? arg : 8388608 + 1;
                body = new byte[n];
                Array.Fill(body, (byte)' ');
                body[0] = (byte)'{';
                body[^1] = (byte)'}';
                break;
            }
            case PatchFault.WrongBytes:
            {
                body = (byte[])body.Clone();
                for (var i = 0; i < body.Length; i += 97) body[i] ^= 0x5A;
                break;
            }
        }
        if (json) res.ContentType = "application/json; charset=utf-8";
        else res.ContentType = "application/octet-stream";
        if (etag != null) res.Headers.ETag = etag;
        res.Headers.AcceptRanges = "bytes";

        long start = 0;
        var statusCode = 200;
        if (range != null && etag != null)
        {
            if (fault == PatchFault.Range412) { res.StatusCode = 412; return 412; }
            if (fault == PatchFault.Range416) { res.StatusCode = 416; res.Headers.ContentRange = "bytes */" + body.Length; return 416; }
            if (fault != PatchFault.Range200 && (ifRange == null || ifRange == etag))
            {
                if (!TryParseRangeStart(range, out start)) start = 0;
                else if (start >= body.Length)
                {
                    res.StatusCode = 416;
                    res.Headers.ContentRange = "bytes */" + body.Length.ToString(CultureInfo.InvariantCulture);
                    return 416;
                }
                else
                {
                    statusCode = 206;
                    res.Headers.ContentRange = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}", start, body.Length - 1, body.Length);
                }
            }
        }
        var send = body.AsMemory((int)start);
        var extra = fault == PatchFault.TooManyBytes ? (int)(arg > 0 ? arg : 4096) : 0;
        res.StatusCode = statusCode;
        res.ContentLength = send.Length + extra;
        if (ctx.Request.Method == "HEAD") return statusCode;
        var token = ctx.RequestAborted;
        try
        {
            switch (fault)
            {
                case PatchFault.Slow:
                {
                    var rate = arg > 0 ? arg : 64 * 1024;
                    var chunk = (int)Math.Max(1, rate / 20);
                    for (var o = 0; o < send.Length; o += chunk)
                    {
                        await res.Body.WriteAsync(send.Slice(o, Math.Min(chunk, send.Length - o)), token).ConfigureAwait(false);
                        await res.Body.FlushAsync(token).ConfigureAwait(false);
                        await Task.Delay(50, token).ConfigureAwait(false);
                    }
                    break;
                }
                case PatchFault.Stall or PatchFault.Cut:
                {
                    var n = (int)Math.Min(send.Length, arg > 0 ? arg : send.Length / 2);
                    await res.Body.WriteAsync(send[..n], token).ConfigureAwait(false);
                    await res.Body.FlushAsync(token).ConfigureAwait(false);
                    if (fault == PatchFault.Cut) { ctx.Abort(); return statusCode; }
                    await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                    break;
                }
                default:
                    for (var o = 0; o < send.Length; o += 1 << 16)
                        await res.Body.WriteAsync(send.Slice(o, Math.Min(1 << 16, send.Length - o)), token).ConfigureAwait(false);
                    if (extra > 0) await res.Body.WriteAsync(new byte[extra], token).ConfigureAwait(false);
                    break;
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        return statusCode;
    }

    private static bool TryParseRangeStart(string range, out long start)
    {
        start = 0;
        var r = range.Trim();
        if (!r.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var bytes = r[6..];
        var dash = bytes.IndexOf('-');
        if (dash <= 0) return false;
        return long.TryParse(bytes[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out start);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var f in _files.Values) f.Dispose();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// A file the patch server publishes: its bytes in memory, or a file on disk kept open (so a
/// cache rebuilt by another copy cannot change it) and read when a request asks for it. The
/// digest is worked out once.
/// </summary>
internal sealed class PublishedFile : IDisposable
{
    private readonly byte[]? _bytes;
    private readonly SafeFileHandle? _file;
    private string? _digest;

    public PublishedFile(byte[] bytes)
    {
        _bytes = bytes;
        Length = bytes.Length;
    }

    private PublishedFile(SafeFileHandle file, long length, string? digest)
    {
        _file = file;
        Length = length;
        _digest = digest;
    }

    /// <summary>The file at <paramref name="path"/>, open for reading; null (nothing open) when it cannot be.</summary>
    public static PublishedFile? Open(string path, string? digest)
    {
        try
        {
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            return new PublishedFile(handle, RandomAccess.GetLength(handle), digest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public long Length { get; }

    public byte[] Bytes
    {
        get
        {
            if (_bytes != null) return _bytes;
            var b = new byte[Length];
            for (var at = 0; at < b.Length;)
            {
                var n = RandomAccess.Read(_file!, b.AsSpan(at), at);
                if (n <= 0) throw new IOException("the published file became shorter");
                at += n;
            }
            return b;
        }
    }

    public string Digest => _digest ??= PatchServer.Sha256Hex(Bytes);

    public void Dispose() => _file?.Dispose();
}

/// <summary>The published files as bytes, read from disk as they are asked for.</summary>
internal sealed class FileView(ConcurrentDictionary<string, PublishedFile> files) : IReadOnlyDictionary<string, byte[]>
{
    public byte[] this[string key] => files[key].Bytes;
    public IEnumerable<string> Keys => files.Keys;
    public IEnumerable<byte[]> Values => files.Values.Select(f => f.Bytes);
    public int Count => files.Count;
    public bool ContainsKey(string key) => files.ContainsKey(key);

    public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out byte[] value)
    {
        value = files.TryGetValue(key, out var f) ? f.Bytes : null;
        return value != null;
    }

    public IEnumerator<KeyValuePair<string, byte[]>> GetEnumerator() =>
        files.Select(f => new KeyValuePair<string, byte[]>(f.Key, f.Value.Bytes)).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
