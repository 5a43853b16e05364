/*
 * Takes four pictures of the item HUD and checks them by average brightness in chosen rectangles,
 * so no stored reference picture is compared. Shoot passes FeedHub to HudShot.Take to fill a hub
 * from packets, plus a callback that opens the windows wanted in that picture. The plain sheet
 * picture is the baseline: the other three must each differ from it where their own window should
 * stand.
 */
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Tests.Data;
using Velmora.Tests.Session;
using Velmora.Tests.Hud;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using Xunit.Abstractions;

namespace Velmora.Tests.Items;

/// <summary>
/// The item windows drawn in a real window under Xvfb, the hub fed with the DevServer's packets
/// of the item kit: the sheet with its inspector, the shop beside the compact sheet, the costume
/// paperdoll with the belt, and the bulk tools. The catalog is static, so these run alone.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection("OrvaneDatabase")]
public sealed class ItemWindowScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Goes into both the character packet and the kit's point changes, so those changes address
    /// the character the hub was given.
    /// </summary>
    private const uint Vid = 1005;

    private static GameNetworkManager FeedHub(Runtime runtime)
    {
        var hub = new SceneObject(runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        var points = PointsModule.Points(new HeroState { Level = 27 });
        var packets = new List<byte[]> { ServerPackets.MainCharacter(Vid, 0, "Deniz", 420000, 900000, 0, 1, 1), points, ServerPackets.Time(1_700_000_000) };
        // Built for the same constant moment as the time packet above, so the kit does not depend
        // on the clock of the run.
        foreach (var (window, cell, vnum, count, sockets, attrs) in ItemsModule.KitContents(0, 1_700_000_000))
            packets.Add(ServerPackets.ItemSetFull(window, cell, vnum, count, sockets, CharacterItems.AttrPairs(attrs)));
        // Queued after the full points packet, so the kit's values arrive last for their point
        // types.
        foreach (var (type, value) in ItemsModule.KitPoints) packets.Add(ServerPackets.PointChange(Vid, type, 0, value));
        hub.Receive(packets.ToArray());
        return hub;
    }

    /// <summary>
    /// The callback receives only the HUD; code that needs the hub reaches it through
    /// GameNetworkManager.Instance.
    /// </summary>
    private string Shoot(string name, Action<GameHUDController> atFrame5) => HudShot.Take(name, 40, output, FeedHub, (_, hud) => atFrame5(hud));

    [SkippableFact]
    public void The_sheet_the_shop_the_paperdoll_and_the_bulk_tools_draw_the_kit()
    {
        // A null result means a display is ready; any text becomes the reason for skipping, before
        // anything is written.
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        DemoPatchData.WritePatchFolder(patch.PatchRoot);

        var sheet = Texture2D.Decode(File.ReadAllBytes(Shoot("items-sheet.png", hud =>
        {
            hud.OpenUnifiedInventory(1, false);
            hud.Sheet!.OnBagSlotClicked(GameNetworkManager.Instance!.InventoryItems[0]);
        })), "shot")!;
        var shop = Texture2D.Decode(File.ReadAllBytes(Shoot("items-shop.png", hud =>
        {
            // No server answers here, so the shop opens from a packet handed straight to the hub.
            GameNetworkManager.Instance!.Receive(ServerPackets.ShopStart(91002, TradingModule.MerchantGoods));
            var good = hud.NpcShop!.Goods.Single(g => g.Pos == 9);
            hud.NpcShop.OnShopSlotTapped(good);
        })), "shot")!;
        var paperdoll = Texture2D.Decode(File.ReadAllBytes(Shoot("items-paperdoll.png", hud =>
        {
            hud.OpenUnifiedInventory(1, false);
            hud.SelectInventoryView(2);
        })), "shot")!;
        var bulk = Texture2D.Decode(File.ReadAllBytes(Shoot("items-bulk.png", hud =>
        {
            var tools = VelmoraBulkToolsUI.EnsureInstance();
            tools.Open();
            hud.SwitchInventoryPage(1);
            foreach (ushort cell in new ushort[] { 45, 54, 65 }) tools.ToggleItemFromInventory(1, cell);
        })), "shot")!;
        // The sampled rectangles use fixed pixel positions, reaching column 1199, so they rely on
        // this width.
        Assert.Equal(1280, sheet.Width);

        // The sheet stands at the right edge: its dark bronze covers what is the open world in the shop's picture's left.
        static float Light(Texture2D t, int x0, int y0, int w, int h) =>
            Enumerable.Range(x0, w).Average(x => Enumerable.Range(y0, h).Average(y => t.GetPixel(x, y) is var p ? (p.R + p.G + p.B) / 3 : 0));
        Assert.True(Light(sheet, 1100, 300, 60, 200) < 0.5f, "the sheet's grid at the right");
        // Either direction of change passes: 0.40 against 0.46 is enough, 0.40 against 0.44 is
        // not.
        Assert.True(Math.Abs(Light(shop, 30, 200, 150, 300) - Light(sheet, 30, 200, 150, 300)) > 0.05f, "the shop window at the left");
        Assert.True(Math.Abs(Light(paperdoll, 1050, 400, 150, 100) - Light(sheet, 1050, 400, 150, 100)) > 0.02f, "the paperdoll in place of the grid");
        Assert.True(Math.Abs(Light(bulk, 800, 200, 150, 300) - Light(sheet, 800, 200, 150, 300)) > 0.02f, "the bulk tools beside the sheet");
    }
}
