/*
 * Turns the end of a drag into an item, quickslot or skill request. HandleSlotDragDrop matches the
 * kinds of the source and target slots, while HandleSlotDroppedOutside tests the areas under the
 * pointer in a fixed order and calls HandleSlotDragDrop when a hotbar slot lies there. For bag
 * moves, uses and sales, both look the item up in the hub through ItemOf, so what is sent comes
 * from the hub's data and not from the slot's picture. One timestamp, shared through
 * CheckItemActionThrottle, spaces the actions, so a path must ask for it only once per action.
 */
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using static Velmora.Client.Session.GameNetworkManager;
using Kind = Velmora.Client.Ui.Hud.VelmoraSlotDragHandler.SlotKind;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// Where a dragged item or skill goes: one rule per pair of source and target slot kinds (cells,
/// pages, wear slots, the belt, the hotbar, the shop's sell strip, skill slots), and what a release
/// over no slot means (the hotbar beneath a window, the sheet, the shop, an NPC, the ground). Also
/// the item-action rules the item windows share: the 0.22 s throttle, items used on other items,
/// hotbar consumables and the search for free cells. Every outcome is a request. Main thread only.
/// </summary>
public sealed class VelmoraItemDragDispatch
{
    public const float ItemActionThrottleSeconds = 0.22f;
    /// <summary>
    /// The character name is appended to form the key, so changing this prefix loses track of
    /// potions already stored.
    /// </summary>
    public const string HotbarPotionKeyPrefix = "Velmora_HotbarPotionVnum_";

    private readonly GameHUDController _hud;
    /// <summary>
    /// Zero means that no action has been accepted yet, and the throttle lets that first one
    /// through.
    /// </summary>
    private float _lastItemActionTime;

    internal VelmoraItemDragDispatch(GameHUDController hud) => _hud = hud;

    /// <summary>
    /// Read anew on each use and possibly null, so callers take it into a local before sending.
    /// </summary>
    private GameNetworkManager? Hub => _hud.HubForWindows;

    // ---- Shared rules ----------------------------------------------------------------------------

    /// <summary>True at most once per 0.22 s of real time; every item action asks once.</summary>
    public bool CheckItemActionThrottle()
    {
        var now = (float)_hud.Runtime.Time.UnscaledTime;
        // A refusal leaves the stamp alone, so impatient clicks don't prolong the wait: accepted
        // at 10.00, refused at 10.10, accepted again at 10.25.
        if (_lastItemActionTime > 0 && now - _lastItemActionTime < ItemActionThrottleSeconds) return false;
        _lastItemActionTime = now;
        return true;
    }

    /// <summary>
    /// Checked before the item table, so these vnums count even when they have no metadata.
    /// </summary>
    private static readonly HashSet<uint> EnhancerVnums = [25040, 25041, 39028, 70024, 70039, 71051, 71052, 71083, 71084, 71085, 71151, 76014, 76023];
    /// <summary>
    /// These subtypes matter only for items of type 3; type 10 qualifies whatever its subtype.
    /// </summary>
    private static readonly HashSet<int> EnhancerUseSubtypes = [2, 14, 17, 18, 19, 20, 21, 22, 24, 31, 32, 33, 34];

    /// <summary>Items that are used by dropping them on another item: upgrade scrolls, bonus changers, stones.</summary>
    public static bool IsUseToItemEnhancer(uint vnum)
    {
        if (EnhancerVnums.Contains(vnum)) return true;
        if (!OrvaneDatabase.TryGetItemMeta(vnum, out var m)) return false;
        return m.Type == 10 || (m.Type == 3 && EnhancerUseSubtypes.Contains(m.SubType));
    }

    public static bool IsValidHotbarConsumable(uint vnum)
    {
        // Auto potions and the inclusive range 27001 to 27212 pass without metadata; anything else
        // needs a table entry of type 3 or 27.
        if (VelmoraTooltipBuilder.IsAutoPotionVnum(vnum) || vnum is >= 27001 and <= 27212) return true;
        return OrvaneDatabase.TryGetItemMeta(vnum, out var m) && m.Type is 3 or 27;
    }

