using System.Numerics;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The mesh and skinned mesh renderers' draws, worked out once a frame and shared by every camera:
/// skinned ones posed, still ones handed to the static batches, the rest uploaded. Main thread only.
/// </summary>
/// <summary>One renderer of the equipment shine: its draw and the shine it is set to.</summary>
internal readonly record struct ShineDraw(DrawItem Item, int Layer, Velmora.Engine.Rendering.Texture2D? SphereMap, float Power, float Gain, float Speed);

internal sealed class RendererDraws(MeshCache meshes, SkinnedMeshes skins, StaticBatches batches, CrowdBatches crowd) : IMeshSource
{
    /// <summary>Draw characters posed on the CPU, and small moving meshes, together in shared meshes (<see cref="CrowdBatches"/>).</summary>
    public bool BatchCrowds { get; set; } = true;

    /// <summary>Moving meshes up to this many vertices are laid out with the crowd; larger ones cost more to lay out than a draw of their own.</summary>
    public const int MaxCrowdPropVertices = 1024;

    private struct Entry
    {
        public DrawItem Item;
        public int Layer;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<ShineDraw> _shiny = new();

    /// <summary>This frame's renderers of the equipment shine, drawn by their own pass.</summary>
    public IReadOnlyList<ShineDraw> Shiny => _shiny;

    /// <summary>Hand meshes that stand still to the static batches.</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Renderers whose bounding sphere covers less than this many pixels of radius on screen are not drawn.</summary>
    public float MinPixelRadius { get; set; } = 1f;

    /// <summary>What this frame's cameras see; a skinned renderer none of them sees is not posed. Empty: every one is.</summary>
    public List<(ViewCone Cone, Vector3 Eye)> Views { get; } = new();

    /// <summary>
    /// Distances from the nearest camera beyond which a character's pose is worked out only every
    /// second and every fourth frame (it still moves with its object every frame): far away, a
    /// limb a frame behind does not show, and posing is most of what a crowd costs.
    /// </summary>
    public float HalfRateDistance { get; set; } = 25f;
    public float QuarterRateDistance { get; set; } = 50f;

    /// <summary>
    /// A crowd character whose small parts (<see cref="MeshDetail"/>) would cover fewer pixels than
    /// this is drawn without them; they come back once they would cover a tenth more, so one
    /// walking at the edge does not flicker.
    /// </summary>
    public float FarPartPixels { get; set; } = 2f;

    /// <summary>
    /// A crowd character smaller than <see cref="SliversBelow"/> pixels on screen (its largest
    /// side) is drawn without the faces that would cover fewer than this many pixels on every
    /// camera: sides seen edge-on and specks. They cost the rasteriser as much set-up as a large
    /// face and show as a pixel here or there at most. Near ones, larger than that by a tenth
    /// (so one walking at the edge does not flicker), keep every face. 0: none is left out.
    /// </summary>
    public float SliverPixels { get; set; } = 0.25f;
    public float SliversBelow { get; set; } = 200f;

    /// <summary>Leave out of crowd characters the faces their own solid parts always hide (<see cref="MeshLevels.Outside"/>).</summary>
    public bool LeaveOutEnclosed { get; set; } = true;

    /// <summary>Pixels a unit covers one unit in front of this frame's cameras (the most of them); 0: small parts always drawn.</summary>
    public float PixelsPerUnit { get; set; }

    private float _nearest;

    /// <summary>How many frames apart a skinned renderer is posed, or 0 when no camera sees it.</summary>
    private int PoseStep(Bounds b)
    {
        _nearest = 0;
        if (Views.Count == 0) return 1;
        // The bind pose's box widened, as a pose can reach past it (an arm raised, a long stride).
        var radius = b.Extents.Length() * 1.5f;
        var nearest = float.MaxValue;
        foreach (var (cone, eye) in Views)
            if (cone.Sees(b.Center, radius)) nearest = MathF.Min(nearest, Vector3.Distance(eye, b.Center));
        if (nearest == float.MaxValue) return 0;
        _nearest = nearest;
        return nearest > QuarterRateDistance ? 4 : nearest > HalfRateDistance ? 2 : 1;
    }

