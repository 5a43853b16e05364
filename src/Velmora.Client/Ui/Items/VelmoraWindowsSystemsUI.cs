/*
 * Draws several server services in one shared window, one view at a time, and sends the requests
 * behind their row keys. The rail and game code come in through OpenMode, server packets through
 * OnRefineInformationReceived and OnCubeRenewalPacket; these set the mode, show the frame and end
 * in RefreshView, which rebuilds the list from the hub, the stored refine offer or the collected
 * recipes. The frame must be shown before RefreshView runs, since that method returns at once
 * while the window is hidden. ResetSession drops the offer and the recipes.
 */
using System.Globalization;
using Velmora.Client.Data;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// "Oyun hizmetleri": one floating window with a view per server service (refine, crafting,
/// switchbot, dragon soul alchemy, biolog) on its rail; the safebox and bulk tools tabs hand over
/// to their own windows. The server opens the refine and crafting views; the game menu opens the
/// switchbot and biolog views. Main thread only.
/// </summary>
public sealed class VelmoraWindowsSystemsUI : Component
{
    private static readonly SingleInstance<VelmoraWindowsSystemsUI> Single = new();

    public static VelmoraWindowsSystemsUI? Instance => Single.Current;

    public static VelmoraWindowsSystemsUI EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraWindowsSystemsUI>(nameof(VelmoraWindowsSystemsUI));

    /// <summary>
    /// OpenMode hands Safebox and BulkTools to other windows and returns before storing them, and
    /// RefreshView has no drawing case for either.
    /// </summary>
    public enum PanelMode { Safebox = 0, Refine = 1, Cube = 2, Switchbot = 3, DragonSoul = 4, Biolog = 5, BulkTools = 6 }

    private ItemWindowFrame _frame = null!;
    private readonly Dictionary<PanelMode, Button> _tabs = new();
    private PanelMode _mode;
    /// <summary>
    /// The view drawn last. RefreshView compares it with the mode to tell a change of view from a
    /// plain redraw; null makes the next draw count as a change.
    /// </summary>
    private PanelMode? _visibleMode;
    /// <summary>
    /// Meaningful only while _hasPendingRefine is true; a newer packet replaces it, so at most one
    /// offer is held.
    /// </summary>
    private TPacketGCRefineInformation _pendingRefine;
    private bool _hasPendingRefine;
    private byte _switchbotTargetAttr = 1;
    private short _switchbotMinVal = 1500;
    /// <summary>
    /// Flipped by ToggleSwitchbot after it sends a request, not read back from the hub.
    /// </summary>
    private bool _switchbotRunning;

    /// <summary>
    /// The null test covers the time before Awake has built the frame, so callers may ask this at
    /// any moment.
    /// </summary>
    public bool IsVisible => _frame != null && _frame.Visible;
    public bool IsShown => IsVisible;
    public PanelMode Mode => _mode;
    public string Status => _frame.Window.Status.Value;
    public string TitleText => _frame.Window.Title.Value;
    public TPacketGCRefineInformation? PendingRefineOffer => _hasPendingRefine ? _pendingRefine : null;
    public List<TPacketGCCubeRenewalReceive> Recipes { get; } = new();
    public int RecipeCount => Recipes.Count;
    public (byte Type, short Min) SwitchbotTarget => (_switchbotTargetAttr, _switchbotMinVal);
    public bool SwitchbotRunning => _switchbotRunning;
    public RectTransform ListContent => _frame.List;

    private GameNetworkManager? Hub => GameNetworkManager.In(Runtime);

    protected override void Awake()
    {
        // A second instance removes its own object and stops before it builds a frame or
        // subscribes to the hub.
        if (!Single.Claim(this, keepAcrossScenes: false)) { SceneObject.Destroy(SceneObject); return; }
        Runtime.DontDestroyOnLoad(SceneObject);
        // The rail is shown: without it the alchemy view would have no way in.
        _frame = new ItemWindowFrame(this, "ServicesWindow", 1410, "Oyun hizmetleri", Hide, 836, 490, true);
        // The loop variables are new on each pass, so each key's lambda keeps its own mode.
        foreach (var (mode, caption) in new[]
                 {
                     (PanelMode.Safebox, "Kişisel depo"), (PanelMode.Refine, "Yükseltme"), (PanelMode.Cube, "Üretim"), (PanelMode.Switchbot, "Efsun botu"),
                     (PanelMode.DragonSoul, "Simya"), (PanelMode.Biolog, "Biyolog"), (PanelMode.BulkTools, "Toplu işlemler"),
                 })
            _tabs[mode] = _frame.Window.Navigation(caption, () => OpenMode(mode));
        new HubSubscriptions(this).OnSessionReset(_ => ResetSession());
    }

