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
