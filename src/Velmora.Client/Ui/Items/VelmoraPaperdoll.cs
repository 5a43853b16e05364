/*
 * Builds the paperdoll's cards and combat chips once in BuildLeftPaperdollZone, then repaints them
 * in place from the hub's item data. RefreshEquipment maps worn cells to wear slots, fills the
 * cards, and goes on to the highlights and the belt strip, while FillCombatChips writes the six
 * combat figures. Taps and drags read the item stored by the last refresh and end in a throttled
 * hub request or in the inspector, so a card changes only when a later refresh sees new hub data.
 * Tap and highlight state is partly kept on the inventory sheet, which this class shares with the
 * bag. The static wear-slot rules at the end of the chain decide which cards light up and which
 * tab a drag opens.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;
using H = Velmora.Client.Ui.Hud.GameHUDController;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The paperdoll zone of the inventory sheet: the equipment tab (eleven wear slots and the
/// dismount key), the costume tab (eleven more and the 16-cell belt strip) and the combat summary
/// under both; with the client's wear-slot rules (where an item goes, which slots it fits) that
/// the bag colours and the inspector's comparison use too. It shows the hub's worn items and
/// sends requests only. Main thread only.
/// </summary>
public sealed class VelmoraPaperdoll
{
    /// <summary>One wear slot card.</summary>
    public sealed class PaperdollSlotView
    {
        /// <summary>
        /// The wear slot number, fixed when the card is built; it is the key in the slot dictionary
        /// and is not the inventory cell, which can carry an offset of 180.
        /// </summary>
        public int WearSlot;
        public string Label = "";
        public SceneObject Card = null!;
        public Image? BgImg, FrameImg;
        public RawImage IconImg = null!;
        public Text PlusBadge = null!, SlotLabel = null!, ItemNameLabel = null!;
        /// <summary>
        /// Carries either the empty state (window type 2, wear slot as index) or the worn item's
        /// own cell and window; RefreshEquipment switches between the two.
        /// </summary>
        public VelmoraSlotDragHandler Drag = null!;
        /// <summary>
        /// Set together with Item on each refresh: true goes with a stored item whose Vnum is not
        /// 0, false with null. The highlight code relies on this pairing when it reads Item without
        /// a null check.
        /// </summary>
        public bool HasItem;
        public InventoryItemInfo? Item;
    }

    /// <summary>
    /// X is the card's horizontal centre measured from the tab's left edge, and Y is its top edge,
    /// negative downwards. Slot 4, for example, is centred at 58 and 92 wide, so it spans 12 to
    /// 104.
    /// </summary>
    public static readonly (int Slot, string Label, float X, float Y, float W, float H)[] EquipmentSlots =
    [
        (1, "Kask", 175, -8, 92, 74), (4, "Silah", 58, -70, 92, 162), (0, "Zırh", 175, -90, 102, 152), (10, "Kalkan", 292, -70, 92, 78),
        (5, "Kolye", 292, -156, 92, 76), (3, "Bilezik", 58, -242, 92, 74), (6, "Küpe", 58, -324, 92, 74), (28, "Kemer", 175, -252, 96, 70),
        (2, "Ayakkabı", 175, -330, 96, 70), (25, "Binek", 292, -242, 92, 74), (9, "Ok", 292, -324, 92, 74),
    ];

    /// <summary>
    /// These have no coordinates because the builder sets them out three to a row. The slot numbers
    /// must not repeat any in EquipmentSlots, since both tabs fill one dictionary, and they must
    /// agree with IsCostumeTabSlot.
    /// </summary>
    public static readonly (int Slot, string Label)[] CostumeSlots =
    [
        (21, "Kost. Zırh"), (22, "Kost. Saç"), (23, "Kuşak"), (24, "Kost. Silah"), (11, "Tılsım"), (12, "Eldiven"),
        (26, "Yüzük 1"), (27, "Yüzük 2"), (7, "Eşsiz 1"), (8, "Eşsiz 2"), (29, "Pet"),
    ];

    /// <summary>
    /// Sixteen cells from 242 give 242 to 257 inclusive, which is more than a byte can hold. The
    /// strip's layout of two rows of eight and the "/16" in the header text depend on this count
    /// too.
    /// </summary>
    public const int BeltCells = 16;
    public const ushort BeltFirstCell = 242;
    /// <summary>
    /// Written to the sheet's LastTapWin by belt taps, so that a belt tap pairs only with an
    /// earlier tap carrying the same mark.
    /// </summary>
    public const byte BeltTapMark = 11;

    private readonly H _hud;
    /// <summary>
    /// Holds the cards of both tabs by wear slot, so refreshes and highlights also reach the tab
    /// that is hidden at the moment.
    /// </summary>
    private readonly Dictionary<int, PaperdollSlotView> _paperdollSlots = new();
    private RectTransform? _zoneRt, _paperdollEquipTabRoot, _paperdollCostumeTabRoot, _beltStripRoot;
    private readonly List<SceneObject> _beltSlotCards = new(BeltCells);
    private Text? _beltHeaderText;
    private Button? _invDismountBtn;
    private Text? _invStatHpTxt, _invStatAtkTxt, _invStatDefTxt, _invStatCritTxt, _invStatAtkSpdTxt, _invStatMovSpdTxt;
    /// <summary>
    /// Double-tap state for worn items, kept apart from the tap state on the sheet; -1 means no
    /// first tap is pending.
    /// </summary>
    private int _lastEqTapSlot = -1;
    private float _lastEqTapTime;

    internal VelmoraPaperdoll(H hud) => _hud = hud;

    public bool ShowingCostumePaperdoll { get; private set; }
    public IReadOnlyDictionary<int, PaperdollSlotView> Slots => _paperdollSlots;
    public string BeltHeader => _beltHeaderText?.Value ?? "";
    public bool DismountShown => _invDismountBtn != null && _invDismountBtn.SceneObject.ActiveSelf;

    /// <summary>
    /// Hub and Sheet are looked up through the HUD at each use instead of being stored, and either
    /// may be null, so callers have to cope with that.
    /// </summary>
    private GameNetworkManager? Hub => _hud.HubForWindows;
    private VelmoraInventorySheet? Sheet => _hud.Sheet;
    private float Now => (float)_hud.Runtime.Time.UnscaledTime;

    private static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), TopRight = new(1, 1);

    // ---- Building ------------------------------------------------------------------------------

    public RectTransform BuildLeftPaperdollZone(RectTransform parent, Font? font)
    {
        // The zone is 648 high and the summary card covers its lowest 186 units, so tab content
        // has to end within 462 of the top. The dismount button ends at 4 + 412 + 38 = 454.
        var zone = H.CreatePanel(parent.SceneObject, "LeftPaperdollZone", TopLeft, TopLeft, TopLeft, Vector2.Zero, new Vector2(350, 648), Color.FromBytes(41, 31, 24, 246));
        _zoneRt = zone.RectTransform();
        VelmoraUiSprites.AddFrame(_zoneRt, H.ColGoldBorder);

        _paperdollEquipTabRoot = TabRoot(_zoneRt, "PaperdollEquipTab");
        var glow = H.CreatePanel(_paperdollEquipTabRoot.SceneObject, "SilhouetteGlow", TopCentre, TopCentre, TopCentre, new Vector2(0, -10), new Vector2(120, 396), new Color(0.10f, 0.13f, 0.20f, 0.34f));
        // The glow is decoration behind the cards, so it must not take part in pointer hits.
        glow.GetComponent<Image>()!.RaycastTarget = false;
        foreach (var (slot, label, x, y, w, h) in EquipmentSlots)
            CreatePaperdollSlot(_paperdollEquipTabRoot, font, slot, label, new Vector2(x, y), new Vector2(w, h));
        _invDismountBtn = H.CreateModernButton(_paperdollEquipTabRoot.SceneObject, font, "Bineği Çantaya Al", TopCentre, TopCentre, new Vector2(0, -412), new Vector2(326, 38), Color.FromBytes(158, 56, 36, 245), 14);
        _invDismountBtn.OnClick.AddListener(() =>
        {
            // Sends the request and leaves the button as it is; the button disappears when a
            // refresh finds no mount any more.
            if (_hud.CheckItemActionThrottle()) Hub?.SendUnmountSeal();
        });
        // Hidden until RefreshEquipment finds a mount.
        _invDismountBtn.SceneObject.SetActive(false);

        _paperdollCostumeTabRoot = TabRoot(_zoneRt, "PaperdollCostumeTab");
        // Column is i % 3 and row is i / 3. The last entry, i = 10, lands in column 1 of row 3, at
        // x = 175 and y = -242; with a height of 72 it ends at -314, just above the belt header at
        // -326.
        for (var i = 0; i < CostumeSlots.Length; i++)
            CreatePaperdollSlot(_paperdollCostumeTabRoot, font, CostumeSlots[i].Slot, CostumeSlots[i].Label, new Vector2(61 + 114 * (i % 3), -8 - 78 * (i / 3)), new Vector2(106, 72));
        _beltHeaderText = H.CreateText(_paperdollCostumeTabRoot.SceneObject, font, "Kemer Çantası (0/16)", 12, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(12, -326), new Vector2(320, 20), TopLeft);
        _beltHeaderText.Color = H.ColGoldText;
        _beltStripRoot = H.CreatePanel(_paperdollCostumeTabRoot.SceneObject, "BeltStrip", TopCentre, TopCentre, TopCentre, new Vector2(0, -348), new Vector2(332, 96), new Color(0.08f, 0.06f, 0.05f, 0.5f)).RectTransform();
        // Starts hidden to agree with ShowingCostumePaperdoll, which is false until
        // SwitchPaperdollTab is called.
        _paperdollCostumeTabRoot.SceneObject.SetActive(false);

        var summary = H.CreateModernCard(_zoneRt.SceneObject, "CompactCombatStats", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(334, 176), H.ColCardBg, default);
        var heading = H.CreateText(summary, font, "SAVAŞ ÖZETİ", 12, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(12, -8), new Vector2(140, 20), TopLeft);
        heading.Color = H.ColGoldText;
        var stats = H.CreateModernButton(summary, font, "Detaylı Statlar ▸", TopRight, TopRight, new Vector2(-8, -6), new Vector2(138, 28), H.ColSapphire, 12);
        stats.OnClick.AddListener(() =>
        {
            // The inventory is closed first, then the status tab is opened in its place.
            _hud.CloseUnifiedInventory();
            _hud.OpenCharacterStatusTab();
        });
        // The six chips are created together. FillCombatChips tests only this one for null and
        // takes the other five as present, so none may be made optional on its own.
        _invStatHpTxt = CreateCompactStatChip(summary, font, "Can (HP)", new Vector2(10, -38), new Vector2(154, 38));
        _invStatAtkTxt = CreateCompactStatChip(summary, font, "Saldırı", new Vector2(170, -38), new Vector2(154, 38));
        _invStatDefTxt = CreateCompactStatChip(summary, font, "Savunma", new Vector2(10, -82), new Vector2(154, 38));
        _invStatCritTxt = CreateCompactStatChip(summary, font, "Kritik", new Vector2(170, -82), new Vector2(154, 38));
        _invStatAtkSpdTxt = CreateCompactStatChip(summary, font, "S. Hızı", new Vector2(10, -126), new Vector2(154, 38));
        _invStatMovSpdTxt = CreateCompactStatChip(summary, font, "H. Hızı", new Vector2(170, -126), new Vector2(154, 38));
        return _zoneRt;
    }

    private static RectTransform TabRoot(RectTransform zone, string name)
    {
        var rt = UiObjects.Create(name, zone);
        // Both tabs get the same rectangle, stretched to the zone's width, so switching is just a
        // matter of which one is active.
        rt.SetYUp(new Vector2(0, 1), new Vector2(1, 1), TopCentre, new Vector2(0, -4), new Vector2(0, 488));
        return rt;
    }

    public static Text CreateCompactStatChip(SceneObject parent, Font? font, string label, Vector2 pos, Vector2 size)
    {
        var chip = H.CreatePanel(parent, "Chip_" + label, TopLeft, TopLeft, TopLeft, pos, size, new Color(0.08f, 0.10f, 0.15f, 0.88f));
        var name = H.CreateText(chip, font, label, 11, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(8, 0), new Vector2(64, size.Y), new Vector2(0, 0.5f));
        name.Color = Color.FromBytes(178, 199, 224);
        name.RaycastTarget = false;
        // The value's width is the chip's less 74, which is 80 for a chip 154 wide. Best fit
        // shrinks a long figure from size 13 down to 10 to stay inside it.
        var value = H.CreateText(chip, font, "0", 13, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(-8, 0), new Vector2(size.X - 74, size.Y), new Vector2(1, 0.5f));
        value.SceneObject.Name = "Değer";
        value.Color = Color.FromBytes(255, 237, 173);
        value.ResizeTextForBestFit = true;
        value.ResizeTextMinSize = 10;
        value.ResizeTextMaxSize = 13;
        value.RaycastTarget = false;
        return value;
    }

    public PaperdollSlotView CreatePaperdollSlot(RectTransform parent, Font? font, int wearSlot, string label, Vector2 centerTopPos, Vector2 size)
    {
        // Anchored to the parent's top left with the pivot at the card's top centre, which is why
        // centerTopPos gives the middle of the top edge.
        var card = H.CreatePanel(parent.SceneObject, ItemText.Format("Paperdoll_{0}", wearSlot), TopLeft, TopLeft, TopCentre, centerTopPos, size, H.ColSlotEmpty);
        var bg = card.GetComponent<Image>();
        VelmoraInventorySheet.ApplyBagCell(bg);
        VelmoraUiSprites.AddFrame(card.RectTransform(), H.ColGoldBorder);
        var iconRt = UiObjects.Create("Icon", card.Transform);
        iconRt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(size.X - 16, size.Y - 24));
        var icon = iconRt.SceneObject.AddComponent<RawImage>();
        icon.Color = Color.Clear;
        // Icon and texts are taken out of raycasts so that pointer events reach the card, where
        // the drag handler sits.
        icon.RaycastTarget = false;
        var slotLabel = H.CreateText(card, font, label, 11, FontStyle.Bold, TextAnchor.UpperCenter, new Vector2(0, -3), new Vector2(size.X - 6, 16), TopCentre);
        slotLabel.SceneObject.Name = "SlotLabel";
        slotLabel.Color = Color.FromBytes(158, 173, 199, 230);
        slotLabel.RaycastTarget = false;
        var plus = H.CreateText(card, font, "", 11, FontStyle.Bold, TextAnchor.LowerRight, new Vector2(-4, 2), new Vector2(size.X - 8, 16), new Vector2(1, 0));
        plus.SceneObject.Name = "Plus";
        plus.Color = Color.FromBytes(255, 219, 82);
        plus.RaycastTarget = false;
        var o = plus.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 0, 0.95f);
        o.EffectDistance = new Vector2(1, -1);
        var name = H.CreateText(card, font, "Boş", 10, FontStyle.Normal, TextAnchor.MiddleCenter, new Vector2(0, -6), new Vector2(size.X - 10, 20), new Vector2(0.5f, 0.5f));
        name.SceneObject.Name = "ItemName";
        name.SupportRichText = false;
        name.Color = Color.FromBytes(107, 117, 138, 199);
        name.RaycastTarget = false;
        var drag = card.AddComponent<VelmoraSlotDragHandler>();
        drag.Kind = VelmoraSlotDragHandler.SlotKind.Equipment;
        // The starting index is the wear slot, as for an empty card; once something is worn,
        // RefreshEquipment replaces it with the item's cell.
        drag.SlotIndex = wearSlot;
        drag.WindowType = 2;
        drag.OnDroppedOnto = _hud.HandleSlotDragDrop;
        // The frame is found by its child name "Frame", so this has to come after AddFrame. Should
        // the lookup give null, highlighting colours the background alone.
        var view = new PaperdollSlotView
        {
            WearSlot = wearSlot, Label = label, Card = card, BgImg = bg, FrameImg = card.Transform.Find("Frame")?.SceneObject.GetComponent<Image>(),
            IconImg = icon, PlusBadge = plus, SlotLabel = slotLabel, ItemNameLabel = name, Drag = drag,
        };
        // The handler captures the view, not an item. Views are reused across refreshes, so a tap
        // acts on whatever the view holds at that time.
        drag.OnClicked = _ => OnPaperdollSlotClicked(view);
        // A second card built for the same wear slot would replace the first here, and refreshes
        // would no longer reach the earlier one.
        _paperdollSlots[wearSlot] = view;
        return view;
    }

    public void SwitchPaperdollTab(bool showCostumes)
    {
        // Updates the flag even before the zone is built, when both roots are still null. Drag
        // highlighting compares against this flag to decide whether a switch is needed.
        ShowingCostumePaperdoll = showCostumes;
        _paperdollEquipTabRoot?.SceneObject.SetActive(!showCostumes);
        _paperdollCostumeTabRoot?.SceneObject.SetActive(showCostumes);
    }

    // ---- Redrawing ------------------------------------------------------------------------------

    private static int WearSlotOfCell(ushort cell) => cell >= 180 ? cell - 180 : cell;

    /// <summary>
    /// Scratch map from wear slot to item, kept as a field so its storage is reused; it is cleared
    /// and refilled on each refresh.
    /// </summary>
    private readonly Dictionary<int, InventoryItemInfo> _worn = new();

    public void RefreshEquipment()
    {
        if (Hub is not { } hub || _paperdollSlots.Count == 0) return;
        _worn.Clear();
        // Cells may arrive with or without the offset: 184 and 4 both become wear slot 4. If two
        // items map to one slot, the later one in the enumeration wins.
        foreach (var item in hub.EquipmentItems.Values) _worn[WearSlotOfCell(item.Cell)] = item;
        // Either sign of a mount is enough: a non-zero item in wear slot 25, or a mount number on
        // the main character.
        _invDismountBtn?.SceneObject.SetActive(_worn.TryGetValue(25, out var mount) && mount.Vnum != 0 || hub.mainCharacterMountVnum != 0);
        foreach (var view in _paperdollSlots.Values)
        {
            // An entry whose Vnum is 0 counts as an empty slot, the same as no entry at all.
            if (!_worn.TryGetValue(view.WearSlot, out var item) || item.Vnum == 0)
            {
                // The view may have held an item before, so every trace of it is reset: the drag's
                // number and icon getter, the picture, the badge and the name. Anything left out
                // would stay on show after the item is taken off.
                view.HasItem = false;
                view.Item = null;
                view.Drag.WindowType = 2;
                view.Drag.SlotIndex = view.WearSlot;
                view.Drag.CurrentVnum = 0;
                view.Drag.GetIconTexture = null;
                view.IconImg.Texture = null;
                view.IconImg.Color = Color.Clear;
                view.PlusBadge.Value = "";
                view.SlotLabel.Color = Color.FromBytes(148, 163, 189, 224);
                view.ItemNameLabel.Value = "Boş";
                continue;
            }
            view.HasItem = true;
            view.Item = item;
            // A drag or request must name the cell the item really lies in, so the wear slot set
            // for the empty state is replaced by the item's cell and window.
            view.Drag.SlotIndex = item.Cell;
            view.Drag.WindowType = item.WindowType;
            view.Drag.CurrentVnum = item.Vnum;
            // The icon getter captures this copy of the number, so it keeps giving this item's
            // icon until the next refresh installs another getter.
            var vnum = item.Vnum;
            view.Drag.GetIconTexture = () => OrvaneDatabase.GetItemIcon(vnum);
            var tex = OrvaneDatabase.GetItemIcon(item.Vnum);
            view.IconImg.Texture = tex;
            view.IconImg.Color = tex != null ? Color.White : Color.Clear;
            // The icon's room is the card less 16 across and 26 down, for the slot label and
            // margins: a 92 by 74 card leaves 76 by 48.
            var size = view.Card.RectTransform().SizeDelta;
            VelmoraInventorySheet.FitRawImageAspect(view.IconImg, tex, size.X - 16, size.Y - 26);
            var refine = VelmoraTooltipBuilder.ParseRefinePlusLevel(item.Vnum);
            // The level is derived from the item number. Below 1 there is no badge, from 1 to 6 it
            // is pale blue, and from 7 up it is gold.
            view.PlusBadge.Value = refine >= 1 ? "+" + refine.ToString(CultureInfo.InvariantCulture) : "";
            view.PlusBadge.Color = refine >= 7 ? Color.FromBytes(255, 219, 71) : Color.FromBytes(194, 230, 255);
            view.SlotLabel.Color = H.ColGoldText;
            // The name stands in only when there is no icon, cut by TruncateLabel with a limit of
            // 10.
            view.ItemNameLabel.Value = tex != null ? "" : VelmoraInventorySheet.TruncateLabel(ItemText.ItemName(item.Vnum), 10);
        }
        // Runs after the loop because colours depend on the fresh HasItem and Item values. Passing
        // the active drag keeps its targets lit when a refresh arrives in the middle of it.
        UpdatePaperdollHighlights(VelmoraSlotDragHandler.ActiveDrag);
        RefreshBeltStrip();
    }

    /// <summary>One of the 16 belt cards, filled again on every refresh.</summary>
    private sealed class BeltCard
    {
        public SceneObject Root = null!;
        public Image? Img;
        public VelmoraSlotDragHandler Drag = null!;
        public ItemCardParts Parts = null!;
        public InventoryItemInfo? Item;
    }

    /// <summary>
    /// Indexed by position in the strip, so index 0 belongs to cell 242 and index 15 to cell 257.
    /// </summary>
    private readonly BeltCard?[] _beltCards = new BeltCard?[BeltCells];

    /// <summary>The belt card of a position; one under the finger is left to its drag and a fresh one takes its place.</summary>
    private BeltCard BeltCardAt(int i)
    {
        var old = _beltCards[i];
        // A card is reused while its scene object is alive and nobody is dragging it; otherwise a
        // new one is built below and stored in its place.
        if (old != null && old.Root.IsAlive() && !old.Drag.IsBeingDragged) return old;
        // Destroying the object now would cut off the drag in progress, so it is detached and its
        // destruction is put off until the drag is over.
        if (old != null && old.Root.IsAlive()) old.Drag.DetachAndDeferDestroyAfterDrag();
        var card = new BeltCard();
        card.Root = H.CreateModernCard(_beltStripRoot!.SceneObject, ItemText.Format("Belt_{0}", i), TopLeft, TopLeft, TopLeft,
            new Vector2(6 + 41 * (i % 8), -6 - 41 * (i / 8)), new Vector2(38, 38), H.ColSlotEmpty, default);
        card.Img = card.Root.GetComponent<Image>();
        VelmoraInventorySheet.ApplyBagCell(card.Img);
        var drag = card.Drag = card.Root.AddComponent<VelmoraSlotDragHandler>();
        drag.Kind = VelmoraSlotDragHandler.SlotKind.InventoryBag;
        drag.WindowType = 1;
        drag.SlotIndex = BeltFirstCell + i;
        drag.OnDroppedOnto = _hud.HandleSlotDragDrop;
        // Both callbacks read card.Item when they run, so a reused card needs no new wiring, only
        // a new Item. A card detached in mid-drag is no longer updated and keeps the item it was
        // showing.
        drag.GetIconTexture = () => card.Item is { } it ? OrvaneDatabase.GetItemIcon(it.Vnum) : null;
        drag.OnClicked = _ => { if (card.Item is { } it) OnBeltCellClicked(it); };
        card.Parts = new ItemCardParts(card.Root, _hud.UiFont);
        return _beltCards[i] = card;
    }

    public void RefreshBeltStrip()
    {
        if (_beltStripRoot == null || Hub is not { } hub) return;
        _beltSlotCards.Clear();
        // The count is clamped to 0 to 16 because it indexes a table of 17 ready-made headers; a
        // count of 20 would show "16/16".
        if (_beltHeaderText != null) _beltHeaderText.Value = BeltHeaders[Math.Clamp(hub.BeltItems.Count, 0, BeltCells)];
        for (var i = 0; i < BeltCells; i++)
        {
            var cell = (ushort)(BeltFirstCell + i);
            var card = BeltCardAt(i);
            // Storing null for an empty cell also disarms the card: its tap handler does nothing
            // and its icon getter returns null.
            card.Item = hub.BeltItems.TryGetValue(cell, out var item) && item.Vnum != 0 ? item : null;
            card.Drag.CurrentVnum = card.Item?.Vnum ?? 0;
            // An empty cell is a paler well than a filled one.
            if (card.Img != null) card.Img.Color = card.Item != null ? Color.White : new Color(0.72f, 0.68f, 0.64f, 0.9f);
            if (card.Item is { } it) card.Parts.ShowItem(it.Vnum, it.Count, 38, 38);
            else card.Parts.Clear();
            _beltSlotCards.Add(card.Root);
        }
    }

    /// <summary>
    /// One text for each count from 0 to 16, hence the + 1; made once, so a refresh only picks one.
    /// </summary>
    private static readonly string[] BeltHeaders = Enumerable.Range(0, BeltCells + 1).Select(n => ItemText.Format("Kemer Çantası ({0}/16)", n)).ToArray();

    /// <summary>
    /// The first tap is noted on the sheet and opens the inspector. A second on the same cell, with
    /// the same mark and within DoubleTapSeconds, asks the hub to use the item instead.
    /// </summary>
    private void OnBeltCellClicked(InventoryItemInfo item)
    {
        var sheet = Sheet;
        if (sheet == null) return;
        var now = Now;
        if (sheet.LastTapCell == item.Cell && sheet.LastTapWin == BeltTapMark && now - sheet.LastTapTime <= VelmoraInventorySheet.DoubleTapSeconds)
        {
            // Forgetting the tap makes a third quick tap start a new pair rather than send another
            // use. This happens even when the throttle refuses the request.
            sheet.LastTapCell = -1;
            if (_hud.CheckItemActionThrottle()) Hub?.SendItemUse(item.Cell, item.WindowType, false);
            return;
        }
        sheet.LastTapCell = item.Cell;
        sheet.LastTapWin = BeltTapMark;
        sheet.LastTapTime = now;
        _hud.Inspector?.InspectBeltItem(item);
    }

    // ---- Wear-slot rules -------------------------------------------------------------------------

    /// <summary>The wear slot an item goes to; -1 when it is not wearable.</summary>
    public static int ResolvePrimaryWearSlot(uint vnum)
    {
        // Pet seals are recognised by number alone, before the metadata lookup, so they resolve
        // even when the database has no entry for them.
        if (VelmoraTooltipBuilder.IsPetSealVnum(vnum)) return 29;
        if (!OrvaneDatabase.TryGetItemMeta(vnum, out var m)) return -1;
        switch (m.Type)
        {
            // Type and subtype are tried first, and the wear flag serves only what the switch does
            // not settle. Within type 1, subtypes 6 and 9 go to slot 9 and the rest to slot 4.
            case 1: return m.SubType is 6 or 9 ? 9 : 4;
            // The guard matches the nine entries of ArmourSlots. A subtype outside 0 to 8 matches
            // no case and goes on to the wear-flag loop.
            case 2 when m.SubType is >= 0 and <= 8: return ArmourSlots[m.SubType];
            // Subtypes 1 to 4 become slots 22 to 25 and others become 21. Subtype 4 therefore
            // gives 25, which lies on the equipment tab, not the costume tab.
            case 28: return m.SubType is >= 1 and <= 4 ? 21 + m.SubType : 21;
            case 33: return 26;
            case 34: return 28;
        }
        // The lowest set bit that has an entry wins. A flag of 0x110 has bits 4 and 8 set and
        // gives slot 4; bit 8 alone gives slot 10.
        for (var bit = 0; bit < WearBits.Length; bit++)
            if ((m.WearFlag & (1u << bit)) != 0) return WearBits[bit];
        return -1;
    }

    /// <summary>
    /// Indexed by the subtype of a type 2 item, so the order matters: subtype 2 gives slot 10 and
    /// subtype 3 gives slot 3. A new entry needs the range in the case guard widened as well.
    /// </summary>
    private static readonly int[] ArmourSlots = [0, 1, 10, 3, 2, 5, 6, 11, 12];
    /// <summary>
    /// Indexed by wear-flag bit. Bits 0 to 7 and 9 map to their own number, while bit 8 maps to
    /// slot 10.
    /// </summary>
    private static readonly int[] WearBits = [0, 1, 2, 3, 4, 5, 6, 7, 10, 9];

    /// <summary>
    /// Two kinds of item fit a pair of slots: 26 with 27, and 7 with 8. ResolvePrimaryWearSlot
    /// gives only the first of each pair, so the second has to be allowed here.
    /// </summary>
    public static bool DoesItemFitWearSlot(uint vnum, int wearSlot)
    {
        var p = ResolvePrimaryWearSlot(vnum);
        if (p < 0) return false;
        return wearSlot == p || (p == 26 && wearSlot == 27) || (p == 7 && wearSlot == 8);
    }

    /// <summary>
    /// Must list the same numbers as CostumeSlots, or a drag would open the tab that lacks the
    /// target card. Slots 25 and 28 are left out because their cards are on the equipment tab.
    /// </summary>
    public static bool IsCostumeTabSlot(int wearSlot) => wearSlot is 7 or 8 or 11 or 12 or >= 21 and <= 24 or 26 or 27 or 29;

    // ---- Highlights ------------------------------------------------------------------------------

    public static readonly Color HeldBg = Color.White, HeldFrameFallback = Color.FromBytes(170, 130, 81, 190);
    public static readonly Color EmptyBg = Color.FromBytes(195, 185, 174), EmptyFrame = Color.FromBytes(92, 102, 122, 140);
    public static readonly Color HighlightBg = Color.FromBytes(36, 61, 87, 240);

    public void UpdatePaperdollHighlights(VelmoraSlotDragHandler? activeDrag)
    {
        // Belt cards use the InventoryBag kind too, so a drag from the belt lights targets just
        // like one from the bag. Other drags, or none, give 0 and light nothing.
        var dragged = activeDrag is { Kind: VelmoraSlotDragHandler.SlotKind.InventoryBag, CurrentVnum: not 0 } d ? d.CurrentVnum : 0u;
        var enhancer = dragged != 0 && VelmoraItemDragDispatch.IsUseToItemEnhancer(dragged);
        // Brings up the tab that holds the target while the sheet is shown. Enhancers are excepted
        // because they are aimed at worn items and not at a wear slot. The tab is not switched
        // back when the drag ends.
        if (dragged != 0 && !enhancer && Sheet is { IsShown: true } && ResolvePrimaryWearSlot(dragged) is var primary and >= 0)
        {
            var costume = IsCostumeTabSlot(primary);
            if (costume != ShowingCostumePaperdoll) SwitchPaperdollTab(costume);
        }
        var inspector = _hud.Inspector;
        // Null unless the inspector is showing a worn item, so a selected bag item cannot mark a
        // card with the same cell number.
        var selectedCell = inspector is { SourceKind: InspectorSourceKind.Equipment } ? inspector.SelectedItem?.Cell : null;
        var highlighted = Sheet?.HighlightedWearSlot ?? -1;
        foreach (var view in _paperdollSlots.Values)
        {
            if (view.BgImg == null) continue;
            // An enhancer may be dropped on an occupied card, whatever its slot, while a wearable
            // lights the cards it fits, occupied or not.
            var target = dragged != 0 && (enhancer ? view.HasItem : DoesItemFitWearSlot(dragged, view.WearSlot));
            // The first match wins: drop target, inspected item, highlighted wear slot, filled,
            // empty. An inspected card that is also a drop target thus shows the target colours
            // during the drag.
            Color bg, frame;
            if (target) (bg, frame) = (H.ColSlotCompatBg, H.ColSlotDragTargetBorder);
            else if (selectedCell != null && view.HasItem && view.Item!.Cell == selectedCell) (bg, frame) = (H.ColSlotSel, VelmoraInventorySheet.SelectedFrame);
            else if (view.WearSlot == highlighted) (bg, frame) = (HighlightBg, H.ColSlotCompatBorder);
            else if (view.HasItem) (bg, frame) = (HeldBg, H.ColGoldBorder);
            else (bg, frame) = (EmptyBg, EmptyFrame);
            view.BgImg.Color = bg;
            if (view.FrameImg != null) view.FrameImg.Color = frame;
        }
    }

    public static readonly Color SellStripLit = Color.FromBytes(87, 71, 20, 250), SellStripIdle = Color.FromBytes(36, 31, 15, 235);

    /// <summary>A drag started or ended: the paperdoll beside the bag for a wearable, the lit slots, the shop's sell strip.</summary>
    public void HandleDragHighlightChanged(VelmoraSlotDragHandler? activeDrag)
    {
        // Drags that belong to another runtime are ignored. A null drag passes, as it marks the
        // end of one and has to clear the marks.
        if (activeDrag != null && activeDrag.Runtime != _hud.Runtime) return;
        var sheet = Sheet;
        var bagItem = activeDrag is { Kind: VelmoraSlotDragHandler.SlotKind.InventoryBag, CurrentVnum: not 0 } d ? d.CurrentVnum : 0u;
        // Needs the bag page, a wearable item and no enhancer. When a drag ends, bagItem is 0, so
        // this turns false and the sell strip goes back to its idle colour below.
        var equipmentDrop = bagItem != 0 && sheet is { ShowBagPage: true } && !VelmoraItemDragDispatch.IsUseToItemEnhancer(bagItem) && ResolvePrimaryWearSlot(bagItem) >= 0;
        sheet?.SetShowEquipmentDrop(equipmentDrop);
        UpdatePaperdollHighlights(activeDrag);
        _hud.NpcShop?.ColourSellStrip(bagItem != 0 && VelmoraTooltipBuilder.CanSellItem(bagItem) ? SellStripLit : SellStripIdle);
    }

    // ---- Taps ------------------------------------------------------------------------------------

    public void OnPaperdollSlotClicked(PaperdollSlotView view)
    {
        var sheet = Sheet;
        // A worn item is inspected on the first tap and sent for use on the second. A tap on an
        // empty card instead toggles the sheet's HighlightedWearSlot between this slot and -1.
        if (view.HasItem && view.Item is { } item)
        {
            var now = Now;
            if (_lastEqTapSlot == view.WearSlot && now - _lastEqTapTime <= VelmoraInventorySheet.DoubleTapSeconds)
            {
                // Ends the pair, so three quick taps send one use at most. The early return also
                // skips the repainting below.
                _lastEqTapSlot = -1;
                if (_hud.CheckItemActionThrottle()) Hub?.SendItemUse(item.Cell, item.WindowType, false);
                return;
            }
            _lastEqTapSlot = view.WearSlot;
            _lastEqTapTime = now;
            if (sheet != null) sheet.HighlightedWearSlot = -1;
            InspectEquipmentItem(item, view.Label);
        }
        else if (sheet != null) sheet.HighlightedWearSlot = sheet.HighlightedWearSlot == view.WearSlot ? -1 : view.WearSlot;
        sheet?.UpdateBagSelectionVisuals();
        // Passing null repaints selection and highlight without drop targets, and so cannot switch
        // the tab.
        UpdatePaperdollHighlights(null);
    }

    public void InspectEquipmentItem(InventoryItemInfo item, string slotLabel) =>
        _hud.Inspector?.Inspect(InspectorSourceKind.Equipment, item, "Kuşanılmış · " + slotLabel);

    /// <summary>The label of the wear slot card that shows a worn cell; "Ekipman" for none.</summary>
    public string LabelOfCell(ushort cell) => _paperdollSlots.TryGetValue(WearSlotOfCell(cell), out var v) ? v.Label : "Ekipman";

    // ---- Combat summary ------------------------------------------------------------------------

    internal void FillCombatChips(GameNetworkManager hub)
    {
        // Nothing to fill until the zone has been built.
        if (_invStatHpTxt == null) return;
        _invStatHpTxt.Value = ItemText.N0(hub.playerMaxHP);
        // Starts from the weapon in wear slot 4, using the first type 1 item found there: Value3
        // and Value4 are the two ends, and Value5 is added to both. Without such an item both stay
        // 0.
        var (low, high) = (0L, 0L);
        foreach (var item in hub.EquipmentItems.Values)
            if (WearSlotOfCell(item.Cell) == 4 && OrvaneDatabase.TryGetItemMeta(item.Vnum, out var m) && m.Type == 1)
            {
                (low, high) = (m.Value3 + m.Value5, m.Value4 + m.Value5);
                break;
            }
        var points = hub.allPoints;
        long @base = 0;
        // Index 30 is the highest read in this block, so a shorter array leaves the base at 0 and
        // the weapon's figures as they are.
        if (points.Length > 30)
        {
            @base = points[18];
            // A positive point replaces the weapon's figure, each end on its own; zero or less
            // keeps it.
            if (points[29] > 0) low = points[29];
            if (points[30] > 0) high = points[30];
        }
        var lo = @base + low;
        var hi = @base + high;
        // With a base of 100 and weapon values 20, 30 and 5, the ends are 25 and 35 and the chip
        // reads "125-135". When the lower sum is not below the upper, it shows the lower sum
        // alone.
        _invStatAtkTxt!.Value = lo < hi ? ItemText.Format("{0}-{1}", lo, hi) : ItemText.Format("{0}", lo);
        // Point 20 is preferred when positive, else point 16 is shown; an array of 20 entries or
        // fewer gives 0.
        var defence = points.Length > 20 ? points[20] > 0 ? points[20] : points[16] : 0;
        _invStatDefTxt!.Value = defence.ToString(CultureInfo.InvariantCulture);
        _invStatCritTxt!.Value = ItemText.Format("%{0}", points.Length > 40 ? points[40] : 0);
        _invStatAtkSpdTxt!.Value = ItemText.Format("%{0}", hub.attackSpeedPoint);
        _invStatMovSpdTxt!.Value = ItemText.Format("%{0}", hub.movingSpeedPoint);
    }

    /// <summary>
    /// The labels must match those given to the chips when they are built. "H. Hızı" has no arm of
    /// its own and is served by the default, as is any other text. Before the zone is built the
    /// result is empty.
    /// </summary>
    internal string ChipText(string label) => label switch
    {
        "Can (HP)" => _invStatHpTxt?.Value ?? "", "Saldırı" => _invStatAtkTxt?.Value ?? "", "Savunma" => _invStatDefTxt?.Value ?? "",
        "Kritik" => _invStatCritTxt?.Value ?? "", "S. Hızı" => _invStatAtkSpdTxt?.Value ?? "", _ => _invStatMovSpdTxt?.Value ?? "",
    };
}
