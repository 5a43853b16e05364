/*
 * Keeps the social state the server reports (party members by pid, friends by name with their
 * online flag, guild names by id) and raises a hub event when the party or the friend list
 * changes. The packet handlers read a packet, change the matching dictionary and then raise the
 * event, so views that read the public properties see the new state. Reset drops parts of this
 * state depending on how far the session is torn down.
 */
using Velmora.Client.Net;
using Velmora.Client.Ui.Panels;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>Social: the party, guild names, the friend list and the whisper inbox.</summary>
internal sealed partial class SocialFeature : SessionFeature
{
    internal SocialFeature(GameNetworkManager hub) : base(hub) { }

    private readonly Dictionary<uint, PartyMemberInfo> _partyMembers = new();
    /// <summary>
    /// The name is the key without regard to letter case, so "Ayla" and "ayla" are one friend. The
    /// value is true while online.
    /// </summary>
    private readonly Dictionary<string, bool> _friends = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<uint, string> _guildNames = new();

    public IReadOnlyDictionary<uint, PartyMemberInfo> PartyMembers => _partyMembers;
    public IReadOnlyDictionary<string, bool> Friends => _friends;
    public VelmoraWhisperInbox WhisperInbox { get; } = new();

    /// <summary>Forgets the friend list (another character's) and tells the views.</summary>
    public void ClearFriends()
    {
        _friends.Clear();
        Hub.RaiseFriendsChanged();
    }

    /// <summary>
    /// Scopes are compared by order: the party goes from Reconnect upwards, the friend list only at
    /// FullLogout.
    /// </summary>
    internal override void Reset(SessionResetScope scope)
    {
        if (scope == SessionResetScope.FullLogout)
        {
            WhisperInbox.SetCharacter("");
            _friends.Clear();
            Hub.RaiseFriendsChanged();
        }
        if (scope >= SessionResetScope.Reconnect)
        {
            _partyMembers.Clear();
            Hub.RaisePartyUpdated();
        }
    }

    // Nameplates and panels look guild names up in the catalog.
    public void RegisterGuildName(uint guildId, string name)
    {
        _guildNames[guildId] = name;
        Data.OrvaneDatabase.RegisterGuildName(guildId, name);
    }

    public string GetGuildName(uint guildId) => _guildNames.TryGetValue(guildId, out var n) ? n : "";

    // ---- Handlers --------------------------------------------------------------------------

    internal void HandlePartyAddPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCPartyAdd.Read(header, reader);
        // Role 0 and 100 percent are starting values until a party update brings the real ones. A
        // pid that is already listed is replaced, not doubled.
        _partyMembers[p.pid] = new PartyMemberInfo { Pid = p.pid, Name = p.name ?? "", Role = 0, HpPercent = 100 };
        Hub.RaisePartyUpdated();
    }

    internal void HandlePartyUpdatePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCPartyUpdate.Read(header, reader);
        // An update for a pid that was never added is dropped without an event.
        if (!_partyMembers.TryGetValue(p.pid, out var member)) return;
        member.Role = p.role;
        member.HpPercent = p.percentHp;
        Hub.RaisePartyUpdated();
    }

    internal void HandlePartyRemovePacket(byte header, PacketReader reader)
    {
        if (_partyMembers.Remove(TPacketGCPartyRemove.Read(header, reader).pid)) Hub.RaisePartyUpdated();
    }

    /// <summary>
    /// The friend list (subheader 0) and a friend's login (1) or logout (2). A packet that does not
    /// read whole leaves the list as it was.
    /// </summary>
    internal void HandleMessengerPacket(PacketReader reader)
    {
        // Two size bytes and the subheader are the least that can be read.
        if (reader.Remaining < 3) return;
        var size = reader.ReadUInt16();
        // The size the server states counts one byte more than this reader holds: 40 bytes here
        // must come with a size of 41.
        if (size != reader.Length + 1) return;
        var sub = reader.ReadByte();
        switch (sub)
        {
            case 0:
                // The new list is built aside and swapped in only after the last entry has read
                // well; any early return below leaves _friends untouched.
                var list = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
                while (reader.Remaining > 0)
                {
                    // An entry needs at least its flag byte and the length byte of its name.
                    if (reader.Remaining < 2) return;
                    // Only the lowest bit tells online: a flag of 3 is online, 2 is offline.
                    var online = (reader.ReadByte() & 1) != 0;
                    var name = ReadMessengerName(reader);
                    if (name.Length == 0) return;
                    list[name] = online;
                }
                _friends.Clear();
                foreach (var (name, online) in list) _friends[name] = online;
                Hub.RaiseFriendsChanged();
                break;
            case 1 or 2:
                if (reader.Remaining < 1) return;
                var friend = ReadMessengerName(reader);
                if (friend.Length == 0) return;
                // A login or logout for a name not yet listed adds it, since the indexer inserts
                // as well as updates.
                _friends[friend] = sub == 1;
                Hub.RaiseFriendsChanged();
                break;
        }
    }

    /// <summary>A length byte of 1 to 24 and that many bytes of text; empty when it does not read.</summary>
    private static string ReadMessengerName(PacketReader reader)
    {
        var length = reader.ReadByte();
        if (length is < 1 or > 24 || reader.Remaining < length) return "";
        // Padding zeros are cut, so a name made only of them comes back empty and the callers
        // reject it.
        return OrvaneEncoding.Decode(reader.ReadBytes(length)).TrimEnd('\0');
    }

    internal void HandleWhisperPacket(byte header, PacketReader reader, int totalSize) { }
    internal void HandleGuildPacket(byte header, PacketReader reader, int totalSize) { }
    internal void HandlePartyInvitePacket(byte header, PacketReader reader) { }
}
