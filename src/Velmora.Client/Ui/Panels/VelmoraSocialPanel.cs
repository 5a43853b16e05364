using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Panels;

/// <summary>
/// The social panel: friends, whispers, the trade window. The panel itself comes with the social
/// work; this is the least the HUD's shortcuts and back chain call.
/// </summary>
public sealed class VelmoraSocialPanel : Component
{
    public event Action<int>? UnreadWhispersChanged;

    public bool IsFriendsOpen { get; private set; }
    public bool IsWhisperInboxOpen { get; private set; }
    public bool IsTradeOpen => false;

    public int UnreadWhisperCount => Session.GameNetworkManager.In(Runtime)?.WhisperInbox.UnreadCount ?? 0;

    public void RaiseUnreadWhispersChanged() => UnreadWhispersChanged?.Invoke(UnreadWhisperCount);

    private Panels.VelmoraWhisperInbox? _inbox;

    protected override void Awake()
    {
        _inbox = Session.GameNetworkManager.In(Runtime)?.WhisperInbox;
        if (_inbox != null) _inbox.Changed += RaiseUnreadWhispersChanged;
    }

    protected override void OnDestroy()
    {
        if (_inbox != null) _inbox.Changed -= RaiseUnreadWhispersChanged;
    }

    public void OpenFriends() => IsFriendsOpen = true;
    public void ToggleWhisperInbox() => IsWhisperInboxOpen = !IsWhisperInboxOpen;

    /// <summary>Closes the whisper inbox; true when it was open.</summary>
    public bool CloseWhisperInbox()
    {
        var was = IsWhisperInboxOpen;
        IsWhisperInboxOpen = false;
        return was;
    }

    public void ClearSessionViews()
    {
        IsFriendsOpen = false;
        IsWhisperInboxOpen = false;
    }
}