    /// <summary>The first cell from <paramref name="startPage"/> on (wrapping over the four pages) whose column has <paramref name="wantSize"/> free cells downwards; -1 when none.</summary>
    public static int FindFirstFreeMultiSlotCell(IReadOnlyDictionary<ushort, InventoryItemInfo>? bag, int startPage, int pageCount, int wantSize)
    {
        if (pageCount <= 0) return -1;
        wantSize = Math.Clamp(wantSize, 1, 3);
        Span<bool> taken = stackalloc bool[VelmoraInventorySheet.BagPageCells];
        for (var i = 0; i < pageCount; i++)
        {
            // The double modulo keeps negative pages in range: start page -1 gives 3, and start
            // page 3 with four pages tries 3, 0, 1, 2.
            var page = ((startPage + i) % 4 + 4) % 4;
            var first = page * VelmoraInventorySheet.BagPageCells;
            taken.Clear();
            // A null bag counts as empty, so the first cell of the start page is returned.
            if (bag != null)
                foreach (var item in bag.Values)
                {
                    var local = item.Cell - first;
                    if (local < 0 || local >= VelmoraInventorySheet.BagPageCells) continue;
                    // A size below 1 still occupies one cell, and nothing occupies more than
                    // three.
                    var h = Math.Max(1, Math.Min(OrvaneDatabase.GetItemSize(item.Vnum), 3));
                    // An item is stored under its top cell only, so the cells below it are marked
                    // here: local cell 7 with height 2 takes 7 and 12. The row test stops the
                    // marking at the page's end.
                    for (var k = 0; k < h && local / 5 + k < VelmoraInventorySheet.BagRows; k++) taken[local + 5 * k] = true;
                }
            // The last start row leaves room for the whole run, so a result never crosses into the
            // next page. Going row by row prefers the topmost, then leftmost, place.
            for (var row = 0; row <= VelmoraInventorySheet.BagRows - wantSize; row++)
            for (var column = 0; column < VelmoraInventorySheet.BagColumns; column++)
            {
                var free = true;
                for (var k = 0; k < wantSize && free; k++) free = !taken[(row + k) * 5 + column];
                // The result is a cell number across all pages: row 2, column 3 of page 1 is
                // BagPageCells + 13.
                if (free) return first + row * 5 + column;
            }
        }
        return -1;
    }

    /// <summary>
    /// Requests carry at least 1, even when the item's count is 0.
    /// </summary>
    private static short CountOf(InventoryItemInfo item) => item.Count < 2 ? (short)1 : item.Count;

    private static InventoryItemInfo? ItemOf(GameNetworkManager hub, VelmoraSlotDragHandler slot)
    {
        // Tested before the cast, which would turn -1 into cell 65535.
        if (slot.SlotIndex is < 0 or > ushort.MaxValue) return null;
        var cell = (ushort)slot.SlotIndex;
        // Within window type 1 the cell number decides the dictionary: 242 to 257 is the belt and
        // 180 to 211 the worn items. Other cells and windows are looked up in storage.
        var items = slot.WindowType == 1 && cell is >= 242 and <= 257 ? hub.BeltItems
            : slot.WindowType == 1 && cell is >= 180 and <= 211 ? hub.EquipmentItems
            : hub.GetStorageItems(slot.WindowType);
        return items.TryGetValue(cell, out var item) ? item : null;
    }

    private static void Click() => VelmoraAudioManager.Instance?.PlayUiClickSfx();

    // ---- Drops on a slot -------------------------------------------------------------------------

