/*
 * Takes a logged-in session from the character list into the game. Kingdom, create and delete
 * change the account record through the store's Update, while select and enter change the session
 * itself. Select must come first: it sets SelectedSlot, loads HeroState and sends phase 4, and
 * entering without a chosen slot throws. Entering marks the session as in game, runs the
 * entered-game step and then sends phase 5. Several host options bend this path on purpose, by
 * ignoring or closing a select, holding the loading or cutting the link later.
 */
using System.Globalization;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Game.Modules;

/// <summary>The character-select phase: kingdom, create, delete, select, the client version, and entering the game.</summary>
internal sealed class CharacterModule : IGameModule
{
    public void Register(GameHandlerTable table)
    {
        table.Packet(ClientHeaders.Empire, EmpireAsync);
        table.Packet(ClientHeaders.CharacterCreate, CreateAsync);
        table.Packet(ClientHeaders.CharacterDelete, DeleteAsync);
        table.Packet(ClientHeaders.CharacterSelect, SelectAsync);
        table.Packet(ClientHeaders.ClientVersion, ClientVersionAsync);
        table.Packet(ClientHeaders.EnterGame, EnterGameAsync);
    }

    private static async Task EmpireAsync(GameSession s, ClientPacket p)
    {
        // An empty payload counts as 0, which is not stored.
        var empire = p.Payload.Length > 0 ? p.Payload[0] : (byte)0;
        s.Saw(ClientHeaders.Empire, empire.ToString(CultureInfo.InvariantCulture));
        // Only 1 to 3 reach the account; the answer repeats the received value whether or not it
        // was stored.
        if (empire is >= 1 and <= 3) s.Host.Accounts.Update(s.Account!, a => a.Empire = empire);
        await s.SendAsync(ServerPackets.Empire(empire)).ConfigureAwait(false);
    }

