using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.RaylibBackend;

/// <summary>What the draw calls since the last take sent: calls, triangles and corners.</summary>
/// <param name="Vertices">Corners sent: an index each for indexed draws, so a corner shared by several triangles counts once per use.</param>
public readonly record struct GlDrawTotals(int Calls, long Triangles, long Vertices);

/// <summary>
/// Counts the GL draw calls of every kind that the backend issues, its own batch flushes
/// included, and the triangles and corners they send, by standing in for the draw entries of the
/// backend's GL function table (the library exports that table). Install after the window opened
/// (its loader fills the table then). Main thread only, as every GL call.
/// </summary>
public static unsafe class GlDrawCounter
{
    private static nint _drawElements, _drawArrays, _drawElementsInstanced, _drawArraysInstanced;
    private static long _triangles, _vertices;

    /// <summary>Draw calls since the last <see cref="Take"/>.</summary>
    public static int Count { get; private set; }

    /// <summary>Triangles sent since the last take (a software rasteriser sets each up on the calling thread).</summary>
    public static long Triangles => _triangles;

    /// <summary>Whether the table was found and the counter stands in it.</summary>
    public static bool Installed { get; private set; }

    /// <summary>The count so far, starting again from 0.</summary>
    public static int Take() => TakeTotals().Calls;

    /// <summary>Calls, triangles and corners so far, starting again from 0.</summary>
    public static GlDrawTotals TakeTotals()
    {
        var t = new GlDrawTotals(Count, _triangles, _vertices);
        Count = 0;
        _triangles = _vertices = 0;
        return t;
    }

    /// <summary>Notes one draw of <paramref name="count"/> corners in <paramref name="mode"/>, <paramref name="instances"/> times.</summary>
    internal static void Note(uint mode, int count, int instances)
    {
        Count++;
        if (count <= 0 || instances <= 0) return;
        _vertices += (long)count * instances;
        _triangles += (long)TrianglesOf(mode, count) * instances;
    }

    /// <summary>Triangles that <paramref name="count"/> corners make in a GL primitive mode (points and lines make none).</summary>
    internal static int TrianglesOf(uint mode, int count) => mode switch
    {
        GlTriangles => count / 3,
        GlTriangleStrip or GlTriangleFan => Math.Max(0, count - 2),
        _ => 0,
    };

    private const uint GlTriangles = 0x0004, GlTriangleStrip = 0x0005, GlTriangleFan = 0x0006;

    /// <summary>Stands in for the draw entries; false (and nothing changed) when the table is not exported.</summary>
    public static bool Install()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return Installed = false;
        Installed = Hook(lib, "glad_glDrawElements", (nint)(delegate* unmanaged<uint, int, uint, nint, void>)&DrawElements, ref _drawElements)
            & Hook(lib, "glad_glDrawArrays", (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays, ref _drawArrays)
            & Hook(lib, "glad_glDrawElementsInstanced", (nint)(delegate* unmanaged<uint, int, uint, nint, int, void>)&DrawElementsInstanced, ref _drawElementsInstanced)
            & Hook(lib, "glad_glDrawArraysInstanced", (nint)(delegate* unmanaged<uint, int, int, int, void>)&DrawArraysInstanced, ref _drawArraysInstanced);
        return Installed;
    }

    private static bool Hook(nint lib, string symbol, nint ours, ref nint original)
    {
        if (!NativeLibrary.TryGetExport(lib, symbol, out var slot)) return false;
        var current = *(nint*)slot;
        if (current == 0) return false;
        // A window opened again reloads the table; one already standing in keeps its original.
        if (current != ours) original = current;
        *(nint*)slot = ours;
        return true;
    }

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, nint indices)
    {
        Note(mode, count, 1);
        ((delegate* unmanaged<uint, int, uint, nint, void>)_drawElements)(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Note(mode, count, 1);
        ((delegate* unmanaged<uint, int, int, void>)_drawArrays)(mode, first, count);
    }

    [UnmanagedCallersOnly]
    private static void DrawElementsInstanced(uint mode, int count, uint type, nint indices, int instances)
    {
        Note(mode, count, instances);
        ((delegate* unmanaged<uint, int, uint, nint, int, void>)_drawElementsInstanced)(mode, count, type, indices, instances);
    }

    [UnmanagedCallersOnly]
    private static void DrawArraysInstanced(uint mode, int first, int count, int instances)
    {
        Note(mode, count, instances);
        ((delegate* unmanaged<uint, int, int, int, void>)_drawArraysInstanced)(mode, first, count, instances);
    }
}
