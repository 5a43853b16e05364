/*
 * Turns offline-shop messages from the server into state, windows and booth objects, and turns
 * player actions into framed requests. Incoming data runs from HandlePacket to Handle, which
 * updates the state first, then shows the window concerned and raises the event, so listeners read
 * finished data. Requests pass through SendOfflineShopRaw and return at once; their answers come
 * later as separate messages. Booth records are kept apart from the spawned objects, so
 * RespawnAllShopEntities can rebuild the booths from them. The clicked and visited VIDs tie an
 * opened shop back to the booth that was tapped.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using static Velmora.Client.Net.OfflineShopWire;

namespace Velmora.Client.Ui.Items;

/// <summary>
/// The client's model of offline shops: every request of their sub-protocol goes out here and
/// every message of it is read here; it keeps the visited shop, the own shop, search results,
/// the shop safebox and the booths, places the booth objects with their signs and hands the
/// results to the board and the visitor window. Lives on the hub's object. Main thread only.
/// </summary>
public sealed class VelmoraOfflineShopController : Component, IOfflineShopVisitor
{
    private static readonly SingleInstance<VelmoraOfflineShopController> Single = new();

    public static VelmoraOfflineShopController? Instance => Single.Current;

    /// <summary>The instance of <paramref name="runtime"/>: each client in the process has its own.</summary>
    public static VelmoraOfflineShopController? In(Runtime runtime) => Single.In(runtime);

    /// <summary>
    /// Both limits are compared with unscaled time and have their own time stamp, so tapping a
    /// booth does not delay a purchase.
    /// </summary>
    public const float ClickThrottleSeconds = 0.25f, BuyThrottleSeconds = 0.45f;

    /// <summary>
    /// Keyed by VID. A record stays here even when no booth could be built for it; _spawned holds
    /// just the objects.
    /// </summary>
    private readonly Dictionary<uint, ShopEntityRecord> _records = new();
    private readonly Dictionary<uint, SceneObject> _spawned = new();
    /// <summary>
    /// Starting at -10 lets the first action through even at time 0: 0 - (-10) = 10, well over
    /// either limit.
    /// </summary>
    private float _lastActionAt = -10, _lastBuyAt = -10;
    /// <summary>
    /// The clicked VID is a tap still waiting for its GC_SHOP_OPEN. The visited VID is the booth of
    /// the last opened shop, or 0 when that shop was not reached by a tap.
    /// </summary>
    private uint _clickedShopVid, _visitedShopVid, _visitedOwner;

    public OfflineShopInfoData? CurrentGuestShop { get; private set; }
    /// <summary>
    /// Cleared and refilled in place, and handed to the visitor window as this same list, so a
    /// holder sees its content change with later messages.
    /// </summary>
    public List<OfflineShopItemData> CurrentGuestItems { get; } = new();
    public OfflineShopInfoData? MyShopInfo { get; private set; }
    /// <summary>
    /// Set together with MyShopInfo by the two owner messages; the board tests both before it draws
    /// the shop.
    /// </summary>
    public bool HasMyShop { get; private set; }
    public List<OfflineShopItemData> MyShopItems { get; } = new();
    public List<OfflineShopItemData> MyShopSoldItems { get; } = new();
    public List<OfflineShopItemData> SearchResults { get; } = new();
    public List<OfflineShopInfoData> ShopList { get; } = new();
    public OfflineShopSafeboxData Safebox { get; } = new();

    public IReadOnlyDictionary<uint, ShopEntityRecord> ShopRecords => _records;
    public IReadOnlyDictionary<uint, SceneObject> SpawnedShops => _spawned;
    /// <summary>
    /// Counts records, not objects, so it includes shops whose booth is not in the scene at the
    /// moment.
    /// </summary>
    public int ActiveShopBoothCount => _records.Count;
    public uint ClickedShopVid => _clickedShopVid;
    public uint VisitedShopVid => _visitedShopVid;

    /// <summary>
    /// Raised synchronously inside the try of HandlePacket: an exception thrown by a listener ends
    /// up in the same warning as a parse error.
    /// </summary>
    public event Action? OnGuestShopOpened, OnOwnerShopOpened, OnOwnerNoShop, OnShopClosed, OnSearchResultsUpdated, OnSafeboxRefreshed, OnShopListUpdated;

    /// <summary>Returns the instance; finds or adds the component on <paramref name="host"/> when there is none.</summary>
    public static VelmoraOfflineShopController? Ensure(SceneObject? host)
    {
        if (Instance is { } live) return live;
        if (host == null) return null;
        var c = host.GetOrAddComponent<VelmoraOfflineShopController>();
        // Also registers a component the host already carried, not just one added here.
        Single.Set(c);
        return c;
    }

    protected override void Awake()
    {
        // The first instance keeps the place; a later one does not push it out.
        if (Instance == null) Single.Set(this);
    }

    protected override void OnDestroy() { Single.Release(this); }

    private GameNetworkManager? Hub => GameNetworkManager.In(Runtime);
    private float Now => (float)Runtime.Time.UnscaledTime;

    // ---- Reading ---------------------------------------------------------------------------

    /// <summary>One 211 message from its size field on; a short or broken one changes nothing past the point it reached.</summary>
    public void HandlePacket(PacketReader reader)
    {
        // Three bytes are the header: two for the size and one for the sub-id.
        if (reader.Remaining < 3) return;
        // Read to step past it and to name it in the warning. Whether a message is long enough is
        // judged by reader.Remaining, not by this number.
        var size = reader.ReadUInt16();
        var sub = reader.ReadByte();
        try { Handle(sub, reader); }
        catch (Exception e) { Log.Warning($"[OfflineShop] Parse warning sub={sub} size={size}: {e.Message}"); }
    }

    private void Handle(byte sub, PacketReader r)
    {
        // There is no default case, so an unknown sub-id or a message that fails its length guard
        // is dropped without a log line and without touching the state.
        switch (sub)
        {
            case GC_SHOP_LIST when r.Remaining >= 4:
                ShopList.Clear();
                // C# evaluates arguments from left to right, so the count is taken from the reader
                // before ReadList starts on the entries. The other counted lists here rely on the
                // same order.
                ReadList(r, r.ReadUInt32(), ShopInfoSize, ReadShopInfo, ShopList);
                OnShopListUpdated?.Invoke();
                break;
            case GC_SHOP_OPEN when r.Remaining >= ShopInfoSize:
            {
                var shop = ReadShopInfo(r);
                CurrentGuestShop = shop;
                // Tapping booth 7 sets the clicked VID to 7; the answer moves it to the visited
                // VID and clears it. If the same owner's shop is sent again without a tap, 7
                // stays; a different owner without a tap resets it to 0, so a title change of
                // booth 7 no longer reaches the window.
                if (_clickedShopVid != 0) { _visitedShopVid = _clickedShopVid; _clickedShopVid = 0; }
                else if (shop.OwnerId != _visitedOwner) _visitedShopVid = 0;
                _visitedOwner = shop.OwnerId;
                CurrentGuestItems.Clear();
                ReadList(r, shop.ItemCount, ItemInfoSize, ReadItemInfo, CurrentGuestItems);
                VelmoraShopVisitorUI.Ensure().ShowOffline(shop, CurrentGuestItems);
                OnGuestShopOpened?.Invoke();
                break;
            }
            // The eight bytes after the shop info are two 32-bit numbers: the count of sold items
            // and one that is not used.
            case GC_SHOP_OPEN_OWNER when r.Remaining >= ShopInfoSize + 8:
            {
                var shop = ReadShopInfo(r);
                var sold = r.ReadUInt32();
                // Read only to step over it; without this the item lists would start four bytes
                // too early.
                r.ReadUInt32();
                MyShopInfo = shop;
                HasMyShop = true;
                MyShopItems.Clear();
                MyShopSoldItems.Clear();
                // The goods still on sale come first and the sold ones after them, both from the
                // same reader, so these two calls cannot be swapped.
                ReadList(r, shop.ItemCount, ItemInfoSize, ReadItemInfo, MyShopItems);
                ReadList(r, sold, ItemInfoSize, ReadItemInfo, MyShopSoldItems);
                // The board draws from this controller at once, so the fields and lists above must
                // be filled before this call.
                VelmoraOfflineShopUI.EnsureInstance().ShowOwnerShop();
                OnOwnerShopOpened?.Invoke();
                break;
            }
            case GC_SHOP_OPEN_OWNER_NO_SHOP:
                // Clears what an earlier owner message left, so the board does not go on drawing a
                // shop that no longer exists.
                MyShopInfo = null;
                HasMyShop = false;
                MyShopItems.Clear();
                MyShopSoldItems.Clear();
                VelmoraOfflineShopUI.EnsureInstance().ShowCreateShopTab();
                OnOwnerNoShop?.Invoke();
                break;
            case GC_SHOP_CLOSE:
                // The visited VID and owner are kept, so if the same owner's shop is opened again
                // without a tap it is still tied to its booth.
                CurrentGuestShop = null;
                CurrentGuestItems.Clear();
                VelmoraShopVisitorUI.In(Runtime)?.CloseOfflineFromServer();
                OnShopClosed?.Invoke();
                break;
            case GC_SHOP_BUY_ITEM_FROM_SEARCH when r.Remaining >= 8:
            {
                // The tuple is evaluated from left to right, so the owner is read before the item.
                // Both must match for a result to be taken out.
                var (owner, item) = (r.ReadUInt32(), r.ReadUInt32());
                SearchResults.RemoveAll(i => i.OwnerId == owner && i.ItemId == item);
                OnSearchResultsUpdated?.Invoke();
                break;
            }
            case GC_SHOP_FILTER_RESULT when r.Remaining >= 4:
                SearchResults.Clear();
                ReadList(r, r.ReadUInt32(), ItemInfoSize, ReadItemInfo, SearchResults);
                OnSearchResultsUpdated?.Invoke();
                break;
            // Twelve bytes are the 64-bit yang amount and the 32-bit item count.
            case GC_SHOP_SAFEBOX_REFRESH when r.Remaining >= 12:
                Safebox.Yang = r.ReadInt64();
                Safebox.Items.Clear();
                ReadList(r, r.ReadUInt32(), SafeboxItemSize, static rr => ReadItemInfoEx(rr, 0, rr.ReadUInt32(), 0), Safebox.Items);
                OnSafeboxRefreshed?.Invoke();
                break;
            case GC_INSERT_SHOP_ENTITY when r.Remaining >= ShopEntitySize:
            {
                var rec = ReadShopEntity(r);
                // Assigning by VID makes a repeated insert an update: the new record replaces the
                // old one, and the spawn below replaces the booth and its sign.
                _records[rec.Vid] = rec;
                // A changed title also has to reach the open visitor window, but only when this
                // booth is the one being visited.
                if (rec.Vid == _visitedShopVid && CurrentGuestShop != null)
                {
                    CurrentGuestShop.DisplayTitle = rec.DisplayTitle;
                    VelmoraShopVisitorUI.In(Runtime)?.UpdateOfflineTitle(_visitedOwner, rec.DisplayTitle);
                }
                SpawnShopEntityFromRecord(rec);
                break;
            }
            case GC_REMOVE_SHOP_ENTITY when r.Remaining >= 4:
            {
                var vid = r.ReadUInt32();
                // The record goes along with the object; otherwise the next RespawnAllShopEntities
                // would bring the booth back.
                _records.Remove(vid);
                DestroyBooth(vid);
                break;
            }
        }
    }

    // ---- Booths ----------------------------------------------------------------------------

    public void RespawnAllShopEntities()
    {
        // Spawning changes _spawned but not _records, so the loop may run over the records
        // directly. A booth that still stands is destroyed and built anew.
        foreach (var rec in _records.Values) SpawnShopEntityFromRecord(rec);
    }

    /// <summary>
    /// Forgets the booths and the visited shop without raising events or closing windows. The own
    /// shop, the safebox, the search results and the shop list stay.
    /// </summary>
    public void ClearAllShopEntities()
    {
        // An object may already have been destroyed elsewhere while its entry is still here, hence
        // the check.
        foreach (var o in _spawned.Values) if (o.IsAlive()) SceneObject.Destroy(o);
        _spawned.Clear();
        _records.Clear();
        CurrentGuestShop = null;
        CurrentGuestItems.Clear();
        _visitedShopVid = _visitedOwner = _clickedShopVid = 0;
    }

    private void DestroyBooth(uint vid)
    {
        // Removing the entry and fetching the object in one step makes this harmless for a VID
        // without a booth.
        if (_spawned.Remove(vid, out var old) && old.IsAlive()) SceneObject.Destroy(old);
    }

    /// <summary>The booth's model by look: a downloaded "privateshop" variant, else the plain one, else a plain box.</summary>
    public static string ModelName(int shopType) => shopType switch
    {
        1 => "privateshop_1", 2 => "privateshop_2", 3 => "privateshop_3", 4 => "privateshop2", _ => "privateshop",
    };

    /// <summary>The booth's turn about the vertical axis, in degrees: VID × 47 wrapping as 32 bits, mod 360.</summary>
    public static float BoothYaw(uint vid) => unchecked(vid * 47u) % 360u;

    public static readonly Color PlainBoothColor = new(0.84f, 0.62f, 0.24f, 1f);

    /// <summary>
    /// Without a hub or outside the sample scene nothing is built. The record remains, so
    /// RespawnAllShopEntities can make the booth later.
    /// </summary>
    internal void SpawnShopEntityFromRecord(ShopEntityRecord rec)
    {
        var hub = Hub;
        if (hub == null || !hub.IsSampleSceneActive) return;
        // One VID has at most one booth, so the old one must go before its entry is overwritten at
        // the end; otherwise it would stay in the scene with nothing pointing to it.
        DestroyBooth(rec.Vid);
        var ground = hub.ServerToSceneXZ(rec.ServerX, rec.ServerY);
        // The conversion yields the horizontal place; the height is then looked up from the
        // terrain at that point.
        ground.Y = hub.GetTerrainHeightAt(ground);
        // Look 2 tries "privateshop_2" and then "privateshop". A look outside 1 to 4 already maps
        // to "privateshop", so it is not looked up a second time.
        var template = VelmoraAssetManager.TryLoadAssetByBaseName<Template>(ModelName(rec.ShopType))
                       ?? (rec.ShopType is >= 1 and <= 4 ? VelmoraAssetManager.TryLoadAssetByBaseName<Template>("privateshop") : null);
        SceneObject booth;
        if (template?.Instantiate() is { } model)
        {
            booth = model;
            booth.Transform.Position = ground;
            // The turn depends only on the VID, so a rebuilt booth faces the same way as before.
            // VID 10 gives 470 mod 360 = 110 degrees, here converted to radians.
            booth.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, BoothYaw(rec.Vid) * MathF.PI / 180f);
        }
        else
        {
            booth = new SceneObject(Runtime, "booth");
            booth.Transform.Position = ground;
            booth.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, BoothYaw(rec.Vid) * MathF.PI / 180f);
            BuildPlainStall(booth, rec.ShopType);
        }
        booth.Name = $"OfflineShop_{rec.Vid}";
        // Reuses a capsule that the model brings along. As a trigger it can be hit by a tap
        // without blocking movement; centred at 1.1 with height 2.4 it spans -0.1 to 2.3.
        var capsule = booth.GetComponent<CapsuleCollider>() ?? booth.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.95f;
        capsule.Height = 2.4f;
        capsule.Center = new Vector3(0, 1.1f, 0);
        // The entity gets copies of the record's values; a changed record reaches the scene
        // through a new booth, not through this one.
        var entity = booth.AddComponent<VelmoraOfflineShopEntity>();
        entity.ShopVid = rec.Vid;
        entity.RawName = rec.RawName;
        entity.DisplayTitle = rec.DisplayTitle;
        entity.OwnerName = rec.OwnerName;
        entity.ShopType = rec.ShopType;
        VelmoraShopSign.Bind(booth, rec.Vid, rec.DisplayTitle, true);
        _spawned[rec.Vid] = booth;
    }

    // Cloth colours of the four booth looks; any other look takes the first.
    private static readonly Color[] AwningColors =
    [
        new(0.72f, 0.16f, 0.14f, 1f), new(0.16f, 0.36f, 0.62f, 1f), new(0.20f, 0.46f, 0.22f, 1f), new(0.50f, 0.22f, 0.52f, 1f),
    ];

    private static readonly Color PostColor = new(0.42f, 0.27f, 0.14f, 1f), ClothColor = new(0.93f, 0.88f, 0.74f, 1f);
    /// <summary>
    /// Static and thus shared by the clients in the process, which is why access is locked. One
    /// material serves every stall part of a colour, so changing it recolours them all.
    /// </summary>
    private static readonly Dictionary<Color, Material> StallMaterials = new();

    private static Material StallMaterial(Color c)
    {
        lock (StallMaterials)
        {
            if (StallMaterials.TryGetValue(c, out var m)) return m;
            // The result is cached with whichever shader was available at the first request for
            // this colour.
            return StallMaterials[c] = new Material(VelmoraEffectsManager.DiffuseShader ?? Shader.Register("Standard"), "OfflineShopStall") { Color = c };
        }
    }

    /// <summary>A market stall of plain parts for a booth whose look has no downloaded model: a wooden counter, posts, a striped awning and goods.</summary>
    private static void BuildPlainStall(SceneObject booth, int shopType)
    {
        // Looks 1 to 4 map to indexes 0 to 3, so look 3 takes the green cloth; anything else takes
        // index 0.
        var awning = AwningColors[shopType is >= 1 and <= 4 ? shopType - 1 : 0];
        // Places one box relative to the booth. The mesh is a unit box, so the local scale is
        // directly the size of the part; centre and size take the same factor, which keeps the
        // parts joined.
        void Part(string name, Vector3 centre, Vector3 size, Color color, float tiltX = 0)
        {
            var o = new SceneObject(booth.Runtime, name);
            o.Transform.SetParent(booth.Transform, false);
            // Made at a person's scale: the counter reaches the hip, the awning just above the head.
            o.Transform.LocalPosition = centre * StallScale;
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltX);
            o.Transform.LocalScale = size * StallScale;
            o.AddComponent<MeshFilter>().SharedMesh = UnitBox;
            o.AddComponent<MeshRenderer>().SharedMaterial = StallMaterial(color);
        }
        Part("Counter", new Vector3(0, 0.5f, 0.25f), new Vector3(1.8f, 1.0f, 0.6f), PlainBoothColor);
        // Centred at 1.04 and 0.08 thick, the top spans 1.00 to 1.08 and so rests on the counter,
        // which ends at 1.0.
        Part("CounterTop", new Vector3(0, 1.04f, 0.25f), new Vector3(1.95f, 0.08f, 0.72f), PostColor);
        foreach (var x in new[] { -0.9f, 0.9f })
        {
            Part("PostFront", new Vector3(x, 1.1f, 0.6f), new Vector3(0.09f, 2.2f, 0.09f), PostColor);
            // The back posts are 0.3 taller than the front ones because the awning slopes down
            // towards the front; its tilt of 0.28 radians and these heights belong together.
            Part("PostBack", new Vector3(x, 1.25f, -0.35f), new Vector3(0.09f, 2.5f, 0.09f), PostColor);
        }
        // Four strips 0.5 wide, centred at -0.75, -0.25, 0.25 and 0.75, cover -1 to 1 without a
        // gap; even ones take the look's colour and odd ones the plain cloth.
        for (var i = 0; i < 4; i++)
            Part("Awning", new Vector3(-0.75f + 0.5f * i, 2.36f, 0.12f), new Vector3(0.5f, 0.05f, 1.15f), i % 2 == 0 ? awning : ClothColor, 0.28f);
        Part("Goods", new Vector3(-0.45f, 1.2f, 0.25f), new Vector3(0.4f, 0.25f, 0.35f), ClothColor);
        Part("Goods", new Vector3(0.35f, 1.16f, 0.3f), new Vector3(0.3f, 0.18f, 0.3f), awning);
    }

    /// <summary>
    /// The parts are laid out at full size and shrunk here: the counter's height of 1.0 becomes
    /// 0.8.
    /// </summary>
    private const float StallScale = 0.8f;
    /// <summary>
    /// Made on first use and shared by the stall parts, so it must not be altered for a single one.
    /// </summary>
    private static Mesh? _unitBox;
    private static Mesh UnitBox => _unitBox ??= MeshBuilder.Box(Vector3.One);

    /// <summary>A tapped booth or its sign: asks for its shop, at most once every quarter second.</summary>
    public void ClickShopEntity(uint shopVid)
    {
        if (shopVid == 0 || Now - _lastActionAt < ClickThrottleSeconds) return;
        // Kept until the next GC_SHOP_OPEN, which is matched to the tapped booth through this
        // field.
        _clickedShopVid = shopVid;
        _lastActionAt = Now;
        SendOfflineShopRaw(CG_CLICK_ENTITY, w => w.WriteUInt32(shopVid));
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    // ---- Requests --------------------------------------------------------------------------

    /// <summary>Frames and sends one message; true only when it was handed to the link (connected, not paused, not warping).</summary>
    public bool SendOfflineShopRaw(byte sub, Action<PacketWriter>? body)
    {
        var hub = Hub;
        if (hub == null || !hub.IsConnected || hub.IsGameplayNetworkPaused || hub.IsWarpInProgress) return false;
        // Requests that carry nothing but their sub-id pass a null body.
        return hub.SendRawPacket(Frame(sub, body));
    }

    public bool SendOpenShop(uint ownerId) => ownerId != 0 && SendOfflineShopRaw(CG_SHOP_OPEN, w => w.WriteUInt32(ownerId));
    public bool SendOpenMyShop() => SendOfflineShopRaw(CG_SHOP_OPEN_OWNER, null);
    public bool SendRequestShopList() => SendOfflineShopRaw(CG_SHOP_REQUEST_SHOPLIST, null);

    /// <summary>A purchase; at most one every 0.45 s, shared by the search results and the visitor window.</summary>
    public bool SendBuyItem(uint ownerId, uint itemId, bool isSearch)
    {
        if (ownerId == 0 || itemId == 0 || Now - _lastBuyAt < BuyThrottleSeconds) return false;
        // Stamped before sending, so an attempt that does not leave also starts the waiting time.
        _lastBuyAt = Now;
        var sent = SendOfflineShopRaw(CG_SHOP_BUY_ITEM, w =>
        {
            w.WriteUInt32(ownerId);
            w.WriteUInt32(itemId);
            w.WriteBool(isSearch);
        });
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
        return sent;
    }

    /// <summary>Opens an offline shop of staged bag items. False when refused (blank name, no items, a price of 0 or less) or when nothing left.</summary>
    public bool SendCreateShop(string? shopName, uint durationMinutes, IReadOnlyList<(byte Window, ushort Cell, long Price)>? items)
    {
        // One item without a positive price refuses the whole shop. The null test has to come
        // before Count and Any.
        if (string.IsNullOrWhiteSpace(shopName) || items == null || items.Count == 0 || items.Any(i => i.Price <= 0)) return false;
        // A duration out of range is moved to the nearest limit rather than refused.
        var minutes = Math.Clamp(durationMinutes, MinDurationMinutes, MaxDurationMinutes);
        return SendOfflineShopRaw(CG_SHOP_CREATE_NEW, CreateBody(shopName, minutes, items));
    }

    public bool SendChangeName(string? newName) =>
        !string.IsNullOrWhiteSpace(newName) && SendOfflineShopRaw(CG_SHOP_CHANGE_NAME, w => WriteFixedString(w, newName.Trim(), OFFLINE_SHOP_NAME_MAX_LEN));

    public bool SendForceCloseShop() => SendOfflineShopRaw(CG_SHOP_FORCE_CLOSE, null);

    /// <summary>
    /// The price check comes first, so a refused item sends nothing. The body is 11 bytes in this
    /// order: window 1, cell 2, price 8.
    /// </summary>
    public bool SendAddItem(byte window, ushort cell, long priceYang) => priceYang > 0 && SendOfflineShopRaw(CG_SHOP_ADD_ITEM, w =>
    {
        w.WriteByte(window);
        w.WriteUInt16(cell);
        w.WriteInt64(priceYang);
    });

    public bool SendRemoveItem(uint itemId) => itemId != 0 && SendOfflineShopRaw(CG_SHOP_REMOVE_ITEM, w => w.WriteUInt32(itemId));

    public bool SendEditItem(uint itemId, long newPriceYang) => itemId != 0 && newPriceYang > 0 && SendOfflineShopRaw(CG_SHOP_EDIT_ITEM, w =>
    {
        w.WriteUInt32(itemId);
        w.WriteInt64(newPriceYang);
    });

    public bool SendFilterSearch(string? nameQuery, byte itemType, byte itemSubType, long minPrice, long maxPrice) =>
        SendOfflineShopRaw(CG_SHOP_FILTER_REQUEST, FilterBody(nameQuery, itemType, itemSubType, minPrice, maxPrice));

    public bool SendSafeboxOpen() => SendOfflineShopRaw(CG_SHOP_SAFEBOX_OPEN, null);
    public bool SendSafeboxClose() => SendOfflineShopRaw(CG_SHOP_SAFEBOX_CLOSE, null);
    public bool SendSafeboxGetItem(uint itemId) => itemId != 0 && SendOfflineShopRaw(CG_SHOP_SAFEBOX_GET_ITEM, w => w.WriteUInt32(itemId));
    public bool SendSafeboxGetValutes(long yang) => yang > 0 && SendOfflineShopRaw(CG_SHOP_SAFEBOX_GET_VALUTES, w => w.WriteInt64(yang));
    public bool SendCloseBoard() => SendOfflineShopRaw(CG_CLOSE_BOARD, null);
}

/// <summary>Marks a booth object: the tap handling finds it and opens the booth's shop.</summary>
public sealed class VelmoraOfflineShopEntity : Component, IOfflineShopBooth
{
    /// <summary>
    /// Filled from the shop's record when the booth is spawned.
    /// </summary>
    public uint ShopVid { get; set; }
    public string RawName { get; set; } = "";
    public string DisplayTitle { get; set; } = "";
    public string OwnerName { get; set; } = "";
    public int ShopType { get; set; }
}