    protected override void OnDestroy() { Single.Release(this); }

    // ---- Opening and closing ---------------------------------------------------------------

    public void OpenMode(PanelMode mode)
    {
        // Hide comes first so that leaving an open crafting view still sends its close request.
        // The stored mode stays as it was.
        if (mode == PanelMode.Safebox)
        {
            Hide();
            VelmoraItemShopUI.EnsureInstance().OpenSafeboxStorage();
            return;
        }
        if (mode == PanelMode.BulkTools)
        {
            Hide();
            VelmoraBulkToolsUI.EnsureInstance().Open();
            return;
        }
        // Reopening the same view keeps its last status; only a change of view clears it.
        if (mode != _mode) SetStatus("");
        _mode = mode;
        ShowOnTop();
        RefreshView();
    }

    private void ShowOnTop()
    {
        _frame.Show();
        _frame.Host.SetAsLastSibling();
    }

    public void Hide()
    {
        if (_frame == null) return;
        // Read before the frame hides, because IsVisible is false afterwards. A second Hide
        // therefore sends no further close request.
        var wasCube = IsVisible && _mode == PanelMode.Cube;
        _frame.Hide();
        if (wasCube) Hub?.SendCubeClose();
    }

    public void ResetSession()
    {
        _hasPendingRefine = false;
        _pendingRefine = default;
        Recipes.Clear();
        // Makes the next draw scroll to the top, even if it shows the same view as before the
        // reset.
        _visibleMode = null;
        // Hides the frame directly instead of through Hide, so a session reset sends no crafting
        // close request.
        _frame?.Hide();
    }

    public void SetStatus(string? msg) => _frame.Window.Status.Value = msg ?? "";

    // ---- The server's packets --------------------------------------------------------------

    public void OnRefineInformationReceived(TPacketGCRefineInformation info)
    {
        _pendingRefine = info;
        _hasPendingRefine = true;
        _mode = PanelMode.Refine;
        ShowOnTop();
        SetStatus("Yükseltme (+Basma) bilgileri sunucudan alındı.");
        RefreshView();
    }

    public void OnCubeRenewalPacket(TPacketGCCubeRenewalReceive p)
    {
        // Recipes arrive one per packet: 1 empties the list, 2 adds a recipe, 0 or 3 shows what
        // has been collected. The sequence 1, 2, 2, 3 opens the view with two recipes. Other
        // subheaders are ignored, and 1 and 2 redraw nothing by themselves.
        switch (p.subheader)
        {
            case 1: Recipes.Clear(); break;
            // An entry without a reward item is dropped and so is missing from the count in the
            // title and status.
            case 2: if (p.vnumReward != 0) Recipes.Add(p); break;
            case 0 or 3:
                _mode = PanelMode.Cube;
                ShowOnTop();
                SetStatus(string.Format(CultureInfo.InvariantCulture, "Üretim penceresi açıldı ({0} tarif).", Recipes.Count));
                RefreshView();
                break;
        }
    }

    public void OnSafeboxOpenedOrUpdated() { if (IsVisible && _mode == PanelMode.Safebox) RefreshView(); }
    /// <summary>
    /// Redraws only while this view is on screen; a hidden one is built from the hub's current
    /// items when it is next opened.
    /// </summary>
    public void OnSwitchbotUpdated() { if (IsVisible && _mode == PanelMode.Switchbot) RefreshView(); }
    public void OnDragonSoulUpdated() { if (IsVisible && _mode == PanelMode.DragonSoul) RefreshView(); }

    // ---- Drawing ---------------------------------------------------------------------------

    private RectTransform Content => _frame.List;
    private void AddInfoRow(string text) => VelmoraServiceWindow.Info(Content, text);
    private void AddActionRow(string text, string caption, Engine.Rendering.Color color, Action action) => VelmoraServiceWindow.ActionRow(Content, text, caption, color, action);

    /// <summary>
    /// The empty price lets the row's texts run up to the key, and the null name makes the kit look
    /// the name up by vnum.
    /// </summary>
    private void AddItemRow(uint vnum, int count, string detail, string caption, Engine.Rendering.Color color, Action action) =>
        VelmoraServiceWindow.Item(Content, vnum, count, detail, "", caption, color, action, null);

