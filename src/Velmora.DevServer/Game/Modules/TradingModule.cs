/*
 * Handles a session's trading: clicks on characters, shops and booths, two-sided trades, and the
 * safebox and mall storages. Register binds packets and chat commands to handlers, which decode
 * the payload, test it against the session's TradingState, change records inside Change or
 * ChangeAccount, and send the resulting packets once that callback has returned. TradingState sets
 * the order of calls: a click must set Shop before a buy or sell works, StartTradeAsync must set
 * Trade before an offer, and an accepted password must open a storage before items move. The VID
 * map lets one session reach another's booth or trade.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;
using static Velmora.DevServer.Game.Items.CharacterItems;
using static Velmora.DevServer.Protocol.ServerPackets;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Shops, booths, trades, storages and item services. A merchant buys and sells at catalog
/// prices (one good with sockets, one paid in items), the smith's shop has tabs, a scripted
/// player keeps a booth and a player's own booth sells to other clients; a scripted trader (and
/// any two clients) trade, completing only once both accepted the same offer; the safebox and the
/// item-mall storage open with one storage password per account, kept as a salted hash.
/// </summary>
internal sealed class TradingModule : IGameModule
{
    /// <summary>
    /// Register binds handlers to these client packet headers, and the handlers pass the same
    /// values to Saw and RefuseAsync, so a recorded entry can be matched to the packet that caused
    /// it.
    /// </summary>
    private const byte ClickH = 26, ExchangeH = 27, ShopH = 50, MyShopH = 55, MallOutH = 69, SafeInH = 70, SafeOutH = 71, DragonSoulH = 205, SwitchbotH = 145;
    public const int MaxStoragePasswordLength = 6;
    /// <summary>
    /// AskPasswordAsync compares this with the time since the last accepted password: an ask 1.5
    /// seconds later gets a "try again" notice, one exactly 2 seconds later gets the prompt.
    /// </summary>
    public static readonly TimeSpan StorageCooldown = TimeSpan.FromSeconds(2);

    /// <summary>The merchant's goods by position: potions and scrolls, a socketed dagger, goods paid in shop points (NP 1, EP 2) and in items, tall ones among them.</summary>
    public static readonly ShopGood?[] MerchantGoods = MerchantLayout();

    /// <summary>
    /// The array index is the shop position the client names in a buy, so moving a good changes
    /// what a position sells. The price covers the whole count: position 4 sells ten of item 5400
    /// for 10 in total, because BuyAsync charges Price once.
    /// </summary>
    private static ShopGood?[] MerchantLayout()
    {
        var g = new ShopGood?[40];
        g[0] = new(5100, 50); g[1] = new(5110, 120); g[2] = new(5200, 60); g[3] = new(5300, 200); g[4] = new(5400, 10, 10);
        g[5] = new(1200, 1500, 1, 0, new[] { 1, 1, 0, 0, 0, 0 }, new (byte, short)[] { (7, 10) });
        // A price type above 2 is itself an item number: this good costs three of item 6100.
        // BuyAsync looks for a single stack that covers the price, so two stacks of 2 and 1 do not
        // pay for it.
        g[6] = new(4100, 3, 1, 6100);
        // Two and three cells high: the armour in NP, the axe in EP, the shield in the merchant's own currency.
        g[7] = new(8110, 1_500, 1, 1); g[8] = new(8030, 900, 1, 2); g[9] = new(8130, 5, 1, 50926);
        // Positions 12 to 14 and 18 onwards stay null. OpenNpcAsync leaves null positions out of
        // the session's goods, so a buy there is refused as an unknown good.
        g[10] = new(27001, 40, 10); g[11] = new(27004, 45, 10);
        g[15] = new(72723, 12_500); g[16] = new(25040, 2_500); g[17] = new(71084, 4_000);
        return g;
    }

    /// <summary>A new session's shop points (NP), spent on the merchant's point goods; EP is the account's item-mall balance.</summary>
    public const long StartNp = 10_000;

    private static readonly (string Name, ShopGood[] Goods)[] SmithTabs =
    {
        ("Silahlar", new ShopGood[] { new(1100, 800), new(1200, 900), new(1300, 950), new(1600, 1400) }),
        ("Zırhlar", new ShopGood[] { new(2100, 700), new(3100, 400), new(3200, 450), new(3300, 300) }),
    };

    /// <summary>
    /// Sold through the scripted path of BuyAsync, since this shop has no OwnerSession: the goods
    /// come from nobody's bag and a purchase does not use them up.
    /// </summary>
    private static readonly ShopGood[] BoothGoods = { new(6200, 90, 3), new(5110, 100, 5), new(7100, 2500) };

    /// <summary>A shop a session is looking at: the owner and its goods by position.</summary>
    internal sealed class ShopState
    {
        public uint OwnerVid;
        /// <summary>
        /// Keyed by the position the client sends in a buy. For a player's booth it is a snapshot
        /// taken at the click, so BuyFromPlayerAsync looks at the live booth and bag again before
        /// selling.
        /// </summary>
        public Dictionary<byte, ShopGood> Goods = new();
        /// <summary>
        /// Null for scripted shops. When set, BuyAsync takes the player-to-player path and
        /// SellAsync refuses, because goods can be sold only to a scripted shop.
        /// </summary>
        public GameSession? OwnerSession;
        public readonly Dictionary<byte, ushort> OwnerCells = new();
    }

    /// <summary>A player's own booth: its sign and goods by position, each from a bag cell.</summary>
    internal sealed class BoothState
    {
        public string Sign = "";
        /// <summary>
        /// Only the bag cell and price are kept; the item itself stays in the owner's bag. The cell
        /// may be empty or hold something else later, so readers must look it up again.
        /// </summary>
        public readonly Dictionary<byte, (ushort Cell, long Price)> Goods = new();
    }

    /// <summary>
    /// One side's offer: trade slot (0 to 11) to bag cell, and a gold sum. Nothing is reserved or
    /// taken while the trade is open; items and gold move only in CompleteTradeAsync, which is why
    /// it checks them again.
    /// </summary>
    internal sealed class TradeSide
    {
        public readonly Dictionary<byte, ushort> Cells = new();
        public long Gold;
        public bool Accepted;
    }

    /// <summary>One open trade; both sessions (or one and the scripted trader) share it.</summary>
    internal sealed class Trade
    {
        public GameSession A = null!;
        /// <summary>
        /// Null when the partner is the scripted trader. Code that sends to B or reads its records
        /// has to test for this first.
        /// </summary>
        public GameSession? B;
        public uint BVid;
        public readonly TradeSide SideA = new(), SideB = new();
        /// <summary>
        /// Held while an offer or an accept changes, so that changing an offer and clearing both
        /// accepts is one step as seen by AcceptAsync.
        /// </summary>
        public readonly object Gate = new();
        /// <summary>
        /// Sessions other than A count as side B, so pass only a session that takes part in this
        /// trade.
        /// </summary>
        public TradeSide Of(GameSession s) => s == A ? SideA : SideB;
        public TradeSide Other(GameSession s) => s == A ? SideB : SideA;
    }

    internal sealed class TradingState
    {
        public ShopState? Shop;
        public BoothState? Booth;
        public Trade? Trade;
        /// <summary>
        /// Starts at the lowest DateTime, so the first storage request of a session passes the
        /// cooldown.
        /// </summary>
        public DateTime LastStorageOpen;
        /// <summary>
        /// Set by an accepted password and cleared by the close commands. Each flag guards its own
        /// storage: opening the mall does not allow safebox moves.
        /// </summary>
        public bool SafeboxOpen, MallOpen;
        public long Np = StartNp;
    }

    /// <summary>
    /// Sessions in the game by VID, filled in EnteredAsync and emptied in LeftAsync. Look players
    /// up through SessionOf, which also rejects sessions that are not in the game or whose
    /// connection has closed.
    /// </summary>
    private readonly ConcurrentDictionary<uint, GameSession> _byVid = new();

    public void Register(GameHandlerTable table)
    {
        table.Packet(ClickH, ClickAsync);
        table.Packet(ShopH, ShopAsync);
        table.Packet(MyShopH, MyShopAsync);
        table.Packet(ExchangeH, ExchangeAsync);
        table.Packet(SafeInH, CheckinAsync);
        // Safebox and mall share one check-out handler; the flag picks the open flag, the store
        // and the header. Check-in exists for the safebox alone, so items can leave the mall but
        // not be put into it.
        table.Packet(SafeOutH, (s, p) => CheckoutAsync(s, p, mall: false));
        table.Packet(MallOutH, (s, p) => CheckoutAsync(s, p, mall: true));
        table.Packet(DragonSoulH, DragonSoulAsync);
        table.Packet(SwitchbotH, SwitchbotAsync);
        table.Command("/click_safebox", (s, _) => AskPasswordAsync(s, mall: false));
        table.Command("/click_mall", (s, _) => AskPasswordAsync(s, mall: true));
        table.Command("/npcisopen", RemoteNpcAsync);
        // The scripted trader asks for a trade, as a click on him and "Ticaret" would.
        table.Command("/kaan", (s, _) => StartTradeAsync(s, s.State<TradingState>(), Array.Find(DemoNpcs.All, n => n.Kind == DemoNpcs.Kind.Trader)!.Vid));
        table.Command("/safebox_password", (s, c) => OpenStorageAsync(s, c, mall: false));
        table.Command("/mall_password", (s, c) => OpenStorageAsync(s, c, mall: true));
        // Closing just clears the flag. Later check-ins and check-outs are refused until the
        // password is accepted again.
        table.Command("/safebox_close", (s, _) => { s.State<TradingState>().SafeboxOpen = false; return Task.CompletedTask; });
        table.Command("/mall_close", (s, _) => { s.State<TradingState>().MallOpen = false; return Task.CompletedTask; });
        table.OnEnteredGame(EnteredAsync);
        table.OnLeft(LeftAsync);
    }

    /// <summary>A player who leaves ends their trade and takes their booth with them.</summary>
    private async Task LeftAsync(GameSession s)
    {
        // Removes the entry only if it still points to this session. If a newer session has
        // already taken the same VID, its entry stays.
        _byVid.TryRemove(new KeyValuePair<uint, GameSession>(s.Vid, s));
        var st = s.State<TradingState>();
        // Runs before the booth is cleared and tells the partner too, whose Trade would otherwise
        // keep pointing at a session that is gone and block a new trade.
        if (st.Trade is { } t) await EndTradeAsync(t, "a side left").ConfigureAwait(false);
        if (st.Booth != null)
        {
            st.Booth = null;
            await s.Channel.BroadcastAsync(ShopSign(s.Vid, "")).ConfigureAwait(false);
        }
    }

    private async Task EnteredAsync(GameSession s)
    {
        // The indexer replaces an earlier session under the same VID, which is the case the
        // key-and-value removal in LeftAsync allows for.
        _byVid[s.Vid] = s;
        var (x, y) = Change(s, (c, _) => (c.X, c.Y));
        var packets = new List<byte[]>();
        // The shopkeepers and scripted players stand beside the player only when asked for; they
        // answer by their VIDs either way.
        foreach (var n in s.Host.Options.Shops ? DemoNpcs.All : Array.Empty<DemoNpcs.Npc>())
        {
            packets.Add(CharacterAdd(n.Vid, n.EntityType, n.Race, x + n.Dx, y + n.Dy));
            packets.Add(Fixed(136, new WireValues { ["dwVID"] = n.Vid, ["name"] = n.Name, ["bEmpire"] = (byte)1, ["dwLevel"] = 30u }));
        }
        packets.Add(ShopSign(91010, "Selin'in Tezgahı"));
        // MyShopAsync broadcasts a sign once, when the booth opens. A player who enters later has
        // missed it, so the signs of open booths are sent here.
        foreach (var other in _byVid.Values)
            if (other != s && other.State<TradingState>().Booth is { } booth) packets.Add(ShopSign(other.Vid, booth.Sign));
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    private GameSession? SessionOf(uint vid) => _byVid.TryGetValue(vid, out var o) && o.InGame && !o.Connection.Closed ? o : null;

    // ---- NPC clicks and shops --------------------------------------------------------------

    private async Task ClickAsync(GameSession s, ClientPacket p)
    {
        var vid = new WireReader(p.Payload).U32();
        s.Saw(ClickH, vid.ToString(CultureInfo.InvariantCulture));
        // The order decides what a VID means: a scripted character first, then another player's
        // booth, then something to dig up, and a refusal if none match. A click on oneself skips
        // the booth step.
        var npc = DemoNpcs.ByVid(vid);
        if (npc != null) { await OpenNpcAsync(s, npc.Kind, vid).ConfigureAwait(false); return; }
        var st = s.State<TradingState>();
        if (SessionOf(vid) is { } owner && owner != s && owner.State<TradingState>().Booth is { } booth)
        {
            var shop = new ShopState { OwnerVid = vid, OwnerSession = owner };
            var goods = new ShopGood?[40];
            // The booth's items are read in a single Change call, so the list shows the owner's
            // bag at one moment.
            var ownerItems = Change(owner, (c, bag) => booth.Goods.ToDictionary(g => g.Key, g => bag.At(g.Value.Cell)));
            foreach (var (pos, (cell, price)) in booth.Goods)
            {
                // The item has left its cell since the booth was set up. The position is shown
                // empty and left out of the shop, so it cannot be bought.
                if (ownerItems[pos] is not { } item) continue;
                // The whole stack is one good at one price. Price type 0 means gold, the only type
                // MyShopAsync accepts.
                goods[pos] = new ShopGood(item.Vnum, price, item.Count, 0, item.Sockets);
                shop.Goods[pos] = goods[pos]!;
                shop.OwnerCells[pos] = cell;
            }
            st.Shop = shop;
            await s.SendAsync(ShopStart(vid, goods)).ConfigureAwait(false);
            return;
        }
        if (await GatheringModule.TryDigAsync(s, vid).ConfigureAwait(false)) return;
        s.Saw(ClickH, $"refused: nothing to open at {vid}");
    }

    /// <summary>"/npcisopen N": the town NPC's window from afar (weapons and armour at the smith, goods at the merchant, the safebox at the keeper).</summary>
    private static Task RemoteNpcAsync(GameSession s, ChatCommand c)
    {
        // A wrong word count, a non-number or a number too large for an int gives -1, which
        // matches no NPC below. NumberStyles.None also rejects signs and blanks, so "-1" or
        // "+9003" cannot be typed.
        var vnum = c.Words.Count == 2 && int.TryParse(c.Words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
        s.Saw(ClickH, "remote " + vnum.ToString(CultureInfo.InvariantCulture));
        DemoNpcs.Kind? kind = vnum switch { 9001 or 9002 => DemoNpcs.Kind.Smith, 9003 => DemoNpcs.Kind.Merchant, 9005 => DemoNpcs.Kind.StorageKeeper, _ => null };
        if (kind is not { } k) return RefuseAsync(s, ClickH, "refused: no remote NPC " + vnum.ToString(CultureInfo.InvariantCulture), "Bu NPC uzaktan açılamaz.");
        return OpenNpcAsync(s, k, Array.Find(DemoNpcs.All, n => n.Kind == k)!.Vid);
    }

    /// <summary>
    /// The shop kinds replace the session's Shop before the packet goes out, so a buy sent in
    /// answer to it finds its goods. The keeper, quest and trader kinds leave an open Shop as it
    /// is.
    /// </summary>
    private static async Task OpenNpcAsync(GameSession s, DemoNpcs.Kind kind, uint vid)
    {
        var st = s.State<TradingState>();
        switch (kind)
        {
            case DemoNpcs.Kind.Merchant:
                // The index is paired with the good before nulls are dropped, so positions survive
                // the filter. Filtering first would move the good at position 15 to position 12,
                // and buyers would get the wrong item.
                st.Shop = new ShopState { OwnerVid = vid, Goods = MerchantGoods.Select((g, i) => (g, i)).Where(t => t.g != null).ToDictionary(t => (byte)t.i, t => t.g!) };
                await s.SendAsync(ShopStart(vid, MerchantGoods)).ConfigureAwait(false);
                return;
            case DemoNpcs.Kind.Smith:
                st.Shop = new ShopState { OwnerVid = vid, Goods = SmithTabs[0].Goods.Select((g, i) => (g, i)).ToDictionary(t => (byte)t.i, t => t.g) };
                await s.SendAsync(ShopStartWithTabs(vid, SmithTabs.Select(t => (t.Name, (IReadOnlyList<ShopGood?>)t.Goods)).ToList())).ConfigureAwait(false);
                return;
            case DemoNpcs.Kind.BoothPlayer:
                st.Shop = new ShopState { OwnerVid = vid, Goods = BoothGoods.Select((g, i) => (g, i)).ToDictionary(t => (byte)t.i, t => t.g) };
                await s.SendAsync(ShopStart(vid, BoothGoods)).ConfigureAwait(false);
                return;
            case DemoNpcs.Kind.StorageKeeper:
                await AskPasswordAsync(s, mall: false).ConfigureAwait(false);
                return;
            case DemoNpcs.Kind.QuestGiver:
                await QuestModule.TalkAsync(s, Array.Find(DemoNpcs.All, n => n.Vid == vid)!).ConfigureAwait(false);
                return;
            case DemoNpcs.Kind.Trader:
                await s.SendAsync(Notice("Kaan: Ticaret yapmak istersen bana ticaret teklif et.")).ConfigureAwait(false);
                return;
        }
    }

    private async Task ShopAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        // The first field picks the action: 0 closes, 1 buys, 3 sells. Other values end here
        // without an answer.
        var sub = r.I16();
        var st = s.State<TradingState>();
        switch (sub)
        {
            case 0:
                s.Saw(ShopH, "end");
                st.Shop = null;
                await s.SendAsync(ShopNotice(1)).ConfigureAwait(false);
                return;
            case 1:
            {
                // Tuple parts are evaluated left to right, so this order is the order on the wire:
                // count first, then position. The count is only recorded; a buy delivers the
                // good's own Count.
                var (count, pos) = (r.U8(), r.U8());
                s.Saw(ShopH, $"buy {pos} x{count}");
                await BuyAsync(s, st, pos).ConfigureAwait(false);
                return;
            }
            case 3:
            {
                var (cell, count, window) = (r.U16(), r.I16(), r.U8());
                s.Saw(ShopH, $"sell {window} {cell} x{count}");
                await SellAsync(s, st, window, cell, count).ConfigureAwait(false);
                return;
            }
        }
    }

    /// <summary>
    /// Sells from the session's open shop. A refusal carries a notice number and changes nothing: 8
    /// for no shop or no good at the position, 5 for too little gold or points, 12 for no stack
    /// that covers an item price, 7 when the bag cannot take the good.
    /// </summary>
    private static async Task BuyAsync(GameSession s, TradingState st, byte pos)
    {
        var shop = st.Shop;
        if (shop == null || pos >= 40 || !shop.Goods.TryGetValue(pos, out var good))
        {
            s.Saw(ShopH, "refused: no such good");
            await s.SendAsync(ShopNotice(8)).ConfigureAwait(false);
            return;
        }
        if (shop.OwnerSession is { } owner)
        {
            await BuyFromPlayerAsync(s, shop, owner, pos, good).ConfigureAwait(false);
            return;
        }
        var result = Change<(byte Notice, List<byte[]>? Packets)>(s, (c, bag) =>
        {
            // With 100 gold, the merchant's good at 50 leaves 50, while the one at 120 is refused
            // with notice 5. The affordability checks all come before the bag is touched.
            if (good.PriceType == 0 && c.Gold < good.Price) return (5, null);
            if ((good.PriceType == 1 && st.Np < good.Price) || (good.PriceType == 2 && s.AccountRecord.Ep < good.Price)) return (5, null);
            StoredItem? payment = null;
            if (good.PriceType > 2)
            {
                payment = bag.Items.FirstOrDefault(i => i.Window == 1 && Bag.IsBagCell(i.Cell) && i.Vnum == good.PriceType && i.Count >= good.Price);
                if (payment == null) return (12, null);
            }
            var changed = bag.Add(good.Vnum, good.Count, good.Sockets);
            // The good is added before payment is taken, so a full bag stops here with nothing
            // charged. It also means the cell that an item payment would free does not count as
            // room.
            if (changed == null) return (7, null);
            var packets = changed.Select(i => SetPacket(i)).ToList();
            if (payment != null)
            {
                payment.Count -= (short)good.Price;
                if (payment.Count <= 0) { bag.Remove(payment); packets.Add(EmptyPacket(payment.Cell)); }
                else packets.Add(SetPacket(payment));
            }
            else if (good.PriceType is 1 or 2)
            {
                // A compound assignment yields the new value, so this both charges the points and
                // gives the remainder for the notice. NP lives in the session state, EP in the
                // account record.
                var left = good.PriceType == 1 ? st.Np -= good.Price : s.AccountRecord.Ep -= good.Price;
                packets.Add(Notice(string.Format(CultureInfo.InvariantCulture, "Kalan {0}: {1}", good.PriceType == 1 ? "NP" : "EP", left)));
            }
            else
            {
                c.Gold -= good.Price;
                packets.Add(GoldPacket(s, c.Gold));
            }
            return (0, packets);
        });
        // Null packets mean refusal, and only then does Notice matter. Sending happens out here
        // because the callback above is synchronous.
        if (result.Packets == null)
        {
            s.Saw(ShopH, "refused: notice " + result.Notice.ToString(CultureInfo.InvariantCulture));
            await s.SendAsync(ShopNotice(result.Notice)).ConfigureAwait(false);
            return;
        }
        await s.SendAsync(result.Packets.ToArray()).ConfigureAwait(false);
    }

    /// <summary>
    /// Sells one booth position from owner to buyer. The click's snapshot finds the good, but the
    /// live booth entry gives the price and cell. Notice 6 means the booth or the good is gone, 5
    /// too little gold, 7 no room.
    /// </summary>
    private static async Task BuyFromPlayerAsync(GameSession buyer, ShopState shop, GameSession owner, byte pos, ShopGood good)
    {
        var booth = owner.State<TradingState>().Booth;
        if (booth == null || !booth.Goods.TryGetValue(pos, out var entry))
        {
            await buyer.SendAsync(ShopNotice(6)).ConfigureAwait(false);
            return;
        }
        // Both accounts change under the store's one lock, so the good cannot be sold twice.
        var result = ChangeAccount<(byte Notice, List<byte[]>? Buyer, List<byte[]>? Owner)>(buyer, _ =>
        {
            var item = Change(owner, (c, bag) => bag.At(entry.Cell));
            // The owner may have moved or used the item since the click. Comparing the item number
            // keeps the buyer from getting a different item that now lies in that cell.
            if (item == null || item.Vnum != good.Vnum) return (6, null, null);
            // The result tells two failures apart: null for too little gold, an empty list for no
            // room. Success cannot be mistaken for the latter, since its list always holds the
            // gold packet.
            var buyerPackets = Change(buyer, (c, bag) =>
            {
                if (c.Gold < entry.Price) return null;
                var changed = bag.Add(item.Vnum, item.Count, item.Sockets);
                if (changed == null) return new List<byte[]>();
                c.Gold -= entry.Price;
                var list = changed.Select(i => SetPacket(i)).ToList();
                list.Add(GoldPacket(buyer, c.Gold));
                return list;
            });
            if (buyerPackets == null) return (5, null, null);
            if (buyerPackets.Count == 0) return (7, null, null);
            // Runs once the buyer has paid and received the item, so the owner's side has no
            // refusal left. A refused buyer leaves the owner's bag and gold untouched.
            var ownerPackets = Change(owner, (c, bag) =>
            {
                bag.Remove(item);
                c.Gold += entry.Price;
                return new List<byte[]> { EmptyPacket(entry.Cell), GoldPacket(owner, c.Gold) };
            });
            // Removes the good from the booth and from this buyer's view. Others looking at the
            // booth keep their snapshot and get notice 6 if they try to buy it.
            booth.Goods.Remove(pos);
            shop.Goods.Remove(pos);
            return (0, buyerPackets, ownerPackets);
        });
        if (result.Buyer == null)
        {
            await buyer.SendAsync(ShopNotice(result.Notice)).ConfigureAwait(false);
            return;
        }
        result.Buyer.Add(ShopUpdate(pos, null));
        await buyer.SendAsync(result.Buyer.ToArray()).ConfigureAwait(false);
        result.Owner!.Add(Notice($"Pazarından bir eşya satıldı: {entry.Price:N0} Yang."));
        await SendQuietlyAsync(owner, result.Owner.ToArray()).ConfigureAwait(false);
    }

    private static async Task SellAsync(GameSession s, TradingState st, byte window, ushort cell, short count)
    {
        // The pattern needs a shop that is open and has no owner session. A count below 1 is
        // refused here because a negative one would raise the stack and lower the gold.
        if (st.Shop is not { OwnerSession: null } || !Bag.IsMovablePlace(window, cell) || count < 1)
        {
            await RefuseAsync(s, ShopH, $"bad sell {window}/{cell} x{count}", "Bu eşya satılamaz.").ConfigureAwait(false);
            return;
        }
        var packets = Change(s, (c, bag) =>
        {
            var item = bag.At(window, cell);
            if (item == null || count > item.Count) return null;
            var price = DemoCatalog.TryGet(item.Vnum, out var info) ? info.Price : 10;
            item.Count -= count;
            var list = new List<byte[]>();
            if (item.Count == 0) { bag.Remove(item); list.Add(EmptyPacket(cell, window)); } else list.Add(SetPacket(item));
            // The halving is integer division and comes before the multiplication, so the
            // remainder is lost on each piece: three pieces priced 15 pay 7 * 3 = 21, not 22. An
            // item the catalog does not know counts as 10 and pays 5.
            c.Gold += price / 2 * count;
            list.Add(GoldPacket(s, c.Gold));
            return list;
        });
        if (packets == null)
        {
            await RefuseAsync(s, ShopH, "no such stack", "Bu eşya satılamaz.").ConfigureAwait(false);
            return;
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    private async Task MyShopAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        var sign = r.Text(33).Trim();
        var count = r.I16();
        var booth = new BoothState { Sign = sign };
        var bad = sign.Length == 0;
        Change(s, (c, bag) =>
        {
            for (var i = 0; i < count; i++)
            {
                // The whole row is read before any check, so a bad row still leaves the reader at
                // the start of the next one.
                var (vnum, n, window, cell, price, priceType, display) = (r.U32(), r.I16(), r.U8(), r.U16(), r.I64(), r.U32(), r.U8());
                var item = window == 1 ? bag.At(cell) : null;
                // The row must name the item really lying in that bag cell, a gold price of zero
                // or more and a position below 40, and a cell may be offered only once. One bad
                // row refuses the whole booth; the loop goes on but its result is dropped.
                if (item == null || item.Vnum != vnum || price < 0 || display >= 40 || priceType != 0 || booth.Goods.Values.Any(g => g.Cell == cell)) { bad = true; continue; }
                booth.Goods[display] = (cell, price);
            }
            return 0;
        });
        s.Saw(MyShopH, $"{booth.Goods.Count} goods");
        if (bad || booth.Goods.Count == 0)
        {
            await RefuseAsync(s, MyShopH, "bad booth", "Pazar kurulamadı.").ConfigureAwait(false);
            return;
        }
        // Set only after the checks, so a refused request leaves an earlier booth open, while an
        // accepted one replaces it.
        s.State<TradingState>().Booth = booth;
        Log.Info($"[DevServer] {s.Name}: '{s.CharacterName}' opened a booth with {booth.Goods.Count} goods.");
        await s.Channel.BroadcastAsync(ShopSign(s.Vid, sign)).ConfigureAwait(false);
    }

    // ---- Exchange --------------------------------------------------------------------------

    private async Task ExchangeAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        // The five fields are read for every action, but their meaning depends on the first: arg1
        // is the partner's VID for 0, a slot for 2 and gold for 3, while arg2 is the slot for 1.
        var (sub, arg1, arg2, window, cell) = (r.U8(), r.I64(), r.U8(), r.U8(), r.U16());
        s.Saw(ExchangeH, $"{sub} {arg1} {arg2} {window} {cell}");
        var st = s.State<TradingState>();
        if (sub == 0)
        {
            await StartTradeAsync(s, st, arg1).ConfigureAwait(false);
            return;
        }
        var trade = st.Trade;
        if (trade == null)
        {
            await RefuseAsync(s, ExchangeH, "no trade", "Açık bir ticaret yok.").ConfigureAwait(false);
            return;
        }
        switch (sub)
        {
            case 1: await OfferItemAsync(s, trade, arg2, window, cell).ConfigureAwait(false); return;
            case 2:
                // The range is checked on the long value, before the cast to byte. Without it, 256
                // would wrap to 0 and remove the wrong slot.
                if (arg1 is < 0 or >= 12) { await RefuseAsync(s, ExchangeH, "bad slot", "Geçersiz ticaret yuvası.").ConfigureAwait(false); return; }
                lock (trade.Gate) { trade.Of(s).Cells.Remove((byte)arg1); ClearAccepts(trade); }
                await BothAsync(trade, s, Exchange(2, true, arg1), Exchange(2, false, arg1)).ConfigureAwait(false);
                return;
            case 3:
            {
                var gold = Change(s, (c, _) => c.Gold);
                // The sum replaces the earlier offer rather than adding to it: 500 followed by 200
                // offers 200. The gold is compared but not set aside, so it can still be spent
                // before completion.
                if (arg1 < 0 || arg1 > gold) { await s.SendAsync(Exchange(7, true)).ConfigureAwait(false); return; }
                lock (trade.Gate) { trade.Of(s).Gold = arg1; ClearAccepts(trade); }
                await BothAsync(trade, s, Exchange(3, true, arg1), Exchange(3, false, arg1)).ConfigureAwait(false);
                return;
            }
            case 4: await AcceptAsync(s, trade).ConfigureAwait(false); return;
            case 5: await EndTradeAsync(trade, "cancelled").ConfigureAwait(false); return;
        }
    }

    /// <summary>
    /// Opens a trade with the scripted trader or another player. Either player already being in a
    /// trade refuses it, so a session has at most one Trade at a time.
    /// </summary>
    private async Task StartTradeAsync(GameSession s, TradingState st, long target)
    {
        // The target arrives as a long, so its range is tested before the cast; 4294967297 would
        // otherwise become VID 1.
        if (st.Trade != null || target is <= 0 or > uint.MaxValue)
        {
            await s.SendAsync(Exchange(6, true)).ConfigureAwait(false);
            return;
        }
        var vid = (uint)target;
        if (DemoNpcs.ByVid(vid) is { Kind: DemoNpcs.Kind.Trader })
        {
            var trade = new Trade { A = s, BVid = vid };
            st.Trade = trade;
            // The scripted trader offers a pelt and some gold at once.
            trade.SideB.Cells[0] = 0;
            // The scripted offer is spelled out in three places that must agree: this side's slot
            // and gold, the packets sent next, and the two pieces of item 6100 that
            // CompleteTradeAsync makes up.
            trade.SideB.Gold = 150;
            await s.SendAsync(Exchange(0, true, vid), Exchange(1, false, 6100, 0, 0, 2), Exchange(3, false, 150)).ConfigureAwait(false);
            return;
        }
        if (SessionOf(vid) is not { } other || other == s)
        {
            await RefuseAsync(s, ExchangeH, $"no player {vid}", "Bu oyuncuyla ticaret yapılamaz.").ConfigureAwait(false);
            return;
        }
        var ost = other.State<TradingState>();
        if (ost.Trade != null)
        {
            await s.SendAsync(Exchange(6, true)).ConfigureAwait(false);
            return;
        }
        var t = new Trade { A = s, B = other, BVid = other.Vid };
        // Both states point to the same Trade object, so an offer by one side is seen by the
        // other, and EndTradeAsync has to clear both.
        st.Trade = t;
        ost.Trade = t;
        await s.SendAsync(Exchange(0, true, other.Vid)).ConfigureAwait(false);
        await SendQuietlyAsync(other, Exchange(0, true, s.Vid)).ConfigureAwait(false);
    }

    /// <summary>
    /// Call this inside the Gate lock, in the same block as the change to the offer. Otherwise an
    /// accept could come in between and stand for an offer its sender never saw.
    /// </summary>
    private static void ClearAccepts(Trade t) => t.SideA.Accepted = t.SideB.Accepted = false;

    /// <summary>
    /// The two packets describe one event from both views; callers set the flag to true for the
    /// sender's own side and false for the partner's. With the scripted trader only the sender is
    /// told.
    /// </summary>
    private static async Task BothAsync(Trade t, GameSession from, byte[] toSelf, byte[] toOther)
    {
        await from.SendAsync(toSelf).ConfigureAwait(false);
        var other = from == t.A ? t.B : t.A;
        if (other != null) await SendQuietlyAsync(other, toOther).ConfigureAwait(false);
    }

    /// <summary>A packet to the other side of a trade or booth, which may have gone meanwhile.</summary>
    private static async Task SendQuietlyAsync(GameSession s, params byte[][] packets)
    {
        if (s.Connection.Closed) return;
        // The connection can still close between the check above and the write, so these two
        // exceptions are dropped; others reach the caller.
        try { await s.SendAsync(packets).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private static async Task OfferItemAsync(GameSession s, Trade trade, byte slot, byte window, ushort cell)
    {
        if (slot >= 12 || window != 1 || !Bag.IsBagCell(cell))
        {
            await RefuseAsync(s, ExchangeH, $"bad offer {slot} {window}/{cell}", "Bu eşya ticarete eklenemez.").ConfigureAwait(false);
            return;
        }
        var item = Change(s, (c, bag) => bag.At(cell));
        bool taken;
        lock (trade.Gate)
        {
            var side = trade.Of(s);
            // A cell already offered in another slot is refused, since the same stack would
            // otherwise count twice. An occupied slot must be emptied with action 2 before it can
            // be used again.
            taken = item == null || side.Cells.ContainsKey(slot) || side.Cells.ContainsValue(cell);
            if (!taken) { side.Cells[slot] = cell; ClearAccepts(trade); }
        }
        if (taken)
        {
            await RefuseAsync(s, ExchangeH, "slot or item taken", "Bu eşya ticarete eklenemez.").ConfigureAwait(false);
            return;
        }
        await BothAsync(trade, s, Exchange(1, true, item!.Vnum, 0, slot, (uint)item.Count, item.Sockets),
            Exchange(1, false, item.Vnum, 0, slot, (uint)item.Count, item.Sockets)).ConfigureAwait(false);
    }

    private async Task AcceptAsync(GameSession s, Trade trade)
    {
        bool complete;
        lock (trade.Gate)
        {
            trade.Of(s).Accepted = true;
            if (trade.B == null) trade.SideB.Accepted = true;
            // Worked out under the same lock as the accept itself. When both players accept at
            // nearly the same time, the second to enter sees both flags set and starts the
            // completion.
            complete = trade.SideA.Accepted && trade.SideB.Accepted;
        }
        await BothAsync(trade, s, Exchange(4, true, 1), Exchange(4, false, 1)).ConfigureAwait(false);
        // BothAsync has no partner to tell here, so the scripted trader's own accept is sent to
        // the player separately.
        if (trade.B == null) await s.SendAsync(Exchange(4, false, 1)).ConfigureAwait(false);
        if (complete) await CompleteTradeAsync(trade).ConfigureAwait(false);
    }

    /// <summary>Moves both offers, checking again that every offered item is still in its cell, the room and the gold.</summary>
    private async Task CompleteTradeAsync(Trade t)
    {
        string? failure = null;
        List<byte[]> toA = new(), toB = new();
        // The account passed in is not used; the call wraps the checks and both transfers in one
        // ChangeAccount step. A failure returns before the first transfer, so neither bag nor gold
        // has changed.
        ChangeAccount(t.A, _ =>
        {
            var aItems = Change(t.A, (c, bag) => t.SideA.Cells.Values.Select(cell => bag.At(cell)).ToList());
            // The scripted trader has no bag, so its items are made up, one for each slot in its
            // offer. Its gold is taken as unlimited below, so the gold check cannot fail on its
            // side.
            var bItems = t.B == null
                ? t.SideB.Cells.Select(_ => (StoredItem?)new StoredItem { Vnum = 6100, Count = 2 }).ToList()
                : Change(t.B, (c, bag) => t.SideB.Cells.Values.Select(cell => bag.At(cell)).ToList());
            if (aItems.Any(i => i == null) || bItems.Any(i => i == null)) { failure = "an offered item left its cell"; return 0; }
            var aGold = Change(t.A, (c, _) => c.Gold);
            var bGold = t.B == null ? long.MaxValue : Change(t.B, (c, _) => c.Gold);
            if (aGold < t.SideA.Gold || bGold < t.SideB.Gold) { failure = "gold short"; return 0; }
            // Room: a trial on copies of both bags.
            var aTrial = Change(t.A, (c, bag) => new Bag(c.Items!.Select(Copy).ToList()));
            // The items given away leave the trial bag first, so the cells they free count as
            // room: a full bag that gives one single-cell item can still take another.
            foreach (var i in aItems) aTrial.Remove(aTrial.At(i!.Cell)!);
            // Each Add fills the trial bag, so the next item is tested against the room that is
            // left, not against the bag as it was at the start.
            if (bItems.Any(i => aTrial.Add(i!.Vnum, i.Count) == null)) { failure = "no room"; return 0; }
            if (t.B != null)
            {
                var bTrial = Change(t.B, (c, bag) => new Bag(c.Items!.Select(Copy).ToList()));
                foreach (var i in bItems) bTrial.Remove(bTrial.At(i!.Cell)!);
                if (aItems.Any(i => bTrial.Add(i!.Vnum, i.Count) == null)) { failure = "no room"; return 0; }
            }
            toA = Change(t.A, (c, bag) => Transfer(t.A, c, bag, aItems!, bItems!, t.SideA.Gold, t.SideB.Gold));
            if (t.B != null) toB = Change(t.B, (c, bag) => Transfer(t.B, c, bag, bItems!, aItems!, t.SideB.Gold, t.SideA.Gold));
            return 0;
        });
        // A failed check does not leave the trade open for another try; it ends for both sides,
        // and their items stay where they are.
        if (failure != null)
        {
            Log.Info($"[DevServer] Trade of '{t.A.CharacterName}' cancelled: {failure}.");
            await EndTradeAsync(t, failure).ConfigureAwait(false);
            return;
        }
        await EndTradeAsync(t, null).ConfigureAwait(false);
        await SendQuietlyAsync(t.A, toA.ToArray()).ConfigureAwait(false);
        if (t.B != null) await SendQuietlyAsync(t.B, toB.ToArray()).ConfigureAwait(false);
    }

    /// <summary>
    /// The socket array is cloned so that the copy shares nothing with the original. The trial bags
    /// and the safebox rely on this, as they change their copies.
    /// </summary>
    private static StoredItem Copy(StoredItem i) => new() { Window = i.Window, Cell = i.Cell, Vnum = i.Vnum, Count = i.Count, Sockets = (int[])i.Sockets.Clone() };

    /// <summary>
    /// Applies one side of a trade that has passed the checks. Items given are removed before items
    /// taken are added, in the same order as the trial, because the new ones may need the freed
    /// cells.
    /// </summary>
    private static List<byte[]> Transfer(GameSession s, CharacterRecord c, Bag bag, List<StoredItem?> give, List<StoredItem?> take, long goldOut, long goldIn)
    {
        var packets = new List<byte[]>();
        foreach (var i in give)
        {
            var mine = bag.At(i!.Cell)!;
            bag.Remove(mine);
            packets.Add(EmptyPacket(i.Cell));
        }
        foreach (var i in take)
            foreach (var changed in bag.Add(i!.Vnum, i.Count, i.Sockets) ?? new List<StoredItem>()) packets.Add(SetPacket(changed));
        // With 1000 gold, 200 going out and 150 coming in, 950 remain.
        c.Gold = c.Gold - goldOut + goldIn;
        packets.Add(GoldPacket(s, c.Gold));
        return packets;
    }

    /// <summary>
    /// Ends the trade for both sides; a null reason means it was completed. The states are cleared
    /// before the sends, so packets that arrive meanwhile find no open trade.
    /// </summary>
    private static async Task EndTradeAsync(Trade t, string? why)
    {
        t.A.State<TradingState>().Trade = null;
        if (t.B != null) t.B.State<TradingState>().Trade = null;
        if (why != null) t.A.Saw(ExchangeH, "ended: " + why);
        await SendQuietlyAsync(t.A, Exchange(5, true)).ConfigureAwait(false);
        if (t.B != null) await SendQuietlyAsync(t.B, Exchange(5, true)).ConfigureAwait(false);
    }

    /// <summary>An offered item that leaves its cell (moved, dropped, sold) ends the trade.</summary>
    internal static Task CancelTradeIfOfferedAsync(GameSession s, ushort cell)
    {
        var t = s.State<TradingState>().Trade;
        // Only the session's own offer is searched. The partner may have offered the same cell
        // number, but that refers to the other bag.
        if (t == null || !t.Of(s).Cells.ContainsValue(cell)) return Task.CompletedTask;
        return EndTradeAsync(t, "an offered item moved");
    }

    // ---- Storages --------------------------------------------------------------------------

    private static async Task AskPasswordAsync(GameSession s, bool mall)
    {
        s.Saw(ClientHeaders.Chat, mall ? "/click_mall" : "/click_safebox");
        if (s.Host.Options.StorageAnswersWithheld) return;
        var st = s.State<TradingState>();
        if (TimeProvider.System.GetUtcNow().UtcDateTime - st.LastStorageOpen < StorageCooldown)
        {
            await s.SendAsync(Notice("Depo şu an açılamadı, birkaç saniye sonra tekrar dene.")).ConfigureAwait(false);
            return;
        }
        // This chat line asks the client for the password. The answer comes back as
        // "/safebox_password" or "/mall_password", which Register leads to OpenStorageAsync.
        await s.SendAsync(ChatLine(5, 0, 0, mall ? "ShowMeMallPassword" : "ShowMeSafeboxPassword")).ConfigureAwait(false);
    }

    private static async Task OpenStorageAsync(GameSession s, ChatCommand c, bool mall)
    {
        if (s.Host.Options.StorageAnswersWithheld) return;
        // Taken from the raw text after the first blank, not from the split words, so "ab cd"
        // stays whole and is refused for its blank instead of being cut to "ab".
        var password = c.Words.Count > 1 ? c.Text[(c.Text.IndexOf(' ', StringComparison.Ordinal) + 1)..] : "";
        var st = s.State<TradingState>();
        var iterations = s.Host.Accounts.HashIterations;
        var outcome = ChangeAccount(s, a =>
        {
            // One to six characters without a blank, as the client's prompt takes them.
            if (password.Length is < 1 or > MaxStoragePasswordLength || password.Any(char.IsWhiteSpace)) return "bad";
            // An empty hash means no password has been set. The safebox and the mall check the
            // same hash, so the first one opened sets the password for both.
            if (a.StorageHash.Length == 0)
            {
                // Development only: an account's first opening sets its storage password.
                (a.StorageSalt, a.StorageHash) = AccountStore.HashSecret(password, iterations);
                return "set";
            }
            return AccountStore.VerifySecret(password, a.StorageSalt, a.StorageHash, iterations) ? "ok" : "wrong";
        });
        // A malformed and a wrong password get the same answer. The cooldown time and the open
        // flags stay as they were.
        if (outcome is "bad" or "wrong")
        {
            s.Saw(ClientHeaders.Chat, "refused: wrong storage password");
            await s.SendAsync(WrongStoragePassword()).ConfigureAwait(false);
            return;
        }
        st.LastStorageOpen = TimeProvider.System.GetUtcNow().UtcDateTime;
        var packets = ChangeAccount(s, a =>
        {
            var list = new List<byte[]>();
            if (mall)
            {
                // An empty mall gets two goods when it is opened. The MallOpen test keeps a
                // repeated password command from filling it again while it is open, so this must
                // run before the flag is set below.
                if (a.Mall.Count == 0 && !st.MallOpen) a.Mall.AddRange(new[] { new StoredItem { Window = 4, Cell = 0, Vnum = 5500, Count = 3 }, new StoredItem { Window = 4, Cell = 1, Vnum = 7100 } });
                list.Add(MallOpen(a.MallRows));
                list.AddRange(a.Mall.Select(i => SetPacket(i, 128)));
            }
            else
            {
                list.Add(SafeboxSize(a.SafeboxRows));
                list.AddRange(a.Safebox.Select(i => SetPacket(i, 85)));
            }
            return list;
        });
        if (mall) st.MallOpen = true; else st.SafeboxOpen = true;
        s.Saw(ClientHeaders.Chat, mall ? "mall opened" : "safebox opened");
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    private static async Task CheckinAsync(GameSession s, ClientPacket p)
    {
        var r = new WireReader(p.Payload);
        var (safePos, window, cell) = (r.U8(), r.U8(), r.U16());
        s.Saw(SafeInH, $"{safePos} {window} {cell}");
        // A storage row has five cells, so 3 rows allow positions 0 to 14. The position is checked
        // here, the item's height later in StorageFits.
        if (!s.State<TradingState>().SafeboxOpen || window != 1 || !Bag.IsBagCell(cell) || safePos >= ChangeAccount(s, a => a.SafeboxRows) * 5)
        {
            await RefuseAsync(s, SafeInH, "bad check-in", "Bu eşya depoya konulamaz.").ConfigureAwait(false);
            return;
        }
        // The character change is nested in the account change, so the item leaves the bag and
        // enters the safebox in one step.
        var packets = ChangeAccount(s, a =>
        {
            return Change(s, (c, bag) =>
            {
                var item = bag.At(cell);
                // Room is tested before the item is removed; a refusal returns null with both bag
                // and safebox unchanged.
                if (item == null || !StorageFits(a.Safebox, a.SafeboxRows, safePos, DemoCatalog.SizeOf(item.Vnum))) return null;
                bag.Remove(item);
                // The whole stack moves as a copy, so its window and cell can be set without
                // altering the object that came from the bag.
                var stored = Copy(item);
                stored.Window = 3;
                stored.Cell = safePos;
                a.Safebox.Add(stored);
                return new List<byte[]> { EmptyPacket(cell), SetPacket(stored, 85) };
            });
        });
        if (packets == null)
        {
            await RefuseAsync(s, SafeInH, "cell taken or empty", "Bu eşya depoya konulamaz.").ConfigureAwait(false);
            return;
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    /// <summary>True when an item of that height fits at the storage cell: inside the rows, on one page of 45, over no other item.</summary>
    internal static bool StorageFits(List<StoredItem> store, int rows, int cell, int size)
    {
        var capacity = rows * 5;
        // The grid is five cells wide with nine rows to a page, and an item reaches down from its
        // top cell in steps of 5. A two-high item at cell 40 starts in row 8 of its page; 8 + 2 is
        // more than 9, so it is refused even if the storage has another page.
        if (cell < 0 || cell + 5 * (size - 1) >= capacity || cell % 45 / 5 + size > 9) return false;
        foreach (var other in store)
        {
            // A stored item never reaches past its page or the storage's last row.
            var h = Math.Min(DemoCatalog.SizeOf(other.Vnum), Math.Min(9 - other.Cell % 45 / 5, (capacity - other.Cell - 1) / 5 + 1));
            // Compares the covered cells pair by pair. A three-high item at cell 2 covers 2, 7 and
            // 12, so a one-high item at 7 is refused and one at 8 fits.
            for (var a = 0; a < h; a++)
                for (var b = 0; b < size; b++)
                    if (other.Cell + 5 * a == cell + 5 * b) return false;
        }
        return true;
    }

    /// <summary>The first storage cell, page by page and row by row, where an item of that height fits; null when none.</summary>
    internal static int? StorageRoom(List<StoredItem> store, int rows, int size)
    {
        // The search stops at cell 255 because storage positions travel as a single byte in the
        // check-in and check-out packets.
        for (var cell = 0; cell < Math.Min(rows * 5, 256); cell++)
            if (StorageFits(store, rows, cell, size)) return cell;
        return null;
    }

    private static async Task CheckoutAsync(GameSession s, ClientPacket p, bool mall)
    {
        var r = new WireReader(p.Payload);
        var (safePos, window, cell) = (r.U8(), r.U8(), r.U16());
        var header = mall ? MallOutH : SafeOutH;
        s.Saw(header, $"{safePos} {window} {cell}");
        var st = s.State<TradingState>();
        if (!(mall ? st.MallOpen : st.SafeboxOpen) || window != 1 || !Bag.IsBagCell(cell))
        {
            await RefuseAsync(s, header, "bad check-out", "Bu eşya depodan alınamaz.").ConfigureAwait(false);
            return;
        }
        var packets = ChangeAccount(s, a =>
        {
            var store = mall ? a.Mall : a.Safebox;
            // Finds an item by its top cell alone; naming a lower cell that a tall item covers
            // counts as empty.
            var item = store.FirstOrDefault(i => i.Cell == safePos);
            if (item == null) return null;
            return Change(s, (c, bag) =>
            {
                // The bag is tested before the item leaves the store. If the item does not fit at
                // exactly this cell, it stays in storage; no other cell is tried.
                if (!bag.Fits(cell, DemoCatalog.SizeOf(item.Vnum))) return null;
                store.Remove(item);
                var placed = bag.Place(item.Vnum, item.Count, cell, item.Sockets);
                return new List<byte[]> { StorageDel(safePos, mall), SetPacket(placed) };
            });
        });
        if (packets == null)
        {
            await RefuseAsync(s, header, "empty cell or no room", "Bu eşya depodan alınamaz.").ConfigureAwait(false);
            return;
        }
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    // ---- Services --------------------------------------------------------------------------

    private static Task DragonSoulAsync(GameSession s, ClientPacket p)
    {
        // Answers from the first payload byte alone and changes no record: 2 gets result 11, other
        // values get 5.
        s.Saw(DragonSoulH, p.Payload[0].ToString(CultureInfo.InvariantCulture));
        return s.SendAsync(DragonSoulRefineResult(p.Payload[0] == 2 ? (byte)11 : (byte)5));
    }

    private static Task SwitchbotAsync(GameSession s, ClientPacket p)
    {
        // The packet is recorded as hex and gets the same answer whatever it holds.
        s.Saw(SwitchbotH, ServerPackets.Hex(p.RecordBytes));
        return s.SendAsync(SwitchbotAnswer());
    }
}
