using System.Net;
using Velmora.Engine.Core;

namespace Velmora.Engine.Net;

/// <summary>Where a <see cref="WebRequest"/> puts the response body.</summary>
public enum WebBodyTarget { Memory, NewFile, AppendFile }

/// <summary>
/// One HTTP GET that a routine yields on until it is done. The transfer runs on a pool task;
/// the main thread reads <see cref="DownloadedBytes"/>, <see cref="Progress"/> and, once
/// <see cref="IsDone"/>, the outcome. A body written to a file stays on disk when the request
/// is aborted or fails, so a download can be resumed. Dispose releases it (aborting when still
/// running).
/// </summary>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    private static readonly HttpClient Following = NewClient(true);
    private static readonly HttpClient NotFollowing = NewClient(false);

    private readonly CancellationTokenSource _abort = new();
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private long _downloaded;
    private long _expected = -1;
    private volatile bool _done;
    private Task? _task;
    private byte[]? _body;

    private WebRequest(string url) => Url = url;

    private static HttpClient NewClient(bool redirects) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = redirects,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public static WebRequest Get(string url) => new(url);

    public string Url { get; }

    /// <summary>Whole-request time-out in seconds; 0 or less: none.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>Redirect answers are returned as they are (a failure), never followed.</summary>
    public bool NoRedirects { get; set; }

    public WebBodyTarget Target { get; private set; } = WebBodyTarget.Memory;
    public string? FilePath { get; private set; }

    /// <summary>Most body bytes accepted; more fails the request while it streams. 0 or less: no cap.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>The cap for a partial-content (206) answer, when it differs from <see cref="MaxBodyBytes"/>; 0 or less: the same.</summary>
    public long MaxPartialBodyBytes { get; set; }

    public WebRequest WithHeader(string name, string value) { _headers[name] = value; return this; }

    public WebRequest ToFile(string path, bool append)
    {
        FilePath = path;
        Target = append ? WebBodyTarget.AppendFile : WebBodyTarget.NewFile;
        return this;
    }

    public bool IsStarted => _task != null;
    public bool IsDone => _done;
    public override bool KeepWaiting => !_done;

    /// <summary>The answer's status code; 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True when an answer with a success status arrived and its body was taken whole.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why it failed: the status line, the transport's message, "Request timeout", "Request aborted" or the cap.</summary>
    public string Error { get; private set; } = "";

    public bool WasAborted { get; private set; }

    /// <summary>The body went past its cap (the request failed for it).</summary>
    public bool CapExceeded { get; private set; }

    /// <summary>The answer's ETag, or empty.</summary>
    public string ETag { get; private set; } = "";

    /// <summary>Body bytes received so far by this request.</summary>
    public ulong DownloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _downloaded));

    /// <summary>0 to 1 of the announced body length; 0 while it is unknown, 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            var e = Interlocked.Read(ref _expected);
            return e > 0 ? Math.Clamp(Interlocked.Read(ref _downloaded) / (float)e, 0f, 1f) : 0f;
        }
    }

    /// <summary>The body of a memory request once done; null otherwise.</summary>
    public byte[]? Body => _done ? _body : null;

    public WebRequest Send()
    {
        if (_task != null) return this;
        _task = Task.Run(RunAsync);
        return this;
    }

    public void Abort()
    {
        if (_done) return;
        WasAborted = true;
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var token = linked.Token;
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Get, Url);
            foreach (var (k, v) in _headers)
            {
                if (k.Equals("Range", StringComparison.OrdinalIgnoreCase)) msg.Headers.TryAddWithoutValidation("Range", v);
                else if (k.Equals("If-Range", StringComparison.OrdinalIgnoreCase)) msg.Headers.TryAddWithoutValidation("If-Range", v);
                else msg.Headers.TryAddWithoutValidation(k, v);
            }
            var client = NoRedirects ? NotFollowing : Following;
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            StatusCode = (int)resp.StatusCode;
            ETag = resp.Headers.ETag?.Tag ?? "";
            if (!resp.IsSuccessStatusCode)
            {
                Error = string.Format(System.Globalization.CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", StatusCode, resp.ReasonPhrase);
                return;
            }
            var cap = StatusCode == 206 && MaxPartialBodyBytes > 0 ? MaxPartialBodyBytes : MaxBodyBytes;
            var announced = resp.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, announced);
            if (cap > 0 && announced > cap)
            {
                CapExceeded = true;
                Error = "Response body exceeds " + cap + " bytes";
                return;
            }
            await using var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            Stream sink;
            MemoryStream? memory = null;
            if (Target == WebBodyTarget.Memory) sink = memory = new MemoryStream();
            else
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath!));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                sink = new FileStream(FilePath!, Target == WebBodyTarget.AppendFile ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            }
            await using (sink)
            {
                var buffer = new byte[1 << 16];
                long total = 0;
                while (true)
                {
                    var n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (n <= 0) break;
                    if (cap > 0 && total + n > cap)
                    {
                        // Keep what fits, so a resumed download loses nothing it was owed.
                        var fit = (int)(cap - total);
                        if (fit > 0) await sink.WriteAsync(buffer.AsMemory(0, fit), CancellationToken.None).ConfigureAwait(false);
                        Interlocked.Add(ref _downloaded, Math.Max(0, fit));
                        CapExceeded = true;
                        Error = "Response body exceeds " + cap + " bytes";
                        return;
                    }
                    await sink.WriteAsync(buffer.AsMemory(0, n), CancellationToken.None).ConfigureAwait(false);
                    total += n;
                    Interlocked.Add(ref _downloaded, n);
                }
                if (announced >= 0 && total != announced)
                {
                    Error = "Response ended early (" + total + " of " + announced + " bytes)";
                    return;
                }
            }
            if (memory != null) _body = memory.ToArray();
            Succeeded = true;
        }
        catch (OperationCanceledException)
        {
            Error = _abort.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>Releases the request; a running one is aborted first (its partial file stays).</summary>
    public void Dispose()
    {
        Abort();
        if (_done) _abort.Dispose();
    }
}
