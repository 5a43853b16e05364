using Velmora.App;
using Velmora.Tests.Support;

namespace Velmora.Tests.App;

/// <summary>The app's port options: what they accept, and where the built-in servers and the client go.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class AppPortOptionsTests
{
    [Theory]
    [InlineData(0, null, 0, true)]
    [InlineData(65535, "1", 1, true)]
    [InlineData(0, " 40002 , 40003 ", 0, true)]
    [InlineData(0, "1,2,3,4", 0, true)]
    [InlineData(65536, null, 0, false)]
    [InlineData(-1, null, 0, false)]
    [InlineData(0, null, -5, false)]
    [InlineData(0, "40002,", 0, false)]
    [InlineData(0, "40002,kapı", 0, false)]
    [InlineData(0, "+40002", 0, false)]
    [InlineData(0, "0", 0, false)]
    [InlineData(0, "1,2,3,4,5", 0, false)]
    public void Port_options_take_ports_only(int auth, string? channels, int patch, bool accepted) =>
        Assert.Equal(accepted, Program.ParsePorts(new Program.AppOptions { AuthPort = auth, ChannelPorts = channels, PatchPort = patch }) != null);

    // What is asked (fixed ports, then the ports given), what the servers bind, and where a client
    // without a server of its own looks.
    [Theory]
    // Nothing asked: the system chooses every port, and a copy without a server keeps its stored settings.
    [InlineData(false, 0, "", 0, 0, "0,0", 0, "auth - channels - patch -")]
    [InlineData(true, 0, "", 0, 11102, "12102,12122", 8091, "auth 11102 channels 12102,12122 patch 8091")]
    // A port given wins over the fixed one; a channel list shorter than the channels leaves the rest to the fixed ports.
    [InlineData(true, 20000, "30000", 0, 20000, "30000,12122", 8091, "auth 20000 channels 30000,12122 patch 8091")]
    // Without the fixed ports the channels not given are the system's; a joining client knows the ones given.
    [InlineData(false, 20000, "30000", 9000, 20000, "30000,0", 9000, "auth 20000 channels 30000 patch 9000")]
    [InlineData(false, 0, "30000,30001,30002", 0, 0, "30000,30001,30002", 0, "auth - channels 30000,30001,30002 patch -")]
    public void The_servers_bind_what_is_asked_and_a_joining_client_looks_only_where_a_port_is_named(
        bool isFixed, int givenAuth, string givenChannels, int givenPatch, int auth, string bound, int patch, string client)
    {
        static int[] Ports(string list) => list.Length == 0 ? [] : list.Split(',').Select(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var ports = new DevServerPorts(isFixed, givenAuth, givenChannels.Length == 0 ? null : Ports(givenChannels), givenPatch);
        var channels = Ports(bound);
        Assert.Equal(auth, ports.AuthPort);
        Assert.Equal(channels, ports.ChannelPorts(channels.Length));
        Assert.Equal(patch, ports.PatchPort);
        var e = ports.PinnedEndpoints(null);
        static string Or(int? p) => p?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
        Assert.Equal(client, $"auth {Or(e.AuthPort)} channels {(e.ChannelPorts == null ? "-" : string.Join(",", e.ChannelPorts))} patch {Or(e.PatchPort)}");
    }
}
