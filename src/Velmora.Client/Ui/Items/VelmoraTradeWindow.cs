/*
 * Shows the hub's exchange state as one list for both sides and sends the player's requests to add
 * gold, take an item back, accept or cancel. A hub update runs MarkDirty, which shows or hides the
 * frame and raises a flag; LateUpdate then calls Redraw, which clears the list and builds each
 * side through Side. No request edits the displayed state here, so a sent change appears only once
 * the hub reports it.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The least trade window: both sides' twelve slots and gold, their accept marks, "Yang Ekle",
/// "Kabul" and "İptal". Clicking an own filled slot takes the item back. The window only shows
/// the hub's trade record; every change comes back from the server.
/// </summary>
public sealed class VelmoraTradeWindow : Component
{
    private static readonly SingleInstance<VelmoraTradeWindow> Single = new();

    public static VelmoraTradeWindow? Instance => Single.Current;

    public static VelmoraTradeWindow EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraTradeWindow>(nameof(VelmoraTradeWindow));

    private ItemWindowFrame _frame = null!;
    private HubSubscriptions _hub = null!;
    private InputField _gold = null!;
    private bool _dirty;

    public bool IsOpen => _frame.Visible;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        _frame = new ItemWindowFrame(this, "TradeWindow", 1404, "Ticaret", Cancel, 580, 640, false);
        var w = _frame.Window;
        w.SetToolbar(true);
        var bar = w.Toolbar("TradeKeys");
        _gold = VelmoraServiceWindow.Field(bar, "Yang");
        VelmoraServiceWindow.Place(_gold.RectTransform(), Vector2.Zero, new Vector2(0, 1), 0, 6, 136, -6);
        _gold.ContentType = ContentType.IntegerNumber;
        _gold.CharacterLimit = 12;
        ItemWindowFrame.ToolbarKey(bar, "İptal", 0, Cancel, 110);
        ItemWindowFrame.ToolbarKey(bar, "Kabul", 1, () => _hub.Hub?.SendExchangeAccept(), 110);
        ItemWindowFrame.ToolbarKey(bar, "Yang Ekle", 2, AddGold, 130);
        _hub = new HubSubscriptions(this)
            .On(h => h.OnExchangeUpdated += MarkDirty, h => h.OnExchangeUpdated -= MarkDirty)
            .OnSessionReset(_ => _frame.Hide());
    }

    protected override void OnDestroy() { Single.Release(this); }

    private void MarkDirty()
    {
        // Only the flag is set here, so several updates in one frame cost one rebuild. LateUpdate
        // leaves it set while the window is hidden.
        _dirty = true;
        // A missing hub fails the pattern below just as an inactive trade does, and both hide the
        // window.
        var x = _hub.Hub?.ExchangeState;
        if (x is { Active: true }) _frame.ShowBesideBag(); else _frame.Hide();
    }

    protected override void LateUpdate()
    {
        if (_dirty && IsOpen) Redraw();
    }

    private void AddGold()
    {
        // NumberStyles.None takes bare digits only: "250" sends 250, while an empty field, "0",
        // "-5" and "1.000" send nothing. Twelve digits fit easily in a long, and the field is
        // emptied in either case.
        if (long.TryParse(_gold.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var gold) && gold > 0) _hub.Hub?.SendExchangeGoldAdd(gold);
        _gold.Value = "";
    }

    /// <summary>Cancels the trade (the close key and Escape).</summary>
    public void Cancel()
    {
        // The request goes out only for an active trade; the frame hides at once, without waiting
        // for an answer.
        if (_hub.Hub is { ExchangeState.Active: true } hub) hub.SendExchangeCancel();
        _frame.Hide();
    }

    public void Redraw()
    {
        _dirty = false;
        if (_hub.Hub is not { } hub) return;
        var x = hub.ExchangeState;
        _frame.Window.Title.Value = "Ticaret: " + x.TargetName;
        _frame.ClearList();
        var list = _frame.List;
        Side(list, "Sen", x.MyGold, x.MyAccepted, x.MyItems, mine: true);
        Side(list, x.TargetName, x.TargetGold, x.TargetAccepted, x.TargetItems, mine: false);
        _frame.Window.Status.Value = x.MyAccepted && x.TargetAccepted ? "İki taraf da kabul etti." : "Teklifi gözden geçir, sonra kabul et.";
    }

    private void Side(RectTransform list, string who, long gold, bool accepted, ExchangeSlotItem[] slots, bool mine)
    {
        var head = VelmoraServiceWindow.Info(list, string.Format(CultureInfo.InvariantCulture, "{0}: {1} · {2}", who, ItemWindowFrame.Gold(gold), accepted ? "✓ Kabul etti" : "Bekliyor"));
        head.Name = mine ? "MySide" : "TargetSide";
        for (var i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.Vnum == 0)
            {
                VelmoraServiceWindow.Info(list, string.Format(CultureInfo.InvariantCulture, "Yuva {0}: boş", i + 1)).Name = string.Format(CultureInfo.InvariantCulture, "{0}Empty_{1}", mine ? "My" : "Target", i);
                continue;
            }
            // A copy for each pass: the lambda below would otherwise share the loop's i and send
            // its final value, slots.Length, from every own row.
            var slot = (byte)i;
            // The count is capped before the cast so that it cannot wrap to a negative int. The
            // other side's rows pass a null action, so their key is drawn but has no listener.
            var row = VelmoraServiceWindow.Item(list, s.Vnum, (int)Math.Min(s.Count, int.MaxValue), string.Format(CultureInfo.InvariantCulture, "Yuva {0}", i + 1), null,
                mine ? "Geri Al" : "Teklif", VelmoraServiceWindow.Ink, mine ? () => _hub.Hub?.SendExchangeItemDel(slot) : null, null);
            row.Name = string.Format(CultureInfo.InvariantCulture, "{0}Slot_{1}", mine ? "My" : "Target", i);
        }
    }
}
