using System.Data.Common;

namespace Qel.Services.Account;

/// <summary>One account as stored. The platform id is never here: only its keyed hash finds the row.</summary>
public sealed class AccountRow
{
    public long Id;
    public string FriendCode = "";
    public string DisplayName = "";
    public int Status;
    public bool StatusByOperator;
    public int AccountType;
    public int Theme;
    public string Avatar = "";
    public int ScreenshotCounter;
    public double ScreenshotRatio;
    public bool HasScreenshot;
    public string? CloudData;
    public string Friends = "";
    public int VotesProfile, VotesScreenshot, VotesHighlights;
    public string AllowanceDay = "";
    public int LeftVotesProfile, LeftVotesScreenshot, LeftVotesHighlights;
    public int LeftReports, LeftUploads, LeftDownloads, LeftScreenshotUpdates;
    public int LastGame;
    public string LastOnline = "";
    public string CreatedAt = "";
    public int Strikes;
    /// <summary>Staff role in the store: 0 none, 1 moderator, 2 developer; it ends at <see cref="RoleUntil"/> when that is set.</summary>
    public int Role;
    public string RoleUntil = "";
    /// <summary>The installation key the last sign-in presented (public half); credentials are issued for it.</summary>
    public string HolderKey = "";
    /// <summary>Grows each time an operator lifts a sanction, so a client clears its own sanction once.</summary>
    public int LiftSerial;

    public int TotalVotes => VotesProfile + VotesScreenshot + VotesHighlights;

    public const string Columns =
        "id, friend_code, display_name, status, status_by_operator, account_type, theme, avatar, ss_counter, ss_ratio, " +
        "has_screenshot, cloud_data, friends, votes_profile, votes_ss, votes_highlights, allowance_day, " +
        "left_votes_profile, left_votes_ss, left_votes_highlights, left_reports, left_uploads, left_downloads, " +
        "left_ss_updates, last_game, last_online, created_at, strikes, role, role_until, holder_key, lift_serial";

    public static AccountRow Read(DbDataReader r) => new()
    {
        Id = r.GetInt64(0),
        FriendCode = r.GetString(1),
        DisplayName = r.GetString(2),
        Status = r.GetInt32(3),
        StatusByOperator = r.GetInt32(4) != 0,
        AccountType = r.GetInt32(5),
        Theme = r.GetInt32(6),
        Avatar = r.GetString(7),
        ScreenshotCounter = r.GetInt32(8),
        ScreenshotRatio = r.GetDouble(9),
        HasScreenshot = r.GetInt32(10) != 0,
        CloudData = r.IsDBNull(11) ? null : r.GetString(11),
        Friends = r.GetString(12),
        VotesProfile = r.GetInt32(13),
        VotesScreenshot = r.GetInt32(14),
        VotesHighlights = r.GetInt32(15),
        AllowanceDay = r.GetString(16),
        LeftVotesProfile = r.GetInt32(17),
        LeftVotesScreenshot = r.GetInt32(18),
        LeftVotesHighlights = r.GetInt32(19),
        LeftReports = r.GetInt32(20),
        LeftUploads = r.GetInt32(21),
        LeftDownloads = r.GetInt32(22),
        LeftScreenshotUpdates = r.GetInt32(23),
        LastGame = r.GetInt32(24),
        LastOnline = r.GetString(25),
        CreatedAt = r.GetString(26),
        Strikes = r.GetInt32(27),
        Role = r.GetInt32(28),
        RoleUntil = r.GetString(29),
        HolderKey = r.GetString(30),
        LiftSerial = r.GetInt32(31),
    };
}