    private void ClearRows() => _frame.ClearList();
    private void SetTitle(string title) => _frame.Window.Title.Value = title;

    public void RefreshView()
    {
        if (!IsVisible) return;
        foreach (var (mode, b) in _tabs) VelmoraServiceWindow.SelectTab(b, mode == _mode);
        // Scrolls to the top (position 1) only when the view changes, so a redraw after a key
        // press does not ask the list to jump.
        if (_visibleMode != _mode)
        {
            _visibleMode = _mode;
            _frame.Window.List.StopMovement();
            _frame.Window.List.VerticalNormalizedPosition = 1;
        }
        // Cleared before the hub is checked: without a hub the list is left empty instead of
        // showing old rows.
        ClearRows();
        if (Hub is not { } hub) return;
        switch (_mode)
        {
            case PanelMode.Refine: DrawRefine(hub); break;
            case PanelMode.Cube: DrawCube(); break;
            case PanelMode.Switchbot: DrawSwitchbot(hub); break;
            case PanelMode.DragonSoul: DrawDragonSoul(hub); break;
            case PanelMode.Biolog: DrawBiolog(hub); break;
        }
    }

    private static string ItemName(uint vnum) => ItemText.ItemName(vnum);

    private void DrawRefine(GameNetworkManager hub)
    {
        SetTitle("Eşya yükseltme");
        if (!_hasPendingRefine)
        {
            AddInfoRow("Demirci veya Kutsama Kağıdı ile yükseltme başlattığınızda pencere burada otomatik açılır.");
            return;
        }
        // The key below works on this local, so it sends the offer that was drawn even if the
        // field has been assigned again since.
        var o = _pendingRefine;
        AddItemRow(o.resultVnum, 1, string.Format(CultureInfo.GetCultureInfo("tr-TR"), "{0}  ->  {1}  ·  Başarı: %{2}  ·  Ücret: {3:N0} Yang", ItemName(o.srcVnum), ItemName(o.resultVnum), o.prob, o.cost),
            "Yükselt!", VelmoraServiceWindow.Bronze, () =>
            {
                // When nothing can be sent, the offer and the window both stay, so the key can be
                // pressed again.
                if (!CanSend(hub)) return;
                hub.SendRefine(o.pos, o.type);
                // One request per offer: after sending, the view falls back to its hint until the
                // next refine packet.
                _hasPendingRefine = false;
                SetStatus(ItemName(o.resultVnum) + " yükseltme isteği gönderildi!");
                Hide();
            });
        // The packet's count is held to 0..5, and the loop also stops at the array's end. A count
        // of 7 with a five-element array reads five entries; a null array reads none.
        var n = Math.Min(Math.Max((int)o.materialCount, 0), 5);
        for (var i = 0; i < n && o.materials != null && i < o.materials.Length; i++)
        {
            var m = o.materials[i];
            if (m.vnum == 0 || m.count <= 0) continue;
            // Shows owned against needed: with stacks of 3 and 4 in the inventory and 10 required,
            // the row ends in "(7 / 10)".
            AddInfoRow(string.Format(CultureInfo.InvariantCulture, "Malzeme: {0}  ({1} / {2})", ItemName(m.vnum), CountInventoryVnum(hub, m.vnum), m.count));
        }
    }

    private void DrawCube()
    {
        SetTitle(string.Format(CultureInfo.InvariantCulture, "Üretim ({0} tarif)", Recipes.Count));
        if (Recipes.Count == 0)
        {
            AddInfoRow("Üretim listesini açmak için bir üretim ustasına dokun (ör. Simyacı Baek-Go veya Demirci Yu-Hwan).");
            return;
        }
        var tr = CultureInfo.GetCultureInfo("tr-TR");
        foreach (var r in Recipes)
        {
            var mats = new List<string>();
            for (var i = 0; i < 5; i++)
            {
                // A missing array or a short one yields 0 here, and the test below then leaves
                // that material out.
                var (v, c) = (r.materialVnums?.ElementAtOrDefault(i) ?? 0, r.materialCounts?.ElementAtOrDefault(i) ?? 0);
                if (v != 0 && c > 0) mats.Add(string.Format(CultureInfo.InvariantCulture, "{0} x{1}", ItemName(v), c));
            }
            var recipe = r;
            AddItemRow(r.vnumReward, (int)Math.Min(r.countReward, int.MaxValue), string.Format(tr, "%{0} · {1:N0} Yang · {2}", r.percent, r.gold, string.Join(", ", mats)), "Üret", VelmoraServiceWindow.Ink, () =>
            {
                // The hub is looked up again at the click, since the one present when the row was
                // drawn may be gone by then.
                if (Hub is not { } h || !CanSend(h)) return;
                // Sends the index carried by the recipe's packet, not its position in the list;
                // the two can differ because entries without a reward are skipped.
                h.SendCubeMakeItem(recipe.index, 1);
                SetStatus(ItemName(recipe.vnumReward) + " üretim isteği gönderildi.");
            });
        }
    }

