/*
 * Starts a private Xvfb, ends it through XDisplay.Stop and checks that the server's Unix socket
 * file goes with it.
 */
namespace Velmora.Tests.Support;

[Trait(TestKinds.Key, TestKinds.Drawing)]
public class XDisplayTests
{
    [SkippableFact]
    public void A_private_display_ends_without_leaving_its_socket()
    {
        var (server, display, reason) = XDisplay.StartPrivate();
        Skip.If(server == null, reason);
        using var _ = server;
        // Drops the leading colon: display ":99" gives "99" and the socket X99.
        var number = display![1..];
        var socket = $"/tmp/.X11-unix/X{number}";
        Assert.True(File.Exists(socket), "the display's socket was not where expected");
        XDisplay.Stop(server);
        Assert.True(server.HasExited);
        Assert.False(File.Exists(socket), socket + " was left behind");
    }
}
