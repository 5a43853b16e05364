/*
 * Fetches the mark picture of a guild over HTTP, keeps it as a PNG on disk and registers the
 * decoded texture with the catalog. EnsureLiveGuildMarkRequested is the entry: it claims the guild
 * id, looks for a file from an earlier run and otherwise starts the download routine on the hub.
 * The routine waits for the answer, checks it, decodes it, writes the file and registers the
 * texture, in that order.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Data;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Net;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;

namespace Velmora.Client.Session.Features;

// Guild marks for nameplates and player cards: one download per guild per run of the app, the
// answer decoded before anything is cached, so a broken image never sticks.
internal sealed partial class SocialFeature
{
    /// <summary>A mark is a small picture; anything past this is not one.</summary>
    public const long MaxGuildMarkBytes = 256 * 1024;
    public const double GuildMarkTimeoutSeconds = 5;

    /// <summary>Guild ids asked for in this run; never emptied, so a failure is not retried.</summary>
    private static readonly HashSet<uint> RequestedLiveGuildMarks = new();
    /// <summary>
    /// Guards the static id set, which outlives a single hub or session.
    /// </summary>
    private static readonly object MarksGate = new();

    internal static void ResetGuildMarksForTests()
    {
        lock (MarksGate) RequestedLiveGuildMarks.Clear();
    }

    public static string GuildMarkPath(uint guildId) =>
        Path.Combine(OrvaneDatabase.PatchGuildMarksDir, string.Create(CultureInfo.InvariantCulture, $"guild_{guildId}.png"));

    /// <summary>
    /// The id is claimed before the disk is looked at, so File.Exists runs at most once per guild
    /// until the set is cleared. Id 0 means no guild.
    /// </summary>
    public void EnsureLiveGuildMarkRequested(uint guildId)
    {
        if (guildId == 0) return;
        lock (MarksGate)
            if (!RequestedLiveGuildMarks.Add(guildId)) return;
        var path = GuildMarkPath(guildId);
        if (File.Exists(path)) return;
        var ip = string.IsNullOrWhiteSpace(Hub.serverIP) ? GameNetworkManager.GetPlatformDefaultServerIP() : Hub.serverIP.Trim();
        var port = Hub.patchPort > 0 ? Hub.patchPort : VelmoraEndpointConfig.DefaultPatchPort;
        var url = VelmoraEndpointConfig.GetApiBaseUrl(ip, port) + string.Create(CultureInfo.InvariantCulture, $"/guild_mark/{guildId}.png");
        Hub.StartRoutine(DownloadGuildMarkRoutine(guildId, url, path));
    }

    private static IEnumerator DownloadGuildMarkRoutine(uint guildId, string url, string path)
    {
        using var req = WebRequest.Get(url);
        req.TimeoutSeconds = GuildMarkTimeoutSeconds;
        req.MaxBodyBytes = MaxGuildMarkBytes;
        req.Send();
        yield return req;
        var body = req.Body;
        // 32 bytes or fewer counts as too short; 33 go on to the decoder, which then decides.
        if (!req.Succeeded || req.CapExceeded || body == null || body.Length <= 32)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[Network] Guild mark {guildId} not loaded: {(req.CapExceeded ? "answer too large" : req.Succeeded ? "answer too short" : req.Error)}"));
            yield break;
        }
        var texture = Texture2D.Decode(body, string.Create(CultureInfo.InvariantCulture, $"guild_{guildId}"));
        if (texture == null)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[Network] Guild mark {guildId} is not an image; nothing cached."));
            yield break;
        }
        // A failed write costs only the file: the texture is still registered below and serves
        // this run.
        try { AtomicFile.Write(path, body); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[Network] Guild mark {guildId} not cached: {e.Message}"); }
        OrvaneDatabase.RegisterLiveGuildMark(guildId, texture);
    }
}
