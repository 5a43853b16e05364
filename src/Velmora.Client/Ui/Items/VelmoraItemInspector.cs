/*
 * Keeps one selected item or shop good and shows it in a docked zone with keys that act on it.
 * BuildRightInspectorZone and BuildSplitDropDeleteModals create the widgets and have to run first;
 * until then rendering and opening cards return without effect. Inspect and InspectShopItem store
 * the source and the item, then RenderDockedInspector fills the texts, lets LayoutInspectorActions
 * choose the keys and sizes the zone from the result. The key handlers read that stored selection.
 * The split, drop and delete cards hold copies of their own, so selecting something else doesn't
 * change what an open card refers to. SyncOpenInspectorWithLiveState renders the selection again
 * from the hub's dictionaries.
 */
using System.Numerics;
using System.Text;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;
using H = Velmora.Client.Ui.Hud.GameHUDController;

namespace Velmora.Client.Ui.Items;

/// <summary>Where the docked inspector's item comes from; bag and belt items are carried and get the item actions.</summary>
public enum InspectorSourceKind { None = 0, Bag = 1, Equipment = 2, Belt = 3, Shop = 4 }

/// <summary>
/// The inventory sheet's docked inspector: the selected item's icon, title and origin, a
/// comparison with the worn item of its slot, its full tooltip with an estimated sell price, and
/// the action keys that fit it (use, take off, buy, open all, quick potion, split, trade, sell,
/// drop, delete), with the split, drop and delete cards. The drop and delete cards check that the
/// cell still holds the item they were opened for before they send. Main thread only.
/// </summary>
public sealed class VelmoraItemInspector
{
    /// <summary>
    /// Limits the whole zone; RenderDockedInspector subtracts the other blocks from it to find the
    /// room for the body text.
    /// </summary>
    public const float InspectorMaxHeight = 680;

    private readonly H _hud;
    /// <summary>
    /// Never null: a Vnum of 0 means nothing is selected, which the handlers test. Showing a shop
    /// good leaves this item untouched, so SourceKind says whether it is current.
    /// </summary>
    private InventoryItemInfo _inspItem = new();
    private ShopItemInfo _inspShopItem = new();
    /// <summary>
    /// The drop and delete copies become null once their card is answered or cancelled; the split
    /// copy stays until the next split replaces it.
    /// </summary>
    private InventoryItemInfo? _splitItem, _pendingDropItem, _pendingDeleteItem;

    private RectTransform? _rightZoneRt, _inspContentRoot, _inspCompareRt, _inspScrollRt, _inspActionsRootRt;
    private RawImage? _inspIcon;
    private Text? _inspTitle, _inspSourceBadge, _inspCompareText, _inspBodyText, _inspPrimaryBtnTxt, _inspSellBtnTxt;
    private ScrollRect? _inspScrollRect;
    private Button? _inspPrimaryBtn, _inspUseAllBtn, _inspQuickPotBtn, _inspSplitBtn, _inspTradeBtn, _inspSellBtn, _inspDropBtn, _inspDeleteBtn;
    private SceneObject? _splitModal, _dropConfirmModal, _deleteConfirmModal;
    private Text? _splitTitleText, _dropConfirmText, _deleteConfirmText;
    private InputField? _splitCountInput;
    /// <summary>
    /// Refilled by every LayoutInspectorActions call; the order in the list is the order of the
    /// keys in the grid.
    /// </summary>
    private readonly List<Button> _shownSecondary = new(7);

    internal VelmoraItemInspector(H hud) => _hud = hud;

    public InspectorSourceKind SourceKind { get; private set; }

    /// <summary>The selected carried or worn item (a copy); null while a shop good or nothing is shown.</summary>
    public InventoryItemInfo? SelectedItem => SourceKind is InspectorSourceKind.Bag or InspectorSourceKind.Equipment or InspectorSourceKind.Belt ? _inspItem : null;

    public ShopItemInfo SelectedShopItem => _inspShopItem;
    public SceneObject? SplitModal => _splitModal;
    public SceneObject? DropConfirmModal => _dropConfirmModal;
    public SceneObject? DeleteConfirmModal => _deleteConfirmModal;
    public RectTransform? Zone => _rightZoneRt;
    public bool ContentShown => _inspContentRoot is { SceneObject.ActiveSelf: true };
    public string Title => _inspTitle?.Value ?? "";
    public string SourceLabel => _inspSourceBadge?.Value ?? "";
    public string Body => _inspBodyText?.Value ?? "";
    /// <summary>
    /// Empty while the banner is hidden, whatever text it last held.
    /// </summary>
    public string Comparison => _inspCompareRt is { SceneObject.ActiveSelf: true } ? _inspCompareText?.Value ?? "" : "";
    public string PrimaryCaption => _inspPrimaryBtnTxt?.Value ?? "";

    /// <summary>The captions of the shown secondary keys, in their order.</summary>
    public IReadOnlyList<string> SecondaryCaptions => _shownSecondary.Select(b => b.SceneObject.GetComponentInChildren<Text>()?.Value ?? "").ToList();

    private GameNetworkManager? Hub => _hud.HubForWindows;

    /// <summary>
    /// The y axis points up, so 1 is the top edge and an offset such as -88 lies 88 below it.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), Centre = new(0.5f, 0.5f), BottomCentre = new(0.5f, 0);

    // ---- Building ------------------------------------------------------------------------------