    public void HandleSlotDragDrop(VelmoraSlotDragHandler? src, VelmoraSlotDragHandler? dst)
    {
        // The throttle is spent before the pair is matched, so a drop without a rule also uses up
        // the 0.22 s. Null slots return earlier and cost nothing.
        if (src == null || dst == null || !CheckItemActionThrottle() || Hub is not { } hub) return;
        // The first matching case wins, so the two wildcard rules must stay above the specific
        // pairs. A pair that matches no case does nothing.
        switch (src.Kind, dst.Kind)
        {
            case (Kind.Mall, _):
                VelmoraItemShopUI.Instance?.CheckoutToBag(src.SlotIndex, src.CurrentVnum, dst);
                return;
            case (_, Kind.ClassicQuickslot):
                // A target whose current binding has type 2 or higher is left as it is.
                if (dst.SlotIndex < 0 || hub.GetQuickslot(dst.SlotIndex).Type >= 2) return;
                if (src.Kind == Kind.ClassicQuickslot) hub.SwapQuickslots(src.SlotIndex, dst.SlotIndex);
                else if (src.Kind == Kind.InventoryBag && src.WindowType == 1 && src.SlotIndex is >= 0 and <= 179)
                {
                    // The 0 to 179 guard keeps the cast to byte lossless.
                    hub.AssignQuickslot(dst.SlotIndex, 1, (byte)src.SlotIndex);
                    _hud.RefreshInventory();
                }
                return;
            case (Kind.InventoryBag, Kind.InventoryBag):
            {
                if (src.WindowType == dst.WindowType && src.SlotIndex == dst.SlotIndex) return;
                if (ItemOf(hub, src) is not { } item || dst.SlotIndex is < 0 or > ushort.MaxValue) return;
                // An enhancer dropped on an occupied cell is used on that item; everything else,
                // including an enhancer over an empty cell, is a move of the full stack.
                if (dst.CurrentVnum != 0 && IsUseToItemEnhancer(item.Vnum)) hub.SendItemUseToItem(item.WindowType, item.Cell, dst.WindowType, (ushort)dst.SlotIndex);
                else hub.SendItemMove(item.WindowType, item.Cell, dst.WindowType, (ushort)dst.SlotIndex, CountOf(item));
                Click();
                return;
            }
            case (Kind.InventoryBag, Kind.Equipment):
            {
                if (ItemOf(hub, src) is not { } item) return;
                // The plain use request names only the item's own cell, so the wear slot that was
                // hit is not part of it.
                if (dst.CurrentVnum != 0 && IsUseToItemEnhancer(item.Vnum)) hub.SendItemUseToItem(item.WindowType, item.Cell, dst.WindowType, (ushort)dst.SlotIndex);
                else hub.SendItemUse(item.Cell, item.WindowType, false);
                return;
            }
            case (Kind.InventoryBag, Kind.Hotbar) when src.CurrentVnum != 0:
                AssignHotbarPotion(src.CurrentVnum);
                return;
            case (Kind.InventoryBag, Kind.InventoryPageTab) when src.CurrentVnum != 0:
                MoveToPage(hub, src, dst.SlotIndex);
                return;
            case (Kind.InventoryBag, Kind.ShopDrop) when src.CurrentVnum != 0:
                if (!VelmoraTooltipBuilder.CanSellItem(src.CurrentVnum)) { hub.PushLocalSystemNotice("Bu eşya dükkâna satılamaz."); return; }
                if (ItemOf(hub, src) is { } sold) hub.SendShopSell(sold.Cell, CountOf(sold), sold.WindowType);
                return;
            case (Kind.Equipment, Kind.InventoryBag):
                // Taking off is the same use request, sent for the worn cell; the bag cell under
                // the pointer is not passed on.
                if (src.SlotIndex is >= 0 and <= ushort.MaxValue) hub.SendItemUse((ushort)src.SlotIndex, src.WindowType, false);
                return;
            case (Kind.SkillList, Kind.MainSkillSlot) when src.CurrentSkillId > 0:
                _hud.AssignSkillToSlot(dst.SlotIndex, src.CurrentSkillId);
                return;
            case (Kind.MainSkillSlot, Kind.MainSkillSlot):
                _hud.SwapSkillSlots(src.SlotIndex, dst.SlotIndex);
                return;
        }
    }

    /// <summary>A consumable onto the hotbar's potion slot: remembered per character, shown on the slot and marked "HIZ" in the bag.</summary>
    public void AssignHotbarPotion(uint vnum)
    {
        var hub = Hub;
        if (!IsValidHotbarConsumable(vnum))
        {
            hub?.PushLocalSystemNotice("Hızlı yuvaya sadece iksir veya kullanılabilir eşya atanabilir.");
            return;
        }
        // Without a hub or a name the choice is stored under "default".
        var name = hub is { mainCharacterName.Length: > 0 } ? hub.mainCharacterName : "default";
        _hud.HotbarPotionVnum = vnum;
        _hud.LoadedHotbarCharName = name;
        var store = _hud.Runtime.Store;
        // The bits are kept, not the number: vnum 3000000000 is stored as -1294967296, so a reader
        // must cast back to uint.
        store.SetInt(HotbarPotionKeyPrefix + name, unchecked((int)vnum));
        store.Save();
        _hud.RefreshHotbarPotionVisual();
        _hud.RefreshInventory();
        hub?.PushLocalSystemNotice("Hızlı iksir yuvasına atandı: " + ItemText.ItemName(vnum));
    }

