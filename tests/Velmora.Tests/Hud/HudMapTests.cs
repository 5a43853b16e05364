using System.Globalization;
using System.Numerics;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Tests.Data;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The minimap and the big map of the whole client against the DevServer, with a map picture in the patch folder.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("OrvaneDatabase")]
public sealed class HudMapTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_minimap_follows_zoom_dots_and_quest_targets_and_the_big_map_names_what_is_tapped()
    {
        using var log = new TestLog(output);
        using var patch = new TempPatch();
        foreach (var map in new[] { 1, 21, 41 }) patch.Write($"minimaps/map_{map}.png", DemoPng.Solid(64, 80, 90, 120, 70));
        await using var h = HudHarness.Enter(localPlayer: false);
        var hud = h.Hud;
        var hub = h.Hub;
        var (x, y) = (420000, 900000);
        h.WaitUntil(() => hud.MinimapTitle.StartsWith("CH1 · ", StringComparison.Ordinal), "the title");
        hub.GetCurrentMapCellCoords(out var cx, out var cy);
        Assert.Equal(GameHUDController.MinimapTitleText(hub.CurrentChannel, hub.CurrentMapName, cx, cy), hud.MinimapTitle);
        // A map change rewrites the title at once, without waiting for the player to move.
        h.Session.Host.Runtime.Enter();
        var mapName = hub.CurrentMapName;
        hub.CurrentMapName = "Deneme <b>Ovası</b>";
        hub.RaiseMapChanged(hub.CurrentMapIndex, hub.CurrentMapName);
        Assert.Equal(GameHUDController.MinimapTitleText(hub.CurrentChannel, "Deneme ‹b›Ovası‹/b›", cx, cy), hud.MinimapTitle);
        hub.CurrentMapName = mapName;
        hub.RaiseMapChanged(hub.CurrentMapIndex, mapName);
        // The view cone shows exactly while there is a camera to look through and a player.
        Assert.Equal(Velmora.Engine.World3D.Camera.Main != null && hub.LocalPlayerObject != null, hud.MinimapCameraCone!.SceneObject.ActiveSelf);

        // A monster 35 m east, an NPC 20 m north and a stone 62 m west.
        await h.Server.SendAsync(
            ServerPackets.CharacterAdd(7001, 0, 101, x + 3500, y), ServerPackets.CharacterAdd(7002, 1, 9001, x, y - 2000),
            ServerPackets.CharacterAdd(7003, 2, 8001, x - 6200, y));
        h.WaitUntil(() => new uint[] { 7001, 7002, 7003 }.All(v => hub.TryGetEntitySceneObject(v, out var o) && o != null), "the three entities");

        int Dots() { h.RunFor(0.12); return hud.MinimapDots.Count(d => d.SceneObject.ActiveSelf); }
        // (button, zoom after, dots): monster and NPC at zoom 2 (60 m); the NPC alone at 4 (30 m);
        // below zoom 2 monsters are not collected and the stone is within the 64 m.
        (string Button, float Zoom, int Dots)[] steps =
        [
            ("", 2, 2), ("ZoomIn", 4, 1), ("ZoomIn", 4, 1), ("ZoomOut", 2, 2), ("ZoomOut", 1, 2), ("ZoomOut", 0.5f, 2), ("ZoomOut", 0.5f, 2),
        ];
        foreach (var (button, zoom, dots) in steps)
        {
            if (button.Length > 0) h.Ui.Click(button);
            Assert.True(zoom == hud.MapZoom, $"{button} -> zoom {hud.MapZoom}");
            Assert.True(dots == Dots(), $"zoom {zoom}: dots");
            Assert.Equal(hub.MapSizeCm * GameHUDController.MinimapUnitsPerCm(zoom), hud.MinimapImageRect!.Size);
        }
        var npcDot = hud.MinimapDots.First(d => d.SceneObject.ActiveSelf && d.Color == new Velmora.Engine.Rendering.Color(0.4784f, 0.9059f, 0.3647f, 1));
        Assert.Equal(new Vector2(0, 20 * 100 * GameHUDController.MinimapUnitsPerCm(0.5f)), npcDot.RectTransform.GetAnchoredPositionYUp(), new Vec2Comparer(0.05f));

        // The headman's quest gives two markers near the player: diamonds at their places.
        hub.SendNpcClick(QuestModule.HeadmanVid);
        h.WaitUntil(() => hud.IsQuestDialogOpen, "the greeting");
        hub.SendScriptAnswer(0);
        h.WaitUntil(() => hud.QuestAnswerButtons.Count == 3, "the offer");
        hub.SendScriptAnswer(0);
        h.WaitUntil(() => hub.QuestTargets.Count == 2 && hub.QuestTargets.Values.All(m => m.HasPos), "the markers");
        h.RunFor(0.12);
        var markers = hud.MinimapQuestMarkers.Where(m => m.SceneObject.ActiveSelf).ToList();
        Assert.Equal(2, markers.Count);
        Assert.All(markers, m => Assert.Equal(VelmoraMinimapIcon.Shape.Target, m.shape));
        // Zoomed in far enough, the lake spot (28 m away) moves to the rim as an arrow.
        hud.ZoomMinimap(8);
        h.RunFor(0.12);
        Assert.Contains(hud.MinimapQuestMarkers, m => m.SceneObject.ActiveSelf && m.shape == VelmoraMinimapIcon.Shape.TargetDirection
            && Math.Abs(m.RectTransform.GetAnchoredPositionYUp().Length() - GameHUDController.QuestRimRadius) < 0.01f);

        // The big map: named places from the server, M opens it, a tap names the nearest place.
        var local = QuestModule.MapBaseOf(x, y)!.Value;
        await h.Server.SendAsync(ServerPackets.NpcPositions([(1, "Demirci Halil", x + 400 - local.X, y - local.Y), (3, QuestModule.PortalName, x + 2400 - local.X, y - 600 - local.Y)]));
        h.WaitUntil(() => hub.AtlasLocations.Count == 2, "the named places");
        h.Ui.Press(Key.M);
        h.RunFor(0.1);
        Assert.True(hud.IsBigMapOpen);
        Assert.Equal(GameHUDController.AtlasDefaultHint, hud.AtlasCaption);
        Assert.Equal(2, hud.AtlasDots.Count(d => d.SceneObject.ActiveSelf));
        Assert.Equal(2, hud.AtlasQuestMarkers.Count(d => d.SceneObject.ActiveSelf));
        var image = hud.BigMapImageRect!;
        var rect = image.ScreenRect;
        Vector2 ScreenOf(Vector2 fraction) => new(rect.X + fraction.X * rect.Width, rect.Y + fraction.Y * rect.Height);
        string Coords(Vector2 f) => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", (int)(f.X * hub.MapSizeCm.X / 100), (int)(f.Y * hub.MapSizeCm.Y / 100));
        foreach (var place in hub.AtlasLocations)
        {
            h.Ui.ClickAt(ScreenOf(place.Position) + new Vector2(2, 2));
            Assert.Equal(place.Name + " " + Coords(place.Position), hud.AtlasCaption);
        }
        var lake = hub.QuestTargets[QuestModule.LakeMarker];
        Assert.True(hub.TryGetQuestTargetNormalizedPos(lake, out var lakeAt));
        h.Ui.ClickAt(ScreenOf(lakeAt));
        Assert.Equal("Göl kıyısı " + Coords(lakeAt), hud.AtlasCaption);
        // Far from everything: the tapped spot's coordinates alone.
        var corner = new Vector2(rect.X + 3, rect.YMax - 3);
        h.Ui.ClickAt(corner);
        Assert.Matches(@"^\(\d+, \d+\)$", hud.AtlasCaption);
        // A click on the disc closes it again; without a map picture it does not open.
        h.Ui.Click("MinimapCircleMask");
        Assert.False(hud.IsBigMapOpen);
        Velmora.Client.Data.OrvaneDatabase.ClearTextureCaches();
        foreach (var map in new[] { 1, 21, 41 }) File.Delete(Path.Combine(patch.PatchRoot, "minimaps", $"map_{map}.png"));
        h.Ui.Press(Key.M);
        h.RunFor(0.1);
        Assert.False(hud.IsBigMapOpen);
    }

    [Fact]
    public async Task World_quest_icons_float_over_near_targets_once_per_entity()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        var hub = h.Hub;
        var (x, y) = (420000, 900000);
        h.Session.Host.Runtime.Enter();
        hub.LocalPlayerObject!.Transform.Position = hub.Map.ServerToSceneXZ(x, y);
        var camera = new SceneObject(h.Session.Host.Runtime, "Main Camera") { Tag = Velmora.Engine.World3D.Camera.MainCameraTag };
        camera.AddComponent<Velmora.Engine.World3D.Camera>();
        await h.Server.SendAsync(ServerPackets.CharacterAdd(7002, 1, 9001, x, y - 2000));
        h.WaitUntil(() => hub.TryGetEntitySceneObject(7002, out var o) && o != null, "the NPC");
        // Two markers on the NPC, one on a spot 5 m away, one on a spot 41 m away (scene metres).
        await h.Server.SendAsync(
            ServerPackets.TargetCreate(10, "Halil", 7002, 0), ServerPackets.TargetCreate(11, "Halil yine", 7002, 0),
            ServerPackets.TargetCreate(12, "Taş", 0, 1), ServerPackets.TargetUpdate(12, x + 1000, y),
            ServerPackets.TargetCreate(13, "Uzak", 0, 1), ServerPackets.TargetUpdate(13, x + 8000, y));
        h.WaitUntil(() => hub.QuestTargets.Count == 4 && hub.QuestTargets[13].HasPos, "the markers");
        int Icons() { h.RunFor(0.15); return hud.WorldQuestIcons.Count(i => i.ActiveSelf); }
        Assert.Equal(2, Icons());
        Assert.True(hud.MinimapCameraCone!.SceneObject.ActiveSelf);
        hub.TryGetEntitySceneObject(7002, out var npc);
        Assert.Contains(hud.WorldQuestIcons, i => i.ActiveSelf && Math.Abs(i.Transform.Position.X - npc!.Transform.Position.X) < 0.01f
            && Math.Abs(i.Transform.Position.Z - npc.Transform.Position.Z) < 0.01f && i.Transform.Position.Y > npc.Transform.Position.Y + 1);
        Assert.Equal(4, hud.MinimapQuestMarkers.Count(m => m.SceneObject.ActiveSelf));

        // The NPC leaves: its markers keep their last place on the map but lose their world icon.
        await h.Server.SendAsync(ServerPackets.CharacterDelete(7002));
        h.WaitUntil(() => !hub.TryGetEntitySceneObject(7002, out var o) || !o.IsAlive(), "the NPC gone");
        Assert.Equal(1, Icons());
        Assert.Equal(4, hud.MinimapQuestMarkers.Count(m => m.SceneObject.ActiveSelf));
    }

    private sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
