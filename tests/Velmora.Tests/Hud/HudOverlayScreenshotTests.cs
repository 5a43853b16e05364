/*
 * Stages a fight by hand, runs it in a real window, then checks the HUD's state and the saved
 * picture. Packets given to the hub supply the main character, the ground drops, the target and
 * the hits on the player, while Figure builds the other characters straight into the scene. The
 * setup has to be complete before WindowShot.Take, because the HUD, the drawer click and the
 * damage numbers are merely queued in FrameSteps and happen while Take runs. The assertions then
 * read the HUD as that run left it.
 */
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Data;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>
/// A fight drawn in a real window under Xvfb: nameplates (an NPC, a staff member with her guild,
/// monsters), damage numbers of several kinds rising, the target bar and ground labels with the
/// loot drawer open, the hub fed with the DevServer's packets.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Drawing)]
[Collection("OrvaneDatabase")]
public sealed class HudOverlayScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Me ties the main character packet to the hits on the player, and Wolf ties the first figure
    /// to the target packet, so both ends must use the same number.
    /// </summary>
    private const uint Me = 1005, Wolf = 7200;

    /// <summary>
    /// Makes an entity without a server: a holder at the foot point carries the NetworkedEntity,
    /// and a coloured cube hangs under it as the body. Type 0 gets a low, long box and level 12,
    /// other types an upright box and level 35.
    /// </summary>
    private static NetworkedEntity Figure(Runtime runtime, Vector3 at, uint vid, byte type, string name, Color color, uint guild = 0, bool staff = false)
    {
        var body = Primitives.Create(PrimitiveType.Cube, "Entity" + vid);
        body.Transform.Position = at + new Vector3(0, 0.6f, 0);
        body.Transform.LocalScale = type == 0 ? new Vector3(0.9f, 0.7f, 1.4f) : new Vector3(0.6f, 1.2f, 0.4f);
        if (body.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = new Material(Primitives.DefaultMaterial) { Color = color };
        var holder = new SceneObject(runtime, "Figure" + vid);
        holder.Transform.Position = at;
        body.Transform.SetParent(holder.Transform, true);
        var ne = holder.AddComponent<NetworkedEntity>();
        ne.vid = vid;
        ne.entityType = type;
        ne.entityName = name;
        ne.entityLevel = type == 0 ? 12u : 35u;
        ne.guildId = guild;
        ne.isGM = staff;
        return ne;
    }

    [SkippableFact]
    public void A_fight_with_nameplates_numbers_target_bar_and_ground_labels()
    {
        // Without a usable display the test is skipped, not failed, before a runtime or a
        // temporary folder exists.
        var problem = TestDisplay.Ensure();
        Skip.If(problem != null, problem);
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        DemoPatchData.WritePatchFolder(patch.PatchRoot);

        var runtime = new Runtime();
        runtime.Enter();
        VelmoraWindowStack.ResetForTests();
        VelmoraSlotDragHandler.ResetForTests();
        var hub = new SceneObject(runtime, "GameNetworkManager").AddComponent<GameNetworkManager>();
        foreach (var launcher in runtime.FindObjectsOfType<Velmora.Client.Frontend.VelmoraLauncherOverlay>(includeInactive: true))
            SceneObject.Destroy(launcher.SceneObject);
        hub.Receive(ServerPackets.MainCharacter(Me, 0, "Deniz", 420000, 900000, 0, 1, 1), PointsModule.Points(new HeroState()));
        // Drops by the feet: own, free, another player's, money.
        (uint Vid, uint Vnum, int Dx, string Owner)[] drops = [(600_001, 1100, 0, "Deniz"), (600_002, 27001, 60, ""), (600_003, 2100, -70, "Kaan"), (600_004, 1, 20, ""), (600_005, 5300, 140, "")];
        // The item is announced before its owner, since the ownership packet refers to it by VID.
        // The drops lie 150 units along server Y from the player and spread from -70 to 140 along
        // X.
        foreach (var (vid, vnum, dx, owner) in drops)
            hub.Receive(ServerPackets.ItemGroundAdd(vid, vnum, 420000 + dx, 900000 + 150), ServerPackets.ItemOwnership(vid, owner));
        var spot = hub.ServerToSceneXZ(420000, 900000);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.Position = spot;
        ground.Transform.LocalScale = new Vector3(6, 1, 6);
        if (ground.GetComponent<MeshRenderer>() is { } g) g.SharedMaterial = new Material(Primitives.DefaultMaterial) { Color = new Color(0.32f, 0.52f, 0.26f, 1) };
        var player = new SceneObject(runtime, "LocalPlayer").AddComponent<PlayerMovement>().SceneObject;
        hub.Entities.AdoptLocalPlayerObject(player);
        player.Transform.Position = spot;
        var sun = new SceneObject(runtime, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0);

        // The scene direction of server +Y is measured, not assumed: a point 100 units further on
        // is converted and the player's spot subtracted. The drops lie that way too, so figures
        // and loot end up on the same side of the player.
        var fwd = hub.ServerToSceneXZ(420000, 900000 + 100) - spot;
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var wolf = Figure(runtime, spot + fwd * 3.2f, Wolf, 0, "Yaban Kurt", new Color(0.45f, 0.42f, 0.40f, 1));
        Figure(runtime, spot + fwd * 5.5f + right * 3f, 7201, 0, "Yaban Kurt", new Color(0.40f, 0.38f, 0.36f, 1));
        Figure(runtime, spot + fwd * 4f - right * 3.5f, 7202, 1, "Bekçi Murat", new Color(0.55f, 0.40f, 0.25f, 1));
        Figure(runtime, spot + fwd * 7f - right * 1f, 7203, 6, "Gezgin Çağla", new Color(0.30f, 0.30f, 0.55f, 1), guild: ChatScriptModule.ScriptedPlayerGuild, staff: true);
        Figure(runtime, spot + fwd * 6f + right * 5f, 7204, 6, "Yıldız", new Color(0.50f, 0.25f, 0.30f, 1), guild: 1);
        Figure(runtime, spot + fwd * 9f + right * 0.5f, 7205, 3, "Kuzey_Geçidi 41", new Color(0.3f, 0.6f, 0.8f, 1));

        var camObj = new SceneObject(runtime, "Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = spot - fwd * 5.5f + new Vector3(0, 3.6f, 0);
        camObj.Transform.LookAt(spot + fwd * 4f + new Vector3(0, 0.8f, 0), Vector3.UnitY);

        var steps = new SceneObject(runtime, "Steps").AddComponent<FrameSteps>();
        GameHUDController? hud = null;
        steps.At[1] = () => hud = new SceneObject(runtime, "GameHUDController").AddComponent<GameHUDController>();
        steps.At[4] = () =>
        {
            // The drawer opens through the badge's own click handler. With no badge this does
            // nothing, and the drawer assertion at the end fails.
            hud!.GroundLootBadge?.OnClick.Invoke();
            hub.Receive(ServerPackets.Target(Wolf, 62, 2480, 4000));
        };
        // A number every few frames over the wolf and on the player: plain, critical, both, penetrating, dodged, taken.
        (byte Flag, int Damage, bool OnMe)[] hits = [(0x01, 412, false), (0x20, 1310, false), (0x01, 388, true), (0x30, 2675, false), (0x10, 904, false), (0x04, 0, false), (0x01, 455, false), (0x08, 0, true)];
        for (var i = 0; i < hits.Length; i++)
        {
            // Unpacked into locals of the loop body so that each queued step keeps its own hit.
            // The steps fall at 40, 46 and so on up to 40 + 7 * 6 = 82, before the 90 given to
            // WindowShot.Take.
            var (flag, damage, onMe) = hits[i];
            steps.At[40 + i * 6] = () =>
            {
                // Hits on the player take the packet route through the hub; those on the wolf call
                // the HUD directly with a point 1.45 m above its feet.
                if (onMe) hub.Receive(ServerPackets.Fixed(135, new WireValues { ["dwVID"] = Me, ["flag"] = flag, ["damage"] = damage }));
                else hud!.OnDamageNumberSpawned(wolf.Transform.Position + new Vector3(0, 1.45f, 0), damage, flag, false);
            };
        }
        var path = WindowShot.Take(runtime, "hud-fight-overlays.png", 90, output);

        Assert.NotNull(hud);
        Assert.True(hud!.TargetPanel!.ActiveSelf);
        Assert.Equal("2480 / 4000 (62%)", hud.TargetHpText);
        // The lower bounds leave room: six figures and the player can carry plates, eight hits
        // were queued but early ones may have run out, and five drops lie on the ground.
        Assert.True(hud.Nameplates.Count(s => s.Root.ActiveSelf) >= 5, "nameplates shown");
        Assert.True(hud.DamageNumbers.Count(s => s.Active) >= 4, "numbers in flight");
        Assert.True(hud.GroundLabels.Count(s => s.Root.ActiveSelf) >= 4, "ground labels");
        Assert.True(hud.IsGroundLootDrawerOpen);
        var shot = Texture2D.Decode(File.ReadAllBytes(path), "shot")!;
        Assert.Equal(1280, shot.Width);
    }
}
