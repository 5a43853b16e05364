/*
 * Checks a game login against the account the host has on file for the login key, then binds the
 * session to that account and marks it online. A refused login gets a failure word and leaves the
 * session unbound. An accepted one gets the empire, the character list and then the phase change,
 * in that order.
 */
using System.Globalization;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Game.Modules;

/// <summary>The game login (Login2 with the key the authentication server issued), answered with the character list.</summary>
internal sealed class LoginModule : IGameModule
{
    public void Register(GameHandlerTable table) => table.Packet(ClientHeaders.Login2, Login2Async, HandlerAccess.Anytime);

    private static async Task Login2Async(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGLogin2", p.Payload);
        var login = (string)v["login"]!;
        var key = Convert.ToUInt32(v["dwLoginKey"], CultureInfo.InvariantCulture);
        s.Saw(ClientHeaders.Login2, login);
        var owner = s.Host.AccountForKey(key);
        string? refusal = null;
        // The shutdown setting wins over the key check. An unknown key and a key of another
        // account get the same answer.
        if (s.Host.RefuseGameLogins) refusal = "SHUTDOWN";
        else if (owner == null || !string.Equals(owner, login, StringComparison.OrdinalIgnoreCase)) refusal = "NOID";
        if (refusal != null)
        {
            Log.Info($"[DevServer] {s.Name}: refused game login of '{login}' ({refusal}).");
            await s.SendAsync(ServerPackets.LoginFailure(refusal)).ConfigureAwait(false);
            return;
        }
        // Must come before the list, which is read through the session's AccountRecord. The host's
        // spelling of the name is kept, as the comparison ignores case.
        s.Account = owner!;
        s.Host.SetOnline(s.Account, s);
        await SendCharacterListAsync(s).ConfigureAwait(false);
        await s.SendAsync(ServerPackets.Phase(3)).ConfigureAwait(false);
    }

    private static async Task SendCharacterListAsync(GameSession s)
    {
        var a = s.AccountRecord;
        var slots = new WireValues?[4];
        var guildIds = new uint[4];
        var guildNames = new string[4];
        for (var i = 0; i < 4; i++)
        {
            var c = a.Slots[i];
            guildNames[i] = "";
            if (c == null) continue;
            // A character without a home channel, or with one the host does not know, gets port 0.
            var port = c.HomeChannel > 0 && s.Host.Channel(c.HomeChannel) is { } home ? (ushort)s.Host.ToRawPort(home.Port) : (ushort)0;
            slots[i] = ServerPackets.Slot(c.Id, c.Name, c.Job, c.Level, c.X, c.Y, port, c.MainPart, c.HairPart, c.St, c.Ht, c.Dx, c.Iq, c.PlayMinutes, c.SkillGroup);
            guildIds[i] = c.GuildId;
            guildNames[i] = c.GuildName;
        }
        if (a.Empire != 0) await s.SendAsync(ServerPackets.Empire(a.Empire)).ConfigureAwait(false);
        await s.SendAsync(ServerPackets.LoginSuccess(slots, guildIds, guildNames)).ConfigureAwait(false);
    }
}
