/*
 * Boots the whole launcher against a local patch server and checks what the player sees when each
 * run ends. Each test builds a LauncherHarness, lets WaitSettled step frames until the run is
 * over, then reads the launcher's texts and button states and the server's request list. Handing
 * one folder to two harnesses in turn plays two starts of the same client. The first harness must
 * be disposed before the second boots, because the launcher instance and its platform bridges are
 * statics.
 */
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.DevServer.Web;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Launcher;

/// <summary>The whole client's launcher against its own DevServer patch server: first start, second start, retry.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
// A start reloads the static catalog from its own patch folder: it runs alone, not beside other whole clients.
[Collection("OrvaneDatabase")]
public sealed class LauncherRunTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_first_start_downloads_everything_then_waits_for_play_and_a_second_start_closes_by_itself()
    {
        // A harness deletes only a folder it made itself, so this one survives the first harness
        // and must be removed in the finally block.
        var dir = Path.Combine(Path.GetTempPath(), "velmora-launcher-two-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var log = new TestLog(output))
            {
                await using var first = new LauncherHarness(dir);
                Assert.True(first.Launcher.IsShown);
                first.WaitSettled();
                var l = first.Launcher;
                Assert.Equal("✓ Velmora Oynamaya Hazır!", l.StatusLine);
                Assert.Equal("Güncellemeler başarıyla tamamlandı.", l.DetailLine);
                Assert.Equal("100%", l.PercentText);
                // The values follow the argument order of SetButtonState: play, update, repair,
                // retry, offline. Here play and repair are on.
                Assert.Equal((true, false, true, false, false), l.Buttons);
                Assert.Equal(VelmoraLauncherOverlay.ConnectionVisualState.Online, l.BadgeState);
                Assert.Equal("Velmora Geliştirme Sunucusu", l.NewsTitle);
                // Every published file of this platform arrived verified, and nothing of the phone build was asked for.
                foreach (var (path, bytes) in first.Patch.Files)
                {
                    // Local maps a published path to the same relative path under the patch root,
                    // so a file that was not downloaded fails at the hash below. The skipped
                    // groups are not expected there.
                    if (path.StartsWith("bundles/android/", StringComparison.Ordinal) || path == PatchServer.PackagePath || path.StartsWith("guild_mark/", StringComparison.Ordinal)) continue;
                    Assert.Equal(PatchServer.Sha256Hex(bytes), VelmoraLauncherOverlay.ComputeSha256(first.Local(path)));
                }
                Assert.DoesNotContain(first.Patch.Requests, r => r.Path.StartsWith("bundles/android", StringComparison.Ordinal));
                // Partial downloads carry a .tmp ending, so one left anywhere in the tree would
                // mean a transfer that never reached its final name.
                Assert.Empty(Directory.GetFiles(first.PatchRoot, "*.tmp", SearchOption.AllDirectories));
                // The packs landed flat, with their stamps; the icons pack has more than one slice of entries.
                Assert.True(File.Exists(Path.Combine(first.PatchRoot, "icons", "level_139.png")));
                foreach (var folder in new[] { "icons", "minimaps", "skill_icons", "loading_screens", "guild_marks" })
                    Assert.True(File.Exists(Path.Combine(first.PatchRoot, folder, ".extracted_sha")), folder);
                // This pack keeps its stamp under a different name, so it cannot join the loop
                // above.
                Assert.True(File.Exists(Path.Combine(first.PatchRoot, "etc_ui", ".zip_sha256")));
                Assert.True(VelmoraAssetManager.HasAnyMapBundle);
                Assert.True(OrvaneDatabase.LoadedModelMapCount > 0);
                Assert.True(log.Contains("[VelmoraLauncher] Patch ready (v7): dl="));

                // A start that downloaded files waits for the play button, which opens the gate.
                first.Host.StepSeconds(2);
                // Two seconds outlast the automatic closing wait, which the second start below
                // shows to be under 0.9 s, so still being shown means the launcher is really
                // waiting for a press.
                Assert.True(l.IsShown);
                first.Ui.Click("Btn_Play");
                Assert.False(l.IsShown);
            }

            using (new TestLog(output))
            {
                // Same folder, new server: whatever the first start stored is still on disk, so
                // this run has nothing to fetch.
                await using var second = new LauncherHarness(dir);
                second.WaitSettled();
                var l = second.Launcher;
                Assert.Equal("Tüm dosyalar güncel, keyifli oyunlar dileriz.", l.DetailLine);
                Assert.Equal("OYUNA GİRİLİYOR...", l.PlayButtonLabel);
                // The manifest is the only request, so the check against it is made on local files
                // alone.
                Assert.Equal(["manifest.json"], second.Patch.Requests.Select(r => r.Path).ToArray());
                Assert.True(l.IsShown);
                // The host's clock moves only when stepped, which lets the wait be bracketed:
                // still shown 0.5 s after the run settled, gone at 0.5 + 0.4 = 0.9 s.
                second.Host.StepSeconds(0.5);
                Assert.True(l.IsShown);
                second.Host.StepSeconds(0.4);
                Assert.False(l.IsShown);

                // The retry and repair runs end ready but wait for the play button; repair re-extracts every pack.
                l.ShowAndRunCheck(false);
                // Nothing needs downloading in this run either, so staying open for two seconds
                // comes from how the run was started and not from new files.
                second.WaitSettled();
                second.Host.StepSeconds(2);
                Assert.True(l.IsShown);
                Assert.Equal((true, false, true, false, false), l.Buttons);
                var stamp = Path.Combine(second.PatchRoot, "minimaps", ".extracted_sha");
                // A repair writes the same digest into the stamp, so its content could not show a
                // new extraction. Ageing the file to 2020 makes the write time show it.
                File.SetLastWriteTimeUtc(stamp, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
                second.Ui.Click("Btn_Repair");
                second.WaitSettled();
                Assert.NotEqual(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(stamp));
                second.Host.StepSeconds(2);
                Assert.True(l.IsShown);
            }
        }
        finally { LauncherHarness.TryDelete(dir); }
    }

    [Fact]
    public async Task Repair_during_the_closing_wait_starts_a_run_that_does_not_close_by_itself()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-launcher-rep-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first start only fills the folder. The second then finds all files current and
            // enters the closing wait, which is the state this test needs.
            await using (var first = new LauncherHarness(dir)) first.WaitSettled();
            await using var second = new LauncherHarness(dir);
            second.WaitSettled();
            Assert.Equal("OYUNA GİRİLİYOR...", second.Launcher.PlayButtonLabel);
            // No frames are stepped between settling and this click, so it lands inside the
            // closing wait.
            second.Ui.Click("Btn_Repair");
            second.WaitSettled();
            // A closing timer left over from the earlier run would fire well within these two
            // seconds.
            second.Host.StepSeconds(2);
            Assert.True(second.Launcher.IsShown);
            // The label tells the two endings apart: this one waits for a press, while the longer
            // text checked above announces the automatic entry.
            Assert.Equal("OYUNA GİR", second.Launcher.PlayButtonLabel);
        }
        finally { LauncherHarness.TryDelete(dir); }
    }

    [Fact]
    public async Task An_unreachable_server_offers_retry_only_and_the_address_modal_restarts_the_run()
    {
        using var log = new TestLog(output);
        // Without a server the harness stores port 1 for the patch server, where nothing listens,
        // so the manifest request fails.
        await using var h = new LauncherHarness(withServer: false);
        h.WaitSettled();
        var l = h.Launcher;
        Assert.Equal("Sunucuya erişilemedi", l.StatusLine);
        Assert.Equal("0%", l.PercentText);
        Assert.Equal(VelmoraLauncherOverlay.ConnectionVisualState.Warning, l.BadgeState);
        Assert.StartsWith("Çevrimdışı  ·  Sürüm ", l.BadgeText);
        Assert.Equal("Bağlantı Gerekli", l.NewsTitle);
        Assert.Equal((false, false, false, true, false), l.Buttons);
        Assert.True(log.Contains("[VelmoraLauncher] Patch server unreachable: Sunucuya ulaşılamadı ("));

        // The address modal: Escape closes it without quitting; a typed address saves and checks again.
        h.Ui.Click("Btn_SunucuIP");
        Assert.True(l.IsAddressModalOpen);
        // The key is held for one frame and released for the next, so it counts as a single press
        // and the later Enter starts from a clean state.
        h.Host.Input.KeysHeld.Add(Velmora.Engine.Input.Key.Escape);
        h.Host.Step();
        h.Host.Input.KeysHeld.Clear();
        h.Host.Step();
        Assert.False(l.IsAddressModalOpen);
        // Escape must be used up by the modal and not also reach the application as a request to
        // quit.
        Assert.False(h.Host.Runtime.QuitRequested);
        h.Ui.Click("Btn_SunucuIP");
        var input = h.Ui.Get<Velmora.Engine.Ui.InputField>("IpInput");
        // The field opens with the stored address, which the harness wrote before boot.
        Assert.Equal("127.0.0.1", input.Value);
        // A blank address is ignored; Enter in the field saves like the button.
        input.Value = "   ";
        h.Ui.Click("Btn_ApplyIp");
        Assert.True(l.IsAddressModalOpen);
        // The click puts the focus in the field, which Enter needs to count as a submit.
        h.Ui.Click("IpInput");
        // The spaces make this a name that cannot resolve, so the new run has to fail again. It is
        // stored exactly as typed.
        input.Value = "not a host name";
        h.Host.Input.KeysHeld.Add(Velmora.Engine.Input.Key.Enter);
        h.Host.Step();
        h.Host.Input.KeysHeld.Clear();
        h.Host.Step();
        Assert.False(l.IsAddressModalOpen);
        Assert.Equal("not a host name", h.Store.GetString(Velmora.Client.Session.GameNetworkManager.PrefServerIp, ""));
        h.WaitSettled();
        Assert.Equal("Sunucuya erişilemedi", l.StatusLine);
        Assert.Equal((false, false, false, true, false), l.Buttons);
    }
}
