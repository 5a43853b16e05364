using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Items;

/// <summary>The services window: safebox, refine, crafting, switchbot, alchemy, biolog.</summary>
public sealed class VelmoraWindowsSystemsUI : Component
{
    private static readonly SingleInstance<VelmoraWindowsSystemsUI> Single = new();

    public static VelmoraWindowsSystemsUI? Instance => Single.Current;

    public static VelmoraWindowsSystemsUI EnsureInstance() =>
        Instance ?? ClientInstances.EnsurePersistent<VelmoraWindowsSystemsUI>(nameof(VelmoraWindowsSystemsUI));

    public bool IsShown { get; private set; }
    public string Status { get; private set; } = "";
    public Net.TPacketGCRefineInformation? PendingRefineOffer { get; private set; }
    public List<Net.TPacketGCCubeRenewalReceive> Recipes { get; } = new();
    public int RecipeCount => Recipes.Count;

    private ItemWindowFrame _frame = null!;
    private Session.HubSubscriptions _hub = null!;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        _frame = new ItemWindowFrame(this, "ServicesWindow", 1410, "Hizmetler", Close, 620, 560, false);
        var list = _frame.List;
        // One key per service; each sends its request and says so on the status line.
        VelmoraServiceWindow.ActionRow(list, "Kişisel depo", "Depo", VelmoraServiceWindow.Ink, () => Request("Depo isteniyor...", h => h.SendChat("/click_safebox", 0)));
        VelmoraServiceWindow.ActionRow(list, "Nesne marketi deposu", "Market Deposu", VelmoraServiceWindow.Ink, () => Request("Market deposu isteniyor...", h => h.SendChat("/click_mall", 0)));
        VelmoraServiceWindow.ActionRow(list, "Yükseltme (+Basma)", "Yükselt", VelmoraServiceWindow.Ink, Refine);
        VelmoraServiceWindow.ActionRow(list, "Üretim", "Üret", VelmoraServiceWindow.Ink, () => Request("Üretim isteği gönderildi.", h => h.SendCubeMakeItem(0, 1)));
        VelmoraServiceWindow.ActionRow(list, "Efsun botu", "Başlat", VelmoraServiceWindow.Ink, () => Request("Efsun botu başlatıldı.", h => h.SendSwitchbotStart(0, 9, 150)));
        VelmoraServiceWindow.ActionRow(list, "Simya arındırma", "Arındır", VelmoraServiceWindow.Ink, () => Request("Simya arındırma istendi.", h => h.SendDragonSoulRefine(2)));
        VelmoraServiceWindow.ActionRow(list, "Biyolog görevi", "Teslim Et", VelmoraServiceWindow.Ink, () => Request("Biyolog teslimi gönderildi.", h => h.SendChat("/biyologver", 0)));
        _hub = new Session.HubSubscriptions(this).OnSessionReset(_ => ResetSession());
    }

    /// <summary>Shows the window on top with its status line.</summary>
    public void Open()
    {
        IsShown = true;
        _frame.Window.Status.Value = Status;
        _frame.Show();
    }

    public void Close()
    {
        IsShown = false;
        _frame.Hide();
    }

    private void Request(string status, Action<Session.GameNetworkManager> send)
    {
        if (_hub.Hub is not { } hub) return;
        send(hub);
        SetStatus(status);
    }

    private void Refine()
    {
        if (PendingRefineOffer is not { } offer) { SetStatus("Önce bir yükseltme teklifi al."); return; }
        Request("Yükseltme isteği gönderildi.", h => h.SendRefine(offer.pos, offer.type));
    }

    private void SetStatus(string status)
    {
        Status = status;
        _frame.Window.Status.Value = status;
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void OnCubeRenewalPacket(Net.TPacketGCCubeRenewalReceive p)
    {
        switch (p.subheader)
        {
            case 1: Recipes.Clear(); break;
            case 2: if (p.vnumReward != 0) Recipes.Add(p); break;
            case 0 or 3:
                Status = $"Üretim penceresi açıldı ({Recipes.Count} tarif).";
                Open();
                break;
        }
    }

    public void OnRefineInformationReceived(Net.TPacketGCRefineInformation offer)
    {
        PendingRefineOffer = offer;
        Status = "Yükseltme (+Basma) bilgileri sunucudan alındı.";
        Open();
    }

    public void OnDragonSoulUpdated() { if (IsShown) SetStatus("Simya sonucu geldi."); }
    public void OnSafeboxOpenedOrUpdated() { if (IsShown) SetStatus("Depo açık."); }
    public void OnSwitchbotUpdated() { if (IsShown) SetStatus("Efsun botu yanıt verdi."); }

    public void ResetSession()
    {
        PendingRefineOffer = null;
        Recipes.Clear();
        Close();
    }
}
