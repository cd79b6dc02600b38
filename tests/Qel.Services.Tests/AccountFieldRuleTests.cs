using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>The other fields a player's game sends the account service: a refused request answers an error and
/// changes nothing at all; a name is cleaned the same way whichever request carries it.</summary>
public sealed class AccountFieldRuleTests : IClassFixture<ServicesFixture>
{
    readonly ServicesFixture services;

    public AccountFieldRuleTests(ServicesFixture services) => this.services = services;

    /// <summary>The request with one field's text replaced, as a modified game could send it.</summary>
    static AccountRequest With(AccountRequest request, string field, string text) =>
        request with { fields = request.fields.Select(p => p.Key == field ? new KeyValuePair<string, string>(field, text) : p).ToList() };

    [Theory]
    [InlineData("0")]
    [InlineData("22")]
    [InlineData("-1")]
    [InlineData("+5")]
    [InlineData("5.0")]
    [InlineData(" 5")]
    [InlineData("x")]
    [InlineData("")]
    [InlineData("\u0663")]  // a digit of another script
    [InlineData("4294967301")] // wraps to 5 in 32 bits
    public async Task A_theme_outside_one_to_twenty_one_is_refused_and_the_stored_one_stays(string theme)
    {
        var (who, record) = await services.SignInNew("Painter");
        Assert.False((await services.Send(AccountRequests.profileTheme(who, 17))).transferError);

        var refused = await services.Send(With(AccountRequests.profileTheme(who, 1), "ProfileThemeClient", theme));

        Assert.True(refused.transferError, $"theme \"{theme}\" was taken");
        Assert.Equal(17, (await services.Profile(record.friendCodeClient)).theme(3));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("2")]
    [InlineData("4")]
    [InlineData("9")]
    [InlineData("-7")]
    [InlineData("x")]
    [InlineData("")]
    public async Task An_unknown_account_status_is_refused_and_neither_the_status_nor_the_name_changes(string status)
    {
        var (who, record) = await services.SignInNew("Keeper");

        var refused = await services.Send(With(AccountRequests.accountStatus(who, "Renamed", AccountStatus.ok), "AccountStatusClient", status));

        Assert.True(refused.transferError, $"status \"{status}\" was taken");
        var profile = await services.Profile(record.friendCodeClient);
        Assert.Equal((AccountStatus.ok, "Keeper"), (profile.accountStatus, profile.displayName));
    }

    [Theory]
    [InlineData("Brush|Horse", "BrushHorse")]            // the record separators are taken out
    [InlineData("a~b/c,d", "abcd")]
    [InlineData("  Star  ", "Star")]
    [InlineData("Tab\tName\n", "TabName")]               // control characters too
    [InlineData("Ünïcødé Mare", "Ünïcødé Mare")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")] // cut to 24
    [InlineData("abcdefghijklmnopqrstuvw\U0001F434x", "abcdefghijklmnopqrstuvw")] // never half a character
    [InlineData("abcdefghijklmnopqrstuv\U0001F434x", "abcdefghijklmnopqrstuv\U0001F434")]
    [InlineData("", "Keeper")]                           // nothing to rename to: the name stays
    [InlineData("|~/,\u0001", "Keeper")]
    public async Task A_new_display_name_is_cleaned_and_cut_before_it_is_kept(string sent, string kept)
    {
        var (who, record) = await services.SignInNew("Keeper");

        var answer = await services.Send(AccountRequests.clientName(who, sent));

        Assert.False(answer.transferError);
        Assert.Equal(kept, (await services.Profile(record.friendCodeClient)).displayName);
    }
}
