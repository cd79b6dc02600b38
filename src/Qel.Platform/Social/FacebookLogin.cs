using Qel.Platform.Storage;

namespace Qel.Platform.Social;

/// <summary>The access token of a signed-in Facebook user.</summary>
public sealed record FacebookAccessToken(string UserId, IReadOnlyList<string> Permissions);

/// <summary>The outcome of a login: a token, or none when cancelled or failed.</summary>
public sealed record FacebookLoginResult(FacebookAccessToken? AccessToken, bool Cancelled, string? Error);

/// <summary>The desktop stand-in for the Facebook login SDK: initialise, log in with read permissions, read the
/// token's user id. The user id is this device's own random id for the provider. Callbacks run at once, on the
/// caller's (game) thread.</summary>
public sealed class FacebookLogin
{
    readonly GamePaths _paths;

    public FacebookLogin(GamePaths paths) => _paths = paths;

    public static FacebookLogin Current { get; set; } = new(GamePaths.Current);

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken != null;
    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    /// <param name="onInitComplete">called once initialised</param>
    /// <param name="onHideGame">called with false while the login screens hide the game, true when shown again;
    /// the desktop has no such screens, so it is never called</param>
    public void Init(Action? onInitComplete = null, Action<bool>? onHideGame = null)
    {
        _ = onHideGame;
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult> callback)
    {
        if (!IsInitialized)
        {
            callback(new FacebookLoginResult(null, false, "The Facebook login is not initialised."));
            return;
        }
        FacebookLoginResult result;
        try
        {
            CurrentAccessToken = new FacebookAccessToken(PlatformIdentity.UserIdFor(_paths, "facebook"), permissions.ToList());
            result = new FacebookLoginResult(CurrentAccessToken, false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = new FacebookLoginResult(null, false, "Could not keep the sign-in identity: " + e.Message);
        }
        callback(result);
    }

    public void LogOut() => CurrentAccessToken = null;
}
