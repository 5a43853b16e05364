using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Items;

/// <summary>Bulk delete and bulk sell.</summary>
public sealed class VelmoraBulkToolsUI : Component
{
    private static VelmoraBulkToolsUI? _instance;
    public static VelmoraBulkToolsUI? Instance => ClientInstances.Live(_instance);

    public List<int> QueuedCells { get; } = new();
    public bool IsVisible { get; private set; }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void Close()
    {
        QueuedCells.Clear();
        IsVisible = false;
    }
}
