/*
 * Builds the moderation console's HTML pages as plain strings, from data the caller has already
 * loaded, and keeps no state between calls. The page methods put a body fragment together in their
 * own StringBuilder and pass it to Layout, which adds the head, the header, an optional notice and
 * the heading. Layout inserts that body as it stands, so store text must be escaped while the
 * fragment is being built; titles and notices go in plain, because Layout escapes them. Changes
 * leave the pages as form posts built by PostForm, which carry the session's form token in a
 * hidden field for the receiving side to compare.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Qel.Services.Account;

namespace Qel.Services.AdminWeb;

/// <summary>The console's pages, written on the server; every text from the store is escaped.</summary>
static class ConsolePages
{
    /// <summary>
    /// Links, form actions and the stylesheet address are made by appending to this, so the
    /// trailing slash is needed: "search" becomes "/admin/search".
    /// </summary>
    public const string Root = "/admin/";

    /// <summary>
    /// HtmlEncode also turns quotes into entities, so the result fits inside a double-quoted
    /// attribute as well as between tags. Null becomes empty text, which lets optional store fields
    /// be passed directly. Call it once per value: a second pass would show the entities themselves
    /// to the reader.
    /// </summary>
    static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The invariant culture keeps the server's locale out of element ids, form values and paths,
    /// where the digits are read back by code.
    /// </summary>
    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The title and notice are plain text and get escaped here, while body must be finished
    /// markup. A null session leaves out the navigation, search box and sign-out form, which is how
    /// the sign-in page is drawn; a null notice leaves out its paragraph.
    /// </summary>
    public static string Layout(string title, string body, ConsoleGuard.Session? session, string? notice = null)
    {
        var page = new StringBuilder();
        page.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title)).Append(" · QEL World moderation</title>")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><link rel=\"stylesheet\" href=\"").Append(Root).Append("style.css\"></head><body>");
        page.Append("<header><a class=\"brand\" href=\"").Append(Root).Append("\">QEL World moderation</a>");
        if (session is not null)
        {
            page.Append("<nav><a href=\"").Append(Root).Append("\">Reports</a>")
                .Append("<form method=\"get\" action=\"").Append(Root).Append("search\" class=\"search\"><input name=\"q\" placeholder=\"friend code or name\" aria-label=\"search\"><button>Search</button></form>")
                .Append(PostForm("logout", session, "<button class=\"quiet\">Sign out ").Append(E(session.Operator)).Append("</button>")).Append("</nav>");
        }
        page.Append("</header><main>");
        if (notice is not null) page.Append("<p class=\"notice\" id=\"notice\">").Append(E(notice)).Append("</p>");
        page.Append("<h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return page.ToString();
    }

    /// <summary>A form posting to a console path with the session's form token.</summary>
    static StringBuilder PostForm(string path, ConsoleGuard.Session session, string inner, string css = "inline") =>
        new StringBuilder("<form method=\"post\" class=\"").Append(css).Append("\" action=\"").Append(Root).Append(path).Append("\">")
            .Append("<input type=\"hidden\" name=\"csrf\" value=\"").Append(E(session.FormToken)).Append("\">").Append(inner).Append("</form>");

    /// <summary>
    /// No session exists yet, so the form token comes in as an argument and the form is written out
    /// here instead of through PostForm, which needs a Session. The hidden field has the same name,
    /// "csrf", as in the other forms. A null problem draws no error paragraph; any other text is
    /// escaped.
    /// </summary>
    public static string SignIn(string formToken, string? problem) =>
        Layout("Sign in", new StringBuilder()
            .Append(problem is null ? "" : "<p class=\"problem\" id=\"problem\">" + E(problem) + "</p>")
            .Append("<form method=\"post\" action=\"").Append(Root).Append("login\" class=\"card\">")
            .Append("<input type=\"hidden\" name=\"csrf\" value=\"").Append(E(formToken)).Append("\">")
            .Append("<label>Operator token <input type=\"password\" name=\"token\" id=\"token\" autocomplete=\"off\" required></label>")
            .Append("<button id=\"signin\">Sign in</button></form>")
            .Append("<p class=\"hint\">Make a token on the server with <code>Qel.Services admin token new NAME</code>.</p>").ToString(), null);

    /// <summary>
    /// openOnly picks only the heading and which filter link is offered; it does not filter the
    /// list. The caller must pass reports that already match it, or the page would be titled "Open
    /// reports" above resolved ones.
    /// </summary>
    public static string Reports(ConsoleGuard.Session s, List<Moderation.ReportView> reports, bool openOnly, string staffKey, string? notice)
    {
        var b = new StringBuilder();
        b.Append("<p class=\"filters\">").Append(openOnly ? "Open reports · <a href=\"" + Root + "?all=1\">all reports</a>" : "All reports · <a href=\"" + Root + "\">open reports</a>").Append("</p>");
        b.Append(ReportTable(s, reports, "queue"));
        b.Append("<section><h2>Staff key</h2><p class=\"hint\">Games that pin the key use this text.</p><pre id=\"staffkey\">").Append(E(staffKey)).Append("</pre></section>");
        return Layout(openOnly ? "Open reports" : "All reports", b.ToString(), s, notice);
    }

    /// <summary>
    /// Shared by the report queue and by both lists on the account page. The id argument keeps
    /// those apart: the account page holds two tables at once, "about" and "by", and an empty list
    /// gives a paragraph with the id "about-empty" or "by-empty" in place of a table. It goes into
    /// the markup unescaped, so pass only fixed names.
    /// </summary>
    static string ReportTable(ConsoleGuard.Session s, List<Moderation.ReportView> reports, string id)
    {
        if (reports.Count == 0) return "<p class=\"empty\" id=\"" + id + "-empty\">No reports.</p>";
        var b = new StringBuilder("<table id=\"").Append(id).Append("\"><thead><tr><th>#</th><th>Filed</th><th>By</th><th>About</th><th>Reports about</th><th>Counted</th><th>State</th></tr></thead><tbody>");
        foreach (var r in reports)
        {
            b.Append("<tr id=\"report-").Append(N(r.Id)).Append("\"><td>").Append(N(r.Id)).Append("</td><td>").Append(E(r.FiledAt)).Append("</td><td>")
                .Append(AccountLink(r.ReporterCode, r.ReporterName)).Append("</td><td>").Append(AccountLink(r.TargetCode, r.TargetName)).Append("</td><td>")
                .Append(N(r.TargetReports)).Append("</td><td>").Append(r.Counted ? "yes" : "no (new account or busy device)").Append("</td><td>");
            // An open report gets two forms that post to the same path and differ only in the
            // hidden strike field, 1 to confirm and 0 to dismiss. A resolved report shows its
            // outcome instead, with the first 16 characters of its time, which cuts an ISO stamp
            // after the minutes. Math.Min keeps a shorter text from throwing, and a null time
            // skips the slice and prints as nothing.
            if (r.Open)
            {
                b.Append(PostForm("reports/" + N(r.Id) + "/resolve", s, "<input type=\"hidden\" name=\"strike\" value=\"1\"><button class=\"danger\">Confirm: strike</button>"))
                    .Append(PostForm("reports/" + N(r.Id) + "/resolve", s, "<input type=\"hidden\" name=\"strike\" value=\"0\"><button>Dismiss</button>"));
            }
            else b.Append(E(r.Outcome)).Append(' ').Append(E(r.ResolvedAt?[..Math.Min(16, r.ResolvedAt.Length)]));
            b.Append("</td></tr>");
        }
        return b.Append("</tbody></table>").ToString();
    }

    /// <summary>
    /// Returns markup, with code and name already escaped, so callers append the result directly
    /// and must not pass it through E again.
    /// </summary>
    static string AccountLink(string code, string name) =>
        "<a href=\"" + Root + "account/" + E(code) + "\">" + E(code) + "</a> " + E(name);

    public static string Search(ConsoleGuard.Session s, string query, List<AccountRow> found)
    {
        var b = new StringBuilder();
        if (found.Count == 0) b.Append("<p class=\"empty\">No account matches.</p>");
        else
        {
            b.Append("<table id=\"results\"><thead><tr><th>Friend code</th><th>Name</th><th>Status</th><th>Last sign-in</th></tr></thead><tbody>");
            foreach (var a in found)
                b.Append("<tr><td><a href=\"").Append(Root).Append("account/").Append(E(a.FriendCode)).Append("\">").Append(E(a.FriendCode)).Append("</a></td><td>")
                    .Append(E(a.DisplayName)).Append("</td><td>").Append(E(StatusText(a.Status))).Append("</td><td>").Append(E(a.LastOnline)).Append("</td></tr>");
            b.Append("</tbody></table>");
        }
        // The query is joined in unescaped because Layout escapes the whole title. Escaping it
        // here too would make a search for "a&b" appear as "a&amp;b" in the heading.
        return Layout("Search: " + query, b.ToString(), s);
    }

    /// <summary>
    /// Numbers without an arm of their own, such as 0 or 2, read as "Inactive". The five named ones
    /// are the same five the account page offers as buttons, so a status added there needs an arm
    /// here too. The result is plain text, to be escaped where it is printed.
    /// </summary>
    public static string StatusText(int status) => status switch
    {
        1 => "OK",
        5 => "Temporary Banned",
        6 => "Permanently Banned",
        7 => "Temporary Muted",
        8 => "Permanently Muted",
        _ => "Inactive",
    };

    /// <summary>
    /// Draws everything about one account from a single view: facts, the status, role and device
    /// forms, both report lists and the action log. The forms carry the friend code in their path,
    /// so the receiving side learns the account from the address and the wanted change from the
    /// fields.
    /// </summary>
    public static string Account(ConsoleGuard.Session s, Moderation.AccountView v, string? notice)
    {
        var a = v.Row;
        var b = new StringBuilder("<dl class=\"facts\">");
        Fact(b, "Friend code", a.FriendCode);
        // Fact escapes its value, so the parts are joined as plain text. Status 7 set by an
        // operator gives "7 Temporary Muted (set by an operator)", followed by ", changed" and the
        // time unless StatusChangedAt is empty.
        Fact(b, "Status", N(a.Status) + " " + StatusText(a.Status) + (a.StatusByOperator ? " (set by an operator)" : "") + (v.StatusChangedAt.Length > 0 ? ", changed " + v.StatusChangedAt : ""), "status");
        Fact(b, "Strikes", N(a.Strikes), "strikes");
        Fact(b, "Role", StaffRoles.Name(v.CurrentRole) + (v.RoleUntil is { } until ? " until " + until : ""), "role");
        Fact(b, "Made", a.CreatedAt);
        Fact(b, "Last sign-in", a.LastOnline);
        Fact(b, "Ids seen at sign-ins", N(v.SignInIds));
        b.Append("</dl>");

        b.Append("<section><h2>Status</h2><div class=\"row\">");
        // One form per status, so a single click sends the choice. The button of the current
        // status is disabled: at status 7 "Temporary mute" is greyed out and the other four work.
        // A status outside this list leaves all five enabled.
        foreach (var (status, label) in new[] { (1, "OK (lift)"), (7, "Temporary mute"), (8, "Full mute"), (5, "Temporary ban"), (6, "Full ban") })
            b.Append(PostForm("account/" + a.FriendCode + "/status", s,
                "<input type=\"hidden\" name=\"status\" value=\"" + N(status) + "\"><button id=\"status-" + N(status) + "\"" + (status == a.Status ? " disabled" : "") + ">" + E(label) + "</button>"));
        b.Append("</div></section>");

        // One form covers both granting and revoking; the option "none" asks for the revoke. The
        // days field is free text and may arrive empty, meaning no end, so the receiving side has
        // to parse and range-check it. The "row" class replaces PostForm's default "inline" to lay
        // the fields out side by side.
        b.Append("<section><h2>Role</h2>").Append(PostForm("account/" + a.FriendCode + "/role", s,
            "<select name=\"role\" aria-label=\"role\"><option value=\"moderator\">moderator</option><option value=\"developer\">developer</option><option value=\"none\">none (revoke)</option></select>"
            + "<label>days <input name=\"days\" size=\"4\" inputmode=\"numeric\" placeholder=\"no end\"></label><button id=\"role-set\">Set role</button>", "row")).Append("</section>");

        // Both buttons post to the same path, and the hidden ban field, 1 or 0, tells them apart.
        b.Append("<section><h2>Devices</h2><p class=\"hint\">Bans or lifts every device and platform id seen at this account's sign-ins; the ids are never shown.</p><div class=\"row\">")
            .Append(PostForm("account/" + a.FriendCode + "/ban", s, "<input type=\"hidden\" name=\"ban\" value=\"1\"><button class=\"danger\" id=\"ban-ids\">Ban its devices</button>"))
            .Append(PostForm("account/" + a.FriendCode + "/ban", s, "<input type=\"hidden\" name=\"ban\" value=\"0\"><button id=\"unban-ids\">Lift device bans</button>"))
            .Append("</div></section>");

        b.Append("<section><h2>Reports about this account</h2>").Append(ReportTable(s, v.About, "about")).Append("</section>");
        b.Append("<section><h2>Reports by this account</h2>").Append(ReportTable(s, v.By, "by")).Append("</section>");
        b.Append("<section><h2>Actions</h2>");
        if (v.Log.Count == 0) b.Append("<p class=\"empty\">None yet.</p>");
        else
        {
            b.Append("<table id=\"audit\"><thead><tr><th>When</th><th>Who</th><th>What</th></tr></thead><tbody>");
            foreach (var e in v.Log) b.Append("<tr><td>").Append(E(e.At)).Append("</td><td>").Append(E(e.Actor)).Append("</td><td>").Append(E(e.Action)).Append("</td></tr>");
            b.Append("</tbody></table>");
        }
        b.Append("</section>");
        // An account with an empty display name is titled by its friend code, so the heading is
        // not blank.
        return Layout(a.DisplayName.Length > 0 ? a.DisplayName : "Account " + a.FriendCode, b.ToString(), s, notice);
    }

    /// <summary>
    /// Adds one name and value pair to an open dl element, which the caller must close. Name and
    /// value are escaped here; the optional id is not, so it must be a fixed word.
    /// </summary>
    static void Fact(StringBuilder b, string name, string value, string? id = null) =>
        b.Append("<dt>").Append(E(name)).Append("</dt><dd").Append(id is null ? "" : " id=\"" + id + "\"").Append('>').Append(E(value)).Append("</dd>");

    /// <summary>
    /// The text is escaped, so it cannot carry markup of its own. A null session gives the page
    /// without navigation, for answers to someone not signed in.
    /// </summary>
    public static string Message(string title, string text, ConsoleGuard.Session? s) => Layout(title, "<p>" + E(text) + "</p>", s);

    /// <summary>
    /// Layout links to "style.css" under Root, and the class names here must match those written
    /// into the markup above. As a raw string without interpolation it can hold CSS braces and
    /// quotes unescaped, and the indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Stylesheet = """
        :root { --ink: #2b2d42; --soft: #8d99ae; --paper: #fbf8f3; --card: #ffffff; --accent: #5c7aea; --danger: #c8553d; --line: #e4ded4; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 15px/1.45 "DejaVu Sans", system-ui, sans-serif; color: var(--ink); background: var(--paper); }
        header { display: flex; flex-wrap: wrap; gap: 1rem; align-items: center; justify-content: space-between; padding: .7rem 1.4rem; background: var(--ink); }
        header a, header button.quiet { color: #fff; }
        .brand { font-weight: bold; text-decoration: none; }
        nav { display: flex; gap: 1rem; align-items: center; flex-wrap: wrap; }
        main { max-width: 68rem; margin: 0 auto; padding: 1rem 1.4rem 3rem; }
        h1 { font-size: 1.5rem; margin: .6rem 0 1rem; }
        h2 { font-size: 1.1rem; margin: 1.6rem 0 .5rem; }
        a { color: var(--accent); }
        table { width: 100%; border-collapse: collapse; background: var(--card); border: 1px solid var(--line); }
        th, td { text-align: left; padding: .45rem .6rem; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { font-size: .85rem; color: var(--soft); font-weight: normal; }
        form.inline { display: inline; margin-right: .3rem; }
        .row { display: flex; flex-wrap: wrap; gap: .5rem; align-items: center; }
        .card { display: grid; gap: .8rem; max-width: 24rem; padding: 1.2rem; background: var(--card); border: 1px solid var(--line); border-radius: 8px; }
        input, select, button { font: inherit; padding: .35rem .6rem; border-radius: 6px; border: 1px solid var(--line); }
        button { background: var(--accent); color: #fff; border-color: var(--accent); cursor: pointer; }
        button[disabled] { opacity: .45; cursor: default; }
        button.danger { background: var(--danger); border-color: var(--danger); }
        button.quiet { background: transparent; border-color: transparent; text-decoration: underline; }
        .search input { width: 12rem; }
        .notice { padding: .6rem .9rem; background: #e8f3e8; border: 1px solid #b9d9b9; border-radius: 6px; }
        .problem { padding: .6rem .9rem; background: #fbe9e5; border: 1px solid #eab8ad; border-radius: 6px; }
        .hint, .empty, .filters { color: var(--soft); }
        dl.facts { display: grid; grid-template-columns: max-content 1fr; gap: .3rem 1.2rem; background: var(--card); padding: 1rem; border: 1px solid var(--line); border-radius: 8px; }
        dt { color: var(--soft); }
        dd { margin: 0; }
        pre { white-space: pre-wrap; word-break: break-all; background: var(--card); padding: .7rem; border: 1px solid var(--line); border-radius: 6px; }
        """;
}
