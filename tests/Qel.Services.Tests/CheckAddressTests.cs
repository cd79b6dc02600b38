/*
 * Posts the check form under a chosen Host header and reads the two master server addresses out of
 * the '|'-separated answer: field 1 is the master address, field 6 the backup. One test expects
 * both to follow the header, the other expects operator settings to replace them. Both use the
 * same running services.
 */
using Qel.Services.Cli;

namespace Qel.Services.Tests;

/// <summary>With no master address set, players are sent to the machine they reached the check service at,
/// so a player elsewhere never gets told to look for the master server on its own loopback.</summary>
public sealed class CheckAddressTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture services;

    public CheckAddressTests(ServicesFixture services) => this.services = services;

    async Task<string[]> CheckVia(string hostHeader)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, services.Host.CheckUrl)
        {
            Content = new FormUrlEncodedContent(
                [new("game", "qela"), new("deviceModel", "Desk"), new("uniqueID", "dev"), new("BuniqueID", ""), new("name", "Star")]),
        };
        // The connection still goes to CheckUrl; only the Host header changes, so one local server
        // can be asked as if it had been reached under any name.
        request.Headers.Host = hostHeader;
        using var answer = await services.Http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadAsStringAsync()).Split('|');
    }

    /// <summary>
    /// The port is dropped, and an IPv6 host loses its brackets too: "[2001:db8::5]:8080" gives
    /// "2001:db8::5".
    /// </summary>
    [Theory]
    [InlineData("play.example.org:8080", "play.example.org")]
    [InlineData("192.0.2.7:8080", "192.0.2.7")]
    [InlineData("192.0.2.7", "192.0.2.7")]
    [InlineData("[2001:db8::5]:8080", "2001:db8::5")]
    public async Task TheMasterAddressesAreTheAddressThePlayerUsed(string hostHeader, string expected)
    {
        var fields = await CheckVia(hostHeader);
        Assert.Equal(expected, fields[1]);
        Assert.Equal(expected, fields[6]);
    }

    [Fact]
    public async Task AnOperatorsAddressesWin()
    {
        Assert.Equal(0, AdminCommand.Run(services.Options, ["set", "master-address", "198.51.100.1"], TextWriter.Null));
        Assert.Equal(0, AdminCommand.Run(services.Options, ["set", "backup-master-address", "198.51.100.2"], TextWriter.Null));
        try
        {
            var fields = await CheckVia("play.example.org:8080");
            Assert.Equal(("198.51.100.1", "198.51.100.2"), (fields[1], fields[6]));
        }
        finally
        {
            // The fixture is shared by the class, so addresses left set here would override the
            // Host header in the other test.
            AdminCommand.Run(services.Options, ["reset", "master-address"], TextWriter.Null);
            AdminCommand.Run(services.Options, ["reset", "backup-master-address"], TextWriter.Null);
        }
    }
}
