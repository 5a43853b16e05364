using System.Globalization;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Items;

/// <summary>The item-mall window with its storage views and password prompt.</summary>
public sealed class VelmoraItemShopUI : Component
{
    public enum MallState { Closed = 0, Requesting = 1, Password = 2, Unlocking = 3, Open = 4 }

    private static readonly string[] CommandWords =
    {
        "ShowMeMallPassword", "ShowMeSafeboxPassword", "CloseSafebox", "ItemShopCatClear", "ItemShopCat",
        "ItemShopDataClear", "ItemShopMeta", "ItemShopEp", "UpdateCash", "ItemShopReloadDone",
    };

    private static readonly SingleInstance<VelmoraItemShopUI> Single = new();

    public static VelmoraItemShopUI? Instance => Single.Current;

    public static VelmoraItemShopUI EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraItemShopUI>(nameof(VelmoraItemShopUI));

    public bool IsVisible { get; private set; }
    public MallState State { get; set; }
    public string PasswordHint { get; private set; } = "";
    public bool PasswordPromptShown { get; private set; }
    public List<string> HandledCommands { get; } = new();

    private ItemWindowFrame _prompt = null!;
    private ItemWindowFrame _storage = null!;
    private InputField _password = null!;
    private Text _hint = null!;
    private Session.HubSubscriptions _hub = null!;
    private bool _promptForMall;
    private bool _cancelledUnlock;
    private double _replyDeadline;

    /// <summary>How long a storage request or a sent password waits for the server, in seconds.</summary>
    public const float ReplySeconds = 12f;

    /// <summary>The player gave up while the password was on its way: a storage that opens afterwards is closed again at once.</summary>
    public bool CancelledUnlock => _cancelledUnlock;

    /// <summary>True while the storage view shows the item-mall storage, false for the safebox.</summary>
    public bool StorageIsMall { get; private set; }
    public bool StorageShown => _storage.Visible;
    public string StorageTitle => _storage.Window.Title.Value;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        _prompt = new ItemWindowFrame(this, "StoragePassword", 1421, "Depo Şifresi", CloseMallByPlayer, 520, 300, false);
        _password = VelmoraServiceWindow.Field(_prompt.List, "Depo şifresi");
        _password.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        // Masked, and emptied as soon as it is sent: the password stays in no field or line.
        _password.ContentType = ContentType.Password;
        _password.CharacterLimit = 16;
        _password.OnSubmit.AddListener(_ => SubmitPassword());
        VelmoraServiceWindow.ActionRow(_prompt.List, "Market ve kişisel depo aynı şifreyi kullanır.", "Aç", VelmoraServiceWindow.Ink, SubmitPassword);
        _hint = _prompt.Window.Status;
        _storage = new ItemWindowFrame(this, "StorageView", 1420, "Kişisel Depo", CloseMallByPlayer, 560, 600, false);
        _hub = new Session.HubSubscriptions(this)
            .On(h => h.OnInventoryChanged += OnMallStorageChanged, h => h.OnInventoryChanged -= OnMallStorageChanged)
            .OnSessionReset(_ => { Hide(); ResetMall(); });
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void Hide()
    {
        IsVisible = false;
        PasswordPromptShown = false;
        _prompt.Hide();
        _storage.Hide();
    }

    public void ResetMall()
    {
        State = MallState.Closed;
        _cancelledUnlock = false;
        PasswordPromptShown = false;
        PasswordHint = "";
        _password.Value = "";
        _prompt.Hide();
        _storage.Hide();
    }

    /// <summary>Asks the server to open the item-mall storage; it answers with the password request.</summary>
    public void OpenMallStorage() => RequestStorage(mall: true);

    /// <summary>Asks the server to open the safebox; it answers with the password request.</summary>
    public void OpenSafeboxStorage() => RequestStorage(mall: false);

    private void RequestStorage(bool mall)
    {
        if (_hub.Hub is not { IsConnected: true } hub || hub.IsGameplayNetworkPaused) return;
        if (State != MallState.Closed) CloseMallByPlayer();
        _promptForMall = mall;
        State = MallState.Requesting;
        _replyDeadline = Time.UnscaledTime + ReplySeconds;
        hub.SendChat(mall ? "/click_mall" : "/click_safebox", 0);
    }

