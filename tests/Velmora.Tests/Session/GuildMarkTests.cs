/*
 * Publishes good, broken and faulty guild marks on the DevServer's patch server and lets a
 * headless client ask for them through EnsureLiveGuildMarkRequested. The result is checked in
 * three places: the requests the server recorded, the files in the client's mark folder and the
 * texture from OrvaneDatabase. The launcher has to finish first, and RunUntil steps the client
 * while the answers travel.
 */
using Velmora.Client;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.Session.Features;
using Velmora.DevServer.Game;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Web;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Velmora.Tests.Data;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>Guild marks from the web API: one request per guild per run, none for a cached mark, nothing cached from a bad answer.</summary>
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class GuildMarkTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Marks_are_asked_for_once_cached_only_when_they_decode_and_never_fetched_when_on_disk()
    {
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        // The record of guilds already asked for outlives a single client, so it is cleared here.
        // Otherwise an id requested by an earlier test would not be requested again.
        SocialFeature.ResetGuildMarksForTests();
        await using var server = DevServerHost.Start(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(patch.Root, "server"), Patch = new PatchServerOptions { Port = 0 },
        });
        var web = server.Patch!;
        web.Publish("guild_mark/901.png", DemoPng.Solid(16, 12, 200, 40, 40));
        web.Publish("guild_mark/902.png", new byte[64]);                               // not an image
        web.Publish("guild_mark/903.png", new byte[20]);                               // too short to be one
        web.Publish("guild_mark/904.png", DemoPng.Solid(16, 12, 1, 2, 3));
        // The published image is valid, so only the body, at twice the permitted size, can cause
        // the rejection.
        web.SetFault("guild_mark/904.png", PatchFault.HugeBody, 2 * SocialFeature.MaxGuildMarkBytes);
        web.Publish("guild_mark/905.png", DemoPng.Solid(16, 12, 1, 2, 3));
        web.SetFault("guild_mark/905.png", PatchFault.ServerError);
        patch.Write("guild_marks/guild_906.png", DemoPng.Solid(16, 12, 9, 9, 9));     // already cached

        var store = new MemoryKeyValueStore();
        // Address and port are stored before Boot so the launcher finds this server during its
        // run.
        store.SetString(GameNetworkManager.PrefServerIp, "127.0.0.1");
        store.SetInt("Velmora_PatchPort", web.Port);
        var host = new HeadlessHost(new HeadlessOptions { Store = store, Paths = AppPaths.ForTests(Path.Combine(patch.Root, "client")) });
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        var hub = GameNetworkManager.Instance!;
        hub.patchPort = web.Port;
        // Steps frames and sleeps briefly between them, because the answers arrive in real time
        // over sockets. It throws with the awaited event's name after 20 s.
        void RunUntil(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
                host.Step();
                Thread.Sleep(2);
            }
        }
        RunUntil(() => VelmoraLauncherOverlay.Instance is not { IsRunning: true }, "the launcher's run");
        // Drops the launcher's own downloads from the record, leaving only what the mark requests
        // cause.
        web.ClearRequests();

        // Guild 0 is no guild and 906 is on disk, so neither may reach the server. 901 and 902 are
        // repeated to show that a good and a bad mark are both asked for once.
        foreach (var id in new uint[] { 0, 901, 902, 903, 904, 905, 906, 901, 902 }) hub.EnsureLiveGuildMarkRequested(id);
        // Four log lines stand for the four failures, 902 to 905, while 901 shows its success as a
        // texture. The ten extra frames give a surplus request the chance to appear.
        RunUntil(() => log.Count("[Network] Guild mark") >= 4 && OrvaneDatabase.GetGuildMarkTexture(901) != null, "the answers");
        host.Step(10);

        // Sorted because the requests may reach the server in any order.
        var asked = web.Requests.Where(r => r.Path.StartsWith("guild_mark/", StringComparison.Ordinal)).Select(r => r.Path).OrderBy(p => p).ToList();
        Assert.Equal(["guild_mark/901.png", "guild_mark/902.png", "guild_mark/903.png", "guild_mark/904.png", "guild_mark/905.png"], asked);
        Assert.True(File.Exists(SocialFeature.GuildMarkPath(901)));
        foreach (var bad in new uint[] { 902, 903, 904, 905 }) Assert.False(File.Exists(SocialFeature.GuildMarkPath(bad)), $"guild {bad} was cached");
        // A leftover .tmp file would mean that a download was neither completed nor cleaned up.
        Assert.Empty(Directory.GetFiles(OrvaneDatabase.PatchGuildMarksDir, "*.tmp"));
        Assert.Equal(16, OrvaneDatabase.GetGuildMarkTexture(901)!.Width);
    }
}
