namespace Velmora.Engine.Input;

/// <summary>
/// Named axes over the mouse, for tools that steer by mouse movement: "Mouse X" and "Mouse Y" are
/// one unit per 10 pixels of this frame's movement, Y counted upward; "Mouse ScrollWheel" is 0.1
/// per wheel notch (forward positive).
/// </summary>
public static class InputAxes
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    public const float PixelsPerUnit = 10f;
    public const float WheelPerNotch = 0.1f;

    /// <summary>The axis value of this frame; 0 for a name that is no axis.</summary>
    public static float GetAxis(this InputState input, string name) => name switch
    {
        MouseX => input.MouseDelta.X / PixelsPerUnit,
        MouseY => -input.MouseDelta.Y / PixelsPerUnit,
        MouseScrollWheel => input.MouseScrollDelta.Y * WheelPerNotch,
        _ => 0f,
    };
}
