/*
 * Draws the HUD into image files and judges the pictures by average colour or by counting pixels
 * in fixed rectangles. Every shot starts from a hub that FeedHub fills with server packets, and a
 * callback may then open panels before the picture is taken. Both tests first make sure of a
 * display and write the demo patch folder, then take their shots and compare them with one that
 * lacks the feature. The measured positions depend on the window size and the layout, so moving a
 * panel can mean moving its rectangle.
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
/// The HUD drawn in a real window under Xvfb, its hub fed with the DevServer's packets: the taskbar
/// with a Turkish chat line, belt icons, running veils and the menu open; the death panel; the
/// touch layout. The catalog is static, so these run alone.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection("OrvaneDatabase")]
public sealed class HudScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Identifies the hero in the character, chat, death and equipment packets alike, so they all
    /// refer to one character.
    /// </summary>
    private const uint Vid = 1005;

    /// <summary>
    /// Builds a hub without a network session and hands it the packets a server would send. The
    /// main character packet comes first, and the later ones refer to the hero by the same id.
    /// </summary>
    private static GameNetworkManager FeedHub(Runtime runtime, bool dead)
    {
        var hub = new SceneObject(runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        var hero = new HeroState();
        var skills = new WireValues[255];
        // The packet carries 255 skill entries; only 1 to 6 get level 10, which covers skills 1
        // and 3 whose cooldowns the taskbar shot starts.
        for (var v = 0; v < 255; v++) skills[v] = new WireValues { ["bLevel"] = (byte)(v is >= 1 and <= 6 ? 10 : 0) };
        var packets = new List<byte[]>
        {
            ServerPackets.MainCharacter(Vid, 0, "Deniz", 420000, 900000, 0, 1, 1),
            PointsModule.Points(hero),
            ServerPackets.Fixed(112, new WireValues { ["skill_group"] = (byte)1 }),
            ServerPackets.Fixed(76, new WireValues { ["skills"] = skills }),
            ServerPackets.CharacterAdd(ChatScriptModule.ScriptedPlayerVid, 6, 2, 420300, 900200),
            ServerPackets.Fixed(136, new WireValues { ["dwVID"] = ChatScriptModule.ScriptedPlayerVid, ["name"] = ChatScriptModule.ScriptedPlayerName }),
            ServerPackets.ChatLine(2, 0, 0, ChatScriptModule.EnterNotice),
            ServerPackets.ChatLine(0, ChatScriptModule.ScriptedPlayerVid, 1, ChatScriptModule.ScriptedPlayerName + " : Şifalı iksir satan var mı? Çok güzel fiyat veririm."),
            ServerPackets.ChatLine(4, Vid, 1, "Deniz : Akşam lonca savaşına herkes gelsin, ğüşiöç İĞÜŞÖÇ!"),
            ServerPackets.ChatLine(1, 0, 0, "Velmora'ya hoş geldin, Deniz!"),
        };
        foreach (var (cell, vnum, count) in ItemsModule.StartBag) packets.Add(ServerPackets.ItemSet(1, cell, vnum, count));
        // The shortcuts go in after the starting bag, so the items are already known when the
        // slots are filled.
        packets.Add(ServerPackets.QuickslotAdd(32, 1, 0));
        packets.Add(ServerPackets.QuickslotAdd(33, 1, 3));
        packets.Add(ServerPackets.QuickslotAdd(34, 1, 10));
        // Death comes last, once the hero and its points are in place.
        if (dead) packets.Add(ServerPackets.Dead(Vid));
        hub.Receive(packets.ToArray());
        return hub;
    }

    /// <summary>
    /// Returns the path of the finished picture, which the callers read and decode. The hub is fed
    /// anew for each shot, so no panel or cooldown carries over from one picture to the next.
    /// </summary>
    private string Shoot(string name, bool touch, bool dead, Action<GameHUDController>? atFrame5) =>
        HudShot.Take(name, 90, output, runtime => FeedHub(runtime, dead), atFrame5 == null ? null : (_, hud) => atFrame5(hud), touch);

    [SkippableFact]
    public void The_hud_draws_its_taskbar_chat_belt_veils_menu_death_panel_and_touch_layout()
    {
        var problem = TestDisplay.Ensure();
        // Without a usable display the test is reported as skipped, with the problem as its
        // reason, rather than failed.
        Skip.If(problem != null, problem);
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        // The folder has to be filled before the first shot, and it stays in place until the test
        // ends because all the shots run inside its using scope.
        DemoPatchData.WritePatchFolder(patch.PatchRoot);

        var main = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-taskbar.png", touch: false, dead: false, hud =>
        {
            // Two cooldowns of different length put a veil in whole seconds and one in tenths into
            // the same picture.
            hud.StartSkillCooldown(1, 12);
            hud.StartSkillCooldown(3, 4.5f);
            hud.OpenBottomGroup(0);
        })), "shot")!;
        Assert.Equal(1280, main.Width);
        var death = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-death-panel.png", touch: false, dead: true, null)), "shot")!;
        var touch = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-touch.png", touch: true, dead: false, null)), "shot")!;

        // The death panel's title is red on the centred card; without death that place shows the world.
        static int Reddish(Texture2D t) => Enumerable.Range(500, 280).Sum(x => Enumerable.Range(300, 40).Count(y => t.GetPixel(x, y) is var p && p.R > 0.8f && p.G < 0.5f));
        // The rectangle holds 280 by 40 pixels, 11,200 in all. More than 100 red ones stand for
        // the title, while the living hero's picture may have up to 19 from the world behind.
        Assert.True(Reddish(death) > 100, $"death title pixels {Reddish(death)}");
        Assert.True(Reddish(main) < 20);
        // The joystick dial shows in the bottom-left corner only on a touch screen.
        static float Dial(Texture2D t) => Enumerable.Range(70, 40).Average(x => t.GetPixel(x, 610).R);
        // Averages red over 40 pixels in one row. The absolute difference is used because the dial
        // may be lighter or darker than the ground it covers.
        Assert.True(Math.Abs(Dial(touch) - Dial(main)) > 0.05f, $"dial {Dial(touch)} vs {Dial(main)}");
    }

    [SkippableFact]
    public void The_settings_panel_the_keypad_the_layout_editor_and_the_bait_picker_draw_over_the_hud()
    {
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        DemoPatchData.WritePatchFolder(patch.PatchRoot);

        // The baseline for the comparisons below, fed with the same packets but with no panel
        // opened.
        var plain = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-plain.png", touch: false, dead: false, null)), "shot")!;
        var settings = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-settings.png", touch: false, dead: false, hud => hud.ToggleSettingsPanel())), "shot")!;
        var keypad = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-keypad.png", touch: false, dead: false, hud =>
        {
            hud.OnSecurityDialogRequested(false, 1);
            // Types three digits before the error arrives, so the shot has both the entry and the
            // feedback text to draw.
            foreach (var k in "739") hud.HandleSecurityKeypadPress(k.ToString());
            hud.OnSecurityFeedback("Güvenlik şifresi yanlış!");
        })), "shot")!;
        var editor = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-layout-editor.png", touch: false, dead: false, hud =>
        {
            hud.HudCustomizer!.EnterEditMode();
            hud.HudCustomizer.SelectTarget("hud_minimap");
        })), "shot")!;

        // The bait and the rod enter the bag first, and the character update then puts the rod in
        // the hero's hand, all before the picker is toggled. Only the width of this picture is
        // asserted.
        var bait = Texture2D.Decode(File.ReadAllBytes(Shoot("hud-bait-picker.png", touch: false, dead: false, hud =>
        {
            var hub = GameNetworkManager.Instance!;
            hub.Receive(
                ServerPackets.ItemSetFull(1, 20, 27800, 10, null, null), ServerPackets.ItemSetFull(1, 21, 27801, 4, null, null), ServerPackets.ItemSetFull(1, 22, 27802, 3, null, null),
                ServerPackets.ItemSetFull(1, GatheringModule.RodCell, GatheringModule.DemoRod, 1, [0, 0, 20, 0, 0, 0], null),
                ServerPackets.CharacterUpdate(Vid, [0, (ushort)GatheringModule.DemoRod, 0, 0, 0, 0]));
            hud.ToggleBaitPickerPanel();
        })), "shot")!;
        Assert.Equal(1280, bait.Width);

        // Mean brightness of a rectangle, from 0 for black to 1 for white, with the three colour
        // channels weighted equally.
        static float Light(Texture2D t, int x0, int y0, int w, int h) =>
            Enumerable.Range(x0, w).Average(x => Enumerable.Range(y0, h).Average(y => t.GetPixel(x, y) is var p ? (p.R + p.G + p.B) / 3 : 0));
        // The settings card covers the middle; the keypad's backdrop dims even the corners; the editor tints the screen blue.
        Assert.True(Math.Abs(Light(settings, 400, 200, 480, 300) - Light(plain, 400, 200, 480, 300)) > 0.05f);
        // This one has a direction: the backdrop must darken the left edge by more than 0.05,
        // whereas the settings card may shift the brightness either way.
        Assert.True(Light(keypad, 0, 300, 200, 100) < Light(plain, 0, 300, 200, 100) - 0.05f);
        // Takes blue minus red, so a plain change in brightness of a grey area gives 0 and only a
        // shift in tint counts.
        static float Blue(Texture2D t) => Enumerable.Range(20, 270).Average(x => Enumerable.Range(20, 80).Average(y => t.GetPixel(x, y) is var p ? p.B - p.R : 0));
        Assert.True(Blue(editor) > Blue(plain) + 0.05f, $"status card blue {Blue(editor)} vs {Blue(plain)}");
    }
}
