using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.Ui.Panels;
using Velmora.Client.World;
using Velmora.Engine.Core;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>
/// Social: the party, guild invitations and names, the friend list, the whisper inbox, and the
/// small requests that ride on chat lines (emotes, stat points, remote NPC services, the radar,
/// riding, the day/night mode).
/// </summary>
internal sealed partial class SocialFeature : SessionFeature
{
    internal SocialFeature(GameNetworkManager hub) : base(hub) { }

    /// <summary>Longest whisper addressee the server takes (its name field holds 24 letters and a NUL).</summary>
    public const int MaxWhisperNameLength = 24;

    /// <summary>Longest friend name (the messenger's name field is 24 bytes with its NUL).</summary>
    public const int MaxFriendNameLength = 23;

    /// <summary>A whisper text must stay below this many characters.</summary>
    public const int MaxWhisperTextLength = 256;

    private readonly Dictionary<uint, PartyMemberInfo> _partyMembers = new();
    private readonly Dictionary<string, bool> _friends = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyDictionary<uint, PartyMemberInfo> PartyMembers => _partyMembers;
    public IReadOnlyDictionary<string, bool> Friends => _friends;
    public VelmoraWhisperInbox WhisperInbox { get; } = new();

    /// <summary>Forgets the friend list (another character's) and tells the views.</summary>
    public void ClearFriends()
    {
        _friends.Clear();
        Hub.RaiseFriendsChanged();
    }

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

    public static string GetGuildName(uint guildId) => OrvaneDatabase.GetGuildName(guildId) ?? "";

