using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Items;

/// <summary>Bulk delete and bulk sell.</summary>
public sealed class VelmoraBulkToolsUI : Component
{
    private static readonly SingleInstance<VelmoraBulkToolsUI> Single = new();
    public static VelmoraBulkToolsUI? Instance => Single.Current;

    public List<int> QueuedCells { get; } = new();
    public bool IsVisible { get; private set; }

    protected override void Awake()
    {
        Single.Set(this);
        new Session.HubSubscriptions(this).OnSessionReset(_ => Close());
    }
    protected override void OnDestroy() { Single.Release(this); }

    public void Close()
    {
        QueuedCells.Clear();
        IsVisible = false;
    }
}
