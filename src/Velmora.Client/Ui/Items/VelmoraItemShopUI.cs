using Velmora.Engine.Core;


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

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        new Session.HubSubscriptions(this).OnSessionReset(_ => { Hide(); ResetMall(); });
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void Hide() { IsVisible = false; PasswordPromptShown = false; }

    public void ResetMall()
    {
        State = MallState.Closed;
        PasswordPromptShown = false;
        PasswordHint = "";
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

    public void OnMallStorageChanged() { }
    public void OnSafeboxOpenedFromServer() { IsVisible = true; State = MallState.Open; PasswordPromptShown = false; }
    public void OnMallOpenedFromServer() { IsVisible = true; State = MallState.Open; PasswordPromptShown = false; }

    public void OnStorageCooldownOrError(string serverMsg)
    {
        if (State is not (MallState.Requesting or MallState.Unlocking)) return;
        State = MallState.Password;
        PasswordPromptShown = true;
        PasswordHint = string.IsNullOrEmpty(serverMsg) ? "Depo şu an açılamadı, birkaç saniye sonra tekrar dene." : serverMsg;
    }

    public void OnWrongMallPassword()
    {
        if (State != MallState.Unlocking) return;
        State = MallState.Password;
        PasswordPromptShown = true;
        PasswordHint = "Depo şifresi yanlış! (Not: Market & Kişisel Depo aynı depo şifresini kullanır.)";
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
        return true;
    }
}
