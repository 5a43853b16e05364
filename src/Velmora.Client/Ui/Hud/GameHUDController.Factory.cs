/*
 * Holds the static builders and colours from which the HUD's panels, buttons, texts, inputs and
 * bars are made. CreatePanel is the base of the canvas-unit builders: CreateModernCard skins its
 * result, and CreateModernButton, CreateInput and CreateModernBar add their parts to such a card.
 * HudSurface, HudButton, ReferenceArt and ReferenceHit take art pixels instead and go through
 * ReferenceRect, which scales them and flips the vertical axis. Apart from the circle sprite,
 * which is cached and shared, each call makes new objects, and the caller keeps what is returned.
 */
using System.Numerics;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The HUD's widget builders and palette. Every HUD group and the item and character windows build
// with these, so the object names and defaults are part of their contract. Canvas-convention
// builders take y-up anchors, pivots and positions in canvas units; the reference builders take
// pixels of the 941-pixel-high reference art, top growing downward.
public sealed partial class GameHUDController
{
    private static Color C(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>
    /// The colours below are read once, when the class is initialised; those taken from the sprite
    /// kit keep the value they had then.
    /// </summary>
    public static readonly Color DockInk = C(18, 25, 31, 232);
    public static readonly Color DockTile = C(44, 54, 61, 249);
    public static readonly Color DockGold = C(225, 193, 139);
    public static readonly Color ColGlassDark = VelmoraUiSprites.Well;
    public static readonly Color ColModalBg = VelmoraUiSprites.Surface;
    public static readonly Color ColCardBg = VelmoraUiSprites.Raised;
    public static readonly Color ColSlotEmpty = VelmoraUiSprites.Well;
    public static readonly Color ColSlotFilled = VelmoraUiSprites.Row;
    public static readonly Color ColSlotSel = C(104, 76, 49);
    public static readonly Color ColGoldBorder = VelmoraUiSprites.Edge;
    public static readonly Color ColGoldText = VelmoraUiSprites.Brass;
    public static readonly Color ColSoftText = VelmoraServiceWindow.Paper;
    public static readonly Color ColMutedText = VelmoraUiSprites.SecondaryText;
    /// <summary>
    /// More than a tint: CreateModernButton compares its bgColor with this value to give a button
    /// the selected look.
    /// </summary>
    public static readonly Color ColGoldTabOn = VelmoraUiSprites.KeySelected;
    /// <summary>
    /// White leaves the bronze art in its own colours, which is why it serves as the "off" state.
    /// </summary>
    public static readonly Color ColTabOff = Color.White;
    /// <summary>
    /// CreateModernButton recognises this value as the mark of a danger button and paints KeyDanger
    /// in its place. A caller passing a different red gets the ordinary bronze.
    /// </summary>
    public static readonly Color ColCrimson = new(0.76f, 0.16f, 0.18f, 0.96f);
    public static readonly Color ColEmerald = VelmoraUiSprites.Accent;
    public static readonly Color ColSapphire = new(0.16f, 0.44f, 0.88f, 0.96f);
    public static readonly Color ColSlotUnusableBg = new(0.28f, 0.10f, 0.12f, 0.94f);
    public static readonly Color ColSlotCompatBg = new(0.14f, 0.28f, 0.20f, 0.96f);
    public static readonly Color ColSlotCompatBorder = new(0.36f, 0.96f, 0.56f, 1f);
    public static readonly Color ColSlotDragTargetBorder = new(1f, 0.88f, 0.24f, 1f);
    public static readonly Color PlayerMarkerColor = C(255, 231, 153);

    /// <summary>Reference-art pixels to canvas units (1080 / 941).</summary>
    public const float ReferenceScale = 1.1477152f;

    private static Sprite? _circleSprite;

    /// <summary>
    /// Position is the pivot's offset from the anchor with y growing upward, so a child hung from a
    /// top corner needs a negative y: (18, -60) at the top left lies 18 to the right and 60 down.
    /// </summary>
    public static SceneObject CreatePanel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Color color)
    {
        var rt = UiObjects.Create(name, parent.Transform);
        rt.SetYUp(anchorMin, anchorMax, pivot, pos, size);
        rt.SceneObject.AddComponent<Image>().Color = color;
        return rt.SceneObject;
    }