    public RectTransform BuildRightInspectorZone(RectTransform parent, Font? font)
    {
        var zone = UiObjects.Create("RightInspectorZone", parent);
        // The height of 400 is only the starting value; each render sets it anew.
        zone.SetYUp(TopLeft, TopLeft, TopLeft, Vector2.Zero, new Vector2(336, 400));
        var surface = zone.SceneObject.AddComponent<Image>();
        H.DockSurface(surface, Color.White);
        _rightZoneRt = zone;
        _inspContentRoot = UiObjects.CreateStretched("InspectorContent", zone);
        var content = _inspContentRoot.SceneObject;

        // The header spans 10 to 82 from the top, and with a gap of 6 the next block starts at 88.
        var header = H.CreateModernCard(content, "InspHeader", TopCentre, TopCentre, TopCentre, new Vector2(0, -10), new Vector2(316, 72), H.ColCardBg, default);
        var headerRt = header.RectTransform();
        H.HudButton(headerRt, "Ayrıntıyı kapat", new Vector2(1, 1), -34 / H.ReferenceScale, 4 / H.ReferenceScale, 30 / H.ReferenceScale, 30 / H.ReferenceScale, VelmoraHudButton.Glyph.Close, () =>
        {
            // Goes through the sheet instead of calling ClearSelection directly, so that the
            // layout and the bag's highlight follow the change.
            _hud.Sheet?.ClearInspectorSelection();
            _hud.Sheet?.UpdateBagSelectionVisuals();
        });
        var frame = H.CreatePanel(header, "IconFrame", TopLeft, TopLeft, TopLeft, new Vector2(9, -9), new Vector2(54, 54), H.ColSlotEmpty);
        VelmoraInventorySheet.ApplyBagCell(frame.GetComponent<Image>());
        var iconRt = UiObjects.Create("Icon", frame.Transform);
        iconRt.SetYUp(Centre, Centre, Centre, Vector2.Zero, new Vector2(46, 46));
        _inspIcon = iconRt.SceneObject.AddComponent<RawImage>();
        // Transparent until a render has an icon to show.
        _inspIcon.Color = Color.Clear;
        _inspIcon.RaycastTarget = false;
        _inspTitle = H.CreateText(header, font, "", 19, FontStyle.Bold, TextAnchor.UpperLeft, new Vector2(72, -6), new Vector2(195, 42), TopLeft);
        _inspTitle.SceneObject.Name = "Title";
        _inspTitle.Color = H.ColGoldText;
        _inspTitle.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Long titles shrink from size 19 down to 12 to fit the 195 by 42 box.
        _inspTitle.ResizeTextForBestFit = true;
        _inspTitle.ResizeTextMinSize = 12;
        _inspTitle.ResizeTextMaxSize = 19;
        _inspSourceBadge = H.CreateText(header, font, "", 12, FontStyle.Normal, TextAnchor.LowerLeft, new Vector2(72, 10), new Vector2(197, 20), Vector2.Zero);
        _inspSourceBadge.SceneObject.Name = "Source";
        // Labels are shown literally here, so they need no escaping, unlike the title.
        _inspSourceBadge.SupportRichText = false;
        _inspSourceBadge.Color = Color.FromBytes(158, 200, 240);

        var compare = H.CreateModernCard(content, "CompareBanner", TopCentre, TopCentre, TopCentre, new Vector2(0, -88), new Vector2(316, 62), H.ColCardBg, default);
        _inspCompareRt = compare.RectTransform();
        _inspCompareText = H.CreateText(compare, font, "", 12, FontStyle.Normal, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(296, 56), Centre);
        _inspCompareText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _inspCompareText.RaycastTarget = false;
        compare.SetActive(false);

        // Starts at the banner's own position, which is right while the banner is hidden;
        // RenderDockedInspector moves it down when the banner shows.
        _inspScrollRt = UiObjects.Create("InspBodyScroll", _inspContentRoot);
        _inspScrollRt.SetYUp(TopCentre, TopCentre, TopCentre, new Vector2(0, -88), new Vector2(316, 200));
        _inspScrollRt.SceneObject.AddComponent<Image>().Color = new Color(0.06f, 0.05f, 0.04f, 0.55f);
        // Clips the body text, whose vertical overflow is left open so that it can be longer than
        // the view.
        _inspScrollRt.SceneObject.AddComponent<RectMask2D>();
        _inspScrollRect = _inspScrollRt.SceneObject.AddComponent<ScrollRect>();
        _inspScrollRect.Horizontal = false;
        _inspScrollRect.Vertical = true;
        _inspScrollRect.MovementType = MovementType.Clamped;
        _inspScrollRect.ScrollSensitivity = 28;
        _inspScrollRect.Viewport = _inspScrollRt;
        var bodyRt = UiObjects.Create("InspBodyText", _inspScrollRt);
        // Stretched between the side edges and 20 narrower than the 316 view. The resulting 296
        // must match the width that RenderDockedInspector measures with.
        bodyRt.SetYUp(new Vector2(0, 1), new Vector2(1, 1), TopCentre, new Vector2(0, -10), new Vector2(-20, 200));
        _inspBodyText = bodyRt.SceneObject.AddComponent<Text>();
        _inspBodyText.Font = font;
        _inspBodyText.FontSize = 16;
        _inspBodyText.SupportRichText = true;
        _inspBodyText.Alignment = TextAnchor.UpperLeft;
        _inspBodyText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _inspBodyText.VerticalOverflow = VerticalWrapMode.Overflow;
        _inspBodyText.Color = Color.White;
        _inspBodyText.RaycastTarget = false;
        _inspScrollRect.Content = bodyRt;

        _inspActionsRootRt = UiObjects.Create("InspActionsDock", _inspContentRoot);
        // Anchored to the bottom edge, 10 above it, so the dock stays in place when the zone's
        // height changes.
        _inspActionsRootRt.SetYUp(BottomCentre, BottomCentre, BottomCentre, new Vector2(0, 10), new Vector2(316, 88));
        var dock = _inspActionsRootRt.SceneObject;
        _inspPrimaryBtn = H.CreateModernButton(dock, font, "Kullan / Kuşan", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(316, 44), H.ColEmerald, 16);
        _inspPrimaryBtnTxt = _inspPrimaryBtn.SceneObject.GetComponentInChildren<Text>();
        _inspPrimaryBtn.OnClick.AddListener(OnInspectorPrimaryClicked);
        // Creates a hidden key. LayoutInspectorActions decides whether it shows and sets its
        // position and size, so the values given here don't last.
        Button Secondary(string caption, Action click, Color colour)
        {
            var b = H.CreateModernButton(dock, font, caption, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(154, 38), colour, 14);
            b.OnClick.AddListener(click);
            b.SceneObject.SetActive(false);
            return b;
        }
        _inspUseAllBtn = Secondary("Tümünü Aç", OnInspectorUseAllClicked, H.ColCardBg);
        _inspQuickPotBtn = Secondary("Hızlı İksir", OnInspectorQuickPotionClicked, H.ColCardBg);
        _inspSplitBtn = Secondary("Böl...", OnInspectorSplitClicked, H.ColCardBg);
        _inspTradeBtn = Secondary("Ticarete Ekle", OnInspectorTradeClicked, H.ColCardBg);
        _inspSellBtn = Secondary("Sat", OnInspectorSellClicked, H.ColCardBg);
        // The key is already inactive at this point, hence the argument that includes inactive
        // children in the search.
        _inspSellBtnTxt = _inspSellBtn.SceneObject.GetComponentInChildren<Text>(true);
        _inspDropBtn = Secondary("Yere At", OnInspectorDropClicked, H.ColCardBg);
        _inspDeleteBtn = Secondary("Sil", OnInspectorDeleteClicked, H.ColCrimson);
        // Nothing is selected yet, so only the empty surface shows until the first render.
        _inspContentRoot.SceneObject.SetActive(false);
        return zone;
    }