    private void DrawSwitchbot(GameNetworkManager hub)
    {
        SetTitle(string.Format(CultureInfo.InvariantCulture, "Efsun Botu ({0} yuva)", hub.SwitchbotItems.Count));
        AddActionRow("Hedef Efsun: " + VelmoraTooltipBuilder.FormatApplyBonus(_switchbotTargetAttr, _switchbotMinVal), "Efsun Değiştir", VelmoraServiceWindow.Ink, CycleSwitchbotTarget);
        // Both rows call the same toggle; the flag only picks the caption and colour, which is why
        // ToggleSwitchbot redraws after flipping it.
        if (_switchbotRunning) AddActionRow("Durum: Çalışıyor", "Durdur", VelmoraServiceWindow.Danger, ToggleSwitchbot);
        else AddActionRow("Durum: Durduruldu", "Başlat (Slot 0)", VelmoraServiceWindow.Bronze, ToggleSwitchbot);
        // Sorted by slot because a dictionary promises no order, and rows could otherwise change
        // places between redraws.
        foreach (var (slot, item) in hub.SwitchbotItems.OrderBy(kv => kv.Key))
        {
            var at = slot;
            var it = item;
            AddItemRow(item.Vnum, item.Count, string.Format(CultureInfo.InvariantCulture, "Efsun Yuvası #{0}", slot), "Geri Al", VelmoraServiceWindow.Ink, () => TakeBack(at, it));
        }
        AddInfoRow("Envanterden Efsun Botu Yuvasına Koy (Slot 0):");
        foreach (var (cell, item) in hub.InventoryItems.Where(kv => kv.Key < VelmoraItemShopUI.BagCells).OrderBy(kv => kv.Key))
        {
            // Only items with a known prototype of type 1 or 2 are offered; an unknown vnum is
            // passed over.
            if (!OrvaneDatabase.TryGetItemProtoMeta(item.Vnum, out var meta) || meta.Type is not (1 or 2)) continue;
            var at = cell;
            var vnum = item.Vnum;
            AddItemRow(item.Vnum, item.Count, string.Format(CultureInfo.InvariantCulture, "Envanter #{0}", cell), "Bot'a Koy", VelmoraServiceWindow.Ink, () =>
            {
                if (Hub is not { } h || !CanSend(h)) return;
                // The arguments run from source window and cell to target window and cell, then
                // the count: one piece from the bag (1) to switchbot slot 0 (window 11). TakeBack
                // sends the reverse.
                h.SendItemMove(1, at, 11, 0, 1);
                SetStatus(ItemName(vnum) + " efsun botu 0. yuvaya aktarıldı.");
            });
        }
    }

    /// <summary>Back into the bag at the first place that holds the item's height; a full bag sends nothing.</summary>
    private void TakeBack(ushort slot, GameNetworkManager.InventoryItemInfo item)
    {
        if (Hub is not { } hub || !CanSend(hub)) return;
        // An item size below 1 is searched for as height 1. A negative result means that no place
        // was found.
        var target = VelmoraItemShopUI.FindFirstFreeBagCell(hub, Math.Max(1, OrvaneDatabase.GetItemSize(item.Vnum)));
        if (target < 0)
        {
            SetStatus(VelmoraItemShopUI.NoBagRoomText);
            return;
        }
        // The count is held to 1..200 before the cast to short: 0 is sent as 1, and 500 as 200.
        hub.SendItemMove(11, slot, 1, (ushort)target, (short)Math.Clamp((int)item.Count, 1, 200));
    }

    private void ToggleSwitchbot()
    {
        // Returning here leaves the running flag alone, so it changes only along with a request.
        if (Hub is not { } hub || !CanSend(hub)) return;
        if (_switchbotRunning)
        {
            hub.SendSwitchbotStop(0);
            SetStatus("Efsun botu durduruldu.");
        }
        else
        {
            hub.SendSwitchbotStart(0, _switchbotTargetAttr, _switchbotMinVal);
            SetStatus("Efsun botu başlatıldı (Slot 0).");
        }
        _switchbotRunning = !_switchbotRunning;
        RefreshView();
    }

