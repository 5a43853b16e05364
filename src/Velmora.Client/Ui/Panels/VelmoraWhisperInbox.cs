namespace Velmora.Client.Ui.Panels;

/// <summary>Whisper conversations of the current character; a plain object owned by the hub.</summary>
public sealed class VelmoraWhisperInbox
{
    public readonly record struct Message(byte Type, string Text, bool Outgoing);

    public sealed class Conversation
    {
        public Conversation(string partner) => Partner = partner;
        public string Partner { get; }
        public List<Message> Messages { get; } = new();
    }

    private readonly List<Conversation> _conversations = new();

    public string Identity { get; private set; } = "";
    public string? OpenPartner { get; set; }
    public int UnreadCount { get; private set; }
    public IReadOnlyList<Conversation> Conversations => _conversations;

    public event Action? Changed;

    public void Add(string partner, Message message)
    {
        if (string.IsNullOrWhiteSpace(partner)) return;
        var name = partner.Trim();
        var conv = _conversations.FirstOrDefault(c => string.Equals(c.Partner, name, StringComparison.OrdinalIgnoreCase));
        if (conv == null) conv = new Conversation(name);
        else _conversations.Remove(conv);
        _conversations.Insert(0, conv);
        conv.Messages.Add(message);
        while (conv.Messages.Count > 200) conv.Messages.RemoveAt(0);
        if (!message.Outgoing && !string.Equals(OpenPartner, name, StringComparison.OrdinalIgnoreCase)) UnreadCount++;
        Changed?.Invoke();
    }

    public void SetCharacter(string? identity)
    {
        var id = identity ?? "";
        if (string.Equals(id, Identity, StringComparison.OrdinalIgnoreCase)) return;
        Identity = id;
        _conversations.Clear();
        OpenPartner = null;
        UnreadCount = 0;
        Changed?.Invoke();
    }
}
