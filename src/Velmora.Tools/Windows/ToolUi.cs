/*
 * Builds a tool window's controls and its 3D scene from code. A caller makes a Panel and passes it
 * as the parent to the control methods, which create their pieces through the kit and leave the
 * outer rectangle to At. Slider and Toggle put in the starting value before they attach the
 * callback, so building a window reports no change. List hands back an empty ListView: Fill it
 * first, then Mark and ScrollTo work on its rows. CameraRig and MeshObject stand apart from the
 * panel and create scene objects of their own.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Velmora.Tools.Maps;
using Kit = Velmora.Client.Ui.Kit.VelmoraServiceWindow;

namespace Velmora.Tools.Windows;

/// <summary>
/// The controls of the tool windows, built in code from the window kit's pieces: a side panel on its
/// own canvas, with a list, buttons, a slider, toggles and an index field.
/// </summary>
public static class ToolUi
{
    /// <summary>
    /// Fill gives rows this height, and ScrollTo's default step is this plus 5, so 35: a change
    /// here moves both.
    /// </summary>
    public const float RowHeight = 30f;

    /// <summary>A screen canvas scaled from 1280 × 720 and a panel down its left side.</summary>
    public static RectTransform Panel(string name, float width)
    {
        var root = new RectTransform();
        // The new object is reached through root.SceneObject from here on, so it must exist before
        // the components are added.
        _ = new SceneObject(name, root);
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 100;
        root.SceneObject.AddComponent<CanvasScaler>().ScaleWithScreen(Kit.ReferenceWidth, Kit.ReferenceHeight, 1f);
        root.SceneObject.AddComponent<GraphicRaycaster>();
        var panel = Kit.Box(root, "Panel", Kit.Ink.WithAlpha(0.88f));
        // Anchored to the whole left edge: the panel follows the canvas height while its width
        // stays fixed.
        Kit.Place(panel, Vector2.Zero, new Vector2(0, 1), 0, 0, width, 0);
        return panel;
    }

    /// <summary>A rectangle of the panel from the top: <paramref name="top"/> units down, <paramref name="height"/> tall, between x0 and x1.</summary>
    public static RectTransform At(RectTransform parent, RectTransform child, float x0, float top, float x1, float height)
    {
        // Both anchors are the parent's top left corner and y grows upwards, so distances down
        // turn negative: top 40 and height 30 span y -70 to -40.
        Kit.Place(child, new Vector2(0, 1), new Vector2(0, 1), x0, -top - height, x1, -top);
        return child;
    }

    /// <summary>
    /// x1 is the right edge, not a width: x0 10 and x1 110 make a label 100 units wide.
    /// </summary>
    public static Text Label(RectTransform parent, string name, string text, float x0, float top, float x1, float height, int size = 15, TextAnchor anchor = TextAnchor.MiddleLeft)
    {
        var t = Kit.Label(parent, name, text, size, Kit.Paper, anchor, false);
        At(parent, t.RectTransform, x0, top, x1, height);
        return t;
    }

    public static Button Button(RectTransform parent, string caption, float x0, float top, float x1, float height, Action action)
    {
        var b = Kit.ButtonAt(parent, caption, Kit.Bronze, action);
        At(parent, b.RectTransform(), x0, top, x1, height);
        return b;
    }

    /// <summary>A scrolling list whose rows are buttons; the chosen row is tinted.</summary>
    public sealed class ListView
    {
        /// <summary>
        /// Needs its Content and Viewport set: Fill and ScrollTo use them without a null check.
        /// </summary>
        public required ScrollRect Scroll { get; init; }
        /// <summary>
        /// A row's position here equals its entry's index, which Mark relies on.
        /// </summary>
        public List<Button> Rows { get; } = new();

        /// <summary>
        /// Rebuilds every row, so an earlier tint is lost: call Mark again afterwards. The callback
        /// receives the entry's index, not its text.
        /// </summary>
        public void Fill(IReadOnlyList<string> entries, Action<int> choose)
        {
            var content = Scroll.Content!;
            foreach (var r in Rows) Component.Destroy(r.SceneObject);
            Rows.Clear();
            for (var i = 0; i < entries.Count; i++)
            {
                // A copy for each pass: the lambda would otherwise share the loop variable, and
                // every row would report entries.Count.
                var index = i;
                var row = Kit.Row(content, "Entry " + i, RowHeight);
                var b = row.SceneObject.AddComponent<Button>();
                // Mark reaches the row's background through this reference.
                b.TargetGraphic = row.SceneObject.GetComponent<Image>();
                // Only the file name is shown: entry 3, "maps/town.map", reads "3  town.map".
                var t = Kit.Label(row, "Label", $"{i}  {Path.GetFileName(entries[i])}", 14, Kit.Paper, TextAnchor.MiddleLeft, false);
                Kit.Place(t.RectTransform, Vector2.Zero, Vector2.One, 8, 0, -4, 0);
                b.OnClick.AddListener(() => choose(index));
                Rows.Add(b);
            }
        }

        /// <summary>
        /// An index outside the rows, such as -1, leaves no row tinted.
        /// </summary>
        public void Mark(int chosen)
        {
            for (var i = 0; i < Rows.Count; i++)
                if (Rows[i].TargetGraphic is Image img) img.Color = i == chosen ? Kit.Bronze : Kit.Tile;
        }

        /// <summary>Scrolls the list so the chosen entry is in view, as the list does when it opens again.</summary>
        public void ScrollTo(int index, float rowHeight = RowHeight + 5)
        {
            var content = Scroll.Content!;
            var viewport = Scroll.Viewport!.Rect.Height;
            var p = content.AnchoredPosition;
            // Puts the entry's top edge at the middle of the viewport: entry 20 at step 35 in a
            // viewport of 400 gives 700 - 200 = 500. Early entries would give a negative offset
            // (entry 3: 105 - 200), so 0 keeps the list at its top.
            content.AnchoredPosition = new Vector2(p.X, Math.Max(0, index * rowHeight - viewport * 0.5f));
        }
    }

    public static ListView List(RectTransform parent, float x0, float top, float x1, float height)
    {
        var scroll = Kit.Scroll(parent, "List", Kit.RailColor);
        At(parent, scroll.RectTransform(), x0, top, x1, height);
        return new ListView { Scroll = scroll };
    }

    public static Slider Slider(RectTransform parent, float x0, float top, float x1, float height, float min, float max, float value, Action<float> changed)
    {
        var track = Kit.Box(parent, "Slider", Kit.RailColor);
        At(parent, track, x0, top, x1, height);
        var fillArea = Kit.Node(track, "Fill Area");
        var fill = Kit.Box(fillArea, "Fill", Kit.Bronze);
        var handleArea = Kit.Node(track, "Handle Area");
        var handle = Kit.Box(handleArea, "Handle", Kit.Paper);
        handle.SizeDelta = new Vector2(12, 0);
        var s = track.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handle.SceneObject.GetComponent<Image>();
        s.FillRect = fill;
        s.HandleRect = handle;
        s.MinValue = min; s.MaxValue = max;
        // The range is already in place and the listener comes after, so the starting value never
        // reaches the callback.
        s.SetValueWithoutNotify(value);
        s.OnValueChanged.AddListener(v => changed(v));
        return s;
    }

    public static Toggle Toggle(RectTransform parent, string caption, float x0, float top, float x1, float height, bool on, Action<bool> changed)
    {
        var row = Kit.Node(parent, caption);
        At(parent, row, x0, top, x1, height);
        var box = Kit.Box(row, "Box", Kit.RailColor);
        // An 18 by 18 box, centred on the row's left edge whatever the row's height.
        Kit.Place(box, new Vector2(0, 0.5f), new Vector2(0, 0.5f), 0, -9, 18, 9);
        var check = Kit.Box(box, "Check", Kit.Bronze);
        // Inset by 3 on each side, which leaves a 12 by 12 mark inside the box.
        Kit.Place(check, Vector2.Zero, Vector2.One, 3, 3, -3, -3);
        var t = Kit.Label(row, "Label", caption, 14, Kit.Paper, TextAnchor.MiddleLeft, false);
        Kit.Place(t.RectTransform, Vector2.Zero, Vector2.One, 24, 0, 0, 0);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        // Gives the whole row an invisible graphic, so a click on the caption can hit the toggle
        // too; the visible target stays the box.
        row.SceneObject.AddComponent<Image>().Color = Color.Clear;
        toggle.TargetGraphic = box.SceneObject.GetComponent<Image>();
        toggle.Graphic = check.SceneObject.GetComponent<Image>();
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChanged.AddListener(v => changed(v));
        return toggle;
    }

    /// <summary>
    /// Attaches no handler, unlike Slider and Toggle: the caller connects one, such as
    /// ListStepper.OnEndEdit, which parses the text itself.
    /// </summary>
    public static InputField Field(RectTransform parent, string hint, float x0, float top, float x1, float height)
    {
        var f = Kit.Field(parent, hint);
        At(parent, f.RectTransform(), x0, top, x1, height);
        f.ContentType = ContentType.IntegerNumber;
        return f;
    }

    /// <summary>The tools' camera: a pivot turned by <see cref="MouseLook"/> with the camera on it, moved by the wheel.</summary>
    public static (SceneObject pivot, Camera camera) CameraRig(Vector3 pivotAt, float distance, float pitch, float yaw)
    {
        var pivot = new SceneObject("Camera Pivot");
        pivot.Transform.Position = pivotAt;
        pivot.Transform.Rotation = EulerMath.FromEuler(pitch, yaw, 0);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // With false the camera keeps its local pose and takes on the pivot's turn; the offset
        // below then holds it at the given distance while the pivot rotates.
        cam.Transform.SetParent(pivot.Transform, worldPositionStays: false);
        cam.Transform.LocalPosition = new Vector3(0, 0, -distance);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 2000f;
        var look = pivot.AddComponent<MouseLook>();
        look.mainCam = cam.Transform;
        // Wheel speed grows with the starting distance: 10 gives 1, 200 gives 20.
        look.scrollSpeed = distance / 10f;
        // Sits on the pivot because the report reads pitch and yaw from its own transform and only
        // the distance from the camera.
        pivot.AddComponent<CameraReport>().Camera = cam.Transform;
        // Has no parent, so the light keeps its direction when the view turns.
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().Intensity = 1.1f;
        return (pivot, camera);
    }

    /// <summary>Logs where the camera ended up when the tool closes, so a view can be found again.</summary>
    public sealed class CameraReport : Component
    {
        public Transform? Camera { get; set; }

        protected override void OnApplicationQuit()
        {
            var e = EulerMath.ToEuler(Transform.Rotation);
            // CameraRig places the camera at a negative local Z, so the sign is turned back: -10
            // is logged as 10. Without a camera the distance is 0.
            var d = Camera != null ? -Camera.LocalPosition.Z : 0;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Tools] View at the end: pitch {e.X:0.0}, yaw {e.Y:0.0}, distance {d:0.00}."));
        }
    }

    /// <summary>
    /// Sets no material: the caller gets the renderer from the returned object to give it one.
    /// </summary>
    public static SceneObject MeshObject(string name, Mesh mesh, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        return o;
    }
}
