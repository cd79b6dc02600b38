/*
 * Plays the player's way through the account window, from the sign-in choice through the Google
 * Play button to the profile tab. Later steps rest on earlier ones: the window must be open before
 * the press, and the account fields are read only after the sign-in has ended and settled.
 */
using Qel.Platform.Storage;

namespace Qel.World.Tests.Account;

[Collection("staticV")]
public sealed class SignInTests(AccountServices services) : IClassFixture<AccountServices>
{
    [Fact]
    public void GooglePlaySignsInAndTheProfileShows()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        staticV.name = "Clover";
        Assert.Equal(KOVAVC.statusLatest, f.Kova.KOVAVC!.vcStatus);
        f.OpenWindow();
        Assert.Equal(KOVA.pageSignIn, f.Kova.menuKova);
        Assert.Contains("Google Play", f.Texts);

        f.PressInWindow(f.W / 2 + 40, 170, 60, 30);
        f.Until(() => f.Kova.accountStatus > 0, "the sign-in");
        f.Settle();
        Assert.Equal(KOVA.pageAccount, f.Kova.menuKova);
        Assert.Equal("rider@example.test", f.Kova.userEmailClient);
        Assert.Matches("^[0-9]{6,12}$", f.Kova.friendCodeClient);
        Assert.Equal(f.Kova.friendCodeClient, staticV.kovaFriendCode);
        // The user id in memory and the one saved in preferences must agree, and so must the two
        // copies of the friend code above.
        Assert.Equal(f.Kova.userIDClient.value, PlayerPrefs.GetString(KOVA.userIdKey));

        f.Tab(KOVA.tabProfile);
        Assert.Equal(KOVA.tabProfile, f.Kova.menuKovaTabs);
        Assert.Contains("Clover", f.Texts);
        Assert.Contains(f.Texts, t => t.StartsWith("Status:  OK", StringComparison.Ordinal));
        // The platform id is the account's key: nothing drawn ever shows it.
        Assert.DoesNotContain(f.Texts, t => t.Contains(f.Kova.userIDClient.value, StringComparison.Ordinal));
    }
}
