/*
 * Draws the big map and the NPC dialog into two screenshots and judges them by counting green
 * pixels. Shoot builds a scene whose GameNetworkManager is fed packets directly, then hands the
 * hub and HUD to a callback that brings up the view to be captured. The test prepares a temporary
 * patch folder first, because the map picture is read from there, and compares the two decoded
 * pictures at the end.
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
using Velmora.Tools.Demo;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>
/// The big map over the demo terrain's picture with its places and quest markers, and the NPC
/// dialog with a question, drawn in a real window under Xvfb from the DevServer's packets.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection("OrvaneDatabase")]
public sealed class HudMapScreenshotTests(ITestOutputHelper output)
{
    private const uint Vid = 1005;
    /// <summary>
    /// World position in centimetres; the packets place everything relative to it, with smaller y
    /// lying north.
    /// </summary>
    private const int X = 420000, Y = 900000;

    /// <summary>
    /// Returns the path of the written picture. The first callback sets up the scene, and atFrame5
    /// then changes it before the capture.
    /// </summary>
    private string Shoot(string name, Action<GameNetworkManager, GameHUDController> atFrame5) => HudShot.Take(name, 60, output, runtime =>
    {
        var hub = new SceneObject(runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        hub.Receive(ServerPackets.MainCharacter(Vid, 0, "Deniz", X, Y, 0, 1, 1), PointsModule.Points(new HeroState()),
            ServerPackets.CharacterAdd(91001, 1, 7001, X + 400, Y), ServerPackets.Fixed(136, new WireValues { ["dwVID"] = 91001u, ["name"] = "Demirci Halil" }),
            ServerPackets.CharacterAdd(7010, 0, 101, X + 1500, Y - 900), ServerPackets.CharacterAdd(7011, 0, 101, X - 1200, Y + 1400));
        return hub;
    }, atFrame5);

    [SkippableFact]
    public void The_big_map_and_the_npc_dialog_draw()
    {
        // Without a usable display the test is skipped, before any folder is written.
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        DemoPatchData.WritePatchFolder(patch.PatchRoot);
        var drawn = Path.Combine(patch.Root, "content");
        DemoContent.WriteMinimaps(drawn);
        // Runs after WritePatchFolder and overwrites, so the terrain pictures are the ones that
        // remain for maps 1 and 41.
        foreach (var m in new[] { 1, 41 }) File.Copy(DemoContent.MinimapPath(drawn, m), Path.Combine(patch.PatchRoot, "minimaps", $"map_{m}.png"), true);

        var map = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-big-map.png", (hub, hud) =>
        {
            // NPC positions are sent relative to the map's base, whereas TargetUpdate takes world
            // coordinates; mixing them up would move the places off the map.
            var (bx, by) = QuestModule.MapBaseOf(X, Y)!.Value;
            hub.Receive(ServerPackets.NpcPositions([(1, "Demirci Halil", X + 400 - bx, Y - by), (1, QuestModule.HeadmanName, X - 200 - bx, Y + 500 - by), (3, QuestModule.PortalName, X + 2400 - bx, Y - 600 - by)]),
                ServerPackets.TargetCreate(QuestModule.LakeMarker, "Göl kıyısı", 0, 1), ServerPackets.TargetUpdate(QuestModule.LakeMarker, X - 2200, Y - 1800));
            hud.ToggleBigMap();
            Assert.True(hud.IsBigMapOpen);
            // Tapped only once the map is open, so the shot also holds a tap's caption.
            hud.OnAtlasTap(hud.BigMapImageRect!.ScreenRect.Center);
        })), "shot")!;
        var dialog = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-npc-dialog.png", (hub, hud) =>
            hub.Receive(ServerPackets.ScriptText(1, ServerPackets.Cp1254(QuestModule.TalkScripts[QuestModule.TalkPage.Greeting]))))), "shot")!;

        // The map picture fills the middle of the screen with the terrain's greens; the dialog's card covers it with its own surface.
        static int Greenish(Texture2D t) => Enumerable.Range(440, 400).Sum(x => Enumerable.Range(200, 320).Count(y => t.GetPixel(x, y) is var p && p.G > p.R + 0.08f && p.G > p.B + 0.08f));
        // The sampled area is 400 × 320 = 128,000 pixels, so about 16% must be clearly green.
        Assert.True(Greenish(map) > 20000, $"map pixels {Greenish(map)}");
        // A relative limit: with 24,000 green map pixels the dialog shot must stay below 6,000.
        Assert.True(Greenish(dialog) < Greenish(map) / 4, $"dialog {Greenish(dialog)} vs map {Greenish(map)}");
    }
}
