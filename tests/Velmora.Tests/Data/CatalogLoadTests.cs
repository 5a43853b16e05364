/*
 * Loads the whole catalog into OrvaneDatabase's static state from a temporary patch folder and
 * checks which source each table came from: the patch files, the packaged resources or both.
 * Because that state is shared, the class runs in the same collection as the other tests that
 * load. A loading test creates its TempPatch and writes its files first, since the first lookup
 * starts the load and later changes are seen only after ReloadFromPatchOrResources. The "Loaded"
 * line in the log, written once per load, tells how many loads ran.
 */
using System.Globalization;
using Velmora.Client.Data;
using Velmora.DevServer.PatchData;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Data;

[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class CatalogLoadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds the loader's summary line as the log should hold it. It is compared as a whole entry,
    /// so wording, punctuation and the order of the counts must match the loader exactly.
    /// </summary>
    private static string Summary(int items, int proto, int mobs, int icons, int models, int weapons, int sashes, int shapes, int skillMeta, int guilds) =>
        string.Format(CultureInfo.InvariantCulture,
            "[VelmoraDB] Loaded {0} items ({1} proto meta), {2} mobs, {3} icons, {4} 3D models, {5} weapons, {6} sashes, {7} MSM shapes, {8} skill meta, {9} guilds.",
            items, proto, mobs, icons, models, weapons, sashes, shapes, skillMeta, guilds);

    [Fact]
    public void The_dev_server_data_set_loads_whole()
    {
        using var patch = new TempPatch();
        var s = DemoPatchData.WritePatchFolder(patch.PatchRoot);
        using var log = new TestLog(output);
        // This lookup is what starts the load, so the log has to be capturing before it.
        Assert.Equal("Paslı Kılıç+0", OrvaneDatabase.GetItemName(1100));

        Assert.Contains(Summary(s.Items, s.ProtoMeta, s.Mobs, s.Icons, s.Models, s.Weapons, s.Sashes, s.Shapes, s.SkillMeta, s.Guilds), log.Texts);
        Assert.Equal(1, log.Count("[VelmoraDB] Loaded"));
        // The data the development server ships is whole: nothing warns.
        Assert.Empty(log.Warnings.Select(w => w.Text));
        Assert.Equal("Kızıl Ayı", OrvaneDatabase.GetMobName(2143));
        Assert.Equal("Kılıç Rüzgârı", OrvaneDatabase.GetSkillName(20));
        Assert.Equal(s.Models, OrvaneDatabase.LoadedModelMapCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_background_load_waits_for_its_task_and_is_the_run_s_one_load(bool lookupMeanwhile)
    {
        using var patch = new TempPatch();
        DemoPatchData.WritePatchFolder(patch.PatchRoot);
        using var log = new TestLog(output);
        var before = new TaskCompletionSource();
        // The gate task is still open, so the load cannot have begun: the two checks below do not
        // depend on timing.
        OrvaneDatabase.PreloadInBackground(before.Task);
        Assert.True(OrvaneDatabase.IsPreloading);
        Assert.Equal(0, log.Count("[VelmoraDB] Loaded"));
        // A lookup does not wait for it: it loads for itself, and the background load then has nothing to do.
        if (lookupMeanwhile) Assert.Equal("Paslı Kılıç+0", OrvaneDatabase.GetItemName(1100));

        before.SetResult();
        Assert.True(SpinWait.SpinUntil(() => !OrvaneDatabase.IsPreloading, TimeSpan.FromSeconds(20)));
        Assert.Equal("Paslı Kılıç+0", OrvaneDatabase.GetItemName(1100));
        // The catalog is already loaded, so a second request starts nothing: IsPreloading is false
        // straight away and the count stays at one in both cases.
        OrvaneDatabase.PreloadInBackground();
        Assert.False(OrvaneDatabase.IsPreloading);
        Assert.Equal(1, log.Count("[VelmoraDB] Loaded"));
    }

    [Fact]
    public void Without_patch_files_the_packaged_fallbacks_load()
    {
        using var patch = new TempPatch();
        using var log = new TestLog(output);
        OrvaneDatabase.EnsureLoaded();
        var p = DemoPatchData.Summarize(DemoDataSet.Packaged);
        // This is the entire log, so the missing patch files cause no warning. The zeros are the
        // tables that get nothing from the packaged resources.
        Assert.Equal([Summary(p.Items, p.ProtoMeta, p.Mobs, 0, 0, 0, 0, 0, 0, 0)], log.Texts);
        Assert.Equal("Çelik Hançer+1", OrvaneDatabase.GetItemName(1201));
        Assert.Equal((3, 2), (OrvaneDatabase.GetItemSocketCount(1100), OrvaneDatabase.GetItemSocketCount(1105))); // metadata first, then the packaged table by base vnum
        Assert.True(OrvaneDatabase.TryGetRunekStoneEffect(8001, out _));
        Assert.True(OrvaneDatabase.TryGetBossProfileByRace(2493, out _) == false); // no model map without patch files
        Assert.Equal(0, OrvaneDatabase.LoadedModelMapCount);
    }

    [Fact]
    public void The_packaged_files_are_the_generator_output()
    {
        // The copies next to the test binaries are compared byte for byte with what DemoPatchData
        // builds now, so a change to the generator fails here until the resources are built again.
        var dir = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var (name, bytes) in DemoPatchData.BuildPackagedFiles())
        {
            if (name.EndsWith(".bin", StringComparison.Ordinal)) continue; // compressed bytes may differ between zlib builds; the grid test compares cells
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, name))), name + " differs from DemoPatchData; regenerate the packaged resources.");
        }
    }

    [Fact]
    public void Loading_happens_once_until_a_reload_and_a_reload_keeps_registered_guilds()
    {
        using var patch = new TempPatch();
        patch.Write("data/guild_names.json", """{ "7": "Dosyadaki", "8": "Sekiz" }""");
        using var log = new TestLog(output);
        // Registered before anything is loaded: the name is trimmed and wins over the one in the
        // file. The next two calls have no effect, as id 0 and a blank name are ignored.
        OrvaneDatabase.RegisterGuildName(7, "  Sunucudan  ");
        OrvaneDatabase.RegisterGuildName(0, "Sıfır");
        OrvaneDatabase.RegisterGuildName(9, " ");
        Assert.Equal("Sunucudan", OrvaneDatabase.GetGuildName(7));
        Assert.Equal("Sekiz", OrvaneDatabase.GetGuildName(8));
        OrvaneDatabase.GetItemName(1);
        Assert.Equal(1, log.Count("[VelmoraDB] Loaded"));

        patch.Write("data/guild_names.json", """{ "7": "Yeni", "9": "Dokuz" }""");
        patch.Write("data/item_names.txt", "1\tYama Adı\n");
        OrvaneDatabase.ReloadFromPatchOrResources();
        Assert.Equal(2, log.Count("[VelmoraDB] Loaded"));
        // The registered name for 7 still hides the file's new one. Guild 8 is gone from the new
        // file but keeps its name, so a reload adds to the guild names and does not clear them.
        // Guild 9 reads "Dokuz" because its blank registration was never stored.
        Assert.Equal(("Sunucudan", "Dokuz", "Sekiz"), (OrvaneDatabase.GetGuildName(7), OrvaneDatabase.GetGuildName(9), OrvaneDatabase.GetGuildName(8)));
        Assert.Equal("Yama Adı", OrvaneDatabase.GetItemName(1));
        Assert.Null(OrvaneDatabase.GetGuildName(0));
    }

    [Fact]
    public void Empty_patch_files_bring_in_the_packaged_tables_but_one_entry_does_not()
    {
        using var patch = new TempPatch();
        // The file exists but yields no entries, which is treated like a missing file. The test is
        // on the number of entries, so "{ }" in the next file counts as empty as well.
        patch.Write("data/item_names.txt", "");
        patch.Write("data/vnum_socket_pct.json", "{ }");
        patch.Write("data/mob_combat_meta.json", "");
        patch.Write("data/item_proto_meta.json", """{ "1100": "1|0|2|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0" }""");
        Assert.Equal("Paslı Kılıç+0", OrvaneDatabase.GetItemName(1100));
        Assert.Equal(2, OrvaneDatabase.GetItemSocketCount(1205)); // packaged socket table, by base vnum
        Assert.True(OrvaneDatabase.TryGetMobCombatMeta(2101, out _));
        Assert.True(OrvaneDatabase.TryGetItemMeta(1100, out var m));
        Assert.Equal((3, 1100), (m.SocketPct, m.Gold)); // the short patch row keeps the packaged fields

        // A single entry is enough to keep the packaged socket table out, even for items that the
        // patch file does not mention.
        patch.Write("data/vnum_socket_pct.json", """{ "77": 1 }""");
        OrvaneDatabase.ReloadFromPatchOrResources();
        Assert.Equal(0, OrvaneDatabase.GetItemSocketCount(1205)); // not in the one-entry table, no packaged copy
        Assert.Equal(1, OrvaneDatabase.GetItemSocketCount(77));
    }

    [Fact]
    public void Item_names_decode_as_utf8_or_the_turkish_code_page_and_lose_a_byte_order_mark()
    {
        using var patch = new TempPatch();
        // Were the mark left in place, the first line would not begin with a digit and its name
        // would be lost.
        patch.Write("data/item_names.txt", [0xEF, 0xBB, 0xBF, .. "5\tŞiş\n"u8]);
        // 0xDE followed by 0x69 is not valid UTF-8, so the file has to be read with the Turkish
        // code page. The line also has no line break at its end and must still be taken.
        patch.Write("data/mob_names.txt", [(byte)'6', (byte)'\t', 0xDE, 0x69, 0xFE, 0x20, 0xFD]);
        Assert.Equal("Şiş", OrvaneDatabase.GetItemName(5));
        Assert.Equal("Şiş ı", OrvaneDatabase.GetMobName(6));
    }
}
