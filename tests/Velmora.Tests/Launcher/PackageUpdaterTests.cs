/*
 * Follows an app package from the manifest's offer through download and digest check to the
 * installer call. The patch server's Package setting chooses the offer, and FakeInstaller stands
 * in for a platform that can install, recording each call and giving scripted answers. Without it
 * the harness uses the desktop provider, which declines installs. Tests read the outcome from the
 * launcher's texts and buttons, the server's requests and the pending-install values in the store,
 * which let an install continue after a pause or a restart.
 */
using System.Globalization;
using Velmora.Client.Frontend;
using Velmora.DevServer.Web;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using L = Velmora.Client.Frontend.VelmoraLauncherOverlay;

namespace Velmora.Tests.Launcher;

/// <summary>The package decision and the installer hand-off, with a fake installer where the platform can install.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class PackageUpdaterTests(ITestOutputHelper output)
{
    /// <summary>
    /// Reports that it can install packages, which makes a required package block the game; the
    /// desktop provider never leads to that. Its version code of 100 is below the 100000 the server
    /// offers.
    /// </summary>
    private sealed class FakeInstaller : IVelmoraApkFileProvider
    {
        /// <summary>
        /// Answers are used in order, one per call. Once the queue is empty each call returns "OK".
        /// </summary>
        public readonly Queue<string> Answers = new();
        public readonly List<string> Installs = new();
        public bool CanRequest;
        public Exception? Throw;
        public bool CanInstallPackages => true;
        public int GetInstalledVersionCode() => 100;
        public string GetInstalledVersionName() => "1.0.0";
        public bool CanRequestPackageInstalls() => CanRequest;

        public string InstallApk(string apkPath)
        {
            // Recorded before the throw, so a failed call counts too.
            Installs.Add(apkPath);
            if (Throw != null) throw Throw;
            return Answers.Count > 0 ? Answers.Dequeue() : "OK";
        }
    }

    /// <summary>
    /// The file name is built from the offered version and code, so the tests find the download by
    /// the launcher's own naming rule.
    /// </summary>
    private static string PackageFile(LauncherHarness h) =>
        Path.Combine(h.PatchRoot, "apk", L.ApkFileName(PatchServer.PackageVersion, PatchServer.PackageCode));

    [Fact]
    public async Task A_desktop_build_offers_a_newer_or_required_package_and_is_never_locked_out()
    {
        // Both offers must end alike here: even a required package leaves the play button on,
        // because this build could not install it.
        foreach (var offer in new[] { PackageOffer.Newer, PackageOffer.Mandatory })
        {
            using var log = new TestLog(output);
            await using var h = new LauncherHarness(configure: p => p.Package = offer);
            h.WaitSettled();
            Assert.Equal("✓ Velmora Oynamaya Hazır!", h.Launcher.StatusLine);
            Assert.Equal((true, true, true, false, false), h.Launcher.Buttons);
            Assert.Equal("SÜRÜMÜ GÜNCELLE v2.0.0", h.Launcher.UpdateButtonLabel);
            Assert.True(log.Contains($"APK update detected: v2.0.0 (code=100000, local=100, mandatory={offer == PackageOffer.Mandatory}"));
            h.Host.StepSeconds(2);
            Assert.True(h.Launcher.IsShown);

            // The update button downloads and verifies the package; the desktop installer then declines.
            log.AllowError("installApk error: " + DesktopApkFileProvider.InstallError);
            h.Ui.Click("Btn_ApkUpdate");
            h.WaitSettled();
            Assert.Equal("Kurulum başlatılamadı", h.Launcher.StatusLine);
            Assert.Equal((false, true, false, true, false), h.Launcher.Buttons);
            // The declined install leaves the verified file in place.
            Assert.Equal(PatchServer.Sha256Hex(h.Patch.Files[PatchServer.PackagePath]), L.ComputeSha256(PackageFile(h)));
        }
    }

    [Fact]
    public async Task A_required_package_downloads_at_once_and_waits_for_the_install_permission()
    {
        var fake = new FakeInstaller();
        // Only the first call is refused; the second finds the queue empty and gets "OK".
        fake.Answers.Enqueue("NEEDS_PERMISSION");
        using var log = new TestLog(output);
        await using var h = new LauncherHarness(configure: p => p.Package = PackageOffer.Mandatory, installer: fake);
        h.WaitSettled();
        // Not one data file was looked at.
        Assert.DoesNotContain(h.Patch.Requests, r => r.Path.StartsWith("data/", StringComparison.Ordinal));
        // No button was pressed: a required package is downloaded and handed over by the run
        // itself.
        Assert.Single(fake.Installs);
        Assert.Equal("Kurulum İzni Gerekiyor", h.Launcher.StatusLine);
        Assert.Equal((false, true, false, false, false), h.Launcher.Buttons);
        Assert.Equal("KURULUMU BAŞLAT", h.Launcher.UpdateButtonLabel);
        // The path is kept in the store while the permission is missing, so that the install can
        // be taken up again later.
        Assert.Equal(PackageFile(h), h.Store.GetString(L.PrefPendingApkPath, ""));

        // Back without the permission: nothing changes. With it: the install starts by itself.
        h.Host.Runtime.NotifyPause(true);
        h.Host.Runtime.NotifyPause(false);
        // One frame lets the launcher react to the return before the count is checked.
        h.Host.Step();
        Assert.Single(fake.Installs);
        fake.CanRequest = true;
        // Leaving and coming back is the trigger. Setting the permission alone starts nothing
        // until the app resumes.
        h.Host.Runtime.NotifyPause(true);
        h.Host.Runtime.NotifyPause(false);
        h.WaitSettled();
        Assert.Equal(2, fake.Installs.Count);
        Assert.Equal("Kurulum Ekranı Açıldı", h.Launcher.StatusLine);
        Assert.Equal("KURULUMU TEKRAR AÇ", h.Launcher.UpdateButtonLabel);
        Assert.Equal((false, true, false, true, false), h.Launcher.Buttons);
        // Cleared after the hand-over, so a later return or restart does not start the same
        // install again.
        Assert.Equal("", h.Store.GetString(L.PrefPendingApkPath, ""));

        // A package changed after its check is never handed over; the update button finds the same file again.
        using (var fs = File.OpenWrite(PackageFile(h))) fs.WriteByte(0);
        log.AllowError("installApk error: Package failed its size and digest check");
        h.Ui.Click("Btn_ApkUpdate");
        h.WaitSettled();
        // Still two calls: the check failed before the installer was reached.
        Assert.Equal(2, fake.Installs.Count);
        Assert.Equal("Kurulum başlatılamadı", h.Launcher.StatusLine);
    }

    [Fact]
    public async Task A_failing_installer_call_keeps_the_verified_file_for_the_next_press()
    {
        var fake = new FakeInstaller { Throw = new InvalidOperationException("bridge gone") };
        using var log = new TestLog(output).AllowError("JNI installApk exception");
        await using var h = new LauncherHarness(configure: p => p.Package = PackageOffer.Newer, installer: fake);
        h.WaitSettled();
        h.Ui.Click("Btn_ApkUpdate");
        h.WaitSettled();
        Assert.Equal("Kurulum başlatılamadı", h.Launcher.StatusLine);
        Assert.Equal((false, true, false, true, false), h.Launcher.Buttons);
        Assert.True(log.Contains("[VelmoraLauncher] JNI installApk exception: bridge gone"));
        fake.Throw = null;
        h.Ui.Click("Btn_ApkUpdate");
        h.WaitSettled();
        Assert.Equal("Kurulum Ekranı Açıldı", h.Launcher.StatusLine);
        // The throwing call and the successful one; the fake records both.
        Assert.Equal(2, fake.Installs.Count);
        // One request over two presses: the second found the verified file on disk and did not
        // download it again.
        Assert.Single(h.RequestsFor(PatchServer.PackagePath));
    }

    [Fact]
    public async Task A_package_without_a_digest_is_never_downloaded()
    {
        var fake = new FakeInstaller();
        await using var h = new LauncherHarness(configure: p => p.Package = PackageOffer.NoDigest, installer: fake);
        h.WaitSettled();
        h.Ui.Click("Btn_ApkUpdate");
        h.WaitSettled();
        Assert.Equal("Güncelleme doğrulanamadı", h.Launcher.StatusLine);
        // Update is switched off as well, since pressing it again could not succeed without a
        // digest; retry reads the manifest anew.
        Assert.Equal((false, false, false, true, false), h.Launcher.Buttons);
        Assert.DoesNotContain(h.Patch.Requests, r => r.Path == PatchServer.PackagePath);
        Assert.Empty(fake.Installs);
    }

    [Fact]
    public async Task Package_download_faults_retry_five_times_then_offer_update_and_retry()
    {
        var fake = new FakeInstaller();
        using var log = new TestLog(output).AllowError("APK SHA-256 mismatch").AllowError("APK update failed permanently");
        await using var h = new LauncherHarness(configure: p =>
        {
            // Set before the client boots. The fault covers the package alone, so the data files
            // arrive normally and the run ends with the update on offer.
            p.Package = PackageOffer.Newer;
            p.SetFault(PatchServer.PackagePath, PatchFault.WrongBytes);
        }, installer: fake);
        h.WaitSettled();
        h.Ui.Click("Btn_ApkUpdate");
        // Five tries with their pauses need more real time than the default 30 seconds.
        h.WaitSettled(60);
        Assert.Equal("Güncelleme indirilemedi", h.Launcher.StatusLine);
        Assert.Equal((false, true, false, true, false), h.Launcher.Buttons);
        // Five requests but four attempt messages: the last failure is reported as permanent
        // instead.
        Assert.Equal(5, h.RequestsFor(PatchServer.PackagePath).Count);
        Assert.Equal(4, log.Count("APK download attempt"));
        // Bytes that failed the digest are thrown away, or the next press would try to resume from
        // them.
        Assert.False(File.Exists(PackageFile(h) + ".tmp"));
        Assert.Empty(fake.Installs);

        // Half of it arrives, then the rest by range, guarded by the digest.
        h.Patch.ClearFaults();
        var bytes = h.Patch.Files[PatchServer.PackagePath];
        // Plants a correct first part of 1000 bytes, as a broken-off download would leave it.
        File.WriteAllBytes(PackageFile(h) + ".tmp", bytes[..1000]);
        h.Ui.Click("Btn_ApkUpdate");
        h.WaitSettled();
        Assert.Equal("Kurulum Ekranı Açıldı", h.Launcher.StatusLine);
        var last = h.RequestsFor(PatchServer.PackagePath)[^1];
        // The request resumes at byte 1000, the length of the partial file. If-Range carries the
        // digest as a quoted tag, so the server sends only the rest if the package is unchanged
        // and otherwise the whole file. The last request is taken because the five failed ones are
        // still in the list.
        Assert.Equal(("bytes=1000-", "\"" + PatchServer.Sha256Hex(bytes) + "\""), (last.Range, last.IfRange));
    }

    /// <summary>
    /// The first two rows fix the limit: 300 seconds still resumes, 301 does not. The other three
    /// are recent enough at 10 seconds, so each is turned down for its one named defect.
    /// </summary>
    [Theory]
    [InlineData(300, true, "apk")]
    [InlineData(301, false, "apk")]
    [InlineData(10, false, "outside the apk folder")]
    [InlineData(10, false, "not a package name")]
    [InlineData(10, false, "no stored digest")]
    public async Task A_pending_install_resumes_after_a_restart_within_300_seconds(int age, bool resumes, string where)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-pending-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = Path.Combine(dir, "data", "VelmoraPatch", where == "outside the apk folder" ? "data" : "apk");
            var apk = Path.Combine(folder, where == "not a package name" ? "tool.sh" : L.ApkFileName("2.0.0", 200));
            Directory.CreateDirectory(Path.GetDirectoryName(apk)!);
            // Three bytes are enough, because the file is compared with its stored digest and the
            // fake never opens it.
            File.WriteAllBytes(apk, [1, 2, 3]);
            var fake = new FakeInstaller { CanRequest = true };
            // A fixed start time is given to both the host's clock and the stored timestamp, so
            // the age is exact whatever the real date.
            var start = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
            var now = new DateTimeOffset(start).ToUnixTimeSeconds();
            await using var h = new LauncherHarness(dir, installer: fake, utcStart: start, preBoot: store =>
            {
                // Stored before boot, as if an earlier session had left them, since the launcher
                // looks for a pending install when it starts.
                store.SetString(L.PrefPendingApkPath, apk);
                store.SetString(L.PrefPendingApkTs, (now - age).ToString(CultureInfo.InvariantCulture));
                if (where != "no stored digest") store.SetString(L.PrefPendingApkSha, PatchServer.Sha256Hex([1, 2, 3]));
            });
            h.WaitUntil(() => h.Settled && (h.Launcher.StatusLine.Length > 0 && h.Launcher.StatusLine != "Sunucuya bağlanılıyor..."), "the start");
            Assert.Equal(resumes ? 1 : 0, fake.Installs.Count);
            // The entry is removed whether or not it was used, so a rejected one is not tried
            // again at the next start.
            Assert.Equal("", h.Store.GetString(L.PrefPendingApkPath, ""));
            if (resumes) Assert.Equal("Kurulum Ekranı Açıldı", h.Launcher.StatusLine);
            else Assert.Equal("✓ Velmora Oynamaya Hazır!", h.Launcher.StatusLine);
        }
        finally { LauncherHarness.TryDelete(dir); }
    }
}
