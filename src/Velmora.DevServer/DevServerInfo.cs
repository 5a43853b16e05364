namespace Velmora.DevServer;

/// <summary>Facts about the development server every part of it shares.</summary>
public static class DevServerInfo
{
    /// <summary>The development server listens only on loopback.</summary>
    public const string Host = "127.0.0.1";
}
