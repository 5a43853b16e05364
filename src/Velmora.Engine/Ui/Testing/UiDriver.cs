using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui.Testing;

/// <summary>
/// Drives the UI of a headless host the way a player would: it moves the mouse, presses its
/// buttons, turns the wheel and types through the host's <see cref="InputFrame"/>, and steps
/// frames, so every action goes through the event system's raycasts. Finding and reading
/// (texts, colours, rectangles) look at the live tree. Main thread of the host only.
/// </summary>
public sealed class UiDriver
{
    private readonly HeadlessHost _host;

    public UiDriver(HeadlessHost host) => _host = host;

    public Runtime Runtime => _host.Runtime;
    public InputFrame Input => _host.Input;

    /// <summary>
    /// An active object by name or by path. A path may start anywhere ("Window/Header/Kapat"
    /// matches that chain below any object); a plain name matches the first active object of
    /// that name in creation order. Throws with the candidates when nothing matches.
    /// </summary>
    public SceneObject Find(string nameOrPath, bool includeInactive = false) =>
        TryFind(nameOrPath, includeInactive) ?? throw new InvalidOperationException($"No UI object '{nameOrPath}'. Known: {string.Join(", ", Runtime.AllObjects.Where(o => o.ActiveInHierarchy).Select(o => o.Name).Distinct().Take(60))}");

    public SceneObject? TryFind(string nameOrPath, bool includeInactive = false)
    {
        var parts = nameOrPath.Trim('/').Split('/');
        foreach (var o in Runtime.AllObjects)
        {
            if (o.Name != parts[^1] || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var t = o.Transform;
            var ok = true;
            for (var i = parts.Length - 2; i >= 0; i--)
            {
                t = t.Parent!;
                if (t == null || t.SceneObject.Name != parts[i]) { ok = false; break; }
            }
            if (ok) return o;
        }
        return null;
    }

    public T Get<T>(string nameOrPath) where T : class =>
        Find(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no {typeof(T).Name}.");

    /// <summary>The screen rectangle of an object (pixels), after layout.</summary>
    public RectF ScreenRect(string nameOrPath) => ScreenRect(Find(nameOrPath));

    public RectF ScreenRect(SceneObject o)
    {
        UiSystem.For(Runtime).EnsureLayout();
        return o.RectTransform().ScreenRect;
    }

    /// <summary>What the frontmost UI element at a screen point is, or null.</summary>
    public SceneObject? HitAt(Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        UiSystem.For(Runtime).RaycastAll(screen, hits);
        return hits.Count > 0 ? hits[0].Object : null;
    }

    /// <summary>A point of the object's rectangle that the object (or a child) wins the raycast at; throws when something else covers it all.</summary>
    public Vector2 ClickablePoint(SceneObject o)
    {
        var r = ScreenRect(o);
        Span<Vector2> tries = [r.Center, new(r.X + r.Width * 0.25f, r.Center.Y), new(r.X + r.Width * 0.75f, r.Center.Y), new(r.Center.X, r.Y + r.Height * 0.25f), new(r.Center.X, r.Y + r.Height * 0.75f)];
        SceneObject? top = null;
        foreach (var p in tries)
        {
            top = HitAt(p);
            if (top != null && top.Transform.IsChildOf(o.Transform) || (top != null && o.Transform.IsChildOf(top.Transform) && ExecuteEvents.GetEventHandler<IPointerClickHandler>(top) == ExecuteEvents.GetEventHandler<IPointerClickHandler>(o))) return p;
        }
        throw new InvalidOperationException($"'{o.Path}' cannot be reached by the pointer: at {r.Center} the front element is '{top?.Path ?? "nothing"}'.");
    }

    /// <summary>Moves the mouse there and runs a frame (hover).</summary>
    public void MoveTo(Vector2 screen)
    {
        Input.MousePosition = screen;
        _host.Step();
    }

    /// <summary>Clicks an object with the left button: move, press, release, a frame each.</summary>
    public void Click(string nameOrPath) => Click(Find(nameOrPath));

    public void Click(SceneObject o) => ClickAt(ClickablePoint(o));

    public void ClickAt(Vector2 screen)
    {
        MoveTo(screen);
        Input.MouseButtons[0] = true;
        _host.Step();
        Input.MouseButtons[0] = false;
        _host.Step();
    }

    /// <summary>Drags with the left button from one point to another in <paramref name="steps"/> moves, a frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        MoveTo(from);
        Input.MouseButtons[0] = true;
        _host.Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            _host.Step();
        }
        Input.MouseButtons[0] = false;
        _host.Step();
    }

    /// <summary>Drags an object by a screen-pixel displacement, starting from a point that reaches it.</summary>
    public void Drag(string nameOrPath, Vector2 by, int steps = 8)
    {
        var p = ClickablePoint(Find(nameOrPath));
        Drag(p, p + by, steps);
    }

    /// <summary>Turns the wheel over an object (positive: away from the user, shows what lies above).</summary>
    public void Scroll(string nameOrPath, float notches)
    {
        var p = ClickablePoint(Find(nameOrPath));
        MoveTo(p);
        Input.Wheel = new Vector2(0, notches);
        _host.Step();
    }

    /// <summary>Types text as the keyboard would send it (one frame).</summary>
    public void Type(string text)
    {
        Input.Typed.Append(text);
        _host.Step();
    }

    /// <summary>Presses and releases a key (a frame each), with modifiers held.</summary>
    public void Press(Key key, params Key[] modifiers)
    {
        foreach (var m in modifiers) Input.KeysHeld.Add(m);
        Input.KeysHeld.Add(key);
        _host.Step();
        Input.KeysHeld.Remove(key);
        foreach (var m in modifiers) Input.KeysHeld.Remove(m);
        _host.Step();
    }

    /// <summary>Clicks an input field and types into it.</summary>
    public void TypeInto(string nameOrPath, string text)
    {
        Click(nameOrPath);
        Type(text);
    }

    /// <summary>The shown text of an object's <see cref="Velmora.Engine.Ui.Text"/> (tags removed), or of the text under an input field or button.</summary>
    public string ReadText(string nameOrPath)
    {
        var o = Find(nameOrPath);
        var t = o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>();
        return t?.VisibleText ?? throw new InvalidOperationException($"'{nameOrPath}' shows no text.");
    }

    /// <summary>The colour an object's graphic was drawn with (tint and group alpha included).</summary>
    public Color ReadColor(string nameOrPath) =>
        (Find(nameOrPath).GetComponent<Graphic>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no graphic.")).DrawnColor;

    /// <summary>Every text on screen this frame, in drawing order.</summary>
    public IEnumerable<string> DrawnTexts => _host.DrawList.Texts;

    public void Step(int frames = 1) => _host.Step(frames);

    /// <summary>Sets the event system's drag threshold in pixels.</summary>
    public void EventSystemThreshold(int pixels)
    {
        var es = UiSystem.For(Runtime).EventSystem ?? throw new InvalidOperationException("No event system: create a canvas first.");
        es.PixelDragThreshold = pixels;
    }
}
