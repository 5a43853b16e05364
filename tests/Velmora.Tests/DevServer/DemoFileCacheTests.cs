using Velmora.DevServer.Game;
using Velmora.DevServer.Web;
using Velmora.Tests.Support;

namespace Velmora.Tests.DevServer;

/// <summary>The patch server's demo files kept between starts: a later start publishes the very same bytes, and a damaged cache is built again.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class DemoFileCacheTests
{
    private static async Task<Dictionary<string, byte[]>> PublishedAsync(string cache, string root, Action? whileUp = null)
    {
        await using var host = DevServerHost.Start(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(root, "server"), AutoRegister = false, PasswordHashIterations = 1_000,
            Patch = new PatchServerOptions { Port = 0, CacheDir = cache },
        });
        whileUp?.Invoke();
        return host.Patch!.Files.ToDictionary(f => f.Key, f => f.Value);
    }

    [Fact]
    public async Task A_later_start_publishes_the_same_files_from_the_cache_and_a_damaged_cache_is_rebuilt()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-patchcache-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(root, "cache");
        try
        {
            var built = await PublishedAsync(cache, root);
            Assert.True(File.Exists(Path.Combine(cache, "cache.key")));
            var index = File.ReadAllLines(Path.Combine(cache, "cache.index"));
            Assert.Contains(index, l => l.StartsWith("data/item_proto_meta.json\t", StringComparison.Ordinal));

            // Second start: served from the cache's files, byte for byte, even when another copy
            // of the app (another build) throws the cache away while this one still serves it.
            var cached = await PublishedAsync(cache, root, () => Directory.Delete(cache, true));
            Assert.Equal(built.Keys.Order(), cached.Keys.Order());
            Assert.All(built, f => Assert.Equal(f.Value, cached[f.Key]));
            await PublishedAsync(cache, root);

            // A cached file changed on disk (a half-written copy, a stray edit) is not served: the files are built again.
            var victim = Path.Combine(cache, "files", "data", "item_proto_meta.json");
            File.WriteAllText(victim, "{}");
            var rebuilt = await PublishedAsync(cache, root);
            Assert.Equal(built["data/item_proto_meta.json"], rebuilt["data/item_proto_meta.json"]);
            Assert.Equal(built["data/item_proto_meta.json"], File.ReadAllBytes(victim));

            // Another generator (or other drawn map pictures) gives another key: never the old files.
            Assert.Null(DemoFileCache.Load(cache, "someotherkey"));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }
}
