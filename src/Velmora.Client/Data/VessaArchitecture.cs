/*
 * Repairs the map-41 scene and turns a layout document into wall rectangles and deck triangles for
 * collision queries. Install reads the layout, creates the holder component, shifts old terrain
 * and props, matches each placement to a scene object and hands the pair to AddModel. AddModel
 * fits heights against the rendered meshes by raycast, then fills the walls and decks lists. The
 * static queries TryDeckHeight, Blocks and IsVisualCollider read those lists through Current and
 * report nothing while no instance is alive. Layout geometry has its height in Z, while the scene
 * has it in Y, so vectors cross over through MapVector.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Client.Data;

/// <summary>
/// What the map-41 repair needs of the session hub: the current map and the hub's conversion of
/// local map coordinates to scene X-Z (the hub implements it).
/// </summary>
public interface IVessaMapContext
{
    int CurrentMapIndex { get; }
    /// <summary>
    /// The result's Y component is the scene's Z coordinate, not a height.
    /// </summary>
    Vector2 LocalMapToSceneXZ(float x, float y);
}

/// <summary>
/// Building geometry of map 41: repairs the imported scene once after it loads (terrain cell
/// shift, prop shift, placed buildings) and answers wall and deck questions from flat lists.
/// One instance lives in the map-41 scene; <see cref="Current"/> points at it.
/// </summary>
public sealed class VessaArchitecture : Component
{
    public const int MapIndex = 41;
    /// <summary>
    /// One terrain cell: 129 height samples span 128 cells, and 131 / 128 = 1.0234375. It belongs
    /// with the resolution and size test in AlignLegacyTerrainGrid.
    /// </summary>
    public const float LegacyTerrainCellShift = 1.0234375f;
    /// <summary>
    /// Name of an empty root object that records a finished shift in the scene itself. Without it,
    /// a second pass over the same scene would move the tiles again.
    /// </summary>
    public const string TerrainMarker = "Vessa1_TerrainCellAligned";
    public const string PropsMarker = "Vessa1_LegacyPropsAligned";
    public const string ImportedPropsName = "Orvane_All_Imported_Objects";
    public const string GeometryObjectName = "Vessa 1 PC geometry";
    /// <summary>
    /// The one model name that AddModel sends through FitBridge.
    /// </summary>
    public const string BridgeModel = "c1-022-10m-bridge";
    public const string LayoutResource = "VessaArchitecture";

    // ---- Layout document --------------------------------------------------------------------

    public sealed class Vec3Data { [JsonPropertyName("x")] public float X { get; set; } [JsonPropertyName("y")] public float Y { get; set; } [JsonPropertyName("z")] public float Z { get; set; } }
    /// <summary>
    /// W starts at 1, so a plane without a rotation in the document gets the identity rotation.
    /// </summary>
    public sealed class QuatData { [JsonPropertyName("x")] public float X { get; set; } [JsonPropertyName("y")] public float Y { get; set; } [JsonPropertyName("z")] public float Z { get; set; } [JsonPropertyName("w")] public float W { get; set; } = 1f; }

    /// <summary>
    /// A rectangle in the model's own space: x, y and z are its centre, width runs along its
    /// rotated X axis and height along its rotated Y axis. Sizes are in layout units until AddModel
    /// scales them.
    /// </summary>
    public sealed class PlaneData
    {
        [JsonPropertyName("x")] public float X { get; set; }
        [JsonPropertyName("y")] public float Y { get; set; }
        [JsonPropertyName("z")] public float Z { get; set; }
        [JsonPropertyName("width")] public float Width { get; set; }
        [JsonPropertyName("height")] public float Height { get; set; }
        [JsonPropertyName("rotation")] public QuatData Rotation { get; set; } = new();
    }

    public sealed class Model
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("planes")] public List<PlaneData> Planes { get; set; } = new();
        /// <summary>
        /// Corner points in groups of three, one group per triangle. One or two points left at the
        /// end are ignored.
        /// </summary>
        [JsonPropertyName("deck")] public List<Vec3Data> Deck { get; set; } = new();
    }

    /// <summary>
    /// Position in local map coordinates and angles in degrees. There is no height here; it is
    /// taken from the matched scene object.
    /// </summary>
    public sealed class Placement
    {
        [JsonPropertyName("model")] public string Model { get; set; } = "";
        [JsonPropertyName("sector")] public string Sector { get; set; } = "";
        [JsonPropertyName("x")] public float X { get; set; }
        [JsonPropertyName("y")] public float Y { get; set; }
        [JsonPropertyName("roll")] public float Roll { get; set; }
        [JsonPropertyName("yaw")] public float Yaw { get; set; }
        [JsonPropertyName("pitch")] public float Pitch { get; set; }
    }

    public sealed class Layout
    {
        [JsonPropertyName("models")] public List<Model> Models { get; set; } = new();
        [JsonPropertyName("placements")] public List<Placement> Placements { get; set; } = new();
    }

    // ---- Built geometry ---------------------------------------------------------------------

    public struct Wall
    {
        /// <summary>
        /// The axes have length 1, or 0 for a degenerate plane. The sign of the normal carries no
        /// meaning, because Blocks turns it towards the mover.
        /// </summary>
        public Vector3 center, right, up, normal;
        public float halfWidth, halfHeight;
        public Bounds bounds;
    }

    public struct Triangle
    {
        public Vector3 a, b, c;
        public Bounds bounds;
    }

    /// <summary>
    /// Filled during installation and then only read by the queries, which scan them from start to
    /// end.
    /// </summary>
    internal readonly List<Wall> walls = new();
    internal readonly List<Triangle> decks = new();
    /// <summary>
    /// Colliders of the placed visuals, including those added for baked meshes, so callers can tell
    /// them apart through IsVisualCollider.
    /// </summary>
    internal readonly HashSet<Collider> visualColliders = new();
    /// <summary>
    /// Meshes baked by AddModel belong to this component, which empties them in OnDestroy.
    /// </summary>
    internal readonly List<Mesh> generatedMeshes = new();

    private static VessaArchitecture? current;

    /// <summary>The live instance, or null (any map but 41, or before installation).</summary>
    public static VessaArchitecture? Current => current.IsAlive() ? current : null;

    public IReadOnlyList<Wall> Walls => walls;
    public IReadOnlyList<Triangle> Decks => decks;

    protected override void OnDestroy()
    {
        foreach (var m in generatedMeshes) m.Vertices = Array.Empty<Vector3>();
        generatedMeshes.Clear();
        // A newer instance may already have taken the static reference, so it is cleared only when
        // it still points here.
        if (ReferenceEquals(current, this)) current = null;
    }

    // ---- Install ----------------------------------------------------------------------------

    public static bool IsTerrainCellAligned(Scene scene) => scene.RootObjects.Any(o => o.Name == TerrainMarker);

    /// <summary>Builds the geometry for a freshly loaded map-41 scene from the packaged layout document.</summary>
    public static void Install(IVessaMapContext net, Scene scene)
    {
        // Both overloads make these checks, since the inner one can be called directly. A scene
        // that already has a live instance is left alone, which makes repeated calls harmless.
        if (net.CurrentMapIndex != MapIndex || !scene.IsLoaded) return;
        if (current.IsAlive() && current!.SceneObject.Scene == scene) return;
        var text = Runtime.Current?.Resources.LoadText(LayoutResource);
        Layout? layout = null;
        // A missing or invalid document ends the installation before any scene change, so the
        // terrain and prop shifts are skipped as well.
        try { if (text != null) layout = JsonSerializer.Deserialize<Layout>(text); }
        catch (JsonException e) { Log.Warning("[Vessa41] Layout document is invalid: " + e.Message); return; }
        if (layout == null) { Log.Warning("[Vessa41] Layout document is missing."); return; }
        Install(net, scene, layout);
    }

    internal static void Install(IVessaMapContext net, Scene scene, Layout layout)
    {
        if (net.CurrentMapIndex != MapIndex || !scene.IsLoaded) return;
        if (current.IsAlive() && current!.SceneObject.Scene == scene) return;
        var models = new Dictionary<string, Model>(StringComparer.Ordinal);
        // The first of several models with the same name wins.
        foreach (var m in layout.Models) models.TryAdd(m.Name, m);

        var runtime = Runtime.Current!;
        var holder = new SceneObject(runtime, GeometryObjectName, null);
        // A new object may land in another scene. It has to live in this one, because the repeat
        // check compares the instance's scene.
        if (holder.Scene != scene) runtime.Scenes.MoveObjectToScene(holder, scene);
        var arch = holder.AddComponent<VessaArchitecture>();
        current = arch;

        // The shifts come before matching and fitting, because FitBridge samples these terrains
        // and must find them in their final place.
        var terrains = AlignLegacyTerrainGrid(scene);
        AlignLegacyImportedObjects(scene);

        // Scene objects grouped as "Sector_.../model". An object qualifies when its parent is
        // named "Buildings" and its own name is a layout model; the grandparent supplies the
        // sector part of the key.
        var candidates = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        foreach (var root in scene.RootObjects)
            foreach (var o in Walk(root))
            {
                var parent = o.Transform.Parent;
                var grand = parent?.Parent;
                if (grand == null || parent!.SceneObject.Name != "Buildings" || !models.ContainsKey(o.Name)) continue;
                var key = grand.SceneObject.Name + "/" + o.Name;
                if (!candidates.TryGetValue(key, out var list)) candidates[key] = list = new List<SceneObject>();
                list.Add(o);
            }

        // Scene units per layout unit, measured through the hub's own conversion. If 25600 local
        // units spanned 256 scene units, s would be 0.01.
        var s = (net.LocalMapToSceneXZ(25600, 0).X - net.LocalMapToSceneXZ(0, 0).X) / 25600f;
        var resolved = 0;
        foreach (var p in layout.Placements)
        {
            var key = "Sector_" + p.Sector + "/" + p.Model;
            var target = net.LocalMapToSceneXZ(p.X, p.Y);
            // A list can be empty although its key exists, because each match below removes an
            // object from it.
            if (!models.TryGetValue(p.Model, out var model) || !candidates.TryGetValue(key, out var list) || list.Count == 0)
            {
                Log.Warning("[Vessa41] Missing scene model " + key);
                continue;
            }
            var best = 0; var bestScore = float.MaxValue;
            for (var i = 0; i < list.Count; i++)
            {
                var pos = list[i].Transform.Position;
                float dx = pos.X - target.X, dz = pos.Z - target.Y;
                // Difference between the layout's heading and the object's, brought into the range
                // above -180 up to 180. With roll 350 and a scene angle of 180 it is -350, which
                // becomes 10 and not a near full turn.
                var a = 180f - p.Roll - list[i].Transform.EulerAngles.Y;
                a %= 360f; if (a < 0) a += 360f;
                if (a > 180f) a -= 360f;
                // Squared distance plus a penalty for the angle. Being 10 degrees off adds 0.5, as
                // much as about 0.7 units of distance, so the heading decides between objects
                // standing close together. On a tie the first object stays.
                var score = dx * dx + dz * dz + 0.005f * a * a;
                if (score < bestScore) { bestScore = score; best = i; }
            }
            var visual = list[best];
            // Removed so that two placements of the same model in one sector cannot claim the same
            // object.
            list.RemoveAt(best);
            var y = visual.Transform.Position.Y;
            // Moves the object in X and Z, keeping its height and rotation. The layout's rotation
            // goes into the wall and deck geometry only.
            visual.Transform.Position = new Vector3(target.X, y, target.Y);
            var q = EulerMath.FromEuler(p.Pitch, p.Yaw, p.Roll);
            arch.AddModel(model, visual, new Vector3(target.X, y, target.Y), q, s, terrains);
            resolved++;
        }
        Physics.SyncTransforms();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Vessa41] {0}/{1} PC placements, {2} walls, {3} deck triangles", resolved, layout.Placements.Count, arch.walls.Count, arch.decks.Count));
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        // Iterates over a copy, so a caller may change the hierarchy while the lazy walk is still
        // running.
        foreach (var c in o.Transform.Children.ToArray())
            foreach (var d in Walk(c.SceneObject)) yield return d;
    }

    /// <summary>
    /// Returns the scene's terrain tiles whether or not they were shifted, because the bridge fit
    /// needs them in either case.
    /// </summary>
    private static List<Terrain> AlignLegacyTerrainGrid(Scene scene)
    {
        var tiles = scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Terrain>(true)).ToList();
        if (IsTerrainCellAligned(scene)) return tiles;
        var moved = 0;
        foreach (var t in tiles)
        {
            // Picks tiles with 129 samples a side and a width within 0.25 of 131, the grid for
            // which the one-cell shift is right. Other tiles stay where they are.
            if (t.Data == null || t.Data.HeightmapResolution != 129 || MathF.Abs(t.Data.Size.X - 131f) > 0.25f) continue;
            t.Transform.Position += new Vector3(-LegacyTerrainCellShift, 0, LegacyTerrainCellShift);
            moved++;
        }
        // The marker is added only after something moved, so a scene without matching tiles is
        // examined again next time.
        if (moved > 0)
        {
            AddRootMarker(scene, TerrainMarker);
            Physics.SyncTransforms();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Vessa41] Aligned {0} legacy Vessa 1 terrains by (-{1:F4}m, +{2:F4}m) to match PC bridges & banks.", moved, LegacyTerrainCellShift, LegacyTerrainCellShift));
        }
        return tiles;
    }

    private static void AlignLegacyImportedObjects(Scene scene)
    {
        if (!scene.IsLoaded || scene.RootObjects.Any(o => o.Name == PropsMarker)) return;
        // Takes the first object with this name in a depth-first walk; moving it carries its
        // children along.
        var props = scene.RootObjects.SelectMany(Walk).FirstOrDefault(o => o.Name == ImportedPropsName);
        if (props == null) return;
        props.Transform.Position += new Vector3(-1, 0, 1);
        AddRootMarker(scene, PropsMarker);
        Physics.SyncTransforms();
        Log.Info("[Vessa41] Aligned legacy Orvane_All_Imported_Objects by (-1.00m, +1.00m) to match Windows PC areadata.txt.");
    }

    private static void AddRootMarker(Scene scene, string name)
    {
        var runtime = Runtime.Current!;
        var marker = new SceneObject(runtime, name, null);
        if (marker.Scene != scene) runtime.Scenes.MoveObjectToScene(marker, scene);
    }

    /// <summary>
    /// Swaps Y and Z, so (1, 2, 3) becomes (1, 3, 2) and the layout's height ends up on the scene's
    /// vertical axis.
    /// </summary>
    private static Vector3 MapVector(Vector3 v) => new(v.X, v.Z, v.Y);
    /// <summary>
    /// Layout point to scene point. The rotation is in layout space and must precede the swap; the
    /// scale applies to the point and not to the origin, which is already in scene units.
    /// </summary>
    private static Vector3 Offset(Vector3 origin, Quaternion q, Vector3 p, float s) => origin + MapVector(Vector3.Transform(p, q)) * s;
    private static Vector3 V(Vec3Data d) => new(d.X, d.Y, d.Z);

    /// <summary>
    /// Finds the highest roughly level surface at a scene X-Z point. On failure y stays at negative
    /// infinity and must not be used.
    /// </summary>
    private static bool HighestDeckHit(List<MeshCollider> colliders, float x, float z, float above, float extra, out float y)
    {
        y = float.NegativeInfinity;
        var found = false;
        foreach (var c in colliders)
        {
            var b = c.Bounds;
            // Starts above the collider's box and covers its full height plus extra, ending extra
            // - above below the bottom: with 1 and 2 that is 1 unit under the box.
            var ray = new Ray(new Vector3(x, b.Max.Y + above, z), -Vector3.UnitY);
            // An upward normal part over 0.55 admits slopes up to about 57 degrees, so walls and
            // steep rails do not pass for deck.
            if (c.Raycast(ray, out var hit, 2 * b.Extents.Y + extra) && hit.Normal.Y > 0.55f && hit.Point.Y > y)
            {
                y = hit.Point.Y;
                found = true;
            }
        }
        return found;
    }

    private void AddModel(Model model, SceneObject visual, Vector3 origin, Quaternion q, float s, List<Terrain> terrains)
    {
        if (model.Deck.Count > 0)
        {
            foreach (var smr in visual.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            {
                // Skinned meshes are baked into plain ones so that a MeshCollider can hold their
                // shape for the raycasts below. Fewer than three vertices cannot form a triangle,
                // so those get no collider.
                var baked = new Mesh(smr.Name + " (baked)");
                smr.BakeMesh(baked);
                generatedMeshes.Add(baked);
                if (baked.VertexCount >= 3) smr.SceneObject.GetOrAddComponent<MeshCollider>().SharedMesh = baked;
            }
            Physics.SyncTransforms();
            // Collected after the baking so that the new colliders are included.
            var colliders = visual.GetComponentsInChildren<MeshCollider>(true);

            // Runs before the height records, because it can move both the visual and origin,
            // which the records are measured against.
            if (model.Name == BridgeModel && colliders.Count > 0) FitBridge(visual, ref origin, q, colliders, terrains);

            var records = new List<float>();
            for (var i = 0; i + 2 < model.Deck.Count; i += 3)
            {
                // Centre of the triangle in rotated layout space, where X and Y are horizontal and
                // Z is the height. Each record is the rendered height minus the layout height at
                // that point.
                var m = Vector3.Transform((V(model.Deck[i]) + V(model.Deck[i + 1]) + V(model.Deck[i + 2])) / 3f, q);
                if (HighestDeckHit(colliders, origin.X + m.X * s, origin.Z + m.Y * s, 1f, 2f, out var hy))
                    records.Add(hy - (origin.Y + m.Z * s));
            }
            if (records.Count == 0) Log.Warning("[Vessa41] No rendered deck at PC triangles for " + visual.Name);
            else
            {
                records.Sort();
                // The median keeps a few stray hits from lifting the whole deck: 0.10, 0.12 and
                // 0.90 give 0.12. Walls built below use the same corrected origin and move with
                // the deck.
                origin.Y += records[records.Count / 2];
            }

            for (var i = 0; i + 2 < model.Deck.Count; i += 3)
            {
                var a = Offset(origin, q, V(model.Deck[i]), s);
                var b = Offset(origin, q, V(model.Deck[i + 1]), s);
                var c = Offset(origin, q, V(model.Deck[i + 2]), s);
                AddDeck(a, b, c);
            }
        }

        // Sits outside the deck branch, so models without a deck are registered too.
        foreach (var c in visual.GetComponentsInChildren<Collider>(true)) visualColliders.Add(c);

        foreach (var p in model.Planes)
        {
            var rot = Quaternion.Normalize(new Quaternion(p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W));
            var center = Offset(origin, q, new Vector3(p.X, p.Y, p.Z), s);
            // The plane's own rotation is applied first, then the placement's, then the axis swap.
            // Changing the order would turn walls about the wrong axes.
            var right = SafeNormalize(MapVector(Vector3.Transform(Vector3.Transform(Vector3.UnitX, rot), q)));
            var up = SafeNormalize(MapVector(Vector3.Transform(Vector3.Transform(Vector3.UnitY, rot), q)));
            AddWall(center, right, up, p.Width * s / 2f, p.Height * s / 2f);
        }
    }

    /// <summary>
    /// Centres a bridge's rendered shape on its placement, then raises or lowers it to meet the
    /// banks. The horizontal shift stays even when the height fit gives up.
    /// </summary>
    private void FitBridge(SceneObject visual, ref Vector3 origin, Quaternion q, List<MeshCollider> colliders, List<Terrain> terrains)
    {
        var box = colliders[0].Bounds;
        foreach (var c in colliders) box.Encapsulate(c.Bounds);
        var shift = new Vector3(origin.X - box.Center.X, 0, origin.Z - box.Center.Z);
        // Moves the children and not the object itself, whose own position already equals the
        // placement.
        foreach (var child in visual.Transform.Children.ToArray()) child.Position += shift;
        Physics.SyncTransforms();
        // Height of the deck at the middle of the bridge, to be compared with the ground at its
        // ends.
        if (!HighestDeckHit(colliders, origin.X, origin.Z, 2f, 4f, out var top)) return;
        var right = SafeNormalize(Vector3.Transform(Vector3.UnitX, q));
        var fwd = SafeNormalize(Vector3.Transform(Vector3.UnitY, q));
        var samples = new List<float>();
        // Six ground points: 11.5 scene units from the centre towards either end, each at -2, 0
        // and 2 across. The offsets are not scaled by s.
        foreach (var u in new[] { -11.5f, 11.5f })
            foreach (var v in new[] { -2f, 0f, 2f })
                if (TrySampleRawTerrainY(terrains, origin + MapVector(right * u + fwd * v), out var ty)) samples.Add(ty);
        // An end has three points, so four samples guarantee ground from both ends.
        if (samples.Count < 4) return;
        samples.Sort();
        // Upper median of the ground heights plus 0.03, which sets the deck just above the banks.
        var wanted = samples[samples.Count / 2] + 0.03f;
        var d = wanted - top;
        // Differences up to 0.015 are left alone, and 0.6 or more is not corrected. With the deck
        // at 5.00 and median ground at 5.10, d is 0.13 and the bridge rises by that much.
        if (MathF.Abs(d) > 0.015f && MathF.Abs(d) < 0.6f)
        {
            visual.Transform.Position += new Vector3(0, d, 0);
            // Passes the new height back to AddModel, so the walls and deck are built at the moved
            // bridge.
            origin.Y = visual.Transform.Position.Y;
            Physics.SyncTransforms();
        }
    }

    private static bool TrySampleRawTerrainY(List<Terrain> terrains, Vector3 p, out float y)
    {
        // The first tile that covers the point answers, with a margin of 0.05 for points on a
        // seam. The sampled height is relative to the tile, so the tile's own Y is added.
        foreach (var t in terrains)
            if (t.Covers(p, 0.05f)) { y = t.Transform.Position.Y + t.SampleHeight(p); return true; }
        y = 0;
        return false;
    }

    /// <summary>
    /// Gives zero for a vector too short to have a direction, where plain normalisation would yield
    /// NaN and spread into the bounds and queries.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    internal void AddWall(Vector3 center, Vector3 right, Vector3 up, float halfWidth, float halfHeight)
    {
        // Parallel or zero axes give a zero normal. Such a wall stays in the list, but Blocks
        // passes over it because no movement has speed along a zero normal.
        var n = Vector3.Cross(right, up);
        var w = new Wall
        {
            center = center, right = right, up = up, halfWidth = halfWidth, halfHeight = halfHeight,
            normal = n.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(n),
        };
        // Grows from the centre over the four corners. The box can be flat, so the body's size is
        // added on the mover's side in Blocks.
        var b = new Bounds(center, Vector3.Zero);
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sy in new[] { -1f, 1f })
                b.Encapsulate(center + right * (halfWidth * sx) + up * (halfHeight * sy));
        w.bounds = b;
        walls.Add(w);
    }

    internal void AddDeck(Vector3 a, Vector3 b, Vector3 c)
    {
        // TryDeckHeight uses the X and Z sides of this box to reject distant triangles cheaply.
        var box = new Bounds(a, Vector3.Zero);
        box.Encapsulate(b); box.Encapsulate(c);
        decks.Add(new Triangle { a = a, b = b, c = c, bounds = box });
    }

    // ---- Queries ----------------------------------------------------------------------------

    /// <summary>The highest deck under the X-Z point of <paramref name="p"/> (its height is not used).</summary>
    public static bool TryDeckHeight(Vector3 p, out float height)
    {
        height = float.NegativeInfinity;
        var inst = Current;
        if (inst == null) return false;
        var any = false;
        foreach (var t in inst.decks)
        {
            var min = t.bounds.Min; var max = t.bounds.Max;
            if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z) continue;
            // Twice the signed X-Z area of the triangle. Near zero it is vertical or degenerate
            // and has no single height at a point, so it is skipped before the division.
            var den = (t.b.X - t.a.X) * (t.c.Z - t.a.Z) - (t.b.Z - t.a.Z) * (t.c.X - t.a.X);
            if (MathF.Abs(den) < 1e-8f) continue;
            // u and v are the weights of corners b and c. For a (0,0,0), b (4,1,0), c (0,2,4) and
            // the point x 1, z 1, den is 16, both weights are 0.25 and the height is 0.75.
            var u = ((p.X - t.a.X) * (t.c.Z - t.a.Z) - (p.Z - t.a.Z) * (t.c.X - t.a.X)) / den;
            var v = ((t.b.X - t.a.X) * (p.Z - t.a.Z) - (t.b.Z - t.a.Z) * (p.X - t.a.X)) / den;
            // The small tolerance accepts points on an edge shared by two triangles, so rounding
            // leaves no gap between them.
            if (u < -0.00001f || v < -0.00001f || u + v > 1.00001f) continue;
            var h = t.a.Y + u * (t.b.Y - t.a.Y) + v * (t.c.Y - t.a.Y);
            if (h > height) height = h;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Swept wall test of a body moving from <paramref name="from"/> to <paramref name="to"/>: a vertical
    /// segment 0.3 below and above a point 0.48 over the position, grown by <paramref name="radius"/>.
    /// The normal faces the mover.
    /// </summary>
    public static bool Blocks(Vector3 from, Vector3 to, float radius, out Vector3 normal)
    {
        normal = Vector3.Zero;
        var inst = Current;
        if (inst == null) return false;
        var lift = new Vector3(0, 0.48f, 0);
        var f = from + lift; var t = to + lift; var dir = t - f;
        // A box around the whole move, grown by the body's size, discards walls that it cannot
        // touch.
        var broad = Bounds.FromMinMax(Vector3.Min(f, t), Vector3.Max(f, t));
        broad.Extents += new Vector3(radius, radius + 0.3f, radius);
        // Earliest contact as a fraction of the move. 2 lies beyond any valid fraction and means
        // that nothing was hit.
        var best = 2f;
        foreach (var w in inst.walls)
        {
            if (!w.bounds.Intersects(broad)) continue;
            var h = Vector3.Dot(dir, w.normal);
            // Movement along the wall's plane does not count as running into it.
            if (MathF.Abs(h) < 0.000001f) continue;
            var m = Vector3.Dot(f - w.center, w.normal);
            // Skips walls that the body is moving away from, so one already overlapping a wall can
            // step out. A start almost on the plane is still tested.
            if (m * h >= 0 && MathF.Abs(m) > 0.00001f) continue;
            // The interval ends at the earliest contact so far, so a later wall replaces it only
            // when reached no later.
            float enter = 0, leave = MathF.Min(best, 1f);
            var rel = f - w.center;
            // Along each axis the allowed distance is the body radius plus the 0.3 half-segment's
            // share on that axis. For an upright wall the share is 0 on the normal and 0.3 on a
            // vertical up axis.
            if (!Clip(m, h, radius + 0.3f * MathF.Abs(w.normal.Y), ref enter, ref leave)) continue;
            if (!Clip(Vector3.Dot(rel, w.right), Vector3.Dot(dir, w.right), w.halfWidth + radius + 0.3f * MathF.Abs(w.right.Y), ref enter, ref leave)) continue;
            if (!Clip(Vector3.Dot(rel, w.up), Vector3.Dot(dir, w.up), w.halfHeight + radius + 0.3f * MathF.Abs(w.up.Y), ref enter, ref leave)) continue;
            best = enter;
            // h below zero means that the body moves against the stored normal and so stands on
            // its side; otherwise the normal is turned round.
            normal = h < 0 ? w.normal : -w.normal;
        }
        return best <= 1f;
    }

    public static bool IsVisualCollider(Collider? collider) => Current is { } inst && collider != null && inst.visualColliders.Contains(collider);

    /// <summary>One slab of the swept test.</summary>
    public static bool Clip(float offset, float speed, float extent, ref float enter, ref float leave)
    {
        // Without movement on this axis the body is within the slab for the whole move or not at
        // all, so the interval stays unchanged.
        if (MathF.Abs(speed) < 0.000001f) return extent >= MathF.Abs(offset);
        // Fractions at which the body crosses the two faces; their order depends on the direction,
        // hence Min and Max. With offset 2, speed -2 and extent 0.5 they are 1.25 and 0.75, so
        // contact starts at 75% of the move.
        var t1 = (-extent - offset) / speed;
        var t2 = (extent - offset) / speed;
        enter = MathF.Max(enter, MathF.Min(t1, t2));
        leave = MathF.Min(leave, MathF.Max(t1, t2));
        // The interval narrows from axis to axis. Once it is empty, the body is never inside all
        // the slabs at the same moment.
        return leave >= enter;
    }

    /// <summary>An instance with no scene work, for callers that build geometry themselves (tools, tests).</summary>
    internal static VessaArchitecture CreateEmpty(Runtime runtime)
    {
        var o = new SceneObject(runtime, GeometryObjectName, null);
        var a = o.AddComponent<VessaArchitecture>();
        // Becomes the instance that the static queries read, in place of any earlier one. Geometry
        // is then added through AddWall and AddDeck.
        current = a;
        return a;
    }
}
