/*
 * Checks how staff roles reach the game, with an operator command and a game client that share one
 * running service host. Each test signs in once to get a friend code, changes the role or the
 * local state, and signs in again, because a grant or a revoke shows in the game only after a new
 * sign-in. The outcome is read from the static chat settings, the static moderator fields and the
 * saved preferences.
 */
using Qel.Platform.Storage;
using Qel.Services.Cli;

namespace Qel.World.Tests.Account;

/// <summary>A role the operator grants reaches the game at sign-in as a credential for this installation's
/// key; the moderator flag follows it, and a revoked role is gone at the next sign-in.</summary>
[Collection("staticV")]
public sealed class StaffSignInTests(AccountServices services) : IClassFixture<AccountServices>
{
    /// <summary>
    /// Runs the operator command in this process on the host's own options, so it acts on the data
    /// the game signs in to. A non-zero exit code fails the test at once; the trimmed output lets
    /// the printed staff key be compared directly.
    /// </summary>
    string Admin(params string[] words)
    {
        var output = new StringWriter();
        Assert.Equal(0, AdminCommand.Run(services.Host.Options, words, output));
        return output.ToString().Trim();
    }

    void SignInAgain(AccountFixture f) => f.Run(f.Kova.WWWLogin(false), "the sign-in");

    [Fact]
    public void AGrantedRoleMakesAModeratorAndARevokedOneTakesItAway()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        Assert.Equal(Admin("staff-key"), ChatSettings.developerPublicKey);
        Assert.Equal(ChatSettings.developerPublicKey, PlayerPrefs.GetString(ChatSettings.staffKeyKey));
        Assert.False(staticV.feet);
        Assert.Equal(ChatRights.noRight, StaffIdentity.ownRight());

        Admin("grant", f.Kova.friendCodeClient, "moderator");
        SignInAgain(f);
        Assert.Equal(ChatRights.moderatorRight, StaffIdentity.ownRight());
        Assert.Equal((true, 10), (staticV.feet, staticV.beanPoints));
        Assert.Equal(SaveKeys.modMarkerValue, PlayerPrefs.GetString(SaveKeys.modMarkerKey));

        Admin("revoke", f.Kova.friendCodeClient);
        SignInAgain(f);
        Assert.Equal(ChatRights.noRight, StaffIdentity.ownRight());
        Assert.Equal((false, 0), (staticV.feet, staticV.beanPoints));
        // Losing the role must also clear what was saved, or a later start could still find the
        // old credential or marker.
        Assert.False(PlayerPrefs.HasKey(ChatSettings.credentialKey));
        Assert.False(PlayerPrefs.HasKey(SaveKeys.modMarkerKey));
    }

    [Fact]
    public void AHandWrittenModeratorFlagDoesNotSurviveASignInWithoutARole()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        staticV.feet = true;
        staticV.beanPoints = 10;
        SignInAgain(f);
        Assert.False(staticV.feet);
    }

    [Fact]
    public void AStaffKeyThatCouldNotBeFetchedAtTheTitleIsFetchedLaterAndACredentialKeptMeanwhileCounts()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        Admin("grant", f.Kova.friendCodeClient, "moderator");
        // As if the game's own services had not been up yet when the title screen asked.
        ChatSettings.developerPublicKey = "";
        StaffKeys.forgetRun();
        PlayerPrefs.DeleteKey(ChatSettings.staffKeyKey);
        // Port 0 makes the system pick a free port; stopping the listener then leaves an address
        // that refuses connections.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var nobody = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}/KOVA/V1/";
        probe.Stop();
        f.Run(StaffKeys.fetchOnce(nobody), "the failed fetch");
        Assert.False(StaffKeys.learntThisRun);

        SignInAgain(f);
        Assert.True(PlayerPrefs.HasKey(ChatSettings.credentialKey), "the credential was not kept until the key came");
        // The key is fetched in the background after the sign-in, so the test waits for both the
        // key and the flag that depends on it.
        f.Until(() => StaffKeys.learntThisRun && staticV.feet, "the staff key after the sign-in");
        Assert.Equal(Admin("staff-key"), ChatSettings.developerPublicKey);
        Assert.Equal(ChatRights.moderatorRight, StaffIdentity.ownRight());
    }

    [Fact]
    public void APinnedStaffKeyIsTheOnlyOneTrusted()
    {
        var other = StaffCredential.publicKeyText(StaffCredential.newKey());
        // The pin is set before the menu runs, so it is in place before the first sign-in. The
        // credential granted below belongs to the service's own key, not to this one, and so gives
        // no right.
        using var f = new AccountFixture(services, beforeMenu: _ => ChatSettings.pinnedStaffKey = other);
        f.ToChoice();
        f.SignInWithGooglePlay();
        Admin("grant", f.Kova.friendCodeClient, "developer");
        SignInAgain(f);
        Assert.Equal(other, ChatSettings.developerPublicKey);
        Assert.False(PlayerPrefs.HasKey(ChatSettings.staffKeyKey));
        Assert.Equal(ChatRights.noRight, StaffIdentity.ownRight());
        Assert.False(staticV.feet);
    }
}
