namespace Velmora.Client.Session.Features;

/// <summary>
/// One feature of the session: its share of the state the server tells, the handlers of its
/// packets and its requests. The hub creates each feature once, holds it for its whole life,
/// routes the feature's dispatch rows to it and calls <see cref="Reset"/> from
/// <see cref="GameNetworkManager.ResetSession"/>. Main thread only, like the hub.
/// </summary>
internal abstract class SessionFeature
{
    protected SessionFeature(GameNetworkManager hub) => Hub = hub;

    protected GameNetworkManager Hub { get; }

    /// <summary>
    /// Forgets this feature's share of the session as far as <paramref name="scope"/> reaches and
    /// raises the change events that go with it. Never fails on empty state; safe to repeat.
    /// </summary>
    internal abstract void Reset(SessionResetScope scope);
}
