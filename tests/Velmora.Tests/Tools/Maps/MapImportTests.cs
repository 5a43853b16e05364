/*
 * Checks the import of legacy maps: a map written to a bundle and opened by the scene loader, the
 * parsed result of small hand-made folders, and the view that shows a chosen map in a running
 * scene. The class fixture generates demo content and legacy files once, and the tests make their
 * own folders under its root, so its disposal deletes those too. Import tests build a root, pass a
 * folder from MapFolders to Read, and compare sectors, layers, objects and failure counts. View
 * tests drive a headless host and step it before counting scene objects; they share the static
 * MouseLook.isLocked.
 */
using System.IO.Compression;
using Velmora.Tests.Support;
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tools.Demo;
using Velmora.Tools.Maps;

namespace Velmora.Tests.Tools.Maps;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class MapImportTests(LegacyFixture fx) : IClassFixture<LegacyFixture>
{
    /// <summary>
    /// The GUID keeps two calls with the same name apart. The folders are siblings directly under
    /// the fixture's root, which the refusal test relies on when it climbs from one to another with
    /// "../../".
    /// </summary>
    private string Temp(string name)
    {
        var d = Path.Combine(fx.Root, name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// The demo map is the reference here: the legacy files were generated from it, so importing
    /// them must lead back to its heights and buildings within the rounding of the formats.
    /// </summary>
    [Fact]
    public void Map_41_comes_back_with_the_demo_heights_and_buildings_and_its_bundle_opens_in_the_scene_loader()
    {
        using var log = new Support.TestLog();
        var bundlePath = Path.Combine(Temp("bundle"), "map_41_import.bundle");
        Assert.Equal(0, Velmora.Tools.MapsCommands.ImportOne(fx.Maps, LegacyContent.VillageMap, bundlePath, fx.Content));

        using var zip = ZipFile.OpenRead(Path.Combine(fx.Content, "map_41.bundle"));
        // Copies the whole entry into an array because the heights are read at scattered offsets
        // later, which a zip entry's forward-only stream does not allow.
        byte[] Entry(string n) { using var s = zip.GetEntry(n)!.Open(); using var ms = new MemoryStream(); s.CopyTo(ms); return ms.ToArray(); }
        var demoHeights = Entry("terrain/terrain_0.r16");
        using var demoScene = JsonDocument.Parse(Entry("map_41.scene.json"));
        var demoObjects = LegacyContent.DemoObjects(demoScene.RootElement);

        var host = new HeadlessHost();
        host.Runtime.Enter();
        // Opened without mounting, and the scene built by the scene loader's own code rather than looked
        // up by name: other tests mount the demo's map 41 under the same name meanwhile.
        var bundle = AssetBundle.Open(bundlePath, out var why) ?? throw new InvalidOperationException(why);
        try
        {
            var path = LegacyContent.VillageMap + ".scene.json";
            var steps = bundle.LoadAsset<SceneDocument>(path)!.Build(bundle, path);
            // Build hands back an enumerator whose work happens as it is advanced, so it has to be
            // run to its end before the terrain and buildings can be looked up.
            while (steps.MoveNext()) { }
            var terrain = Assert.Single(WorldState.For(host.Runtime).ActiveTerrains);
            Assert.Equal(256, terrain.Data!.Alphamaps!.GetLength(0));
            // Each layer brings its texture and tile size from the bundle.
            Assert.All(terrain.Data.Layers, l => Assert.Equal((64, new Vector2(4, 4)), (l.DiffuseTexture!.Width, l.TileSize)));
            // The tolerance is one 16-bit step over a range of 327.68 plus one over a range of 28,
            // about 0.0054 in all, since a height is rounded once in each format.
            const float step = 327.68f / 65535f + 28f / 65535f;
            for (var z = 0; z < 129; z += 4)
                for (var x = 0; x < 129; x += 4)
                {
                    // The legacy sector is the demo map's village square, 2 m a cell.
                    var (dx, dz) = LegacyContent.DemoCell(129, 2f * x, 2f * z);
                    // The demo heights are rows of 129 unsigned 16-bit values, so cell (dx, dz)
                    // starts at byte (dz * 129 + dx) * 2. Dividing by 65535 gives a share of the
                    // map's height.
                    var demo = BitConverter.ToUInt16(demoHeights, (dz * 129 + dx) * 2) / 65535f * DemoContent.MapHeight;
                    Assert.True(MathF.Abs(terrain.Data.GetHeight(x, z) - demo) <= step, $"height at {x},{z}: {terrain.Data.GetHeight(x, z)} vs {demo}");
                }
            var placed = host.Runtime.FindAllWithTag("building");
            Assert.Equal(demoObjects.Count, placed.Count);
            // Compared index by index, so the import must keep the demo's order of objects as well
            // as their places.
            for (var i = 0; i < demoObjects.Count; i++)
            {
                var want = demoObjects[i];
                var got = placed[i].Transform;
                Assert.True(Vector3.Distance(want.Position, got.Position) < 0.01f, $"{want.Template} at {got.Position}, expected {want.Position}");
                // The angle between two rotations is twice the arccosine of their dot product. The
                // absolute value is needed because q and -q are the same turn, and the clamp
                // because rounding can push the product just above 1, where Acos gives NaN.
                var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(EulerMath.FromEuler(0, want.Yaw, 0), got.Rotation)), 0, 1)) * 180 / MathF.PI;
                Assert.True(angle < 1f, $"{want.Template} turned {angle} degrees off");
            }
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// Four property files must leave one entry and one counted skip: a good one, a second with the
    /// same number 77, one with a tab where the others have a space, and a link to a file that does
    /// not exist.
    /// </summary>
    [Fact]
    public void Property_files_give_models_by_crc_and_a_broken_one_is_skipped_with_a_line()
    {
        var root = Temp("props");
        var prop = Path.Combine(root, "config", "property", "zone");
        Directory.CreateDirectory(prop);
        File.WriteAllText(Path.Combine(prop, "house.prb"), "YPRT\n77\nmodelfile \"work/zone/house.gr2\"\n");
        File.WriteAllText(Path.Combine(prop, "same.prb"), "YPRT\n77\nmodelfile \"work/zone/other.gr2\"\n");
        File.WriteAllText(Path.Combine(prop, "tabbed.prb"), "YPRT\n78\nmodelfile\t\"work/zone/tab.gr2\"\n");
        File.CreateSymbolicLink(Path.Combine(prop, "gone.prb"), Path.Combine(root, "nowhere.prb"));
        using var log = new Support.TestLog();
        var tool = new ImportMap(root);
        // The first path wins over the duplicate's: "work/zone/house.gr2" loses its "work/" and
        // its extension and gains "out". Number 78 from the tabbed file gets no entry.
        Assert.Equal("zone/houseout", Assert.Single(tool.crcAndUrl).Value);
        Assert.Equal(1, tool.SkippedPropertyFiles);
        Assert.Contains(log.Texts, t => t.Contains("Skipped property file", StringComparison.Ordinal));
        // This root has no config/map folder, which must give an empty list rather than an
        // exception.
        Assert.Empty(tool.MapFolders());
    }

    /// <summary>
    /// Each number gets "00" put before it and is not padded to a width: column 10 gives "0010" and
    /// row 0 gives "000", so the name has seven characters, where padding to three digits would
    /// give "010000".
    /// </summary>
    [Theory]
    [InlineData(1, 2, "001002")]
    [InlineData(10, 0, "0010000")]
    [InlineData(0, 0, "000000")]
    public void Sector_folder_names(int column, int row, string name) => Assert.Equal(name, ImportMap.SectorFolder(column, row));

    /// <summary>A small legacy root with one map of the given size; every sector flat unless changed.</summary>
    private string SmallRoot(int columns, int rows, Action<string>? change = null, string textureSet = "textureset/t.txt")
    {
        var root = Temp("small");
        Directory.CreateDirectory(Path.Combine(root, "config", "textureset"));
        File.WriteAllText(Path.Combine(root, "config", "textureset", "t.txt"),
            "Start Texture\n\"d:/zelk work/tex/terrain/a.dds\"\n2.0\n3.0\nStart Texture\n\"d:/zelk work/tex/terrain/b.dds\"\n4\n4\n");
        var map = Path.Combine(root, "config", "map", "m");
        Directory.CreateDirectory(map);
        // MapSize is written twice on purpose: the later line must win, or the importer would look
        // for 9 by 9 sectors instead of the size asked for.
        File.WriteAllText(Path.Combine(map, "setting.txt"), $"MapSize\t9\t9\nMapSize\t{columns}\t{rows}\nTextureSet\t{textureSet}\n");
        for (var i = 0; i < columns; i++)
            for (var j = 0; j < rows; j++)
            {
                var s = Path.Combine(map, ImportMap.SectorFolder(i, j));
                Directory.CreateDirectory(s);
                // Both files carry a ring one cell wide around the part that is used: 131 is 129
                // heights plus two, and 258 is 256 tiles plus two. Heights take two bytes a cell,
                // tiles one.
                File.WriteAllBytes(Path.Combine(s, "height.raw"), new byte[131 * 131 * 2]);
                File.WriteAllBytes(Path.Combine(s, "tile.raw"), Enumerable.Repeat((byte)1, 258 * 258).ToArray());
            }
        // Runs after the default files are in place, so a test can overwrite a sector's file or
        // add to its folder.
        change?.Invoke(map);
        return root;
    }

    [Fact]
    public void Six_sectors_at_their_offsets_with_the_full_height_and_the_outer_ring_skipped()
    {
        var root = SmallRoot(2, 3, map =>
        {
            // One sector gets a ring of 0x3939, zeros inside it and a single peak at the first
            // inner cell. A read that is off by one cell would bring ring values in and break the
            // count of nonzero heights below.
            var h = new byte[131 * 131 * 2];
            Array.Fill(h, (byte)0x39); // the outer ring (and the rest) at 0x3939
            void Set(int r, int c, ushort v) => BitConverter.TryWriteBytes(h.AsSpan((r * 131 + c) * 2), v);
            for (var r = 1; r <= 129; r++) for (var c = 1; c <= 129; c++) Set(r, c, 0);
            Set(1, 1, 65535);
            File.WriteAllBytes(Path.Combine(map, "001002", "height.raw"), h);
        });
        using var log = new Support.TestLog();
        var tool = new ImportMap(root);
        var map = tool.Read(tool.MapFolders()[0]);
        Assert.Equal(0, map.Failures);
        // Sectors come column by column, with the rows inside. A column adds 256 to x and a row
        // takes 256 from z, so column 1, row 2 lies at (256, 0, -512).
        Assert.Equal([new(0, 0, 0), new(0, 0, -256), new(0, 0, -512), new(256, 0, 0), new(256, 0, -256), new Vector3(256, 0, -512)], map.Sectors.Select(s => s.Offset));
        var s12 = map.Sectors.Single(s => s.Folder == "001002");
        // File rows run against z: the peak written at row 1, column 1 ends up at Heights[128, 0].
        // The raw value 65535 stands for the full 327.68.
        Assert.Equal(327.68f, s12.Heights[128, 0] * ImportedSector.FullHeight, 3);
        Assert.Equal(1, s12.Heights.Cast<float>().Count(v => v != 0));
        Assert.Equal(6, log.Count("sector "));
        Assert.Contains(log.Texts, t => t.Contains("sector 6 of 6", StringComparison.Ordinal));
        Assert.Equal([(2f, 3f), (4f, 4f)], map.Layers.Select(l => (l.sizeX, l.sizeY)));
        Assert.Equal(["terrain/a", "terrain/b"], map.Layers.Select(l => l.TextureName));
    }

    [Fact]
    public void Splat_cells_average_their_neighbours_and_stray_tile_bytes_are_left_out_with_one_warning()
    {
        var s = new ImportedSector { Column = 0, Row = 0, Folder = "000000" };
        // ComputeSplat returns how many tiles name no layer. A new sector's tiles are all 0, so
        // layer 0 has the full weight everywhere.
        Assert.Equal(0, ImportMap.ComputeSplat(s, 2));
        Assert.All(Enumerable.Range(0, 256), x => Assert.Equal(1f, s.Splat[7, x, 0]));
        s.Tiles[0, 0] = 1; s.Tiles[0, 100] = 1; s.Tiles[100, 100] = 1;
        ImportMap.ComputeSplat(s, 2);
        // A weight is the share of a layer in the 3 by 3 block around a cell, cut off at the
        // sector's edges: 4 cells at a corner, 6 along an edge and 9 inside, with one tile of
        // layer 1 in each block here.
        Assert.Equal((1 / 4f, 1 / 6f, 1 / 9f), (s.Splat[0, 0, 1], s.Splat[0, 101, 1], s.Splat[101, 99, 1]));
        Assert.Equal((8 / 9f, 1 / 9f), (s.Splat[1, 1, 0], s.Splat[1, 1, 1]));
        // Cell 257 lies outside rows 0 to 255 and never counts.
        s.Tiles[255, 255] = 5; s.Tiles[0, 1] = -1;
        Assert.Equal(2, ImportMap.ComputeSplat(s, 2));
        // The stray tile leaves the divisor too: three of the corner's four cells remain, all of
        // layer 0, so its weight is 3/3 and the sum stays 1.
        Assert.Equal((1f, 0f), (s.Splat[255, 255, 0] + s.Splat[255, 255, 1], s.Splat[255, 255, 1]));

        // Every tile byte is 7 while the texture set has two layers, so thousands of stray cells
        // must still end in a single log line.
        var root = SmallRoot(1, 1, map => File.WriteAllBytes(Path.Combine(map, "000000", "tile.raw"), Enumerable.Repeat((byte)7, 258 * 258).ToArray()));
        using var log = new Support.TestLog();
        var tool = new ImportMap(root);
        tool.Read(tool.MapFolders()[0]);
        Assert.Equal(1, log.Count("naming no layer"));
    }

    [Fact]
    public void Objects_are_placed_by_the_legacy_rule_and_a_malformed_block_stops_the_rest()
    {
        var root = SmallRoot(1, 1, map =>
        {
            Directory.CreateDirectory(Path.Combine(map, "000000", "deep"));
            // Block 0 is good, block 1 has a number without a property file, block 2 has two
            // coordinates instead of three, and block 3 is good again but comes after the
            // malformed one. The file sits one folder below the sector, so the search has to go
            // deeper.
            File.WriteAllText(Path.Combine(map, "000000", "deep", "areadata.txt"),
                "Start Object 0\n100 -200 50\n77\n0#0#30\n25\nStart Object 1\n1 2 3\n999\n0#0#0\n0\nStart Object 2\n1 2\n77\n0#0#0\n0\nStart Object 3\n1 2 3\n77\n0#0#0\n0\n");
        });
        Directory.CreateDirectory(Path.Combine(root, "config", "property"));
        File.WriteAllText(Path.Combine(root, "config", "property", "h.prb"), "YPRT\n77\nmodelfile \"work/zone/house.gr2\"\n");
        using var log = new Support.TestLog().AllowError("malformed object");
        var tool = new ImportMap(root);
        var map = tool.Read(tool.MapFolders()[0]);
        var o = Assert.Single(map.Objects);
        // From "100 -200 50" and the last value 25: x is 100 / 100 = 1, y is (50 + 25) / 100 =
        // 0.75 and z is 256 - 200 / 100 = 254.
        Assert.True(Vector3.Distance(new Vector3(1, 0.75f, 254), o.Position) < 1e-4f);
        Assert.Equal(30f, EulerMath.ToEuler(o.Rotation).Y, 3);
        Assert.Equal(1, map.UnknownObjects);
        Assert.Equal(1, map.Failures);
        // The line reported is the block's "Start Object" line, the eleventh of the file, and not
        // the short coordinate line after it.
        Assert.Contains(log.Texts, t => t.Contains("line 11: malformed object", StringComparison.Ordinal));
    }

    [Fact]
    public void Paths_leading_outside_the_root_are_refused_and_nothing_outside_the_output_changes()
    {
        var outside = Temp("outside");
        File.WriteAllText(Path.Combine(outside, "t.txt"), "Start Texture\n\"d:/zelk work/tex/../../../../../etc/x.dds\"\n1\n1\n");
        Directory.CreateDirectory(Path.Combine(outside, "far"));
        File.WriteAllText(Path.Combine(outside, "far", "areadata.txt"), "Start Object 0\n1 2 3\n77\n0#0#0\n0\n");
        // The setting is taken relative to the config folder, so two steps up reach the fixture's
        // root and the path names a file that exists. The refusal therefore comes from where it
        // lies, not from a missing file.
        var dotdot = SmallRoot(1, 1, textureSet: "../../" + Path.GetFileName(outside) + "/t.txt");
        var linked = SmallRoot(1, 1, map => Directory.CreateSymbolicLink(Path.Combine(map, "000000", "far"), Path.Combine(outside, "far")));
        var everything = fx.Root;
        var before = FolderTree.Snapshot(outside);
        var beforeLinked = FolderTree.Snapshot(linked);
        using var log = new Support.TestLog().AllowError("Refused").AllowError("refused");
        var a = new ImportMap(dotdot);
        var am = a.Read(a.MapFolders()[0]);
        Assert.Equal(1, am.Failures);
        // Without its texture set the map counts one failure and no sector is read at all.
        Assert.Empty(am.Sectors);
        Assert.Contains(log.Texts, t => t.Contains("refused texture set", StringComparison.Ordinal));
        var b = new ImportMap(linked);
        var bm = b.Read(b.MapFolders()[0]);
        Assert.Single(bm.Sectors);
        Assert.Empty(bm.Objects);
        // Number 77 has no property file in this root, so reading the linked areadata.txt would
        // have counted an unknown object; zero shows that it was not read.
        Assert.Equal(0, bm.UnknownObjects);
        Assert.Contains(log.Texts, t => t.Contains("Refused folder", StringComparison.Ordinal));
        var bundle = Path.Combine(Temp("o"), "x.bundle");
        Assert.Equal(0, Velmora.Tools.MapsCommands.ImportOne(linked, "m", bundle, fx.Content));
        Assert.Equal(before, FolderTree.Snapshot(outside));
        Assert.Equal(beforeLinked, FolderTree.Snapshot(linked));
        _ = everything;
    }
}

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ImportMapViewTests(LegacyFixture fx) : IClassFixture<LegacyFixture>
{
    [Fact]
    public void Choosing_maps_replaces_the_shown_one_and_releases_the_camera_lock()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        using var log = new Support.TestLog();
        var view = new SceneObject("ImportMap").AddComponent<ImportMapView>();
        var dropdown = view.SceneObject.AddComponent<ControlDropdown>();
        view.Init(fx.Maps, fx.Content);
        try
        {
            // Entry 0 is a placeholder, so map indexes start at 1 and the count text leaves it
            // out.
            Assert.Equal(["-", "map_1", LegacyContent.VillageMap, LegacyContent.HillsMap], view.Entries.Select(Path.GetFileName));
            Assert.Equal("/3", view.CountText);
            dropdown.OnListClicked(null);
            Assert.True(MouseLook.isLocked);
            view.SetValue(2);
            host.Step();
            Assert.False(MouseLook.isLocked);
            Assert.Equal(2, dropdown.previousIndex);
            Assert.Single(host.Runtime.FindAllWithTag(ImportMapView.MapTag));
            var buildings = host.Runtime.FindAllWithTag(ImportMapView.BuildingTag).Count;
            Assert.Equal(view.Shown!.Objects.Count, buildings);
            // Keeps the equality above from passing with zero buildings on both sides.
            Assert.True(buildings > 100);
            // Entry 0 leaves the scene as it is.
            view.SetValue(0);
            host.Step();
            Assert.Equal(buildings, host.Runtime.FindAllWithTag(ImportMapView.BuildingTag).Count);
            // Next goes 0, 1, 2, 3 within one frame, and after the step only the last map may
            // remain: 16 map objects and no buildings from the village passed on the way.
            view.Next();
            view.Next();
            view.Next();
            host.Step();
            Assert.Equal(3, view.Value);
            Assert.Equal(16, host.Runtime.FindAllWithTag(ImportMapView.MapTag).Count);
            Assert.Empty(host.Runtime.FindAllWithTag(ImportMapView.BuildingTag));
            view.Next();
            // From the last entry Next wraps to 1 and passes over the placeholder.
            Assert.Equal(1, view.Value);
        }
        finally { SceneObject.Destroy(view.SceneObject); host.Step(); }
    }

    [Fact]
    public void The_list_scrolls_down_by_its_last_choice_when_clicked()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var d = new SceneObject("List").AddComponent<ControlDropdown>();
        var content = new Velmora.Engine.Ui.RectTransform();
        _ = new SceneObject("Content", content);
        d.SetPreviousIndex(3);
        d.OnListClicked(content);
        Assert.Equal(340.11f, content.AnchoredPosition.Y, 2);
        // The click locked the camera through a static field, which would otherwise stay set for
        // tests that run later in the process.
        MouseLook.isLocked = false;
    }
}
