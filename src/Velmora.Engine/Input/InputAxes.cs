namespace Velmora.Engine.Input;

/// <summary>
/// Named axes: "Mouse X" and "Mouse Y" are one unit per 10 pixels of this frame's movement, Y
/// counted upward; "Mouse ScrollWheel" is 0.1 per wheel notch (forward positive); "Horizontal"
/// (A/D, Left/Right) and "Vertical" (W/S, Up/Down) are raw keyboard axes, -1, 0 or 1, right and
/// forward positive, opposite keys cancelling.
/// </summary>
public static class InputAxes
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    public const float PixelsPerUnit = 10f;
    public const float WheelPerNotch = 0.1f;

    /// <summary>The axis value of this frame; 0 for a name that is no axis.</summary>
    public static float GetAxis(this InputState input, string name) => name switch
    {
        MouseX => input.MouseDelta.X / PixelsPerUnit,
        MouseY => -input.MouseDelta.Y / PixelsPerUnit,
        MouseScrollWheel => input.MouseScrollDelta.Y * WheelPerNotch,
        Horizontal => KeyAxis(input, Key.D, Key.Right, Key.A, Key.Left),
        Vertical => KeyAxis(input, Key.W, Key.Up, Key.S, Key.Down),
        _ => 0f,
    };

    private static float KeyAxis(InputState input, Key pos1, Key pos2, Key neg1, Key neg2)
    {
        var v = 0f;
        if (input.GetKey(pos1) || input.GetKey(pos2)) v += 1f;
        if (input.GetKey(neg1) || input.GetKey(neg2)) v -= 1f;
        return v;
    }
}
