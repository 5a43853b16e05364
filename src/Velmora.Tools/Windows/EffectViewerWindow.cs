/*
 * Opens a window that plays converted effects from a folder. Run checks the display and the
 * folder, picks the clock, has Build fill the runtime and then runs the host's frame loop. Build
 * creates the stage and the ParserMse viewer, gives it its helper objects and texture lookup,
 * fills its list and only then builds the panel, which reads the viewer's state at once. From
 * there the widgets call the viewer, and its Changed event brings them up to date through Refresh.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.RaylibBackend;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Velmora.Tools.Effects;
using Velmora.Tools.Files;
using Velmora.Tools.Maps;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Tools.Windows;

/// <summary>"effects view FOLDER": the converted-effect viewer's window.</summary>
public static class EffectViewerWindow
{
    /// <summary>
    /// Textures falls back to Folder when null. Select is a list index or a file name without
    /// extension. Content may be null, which leaves a plain cylinder as the character.
    /// </summary>
    public sealed record Options(string Folder, string? Textures, string? Content, string? Select, bool AutoPlay, float Speed, string? Screenshot, int Frames);

    /// <summary>Builds the viewer, its 3D stage and its panel in <paramref name="runtime"/>; returns the viewer.</summary>
    public static ParserMse Build(Runtime runtime, Options o)
    {
        runtime.Enter();
        WorldState.For(runtime).RenderSettings.SkyColor = new Color(0.12f, 0.13f, 0.16f);
        ToolUi.CameraRig(new Vector3(0.4f, 0.7f, 0), 4f, 16, 200);
        var grid = ToolUi.MeshObject("Ground", MeshBuilder.Plane(12, new Color(0.22f, 0.24f, 0.27f)), Vector3.Zero);
        _ = grid;

        var viewer = new SceneObject("ParserMse").AddComponent<ParserMse>();
        viewer.SceneObject.AddComponent<ControlDropdown>();
        viewer.go_char = Character(o.Content);
        viewer.go_bSphere = ToolUi.MeshObject("BoundingSphere", MeshBuilder.Sphere(1f, 20, 12, new Color(0.4f, 0.7f, 1f, 0.25f)), Vector3.Zero);
        // Starts hidden, like the character and the cursors, to match the panel's toggles, which
        // start switched off.
        viewer.go_bSphere.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            // One thin bar per axis: X red, Y green, Z blue. The size vector for X is (0.64, 0.04,
            // 0.04), and the bar is centred 0.3 along its own axis.
            var axis = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var colour = i == 0 ? new Color(0.9f, 0.25f, 0.2f) : i == 1 ? new Color(0.3f, 0.85f, 0.3f) : new Color(0.25f, 0.45f, 0.95f);
            viewer.go_cursors[i] = ToolUi.MeshObject("Cursor " + "XYZ"[i], MeshBuilder.Box(Vector3.One * 0.04f + axis * 0.6f, colour), axis * 0.3f);
            viewer.go_cursors[i]!.SetActive(false);
        }
        var textures = o.Textures ?? o.Folder;
        // Failed lookups are cached as null too, so a missing texture costs one file check. The
        // key is the name as given, before backslashes are replaced.
        var cache = new Dictionary<string, Texture2D?>(StringComparer.Ordinal);
        viewer.TextureLookup = name =>
        {
            if (cache.TryGetValue(name, out var t)) return t;
            // The name "fire\spark" leads to "fire/spark.png" under the texture folder; an empty
            // name gives no texture.
            var file = name.Length == 0 ? null : ToolPaths.Under(textures, name.Replace('\\', '/') + ".png");
            t = file != null && File.Exists(file) ? Texture2D.Decode(File.ReadAllBytes(file), name) : null;
            return cache[name] = t;
        };
        viewer.Fill(o.Folder);
        // Uses the scale of the panel's slider, which runs from 0 to 4: a speed of 1 is passed as
        // 2, the slider's middle. Called before BuildPanel so that the slider starts at the right
        // place.
        viewer.ChangeSimSpeed(o.Speed * 2f);
        BuildPanel(viewer);
        if (o.Select is { } sel)
        {
            // Anything that parses as a number is taken as an index, even if an effect file bears
            // that name. Index 0 and the -1 of a failed search both end in the warning.
            var index = int.TryParse(sel, out var n) ? n : viewer.Entries.FindIndex(e => Path.GetFileNameWithoutExtension(e) == sel);
            if (index > 0) viewer.SetValue(index);
            else Log.Warning($"[Effects] No effect '{sel}' in {o.Folder}.");
        }
        // Comes after the selection, so auto-play is started with the chosen effect already set.
        if (o.AutoPlay) viewer.AutoPlay();
        return viewer;
    }

    private static SceneObject Character(string? content)
    {
        var folder = content;
        // A null folder, a missing bundle file, a bundle that does not load and a missing model
        // all fall through to the cylinder below.
        if (folder != null && File.Exists(Path.Combine(folder, "characters.bundle")))
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(folder, "characters.bundle"));
            if (bundle?.LoadAsset<ModelAsset>("warrior 1/male/sk_warrior_novice.glb") is { } model)
            {
                var c = model.Instantiate("Character");
                c.Transform.Position = new Vector3(1.2f, 0, 0);
                c.SetActive(false);
                return c;
            }
        }
        // The height of 0.9 is half the cylinder's 1.8, whereas the loaded model is placed at 0.
        var stand = ToolUi.MeshObject("Character", MeshBuilder.Cylinder(0.3f, 1.8f, 12, new Color(0.7f, 0.6f, 0.5f)), new Vector3(1.2f, 0.9f, 0));
        stand.SetActive(false);
        return stand;
    }

    private static void BuildPanel(ParserMse v)
    {
        var panel = ToolUi.Panel("EffectViewerUi", 300);
        panel.SceneObject.AddComponent<ControlDropdown>();
        panel.SceneObject.AddComponent<PanelLook>();
        ToolUi.Label(panel, "Title", "Effects", 14, 10, 286, 28, 20);
        var list = ToolUi.List(panel, 10, 44, 290, 300);
        list.Fill(v.Entries, i => v.SetValue(i));
        // The number after y is a right edge, not a width: the field spans 54 to 118 and the count
        // label begins at 122. Keep this in mind when moving controls.
        var y = 352f;
        ToolUi.Button(panel, "<", 10, y, 48, 30, v.Before);
        var field = ToolUi.Field(panel, "#", 54, y, 118, 30);
        field.OnEndEdit.AddListener(v.OnEndEdit);
        var count = ToolUi.Label(panel, "Count", v.CountText, 122, y, 168, 30);
        ToolUi.Button(panel, ">", 172, y, 210, 30, v.Next);
        var replay = ToolUi.Button(panel, "Replay", 216, y, 290, 30, v.RePlay);
        y += 38;
        var pause = ToolUi.Button(panel, "Pause", 10, y, 100, 30, v.Pause);
        ToolUi.Button(panel, "Auto", 106, y, 170, 30, v.AutoPlay);
        ToolUi.Button(panel, "Stop", 176, y, 234, 30, v.Stop);
        ToolUi.Button(panel, "Quit", 240, y, 290, 30, v.Quit);
        y += 40;
        ToolUi.Label(panel, "SpeedCaption", "Speed", 10, y, 70, 24);
        ToolUi.Slider(panel, 74, y + 4, 220, 16, 0, 4, v.SliderValue, v.ChangeSimSpeed);
        var speed = ToolUi.Label(panel, "Speed", v.SimSpeedText, 226, y, 290, 24);
        y += 32;
        ToolUi.Toggle(panel, "Character", 10, y, 100, 24, false, v.ShowChar);
        ToolUi.Toggle(panel, "Sphere", 104, y, 190, 24, false, v.ShowBsphere);
        ToolUi.Toggle(panel, "Cursors", 194, y, 290, 24, false, v.ShowCursor);
        y += 32;
        var warning = ToolUi.Label(panel, "Warning", "Choose an effect first!", 10, y, 290, 26, 16);
        warning.Color = new Color(1f, 0.55f, 0.3f);
        var auto = ToolUi.Label(panel, "AutoPlaying", "auto-play", 10, y + 26, 290, 22, 13);
        // The viewer gets the "auto-play" label as its loading icon; it is hidden until something
        // activates it.
        v.go_loading_icon = auto.SceneObject;
        auto.SceneObject.SetActive(false);
        ToolUi.Label(panel, "Keys", "Arrows step, Space pauses, Enter replays; right-drag turns, the wheel moves.", 10, 690, 296, 26, 11);

        // Copies state from the viewer to the widgets only. The field is set without notification
        // so that a refresh does not come back as user input.
        void Refresh()
        {
            list.Mark(v.Value);
            field.SetTextWithoutNotify(v.CurrentText);
            count.Value = v.CountText;
            speed.Value = v.SimSpeedText;
            replay.Interactable = v.ReplayInteractable;
            // The caption is a child object named "Label"; if it is not found, the button keeps
            // its old text.
            if (pause.RectTransform().Find("Label")?.SceneObject.GetComponent<Text>() is { } caption) caption.Value = v.PauseCaption;
            if (pause.Image != null) pause.Image.Color = v.PauseColor;
            warning.Enabled = v.WarningShown;
        }
        // Fill ran before this subscription, so the first Refresh is called directly; only later
        // changes scroll the list.
        v.Changed += () => { Refresh(); list.ScrollTo(v.Value); };
        Refresh();
    }

    public static int Run(Options o)
    {
        // Returns 2 without a usable display and 1 for a missing folder, both before a runtime
        // exists.
        if (RaylibHost.DisplayProblem() is { } problem) { Log.Error("[Effects] " + problem); return 2; }
        if (!Directory.Exists(o.Folder)) { Log.Error($"[Effects] Folder '{o.Folder}' does not exist."); return 1; }
        // A picture after N frames shows the same moment of the effect however slow the machine is.
        var stepped = o.Screenshot != null && o.Frames > 0 ? new ManualTimeSource() : null;
        var runtime = new Runtime(new RuntimeOptions { TimeSource = stepped });
        runtime.Screen.SetSize(1280, 720);
        Build(runtime, o);
        var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Title = "Velmora effect viewer", Width = 1280, Height = 720, Windowed = true,
            Frames = Math.Max(0, o.Frames), ScreenshotPath = o.Screenshot, SteppedClock = stepped,
        });
        using var world = new WorldLayer();
        host.Layers.Add(world);
        var rc = host.Run();
        // A host error takes precedence; after that, a requested screenshot that does not exist
        // gives 1.
        return rc != 0 ? rc : o.Screenshot == null || File.Exists(o.Screenshot) ? 0 : 1;
    }
}
