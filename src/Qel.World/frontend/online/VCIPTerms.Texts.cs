/*
 * Holds the texts the entry gate puts in header and the words it keeps in state. A text is only
 * shown, while Verdict also compares state and opens the way to the lobby for stateOk and
 * stateNewer alone.
 */
namespace Qel.World;

// What the entry gate's speech bubble says.
public partial class VCIPTerms
{
    public const string termsText =
        "Online play\nBe kind and play fair: chat is filtered and watched, and bad language or cheating gets you muted or banned.\nClick next to agree.";

    public const string versionCheckText = "Version Check";
    /// <summary>
    /// Shown after a retry, where a first request shows versionCheckText; it stays until the check
    /// is answered or fails.
    /// </summary>
    public const string checkingText = "Checking..";
    public const string fullBanText = "You are banned from QEL online\nFor inappropriate language or changing game files.";
    public const string tempBanText =
        "Temporary banned\nIf you try cheat or use inappropriate language you will be banned from ALL the Developers games.";
    public const string fullMuteText =
        "You are permanently muted\nIf you continue using inappropriate language you will be banned from ALL the Developers games.";
    public const string tempMuteText =
        "You are temporary muted\nIf you continue using inappropriate language you may be banned from ALL the Developers games.";
    public const string signInText = "Please login or create\nan Account to continue.";
    public const string oldVersionText = "Old version\nPlease update your game before playing online.";
    public const string versionOkText = "Version OK\nClick next to continue.";
    public const string newerText = "Newer than official release\nClick next to continue.";
    public const string errorText = "Error checking version\nCheck your internet connection and retry.";

    public const string stateNone = "none";
    public const string stateOk = "ok";
    public const string stateNewer = "newer";
    public const string stateUpdate = "update";
    public const string stateError = "error";
    /// <summary>
    /// Takes the place of stateError when a retry starts; while no version is known, Verdict leaves
    /// it alone until the check ends.
    /// </summary>
    public const string stateRetry = "retry";
    public const string stateForceKOVA = "forceKOVA";
}
