using System.Runtime.InteropServices;

namespace Velmora.Engine.RaylibBackend.World;

/// <summary>What the current GL context runs on (main thread, with a window open).</summary>
internal static unsafe class GlDriver
{
    /// <summary>Whether the context belongs to a CPU rasteriser (Mesa's llvmpipe, softpipe or swrast).</summary>
    public static bool IsSoftware(out string renderer)
    {
        renderer = RendererName() ?? "unknown renderer";
        return IsSoftwareName(renderer);
    }

    public static bool IsSoftwareName(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase);

    private static delegate* unmanaged<void> _flush;
    private static bool _flushLooked;

    /// <summary>
    /// Hands what was drawn so far to the rasteriser without waiting for it. A CPU rasteriser
    /// shades a frame's pixels only when it is flushed, so the present otherwise does all of it
    /// while the main thread waits; flushed after the world, its pixels are shaded on the
    /// rasteriser's threads while the main thread goes on with the interface.
    /// </summary>
    public static void Flush()
    {
        if (!_flushLooked)
        {
            _flushLooked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot))
                _flush = *(delegate* unmanaged<void>*)slot;
        }
        if (_flush != null) _flush();
    }

    private static string? RendererName()
    {
        const uint glRendererName = 0x1F01;
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)fn)(glRendererName);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }
}
