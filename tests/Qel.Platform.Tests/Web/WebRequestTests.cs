/*
 * Checks WebRequest over real connections: forms, uploads, downloads, HTTP errors, unreachable and
 * invalid addresses, timeouts, aborts and waiting inside a coroutine. Typically a LoopbackServer
 * handler records or answers the request, the test blocks in WaitDone, and only then reads the
 * outcome. Values captured by a handler are set on a server task before it replies, so they mean
 * nothing until WaitDone returns. Tests that need an unanswered request hold the handler on a
 * TaskCompletionSource and release it later.
 */
using System.Text;
using Qel.Platform.Core;
using Qel.Platform.Web;

namespace Qel.Platform.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// This is only an upper limit for a request that hangs; a passing test goes on as soon as the
    /// request is done.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    static void WaitDone(WebRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Patience), "the request never finished");

    /// <summary>
    /// Covers both directions of the text encoding: the form goes out percent-encoded, and the
    /// reply, which ends in a non-ASCII letter, must come back as the same text and the same UTF-8
    /// bytes.
    /// </summary>
    [Fact]
    public void A_form_post_sends_its_fields_in_order_url_encoded()
    {
        string? body = null, contentType = null, method = null;
        using var server = new LoopbackServer(async ctx =>
        {
            method = ctx.Request.HttpMethod;
            contentType = ctx.Request.ContentType;
            body = Encoding.UTF8.GetString(await LoopbackServer.ReadBody(ctx));
            await LoopbackServer.Reply(ctx, 200, "1|Version OK|é");
        });
        var form = new WebForm()
            .AddField("game", "qela")
            .AddField("name", "Star Dancer & co")
            .AddField("deviceModel", "x=1+2?")
            .AddField("uniqueID", "ünï/🐴")
            .AddField("empty", "")
            .AddField("number", -12);

        var request = WebRequest.Post(server.Url("gameScripts/checksQEL.php?"), form);
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("POST", method);
        Assert.Equal("application/x-www-form-urlencoded", contentType);
        // Spaces become plus signs, so a real plus has to be sent as %2B. Other characters are
        // escaped per UTF-8 byte, which turns the two-byte ü into %C3%BC and the horse into four
        // escapes. An empty field keeps its name and equals sign.
        Assert.Equal("game=qela&name=Star+Dancer+%26+co&deviceModel=x%3D1%2B2%3F&uniqueID=%C3%BCn%C3%AF%2F%F0%9F%90%B4&empty=&number=-12", body);
        Assert.Equal("1|Version OK|é", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("1|Version OK|é"), request.Bytes);
    }

    [Fact]
    public void A_multipart_upload_carries_the_fields_and_one_named_file_part()
    {
        byte[]? body = null;
        string? contentType = null;
        using var server = new LoopbackServer(async ctx =>
        {
            contentType = ctx.Request.ContentType;
            body = await LoopbackServer.ReadBody(ctx);
            await LoopbackServer.Reply(ctx, 200, "saved");
        });
        // Since 7 and 256 share no factor, any 256 steps in a row pass through each byte value
        // once. At i = 38 the product is 266, which wraps to 10 (LF), and at i = 75 it is 525,
        // which wraps to 13 (CR). An upload that altered line ends or treated the file as text
        // would fail the comparison.
        var jpeg = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray(); // every byte value, including CR and LF
        var request = WebRequest.Upload(server.Url("KOVA/V1/SSImageUpload.php?"),
            new WebForm().AddField("UserIDClient", "abc").AddField("SSCounterClient", "3"),
            new WebFilePart("file", "profile 1.jpg", "image/jpeg", jpeg));
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.Equal("saved", request.Text);
        Assert.StartsWith("multipart/form-data", contentType);
        // The parts are expected in the order they were added, the two fields first and the file
        // last, so the checks below go by index.
        var parts = Multipart.Split(body!, Multipart.Boundary(contentType!));
        Assert.Equal(3, parts.Count);
        Assert.Contains("name=\"UserIDClient\"", parts[0].Headers);
        Assert.Equal("abc", Encoding.UTF8.GetString(parts[0].Body));
        Assert.Contains("name=\"SSCounterClient\"", parts[1].Headers);
        Assert.Contains("name=\"file\"", parts[2].Headers);
        Assert.Contains("filename=\"profile 1.jpg\"", parts[2].Headers);
        Assert.Contains("Content-Type: image/jpeg", parts[2].Headers);
        Assert.Equal(jpeg, parts[2].Body);
    }

    [Fact]
    public void A_get_answers_text_and_exact_bytes()
    {
        var picture = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        using var server = new LoopbackServer(ctx => ctx.Request.Url!.AbsolutePath.EndsWith(".jpg")
            ? LoopbackServer.Reply(ctx, 200, picture, "image/jpeg")
            : LoopbackServer.Reply(ctx, 200, "news of the day"));

        // Both requests are started before either is waited for, so they can be under way at the
        // same time.
        var text = WebRequest.Get(server.Url("news.txt"));
        var bytes = WebRequest.Get(server.Url("SSResized/abc.jpg"));
        WaitDone(text);
        WaitDone(bytes);

        Assert.Equal("news of the day", text.Text);
        Assert.Null(bytes.Error);
        Assert.Equal(picture, bytes.Bytes);
    }

    /// <summary>
    /// The handler sets only the status number and a body, so the phrase after the number is not
    /// something it supplies. An error status must still leave the body readable, unlike a
    /// connection failure, where there is none.
    /// </summary>
    [Theory]
    [InlineData(404, "404 Not Found")]
    [InlineData(500, "500 Internal Server Error")]
    [InlineData(503, "503 Service Unavailable")]
    public void An_http_error_status_is_the_error_text_and_the_body_is_kept(int status, string error)
    {
        using var server = new LoopbackServer(ctx => LoopbackServer.Reply(ctx, status, "sorry"));
        var request = WebRequest.Get(server.Url("KOVA/V1/UA.php?"));
        WaitDone(request);

        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("sorry", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_an_error_with_no_answer()
    {
        int port = LoopbackServer.FreePort(); // nothing listens there now
        var request = WebRequest.Post($"http://127.0.0.1:{port}/gameScripts/checksQEL.php?", new WebForm().AddField("a", "b"));
        WaitDone(request);

        // With no HTTP answer the status is 0, and text and bytes are empty rather than null, so
        // callers can read them without a null check.
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_timeout()
    {
        // The handler waits on this until the test lets go, so the 0.3 second limit is certain to
        // pass before any answer exists.
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async ctx =>
        {
            await release.Task;
            await LoopbackServer.Reply(ctx, 200, "too late");
        });
        try
        {
            var request = WebRequest.Get(server.Url("slow"), timeoutSeconds: 0.3);
            WaitDone(request);
            Assert.Equal("Request timeout", request.Error);
            Assert.Equal("", request.Text);
        }
        finally
        {
            // Releasing in a finally block lets the waiting handler end even when an assertion
            // fails, and it happens before the server is disposed.
            release.SetResult();
        }
    }

    [Fact]
    public void An_aborted_request_ends_at_once_with_its_own_error()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async ctx =>
        {
            await release.Task;
            await LoopbackServer.Reply(ctx, 200, "too late");
        });
        try
        {
            var request = WebRequest.Get(server.Url("slow"));
            // The held handler guarantees that the request is still open here, so the end seen
            // below can only come from Abort.
            Assert.False(request.IsDone);
            request.Abort();
            WaitDone(request);
            Assert.Equal("Aborted", request.Error);
        }
        finally
        {
            release.SetResult();
        }
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void A_bad_address_fails_at_once(string url)
    {
        var request = WebRequest.Get(url);
        // There is no WaitDone here on purpose: the failure has to be set by the time Get returns.
        Assert.True(request.IsDone);
        Assert.StartsWith("Invalid URL", request.Error);
    }

    /// <summary>
    /// Shows that a coroutine can yield a WebRequest directly. Frames are stepped by hand, first
    /// while the server holds its answer back and then until the answer has reached the component.
    /// </summary>
    [Fact]
    public void A_routine_that_yields_a_request_waits_for_the_answer_without_blocking_frames()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async ctx =>
        {
            await release.Task;
            await LoopbackServer.Reply(ctx, 200, "0|ok");
        });
        var engine = new Engine(1);
        var caller = new GameObject(engine, "caller").AddComponent<RequestCaller>();
        caller.Url = server.Url("KOVA/V1/VC.php?");
        engine.Step(0.016f);
        caller.Begin();

        for (int i = 0; i < 5; i++) engine.Step(0.016f);
        // Five frames have come back although the server has not answered, so stepping did not
        // block, and the coroutine is still parked at its yield.
        Assert.Null(caller.Answer);
        Assert.True(caller.Request!.KeepWaiting);

        release.SetResult();
        // Frames run here far faster than real time, so the limit goes by the clock and not by a
        // number of frames. If it passes, the comparison below fails on null instead of the loop
        // running for ever.
        var limit = DateTime.UtcNow + Patience;
        while (caller.Answer == null && DateTime.UtcNow < limit) engine.Step(0.016f);
        Assert.Equal("0|ok", caller.Answer);
        Assert.False(caller.Request.KeepWaiting);
    }

    /// <summary>
    /// Answer is set only after the yielded request lets the coroutine go on, so null means it is
    /// still waiting. A failed request would put its error text there, which makes the final
    /// comparison fail with the reason.
    /// </summary>
    sealed class RequestCaller : Component
    {
        public string Url = "";
        public WebRequest? Request;
        public string? Answer;

        public void Begin() => StartCoroutine(Ask());

        System.Collections.IEnumerator Ask()
        {
            Request = WebRequest.Get(Url);
            yield return Request;
            Answer = Request.Error ?? Request.Text;
        }
    }
}
