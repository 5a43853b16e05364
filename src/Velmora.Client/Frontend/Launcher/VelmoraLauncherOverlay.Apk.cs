/*
 * Updates the installed package from inside the app. DecidePackage compares the installed code
 * with the manifest and fills the _latestApk fields, which the download and hand-off read later,
 * so it has to run before StartInAppApkUpdate. DownloadAndInstallApkRoutine reuses a verified
 * package or fetches one into a ".tmp" file with resume, checks its digest and moves it into
 * place. TriggerAndroidApkInstall then starts InstallHandOff, which checks the file again and acts
 * on the text the installer bridge answers. If the install permission is missing, the path is kept
 * in memory for OnApplicationPause and in the store for TryResumePendingApkInstallAfterRestart.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Net;

namespace Velmora.Client.Frontend;

/// <summary>The in-app package updater: the installed version, the package download with resume and its hand-off.</summary>
public sealed partial class VelmoraLauncherOverlay
{
    /// <summary>
    /// Used when VelmoraBuildVersion.Name is empty and the bridge gives no name either.
    /// </summary>
    public const string FallbackApkVersionName = "9.10";
    public const int FallbackApkVersionCode = 70;
    /// <summary>
    /// The three keys form one record: they are written together when the installer asks for
    /// permission and deleted together, so a path is not left with another package's digest.
    /// </summary>
    public const string PrefPendingApkPath = "Qv_PendingApkInstallPath";
    public const string PrefPendingApkTs = "Qv_PendingApkInstallTs";
    public const string PrefPendingApkSha = "Qv_PendingApkInstallSha";
    /// <summary>
    /// Ages are whole numbers and the test is "age &gt;= limit + 1", so a record 300 old is still
    /// accepted and one 301 old is refused.
    /// </summary>
    public const float PendingInstallMaxAgeSeconds = 300f;

    /// <summary>
    /// Matches what ApkFileName builds, such as "Velmora_v9.10_c70.apk". A change to that name
    /// format must be made here too, or a package waiting across a restart is refused.
    /// </summary>
    private static readonly Regex PackageName = new(@"^Velmora_v[A-Za-z0-9.\-_]+_c\d+\.apk$", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    /// <summary>
    /// An empty name or a code below 1 means the version is not resolved yet.
    /// </summary>
    private static string _cachedApkVersionName = "";
    private static int _cachedApkVersionCode = -1;

    /// <summary>The platform's installer bridge; the desktop one cannot install. Tests put a fake here.</summary>
    public static IVelmoraApkFileProvider ApkFileProvider { get; set; } = new DesktopApkFileProvider();

    private bool _isDownloadingApk;
    /// <summary>
    /// DecidePackage sets these five together as the download target. A resume after a restart
    /// replaces just the size and digest, because the hand-off needs no more than those.
    /// </summary>
    private string _latestApkDownloadUrl = "";
    private string _latestApkVersion = "";
    private int _latestApkCode;
    private long _latestApkSize;
    private string _latestApkSha256 = "";
    /// <summary>
    /// Set while a package waits for the install permission. The ready path below outlives it, so
    /// the button can open the installer again without a download.
    /// </summary>
    private string _pendingPermissionApkPath = "";
    private string _readyToInstallApkPath = "";
    private Routine? _apkRoutine;
    private Routine? _handOffRoutine;

    public bool IsDownloadingApk => _isDownloadingApk;
    public string LatestApkDownloadUrl => _latestApkDownloadUrl;
    public string PendingPermissionApkPath => _pendingPermissionApkPath;
    public string ReadyToInstallApkPath => _readyToInstallApkPath;
    public bool IsHandingOff => _handOffRoutine is { IsDone: false };

    public static string CurrentApkVersionName { get { ResolveInstalledApkVersion(); return _cachedApkVersionName; } }
    public static int CurrentApkVersionCode { get { ResolveInstalledApkVersion(); return _cachedApkVersionCode; } }

    /// <summary>
    /// Stores the fallback values first and then overwrites them with what the bridge reports. Both
    /// fields are valid afterwards even if the bridge throws, and later calls return at the first
    /// check without asking it again.
    /// </summary>
    public static void ResolveInstalledApkVersion()
    {
        if (_cachedApkVersionCode >= 1 && !string.IsNullOrEmpty(_cachedApkVersionName)) return;
        _cachedApkVersionName = string.IsNullOrEmpty(VelmoraBuildVersion.Name) ? FallbackApkVersionName : VelmoraBuildVersion.Name;
        _cachedApkVersionCode = FallbackApkVersionCode;
        try
        {
            // Both values are fetched before either is stored, so an exception from the second
            // query leaves the fallback pair whole instead of mixing a real code with a fallback
            // name.
            var code = ApkFileProvider.GetInstalledVersionCode();
            var name = ApkFileProvider.GetInstalledVersionName();
            if (code >= 1) _cachedApkVersionCode = code;
            if (!string.IsNullOrEmpty(name)) _cachedApkVersionName = name;
        }
        catch (Exception e)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "PackageInfo query failed, using fallback v{0} ({1}): {2}", FallbackApkVersionName, FallbackApkVersionCode, e.Message));
        }
    }

    /// <summary>The package file name: the version made safe for a file name, and the code.</summary>
    public static string ApkFileName(string version, int code)
    {
        // Characters outside ASCII letters, digits, "-" and "." become "_", so "1.2 beta/3" turns
        // into "1.2_beta_3" and cannot add a folder to the path.
        var safe = new string((version ?? "").Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '_').ToArray());
        // Without a version the code takes its place: null and 70 give "Velmora_v70_c70.apk",
        // which PackageName still accepts.
        if (safe.Length == 0 || safe.All(c => c == '_') && string.IsNullOrEmpty(version)) safe = code.ToString(CultureInfo.InvariantCulture);
        return "Velmora_v" + safe + "_c" + code.ToString(CultureInfo.InvariantCulture) + ".apk";
    }

    /// <summary>The version code a package file name carries, or -1.</summary>
    public static int ApkCodeFromFileName(string fileName)
    {
        // Searches for the last "_c", so a version that contains "_c" does no harm:
        // "Velmora_v1_c2_c70.apk" gives 70. A name without the mark, or with text after it that is
        // not an int, gives -1.
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var i = stem.LastIndexOf("_c", StringComparison.OrdinalIgnoreCase);
        if (i <= 0) return -1;
        return int.TryParse(stem.AsSpan(i + 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : -1;
    }

    private static string ApkFolder => Path.Combine(OrvaneDatabase.PatchRootDir, "apk");

    /// <summary>
    /// Decides between no package, an offered one and a mandatory one, and sets the target.
    /// A platform that cannot install never locks the player out: its mandatory package is offered.
    /// </summary>
    internal (bool HasNewer, bool Mandatory) DecidePackage(PatchManifest m, string baseUrl)
    {
        var installed = CurrentApkVersionCode;
        // An offer needs apk_available, but the minimum below does not. With 70 installed, latest
        // 72 and minimum 71, the package is both newer and mandatory; with a minimum of 0 it is
        // just offered.
        var hasNewer = m.apk_available && installed < m.latest_apk_code;
        var mandatory = m.min_apk_code >= 1 && installed < m.min_apk_code;
        // Returns before the target fields are touched, so they keep whatever an earlier decision
        // put there.
        if (!hasNewer && !mandatory) return (false, false);
        _latestApkDownloadUrl = ResolveManifestUrl(baseUrl, m.apk_url, "/apk/Velmora.apk");
        // The larger code wins because a manifest may demand a minimum above its latest code:
        // latest 70 and minimum 71 give the target 71.
        _latestApkCode = Math.Max(m.latest_apk_code, m.min_apk_code);
        _latestApkVersion = string.IsNullOrEmpty(m.latest_apk_version) ? _latestApkCode.ToString(CultureInfo.InvariantCulture) : m.latest_apk_version;
        _latestApkSize = m.apk_size;
        // A missing digest becomes an empty string, which the download routine refuses before it
        // sends a request.
        _latestApkSha256 = (m.apk_sha256 ?? "").Trim();
        if (_apkUpdateButtonText != null) _apkUpdateButtonText.Value = "SÜRÜMÜ GÜNCELLE v" + _latestApkVersion;
        Log.Info(string.Format(CultureInfo.InvariantCulture, Tag + "APK update detected: v{0} (code={1}, local={2}, mandatory={3}, size={4}, sha={5})",
            _latestApkVersion, _latestApkCode, installed, mandatory, _latestApkSize, _latestApkSha256));
        // The target is already set here, so the player can still start the update from the offer.
        if (mandatory && !ApkFileProvider.CanInstallPackages) return (true, false);
        return (hasNewer || mandatory, mandatory);
    }

    /// <summary>
    /// Removes packages whose code is not above the installed one, together with their partial
    /// files. Names without a readable code are left alone. A ".tmp" with no package beside it is
    /// not found here; the sweep at the start of a download handles that.
    /// </summary>
    public void CleanupObsoleteCachedApks()
    {
        try
        {
            if (!Directory.Exists(ApkFolder)) return;
            var installed = CurrentApkVersionCode;
            foreach (var f in Directory.GetFiles(ApkFolder, "*.apk"))
            {
                var code = ApkCodeFromFileName(Path.GetFileName(f));
                if (code < 0 || code > installed) continue;
                // Each delete has its own catch, so one locked file does not keep the others from
                // being removed.
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                try { if (File.Exists(f + ".tmp")) File.Delete(f + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Prefers a package that waits for permission, then one that is ready, and downloads when
    /// neither path is set or the file has gone. Clicks during a download are ignored.
    /// </summary>
    public void OnApkUpdateClicked()
    {
        if (_isDownloadingApk) return;
        var candidate = !string.IsNullOrEmpty(_pendingPermissionApkPath) ? _pendingPermissionApkPath : _readyToInstallApkPath;
        if (string.IsNullOrEmpty(candidate) || !File.Exists(candidate)) StartInAppApkUpdate();
        else TriggerAndroidApkInstall(candidate);
    }

    /// <summary>
    /// Does nothing until DecidePackage has set an address. An earlier routine is stopped first, so
    /// two of them do not write the same ".tmp" file.
    /// </summary>
    public void StartInAppApkUpdate()
    {
        if (_isDownloadingApk || string.IsNullOrEmpty(_latestApkDownloadUrl)) return;
        if (_apkRoutine != null) StopRoutine(_apkRoutine);
        _apkRoutine = StartRoutine(DownloadAndInstallApkRoutine());
    }

    /// <summary>
    /// Hashes the file on a pool task and yields until it ends, so a large package does not block
    /// the frame. An iterator cannot return a value, so the result goes through the callback, and
    /// callers read it after their yield. A task that threw counts as false.
    /// </summary>
    private IEnumerator VerifyOnPool(string path, long size, string sha, Action<bool> done)
    {
        var t = Task.Run(() => VerifyLocalFile(path, size, sha, true));
        while (!t.IsCompleted) yield return null;
        done(t.IsCompletedSuccessfully && t.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Runs the whole update: refuse a missing digest, sweep the folder, try the cached package,
    /// then download in a limited number of attempts. Each way out through a yield break or the end
    /// clears _isDownloadingApk first, because the button and StartInAppApkUpdate ignore calls
    /// while it is set.
    /// </summary>
    private IEnumerator DownloadAndInstallApkRoutine()
    {
        _isDownloadingApk = true;
        SetButtonState(false, false, false, false, false);
        if (string.IsNullOrEmpty(_latestApkSha256))
        {
            // A package is never installed unverified.
            _isDownloadingApk = false;
            SetProgress(0, "Güncelleme doğrulanamadı", "Lütfen daha sonra tekrar deneyin.");
            SetButtonState(false, false, false, true, false);
            yield break;
        }
        var folder = ApkFolder;
        var apkPath = Path.Combine(folder, ApkFileName(_latestApkVersion, _latestApkCode));
        var tmpPath = apkPath + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            // Deletes packages and partials of other versions but keeps the target and its ".tmp",
            // which the cache check and the resume below depend on. Files that are not packages
            // are left alone.
            foreach (var f in Directory.GetFiles(folder))
            {
                var n = Path.GetFileName(f);
                var isPkg = n.EndsWith(".apk", StringComparison.OrdinalIgnoreCase) || n.EndsWith(".apk.tmp", StringComparison.OrdinalIgnoreCase);
                if (!isPkg || string.Equals(f, apkPath, StringComparison.OrdinalIgnoreCase) || string.Equals(f, tmpPath, StringComparison.OrdinalIgnoreCase)) continue;
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _isDownloadingApk = false;
            Log.Error(Tag + "APK update failed permanently: " + e.Message);
            SetProgress(0, "Güncelleme indirilemedi", "Bağlantınızı kontrol edip Tekrar Dene seçeneğine dokunun.");
            SetButtonState(false, true, false, true, false);
            yield break;
        }
        // Copied once because the routine spans many frames: a DecidePackage call in between would
        // otherwise change the size and digest halfway through a download.
        var size = _latestApkSize;
        var sha = _latestApkSha256;
        var version = _latestApkVersion;

        // A package that an earlier run finished needs no request; it goes to the installer once
        // its digest matches.
        var cached = false;
        yield return VerifyOnPool(apkPath, size, sha, ok => cached = ok);
        if (cached)
        {
            Log.Info(Tag + "Verified cached APK ready: " + apkPath);
            SetProgress(1, "Yeni sürüm hazır (v" + version + ")", "Kurulum başlatılıyor, ayarlarınız korunur.");
            _isDownloadingApk = false;
            _readyToInstallApkPath = apkPath;
            TriggerAndroidApkInstall(apkPath);
            yield break;
        }

        var lastError = "";
        var done = false;
        for (var attempt = 1; attempt <= DownloadAttempts && !done; attempt++)
        {
            // The partial's length picks the path. With a size of 1000, a length of 400 resumes,
            // 1000 is verified without a request, and 1200 is deleted and fetched from the start.
            // With an unknown size (0) no resume is tried.
            var existing = LengthOrZero(tmpPath);
            var skipRequest = false;
            if (size > 0)
            {
                if (existing > size) { DeleteQuietly(tmpPath); existing = 0; }
                if (existing == size)
                {
                    var ok = false;
                    yield return VerifyOnPool(tmpPath, size, sha, r => ok = r);
                    if (ok)
                    {
                        var err = Install(tmpPath, apkPath);
                        if (err == null) { done = true; break; }
                        lastError = "Kurulum dosyası kaydedilemedi: " + err;
                        // The bytes were good and just the move failed, so the partial stays and
                        // the next attempt tries the move again instead of downloading.
                        skipRequest = true;
                    }
                    else { DeleteQuietly(tmpPath); existing = 0; }
                }
            }
            if (!skipRequest)
            {
                var useRange = existing >= 1 && size > 0;
                var req = WebRequest.Get(_latestApkDownloadUrl).ToFile(tmpPath, useRange);
                // Bounds what the server may send: for a size of 1000 with 400 on disk, a partial
                // answer may hold 600 bytes and a full one 1000. An unknown size falls back to a
                // fixed cap.
                if (size > 0) { req.MaxBodyBytes = size; req.MaxPartialBodyBytes = Math.Max(1, size - existing); }
                else req.MaxBodyBytes = UnknownSizeCap;
                if (useRange)
                {
                    req.WithHeader("Range", "bytes=" + existing.ToString(CultureInfo.InvariantCulture) + "-");
                    // Sends the digest as the entity tag. Under HTTP, a server whose tag differs
                    // ignores the range and answers 200 with the whole file, so the tail of
                    // another package is not joined to this partial.
                    req.WithHeader("If-Range", "\"" + sha + "\"");
                }
                // There is a finally but no catch because C# forbids yield return in a try that
                // has a catch. The request is disposed on each way out of the block.
                try
                {
                    req.Send();
                    var lastT = Time.RealtimeSinceStartup;
                    ulong last = 0;
                    var stalled = false;
                    while (!req.IsDone)
                    {
                        // The clock restarts whenever new bytes arrive, so a slow download goes on
                        // and just one with no progress for longer than StallSeconds is aborted.
                        if (req.DownloadedBytes > last) { last = req.DownloadedBytes; lastT = Time.RealtimeSinceStartup; }
                        else if (Time.RealtimeSinceStartup - lastT > StallSeconds) { stalled = true; req.Abort(); break; }
                        // The request counts its own bytes, so the resumed part is added: 100 new
                        // on top of 400 is 500 of 1000, shown as 0.5.
                        var got = (long)req.DownloadedBytes + existing;
                        var frac = size > 0 ? Math.Clamp(got / (float)size, 0f, 1f) : req.Progress;
                        SetProgress(frac, "Yeni sürüm indiriliyor... (v" + version + ")", FormatBytes(got) + " / " + (size > 0 ? FormatBytes(size) : "Hazırlanıyor"));
                        yield return null;
                    }
                    // Waits for the abort to finish before the request is disposed. The partial is
                    // kept, so with a known size the next attempt goes on from its length.
                    if (stalled)
                    {
                        while (!req.IsDone) yield return null;
                        lastError = "Bağlantı yavaşladı, yeniden bağlanılıyor.";
                    }
                    else if (req.Succeeded && useRange && req.StatusCode == 200)
                    {
                        DeleteQuietly(tmpPath);
                        lastError = "İndirme yeniden başlatılıyor.";
                    }
                    else if (req.Succeeded)
                    {
                        SetProgress(0.99f, "Güncelleme hazırlanıyor...", "Son kontroller yapılıyor.");
                        yield return null;
                        var ok = false;
                        yield return VerifyOnPool(tmpPath, size, sha, r => ok = r);
                        if (ok)
                        {
                            var err = Install(tmpPath, apkPath);
                            if (err == null)
                            {
                                Log.Info(Tag + "APK v" + version + " downloaded & SHA-256 verified OK: " + apkPath);
                                done = true;
                            }
                            else lastError = "Kurulum dosyası kaydedilemedi: " + err;
                        }
                        else
                        {
                            // The bad file must go, because a partial of full length would just be
                            // checked and rejected again.
                            DeleteQuietly(tmpPath);
                            lastError = "Doğrulama başarısız, güncelleme temizlendi.";
                            Log.Error(Tag + "APK SHA-256 mismatch! Expected=" + sha);
                        }
                    }
                    else
                    {
                        // 416 and 412 mean the range or its condition was refused, so the partial
                        // is useless. Other failures of a resumed request cut the file back to its
                        // length before the request: 400 bytes that had grown to 650 become 400
                        // again, which drops any error text the server sent. A failed full
                        // download is deleted.
                        if (req.StatusCode is 416 or 412) DeleteQuietly(tmpPath);
                        else if (useRange) TruncateFileSafe(tmpPath, existing);
                        else DeleteQuietly(tmpPath);
                        lastError = string.Format(CultureInfo.InvariantCulture, "Indirme hatasi ({0}): {1}", req.StatusCode, req.Error);
                    }
                }
                finally { req.Dispose(); }
            }
            if (done) break;
            // The pause comes between attempts, so the last failure is reported at once.
            if (attempt < DownloadAttempts)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "APK download attempt {0}/5 failed: {1}", attempt, lastError));
                SetProgress(0, "Güncelleme yeniden deneniyor...", "Bağlantı tekrar kuruluyor.");
                yield return new WaitForSecondsRealtime(1.2f);
            }
        }
        _isDownloadingApk = false;
        if (done)
        {
            _readyToInstallApkPath = apkPath;
            SetProgress(1, "Yeni sürüm hazır (v" + version + ")", "Kurulum başlatılıyor, ayarlarınız korunur.");
            TriggerAndroidApkInstall(apkPath);
        }
        else
        {
            Log.Error(Tag + "APK update failed permanently: " + lastError);
            SetProgress(0, "Güncelleme indirilemedi", "Bağlantınızı kontrol edip Tekrar Dene seçeneğine dokunun.");
            SetButtonState(false, true, false, true, false);
        }
    }

    /// <summary>Hands a package to the installer after checking it again on a pool task: a file changed since its check is never installed.</summary>
    public void TriggerAndroidApkInstall(string apkPath)
    {
        // Reads the size and digest fields at the moment of the call, so a caller with another
        // package must set them first, as the restart path does. A hand-off still running is
        // stopped, so one at a time talks to the installer.
        _readyToInstallApkPath = apkPath;
        if (_handOffRoutine != null) StopRoutine(_handOffRoutine);
        _handOffRoutine = StartRoutine(InstallHandOff(apkPath, _latestApkSize, _latestApkSha256));
    }

    private IEnumerator InstallHandOff(string apkPath, long size, string sha)
    {
        var ok = false;
        // A SHA-256 digest in hex has 64 characters. Any other length leaves ok false, and the
        // package ends in the failure branch without reaching the installer.
        if (sha.Length == 64) yield return VerifyOnPool(apkPath, size, sha, r => ok = r);
        string answer;
        if (!ok)
        {
            answer = "Package failed its size and digest check";
        }
        else
        {
            // A null answer becomes an empty string and is treated as an error below.
            try { answer = ApkFileProvider.InstallApk(apkPath) ?? ""; }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, Tag + "JNI installApk exception: {0}", e.Message));
                _pendingPermissionApkPath = "";
                ClearPendingPermissionInstallPrefs();
                SetProgress(0, "Kurulum başlatılamadı", "Lütfen tekrar deneyin.");
                SetButtonState(false, true, false, true, false);
                yield break;
            }
        }
        Log.Info(Tag + "Android installApk result: " + answer);
        if (answer == "NEEDS_PERMISSION")
        {
            // Kept twice on purpose of two returns: the field serves OnApplicationPause when the
            // player comes back, the store serves a restart of the process.
            _pendingPermissionApkPath = apkPath;
            SavePendingPermissionInstallPrefs(apkPath, sha);
            SetProgress(1, "Kurulum İzni Gerekiyor", "Açılan ekranda Velmora için 'Bu kaynaktan izin ver' seçeneğini açıp geri dönün.");
            if (_apkUpdateButtonText != null) _apkUpdateButtonText.Value = "KURULUMU BAŞLAT";
            SetButtonState(false, true, false, false, false);
        }
        else if (answer == "OK")
        {
            // "OK" means the installer screen opened, not that the update is done. The ready path
            // stays set, so another click opens the installer again.
            _pendingPermissionApkPath = "";
            ClearPendingPermissionInstallPrefs();
            SetProgress(1, "Kurulum Ekranı Açıldı", "Devam etmek için ekranda 'Güncelle' seçeneğine dokunun. Ayarlarınız korunacaktır.");
            if (_apkUpdateButtonText != null) _apkUpdateButtonText.Value = "KURULUMU TEKRAR AÇ";
            SetButtonState(false, true, false, true, false);
        }
        else
        {
            _pendingPermissionApkPath = "";
            ClearPendingPermissionInstallPrefs();
            Log.Error(Tag + "installApk error: " + answer);
            SetProgress(0, "Kurulum başlatılamadı", "Lütfen tekrar deneyin.");
            SetButtonState(false, true, false, true, false);
        }
    }

    private void SavePendingPermissionInstallPrefs(string apkPath, string sha)
    {
        var store = Runtime.Store;
        store.SetString(PrefPendingApkPath, apkPath ?? "");
        store.SetString(PrefPendingApkTs, UnixNow.ToString(CultureInfo.InvariantCulture));
        store.SetString(PrefPendingApkSha, sha ?? "");
        store.Save();
    }

    private void ClearPendingPermissionInstallPrefs()
    {
        var store = Runtime.Store;
        store.DeleteKey(PrefPendingApkPath);
        store.DeleteKey(PrefPendingApkTs);
        store.DeleteKey(PrefPendingApkSha);
        store.Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Acts when the app comes back to the front with a package still waiting for permission
        // and its file still present.
        if (paused || string.IsNullOrEmpty(_pendingPermissionApkPath) || !File.Exists(_pendingPermissionApkPath)) return;
        try
        {
            // Without the permission the waiting path stays set, so the next return to the app
            // checks again.
            if (!ApkFileProvider.CanRequestPackageInstalls()) return;
            var path = _pendingPermissionApkPath;
            // Cleared before the hand-off so that another resume does not start it twice. If the
            // installer asks for permission again, InstallHandOff sets it anew.
            _pendingPermissionApkPath = "";
            ClearPendingPermissionInstallPrefs();
            TriggerAndroidApkInstall(path);
        }
        catch (Exception e)
        {
            Log.Warning(Tag + "Resume install check failed: " + e.Message);
        }
    }

    /// <summary>
    /// A package that waited for the install permission when the system restarted the app: tried
    /// once, within 300 s, and only for a package file of ours whose stored digest it still has.
    /// </summary>
    public bool TryResumePendingApkInstallAfterRestart()
    {
        try
        {
            var store = Runtime.Store;
            var path = store.GetString(PrefPendingApkPath, "");
            var sha = store.GetString(PrefPendingApkSha, "").Trim();
            // A missing or unreadable time counts as 0, which makes the record far too old and so
            // refused.
            var ts = long.TryParse(store.GetString(PrefPendingApkTs, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            var now = UnixNow;
            if (string.IsNullOrEmpty(path) || now - ts >= PendingInstallMaxAgeSeconds + 1) { ClearPendingPermissionInstallPrefs(); return false; }
            // Deleted before the checks that follow, so whichever of them fails, the next launch
            // does not try this package again.
            ClearPendingPermissionInstallPrefs();
            if (!IsOwnPackagePath(path) || sha.Length != 64) return false;
            if (!File.Exists(path)) return false;
            // A code not above the installed one means the update has already happened or is out
            // of date, so the file is removed.
            if (ApkCodeFromFileName(Path.GetFileName(path)) <= CurrentApkVersionCode) { DeleteQuietly(path); return false; }
            if (!ApkFileProvider.CanRequestPackageInstalls()) return false;
            _canvas?.SetActive(true);
            _latestApkSha256 = sha;
            // The store holds no size, and 0 stands for unknown, as in the download loop. The
            // stored digest identifies the package.
            _latestApkSize = 0;
            _readyToInstallApkPath = path;
            SetProgress(1, "Kurulum izni onaylandı", "Güncelleme başlatılıyor, ayarlarınız korunur.");
            TriggerAndroidApkInstall(path);
            // True says that the hand-off has started; its result arrives later through the
            // progress text.
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// Resolves the path before comparing, so a ".." that leads out of the folder is seen. The file
    /// must lie directly in the package folder, not below it, and its name must match PackageName.
    /// </summary>
    private static bool IsOwnPackagePath(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetFullPath(ApkFolder).TrimEnd(Path.DirectorySeparatorChar);
            return string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal) && PackageName.IsMatch(Path.GetFileName(full));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }
}
