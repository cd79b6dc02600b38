/*
 * Checks that requests are answered with the right status and leave one readable log line, even
 * when the form is unreadable, the path holds control characters or the handler throws. The first
 * tests use the shared services fixture and search its collected log lines. The handler tests
 * start a small Kestrel app of their own with a private queue, because they need endpoints that
 * fail on purpose and a log holding nothing else. The line can appear after the client has its
 * answer, so the tests wait up to five seconds for it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Qel.Services.Hosting;

namespace Qel.Services.Tests;

/// <summary>Every request leaves one log line, whatever its fate; bad forms are the sender's fault.</summary>
public sealed class RequestLogTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture services;

    public RequestLogTests(ServicesFixture services) => this.services = services;

    /// <summary>
    /// The multipart rows fail in different ways: the first names no boundary in its content type,
    /// the second names one that never occurs in the body.
    /// </summary>
    public static TheoryData<string, string, string> BadForms => new()
    {
        { "UA.php", "application/x-www-form-urlencoded; charset=utf-7", "StatusClient=1&UserIDClient=x" },
        { "UASimple.php", "application/x-www-form-urlencoded; charset=utf-7", "StatusClient=1&FriendCodeClient=1" },
        { "VC.php", "application/x-www-form-urlencoded; charset=utf-7", "game=1" },
        { "SSImageUpload.php", "multipart/form-data", "--abc\r\n\r\n" },
        { "SSImageUpload.php", "multipart/form-data; boundary=abc", "not a multipart body at all" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_form_the_service_cannot_read_is_answered_400_and_logged(string endpoint, string contentType, string body)
    {
        var marker = "/KOVA/V1/" + endpoint;
        bool Logged(string l) => l.Contains(marker + " ", StringComparison.Ordinal) && l.Contains("-> 400", StringComparison.Ordinal);
        // The log is shared by the tests of this class and SSImageUpload.php occurs in two rows,
        // so an earlier row's line could satisfy the check. Only a count higher than before proves
        // that this request was logged.
        int before = services.LogLines.Count(Logged);
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation, so that the header goes out exactly as the row states it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var answer = await services.Http.PostAsync(new Uri(services.Host.AccountBase!, endpoint), content);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.True(SpinWait.SpinUntil(() => services.LogLines.Count(Logged) > before, 5000));
    }

    [Fact]
    public async Task A_path_with_control_characters_is_logged_on_one_line()
    {
        // %0A and %0D are an escaped line feed and carriage return. The log must keep the escaped
        // form, or one request could spread over several lines.
        using var answer = await services.Http.GetAsync(new Uri(services.Host.AccountBase!, "SSResized/%0A12%0D34.jpg"));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.True(SpinWait.SpinUntil(() => services.LogLines.Any(l => l.Contains("SSResized/%0A12%0D34.jpg", StringComparison.Ordinal)), 5000), string.Join(" // ", services.LogLines));
        Assert.All(services.LogLines, l => Assert.DoesNotContain('\n', l));
    }

    /// <summary>A bare web app with the request log in front of endpoints that fail in their own ways.</summary>
    static async Task<(WebApplication app, Uri root)> Failing(ConcurrentQueue<string> log)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel tests do not collide. The real
        // address is known only after the start, which is why it is read from the server features
        // below.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Registered ahead of the endpoints, so that their exceptions pass through the request
        // log.
        RequestLog.Use(app, log.Enqueue);
        app.MapGet("/throws", (RequestDelegate)(_ => throw new InvalidOperationException("broken")));
        app.MapGet("/memory", (RequestDelegate)(_ => throw new OutOfMemoryException()));
        app.MapGet("/half", (RequestDelegate)(async context =>
        {
            await context.Response.WriteAsync("partial");
            // The flush sends the headers with status 200 to the client. The exception that
            // follows can no longer become a 500; only cutting the connection is left.
            await context.Response.Body.FlushAsync();
            throw new InvalidOperationException("after the start");
        }));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address.TrimEnd('/') + "/"));
    }

    [Theory]
    [InlineData("throws", "-> 500", "failed: InvalidOperationException")]
    [InlineData("memory", "-> 500", "failed: OutOfMemoryException")]
    public async Task A_handler_that_throws_is_answered_500_and_still_logged(string path, string status, string reason)
    {
        var log = new ConcurrentQueue<string>();
        var (app, root) = await Failing(log);
        await using (app)
        {
            using var http = new HttpClient();
            using var answer = await http.GetAsync(new Uri(root, path));
            Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
            Assert.True(SpinWait.SpinUntil(() => log.Any(l => l.Contains("/" + path, StringComparison.Ordinal)), 5000));
            // The queue belongs to this test's app alone, so a single entry proves that the
            // failure was not logged twice.
            var line = Assert.Single(log);
            Assert.Contains(status, line);
            Assert.EndsWith(reason, line);
        }
    }

    [Fact]
    public async Task A_handler_that_fails_after_answering_in_part_cuts_the_answer_and_is_logged()
    {
        var log = new ConcurrentQueue<string>();
        var (app, root) = await Failing(log);
        await using (app)
        {
            using var http = new HttpClient();
            // The body ends before it is complete, which the client reports as an exception
            // although the status was a success.
            await Assert.ThrowsAnyAsync<HttpRequestException>(async () => await http.GetStringAsync(new Uri(root, "half")));
            Assert.True(SpinWait.SpinUntil(() => !log.IsEmpty, 5000));
            Assert.EndsWith("failed: InvalidOperationException", Assert.Single(log));
        }
    }
}