    /// <summary>
    /// The server asks for the storage password (safebox or item-mall storage). While a password
    /// is on its way or the storage is open the prompt stays as it is; an open storage of the
    /// other kind is closed first.
    /// </summary>
    public void ShowPasswordPrompt(bool mall)
    {
        if (State == MallState.Open && StorageIsMall != mall) CloseMallByPlayer();
        if (State == MallState.Unlocking) _promptForMall = mall;
        if (State is MallState.Unlocking or MallState.Open) return;
        _cancelledUnlock = false;
        _promptForMall = mall;
        OpenPrompt();
    }

    private void OpenPrompt()
    {
        State = MallState.Password;
        PasswordPromptShown = true;
        _prompt.Window.Title.Value = _promptForMall ? "Nesne Marketi Deposu" : "Kişisel Depo";
        _hint.Value = PasswordHint;
        _password.Value = "";
        _password.Interactable = true;
        _prompt.Show();
        _password.ActivateInputField();
    }

    /// <summary>
    /// Sends the typed password once and empties the field. The prompt stays, locked, until the
    /// server answers, so the player can still give up.
    /// </summary>
    public void SubmitPassword()
    {
        var typed = _password.Value.Trim();
        _password.Value = "";
        if (State != MallState.Password || _hub.Hub is not { IsConnected: true } hub) return;
        if (typed.Length == 0 || typed.Any(char.IsWhiteSpace))
        {
            _hint.Value = "Boşluk içermeyen bir depo şifresi gir.";
            return;
        }
        State = MallState.Unlocking;
        _replyDeadline = Time.UnscaledTime + ReplySeconds;
        _password.Interactable = false;
        _hint.Value = "Sunucu yanıtı bekleniyor…";
        hub.SendChat((_promptForMall ? "/mall_password " : "/safebox_password ") + typed, 0);
    }

    /// <summary>
    /// The player closes the prompt or the storage, or the answer is late: everything resets; a
    /// close line goes only for an open storage, and a password still on its way is remembered
    /// as given up.
    /// </summary>
    public void CloseMallByPlayer()
    {
        var (was, mall) = (State, StorageIsMall);
        ResetMall();
        IsVisible = false;
        if (was == MallState.Unlocking) _cancelledUnlock = true;
        if (was == MallState.Open) _hub.Hub?.SendChat(mall ? "/mall_close" : "/safebox_close", 0);
    }

    protected override void LateUpdate()
    {
        if (State is not (MallState.Requesting or MallState.Unlocking) || Time.UnscaledTime < _replyDeadline) return;
        CloseMallByPlayer();
        _hub.Hub?.PushLocalSystemNotice("Depodan yanıt alınamadı. Yeniden açabilirsin.");
    }

    private void OpenStorage(bool mall)
    {
        if (_cancelledUnlock)
        {
            // Given up while the password was on its way: the server's late opening is closed at once.
            _cancelledUnlock = false;
            _hub.Hub?.SendChat(mall ? "/mall_close" : "/safebox_close", 0);
            return;
        }
        IsVisible = true;
        State = MallState.Open;
        PasswordPromptShown = false;
        PasswordHint = "";
        _prompt.Hide();
        StorageIsMall = mall;
        _storage.Window.Title.Value = mall ? "Nesne Marketi Deposu" : "Kişisel Depo";
        _storage.ShowBesideBag();
        DrawStorage();
    }

    /// <summary>A bag tap while the safebox is shown puts the bag item into the safebox's first free cell; false when no open storage takes it.</summary>
    public bool TryCheckinFromBagClick(Session.GameNetworkManager.InventoryItemInfo item)
    {
        if (!StorageShown || StorageIsMall || _hub.Hub is not { } hub || item.WindowType != 1 || item.Cell >= 180) return false;
        var cells = hub.SafeboxSizePages * 5;
        byte free = 0;
        while (free < cells && hub.SafeboxItems.ContainsKey(free)) free++;
        if (free >= cells) _storage.Window.Status.Value = "Depoda boş yer yok.";
        else hub.SendSafeboxCheckin(free, item.WindowType, item.Cell);
        return true;
    }