    /// <summary>
    /// A name the server can take as one word: no blank or control character (it would shift the
    /// words of a command line) and every letter in the wire's code page (a lost letter would name
    /// somebody else).
    /// </summary>
    public static bool IsSendableName(string name, int maxLength)
    {
        if (name.Length == 0 || name.Length > maxLength) return false;
        foreach (var c in name)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c == '\u00A0') return false;
            if (c >= 0x80 && OrvaneEncoding.EncodeChar(c) == (byte)'?') return false;
        }
        return true;
    }

    // ---- Whispers ----------------------------------------------------------------------------

    internal void HandleWhisperPacket(byte header, PacketReader reader, int totalSize)
    {
        var p = TPacketGCWhisper.Read(header, reader, totalSize);
        var text = (p.message ?? "").TrimEnd('\0', '\r', '\n');
        if (string.IsNullOrWhiteSpace(p.szNameFrom)) return;
        var type = p.bType == 255 ? (byte)255 : (byte)(p.bType & 15);
        if (type == 0 && string.IsNullOrWhiteSpace(text)) return;
        WhisperInbox.Add(p.szNameFrom, new VelmoraWhisperInbox.Message(type, text, false));
    }

    public bool SendWhisper(string? targetName, string? message)
    {
        if (!Hub.IsConnected || Hub.IsGameplayNetworkPaused) return false;
        if (string.IsNullOrWhiteSpace(targetName) || string.IsNullOrWhiteSpace(message)) return false;
        var name = targetName.Trim();
        var text = message.Trim();
        if (!IsSendableName(name, MaxWhisperNameLength) || text.Length >= MaxWhisperTextLength) return false;
        Hub.SendPacket(new TPacketCGWhisper { nameTo = name, message = text });
        WhisperInbox.Add(name, new VelmoraWhisperInbox.Message(0, text, true));
        return true;
    }

    // ---- Messenger ---------------------------------------------------------------------------

    /// <summary>
    /// The friend list (subheader 0) and a friend's login (1) or logout (2). A packet that does not
    /// read whole leaves the list as it was.
    /// </summary>
    internal void HandleMessengerPacket(PacketReader reader)
    {
        if (reader.Remaining < 3) return;
        var size = reader.ReadUInt16();
        if (size != reader.Length + 1) return;
        var sub = reader.ReadByte();
        switch (sub)
        {
            case 0:
                var list = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
                while (reader.Remaining > 0)
                {
                    if (reader.Remaining < 2) return;
                    var online = (reader.ReadByte() & 1) != 0;
                    var (ok, name) = ReadMessengerName(reader, reader.ReadByte());
                    if (!ok) return;
                    // The later entry wins, also for the spelling of the name.
                    list.Remove(name);
                    list[name] = online;
                }
                _friends.Clear();
                foreach (var (name, online) in list) _friends[name] = online;
                Hub.RaiseFriendsChanged();
                break;
            case 1 or 2:
                if (reader.Remaining < 1) return;
                var (read, friend) = ReadMessengerName(reader, reader.ReadByte());
                if (!read) return;
                _friends[friend] = sub == 1;
                Hub.RaiseFriendsChanged();
                break;
        }
    }

    /// <summary>A name of 1 to 24 bytes that are all there; empty when it does not read.</summary>
    public static (bool Ok, string Name) ReadMessengerName(PacketReader reader, byte length)
    {
        if (length is < 1 or > 24 || reader.Remaining < length) return (false, "");
        var name = OrvaneEncoding.Decode(reader.ReadBytes(length)).TrimEnd('\0');
        return name.Length == 0 ? (false, "") : (true, name);
    }

    public bool SendFriendChange(string? name, bool remove)
    {
        if (!Hub.IsConnected || Hub.IsGameplayNetworkPaused || string.IsNullOrWhiteSpace(name)) return false;
        var n = name.Trim();
        if (!IsSendableName(n, MaxFriendNameLength) || string.Equals(n, Hub.mainCharacterName, StringComparison.OrdinalIgnoreCase)) return false;
        Hub.SendPacket(new TPacketCGMessengerName { action = remove ? (byte)2 : (byte)1, name = n });
        if (remove && _friends.Remove(n)) Hub.RaiseFriendsChanged();
        return true;
    }

    public void AnswerFriendInvite(string? name, bool accept)
    {
        if (name == null || !IsSendableName(name, MaxFriendNameLength)) return;
        Hub.SendChat("/messenger_auth " + (accept ? "y" : "n") + " " + name, 0);
    }

    // ---- Party -------------------------------------------------------------------------------

    internal void HandlePartyInvitePacket(byte header, PacketReader reader)
    {
        var leader = TPacketGCPartyInvite.Read(header, reader).leaderVid;
        var name = Hub.EntityRecords.TryGetValue(leader, out var rec) && !string.IsNullOrEmpty(rec.Name)
            ? rec.Name
            : string.Format(CultureInfo.InvariantCulture, "Oyuncu #{0}", leader);
        Hub.RaisePartyInviteReceived(leader, name);
    }

    internal void HandlePartyAddPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCPartyAdd.Read(header, reader);
        _partyMembers[p.pid] = new PartyMemberInfo(p.pid, p.name ?? "", 0, 100);
        Hub.RaisePartyUpdated();
    }

    internal void HandlePartyUpdatePacket(byte header, PacketReader reader)
    {
        var p = TPacketGCPartyUpdate.Read(header, reader);
        if (!_partyMembers.TryGetValue(p.pid, out var member)) return;
        _partyMembers[p.pid] = member with { Role = p.role, PercentHp = p.percentHp };
        Hub.RaisePartyUpdated();
    }

    internal void HandlePartyRemovePacket(byte header, PacketReader reader)
    {
        if (_partyMembers.Remove(TPacketGCPartyRemove.Read(header, reader).pid)) Hub.RaisePartyUpdated();
    }

    public void SendPartyInvite(uint targetVid) => SendWithClick(targetVid, new TPacketCGPartyInvite { vid = targetVid });

    public void SendPartyInviteAnswer(uint leaderVid, bool accept) =>
        SendWithClick(leaderVid, new TPacketCGPartyInviteAnswer { leaderVid = leaderVid, accept = accept ? (byte)1 : (byte)0 });

    /// <summary>Removes a member by player id; one's own id leaves the party.</summary>
    public void SendPartyRemove(uint pid) => SendWithClick(pid, new TPacketCGPartyRemove { pid = pid });

    public void SendGuildInvite(uint targetVid) => SendWithClick(targetVid, new TPacketCGGuildAddMember { vid = targetVid });

    public void SendGuildInviteAnswer(uint guildId, bool accept) =>
        SendWithClick(guildId, new TPacketCGGuildInviteAnswer { guildId = guildId, accept = accept ? (byte)1 : (byte)0 });

    private void SendWithClick<T>(uint id, T packet) where T : IPacket
    {
        if (!Hub.IsConnected || id == 0) return;
        Hub.SendPacket(packet);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    // ---- Guild -------------------------------------------------------------------------------

    private const int GuildEntryBytes = 16;

    internal void HandleGuildPacket(byte header, PacketReader reader, int totalSize)
    {
        if (reader.Remaining < 3) return;
        reader.ReadUInt16();
        switch (reader.ReadByte())
        {
            case 14:
            {
                if (reader.Remaining < GuildEntryBytes) return;
                var (id, name) = ReadGuildEntry(reader);
                if (id == 0) return;
                OrvaneDatabase.RegisterGuildName(id, name);
                Hub.RaiseGuildInviteReceived(id, name);
                break;
            }
            case 16:
                while (reader.Remaining >= GuildEntryBytes)
                {
                    var (id, name) = ReadGuildEntry(reader);
                    if (id != 0 && name.Length > 0) OrvaneDatabase.RegisterGuildName(id, name);
                }
                Hub.RaiseGuildInfoUpdated();
                break;
        }
    }

    private static (uint Id, string Name) ReadGuildEntry(PacketReader reader) => (reader.ReadUInt32(), reader.ReadFixedString(12));

    // ---- Another player ----------------------------------------------------------------------

    public bool TryGetRemotePlayerInfo(uint vid, out string name, out uint level, out ushort race, out uint guildId, out byte kingdom,
        out ushort armorVnum, out ushort weaponVnum, out ushort sashVnum, out float distance)
    {
        name = "";
        level = 0;
        race = 0;
        guildId = 0;
        kingdom = 0;
        armorVnum = weaponVnum = sashVnum = 0;
        distance = 999f;
        if (!Hub.EntityRecords.TryGetValue(vid, out var rec)) return false;
        name = rec.Name ?? string.Format(CultureInfo.InvariantCulture, "Oyuncu #{0}", vid);
        level = rec.Level;
        race = rec.Race;
        guildId = rec.GuildId;
        kingdom = rec.Empire;
        armorVnum = rec.ArmorVnum;
        weaponVnum = rec.WeaponVnum;
        sashVnum = rec.SashVnum;
        var lp = Hub.LocalPlayerObject;
        if (lp != null && Hub.TryGetEntitySceneObject(vid, out var obj) && obj.IsAlive())
            distance = Vector3.Distance(obj!.Transform.Position, lp.Transform.Position);
        return true;
    }

    // ---- Emotes and other chat-line requests -------------------------------------------------

    private static readonly Dictionary<string, int> EmoteWords = new(StringComparer.Ordinal)
    {
        ["clap"] = 0,
        ["cheer1"] = 1, ["cheers1"] = 1, ["cheerup"] = 1, ["joy"] = 1,
        ["cheer2"] = 2, ["cheers2"] = 2, ["banter"] = 2,
        ["congratulation"] = 3, ["forgive"] = 4, ["angry"] = 5,
        ["kiss"] = 6, ["french_kiss"] = 6, ["attractive"] = 6,
        ["sad"] = 7, ["shy"] = 8,
        ["dance1"] = 9, ["dance4"] = 9,
        ["dance2"] = 10, ["dance5"] = 10,
        ["dance3"] = 11, ["dance6"] = 11, ["slap"] = 11,
    };

    // Motion codes 48..63 in order; -1 where the code has no emote.
    private static readonly int[] MotionEmotes = { 0, 1, 2, -1, 3, 4, 5, 6, 7, 8, -1, -1, -1, 9, 10, 11 };

    /// <summary>The emote index of a server emote word (any letter case), -1 for any other word.</summary>
    public static int MapServerEmoteNameToIdx(string? word) =>
        EmoteWords.TryGetValue((word ?? "").ToLowerInvariant(), out var idx) ? idx : -1;

    /// <summary>The emote index of a server motion code, -1 when the code is no emote.</summary>
    public static int ResolveMotionToEmoteIdx(ushort motion) => motion is >= 48 and <= 63 ? MotionEmotes[motion - 48] : -1;

    /// <summary>A server line "word VID" that names an emote plays it on that character; true when the word was an emote.</summary>
    internal bool TryPlayServerEmote(string word, uint vid)
    {
        var idx = MapServerEmoteNameToIdx(word);
        if (idx < 0) return false;
        if (vid == Hub.mainCharacterVID) Hub.LocalPlayerObject?.GetComponent<PlayerMovement>()?.TriggerEmoteAnimation(idx);
        else if (Hub.TryGetEntitySceneObject(vid, out var obj) && obj.IsAlive()) obj!.GetComponent<NetworkedEntity>()?.TriggerEmoteAnimation(idx);
        return true;
    }

    public void SendEmote(string? serverCommand)
    {
        if (!Hub.IsConnected || string.IsNullOrEmpty(serverCommand)) return;
        Hub.SendChat(serverCommand, 0);
    }

    public void SendStatIncrease(string? statCode)
    {
        if (!Hub.IsConnected || string.IsNullOrWhiteSpace(statCode)) return;
        Hub.SendChat("/stat " + statCode, 0);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    public void SendRemoteNpcOpen(int npcVnum)
    {
        if (!Hub.IsConnected || Hub.IsWarpInProgress || npcVnum is 9004 or 9010) return;
        Hub.SendChat(string.Format(CultureInfo.InvariantCulture, "/npcisopen {0}", npcVnum), 0);
    }

    public void SendAutoHuntRadar(int maxDistCm, bool wantStone)
    {
        if (!Hub.IsConnected || Hub.IsWarpInProgress || Hub.isLocalPlayerDead) return;
        Hub.SendChat(string.Format(CultureInfo.InvariantCulture, "/ah_radar {0} {1}", maxDistCm, wantStone ? 1 : 0), 0);
    }

    public void SendRideToggle()
    {
        if (!Hub.IsConnected) return;
        Hub.SendChat("/ride", 0);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    public void SendUnmountSeal()
    {
        if (!Hub.IsConnected) return;
        Hub.SendChat("/unmount", 0);
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    /// <summary>
    /// The server's day or night. A word is applied again when the world shows another mode than
    /// the hub's flag (a map load built a new world), and raised every time no world exists.
    /// </summary>
    public void SetDayNightMode(bool isNight)
    {
        var world = VelmoraWorldStreamer.Instance;
        if (isNight == Hub.IsNightMode && world != null && world.IsNightMode == isNight) return;
        Hub.IsNightMode = isNight;
        world?.SetDayNightMode(isNight);
        Hub.RaiseDayNightModeChanged(isNight);
    }
}
