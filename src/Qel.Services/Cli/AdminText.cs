/*
 * Prints the account and report views of Moderation as plain text lines on a writer the caller
 * supplies. Account writes one account with its recent reports and actions, while Reports writes a
 * list. Both send each report through Line, so a report reads the same in either place.
 */
using Qel.Services.Account;

namespace Qel.Services.Cli;

/// <summary>How the moderation commands print accounts and reports.</summary>
static class AdminText
{
    /// <summary>
    /// Codes without a name, such as 0 or 3, read "Inactive"; Account prints the number too, so 3
    /// shows as "status 3 (Inactive)".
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

    public static void Account(Moderation.AccountView v, TextWriter output)
    {
        var a = v.Row;
        output.WriteLine($"account {a.FriendCode}  \"{a.DisplayName}\"");
        output.WriteLine($"  status {a.Status} ({StatusText(a.Status)})" + (a.StatusByOperator ? " set by an operator" : "")
            + (v.StatusChangedAt.Length > 0 ? $", changed {v.StatusChangedAt}" : ""));
        output.WriteLine($"  strikes {a.Strikes}");
        // When the row's role differs from the one in force, the row's is added as ended, so a
        // lapsed grant stays visible.
        output.WriteLine($"  role {StaffRoles.Name(v.CurrentRole)}" + (v.RoleUntil is { } until ? $" until {until}" : "")
            + (a.Role != v.CurrentRole ? $" (was {StaffRoles.Name(a.Role)}, ended)" : ""));
        output.WriteLine($"  made {a.CreatedAt}, last sign-in {a.LastOnline}, {v.SignInIds} device/platform id(s) seen");
        output.WriteLine($"  last reports about it ({v.About.Count}):");
        foreach (var r in v.About) output.WriteLine("    " + Line(r));
        output.WriteLine($"  last reports by it ({v.By.Count}):");
        foreach (var r in v.By) output.WriteLine("    " + Line(r));
        output.WriteLine("  actions:");
        foreach (var e in v.Log) output.WriteLine($"    {e.At}  {e.Actor}: {e.Action}");
    }

    public static void Reports(List<Moderation.ReportView> reports, TextWriter output)
    {
        if (reports.Count == 0) output.WriteLine("no reports");
        foreach (var r in reports) output.WriteLine(Line(r));
    }

    /// <summary>
    /// Only exceptions are marked: a counted report gets no note, and a closed one ends with its
    /// outcome and time instead of "open".
    /// </summary>
    static string Line(Moderation.ReportView r) =>
        $"#{r.Id}  {r.FiledAt}  {r.ReporterCode} (\"{r.ReporterName}\") reported {r.TargetCode} (\"{r.TargetName}\", {r.TargetReports} report(s))"
        + (r.Counted ? "" : "  [not counted]")
        + (r.Open ? "  open" : $"  {r.Outcome} {r.ResolvedAt}");
}