    private static float LargestScale(in Matrix4x4 world) =>
        MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));

    /// <summary>The pixels below which this character's faces are left out this frame (0: none).</summary>
    private float Slivers(Skin skin, in Matrix4x4 world)
    {
        if (SliverPixels <= 0 || PixelsPerUnit <= 0 || _nearest <= 0 || float.IsInfinity(PixelsPerUnit))
        {
            skin.Small = false;
            return 0;
        }
        var size = skin.Source.Bounds.Size;
        var pixels = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * LargestScale(world) * PixelsPerUnit / _nearest;
        skin.Small = pixels < (skin.Small ? SliversBelow * 1.1f : SliversBelow);
        return skin.Small ? SliverPixels : 0;
    }

    private bool Far(Skin skin, in Matrix4x4 world)
    {
        if (PixelsPerUnit <= 0 || _nearest <= 0 || float.IsInfinity(PixelsPerUnit)) return skin.Far = false;
        var levels = skin.Levels;
        if (levels.Far == null) return skin.Far = false;
        // Scaled by its object as much as along its most stretched axis.
        var pixels = levels.SmallPartSize * LargestScale(world) * PixelsPerUnit / _nearest;
        skin.Far = pixels < (skin.Far ? FarPartPixels * 1.1f : FarPartPixels);
        return skin.Far;
    }

    public void Prepare(WorldState world, long frame)
    {
        meshes.BeginFrame(frame);
        skins.BeginFrame(frame);
        _entries.Clear();
        _shiny.Clear();
        crowd.Begin();
        foreach (var r in world.Renderers)
        {
            var visible = r.IsVisible;
            var mat = r.SharedMaterial;
            // Unlit effects have a pass of their own.
            if (AdditiveParticleShader.IsEffect(mat) || mat?.Shader.DrawnByOwnPass == true) continue;
            if (SpecularShader.Draws(mat))
            {
                // The shine animates and is set per item: it is never merged into a static batch.
                if (visible) PrepareShiny(r, mat!, frame);
                continue;
            }
            var colour = mat?.Color ?? EColor.White;
            var blended = colour.A < 0.999f || (mat?.RenderQueue ?? 2000) >= 3000;
            if (r is SkinnedMeshRenderer smr)
            {
                if (!visible || smr.SharedMesh == null) continue;
                var b = smr.Bounds;
                var step = PoseStep(b);
                if (step == 0) continue;
                var together = BatchCrowds && !blended && skins.PosesOnCpu(smr);
                if (skins.Pose(smr, frame, step, upload: !together, later: together) is not { } skin) continue;
                if (together && !skin.Gpu && skin.PosedFrame >= 0 && skin.Positions.Length == smr.SharedMesh.VertexCount)
                {
                    var placed = smr.Transform.LocalToWorldMatrix;
                    var far = Far(skin, placed);
                    // Faces sunk inside its own solid parts show only to an eye inside it (a camera passing
                    // through); every eye is well outside once the nearest is twice its reach away (as for the pose, half again its box).
                    var triangles = far ? skin.Levels.Far! : LeaveOutEnclosed && _nearest > 3 * b.Extents.Length() ? skin.Levels.Outside : skin.Source.Triangles;
                    if (crowd.Add(skin, triangles, placed, RaylibHost.ToRl(colour), smr.SceneObject.Layer, Slivers(skin, placed))) continue;
                }
                // Not taken (too large for a shared mesh, or never posed): its own mesh must hold this pose.
                if (together && !skin.Gpu && skin.PosedFrame >= 0)
                {
                    SkinnedMeshes.FinishPose(skin);
                    skins.Upload(skin);
                }
                _entries.Add(new Entry
                {
                    Layer = smr.SceneObject.Layer,
                    Item = new DrawItem { Mesh = skin.Mesh, Winding = skin.Winding, World = smr.Transform.LocalToWorldMatrix, Skin = skin, Colour = RaylibHost.ToRl(colour), Center = b.Center, Radius = b.Extents.Length(), Blended = blended },
                });
                continue;
            }
            if (r is not MeshRenderer mr) continue;
            var mesh = mr.GetComponent<MeshFilter>()?.SharedMesh;
            var world4 = mr.Transform.LocalToWorldMatrix;
            var up = visible && mesh != null ? meshes.Upload(mesh) : null;
            if (Batching && batches.Track(mr, mesh, world4, colour, visible, blended || up is not { Blended: false }, frame)) continue;
            if (up is not { } u) continue;
            var box = mesh!.Bounds.Transformed(world4);
            // A small moving mesh (a prop in a hand, a monster's rigid part) joins the crowd.
            if (BatchCrowds && !(blended || u.Blended) && mesh.VertexCount <= MaxCrowdPropVertices)
            {
                if (PoseStep(box) == 0) continue;
                // No memory of last frame here: at the edge only faces under a sliver come and go.
                var size = box.Size;
                var slivers = SliverPixels > 0 && _nearest > 0 && PixelsPerUnit > 0 && !float.IsInfinity(PixelsPerUnit)
                    && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * PixelsPerUnit < SliversBelow * _nearest ? SliverPixels : 0;
                if (crowd.Add(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Triangles, u.Winding, world4, RaylibHost.ToRl(colour), mr.SceneObject.Layer, slivers: slivers, source: mesh)) continue;
            }
            _entries.Add(new Entry
            {
                Layer = mr.SceneObject.Layer,
                Item = new DrawItem { Mesh = u.Mesh, Winding = u.Winding, World = world4, Colour = RaylibHost.ToRl(colour), Center = box.Center, Radius = box.Extents.Length(), Blended = blended || u.Blended },
            });
        }
        batches.EndFrame(frame);
        crowd.End((item, layer) => _entries.Add(new Entry { Item = item, Layer = layer }));
    }

    private void PrepareShiny(Renderer r, Velmora.Engine.World3D.Material mat, long frame)
    {
        DrawItem item;
        if (r is SkinnedMeshRenderer smr)
        {
            if (smr.SharedMesh == null || skins.Pose(smr, frame) is not { } skin) return;
            var b = smr.Bounds;
            item = new DrawItem { Mesh = skin.Mesh, Winding = skin.Winding, World = smr.Transform.LocalToWorldMatrix, Skin = skin, Colour = RaylibHost.ToRl(mat.Color), Center = b.Center, Radius = b.Extents.Length() };
        }
        else if (r is MeshRenderer mr && mr.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && meshes.Upload(mesh) is { } up)
        {
            var world4 = mr.Transform.LocalToWorldMatrix;
            var box = mesh.Bounds.Transformed(world4);
            item = new DrawItem { Mesh = up.Mesh, Winding = up.Winding, World = world4, Colour = RaylibHost.ToRl(mat.Color), Center = box.Center, Radius = box.Extents.Length() };
        }
        else return;
        _shiny.Add(new ShineDraw(item, r.SceneObject.Layer, mat.GetTexture(SpecularShader.SphereMapProperty),
            mat.GetFloat(SpecularShader.PowerProperty), mat.GetFloat(SpecularShader.GainProperty), mat.GetFloat(SpecularShader.SpeedProperty)));
    }

    public void Collect(in WorldView view, DrawQueue queue)
    {
        foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries))
        {
            if (!Layers.InMask(e.Layer, view.Camera.CullingMask) || !view.Cone.Sees(e.Item.Center, e.Item.Radius)) continue;
            // Things smaller than a pixel or so on screen are left out (a far-away hair piece or dagger).
            var distance = System.Numerics.Vector3.Distance(e.Item.Center, view.Eye);
            if (distance > e.Item.Radius && e.Item.Radius * view.PixelsPerUnit < MinPixelRadius * distance) continue;
            var item = e.Item;
            item.Distance = distance;
            queue.Add(item);
        }
    }
}
