/*
 * Turns the hub's fishing, equipment and inventory state into HUD widgets, and sends the player's
 * potion and bait clicks back through the hub. BuildFishingBaitHud creates the bait button and
 * picker hidden; UpdateFishingAndZoneHud and UpdateFishBiteBubble then read the hub anew on each
 * call and show, hide or restyle what is there. The bait button is redrawn only when _baitHudDirty
 * is set or one of the remembered _last... values differs, so code that changes its content in
 * some other way must set that flag. Button and picker both count the bag through
 * CollectInventoryBaits, while static helpers make the choices of caption, label, row order and
 * bubble height without touching the UI.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Hud;

// The hotbar potion, the fishing bait button and picker, the attack button's caption while
// fishing or digging, and the bite bubble over the player's head.
public sealed partial class GameHUDController
{
    public const string HotbarPotionKeyPrefix = "Velmora_HotbarPotionVnum_";
    /// <summary>
    /// The numeric order is not the order of preference: ShownBaitFor and BaitRowOrder both try
    /// BaitWorm, then BaitDough, then BaitSmallFish.
    /// </summary>
    public const uint BaitDough = 27800, BaitWorm = 27801, BaitSmallFish = 27802;

    private static readonly Color BaitLabelAttachedColor = new(0.68f, 1, 0.76f, 1), BaitLabelPlainColor = new(0.88f, 0.97f, 1, 1);

    /// <summary>
    /// 0 means no potion is bound, and UseBoundOrFirstPotion then goes straight to the first
    /// ordinary potion.
    /// </summary>
    private uint _hotbarPotionVnum;
    /// <summary>
    /// Starts empty, a value HotbarCharacterName never returns, so the first refresh is sure to
    /// read the store.
    /// </summary>
    private string _loadedHotbarCharName = "";

    private SceneObject? _baitBtnRoot, _baitPickerPanel;
    private Button? _baitBtn;
    private Image? _baitBtnBg;
    private RawImage? _baitBtnIcon;
    private Text? _baitBtnLabel, _baitBtnCountTxt, _baitPickerStatusTxt;
    private RectTransform? _baitPickerListRoot;
    /// <summary>
    /// Starts true so that the first update with a rod in hand fills the button; cleared just
    /// before each redraw.
    /// </summary>
    private bool _baitHudDirty = true;
    /// <summary>
    /// Snapshot of the inputs of the last redraw, compared in UpdateFishingBaitHud. An input added
    /// to the button's look needs its own remembered value here, or a change of it alone would not
    /// be drawn.
    /// </summary>
    private bool _lastBaitRodEquipped, _lastBaitWasFishing, _lastAutoRebait = true;
    private int _lastBaitSocketVal = -1;
    private uint _lastBaitPrefVnum;
    private RectTransform? _fishBiteBubbleRt;
    private RawImage? _fishBiteIconImg;


    /// <summary>What the bait button shows (tests and screenshots).</summary>
    public SceneObject? BaitButton => _baitBtnRoot;
    public SceneObject? BaitPicker => _baitPickerPanel;
    public Text? BaitButtonLabel => _baitBtnLabel;
    /// <summary>
    /// Empty both before the button is built and when there is no bait to count; otherwise of the
    /// form "x25".
    /// </summary>
    public string BaitButtonCount => _baitBtnCountTxt?.Value ?? "";
    public Color BaitButtonColor => _baitBtnBg?.Color ?? default;
    public Texture2D? BaitButtonIcon => _baitBtnIcon?.Texture;
    public string BaitPickerStatus => _baitPickerStatusTxt?.Value ?? "";
    public SceneObject? FishBiteBubble => _fishBiteBubbleRoot;

    /// <summary>The names of the picker's rows, top to bottom.</summary>
    public IReadOnlyList<string> BaitPickerRows
    {
        // Rows that RebuildBaitPickerRows has destroyed can still be among the children, hence the
        // IsDestroyed test. With no bait in the bag the single entry is "EmptyBaitMsg", so a count
        // of one does not prove there is a bait row.
        get
        {
            var list = new List<string>();
            if (_baitPickerListRoot == null) return list;
            foreach (var c in _baitPickerListRoot.Children)
                if (!c.SceneObject.IsDestroyed) list.Add(c.SceneObject.Name);
            return list;
        }
    }

    // ---- Hotbar potion -----------------------------------------------------------------------

    private string HotbarCharacterName => Hub is { } hub && !string.IsNullOrEmpty(hub.mainCharacterName) ? hub.mainCharacterName : "default";

    /// <summary>The stored key of the hotbar potion of a character ("default" for none).</summary>
    public static string HotbarPotionKey(string? characterName) => HotbarPotionKeyPrefix + (string.IsNullOrEmpty(characterName) ? "default" : characterName);

    /// <summary>Reloads the hotbar potion when the character changed since the last load.</summary>
    public void RefreshHotbarPotionVisual()
    {
        var name = HotbarCharacterName;
        // The name is the only trigger: a new value stored for the same character is not picked up
        // by this method.
        if (name == _loadedHotbarCharName) return;
        _loadedHotbarCharName = name;
        // The clamp comes before the cast because a negative int would wrap to a huge vnum, -1
        // becoming 4294967295; as it is, a negative value reads as "none bound".
        _hotbarPotionVnum = (uint)Math.Max(0, Runtime.Store.GetInt(HotbarPotionKey(name)));
    }

    /// <summary>Ordinary potions for the quick use: 27001..27006 and the HP auto potions.</summary>
    public static bool IsQuickUsePotion(uint vnum) => vnum is >= 27001 and <= 27006 or >= 72723 and <= 72726 or 76021 or 76022 or 79012;

    // The potion buttons share the item windows' one throttle.
    private bool QuickPotionThrottle() => CheckItemActionThrottle();

    /// <summary>
    /// Uses the bound potion if the bag holds one, else the first ordinary potion. The bound vnum
    /// need not pass IsQuickUsePotion. The throttle is asked once for the whole click, which is why
    /// the fallback is the unthrottled variant: a second check in the same click could refuse it.
    /// </summary>
    public void UseBoundOrFirstPotion()
    {
        var hub = Hub;
        if (hub == null || !QuickPotionThrottle()) return;
        RefreshHotbarPotionVisual();
        if (_hotbarPotionVnum != 0 && FirstBagItem(hub, v => v == _hotbarPotionVnum) is { } item)
        {
            // A window type of 0 is sent as 1; other types go out unchanged. CollectInventoryBaits
            // applies the same mapping to bait cells.
            hub.SendItemUse(item.Cell, item.WindowType == 0 ? (byte)1 : item.WindowType, false);
            return;
        }
        UseFirstPotionUnthrottled();
    }

    /// <summary>
    /// Ignores the bound potion. The hub is tested first so that a click without one does not reach
    /// the throttle.
    /// </summary>
    public void UseFirstPotion()
    {
        if (Hub == null || !QuickPotionThrottle()) return;
        UseFirstPotionUnthrottled();
    }

    /// <summary>
    /// Does no throttling of its own, so the caller has to have passed the throttle already.
    /// Without a hub or a matching item nothing is sent.
    /// </summary>
    public void UseFirstPotionUnthrottled()
    {
        if (Hub is not { } hub || FirstBagItem(hub, IsQuickUsePotion) is not { } item) return;
        hub.SendItemUse(item.Cell, item.WindowType == 0 ? (byte)1 : item.WindowType, false);
    }

    /// <summary>The bag item in the lowest cell whose vnum passes, or null.</summary>
    private static GameNetworkManager.InventoryItemInfo? FirstBagItem(GameNetworkManager hub, Func<uint, bool> wanted)
    {
        // A full scan, since the values of the inventory come in no promised order. Cells alone
        // are compared, not windows, and the strict comparison keeps the item met first when two
        // share a cell number.
        GameNetworkManager.InventoryItemInfo? best = null;
        foreach (var item in hub.InventoryItems.Values)
            if (item.Vnum != 0 && item.Count > 0 && wanted(item.Vnum) && (best == null || item.Cell < best.Cell)) best = item;
        return best;
    }

    // ---- Attack caption ------------------------------------------------------------------------

    /// <summary>The attack button's caption and colour for the hub's fishing and digging state; null colour keeps the built one.</summary>
    public static (string Caption, Color? Color) AttackCaptionFor(bool biting, bool fishing, bool rod, bool pickaxe, double unscaledTime)
    {
        // The order of the tests is the priority: a bite must win over plain fishing, and both
        // over the held tool, because several of these flags can be true together.
        if (biting)
        {
            // Maps the sine from -1..1 to 0..1, giving a pulse of about 0.57 s (2π / 11) between
            // dark and bright amber. At time 0 the sine is 0 and x is 0.5, midway between the two
            // colours.
            var x = Math.Clamp(0.5f + 0.5f * MathF.Sin(11f * (float)unscaledTime), 0, 1);
            return ("ÇEK!", Color.Lerp(new Color(0.86f, 0.58f, 0.08f, 0.96f), new Color(1, 0.86f, 0.22f, 1), x));
        }
        if (fishing) return ("Bekle...", new Color(0.14f, 0.42f, 0.62f, 0.92f));
        if (rod) return ("Olta At", new Color(0.18f, 0.52f, 0.72f, 0.92f));
        if (pickaxe) return ("Kaz", new Color(0.6f, 0.44f, 0.16f, 0.92f));
        return ("Saldır", null);
    }

    /// <summary>1. the attack caption; 2. the bait button; 3. the hunt zone preview.</summary>
    private void UpdateFishingAndZoneHud()
    {
        var hub = Hub;
        if (hub == null) return;
        if (_attackBtnText != null)
        {
            var (caption, color) = AttackCaptionFor(hub.IsFishBiting, hub.IsLocalPlayerFishing, hub.IsHoldingFishingRod(), hub.IsHoldingPickaxe(), Time.UnscaledTime);
            if (_attackBtnText.Value != caption) _attackBtnText.Value = caption;
            // Written on every call, so the default colour returns as soon as the state no longer
            // asks for a tint.
            if (_attackBtnImg != null) _attackBtnImg.Color = color ?? _attackBtnDefaultColor;
        }
        UpdateFishingBaitHud(hub);
        // Nothing below applies without a local player that already has a hunt. This must stay
        // after the bait update, which does not depend on one.
        if (hub.LocalPlayerObject?.GetComponent<PlayerMovement>()?.ExistingHunt is not { } hunt) return;
        var preview = _huntPanel != null && _huntPanel.ActiveSelf;
        // The zone preview follows the hunt panel: visible while the panel is open, hidden when it
        // closes or does not exist.
        if (hunt.PreviewZoneVisible != preview) hunt.PreviewZoneVisible = preview;
        // The indicator is refreshed from here only while the hunt is not running.
        if (!hunt.Running) hunt.UpdateZoneIndicator(hub);
    }

    // ---- Bait button and picker -------------------------------------------------------------

    private void BuildFishingBaitHud(RectTransform parent, Font? font)
    {
        // (1, 0) is the bottom-right corner with y pointing up, so the offsets of both button and
        // picker run left (negative x) and up (positive y) from there.
        var br = Vector2.UnitX;
        _baitBtnRoot = CreatePanel(parent.SceneObject, "FishingBaitButton", br, br, br, new Vector2(-30, 409), new Vector2(84, 84), new Color(0.08f, 0.24f, 0.34f, 0.94f));
        _baitBtnBg = _baitBtnRoot.GetComponent<Image>();
        _baitBtnBg!.Sprite = GetCircleSprite();
        var ring = _baitBtnRoot.AddComponent<Outline>();
        ring.EffectColor = new Color(0.42f, 0.84f, 0.96f, 0.95f);
        ring.EffectDistance = new Vector2(2, 2);
        _baitBtn = _baitBtnRoot.AddComponent<Button>();
        _baitBtn.TargetGraphic = _baitBtnBg;
        _baitBtn.OnClick.AddListener(ToggleBaitPickerPanel);
        var centre = new Vector2(0.5f, 0.5f);
        var iconRt = UiObjects.Create("BaitIcon", _baitBtnRoot.Transform);
        iconRt.SetYUp(centre, centre, centre, new Vector2(0, 5), new Vector2(40, 40));
        _baitBtnIcon = iconRt.SceneObject.AddComponent<RawImage>();
        // Transparent until UpdateFishingBaitHud finds a texture; it goes back to alpha 0 whenever
        // the shown bait has no icon.
        _baitBtnIcon.Color = new Color(1, 1, 1, 0);
        // The icon lies over the button, so it must not take the pointer itself; the count, the
        // pill and the label are switched off for the same reason.
        _baitBtnIcon.RaycastTarget = false;
        _baitBtnCountTxt = CreateText(_baitBtnRoot, font, "", 13, FontStyle.Bold, TextAnchor.UpperRight, new Vector2(-8, -6), new Vector2(44, 20), Vector2.One);
        _baitBtnCountTxt.SceneObject.Name = "BaitCount";
        _baitBtnCountTxt.Color = new Color(1, 0.94f, 0.56f, 1);
        _baitBtnCountTxt.RaycastTarget = false;
        var shadow = _baitBtnCountTxt.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.9f);
        var pill = CreatePanel(_baitBtnRoot, "BaitLabelPill", new Vector2(0.5f, 0), new Vector2(0.5f, 0), centre, new Vector2(0, -6), new Vector2(88, 22), new Color(0.05f, 0.11f, 0.16f, 0.92f));
        pill.GetComponent<Image>()!.RaycastTarget = false;
        _baitBtnLabel = CreateText(pill, font, "Yem", 13, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(84, 20), centre);
        _baitBtnLabel.Color = BaitLabelPlainColor;
        _baitBtnLabel.RaycastTarget = false;
        // Hidden until a rod is held. UpdateFishingBaitHud takes the step from hidden to shown as
        // a reason for a full redraw.
        _baitBtnRoot.SetActive(false);

        _baitPickerPanel = CreateModernCard(parent.SceneObject, "FishingBaitPicker", br, br, br, new Vector2(-190, 500), new Vector2(252, 246), new Color(0.06f, 0.11f, 0.16f, 0.96f), default);
        var title = CreateText(_baitPickerPanel, font, "Balık Yemi Seç", 16, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(14, -18), new Vector2(170, 24), new Vector2(0, 1));
        title.Color = new Color(0.86f, 0.96f, 1, 1);
        var close = CreatePanel(_baitPickerPanel, "CloseBaitPicker", Vector2.One, Vector2.One, Vector2.One, new Vector2(-8, -6), new Vector2(28, 28), new Color(0.42f, 0.14f, 0.14f, 0.9f));
        var closeBtn = close.AddComponent<Button>();
        closeBtn.TargetGraphic = close.GetComponent<Image>();
        CreateText(close, font, "×", 18, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(28, 28), centre).RaycastTarget = false;
        closeBtn.OnClick.AddListener(() => _baitPickerPanel.SetActive(false));
        _baitPickerStatusTxt = CreateText(_baitPickerPanel, font, "Takılı yem yok", 12, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(14, -40), new Vector2(224, 18), new Vector2(0, 1));
        _baitPickerStatusTxt.Color = new Color(0.7f, 0.85f, 0.94f, 0.95f);
        var toggle = CreateModernButton(_baitPickerPanel, font, "Oto Yem: Açık", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -62), new Vector2(228, 26), new Color(0.11f, 0.34f, 0.22f, 0.96f), 12);
        // RebuildBaitPickerRows looks the toggle up by this exact name; if the two differ, its
        // caption and colour stop following the setting.
        toggle.SceneObject.Name = "AutoRebaitToggleBtn";
        toggle.OnClick.AddListener(ToggleAutoRebait);
        _baitPickerListRoot = UiObjects.Create("BaitList", _baitPickerPanel.Transform);
        // Stretched over the card with a margin of 10 at the sides and bottom; the 94 units at the
        // top stay free for the title, the status line and the toggle.
        _baitPickerListRoot.PlaceYUp(Vector2.Zero, Vector2.One, 10, 10, -10, -94);
        var layout = _baitPickerListRoot.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        // Rows keep the preferred height from their LayoutElement instead of being stretched to
        // fill the list when there are few of them.
        layout.ChildForceExpandHeight = false;
        _baitPickerPanel.SetActive(false);
    }

    /// <summary>
    /// Only marks the button stale, so a burst of inventory changes costs one redraw at the next
    /// UpdateFishingBaitHud.
    /// </summary>
    private void OnInventoryChangedForBaitHud() => _baitHudDirty = true;

    /// <summary>
    /// The first match: the attached bait; Solucan, Hamur, Minik Balık when the bag holds them;
    /// the first other bait met; else Solucan with none.
    /// </summary>
    public static uint ShownBaitFor(uint attached, IReadOnlyDictionary<uint, int> bag, IReadOnlyList<uint> metOrder)
    {
        // The attached bait wins even if the bag has none left, in which case the caller finds a
        // count of 0 and leaves it blank. With nothing attached and a bag of 27802 and 27800 the
        // result is 27800, because dough is tried before small fish.
        if (attached != 0) return attached;
        foreach (var v in new[] { BaitWorm, BaitDough, BaitSmallFish })
            if (bag.ContainsKey(v)) return v;
        return metOrder.Count > 0 ? metOrder[0] : BaitWorm;
    }

    /// <summary>The button's label and its colour: the attached bait (with " ↻" when it is the re-bait choice), else the re-bait choice, else "Yem".</summary>
    public static (string Label, Color Color) BaitLabelFor(uint attached, uint preferred, bool autoRebait)
    {
        // The mark needs both conditions: attached 27801 with preferred 27800 gets the plain
        // attached label, and the differing choice is not shown on the button.
        if (attached != 0)
            return (GameNetworkManager.GetBaitLabelForVnum(attached) + (autoRebait && attached == preferred ? " ↻" : ""), BaitLabelAttachedColor);
        // With auto re-bait off the preferred bait is left out and the label falls back to "Yem",
        // even though the choice is still stored.
        return (autoRebait && preferred != 0 ? "↻ " + GameNetworkManager.GetBaitLabelForVnum(preferred) : "Yem", BaitLabelPlainColor);
    }

    /// <summary>The picker's order: Solucan, Hamur, Minik Balık first (those present), then the others as met.</summary>
    public static List<uint> BaitRowOrder(IReadOnlyDictionary<uint, int> bag, IReadOnlyList<uint> metOrder)
    {
        var order = new List<uint>();
        foreach (var v in new[] { BaitWorm, BaitDough, BaitSmallFish })
            if (bag.ContainsKey(v)) order.Add(v);
        // metOrder may hold the three favourites too, so those already added are skipped. For a
        // met order of 27802, X, 27801 the rows become 27801, 27802, X.
        foreach (var v in metOrder)
            if (!order.Contains(v)) order.Add(v);
        return order;
    }

    /// <summary>Totals by bait vnum and the first cell (lowest) of each, with the kinds in the order met (by cell).</summary>
    public static Dictionary<uint, int> CollectInventoryBaits(GameNetworkManager? hub, out Dictionary<uint, (ushort Cell, byte Window)> firstCells, out List<uint> metOrder)
    {
        // The out collections are filled in before the null test, so a caller without a hub gets
        // empty ones and not null.
        var totals = new Dictionary<uint, int>();
        firstCells = new Dictionary<uint, (ushort, byte)>();
        metOrder = new List<uint>();
        if (hub == null) return totals;
        // Sorting by cell is what makes the first stack met the lowest one; firstCells and
        // metOrder both rely on it.
        foreach (var item in hub.InventoryItems.Values.OrderBy(i => i.Cell))
        {
            if (item.Vnum == 0 || item.Count == 0 || !GameNetworkManager.IsBaitItemVnum(item.Vnum)) continue;
            // Added before the test for a known kind, so later stacks still count. Worms in cell 3
            // (20) and cell 9 (5) give a total of 25 with first cell 3 and one entry in metOrder.
            totals[item.Vnum] = totals.GetValueOrDefault(item.Vnum) + item.Count;
            if (firstCells.ContainsKey(item.Vnum)) continue;
            firstCells[item.Vnum] = (item.Cell, item.WindowType == 0 ? (byte)1 : item.WindowType);
            metOrder.Add(item.Vnum);
        }
        return totals;
    }

    /// <summary>
    /// Shows or hides the button by the held rod, then redraws it if an input changed. Calls with
    /// nothing new end at the comparison and never reach the inventory scan or the icon lookup.
    /// </summary>
    private void UpdateFishingBaitHud(GameNetworkManager hub)
    {
        if (_baitBtnRoot == null) return;
        if (!hub.IsHoldingFishingRod())
        {
            // While the HUD layout is being edited the button is left as it is, so that it is not
            // hidden under the player's hand for lack of a rod.
            if (_hudCustomizer != null && _hudCustomizer.IsEditing) return;
            if (_baitBtnRoot.ActiveSelf) _baitBtnRoot.SetActive(false);
            if (_baitPickerPanel != null && _baitPickerPanel.ActiveSelf) _baitPickerPanel.SetActive(false);
            _lastBaitRodEquipped = false;
            return;
        }
        if (!_baitBtnRoot.ActiveSelf)
        {
            _baitBtnRoot.SetActive(true);
            // The content may date from before the button was hidden, so showing it forces a
            // redraw.
            _baitHudDirty = true;
        }
        var socket = hub.GetEquippedRodBaitValue();
        var fishing = hub.IsLocalPlayerFishing;
        // Bait cannot be changed during fishing, so an open picker is closed here, ahead of the
        // early return below.
        if (fishing && _baitPickerPanel != null && _baitPickerPanel.ActiveSelf) _baitPickerPanel.SetActive(false);
        var preferred = hub.PreferredBaitVnum;
        var rebait = hub.AutoRebaitEnabled;
        // The picker is refreshed at the end of the same redraw, so its rows too depend on this
        // test letting a change through.
        if (!_baitHudDirty && _lastBaitRodEquipped && socket == _lastBaitSocketVal && fishing == _lastBaitWasFishing && preferred == _lastBaitPrefVnum && rebait == _lastAutoRebait) return;
        _baitHudDirty = false;
        _lastBaitRodEquipped = true;
        _lastBaitSocketVal = socket;
        _lastBaitWasFishing = fishing;
        _lastBaitPrefVnum = preferred;
        _lastAutoRebait = rebait;

        // A result of 0 means that no bait is attached; the colour, label and count below all
        // branch on it.
        var attached = GameNetworkManager.GetBaitVnumForSocketValue(socket);
        var bag = CollectInventoryBaits(hub, out _, out var met);
        var total = bag.Values.Sum();
        var shown = ShownBaitFor(attached, bag, met);
        var count = bag.GetValueOrDefault(shown);
        if (_baitBtnBg != null)
            _baitBtnBg.Color = fishing ? new Color(0.14f, 0.18f, 0.22f, 0.72f) : attached != 0 ? new Color(0.09f, 0.34f, 0.24f, 0.95f) : new Color(0.08f, 0.24f, 0.34f, 0.94f);
        if (_baitBtnIcon != null)
        {
            var icon = OrvaneDatabase.GetItemIcon(shown);
            _baitBtnIcon.Texture = icon;
            _baitBtnIcon.Color = icon == null ? new Color(1, 1, 1, 0) : fishing ? new Color(0.7f, 0.7f, 0.7f, 0.65f) : Color.White;
        }
        if (_baitBtnLabel != null) (_baitBtnLabel.Value, _baitBtnLabel.Color) = BaitLabelFor(attached, preferred, rebait);
        // With a bait attached the number is what the bag still holds of that kind, otherwise the
        // sum of all kinds. For 20 worms and 5 dough that is x20 with worm attached, but x25 with
        // nothing attached, although the icon shows a worm.
        var n = attached != 0 ? count : total;
        if (_baitBtnCountTxt != null) _baitBtnCountTxt.Value = n <= 0 ? "" : "x" + n.ToString(CultureInfo.InvariantCulture);
        if (_baitPickerPanel != null && _baitPickerPanel.ActiveSelf) RebuildBaitPickerRows(hub);
    }

    public void CloseBaitPicker() => _baitPickerPanel?.SetActive(false);

    /// <summary>
    /// Opens or closes the picker. Without a rod it can only close; during fishing the player gets
    /// a notice and the panel stays as it was.
    /// </summary>
    public void ToggleBaitPickerPanel()
    {
        if (_baitPickerPanel == null) return;
        var hub = Hub;
        if (hub == null || !hub.IsHoldingFishingRod()) { _baitPickerPanel.SetActive(false); return; }
        if (hub.IsLocalPlayerFishing)
        {
            hub.PushLocalSystemNotice("Balık tutarken yem değiştiremezsiniz.");
            return;
        }
        var open = !_baitPickerPanel.ActiveSelf;
        _baitPickerPanel.SetActive(open);
        if (!open) return;
        // Moved to the end of its siblings so that it is drawn over the other HUD elements under
        // the same parent.
        _baitPickerPanel.Transform.SetAsLastSibling();
        // Rows are not kept up to date while the panel is closed, so each opening builds them
        // afresh.
        RebuildBaitPickerRows(hub);
    }

    private void ToggleAutoRebait()
    {
        var hub = Hub;
        if (hub == null) return;
        hub.AutoRebaitEnabled = !hub.AutoRebaitEnabled;
        _baitHudDirty = true;
        // Switching it on takes effect at once if a bait has been chosen and the rod's socket is
        // empty; a bait already attached is left alone.
        if (hub.AutoRebaitEnabled && hub.PreferredBaitVnum != 0 && hub.GetEquippedRodBaitValue() == 0) hub.TryAutoAttachPreferredBait(true);
        // The picker is redrawn immediately for the new caption, while the button waits for the
        // dirty flag to be seen at its next update.
        RebuildBaitPickerRows(hub);
    }

    /// <summary>
    /// Discards the rows and builds them again from the hub's present state, after refreshing the
    /// toggle and the status line. It does not test whether the panel is open; that is up to the
    /// callers.
    /// </summary>
    private void RebuildBaitPickerRows(GameNetworkManager hub)
    {
        if (_baitPickerListRoot == null || _baitPickerPanel == null) return;
        // ToList takes a copy because destroying a child may change the collection being walked.
        foreach (var child in _baitPickerListRoot.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        var font = _uiFont ?? GetUIFont();
        var attached = GameNetworkManager.GetBaitVnumForSocketValue(hub.GetEquippedRodBaitValue());
        var preferred = hub.PreferredBaitVnum;
        var rebait = hub.AutoRebaitEnabled;
        if (_baitPickerPanel.Transform.Find("AutoRebaitToggleBtn")?.SceneObject.GetComponent<Button>() is { } toggle)
        {
            if (toggle.Image != null) toggle.Image.Color = rebait ? new Color(0.11f, 0.34f, 0.22f, 0.96f) : new Color(0.24f, 0.2f, 0.16f, 0.92f);
            if (toggle.SceneObject.GetComponentInChildren<Text>() is { } t)
                t.Value = rebait ? "Oto Yem: Açık" + (preferred != 0 ? " (" + GameNetworkManager.GetBaitLabelForVnum(preferred) + ")" : "") : "Oto Yem: Kapalı";
        }
        if (_baitPickerStatusTxt != null)
        {
            if (attached != 0)
            {
                _baitPickerStatusTxt.Value = "Oltada takılı: " + GameNetworkManager.GetBaitLabelForVnum(attached);
                _baitPickerStatusTxt.Color = new Color(0.56f, 0.96f, 0.68f, 1);
            }
            else
            {
                // The ready text needs both a chosen bait and auto re-bait switched on; either one
                // alone leaves the request to pick from the list.
                _baitPickerStatusTxt.Value = preferred != 0 && rebait ? "Otomatik yem hazır: " + GameNetworkManager.GetBaitLabelForVnum(preferred) : "Oltada takılı yem yok — aşağıdan seçin";
                _baitPickerStatusTxt.Color = new Color(1, 0.84f, 0.44f, 1);
            }
        }
        var bag = CollectInventoryBaits(hub, out var cells, out var met);
        // The toggle and status line are already updated at this point, so returning early leaves
        // only the list itself reduced to the message.
        if (bag.Count == 0)
        {
            var empty = UiObjects.Create("EmptyBaitMsg", _baitPickerListRoot);
            empty.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 46;
            var msg = CreateText(empty.SceneObject, font, "Envanterde balık yemi yok.\n(Solucan veya Hamur gerekli)", 13, FontStyle.Normal, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(220, 46), new Vector2(0.5f, 0.5f));
            msg.RectTransform.Stretch();
            msg.Color = new Color(0.86f, 0.72f, 0.56f, 0.95f);
            return;
        }
        // Every vnum in this order has an entry in both bag and cells, since CollectInventoryBaits
        // fills them together; the direct lookups below depend on that.
        foreach (var vnum in BaitRowOrder(bag, met))
        {
            var isAttached = vnum == attached;
            var row = UiObjects.Create("BaitRow_" + vnum.ToString(CultureInfo.InvariantCulture), _baitPickerListRoot);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 44;
            var img = row.SceneObject.AddComponent<Image>();
            img.Color = isAttached ? new Color(0.12f, 0.34f, 0.22f, 0.95f) : new Color(0.11f, 0.19f, 0.27f, 0.94f);
            var o = row.SceneObject.AddComponent<Outline>();
            o.EffectColor = isAttached ? new Color(0.4f, 0.95f, 0.56f, 0.92f) : new Color(0.32f, 0.54f, 0.72f, 0.65f);
            o.EffectDistance = new Vector2(1.2f, 1.2f);
            var b = row.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            var iconRt = UiObjects.Create("Icon", row);
            iconRt.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(32, 32));
            var icon = iconRt.SceneObject.AddComponent<RawImage>();
            icon.Texture = OrvaneDatabase.GetItemIcon(vnum);
            icon.RaycastTarget = false;
            var label = CreateText(row.SceneObject, font, GameNetworkManager.GetBaitLabelForVnum(vnum) + (isAttached ? " (Takılı)" : ""), 14, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(46, 0), new Vector2(130, 34), new Vector2(0, 0.5f));
            label.Color = isAttached ? new Color(0.66f, 1, 0.76f, 1) : Color.White;
            label.RaycastTarget = false;
            var count = CreateText(row.SceneObject, font, "x" + bag[vnum].ToString(CultureInfo.InvariantCulture), 14, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(-10, 0), new Vector2(56, 34), new Vector2(1, 0.5f));
            count.Color = new Color(1, 0.9f, 0.48f, 1);
            count.RaycastTarget = false;
            var kind = vnum;
            // The click handler keeps the cell as it was when the row was built. An inventory
            // change that sets the dirty flag rebuilds an open picker and so renews it.
            var cell = cells[vnum];
            b.OnClick.AddListener(() => ChooseBait(kind, cell.Cell, cell.Window));
        }
    }

    /// <summary>
    /// Remembers the kind as preferred in either case, then uses the item at the given cell unless
    /// the player is fishing, when only a notice follows. The rod is checked again because it may
    /// have been put away since the picker was opened.
    /// </summary>
    private void ChooseBait(uint vnum, ushort cell, byte window)
    {
        var hub = Hub;
        if (hub == null || !hub.IsHoldingFishingRod()) return;
        hub.SetPreferredBait(vnum);
        if (hub.IsLocalPlayerFishing) hub.PushLocalSystemNotice(GameNetworkManager.GetBaitLabelForVnum(vnum) + " sonraki atışta otomatik takılacak.");
        else
        {
            hub.SendItemUse(cell, window, false);
            _baitHudDirty = true;
        }
        _baitPickerPanel?.SetActive(false);
    }

    // ---- Bite bubble ------------------------------------------------------------------------

    /// <summary>How far above the player's feet the bubble floats: 1.18 m, or over the mount's seat.</summary>
    public static float BiteBubbleHeight(bool mounted, float riderLift) => !mounted ? 1.18f : riderLift > 0.01f ? riderLift + 1.18f : 1.62f;

    private void UpdateFishBiteBubble(Camera camera)
    {
        if (_fishBiteBubbleRoot == null) return;
        var hub = Hub;
        if (hub == null || !hub.IsFishBiting || hub.LocalPlayerObject is not { } player)
        {
            if (_fishBiteBubbleRoot.ActiveSelf) _fishBiteBubbleRoot.SetActive(false);
            return;
        }
        var seat = player.GetComponent<VelmoraMountSeat>();
        // On foot the bubble is 1.18 up. When mounted, a rider lift of 0.5 gives 1.68; a lift of
        // 0.01 or less, or a missing seat component, gives the fixed 1.62.
        var height = BiteBubbleHeight(hub.mainCharacterMountVnum != 0, seat?.GetRiderExtraLiftY() ?? 0);
        var screen = camera.WorldToScreenPoint(player.Transform.Position + new Vector3(0, height, 0));
        // Z is the depth in front of the camera. At or behind the lens the projected x and y are
        // of no use, so the bubble is hidden.
        if (screen.Z <= 0.1f)
        {
            if (_fishBiteBubbleRoot.ActiveSelf) _fishBiteBubbleRoot.SetActive(false);
            return;
        }
        if (_fishBiteBubbleRt?.ParentRect is not { } parent) return;
        var t = (float)Time.UnscaledTime;
        // The parent is the safe-area root: its local units from the top-left, the bubble centred on its pivot.
        var local = parent.ScreenToLocal(new Vector2(screen.X, screen.Y)) - parent.Size / 2;
        // Bobs by 4.5 units around the base offset: 43.5 to 52.5 normally, 61.5 to 70.5 for a
        // character with a guild.
        var lift = (hub.Combat.MainCharacterGuildId != 0 ? 66 : 48) + 4.5f * MathF.Sin(9 * t);
        // Local y grows downwards here, so subtracting the lift raises the bubble.
        _fishBiteBubbleRt.AnchoredPosition = local - new Vector2(0, lift);
        // Scales between 0.93 and 1.07, slightly faster than the bobbing, so the two movements do
        // not run in step.
        var pulse = 1 + 0.07f * MathF.Sin(11 * t);
        _fishBiteBubbleRt.LocalScale = new Vector3(pulse, pulse, 1);
        if (_fishBiteIconImg != null)
        {
            // Tries the icon of the biting fish, then the general bubble texture, then the icon of
            // item 27803. If all are missing, the image keeps its last texture and colour.
            var icon = OrvaneDatabase.GetItemIcon(hub.CurrentBiteFishVnum) ?? OrvaneDatabase.GetUiTexture("fish_bite_bubble") ?? OrvaneDatabase.GetItemIcon(27803);
            if (icon != null)
            {
                _fishBiteIconImg.Texture = icon;
                _fishBiteIconImg.Color = Color.White;
            }
        }
        // Activated last, after position, scale and icon are set, so it does not appear for a
        // moment where the previous bite left it.
        if (!_fishBiteBubbleRoot.ActiveSelf) _fishBiteBubbleRoot.SetActive(true);
    }
}