    /// <summary>A stored item dragged onto a bag cell: it is taken out into that cell.</summary>
    public void CheckoutToBag(int storageCell, uint vnum, Hud.VelmoraSlotDragHandler target)
    {
        if (!StorageShown || vnum == 0 || storageCell is < 0 or > 255 || target.SlotIndex is < 0 or >= 180 || _hub.Hub is not { } hub) return;
        hub.SendSafeboxCheckout(StorageIsMall, (byte)storageCell, target.WindowType, (ushort)target.SlotIndex);
    }

    private void DrawStorage()
    {
        if (_hub.Hub is not { } hub) return;
        _storage.ClearList();
        var items = StorageIsMall ? hub.MallItems : hub.SafeboxItems;
        var cells = Math.Max(1, (int)(StorageIsMall ? hub.MallSizePages : hub.SafeboxSizePages)) * 5;
        foreach (var (cell, item) in items.OrderBy(kv => kv.Key))
        {
            var at = (byte)cell;
            var mall = StorageIsMall;
            var row = VelmoraServiceWindow.Item(_storage.List, item.Vnum, item.Count, string.Format(CultureInfo.InvariantCulture, "Yuva {0}", cell + 1), null,
                "Çantaya Al", VelmoraServiceWindow.Ink, () => _hub.Hub?.SendSafeboxCheckout(mall, at, 1, 65535), null);
            row.Name = string.Format(CultureInfo.InvariantCulture, "Stored_{0}", cell);
        }
        if (items.Count == 0) VelmoraServiceWindow.Info(_storage.List, "Depo boş.");
        _storage.Window.Status.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1} yuva dolu", items.Count, cells);
    }

    public sealed class Product
    {
        public uint Id, Category, SubCategory, Vnum, Count, OldPrice, Price, Socket, Mark;
    }

    private readonly Dictionary<uint, Product> _products = new();
    public IReadOnlyDictionary<uint, Product> Products => _products;

    public void OnItemShopPacket(Net.TPacketGCItemShopData p)
    {
        if (p.id == 0 && p.vnum == 0) return;
        if (!_products.TryGetValue(p.id, out var prod)) _products[p.id] = prod = new Product { Id = p.id };
        prod.Category = p.category;
        prod.SubCategory = p.subCategory;
        prod.Vnum = p.vnum;
        prod.Count = Math.Max(1u, p.count);
        prod.OldPrice = p.coinsOld;
        prod.Price = p.coins;
        prod.Socket = p.socketZero;
        prod.Mark = p.mark;
    }

    public void OnMallStorageChanged()
    {
        if (_storage.Visible) DrawStorage();
    }

    public void OnSafeboxOpenedFromServer() => OpenStorage(mall: false);
    public void OnMallOpenedFromServer() => OpenStorage(mall: true);

    public void OnStorageCooldownOrError(string serverMsg)
    {
        if (State is not (MallState.Requesting or MallState.Unlocking)) return;
        PasswordHint = string.IsNullOrEmpty(serverMsg) ? "Depo şu an açılamadı, birkaç saniye sonra tekrar dene." : serverMsg;
        OpenPrompt();
    }

    public void OnWrongMallPassword()
    {
        if (State != MallState.Unlocking) return;
        PasswordHint = "Depo şifresi yanlış! (Not: Market & Kişisel Depo aynı depo şifresini kullanır.)";
        OpenPrompt();
    }

    /// <summary>Takes the item-mall command words of a server command line; false for any other line.</summary>
    public bool TryHandleServerCommand(string rawCmd)
    {
        var words = (rawCmd ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return false;
        var word = CommandWords.FirstOrDefault(w => string.Equals(w, words[0], StringComparison.OrdinalIgnoreCase));
        if (word == null) return false;
        if (word == "ItemShopMeta" && words.Length < 2) return false;
        HandledCommands.Add(word);
        if (word == "ShowMeSafeboxPassword") ShowPasswordPrompt(mall: false);
        else if (word == "ShowMeMallPassword") ShowPasswordPrompt(mall: true);
        else if (word == "CloseSafebox" && !StorageIsMall) { ResetMall(); IsVisible = false; }
        return true;
    }
}
