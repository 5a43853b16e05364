/*
 * Carries chat in both directions and acts on the server's command lines. Outgoing text goes
 * through TrySendChat, which refuses it when there is no link and holds back warp commands during
 * a map change. Incoming packets reach HandleChatPacket: type 5 lines go to
 * HandleServerCommandLine, the others may first trigger client reactions, then are cleaned of
 * markup and passed to RecordAndEmitChat, which stores them in the capped history and raises
 * OnChatReceived. Local notices enter at that last step.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Client.Frontend;
using Velmora.Client.Net;
using Velmora.Client.Ui.Items;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Session;

public sealed partial class GameNetworkManager
{
    /// <summary>
    /// Chat commands whose words carry a PIN or a password. Their lines never reach a log line
    /// or the chat history.
    /// </summary>
    public static readonly string[] SecretChatCommands =
    {
        "/input_security", "/create_security", "/safebox_change_password", "/safebox_password", "/mall_password",
        "/nesne_market code",
    };

    private static readonly Regex ColourCodes = new(@"\|c[0-9a-fA-F]{6,8}", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Regex LinkHeaders = new(@"\|H[^|]*\|h", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Regex EmoticonHeaders = new(@"\|E[^|]*\|e", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Regex SingleMarkers = new(@"\|[hHrRlLeE]", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Regex FirstNumber = new(@"\d+", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>
    /// Compared by ordinal search with a lowered copy of the line, so entries in these three lists
    /// must be written in lower case.
    /// </summary>
    private static readonly string[] RestartWords = { "yeniden", "başla", "basla", "restart", "saniye" };
    private static readonly string[] SecurityWords = { "şifre", "sifre", "güvenlik", "guvenlik", "kilit", "haneli", "sayı", "sayi", "depo", "hızlı", "hizli" };
    private static readonly string[] StorageWords = { "depo", "storage", "10 saniye", "zaten açık", "zaten acik", "창고" };

    static GameNetworkManager()
    {
        // Registers each command with the log's own filter, which IsSecretChatLine also asks. One
        // entry in the array therefore covers both the log and the history.
        foreach (var c in SecretChatCommands) Log.Secrets.RegisterCommand(c);
    }

    /// <summary>
    /// The list holds one line over the limit for a moment before it is trimmed; the spare room
    /// keeps it from growing its buffer.
    /// </summary>
    private readonly List<ChatEntry> _chatHistory = new(MaxChatHistoryCount + 8);

    public IReadOnlyList<ChatEntry> ChatHistory => _chatHistory;

    public uint DungeonTpQid;
    public Dictionary<int, long> DungeonCooldownEndUnix { get; } = new();

    /// <summary>True when the text is a chat command that carries a PIN or a password.</summary>
    public static bool IsSecretChatLine(string? text) => text != null && Log.Secrets.IsSecretCommand(text);

    /// <summary>The one way a chat line leaves the client.</summary>
    public void SendChat(string text, byte chatType) => TrySendChat(text, chatType);

    /// <summary><see cref="SendChat"/>, telling whether the line was handed to the link.</summary>
    public bool TrySendChat(string text, byte chatType)
    {
        // False tells the caller that nothing left, which SendChat discards.
        if (_networkClient == null || !_networkClient.IsConnected || string.IsNullOrWhiteSpace(text)) return false;
        var line = text.Trim();
        // A second warp during a map change is refused. The test uses the trimmed line, so leading
        // blanks cannot hide the command.
        if ((_isLoadingMapScene || _directEnterAfterWarp || _warpPendingUntilSpawn || VelmoraLoadingOverlay.IsLoading) && IsWarpCommand(line)) return false;
        _networkClient.SendPacket(new TPacketCGChat { header = (byte)PacketHeaders.HEADER_CG_CHAT, type = chatType, message = line });
        return true;
    }

    /// <summary>
    /// "/warp" matches as a bare prefix, while "/go " needs its blank so that a word such as
    /// "/gold" is not caught; "/goto " therefore has its own test.
    /// </summary>
    internal static bool IsWarpCommand(string line) =>
        line.StartsWith("/warp", StringComparison.OrdinalIgnoreCase)
        || line.StartsWith("/go ", StringComparison.OrdinalIgnoreCase)
        || line.StartsWith("/goto ", StringComparison.OrdinalIgnoreCase);

    public void PushLocalSystemNotice(string message)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        RecordAndEmitChat(0, 1, message);
    }

    /// <summary>
    /// The secret check comes first, on the text as given, so such a line reaches neither the
    /// history nor the listeners.
    /// </summary>
    public void RecordAndEmitChat(uint senderVid, byte type, string message)
    {
        // A line that carries a PIN or a password is not kept, whoever wrote it.
        if (IsSecretChatLine(message)) return;
        var text = SanitizeOrvaneChatMarkup(message);
        if (string.IsNullOrWhiteSpace(text)) return;
        _chatHistory.Add(new ChatEntry(senderVid, type, text, Time.Now.ToString("HH:mm", CultureInfo.InvariantCulture)));
        // The oldest lines stand at the front and are the ones cut.
        if (_chatHistory.Count > MaxChatHistoryCount) _chatHistory.RemoveRange(0, _chatHistory.Count - MaxChatHistoryCount);
        OnChatReceived?.Invoke(senderVid, type, text);
    }

    /// <summary>
    /// Order matters: link and emoticon headers go before the single markers, because cutting "|H"
    /// alone would leave its payload in the text. "|cffffc700|Hitem:1|h[Sword]|h|r" loses the
    /// colour, then "|Hitem:1|h", then "|h" and "|r", and ends as "[Sword]". Angle brackets become
    /// look-alike quotation marks, so no raw bracket reaches a view.
    /// </summary>
    public static string SanitizeOrvaneChatMarkup(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var s = ColourCodes.Replace(raw, "");
        s = LinkHeaders.Replace(s, "");
        s = EmoticonHeaders.Replace(s, "");
        s = SingleMarkers.Replace(s, "");
        s = s.Replace('<', '\u2039').Replace('>', '\u203A');
        return s.Trim();
    }

    private void HandleChatPacket(byte header, PacketReader reader, int totalSize)
    {
        var p = TPacketGCChat.Read(header, reader, totalSize);
        // Zeros and line ends must go before the command words are compared: "CloseMall" with a
        // zero behind it would not match, and a plain Trim leaves zeros in place.
        var raw = (p.szText ?? "").TrimEnd('\0', '\r', '\n');
        var type = p.type;
        var sender = p.id;
        if (type == 5)
        {
            // Command lines act on the client; one that names another player as its speaker is
            // that player's text relayed, not the server's command.
            if (sender != 0 && sender != mainCharacterVID && IsPlayerSpeakerVid(sender)) return;
            HandleServerCommandLine(raw);
            return;
        }
        if (string.IsNullOrWhiteSpace(raw)) return;
        var lower = raw.ToLowerInvariant();

        // Lines that trigger client actions must come from the server itself: a player's
        // line (one with a speaker) must not be able to pause pickup or raise dialogs.
        var fromServer = sender == 0;
        if (fromServer && IsInventoryFullText(raw, lower))
            NotifyPickupInventoryFullBackoff(3.0);
        if (fromServer && isLocalPlayerDead && type is 0 or 1 && (RestartWords.Any(w => lower.Contains(w, StringComparison.Ordinal)) || raw.Contains("재시작", StringComparison.Ordinal)))
        {
            var m = FirstNumber.Match(raw);
            // The first number is taken as the wait: "10 saniye" gives 10. Without a number, or
            // with one too large for an int, listeners get -1.
            var n = m.Success && int.TryParse(m.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
            OnRestartCooldownMessage?.Invoke(raw, n);
        }
        // While the lock is on or a dialog waits, each type 1 server line counts as feedback for
        // it; otherwise one of the words must occur. Storage words are looked for only within
        // lines that passed this test.
        if (fromServer && type == 1 && (IsSecurityActive || HasPendingSecurityDialog || SecurityWords.Any(w => lower.Contains(w, StringComparison.Ordinal))))
        {
            var cleanedFeedback = SanitizeOrvaneChatMarkup(raw);
            OnSecurityFeedback?.Invoke(cleanedFeedback);
            if (StorageWords.Any(w => lower.Contains(w, StringComparison.Ordinal))) VelmoraItemShopUI.Instance?.OnStorageCooldownOrError(cleanedFeedback);
        }
        var cleaned = SanitizeOrvaneChatMarkup(raw);
        if (string.IsNullOrWhiteSpace(cleaned)) return;
        // Type 0 speech is shown over the speaker's head for any entity, but only a player's goes
        // on to the history; an NPC's stops here.
        if (type == 0 && sender != 0)
        {
            OnEntityOverheadSpeech?.Invoke(sender, 0, cleaned);
            if (!IsPlayerSpeakerVid(sender)) return;
        }
        // Only the server's own shouts are offered as device notifications.
        if (type == 6 && fromServer) VelmoraNotificationBridge.Instance?.NotifyFromServerNotice(cleaned);
        RecordAndEmitChat(sender, type, cleaned);
    }

    private static bool IsInventoryFullText(string raw, string lower) =>
        (lower.Contains("envanter", StringComparison.Ordinal) && (lower.Contains("dolu", StringComparison.Ordinal) || lower.Contains("yer yok", StringComparison.Ordinal) || lower.Contains("yeterli", StringComparison.Ordinal)))
        || raw.Contains("너무 많습니다", StringComparison.Ordinal)
        || lower.Contains("not enough space", StringComparison.Ordinal)
        || lower.Contains("inventory is full", StringComparison.Ordinal);

    /// <summary>A chat line of type 5: a command for the client, never shown or kept.</summary>
    internal void HandleServerCommandLine(string raw)
    {
        // The whole line must match here. The security and item shop handlers come next and see
        // the raw line; what they accept never reaches the word tests below.
        if (string.Equals(raw.Trim(), "CloseMall", StringComparison.OrdinalIgnoreCase))
        {
            Items.CloseMall();
            VelmoraItemShopUI.Instance?.ResetMall();
            return;
        }
        if (Security.ProcessSecurityCommand(raw)) return;
        if (VelmoraItemShopUI.EnsureInstance().TryHandleServerCommand(raw)) return;
        var w = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length == 0) return;
        var w0 = w[0];
        bool Is(string word) => string.Equals(w0, word, StringComparison.OrdinalIgnoreCase);

        // This word and "combo" are matched with exact case and an exact word count, unlike the
        // commands tested through Is.
        if (w0 == "messenger_auth" && w.Length == 2) { OnFriendInvite?.Invoke(w[1]); return; }
        if (Is("show_battlepass")) return;
        if (Is("CloseRestartWindow")) { CompleteLocalPlayerRevive(); return; }
        if (Is("ah_mobs") && w.Length >= 2) { OnServerRadarMobsEvent?.Invoke(w[1]); return; }
        // Digits only: a sign or blank makes the parse fail, and the line falls through to the
        // tests below.
        if (Is("dtp_qid") && w.Length >= 2 && uint.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out var qid)) { DungeonTpQid = qid; return; }
        if (Is("takipinfo") && w.Length >= 3
            && int.TryParse(w[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var dungeon)
            && long.TryParse(w[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var endUnix))
        {
            // "takipinfo 3 1700000000" stores 1700000000 under dungeon 3, replacing any earlier
            // end time for it.
            DungeonCooldownEndUnix[dungeon] = endUnix;
            OnDungeonTimerUpdated?.Invoke();
            return;
        }
        if ((Is("DayMode") || Is("PRESERVE_DayMode")) && w.Length >= 2) { SetDayNightMode(string.Equals(w[1], "dark", StringComparison.OrdinalIgnoreCase)); return; }
        if (Is("xmas_boom") && w.Length >= 2) { SetDayNightMode(w[1] == "1"); return; }
        if (w0 == "combo" && w.Length == 2 && int.TryParse(w[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var combo))
        {
            // Kept within 0 to 2: "combo 7" gives 2 and "combo -1" gives 0.
            ComboLevel = Math.Clamp(combo, 0, 2);
            return;
        }
        // Last resort: an unclaimed word followed by a VID is tried as an emote. It must stay
        // last, or a command with a numeric argument could be taken for one.
        if (w.Length >= 2 && uint.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out var vid)) Social.TryPlayServerEmote(w0, vid);
    }
}
