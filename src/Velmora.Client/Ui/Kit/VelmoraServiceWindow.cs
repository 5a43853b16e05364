/*
 * Builds framed windows and the rows, keys, labels and fields that other screens put into them.
 * Create makes the whole tree on a host and returns the component, which sits on the backdrop
 * object; callers may then use SetFloating, SetToolbar, Toolbar and Navigation, and fill the
 * List's content column with Info, ActionRow and Item rows. Fit runs during Create, in SetFloating
 * and in every LateUpdate to size the card to the safe area. The static builders stack on each
 * other: Box on Node, Row on Box, and the list rows on Row, Label and ButtonAt.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Kit;

/// <summary>
/// The window kit: <see cref="Create"/> builds a framed window (dimming backdrop, bronze card
/// inside the safe area, draggable header with title and close key, navigation rail, scrolling
/// list, status line) and the static builders make single elements for every other screen.
/// Sizes are canvas units of a 1280 x 720 reference. Placements take y-up values (anchors from
/// the bottom-left, offsets as left, bottom, right, top) and convert them through <see cref="YUp"/>.
/// Main thread only.
/// </summary>
public sealed class VelmoraServiceWindow : Component
{
    public static readonly Color Ink = Color.FromBytes(35, 26, 21, 255);
    public static readonly Color Tile = Color.FromBytes(54, 40, 31, 255);
    public static readonly Color Muted = Color.FromBytes(207, 187, 157, 255);
    public static readonly Color Paper = Color.FromBytes(243, 236, 218, 255);
    public static readonly Color Bronze = Color.FromBytes(111, 79, 49, 255);
    /// <summary>
    /// Also works as a signal: ButtonAt compares its colour argument with this one to decide
    /// whether to tint the key.
    /// </summary>
    public static readonly Color Danger = Color.FromBytes(97, 53, 45, 255);

    public static readonly Color BackdropColor = Color.FromBytes(4, 10, 11, 154);
    public static readonly Color RuleColor = Color.FromBytes(132, 105, 72, 170);
    public static readonly Color RailColor = Color.FromBytes(39, 29, 23, 255);
    public static readonly Color DangerTint = Color.FromBytes(255, 183, 151, 255);
    public static readonly Color BronzePressed = Color.FromBytes(207, 157, 102, 255);

    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    /// <summary>Item icons by vnum (the game-data catalog by default); null leaves slots empty.</summary>
    public static Func<uint, Texture2D?>? ItemIcons { get; set; } = OrvaneDatabase.GetItemIcon;

    /// <summary>Item names by vnum (the game-data catalog by default); null or empty falls back to "Eşya #{0}".</summary>
    public static Func<uint, string?>? ItemNames { get; set; } = OrvaneDatabase.GetItemName;

    private RectTransform safe = null!;
    private RectTransform card = null!;
    /// <summary>
    /// Upper limit for the card; Fit goes below it when the safe area is small. SetFloating
    /// replaces it.
    /// </summary>
    private Vector2 maximumSize = new(1120, 640);
    /// <summary>
    /// Makes Fit keep a wider margin around the card; set by SetFloating and not cleared again
    /// here.
    /// </summary>
    private bool floating;
    private ScrollRect navigationScroll = null!;
    /// <summary>
    /// Null during the first Fit inside Create, which runs before the header and its grip exist.
    /// </summary>
    private VelmoraWindowGrip? grip;

    /// <summary>The backdrop object "Modal"; show and hide the window by activating it.</summary>
    public SceneObject Root { get; private set; } = null!;
    public RectTransform Rail { get; private set; } = null!;
    public RectTransform Body { get; private set; } = null!;
    public RectTransform Header { get; private set; } = null!;
    public ScrollRect List { get; private set; } = null!;
    public Text Title { get; private set; } = null!;
    public Text Status { get; private set; } = null!;
    public VelmoraWindowStack? Stack { get; private set; }

    /// <summary>The card ("Window").</summary>
    public RectTransform Card => card;
    public RectTransform SafeArea => safe;
    public bool IsFloating => floating;
    public Vector2 MaximumSize => maximumSize;

    /// <summary>Builds the window tree on <paramref name="host"/> (which gets the overlay canvas at <paramref name="order"/>).</summary>
    public static VelmoraServiceWindow Create(RectTransform host, int order, string title, Action? close)
    {
        var ho = host.SceneObject;
        // Reuses a canvas, scaler or raycaster already on the host, but the "Modal" tree below is
        // new on each call, so a second call on the same host adds a second window.
        var canvas = ho.GetOrAddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = order;
        ho.GetOrAddComponent<CanvasScaler>().ScaleWithScreen(ReferenceWidth, ReferenceHeight, 1f);
        if (ho.GetComponent<GraphicRaycaster>() == null) ho.AddComponent<GraphicRaycaster>();

        var modal = Node(host, "Modal");
        modal.SceneObject.AddComponent<Image>().Color = BackdropColor;
        var w = modal.SceneObject.AddComponent<VelmoraServiceWindow>();
        w.Root = modal.SceneObject;

        w.safe = Node(modal, "SafeArea");
        w.card = Node(w.safe, "Window");
        // With both anchors on one point, SizeDelta is the card's full size; Fit relies on this
        // when it compares and writes it.
        w.card.AnchorMin = w.card.AnchorMax = new Vector2(0.5f, 0.5f);
        w.card.Pivot = new Vector2(0.5f, 0.5f);
        BronzeSurface(w.card.SceneObject.AddComponent<Image>(), 1f);
        w.Fit();

        w.Header = Node(w.card, "Header");
        // Both anchors lie on the top edge, so the header spans 5 to 64 units below it and is 59
        // units high.
        Place(w.Header, new Vector2(0, 1), new Vector2(1, 1), 7, -64, -7, -5);
        BronzeSurface(w.Header.SceneObject.AddComponent<Image>(), 1f);
        w.grip = VelmoraWindowGrip.Attach(w.card, w.Header);

        w.Title = Label(w.Header, "Title", title, 25, VelmoraUiSprites.Brass, TextAnchor.MiddleCenter, true);
        // Inset by 76 on both sides, so the title stays centred and clear of the close key, which
        // takes 12 to 44 units from the right edge.
        Place(w.Title.RectTransform, Vector2.Zero, Vector2.One, 76, 12, -76, 0);

        var closeKey = ButtonAt(w.Header, "Kapat", Ink, close);
        var closeRt = closeKey.RectTransform();
        Place(closeRt, Vector2.One, Vector2.One, -44, -40, -12, -8);
        var caption = closeRt.Find("Label")?.SceneObject.GetComponent<Text>();
        // The caption still names the key's object, but its text is turned off because BronzeClose
        // draws a glyph in the same place.
        if (caption != null) caption.Enabled = false;
        BronzeClose(closeKey);

        var rule = Node(w.card, "Rule");
        Place(rule, new Vector2(0, 1), new Vector2(1, 1), 18, -71, -18, -70);
        var ruleImg = rule.SceneObject.AddComponent<Image>();
        ruleImg.Color = RuleColor;
        ruleImg.RaycastTarget = false;

        w.navigationScroll = Scroll(w.card, "Navigation", RailColor);
        // The rail ends at 181 and the body starts at 193, a gap of 12. Both start 48 units up,
        // above the status line, and end 83 units below the top, under the rule at 70 to 71.
        // Changing one of these offsets means checking the others.
        Place(w.navigationScroll.RectTransform(), Vector2.Zero, new Vector2(0, 1), 14, 48, 181, -83);
        w.Rail = w.navigationScroll.Content!;

        w.Body = Node(w.card, "Body");
        Place(w.Body, Vector2.Zero, Vector2.One, 193, 48, -16, -83);
        w.List = Scroll(w.Body, "Entries", Ink);

        w.Status = Label(w.card, "Status", "", 15, Muted, TextAnchor.MiddleLeft, false);
        Place(w.Status.RectTransform, Vector2.Zero, new Vector2(1, 0), 24, 6, -24, 44);

        w.Stack = VelmoraWindowStack.Bind(w.card, close, false);
        return w;
    }

    /// <summary>A floating panel: capped size, no dimming backdrop, the rail only with <paramref name="navigation"/>.</summary>
    public void SetFloating(float width, float height, bool navigation)
    {
        maximumSize = new Vector2(width, height);
        floating = true;
        var backdrop = Root.GetComponent<Image>();
        // Only the image is disabled: the object itself is the parent of the whole window and has
        // to stay active.
        if (backdrop != null) backdrop.Enabled = false;
        navigationScroll.SceneObject.SetActive(navigation);
        // Without the rail, the body takes over its space and starts 16 units from the left
        // instead of 193.
        Place(Body, Vector2.Zero, Vector2.One, navigation ? 193 : 16, 48, -16, -83);
        Fit();
    }

    /// <summary>Fits the card to the safe area; runs after every frame and only writes a changed size.</summary>
    public void Fit()
    {
        // Must come first, because the size read next depends on it.
        VelmoraUiSprites.ApplySafeArea(safe);
        var size = safe.Size;
        // An area without size would give a negative card size, so the last size is kept until
        // there is a real one.
        if (size.X <= 0 || size.Y <= 0) return;
        // A floating 836 x 490 window keeps its size in a 1280 x 720 area, where the limits are
        // 1064 x 599.2. In a 900 x 500 area the limits are 741 x 410, and the card shrinks to
        // them.
        var f = floating ? 0.85f : 1f;
        var g = floating ? 0.86f : 1f;
        var wanted = new Vector2(Math.Min(maximumSize.X, size.X * f - 24), Math.Min(maximumSize.Y, size.Y * g - 20));
        if (Vector2.DistanceSquared(card.SizeDelta, wanted) < 1e-10f) return;
        card.SizeDelta = wanted;
        // A dragged window could stick out after a change of size, so it is clamped again; one
        // that was not moved stays centred by its anchors.
        if (grip != null && grip.Moved) grip.ClampToParent();
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Places <see cref="List"/> over the body, below a 59-unit toolbar when one is shown.</summary>
    public void SetToolbar(bool visible) => Place(List.RectTransform(), Vector2.Zero, Vector2.One, 0, 0, 0, visible ? -59 : 0);

    /// <summary>A strip 51 units high along the top of the body.</summary>
    public RectTransform Toolbar(string name)
    {
        // Does not move the list itself: SetToolbar(true) must lower it by 59 units, which leaves
        // a gap of 8 below this strip.
        var bar = Node(Body, name);
        Place(bar, new Vector2(0, 1), new Vector2(1, 1), 0, -51, 0, 0);
        return bar;
    }

    /// <summary>A tab key in the rail.</summary>
    public Button Navigation(string caption, Action? action)
    {
        var b = ButtonAt(Rail, caption, Ink, action);
        // The rail's column sets its children's heights from their preferred height, so a key
        // needs this element to get its 48 units.
        b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        // ButtonAt centres its caption; rail keys align it left with an inset of 14 instead.
        var label = b.RectTransform().Find("Label");
        if (label != null)
        {
            label.SceneObject.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;
            Place((RectTransform)label, Vector2.Zero, Vector2.One, 14, 0, -5, 0);
        }
        return b;
    }

    public static void SelectTab(Button? button, bool selected)
    {
        if (button == null) return;
        if (button.Image != null) button.Image.Color = selected ? VelmoraUiSprites.KeySelected : Color.White;
        // Finds the caption by the child name "Label" that ButtonAt gives it; renaming that child
        // would leave the text colour unchanged here and break the lookups in Create and
        // Navigation too.
        var caption = button.RectTransform().Find("Label")?.SceneObject.GetComponent<Text>();
        if (caption != null) caption.Color = selected ? Paper : Muted;
    }

    // ---- Builders ---------------------------------------------------------------------------

    /// <summary>A new object with a rectangle stretched over <paramref name="parent"/>.</summary>
    public static RectTransform Node(RectTransform parent, string name) => UiObjects.CreateStretched(name, parent);

    /// <summary>Anchors and offsets in y-up values: anchors from the bottom-left, offsets left, bottom, right, top.</summary>
    public static void Place(RectTransform rect, Vector2 min, Vector2 max, float left, float bottom, float right, float top) =>
        rect.PlaceYUp(min, max, left, bottom, right, top);

    public static RectTransform Box(RectTransform parent, string name, Color color)
    {
        var rt = Node(parent, name);
        rt.SceneObject.AddComponent<Image>().Color = color;
        return rt;
    }

    /// <summary>A text in the shared UI font; rich text off, no pointer hits.</summary>
    public static Text Label(RectTransform parent, string name, string value, int size, Color color, TextAnchor alignment, bool bold)
    {
        var rt = Node(parent, name);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = VelmoraUiSprites.UIFont;
        t.SupportRichText = false;
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RaycastTarget = false;
        return t;
    }

    public static void BronzeSurface(Image? image, float opacity)
    {
        if (image == null) return;
        image.Sprite = VelmoraUiSprites.Ornament("BronzeSurface");
        image.Type = ImageType.Sliced;
        image.Color = Color.White.WithAlpha(opacity);
    }

    public static void BronzeButton(Button? button)
    {
        if (button?.Image == null) return;
        button.Image.Sprite = VelmoraUiSprites.Ornament("BronzeKey");
        button.Image.Type = ImageType.Sliced;
        // Replaces whatever colour the image had, so the colour passed to ButtonAt does not
        // survive as a fill.
        button.Image.Color = Color.White;
        button.Transition = Transition.ColorTint;
        button.Colors = ColorBlock.Default with { PressedColor = BronzePressed };
    }

    public static void BronzeClose(Button? button)
    {
        if (button == null) return;
        // Styles the key again even when it comes from ButtonAt, so a danger tint on it would be
        // reset to white.
        BronzeButton(button);
        var glyph = VelmoraHudButton.DrawGlyph(button.RectTransform(), VelmoraHudButton.Glyph.Close);
        Place(glyph.RectTransform, Vector2.Zero, Vector2.One, 5, 5, -5, -5);
    }

    /// <summary>A bronze key named after its caption; <see cref="Danger"/> tints it, any other colour leaves it white.</summary>
    public static Button ButtonAt(RectTransform parent, string caption, Color color, Action? action)
    {
        var rt = Box(parent, caption, color);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rt.SceneObject.GetComponent<Image>();
        BronzeButton(button);
        // Has to follow BronzeButton, which sets the image to white and would wipe the tint.
        if (SameColor(color, Danger)) button.Image!.Color = DangerTint;
        var label = Label(rt, "Label", caption, 16, Paper, TextAnchor.MiddleCenter, true);
        Place(label.RectTransform, Vector2.Zero, Vector2.One, 5, 1, -5, -1);
        // With a null action the key looks the same but has no listener; the trade window uses
        // this for the other side's items.
        if (action != null) button.OnClick.AddListener(action);
        return button;
    }

    /// <summary>
    /// Compares the squared distance over all four channels, so alpha counts and tiny rounding
    /// differences do not.
    /// </summary>
    internal static bool SameColor(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>A vertical scrolling list: clamped, sensitivity 32, clipped viewport, a content column that fits its rows.</summary>
    public static ScrollRect Scroll(RectTransform parent, string name, Color surface)
    {
        var box = Box(parent, name, surface);
        var scroll = box.SceneObject.AddComponent<ScrollRect>();
        scroll.MovementType = MovementType.Clamped;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.ScrollSensitivity = 32;
        var viewport = Node(box, "Viewport");
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = UiObjects.Create("Content", viewport);
        // Anchored along the viewport's top edge with the pivot at the top, so the column grows
        // downward as rows are added.
        content.SetYUp(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = RectOffset.All(5);
        layout.Spacing = 5;
        // The column sets each row's width and height, so a size written on a row directly would
        // be overwritten; Row states its height through a LayoutElement instead.
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        // Rows keep their preferred height instead of spreading out to fill spare space.
        layout.ChildForceExpandHeight = false;
        // The column's height follows its rows: three Info rows of 50 give 150, plus 2 x 5 spacing
        // and 2 x 5 padding, 170 in all.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A text input with a hint: an edged dark box, "Value" and "Hint" labels inset 12 units.</summary>
    public static InputField Field(RectTransform parent, string hint)
    {
        var box = Box(parent, hint, Ink);
        VelmoraUiSprites.AddFrame(box, VelmoraUiSprites.Edge);
        var field = box.SceneObject.AddComponent<InputField>();
        var value = Label(box, "Value", "", 17, Paper, TextAnchor.MiddleLeft, false);
        var hintText = Label(box, "Hint", hint, 16, Muted, TextAnchor.MiddleLeft, false);
        // Value and hint share the same insets, so typed text starts where the hint stood.
        Place(value.RectTransform, Vector2.Zero, Vector2.One, 12, 2, -12, -2);
        Place(hintText.RectTransform, Vector2.Zero, Vector2.One, 12, 2, -12, -2);
        field.TextComponent = value;
        field.Placeholder = hintText;
        return field;
    }

    /// <summary>A list row of a preferred height in the tile colour.</summary>
    public static RectTransform Row(RectTransform parent, string name, float height)
    {
        var row = Box(parent, name, Tile);
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return row;
    }

    /// <summary>
    /// Returns the row's object so that a caller can rename it, as the trade window does; otherwise
    /// these rows share the name "Info".
    /// </summary>
    public static SceneObject Info(RectTransform parent, string message)
    {
        var row = Row(parent, "Info", 50);
        var t = Label(row, "Text", message, 16, Muted, TextAnchor.MiddleLeft, false);
        Place(t.RectTransform, Vector2.Zero, Vector2.One, 14, 0, -14, 0);
        return row.SceneObject;
    }

    public static SceneObject ActionRow(RectTransform parent, string message, string label, Color color, Action? action)
    {
        var row = Row(parent, "Action", 58);
        var t = Label(row, "Text", message, 16, Paper, TextAnchor.MiddleLeft, false);
        // The text stops 155 units from the right edge and the key starts at 145, so a long
        // message cannot run under the key's area.
        Place(t.RectTransform, Vector2.Zero, Vector2.One, 14, 2, -155, -2);
        var b = ButtonAt(row, label, color, action);
        Place(b.RectTransform(), new Vector2(1, 0), new Vector2(1, 1), -145, 5, -7, -5);
        return row.SceneObject;
    }

    /// <summary>An item row: slot with icon, name (with " ×count"), optional detail and price, and an action key.</summary>
    public static SceneObject Item(RectTransform parent, uint vnum, int count, string? detail, string? price, string caption, Color color, Action? action, string? name)
    {
        // Rows for the same vnum get the same name, so a caller that must tell them apart has to
        // rename the returned object.
        var row = Row(parent, "Item_" + vnum.ToString(CultureInfo.InvariantCulture), 72);
        var slot = Box(row, "Slot", Ink);
        // Anchored to the middle of the left edge: 8 to 64 across and 28 up and down make a square
        // of 56.
        Place(slot, new Vector2(0, 0.5f), new Vector2(0, 0.5f), 8, -28, 64, 28);
        var icon = ItemIcons?.Invoke(vnum);
        if (icon != null)
        {
            var iconRt = UiObjects.Create("Icon", slot);
            // Scales the longer side to 48 and keeps the proportions: a 32 x 64 icon gets k = 0.75
            // and is drawn at 24 x 48.
            var k = 48f / Math.Max(icon.Width, icon.Height);
            iconRt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(icon.Width * k, icon.Height * k));
            var raw = iconRt.SceneObject.AddComponent<RawImage>();
            raw.Texture = icon;
            raw.RaycastTarget = false;
        }
        // The caller's name wins, then the ItemNames hook, then the numbered fallback; a null hook
        // is skipped.
        var shown = !string.IsNullOrEmpty(name) ? name : ItemNames?.Invoke(vnum);
        if (string.IsNullOrEmpty(shown)) shown = string.Format(CultureInfo.InvariantCulture, "Eşya #{0}", vnum);
        // Counts of 1 and below add no suffix.
        if (count > 1) shown += string.Format(CultureInfo.InvariantCulture, " ×{0}", count);
        var hasPrice = !string.IsNullOrEmpty(price);
        var hasDetail = !string.IsNullOrEmpty(detail);
        // Right edge of the name and detail. The price takes 315 to 156 units from the right and
        // the key 144 to 8, so the texts stop at 321 with a price and at 154 without one.
        float r = hasPrice ? -321 : -154;
        var nameLabel = Label(row, "Name", shown, 18, Paper, TextAnchor.MiddleLeft, true);
        // With a detail, the name's box starts 32 units up to leave room for it; alone, the name
        // takes nearly the full height and sits in the middle.
        Place(nameLabel.RectTransform, Vector2.Zero, Vector2.One, 76, hasDetail ? 32 : 3, r, -3);
        if (hasDetail)
        {
            var d = Label(row, "Detail", detail!, 14, Muted, TextAnchor.MiddleLeft, false);
            Place(d.RectTransform, Vector2.Zero, Vector2.One, 76, 2, r, -36);
        }
        if (hasPrice)
        {
            var a = Label(row, "Amount", price!, 16, VelmoraUiSprites.Brass, TextAnchor.MiddleRight, true);
            Place(a.RectTransform, new Vector2(1, 0), new Vector2(1, 1), -315, 3, -156, -3);
        }
        var b = ButtonAt(row, caption, color, action);
        Place(b.RectTransform(), new Vector2(1, 0.5f), new Vector2(1, 0.5f), -144, -23, -8, 23);
        return row.SceneObject;
    }

    /// <summary>Points the item hooks back at the game-data catalog (tests).</summary>
    public static void ResetForTests()
    {
        // The hooks are static and outlive a single window, so a replacement set by one test would
        // otherwise carry over into the next.
        ItemIcons = OrvaneDatabase.GetItemIcon;
        ItemNames = OrvaneDatabase.GetItemName;
    }
}
