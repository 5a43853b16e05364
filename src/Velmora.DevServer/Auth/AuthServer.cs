/*
 * Handles login conversations: Serve completes the handshake, sends the channel list and next
 * phase, then reads packets until the connection ends. Each Login3 goes to CheckAccount, unless
 * the options force an answer word; a null word means accepted and earns a key from the host, any
 * other is sent back as the refusal. The loop continues after either answer, so a client can retry
 * on the same link. Handshakes reports failure by throwing, which ends Serve before any
 * credentials are read.
 */
using Velmora.DevServer.Game;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Auth;

/// <summary>
/// The authentication server: handshake, then the account's credentials (Login3), answered with a
/// login key or a refusal word ("WRONGPWD", "NOID", "BLOCK", "ALREADY", "FULL").
/// </summary>
public sealed class AuthServer : ListenerBase
{
    public AuthServer(DevServerHost host, int port) : base(host, "auth", port) { }

    protected override async Task Serve(ServerConnection conn)
    {
        await Handshakes.RunAsync(Host, conn, Name, Stopping).ConfigureAwait(false);
        await conn.SendAsync(ChannelStatus(), ServerPackets.Phase(10)).ConfigureAwait(false);
        while (true)
        {
            var p = await conn.ReadPacketAsync(Stopping).ConfigureAwait(false);
            if (p == null) return;
            if (p.Header != ClientHeaders.Login3)
            {
                // Other packets are only noted; they neither end the link nor get an answer.
                conn.Saw(p.Header);
                continue;
            }
            var v = ClientLayouts.Decode("TPacketCGLogin3", p.Payload);
            var login = (string)v["login"]!;
            var password = (string)v["passwd"]!;
            conn.Saw(ClientHeaders.Login3, login);
            // A configured word bypasses CheckAccount entirely, so no account is registered and no
            // old session is kicked.
            var word = string.IsNullOrWhiteSpace(Host.Options.LoginAnswerWord) ? CheckAccount(login, password) : Host.Options.LoginAnswerWord;
            if (word != null)
            {
                Log.Info($"[DevServer] auth: refused '{login}' ({word}).");
                await conn.SendAsync(ServerPackets.LoginFailure(word)).ConfigureAwait(false);
                continue;
            }
            var key = Host.IssueLoginKey(login);
            Log.Info($"[DevServer] auth: '{login}' accepted.");
            await conn.SendAsync(ServerPackets.AuthSuccess(key)).ConfigureAwait(false);
        }
    }

    // The state of every channel: its raw port and 1 (open) per entry.
    private byte[] ChannelStatus()
    {
        // Three bytes per channel, port low byte first: raw port 13000 (0x32C8) becomes 200, 50,
        // 1.
        var entries = new byte[Host.Channels.Count * 3];
        for (var i = 0; i < Host.Channels.Count; i++)
        {
            var port = (ushort)Host.ToRawPort(Host.Channels[i].Port);
            entries[i * 3] = (byte)port;
            entries[i * 3 + 1] = (byte)(port >> 8);
            entries[i * 3 + 2] = 1;
        }
        return ServerPackets.ChannelStatusPacket(Host.Channels.Count, entries);
    }

    /// <summary>
    /// Returns null to accept, else the refusal word. The order matters: the password is checked
    /// before the block, session and capacity tests, so a wrong password never kicks a running
    /// session.
    /// </summary>
    private string? CheckAccount(string login, string password)
    {
        if (string.IsNullOrWhiteSpace(login) || login.Length < 2) return "NOID";
        var account = Host.Accounts.Find(login);
        if (account == null)
        {
            // An unknown name registers itself only when the option is on and a password was
            // given. The new account then passes through the same checks below, so it can still be
            // refused with "FULL".
            if (!Host.Options.AutoRegister || string.IsNullOrEmpty(password)) return "NOID";
            account = Host.Accounts.CreateAccount(login, password, Host.Options.RegisterDeleteCode);
            Log.Info($"[DevServer] auth: registered new account '{login}'.");
        }
        if (!Host.Accounts.CheckPassword(account, password)) return "WRONGPWD";
        if (account.Blocked) return "BLOCK";
        if (Host.OnlineSession(login) is { } old)
        {
            // The old session is dropped, as a real server does, so that the next try gets in.
            old.Kick();
            return "ALREADY";
        }
        if (Host.OnlineCount >= Host.Options.MaxPlayers) return "FULL";
        return null;
    }
}

/// <summary>The time handshake every link starts with.</summary>
internal static class Handshakes
{
    /// <summary>
    /// Sends a random non-zero id and requires the very next packet to return it. Any other header
    /// or id throws, and so does a closed link or an answer later than the configured limit.
    /// </summary>
    public static async Task RunAsync(DevServerHost host, ServerConnection conn, string server, CancellationToken stopping)
    {
        var id = (uint)Random.Shared.Next(1, int.MaxValue);
        var time = (uint)Velmora.Engine.Core.SystemClock.MillisecondsSinceBoot;
        var limit = ListenerBase.Seconds(host.Options.HandshakeTimeoutSeconds);
        await conn.SendAsync(ServerPackets.Phase(1), ServerPackets.Handshake(id, time, 0)).ConfigureAwait(false);
        ClientPacket? p;
        // A null packet means the link closed, so it becomes an exception here; the timeout is
        // rethrown only to state the limit in its message.
        try { p = await conn.ReadPacketAsync(stopping, limit).ConfigureAwait(false) ?? throw new EndOfStreamException(); }
        catch (TimeoutException) { throw new TimeoutException(FormattableString.Invariant($"handshake not answered within {limit.TotalSeconds:0.###} s")); }
        conn.Saw(p.Header);
        if (p.Header != ClientHeaders.Handshake) throw new InvalidDataException($"Expected the handshake answer, got header {p.Header}.");
        var v = ClientLayouts.Decode("TPacketCGHandshake", p.Payload);
        if (Convert.ToUInt32(v["dwHandshake"], System.Globalization.CultureInfo.InvariantCulture) != id)
            throw new InvalidDataException("The handshake answer carries another handshake id.");
    }
}
