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

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
        new Session.HubSubscriptions(this).OnSessionReset(_ => ResetSession());
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void OnCubeRenewalPacket(Net.TPacketGCCubeRenewalReceive p)
    {
        switch (p.subheader)
        {
            case 1: Recipes.Clear(); break;
            case 2: if (p.vnumReward != 0) Recipes.Add(p); break;
            case 0 or 3:
                IsShown = true;
                Status = $"Üretim penceresi açıldı ({Recipes.Count} tarif).";
                break;
        }
    }

    public void OnRefineInformationReceived(Net.TPacketGCRefineInformation offer)
    {
        PendingRefineOffer = offer;
        IsShown = true;
        Status = "Yükseltme (+Basma) bilgileri sunucudan alındı.";
    }

    public void OnDragonSoulUpdated() { }
    public void OnSafeboxOpenedOrUpdated() { }
    public void OnSwitchbotUpdated() { }

    public void ResetSession()
    {
        PendingRefineOffer = null;
        Recipes.Clear();
        IsShown = false;
    }
}
