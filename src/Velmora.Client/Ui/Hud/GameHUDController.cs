using Velmora.Client.Session;
using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Hud;

/// <summary>Chat filter tabs of the HUD's chat window.</summary>
public enum ChatFilterTab { All, General, Shout, Guild, Party, Notice, Info }

/// <summary>A chat input as the HUD's chat send reads it.</summary>
public sealed class ChatInputField
{
    public string Text { get; set; } = "";

    /// <summary>The compact input of the chat preview (its channel: 3 guild, 4 party, else normal).</summary>
    public bool IsCompact { get; set; }

    /// <summary>The chosen channel: an index into <see cref="GameHUDController.SendChannelTypes"/> for the full input.</summary>
    public int Channel { get; set; }
}

/// <summary>The in-game HUD; built once per map scene.</summary>
public sealed class GameHUDController : Component
{
    public static readonly byte[] SendChannelTypes = { 0, 6, 4, 3 };
    public static readonly string[] SendChannelLabels = { "Genel", "Bağır", "Lonca", "Grup" };

    /// <summary>The notice banner text, empty when hidden.</summary>
    public string NoticeBanner { get; private set; } = "";
    private double _bannerShownAt = -1;

    protected override void Start()
    {
        VelmoraTouchControls.Build(this);
        VelmoraHuntPanel.Build(this);
        new HubSubscriptions(this)
            .On(h => h.OnChatReceived += OnChatReceived, h => h.OnChatReceived -= OnChatReceived)
            .On(h => h.OnDamageNumberSpawned += OnDamageNumberSpawned, h => h.OnDamageNumberSpawned -= OnDamageNumberSpawned)
            .OnSessionReset(OnSessionReset);
    }

    private void OnSessionReset(SessionResetScope scope) { }

    /// <summary>One floating damage number of the HUD's pool.</summary>
    public readonly record struct DamageNumber(System.Numerics.Vector3 Position, string Text, bool Green, float LifeSeconds, double ShownAt);

    public const int DamageNumberPoolSize = 24;
    private readonly List<DamageNumber> _damageNumbers = new();
    public IReadOnlyList<DamageNumber> DamageNumbers => _damageNumbers;

    /// <summary>Shows a damage number unless the settings switch them off; the oldest gives way when the pool is full.</summary>
    public void OnDamageNumberSpawned(System.Numerics.Vector3 position, int damage, byte flags, bool isTaken)
    {
        if (!Data.VelmoraSettings.ShowDamageNumbers) return;
        var now = Time.RealtimeSinceStartup;
        _damageNumbers.RemoveAll(d => now - d.ShownAt >= d.LifeSeconds);
        if (_damageNumbers.Count >= DamageNumberPoolSize) _damageNumbers.RemoveAt(0);
        var life = (flags & (16 | 32)) != 0 ? 1.25f : 1f;
        _damageNumbers.Add(new DamageNumber(position, DamageNumberText(damage, flags, isTaken), (flags & 2) != 0, life, now));
    }

    /// <summary>"KAÇINDI" for a dodge, "BLOK" for a block, "MISS" for no damage, else the number with its critical and piercing marks.</summary>
    public static string DamageNumberText(int damage, byte flags, bool isTaken)
    {
        if ((flags & 4) != 0) return "KAÇINDI";
        if ((flags & 8) != 0) return "BLOK";
        if (damage <= 0) return "MISS";
        var text = (isTaken ? "-" : "") + damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var pierce = (flags & 16) != 0;
        var crit = (flags & 32) != 0;
        return pierce && crit ? text + "!!" : pierce || crit ? text + "!" : text;
    }

    public static bool MatchesChatFilterTab(byte type, ChatFilterTab tab) => tab switch
    {
        ChatFilterTab.All => true,
        ChatFilterTab.General => type == 0,
        ChatFilterTab.Shout => type == 6,
        ChatFilterTab.Guild => type == 4,
        ChatFilterTab.Party => type == 3,
        ChatFilterTab.Notice => type is 2 or 8 or 9,
        ChatFilterTab.Info => type == 1,
        _ => false,
    };

    public void OnChatReceived(uint senderVid, byte type, string message)
    {
        if (type is 2 or 8 or 9)
        {
            NoticeBanner = "★  " + message + "  ★";
            _bannerShownAt = Time.RealtimeSinceStartup;
        }
    }

    protected override void Update()
    {
        if (_bannerShownAt >= 0 && Time.RealtimeSinceStartup - _bannerShownAt >= 6.5)
        {
            NoticeBanner = "";
            _bannerShownAt = -1;
        }
    }

    /// <summary>The chat send: picks the chat type from the channel or the leading mark and sends through the hub.</summary>
    public void SendChatFromUI(ChatInputField field)
    {
        var hub = GameNetworkManager.Instance;
        if (string.IsNullOrEmpty(field.Text) || hub == null || !hub.IsConnected || hub.IsGameplayNetworkPaused) return;
        var (text, type) = ResolveChatInput(field.Text, field.IsCompact, field.Channel);
        if (!string.IsNullOrWhiteSpace(text)) hub.SendChat(text, type);
        field.Text = "";
    }

    /// <summary>The prefix rules of the chat input: "/" keeps the line as normal, "!", "%" and "#" pick shout, guild and party.</summary>
    public static (string Text, byte Type) ResolveChatInput(string raw, bool compact, int channel)
    {
        var text = (raw ?? "").Trim();
        byte type = compact
            ? channel switch { 3 => (byte)4, 4 => (byte)3, _ => (byte)0 }
            : SendChannelTypes[Math.Clamp(channel, 0, SendChannelTypes.Length - 1)];
        if (text.Length > 1)
        {
            switch (text[0])
            {
                case '/': return (text, 0);
                case '!': return (text[1..].Trim(), 6);
                case '%': return (text[1..].Trim(), 4);
                case '#': return (text[1..].Trim(), 3);
            }
        }
        return (text, type);
    }
}
