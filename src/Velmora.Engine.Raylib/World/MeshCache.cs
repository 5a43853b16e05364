using Raylib_cs;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;
using EMesh = Velmora.Engine.World3D.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>The GPU copy of an engine mesh, with what drawing it needs to know.</summary>
internal readonly record struct UploadedMesh(RlMesh Mesh, int Version, MeshWinding Winding, bool Blended);

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and again when the mesh changes, and let go
/// once nothing has asked for them for <see cref="GpuUse{TKey}.ForgetAfterFrames"/> frames (the mesh was
/// released, dropped or has been hidden for a while). Main thread only.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<EMesh, UploadedMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EMesh> _refused = new(ReferenceEqualityComparer.Instance);
    private readonly GpuUse<EMesh> _use = new();

    /// <summary>GPU copies held now.</summary>
    public int Count => _meshes.Count;

    /// <summary>Starts a frame: copies unused for too long are unloaded.</summary>
    public void BeginFrame(long frame)
    {
        foreach (var mesh in _use.Stale(frame))
            if (_meshes.Remove(mesh, out var gone)) GpuMesh.Unload(gone.Mesh);
    }

    /// <summary>The current GPU copy, or null for a released, empty or too large mesh (said once in the log).</summary>
    public UploadedMesh? Upload(EMesh mesh)
    {
        if (mesh.IsReleased || mesh.VertexCount == 0) return null;
        if (_meshes.TryGetValue(mesh, out var have))
        {
            _use.Touch(mesh);
            if (have.Version == mesh.Version) return have;
            Raylib.UnloadMesh(have.Mesh);
            _meshes.Remove(mesh);
        }
        if (mesh.VertexCount > GpuMesh.MaxVertices)
        {
            if (_refused.Add(mesh)) Log.Warning($"[World] Mesh '{mesh.Name}' has {mesh.VertexCount} vertices, more than one draw takes; it is not drawn.");
            return null;
        }
        var rm = GpuMesh.Build(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Triangles, dynamic: false);
        var blended = mesh.Colors != null && Array.Exists(mesh.Colors, c => c.A < 0.999f);
        var entry = new UploadedMesh(rm, mesh.Version, MeshFacing.Analyse(mesh), blended);
        _meshes[mesh] = entry;
        _use.Touch(mesh);
        return entry;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) GpuMesh.Unload(m.Mesh);
        _meshes.Clear();
        _use.Clear();
    }
}