    private static async Task CreateAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGPlayerCreate", p.Payload);
        var slot = Convert.ToByte(v["index"], CultureInfo.InvariantCulture);
        // Trimmed before the checks, so the validity test, the name-taken test and the stored name
        // all use the same text.
        var name = ((string)v["name"]!).Trim();
        var job = Convert.ToUInt16(v["job"], CultureInfo.InvariantCulture);
        s.Saw(ClientHeaders.CharacterCreate, $"{slot} {name}");
        byte? failure = null;
        var account = s.AccountRecord;
        // The slot range is tested first, which keeps the index into Slots within 0 to 3. A job
        // above 7 is answered with the same failure as a bad or occupied slot, and passing this
        // test is what lets the job be cast to a byte below.
        if (slot > 3 || account.Slots[slot] != null || job > 7) failure = GameChannel.CreateFailureBadSlot;
        else if (!GameChannel.IsValidCharacterName(name)) failure = GameChannel.CreateFailureInvalidName;
        else if (s.Host.Accounts.IsNameTaken(name)) failure = GameChannel.CreateFailureNameTaken;
        if (failure is { } f)
        {
            await s.SendAsync(ServerPackets.CreateFailure(f)).ConfigureAwait(false);
            return;
        }
        // An account without a kingdom gets 3, which also decides the start position.
        var empire = account.Empire == 0 ? (byte)3 : account.Empire;
        var (x, y) = GameChannel.StartPosition(empire);
        // Convert.ToByte throws an OverflowException for a stat outside 0 to 255; as this happens
        // before the update, no character is stored then.
        var record = new CharacterRecord
        {
            Id = s.Host.Accounts.NextCharacterId(), Name = name, Job = (byte)job, X = x, Y = y,
            St = Convert.ToByte(v["Str"], CultureInfo.InvariantCulture), Ht = Convert.ToByte(v["Con"], CultureInfo.InvariantCulture),
            Dx = Convert.ToByte(v["Dex"], CultureInfo.InvariantCulture), Iq = Convert.ToByte(v["Int"], CultureInfo.InvariantCulture),
        };
        // Character and default kingdom are stored in one update. Empire is tested again inside
        // it, so a kingdom already set there is kept. The returned 0 only gives the delegate a
        // result and is not used.
        s.Host.Accounts.Update(s.Account!, a => { a.Slots[slot] = record; if (a.Empire == 0) a.Empire = empire; return 0; });
        Log.Info($"[DevServer] {s.Name}: '{s.Account}' created '{name}' in slot {slot}.");
        await s.SendAsync(ServerPackets.CreateSuccess(slot, ServerPackets.Slot(record.Id, record.Name, record.Job, record.Level, record.X, record.Y,
            0, 0, 0, record.St, record.Ht, record.Dx, record.Iq))).ConfigureAwait(false);
    }

    private static async Task DeleteAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGPlayerDelete", p.Payload);
        var slot = Convert.ToByte(v["index"], CultureInfo.InvariantCulture);
        var code = (string)v["privateCode"]!;
        // The code is a secret: never in a log line or the seen list.
        s.Saw(ClientHeaders.CharacterDelete, slot.ToString(CultureInfo.InvariantCulture));
        var account = s.AccountRecord;
        // The order matters: the range test guards the index, and the code is checked only when
        // the slot holds a character. All three failures get the same answer, so the client cannot
        // tell an empty slot from a wrong code.
        if (slot > 3 || account.Slots[slot] == null || !s.Host.Accounts.CheckDeleteCode(account, code))
        {
            await s.SendAsync(ServerPackets.DeleteWrongSocialId()).ConfigureAwait(false);
            return;
        }
        s.Host.Accounts.Update(s.Account!, a => a.Slots[slot] = null);
        await s.SendAsync(ServerPackets.DeleteSuccess(slot)).ConfigureAwait(false);
    }

    private static async Task SelectAsync(GameSession s, ClientPacket p)
    {
        var slot = p.Payload[0];
        s.Saw(ClientHeaders.CharacterSelect, slot.ToString(CultureInfo.InvariantCulture));
        // The configured answer comes before any lookup: Ignore sends nothing and Close sends
        // phase 0, both leaving the session without a new selection. Other values go on to the
        // normal path.
        switch (s.Host.Options.SelectAnswer)
        {
            case SelectAnswer.Ignore: return;
            case SelectAnswer.Close:
                await s.SendAsync(ServerPackets.Phase(0)).ConfigureAwait(false);
                return;
        }
        var account = s.AccountRecord;
        // A slot above 3 becomes null here and is handled like an empty one.
        var c = slot <= 3 ? account.Slots[slot] : null;
        if (c == null)
        {
            // Nothing to enter: the server closes the session.
            await s.SendAsync(ServerPackets.Phase(0)).ConfigureAwait(false);
            return;
        }
        // EnterGameAsync and CharacterItems.Change both rely on this slot, the latter to find the
        // character's record.
        s.SelectedSlot = slot;
        s.State<HeroState>().Load(c);
        // The character's id is shifted by 1000, so id 7 becomes vid 1007; the point packets sent
        // later name the hero by this number.
        s.Vid = 1000 + c.Id;
        s.CharacterName = c.Name;
        await s.SendAsync(
            ServerPackets.MainCharacter(s.Vid, c.Job, c.Name, c.X, c.Y, 0, account.Empire, c.SkillGroup),
            ServerPackets.Phase(4)).ConfigureAwait(false);
    }

    private static Task ClientVersionAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGClientVersion", p.Payload);
        s.Saw(ClientHeaders.ClientVersion, $"{v["filename"]} {v["timestamp"]}");
        return Task.CompletedTask;
    }

    private static async Task EnterGameAsync(GameSession s, ClientPacket p)
    {
        s.Saw(ClientHeaders.EnterGame);
        // A negative slot means none was selected. ListenerBase treats an InvalidDataException
        // that reaches it as bad client data and closes the connection.
        if (s.SelectedSlot < 0) throw new InvalidDataException("Enter game without a selected character.");
        var hold = s.Host.Options.HoldLoadingSeconds;
        // The hold comes before InGame is set, so the session does not count as in game while it
        // waits. It is capped at one hour; 0 or less skips it.
        if (hold > 0) await Task.Delay(TimeSpan.FromSeconds(Math.Min(hold, 3600))).ConfigureAwait(false);
        s.InGame = true;
        HeroProgress.StartPlay(s);
        // Awaited before phase 5 is sent, so packets sent by this step go out ahead of the phase
        // change.
        await s.EnteredGameAsync().ConfigureAwait(false);
        var channel = s.Channel;
        // The channel number is sent only when the channel follows the port rule, otherwise 0.
        await s.SendAsync(
            ServerPackets.Phase(5),
            ServerPackets.Channel(channel.FollowsChannelPortRule ? (byte)channel.Number : (byte)0),
            // The client reads the game time as the server's clock in Unix seconds.
            ServerPackets.Time((uint)s.Host.UnixSeconds()),
            ServerPackets.ChatLine(1, 0, 0, "Velmora'ya hoş geldin, " + s.CharacterName + "!")).ConfigureAwait(false);
        var cut = s.Host.Options.CutGameLinkAfterSeconds;
        // Not awaited, because the handler would otherwise not return until the delay, at most one
        // hour, had passed.
        if (cut > 0) _ = CutLaterAsync(s, TimeSpan.FromSeconds(Math.Min(cut, 3600)));
    }

    /// <summary>Drops the game link as a failing network would, some time into the game.</summary>
    private static async Task CutLaterAsync(GameSession s, TimeSpan after)
    {
        await Task.Delay(after).ConfigureAwait(false);
        Log.Info($"[DevServer] {s.Name}: cutting the game link of '{s.Account}' as asked.");
        s.Kick();
    }
}
