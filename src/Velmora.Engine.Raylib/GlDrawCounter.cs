using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.RaylibBackend;

/// <summary>
/// Counts the GL draw calls of every kind that the backend issues, its own batch flushes
/// included, by standing in for the draw entries of the backend's GL function table (the
/// library exports that table). Install after the window opened (its loader fills the table
/// then). Main thread only, as every GL call.
/// </summary>
public static unsafe class GlDrawCounter
{
    private static nint _drawElements, _drawArrays, _drawElementsInstanced, _drawArraysInstanced;

    /// <summary>Draw calls since the last <see cref="Take"/>.</summary>
    public static int Count { get; private set; }

    /// <summary>Whether the table was found and the counter stands in it.</summary>
    public static bool Installed { get; private set; }

    /// <summary>The count so far, starting again from 0.</summary>
    public static int Take()
    {
        var n = Count;
        Count = 0;
        return n;
    }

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
        Count++;
        ((delegate* unmanaged<uint, int, uint, nint, void>)_drawElements)(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Count++;
        ((delegate* unmanaged<uint, int, int, void>)_drawArrays)(mode, first, count);
    }

    [UnmanagedCallersOnly]
    private static void DrawElementsInstanced(uint mode, int count, uint type, nint indices, int instances)
    {
        Count++;
        ((delegate* unmanaged<uint, int, uint, nint, int, void>)_drawElementsInstanced)(mode, count, type, indices, instances);
    }

    [UnmanagedCallersOnly]
    private static void DrawArraysInstanced(uint mode, int first, int count, int instances)
    {
        Count++;
        ((delegate* unmanaged<uint, int, int, int, void>)_drawArraysInstanced)(mode, first, count, instances);
    }
}