    private void MoveToPage(GameNetworkManager hub, VelmoraSlotDragHandler src, int pageTab)
    {
        if (ItemOf(hub, src) is not { } item) return;
        var page = Math.Clamp(pageTab, 0, 3);
        var height = Math.Max(1, Math.Min(OrvaneDatabase.GetItemSize(item.Vnum), 3));
        // Searches only the requested page. The item's own cells count as taken, since it is still
        // in the dictionary.
        var cell = FindFirstFreeMultiSlotCell(hub.GetStorageItems(item.WindowType), page, 1, height);
        if (cell < 0)
        {
            _hud.AppendLocalSystemChat(ItemText.Format("Sayfa {0} icinde bos yer yok.", page + 1));
            return;
        }
        hub.SendItemMove(item.WindowType, item.Cell, item.WindowType, (ushort)cell, CountOf(item));
        Click();
    }

    // ---- Releases over no slot -------------------------------------------------------------------

    public void HandleSlotDroppedOutside(VelmoraSlotDragHandler? src, PointerEventData e)
    {
        // A slot that belongs to another runtime is ignored.
        if (src == null || src.Runtime != _hud.Runtime || Hub is not { } hub) return;
        if (src.Kind == Kind.ClassicQuickslot)
        {
            // A release over other UI keeps the binding; only one over the world removes it.
            if (VelmoraUiSprites.IsScreenPointOverUI(e.Position)) return;
            if (src.HasQuickBinding && src.SlotIndex >= 0) hub.DeleteQuickslot(src.SlotIndex);
            return;
        }
        if (src.Kind == Kind.MainSkillSlot)
        {
            // A skill button dragged off the HUD empties its slot.
            if (!VelmoraUiSprites.IsScreenPointOverUI(e.Position)) _hud.AssignSkillToSlot(src.SlotIndex, 0);
            return;
        }
        if (src.Kind != Kind.InventoryBag || src.CurrentVnum == 0) return;

        // 1. The hotbar, unless a window covers it there.
        foreach (var quick in _hud.QuickDrags)
        {
            if (quick == null || !quick.RectTransform().ContainsScreenPoint(e.Position)) continue;
            // The topmost object belongs to a window, so the drop ends here and the later rules
            // are not tried.
            if (e.PointerCurrentRaycast.Object?.GetComponentInParent<VelmoraWindowStack>() != null) return;
            // This call asks for the throttle itself, so none may be taken before it.
            HandleSlotDragDrop(src, quick);
            return;
        }
        // 2. Over the sheet: nothing.
        if (_hud.Sheet?.VisibleBagPanel is { } sheet && sheet.ContainsScreenPoint(e.Position)) return;
        var item = ItemOf(hub, src);
        // 3. Over the open shop: sold without a word when it may be.
        if (_hud.NpcShop is { IsShown: true } shop && shop.ContainsScreenPoint(e.Position))
        {
            // The vnum comparison catches a cell whose content changed during the drag. The
            // throttle comes last, so a refused sale doesn't spend it.
            if (item != null && item.Vnum == src.CurrentVnum && VelmoraTooltipBuilder.CanSellItem(item.Vnum) && CheckItemActionThrottle())
                hub.SendShopSell(item.Cell, CountOf(item), item.WindowType);
            return;
        }
        // 4. The world: an NPC takes it, another character nothing, anywhere else the drop card opens.
        if (item == null || item.Vnum != src.CurrentVnum || VelmoraUiSprites.IsScreenPointOverUI(e.Position)) return;
        if (WorldEntityAt(e) is { } entity)
        {
            if (entity.entityType == 1) hub.GiveInventoryItem(entity, item);
            return;
        }
        _hud.Inspector?.ShowDropConfirm(item);
    }

    /// <summary>
    /// Reused between calls, so at most eight hits are considered per ray.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[8];

    private NetworkedEntity? WorldEntityAt(PointerEventData e)
    {
        // Without a camera no entity is found, and the caller goes on to the drop card.
        if (Camera.Main is not { } camera) return null;
        var n = WorldState.For(_hud.Runtime).Physics.RaycastNonAlloc(camera.ScreenPointToRay(e.Position), _hits, 500f, WorldGround.LayerMask, QueryTriggerInteraction.Collide);
        var best = float.MaxValue;
        Collider? nearest = null;
        // The nearest hit is searched for, not assumed to be first: distances 12, 7 and 30 pick 7.
        for (var i = 0; i < n; i++)
            if (_hits[i].Collider is { } c && _hits[i].Distance < best) { best = _hits[i].Distance; nearest = c; }
        // The collider may sit on a child object, so the entity is looked for up the hierarchy;
        // plain ground gives null.
        return nearest?.SceneObject.GetComponentInParent<NetworkedEntity>();
    }
}
