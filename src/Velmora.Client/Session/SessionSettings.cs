using System.Runtime.CompilerServices;
using Velmora.Client.Data;
using Velmora.Engine.Core;

namespace Velmora.Client.Session;

/// <summary>
/// The few settings and endpoint answers the session needs, in one place so the hub does not
/// care where they are kept.
/// </summary>
public static class SessionSettings
{
    /// <summary>Store key of the account's default character-delete code; there is no built-in value.</summary>
    public const string DefaultDeleteCodeKey = "Velmora_DefaultDeleteCode";

    /// <summary>Whether this build talks to the production servers (fixed endpoints).</summary>
    public static bool IsProductionEndpointsActive => VelmoraEndpointConfig.IsProductionEndpointsActive;

    public static bool AllowRuntimeServerOverride => VelmoraEndpointConfig.AllowRuntimeServerOverride;

    /// <summary>The production game host, a build setting; blank means not configured.</summary>
    public static string ProductionGameHost { get; set; } = "";

    /// <summary>The LAN address phones and tablets use outside production, a build setting.</summary>
    public static string DefaultMobileServerIP { get; set; } = "192.168.1.100";

    /// <summary>Desktop builds are not phones or tablets.</summary>
    public static bool IsMobilePlatform => false;

    /// <summary>The configured default delete code; empty when none is configured.</summary>
    public static string GetDefaultDeleteCode(Runtime runtime) => runtime.Store.GetString(DefaultDeleteCodeKey, "").Trim();

    private static readonly ConditionalWeakTable<Runtime, ServerEndpoints> RunEndpointsByRuntime = new();

    /// <summary>
    /// Makes <paramref name="runtime"/>'s session use <paramref name="endpoints"/> over the stored
    /// server settings, for this run only; set it before the game boots (the hub reads it when it
    /// is created and on a reset of the server settings). Main thread.
    /// </summary>
    public static void UseRunEndpoints(Runtime runtime, ServerEndpoints endpoints) => RunEndpointsByRuntime.AddOrUpdate(runtime, endpoints);

    /// <summary>The endpoints <see cref="UseRunEndpoints"/> gave this runtime, or null.</summary>
    public static ServerEndpoints? RunEndpoints(Runtime runtime) => RunEndpointsByRuntime.TryGetValue(runtime, out var e) ? e : null;

    /// <summary>Game port of a channel (1 to 4) for the given authentication port.</summary>
    public static int GetChannelPort(int channelNumber, int authPort) => VelmoraEndpointConfig.GetChannelPort(channelNumber, authPort);

    /// <summary>No vertical sync, the frame rate from the settings (60 by default), the screen kept awake.</summary>
    public static void ApplyRuntimePerformance(Runtime runtime)
    {
        runtime.Enter();
        VelmoraSettings.ApplyRuntimePerformance();
    }
}

/// <summary>
/// Where this run's session goes instead of the stored server settings: the built-in
/// development server's ports (the system chooses them each start) or those given on the
/// command line. Never saved. A null member keeps the stored value; the channel ports are
/// channel 1, 2, ... in order, and channels past the list follow the channel port rule.
/// </summary>
public sealed record ServerEndpoints(string? Host = null, int? AuthPort = null, IReadOnlyList<int>? ChannelPorts = null, int? PatchPort = null);
