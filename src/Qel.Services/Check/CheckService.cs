using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qel.Services.Account;
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.Check;

/// <summary>
/// The game's version and ban check: one form post answered with eight "|"-separated fields
/// (newest version, master address, ban verdict, news, privileged peer, connection tester,
/// backup master address, sign-in demand), then two more the game reads when present: the status of the
/// account last signed in from this device, and how many times an operator has lifted its sanctions, so a
/// sanctioned player whose sanction was lifted is cleared at the next start.
/// </summary>
public static class CheckService
{
    public const string Path = "/gameScripts/checksQEL.php";
    const int MaxField = 256;

    public static void Map(IEndpointRouteBuilder routes, ServiceContext services) =>
        routes.MapPost(Path, (RequestDelegate)(context => Answer(context, services)));

    static async Task Answer(HttpContext context, ServiceContext services)
    {
        Answers.Tag(context, "check");
        var form = await FormReader.ReadAsync(context).ConfigureAwait(false);
        if (form is null)
        {
            await Answers.Refuse(context, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }
        string?[] fields = ["game", "deviceModel", "uniqueID", "BuniqueID", "name"];
        for (var i = 0; i < fields.Length; i++) fields[i] = FormReader.Field(form, fields[i]!, MaxField);
        if (fields.Any(f => f is null))
        {
            await Answers.Refuse(context, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }
        var reached = ReachedAddress(context);
        var device = fields[2]!;
        var platform = fields[3]!;
        var body = services.Database.Read(c =>
        {
            var banned = BanList.Contains(c, null, services.Key, BanKind.Device, device)
                || BanList.Contains(c, null, services.Key, BanKind.Platform, platform);
            var account = SignInIds.LatestAccountOfDevice(c, null, services.Key, device) is { } id ? AccountStore.ById(c, null, id) : null;
            var answer = string.Join('|',
                Settings.Get(c, null, Settings.NewestVersion),
                OrReached(Settings.Get(c, null, Settings.MasterAddress), reached),
                banned ? "yes" : "no",
                Settings.Get(c, null, Settings.News),
                Settings.Get(c, null, Settings.BossAddress),
                Settings.Get(c, null, Settings.ConnectionTester),
                OrReached(Settings.Get(c, null, Settings.BackupMasterAddress), reached),
                Settings.Get(c, null, Settings.ForceSignIn));
            // A device no account has signed in from gets the eight fields alone.
            return account is null ? answer
                : answer + "|" + account.Status.ToString(CultureInfo.InvariantCulture) + "|" + account.LiftSerial.ToString(CultureInfo.InvariantCulture);
        });
        await Answers.Text(context, body).ConfigureAwait(false);
    }

    static string OrReached(string setting, string reached) => setting.Length > 0 ? setting : reached;

    /// <summary>The host name or address the player used to reach this service: with no master address set,
    /// the master server is on the same machine, so players elsewhere are sent there and not to their own
    /// loopback. Anything that is not a plain name or address gives an empty field (the game keeps its own).</summary>
    static string ReachedAddress(HttpContext context)
    {
        var host = context.Request.Host.Host;
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (System.Net.IPAddress.TryParse(host, out _)) return host;
        return System.Uri.CheckHostName(host) == System.UriHostNameType.Dns && host.Length <= MaxField ? host : "";
    }
}