    /// <summary>
    /// The current attribute picks the next target: 1, 15, 16, 17, 29, 72, then 1 again, the last
    /// through the default arm. From the starting pair (1, 1500) one call gives (15, 10). This
    /// changes only the local choice, which ToggleSwitchbot sends with the next start.
    /// </summary>
    public void CycleSwitchbotTarget()
    {
        (_switchbotTargetAttr, _switchbotMinVal) = _switchbotTargetAttr switch
        {
            1 => ((byte)15, (short)10),
            15 => ((byte)16, (short)10),
            16 => ((byte)17, (short)10),
            17 => ((byte)29, (short)15),
            29 => ((byte)72, (short)35),
            _ => ((byte)1, (short)1500),
        };
        RefreshView();
    }

    private void DrawDragonSoul(GameNetworkManager hub)
    {
        SetTitle(string.Format(CultureInfo.InvariantCulture, "Ejderha Taşı Simyası ({0} taş)", hub.DragonSoulItems.Count));
        AddActionRow("Simya Arındırma İşlemleri", "Sınıf Yükselt", VelmoraServiceWindow.Ink, () => Hub?.SendDragonSoulRefine(2));
        if (hub.DragonSoulItems.Count == 0) AddInfoRow("Simya envanterinizde Ejderha Taşı bulunmuyor (EWindows=5).");
        foreach (var (cell, item) in hub.DragonSoulItems.OrderBy(kv => kv.Key))
        {
            var at = cell;
            AddItemRow(item.Vnum, item.Count, string.Format(CultureInfo.InvariantCulture, "Simya Slotu #{0}", cell), "Kullan / Tak", VelmoraServiceWindow.Ink, () => Hub?.SendItemUse(at, 5, false));
        }
    }

    private void DrawBiolog(GameNetworkManager hub)
    {
        SetTitle("Biyolog Görev Sistemi");
        AddActionRow("Aktif Biyolog görev nesnesini uzaktan teslim edin:", "Biyolog Ver", VelmoraServiceWindow.Bronze, () =>
        {
            if (Hub is not { } h || !CanSend(h)) return;
            // Both keys in this view act through chat commands, so the status only says that the
            // command was sent, not that it worked.
            h.SendChat("/biyologver", 0);
            SetStatus("Biyolog teslim isteği sunucuya gönderildi.");
        });
        AddActionRow("Dönüşüm Küresi etkisinden çıkmak için:", "Dönüşümden Çık", VelmoraServiceWindow.Danger, () =>
        {
            if (Hub is not { } h || !CanSend(h)) return;
            h.SendChat("/remove_polymorph", 0);
            SetStatus("Dönüşümden çıkma komutu gönderildi.");
        });
        // Remembers whether an affect of type 515 or 516 was listed; if none was, the closing hint
        // takes the place of the rows.
        var any = false;
        foreach (var a in hub.ActiveAffects.Values)
        {
            if (a.Type is not (515 or 516)) continue;
            any = true;
            AddInfoRow("Aktif Biyolog Bonusu: " + VelmoraTooltipBuilder.FormatApplyBonus(a.ApplyOn, a.ApplyValue));
        }
        if (!any) AddInfoRow("Henüz tamamlanmış kalıcı Biyolog bonusu yok.");
    }

    /// <summary>Whether a request would leave now: statuses and the switchbot flag follow only requests that did.</summary>
    private static bool CanSend(GameNetworkManager hub) => hub.IsConnected && !hub.IsGameplayNetworkPaused;

    /// <summary>
    /// A stack with count 0 still counts as one piece: stacks of 5 and 0 give 6.
    /// </summary>
    public static int CountInventoryVnum(GameNetworkManager net, uint vnum) =>
        net.InventoryItems.Values.Where(i => i.Vnum == vnum).Sum(i => Math.Max(1, (int)i.Count));

    /// <summary>
    /// Tests single cells from 0 upward and ignores an item's height, unlike the search TakeBack
    /// uses.
    /// </summary>
    public static int FindFreeInventorySlot(GameNetworkManager net)
    {
        for (ushort c = 0; c < VelmoraItemShopUI.BagCells; c++) if (!net.InventoryItems.ContainsKey(c)) return c;
        return 0;
    }
}
