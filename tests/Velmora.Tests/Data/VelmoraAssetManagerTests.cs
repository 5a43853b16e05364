/*
 * Tests the static VelmoraAssetManager against small bundle files written into a temporary patch
 * folder: mounting, map choice, scene loading, lookups, caches and template preloads. Tests that
 * need bundles write them with Bundle or MapBundle and then call LoadAllDownloadedBundles, because
 * lookups and map loads work from what that call mounted or indexed. Routines that span frames run
 * on a RoutineRunner component while the headless host steps until a callback or a poll reports
 * the end. The manager's state outlives a test instance, so setup and teardown both unload it.
 */
using Velmora.Client.Data;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Assets;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Data;

/// <summary>
/// Classes that share this collection name do not run in parallel with each other. That matters
/// here because the manager's folder, platform override, mounts and caches are static.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraAssetManager")]
public sealed class VelmoraAssetManagerTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly BundleFixtures _files = new();
    private readonly HeadlessHost _host = new();
    private readonly string _dir;

    public VelmoraAssetManagerTests(ITestOutputHelper output)
    {
        _output = output;
        _host.Runtime.Enter();
        _dir = Path.Combine(_files.Root, "VelmoraPatch", "bundles");
        Directory.CreateDirectory(_dir);
        // xUnit builds a new instance for each test case, so this drops whatever an earlier case
        // left mounted or cached before the manager is pointed at the new folder. Fixing the
        // override to false keeps the platform choice independent of the machine running the
        // tests.
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.PatchBundlesDir = _dir;
        VelmoraAssetManager.IsMobileOverride = false;
    }

    /// <summary>
    /// Unloads the bundles before disposing the fixture that holds their files, and sets the
    /// override to null so that no forced platform leaks into later tests.
    /// </summary>
    public void Dispose()
    {
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.IsMobileOverride = null;
        _files.Dispose();
    }

    private static readonly byte[] Png = BundleFixtures.TinyPng();

    /// <summary>
    /// Writes an assets bundle and returns its path. An empty folder means the root of the patch
    /// folder, otherwise a subfolder such as "windows" is created. The name stored in the bundle is
    /// the file name without its extension.
    /// </summary>
    private string Bundle(string folder, string name, params (string path, byte[] bytes)[] files)
    {
        var dir = folder.Length == 0 ? _dir : Path.Combine(_dir, folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        BundleWriter.Write(path, BundleKind.Assets, Path.GetFileNameWithoutExtension(name), files.Select(f => new KeyValuePair<string, byte[]>(f.path, f.bytes)));
        return path;
    }

    /// <summary>
    /// Writes a scenes bundle holding one scene named after the file: index 41 gives map_41.bundle
    /// containing map_41.scene.json, which is the path the scene load tests expect back. A given
    /// stem replaces the map_ name, and index then plays no part.
    /// </summary>
    private string MapBundle(string folder, int index, string? stem = null)
    {
        var dir = folder.Length == 0 ? _dir : Path.Combine(_dir, folder);
        Directory.CreateDirectory(dir);
        var name = stem ?? $"map_{index}";
        var path = Path.Combine(dir, name + ".bundle");
        BundleWriter.Write(path, BundleKind.Scenes, name, [new(name + ".scene.json", BundleFixtures.Text($$"""{"name":"{{name}}"}"""))]);
        return path;
    }

    /// <summary>
    /// The JSON name comes back as the loaded template's Root.Name, so a test can tell which of
    /// several entries with the same file name was picked.
    /// </summary>
    private static byte[] Prefab(string name) => BundleFixtures.Text($$"""{"name":"{{name}}"}""");

    public static TheoryData<bool, string> PlatformCases => new() { { false, "windows" }, { true, "android" } };

    [Theory, MemberData(nameof(PlatformCases))]
    public void MountsThePlatformFolderFirstAndRecordsMapBundles(bool mobile, string platform)
    {
        using var log = new TestLog(_output);
        // Must be set before mounting, since the flag decides which platform subfolder is read. It
        // replaces the false set in the constructor.
        VelmoraAssetManager.IsMobileOverride = mobile;
        Bundle(platform, "Effects.bundle", ("fx/spark.prefab.json", Prefab("PlatformSpark")));
        Bundle("", "effects.bundle", ("fx/spark.prefab.json", Prefab("GenericSpark")));
        // Goes into the other platform's folder, so it must be neither counted nor found by the
        // later lookup of "nope".
        Bundle(mobile ? "windows" : "android", "other.bundle", ("fx/nope.prefab.json", Prefab("Nope")));
        Bundle("", "sounds.bundle", ("sfx/click.wav", Wav()));
        MapBundle(platform, 41);
        MapBundle("", 41);
        MapBundle("", 7);
        Bundle("", "map_town.bundle", ("town/sign.prefab.json", Prefab("Sign")));
        File.WriteAllText(Path.Combine(_dir, "broken.bundle"), "not a zip");

        // Five is three shared bundles (the platform's Effects, sounds, map_town) plus maps 41 and
        // 7. The root effects.bundle differs from the platform's only in case and is shadowed by
        // it, as is the root map_41. map_town has no number after map_, so it counts as shared,
        // and the broken file adds a warning but no count.
        Assert.Equal(5, VelmoraAssetManager.LoadAllDownloadedBundles());
        Assert.Equal(2, VelmoraAssetManager.LoadedMapCount);
        Assert.Equal(5, VelmoraAssetManager.LoadedBundleCount);
        Assert.Equal("PlatformSpark", VelmoraAssetManager.TryLoadAssetByBaseName<Template>("spark")!.Root!.Name);
        Assert.Null(VelmoraAssetManager.TryLoadAssetByBaseName<Template>("nope"));
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetByBaseName<Template>("town/sign"));
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetByBaseName<AudioClip>("click"));
        Assert.Contains("[VelmoraAssets] Ready: 3 shared bundles mounted, 2 map bundles indexed,", string.Join("\n", log.Texts));
        Assert.Contains("[AssetBundle] Refused", Assert.Single(log.Warnings).Text);

        // The platform's map 41 is the one recorded: loading it reports its folder's file.
        var done = RunSceneLoad(41);
        Assert.True(done.ok);
        Assert.Equal("map_41.scene.json", done.path);
        Assert.StartsWith(Path.Combine(_dir, platform), VelmoraAssetManager.ActiveMapBundle!.FilePath);
    }

    public static TheoryData<string[]> AsyncMountSets => new()
    {
        // In name order: a refused one and a map bundle each right after a mounted one, a shared one last.
        { ["a.bundle", "broken.bundle", "c.bundle", "map_3.bundle", "z.bundle"] },
        // A refused one first, then a map bundle, then the one shared bundle.
        { ["broken.bundle", "map_1.bundle", "z.bundle"] },
        // Only one shared bundle.
        { ["b.bundle"] },
    };

    [Theory, MemberData(nameof(AsyncMountSets))]
    public void MountingAcrossFramesEndsAsTheMountAtOnce(string[] names)
    {
        using var log = new TestLog(_output);
        foreach (var n in names)
        {
            // The file name decides what is written: "map_3" becomes a map bundle with index 3, a
            // name with "broken" becomes a file that is not a zip, and "a" becomes a shared bundle
            // whose fx/a_spark entry is named aSpark.
            var stem = Path.GetFileNameWithoutExtension(n);
            if (stem.StartsWith("map_", StringComparison.Ordinal)) MapBundle("", int.Parse(stem[4..], System.Globalization.CultureInfo.InvariantCulture));
            else if (stem.Contains("broken", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(_dir, n), "not a zip");
            else Bundle("", n, ($"fx/{stem}_spark.prefab.json", Prefab(stem + "Spark")));
        }
        // The immediate mount supplies the expected count and summary text. Nothing is unloaded
        // before the second mount, so the routine must reach the same totals even when the set is
        // already mounted.
        var atOnce = VelmoraAssetManager.LoadAllDownloadedBundles();
        var summary = log.Texts.Last(t => t.StartsWith("[VelmoraAssets] Ready: ", StringComparison.Ordinal))["[VelmoraAssets] Ready: ".Length..];

        var progress = new List<float>();
        int? done = null;
        new SceneObject("Runner").AddComponent<RoutineRunner>().StartRoutine(VelmoraAssetManager.LoadAllDownloadedBundlesAsync(progress.Add, c => done = c));
        Assert.True(_host.RunUntil(() => done != null, maxGameSeconds: 1e6, realTimeoutSeconds: 20));

        Assert.Equal(atOnce, done);
        Assert.Contains("[VelmoraAssets] Async ready: " + summary, log.Texts);
        // Progress advances once per file, refused and map bundles included: five names give 0.2,
        // 0.4, 0.6, 0.8 and 1. The values are compared without a tolerance.
        Assert.Equal(Enumerable.Range(1, names.Length).Select(i => i / (float)names.Length), progress);
        foreach (var n in names.Select(Path.GetFileNameWithoutExtension).Where(s => !s!.StartsWith("map_", StringComparison.Ordinal) && !s.Contains("broken", StringComparison.Ordinal)))
            Assert.Equal(n + "Spark", VelmoraAssetManager.TryLoadAssetByBaseName<Template>(n + "_spark")!.Root!.Name);
    }

    private static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // A minimal PCM file: mono, 8000 Hz, 16 bits. The RIFF size is 36 header bytes after that
        // field plus 8 data bytes, the byte rate is 8000 * 2 = 16000, and the 8 zero bytes are
        // four silent samples. The u8 literals are written raw, whereas a string would get a
        // length prefix.
        w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(8); w.Write(new byte[8]);
        return ms.ToArray();
    }

    /// <summary>
    /// Columns are the maps on disk, the index asked for and the index expected. In the third row
    /// 21 wins over the smaller 3, because the fallback is the first one recorded, not the lowest.
    /// With no maps the answer is -1.
    /// </summary>
    public static TheoryData<int[], int, int> MapCases => new()
    {
        { [21, 41], 5, 41 },
        { [21, 41], 21, 21 },
        { [21, 3], 5, 21 },
        { [3], 41, 3 },
        { [], 41, -1 },
    };

    [Theory, MemberData(nameof(MapCases))]
    public void MapIndexFallsBackTo41ThenTheFirstRecorded(int[] maps, int asked, int expected)
    {
        foreach (var m in maps) MapBundle("", m);
        VelmoraAssetManager.LoadAllDownloadedBundles();
        Assert.Equal(expected, VelmoraAssetManager.ResolveAvailableMapIndex(asked));
        Assert.Equal(maps.Length > 0, VelmoraAssetManager.HasAnyMapBundle);
    }

    /// <summary>
    /// Runs one scene load to its end and returns what its callback received. The nullable result
    /// separates "not called back yet" from a failed load, which does call back, with ok false. The
    /// previous bundle is passed on because releasing it is up to the caller.
    /// </summary>
    private (bool ok, string? path, AssetBundle? previous) RunSceneLoad(int map)
    {
        (bool, string?, AssetBundle?)? result = null;
        var progress = new List<float>();
        var routine = VelmoraAssetManager.LoadSceneBundleAsync(map, progress.Add, (ok, p, prev) => result = (ok, p, prev));
        var runner = new SceneObject("Runner").AddComponent<RoutineRunner>();
        runner.StartRoutine(routine);
        Assert.True(_host.RunUntil(() => result != null, maxGameSeconds: 1e6, realTimeoutSeconds: 20));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        return result!.Value;
    }

    /// <summary>
    /// Adds nothing to Component; it exists because a routine has to be started on a component
    /// attached to a scene object.
    /// </summary>
    private sealed class RoutineRunner : Component;

    [Fact]
    public void SceneBundlesMountAsyncAndTheOldOneIsReleased()
    {
        using var log = new TestLog(_output);
        MapBundle("", 41);
        MapBundle("", 7);
        var broken = Path.Combine(_dir, "map_9.bundle");
        // The file name is enough to get this map indexed, so the damage surfaces when map 9 is
        // loaded, not as a missing map.
        File.WriteAllText(broken, "damaged");
        VelmoraAssetManager.LoadAllDownloadedBundles();

        var first = RunSceneLoad(41);
        Assert.Equal((true, "map_41.scene.json", (AssetBundle?)null), first);
        var map41 = VelmoraAssetManager.ActiveMapBundle!;
        Assert.Contains("[VelmoraAssets] Async mounted map_41.bundle -> map_41.scene.json", log.Texts);
        // The active map again: at once, nothing to release.
        Assert.Equal((true, "map_41.scene.json", (AssetBundle?)null), RunSceneLoad(41));
        Assert.Same(map41, VelmoraAssetManager.ActiveMapBundle);

        var second = RunSceneLoad(7);
        Assert.True(second.ok);
        // A switch hands the replaced bundle back instead of unloading it, so the new scene can be
        // loaded first and the old bundle released afterwards.
        Assert.Same(map41, second.previous);
        Assert.NotNull(_host.Runtime.Scenes.LoadScene("map_7"));
        VelmoraAssetManager.ReleaseOldMapBundle(VelmoraAssetManager.ActiveMapBundle); // the active one stays
        Assert.False(VelmoraAssetManager.ActiveMapBundle!.IsUnloaded);
        VelmoraAssetManager.ReleaseOldMapBundle(second.previous);
        Assert.True(map41.IsUnloaded);

        // A damaged map bundle fails and leaves the active map as it was.
        var failed = RunSceneLoad(9);
        // A failed load reports no previous bundle, so a caller that releases what it is given
        // cannot unload the map still in use.
        Assert.Equal((false, (string?)null, (AssetBundle?)null), failed);
        Assert.Equal(7, VelmoraAssetManager.ActiveMapIndex);
        Assert.Contains(log.Warnings, w => w.Text == "[VelmoraAssets] Async mount failed for map_9.bundle");
    }

    [Fact]
    public void LookupsByNameKindFolderAndPathWithMissMemory()
    {
        // "spark" exists both as a prefab in fx/ and as a texture in ui/, so the name alone is
        // ambiguous and the requested type or folder has to decide.
        Bundle("", "shared.bundle",
            ("fx/spark.prefab.json", Prefab("FxSpark")),
            ("ui/spark.png", Png),
            ("icons/lonely.png", Png),
            ("sfx/hit_heavy.wav", Wav()));
        VelmoraAssetManager.LoadAllDownloadedBundles();

        Assert.Equal("FxSpark", VelmoraAssetManager.TryLoadAssetByBaseName<Template>("spark")!.Root!.Name);
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetByBaseName<Texture2D>("spark"));
        Assert.NotNull(VelmoraAssetManager.TryLoadAsset<Texture2D>("ui/spark"));
        // A folder in the name is binding: ui/spark is a texture, and the lookup does not fall
        // back to the template in fx/.
        Assert.Null(VelmoraAssetManager.TryLoadAssetByBaseName<Template>("ui/spark"));
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetByBaseName<Template>("fx/spark"));
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetMatchingPath<Template>("spark", "fx/"));
        Assert.Null(VelmoraAssetManager.TryLoadAssetMatchingPath<Template>("spark", "ui/"));
        Assert.Null(VelmoraAssetManager.TryLoadAssetMatchingPath<Texture2D>("spark", "fx/"));

        // A name whose only entry is a texture is tried as a template once, then remembered missing.
        var searches = VelmoraAssetManager.IndexSearchCount;
        Assert.Null(VelmoraAssetManager.TryLoadAssetByBaseName<Template>("lonely"));
        Assert.True(VelmoraAssetManager.IsKnownMissingTemplate("lonely"));
        Assert.Null(VelmoraAssetManager.TryLoadAssetByBaseName<Template>("lonely"));
        Assert.Equal(searches + 1, VelmoraAssetManager.IndexSearchCount);

        // Keywords: a hit is found again without a walk; a miss is not searched again until a trim.
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetContaining<AudioClip>("HEAVY"));
        // Keyword hits are cached under "kw:" plus the lower-cased keyword, which is why HEAVY is
        // found as kw:heavy.
        Assert.True(VelmoraAssetManager.IsAudioCached("kw:heavy"));
        searches = VelmoraAssetManager.IndexSearchCount;
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetContaining<Template>("spar"));
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetContaining<Template>("spar"));
        Assert.Null(VelmoraAssetManager.TryLoadAssetContaining<Template>("dragon"));
        Assert.Null(VelmoraAssetManager.TryLoadAssetContaining<Template>("dragon"));
        // Four calls cost two searches: one for the first "spar" and one for the first "dragon".
        // The repeats are answered from the cached hit and the remembered miss.
        Assert.Equal(searches + 2, VelmoraAssetManager.IndexSearchCount);
        VelmoraAssetManager.TrimRuntimeCaches();
        Assert.Null(VelmoraAssetManager.TryLoadAssetContaining<Template>("dragon"));
        Assert.NotNull(VelmoraAssetManager.TryLoadAssetContaining<Template>("spar"));
        // The trim forgot the miss but kept the hit, so "dragon" costs one more search and "spar"
        // none.
        Assert.Equal(searches + 3, VelmoraAssetManager.IndexSearchCount);
    }

    [Fact]
    public void CachesEvictByFirstInsertionAndTrimAfterAMapChange()
    {
        var t = Enumerable.Range(0, 200).Select(i => new Template("t" + i, new TemplateNode { Name = "t" + i })).ToArray();
        // Fills the template cache to its limit of 192, t0 to t191, so the next new key has to
        // push one out.
        for (var i = 0; i < 192; i++) VelmoraAssetManager.CacheTemplate("t" + i, t[i]);
        VelmoraAssetManager.CacheTemplate("t1", t[1]); // re-caching does not move it
        VelmoraAssetManager.CacheTemplate("t192", t[192]);
        Assert.False(VelmoraAssetManager.IsTemplateCached("t0"));
        Assert.True(VelmoraAssetManager.IsTemplateCached("t1"));
        // t1 is now the oldest insertion and goes, although it was cached again just before t192.
        // Eviction by last use would have dropped t2 instead.
        VelmoraAssetManager.CacheTemplate("t193", t[193]);
        Assert.False(VelmoraAssetManager.IsTemplateCached("t1"));
        Assert.Equal(192, VelmoraAssetManager.CachedTemplateCount);

        VelmoraAssetManager.UnloadAll();
        for (var i = 0; i < 150; i++) VelmoraAssetManager.CacheTemplate("t" + i, t[i]);
        var clip = new AudioClip("c", Wav(), "wav");
        // With a limit of 96, the last four of the 100 keys push out c0 to c3. Entries are counted
        // by key, so sharing one clip object does not matter.
        for (var i = 0; i < 100; i++) VelmoraAssetManager.CacheAudioClip("c" + i, clip);
        Assert.Equal(96, VelmoraAssetManager.CachedAudioCount);
        Assert.False(VelmoraAssetManager.IsAudioCached("c3"));
        VelmoraAssetManager.TrimRuntimeCaches();
        // The trim cuts templates from 150 to 128, dropping t0 to t21, and clips from 96 to 48,
        // dropping c4 to c51. The oldest survivors are therefore t22 and c52.
        Assert.Equal(128, VelmoraAssetManager.CachedTemplateCount);
        Assert.False(VelmoraAssetManager.IsTemplateCached("t21"));
        Assert.True(VelmoraAssetManager.IsTemplateCached("t22"));
        Assert.Equal(48, VelmoraAssetManager.CachedAudioCount);
        Assert.True(VelmoraAssetManager.IsAudioCached("c52"));
        Assert.False(VelmoraAssetManager.IsAudioCached("c51"));
        // Empty keys and missing assets are ignored; caching clears a remembered miss.
        VelmoraAssetManager.CacheTemplate("", t[0]);
        VelmoraAssetManager.CacheTemplate("x", null);
        Assert.Equal(128, VelmoraAssetManager.CachedTemplateCount);
    }

    [Fact]
    public void TemplatesPreloadAsynchronously()
    {
        Bundle("", "chars.bundle", ("chars/warrior.prefab.json", Prefab("Warrior")), ("chars/archer.prefab.json", Prefab("Archer")), ("ui/flag.png", Png));
        VelmoraAssetManager.LoadAllDownloadedBundles();

        // The return value says whether the matter is settled: true when the template is cached or
        // known to be missing, false while a load is pending. No bundle has a "ghost" entry, so it
        // is marked missing at once without a load.
        Assert.True(VelmoraAssetManager.PreloadTemplateAsyncByBaseName("ghost"));
        Assert.True(VelmoraAssetManager.IsKnownMissingTemplate("ghost"));
        Assert.True(VelmoraAssetManager.IsTemplateReadyOrMissing("ghost"));

        Assert.False(VelmoraAssetManager.PreloadTemplateAsyncByBaseName("warrior"));
        Assert.False(VelmoraAssetManager.PreloadTemplateAsyncByBaseName("archer"));
        Assert.Equal(2, VelmoraAssetManager.PendingAsyncTemplateCount);
        // Asking again during the load joins the pending one. The count of 1 after archer finishes
        // shows that no second warrior load was queued.
        Assert.False(VelmoraAssetManager.PreloadTemplateAsyncByBaseName("warrior"));
        Assert.False(VelmoraAssetManager.IsTemplateReadyOrMissing("warrior"));
        // A synchronous lookup finishes a pending load at once.
        Assert.Equal("Archer", VelmoraAssetManager.TryLoadAssetByBaseName<Template>("archer")!.Root!.Name);
        Assert.Equal(1, VelmoraAssetManager.PendingAsyncTemplateCount);

        var completed = 0;
        // Polling inside the condition is what moves a finished load into the cache, while the
        // host steps frames between polls. The total is 1 because archer was completed by the
        // synchronous lookup and is not reported again.
        Assert.True(_host.RunUntil(() => (completed += VelmoraAssetManager.PollPendingAsyncTemplates()) > 0, maxGameSeconds: 1e6, realTimeoutSeconds: 20));
        Assert.Equal(1, completed);
        Assert.Equal(0, VelmoraAssetManager.PendingAsyncTemplateCount);
        Assert.True(VelmoraAssetManager.IsTemplateCached("warrior"));
        Assert.True(VelmoraAssetManager.PreloadTemplateAsyncByBaseName("warrior"));
        Assert.True(VelmoraAssetManager.IsTemplateReadyOrMissing("warrior"));

        // A texture asked for as a template: the load ends without a template and is not marked
        // missing, so the next preload starts a new load.
        Assert.False(VelmoraAssetManager.PreloadTemplateAsyncByBaseName("flag"));
        completed = 0;
        Assert.True(_host.RunUntil(() => (completed += VelmoraAssetManager.PollPendingAsyncTemplates()) > 0, maxGameSeconds: 1e6, realTimeoutSeconds: 20));
        // Unlike the synchronous lookup of "lonely", which remembers a texture-only name as
        // missing, the asynchronous path leaves no mark. The poll still counts the load as
        // completed, so the wait above ends.
        Assert.False(VelmoraAssetManager.IsKnownMissingTemplate("flag"));
        Assert.False(VelmoraAssetManager.IsTemplateCached("flag"));
        Assert.False(VelmoraAssetManager.PreloadTemplateAsyncByBaseName("flag"));
    }
}
