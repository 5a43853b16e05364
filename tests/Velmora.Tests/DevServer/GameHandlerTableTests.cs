/*
 * Checks the rules a GameHandlerTable keeps about which module may handle which packet or command.
 * Faulty registrations are fed in through small Module wrappers and must make the constructor
 * throw, so a clash shows up at start and not when a packet arrives. A second test builds the
 * table from the real GameModules and reads its rows to pin down which headers are open before
 * login.
 */
using Velmora.DevServer.Game;
using Velmora.Tests.Support;
using Velmora.DevServer.Protocol;

namespace Velmora.Tests.DevServer;

/// <summary>The game channel's table refuses registrations that would leave a handler unreachable or shadowed.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class GameHandlerTableTests
{
    /// <summary>
    /// Turns a lambda into a game module, so each fault case can state its registrations inline.
    /// </summary>
    private sealed class Module(Action<GameHandlerTable> register) : IGameModule
    {
        public void Register(GameHandlerTable table) => register(table);
    }

    private static readonly PacketHandler Packet = (_, _) => Task.CompletedTask;
    private static readonly CommandHandler Command = (_, _) => Task.CompletedTask;

    /// <summary>
    /// Each case holds its name, what the first module registers, what the second registers, and a
    /// part of the expected message. The first module does nothing where a single registration is
    /// already faulty. The chat case also shows that a different access level does not make a
    /// second handler for header 3 acceptable.
    /// </summary>
    public static TheoryData<string, Action<GameHandlerTable>, Action<GameHandlerTable>, string> Faults => new()
    {
        { "two modules on one header", t => t.Packet(ClientHeaders.Chat, Packet), t => t.Packet(ClientHeaders.Chat, Packet, HandlerAccess.Anytime), "client header 3 is already handled" },
        { "a header the framer cannot size", _ => { }, t => t.Packet(200, Packet), "client header 200 has no size" },
        { "two modules on one command", t => t.Command("/kanal", Command), t => t.Command("/kanal", Command), "command /kanal is already handled" },
        { "a command word without its slash", _ => { }, t => t.Command("kanal", Command), "'kanal' is not a command word" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_registration_is_refused_when_the_table_is_built(string fault, Action<GameHandlerTable> first, Action<GameHandlerTable> second, string message)
    {
        // The modules go in as first, then second, so a duplicate is met while the second one
        // registers.
        var e = Assert.ThrowsAny<Exception>(() => new GameHandlerTable(new IGameModule[] { new Module(first), new Module(second) }));
        Assert.True(e is ArgumentException or InvalidOperationException, fault);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Before_the_game_login_only_the_login_and_liveness_packets_reach_a_handler()
    {
        var table = new GameHandlerTable(GameModules.Create());
        // Sorted by header value, so the expected list below must stay in ascending order too.
        var open = table.Rows.Where(r => r.Access == HandlerAccess.Anytime).Select(r => r.Header).Order();
        Assert.Equal(new[] { ClientHeaders.Login2, ClientHeaders.TimeSync, ClientHeaders.Pong }, open);
    }
}
