/*
 * Builds small UI trees in code for tests that run without a window. The constructor makes the
 * host first, because the driver is built over it, and then one canvas at sorting order 0. The
 * static builders create objects under whatever parent the test passes in and touch no fixture
 * state, so they work on extra canvases from MakeCanvas too. Button and Field start from Box and
 * inherit its image; Label makes a bare rectangle that holds only text.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.Ui.Testing;

namespace Velmora.Tests.Ui;

/// <summary>A headless host with one scaled canvas and a driver over it.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        Driver = new UiDriver(Host);
        Canvas = MakeCanvas("Canvas", 0);
    }

    public HeadlessHost Host { get; }
    public UiDriver Driver { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => (RectTransform)Canvas.Transform;

    /// <summary>
    /// The default reference size equals the fixture's default screen of 1280 by 720, so one canvas
    /// unit is one pixel there. Pass another screen size to the constructor, or another reference
    /// here, to test scaling.
    /// </summary>
    public Canvas MakeCanvas(string name, int order, float refW = 1280, float refH = 720, float match = 1f)
    {
        var rt = UiObjects.Create(name);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        rt.SceneObject.AddComponent<CanvasScaler>().ScaleWithScreen(refW, refH, match);
        rt.SceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle with an image, placed by its top-left corner in the parent's units.</summary>
    public static RectTransform Box(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var rt = UiObjects.Create(name, parent);
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        rt.SceneObject.AddComponent<Image>().Color = color ?? Color.White;
        return rt;
    }

    /// <summary>
    /// Puts the button on the same object as the box's image. Without a handler no listener is
    /// attached, and the test can add one to the returned component.
    /// </summary>
    public static Button Button(Transform parent, string name, float x, float y, float w, float h, Action? onClick = null)
    {
        var rt = Box(parent, name, x, y, w, h);
        var b = rt.SceneObject.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static Text Label(Transform parent, string name, string value, float x, float y, float w, float h, int size = 18)
    {
        var rt = UiObjects.Create(name, parent);
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        return t;
    }

    public static InputField Field(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = Box(parent, name, x, y, w, h, new Color(0.1f, 0.1f, 0.1f));
        var text = UiObjects.CreateStretched("Value", rt).SceneObject.AddComponent<Text>();
        // Neither text takes pointer hits, so a click lands on the box's image, whose object
        // carries the input field.
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleLeft;
        var hint = UiObjects.CreateStretched("Hint", rt).SceneObject.AddComponent<Text>();
        hint.RaycastTarget = false;
        hint.Value = "ipucu";
        var f = rt.SceneObject.AddComponent<InputField>();
        f.TextComponent = text;
        f.Placeholder = hint;
        return f;
    }
}
