namespace Velmora.Client.Ui.Panels;

/// <summary>
/// Whisper conversations of the current character, one per partner (names without regard to case),
/// the most recently active first. A plain object owned by the hub; the whisper window opens,
/// deletes and drafts through it. Main thread only.
/// </summary>
public sealed class VelmoraWhisperInbox
{
    public const int MaxMessages = 200;

    public readonly record struct Message(byte Type, string Text, bool Outgoing);

    public sealed class Conversation
    {
        public Conversation(string partner) => Partner = partner;
        public string Partner { get; }
        public List<Message> Messages { get; } = new();
        public string Draft { get; set; } = "";
        public int Unread { get; internal set; }
    }

    private readonly List<Conversation> _conversations = new();
    private string _visiblePartner = "";

    public string Identity { get; private set; } = "";

    /// <summary>The partner whose conversation is on screen; empty when none is.</summary>
    public string VisiblePartner => _visiblePartner;

    /// <summary>The conversation the player opened last, or none.</summary>
    public Conversation? LastOpened { get; set; }

    public int UnreadCount { get; private set; }
    public IReadOnlyList<Conversation> Conversations => _conversations;

    public event Action? Changed;

    public Conversation? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var n = name.Trim();
        foreach (var c in _conversations)
            if (string.Equals(c.Partner, n, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }

    private Conversation GetOrCreate(string name)
    {
        if (Find(name) is { } found) return found;
        var conv = new Conversation(name);
        _conversations.Insert(0, conv);
        return conv;
    }

    public void Add(string partner, Message message)
    {
        if (string.IsNullOrWhiteSpace(partner)) return;
        var name = partner.Trim();
        var conv = GetOrCreate(name);
        conv.Messages.Add(message);
        while (conv.Messages.Count > MaxMessages) conv.Messages.RemoveAt(0);
        if (_conversations[0] != conv)
        {
            _conversations.Remove(conv);
            _conversations.Insert(0, conv);
        }
        if (!message.Outgoing && !string.Equals(_visiblePartner, name, StringComparison.OrdinalIgnoreCase))
        {
            conv.Unread++;
            UnreadCount++;
        }
        Changed?.Invoke();
    }

    /// <summary>Makes a partner's conversation the one on screen and marks it read; opening keeps the order.</summary>
    public Conversation? Open(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var conv = GetOrCreate(name.Trim());
        LastOpened = conv;
        _visiblePartner = conv.Partner;
        UnreadCount -= conv.Unread;
        conv.Unread = 0;
        Changed?.Invoke();
        return conv;
    }

    /// <summary>No conversation is on screen any more (the window closed).</summary>
    public void Hide() => _visiblePartner = "";

    public bool Delete(string? partner)
    {
        if (Find(partner) is not { } conv) return false;
        _conversations.Remove(conv);
        UnreadCount -= conv.Unread;
        conv.Unread = 0;
        conv.Messages.Clear();
        conv.Draft = "";
        if (LastOpened == conv)
        {
            LastOpened = null;
            _visiblePartner = "";
        }
        Changed?.Invoke();
        return true;
    }

    public void SetCharacter(string? identity)
    {
        var id = identity ?? "";
        if (string.Equals(id, Identity, StringComparison.OrdinalIgnoreCase)) return;
        Identity = id;
        _conversations.Clear();
        LastOpened = null;
        _visiblePartner = "";
        UnreadCount = 0;
        Changed?.Invoke();
    }
}
