/*
 * Builds the two on-screen combat controls and passes the joystick's direction on to the local
 * player. BuildJoystick makes the dial and its stick and leaves the component in _joystick, where
 * FeedJoystick reads it. BuildAttackButton gets a finished button from CreateCircularActionButton,
 * then keeps its rectangle, caption, image and starting colour for the public properties, which
 * give null, or white for the colour, until it has run.
 */
using System.Numerics;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The joystick in the bottom-left corner and the round attack button of the combat arc.
public sealed partial class GameHUDController
{
    private RectTransform? _combatAttackRt;
    private Text? _attackBtnText;
    private Image? _attackBtnImg;
    private Color _attackBtnDefaultColor = Color.White;

    public MobileJoystick? Joystick => _joystick;

    /// <summary>The attack button's rectangle, caption and round image with its colour as built (the layout editor and the fishing HUD use them).</summary>
    public RectTransform? AttackButtonRect => _combatAttackRt;
    public Text? AttackButtonCaption => _attackBtnText;
    public Image? AttackButtonImage => _attackBtnImg;
    public Color AttackButtonDefaultColor => _attackBtnDefaultColor;

    /// <summary>
    /// The position and size literals are reference-art pixels already multiplied by
    /// ReferenceScale: 190 * 1.1477152 = 218.06589 for the dial's side. The stick is a child
    /// anchored at the dial's centre, so a zero offset is its rest position.
    /// </summary>
    public void BuildJoystick(RectTransform parent)
    {
        const float k = ReferenceScale;
        var bg = UiObjects.Create("VirtualJoystickBG", parent);
        bg.SetYUp(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(135.43039f, 160.68013f), new Vector2(218.06589f, 218.06589f));
        var bgImg = bg.SceneObject.AddComponent<Image>();
        bgImg.Sprite = VelmoraUiSprites.Ornament("BronzeDial");
        var handle = UiObjects.Create("VirtualJoystickHandle", bg);
        handle.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(82 * k, 82 * k));
        var handleImg = handle.SceneObject.AddComponent<Image>();
        handleImg.Sprite = VelmoraUiSprites.Ornament("BronzeStick");
        // The stick lets presses through to the dial beneath it, whose object carries the joystick
        // component.
        handleImg.RaycastTarget = false;
        var o = handle.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0.06f, 0.07f, 0.1f, 0.9f);
        o.EffectDistance = new Vector2(1.5f, -1.5f);
        _joystick = bg.SceneObject.AddComponent<MobileJoystick>();
        _joystick.background = bg;
        _joystick.handle = handle;
        _joystick.maxRadius = 68;
    }

    private void BuildAttackButton(RectTransform arc, Font? font)
    {
        // The button hangs on the arc's bottom-right corner, 32 units left of it and 103 above it.
        var button = CreateCircularActionButton(arc.SceneObject, font, "Saldır", new Vector2(-32, 103), 144, "Strike");
        button.SceneObject.AddComponent<VelmoraAttackHold>();
        _combatAttackRt = button.RectTransform();
        _attackBtnText = button.SceneObject.GetComponentInChildren<Text>();
        _attackBtnImg = button.Image;
        _attackBtnDefaultColor = _attackBtnImg?.Color ?? Color.White;
    }

    /// <summary>
    /// Sizes follow the diameter d. With d = 144 the glyph is inset 21.6 at the sides, 37.44 at the
    /// bottom and 17.28 at the top, the larger bottom inset making room for the caption. The
    /// artwork value changes nothing but the caption's height: "Strike" puts it 2 above the bottom
    /// edge, other values 12 below it.
    /// </summary>
    public static Button CreateCircularActionButton(SceneObject parent, Font? font, string label, Vector2 pos, float d, string artwork)
    {
        var panel = CreatePanel(parent, "CirBtn_" + label, Vector2.UnitX, Vector2.UnitX, Vector2.UnitX, pos, new Vector2(d, d), Color.White);
        var img = panel.GetComponent<Image>()!;
        img.Sprite = VelmoraUiSprites.Ornament("BronzeMedal");
        var glyph = VelmoraHudButton.DrawGlyph(panel.RectTransform(), VelmoraHudButton.Glyph.Blade);
        glyph.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, 0.15f * d, 0.26f * d, -0.15f * d, -0.12f * d);
        var button = panel.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = ColorBlock.Default with { PressedColor = new Color(0.74509805f, 0.5411765f, 0.34901962f, 1f) };
        var caption = CreateText(panel, font, label, 16, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, artwork == "Strike" ? 2 : -12), new Vector2(d + 6, 23), new Vector2(0.5f, 0));
        caption.Color = new Color(1, 0.96f, 0.86f, 1);
        caption.RaycastTarget = false;
        var outline = caption.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 0, 0.92f);
        outline.EffectDistance = new Vector2(1.3f, -1.3f);
        return button;
    }

    /// <summary>With the touch controls shown, the joystick's direction moves the local player.</summary>
    private void FeedJoystick()
    {
        // The one pattern covers a missing hub, player object or movement component, and names the
        // player for the next line.
        if (_joystick == null || !_mobileControlsVisible || Hub?.LocalPlayerObject?.GetComponent<PlayerMovement>() is not { } player) return;
        player.SetMobileMoveInput(_joystick.Direction);
    }
}
