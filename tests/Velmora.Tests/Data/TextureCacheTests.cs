/*
 * Checks the static picture caches of OrvaneDatabase: which file is picked for a key, what is
 * remembered, who destroys a texture, and how pixels return after they were let go. A test writes
 * small one-colour pictures into a temporary patch, asks for a texture and recognises the file by
 * its red channel. Tables and many misses are remembered, so files normally have to be written
 * before the first request. ReloadFromPatchOrResources makes the data be read again, and
 * ClearTextureCaches destroys the textures the caches own.
 */
using Velmora.Client.Data;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Data;

/// <summary>
/// These caches are shared by the whole process, so the collection keeps xunit from running this
/// class alongside others that use the same name.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class TextureCacheTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempPatch _patch = new(packaged: false);

    public void Dispose() => _patch.Dispose();

    /// <summary>A picture whose inner pixel has the red channel <paramref name="tag"/>, so the chosen file shows by read-back.</summary>
    private void Png(string relative, byte tag, byte alpha = 255) => _patch.Write(relative, DemoPng.Solid(4, 4, tag, 10, 20, alpha));

    /// <summary>
    /// Reading a pixel also brings back pixels that were let go, so a test that looks at HasPixels
    /// must do so before calling this. A null texture throws and fails the test.
    /// </summary>
    private static byte Tag(Texture2D? t) => t!.GetPixel(1, 1).R8;

    /// <summary>
    /// Files named after the skill come before those named after the icon in the meta data, so
    /// skill_7 beats ikon_03. A higher grade falls back to a lower one, as type 3 does to
    /// skill_7_02, but never the other way: type 1 passes over skill_7_03. For the icon name the
    /// suffix is one above the type: type 0 takes ikon_01 and type 1 ikon_02.
    /// </summary>
    [Theory]
    [InlineData("skill_7_03.png,skill_7_02.png,skill_7.png", 3, "skill_7_03")]
    [InlineData("skill_7_02.png,skill_7.png", 3, "skill_7_02")]
    [InlineData("skill_7_02.png,skill_7.png", 0, "skill_7")]
    [InlineData("skill_7_03.png,skill_7.png", 1, "skill_7")]
    [InlineData("affect_7.png", 2, "affect_7")]
    [InlineData("ikon_02.png,ikon.png", 1, "ikon_02")]
    [InlineData("ikon_03.png,ikon.png", 1, "ikon")]
    [InlineData("ikon_01.png", 0, "ikon_01")]
    [InlineData("ikon_03.png,skill_7.png", 2, "skill_7")]
    [InlineData("", 2, null)]
    public void Skill_icons_take_the_first_file_of_their_grade(string files, byte masterType, string? chosen)
    {
        _patch.Write("data/skill_meta.json", """{ "7": "0|1|Ad|d|1|a|b|0|ikon" }""");
        var names = files.Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < names.Length; i++) Png("skill_icons/" + names[i], (byte)(100 + i));
        var tex = OrvaneDatabase.GetSkillIcon(7, masterType);
        // No file at all: a skill the catalog knows is drawn.
        if (chosen == null) { Assert.StartsWith("drawn_skill_", tex!.Name, StringComparison.Ordinal); return; }
        // The tag is 100 plus the file's place in the list: for "skill_7_02.png,skill_7.png" and
        // type 0 the second file is expected, so 101.
        Assert.Equal(100 + Array.IndexOf(names, chosen + ".png"), Tag(tex));
        Assert.Equal(FilterMode.Point, tex!.Filter);
        Assert.False(tex.Repeat);
    }

    [Fact]
    public void Item_icons_remember_misses_and_are_destroyed_on_clear()
    {
        _patch.Write("data/vnum_icon_map.json", """{ "10": "10.png", "11": "" }""");
        Png("icons/10.png", 200, alpha: 40);
        var icon = OrvaneDatabase.GetItemIcon(10);
        Assert.Equal(200, Tag(icon));
        Assert.Equal(40, icon!.GetPixel(1, 1).A8); // icons keep their alpha
        Assert.Same(icon, OrvaneDatabase.GetItemIcon(10));

        // An empty file name in the map means no icon.
        Assert.Null(OrvaneDatabase.GetItemIcon(11));
        _patch.Write("data/vnum_icon_map.json", """{ "10": "10.png", "12": "12.png" }""");
        Png("icons/12.png", 50);
        Assert.Null(OrvaneDatabase.GetItemIcon(12)); // the map was read before the file came
        var cleared = 0;
        OrvaneDatabase.OnTextureCachesCleared += () => cleared++;
        OrvaneDatabase.ReloadFromPatchOrResources();
        // The reload destroys the cached icon, so a caller that keeps textures needs the cleared
        // event to ask for them again.
        Assert.True(icon.IsDestroyed);
        Assert.Equal(1, cleared);
        // Found now because the reload dropped both the old map and the remembered miss.
        Assert.Equal(50, Tag(OrvaneDatabase.GetItemIcon(12)));
    }

    [Fact]
    public void A_clear_by_one_runtime_reaches_another_runtimes_listener_on_that_runtimes_own_frame()
    {
        // Two clients in one process share the caches; each one's listener touches its own UI.
        var lobby = new HeadlessHost();
        // The order matters: the listener is added while the lobby's runtime is the current one,
        // and the launcher is created afterwards, so the reload runs under a different runtime
        // from the listener's.
        Runtime? ranOn = null;
        var heard = 0;
        OrvaneDatabase.OnTextureCachesCleared += () => { heard++; ranOn = Runtime.Current; };
        var launcher = new HeadlessHost();
        OrvaneDatabase.ReloadFromPatchOrResources();
        Assert.Equal(0, heard);
        // The launcher's frame must not run the lobby's listener; the call waits until the lobby
        // steps.
        launcher.Step();
        Assert.Equal(0, heard);
        lobby.Step();
        Assert.Equal(1, heard);
        Assert.Same(lobby.Runtime, ranOn);
    }

    [Fact]
    public void Loading_screens_pick_by_magnitude_modulo_in_name_order_and_drop_alpha()
    {
        Png("loading_screens/b.png", 2, alpha: 0);
        Png("loading_screens/A.png", 1);
        Png("loading_screens/c.png", 3);
        // Not a picture, so it must not be counted: with four files, 4 modulo 4 would pick the
        // first instead of b.
        _patch.Write("loading_screens/notes.txt", "yok");
        // The magnitude 4 modulo the 3 pictures is 1, the second by name, so b is chosen and the
        // index 1 below gives the same texture.
        var t = OrvaneDatabase.GetLoadingScreenTexture(-4);
        Assert.Equal(2, Tag(t));
        Assert.Equal((255, "b", FilterMode.Bilinear), (t!.GetPixel(1, 1).A8, t.Name, t.Filter));
        Assert.Same(t, OrvaneDatabase.GetLoadingScreenTexture(1));
        Assert.Equal(2, Tag(OrvaneDatabase.GetLoadingScreenTexture(int.MinValue + 1))); // 2147483647 mod 3 = 1
        // The magnitude of int.MinValue does not fit in an int, so it has to be taken in a wider
        // type before the modulo.
        Assert.Equal(3, Tag(OrvaneDatabase.GetLoadingScreenTexture(int.MinValue)));     // 2147483648 mod 3 = 2
    }

    [Fact]
    public void Guild_marks_fall_back_to_the_default_until_a_live_mark_replaces_it()
    {
        Png("guild_marks/guild_default.png", 9);
        Png("guild_marks/guild_3.png", 33);
        // Guild 0 means no guild and gets no mark, not even the default.
        Assert.Null(OrvaneDatabase.GetGuildMarkTexture(0));
        Assert.Equal(33, Tag(OrvaneDatabase.GetGuildMarkTexture(3)));
        var fallback = OrvaneDatabase.GetGuildMarkTexture(4);
        Assert.Equal(9, Tag(fallback));

        var live = new Texture2D(2, 2) { Filter = FilterMode.Bilinear, Repeat = true };
        OrvaneDatabase.RegisterLiveGuildMark(4, live);
        // The cache held the fallback for guild 4, so it destroys that texture when the live mark
        // takes its place.
        Assert.True(fallback!.IsDestroyed);
        Assert.Same(live, OrvaneDatabase.GetGuildMarkTexture(4));
        // Registering also sets the drawing mode: whatever the caller chose, marks are drawn with
        // point filtering and without repeat.
        Assert.Equal((FilterMode.Point, false), (live.Filter, live.Repeat));
        // Registering the same texture again must not treat it as the old one to be destroyed.
        OrvaneDatabase.RegisterLiveGuildMark(4, live);
        Assert.False(live.IsDestroyed);
        OrvaneDatabase.ClearTextureCaches();
        // A registered mark belongs to the cache from then on and goes with it on a clear.
        Assert.True(live.IsDestroyed);
    }

    [Fact]
    public void Minimaps_are_opaque_and_misses_are_remembered()
    {
        Png("minimaps/map_41.png", 77, alpha: 10);
        var m = OrvaneDatabase.GetMinimapTexture(41);
        Assert.Equal((77, 255), (Tag(m), m!.GetPixel(1, 1).A8));
        Assert.Null(OrvaneDatabase.GetMinimapTexture(1));
        Png("minimaps/map_1.png", 5);
        // The file exists by now, but the earlier miss is still remembered.
        Assert.Null(OrvaneDatabase.GetMinimapTexture(1));
    }

    [Fact]
    public void Pictures_let_go_after_upload_read_their_file_again_as_first_decoded()
    {
        Png("minimaps/map_41.png", 77, alpha: 10);
        Png("loading_screens/a.png", 88, alpha: 20);
        Png("etc_ui/gm_badge.png", 61, alpha: 30);
        _patch.Write("data/vnum_icon_map.json", """{ "10": "10.png" }""");
        Png("icons/10.png", 200, alpha: 40);
        // Maps and loading screens are made opaque when decoded; the others keep their alpha.
        foreach (var (tex, tag, alpha) in new[]
        {
            (OrvaneDatabase.GetMinimapTexture(41), 77, 255), (OrvaneDatabase.GetLoadingScreenTexture(0), 88, 255),
            (OrvaneDatabase.GetUiTexture("gm_badge"), 61, 30), (OrvaneDatabase.GetItemIcon(10), 200, 40),
        })
        {
            // The check on HasPixels comes before Tag, which reads the file again. The map's file
            // still has alpha 10, so getting 255 shows that the opaque step is repeated on the
            // second read.
            Assert.True(tex!.ReleasePixels(), tex.Name);
            Assert.False(tex.HasPixels);
            Assert.Equal((tag, alpha), (Tag(tex), (int)tex.GetPixel(1, 1).A8));
        }
    }

    [Fact]
    public void At_a_loads_end_decoded_pictures_never_drawn_let_go_of_their_copy_and_read_back_as_decoded()
    {
        Png("minimaps/map_41.png", 77, alpha: 10);
        Png("loading_screens/a.png", 88, alpha: 20);
        Png("etc_ui/gm_badge.png", 61, alpha: 30);
        Png("etc_ui/written.png", 62);
        var decoded = new[] { OrvaneDatabase.GetMinimapTexture(41)!, OrvaneDatabase.GetLoadingScreenTexture(0)!, OrvaneDatabase.GetUiTexture("gm_badge")! };
        // A picture its owner drew on has no file to give it back: it keeps its copy.
        var written = OrvaneDatabase.GetUiTexture("written")!;
        written.SetPixel(0, 0, Color.FromBytes(1, 2, 3, 255));
        Assert.All(decoded, t => Assert.True(t.HasPixels));
        // The result is the number of bytes let go: three pictures of 4 x 4 pixels at 4 bytes each
        // make 192. The written picture is not counted.
        Assert.Equal(decoded.Sum(t => (long)t.Width * t.Height * 4), OrvaneDatabase.ReleaseDecodedPictureCopies());
        Assert.All(decoded, t => Assert.False(t.HasPixels, t.Name));
        Assert.True(written.HasPixels);
        // This read brings the pixels of the three pictures back, which is why the next release
        // reports the same number again and the one after it 0.
        Assert.Equal([(77, 255), (88, 255), (61, 30)], decoded.Select(t => (Tag(t), (int)t.GetPixel(1, 1).A8)));
        // The second time: what was read back is let go again; nothing else is touched.
        Assert.Equal(decoded.Sum(t => (long)t.Width * t.Height * 4), OrvaneDatabase.ReleaseDecodedPictureCopies());
        Assert.Equal(0, OrvaneDatabase.ReleaseDecodedPictureCopies());
        Assert.Equal(Color.FromBytes(1, 2, 3, 255), written.GetPixel(0, 0));
    }

    [Fact]
    public void A_picture_whose_file_went_after_its_copy_was_let_go_shows_transparent_with_one_warning()
    {
        using var log = new TestLog(output);
        Png("etc_ui/gone.png", 61);
        var tex = OrvaneDatabase.GetUiTexture("gone")!;
        // The pixels have to go before the file is deleted, or the read below would be answered
        // from memory and the missing file would not be noticed.
        tex.ReleasePixels();
        File.Delete(Path.Combine(OrvaneDatabase.PatchEtcUiDir, "gone.png"));
        Assert.Equal(Color.FromBytes(0, 0, 0, 0), tex.GetPixel(1, 1));
        Assert.Equal(1, log.Count("[Texture] 'gone' could not be read again"));
    }

    [Fact]
    public void Ui_textures_come_from_files_then_bundles_and_only_files_are_destroyed()
    {
        Png("etc_ui/gm_badge.png", 61);
        Png("etc_ui/Quest.PNG", 62);
        var bundleTex = new Texture2D(2, 2, name: "bundle");
        var asked = new List<string>();
        // Both lookups record what they are asked, so the list below shows the order: files first,
        // then a bundle texture by base name, then one whose name contains the key.
        OrvaneDatabase.BundleTextureByBaseName = k => { asked.Add("base:" + k); return null; };
        OrvaneDatabase.BundleTextureContaining = k => { asked.Add("has:" + k); return k == "npc_quest_mark" ? bundleTex : null; };

        var badge = OrvaneDatabase.GetUiTexture("gm_badge");
        Assert.Equal((61, "gm_badge"), (Tag(badge), badge!.Name));
        // The key is matched without regard to case, and the extension may be given, as in
        // Quest.PNG.
        Assert.Same(badge, OrvaneDatabase.GetUiTexture("GM_BADGE"));
        Assert.Equal(62, Tag(OrvaneDatabase.GetUiTexture("Quest.PNG")));
        Assert.Same(bundleTex, OrvaneDatabase.GetUiTexture("npc_quest_mark"));
        Assert.Null(OrvaneDatabase.GetUiTexture("highlighted_quest"));
        Assert.Null(OrvaneDatabase.GetUiTexture("highlighted_quest"));
        // The missing key appears twice because a miss in the bundles is not remembered, unlike a
        // missing minimap. The two badge requests do not appear, since a file answered them.
        Assert.Equal(["base:npc_quest_mark", "has:npc_quest_mark", "base:highlighted_quest", "has:highlighted_quest", "base:highlighted_quest", "has:highlighted_quest"], asked);
        Assert.Null(OrvaneDatabase.GetUiTexture(""));

        OrvaneDatabase.ClearTextureCaches();
        Assert.True(badge.IsDestroyed);
        // Bundle textures belong to their bundle, so the clear only forgets them.
        Assert.False(bundleTex.IsDestroyed);
    }

    /// <summary>
    /// The last key starts inside the folder and still ends one level above it, so the resolved
    /// path counts and not just how the key begins.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    public void Ui_keys_that_leave_their_folder_are_refused_once(string key)
    {
        using var log = new TestLog(output);
        _patch.Write("outside.png", DemoPng.Solid(2, 2, 1, 1, 1));
        Assert.Null(OrvaneDatabase.GetUiTexture(key));
        Assert.Null(OrvaneDatabase.GetUiTexture(key));
        // The warning tells a refusal from a plain miss, which would also return null. Two
        // requests give one warning.
        Assert.Equal(1, log.Count("[VelmoraDB] Refused UI texture key '" + key + ".png'"));
    }

    [Fact]
    public void Icon_names_from_the_map_stay_in_the_icon_folder()
    {
        using var log = new TestLog(output);
        _patch.Write("data/vnum_icon_map.json", """{ "1": "../guild_marks/g.png", "2": "sub/ok.png" }""");
        // The file exists, so the null below comes from the refusal and not from a missing
        // picture. A subfolder of the icon folder remains allowed.
        Png("guild_marks/g.png", 1);
        Png("icons/sub/ok.png", 2);
        Assert.Null(OrvaneDatabase.GetItemIcon(1));
        Assert.Equal(2, Tag(OrvaneDatabase.GetItemIcon(2)));
        Assert.Contains("[VelmoraDB] Refused icon file '../guild_marks/g.png': it points outside icons.", log.Texts);
    }
}
