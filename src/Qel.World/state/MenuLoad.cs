using Qel.Platform.Core;
using Qel.Platform.Storage;

namespace Qel.World;

/// <summary>Reads the whole saved state into <see cref="staticV"/>: the main menu's load, once per run and
/// again after a cloud restore. The menu calls <see cref="load"/> with its own save component, filter and
/// advert manager, and its account-status report.</summary>
public static class MenuLoad
{
    /// <summary>Loads the saved state. Every loaded field is brought inside its range before anything uses
    /// it; names are filtered; a sanctioned player gets one advert and no moderator right in this run.</summary>
    /// <param name="extras">The save component (its scrambler reads the counters and the moderator data);
    /// a fresh one when the scene has none, since the save role keeps no state of its own.</param>
    /// <param name="censor">The word filter; a fresh one when the scene has none.</param>
    /// <param name="advertManager">Starts the sanction advert; skipped when absent.</param>
    /// <param name="reportAccountStatus">The menu's account-status report, run last.</param>
    public static void load(Extras? extras, Censor? censor, AdvertManager? advertManager, Action? reportAccountStatus)
    {
        extras ??= new Extras();
        ReadPlainKeys();
        StateRanges.enforceAll();

        extras.encrypt(1);
        extras.encrypt(2);

        censor ??= new Censor();
        staticV.name = censor.Check(staticV.name, 1);
        staticV.herd = censor.Check(staticV.herd, 1);

        if (staticV.skin == 0) staticV.skin = 1;
        if (staticV.mane == 0) staticV.mane = 1;

        if (Sanctions.isSanctioned)
        {
            staticV.readTerms = false;
            if (advertManager != null && advertManager.IsActiveAndEnabled)
            {
                if (advertManager.Engine.Random.Range(0, 2) == 0) advertManager.StartRewarded(1);
                else advertManager.StartInterstitial();
            }
        }
        else
        {
            extras.loadMod();
        }

        reportAccountStatus?.Invoke();
    }

    static void ReadPlainKeys()
    {
        foreach (var k in SaveKeys.plain)
        {
            if (k.isText) Extras.SetTextField(k.field, PlayerPrefs.GetString(k.key));
            else StateRanges.get(k.field).value = PlayerPrefs.GetInt(k.key);
        }
    }
}
