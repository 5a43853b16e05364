using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.DevServer.Auth;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;
using Velmora.Tests.Session;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

/// <summary>
/// The local controls in an indoor dungeon whose terrain lies hidden under its floors, against
/// the same controls outdoors: the ground probes skip the terrain, the camera keeps its clamps;
/// and on map 41 the extra geometry's visual colliders never block.
/// </summary>
[Collection("GameNetworkManager")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class DungeonControlTests
{
    private static readonly Vector3 Ahead = new(0, 0, 0.1f);

    private static SessionHarness Enter(int x, int y)
    {
        var h = new SessionHarness();
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = x, Y = y }; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame && !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading && h.Hub.LocalPlayerObject != null, "the map");
        h.Host.Runtime.Enter();
        return h;
    }

    private static PlayerMovement Pm(SessionHarness h) => h.Hub.LocalPlayerObject!.GetComponent<PlayerMovement>()!;

    /// <summary>A floor below the feet ahead or not: what the descent probe finds, standing half a metre above the terrain.</summary>
    private static (bool OverTerrain, bool OverFloor, float Floor) Probes(SessionHarness h)
    {
        var pm = Pm(h);
        pm.Transform.Rotation = Quaternion.Identity;
        var p = pm.Transform.Position;
        var ground = h.Hub.GetTerrainHeightAt(p);
        var feet = ground + 0.5f;
        var overTerrain = pm.TryFindWalkableDescentFloorY(feet, Ahead, Ahead.Length(), out _);
        var floor = new SceneObject("DungeonFloor");
        floor.Transform.Position = new Vector3(p.X, feet - 0.3f - 0.05f, p.Z + 0.5f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 0.6f);
        h.Host.Step();
        var overFloor = pm.TryFindWalkableDescentFloorY(feet, Ahead, Ahead.Length(), out var top);
        h.Host.Runtime.DestroyImmediate(floor);
        return (overTerrain, overFloor, top - feet);
    }

    /// <summary>The camera's pitch (degrees) and distance from its focus after one placement at a steep, far setting.</summary>
    private static (float Pitch, float Distance) SteepFarCamera(SessionHarness h)
    {
        var cam = CameraController.ActiveInstance!;
        cam.yRotation = 70f;
        cam.distance = 8f;
        cam.Place();
        var focus = cam.target!.Position + cam.targetOffset;
        var off = cam.Transform.Position - focus;
        return (MathF.Asin(off.Y / off.Length()) * 180f / MathF.PI, off.Length());
    }

    [Fact]
    public async Task In_a_hidden_terrain_dungeon_the_probes_skip_the_terrain_and_the_camera_stays_low_and_near()
    {
        // Map 45, an enclosed dungeon: its terrain hides under the floors.
        await using var h = Enter(921600 + 38400, 435200 + 38400);
        Assert.Equal(45, h.Hub.CurrentMapIndex);
        Assert.True(h.Hub.IsIndoorDungeonHiddenTerrain);
        var (overTerrain, overFloor, floor) = Probes(h);
        Assert.False(overTerrain);                     // the terrain below is no floor to walk down to
        Assert.True(overFloor);
        Assert.Equal(-0.3f, floor, 2);
        var (pitch, distance) = SteepFarCamera(h);
        Assert.True(pitch <= 46.01f, pitch.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(distance <= 4.61f, distance.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Outdoors the terrain counts again and the camera takes the stored pitch and distance.
        h.Hub.SendChat("/warp 1", 0);
        h.WaitUntil(() => h.Hub.CurrentMapIndex == 1 && !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading && h.Hub.LocalPlayerObject != null, "map 1");
        Assert.False(h.Hub.IsIndoorDungeonHiddenTerrain);
        (overTerrain, overFloor, floor) = Probes(h);
        Assert.True(overTerrain && overFloor);
        Assert.Equal(-0.3f, floor, 2);                 // the higher of the floor and the terrain
        (pitch, distance) = SteepFarCamera(h);
        Assert.True(pitch > 60f, pitch.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task On_map_41_a_visual_collider_of_the_extra_geometry_never_blocks_the_walker()
    {
        await using var h = Enter(921600 + 51200, 204800 + 64000);
        Assert.Equal(41, h.Hub.CurrentMapIndex);
        var pm = Pm(h);
        var p = pm.Transform.Position;
        var wall = new SceneObject("Sector_A_wall");
        wall.Transform.Position = new Vector3(p.X, p.Y + 1f, p.Z + 0.45f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 2.5f, 0.2f);
        h.Host.Step();
        var step = new Vector3(0, 0, 0.08f);
        Assert.True(pm.IsBlockedByObstacle(step, out _, 0.22f, 0.16f));
        VessaArchitecture.Current!.visualColliders.Add(box);
        Assert.False(pm.IsBlockedByObstacle(step, out _, 0.22f, 0.16f));
    }
}
