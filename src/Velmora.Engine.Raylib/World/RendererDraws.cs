using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>
/// The mesh and skinned mesh renderers' draws, worked out once a frame and shared by every camera:
/// skinned ones posed, still ones handed to the static batches, the rest uploaded. Main thread only.
/// </summary>
internal sealed class RendererDraws(MeshCache meshes, SkinnedMeshes skins, StaticBatches batches) : IMeshSource
{
    private struct Entry
    {
        public DrawItem Item;
        public int Layer;
    }

    private readonly List<Entry> _entries = new();

    /// <summary>Hand meshes that stand still to the static batches.</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Renderers whose bounding sphere covers less than this many pixels of radius on screen are not drawn.</summary>
    public float MinPixelRadius { get; set; } = 1f;

    public void Prepare(WorldState world, long frame)
    {
        meshes.BeginFrame(frame);
        skins.BeginFrame(frame);
        _entries.Clear();
        foreach (var r in world.Renderers)
        {
            var visible = r.IsVisible;
            var mat = r.SharedMaterial;
            // Unlit additive effects have a pass of their own.
            if (AdditiveParticleShader.Draws(mat) || mat?.Shader.DrawnByOwnPass == true) continue;
            var colour = mat?.Color ?? EColor.White;
            var blended = colour.A < 0.999f || (mat?.RenderQueue ?? 2000) >= 3000;
            if (r is SkinnedMeshRenderer smr)
            {
                if (!visible || smr.SharedMesh == null || skins.Pose(smr, frame) is not { } skin) continue;
                var b = smr.Bounds;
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
            _entries.Add(new Entry
            {
                Layer = mr.SceneObject.Layer,
                Item = new DrawItem { Mesh = u.Mesh, Winding = u.Winding, World = world4, Colour = RaylibHost.ToRl(colour), Center = box.Center, Radius = box.Extents.Length(), Blended = blended || u.Blended },
            });
        }
        batches.EndFrame(frame);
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
