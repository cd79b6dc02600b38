/*
 * Plays a hostile caller against the moderation console with plain HTTP requests, without a
 * browser. A small client keeps cookies, reads the hidden csrf field from a page and posts forms,
 * so a test can send the right value or a wrong one. Each test starts its own services, so
 * lock-outs, tokens and moved clocks don't reach another test. Refusals are read from the status
 * code, and where an account could have changed, the admin command confirms its state.
 */
using System.Net;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>The console as a hostile caller meets it: forms from elsewhere, stolen pages, guessed tokens.</summary>
public sealed class ConsoleGuardTests
{
    sealed class Operator : IDisposable
    {
        /// <summary>
        /// Open to the tests so a second client can carry the same session to another node.
        /// </summary>
        public readonly CookieContainer Cookies = new();
        public readonly HttpClient Http;
        readonly Uri root;

        /// <summary>
        /// Without a node address the client talks to the main services; with one, to that node
        /// instead.
        /// </summary>
        public Operator(StrictServices s, Uri? node = null)
        {
            root = new Uri(node ?? s.Host.HttpBase!, "admin/");
            // Redirects are not followed, because the redirect itself is the sign of an accepted
            // form; followed, it would show up as the status of the next page.
            Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false });
        }

        public async Task<(HttpStatusCode status, string body)> Get(string path = "")
        {
            using var answer = await Http.GetAsync(new Uri(root, path));
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }

        public async Task<HttpResponseMessage> Post(string path, params (string, string)[] fields) =>
            await Http.PostAsync(new Uri(root, path), new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

        /// <summary>
        /// Cuts the value out of the page by its text, so it relies on name and value standing side
        /// by side in that order. The 15 is the length of the fixed parts: 6 for name=" and 9 for
        /// the closing quote, the space and value=". For "csrf" the value starts 19 characters
        /// after the match. It is decoded because attribute values are HTML-encoded.
        /// </summary>
        public static string Hidden(string page, string name)
        {
            var at = page.IndexOf("name=\"" + name + "\" value=\"", StringComparison.Ordinal);
            Assert.True(at >= 0, "no " + name + " field on the page");
            at += name.Length + 15;
            return WebUtility.HtmlDecode(page[at..page.IndexOf('"', at)]);
        }

        /// <summary>
        /// Fetches the form first, since the post needs the csrf value from that page and the
        /// cookies that came with it. Redirect means signed in, Forbidden a refused token,
        /// TooManyRequests a lock-out.
        /// </summary>
        public async Task<HttpStatusCode> SignIn(string token)
        {
            var (_, page) = await Get();
            using var answer = await Post("login", ("csrf", Hidden(page, "csrf")), ("token", token));
            return answer.StatusCode;
        }

        public void Dispose() => Http.Dispose();
    }

    [Fact]
    public async Task PagesAreNeverCachedAndTheSessionCookieIsSameSiteAndHiddenFromScripts()
    {
        await using var s = await StrictServices.Start();
        var token = s.Admin("token", "new", "bob").Split('\n')[0].Trim();
        using var op = new Operator(s);
        var (_, page) = await op.Get();
        using var signIn = await op.Post("login", ("csrf", Operator.Hidden(page, "csrf")), ("token", token));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        // Lower-cased because the case of cookie attribute names carries no meaning.
        var cookie = string.Join(";", signIn.Headers.GetValues("Set-Cookie")).ToLowerInvariant();
        Assert.Contains("samesite=strict", cookie);
        Assert.Contains("httponly", cookie);
        Assert.Contains("path=/admin/", cookie);

        using var home = await op.Http.GetAsync(new Uri(s.Host.HttpBase!, "admin/"));
        Assert.Equal("no-store", home.Headers.CacheControl!.ToString());
        Assert.Contains("frame-ancestors 'none'", home.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("Open reports", await home.Content.ReadAsStringAsync());
        // The token must not come back in a page, where anyone who gets hold of the page could
        // read it.
        Assert.DoesNotContain(token, await home.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AFormWithoutTheSessionsTokenChangesNothing()
    {
        await using var s = await StrictServices.Start();
        var token = s.Admin("token", "new", "carol").Split('\n')[0].Trim();
        var (_, code) = await s.Player("Victim");
        using var op = new Operator(s);
        Assert.Equal(HttpStatusCode.Redirect, await op.SignIn(token));

        // Three wrong values: none, an invented one, and the session's own with one letter added,
        // which rules out a check that only compares the beginning.
        foreach (var csrf in new[] { "", "forged", Operator.Hidden((await op.Get()).body, "csrf") + "x" })
        {
            using var forged = await op.Post($"account/{code}/status", ("csrf", csrf), ("status", "6"));
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        }
        // A client that never signed in has no session to match a value against, and must be
        // refused in the same way.
        using var anonymous = new Operator(s);
        using var noSession = await anonymous.Post($"account/{code}/status", ("csrf", "x"), ("status", "6"));
        Assert.Equal(HttpStatusCode.Forbidden, noSession.StatusCode);
        Assert.Contains("status 1 (OK)", s.Admin("account", code));

        // The same form with the session's real value goes through, which shows that the refusals
        // above came from the csrf value and not from the path or the status.
        var real = Operator.Hidden((await op.Get($"account/{code}")).body, "csrf");
        using var done = await op.Post($"account/{code}/status", ("csrf", real), ("status", "6"));
        Assert.Equal(HttpStatusCode.Redirect, done.StatusCode);
        Assert.Contains("status 6", s.Admin("account", code));
        Assert.Contains("console carol", s.Admin("account", code));
    }

    [Fact]
    public async Task RepeatedBadTokensLockTheAddressOutEvenForTheRightToken()
    {
        await using var s = await StrictServices.Start();
        var token = s.Admin("token", "new", "dave").Split('\n')[0].Trim();
        using var op = new Operator(s);
        // Four wrong tokens are merely refused; the fifth locks the address out, and from then on
        // the right token gets the same answer.
        for (var i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.Forbidden, await op.SignIn("guess-" + i));
        Assert.Equal(HttpStatusCode.TooManyRequests, await op.SignIn("guess-5"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await op.SignIn(token));

        // Sixteen minutes on the test clock are enough to end the lock-out.
        s.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.Redirect, await op.SignIn(token));
    }

    [Fact]
    public async Task ARevokedTokenEndsItsSessionsAndOnlyItsHashIsKept()
    {
        await using var s = await StrictServices.Start();
        var token = s.Admin("token", "new", "erin").Split('\n')[0].Trim();
        Assert.Contains("erin", s.Admin("token", "list"));
        using var op = new Operator(s);
        Assert.Equal(HttpStatusCode.Redirect, await op.SignIn(token));
        Assert.Contains("Open reports", (await op.Get()).body);
        // Latin-1 turns each byte into one character, so a token stored as plain text would be
        // found anywhere in the binary file.
        var database = File.ReadAllBytes(Path.Combine(s.DataDir, "services.db"));
        Assert.DoesNotContain(token, System.Text.Encoding.Latin1.GetString(database));

        s.Admin("token", "revoke", "erin");
        Assert.Contains("revoked", s.Admin("token", "list"));
        // The sign-in form's token field is back, so the session opened before the revocation no
        // longer counts, although its cookie is still sent.
        Assert.Contains("id=\"token\"", (await op.Get()).body);
        Assert.Equal(HttpStatusCode.Forbidden, await op.SignIn(token));
    }

    [Fact]
    public async Task TwoNodesOnOneDatabaseShareSessionsAndLockOuts()
    {
        await using var s = await StrictServices.Start();
        // The second node shares the data directory and the clock but listens on a port of its
        // own, so whatever both nodes know must have gone through the database.
        var other = new Qel.Services.Hosting.ServicesOptions
        {
            HttpPort = 0, DataDir = s.DataDir, Only = Qel.Services.Hosting.ServiceKinds.Account, Log = _ => { }, Clock = s.Clock,
        };
        await using var second = await Qel.Services.Hosting.ServicesHost.StartAsync(other);
        var token = s.Admin("token", "new", "gus").Split('\n')[0].Trim();

        using var first = new Operator(s);
        Assert.Equal(HttpStatusCode.Redirect, await first.SignIn(token));
        // Cookies belong to the host name, not the port: the same browser reaches the second node.
        using var again = new HttpClient(new HttpClientHandler { CookieContainer = first.Cookies, AllowAutoRedirect = false });
        Assert.Contains("Open reports", await again.GetStringAsync(new Uri(second.HttpBase!, "admin/")));

        using var guesser = new Operator(s);
        // The five guesses all go to the first node, yet the second refuses the right token from a
        // fresh client, so failures are not counted per node or per cookie.
        for (var i = 0; i < 5; i++) await guesser.SignIn("guess-" + i);
        using var elsewhere = new Operator(s, second.HttpBase);
        Assert.Equal(HttpStatusCode.TooManyRequests, await elsewhere.SignIn(token));
    }

    [Fact]
    public async Task NamesFromPlayersAreShownAsText()
    {
        await using var s = await StrictServices.Start();
        var token = s.Admin("token", "new", "fay").Split('\n')[0].Trim();
        var (_, code) = await s.Player("<img src=x onerror=y>");
        using var op = new Operator(s);
        await op.SignIn(token);
        var (status, page) = await op.Get($"account/{code}");
        Assert.Equal(HttpStatusCode.OK, status);
        // The name must be escaped, not dropped: the raw tag is absent and its encoded form
        // present.
        Assert.DoesNotContain("<img", page);
        Assert.Contains("&lt;img src=x onerror=y&gt;", page);
        Assert.Equal(HttpStatusCode.NotFound, (await op.Get("account/1")).status);
    }
}
