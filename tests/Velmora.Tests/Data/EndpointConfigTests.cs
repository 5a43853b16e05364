/*
 * Checks how VelmoraEndpointConfig derives channel ports and the patch and API base addresses. The
 * tests pass arguments to static functions and compare the results, with no patch folder bound and
 * no connection opened. Overloads that take the production addresses as arguments let both modes
 * be tested, while the shorter calls use the values built into the client.
 */
using Velmora.Client.Data;
using Velmora.Tests.Support;
using Velmora.Client.Session;

namespace Velmora.Tests.Data;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class EndpointConfigTests
{
    /// <summary>
    /// Channels are limited to 1 to 4 and lie 20 ports apart. The first port is 12102 when the auth
    /// port is at least 11100, otherwise 12002. Channel 3 with 11100 gives 12102 + 2 * 20 = 12142,
    /// and channel 9 counts as 4.
    /// </summary>
    [Theory]
    [InlineData(0, 11102, 12102)]
    [InlineData(-3, 11102, 12102)]
    [InlineData(1, 11102, 12102)]
    [InlineData(2, 11102, 12122)]
    [InlineData(3, 11100, 12142)]
    [InlineData(4, 11102, 12162)]
    [InlineData(9, 11102, 12162)]
    [InlineData(1, 11099, 12002)]
    [InlineData(2, 0, 12022)]
    [InlineData(4, -1, 12062)]
    [InlineData(int.MinValue, int.MaxValue, 12102)]
    public void Channel_ports_follow_the_auth_port(int channel, int authPort, int expected) =>
        Assert.Equal(expected, VelmoraEndpointConfig.GetChannelPort(channel, authPort));

    [Theory]
    [InlineData("10.0.0.5", 8091, "http://10.0.0.5:8091")]
    [InlineData("  10.0.0.5 ", 9000, "http://10.0.0.5:9000")]
    [InlineData("10.0.0.5", 0, "http://10.0.0.5:8091")]
    [InlineData("10.0.0.5", -5, "http://10.0.0.5:8091")]
    [InlineData("   ", 12345, "http://127.0.0.1:12345")]
    [InlineData(null, 12345, "http://127.0.0.1:12345")]
    public void Without_production_the_patch_and_api_bases_come_from_the_server(string? ip, int port, string expected)
    {
        Assert.Equal(expected, VelmoraEndpointConfig.PatchCdnBaseUrl(ip, port, ""));
        // An example.com content base does not count as production, so the API address beside it
        // is ignored as well.
        Assert.Equal(expected, VelmoraEndpointConfig.ApiBaseUrl(ip, port, "https://cdn.example.com/x", "https://api.real.tld"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(" \t ")]
    public void A_blank_server_address_takes_the_hubs_platform_default(string? ip)
    {
        // The expected address is asked from the hub, so the test follows whatever default that
        // method returns.
        var expected = $"http://{GameNetworkManager.GetPlatformDefaultServerIP()}:8091";
        Assert.Equal(expected, VelmoraEndpointConfig.GetPatchCdnBaseUrl(ip, 0));
        Assert.Equal(expected, VelmoraEndpointConfig.GetApiBaseUrl(ip, 0));
    }

    [Fact]
    public void Production_addresses_are_trimmed_and_the_api_falls_back_to_the_content_base()
    {
        // Blanks and repeated trailing slashes are both removed, and the server's address and port
        // play no part in production.
        Assert.Equal("https://cdn.oyun.tld/patch", VelmoraEndpointConfig.PatchCdnBaseUrl("1.2.3.4", 1, " https://cdn.oyun.tld/patch// "));
        Assert.Equal("https://api.oyun.tld", VelmoraEndpointConfig.ApiBaseUrl("1.2.3.4", 1, "https://cdn.oyun.tld", "https://api.oyun.tld/"));
        Assert.Equal("https://cdn.oyun.tld", VelmoraEndpointConfig.ApiBaseUrl("1.2.3.4", 1, "https://cdn.oyun.tld/", "  "));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("https://patch.example.com/velmora", false)]
    [InlineData("https://cdn.oyun.tld", true)]
    public void Production_needs_a_configured_content_base(string contentBase, bool production) =>
        Assert.Equal(production, VelmoraEndpointConfig.IsProduction(contentBase));

    [Fact]
    public void The_default_build_is_not_production_and_allows_a_server_override()
    {
        Assert.False(VelmoraEndpointConfig.IsProductionEndpointsActive);
        Assert.True(VelmoraEndpointConfig.AllowRuntimeServerOverride);
        Assert.Equal("http://127.0.0.1:8091", VelmoraEndpointConfig.GetApiBaseUrl("", 0));
    }
}
