using System.Globalization;
using System.Reflection;
using Velmora.Client.Session;

namespace Velmora.Client.Data;

/// <summary>
/// Derives the patch, content and web API base addresses and the game port of a channel. The
/// production addresses are build settings (MSBuild properties VelmoraProductionContentBase and
/// VelmoraProductionApiBase); a build without them, or with the template's example domain,
/// works entirely from the server address it is given. Stateless; any thread.
/// </summary>
public static class VelmoraEndpointConfig
{
    /// <summary>The domain of the build template; a content base that still contains it is not configured.</summary>
    public const string PlaceholderDomain = "example.com";

    public const int DefaultPatchPort = 8091;

    public static readonly string ProductionContentBaseUrl = BuildSetting("VelmoraProductionContentBase");
    public static readonly string ProductionApiBaseUrl = BuildSetting("VelmoraProductionApiBase");

    private static string BuildSetting(string name) =>
        typeof(VelmoraEndpointConfig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == name)?.Value ?? "";

    public static bool IsProductionEndpointsActive => IsProduction(ProductionContentBaseUrl);

    public static bool AllowRuntimeServerOverride => !IsProductionEndpointsActive;

    /// <summary>Base address of patch and content downloads, never ending in "/".</summary>
    public static string GetPatchCdnBaseUrl(string? serverIp, int patchPort) =>
        PatchCdnBaseUrl(serverIp, patchPort, ProductionContentBaseUrl);

    /// <summary>Base address of the web API, never ending in "/"; outside production the patch server serves it.</summary>
    public static string GetApiBaseUrl(string? serverIp, int patchPort) =>
        ApiBaseUrl(serverIp, patchPort, ProductionContentBaseUrl, ProductionApiBaseUrl);

    /// <summary>The game port of a channel (1..4): 12102, 12122, ... from an auth port of 11100 or more, else 12002, 12022, ...</summary>
    public static int GetChannelPort(int channelNumber, int authPort)
    {
        var channel = Math.Clamp(channelNumber, 1, 4);
        var basePort = authPort >= 11100 ? 12102 : 12002;
        return basePort + 20 * (channel - 1);
    }

    internal static bool IsProduction(string? contentBase) =>
        !string.IsNullOrWhiteSpace(contentBase) && !contentBase.Contains(PlaceholderDomain, StringComparison.OrdinalIgnoreCase);

    internal static string PatchCdnBaseUrl(string? serverIp, int patchPort, string contentBase)
    {
        if (IsProduction(contentBase)) return contentBase.Trim().TrimEnd('/');
        // A blank address means the one the hub connects to by default, so patches come from the game's server.
        var host = string.IsNullOrWhiteSpace(serverIp) ? GameNetworkManager.GetPlatformDefaultServerIP() : serverIp.Trim();
        var port = patchPort > 0 ? patchPort : DefaultPatchPort;
        return string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}", host, port);
    }

    internal static string ApiBaseUrl(string? serverIp, int patchPort, string contentBase, string apiBase)
    {
        if (IsProduction(contentBase))
            return (string.IsNullOrWhiteSpace(apiBase) ? contentBase : apiBase).Trim().TrimEnd('/');
        return PatchCdnBaseUrl(serverIp, patchPort, contentBase);
    }
}
