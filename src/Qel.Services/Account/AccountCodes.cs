namespace Qel.Services.Account;

/// <summary>Operation codes the services add to the account protocol.</summary>
public static class AccountCodes
{
    /// <summary>"UA.php" code 15: a developer records a moderator role given or taken in a game.</summary>
    public const int StaffRole = 15;
}
