namespace Velmora.Client.Session;

/// <summary>State of the connection session; values are stored as 32-bit integers.</summary>
public enum ConnectionState
{
    Disconnected = 0,
    ConnectingAuth = 1,
    Authenticating = 2,
    ConnectingGame = 3,
    InSelect = 4,
    LoadingMap = 5,
    InGame = 6,
    ConnectionLost = 7,
    Reconnecting = 8,
    ReconnectFailed = 9,
    ReauthRequired = 10,
}

/// <summary>How much a session reset forgets; each scope clears everything the one before clears.</summary>
public enum SessionResetScope
{
    Warp = 0,
    Reconnect = 1,
    CharacterSelect = 2,
    FullLogout = 3,
}

/// <summary>The device's coarse network status.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>What the connection session machine needs of the link it watches.</summary>
public interface ISessionLink
{
    bool IsConnected { get; }

    /// <summary>Seconds since the last data arrived on the link.</summary>
    double SecondsSinceLastReceive { get; }

    void Disconnect(bool suppressEvent);
}

/// <summary>What the connection session machine needs of its owner (the hub).</summary>
public interface IConnectionSessionOwner
{
    string Username { get; }
    string Password { get; }
    bool IsConnected { get; }
    bool IsWarpInProgress { get; }

    /// <summary>Real seconds since start (engine clock).</summary>
    double RealtimeNow { get; }

    /// <summary>UTC wall time (engine clock).</summary>
    DateTime UtcNow { get; }

    NetworkReachability Reachability { get; }

    void SendLivenessProbe();
    void ReturnToLoginScreen();
    void BeginAutomatedReconnectAttempt();
}
