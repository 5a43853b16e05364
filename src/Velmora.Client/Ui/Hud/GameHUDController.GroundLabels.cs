/*
 * Shows the items lying near the player, both as floating labels over the world and as rows in a
 * drawer opened from a badge. The two build methods create the widgets once. After that
 * UpdateGroundItemLabels runs with the frame's camera, sorts the hub's items into a drawer list
 * and a label list, hands the first to UpdateGroundLootDrawer, and styles and places labels from
 * the second. Labels and rows are pooled and remember what they last showed, so unchanged items
 * cost no new strings. TryGetGroundItemAtLabel reads the positions left by the last update, so its
 * answer is only as fresh as that update.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Hud;

/// <summary>One pooled floating ground label.</summary>
public sealed class GroundLabelSlot
{
    public required SceneObject Root { get; init; }
    public required RectTransform Rt { get; init; }
    public required Image Bg { get; init; }
    public required Outline Border { get; init; }
    public required Text Label { get; init; }
    /// <summary>The ground item shown, 0 while the slot is free.</summary>
    public uint Vid { get; internal set; }
    /// <summary>
    /// The fitted box of the current text. Overlap resolution and the hit test both read it, so it
    /// must change together with the RectTransform's SizeDelta.
    /// </summary>
    public Vector2 Size { get; internal set; }
    /// <summary>
    /// The Shown fields record the inputs of the text now on the label. UpdateGroundItemLabels
    /// compares them with the candidate and skips formatting and measuring when they match. They
    /// outlive hiding, so an item that returns to the same slot needs no new text.
    /// </summary>
    internal uint ShownVid;
    internal int ShownCount = -1;
    /// <summary>
    /// Compared by reference, which is cheap. An equal string in another instance merely causes one
    /// extra rewrite.
    /// </summary>
    internal string? ShownOwner;
    internal string? ShownName;
}

/// <summary>A label's placement for the overlap resolution: centre (layer units from its centre, y up) and size.</summary>
public struct GroundLabelRect
{
    public Vector2 Center;
    public Vector2 Size;

    public GroundLabelRect(Vector2 center, Vector2 size)
    {
        Center = center;
        Size = size;
    }
}

/// <summary>One ground item considered this frame.</summary>
public struct VisibleGroundCandidate
{
    public uint Vid;
    /// <summary>
    /// The item type. Type 1 is money: it is shown as an amount of Yang and not looked up in the
    /// item database.
    /// </summary>
    public uint Vnum;
    public int Count;
    /// <summary>Empty when nobody owns the item.</summary>
    public string OwnerName;
    /// <summary>The label's anchor point on the layer (y up); zero for drawer entries.</summary>
    public Vector2 UiPos;
    /// <summary>
    /// Squared distance to the local player, or to the camera while there is no player. Squares
    /// order the same way as distances, so no root is taken.
    /// </summary>
    public float DistSq;
}

/// <summary>One row of the loot drawer.</summary>
public sealed class GroundDrawerRow
{
    public required SceneObject Root { get; init; }
    public required Button Btn { get; init; }
    public required Image Bg { get; init; }
    public required Text Label { get; init; }
    /// <summary>The ground item of the row, 0 while the row is free.</summary>
    public uint Vid { get; internal set; }
    /// <summary>
    /// Cleared when the row is freed, unlike a label slot's, so a reused row is written afresh.
    /// </summary>
    internal uint ShownVid;
    internal int ShownCount = -1;
    internal string? ShownOwner;
    internal string? ShownName;
    /// <summary>
    /// The row's position is part of what it shows, because odd and even rows have different
    /// backgrounds.
    /// </summary>
    internal int ShownIndex = -1;
}

// Ground item labels and the loot drawer.
public sealed partial class GameHUDController
{
    /// <summary>
    /// Sets the size of the label pool and also the count above which the badge adds its "+n" and
    /// turns brighter.
    /// </summary>
    public const int MaxFloatingGroundLabels = 6;
    /// <summary>
    /// Both are measured from the same reference point. The drawer range is tested first, so a
    /// label range larger than it would have no effect.
    /// </summary>
    public const float GroundDrawerRange = 20f, GroundLabelRange = 14f;
    public const float GroundDrawerRefreshSeconds = 0.35f;

    private readonly List<GroundLabelSlot> _groundLabelPool = new(MaxFloatingGroundLabels);
    /// <summary>
    /// Both candidate lists are cleared and refilled at each update, which reuses their storage.
    /// </summary>
    private readonly List<VisibleGroundCandidate> _groundCandidates = new(64);
    private readonly List<VisibleGroundCandidate> _drawerCandidates = new(64);
    /// <summary>
    /// Runs parallel to the pool: entry i is the rectangle of label slot i for the current update.
    /// </summary>
    private readonly List<GroundLabelRect> _placedGroundRects = new(MaxFloatingGroundLabels);
    private readonly List<GroundDrawerRow> _groundDrawerRows = new(48);

    private Button? _groundLootBadgeBtn;
    private Text? _groundLootBadgeText;
    private Image? _groundLootBadgeBg;
    private SceneObject? _groundLootDrawer;
    private Text? _groundLootDrawerTitle;
    private RectTransform? _groundLootDrawerContent;
    private bool _groundLootDrawerOpen;
    /// <summary>
    /// Compared with Time.UnscaledTime, so the refresh does not depend on the game's time scale.
    /// </summary>
    private double _nextDrawerRefreshTime;
    /// <summary>
    /// A hash of the set last written to the rows. See UpdateGroundLootDrawer for what it does and
    /// does not cover.
    /// </summary>
    private int _lastDrawerSignature;
    /// <summary>
    /// The counts last written to the badge and the title. They start at -1, which no list count
    /// equals, so the first update writes the text.
    /// </summary>
    private int _shownBadgeCount = -1;
    private int _shownTitleCount = -1;

    /// <summary>The label pool, the drawer rows and the badge (tests and the tap code).</summary>
    public IReadOnlyList<GroundLabelSlot> GroundLabels => _groundLabelPool;
    public IReadOnlyList<GroundDrawerRow> GroundDrawerRows => _groundDrawerRows;
    public Button? GroundLootBadge => _groundLootBadgeBtn;
    public string GroundLootBadgeText => _groundLootBadgeText?.Value ?? "";
    public Color GroundLootBadgeColor => _groundLootBadgeBg?.Color ?? default;
    public SceneObject? GroundLootDrawer => _groundLootDrawer;
    public string GroundLootDrawerTitle => _groundLootDrawerTitle?.Value ?? "";
    public bool IsGroundLootDrawerOpen => _groundLootDrawerOpen;

    /// <summary>How many times the drawer rows were written (tests of the refresh timing).</summary>
    public int GroundDrawerRebuilds { get; private set; }

    /// <summary>A ground label's box at its smallest text, in canvas units.</summary>
    public const float GroundLabelWidth = 190, GroundLabelHeight = 28;

    // ---- Build --------------------------------------------------------------------------------

    private void InitializeGroundItemLabelPool()
    {
        // Without the layer the pool stays empty, and UpdateGroundItemLabels then returns at its
        // first line, which leaves the badge and the drawer untouched too.
        if (_nameplateLayer == null) return;
        for (var i = 0; i < MaxFloatingGroundLabels; i++)
        {
            var rt = UiObjects.Create("GroundLabel_" + i.ToString(CultureInfo.InvariantCulture), _nameplateLayer);
            rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GroundLabelWidth, GroundLabelHeight));
            // Each new label goes first: every label draws beneath the nameplates, label 0 above label 5.
            rt.SetAsFirstSibling();
            var bg = rt.SceneObject.AddComponent<Image>();
            bg.Sprite = GetRoundedRectSprite();
            bg.Type = ImageType.Sliced;
            bg.Color = VelmoraUiSprites.Well;
            // Labels take no pointer events themselves. Taps on them are resolved by
            // TryGetGroundItemAtLabel from their positions and sizes.
            bg.RaycastTarget = false;
            var border = rt.SceneObject.AddComponent<Outline>();
            border.EffectColor = new Color(0.84f, 0.67f, 0.29f, 0.9f);
            border.EffectDistance = new Vector2(1, -1);
            var txtRt = UiObjects.Create("Txt", rt);
            txtRt.Stretch();
            txtRt.SetOffsets(new Vector2(6, 0), new Vector2(-6, 0));
            var txt = txtRt.SceneObject.AddComponent<Text>();
            txt.Font = _uiFont;
            txt.FontSize = GroundLabelSize;
            txt.FontStyle = FontStyle.Bold;
            txt.Alignment = TextAnchor.MiddleCenter;
            txt.HorizontalOverflow = HorizontalWrapMode.Overflow;
            txt.VerticalOverflow = VerticalWrapMode.Overflow;
            // Needed for the color tags that FormatGroundItemStyle puts around a foreign owner's
            // name. It is also why names are escaped there.
            txt.SupportRichText = true;
            txt.RaycastTarget = false;
            AddThinOutline(txt);
            // Labels start hidden and are activated by UpdateGroundItemLabels once they have a
            // text and a place.
            rt.SceneObject.SetActive(false);
            _groundLabelPool.Add(new GroundLabelSlot { Root = rt.SceneObject, Rt = rt, Bg = bg, Border = border, Label = txt, Size = new Vector2(GroundLabelWidth, GroundLabelHeight) });
        }
    }

    private void BuildGroundLootDrawer(RectTransform parent, Font? font)
    {
        if (parent == null) return;
        var root = parent.SceneObject;
        var right = new Vector2(1, 0.5f);
        _groundLootBadgeBtn = CreateModernButton(root, font, "Yerde (0)", right, right, new Vector2(-16, 152), new Vector2(180, 38), new(0.11f, 0.09f, 0.05f, 0.92f), GroundLabelSize);
        _groundLootBadgeBtn.SceneObject.Name = "GroundLootBadge";
        _groundLootBadgeBg = _groundLootBadgeBtn.SceneObject.GetComponent<Image>();
        _groundLootBadgeText = _groundLootBadgeBtn.SceneObject.GetComponentInChildren<Text>();
        if (_groundLootBadgeText != null)
        {
            _groundLootBadgeText.Color = ColGoldText;
            AddThinOutline(_groundLootBadgeText);
        }
        _groundLootBadgeBtn.OnClick.AddListener(OnGroundLootBadgeTapped);
        // The badge stays hidden until UpdateGroundLootDrawer sees at least one item in range.
        _groundLootBadgeBtn.SceneObject.SetActive(false);

        _groundLootDrawer = CreateModernCard(root, "GroundLootDrawer", right, right, right, new Vector2(-16, 16), new Vector2(256, 224), new(0.04f, 0.05f, 0.09f, 0.9f), default);
        _groundLootDrawerTitle = CreateText(_groundLootDrawer, font, "YERDEKİ EŞYALAR", 13, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(10, -6), new Vector2(154, 24), new Vector2(0, 1));
        _groundLootDrawerTitle.Color = ColGoldText;
        var take = CreateModernButton(_groundLootDrawer, font, "Al", Vector2.One, Vector2.One, new Vector2(-42, -6), new Vector2(40, 24), ColEmerald, 12);
        // The hub and the player are looked up at the click, so the button follows a changed
        // player and does nothing while there is none.
        take.OnClick.AddListener(() => Hub?.GetLocalPlayer()?.TriggerPickup());
        var close = CreateModernButton(_groundLootDrawer, font, "X", Vector2.One, Vector2.One, new Vector2(-6, -6), new Vector2(28, 24), ColCrimson, 12);
        close.OnClick.AddListener(() =>
        {
            _groundLootDrawerOpen = false;
            _groundLootDrawer?.SetActive(false);
        });

        var scrollRt = UiObjects.Create("DrawerScroll", _groundLootDrawer.Transform);
        scrollRt.Stretch();
        // The 34 units at the top keep the rows clear of the title and the two buttons, which
        // start 6 units down and are 24 high, ending at 30.
        scrollRt.SetOffsets(new Vector2(6, 34), new Vector2(-6, -6));
        scrollRt.SceneObject.AddComponent<RectMask2D>();
        var scroll = scrollRt.SceneObject.AddComponent<ScrollRect>();
        var content = UiObjects.Create("Content", scrollRt);
        // Spans the viewport's width and hangs from its top edge. The height here is a placeholder
        // that UpdateGroundLootDrawer replaces with the height of the rows, which gives the scroll
        // its range.
        content.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 6));
        scroll.Content = content;
        scroll.Viewport = scrollRt;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 26;
        _groundLootDrawerContent = content;
        _groundLootDrawer.SetActive(false);
    }

    /// <summary>The drawer row at <paramref name="index"/>, creating rows up to it.</summary>
    public GroundDrawerRow EnsureGroundDrawerRow(int index)
    {
        // Rows are appended in index order and kept for reuse, so the list grows to the largest
        // number of items shown so far.
        while (_groundDrawerRows.Count <= index)
        {
            var i = _groundDrawerRows.Count;
            // The drawer's content must have been built before this runs. UpdateGroundLootDrawer
            // checks that before it asks for a row.
            var rt = UiObjects.Create("LootRow_" + i.ToString(CultureInfo.InvariantCulture), _groundLootDrawerContent!);
            rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 27));
            var bg = rt.SceneObject.AddComponent<Image>();
            bg.Sprite = GetRoundedRectSprite();
            bg.Type = ImageType.Sliced;
            bg.Color = VelmoraUiSprites.Row;
            var btn = rt.SceneObject.AddComponent<Button>();
            btn.TargetGraphic = bg;
            var labelRt = UiObjects.Create("Label", rt);
            labelRt.Stretch();
            labelRt.SetOffsets(new Vector2(8, 0), new Vector2(-8, 0));
            var label = labelRt.SceneObject.AddComponent<Text>();
            label.Font = _uiFont ?? GetUIFont();
            label.FontSize = 17;
            label.FontStyle = FontStyle.Bold;
            label.Alignment = TextAnchor.MiddleLeft;
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            label.SupportRichText = true;
            label.RaycastTarget = false;
            var row = new GroundDrawerRow { Root = rt.SceneObject, Btn = btn, Bg = bg, Label = label };
            // The listener captures the row object and not an item id. Rows are reused, so the tap
            // acts on the item the row holds at that moment.
            btn.OnClick.AddListener(() => OnGroundDrawerRowTapped(row));
            rt.SceneObject.SetActive(false);
            _groundDrawerRows.Add(row);
        }
        return _groundDrawerRows[index];
    }

    private void OnGroundDrawerRowTapped(GroundDrawerRow row)
    {
        // A freed row has Vid 0 and must not start a pickup.
        if (row.Vid == 0) return;
        Hub?.GetLocalPlayer()?.StartGroundItemPickup(row.Vid);
    }

    private void OnGroundLootBadgeTapped()
    {
        _groundLootDrawerOpen = !_groundLootDrawerOpen;
        _groundLootDrawer?.SetActive(_groundLootDrawerOpen);
        // Time 0 makes the next UpdateGroundLootDrawer rewrite the rows whatever the signature
        // says, so a reopened drawer does not keep rows from before it was closed.
        _nextDrawerRefreshTime = 0;
        _lastDrawerSignature = -1;
    }

    // ---- Frame --------------------------------------------------------------------------------

    /// <summary>
    /// 1. nothing without a pool, everything hidden without ground items; 2. reference point and
    /// name; 3. candidates: the drawer's within 20 m, the labels' within 14 m and on screen;
    /// 4. the drawer; 5. labels off or none: hide; 6. the first six in item order, styled and
    /// sized; 7. overlaps resolved; 8. placed.
    /// </summary>
    private void UpdateGroundItemLabels(Camera camera)
    {
        if (_groundLabelPool.Count == 0) return;
        var hub = Hub;
        if (hub == null || hub.GroundItems.Count == 0)
        {
            HideAllGroundLabelsAndDrawer();
            return;
        }
        var player = hub.GetLocalPlayer();
        // Distances fall back to the camera while the local player does not exist.
        var reference = player != null ? player.Transform.Position : camera.Transform.Position;
        // This name decides which items count as the player's own. The account name stands in
        // until the character's name is known.
        var name = hub.mainCharacterName.Length > 0 ? hub.mainCharacterName : hub.username;
        var labelsOn = VelmoraSettings.ShowGroundItemLabels;
        _groundCandidates.Clear();
        _drawerCandidates.Clear();
        // The hub's own dictionary walks without a boxed enumerator.
        if (hub.GroundItems is Dictionary<uint, GameNetworkManager.GroundItemInfo> items)
            foreach (var (vid, info) in items) ConsiderGroundItem(camera, vid, info, reference, labelsOn);
        else
            foreach (var (vid, info) in hub.GroundItems) ConsiderGroundItem(camera, vid, info, reference, labelsOn);
        // Runs before the label checks because the badge and the drawer keep working when labels
        // are switched off. It also has to see an empty list in order to hide itself.
        UpdateGroundLootDrawer(_drawerCandidates, name, hub);
        if (!labelsOn || _groundCandidates.Count == 0)
        {
            HideGroundLabelsFrom(0);
            return;
        }
        // Sorting comes before the cut to the pool size, so the player's own and free items get
        // the labels first, even when foreign ones lie nearer.
        SortGroundCandidates(_groundCandidates, name);
        _placedGroundRects.Clear();
        var n = Math.Min(_groundCandidates.Count, _groundLabelPool.Count);
        for (var i = 0; i < n; i++)
        {
            var c = _groundCandidates[i];
            var slot = _groundLabelPool[i];
            // Set at each update, outside the change test, because hiding a label resets Vid to 0
            // while the Shown fields stay.
            slot.Vid = c.Vid;
            if (slot.ShownVid != c.Vid || slot.ShownCount != c.Count || !ReferenceEquals(slot.ShownOwner, c.OwnerName) || !ReferenceEquals(slot.ShownName, name))
            {
                slot.ShownVid = c.Vid;
                slot.ShownCount = c.Count;
                slot.ShownOwner = c.OwnerName;
                slot.ShownName = name;
                FormatGroundItemStyle(c, name, true, out var text, out var textCol, out var borderCol, out var foreign);
                slot.Label.Value = text;
                slot.Label.Color = textCol;
                slot.Border.EffectColor = borderCol;
                slot.Bg.Color = foreign ? VelmoraUiSprites.Row : VelmoraUiSprites.Well;
                // Measured after the text is set, since PreferredWidth depends on it. The 18 units
                // are side margin: a text 100 wide gives a box of 118, one 50 wide is raised to
                // 90, and one 300 wide is held at 280 and runs past its box.
                var size = new Vector2(Math.Clamp(slot.Label.PreferredWidth + 18f, 90f, 280f), GroundLabelHeight);
                slot.Size = size;
                slot.Rt.SizeDelta = size;
            }
            // Added for each slot, changed or not, so that indices here and in the pool stay
            // equal.
            _placedGroundRects.Add(new GroundLabelRect(c.UiPos, slot.Size));
        }
        var viewport = _nameplateLayer != null ? _nameplateLayer.Size : new Vector2(1920, 1080);
        ResolveCompactGroundLabelPositions(_placedGroundRects, viewport, 2f);
        // A second loop, because a label's final place is known only after all rectangles have
        // been resolved together. The minus sign turns the y-up centre back into the layer's
        // downward y.
        for (var i = 0; i < n; i++)
        {
            var slot = _groundLabelPool[i];
            var p = _placedGroundRects[i].Center;
            slot.Rt.AnchoredPosition = new Vector2(p.X, -p.Y);
            if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
        }
        // Frees the slots left over when fewer items are shown than before.
        HideGroundLabelsFrom(n);
    }

    private void ConsiderGroundItem(Camera camera, uint vid, GameNetworkManager.GroundItemInfo info, Vector3 reference, bool labelsOn)
    {
        // Compared with squared ranges: 400 for the drawer and 196 for the labels.
        var d2 = Vector3.DistanceSquared(info.WorldPosition, reference);
        if (d2 > GroundDrawerRange * GroundDrawerRange) return;
        var c = new VisibleGroundCandidate { Vid = vid, Vnum = info.Vnum, Count = info.Count, OwnerName = info.OwnerName ?? "", DistSq = d2 };
        // The candidate is a struct, so the list receives a copy here. UiPos, set further down,
        // reaches the label list's copy and not this one.
        _drawerCandidates.Add(c);
        if (!labelsOn || d2 > GroundLabelRange * GroundLabelRange) return;
        // Projects a point 0.36 above the item, so the label floats over it. An item that fails
        // the projection stays in the drawer but gets no label.
        if (!TryProjectToLayer(camera, info.WorldPosition + new Vector3(0, 0.36f, 0), 0.2f, 80, 30, out var local, inclusiveEdges: true)) return;
        // Flipped to y up, the direction in which the overlap code stacks labels.
        c.UiPos = new Vector2(local.X, -local.Y);
        _groundCandidates.Add(c);
    }

    private void HideGroundLabelsFrom(int first)
    {
        for (var i = first; i < _groundLabelPool.Count; i++)
        {
            var slot = _groundLabelPool[i];
            // Vid 0 takes the slot out of the hit test. The Shown fields are left alone, as the
            // text object still holds that text.
            slot.Vid = 0;
            if (slot.Root.ActiveSelf) slot.Root.SetActive(false);
        }
    }

    /// <summary>Hides every label, the badge and the drawer, and closes the drawer.</summary>
    public void HideAllGroundLabelsAndDrawer()
    {
        HideGroundLabelsFrom(0);
        if (_groundLootBadgeBtn != null && _groundLootBadgeBtn.SceneObject.ActiveSelf) _groundLootBadgeBtn.SceneObject.SetActive(false);
        if (_groundLootDrawer != null && _groundLootDrawer.ActiveSelf) _groundLootDrawer.SetActive(false);
        // The drawer does not reopen by itself when items appear again; the badge must be tapped.
        _groundLootDrawerOpen = false;
        _lastDrawerSignature = 0;
    }

    // ---- Item order and style -----------------------------------------------------------------

    private static bool IsOwnOrFree(in VisibleGroundCandidate c, string myName) =>
        string.IsNullOrEmpty(c.OwnerName) || (myName.Length > 0 && string.Equals(c.OwnerName, myName, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Passes the player's name to ItemOrder, which is static and captures nothing. It is shared by
    /// all callers, so sorts must not run at the same time on different threads.
    /// </summary>
    private static string _sortName = "";

    /// <summary>
    /// The group is compared before the distance: a foreign item at squared distance 4 comes after
    /// a free one at 100.
    /// </summary>
    private static readonly Comparison<VisibleGroundCandidate> ItemOrder = static (a, b) =>
    {
        var ga = IsOwnOrFree(a, _sortName) ? 0 : 1;
        var gb = IsOwnOrFree(b, _sortName) ? 0 : 1;
        return ga != gb ? ga.CompareTo(gb) : a.DistSq.CompareTo(b.DistSq);
    };

    /// <summary>Own and free items first, then the others; within each, the nearest first.</summary>
    public static void SortGroundCandidates(List<VisibleGroundCandidate> list, string myName)
    {
        _sortName = myName ?? "";
        // List.Sort is not stable, so items of equal group and distance come out in no guaranteed
        // order.
        list.Sort(ItemOrder);
    }

    private static readonly Color MoneyText = new(1.00f, 0.90f, 0.36f, 1.00f), MoneyBorder = new(0.95f, 0.78f, 0.25f, 0.94f);
    private static readonly Color ForeignText = new(0.70f, 0.76f, 0.84f, 0.90f), ForeignBorder = new(0.38f, 0.46f, 0.58f, 0.76f);
    private static readonly Color OwnText = new(1.00f, 0.94f, 0.62f, 1.00f), OwnBorder = new(0.92f, 0.74f, 0.30f, 0.94f);
    private static readonly Color FreeText = new(0.98f, 0.95f, 0.76f, 1.00f), FreeBorder = new(0.80f, 0.65f, 0.30f, 0.90f);

    /// <summary>
    /// The text and colours of one ground item, for a floating label (<paramref name="compactWorld"/>)
    /// or a drawer row. Item and owner names come from outside and are escaped.
    /// </summary>
    public static void FormatGroundItemStyle(VisibleGroundCandidate c, string myName, bool compactWorld,
        out string displayText, out Color textCol, out Color borderCol, out bool foreignOwner)
    {
        string baseText;
        // An amount below 2 is written as the bare word, without a number.
        if (c.Vnum == 1) baseText = c.Count < 2 ? "Yang" : string.Format(Turkish, "{0:N0} Yang", c.Count);
        else
        {
            var item = VelmoraGameplayRules.EscapeRichText(OrvaneDatabase.GetItemName(c.Vnum));
            baseText = c.Count > 1 ? string.Format(CultureInfo.InvariantCulture, "{0} x{1}", item, c.Count) : item;
        }
        var owner = c.OwnerName ?? "";
        var owned = owner.Length > 0;
        // An empty player name matches no owner, so until a name is known each owned item counts
        // as foreign.
        var own = owned && !string.IsNullOrEmpty(myName) && string.Equals(owner, myName, StringComparison.OrdinalIgnoreCase);
        foreignOwner = owned && !own;
        var safeOwner = VelmoraGameplayRules.EscapeRichText(owner);
        // A label names only a foreign owner, while a drawer row names any owner in brackets. For
        // a "Sword" owned by "Ali", others see "Ali Sword" on the label and "[Ali] Sword" in the
        // drawer; Ali sees "Sword" and "[Ali] Sword".
        if (compactWorld) displayText = foreignOwner ? "<color=#9AA8BC>" + safeOwner + "</color> " + baseText : baseText;
        else displayText = owned ? "<color=" + (own ? "#8CE6FF" : "#9AA8BC") + ">[" + safeOwner + "]</color> " + baseText : baseText;
        // Money is tested first, so it keeps its colours even when another player owns it.
        // foreignOwner is still true then, and the callers choose the background from it.
        if (c.Vnum == 1) (textCol, borderCol) = (MoneyText, MoneyBorder);
        else if (foreignOwner) (textCol, borderCol) = (ForeignText, ForeignBorder);
        else if (own) (textCol, borderCol) = (OwnText, OwnBorder);
        else (textCol, borderCol) = (FreeText, FreeBorder);
    }

    // ---- Overlaps -----------------------------------------------------------------------------

    /// <summary>
    /// Moves each label off the ones before it: straight above while that stays within 68 units
    /// of its own spot, else beside (right for even indices, left for odd), at most 10 passes;
    /// then clamps it into the middle of the viewport. Works on the list in place.
    /// </summary>
    public static void ResolveCompactGroundLabelPositions(List<GroundLabelRect> rects, Vector2 viewportSize, float paddingY)
    {
        if (rects == null) return;
        // Half the extent of the allowed area around the centre. A 1920 by 1080 viewport gives
        // 806.4 and 367.2; the minimums of 180 and 120 take over on small ones.
        var halfW = MathF.Max(0.42f * viewportSize.X, 180f);
        var halfH = MathF.Max(0.34f * viewportSize.Y, 120f);
        for (var i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            // The label's own height is kept because both the 68 unit limit and the sideways move
            // are measured from it, not from where earlier steps left the label.
            var y0 = r.Center.Y;
            var p = r.Center;
            if (i > 0)
            {
                // A move away from one label can land on another already checked, so the pass
                // repeats until nothing moves or the limit is reached.
                for (var pass = 0; pass < 10; pass++)
                {
                    var moved = false;
                    for (var j = 0; j < i; j++)
                    {
                        var o = rects[j];
                        // The centre distances at which two labels stop colliding. Two of 190 by
                        // 28 with padding 2 need 194 across or 30 up; the test is strict, so
                        // exactly that far apart is free.
                        var cx = (r.Size.X + o.Size.X) / 2f + 4f;
                        var cy = (r.Size.Y + o.Size.Y) / 2f + paddingY;
                        if (!(MathF.Abs(p.X - o.Center.X) < cx && MathF.Abs(p.Y - o.Center.Y) < cy)) continue;
                        // Take six such labels on one spot at (0, 0). Labels 1 and 2 rise to 30
                        // and 60. Label 3 would need 90, above 68, so it goes left to (-194, 0),
                        // and label 4 goes right to (194, 0). Label 5 is sent left as well, meets
                        // label 3 there and rises to (-194, 30).
                        if (o.Center.Y + cy - y0 <= 68f) p.Y = o.Center.Y + cy;
                        else p = new Vector2(i % 2 == 0 ? o.Center.X + cx : o.Center.X - cx, y0);
                        moved = true;
                    }
                    if (!moved) break;
                }
            }
            // The label's half size is taken off so that its edge, not its centre, stops at the
            // limit. The minimum of 40 keeps the limit positive for oversized labels, since
            // Math.Clamp throws when its lower bound exceeds the upper one.
            var limX = MathF.Max(halfW - r.Size.X / 2f, 40f);
            var limY = MathF.Max(halfH - r.Size.Y / 2f, 40f);
            p = new Vector2(Math.Clamp(p.X, -limX, limX), Math.Clamp(p.Y, -limY, limY));
            // Written back before the next label is handled, so later labels avoid the final,
            // clamped place of this one.
            rects[i] = new GroundLabelRect(p, r.Size);
        }
    }

    /// <summary>The vertical-only variant: each label moves straight above the ones it overlaps, at most 8 passes, no clamping.</summary>
    public static void ResolveGroundLabelStackPositions(List<GroundLabelRect> rects, float paddingY)
    {
        // The first label keeps its place, so a list of fewer than two has nothing to resolve.
        if (rects == null || rects.Count < 2) return;
        for (var i = 1; i < rects.Count; i++)
        {
            var r = rects[i];
            var p = r.Center;
            for (var pass = 0; pass < 8; pass++)
            {
                var moved = false;
                for (var j = 0; j < i; j++)
                {
                    var o = rects[j];
                    var cx = (r.Size.X + o.Size.X) / 2f + 4f;
                    var cy = (r.Size.Y + o.Size.Y) / 2f + paddingY;
                    if (!(MathF.Abs(p.X - o.Center.X) < cx && MathF.Abs(p.Y - o.Center.Y) < cy)) continue;
                    // Placed exactly one clear distance above the other label. The x never
                    // changes, so a pile simply grows upward: 0, 30, 60, 90 for labels 28 high
                    // with padding 2.
                    p.Y = o.Center.Y + cy;
                    moved = true;
                }
                if (!moved) break;
            }
            rects[i] = new GroundLabelRect(p, r.Size);
        }
    }

    // ---- Hits ---------------------------------------------------------------------------------

    /// <summary>
    /// The label hit rule on parallel lists: within half the width plus 4 and half the height
    /// plus 1; the lowest 4·dy + dx / half-width wins. VID 0 entries are skipped; 0 for no hit.
    /// </summary>
    public static uint HitTestGroundLabelRects(IReadOnlyList<GroundLabelRect>? rects, IReadOnlyList<uint>? vids, Vector2 localPt)
    {
        if (rects == null || vids == null) return 0;
        uint best = 0;
        var bestScore = float.MaxValue;
        // Lists of different lengths are read up to the shorter one.
        var n = Math.Min(rects.Count, vids.Count);
        for (var i = 0; i < n; i++)
        {
            if (vids[i] == 0) continue;
            var score = HitScore(rects[i].Center, rects[i].Size, localPt);
            // A miss scores float.MaxValue, which is not below the starting value, so it can never
            // win. On equal scores the earlier entry stays.
            if (score < bestScore) { bestScore = score; best = vids[i]; }
        }
        return best;
    }

    private static float HitScore(Vector2 centre, Vector2 size, Vector2 pt)
    {
        var dx = MathF.Abs(pt.X - centre.X);
        var half = size.X / 2f + 4f;
        if (dx > half) return float.MaxValue;
        var dy = MathF.Abs(pt.Y - centre.Y);
        if (dy > size.Y / 2f + 1f) return float.MaxValue;
        // The height difference decides and the width breaks near ties, as the second term does
        // not exceed 1 for ordinary sizes. For a 190 by 28 label, a point 10 across and 5 up
        // scores 20 + 10/99, about 20.1.
        return 4f * dy + dx / MathF.Max(half, 1f);
    }

    /// <summary>
    /// The ground item whose floating label lies under a screen point (pixels), as placed after
    /// the last frame. The world's tap code asks this before it casts its ray.
    /// </summary>
    public bool TryGetGroundItemAtLabel(Vector2 screenPos, out uint groundVid)
    {
        groundVid = 0;
        // Fails with id 0 when labels are switched off, even if slots from the last update are
        // still filled.
        if (_nameplateLayer == null || !VelmoraSettings.ShowGroundItemLabels || !TryScreenToLayer(screenPos, out var local)) return false;
        var bestScore = float.MaxValue;
        foreach (var slot in _groundLabelPool)
        {
            if (slot.Vid == 0 || !slot.Root.ActiveSelf) continue;
            // HitScore uses absolute differences only, so the anchored position needs no flip as
            // long as the point is in the same layer axes.
            var score = HitScore(slot.Rt.AnchoredPosition, slot.Size, local);
            if (score < bestScore) { bestScore = score; groundVid = slot.Vid; }
        }
        return groundVid != 0;
    }

    // ---- Drawer -------------------------------------------------------------------------------

    /// <summary>
    /// The badge with the count (and what lies beyond six); while open, the drawer's rows in item
    /// order, rewritten at once when the set, its order or its owners change, else every 0.35 s.
    /// </summary>
    public void UpdateGroundLootDrawer(List<VisibleGroundCandidate> allNearby, string myName, GameNetworkManager? net)
    {
        _ = net;
        if (_groundLootBadgeBtn == null) return;
        var count = allNearby.Count;
        // With nothing in range the drawer is also marked closed, so the next item brings back the
        // badge alone.
        if (count == 0)
        {
            if (_groundLootBadgeBtn.SceneObject.ActiveSelf) _groundLootBadgeBtn.SceneObject.SetActive(false);
            if (_groundLootDrawer != null && _groundLootDrawer.ActiveSelf) _groundLootDrawer.SetActive(false);
            _groundLootDrawerOpen = false;
            _lastDrawerSignature = 0;
            return;
        }
        if (!_groundLootBadgeBtn.SceneObject.ActiveSelf) _groundLootBadgeBtn.SceneObject.SetActive(true);
        if (_shownBadgeCount != count && _groundLootBadgeText != null)
        {
            _shownBadgeCount = count;
            // Nine items read "Yerde (9)  +3", the second number being those beyond the six that
            // can have labels.
            _groundLootBadgeText.Value = count <= MaxFloatingGroundLabels
                ? string.Format(CultureInfo.InvariantCulture, "Yerde ({0})", count)
                : string.Format(CultureInfo.InvariantCulture, "Yerde ({0})  +{1}", count, count - MaxFloatingGroundLabels);
        }
        if (_groundLootBadgeBg != null)
            _groundLootBadgeBg.Color = count > MaxFloatingGroundLabels ? new Color(0.22f, 0.16f, 0.05f, 0.95f) : new Color(0.10f, 0.09f, 0.06f, 0.88f);
        // The badge is up to date by now. A closed drawer skips the sorting and the rows.
        if (!_groundLootDrawerOpen || _groundLootDrawer == null || _groundLootDrawerContent == null) return;
        if (!_groundLootDrawer.ActiveSelf) _groundLootDrawer.SetActive(true);
        // Reorders the caller's list in place.
        SortGroundCandidates(allNearby, myName);
        // Depends on order as well as content: ids 5 and 9, both unowned, give 763198, while 9 and
        // 5 give 763318. Of the owner only whether there is one counts. A changed stack count or a
        // change from one owner to another therefore waits for the timed refresh.
        var signature = unchecked(count * 397);
        foreach (var c in allNearby) signature = unchecked(signature * 31 + (int)c.Vid + (c.OwnerName.Length > 0 ? 7 : 0));
        var now = Time.UnscaledTime;
        if (signature == _lastDrawerSignature && now < _nextDrawerRefreshTime) return;
        _lastDrawerSignature = signature;
        _nextDrawerRefreshTime = now + GroundDrawerRefreshSeconds;
        GroundDrawerRebuilds++;
        if (_groundLootDrawerTitle != null && _shownTitleCount != count)
        {
            _shownTitleCount = count;
            _groundLootDrawerTitle.Value = string.Format(CultureInfo.InvariantCulture, "YERDE ({0})", count);
        }
        // Runs downward as a negative number in steps of 29, a row's 27 plus a gap of 2, so rows
        // sit at 2, 31, 60 and so on.
        var y = -2f;
        for (var i = 0; i < count; i++)
        {
            var c = allNearby[i];
            var row = EnsureGroundDrawerRow(i);
            row.Vid = c.Vid;
            // A row already showing this item as it is keeps its text: a refresh builds no strings.
            if (row.ShownVid != c.Vid || row.ShownCount != c.Count || !ReferenceEquals(row.ShownOwner, c.OwnerName) || !ReferenceEquals(row.ShownName, myName) || row.ShownIndex != i)
            {
                row.ShownVid = c.Vid;
                row.ShownCount = c.Count;
                row.ShownOwner = c.OwnerName;
                row.ShownName = myName;
                row.ShownIndex = i;
                FormatGroundItemStyle(c, myName, false, out var text, out var textCol, out _, out var foreign);
                row.Label.Value = text;
                row.Label.Color = textCol;
                // A foreign item's background replaces the odd and even striping.
                row.Bg.Color = foreign ? VelmoraUiSprites.Well : i % 2 == 1 ? VelmoraUiSprites.Surface : VelmoraUiSprites.Row;
            }
            // The content grows downward from its top edge.
            row.Root.RectTransform().AnchoredPosition = new Vector2(0, -y);
            if (!row.Root.ActiveSelf) row.Root.SetActive(true);
            y -= 29f;
        }
        // Rows beyond the count are hidden and lose their id, so neither a tap nor the text cache
        // can refer to an item that is gone.
        for (var i = count; i < _groundDrawerRows.Count; i++)
        {
            var row = _groundDrawerRows[i];
            row.Vid = 0;
            row.ShownVid = 0;
            if (row.Root.ActiveSelf) row.Root.SetActive(false);
        }
        // Three rows leave y at -89 and give a height of 93. The width is kept, since it belongs
        // to the stretched anchors.
        _groundLootDrawerContent.SizeDelta = new Vector2(_groundLootDrawerContent.SizeDelta.X, MathF.Abs(y) + 4f);
    }
}
