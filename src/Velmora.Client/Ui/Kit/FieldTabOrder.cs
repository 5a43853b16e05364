using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Kit;

/// <summary>
/// Tab and Shift+Tab move the focus between a screen's input fields, in the order given, wrapping
/// at the ends. Only acts while one of its fields has the focus and its screen is shown.
/// </summary>
public sealed class FieldTabOrder : Component
{
    private readonly List<InputField> _fields = new();
    private InputField? _focusedLastFrame;

    public static FieldTabOrder Attach(SceneObject screen, params InputField?[] fields)
    {
        var order = screen.AddComponent<FieldTabOrder>();
        foreach (var f in fields) if (f != null) order._fields.Add(f);
        return order;
    }

    protected override void Update()
    {
        // The field may already have dropped its focus this frame: the one focused last frame counts too.
        var current = Focused() ?? _focusedLastFrame;
        if (current == null || !Runtime.Input.GetKeyDown(Key.Tab)) return;
        var i = _fields.IndexOf(current);
        if (i < 0) return;
        var step = Runtime.Input.ShiftHeld ? -1 : 1;
        for (var n = 1; n <= _fields.Count; n++)
        {
            var next = _fields[((i + step * n) % _fields.Count + _fields.Count) % _fields.Count];
            if (!next.IsAlive() || !next.SceneObject.ActiveInHierarchy) continue;
            next.Select();
            next.CaretPosition = next.Value.Length;
            _focusedLastFrame = next;
            return;
        }
    }

    protected override void LateUpdate() => _focusedLastFrame = Focused();

    private InputField? Focused()
    {
        foreach (var f in _fields) if (f.IsAlive() && f.IsFocused) return f;
        return null;
    }
}
