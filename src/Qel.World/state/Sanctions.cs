using Qel.Platform.Core;

namespace Qel.World;

/// <summary>The player's sanctions and their account-status numbers.</summary>
public static class Sanctions
{
    public const int statusOk = 1;
    public const int statusTempBan = 5;
    public const int statusFullBan = 6;
    public const int statusTempMute = 7;
    public const int statusFullMute = 8;

    /// <summary>True while any mute or ban is in force.</summary>
    public static bool isSanctioned =>
        staticV.tempMute > 0 || staticV.potato > 0 || staticV.rabbit > 0 || staticV.hamster > 0;

    /// <summary>The status to report: full ban, then full mute, then temporary ban, then temporary mute;
    /// 0 when the player has no sanction (nothing to report).</summary>
    public static int accountStatus()
    {
        if (staticV.hamster > 0) return statusFullBan;
        if (staticV.potato > 0) return statusFullMute;
        if (staticV.rabbit > 0) return statusTempBan;
        if (staticV.tempMute > 0) return statusTempMute;
        return 0;
    }

    /// <summary>Takes a status received from the account service: 5 to 8 impose their sanction with a new
    /// code 1..99 and send the player back through the terms; anything else changes nothing.</summary>
    public static void applyAccountStatus(int status, RandomSource random)
    {
        if (status is not (statusTempBan or statusFullBan or statusTempMute or statusFullMute)) return;
        int code = random.Range(1, 100);
        switch (status)
        {
            case statusTempBan: staticV.rabbit = code; break;
            case statusFullBan: staticV.hamster = code; break;
            case statusTempMute: staticV.tempMute = code; break;
            default: staticV.potato = code; break;
        }
        staticV.readTerms = false;
    }

    /// <summary>True when going online must pass the entry gate first: a sanction, terms not accepted in
    /// this run, or no good version verdict yet.</summary>
    public static bool needsEntryGate() =>
        isSanctioned || !staticV.readTerms || staticV.chocolate == 0f || staticV.chocolate > staticV.pizza;
}
