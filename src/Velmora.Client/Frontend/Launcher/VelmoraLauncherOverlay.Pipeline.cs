/*
 * Brings the device's patch files in line with the server's manifest, then loads the data and
 * bundles and readies the launcher for login. RunPatchPipeline drives the steps as a coroutine: it
 * fetches the manifest, lets ScanPatchFiles compare the files on a pool task, and starts several
 * DownloadLane routines for what is missing. The lanes share one DownloadRun and pass each file to
 * DownloadWithRetries, which fills a ".tmp" copy, verifies it and renames it into place. The
 * pipeline waits until every lane has counted itself done, then reads the outcome from the run.
 * Packs, the database reload and the bundles follow in that order, because each may depend on
 * files just installed.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Net;

namespace Velmora.Client.Frontend;

/// <summary>The patch run: manifest, package decision, scan, downloads, packs, catalog and bundles.</summary>
public sealed partial class VelmoraLauncherOverlay
{
    /// <summary>
    /// 8 MiB (8 × 1024 × 1024). It is set as the request's cap and checked again on the received
    /// body.
    /// </summary>
    public const int ManifestMaxBytes = 8388608;
    /// <summary>
    /// Measured since the last new byte, not since the start, so a slow download that keeps moving
    /// is not aborted.
    /// </summary>
    public const float StallSeconds = 25f;
    /// <summary>
    /// The retry log line spells this number out as "/5", so the two have to change together.
    /// </summary>
    public const int DownloadAttempts = 5;

    /// <summary>The cap of a download whose size the manifest does not give.</summary>
    public const long UnknownSizeCap = 1L << 30;

    public static string GetPatchBaseUrl()
    {
        var hub = GameNetworkManager.Instance;
        return hub != null
            ? VelmoraEndpointConfig.GetPatchCdnBaseUrl(hub.serverIP, hub.patchPort)
            : VelmoraEndpointConfig.GetPatchCdnBaseUrl(GameNetworkManager.GetPlatformDefaultServerIP(), DefaultPatchPort);
    }

    /// <summary>
    /// SpecifyKind stamps the value as UTC without shifting it; an unspecified kind would make
    /// DateTimeOffset apply the device's local offset.
    /// </summary>
    private long UnixNow => new DateTimeOffset(DateTime.SpecifyKind(Time.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    private bool IsMobileBuild => VelmoraAssetManager.IsMobileOverride ?? Runtime.Screen.IsMobile;

    /// <summary>What a scan found: the entries to fetch and their bytes.</summary>
    internal sealed class ScanResult
    {
        public List<PatchFileEntry> ToDownload = new();
        /// <summary>
        /// Entries without a size add nothing, so this can be lower than the bytes really fetched;
        /// at 0 the bar counts files instead.
        /// </summary>
        public long TotalBytes;
    }

    /// <summary>
    /// Checks every target file against the verified index and, where the index does not vouch
    /// for it, its digest; rewrites the index with exactly the files found present. Pool thread.
    /// </summary>
    internal static ScanResult ScanPatchFiles(IReadOnlyList<PatchFileEntry> targets, string patchRoot, string indexPath, Func<string, string> hasher, Action<int>? progress)
    {
        // A missing or unreadable index gives an empty map, which costs time but not correctness:
        // every file is then judged by its digest.
        var loaded = LoadVerifiedIndex(indexPath);
        var fresh = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var result = new ScanResult();
        for (var i = 0; i < targets.Count; i++)
        {
            var e = targets[i];
            var present = false;
            string now = "";
            try
            {
                // The cheap tests come first: a refused path, an absent file or a wrong length
                // goes to download without any hashing. A size of 0 or less means unknown and
                // skips the length test.
                if (ResolveSafePatchSubpath(patchRoot, e.path, out var file) && File.Exists(file!)
                    && (e.size <= 0 || new FileInfo(file!).Length == e.size))
                {
                    // Taken before the hash, so a file rewritten while it is being hashed no
                    // longer matches its recorded write time and is hashed again by the next scan.
                    now = FormIndexValue(file!, e.sha256);
                    // An equal index value spares the hash: length, write time and published
                    // digest are all unchanged. An entry with an empty digest passes neither test,
                    // since VerifyLocalFile is told to require one, and so counts as missing.
                    present = (!string.IsNullOrEmpty(e.sha256) && loaded.TryGetValue(e.path, out var old) && string.Equals(old, now, StringComparison.OrdinalIgnoreCase))
                              || VerifyLocalFile(file!, e.size, e.sha256, true, hasher);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A file that cannot be read is fetched again instead of ending the whole scan.
                present = false;
            }
            if (present)
            {
                // A path listed twice, even in different case, gets one line, matching the
                // case-insensitive map that LoadVerifiedIndex builds.
                if (seen.Add(e.path)) fresh.Add(new(e.path, now));
            }
            else
            {
                result.ToDownload.Add(e);
                result.TotalBytes += Math.Max(0, e.size);
            }
            progress?.Invoke(i + 1);
        }
        // The downloads add no line of their own, so a file installed later in the run must be
        // hashed by a later scan before the index vouches for it.
        SaveVerifiedIndex(indexPath, fresh);
        return result;
    }

    /// <summary>
    /// _isRunning stays true from the first step to the end of the run, and each early exit clears
    /// it, directly or through EnterPatchFailed. A new exit must do the same, or the launcher goes
    /// on looking busy.
    /// </summary>
    private IEnumerator RunPatchPipeline(bool autoEnterIfUpToDate)
    {
        // 1. Start.
        _isRunning = true;
        SetConnectionVisualState(ConnectionVisualState.Checking, "Bağlanılıyor  ·  v" + CurrentApkVersionName);
        SetButtonState(false, false, false, false, false);
        SetProgress(0.02f, "Sunucuya bağlanılıyor...", "Bağlantı kontrol ediliyor.");
        var baseUrl = GetPatchBaseUrl();

        // 2. Manifest, two tries.
        PatchManifest? manifest = null;
        var fetchError = "";
        // A manifest that arrives but does not parse leaves the variable null, so it uses up a try
        // just as a network error does.
        for (var attempt = 1; attempt <= 2 && manifest == null; attempt++)
        {
            // The current second makes the address differ between runs, so a cache keyed by the
            // full address does not answer with an older manifest.
            var manifestUrl = baseUrl + "/manifest.json?t=" + UnixNow.ToString(CultureInfo.InvariantCulture);
            var req = WebRequest.Get(manifestUrl);
            req.TimeoutSeconds = 8;
            req.MaxBodyBytes = ManifestMaxBytes;
            try
            {
                if (Uri.TryCreate(manifestUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
                {
                    req.Send();
                    yield return req;
                }
                else fetchError = "Sunucuya ulaşılamadı (Geçersiz adres: " + baseUrl + ")";
                // A request refused for its address was not started; the empty branch keeps the
                // message set above instead of replacing it with req.Error.
                if (!req.IsStarted) { }
                else if (req.Succeeded || req.CapExceeded)
                {
                    var body = req.Body;
                    if (req.CapExceeded || body == null || body.Length == 0 || body.Length > ManifestMaxBytes)
                        fetchError = "Manifest okunamadı: Manifest boyut limiti asildi.";
                    else
                    {
                        try { manifest = PatchManifest.Parse(Encoding.UTF8.GetString(body)); }
                        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
                        {
                            fetchError = "Manifest okunamadı: " + e.Message;
                        }
                    }
                }
                else fetchError = "Sunucuya ulaşılamadı (" + req.Error + ")";
            }
            finally { req.Dispose(); }
            if (manifest == null && attempt == 1)
            {
                SetProgress(0.05f, "Bağlantı yeniden deneniyor...", "Lütfen bekleyin.");
                yield return new WaitForSecondsRealtime(1f);
            }
        }

        // 3. Unreachable.
        if (manifest == null)
        {
            Log.Warning(Tag + "Patch server unreachable: " + fetchError + " (" + baseUrl + ")");
            while (OrvaneDatabase.IsPreloading) yield return null;
            // The loop above lets a running preload end first, so that two loads do not overlap.
            // What is already on the device is loaded even without a server, because the player
            // may be offered entry with it.
            OrvaneDatabase.ReloadFromPatchOrResources();
            GameNetworkManager.Instance?.LoadPatchedMapConfig();
            VelmoraAssetManager.LoadAllDownloadedBundles();
            // Entry without the server needs at least one map bundle on the device and is not
            // offered while the production endpoints are active.
            var offline = VelmoraAssetManager.HasAnyMapBundle && !VelmoraEndpointConfig.IsProductionEndpointsActive;
            SetConnectionVisualState(ConnectionVisualState.Warning, "Çevrimdışı  ·  Sürüm " + CurrentApkVersionName);
            SetProgress(0, "Sunucuya erişilemedi", "İnternet bağlantınızı kontrol edip tekrar deneyin.");
            if (offline) SetNews("Sunucu Bağlantı Uyarısı", "Sunucuya şu an ulaşılamıyor. Tekrar deneyebilir veya mevcut dosyalarla giriş yapabilirsiniz.");
            else SetNews("Bağlantı Gerekli", "Güncelleme kontrolü için internet bağlantısı gereklidir. Bağlantınızı kontrol edip Tekrar Dene seçeneğine dokunun.");
            SetButtonState(false, false, false, true, offline);
            _isRunning = false;
            yield break;
        }

        // 4. Manifest read: news and the package decision.
        SetConnectionVisualState(ConnectionVisualState.Online, "Çevrimiçi  ·  Sürüm " + CurrentApkVersionName);
        SetNews(manifest.news_title, manifest.news_body);
        var (hasNewerApk, mandatoryApkUpdate) = DecidePackage(manifest, baseUrl);
        // A mandatory package ends the run before the file plan: nothing is scanned or downloaded
        // for a build that has to be replaced first.
        if (mandatoryApkUpdate)
        {
            SetProgress(0, "Yeni Sürüm Mevcut (v" + _latestApkVersion + ")", "Otomatik güncelleme indiriliyor...");
            SetButtonState(false, true, false, true, false);
            _isRunning = false;
            StartInAppApkUpdate();
            yield break;
        }

        // 5. File plan.
        var patchRoot = OrvaneDatabase.PatchRootDir;
        var mobile = IsMobileBuild;
        var targetFiles = new List<PatchFileEntry>();
        foreach (var e in manifest.files ?? [])
        {
            if (e == null || string.IsNullOrEmpty(e.path)) continue;
            // One bad path costs that entry, not the run. The resolved path is dropped here; the
            // scan and the download plan resolve it again for themselves.
            if (!ResolveSafePatchSubpath(patchRoot, e.path, out _))
            {
                Log.Warning(Tag + "Skipped unsafe manifest path: " + e.path);
                continue;
            }
            // Dropped before the scan, so the other platform's bundles count neither in the
            // missing bytes nor in the progress.
            if (!IsForThisPlatform(e.path, mobile)) continue;
            targetFiles.Add(e);
        }
        // The index and all downloads live under this folder, and SaveVerifiedIndex swallows its
        // write errors, so a folder that cannot be made is reported here.
        try { Directory.CreateDirectory(patchRoot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EnterPatchFailed("(patch folder)", "Klasör oluşturulamadı: " + e.Message, hasNewerApk, mandatoryApkUpdate);
            yield break;
        }
        var indexPath = Path.Combine(patchRoot, VerifiedIndexFileName);

        // 6. Scan on a pool task.
        var scanDone = 0;
        // The pool thread hands over just a counter through Volatile; the status line is set by
        // the loop below, on the main thread.
        var scan = Task.Run(() => ScanPatchFiles(targetFiles, patchRoot, indexPath, ComputeSha256, n => Volatile.Write(ref scanDone, n)));
        while (!scan.IsCompleted)
        {
            // The scan fills the bar from 0.08 to 0.28: 50 of 200 files give 0.08 + 0.2 × 50 / 200
            // = 0.13. Math.Max avoids a division by zero for an empty plan.
            SetProgress(0.08f + 0.2f * Volatile.Read(ref scanDone) / Math.Max(1, targetFiles.Count), "Oyun dosyaları kontrol ediliyor...", "Sürüm durumu inceleniyor.");
            yield return null;
        }
        // Reached when an exception that ScanPatchFiles does not handle per file ends the task;
        // GetBaseException unwraps it from the task's AggregateException.
        if (!scan.IsCompletedSuccessfully)
        {
            EnterPatchFailed("(scan)", "Dosya kontrolü başarısız: " + (scan.Exception?.GetBaseException().Message ?? "?"), hasNewerApk, mandatoryApkUpdate);
            yield break;
        }
        var found = scan.GetAwaiter().GetResult();
        var toDownload = found.ToDownload;
        var totalDownloadBytes = found.TotalBytes;

        // 7. Bytes already on the device: each file starts from its partial copy (step 8).
        var downloadedCount = 0;
        var iconsZipUpdated = false;

        // 8-10. Downloads, several files in flight: the cost of a small file is its round trips
        // and the frames its steps wait for, not its bytes. The first file (in manifest order)
        // that fails for good fails the run; no new file starts after it.
        var files = new List<FileDownload>();
        foreach (var entry in toDownload)
        {
            if (!ResolveSafePatchSubpath(patchRoot, entry.path, out var localPath))
            {
                Log.Warning(Tag + "Blocked unsafe download target: " + entry.path);
                continue;
            }
            // An entry without an address is fetched from the base by its path: "data/a.bin"
            // becomes the base followed by "/data/a.bin".
            var file = new FileDownload(entry, localPath!, ResolveManifestUrl(baseUrl, entry.url, "/" + entry.path.TrimStart('/')));
            var partialLen = LengthOrZero(file.TmpPath);
            // Follows the resume rule of DownloadWithRetries. For a size of 1000, a partial copy
            // of 400 counts as 400; one of 1000 counts as 0 until its digest has been checked.
            file.Current = entry.size >= 1 && partialLen > 0 && partialLen < entry.size ? partialLen : 0;
            files.Add(file);
        }
        var run = new DownloadRun(files);
        var lanes = Math.Min(DownloadLanes, files.Count);
        if (lanes > 0) Runtime.Mark("downloads-start");
        // The lanes run on their own from here; the loop below learns of their end through
        // LanesDone. With nothing to download there are no lanes and the loop ends at once.
        for (var l = 0; l < lanes; l++) StartRoutine(DownloadLane(run));
        while (run.LanesDone < lanes)
        {
            if (run.Retrying == 0) ReportDownloadProgress(run, totalDownloadBytes);
            yield return null;
        }
        if (lanes > 0) Runtime.Mark("downloads-done");
        // Read after all lanes have ended, so files in flight at the time of the failure were
        // still completed. Those installed stay, and the next run has less to fetch.
        if (run.FirstFailure is { } failed)
        {
            EnterPatchFailed(failed.Entry.path, failed.LastErr, hasNewerApk, mandatoryApkUpdate);
            yield break;
        }
        foreach (var f in files)
        {
            if (!f.Success) continue;
            downloadedCount++;
            if (string.Equals(f.Entry.path, "data/item_icons.zip", StringComparison.OrdinalIgnoreCase)) iconsZipUpdated = true;
        }

        // 12. Resource packs.
        yield return RunPackStep(iconsZipUpdated);

        // 13. World preparation.
        SetProgress(0.95f, "Oyun dünyası hazırlanıyor...", "Giriş ekranına geçilmek üzere.");
        // Gives the new status text a frame to appear before the reload.
        yield return null;
        while (OrvaneDatabase.IsPreloading) yield return null;
        // Has to come after the downloads and the pack step, so that it reads the files they put
        // in place.
        OrvaneDatabase.ReloadFromPatchOrResources();
        GameNetworkManager.Instance?.LoadPatchedMapConfig();
        var mountedBundles = 0;
        // Bundle progress from 0 to 1 moves the bar from 0.95 to 0.995, leaving the last step to
        // the ready state.
        yield return VelmoraAssetManager.LoadAllDownloadedBundlesAsync(
            p => SetProgress(0.95f + 0.045f * p, "Oyun dünyası hazırlanıyor...", "Neredeyse hazır."),
            c => mountedBundles = c);

        // 14. Ready.
        Log.Info(string.Format(CultureInfo.InvariantCulture, Tag + "Patch ready (v{0}): dl={1}, maps={2}, models={3}, bundles={4}",
            manifest.patch_version, downloadedCount, VelmoraAssetManager.LoadedMapCount, OrvaneDatabase.LoadedModelMapCount, mountedBundles));
        // Start-up is measured in parts: the check ends here, the login board follows the close.
        Runtime.Mark("patch-ready");
        VelmoraAudioManager.Instance?.PlayLoginBgm();
        // Raised after the reload and the bundle load, so listeners find the new data in place.
        RaisePatchCompleted();
        SetProgress(1f, "✓ Velmora Oynamaya Hazır!", downloadedCount > 0 ? "Güncellemeler başarıyla tamamlandı." : "Tüm dosyalar güncel, keyifli oyunlar dileriz.");
        SetButtonState(true, hasNewerApk, true, false, false);
        _isRunning = false;
        // Automatic entry is for runs that changed nothing; after a download, or with a newer
        // package on offer, the player decides.
        if (autoEnterIfUpToDate && downloadedCount == 0 && !hasNewerApk)
        {
            if (_playButtonText != null) _playButtonText.Value = "OYUNA GİRİLİYOR...";
            yield return new WaitForSecondsRealtime(0.85f);
            // During the wait the player may have started another run or left the launcher, so
            // both are checked again.
            if (!_isRunning && IsShown) CloseLauncherToLogin();
        }
    }

    /// <summary>
    /// An empty title or body leaves the text already shown, so the two can be updated
    /// independently.
    /// </summary>
    private void SetNews(string? title, string? body)
    {
        if (!string.IsNullOrEmpty(title) && _newsTitleText != null) _newsTitleText.Value = title;
        if (!string.IsNullOrEmpty(body) && _newsBodyText != null) _newsBodyText.Value = body;
    }

    /// <summary>
    /// Common ending of a failed run; the caller must leave the pipeline right after it. The path
    /// may be a step label such as "(scan)", and the detailed error goes to the log while the
    /// player sees a general text.
    /// </summary>
    private void EnterPatchFailed(string path, string lastErr, bool hasNewerApk, bool mandatoryApkUpdate)
    {
        Log.Error(Tag + "Patch download failed permanently (" + path + "): " + lastErr);
        SetProgress(0.28f, "Güncelleme tamamlanamadı", "Bağlantınızı kontrol edip Tekrar Dene seçeneğine dokunun.");
        var offline = VelmoraAssetManager.HasAnyMapBundle && !VelmoraEndpointConfig.IsProductionEndpointsActive && !mandatoryApkUpdate;
        SetButtonState(false, hasNewerApk, false, true, offline);
        _isRunning = false;
    }

    /// <summary>
    /// An unreadable file counts as empty, which makes the caller start that download from the
    /// beginning.
    /// </summary>
    private static long LengthOrZero(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// A failed delete is ignored because the next attempt measures the file again and decides from
    /// its length.
    /// </summary>
    private static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>One file of the run: where it goes and how its attempts ended.</summary>
    private sealed class FileDownload(PatchFileEntry entry, string localPath, string url)
    {
        public PatchFileEntry Entry { get; } = entry;
        public string LocalPath { get; } = localPath;
        /// <summary>
        /// Sits beside its target, so the final move is a rename within one folder.
        /// ResolveSafePatchSubpath refuses manifest paths ending in ".tmp", so no entry can claim
        /// this name.
        /// </summary>
        public string TmpPath { get; } = localPath + ".tmp";
        public string Url { get; } = url;
        /// <summary>
        /// Set after the rename succeeded, not when the bytes have arrived.
        /// </summary>
        public bool Success;
        public string LastErr = "";
        /// <summary>Bytes of this file on the device now: its partial copy and what the running request brought.</summary>
        public long Current;
        /// <summary>
        /// Set once the attempts are over, with or without success; it drives the bar when no sizes
        /// are known.
        /// </summary>
        public bool Finished;
    }

    /// <summary>Files downloaded at once; more only add round trips on one server.</summary>
    public const int DownloadLanes = 6;

    /// <summary>The files of one run shared by its lanes (main thread only, as every routine step).</summary>
    private sealed class DownloadRun(List<FileDownload> files)
    {
        public List<FileDownload> Files { get; } = files;
        /// <summary>
        /// Index of the first file not yet taken. A lane reads and advances it in one step without
        /// yielding, so two lanes cannot take the same file.
        /// </summary>
        public int Next;
        public int LanesDone;
        /// <summary>Lanes waiting to try a file again: the status line shows that wait, not the bar.</summary>
        public int Retrying;
        /// <summary>The earliest file in manifest order that failed for good.</summary>
        public FileDownload? FirstFailure;
    }

    /// <summary>Takes the next file of the run until none is left or one has failed for good.</summary>
    private IEnumerator DownloadLane(DownloadRun run)
    {
        // The finally counts the lane as done on every way out, including the break and an
        // exception; without it the pipeline would wait forever.
        try
        {
            // A failure in one lane stops the others here, between files, not in the middle of a
            // download.
            while (run.FirstFailure == null && run.Next < run.Files.Count)
            {
                var f = run.Files[run.Next++];
                try { Directory.CreateDirectory(Path.GetDirectoryName(f.LocalPath)!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    f.LastErr = "Klasör oluşturulamadı: " + e.Message;
                    Fail(f);
                    break;
                }
                yield return DownloadWithRetries(f, run);
                f.Finished = true;
                // The last frame may have seen fewer bytes than arrived, say 900 of 1000; the full
                // size closes that gap. A file of unknown size falls back to 0, as it is not part
                // of the total either.
                if (f.Success) f.Current = Math.Max(0, f.Entry.size);
                else Fail(f);
            }
        }
        finally { run.LanesDone++; }

        // Lanes end in any order. If file 7 fails first and file 3 after it, file 3 takes its
        // place, so the report follows the manifest and not the timing.
        void Fail(FileDownload f)
        {
            if (run.FirstFailure == null || run.Files.IndexOf(f) < run.Files.IndexOf(run.FirstFailure)) run.FirstFailure = f;
        }
    }

    /// <summary>The bar over every file of the run: bytes on the device against the bytes the scan found missing.</summary>
    private void ReportDownloadProgress(DownloadRun run, long total)
    {
        long bytes = 0;
        var finished = 0;
        foreach (var f in run.Files)
        {
            bytes += f.Current;
            if (f.Finished) finished++;
        }
        float fraction;
        string detail;
        if (total >= 1)
        {
            // Clamped because a running file of unknown size adds bytes here that the total does
            // not contain.
            fraction = Math.Clamp(bytes / (float)total, 0f, 1f);
            detail = FormatBytes(bytes) + " / " + FormatBytes(total);
        }
        else
        {
            // Without sizes, 3 of 12 finished files give 0.25, which the line below turns into
            // 0.28 + 0.56 × 0.25 = 0.42.
            fraction = finished / (float)Math.Max(1, run.Files.Count);
            detail = "Lütfen bekleyin.";
        }
        SetProgress(0.28f + 0.56f * fraction, "Güncellemeler indiriliyor...", detail);
    }

    /// <summary>A verified ".tmp" replaces its target in one rename.</summary>
    private static string? Install(string tmpPath, string localPath)
    {
        // Returns null on success, otherwise the error text. A failed move leaves the verified
        // ".tmp" for another try.
        try
        {
            File.Move(tmpPath, localPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "Dosya yazma hatasi: " + e.Message;
        }
    }

    /// <summary>
    /// Reports through the file object: Success on a completed rename, otherwise LastErr from the
    /// latest attempt. Each attempt starts from what the ".tmp" holds at that moment, so the
    /// branches below decide what the next one can reuse by keeping, cutting or deleting it.
    /// </summary>
    private IEnumerator DownloadWithRetries(FileDownload f, DownloadRun run)
    {
        var e = f.Entry;
        for (var attempt = 1; attempt <= DownloadAttempts; attempt++)
        {
            // 9.1-9.3. What the partial file already holds.
            var existingLen = LengthOrZero(f.TmpPath);
            // A copy longer than the published size cannot be the beginning of the file, so there
            // is nothing to resume.
            if (e.size > 0 && existingLen > e.size) { DeleteQuietly(f.TmpPath); existingLen = 0; }
            var skipRequest = false;
            // All bytes are there but the rename is missing, for example because the app closed in
            // between. A range request would have nothing left to ask for, so the copy is checked
            // directly.
            if (e.size > 0 && existingLen == e.size)
            {
                var tmp = f.TmpPath;
                // Hashing a large file on the main thread would freeze the frame, so the routine
                // polls a pool task.
                var check = Task.Run(() => VerifyLocalFile(tmp, e.size, e.sha256, true));
                while (!check.IsCompleted) yield return null;
                if (check.IsCompletedSuccessfully && check.GetAwaiter().GetResult())
                {
                    var err = Install(f.TmpPath, f.LocalPath);
                    if (err == null) { f.Success = true; yield break; }
                    // Retrying the rename needs no request: the verified bytes are still there.
                    f.LastErr = err;
                    skipRequest = true;
                }
                else { DeleteQuietly(f.TmpPath); existingLen = 0; }
            }

            if (!skipRequest)
            {
                // 9.4-9.6. The request, watched for stalls.
                var useRange = existingLen >= 1 && e.size > 0;
                var req = WebRequest.Get(f.Url).ToFile(f.TmpPath, useRange);
                if (e.size > 0)
                {
                    req.MaxBodyBytes = e.size;
                    // The full size limits a complete answer, the remainder a partial one: with
                    // 400 of 1000 bytes present, 1000 and 600.
                    req.MaxPartialBodyBytes = Math.Max(1, e.size - existingLen);
                }
                else req.MaxBodyBytes = UnknownSizeCap;
                if (useRange)
                {
                    // Offsets count from 0, so "bytes=400-" continues right behind the 400 bytes
                    // already stored.
                    req.WithHeader("Range", "bytes=" + existingLen.ToString(CultureInfo.InvariantCulture) + "-");
                    // By HTTP rules the server sends the remainder if its entity tag equals this
                    // quoted digest, and the whole file with status 200 if not. That keeps the end
                    // of a new version from being joined to the start of an old one.
                    if (!string.IsNullOrEmpty(e.sha256)) req.WithHeader("If-Range", "\"" + e.sha256 + "\"");
                }
                try
                {
                    req.Send();
                    var lastProgressT = Time.RealtimeSinceStartup;
                    ulong lastDownloaded = 0;
                    var stalled = false;
                    while (!req.IsDone)
                    {
                        var got = req.DownloadedBytes;
                        // Each new byte restarts the stall clock.
                        if (got > lastDownloaded) { lastDownloaded = got; lastProgressT = Time.RealtimeSinceStartup; }
                        else if (Time.RealtimeSinceStartup - lastProgressT > StallSeconds)
                        {
                            stalled = true;
                            req.Abort();
                            break;
                        }
                        f.Current = existingLen + (long)req.DownloadedBytes;
                        yield return null;
                    }
                    if (stalled)
                    {
                        // Let the writer let go of the file before the next attempt appends to it.
                        while (!req.IsDone) yield return null;
                        // The partial copy is kept, so with a known size the next attempt resumes
                        // behind the bytes received before the stall.
                        f.LastErr = "Bağlantı yavaşladı, yeniden deneniyor.";
                    }
                    else if (req.Succeeded && useRange && req.StatusCode == 200)
                    {
                        // Status 200 to a range request means the whole file was sent, not the
                        // missing end, so the local copy is no valid continuation. With it gone,
                        // the next attempt sends no Range header.
                        DeleteQuietly(f.TmpPath);
                        f.LastErr = "İndirme yeniden başlatılıyor.";
                    }
                    else if (req.Succeeded)
                    {
                        var tmp = f.TmpPath;
                        var check = Task.Run(() => VerifyLocalFile(tmp, e.size, e.sha256, true));
                        while (!check.IsCompleted) yield return null;
                        if (check.IsCompletedSuccessfully && check.GetAwaiter().GetResult())
                        {
                            var err = Install(f.TmpPath, f.LocalPath);
                            if (err == null) { f.Success = true; yield break; }
                            // The ".tmp" stays; if the size is known, the next attempt finds it
                            // complete and repeats just the check and the rename.
                            f.LastErr = err;
                        }
                        else
                        {
                            // Wrong content must not be resumed, so the next attempt starts from
                            // zero.
                            DeleteQuietly(f.TmpPath);
                            f.LastErr = "Doğrulama başarısız, dosya tekrar indirilecek.";
                        }
                    }
                    else if (req.StatusCode is 416 or 412)
                    {
                        // 416 (range not satisfiable) and 412 (precondition failed) say that the
                        // partial copy does not fit the server's file; asking again with it would
                        // end the same way.
                        DeleteQuietly(f.TmpPath);
                        f.LastErr = req.Error;
                    }
                    else
                    {
                        // A failed answer may have written bytes that are not part of the file. A
                        // resumed copy is cut back to its length before the request, for example
                        // from 650 to 400; a fresh one is dropped.
                        if (useRange) TruncateFileSafe(f.TmpPath, existingLen);
                        else DeleteQuietly(f.TmpPath);
                        f.LastErr = req.Error;
                    }
                }
                finally { req.Dispose(); }
            }

            // 9.8. Retry.
            if (attempt < DownloadAttempts)
            {
                // Skipped after the last attempt: the loop ends at once, with Success still false
                // and LastErr holding the final reason.
                Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "Patch file attempt {0}/5 failed ({1}): {2}", attempt, e.path, f.LastErr));
                SetProgress(0.28f, "Bağlantı yenileniyor...", "İndirme kaldığı yerden devam ediyor.");
                // Measured anew because the attempt may have cut or deleted the copy; the bar must
                // not count bytes that are gone.
                f.Current = LengthOrZero(f.TmpPath);
                // A counter and not a flag, since several lanes can wait at once; the status line
                // returns to the bar when the last of them goes on.
                run.Retrying++;
                try { yield return new WaitForSecondsRealtime(1.2f); }
                finally { run.Retrying--; }
            }
        }
    }
}
