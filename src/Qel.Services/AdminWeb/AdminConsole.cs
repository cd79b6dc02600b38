/*
 * Serves the moderation console by mapping its routes onto two shared wrappers and a separate
 * sign-in. Page handles the views: it finds the session from the cookie and calls a render
 * delegate, whose null result becomes a 404. Act handles a signed-in operator's posts: session
 * first, then form token, then a delegate that makes the change and returns the path to redirect
 * to, or null for a 400. SignIn exchanges an operator token for a session, which later requests
 * find through the cookie. The handlers capture one ConsoleGuard and one Moderation created in
 * Map, so they work on the same sessions.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qel.Services.Account;
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.AdminWeb;

/// <summary>
/// The moderation console under "/admin/": operators sign in with a token, work the reports queue, find
/// accounts and change their status, role and device bans. Every form carries the session's token, the
/// cookie is same-site and out of scripts' reach, no page is cached, and repeated bad tokens lock the
/// address out. It listens where the services listen (the --bind address).
/// </summary>
public static class AdminConsole
{
    const string SessionCookie = "qel_admin";
    /// <summary>
    /// Carries the sign-in form's token while there is no session yet; SignIn compares it with the
    /// posted csrf field and deletes it once a session opens.
    /// </summary>
    const string SignInCookie = "qel_admin_signin";
    const string Root = ConsolePages.Root;

    /// <summary>
    /// Keyed by the words the redirects put in "?done=". Notice shows only texts found here, so a
    /// crafted link cannot put its own words on a page, and a new action without a key gets no
    /// notice.
    /// </summary>
    static readonly Dictionary<string, string> Done = new()
    {
        ["status"] = "Status changed.",
        ["role"] = "Role changed; it reaches the player at the next sign-in.",
        ["ban"] = "Device bans changed.",
        ["resolved"] = "Report resolved.",
    };

    public static void Map(IEndpointRouteBuilder routes, ServiceContext services)
    {
        var guard = new ConsoleGuard(services.Database, services.Key, services.Clock);
        var moderation = new Moderation(services.Database, services.Clock);
        var staffKey = services.Staff?.PublicText ?? "";

        // Sent without a session check, so the styles also load for a visitor who is not signed
        // in.
        routes.MapGet(Root + "style.css", (RequestDelegate)(context =>
        {
            Secure(context);
            context.Response.ContentType = "text/css; charset=utf-8";
            return context.Response.WriteAsync(ConsolePages.Stylesheet, context.RequestAborted);
        }));
        routes.MapGet(Root, (RequestDelegate)(context => Page(context, services, guard, s =>
        {
            // Only the exact value "1" sets this; the same negated flag goes to the query and to
            // the page, so both agree on which list is shown.
            var all = context.Request.Query["all"] == "1";
            return ConsolePages.Reports(s, moderation.Reports(null, !all), !all, staffKey, Notice(context));
        })));
        routes.MapGet(Root + "search", (RequestDelegate)(context => Page(context, services, guard, s =>
        {
            var q = context.Request.Query["q"].ToString().Trim();
            // Longer input is cut, not refused; an empty query renders an empty result without
            // asking the store.
            if (q.Length > 40) q = q[..40];
            return ConsolePages.Search(s, q, q.Length == 0 ? [] : moderation.Search(q));
        })));
        routes.MapGet(Root + "account/{code}", (RequestDelegate)(context => Page(context, services, guard, s =>
        {
            var code = context.Request.RouteValues["code"] as string ?? "";
            // The code must be 1 to 12 ASCII digits before it is looked up; a malformed code and
            // an unknown one both give null, hence the same 404.
            return TextRules.IsFriendCode(code) && moderation.Describe(code) is { } view
                ? ConsolePages.Account(s, view, Notice(context))
                : null;
        })));
        routes.MapPost(Root + "login", (RequestDelegate)(context => SignIn(context, services, guard)));
        // Goes through Act like the other changes, so signing out needs the session's form token
        // too.
        routes.MapPost(Root + "logout", (RequestDelegate)(context => Act(context, services, guard, (_, _) =>
        {
            guard.Close(context.Request.Cookies[SessionCookie]);
            // Deleted with the options it was set with, because a browser drops a cookie only when
            // the path matches.
            context.Response.Cookies.Delete(SessionCookie, CookieOptions(context));
            return Root;
        })));
        routes.MapPost(Root + "reports/{id}/resolve", (RequestDelegate)(context => Act(context, services, guard, (s, form) =>
        {
            // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" are refused, as is a
            // number too large for a long.
            if (!long.TryParse(context.Request.RouteValues["id"] as string, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
            return moderation.Resolve(id, form["strike"] == "1", Actor(s)) == Moderation.Resolution.NotFound ? null : Back(context, "resolved");
        })));
        routes.MapPost(Root + "account/{code}/status", (RequestDelegate)(context => Act(context, services, guard, (s, form) =>
        {
            var code = Code(context);
            // The order matters: SetStatus runs last, only once the code, the number and the
            // status value have passed.
            return code is not null && int.TryParse(form["status"], NumberStyles.None, CultureInfo.InvariantCulture, out var status)
                && Moderation.IsStatus(status) && moderation.SetStatus(code, status, Actor(s)) ? AccountPage(code, "status") : null;
        })));
        routes.MapPost(Root + "account/{code}/role", (RequestDelegate)(context => Act(context, services, guard, (s, form) =>
        {
            var code = Code(context);
            if (code is null) return null;
            var role = form["role"].ToString();
            // Handled before StaffRoles.Parse, which knows only "moderator" and "developer" and
            // would return null for "none".
            if (role == "none") return moderation.Revoke(code, Actor(s)) ? AccountPage(code, "role") : null;
            int? days = null;
            var daysText = form["days"].ToString().Trim();
            if (daysText.Length > 0)
            {
                // A blank field leaves days null, but "0", "3651" or "abc" refuses the whole form
                // instead of being treated as blank.
                if (!int.TryParse(daysText, NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d is < 1 or > 3650) return null;
                days = d;
            }
            return StaffRoles.Parse(role) is { } r && moderation.Grant(code, r, days, Actor(s)) ? AccountPage(code, "role") : null;
        })));
        routes.MapPost(Root + "account/{code}/ban", (RequestDelegate)(context => Act(context, services, guard, (s, form) =>
        {
            var code = Code(context);
            // Only a null result counts as failure; any "ban" value other than "1" asks for the
            // bans to be lifted.
            return code is not null && moderation.BanDevices(code, form["ban"] == "1", Actor(s)) is not null ? AccountPage(code, "ban") : null;
        })));
    }

    static string Actor(ConsoleGuard.Session s) => "console " + s.Operator;

    static string? Code(HttpContext context) =>
        context.Request.RouteValues["code"] is string code && TextRules.IsFriendCode(code) ? code : null;

    /// <summary>
    /// Callers pass a code already checked to be digits, so it needs no escaping in the path.
    /// </summary>
    static string AccountPage(string code, string done) => Root + "account/" + code + "?done=" + done;

    /// <summary>Back to the page the form was on (only console pages), with the notice.</summary>
    static string Back(HttpContext context, string done)
    {
        // Only the path of the Referer is kept, and only when its host matches and it lies under
        // Root; a missing or foreign one leads to Root. The old query is dropped, so a form on
        // "/admin/?all=1" returns to "/admin/?done=resolved".
        var referer = context.Request.Headers.Referer.ToString();
        var path = Uri.TryCreate(referer, UriKind.Absolute, out var uri) && uri.Host == context.Request.Host.Host && uri.AbsolutePath.StartsWith(Root, StringComparison.Ordinal)
            ? uri.AbsolutePath : Root;
        return path + "?done=" + done;
    }

    static string? Notice(HttpContext context) => Done.TryGetValue(context.Request.Query["done"].ToString(), out var text) ? text : null;

    /// <summary>No page of the console is cached, framed or allowed to load anything from elsewhere.</summary>
    static void Secure(HttpContext context)
    {
        // Headers cannot change once the body has started, so handlers call this before writing
        // anything.
        Answers.Tag(context, "console");
        var h = context.Response.Headers;
        h.CacheControl = "no-store";
        h.Pragma = "no-cache";
        h.XFrameOptions = "DENY";
        h.XContentTypeOptions = "nosniff";
        // Keeps the Referer on the console's own posts, which Back reads to find the page to
        // return to.
        h["Referrer-Policy"] = "same-origin";
        // Scripts, images and inline styles are blocked by this policy; a page that needs one has
        // to have it widened here.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
    }

    /// <summary>
    /// Secure follows the request's scheme, so the cookies also work over plain HTTP. No expiry is
    /// set, which leaves them to last for the browser session.
    /// </summary>
    static CookieOptions CookieOptions(HttpContext context) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = Root,
        IsEssential = true,
    };

    /// <summary>
    /// Requests without a remote address share the empty string as their lockout key.
    /// </summary>
    static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    static ConsoleGuard.Session? Current(HttpContext context, ConsoleGuard guard) => guard.Find(context.Request.Cookies[SessionCookie]);

    static async Task Page(HttpContext context, ServiceContext services, ConsoleGuard guard, Func<ConsoleGuard.Session, string?> render)
    {
        Secure(context);
        if (Current(context, guard) is not { } session)
        {
            await SignInPage(context, null, StatusCodes.Status200OK).ConfigureAwait(false);
            return;
        }
        var html = render(session);
        if (html is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            html = ConsolePages.Message("Not found", "There is nothing here.", session);
        }
        await Html(context, html).ConfigureAwait(false);
    }

    /// <summary>
    /// Each showing makes a new token and puts it in both cookie and form. The newer cookie
    /// replaces the older, so a sign-in form left open in another tab fails the comparison and gets
    /// a fresh form.
    /// </summary>
    static Task SignInPage(HttpContext context, string? problem, int status)
    {
        var token = ConsoleGuard.NewSecret();
        context.Response.Cookies.Append(SignInCookie, token, CookieOptions(context));
        context.Response.StatusCode = status;
        return Html(context, ConsolePages.SignIn(token, problem));
    }

    static Task Html(HttpContext context, string html)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        return context.Response.WriteAsync(html, context.RequestAborted);
    }

    static async Task SignIn(HttpContext context, ServiceContext services, ConsoleGuard guard)
    {
        Secure(context);
        var address = Address(context);
        // Checked before the form is read, so even a valid token is refused while the address is
        // locked out.
        if (guard.IsLockedOut(address))
        {
            await SignInPage(context, "Too many failed sign-ins from this address; try again later.", StatusCodes.Status429TooManyRequests).ConfigureAwait(false);
            return;
        }
        var form = await FormReader.ReadAsync(context).ConfigureAwait(false);
        // A stale or missing form token returns before guard.Failed, so it does not count as a bad
        // operator token.
        if (form is null || !ConsoleGuard.SameToken(form["csrf"], context.Request.Cookies[SignInCookie]))
        {
            await SignInPage(context, "The sign-in form had expired; please try again.", StatusCodes.Status403Forbidden).ConfigureAwait(false);
            return;
        }
        var name = OperatorTokens.NameOf(services.Database, form["token"].ToString().Trim());
        if (name is null)
        {
            // The attempt is recorded first and the result tells whether the address is now
            // locked, so the failure that reaches the limit is itself answered with 429.
            var locked = guard.Failed(address);
            await SignInPage(context, locked ? "Too many failed sign-ins from this address; try again later." : "That token is not valid.",
                locked ? StatusCodes.Status429TooManyRequests : StatusCodes.Status403Forbidden).ConfigureAwait(false);
            return;
        }
        guard.Succeeded(address);
        var (id, _) = guard.Open(name);
        context.Response.Cookies.Delete(SignInCookie, CookieOptions(context));
        context.Response.Cookies.Append(SessionCookie, id, CookieOptions(context));
        context.Response.Redirect(Root);
    }

    /// <summary>A form post of a signed-in operator: checked for its form token, carried out, then back to a page.</summary>
    static async Task Act(HttpContext context, ServiceContext services, ConsoleGuard guard, Func<ConsoleGuard.Session, IFormCollection, string?> act)
    {
        Secure(context);
        if (Current(context, guard) is not { } session)
        {
            await SignInPage(context, "Please sign in again.", StatusCodes.Status403Forbidden).ConfigureAwait(false);
            return;
        }
        var form = await FormReader.ReadAsync(context).ConfigureAwait(false);
        // Compared with the session's own token before the delegate runs, which is what makes
        // "nothing was changed" true.
        if (form is null || !ConsoleGuard.SameToken(form["csrf"], session.FormToken))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            await Html(context, ConsolePages.Message("Refused", "The form did not come from this console; nothing was changed.", session)).ConfigureAwait(false);
            return;
        }
        var next = act(session, form);
        if (next is null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await Html(context, ConsolePages.Message("Nothing changed", "That account or report does not exist, or the form was not filled in right.", session)).ConfigureAwait(false);
            return;
        }
        // Redirecting after the post means that reloading the resulting page repeats a GET, not
        // the change.
        context.Response.Redirect(next);
    }
}
