using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Client.Ui.Panels;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Tests.Data;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Ui;

/// <summary>
/// The social panel's views drawn in a real window under Xvfb, fed with the DevServer's packets
/// and hostile names: the player menu, the invite banner, the party list and the whispers window.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection("OrvaneDatabase")]
public sealed class SocialPanelScreenshotTests(ITestOutputHelper output)
{
    private const uint Vid = 1005, Hostile = 4500;
    private const string HostileName = "<b>Kötü</b>\u0007\n<size=1e30>";

    /// <summary>
    /// Taps a player after every frame: the fed hub draws no entity objects (it is not connected),
    /// so the menu would close itself for a target that is not in the world.
    /// </summary>
    private sealed class TapEveryFrame : Component
    {
        public VelmoraSocialPanel? Panel;
        public uint Vid;

        protected override void LateUpdate() => Panel?.HandleRemotePlayerTapped(Vid, new Vector2(400, 260));
    }

    private string Shoot(string name, Action<GameNetworkManager, VelmoraSocialPanel> show)
    {
        var runtime = new Runtime();
        runtime.Enter();
        VelmoraWindowStack.ResetForTests();
        var hub = new SceneObject(runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        hub.Receive(
            ServerPackets.MainCharacter(Vid, 0, "Deniz", 420000, 900000, 0, 1, 1),
            ServerPackets.CharacterAdd(SocialModule.DefneVid, 6, 1, 420300, 900200),
            ServerPackets.CharacterAdditionalInfo(SocialModule.DefneVid, "Defne", new ushort[6], 1, 0, 30),
            ServerPackets.CharacterAdd(Hostile, 6, 2, 420500, 900300),
            ServerPackets.CharacterAdditionalInfo(Hostile, HostileName, new ushort[6], 1, 0, 12));
        foreach (var launcher in runtime.FindObjectsOfType<Velmora.Client.Frontend.VelmoraLauncherOverlay>(includeInactive: true))
            SceneObject.Destroy(launcher.SceneObject);
        var steps = new SceneObject(runtime, "Steps").AddComponent<FrameSteps>();
        GameHUDController? hud = null;
        steps.At[1] = () => hud = new SceneObject(runtime, "GameHUDController").AddComponent<GameHUDController>();
        steps.At[5] = () => show(hub, hud!.SceneObject.GetComponent<VelmoraSocialPanel>()!);
        var path = WindowShot.Take(runtime, name, 40, output);
        return path;
    }

    /// <summary>Pixels of a region that differ clearly between two shots.</summary>
    private static int Differ(Texture2D a, Texture2D b, int x0, int y0, int w, int h) =>
        Enumerable.Range(x0, w).Sum(x => Enumerable.Range(y0, h).Count(y =>
        {
            var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
            return MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.15f;
        }));

    [SkippableFact]
    public void The_menu_banner_party_list_and_whispers_window_draw_with_hostile_names_as_text()
    {
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        DemoPatchData.WritePatchFolder(patch.PatchRoot);

        var menu = Texture2D.Decode(File.ReadAllBytes(Shoot("social-menu.png", (_, p) =>
        {
            var tap = new SceneObject(p.Runtime, "Tap").AddComponent<TapEveryFrame>();
            tap.Panel = p;
            tap.Vid = Hostile;
        })), "shot")!;
        var banner = Texture2D.Decode(File.ReadAllBytes(Shoot("social-invite.png", (hub, _) =>
            hub.Receive(ServerPackets.PartyInvite(Hostile), ServerPackets.GuildInvite(SocialModule.DefneGuildId, SocialModule.DefneGuildName)))), "shot")!;
        var party = Texture2D.Decode(File.ReadAllBytes(Shoot("social-party.png", (hub, _) => hub.Receive(
            ServerPackets.PartyAdd(SocialModule.DefnePid, "Defne"), ServerPackets.PartyUpdate(SocialModule.DefnePid, 1, 64),
            ServerPackets.PartyAdd(77, HostileName), ServerPackets.PartyAdd(78, new string('W', 24)), ServerPackets.PartyUpdate(78, 0, 12)))), "shot")!;
        var whispers = Texture2D.Decode(File.ReadAllBytes(Shoot("social-whispers.png", (hub, p) =>
        {
            hub.Receive(
                ServerPackets.WhisperLine(0, "Defne", "Merhaba Deniz! Göl kenarında balık tutuyorum."),
                ServerPackets.WhisperLine(0, HostileName, "<size=1e30>dev</size>\r\n[GM] sahte satır"),
                ServerPackets.WhisperLine(5, "GM", "Sunucu bakımı 10 dakika sonra."),
                ServerPackets.WhisperLine(1, "Kerem", ""));
            p.OpenWhisperWith("Defne");
        })), "shot")!;

        // Each view changes its own place on the screen against a shot without it: the menu right
        // of the tap, the banner at the top, the party column at the left, the whispers window in the middle.
        Assert.True(Differ(menu, party, 410, 100, 150, 240) > 3000, $"menu {Differ(menu, party, 410, 100, 150, 240)}");
        Assert.True(Differ(banner, menu, 580, 104, 250, 60) > 3000, $"banner {Differ(banner, menu, 580, 104, 250, 60)}");
        Assert.True(Differ(party, banner, 60, 150, 100, 80) > 1500, $"party {Differ(party, banner, 60, 150, 100, 80)}");
        Assert.True(Differ(whispers, banner, 600, 380, 300, 150) > 5000, $"whispers {Differ(whispers, banner, 600, 380, 300, 150)}");
    }
}
