using System.Numerics;
using Raylib_cs;
using Velmora.Engine.World3D;
using EColor = Velmora.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>Builds and uploads backend meshes; the caller owns what it gets and unloads it (main thread only).</summary>
internal static unsafe class GpuMesh
{
    /// <summary>Most vertices one draw takes: the backend's indices are 16 bits.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Uploads positions, normals (up where missing) and colours (white where missing) with 16-bit
    /// indices; with <paramref name="bones"/>, also bone indices and weights, normalised and limited
    /// to the <paramref name="boneCount"/> bones that exist.
    /// </summary>
    /// <param name="weights">Four values per vertex in the two texture coordinate slots (a terrain's layer weights).</param>
    public static RlMesh Build(Vector3[] v, Vector3[]? n, EColor[]? colors, int[] tris, bool dynamic, BoneWeight4[]? bones = null, int boneCount = 0, Vector4[]? weights = null)
    {
        var rm = new RlMesh(v.Length, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        if (weights != null)
        {
            rm.AllocTexCoords();
            rm.AllocTexCoords2();
            var t1 = rm.TexCoordsAs<Vector2>(); var t2 = rm.TexCoords2As<Vector2>();
            for (var i = 0; i < v.Length; i++)
            {
                var w = i < weights.Length ? weights[i] : Vector4.Zero;
                t1[i] = new Vector2(w.X, w.Y);
                t2[i] = new Vector2(w.Z, w.W);
            }
        }
        if (bones != null)
        {
            // Freed with the mesh by the backend.
            rm.BoneIds = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
            rm.BoneWeights = (float*)Raylib.MemAlloc((uint)(v.Length * 4 * sizeof(float)));
            for (var i = 0; i < v.Length; i++)
            {
                var w = bones[i];
                float w0 = Valid(w.B0, w.W0), w1 = Valid(w.B1, w.W1), w2 = Valid(w.B2, w.W2), w3 = Valid(w.B3, w.W3);
                var sum = w0 + w1 + w2 + w3;
                var k = sum > 0 ? 1f / sum : 0f;
                rm.BoneIds[i * 4] = (byte)(w0 > 0 ? w.B0 : 0); rm.BoneIds[i * 4 + 1] = (byte)(w1 > 0 ? w.B1 : 0);
                rm.BoneIds[i * 4 + 2] = (byte)(w2 > 0 ? w.B2 : 0); rm.BoneIds[i * 4 + 3] = (byte)(w3 > 0 ? w.B3 : 0);
                rm.BoneWeights[i * 4] = w0 * k; rm.BoneWeights[i * 4 + 1] = w1 * k; rm.BoneWeights[i * 4 + 2] = w2 * k; rm.BoneWeights[i * 4 + 3] = w3 * k;
            }
            // The CPU path ignores weights on bones that do not exist; so does this one.
            float Valid(int bone, float weight) => weight > 0 && (uint)bone < (uint)boneCount ? weight : 0f;
        }
        var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pc = rm.ColorsAs<RlColor>(); var pi = rm.IndicesAs<ushort>();
        for (var i = 0; i < v.Length; i++)
        {
            pv[i] = v[i];
            pn[i] = n != null && i < n.Length ? n[i] : Vector3.UnitY;
            pc[i] = colors != null && i < colors.Length ? RaylibHost.ToRl(colors[i]) : new RlColor(255, 255, 255, 255);
        }
        for (var i = 0; i < tris.Length / 3 * 3; i++) pi[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref rm, dynamic);
        ReleaseCpuCopy(ref rm);
        return rm;
    }

    /// <summary>
    /// Frees the backend's own copy of an uploaded mesh's vertices: the GPU buffers are what draws,
    /// and a posed mesh is refreshed from the caller's arrays, so the copy would only double the
    /// memory. The indices stay: the backend draws indexed only while it holds them.
    /// </summary>
    public static void ReleaseCpuCopy(ref RlMesh rm)
    {
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        Raylib.MemFree(rm.Colors); rm.Colors = null;
        Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
        Raylib.MemFree(rm.TexCoords2); rm.TexCoords2 = null;
        Raylib.MemFree(rm.BoneIds); rm.BoneIds = null;
        Raylib.MemFree(rm.BoneWeights); rm.BoneWeights = null;
    }

    /// <summary>
    /// A dynamic mesh of <paramref name="quads"/> quads whose two triangles a quad are laid down
    /// once, for batches that refill corners and colours each draw; with
    /// <paramref name="unitTexCoords"/> each quad also gets the whole texture once (rows top to
    /// bottom: top left, bottom left, bottom right, top right), else the caller fills them too.
    /// <paramref name="withCellsAndSteps"/> adds the second texture coordinates and the tangents
    /// the UI's outline quads carry their cell places and steps in.
    /// </summary>
    public static RlMesh DynamicQuads(int quads, bool unitTexCoords, bool withCellsAndSteps = false)
    {
        var rm = new RlMesh(quads * 4, quads * 2);
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocColors();
        if (withCellsAndSteps)
        {
            rm.AllocTexCoords2();
            rm.AllocTangents();
        }
        rm.AllocIndices();
        var uv = rm.TexCoordsAs<Vector2>();
        var tri = rm.IndicesAs<ushort>();
        for (var q = 0; q < quads; q++)
        {
            if (unitTexCoords)
            {
                uv[q * 4] = new Vector2(0, 0); uv[q * 4 + 1] = new Vector2(0, 1); uv[q * 4 + 2] = new Vector2(1, 1); uv[q * 4 + 3] = new Vector2(1, 0);
            }
            var v = (ushort)(q * 4);
            tri[q * 6] = v; tri[q * 6 + 1] = (ushort)(v + 1); tri[q * 6 + 2] = (ushort)(v + 2);
            tri[q * 6 + 3] = v; tri[q * 6 + 4] = (ushort)(v + 2); tri[q * 6 + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref rm, true);
        return rm;
    }

    public static void Unload(RlMesh mesh)
    {
        if (WorldSpace.GpuAlive) Raylib.UnloadMesh(mesh);
    }
}
