using Qel.Platform.Storage;

namespace Qel.Platform.Social;

/// <summary>What the game asks of the games platform when it configures the client.</summary>
public sealed record PlayGamesClientConfiguration(
    bool RequestEmail = false,
    bool EnableSavedGames = false,
    bool RequestServerAuthCode = false,
    bool RequestIdToken = false,
    bool ForceRefresh = false);

/// <summary>The desktop stand-in for Google Play Games services: configure, activate, authenticate, the user's id
/// and e-mail, achievement progress kept in the data folder, and the achievements screen, which is the game's
/// own: <see cref="AchievementsUiRequested"/> asks the game to show it. Callbacks run at once on the caller's thread.</summary>
public sealed class PlayGamesPlatform
{
    readonly GamePaths _paths;
    readonly string _email;
    AchievementStore? _store;

    /// <param name="email">the e-mail the platform reports; the desktop knows none, so "" unless the player set one</param>
    public PlayGamesPlatform(GamePaths paths, string email = "")
    {
        _paths = paths;
        _email = email;
    }

    public static PlayGamesPlatform Current { get; set; } = new(GamePaths.Current);

    public PlayGamesClientConfiguration? Configuration { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public bool IsActivated { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public string UserId { get; private set; } = "";
    public string UserName { get; private set; } = "";
    /// <summary>The e-mail, when the configuration requested it and the user is signed in; else "".</summary>
    public string UserEmail { get; private set; } = "";

    /// <summary>Achievement ids the game defines; loading lists them, reported or not.</summary>
    public IReadOnlyList<string> KnownAchievementIds { get; set; } = Array.Empty<string>();

    /// <summary>Raised when the game should show its achievements screen.</summary>
    public event Action? AchievementsUiRequested;

    public void Configure(PlayGamesClientConfiguration configuration) => Configuration = configuration;

    public void Activate() => IsActivated = true;

    /// <summary>Signs the local user in; fails when the platform was not activated.</summary>
    public void Authenticate(Action<bool> callback)
    {
        if (!IsActivated)
        {
            callback(false);
            return;
        }
        try
        {
            UserId = PlatformIdentity.UserIdFor(_paths, "playgames");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            callback(false);
            return;
        }
        IsAuthenticated = true;
        UserName = "Player";
        UserEmail = Configuration?.RequestEmail == true ? _email : "";
        callback(true);
    }

    public void SignOut()
    {
        IsAuthenticated = false;
        UserId = UserName = UserEmail = "";
    }

    /// <summary>Reports progress (percent) for an achievement; only while signed in.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool>? callback = null)
    {
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(achievementId) && Store.Report(achievementId, progress);
        callback?.Invoke(ok);
    }

    /// <summary>The achievements with their progress: every known id plus any reported one. Empty while signed out.</summary>
    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> callback)
    {
        if (!IsAuthenticated)
        {
            callback(Array.Empty<AchievementState>());
            return;
        }
        var byId = Store.All.ToDictionary(s => s.Id, StringComparer.Ordinal);
        foreach (var id in KnownAchievementIds)
            byId.TryAdd(id, new AchievementState(id, 0, null));
        callback(byId.Values.OrderBy(s => s.Id, StringComparer.Ordinal).ToList());
    }

    public void ShowAchievementsUI() => AchievementsUiRequested?.Invoke();

    AchievementStore Store => _store ??= AchievementStore.InDataFolder(_paths);
}