    /// <summary>A skinned card: slot art for names holding "Slot" or starting "Equip_", else the bronze surface. The colours do not show.</summary>
    public static SceneObject CreateModernCard(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Color bgColor, Color borderColor)
    {
        var card = CreatePanel(parent, name, anchorMin, anchorMax, pivot, pos, size, bgColor);
        var img = card.GetComponent<Image>()!;
        // The name picks the art, and case matters: "BagSlot_3" gets the slot picture, "bagslot_3"
        // the bronze surface. Renaming a card can therefore change its look.
        if (name.Contains("Slot", StringComparison.Ordinal) || name.StartsWith("Equip_", StringComparison.Ordinal))
        {
            VelmoraClassicSkin.Paint(img, "slot_base");
            img.Color = Color.White;
        }
        else VelmoraServiceWindow.BronzeSurface(img, 1f);
        return card;
    }

    /// <summary>Reference units a button's label keeps from either side of the button.</summary>
    public const float ButtonLabelInset = 8;

    /// <summary>
    /// One anchor serves as both minimum and maximum, so the button has a fixed size and does not
    /// stretch with its parent. The bgColor is not painted as given; it is compared with ColCrimson
    /// and ColGoldTabOn to choose a tint, and other colours leave the plain bronze.
    /// </summary>
    public static Button CreateModernButton(SceneObject parent, Font? font, string label, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Color bgColor, int fontSize)
    {
        var card = CreateModernCard(parent, "Btn_" + label, anchor, anchor, pivot, pos, size, bgColor, bgColor);
        var button = card.AddComponent<Button>();
        button.TargetGraphic = card.GetComponent<Image>();
        if (label is "×" or "X")
        {
            VelmoraServiceWindow.BronzeClose(button);
            // The close art replaces the character. The text object is still made, empty, so code
            // looking for a Text in the button finds one, and the object's name keeps the original
            // label.
            label = "";
        }
        else
        {
            VelmoraServiceWindow.BronzeButton(button);
            if (VelmoraServiceWindow.SameColor(bgColor, ColCrimson)) button.Image!.Color = VelmoraUiSprites.KeyDanger;
            else if (VelmoraServiceWindow.SameColor(bgColor, ColGoldTabOn)) button.Image!.Color = VelmoraUiSprites.KeySelected;
        }
        // The label keeps off the bronze rim: a long one wraps or shrinks inside it.
        var inner = new Vector2(Math.Max(size.X - 2 * ButtonLabelInset, 0.6f * size.X), size.Y);
        // A button 380 wide gives its label 364. Below a width of 40 the 60 percent floor takes
        // over: 30 wide would leave 14 after the insets, but the label gets 18.
        var text = CreateText(card, font, label, fontSize, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, inner, new Vector2(0.5f, 0.5f));
        text.Color = new Color(0.98f, 0.95f, 0.88f, 1f);
        // Clicks on the words have to reach the button's own image.
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// The corner is both anchors and the pivot, so pos runs from a point of the parent to the same
    /// point of the text box: (0, 0.5) with (12, 6) puts the box's left middle 12 right of and 6
    /// above the parent's. Pointer hits stay at the component's default, so callers that lay text
    /// over a button switch them off themselves.
    /// </summary>
    public static Text CreateText(SceneObject parent, Font? font, string text, int size, FontStyle style, TextAnchor anchor, Vector2 pos, Vector2 dims, Vector2 corner)
    {
        var rt = UiObjects.Create("Text", parent.Transform);
        rt.SetYUp(corner, corner, corner, pos, dims);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.FontStyle = style;
        t.Alignment = anchor;
        t.Color = Color.White;
        t.Value = text;
        return t;
    }

    /// <summary>
    /// The field hangs on its parent's bottom-left corner and is named "ChatInput" whatever its
    /// use. A null placeholder becomes an empty hint.
    /// </summary>
    public static InputField CreateInput(SceneObject parent, Font? font, string? placeholder, Vector2 pos, Vector2 size)
    {
        var card = CreateModernCard(parent, "ChatInput", Vector2.Zero, Vector2.Zero, Vector2.Zero, pos, size, new Color(0.05f, 0.06f, 0.09f, 0.96f), default);
        // Hint and typed text share one rectangle, 10 units in from either side, so the first
        // typed letter appears where the hint began.
        var hint = CreateText(card, font, placeholder ?? "", 14, FontStyle.Italic, TextAnchor.MiddleLeft, new Vector2(10, 0), new Vector2(size.X - 20, size.Y), new Vector2(0, 0.5f));
        hint.Color = new Color(0.56f, 0.62f, 0.70f, 0.65f);
        hint.RaycastTarget = false;
        var value = CreateText(card, font, "", 15, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(10, 0), new Vector2(size.X - 20, size.Y), new Vector2(0, 0.5f));
        // Typed tags stay visible as characters instead of styling the text.
        value.SupportRichText = false;
        value.Color = ColSoftText;
        var field = card.AddComponent<InputField>();
        field.TextComponent = value;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// The caller keeps Fill and moves the bar by setting its FillAmount between 0 and 1. Label is
    /// null when labelText is null or empty, so callers that update it must check.
    /// </summary>
    public static (Image Fill, Text? Label) CreateModernBar(SceneObject parent, Font? font, Vector2 pos, Vector2 size, Color fillColor, string? labelText, int fontSize)
    {
        var bg = CreateModernCard(parent, "BarBG", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), pos, size, new Color(0.04f, 0.05f, 0.08f, 0.94f), default);
        var fillRt = UiObjects.Create("Fill", bg.Transform);
        // The fill stretches with the background and leaves a rim of 2 units on each side.
        fillRt.PlaceYUp(Vector2.Zero, Vector2.One, 2, 2, -2, -2);
        var fill = fillRt.SceneObject.AddComponent<Image>();
        fill.Sprite = VelmoraUiSprites.Ornament("Gauge");
        fill.Color = fillColor;
        // FillAmount has an effect with the Filled type, which cuts the picture off instead of
        // squeezing it; the bar starts full.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1;
        Text? label = null;
        if (!string.IsNullOrEmpty(labelText))
        {
            label = CreateText(bg, font, labelText, fontSize, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
            label.RaycastTarget = false;
            var o = label.SceneObject.AddComponent<Outline>();
            o.EffectColor = new Color(0, 0, 0, 0.9f);
            o.EffectDistance = new Vector2(1, -1);
        }
        return (fill, label);
    }

    /// <summary>
    /// The pivot is the top-left corner whichever anchor is given, and top is negated because the
    /// canvas grows upward. With x = 100, top = 50, w = 200 and h = 40 the position becomes
    /// (114.77, -57.39) and the size 229.54 by 45.91. To sit above a bottom anchor, top has to be
    /// negative.
    /// </summary>
    public static void ReferenceRect(RectTransform rect, Vector2 anchor, float x, float top, float w, float h)
    {
        const float k = ReferenceScale;
        rect.SetYUp(anchor, anchor, new Vector2(0, 1), new Vector2(x * k, -top * k), new Vector2(w * k, h * k));
    }

    public static RectTransform HudSurface(RectTransform parent, string name, Vector2 anchor, float x, float y, float w, float h, float opacity)
    {
        var rt = VelmoraServiceWindow.Node(parent, name);
        ReferenceRect(rt, anchor, x, y, w, h);
        var img = rt.SceneObject.AddComponent<Image>();
        DockSurface(img, new Color(1, 1, 1, opacity));
        // The surface is a backdrop and must not swallow presses meant for what lies behind it.
        img.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// Of the tint, just the alpha is used, as the surface's opacity; red, green and blue have no
    /// effect.
    /// </summary>
    public static void DockSurface(Image? image, Color tint) => VelmoraServiceWindow.BronzeSurface(image, tint.A);

    /// <summary>
    /// The root carries the key image and the button, while glyph, medal and caption go on a child
    /// face handed to the button, so the contents can be handled apart from the key. A null glyph
    /// also leaves out the medal picture, though a caption still follows the medal layout.
    /// </summary>
    public static VelmoraHudButton HudButton(RectTransform parent, string name, Vector2 anchor, float x, float y, float w, float h,
        VelmoraHudButton.Glyph? glyph, Action? click, string? caption = null, bool floating = false, bool medal = false)
    {
        var rt = VelmoraServiceWindow.Node(parent, name);
        ReferenceRect(rt, anchor, x, y, w, h);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = VelmoraUiSprites.Ornament("BronzeKey");
        img.Type = ImageType.Sliced;
        var button = rt.SceneObject.AddComponent<VelmoraHudButton>();
        button.TargetGraphic = img;
        var face = VelmoraServiceWindow.Node(rt, "Yüz");
        button.Face = face;
        if (glyph is { } g)
        {
            float a, c, b;
            if (medal)
            {
                // The medal's side stops growing at 59, reached at a height of about 83, and its
                // top stands 8 pixels above the face. For w = 90 and h = 100 the side is 59, the
                // glyph 45.43, and the medal starts 15.5 from the left.
                a = MathF.Min(0.71f * h, 59f);
                c = 0.77f * a;
                b = -8f;
                var m = VelmoraServiceWindow.Node(face, "Madalyon");
                ReferenceRect(m, new Vector2(0, 1), (w - a) / 2, -8, a, a);
                var mi = m.SceneObject.AddComponent<Image>();
                mi.Sprite = VelmoraUiSprites.Ornament("BronzeMedal");
                mi.RaycastTarget = false;
            }
            else
            {
                // Without a medal the glyph is centred at 86 percent of the shorter side: 60 by 50
                // gives a side of 43, starting 8.5 from the left and 3.5 from the top.
                a = c = 0.86f * MathF.Min(w, h);
                b = (h - a) / 2;
            }
            var glyphImg = VelmoraHudButton.DrawGlyph(face, g);
            // Half of a - c centres the glyph inside the medal; in the plain case both are equal
            // and the term is 0.
            ReferenceRect(glyphImg.RectTransform, new Vector2(0, 1), (w - c) / 2, b + (a - c) / 2, c, c);
        }
        if (caption != null)
        {
            var label = VelmoraServiceWindow.Label(face, "Etiket", caption, medal ? 19 : 17, C(249, 229, 198), TextAnchor.MiddleCenter, true);
            // A medal's caption takes a strip 27 high that ends 4 pixels above the bottom; other
            // captions keep the rectangle they were created with.
            if (medal) ReferenceRect(label.RectTransform, new Vector2(0, 1), 2, h - 31, w - 4, 27);
        }
        button.Configure(floating);
        if (click != null) button.OnClick.AddListener(click);
        return button;
    }

    public static RawImage ReferenceArt(RectTransform parent, string art, Vector2 anchor, float x, float y, float w, float h)
    {
        var raw = GuildIcon(parent, art);
        // GuildIcon leaves the picture stretched over its parent; this call then gives it its own
        // place and size.
        ReferenceRect(raw.RectTransform, anchor, x, y, w, h);
        return raw;
    }

    public static Button ReferenceHit(RectTransform parent, string name, Vector2 anchor, float x, float y, float w, float h, Action? click)
    {
        var rt = VelmoraServiceWindow.Node(parent, name);
        ReferenceRect(rt, anchor, x, y, w, h);
        var img = rt.SceneObject.AddComponent<Image>();
        // The invisible image gives the pointer something to hit, and with no transition the
        // button never tries to recolour it. It suits areas whose picture is drawn by another
        // object.
        img.Color = new Color(0, 0, 0, 0);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Transition = Transition.None;
        if (click != null) button.OnClick.AddListener(click);
        return button;
    }

    /// <summary>A stretched picture of the packaged texture "ClassicWindowsUI/Lonca" + key, no pointer hits.</summary>
    public static RawImage GuildIcon(RectTransform parent, string key)
    {
        var rt = VelmoraServiceWindow.Node(parent, key);
        var raw = rt.SceneObject.AddComponent<RawImage>();
        raw.Texture = VelmoraUiArt.LoadTexture("ClassicWindowsUI/Lonca" + key);
        raw.RaycastTarget = false;
        return raw;
    }

    public static Font? GetUIFont() => VelmoraUiSprites.UIFont;

    public static Sprite? GetRoundedRectSprite() => VelmoraUiSprites.RoundedBarSprite;

    /// <summary>The shared white disc (256 px, soft 1-pixel edge), built again when destroyed.</summary>
    public static Sprite GetCircleSprite()
    {
        // The sprite and its texture can be destroyed separately, so both must be alive before the
        // cached one is handed out again.
        if (_circleSprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed) return s;
        var px = new byte[256 * 256 * 4];
        for (var i = 0; i < 256; i++)
        for (var j = 0; j < 256; j++)
        {
            // The centre lies at 127.5, between the middle pixels, which keeps the disc symmetric.
            // Alpha is full up to a distance of about 124.4, half at 125 and zero from about
            // 125.6, so a transparent margin remains at the picture's edges.
            var d = MathF.Sqrt((i - 127.5f) * (i - 127.5f) + (j - 127.5f) * (j - 127.5f));
            var a = Math.Clamp((125f - d) * 0.9f + 0.5f, 0f, 1f) * 255f;
            // Four bytes per pixel, row by row: row 2, column 3 starts at (2 * 256 + 3) * 4 =
            // 2060. Colour is white even where alpha is 0, so smoothing at the rim brings in no
            // dark fringe and a tint shows true.
            var o = (i * 256 + j) * 4;
            px[o] = px[o + 1] = px[o + 2] = 255;
            px[o + 3] = (byte)MathF.Round(a, MidpointRounding.ToEven);
        }
        var tex = new Texture2D(256, 256, px, "HudCircle");
        _circleSprite = new Sprite(tex, new RectF(0, 0, 256, 256), name: "HudCircle");
        return _circleSprite;
    }
}
