/*
 * Takes seven pictures of the HUD and checks by pixel comparison that each panel really draws.
 * FeedHub builds a hub and fills it with packets, Shoot has HudShot take a picture with one panel
 * action applied and decodes the file, and Changed counts the differing samples in a rectangle.
 * The picture with all panels closed is the baseline; tabs are also compared with each other, and
 * the item picker with the hunt panel beneath it. Rectangles and thresholds are absolute pixel
 * values and counts, so they depend on the picture size and the HUD layout.
 */
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Tests.Data;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>
/// The character sheet's four tabs, the buff bar and the hunt panel with its picker drawn over the
/// HUD in a real window under Xvfb, the hub fed with the DevServer's packets. The catalog is
/// static, so these run alone.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection("OrvaneDatabase")]
public sealed class CharacterPanelsScreenshotTests(ITestOutputHelper output)
{
    private const uint Vid = 1005;

    private static GameNetworkManager FeedHub(Runtime runtime)
    {
        var hub = new SceneObject(runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        var skills = new WireValues[255];
        // Levels fall by three per skill, from 19 for skill 1 to 4 for skill 6; skills 122 and 130
        // get 5 and the rest 0. Only skill 1 has a master type.
        for (var v = 0; v < 255; v++) skills[v] = new WireValues { ["bMasterType"] = (byte)(v == 1 ? 1 : 0), ["bLevel"] = (byte)(v is >= 1 and <= 6 ? 22 - 3 * v : v is 122 or 130 ? 5 : 0) };
        var bonus = new long[255];
        // Each pair is (point index, value); points not listed stay 0. The -5 gives the sheet a
        // negative value to draw.
        foreach (var (point, value) in new (int, long)[] { (40, 8), (32, 10), (43, 5), (68, 6), (77, -5), (69, 7), (157, 6), (88, 1), (83, 10) }) bonus[point] = value;
        var packets = new List<byte[]>
        {
            ServerPackets.MainCharacter(Vid, 0, "Deniz", 420000, 900000, 0, 1, 1),
            PointsModule.Points(new HeroState(), bonus),
            ServerPackets.Fixed(112, new WireValues { ["skill_group"] = (byte)1 }),
            ServerPackets.Fixed(76, new WireValues { ["skills"] = skills }),
            ServerPackets.ItemSet(1, 184, 1100),
            ServerPackets.QuestInfoPacket(12, 0x3F, new WireValues { ["isBegin"] = 1, ["szTitle"] = "Göldeki Kurtlar", ["szCounterName"] = "Kalan", ["iCounterValue"] = 3, ["szClockName"] = "Süre", ["iClockValue"] = 120 }),
        };
        foreach (var (cell, vnum, count) in ItemsModule.StartBag) packets.Add(ServerPackets.ItemSetFull(1, cell, vnum, count, PanelsModule.StartSockets(vnum), null));
        foreach (var a in PanelsModule.DemoAffects) packets.Add(ServerPackets.AffectAdd(a.Type, a.ApplyOn, a.Value, 0, a.Seconds));
        // The hub gets the whole list in one call, in list order: the main character first, then
        // its points, skills, items, quest and affects.
        hub.Receive(packets.ToArray());
        hub.Entities.AdoptLocalPlayerObject(new SceneObject(runtime, "LocalPlayer").AddComponent<Velmora.Client.World.PlayerMovement>().SceneObject);
        return hub;
    }

    private Texture2D Shoot(string name, Action<GameHUDController> atFrame5) =>
        Texture2D.Decode(File.ReadAllBytes(HudShot.Take(name, 60, output, FeedHub, (_, hud) => atFrame5(hud))), "shot")!;

    /// <summary>How many pixels of a band differ clearly between two pictures.</summary>
    private static int Changed(Texture2D a, Texture2D b, int x0, int y0, int w, int h)
    {
        // Steps of 2 both ways sample a quarter of the band, so limits count samples: 480 × 300
        // gives 36,000, and 5000 of them is about 14%.
        var n = 0;
        for (var y = y0; y < y0 + h; y += 2)
            for (var x = x0; x < x0 + w; x += 2)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                // The three channel differences are summed and alpha is ignored: 0.06 in each
                // channel (0.18) counts, 0.04 in each (0.12) does not.
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.15f) n++;
            }
        return n;
    }

    [SkippableFact]
    public void The_four_tabs_the_buff_bar_and_the_hunt_panel_draw_over_the_hud()
    {
        var problem = TestDisplay.Ensure();
        // A skip ends the test here, before the patch folder is written or a picture taken.
        Skip.If(problem != null, problem);
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        DemoPatchData.WritePatchFolder(patch.PatchRoot);

        var plain = Shoot("panels-plain.png", hud => hud.PanelsOverlay!.CloseAllPanels());
        // ToList takes the four pictures now, once each; a lazy sequence would shoot again on
        // every pass.
        var tabs = Enumerable.Range(0, 4).Select(t => Shoot($"panels-tab-{t}.png", hud => hud.PanelsOverlay!.OpenCharacterTab(t))).ToList();
        var hunt = Shoot("panels-hunt.png", hud => hud.ToggleAutoHunt());
        var picker = Shoot("panels-hunt-picker.png", hud =>
        {
            hud.ToggleAutoHunt();
            // The callback only stores a chosen item; nothing is chosen here.
            hud.OpenHuntItemPicker((o, v) => o.hpItem = v, Velmora.Client.World.VelmoraAutoHunt.Red);
        });

        // The sheet covers the middle of the screen (its frame is 760 × 656 of the 1080-high canvas); each tab draws its own content.
        foreach (var tab in tabs) Assert.True(Changed(plain, tab, 400, 200, 480, 300) > 5000, "a tab leaves the middle as it was");
        for (var i = 0; i < 4; i++)
            for (var j = i + 1; j < 4; j++)
                Assert.True(Changed(tabs[i], tabs[j], 420, 240, 440, 200) > 1000, $"tabs {i} and {j} look alike");
        // The buff bar stands at the top left beside the status card in every picture.
        Assert.True(Changed(plain, tabs[0], 300, 20, 200, 40) < 200, "the buff bar moved with the sheet");
        // Reads all 200 pixels of row 38 and needs over 40 dark ones, which shows the bar exists;
        // the check above only shows it stayed unchanged.
        Assert.True(Enumerable.Range(300, 200).Count(x => plain.GetPixel(x, 38) is var p && p.R + p.G + p.B < 0.5f) > 40, "no dark chips at the top left");
        Assert.True(Changed(plain, hunt, 420, 160, 440, 400) > 5000, "the hunt panel");
        Assert.True(Changed(hunt, picker, 500, 220, 280, 300) > 2000, "the picker over the hunt panel");
    }
}
