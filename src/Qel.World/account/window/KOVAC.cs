using Qel.Platform.Core;
using Qel.Platform.Social;

namespace Qel.World;

/// <summary>The Facebook sign-in bridge: initialises the login, logs the player in with read permissions and
/// hands the token's user id to the account client.</summary>
public sealed class KOVAC : Component
{
    /// <summary>The account client's object.</summary>
    public GameObject? KOVA;

    /// <summary>The Facebook user id; a secret, never shown.</summary>
    public SecretText userID = SecretText.empty;

    static FacebookLogin facebook => FacebookLogin.Current;

    public void setupLoginFB()
    {
        if (!facebook.IsInitialized) initFB();
        else if (!facebook.IsLoggedIn) loginFB();
        else
        {
            userID = new SecretText(facebook.CurrentAccessToken!.UserId);
            KOVA?.SendMessage("loginCallBack", 1);
            KOVA?.SendMessage("loginCallBackID", userID.value);
        }
    }

    void initFB() => facebook.Init(OnInitComplete, OnHideUnity);

    void OnInitComplete() => setupLoginFB();

    /// <summary>True while the login screens cover the game (the desktop login has none).</summary>
    public bool gameHidden;

    void OnHideUnity(bool isGameShown) => gameHidden = !isGameShown;

    void loginFB() => facebook.LogInWithReadPermissions(["public_profile", "email"], loginAuthCallback);

    void loginAuthCallback(FacebookLoginResult result)
    {
        // Cancelled or failed: no token, and nothing is said.
        if (result.AccessToken == null) return;
        setupLoginFB();
    }
}
