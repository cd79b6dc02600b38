using System.Net;
using Qel.Services.Account;

namespace Qel.Services.Tests;

/// <summary>Behind a load balancer the per-address limits count the player's address, and only a trusted balancer may name it.</summary>
public sealed class ForwardedAddressTests
{
    public static TheoryData<string, bool, int> Cases => new()
    {
        // engine, the loopback sender is a trusted proxy, uploads refused out of six from six different forwarded addresses
        { Engines.Sqlite, true, 0 },
        { Engines.Sqlite, false, 3 },
        { Engines.Postgres, true, 0 },
        { Engines.Postgres, false, 3 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task UploadLimitsCountTheForwardedAddressOnlyFromATrustedProxy(string engine, bool trusted, int refused)
    {
        var node = await ServicesNode.StartAsync(engine, o =>
        {
            o.Uploads = new UploadAllowance(3, 1);
            if (trusted) o.TrustedProxies = [IPAddress.Loopback];
        });
        try
        {
            var (_, record) = await node.SignInNew("Crowd");
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 6; i++)
            {
                using var form = new MultipartFormDataContent();
                form.Add(new ByteArrayContent(ScreenshotTests.Jpeg(16, 16)), "file", record.friendCodeClient + ".jpg");
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(node.Host.AccountBase!, Qel.World.account.AccountEndpoints.screenshotUpload)) { Content = form };
                // Documentation addresses: only ever a header value, never a destination.
                request.Headers.Add("X-Forwarded-For", $"203.0.113.{i + 1}");
                using var answer = await node.Http.SendAsync(request);
                statuses.Add(answer.StatusCode);
            }

            Assert.Equal(refused, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
            Assert.Equal(6 - refused, statuses.Count(s => s == HttpStatusCode.OK));
        }
        finally
        {
            await node.DisposeAsync();
        }
    }
}
