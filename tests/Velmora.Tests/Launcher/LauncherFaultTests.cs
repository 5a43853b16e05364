/*
 * Runs the launcher through a table of patch server faults and damaged folders, one theory run per
 * named case. A run prepares the folder, boots a client with the case's faults set, performs the
 * case's steps, waits until the launcher settles and compares status, buttons, log and files with
 * the expected values. Everything is centred on one map bundle, whose requests, partial download
 * and installed copy show how the download recovered. A new case needs only an entry in the table,
 * as long as its preparation fits the hooks of Case.
 */
using System.IO.Compression;
using Velmora.DevServer.Web;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Launcher;

/// <summary>
/// Each fault of the patch server, from a clean folder or one with half of the map bundle
/// downloaded: the run ends in its state, texts, buttons and log line, and leaves only verified
/// files, partial downloads and records behind.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class LauncherFaultTests(ITestOutputHelper output)
{
    private const string F = LauncherHarness.MapBundlePath;
    /// <summary>
    /// A resumed download therefore asks for "bytes=16384-". It also explains the two size limits
    /// in the table: 65536 bytes for the whole bundle, and 65536 - 16384 = 49152 for the rest of
    /// it.
    /// </summary>
    private const int Half = 16384;
    private const string Ready = "✓ Velmora Oynamaya Hazır!";
    private const string Failed = "Güncelleme tamamlanamadı";
    private const string Unreachable = "Sunucuya erişilemedi";

    /// <summary>
    /// HalfDone and PreBoot shape the folder before the client exists, Configure sets up the
    /// server, and During acts while the launcher runs. Log is a part of a line, not a whole one.
    /// TmpLeft is checked in every case, so it also states that a rejected partial download was
    /// removed.
    /// </summary>
    private sealed record Case(
        bool HalfDone,
        Action<PatchServer>? Configure,
        Action<LauncherHarness>? During,
        string Status,
        (bool, bool, bool, bool, bool) Buttons,
        string Log,
        bool FileInstalled,
        bool TmpLeft,
        Action<LauncherHarness>? Check = null,
        Action<string>? PreBoot = null,
        bool Server = true);

    /// <summary>
    /// These two must stay above Cases: static initialisers run in textual order, and the table
    /// would otherwise copy tuples that are still all false.
    /// </summary>
    private static readonly (bool, bool, bool, bool, bool) ReadyButtons = (true, false, true, false, false);
    private static readonly (bool, bool, bool, bool, bool) RetryOnly = (false, false, false, true, false);

    /// <summary>
    /// Waits until the first attempt has visibly failed; clearing the fault earlier could let that
    /// attempt succeed and leave no retry to check.
    /// </summary>
    private static void WaitForRetry(LauncherHarness h) =>
        h.WaitUntil(() => h.Launcher.StatusLine == "Bağlantı yenileniyor...", "the first attempt to fail");

    /// <summary>
    /// Range cases compare the requests in order. After a cut the second request repeats the old
    /// offset, while after a 200, 412 or 416 it carries no range and starts over. Wrong bytes cost
    /// five attempts before the launcher gives up. An oversize answer to a range leaves the partial
    /// file at its earlier 16384 bytes, but from a clean folder nothing stays. A manifest of
    /// 8388608 bytes is still read, so that limit is inclusive.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["stall, then resumed behind what arrived"] = new(false, p => p.SetFault(F, PatchFault.Stall, 20000), h =>
        {
            h.WaitUntil(() => h.RequestsFor(F).Count >= 1, "the stalled request");
            // Real time for the 20000 bytes to arrive and be written; the retry is then expected
            // to ask for "bytes=20000-".
            Thread.Sleep(300);
            h.Patch.ClearFaults();
            // The stall is measured on the manual clock, so these 27 one-second frames trigger the
            // timeout and the retry. The fault is cleared first, or the retry would hang as well.
            for (var i = 0; i < 27; i++) h.Host.StepSeconds(1);
        }, Ready, ReadyButtons, "Patch file attempt 1/5 failed (bundles/windows/map_41.bundle): Bağlantı yavaşladı, yeniden deneniyor.", true, false,
            h => Assert.Equal("bytes=20000-", h.RequestsFor(F)[1].Range)),
        ["stall, the other files come meanwhile"] = new(false, p => p.SetFault(F, PatchFault.Stall, 20000), h =>
        {
            // Several files are in flight: one that hangs holds up none of the others.
            h.WaitUntil(() => h.RequestsFor(F).Count >= 1 && h.Patch.Requests.Count(r => r.Path.StartsWith("data/", StringComparison.Ordinal) && r.Status == 200) >= 8,
                "the other files while the map bundle stalls");
            // Still one request for the bundle: the other files came during the stall itself, not
            // after a retry.
            Assert.Single(h.RequestsFor(F));
            h.Patch.ClearFaults();
            for (var i = 0; i < 27; i++) h.Host.StepSeconds(1);
        }, Ready, ReadyButtons, "Patch file attempt 1/5 failed (bundles/windows/map_41.bundle): Bağlantı yavaşladı, yeniden deneniyor.", true, false),
        ["cut mid-range, resumed from the old length"] = new(true, p => p.SetFault(F, PatchFault.Cut, 8000), h => { WaitForRetry(h); h.Patch.ClearFaults(); },
            Ready, ReadyButtons, "Patch file attempt 1/5 failed", true, false,
            h => Assert.Equal(["bytes=16384-", "bytes=16384-"], h.RequestsFor(F).Select(r => r.Range))),
        ["200 to a range"] = new(true, p => p.SetFault(F, PatchFault.Range200), null, Ready, ReadyButtons, "İndirme yeniden başlatılıyor.", true, false,
            h => Assert.Equal(["bytes=16384-", null], h.RequestsFor(F).Select(r => r.Range))),
        ["412 to a range"] = new(true, p => p.SetFault(F, PatchFault.Range412), null, Ready, ReadyButtons, "412", true, false,
            h => Assert.Equal(["bytes=16384-", null], h.RequestsFor(F).Select(r => r.Range))),
        ["416 to a range"] = new(true, p => p.SetFault(F, PatchFault.Range416), null, Ready, ReadyButtons, "416", true, false,
            h => Assert.Equal(["bytes=16384-", null], h.RequestsFor(F).Select(r => r.Range))),
        ["wrong digest"] = new(false, p => p.SetFault(F, PatchFault.WrongBytes), null, Failed, RetryOnly,
            "Patch download failed permanently (bundles/windows/map_41.bundle): Doğrulama başarısız, dosya tekrar indirilecek.", false, false,
            h => Assert.Equal(5, h.RequestsFor(F).Count)),
        ["wrong digest after a half download"] = new(true, p => p.SetFault(F, PatchFault.WrongBytes), null, Failed, RetryOnly,
            "Doğrulama başarısız", false, false),
        ["oversize body"] = new(false, p => p.SetFault(F, PatchFault.TooManyBytes, 5000), null, Failed, RetryOnly, "exceeds 65536 bytes", false, false),
        ["oversize body to a range"] = new(true, p => p.SetFault(F, PatchFault.TooManyBytes, 5000), null, Failed, RetryOnly, "exceeds 49152 bytes", false, true,
            h => Assert.Equal(Half, new FileInfo(h.Local(F) + ".tmp").Length)),
        ["manifest too large"] = new(false, p => p.SetFault("manifest.json", PatchFault.HugeBody), null, Unreachable, RetryOnly,
            "Patch server unreachable: Manifest okunamadı: Manifest boyut limiti asildi.", false, false,
            h => Assert.Equal(2, h.RequestsFor("manifest.json").Count)),
        ["manifest of exactly 8 MiB is read"] = new(false, p => p.SetFault("manifest.json", PatchFault.HugeBody, 8388608), null, Ready, ReadyButtons,
            "Patch ready (v0): dl=0", false, false),
        ["empty manifest"] = new(false, p => p.SetFault("manifest.json", PatchFault.EmptyBody), null, Unreachable, RetryOnly, "Manifest okunamadı: Manifest boyut limiti asildi.", false, false),
        ["broken manifest"] = new(false, p => p.SetFault("manifest.json", PatchFault.BadBody), null, Unreachable, RetryOnly, "Manifest okunamadı: ", false, false),
        ["server down"] = new(false, null, null, Unreachable, RetryOnly, "Sunucuya ulaşılamadı (", false, false, Server: false),
        ["server down with a map bundle on the device"] = new(false, null, null, Unreachable, (false, false, false, true, true), "Sunucuya ulaşılamadı (", false, false,
            h => Assert.Equal("Sunucu Bağlantı Uyarısı", h.Launcher.NewsTitle),
            root =>
            {
                // Any map bundle on the device changes the offline result: the fifth button is on
                // and the news title becomes a connection warning. Three bytes are enough, so the
                // content plays no part here.
                Directory.CreateDirectory(Path.Combine(root, "bundles"));
                File.WriteAllBytes(Path.Combine(root, "bundles", "map_1.bundle"), [1, 2, 3]);
            }, Server: false),
        ["hostile manifest paths"] = new(false, p =>
        {
            // One path for each rule: climbing out of the folder, the launcher's own index, the
            // suffix of partial downloads, an empty segment and the pack's extraction mark. The
            // run must still end ready, so a bad entry is skipped and does not fail the update.
            foreach (var bad in new[] { "../outside.txt", ".verified_index", "data/evil.bin.tmp", "data//x", "icons/.extracted_sha" }) p.Publish(bad, [1, 2, 3]);
        }, null, Ready, ReadyButtons, "Skipped unsafe manifest path: ../outside.txt", true, false, h =>
        {
            Assert.False(File.Exists(Path.Combine(h.PatchRoot, "..", "outside.txt")));
            Assert.DoesNotContain(h.Patch.Requests, r => r.Path.Contains("outside") || r.Path.EndsWith(".tmp", StringComparison.Ordinal) || r.Path.Contains("verified"));
            // The published content is 3 bytes long, so another length shows that the index was
            // not replaced by it. Length throws when the file is missing, so the index must exist
            // too.
            Assert.NotEqual(3, new FileInfo(Path.Combine(h.PatchRoot, ".verified_index")).Length);
        }),
        ["hostile pack"] = new(false, p => p.Publish("data/item_icons.zip", HostilePack()), null, Ready, ReadyButtons,
            "Oyun kaynaklari: 2 entries failed. Will retry at next launch.", true, false, h =>
            {
                // Entries are written under their last path segment only: "../../evil.png" becomes
                // evil.png and "C:\win.png" becomes win.png. "sub/ok.png" and "ok.png" meet on one
                // name, and the later entry wins. The other names leave no file.
                var icons = Path.Combine(h.PatchRoot, "icons");
                Assert.Equal(["abs.png", "evil.png", "ok.png", "win.png"], Directory.GetFiles(icons).Select(Path.GetFileName).Order(StringComparer.Ordinal));
                Assert.Equal("last", File.ReadAllText(Path.Combine(icons, "ok.png")));
                Assert.DoesNotContain(Directory.GetFiles(h.ClientDir, "evil.png", SearchOption.AllDirectories), f => Path.GetDirectoryName(f) != icons);
                // The mark is missing after failed entries, which is what lets the next launch
                // extract the pack again.
                Assert.False(File.Exists(Path.Combine(icons, ".extracted_sha")));
            }),
        ["install error"] = new(false, null, null, Failed, RetryOnly, "Dosya yazma hatasi", false, true,
            h => Assert.Single(h.RequestsFor(F)),
            root =>
            {
                // A folder that is not empty stands where the bundle should go, so the download
                // succeeds and only the final install step fails. The partial file stays and there
                // is one request, as fetching again would not help. File.Exists is false for a
                // folder, hence FileInstalled is false.
                var blocker = Path.Combine(root, "bundles", "windows", "map_41.bundle");
                Directory.CreateDirectory(blocker);
                File.WriteAllText(Path.Combine(blocker, "keep"), "x");
            }),
    };

    /// <summary>
    /// The theory passes names and the test looks the case up, so the runner never has to serialise
    /// the delegates in a Case.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private static byte[] HostilePack()
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because its directory is written only then;
        // the last argument keeps the stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            void Add(string name, string text)
            {
                // In create mode only one entry can be open at a time, so each stream closes
                // before the next Add.
                using var s = zip.CreateEntry(name).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
            Add("../../evil.png", "e");
            Add("/abs.png", "a");
            Add("C:\\win.png", "w");
            Add("sub/ok.png", "first");
            Add(".hidden", "h");
            Add("x.png.extracting", "x");
            Add("ok.png", "last");
            zip.CreateEntry("folder/");
        }
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_patch_fault_ends_in_its_state(string name)
    {
        var c = Cases[name];
        using var log = new TestLog(output).AllowError("Patch download failed permanently");
        var dir = Path.Combine(Path.GetTempPath(), "velmora-fault-" + Guid.NewGuid().ToString("N"));
        // Has to match the folder the harness derives from dir, or the prepared files would lie
        // where the launcher does not look.
        var root = Path.Combine(dir, "data", "VelmoraPatch");
        try
        {
            Velmora.Client.Data.VelmoraAssetManager.UnloadAll();
            if (c.HalfDone)
            {
                var tmp = Path.Combine(root, F.Replace('/', Path.DirectorySeparatorChar)) + ".tmp";
                Directory.CreateDirectory(Path.GetDirectoryName(tmp)!);
                // The true first half of the bundle, so a resumed download can still pass the
                // digest check.
                File.WriteAllBytes(tmp, LauncherHarness.MapBundleBytes[..Half]);
            }
            c.PreBoot?.Invoke(root);
            // Declared inside the try, so the client is disposed before the finally block deletes
            // its folder.
            await using var h = new LauncherHarness(dir, c.Server, c.Configure);
            // Comes before the wait, since the stalled and cut cases settle as expected only once
            // During has cleared the fault.
            c.During?.Invoke(h);
            h.WaitSettled(60);
            Assert.Equal(c.Status, h.Launcher.StatusLine);
            Assert.Equal(c.Buttons, h.Launcher.Buttons);
            Assert.True(log.Contains(c.Log), $"no log line with '{c.Log}'");
            var local = h.Local(F);
            Assert.Equal(c.FileInstalled, File.Exists(local));
            if (c.FileInstalled) Assert.Equal(PatchServer.Sha256Hex(LauncherHarness.MapBundleBytes), Velmora.Client.Frontend.VelmoraLauncherOverlay.ComputeSha256(local));
            Assert.Equal(c.TmpLeft, File.Exists(local + ".tmp"));
            // Whatever else lies in the folder is a verified copy of what the server publishes.
            if (c.Server && Directory.Exists(root))
                foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
                    // Partial downloads and the launcher's records are not published content:
                    // ".verified_index" is caught by the leading dot, "icons/.extracted_sha" by
                    // the "/.".
                    if (rel.EndsWith(".tmp", StringComparison.Ordinal) || rel.StartsWith('.') || rel.Contains("/.", StringComparison.Ordinal)) continue;
                    // A file the server does not publish under that path, such as an icon unpacked
                    // from a pack, is passed over and does not fail the run.
                    if (h.Patch.Files.TryGetValue(rel, out var published)) Assert.Equal(PatchServer.Sha256Hex(published), Velmora.Client.Frontend.VelmoraLauncherOverlay.ComputeSha256(f));
                }
            c.Check?.Invoke(h);
        }
        finally { LauncherHarness.TryDelete(dir); }
    }
}
