/*
 * Opens a window for browsing legacy maps and stepping through them. Run checks for a display,
 * creates the runtime, has Build fill it and then hands it to the host's frame loop. In Build, the
 * list, the field and the buttons only call into the ImportMapView; the view's Changed event runs
 * Refresh, which copies the view's state back into the widgets. PanelLook ties the lock shared by
 * the runtime's MouseLook instances to the pointer entering and leaving the panel.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Velmora.Tools.Windows;

namespace Velmora.Tools.Maps;

/// <summary>Locks the mouse look while the pointer is over the tool's panel, so the wheel scrolls the list and not the camera.</summary>
public sealed class PanelLook : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Relies on a ControlDropdown on the same object; without one, entering does nothing, while
    /// leaving still clears the lock.
    /// </summary>
    public void OnPointerEnter(PointerEventData e) => GetComponent<ControlDropdown>()?.OnListClicked(null);
    public void OnPointerExit(PointerEventData e) => MouseLook.isLocked = false;
}

/// <summary>"maps import ROOT": the map list and the chosen map under a mouse-look camera.</summary>
public static class MapImportWindow
{
    public static ImportMapView Build(Runtime runtime, string root, string content, string? select)
    {
        runtime.Enter();
        var rs = WorldState.For(runtime).RenderSettings;
        rs.SkyColor = new Engine.Rendering.Color(0.61f, 0.77f, 0.9f);
        rs.Fog = true; rs.FogColor = new Engine.Rendering.Color(0.79f, 0.85f, 0.89f); rs.FogStartDistance = 150; rs.FogEndDistance = 700;
        ToolUi.CameraRig(new Vector3(128, 22, 124), 75f, 32, 200);
        var view = new SceneObject("ImportMap").AddComponent<ImportMapView>();
        // Must run before the panel is built, because the list and the count label read Entries
        // and CountText.
        view.Init(root, content);

        var panel = ToolUi.Panel("ImportMapUi", 300);
        panel.SceneObject.AddComponent<ControlDropdown>();
        panel.SceneObject.AddComponent<PanelLook>();
        ToolUi.Label(panel, "Title", "Legacy maps", 14, 10, 286, 28, 20);
        var list = ToolUi.List(panel, 10, 44, 290, 300);
        list.Fill(view.Entries, i => view.SetValue(i));
        var y = 352f;
        ToolUi.Button(panel, "<", 10, y, 48, 30, view.Before);
        var field = ToolUi.Field(panel, "#", 54, y, 118, 30);
        field.OnEndEdit.AddListener(view.OnEndEdit);
        var count = ToolUi.Label(panel, "Count", view.CountText, 122, y, 168, 30);
        ToolUi.Button(panel, ">", 172, y, 210, 30, view.Next);
        ToolUi.Button(panel, "Quit", 216, y, 290, 30, view.Quit);
        var info = ToolUi.Label(panel, "Info", "", 10, y + 40, 290, 60, 14);
        ToolUi.Label(panel, "Keys", "Right-drag turns, the wheel moves.", 10, 690, 296, 26, 11);
        void Refresh()
        {
            list.Mark(view.Value);
            field.SetTextWithoutNotify(view.CurrentText);
            count.Value = view.CountText;
            info.Value = view.Shown is { } m ? $"{m.Name}: {m.Sectors.Count} sectors, {m.Objects.Count} objects" + (m.Failures > 0 ? $", {m.Failures} problems (see log)" : "") : "";
        }
        // Init raised Changed before this subscription existed, so the first Refresh is called by
        // hand below.
        view.Changed += () => { Refresh(); list.ScrollTo(view.Value); };
        Refresh();
        if (select != null)
        {
            // FindIndex gives -1 for an unknown name, and the view loads nothing for entry 0, so
            // both end in the warning. The folder name must match exactly, including case.
            var index = view.Entries.FindIndex(e => Path.GetFileName(e) == select);
            if (index > 0) view.SetValue(index); else Log.Warning($"[Maps] No map '{select}' under {root}.");
        }
        return view;
    }

    public static int Run(string root, string content, string? screenshot, int frames, string? select = null)
    {
        if (RaylibHost.DisplayProblem() is { } problem) { Log.Error("[Maps] " + problem); return 2; }
        var runtime = new Runtime();
        runtime.Screen.SetSize(1280, 720);
        Build(runtime, root, content, select);
        var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Title = "Velmora legacy map importer", Width = 1280, Height = 720, Windowed = true,
            Frames = Math.Max(0, frames), ScreenshotPath = screenshot,
        });
        using var world = new WorldLayer();
        host.Layers.Add(world);
        var rc = host.Run();
        // A non-zero host code wins; otherwise the result is 1 only when a screenshot was asked
        // for and no file is there.
        return rc != 0 ? rc : screenshot == null || File.Exists(screenshot) ? 0 : 1;
    }
}
