/*
 * Keeps a client-side copy of the server's shop offers, draws it as a filterable list, and turns a
 * confirmed offer or coupon code into a chat command. OnItemShopPacket and TryHandleServerCommand
 * fill the shared products, categories and EP balance; while the window is visible, most changes
 * only mark the view dirty, so a burst of records does not cause a redraw for each one.
 * RefreshView rebuilds the rows from that state, a row's key leads to OpenProduct, and
 * ConfirmPurchase checks the pending product against the current catalog before sending.
 * BuildMallWindow has to run before any drawing, status or card method, because it creates the
 * widgets they use.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Net;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Items;

// The catalog side: the server's product records and command words, the category rail, the list,
// the product card, purchases and coupons.
public sealed partial class VelmoraItemShopUI
{
    public const float CatalogThrottleSeconds = 1.2f, PurchaseThrottleSeconds = 0.65f;
    /// <summary>
    /// Upper bound of the typed quantity. The field's three-character limit still lets 201 to 999
    /// through, so PurchaseQuantity enforces this one.
    /// </summary>
    public const int MaxQuantity = 200;

    /// <summary>One product the server sells; shared by the list, the card and the lookup by id.</summary>
    public sealed class ShopProduct
    {
        public uint Id, Category, SubCategory, Vnum, Count, CoinsOld, Coins, SocketZero, Mark;
        public string CustomName = "";
        /// <summary>
        /// Null until a bar-separated ItemShopMeta line arrives for this id. It then has six
        /// entries, of which only the first three are filled from the line; OpenProduct falls back
        /// to SocketZero while it is null.
        /// </summary>
        public int[]? Sockets;
        public TPlayerItemAttribute[]? Attributes;

        /// <summary>Priced in the second currency whenever the EP price is below the EM one.</summary>
        public bool UsesMark => Coins < Mark;
        /// <summary>
        /// Equal prices count as EP. Coins 100 with Mark 0 gives 100 EP; Coins 0 with Mark 20 gives
        /// 20 EM.
        /// </summary>
        public uint UnitPrice => UsesMark ? Mark : Coins;
        public string Currency => UsesMark ? "EM" : "EP";
    }

    private static readonly CultureInfo TurkishRules = CultureInfo.GetCultureInfo("tr-TR");

    /// <summary>
    /// Each value is one string: the category name, then the subcategory names, separated by
    /// vertical bars, as in "Silahlar|Kılıç|Yay". CategoryName and AddSubcategories split it by
    /// position.
    /// </summary>
    private readonly Dictionary<uint, string> _categories = new();
    private readonly List<ShopProduct> _products = new();
    /// <summary>
    /// Holds the same objects as _products, which keeps the arrival order. Add to and clear both
    /// together, since ConfirmPurchase takes an object missing here as a product that is no longer
    /// sold.
    /// </summary>
    private readonly Dictionary<uint, ShopProduct> _productById = new();
    private readonly Dictionary<uint, Button> _categoryTabs = new();
    private readonly List<SceneObject> _itemRows = new();
    private Button _catalogTab = null!, _storageTab = null!, _confirmPurchase = null!;
    private Text _epText = null!, _productTitle = null!, _productDetails = null!, _productTotal = null!;
    private RawImage _productIcon = null!;
    private InputField _searchInput = null!, _epinInput = null!, _quantity = null!;
    private SceneObject _productDialog = null!;
    /// <summary>
    /// The product on the card. It outlives a catalog clear, so it may be an object the catalog has
    /// dropped; ConfirmPurchase tests for that.
    /// </summary>
    private ShopProduct? _pendingProduct;
    /// <summary>
    /// A null category means all products. The subcategory only has meaning within the chosen
    /// category, so every change of category also resets it to null.
    /// </summary>
    private uint? _selectedCategory, _selectedSubCategory;
    private long _currentEp;
    /// <summary>
    /// Starting at -10 puts the last action further back than either throttle, so the first request
    /// passes even when the clock reads 0: 0 - (-10) = 10 seconds.
    /// </summary>
    private float _lastBuyAt = -10, _lastRefreshAt = -10;
    /// <summary>
    /// Set when visible data or the search text changed, cleared by RefreshView. Code that handles
    /// incoming data sets this instead of drawing.
    /// </summary>
    private bool _viewDirty;

    public int LoadedProductCount => _products.Count;

    /// <summary>How often the list was drawn (tests and benchmarks: once a frame at most).</summary>
    internal int ListRedraws { get; private set; }
    public IReadOnlyList<ShopProduct> Products => _products;
    public IReadOnlyDictionary<uint, string> Categories => _categories;
    public long CurrentEp => _currentEp;
    public uint? SelectedCategory => _selectedCategory;
    public uint? SelectedSubCategory => _selectedSubCategory;
    public string StatusText => _window.Status.Value;
    public string BalanceText => _epText.Value;
    public bool ProductCardShown => _productDialog.ActiveSelf;
    public string ProductTitle => _productTitle.Value;
    public string ProductDetails => _productDetails.Value;
    public string ProductTotal => _productTotal.Value;
    public bool QuantityShown => _quantity.SceneObject.ActiveSelf;
    public bool PurchaseEnabled => _confirmPurchase.Interactable;

    /// <summary>The list's rows as their shown names and details, in order (information rows by their text).</summary>
    public IEnumerable<string> ListedRows => _itemRows.Where(r => r.IsAlive()).Select(r =>
        r.Transform.Find("Name")?.SceneObject.GetComponent<Text>()?.Value
        ?? r.Transform.Find("Text")?.SceneObject.GetComponent<Text>()?.Value ?? "");

    /// <summary>The rail's category tabs by id (tests).</summary>
    public IReadOnlyDictionary<uint, Button> CategoryTabs => _categoryTabs;

    // ---- Building -------------------------------------------------------------------------------

    private void BuildMallWindow()
    {
        // 1. The window frame.
        _window = VelmoraServiceWindow.Create(_host, SortingOrder, "Nesne marketi", Hide);
        _window.SetFloating(WindowWidth, WindowHeight, true);
        _root = _window.Root;

        // 2. The balance in the header.
        _epText = Label(_window.Header, "Balance", "", 18, VelmoraUiSprites.Brass, TextAnchor.MiddleRight, true);
        Place(_epText.RectTransform, 0.65f, 0, 1, 1, 0, 0, -90, 0);

        // 3. The rail's two fixed tabs.
        _catalogTab = _window.Navigation("Tüm ürünler", () =>
        {
            // The selection is cleared before opening, because OpenItemShop draws at once and
            // would otherwise still filter by the old category.
            _selectedCategory = null;
            _selectedSubCategory = null;
            OpenItemShop();
        });
        _storageTab = _window.Navigation("Market deposu", OpenMallStorage);

        // 4. The toolbar: search, coupon, its key and the reload key.
        var bar = _window.Toolbar("CatalogTools");
        _searchInput = VelmoraServiceWindow.Field(bar, "Ürün ara");
        Place(_searchInput.RectTransform(), 0, 0, 0.4f, 1, 0, 6, -4, -6);
        // Typing only marks the view, so several changes before the next draw cost one rebuild of
        // the rows.
        _searchInput.OnValueChanged.AddListener(_ => _viewDirty = true);
        _epinInput = VelmoraServiceWindow.Field(bar, "Kupon kodu");
        Place(_epinInput.RectTransform(), 0.4f, 0, 0.68f, 1, 4, 6, -4, -6);
        var redeem = Key(bar, "Kodu kullan", VelmoraServiceWindow.Bronze, RedeemCoupon, 15);
        Place(redeem.RectTransform(), 0.68f, 0, 0.86f, 1, 4, 6, -4, -6);
        var reload = Key(bar, "Yenile", VelmoraUiSprites.Raised, () =>
        {
            // Winds the throttle back so that a deliberate press reaches the server even right
            // after an automatic request.
            _lastRefreshAt = -10;
            RequestCatalogReload();
        }, 15);
        Place(reload.RectTransform(), 0.86f, 0, 1, 1, 4, 6, 0, -6);
        _window.SetToolbar(true);

        // 5. The product card over the body.
        var card = VelmoraServiceWindow.Box(_window.Body, "ProductDetails", VelmoraServiceWindow.Ink);
        VelmoraUiSprites.AddFrame(card, VelmoraUiSprites.Edge);
        _productDialog = card.SceneObject;
        VelmoraWindowStack.Bind(card, () => _productDialog.SetActive(false), true);
        _productTitle = Label(card, "Title", "", 22, VelmoraServiceWindow.Paper, TextAnchor.MiddleLeft, true);
        Place(_productTitle.RectTransform, 0, 1, 1, 1, 24, -56, -24, -12);
        var iconRt = UiObjects.Create("Preview", card);
        iconRt.SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -65), new Vector2(112, 112));
        _productIcon = iconRt.SceneObject.AddComponent<RawImage>();
        _productIcon.RaycastTarget = false;
        _productDetails = Label(card, "Description", "", 16, VelmoraServiceWindow.Muted, TextAnchor.UpperLeft, false);
        _productDetails.SupportRichText = true;
        _productDetails.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Place(_productDetails.RectTransform, 0, 0, 1, 1, 160, 112, -24, -62);
        _quantity = VelmoraServiceWindow.Field(card, "Adet");
        _quantity.ContentType = ContentType.IntegerNumber;
        _quantity.CharacterLimit = 3;
        // Every edit reprices the card and enables or disables the confirm key, so the key follows
        // the number currently typed.
        _quantity.OnValueChanged.AddListener(_ => RefreshProductTotal());
        Place(_quantity.RectTransform(), 0, 0, 0, 0, 24, 66, 136, 106);
        _productTotal = Label(card, "Total", "", 17, VelmoraUiSprites.Brass, TextAnchor.MiddleLeft, true);
        Place(_productTotal.RectTransform, 0, 0, 1, 0, 160, 66, -24, 106);
        var cancel = Key(card, "Vazgeç", VelmoraServiceWindow.Tile, () => _productDialog.SetActive(false), 16);
        Place(cancel.RectTransform(), 0, 0, 0, 0, 24, 12, 200, 56);
        _confirmPurchase = Key(card, "Satın almayı onayla", VelmoraServiceWindow.Bronze, ConfirmPurchase, 16);
        Place(_confirmPurchase.RectTransform(), 1, 0, 1, 0, -264, 12, -24, 56);
        _productDialog.SetActive(false);
    }

    // ---- Opening and requests ----------------------------------------------------------------

    /// <summary>The game menu's "Nesne marketi": the window in front, the catalog asked for, the list drawn.</summary>
    public void OpenItemShop()
    {
        _root.SetActive(true);
        _root.Transform.SetAsLastSibling();
        _window.Stack?.Focus();
        RequestCatalogReload();
        RefreshView();
    }

    /// <summary>Asks the server for the catalog, at most once per 1.2 s while one is loaded.</summary>
    public void RequestCatalogReload()
    {
        // An empty catalog skips the throttle, so reopening the window can ask again while nothing
        // has been loaded. With products present, a call 0.5 s after the last one returns without
        // sending or changing the status.
        if (Now - _lastRefreshAt < CatalogThrottleSeconds && _products.Count > 0) return;
        _lastRefreshAt = Now;
        SetStatus("Nesne Marketi kataloğu sunucudan güncelleniyor...");
        Hub?.SendChat("/in_game_mall", 0);
    }

    public void SetStatus(string? text) => _window.Status.Value = text ?? "";

    // ---- Server data ----------------------------------------------------------------------------

    /// <summary>One product record: merged in place by id, appended when new; a record without id and vnum is ignored.</summary>
    public void OnItemShopPacket(TPacketGCItemShopData p)
    {
        // Both must be zero for the record to be dropped; id 0 with a vnum is stored under key 0.
        if (p.id == 0 && p.vnum == 0) return;
        if (!_productById.TryGetValue(p.id, out var product))
        {
            product = new ShopProduct { Id = p.id };
            _products.Add(product);
            _productById[p.id] = product;
        }
        // Only the packet's own fields are overwritten. CustomName, Sockets and Attributes come
        // from ItemShopMeta and survive a repeated record, and an open card keeps pointing at the
        // live object.
        product.Category = p.category;
        product.SubCategory = p.subCategory;
        product.Vnum = p.vnum;
        // A count of 0 becomes 1, so a product always stands for at least one piece, and
        // OpenProduct's test for Count == 1 covers this case too.
        product.Count = Math.Max(1u, p.count);
        product.CoinsOld = p.coinsOld;
        product.Coins = p.coins;
        product.SocketZero = p.socketZero;
        product.Mark = p.mark;
        if (IsVisible) _viewDirty = true;
    }

    /// <summary>
    /// Runs an item-mall command word of a server line (type 5); false for a line that is none of
    /// them, so the hub goes on with its other words. Malformed arguments are skipped field by
    /// field; a known word is still taken.
    /// </summary>
    public bool TryHandleServerCommand(string? line)
    {
        if (string.IsNullOrEmpty(line)) return false;
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length == 0) return false;
        var word = fields[0];
        bool Is(string w) => string.Equals(word, w, StringComparison.OrdinalIgnoreCase);
        // Cuts the arguments from the raw line rather than from the blank-separated fields, so
        // blanks inside a bar-separated part are kept.
        string[] RestFields() => line[Math.Min(word.Length, line.Length)..].Trim().Split('|');

        if (Is("ShowMeMallPassword")) { ShowMallPassword(); return true; }
        if (Is("ShowMeSafeboxPassword")) { ShowSafeboxPasswordFromServer(); return true; }
        if (Is("CloseSafebox"))
        {
            // The word closes only a storage opened as a safebox. With any other kind it is taken
            // without effect.
            if (_storageKind == StorageKind.Safebox) ResetMall();
            return true;
        }
        if (Is("ItemShopCatClear"))
        {
            _categories.Clear();
            foreach (var tab in _categoryTabs.Values)
                if (tab.IsAlive()) SceneObject.Destroy(tab.SceneObject);
            _categoryTabs.Clear();
            // The selected ids may not exist in the next set of categories, and a stale one would
            // filter the list down to nothing.
            _selectedCategory = _selectedSubCategory = null;
            return true;
        }
        if (Is("ItemShopCat"))
        {
            // Two forms are read. "ItemShopCat 3|Uzun~Silah|Kılıç;Yay" stores "Uzun
            // Silah|Kılıç|Yay" under 3: tildes become blanks and semicolons become the bars that
            // separate subcategories. "ItemShopCat 3 Uzun_Silah" has no bar, so it falls to the
            // second branch and stores "Uzun Silah" without subcategories.
            var rest = RestFields();
            if (rest.Length >= 2 && TryU32(rest[0], out var id))
            {
                var entry = rest[1].Replace('~', ' ');
                if (rest.Length >= 3) entry += "|" + rest[2].Replace('~', ' ').Replace(';', '|');
                _categories[id] = entry;
            }
            else if (fields.Length >= 3 && TryU32(fields[1], out id))
                _categories[id] = string.Join(' ', fields, 2, fields.Length - 2).Replace('_', ' ');
            else return true;
            if (IsVisible) RebuildCategoryTabs();
            return true;
        }
        if (Is("ItemShopDataClear"))
        {
            // Dropping the objects, not just their contents, is what lets ConfirmPurchase notice
            // that a card was opened from an earlier catalog: a resent product with the same id is
            // a new object.
            _products.Clear();
            _productById.Clear();
            return true;
        }
        if (Is("ItemShopMeta"))
        {
            // Without an argument the word is reported as not taken, so the hub goes on looking.
            if (fields.Length < 2) return false;
            var rest = RestFields();
            // The bar form carries sockets and bonuses, and the product record must have arrived
            // before it. In "7|10|20|30|0|0|1:50,2:5" the parts after id 7 give sockets 10, 20 and
            // 30, parts 4 and 5 are not read, and the last yields two bonuses, type 1 value 50 and
            // type 2 value 5. An unreadable socket becomes 0; an unreadable bonus is left out.
            if (rest.Length >= 7 && TryU32(rest[0], out var pid) && _productById.TryGetValue(pid, out var known))
            {
                var sockets = new int[6];
                for (var k = 0; k < 3; k++) sockets[k] = int.TryParse(rest[1 + k].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
                var bonuses = new List<TPlayerItemAttribute>();
                foreach (var part in rest[6].Split(','))
                {
                    var pieces = part.Split(':');
                    if (pieces.Length == 2
                        && byte.TryParse(pieces[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var type)
                        && short.TryParse(pieces[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                        bonuses.Add(new TPlayerItemAttribute { bType = type, sValue = value });
                }
                known.Sockets = sockets;
                known.Attributes = bonuses.ToArray();
                // Returns without marking the view, because the rows show neither sockets nor
                // bonuses; OpenProduct reads them when it fills the card.
                return true;
            }
            // The blank-separated forms. One number is the new balance. With more than four
            // fields, field 4 is the balance and the rest a name: "ItemShopMeta 7 0 0 1500
            // Uzun_Kılıç" sets 1500 EP and names product 7 "Uzun Kılıç". The balance is taken even
            // when the product is unknown.
            if (fields.Length == 2 && TryI64(fields[1], out var ep)) _currentEp = ep;
            else if (fields.Length > 4 && TryU32(fields[1], out var id))
            {
                if (TryI64(fields[4], out var balance)) _currentEp = balance;
                if (fields.Length > 5 && _productById.TryGetValue(id, out var named))
                    named.CustomName = string.Join(' ', fields, 5, fields.Length - 5).Replace('_', ' ');
            }
            if (IsVisible) _viewDirty = true;
            return true;
        }
        if (Is("ItemShopEp") || Is("UpdateCash"))
        {
            if (fields.Length >= 2 && TryI64(fields[1], out var ep))
            {
                _currentEp = ep;
                if (IsVisible) _viewDirty = true;
            }
            return true;
        }
        if (Is("ItemShopReloadDone"))
        {
            SetStatus(ItemText.Format("Nesne Marketi hazır ({0} ürün).", _products.Count));
            if (IsVisible) _viewDirty = true;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Accepts digits only, apart from blanks around them: "+5", "-1" and "1.000" fail. The fixed
    /// culture keeps parsing the same under any system language.
    /// </summary>
    private static bool TryU32(string s, out uint v) => uint.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Unlike TryU32 this allows a leading sign, so a negative balance can be read.
    /// </summary>
    private static bool TryI64(string s, out long v) => long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    // ---- Drawing --------------------------------------------------------------------------------

    /// <summary>The category's display name: the entry up to its first vertical bar.</summary>
    private string CategoryName(uint id) => _categories.TryGetValue(id, out var entry) ? entry.Split('|')[0] : "";

    /// <summary>Draws the list again (only while shown): tabs, balance, subcategory rows, the filtered products.</summary>
    public void RefreshView()
    {
        // Cleared even when the window is hidden. Nothing is lost by that, since OpenItemShop
        // always draws from the current data.
        _viewDirty = false;
        if (!IsVisible) return;
        ListRedraws++;
        // 1, 2.
        if (_productDialog.ActiveSelf) RefreshProductTotal();
        _window.SetToolbar(true);
        RebuildCategoryTabs();
        // 3, 4.
        foreach (var row in _itemRows)
            if (row.IsAlive()) SceneObject.Destroy(row);
        _itemRows.Clear();
        _epText.Value = ItemText.Format("EP: {0:N0}", _currentEp);
        var list = _window.List.Content!;
        // 5.
        if (_products.Count == 0)
        {
            _itemRows.Add(VelmoraServiceWindow.Info(list, "Katalog bekleniyor... Sunucu bağlantınız aktifse 'Yenile' butonuna dokunun."));
            return;
        }
        // 6.
        var search = _searchInput.Value.Trim();
        // A search looks through all categories, so the subcategory rows, which would have no
        // effect on it, are shown only while the search is empty.
        if (_selectedCategory != null && search.Length == 0) AddSubcategories(list);
        // 7 to 11.
        var listed = 0;
        foreach (var product in _products)
        {
            // A search text overrides the category and subcategory filters here; the name is
            // compared afterwards. Without a search, a null category lets everything through and a
            // null subcategory lets the whole category through.
            var passes = search.Length > 0 || _selectedCategory == null
                || (product.Category == _selectedCategory && (_selectedSubCategory == null || product.SubCategory == _selectedSubCategory));
            if (!passes) continue;
            var name = DisplayName(product);
            if (search.Length > 0 && TurkishRules.CompareInfo.IndexOf(name, search, CompareOptions.IgnoreCase) < 0) continue;
            var p = product;
            // The count is capped before the cast, as a uint above int.MaxValue would turn
            // negative. The price shown is for one purchase of the whole record, not for each
            // piece in it.
            _itemRows.Add(VelmoraServiceWindow.Item(list, product.Vnum, (int)Math.Min(product.Count, int.MaxValue), CategoryName(product.Category),
                ProductPrice(product, 1), "İncele", VelmoraServiceWindow.Bronze, () => OpenProduct(p, name), name));
            listed++;
        }
        if (listed == 0) _itemRows.Add(VelmoraServiceWindow.Info(list, "Filtreye uygun Nesne Marketi ürünü bulunamadı."));
    }

    /// <summary>The server's name for the product, else the catalog's, else "Ürün #{vnum}".</summary>
    public static string DisplayName(ShopProduct product)
    {
        if (!string.IsNullOrEmpty(product.CustomName)) return product.CustomName;
        return OrvaneDatabase.TryGetItemName(product.Vnum, out var name) && name.Length > 0 ? name : ItemText.Format("Ürün #{0}", product.Vnum);
    }

    /// <summary>The rail's category tabs: one per id of an entry or a product, created once, captions and selection refreshed in place.</summary>
    private void RebuildCategoryTabs()
    {
        VelmoraServiceWindow.SelectTab(_catalogTab, _selectedCategory == null);
        VelmoraServiceWindow.SelectTab(_storageTab, false);
        var ids = new SortedSet<uint>(_categories.Keys);
        // Adding the products' own categories gives a tab to products whose category has no entry;
        // its caption is then "Kategori" and the id.
        foreach (var p in _products) ids.Add(p.Category);
        foreach (var id in ids)
        {
            // A tab is created again if its object has been destroyed. The caption is written
            // below on every pass, because an entry can arrive after the product that first caused
            // the tab.
            if (!_categoryTabs.TryGetValue(id, out var tab) || !tab.IsAlive())
            {
                var chosen = id;
                _categoryTabs[id] = tab = _window.Navigation("", () =>
                {
                    _selectedCategory = chosen;
                    _selectedSubCategory = null;
                    // Stops any scrolling still under way before the position is reset, so that
                    // the movement does not carry the new category's list away from it.
                    _window.List.StopMovement();
                    _window.List.VerticalNormalizedPosition = 1;
                    RefreshView();
                });
            }
            var name = CategoryName(id);
            var caption = tab.RectTransform().Find("Label")?.SceneObject.GetComponent<Text>();
            if (caption != null) caption.Value = name.Length > 0 ? name : ItemText.Format("Kategori {0}", id);
            VelmoraServiceWindow.SelectTab(tab, _selectedCategory == id);
        }
    }

    /// <summary>
    /// Relies on _selectedCategory being set, which RefreshView checks before calling.
    /// </summary>
    private void AddSubcategories(RectTransform list)
    {
        var subs = new SortedSet<uint>();
        foreach (var p in _products)
            if (p.Category == _selectedCategory) subs.Add(p.SubCategory);
        // With a single subcategory, filtering would change nothing, so no rows are added.
        if (subs.Count < 2) return;
        _itemRows.Add(VelmoraServiceWindow.ActionRow(list, "Alt kategoriler", "Tümü", VelmoraServiceWindow.Bronze, () =>
        {
            _selectedSubCategory = null;
            RefreshView();
        }));
        var entry = _categories.TryGetValue(_selectedCategory!.Value, out var e) ? e.Split('|') : [];
        foreach (var sub in subs)
        {
            // Subcategory numbers start at 0 while position 0 of the entry is the category name,
            // hence the + 1. For "Silahlar|Kılıç|Yay", sub 1 reads position 2, "Yay"; sub 2 has no
            // position 3 and becomes "Alt kategori 3".
            var name = sub + 1 < entry.Length ? entry[sub + 1] : ItemText.Format("Alt kategori {0}", sub + 1);
            var selected = _selectedSubCategory == sub;
            var chosen = sub;
            _itemRows.Add(VelmoraServiceWindow.ActionRow(list, name, selected ? "Seçili" : "Göster", selected ? VelmoraServiceWindow.Bronze : VelmoraServiceWindow.Tile, () =>
            {
                _selectedSubCategory = chosen;
                RefreshView();
            }));
        }
    }

    // ---- The product card -----------------------------------------------------------------------

    public void OpenProduct(ShopProduct product, string name)
    {
        _pendingProduct = product;
        _productTitle.Value = name;
        var icon = OrvaneDatabase.GetItemIcon(product.Vnum);
        _productIcon.SceneObject.SetActive(icon != null);
        if (icon != null)
        {
            _productIcon.Texture = icon;
            // Scales the longer side to 112 and keeps the proportions: a 64 by 128 icon gets k =
            // 0.875 and is shown at 56 by 112. The inner maximum with 1 prevents a division by
            // zero.
            var k = 112f / Math.Max(1, Math.Max(icon.Width, icon.Height));
            _productIcon.RectTransform.SizeDelta = new Vector2(icon.Width * k, icon.Height * k);
        }
        var sockets = product.Sockets ?? [(int)product.SocketZero, 0, 0, 0, 0, 0];
        // The count is limited to 32767, the largest short, before the cast so that it cannot wrap
        // to a negative number.
        _productDetails.Value = VelmoraTooltipBuilder.BuildDetailedTooltip(product.Vnum, (short)Math.Min(product.Count, 32767u), sockets, product.Attributes);
        // A quantity can be typed only for a record of exactly one piece whose item data has flag
        // bit 4 set. Bundles, and items without item data, are bought one record at a time.
        var stackable = product.Count == 1 && OrvaneDatabase.TryGetItemProtoMeta(product.Vnum, out var meta) && (meta.Flag & 4) != 0;
        _quantity.SceneObject.SetActive(stackable);
        // Set silently because the total is worked out explicitly on the next line. The field's
        // visibility must already be decided by then, since PurchaseQuantity reads it.
        _quantity.SetTextWithoutNotify("1");
        RefreshProductTotal();
        _productDialog.SetActive(true);
        _productDialog.Transform.SetAsLastSibling();
        _productDialog.GetComponent<VelmoraWindowStack>()?.Focus();
    }

    /// <summary>1 with the quantity field hidden; else its number when it lies in 1..200, 0 for anything else.</summary>
    public int PurchaseQuantity()
    {
        if (!_quantity.SceneObject.ActiveSelf) return 1;
        // "200" gives 200, while "201", "0", "+5" and an empty field give 0, which callers treat
        // as no valid quantity.
        return int.TryParse(_quantity.Value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var q) && q is >= 1 and <= MaxQuantity ? q : 0;
    }

    public void RefreshProductTotal()
    {
        if (_pendingProduct is not { } product) return;
        var q = PurchaseQuantity();
        // Only the EP balance is known here, so an EM price is never held back on this side. The
        // product is computed as long to avoid overflow. With Coins 50, quantity 3 and a balance
        // of 149, 149 < 150 marks the purchase as too expensive and disables the key.
        var affordable = product.UsesMark || _currentEp >= (long)product.Coins * q;
        _productTotal.Value = q == 0 ? "1–200 adet gir." : "Toplam " + ProductPrice(product, q) + (affordable ? "" : "  ·  Yetersiz EP");
        _confirmPurchase.Interactable = affordable && q > 0;
    }

    /// <summary>"{quantity × unit price} EP" (or EM), thousands separated.</summary>
    public static string ProductPrice(ShopProduct product, int quantity) =>
        ItemText.Format("{0:N0} {1}", (long)quantity * product.UnitPrice, product.Currency);

    public void ConfirmPurchase()
    {
        var q = PurchaseQuantity();
        // Each of these early exits leaves the card open, so the player can correct the number or
        // press again once connected or after the 0.65 s pause.
        if (q == 0 || Hub is not { IsConnected: true } hub || Now - _lastBuyAt < PurchaseThrottleSeconds || _pendingProduct is not { } product) return;
        // Comparing the object and not just the id catches a catalog that was cleared and sent
        // again while the card was open. The price the player saw may no longer hold, so the card
        // closes and asks for a new choice.
        if (_productById.TryGetValue(product.Id, out var live) && ReferenceEquals(live, product))
        {
            // Price and balance may have changed since the card was last drawn, so the key's state
            // is worked out afresh just before it is relied on.
            RefreshProductTotal();
            if (!_confirmPurchase.Interactable) return;
            // The request counts only once it left: a paused or closing link leaves the card open.
            if (!hub.TrySendChat(string.Create(CultureInfo.InvariantCulture, $"/nesne_market {product.Id} {q}"), 0)) return;
            _lastBuyAt = Now;
            SetStatus("Satın alma isteği gönderildi.");
        }
        else SetStatus("Katalog değişti. Ürünü yeniden seç.");
        _productDialog.SetActive(false);
    }

    /// <summary>The coupon key: a code with a blank or a control character inside would shift the command's words, so it is refused.</summary>
    public void RedeemCoupon()
    {
        var code = _epinInput.Value.Trim();
        if (code.Length == 0 || code.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            SetStatus("Kupon kodunu gir.");
            return;
        }
        // Without a hub the code stays in the field, so the player need not type it again.
        if (Hub is not { } hub) return;
        hub.SendChat("/nesne_market code " + code, 0);
        _epinInput.Value = "";
        SetStatus("Kupon kodu sunucuya gönderildi.");
    }
}
