namespace Qel.World.Tests.Account;

/// <summary>The account services' trust rules for new accounts, switched off for the fixtures that test
/// what votes and reports do: every account counts from its first sign-in (the rules have their own tests).</summary>
static class TrustRules
{
    public static Task CountEveryVote(string databasePath) =>
        Qel.Services.Storage.ServicesDatabase.Open(databasePath).WriteAsync((c, t) =>
        {
            Qel.Services.Storage.Settings.Set(c, t, Qel.Services.Storage.Settings.TrustMinAgeHours, "0");
            Qel.Services.Storage.Settings.Set(c, t, Qel.Services.Storage.Settings.TrustMinPlayMinutes, "0");
            Qel.Services.Storage.Settings.Set(c, t, Qel.Services.Storage.Settings.CountedPerSourcePerDay, "1000");
            return 0;
        });
}
