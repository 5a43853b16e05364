using Velmora.Engine.Core;

namespace Velmora.Client.Session;

/// <summary>
/// A view's subscriptions to the hub's events, owned by the view's component: every one is
/// undone when that component is destroyed, so no callback outlives its view. Binds to the hub of
/// the component's runtime when it is made; without a hub it subscribes to nothing.
/// <code>
/// _hub = new HubSubscriptions(this)
///     .On(h => h.OnChatReceived += OnChatReceived, h => h.OnChatReceived -= OnChatReceived)
///     .OnSessionReset(_ => Clear());
/// </code>
/// </summary>
public sealed class HubSubscriptions
{
    private readonly List<Action<GameNetworkManager>> _undo = new();

    public HubSubscriptions(Component owner)
    {
        Hub = GameNetworkManager.In(owner.Runtime);
        owner.WhenDestroyed(Clear);
    }

    /// <summary>The hub the subscriptions went to; null when the runtime had none.</summary>
    public GameNetworkManager? Hub { get; }

    /// <summary>Subscribes with <paramref name="subscribe"/>; <paramref name="unsubscribe"/> undoes it at the owner's end.</summary>
    public HubSubscriptions On(Action<GameNetworkManager> subscribe, Action<GameNetworkManager> unsubscribe)
    {
        if (Hub == null) return this;
        subscribe(Hub);
        _undo.Add(unsubscribe);
        return this;
    }

    /// <summary>
    /// The one way a view clears itself when the session resets. It runs first in every reset,
    /// while the hub still holds the old state.
    /// </summary>
    public HubSubscriptions OnSessionReset(Action<SessionResetScope> clear) =>
        On(h => h.OnSessionReset += clear, h => h.OnSessionReset -= clear);

    /// <summary>Undoes every subscription, newest first; safe to repeat.</summary>
    public void Clear()
    {
        var hub = Hub;
        if (hub == null) return;
        for (var i = _undo.Count - 1; i >= 0; i--) _undo[i](hub);
        _undo.Clear();
    }
}