    /// <summary>
    /// Builds the three cards hidden. The split card is laid out by hand because of its amount
    /// field; the other two share BuildConfirmCard.
    /// </summary>
    public void BuildSplitDropDeleteModals(RectTransform parent, Font? font)
    {
        var safe = parent.SceneObject;
        _splitModal = H.CreateModernCard(safe, "SplitCountModal", Centre, Centre, Centre, Vector2.Zero, new Vector2(396, 206), H.ColModalBg, default);
        _splitTitleText = H.CreateText(_splitModal, font, "YIGINI BÖL", 17, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -16), new Vector2(360, 30), TopCentre);
        _splitTitleText.SupportRichText = false;
        _splitTitleText.Color = H.ColGoldText;
        var minus = H.CreateModernButton(_splitModal, font, "-", Centre, Centre, new Vector2(-140, 12), new Vector2(46, 40), H.ColCardBg, 20);
        minus.OnClick.AddListener(() => AdjustSplitInput(-1));
        _splitCountInput = H.CreateInput(_splitModal, font, "Adet", new Vector2(84, 95), new Vector2(148, 40));
        _splitCountInput.SceneObject.Name = "Adet";
        _splitCountInput.ContentType = ContentType.IntegerNumber;
        // Five digits cover the largest stack a short can hold, 32767.
        _splitCountInput.CharacterLimit = 5;
        _splitCountInput.Value = "1";
        var plus = H.CreateModernButton(_splitModal, font, "+", Centre, Centre, new Vector2(60, 12), new Vector2(46, 40), H.ColCardBg, 20);
        plus.OnClick.AddListener(() => AdjustSplitInput(1));
        var half = H.CreateModernButton(_splitModal, font, "1/2", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 12), new Vector2(72, 40), H.ColCardBg, 16);
        half.OnClick.AddListener(() =>
        {
            // Integer division rounds down, so a stack of 7 proposes 3.
            if (_splitItem is { Count: >= 2 } item && _splitCountInput != null) _splitCountInput.Value = ItemText.Format("{0}", Math.Max(1, item.Count / 2));
        });
        var split = H.CreateModernButton(_splitModal, font, "Böl", new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-8, 16), new Vector2(170, 42), H.ColEmerald, 17);
        split.OnClick.AddListener(ConfirmCustomSplit);
        var cancelSplit = H.CreateModernButton(_splitModal, font, "İptal", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(8, 16), new Vector2(170, 42), H.ColCardBg, 17);
        // Only hides the card; the next opening replaces the stored item and the amount.
        cancelSplit.OnClick.AddListener(() => _splitModal?.SetActive(false));
        _splitModal.SetActive(false);

        (_dropConfirmModal, _dropConfirmText) = BuildConfirmCard(safe, font, "DropConfirmModal", "EŞYAYI YERE AT", Color.FromBytes(255, 170, 80),
            new Vector2(430, 184), new Vector2(0, 10), 48, "Yere At", H.ColCardBg, ConfirmDrop, CancelDrop);
        (_deleteConfirmModal, _deleteConfirmText) = BuildConfirmCard(safe, font, "DeleteConfirmModal", "EŞYAYI KALICI SİL", Color.FromBytes(255, 96, 96),
            new Vector2(440, 196), new Vector2(0, 8), 62, "Kalıcı Sil", H.ColCrimson, ConfirmDelete, CancelDelete);
    }

    /// <summary>A hidden card with a coloured title, a plain-text question (item names may hold markup) and its confirm and cancel buttons.</summary>
    private static (SceneObject Card, Text Question) BuildConfirmCard(SceneObject safe, Font? font, string name, string title, Color titleColour,
        Vector2 size, Vector2 questionAt, float questionHeight, string confirmLabel, Color confirmColour, Action onConfirm, Action onCancel)
    {
        var card = H.CreateModernCard(safe, name, Centre, Centre, Centre, Vector2.Zero, size, H.ColModalBg, default);
        var width = size.X - 40;
        var heading = H.CreateText(card, font, title, 18, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -16), new Vector2(width, 30), TopCentre);
        heading.Color = titleColour;
        var question = H.CreateText(card, font, "", 15, FontStyle.Normal, TextAnchor.MiddleCenter, questionAt, new Vector2(width, questionHeight), Centre);
        question.SupportRichText = false;
        question.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Leaves 16 between the buttons and 25 at each side: a width of 430 gives two buttons of
        // 182.
        var buttonWidth = (size.X - 66) / 2;
        var confirm = H.CreateModernButton(card, font, confirmLabel, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-8, 16), new Vector2(buttonWidth, 42), confirmColour, 17);
        confirm.OnClick.AddListener(onConfirm);
        var cancel = H.CreateModernButton(card, font, "İptal", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(8, 16), new Vector2(buttonWidth, 42), H.ColCardBg, 17);
        cancel.OnClick.AddListener(onCancel);
        card.SetActive(false);
        return (card, question);
    }

    // ---- Selection -----------------------------------------------------------------------------

    private static InventoryItemInfo Copy(InventoryItemInfo i) => new()
    {
        WindowType = i.WindowType, Cell = i.Cell, Vnum = i.Vnum, Count = i.Count, Flags = i.Flags, AntiFlags = i.AntiFlags,
        Sockets = (int[])(i.Sockets ?? []).Clone(), Attrs = (TPlayerItemAttribute[])(i.Attrs ?? []).Clone(),
    };

    /// <summary>Shows a carried or worn item from the given source.</summary>
    public void Inspect(InspectorSourceKind source, InventoryItemInfo item, string sourceLabel)
    {
        // Set before rendering, because the comparison, the price line and the keys all depend on
        // it.
        SourceKind = source;
        // Copy also clones the socket and attribute arrays, so later changes to the hub's item
        // don't reach the selection; SyncOpenInspectorWithLiveState brings it up to date.
        _inspItem = Copy(item);
        RenderDockedInspector(item.Vnum, item.Count, item.Sockets, item.Attrs, sourceLabel);
    }

    public void InspectBeltItem(InventoryItemInfo item) => Inspect(InspectorSourceKind.Belt, item, "Kemer Çantası");

    public void InspectShopItem(ShopItemInfo good, string sourceLabel)
    {
        SourceKind = InspectorSourceKind.Shop;
        // Only the shop item is replaced. The carried item's keys are hidden for this source,
        // because they require Carried.
        _inspShopItem = good;
        RenderDockedInspector(good.Vnum, good.Count, good.Sockets, good.Attrs, sourceLabel);
    }

    /// <summary>Forgets the selection and hides the content (the sheet lays itself out again).</summary>
    internal void ClearSelection()
    {
        SourceKind = InspectorSourceKind.None;
        // A fresh item has Vnum 0, so a handler that still runs finds nothing to act on.
        _inspItem = new InventoryItemInfo();
        _inspShopItem = new ShopItemInfo();
        _inspContentRoot?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The order matters: texts first, then the keys, because the body's room depends on the banner
    /// and on the height of the key dock. For vnum 0 the previous content stays as it was.
    /// </summary>
    public void RenderDockedInspector(uint vnum, int count, int[]? sockets, TPlayerItemAttribute[]? attrs, string sourceLabel)
    {
        if (vnum == 0 || _inspContentRoot == null || _rightZoneRt == null) return;
        _inspContentRoot.SceneObject.SetActive(true);
        // Called after the content is activated, so ContentShown is already true while the sheet
        // works out its layout.
        _hud.Sheet?.ApplyInventoryLayoutMode();
        // This text accepts markup, so the title is escaped to keep brackets in a name from acting
        // as tags.
        _inspTitle!.Value = RichText.Escape(VelmoraTooltipBuilder.BuildDisplayTitle(vnum, sockets));
        _inspSourceBadge!.Value = sourceLabel;
        var icon = OrvaneDatabase.GetItemIcon(vnum);
        _inspIcon!.Texture = icon;
        _inspIcon.Color = icon != null ? Color.White : Color.Clear;
        VelmoraInventorySheet.FitRawImageAspect(_inspIcon, icon, 46, 46);

        // Only candidates for wearing are compared; worn and belt items get no banner.
        var comparison = SourceKind is InspectorSourceKind.Bag or InspectorSourceKind.Shop ? BuildEquippedComparisonText(vnum) : null;
        var banner = !string.IsNullOrEmpty(comparison);
        _inspCompareRt!.SceneObject.SetActive(banner);
        _inspCompareText!.Value = comparison ?? "";

        // The tooltip takes a short, so a larger count is capped: 40000 becomes 32767.
        var body = VelmoraTooltipBuilder.BuildDetailedTooltip(vnum, (short)Math.Clamp(count, short.MinValue, short.MaxValue), sockets, attrs);
        var price = EstimateSellPrice(vnum, count);
        // A good on sale already has its price on the buy key, and an estimate of 0 means there is
        // nothing to quote.
        if (price > 0 && SourceKind != InspectorSourceKind.Shop) body += "\n" + ItemText.Format("<color=#E8C468>Tahmini Satış: ~{0:N0} Yang</color>", price);
        _inspBodyText!.Value = body;
        // Ends any scrolling left over from the previous item before the view is put back to the
        // top.
        _inspScrollRect!.StopMovement();
        _inspScrollRect.VerticalNormalizedPosition = 1;

        var a = LayoutInspectorActions(vnum, count, sockets);
        // With the banner the body starts at 88 + 62 + 6 = 156.
        var d = banner ? 156f : 88f;
        // The measured text height plus 10 of padding above and below.
        var preferred = _inspBodyText.Layout(_inspBodyText.FontSize, 296).Height + 20;
        // The inner Max keeps the upper bound from falling below 104, since Math.Clamp throws when
        // its bounds cross. With no banner and one row of keys the body may take 680 - 88 - 88 -
        // 22 = 482; with the banner and four rows, 680 - 156 - 220 - 22 = 282.
        var h = Math.Clamp(preferred, 104, Math.Max(104, InspectorMaxHeight - d - a - 22));
        // At least as tall as the view; a longer text keeps its full height and becomes
        // scrollable.
        _inspBodyText.RectTransform.SizeDelta = new Vector2(-20, Math.Max(preferred - 20, h - 20));
        _inspScrollRt!.SetYUp(TopCentre, TopCentre, TopCentre, new Vector2(0, -d), new Vector2(316, h));
        // The 22 is the 10 below the dock plus a gap of 12 above it. For example 88 of keys, 88 of
        // header and a body of 300 make 498.
        _rightZoneRt.SizeDelta = new Vector2(336, a + d + h + 22);
    }

    /// <summary>
    /// Returns null, and so no banner, when there is no hub or metadata, the item has no wear slot,
    /// nothing is worn there, or the worn item has the same vnum.
    /// </summary>
    public string? BuildEquippedComparisonText(uint bagVnum)
    {
        if (Hub is not { } hub || !OrvaneDatabase.TryGetItemMeta(bagVnum, out var bag)) return null;
        var slot = VelmoraPaperdoll.ResolvePrimaryWearSlot(bagVnum);
        if (slot < 0) return null;
        // Worn cells are accepted in both numberings, from 180 or from 0: cell 184 and cell 4 both
        // mean wear slot 4.
        InventoryItemInfo? worn = null;
        foreach (var item in hub.EquipmentItems.Values)
            if ((item.Cell >= 180 ? item.Cell - 180 : item.Cell) == slot && item.Vnum != 0) { worn = item; break; }
        if (worn == null || worn.Vnum == bagVnum || !OrvaneDatabase.TryGetItemMeta(worn.Vnum, out var eq)) return null;
        var sb = new StringBuilder("<color=#9CC2E8>Kuşanılan:</color> <color=#FFD269>");
        sb.Append(RichText.Escape(VelmoraInventorySheet.TruncateLabel(ItemText.ItemName(worn.Vnum), 26))).Append("</color>\n");
        var deltas = new List<string>(2);
        // Differences are candidate minus worn, so a positive number favours the candidate. Equal
        // values add nothing.
        void Delta(string label, int mine, int theirs) { if (mine - theirs != 0) deltas.Add(FormatDelta(label, mine - theirs)); }
        if (bag.Type == 1 && eq.Type == 1)
        {
            // The average of Value3 and Value4 plus Value5, done in integers: 20, 30 and 5 give
            // (20 + 30 + 10) / 2 = 30.
            Delta("Saldırı", (bag.Value3 + bag.Value4 + 2 * bag.Value5) / 2, (eq.Value3 + eq.Value4 + 2 * eq.Value5) / 2);
            Delta("B.Saldırı", (bag.Value1 + bag.Value2 + 2 * bag.Value5) / 2, (eq.Value1 + eq.Value2 + 2 * eq.Value5) / 2);
        }
        else if (bag.Type == 2 && eq.Type == 2)
        {
            // Value5 counts twice here: Value1 of 12 and Value5 of 3 give 18.
            Delta("Savunma", bag.Value1 + 2 * bag.Value5, eq.Value1 + 2 * eq.Value5);
            Delta("B.Sav.", bag.Value0, eq.Value0);
        }
        sb.Append(deltas.Count > 0 ? string.Join("   ", deltas) : "<color=#B4C0D2>Temel değerler eşit (Efsunları karşılaştır)</color>");
        return sb.ToString();
    }

    /// <summary>
    /// A gain is green with an added plus sign, and a loss is red and brings its own minus.
    /// BuildEquippedComparisonText never passes 0.
    /// </summary>
    public static string FormatDelta(string label, int delta) =>
        ItemText.Format("{0}: <color={1}>{2}{3}</color>", label, delta > 0 ? "#68F296" : "#FF6E6E", delta > 0 ? "+" : "", delta);

    /// <summary>What a shop would pay: the catalog's shop price, else a fifth of its value, for the whole stack; 0 for unsellable items.</summary>
    public static long EstimateSellPrice(uint vnum, int count)
    {
        if (!VelmoraTooltipBuilder.CanSellItem(vnum) || !OrvaneDatabase.TryGetItemMeta(vnum, out var m)) return 0;
        // The division comes before the multiplication: a value of 1004 gives 200 each and 600 for
        // three. The long avoids overflow for large stacks.
        long unit = m.ShopBuyPrice > 0 ? m.ShopBuyPrice : m.Gold > 0 ? m.Gold / 5 : 0;
        return unit * Math.Max(1, count);
    }

    // ---- The action dock -----------------------------------------------------------------------

    private bool Carried => SourceKind is InspectorSourceKind.Bag or InspectorSourceKind.Belt;

    /// <summary>
    /// Either the type or any wear flag is enough; an item without metadata is not equippable.
    /// </summary>
    private static bool IsEquippable(uint vnum) => OrvaneDatabase.TryGetItemMeta(vnum, out var m) && (m.Type is 1 or 2 or 28 or 33 or 34 || m.WearFlag != 0);

    /// <summary>
    /// Chooses the captions and keys, places them and returns the dock's height, which
    /// RenderDockedInspector needs for the body. Returns 0 while the dock isn't built.
    /// </summary>
    public float LayoutInspectorActions(uint vnum, int count, int[]? sockets)
    {
        if (_inspActionsRootRt == null || _inspPrimaryBtn == null) return 0;
        // The source is tested before the item, so a worn item always offers taking off and a good
        // always offers buying. Auto potions come before the general wear test.
        _inspPrimaryBtnTxt!.Value = SourceKind switch
        {
            InspectorSourceKind.Equipment => "Çıkar",
            InspectorSourceKind.Shop => "Satın Al  (" + VelmoraNpcShopWindow.FormatShopPrice(_inspShopItem.Price, _inspShopItem.PriceType) + ")",
            _ when VelmoraTooltipBuilder.IsAutoPotionVnum(vnum) => VelmoraTooltipBuilder.IsAutoPotionActive(vnum, sockets) ? "Oto-İksiri Durdur" : "Oto-İksiri Etkinleştir",
            _ when IsEquippable(vnum) => "Kuşan",
            _ => "Kullan",
        };
        if (_inspPrimaryBtn.Image is { } primaryImage) primaryImage.Color = Color.White;
        // An item without metadata gets -1, which matches none of the types below.
        var type = OrvaneDatabase.TryGetItemMeta(vnum, out var m) ? m.Type : -1;
        var shopOpen = _hud.IsNpcShopShown;
        // Follows the same flag that OnInspectorSellClicked reads again at the click, where it
        // picks the request.
        if (_inspSellBtnTxt != null) _inspSellBtnTxt.Value = shopOpen ? "Dükkâna Sat" : "Hızlı Sat";
        // Without this the keys of the previous layout would stay in the list and be placed twice.
        _shownSecondary.Clear();
        SetSecondaryButton(_inspUseAllBtn!, Carried && count > 1 && type is 23 or 24, _shownSecondary);
        SetSecondaryButton(_inspQuickPotBtn!, Carried && VelmoraItemDragDispatch.IsValidHotbarConsumable(vnum), _shownSecondary);
        SetSecondaryButton(_inspSplitBtn!, Carried && count > 1, _shownSecondary);
        // Needs an open trade window at the time of layout, so opening one shows this key only
        // after the next layout.
        SetSecondaryButton(_inspTradeBtn!, Carried && VelmoraTooltipBuilder.CanTradeItem(vnum) && (_hud.SocialPanelForWindows?.IsTradeWindowOpen ?? false), _shownSecondary);
        SetSecondaryButton(_inspSellBtn!, Carried && VelmoraTooltipBuilder.CanSellItem(vnum), _shownSecondary);
        SetSecondaryButton(_inspDropBtn!, Carried && VelmoraTooltipBuilder.CanDropItem(vnum), _shownSecondary);
        // Deleting has no further condition, so a carried item always has at least this one
        // secondary key.
        SetSecondaryButton(_inspDeleteBtn!, Carried, _shownSecondary);

        var n = _shownSecondary.Count;
        // Rounds up: five keys need three rows, and none need zero, which leaves only the primary
        // key's 44.
        var rows = (n + 1) / 2;
        _inspActionsRootRt.SizeDelta = new Vector2(316, 44 + 44 * rows);
        for (var i = 0; i < n; i++)
        {
            var rt = _shownSecondary[i].RectTransform();
            // A last key alone in its row takes the full width, such as the fifth of five.
            var wide = i == n - 1 && i % 2 == 0;
            // Offsets count from the bottom, so the first row gets the largest: with three rows,
            // key 0 sits at 88 and key 4 at 0. The second column starts at 155 + 6 = 161.
            rt.SetYUp(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(i % 2 == 0 ? 0 : 161, (rows - 1 - i / 2) * 44), new Vector2(wide ? 316 : 155, 38));
            // The caption has a rectangle of its own and has to follow the key's new width to stay
            // centred.
            if (rt.SceneObject.GetComponentInChildren<Text>() is { } caption) caption.RectTransform.SizeDelta = rt.SizeDelta;
        }
        // Sits directly above the secondary rows, at the top of the dock.
        _inspPrimaryBtn.RectTransform().SetYUp(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 44 * rows), new Vector2(316, 44));
        return 44 + 44 * rows;
    }

    /// <summary>
    /// Shows or hides the key and lists it when shown, so the order of the calls determines the
    /// grid.
    /// </summary>
    public static void SetSecondaryButton(Button btn, bool active, List<Button> shown)
    {
        btn.SceneObject.SetActive(active);
        if (active) shown.Add(btn);
    }

    // ---- Actions ---------------------------------------------------------------------------------

    public void OnInspectorPrimaryClicked()
    {
        if (!_hud.CheckItemActionThrottle()) return;
        if (SourceKind == InspectorSourceKind.Shop)
        {
            // A purchase names only the good's position in the shop, with no amount.
            Hub?.SendShopBuy(_inspShopItem.Pos);
            VelmoraAudioManager.Instance?.PlayUiClickSfx();
            return;
        }
        // The same request wears, takes off or uses the item; the cell and window tell which item
        // is meant.
        if (_inspItem.Vnum != 0) Hub?.SendItemUse(_inspItem.Cell, _inspItem.WindowType, false);
    }

    public void OnInspectorUseAllClicked()
    {
        if (!_hud.CheckItemActionThrottle() || _inspItem.Vnum == 0) return;
        // Differs from the primary key only in the last argument, which is true here.
        Hub?.SendItemUse(_inspItem.Cell, _inspItem.WindowType, true);
    }

    public void OnInspectorQuickPotionClicked()
    {
        // Doesn't ask for the throttle, unlike the neighbouring handlers, but checks the item
        // before handing it over.
        if (Hub == null || _inspItem.Vnum == 0 || !VelmoraItemDragDispatch.IsValidHotbarConsumable(_inspItem.Vnum)) return;
        _hud.AssignHotbarPotion(_inspItem.Vnum);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    public void OnInspectorSplitClicked()
    {
        // Worn items can't be split, and a stack needs at least two so that one can stay behind.
        if (SourceKind == InspectorSourceKind.Equipment || _inspItem.Count < 2 || _splitModal == null) return;
        // The card works on this copy, even if another item is selected while it is open.
        _splitItem = Copy(_inspItem);
        // The largest amount is one less than the stack, because the source cell has to keep
        // something.
        _splitTitleText!.Value = ItemText.Format("{0} (Max {1})", ItemText.ItemName(_splitItem.Vnum), _splitItem.Count - 1);
        _splitCountInput!.Value = ItemText.Format("{0}", Math.Max(1, _splitItem.Count / 2));
        _splitModal.SetActive(true);
        _splitModal.Transform.SetAsLastSibling();
        _splitModal.GetComponent<VelmoraWindowStack>()?.Focus();
    }

    public void OnInspectorTradeClicked()
    {
        if (!_hud.CheckItemActionThrottle() || _inspItem.Vnum == 0 || _hud.SocialPanelForWindows is not { } social) return;
        social.TryAddInventoryItemToTrade(_inspItem.WindowType, _inspItem.Cell);
    }

    public void OnInspectorSellClicked()
    {
        if (!_hud.CheckItemActionThrottle() || _inspItem.Vnum == 0 || Hub is not { } hub) return;
        // With a shop open the full count is sent to it, at least 1; otherwise the quick sale
        // names just the cell and window.
        if (_hud.IsNpcShopShown) hub.SendShopSell(_inspItem.Cell, _inspItem.Count < 2 ? (short)1 : _inspItem.Count, _inspItem.WindowType);
        else hub.SendItemQuickSell(_inspItem.Cell, _inspItem.WindowType);
    }

    public void OnInspectorDropClicked()
    {
        if (!_hud.CheckItemActionThrottle() || _inspItem.Vnum == 0) return;
        ShowDropConfirm(Copy(_inspItem));
    }

    public void OnInspectorDeleteClicked()
    {
        if (!_hud.CheckItemActionThrottle() || _inspItem.Vnum == 0 || _deleteConfirmModal == null) return;
        // The card's own copy: ConfirmDelete acts on this, not on whatever is selected by then.
        _pendingDeleteItem = Copy(_inspItem);
        var name = ItemText.ItemName(_pendingDeleteItem.Vnum);
        // The count is named only for real stacks, so a single item reads without "×1".
        _deleteConfirmText!.Value = _pendingDeleteItem.Count < 2
            ? name + " kalıcı olarak silinecek!\nBu işlem geri alınamaz."
            : ItemText.Format("{0} (×{1}) kalıcı olarak silinecek!\nBu işlem geri alınamaz.", name, _pendingDeleteItem.Count);
        ShowOnTop(_deleteConfirmModal);
    }

    /// <summary>
    /// Activates the card, makes it the last sibling so that it draws over the others, and gives it
    /// focus when it has a window stack component.
    /// </summary>
    private static void ShowOnTop(SceneObject card)
    {
        card.SetActive(true);
        card.Transform.SetAsLastSibling();
        card.GetComponent<VelmoraWindowStack>()?.Focus();
    }

    // ---- The split card --------------------------------------------------------------------------

    public string SplitTitle => _splitTitleText?.Value ?? "";
    public string SplitAmount => _splitCountInput?.Value ?? "";
    public bool SplitShown => _splitModal is { ActiveSelf: true };

    /// <summary>
    /// Steps the amount within 1 to count - 1: for a stack of 10, plus at 9 stays at 9. The
    /// requirement of at least two items also keeps the clamp's bounds in order.
    /// </summary>
    public void AdjustSplitInput(int delta)
    {
        if (_splitCountInput == null || _splitItem is not { Count: >= 2 } item) return;
        // Text that is no number counts as 1, so plus on an empty field gives 2.
        var n = int.TryParse(_splitCountInput.Value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 1;
        _splitCountInput.Value = ItemText.Format("{0}", Math.Clamp(n + delta, 1, item.Count - 1));
    }

    /// <summary>
    /// "Böl": the amount must lie in 1..count − 1 and the stack's window needs a free run of the
    /// item's height; otherwise the card stays open with a line and nothing is sent.
    /// </summary>
    public void ConfirmCustomSplit()
    {
        if (!_hud.CheckItemActionThrottle() || Hub is not { } hub || _splitItem is not { Vnum: not 0, Count: >= 2 } item || _splitCountInput == null) return;
        var text = _splitCountInput.Value.Trim();
        // An empty field means half the stack, while unreadable text becomes -1 and fails the
        // range check below.
        var amount = text.Length == 0 ? Math.Max(1, item.Count / 2)
            : int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1;
        if (amount < 1 || amount > item.Count - 1)
        {
            hub.PushLocalSystemNotice(ItemText.Format("Bölünecek adet 1 ile {0} arasında olmalı.", item.Count - 1));
            return;
        }
        // The same 1 to 3 limits that the cell search uses, so the run it looks for matches the
        // item's height.
        var height = Math.Clamp(OrvaneDatabase.GetItemSize(item.Vnum), 1, 3);
        // Starts on the page in view and wraps over all four. The stack being split still occupies
        // its cells, so the target is always a different place.
        var target = VelmoraItemDragDispatch.FindFirstFreeMultiSlotCell(hub.GetStorageItems(item.WindowType), _hud.Sheet?.InventoryPage ?? 0, 4, height);
        if (target < 0)
        {
            hub.PushLocalSystemNotice("Çantada yeterli boş yer yok.");
            return;
        }
        // Hidden only after every check has passed, so a refused amount can be corrected in the
        // open card.
        _splitModal?.SetActive(false);
        // The amount is at most count - 1, so the cast to short loses nothing. The rest of the
        // stack stays in its cell.
        hub.SendItemMove(item.WindowType, item.Cell, item.WindowType, (ushort)target, (short)amount);
    }

    // ---- The drop and delete cards -------------------------------------------------------------

    public string DropText => _dropConfirmText?.Value ?? "";
    public string DeleteText => _deleteConfirmText?.Value ?? "";
    public bool DropShown => _dropConfirmModal is { ActiveSelf: true };
    public bool DeleteShown => _deleteConfirmModal is { ActiveSelf: true };

    /// <summary>
    /// Used by the drop key and by VelmoraItemDragDispatch for a release over the ground. A new
    /// call replaces the item an open card was asking about.
    /// </summary>
    public void ShowDropConfirm(InventoryItemInfo item)
    {
        if (_dropConfirmModal == null || item.Vnum == 0) return;
        _pendingDropItem = Copy(item);
        var name = ItemText.ItemName(item.Vnum);
        _dropConfirmText!.Value = item.Count < 2 ? name + " yere atılsın mı?" : ItemText.Format("{0} (×{1}) yere atılsın mı?", name, item.Count);
        ShowOnTop(_dropConfirmModal);
    }

    /// <summary>The card's item still where it was: the packet names only the cell, so a changed cell must not be sent.</summary>
    private bool StillThere(GameNetworkManager hub, InventoryItemInfo pending)
    {
        // Belt cells of window type 1 live in their own dictionary; looking them up in storage
        // would miss them.
        var items = pending.WindowType == 1 && pending.Cell is >= 242 and <= 257 ? hub.BeltItems : hub.GetStorageItems(pending.WindowType);
        // An empty cell and one with a different vnum both fail, and the player is asked to select
        // again.
        if (items.TryGetValue(pending.Cell, out var live) && live.Vnum == pending.Vnum) return true;
        hub.PushLocalSystemNotice("Çanta değişti. Eşyayı yeniden seç.");
        return false;
    }

    private void ConfirmDrop()
    {
        // The card is hidden and its item taken out before any check, so the question ends
        // whatever the outcome, and a second confirm finds null and sends nothing.
        _dropConfirmModal?.SetActive(false);
        var pending = _pendingDropItem;
        _pendingDropItem = null;
        // The throttle is asked before StillThere, so a throttled click produces no notice about a
        // changed bag.
        if (pending is not { Vnum: not 0 } || !_hud.CheckItemActionThrottle() || Hub is not { } hub || !StillThere(hub, pending)) return;
        // Sends the count the card was opened with, raised to 1 for single items.
        hub.SendItemDrop(pending.Cell, pending.WindowType, pending.Count < 2 ? (short)1 : pending.Count);
    }

    private void CancelDrop()
    {
        _dropConfirmModal?.SetActive(false);
        _pendingDropItem = null;
    }

    private void ConfirmDelete()
    {
        _deleteConfirmModal?.SetActive(false);
        // Taken out first, as in ConfirmDrop, so one question leads to at most one delete request.
        var pending = _pendingDeleteItem;
        _pendingDeleteItem = null;
        if (pending is not { Vnum: not 0 } || !_hud.CheckItemActionThrottle() || Hub is not { } hub || !StillThere(hub, pending)) return;
        // A delete names no count, only the cell and its window.
        hub.SendItemDelete(pending.Cell, pending.WindowType);
    }

    private void CancelDelete()
    {
        _deleteConfirmModal?.SetActive(false);
        _pendingDeleteItem = null;
    }

    /// <summary>The back key on a card: hidden, its item forgotten.</summary>
    internal void CloseCards()
    {
        _splitModal?.SetActive(false);
        // The two cancel methods also forget their items, so nothing is left pending once the
        // cards are closed.
        CancelDrop();
        CancelDelete();
    }

    // ---- Live sync ---------------------------------------------------------------------------------

    /// <summary>Shows the selected item again as the hub now holds it, or clears the selection when it is gone.</summary>
    public void SyncOpenInspectorWithLiveState()
    {
        if (Hub is not { } hub) return;
        // A shop good and an empty selection have no case here and stay as they are.
        switch (SourceKind)
        {
            case InspectorSourceKind.Bag:
                // The selection follows the cell, not the item: if another item now lies there,
                // that one is shown. It goes through the sheet's own InspectBagItem.
                if (hub.GetStorageItems(_inspItem.WindowType).TryGetValue(_inspItem.Cell, out var bag) && bag.Vnum != 0) _hud.Sheet?.InspectBagItem(bag);
                else _hud.Sheet?.ClearInspectorSelection();
                return;
            case InspectorSourceKind.Equipment:
                // The source label is derived again from the worn cell, because the selection
                // doesn't store it.
                if (hub.EquipmentItems.TryGetValue(_inspItem.Cell, out var worn) && worn.Vnum != 0)
                    _hud.Paperdoll?.InspectEquipmentItem(worn, _hud.Paperdoll.LabelOfCell(worn.Cell));
                else _hud.Sheet?.ClearInspectorSelection();
                return;
            case InspectorSourceKind.Belt:
                // Rendered here directly, since the belt's label is fixed; only an emptied cell
                // involves the sheet.
                if (hub.BeltItems.TryGetValue(_inspItem.Cell, out var belt) && belt.Vnum != 0) InspectBeltItem(belt);
                else _hud.Sheet?.ClearInspectorSelection();
                return;
        }
    }
}
