/*
 * Compares the demo world's walkability grid with the height function that decides where the scene
 * draws water. One test samples the area around the lake and repeats the scene-to-cell conversion
 * by hand, so it depends on no running client. The other loads the grid into the static
 * VelmoraMapCollision, boots a headless game and goes through the hub's own conversion.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.PatchData;
using Velmora.Engine.Hosting;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;

namespace Velmora.Tests.Data;

/// <summary>
/// The demo world's lake: the walkability grid has water exactly where the demo scene draws the
/// lake, found through the client's own map conversion, and the ore veins stand on its shore.
/// </summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("OrvaneDatabase")]
public sealed class DemoLakeTests : IDisposable
{
    /// <summary>
    /// Loads an archive without grids, so that map 41's grid does not stay in the static state for
    /// later tests.
    /// </summary>
    public void Dispose() => VelmoraMapCollision.LoadFromBytes(AttrGridArchiveWriter.Build([]));

    [Theory]
    [InlineData(41, 0.13f)]
    [InlineData(1, 0.1f)]
    public void The_grid_holds_water_under_every_drawn_lake_cell_and_nowhere_else_around_it(int map, float water)
    {
        var g = DemoPatchData.BuildGrid(map, 1024, 1280);
        // A block is 256 cells wide, so this is the side of one cell in scene units.
        var cell = DemoContent.BlockSceneUnits / 256f;
        float offX = (DemoContent.MapSizeX - DemoContent.MapSize) / 2f, offZ = (DemoContent.MapSizeZ - DemoContent.MapSize) / 2f;
        var wet = 0;
        for (var vz = 150f; vz < 220f; vz += 0.7f)
        for (var vx = 35f; vx < 105f; vx += 0.7f)
        {
            var cx = (int)MathF.Floor((vx + offX) / cell);
            // Grid rows run against scene Z, hence the subtraction from the map's depth. The cell
            // centre below undoes the same flip.
            var cy = (int)MathF.Floor((DemoContent.MapSizeZ - (vz + offZ)) / cell);
            // The drawn ground at the cell's centre decides, as the grid does.
            var mx = (cx + 0.5f) * cell - offX;
            var mz = DemoContent.MapSizeZ - (cy + 0.5f) * cell - offZ;
            var drawnWet = DemoContent.Height01(mx, mz, map) < water;
            // Comparing two booleans catches both errors: water missing from the grid and water
            // where ground is drawn.
            Assert.True(drawnWet == (g[cx, cy] == 2), $"map {map} cell {cx},{cy}: drawn {(drawnWet ? "water" : "ground")}, grid {g[cx, cy]}");
            if (drawnWet) wet++;
        }
        // Without this lower bound the loop would also pass if it met no water at all. It counts
        // samples, and several may fall in one cell.
        Assert.True(wet > 300, $"only {wet} wet samples");
    }

    [Fact]
    public void Through_the_hubs_conversion_the_lake_centre_is_water_and_the_veins_stand_dry_on_its_shore()
    {
        VelmoraMapCollision.LoadFromBytes(AttrGridArchiveWriter.Build([DemoPatchData.BuildGrid(41, 1024, 1280)]));
        var host = new HeadlessHost();
        VelmoraGame.Boot(host.Runtime);
        host.Step();
        var hub = GameNetworkManager.Instance!;
        var o = DemoContent.TerrainOrigin(41);
        // The bounds give the hub the demo terrain's place and size before any position is
        // converted.
        hub.Map.SetTerrainBounds(o.X, o.X + DemoContent.MapSizeX, o.Z, o.Z + DemoContent.MapSizeZ);
        byte Attr(Vector3 p)
        {
            hub.WorldToAttrCell(p.X, p.Z, out var cx, out var cy);
            return VelmoraMapCollision.GetAttrAtCell(41, cx, cy);
        }
        var (lx, lz, _) = DemoPatchData.DrawnLake;
        var centre = DemoContent.VillageToScene(41, lx, 0, lz);
        Assert.Equal(2, Attr(centre));
        foreach (var (x, y) in GatheringModule.VeinPositions)
        {
            var vein = hub.ServerToSceneXZ(x, y);
            // Masks the water bit, so a vein may stand on a cell with other flags set.
            Assert.NotEqual(2, Attr(vein) & 2);
            var toLake = Vector2.Distance(new Vector2(vein.X, vein.Z), new Vector2(centre.X, centre.Z));
            Assert.InRange(toLake, 12f, 22f);
        }
    }
}
