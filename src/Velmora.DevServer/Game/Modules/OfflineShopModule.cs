/*
 * Runs player shops that sell while their owner is away, along with the safeboxes that collect
 * goods and gold. HandleAsync reads a sub number from the client's packet and passes the fields
 * after it to one method per request. The methods share a single Store per host and touch its
 * shops and boxes under its Gate. Goods or gold move inside a Change callback nested in that lock,
 * then Save writes the file. Replies are built as byte arrays and awaited after the lock is
 * released. Keep that nesting, Gate outside and Change inside, since no callback here takes Gate.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;
using static Velmora.DevServer.Game.Items.CharacterItems;
using static Velmora.DevServer.Protocol.OfflineShopCodec;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Offline shops: a player lists owned, unworn bag items with prices as a shop that stays open
/// without them, standing in the world as a booth every client sees. A purchase moves the gold
/// and the item in one step under the store's lock (each item sold once, however many buyers
/// ask in the same moment); the takings go to the owner's shop safebox, as do the unsold goods
/// of a closed shop. The shops and safeboxes live in "offline-shops.json" beside the accounts, so
/// they outlive a restart; a seeded shop of 41 goods stands at the village from the first start.
/// </summary>
internal sealed class OfflineShopModule : IGameModule
{
    /// <summary>
    /// Bounds a single price, and also the gold a character can reach by withdrawing from a
    /// safebox. A safebox itself may hold ten times this, 20,000,000,000, which is why the amounts
    /// are long.
    /// </summary>
    public const long MaxGold = 2_000_000_000;
    public const uint SeedOwnerId = 990001, FirstBoothVid = 800001;
    public const string SeedSign = "Usta Kerem@Kerem'in Tezgahı";
    // A few steps ahead and to the right of where a new character of the third kingdom (the development login's) first stands, clear of the training dummy and the village folk.
    public const int SeedX = 969600 - 700, SeedY = 256800 + 900;
    /// <summary>
    /// SearchAsync stops collecting hits at this number, counted over all shops together and not
    /// per shop.
    /// </summary>
    public const int MaxSearchResults = 897;

    public sealed class Listed
    {
        /// <summary>
        /// Drawn from Store.NextItemId and kept when the listing moves from shop to Sold or to a
        /// safebox, so buy, edit, remove and take requests can all find it by this number.
        /// </summary>
        public uint ItemId { get; set; }
        public long Price { get; set; }
        public StoredItem Item { get; set; } = new();
    }

    /// <summary>
    /// An owner has at most one shop: CreateAsync refuses a second, and the other methods rely on
    /// it by taking the first match on OwnerId.
    /// </summary>
    public sealed class Shop
    {
        public uint OwnerId { get; set; }
        public string OwnerName { get; set; } = "";
        public string Title { get; set; } = "";
        public uint Minutes { get; set; }
        public uint BoothVid { get; set; }
        public int X { get; set; }
        public int Y { get; set; }
        public int ShopType { get; set; }
        public List<Listed> Items { get; set; } = new();
        /// <summary>
        /// Grows by one listing per purchase, newest last. It goes away with the shop on closing,
        /// which costs the owner nothing because each sale has already credited the safebox.
        /// </summary>
        public List<Listed> Sold { get; set; } = new();
        /// <summary>
        /// Computed on each read, so a rename shows in the next view without a second field to
        /// update. It is left out of the file because OwnerName and Title already carry it.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore] public string Sign => OwnerName + "@" + Title;
    }

    public sealed class Safebox
    {
        public long Yang { get; set; }
        public List<Listed> Items { get; set; } = new();
    }

    /// <summary>
    /// This object is the root of the JSON file. Its two counters are saved with the shops, so
    /// numbers given out after a restart continue from the old ones and do not collide with stored
    /// listings or booths.
    /// </summary>
    public sealed class Store
    {
        public uint NextItemId { get; set; } = 1;
        public uint NextBoothVid { get; set; } = FirstBoothVid;
        public List<Shop> Shops { get; set; } = new();
        public Dictionary<uint, Safebox> Safeboxes { get; set; } = new();

        /// <summary>
        /// Not part of the file, so StoreOf must set it after loading and before anything calls
        /// Save.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore] public string Path = "";
        /// <summary>
        /// Guards the lists, the dictionary and the counters. An await is not allowed inside a
        /// lock, so methods copy what they need into locals or finished packets before leaving it.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore] public readonly object Gate = new();

        /// <summary>
        /// Looking up a missing box also adds an empty one to the dictionary, so even a view
        /// changes the store and the caller must hold Gate.
        /// </summary>
        public Safebox SafeboxOf(uint owner) => Safeboxes.TryGetValue(owner, out var b) ? b : Safeboxes[owner] = new Safebox();
        /// <summary>
        /// Serialises the whole store, so request methods call it while holding Gate; a list
        /// changed by another session during the walk would make the enumeration throw.
        /// </summary>
        public void Save() => AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(this, Json), ownerOnly: true);
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    /// <summary>
    /// Keyed weakly by host: the entry lasts as long as the host object and does not keep it alive,
    /// so two hosts in one process have separate stores.
    /// </summary>
    private static readonly ConditionalWeakTable<DevServerHost, Store> Stores = new();

    /// <summary>The host's one store (every channel shares it), read from its file or seeded.</summary>
    internal static Store StoreOf(DevServerHost host) => Stores.GetValue(host, h =>
    {
        var path = System.IO.Path.Combine(h.Options.DataDir, "offline-shops.json");
        Store? store = null;
        if (File.Exists(path))
        {
            try { store = JsonSerializer.Deserialize<Store>(File.ReadAllBytes(path), Json); }
            catch (Exception e) when (e is JsonException or IOException) { Log.Warning($"[DevServer] offline-shops.json unreadable, starting afresh: {e.Message}"); }
        }
        // Reached when the file is absent, when reading it failed with one of the two caught
        // exception kinds, or when it holds the JSON literal null. The seeded store is then
        // written to the same path, which needs the directory to exist first.
        if (store == null)
        {
            store = new Store { Path = path };
            Seed(store);
            Directory.CreateDirectory(h.Options.DataDir);
            store.Save();
        }
        store.Path = path;
        return store;
    });

    /// <summary>A shop of 41 goods: one more than a page, three-high armour and weapons among them.</summary>
    private static void Seed(Store store)
    {
        var shop = new Shop { OwnerId = SeedOwnerId, OwnerName = "Usta Kerem", Title = "Kerem'in Tezgahı", Minutes = 11520, BoothVid = store.NextBoothVid++, X = SeedX, Y = SeedY, ShopType = 1 };
        uint[] tall = [8110, 8030, 8130, 1200];
        uint[] small = [27001, 27004, 5100, 5110, 5200, 5300, 25040, 71084, 28030, 6100];
        for (var i = 0; i < 41; i++)
        {
            // The first four goods come from tall, the rest cycle through small by the same index.
            // So i = 4 starts at small[4], which is 5200, and i = 10 wraps to small[0], 27001.
            var vnum = i < tall.Length ? tall[i] : small[i % small.Length];
            // Stackable goods get a different count at each position, for example 15 at i = 10;
            // others, and numbers the catalog does not know, get 1. Prices climb the same way,
            // from 500 at i = 0 to 10,500 at i = 40.
            var count = (short)(DemoCatalog.TryGet(vnum, out var info) && info.Stackable ? 5 + i : 1);
            shop.Items.Add(new Listed { ItemId = store.NextItemId++, Price = 500 + 250L * i, Item = new StoredItem { Vnum = vnum, Count = count } });
        }
        store.Shops.Add(shop);
    }

    public void Register(GameHandlerTable table)
    {
        table.Packet(ClientHeader, HandleAsync);
        // The "is var st" pattern always matches and merely names the store inside the expression,
        // so the empty array is never the result.
        table.OnEnteredGame(s => s.SendAsync(StoreOf(s.Host) is var st ? Booths(st) : []));
    }

    private static byte[][] Booths(Store st)
    {
        // ToArray runs the lazy Select while the lock is still held; returning the query itself
        // would read the shop list after its release.
        lock (st.Gate) return st.Shops.Select(Booth).ToArray();
    }

    private static byte[] Booth(Shop shop) => ShopEntity(shop.BoothVid, shop.Sign, shop.ShopType, shop.X, shop.Y);

    private static Item Wire(uint owner, Listed l) => new(owner, l.ItemId, l.Price, l.Item.Vnum, (uint)l.Item.Count, l.Item.Sockets, AttrPairs(l.Item.Attrs) ?? []);

    private static async Task BroadcastAsync(GameSession s, byte[] packet)
    {
        foreach (var ch in s.Host.Channels) await ch.BroadcastAsync(packet).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads through Change but alters nothing; the tuple is a snapshot that stays usable after the
    /// callback ends.
    /// </summary>
    private static (uint Id, string Name, int X, int Y) Me(GameSession s) => Change(s, (c, _) => (c.Id, c.Name, c.X, c.Y));

    private async Task HandleAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        r.U16();
        var sub = r.U8();
        s.Saw(ClientHeader, sub.ToString(CultureInfo.InvariantCulture));
        var st = StoreOf(s.Host);
        try
        {
            // Arguments are evaluated left to right, so the order of the reads in a call is the
            // order of the fields in the payload. Case 6, for instance, reads owner, item id and
            // then the flag byte; swapping parameters would change what is parsed.
            switch (sub)
            {
                case 0: await CreateAsync(s, st, r).ConfigureAwait(false); break;
                case 1: await RenameAsync(s, st, ShopText(r, NameField)).ConfigureAwait(false); break;
                case 2: await ForceCloseAsync(s, st).ConfigureAwait(false); break;
                case 3: await s.SendAsync(ShopList(st)).ConfigureAwait(false); break;
                case 4: await OpenAsync(s, st, r.U32(), byBooth: false).ConfigureAwait(false); break;
                case 5: await s.SendAsync(OwnerView(st, Me(s).Id)).ConfigureAwait(false); break;
                case 6: await BuyAsync(s, st, r.U32(), r.U32(), r.U8() != 0).ConfigureAwait(false); break;
                case 7: await AddAsync(s, st, r.U8(), r.U16(), r.I64()).ConfigureAwait(false); break;
                case 8: await RemoveAsync(s, st, r.U32()).ConfigureAwait(false); break;
                case 9: await EditAsync(s, st, r.U32(), r.I64()).ConfigureAwait(false); break;
                case 10: await SearchAsync(s, st, r).ConfigureAwait(false); break;
                case 15: case 18: await s.SendAsync(SafeboxView(st, Me(s).Id)).ConfigureAwait(false); break;
                case 16: await TakeItemAsync(s, st, r.U32()).ConfigureAwait(false); break;
                case 17: await TakeYangAsync(s, st, r.I64()).ConfigureAwait(false); break;
                case 25: break;
                case 26: await OpenAsync(s, st, r.U32(), byBooth: true).ConfigureAwait(false); break;
                default: s.Saw(ClientHeader, "unknown sub " + sub.ToString(CultureInfo.InvariantCulture)); break;
            }
        }
        catch (EndOfStreamException)
        {
            // Every request reads all its fields before it touches the store, so a payload that
            // ends early is refused with nothing changed.
            await RefuseAsync(s, ClientHeader, $"sub {sub} cut short", "Pazar isteği okunamadı.").ConfigureAwait(false);
        }
    }

    // ---- Views -----------------------------------------------------------------------------

    private static byte[] ShopList(Store st)
    {
        lock (st.Gate)
            return Packet(0, w =>
            {
                // The list is cut first and its count written from the cut list, so the number
                // announced matches the records that follow. The other views keep the same rule
                // with their own limits.
                var shops = st.Shops.Take(851).ToList();
                w.U32((uint)shops.Count);
                foreach (var shop in shops) ShopInfo(w, shop.OwnerId, shop.Minutes, shop.Sign, (uint)shop.Items.Count);
            });
    }

    /// <summary>
    /// Takes no lock itself: OpenAsync and BuyAsync call it while holding Gate, and a new caller
    /// must do the same.
    /// </summary>
    private static byte[] GuestView(Shop shop) => Packet(1, w =>
    {
        var items = shop.Items.Take(896).ToList();
        ShopInfo(w, shop.OwnerId, shop.Minutes, shop.Sign, (uint)items.Count);
        foreach (var l in items) ItemInfo(w, Wire(shop.OwnerId, l));
    });

    private static byte[] OwnerView(Store st, uint owner)
    {
        lock (st.Gate)
        {
            if (st.Shops.Find(x => x.OwnerId == owner) is not { } shop) return Packet(3);
            return Packet(2, w =>
            {
                // Shows the first 448 goods on sale but the last 448 sold, so the newest sales
                // stay visible once the history is longer than that.
                var items = shop.Items.Take(448).ToList();
                var sold = shop.Sold.TakeLast(448).ToList();
                ShopInfo(w, shop.OwnerId, shop.Minutes, shop.Sign, (uint)items.Count);
                w.U32((uint)sold.Count);
                w.U32(0);
                foreach (var l in items) ItemInfo(w, Wire(owner, l));
                foreach (var l in sold) ItemInfo(w, Wire(owner, l));
            });
        }
    }

    private static byte[] SafeboxView(Store st, uint owner)
    {
        lock (st.Gate)
        {
            var box = st.SafeboxOf(owner);
            return Packet(8, w =>
            {
                // Goods past the first 1074 stay in the box and come into view as earlier ones are
                // taken out.
                var items = box.Items.Take(1074).ToList();
                w.I64(box.Yang);
                w.U32((uint)items.Count);
                foreach (var l in items)
                {
                    w.U32(l.ItemId);
                    ItemBody(w, Wire(0, l));
                }
            });
        }
    }

    // ---- Requests --------------------------------------------------------------------------

    private static async Task CreateAsync(GameSession s, Store st, WireReader r)
    {
        r.U32();
        // Out-of-range durations are adjusted, not refused: 10 becomes 60 and 20,000 becomes
        // 11,520, which is eight days.
        var minutes = Math.Clamp(r.U32(), 60u, 11520u);
        var title = ShopText(r, NameField).Trim();
        var n = r.U32();
        // Each entry takes 11 bytes: 1 for the window, 2 for the cell, 8 for the price. With 25
        // bytes left at most 2 entries fit, so a count of 3 is refused here, before an inflated
        // count can drive the loop below.
        if (n == 0 || n > (uint)(r.Remaining / 11)) { await RefuseAsync(s, ClientHeader, "bad item count", "Pazar kurulamadı.").ConfigureAwait(false); return; }
        var wanted = new List<(byte Window, ushort Cell, long Price)>();
        for (var i = 0; i < n; i++) wanted.Add((r.U8(), r.U16(), r.I64()));
        var me = Me(s);
        if (title.Length == 0) { await RefuseAsync(s, ClientHeader, "blank title", "Pazar başlığı boş olamaz.").ConfigureAwait(false); return; }
        Shop? made = null;
        var taken = new List<ushort>();
        string? why = null;
        lock (st.Gate)
        {
            // Checking for an existing shop and adding the new one happen under the same lock, so
            // two create requests from one character cannot both pass. The next test also demands
            // distinct cells, because a repeated cell would list one item twice.
            if (st.Shops.Any(x => x.OwnerId == me.Id)) why = "Zaten açık bir çevrimdışı pazarın var.";
            else if (wanted.Any(x => x.Window != 1 || !Bag.IsBagCell(x.Cell) || x.Price is <= 0 or > MaxGold) || wanted.Select(x => x.Cell).Distinct().Count() != wanted.Count)
                why = "Pazara yalnızca çantadaki eşyalar sıfırdan büyük fiyatla konabilir.";
            else
            {
                made = Change(s, (c, bag) =>
                {
                    var items = wanted.Select(x => (x, Item: bag.At(x.Cell))).ToList();
                    // One empty cell cancels the whole shop. The test comes before the first
                    // removal and before a booth number is used, so a refusal leaves the bag and
                    // the counters as they were.
                    if (items.Any(x => x.Item == null)) return null;
                    // The remainder gives a ShopType from 1 to 4 that stays the same for a
                    // character; id 6 gives 1 + 2 = 3.
                    var shop = new Shop { OwnerId = c.Id, OwnerName = c.Name, Title = title, Minutes = minutes, BoothVid = st.NextBoothVid++, X = c.X, Y = c.Y, ShopType = 1 + (int)(c.Id % 4) };
                    foreach (var (x, item) in items)
                    {
                        bag.Remove(item!);
                        taken.Add(x.Cell);
                        shop.Items.Add(new Listed { ItemId = st.NextItemId++, Price = x.Price, Item = Detached(item!) });
                    }
                    return shop;
                });
                if (made == null) why = "Pazara konacak eşyalar çantada değil.";
                else
                {
                    st.Shops.Add(made);
                    st.Save();
                }
            }
        }
        if (made == null) { await RefuseAsync(s, ClientHeader, "create refused", why!).ConfigureAwait(false); return; }
        Log.Info($"[DevServer] {s.Name}: '{me.Name}' opened the offline shop '{title}' with {made.Items.Count} goods.");
        await s.SendAsync(taken.Select(c => EmptyPacket(c)).Append(OwnerView(st, me.Id)).ToArray()).ConfigureAwait(false);
        await BroadcastAsync(s, Booth(made)).ConfigureAwait(false);
    }

    /// <summary>
    /// Clones both arrays so that the listing shares no sockets or attributes with the object taken
    /// from the bag. The cell is not copied, as a listed item no longer has a place there.
    /// </summary>
    private static StoredItem Detached(StoredItem i) => new() { Window = 1, Vnum = i.Vnum, Count = i.Count, Sockets = (int[])i.Sockets.Clone(), Attrs = (int[])i.Attrs.Clone() };

    private static async Task RenameAsync(GameSession s, Store st, string title)
    {
        var me = Me(s);
        Shop? shop;
        lock (st.Gate)
        {
            shop = st.Shops.Find(x => x.OwnerId == me.Id);
            if (shop != null && title.Length > 0) { shop.Title = title; st.Save(); }
        }
        // Having no shop or an empty title ends the request without a reply. Otherwise the booth
        // is sent again under its old BoothVid with the new sign.
        if (shop == null || title.Length == 0) return;
        await BroadcastAsync(s, Booth(shop)).ConfigureAwait(false);
        await s.SendAsync(OwnerView(st, me.Id)).ConfigureAwait(false);
    }

    private static async Task ForceCloseAsync(GameSession s, Store st)
    {
        var me = Me(s);
        Shop? shop;
        lock (st.Gate)
        {
            shop = st.Shops.Find(x => x.OwnerId == me.Id);
            if (shop != null)
            {
                // Removing the shop and moving its unsold goods share one lock and one save, so no
                // buyer can still find a listing that already lies in the safebox.
                st.Shops.Remove(shop);
                st.SafeboxOf(me.Id).Items.AddRange(shop.Items);
                st.Save();
            }
        }
        if (shop == null) { await s.SendAsync(Packet(3)).ConfigureAwait(false); return; }
        await s.SendAsync(Packet(3), SafeboxView(st, me.Id)).ConfigureAwait(false);
        await BroadcastAsync(s, Packet(14, w => w.U32(shop.BoothVid))).ConfigureAwait(false);
        // Visitors may be on any channel, so all are searched. Visit.Owner holds the last shop a
        // session opened, and only OpenAsync changes it.
        foreach (var ch in s.Host.Channels)
            foreach (var other in ch.Sessions)
                if (other.InGame && other.State<Visit>().Owner == shop.OwnerId) await other.SendAsync(Packet(4)).ConfigureAwait(false);
    }

    /// <summary>The offline shop a session looks at, so a close reaches its visitors.</summary>
    private sealed class Visit { public uint Owner; }

    private static async Task OpenAsync(GameSession s, Store st, uint key, bool byBooth)
    {
        byte[]? view;
        lock (st.Gate)
        {
            var shop = st.Shops.Find(x => byBooth ? x.BoothVid == key : x.OwnerId == key);
            view = shop == null ? null : GuestView(shop);
            // Set under the same lock that builds the view, so a close either comes first and the
            // lookup fails, or comes later and finds this visitor. A failed lookup stores 0, which
            // ends any earlier visit.
            s.State<Visit>().Owner = shop?.OwnerId ?? 0;
        }
        if (view == null) { await RefuseAsync(s, ClientHeader, "no such shop", "Bu pazar artık açık değil.").ConfigureAwait(false); return; }
        await s.SendAsync(view).ConfigureAwait(false);
    }

    private static async Task BuyAsync(GameSession s, Store st, uint owner, uint itemId, bool fromSearch)
    {
        string? why = null;
        List<StoredItem>? placed = null;
        long goldLeft = 0;
        Shop? shop;
        lock (st.Gate)
        {
            shop = st.Shops.Find(x => x.OwnerId == owner);
            var listed = shop?.Items.Find(i => i.ItemId == itemId);
            if (shop == null || listed == null) why = "Bu eşya artık satışta değil.";
            else
            {
                var me = Me(s);
                if (me.Id == owner) why = "Kendi pazarından alamazsın.";
                else
                {
                    // The callback returns a refusal text, or null for success. Both refusals come
                    // before the gold is touched, so a failed purchase changes nothing. With 1,000
                    // gold and a price of 750, the buyer keeps 250 and the owner's box gains 750.
                    why = Change(s, (c, bag) =>
                    {
                        if (c.Gold < listed.Price) return "Yeterli Yang yok.";
                        var cell = bag.FindRoom(DemoCatalog.SizeOf(listed.Item.Vnum));
                        if (cell == null) return "Çantada yeterli boş yer yok.";
                        c.Gold -= listed.Price;
                        goldLeft = c.Gold;
                        placed = [bag.Place(1, listed.Item.Vnum, listed.Item.Count, (ushort)cell, listed.Item.Sockets, listed.Item.Attrs)];
                        return null;
                    });
                    if (why == null)
                    {
                        // Still under Gate, so the next buyer asking for the same ItemId finds no
                        // listing and is told it is no longer on sale.
                        shop.Items.Remove(listed);
                        shop.Sold.Add(listed);
                        var box = st.SafeboxOf(owner);
                        // The box stops at 20,000,000,000: a balance of 19,999,999,900 plus a sale
                        // of 500 ends exactly there.
                        box.Yang = Math.Min(MaxGold * 10, box.Yang + listed.Price);
                        st.Save();
                    }
                }
            }
        }
        if (why != null) { await RefuseAsync(s, ClientHeader, "buy refused", why).ConfigureAwait(false); return; }
        var packets = placed!.Select(i => SetPacket(i)).Append(GoldPacket(s, goldLeft)).ToList();
        if (fromSearch) packets.Add(Packet(5, w => { w.U32(owner); w.U32(itemId); }));
        // Gate was released after the purchase, so it is taken again to read the list; the view
        // can already include changes by other sessions.
        lock (st.Gate) packets.Add(GuestView(shop!));
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    private static async Task AddAsync(GameSession s, Store st, byte window, ushort cell, long price)
    {
        var me = Me(s);
        var done = false;
        lock (st.Gate)
        {
            var shop = st.Shops.Find(x => x.OwnerId == me.Id);
            if (shop != null && window == 1 && Bag.IsBagCell(cell) && price is > 0 and <= MaxGold)
                done = Change(s, (_, bag) =>
                {
                    // An empty cell gives false, which skips the save and leads to the same
                    // refusal as a missing shop, a wrong window or a price out of range.
                    if (bag.At(cell) is not { } item) return false;
                    bag.Remove(item);
                    shop.Items.Add(new Listed { ItemId = st.NextItemId++, Price = price, Item = Detached(item) });
                    return true;
                });
            if (done) st.Save();
        }
        if (!done) { await RefuseAsync(s, ClientHeader, "add refused", "Eşya pazara eklenemedi.").ConfigureAwait(false); return; }
        await s.SendAsync(EmptyPacket(cell), OwnerView(st, me.Id)).ConfigureAwait(false);
    }

    private static async Task RemoveAsync(GameSession s, Store st, uint itemId)
    {
        var me = Me(s);
        lock (st.Gate)
        {
            var shop = st.Shops.Find(x => x.OwnerId == me.Id);
            if (shop?.Items.Find(i => i.ItemId == itemId) is { } l)
            {
                shop.Items.Remove(l);
                // Goods go to the safebox and not to the bag, so removal cannot fail for lack of
                // room. An unknown id changes nothing, and both views are still sent.
                st.SafeboxOf(me.Id).Items.Add(l);
                st.Save();
            }
        }
        await s.SendAsync(OwnerView(st, me.Id), SafeboxView(st, me.Id)).ConfigureAwait(false);
    }

    private static async Task EditAsync(GameSession s, Store st, uint itemId, long price)
    {
        var me = Me(s);
        lock (st.Gate)
        {
            // A bad price or unknown id is not refused with a message; the owner view sent
            // afterwards simply shows the price still in force.
            if (price is > 0 and <= MaxGold && st.Shops.Find(x => x.OwnerId == me.Id)?.Items.Find(i => i.ItemId == itemId) is { } l)
            {
                l.Price = price;
                st.Save();
            }
        }
        await s.SendAsync(OwnerView(st, me.Id)).ConfigureAwait(false);
    }

    /// <summary>
    /// Turkish casing pairs "i" with "İ" and "ı" with "I", so the case-insensitive search needs
    /// this culture to match Turkish item names properly.
    /// </summary>
    private static readonly CultureInfo Tr = CultureInfo.GetCultureInfo("tr-TR");

    private static async Task SearchAsync(GameSession s, Store st, WireReader r)
    {
        r.U8();
        r.U8();
        var query = ShopText(r, QueryField);
        var hits = new List<Item>();
        lock (st.Gate)
            foreach (var shop in st.Shops)
            foreach (var l in shop.Items)
            {
                // Leaves only the inner loop, but every later shop stops at its first listing too,
                // so the total never passes the limit.
                if (hits.Count == MaxSearchResults) break;
                // Goods missing from the catalog get an empty name, so a search with an empty
                // query still returns them.
                var name = DemoCatalog.TryGet(l.Item.Vnum, out var info) ? info.Name : "";
                if (query.Length == 0 || Tr.CompareInfo.IndexOf(name, query, CompareOptions.IgnoreCase) >= 0) hits.Add(Wire(shop.OwnerId, l));
            }
        await s.SendAsync(Packet(7, w =>
        {
            w.U32((uint)hits.Count);
            foreach (var h in hits) ItemInfo(w, h);
        })).ConfigureAwait(false);
    }

    private static async Task TakeItemAsync(GameSession s, Store st, uint itemId)
    {
        var me = Me(s);
        StoredItem? placed = null;
        string? why = null;
        lock (st.Gate)
        {
            var box = st.SafeboxOf(me.Id);
            if (box.Items.Find(i => i.ItemId == itemId) is not { } l) why = "Bu eşya kasada değil.";
            else
            {
                // Without room the callback returns null and the listing stays in the box. It is
                // removed only after Place has succeeded, under the same lock, so a repeated
                // request cannot take it twice.
                placed = Change(s, (_, bag) => bag.FindRoom(DemoCatalog.SizeOf(l.Item.Vnum)) is { } cell
                    ? bag.Place(1, l.Item.Vnum, l.Item.Count, (ushort)cell, l.Item.Sockets, l.Item.Attrs) : null);
                if (placed == null) why = "Çantada yeterli boş yer yok.";
                else
                {
                    box.Items.Remove(l);
                    st.Save();
                }
            }
        }
        if (why != null) { await RefuseAsync(s, ClientHeader, "take refused", why).ConfigureAwait(false); return; }
        await s.SendAsync(SetPacket(placed!), SafeboxView(st, me.Id)).ConfigureAwait(false);
    }

    private static async Task TakeYangAsync(GameSession s, Store st, long yang)
    {
        var me = Me(s);
        // Stays at -1 unless gold was really moved, so a result of 0 or more means success.
        long gold = -1;
        lock (st.Gate)
        {
            var box = st.SafeboxOf(me.Id);
            if (yang > 0 && yang <= box.Yang)
            {
                gold = Change(s, (c, _) =>
                {
                    // Asking for more than the box holds is refused, but asking for more than the
                    // character can carry is cut down. With 1,999,999,900 gold and a request of
                    // 500, only 100 moves and the other 400 stay in the box; at the full limit,
                    // take is 0 and the request is refused.
                    var take = Math.Min(yang, MaxGold - c.Gold);
                    if (take <= 0) return -1;
                    c.Gold += take;
                    box.Yang -= take;
                    return c.Gold;
                });
                if (gold >= 0) st.Save();
            }
        }
        if (gold < 0) { await RefuseAsync(s, ClientHeader, "take yang refused", "Kasadan Yang çekilemedi.").ConfigureAwait(false); return; }
        await s.SendAsync(GoldPacket(s, gold), SafeboxView(st, me.Id)).ConfigureAwait(false);
    }
}
