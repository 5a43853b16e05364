/*
 * Runs the social side of a channel: packet and chat-command handlers look up the other player
 * among the channel's in-game sessions, change shared state and send the result to those
 * concerned. Parties, guilds and open invitations live in one state object per channel and are
 * touched under its lock, while friend lists are shared by all channels and keyed by character
 * name. An invitation to a player is noted first and checked when the answer comes back. Packets
 * go out after the lock is released, working from copies taken inside it. The scripted player has
 * no session, so her replies and party moves are produced here by special cases on her name or
 * number.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// Whispers, friends, parties and guilds on one channel, with the scripted player "Defne" who
/// answers whispers, joins a party a second after an invitation and leaves a minute later, and on
/// commands invites the player to her party, her friends and her guild.
/// </summary>
internal sealed class SocialModule : IGameModule
{
    public const byte WhisperHeader = 19, MessengerHeader = 67, PartyInviteHeader = 72, PartyAnswerHeader = 73, PartyRemoveHeader = 74, GuildHeader = 80;
    /// <summary>
    /// Defne's two numbers are equal, unlike a player's, where the pid is the vid less 1000; code
    /// that has only her vid must not derive her pid with Pid.
    /// </summary>
    public const uint DefneVid = 90_001, DefnePid = 90_001;
    public const string DefneName = "Defne", KeremName = "Kerem";
    public const uint DefneGuildId = 7;
    public const string DefneGuildName = "Kartallar";

    /// <summary>What Defne wears in sight: a knight's armour, a dagger and the demo sash.</summary>
    public static readonly ushort[] DefneParts = [2200, 1200, 0, 0, ChatScriptModule.DemoSashPart, 0];

    /// <summary>How long Defne waits before joining a party, and how long she stays.</summary>
    public static TimeSpan DefneJoinDelay { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Read when her stay begins, so a new value leaves a stay already running as it is.
    /// </summary>
    public static TimeSpan DefneStay { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Kerem comes online and goes offline again this often, for everyone who has him as a friend.</summary>
    public static TimeSpan KeremPeriod { get; set; } = TimeSpan.FromSeconds(40);

    /// <summary>
    /// The maps do not share one key: parties go by pid, the other three by vid. Mixing them up
    /// compiles, since both are uint, and simply finds nothing.
    /// </summary>
    private sealed class ChannelState
    {
        /// <summary>
        /// Guards the dictionaries below and the party lists inside them. No await is possible
        /// inside a lock, so handlers copy what they need and send afterwards.
        /// </summary>
        public readonly object Gate = new();
        /// <summary>Party by member: every member of a party holds the same list.</summary>
        public readonly Dictionary<uint, List<(uint Pid, string Name, uint Vid)>> Parties = new();
        /// <summary>
        /// Invited player's vid to the inviter's vid. A player has one open invitation at a time,
        /// and a later one replaces it.
        /// </summary>
        public readonly Dictionary<uint, uint> PendingInvites = new();
        /// <summary>
        /// Player's vid to their guild. There is no separate guild table: a guild exists here as
        /// long as some member's entry holds it.
        /// </summary>
        public readonly Dictionary<uint, (uint Id, string Name)> Guilds = new();
        /// <summary>
        /// Invited player's vid to the id of the guild offered, again with the latest offer
        /// replacing the one before.
        /// </summary>
        public readonly Dictionary<uint, uint> PendingGuildInvites = new();
    }

    /// <summary>
    /// Keyed by the channel object itself and held weakly, so the state goes when the channel is
    /// collected and needs no clean-up call.
    /// </summary>
    private static readonly ConditionalWeakTable<GameChannel, ChannelState> States = new();

    /// <summary>Friends per character name, kept for the run of the server.</summary>
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<string, byte>> FriendsByCharacter = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The first caller for a channel creates its state; later callers get the same object, which
    /// is what makes locking on its Gate meaningful.
    /// </summary>
    private static ChannelState State(GameChannel c) => States.GetValue(c, static _ => new ChannelState());

    public void Register(GameHandlerTable table)
    {
        table.Packet(WhisperHeader, WhisperAsync);
        table.Packet(MessengerHeader, MessengerAsync);
        table.Packet(PartyInviteHeader, PartyInviteAsync);
        table.Packet(PartyAnswerHeader, PartyAnswerAsync);
        table.Packet(PartyRemoveHeader, PartyRemoveAsync);
        table.Packet(GuildHeader, GuildAsync);
        table.Command("/messenger_auth", FriendAnswerAsync);
        table.Command("/defne_parti", (s, _) => s.SendAsync(ServerPackets.PartyInvite(DefneVid)));
        // The same line a player's friend request produces, so the answer comes back as
        // "/messenger_auth y Defne" and takes the ordinary path.
        table.Command("/defne_arkadas", (s, _) => s.SendAsync(ServerPackets.ChatLine(5, 0, 0, "messenger_auth " + DefneName)));
        // No pending entry is written for this offer; GuildAsync accepts the answer because it
        // knows the guild's id.
        table.Command("/defne_lonca", (s, _) => s.SendAsync(ServerPackets.GuildInvite(DefneGuildId, DefneGuildName)));
        table.Command(HundredsCommand, FillFriendsAndWhispersAsync);
        table.Command("/fisilti_gm", (s, _) => s.SendAsync(ServerPackets.WhisperLine(5, "GM", "Sunucu bakımı 10 dakika sonra."), ServerPackets.WhisperLine(255, "Sistem", "Duyuru")));
        table.OnEnteredGame(EnteredAsync);
    }

    private static async Task EnteredAsync(GameSession s)
    {
        var friends = Friends(s.CharacterName);
        // An empty list is filled with the two scripted friends, which also brings them back for
        // someone who had removed every friend before entering.
        if (friends.IsEmpty) { friends[DefneName] = 0; friends[KeremName] = 0; }
        // Online means in game on this channel; a friend playing on another channel is listed as
        // offline.
        var online = s.Channel.Sessions.Where(o => o.InGame).Select(o => o.CharacterName).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // The option governs only the figure standing in the world. Defne's replies, friendship
        // and party moves work without it.
        if (s.Host.Options.ScriptedPlayers)
        {
            // Math.Max keeps a slot of -1 from indexing outside the array, and an empty slot
            // counts as position 0, 0. A character at 1000, 2000 sees Defne at 1300, 2200.
            var me = s.AccountRecord.Slots[Math.Max(0, s.SelectedSlot)];
            int x = (me?.X ?? 0) + 300, y = (me?.Y ?? 0) + 200;
            await s.SendAsync(
                ServerPackets.CharacterAddFull(DefneVid, 6, 1, x, y, 0),
                ServerPackets.CharacterAdditionalInfo(DefneVid, DefneName, DefneParts, s.AccountRecord.Empire, DefneGuildId, 30)).ConfigureAwait(false);
        }
        // Defne is always shown online because no session could prove it. The names are sorted
        // because the dictionary promises no order.
        await s.SendAsync(
            ServerPackets.MessengerList(friends.Keys.OrderBy(n => n, StringComparer.Ordinal).Select(n => (n, n == DefneName || online.Contains(n))).ToArray()),
            ServerPackets.GuildNames(new[] { (DefneGuildId, DefneGuildName) })).ConfigureAwait(false);
        // Not awaited: the loop lasts as long as the connection and would otherwise keep this
        // handler from finishing.
        _ = KeremComesAndGoesAsync(s);
    }

    /// <summary>
    /// Starts from offline, matching the list sent on entering. With the default period he comes
    /// online after 40 seconds and goes offline after 80.
    /// </summary>
    private static async Task KeremComesAndGoesAsync(GameSession s)
    {
        var online = false;
        while (!s.Connection.Closed)
        {
            await Task.Delay(KeremPeriod).ConfigureAwait(false);
            // Checked again after the wait, since the player may have left or removed Kerem
            // meanwhile. While he is no friend the state does not flip, so it resumes where it
            // stood if he is added again.
            if (s.Connection.Closed || !Friends(s.CharacterName).ContainsKey(KeremName)) continue;
            online = !online;
            // The connection can close between the check and the send. That ends the loop quietly,
            // as nobody awaits this task to see the exception.
            try { await s.SendAsync(ServerPackets.MessengerPresence(KeremName, online)).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { return; }
        }
    }

    /// <summary>
    /// Creates the list on first use, so callers never get null. Both levels ignore case, so
    /// "defne" and "Defne" are one friend.
    /// </summary>
    private static ConcurrentDictionary<string, byte> Friends(string character) =>
        FriendsByCharacter.GetOrAdd(character, static _ => new ConcurrentDictionary<string, byte>(StringComparer.OrdinalIgnoreCase));

    /// <summary>
    /// Finds players in game on the same channel only; null covers offline, at character select and
    /// on another channel alike.
    /// </summary>
    private static GameSession? ByName(GameSession s, string name) =>
        s.Channel.Sessions.FirstOrDefault(o => o.InGame && string.Equals(o.CharacterName, name, StringComparison.OrdinalIgnoreCase));

    private static GameSession? ByVid(GameSession s, uint vid) => s.Channel.Sessions.FirstOrDefault(o => o.InGame && o.Vid == vid);

    /// <summary>
    /// The party number of a player: vid 1005 gives pid 5. Party packets and the Parties map use
    /// it, while sessions are found by vid.
    /// </summary>
    private static uint Pid(GameSession s) => s.Vid - 1000;

    // ---- Whispers ----------------------------------------------------------------------------

    private static async Task WhisperAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGWhisper", p.Payload);
        // The size field must be one more than the payload: 40 bytes of payload need a size of 41.
        // Anything else is treated as a malformed packet and thrown.
        if (Convert.ToInt64(v["size"], CultureInfo.InvariantCulture) != p.Payload.Length + 1) throw new InvalidDataException($"Whisper size {v["size"]} for {p.Payload.Length + 1} bytes.");
        var to = ((string)v["nameTo"]!).Trim();
        var text = (string)v["message"]!;
        s.Saw(WhisperHeader, to + " : " + text);
        // Tested before the session lookup, which could not find her.
        if (string.Equals(to, DefneName, StringComparison.OrdinalIgnoreCase))
        {
            await s.SendAsync(ServerPackets.WhisperLine(0, DefneName, "Merhaba " + s.CharacterName + "! Göl kenarında balık tutuyorum.")).ConfigureAwait(false);
            return;
        }
        var target = ByName(s, to);
        if (target == null)
        {
            // Type 1 with the addressed name and no text goes back to the sender when nobody by
            // that name is in game here.
            await s.SendAsync(ServerPackets.WhisperLine(1, to, "")).ConfigureAwait(false);
            return;
        }
        await target.SendAsync(ServerPackets.WhisperLine(0, s.CharacterName, text)).ConfigureAwait(false);
    }

    // ---- Friends -----------------------------------------------------------------------------

    private static async Task MessengerAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGMessengerName", p.Payload);
        var action = Convert.ToByte(v["action"], CultureInfo.InvariantCulture);
        var name = ((string)v["name"]!).Trim();
        s.Saw(MessengerHeader, action.ToString(CultureInfo.InvariantCulture) + " " + name);
        // The sender's own list. Removing a friend changes this one only and sends nothing back;
        // the other side keeps its entry.
        var friends = Friends(s.CharacterName);
        if (action == 2)
        {
            friends.TryRemove(name, out _);
            return;
        }
        // An unknown action or an empty name is dropped without a reply, and so is a request to a
        // player who is not found below.
        if (action != 1 || name.Length == 0) return;
        // Asking somebody: Defne says yes at once, a player is asked.
        if (string.Equals(name, DefneName, StringComparison.OrdinalIgnoreCase)) await AddFriendsAsync(s, DefneName, true).ConfigureAwait(false);
        else if (ByName(s, name) is { } target) await target.SendAsync(ServerPackets.ChatLine(5, 0, 0, "messenger_auth " + s.CharacterName)).ConfigureAwait(false);
    }

    /// <summary>
    /// Expects exactly three words, such as "/messenger_auth y Defne". Anything but a lower-case y
    /// or n is ignored.
    /// </summary>
    private static async Task FriendAnswerAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 3 || c.Words[1] is not ("y" or "n")) return;
        var asker = c.Words[2];
        // Recorded under the messenger header although it arrives as a chat command, so request
        // and answer appear together.
        s.Saw(MessengerHeader, "answer " + c.Words[1] + " " + asker);
        if (c.Words[1] != "y") return;
        var other = ByName(s, asker);
        var online = other != null || string.Equals(asker, DefneName, StringComparison.OrdinalIgnoreCase);
        // The session's spelling of the name is preferred to the typed one. Each side gets its own
        // entry and notice, the asker's only while they are in game.
        await AddFriendsAsync(s, other?.CharacterName ?? asker, online).ConfigureAwait(false);
        if (other != null) await AddFriendsAsync(other, s.CharacterName, true).ConfigureAwait(false);
    }

    /// <summary>Fills the friend list with 200 friends (every third online) and sends a whisper from each of 200 partners.</summary>
    public const string HundredsCommand = "/arkadas_200";

    /// <summary>
    /// Three digits keep the names in numeric order under the ordinal sort: 7 becomes "Arkadas007",
    /// ahead of "Arkadas010".
    /// </summary>
    public static string CrowdFriendName(int i) => string.Format(CultureInfo.InvariantCulture, "Arkadas{0:000}", i);

    private static async Task FillFriendsAndWhispersAsync(GameSession s, ChatCommand c)
    {
        var friends = Friends(s.CharacterName);
        // Setting by key makes a second run harmless: the same 200 names are written again.
        for (var i = 1; i <= 200; i++) friends[CrowdFriendName(i)] = 0;
        // The slice skips the seven letters of "Arkadas", so "Arkadas003" yields 3 and is online
        // while "Arkadas004" is not. That gives 66 of the 200 online.
        var list = friends.Keys.OrderBy(n => n, StringComparer.Ordinal)
            .Select(n => (n, n == DefneName || (n.StartsWith("Arkadas", StringComparison.Ordinal) && int.Parse(n[7..], CultureInfo.InvariantCulture) % 3 == 0)))
            .ToArray();
        var packets = new List<byte[]> { ServerPackets.MessengerList(list) };
        for (var i = 1; i <= 200; i++)
            packets.Add(ServerPackets.WhisperLine(0, CrowdFriendName(i), string.Format(CultureInfo.InvariantCulture, "Selam! Ben {0}. Akşam zindana gidiyor musun?", CrowdFriendName(i))));
        // The list goes first, then the 200 whispers, all 201 packets in one send.
        await s.SendAsync(packets.ToArray()).ConfigureAwait(false);
    }

    private static Task AddFriendsAsync(GameSession s, string friend, bool online)
    {
        // Adding a friend twice leaves one entry, but the presence notice is sent again each time.
        Friends(s.CharacterName)[friend] = 0;
        return s.SendAsync(ServerPackets.MessengerPresence(friend, online));
    }

    // ---- Parties -----------------------------------------------------------------------------

    private static async Task PartyInviteAsync(GameSession s, ClientPacket p)
    {
        var vid = Convert.ToUInt32(ClientLayouts.Decode("TPacketCGPartyInvite", p.Payload)["vid"], CultureInfo.InvariantCulture);
        s.Saw(PartyInviteHeader, vid.ToString(CultureInfo.InvariantCulture));
        if (vid == DefneVid)
        {
            // Left running on its own, because awaiting it would hold this handler for her whole
            // wait and stay.
            _ = DefneJoinsAsync(s);
            return;
        }
        if (ByVid(s, vid) is not { } target) return;
        // Noted before the packet is sent, so even an immediate answer finds its entry.
        lock (State(s.Channel).Gate) State(s.Channel).PendingInvites[target.Vid] = s.Vid;
        await target.SendAsync(ServerPackets.PartyInvite(s.Vid)).ConfigureAwait(false);
    }

    /// <summary>
    /// Waits, joins, waits and leaves. Leaving takes the channel and her pid rather than the
    /// session, so it still works after the inviter has gone, and it does nothing if she was
    /// removed from the party earlier.
    /// </summary>
    private static async Task DefneJoinsAsync(GameSession s)
    {
        await Task.Delay(DefneJoinDelay).ConfigureAwait(false);
        await JoinAsync(s, (DefnePid, DefneName, DefneVid)).ConfigureAwait(false);
        await Task.Delay(DefneStay).ConfigureAwait(false);
        await LeaveAsync(s.Channel, DefnePid).ConfigureAwait(false);
    }

    private static async Task PartyAnswerAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGPartyInviteAnswer", p.Payload);
        var leader = Convert.ToUInt32(v["leaderVid"], CultureInfo.InvariantCulture);
        var accept = Convert.ToByte(v["accept"], CultureInfo.InvariantCulture) == 1;
        s.Saw(PartyAnswerHeader, $"{leader} {(accept ? 1 : 0)}");
        var st = State(s.Channel);
        lock (st.Gate)
        {
            // The answer must name the player who last invited this one. A wrong name returns
            // before the removal, so the real invitation stays open.
            if (!st.PendingInvites.TryGetValue(s.Vid, out var asked) || asked != leader) return;
            // Used up by a refusal as well as an acceptance, so one invitation cannot be answered
            // twice.
            st.PendingInvites.Remove(s.Vid);
        }
        // The leader is looked up again, as they may have left since inviting; then the acceptance
        // has no effect.
        if (accept && ByVid(s, leader) is { } l) await JoinAsync(l, (Pid(s), s.CharacterName, s.Vid)).ConfigureAwait(false);
    }

    /// <summary>Puts a newcomer into the leader's party (made on first use) and tells every member of every other.</summary>
    private static async Task JoinAsync(GameSession leader, (uint Pid, string Name, uint Vid) newcomer)
    {
        var st = State(leader.Channel);
        List<(uint Pid, string Name, uint Vid)> members;
        lock (st.Gate)
        {
            // The leader's pid finds the party they are already in; only without one is a new list
            // made.
            if (!st.Parties.TryGetValue(Pid(leader), out var party))
            {
                // The founder goes in first. PartyRemoveAsync relies on this order, taking the
                // member at index 0 as the one who may kick.
                party = new List<(uint, string, uint)> { (Pid(leader), leader.CharacterName, leader.Vid) };
                st.Parties[Pid(leader)] = party;
            }
            // A member who is already in causes no second entry and no packets.
            if (party.Any(m => m.Pid == newcomer.Pid)) return;
            party.Add(newcomer);
            st.Parties[newcomer.Pid] = party;
            // A copy, because the shared list may change while the packets below are being sent.
            members = party.ToList();
        }
        foreach (var m in members)
        {
            // Skips Defne, who has no session, and members no longer in game on this channel.
            if (ByVid(leader, m.Vid) is not { } session) continue;
            // Each member is told of all the others, not just the newcomer, with the add before
            // the update for the same pid. In a party of three each gets four packets.
            var packets = members.Where(o => o.Pid != m.Pid)
                .SelectMany(o => new[] { ServerPackets.PartyAdd(o.Pid, o.Name), ServerPackets.PartyUpdate(o.Pid, o.Pid == Pid(leader) ? (byte)1 : (byte)0, 100) })
                .ToArray();
            await session.SendAsync(packets).ConfigureAwait(false);
        }
    }

    private static async Task PartyRemoveAsync(GameSession s, ClientPacket p)
    {
        var pid = Convert.ToUInt32(ClientLayouts.Decode("TPacketCGPartyRemove", p.Payload)["pid"], CultureInfo.InvariantCulture);
        s.Saw(PartyRemoveHeader, pid.ToString(CultureInfo.InvariantCulture));
        var st = State(s.Channel);
        lock (st.Gate)
        {
            // Only the leader kicks; anybody leaves.
            if (pid != Pid(s) && !(st.Parties.TryGetValue(Pid(s), out var party) && party[0].Pid == Pid(s) && party.Any(m => m.Pid == pid))) return;
        }
        // Outside the lock, so membership may have changed by now; LeaveAsync looks the pid up
        // again and returns if it is gone.
        await LeaveAsync(s.Channel, pid).ConfigureAwait(false);
    }

    /// <summary>
    /// Serves leaving, being kicked and the end of Defne's stay alike, so all three send the same
    /// packets.
    /// </summary>
    private static async Task LeaveAsync(GameChannel channel, uint pid)
    {
        var st = State(channel);
        List<(uint Pid, string Name, uint Vid)> before;
        lock (st.Gate)
        {
            if (!st.Parties.Remove(pid, out var party)) return;
            // Copied before the removal, so that the leaver is still among those who are told.
            before = party.ToList();
            // The list object is shared, so removing here takes the leaver out for every remaining
            // member. If index 0 left, the next in order takes that place.
            party.RemoveAll(m => m.Pid == pid);
            // One person is no party: the last member's key is removed too, so their next
            // invitation starts a fresh list.
            if (party.Count < 2) foreach (var m in party) st.Parties.Remove(m.Pid);
        }
        var leaver = before.First(m => m.Pid == pid);
        foreach (var m in before)
        {
            var session = channel.Sessions.FirstOrDefault(o => o.InGame && o.Vid == m.Vid);
            if (session == null) continue;
            // The leaver, or both sides of a dissolved pair, must drop everyone else; members who
            // stay drop the leaver alone. When C leaves A and B, C gets removals for A and B,
            // while A and B each get one for C.
            var gone = m.Pid == pid || before.Count <= 2 ? before.Where(o => o.Pid != m.Pid) : new[] { leaver };
            await session.SendAsync(gone.Select(o => ServerPackets.PartyRemove(o.Pid)).ToArray()).ConfigureAwait(false);
        }
    }

    /// <summary>Who hears a party (3) or guild (4) line: the speaker's party or guild; null for every other type.</summary>
    internal static IReadOnlyList<GameSession>? TalkAudience(GameSession s, byte type)
    {
        var st = State(s.Channel);
        lock (st.Gate)
        {
            if (type == 3)
            {
                // A speaker without a party gets a set of just their own vid and so hears the line
                // alone.
                var vids = st.Parties.TryGetValue(Pid(s), out var party) ? party.Select(m => m.Vid).ToHashSet() : new HashSet<uint> { s.Vid };
                return s.Channel.Sessions.Where(o => o.InGame && vids.Contains(o.Vid)).ToList();
            }
            if (type == 4)
            {
                // 0 stands for no guild, and the test below keeps guildless players from matching
                // each other. The speaker is let through by identity, so they hear their own line
                // either way.
                var guild = st.Guilds.TryGetValue(s.Vid, out var g) ? g.Id : 0;
                // The filter reads Guilds as it runs, so ToList has to finish it inside the lock.
                return s.Channel.Sessions.Where(o => o.InGame && (o == s || (guild != 0 && st.Guilds.TryGetValue(o.Vid, out var og) && og.Id == guild))).ToList();
            }
        }
        return null;
    }

    // ---- Guilds ------------------------------------------------------------------------------

    private static async Task GuildAsync(GameSession s, ClientPacket p)
    {
        // The first payload byte selects the action below, so an empty payload is rejected before
        // it is read.
        if (p.Payload.Length < 1) throw new InvalidDataException("Guild packet without a subheader.");
        var st = State(s.Channel);
        switch (p.Payload[0])
        {
            case 0:
            {
                var vid = Convert.ToUInt32(ClientLayouts.Decode("TPacketCGGuildAddMember", p.Payload)["vid"], CultureInfo.InvariantCulture);
                s.Saw(GuildHeader, "invite " + vid.ToString(CultureInfo.InvariantCulture));
                if (ByVid(s, vid) is not { } target) return;
                (uint Id, string Name) guild;
                lock (st.Gate)
                {
                    // A player without a guild founds one named after them.
                    if (!st.Guilds.TryGetValue(s.Vid, out guild))
                    {
                        // The id is 100 plus the founder's pid: vid 1005 founds guild 105. Names
                        // longer than 12 characters are cut to 12.
                        guild = (100 + Pid(s), s.CharacterName.Length > 12 ? s.CharacterName[..12] : s.CharacterName);
                        // Stored under the founder at once, so the guild can be found by id when
                        // the answer comes, and a second invitation reuses it.
                        st.Guilds[s.Vid] = guild;
                    }
                    st.PendingGuildInvites[target.Vid] = guild.Id;
                }
                await target.SendAsync(ServerPackets.GuildInvite(guild.Id, guild.Name)).ConfigureAwait(false);
                return;
            }
            case 11:
            {
                var v = ClientLayouts.Decode("TPacketCGGuildInviteAnswer", p.Payload);
                var id = Convert.ToUInt32(v["guildId"], CultureInfo.InvariantCulture);
                var accept = Convert.ToByte(v["accept"], CultureInfo.InvariantCulture) == 1;
                s.Saw(GuildHeader, $"answer {id} {(accept ? 1 : 0)}");
                string? name = null;
                lock (st.Gate)
                {
                    // Remove comes first in the condition, so any answer uses up the open
                    // invitation, even a refusal or one naming another guild.
                    var invited = st.PendingGuildInvites.Remove(s.Vid, out var asked) && asked == id;
                    // Defne's guild is recognised by its id and needs no open invitation. For the
                    // others the name is taken from any member's entry; with none left the default
                    // tuple gives a null name and the answer is dropped.
                    if (id == DefneGuildId) name = DefneGuildName;
                    else if (invited) name = st.Guilds.Values.FirstOrDefault(g => g.Id == id).Name;
                    if (!accept || name == null) return;
                    // Replaces any guild the player was in before.
                    st.Guilds[s.Vid] = (id, name);
                }
                // The joined guild comes in the character's update, to everybody who sees them.
                var update = ServerPackets.Fixed(19, new WireValues { ["dwVID"] = s.Vid, ["dwGuildID"] = id, ["dwLevel"] = 1u });
                // The name is sent ahead of the update, so clients can already match the id that
                // the update carries.
                await s.Channel.BroadcastAsync(ServerPackets.GuildNames(new[] { (id, name) })).ConfigureAwait(false);
                await s.Channel.BroadcastAsync(update).ConfigureAwait(false);
                return;
            }
            default:
                // Other subheaders are recorded and otherwise ignored, not treated as errors.
                s.Saw(GuildHeader, "sub " + p.Payload[0].ToString(CultureInfo.InvariantCulture));
                return;
        }
    }
}
