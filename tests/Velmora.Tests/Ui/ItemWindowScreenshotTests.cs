/*
 * Runs the bag, shop and trade windows in a real Raylib host and saves a screenshot of each scene.
 * Boot starts the game in a fresh runtime and feeds it inventory packets, each test adds its own
 * shop or exchange packets, and Shoot runs the frames. The tests check that the run succeeds and
 * the picture exists; the picture's content is left to a person.
 */
using Velmora.Client;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.RaylibBackend;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;
using static Velmora.DevServer.Protocol.ServerPackets;

namespace Velmora.Tests.Ui;

/// <summary>The least item windows drawn for real, filled by the DevServer's packet bytes.</summary>
[Collection(nameof(VelmoraWindowStack))]
[Trait(TestKinds.Key, TestKinds.Drawing)]
public sealed class ItemWindowScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Gives the windows readable names without a game-data catalog. A vnum that is not listed
    /// yields null.
    /// </summary>
    private static readonly Dictionary<uint, string> Names = new()
    {
        [27001] = "Kırmızı İksir (Küçük)", [27004] = "Mavi İksir (Küçük)", [1100] = "Paslı Kılıç", [2100] = "Deri Zırh",
        [3100] = "Demir Miğfer", [4100] = "Bakır Yüzük", [5300] = "Dönüş Parşömeni", [6100] = "Kurt Postu", [1200] = "Çelik Hançer",
    };

    /// <summary>
    /// The runtime is entered first, before the game is booted in it. The lookups it sets on
    /// VelmoraServiceWindow are static and outlive the runtime, so callers must reset them when
    /// done.
    /// </summary>
    private static GameNetworkManager Boot(Runtime runtime)
    {
        runtime.Enter();
        VelmoraGame.Boot(runtime);
        GameHUDController.EnsureEventSystem(runtime);
        VelmoraServiceWindow.ItemIcons = null;
        VelmoraServiceWindow.ItemNames = v => Names.GetValueOrDefault(v);
        var hub = GameNetworkManager.In(runtime)!;
        hub.Receive(ItemSet(1, 0, 27001, 48), ItemSet(1, 1, 27004, 40), ItemSet(1, 2, 4100), ItemSet(1, 3, 2100), ItemSet(1, 4, 3100),
            ItemSet(1, 12, 5300, 3), ItemSet(1, 184, 1100));
        VelmoraBagWindow.EnsureInstance();
        VelmoraNpcShopWindow.EnsureInstance();
        VelmoraTradeWindow.EnsureInstance();
        return hub;
    }

    private void Shoot(Runtime runtime, string file)
    {
        var path = Path.Combine(RepoPaths.ArtifactDir, file);
        // Four frames are run, so the windows have been updated and laid out before the host
        // finishes.
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 1280, Height = 720, HiddenWindow = true, Frames = 4, ScreenshotPath = path });
        Assert.Equal(0, host.Run());
        Assert.True(File.Exists(path));
        output.WriteLine(path);
    }

    [SkippableFact]
    public void The_bag_beside_a_shop_draws_its_rows_goods_and_keys()
    {
        // Ensure returns null when drawing is possible and otherwise the reason, which becomes the
        // skip message. A machine without a display therefore skips instead of failing.
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        VelmoraWindowStack.ResetForTests();
        using var log = new TestLog(output);
        var runtime = new Runtime();
        try
        {
            var hub = Boot(runtime);
            VelmoraBagWindow.Instance!.Open();
            // Selects the item that Boot put in cell 2, vnum 4100, so the picture also shows a
            // selected entry.
            VelmoraBagWindow.Instance.ToggleSelect((1, 2));
            hub.Receive(ShopStart(91002, new ShopGood?[] { new(27001, 50, 5), new(1200, 1500, 1, 0, new[] { 1, 0, 0, 0, 0, 0 }), new(4100, 3, 1, 6100) }));
            Shoot(runtime, "items-bag-shop.png");
        }
        finally { VelmoraServiceWindow.ResetForTests(); }
    }

    [SkippableFact]
    public void The_trade_window_draws_both_offers_and_the_accept_marks()
    {
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        VelmoraWindowStack.ResetForTests();
        using var log = new TestLog(output);
        var runtime = new Runtime();
        try
        {
            var hub = Boot(runtime);
            VelmoraBagWindow.Instance!.Open();
            // The start packet has to come first, because the item and amount packets fill a trade
            // that is already open. Both values of the side flag are sent, so both offers have
            // content.
            hub.Receive(Exchange(0, false, 91011), Exchange(1, true, 4100, 0, 0, 1), Exchange(1, false, 6100, 0, 0, 2),
                Exchange(3, false, 150), Exchange(3, true, 25), Exchange(4, false, 1));
            Shoot(runtime, "items-trade.png");
        }
        finally { VelmoraServiceWindow.ResetForTests(); }
    }
}
