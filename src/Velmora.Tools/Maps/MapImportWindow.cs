namespace Velmora.Tools.Maps;

internal static class MapImportWindow
{
    public static int Run(string root, string content, string? screenshot, int frames)
    {
        _ = root; _ = content; _ = screenshot; _ = frames;
        Velmora.Engine.Diagnostics.Log.Error("[Maps] The window is not built yet.");
        return 1;
    }
}
