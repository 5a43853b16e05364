/*
 * Builds the touch joystick on a canvas of its own and passes its direction on to the local
 * player's movement. Build attaches the component to the HUD's object, or returns the one already
 * there, so repeated calls share one joystick. Awake creates the canvas, dial and knob; Update
 * then rechecks the screen before it reads the joystick, so visibility follows a change in touch
 * support.
 */
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

/// <summary>
/// The HUD's on-screen controls for touch: the joystick at the bottom left ("VirtualJoystickBG"
/// with its knob "VirtualJoystickHandle", travel 68), shown on phones and wherever touch input is
/// supported; while shown it feeds the local player the joystick's direction every frame.
/// </summary>
public sealed class VelmoraTouchControls : Component
{
    public const float JoystickRadius = 68f;

    public MobileJoystick? Joystick { get; private set; }
    /// <summary>
    /// Child object holding the canvas. Hiding it leaves this component's own object active, so
    /// Update can show it again.
    /// </summary>
    private SceneObject? _canvasObject;

    public bool Shown => _canvasObject != null && _canvasObject.ActiveSelf;

    public static VelmoraTouchControls Build(Component hud) => hud.SceneObject.GetOrAddComponent<VelmoraTouchControls>();

    protected override void Awake()
    {
        var root = UiObjects.Create("VelmoraTouchControls", Transform);
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        root.SceneObject.AddComponent<CanvasScaler>().ScaleWithScreen(1280, 720, 1f);
        root.SceneObject.AddComponent<GraphicRaycaster>();
        _canvasObject = root.SceneObject;

        var dial = UiObjects.Create("VirtualJoystickBG", root);
        // The dial's centre sits 150 right of and 170 above the bottom-left corner; at 190 wide it
        // spans 55 to 245 across.
        dial.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(150, -170), new Vector2(190, 190));
        var dialImage = dial.SceneObject.AddComponent<Image>();
        dialImage.Color = new Color(0.08f, 0.08f, 0.1f, 0.45f);
        var knob = UiObjects.Create("VirtualJoystickHandle", dial);
        knob.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        var knobImage = knob.SceneObject.AddComponent<Image>();
        knobImage.Color = new Color(0.92f, 0.86f, 0.64f, 0.8f);
        // Presses on the knob must reach the dial beneath, whose object carries the joystick.
        knobImage.RaycastTarget = false;
        Joystick = dial.SceneObject.AddComponent<MobileJoystick>();
        Joystick.background = dial;
        Joystick.handle = knob;
        Joystick.maxRadius = JoystickRadius;
        Apply();
    }

    private void Apply()
    {
        var show = Runtime.Screen.IsMobile || Runtime.Screen.TouchSupported;
        // Runs every frame, so SetActive is called only on a change.
        if (_canvasObject != null && _canvasObject.ActiveSelf != show) _canvasObject.SetActive(show);
    }

    protected override void Update()
    {
        Apply();
        if (!Shown || Joystick == null) return;
        // Without a manager, player object or movement component, this frame's direction is
        // dropped.
        GameNetworkManager.Instance?.LocalPlayerObject?.GetComponent<PlayerMovement>()?.SetMobileMoveInput(Joystick.Direction);
    }
}
