using Qel.Platform.Core;
using Qel.Platform.Storage;

namespace Qel.World;

/// <summary>The save role of the scene component <c>Extras</c>: writes the game state to the preferences
/// store and scrambles the two progress counters and the moderator data. It acts only on
/// <see cref="staticV"/> and <see cref="PlayerPrefs"/>, so any scene's instance does the same.</summary>
public partial class Extras : Component
{
    /// <summary>Scratch text of the counter scrambler.</summary>
    public string tempString = "";

    /// <summary>Scratch text of the moderator-points scrambler.</summary>
    public string tempStringMod = "";

    /// <summary>Writes every plain key from its field, in the key table's order, then flushes.</summary>
    public void save()
    {
        foreach (var k in SaveKeys.plain)
        {
            if (k.isText) PlayerPrefs.SetString(k.key, TextField(k.field));
            else PlayerPrefs.SetInt(k.key, StateRanges.get(k.field).value);
        }
        PlayerPrefs.Save();
    }

    /// <summary>Writes counter 1 (supporter) or 2 (crown) scrambled, cutting it into 0..999 first.</summary>
    public void crypt(int status)
    {
        if (!TryCounter(status, out var field, out var key)) return;
        field.enforce();
        PlayerPrefs.SetString(key, DigitCodes.encode(field.value, SaveKeys.counterCodes));
        // Flushed at once: a reward must not be lost if the game is closed before the next save.
        PlayerPrefs.Save();
    }

    /// <summary>Restores counter 1 or 2 from its scrambled key. A missing or undecodable value leaves the
    /// field as it is.</summary>
    public void encrypt(int status)
    {
        if (!TryCounter(status, out var field, out var key)) return;
        tempString = PlayerPrefs.GetString(key);
        if (tempString.Length == 0) return;
        if (DigitCodes.tryDecode(tempString, SaveKeys.counterCodes, out int value))
            field.value = Math.Min(value, StateSettings.counterMax);
    }

    /// <summary>Writes the moderator marker and the scrambled moderator points, then flushes.</summary>
    public void saveMod()
    {
        PlayerPrefs.SetString(SaveKeys.modMarkerKey, SaveKeys.modMarkerValue);
        if (staticV.beanPoints < 0 || staticV.beanPoints > StateSettings.beanPointsMax)
        {
            staticV.beanPoints = 0;
        }
        else
        {
            tempStringMod = SaveKeys.pointsPrefix + DigitCodes.encode(staticV.beanPoints, SaveKeys.pointsCodes);
            PlayerPrefs.SetString(SaveKeys.beanPointsKey, tempStringMod);
        }
        // The marker is flushed on both paths so that the right itself is never left unwritten.
        PlayerPrefs.Save();
    }

    /// <summary>Restores the moderator right from the marker and the points from their key.</summary>
    public void loadMod()
    {
        if (PlayerPrefs.GetString(SaveKeys.modMarkerKey) == SaveKeys.modMarkerValue) staticV.feet = true;
        tempStringMod = PlayerPrefs.GetString(SaveKeys.beanPointsKey);
        if (tempStringMod.Length == 0) return;
        if (!tempStringMod.StartsWith(SaveKeys.pointsPrefix, StringComparison.Ordinal)) return;
        if (!DigitCodes.tryDecode(tempStringMod[SaveKeys.pointsPrefix.Length..], SaveKeys.pointsCodes, out int points)) return;
        staticV.beanPoints = points <= StateSettings.beanPointsMax ? points : 0;
    }

    /// <summary>Takes the moderator right away in the store: clears it, then writes the plain keys and the
    /// non-zero counters back. The lobby's and the account client's keys are written back too, so that
    /// losing the right does not also sign the player out.</summary>
    public void TakeModeratorAway()
    {
        var kept = new List<(ForeignKey key, object value)>();
        foreach (var k in SaveKeys.foreign)
        {
            if (!PlayerPrefs.HasKey(k.key)) continue;
            object value = k.kind switch
            {
                PrefKind.Int => PlayerPrefs.GetInt(k.key),
                PrefKind.Float => PlayerPrefs.GetFloat(k.key),
                _ => PlayerPrefs.GetString(k.key),
            };
            kept.Add((k, value));
        }

        PlayerPrefs.DeleteAll();
        foreach (var (k, value) in kept)
        {
            switch (value)
            {
                case int i: PlayerPrefs.SetInt(k.key, i); break;
                case float f: PlayerPrefs.SetFloat(k.key, f); break;
                case string s: PlayerPrefs.SetString(k.key, s); break;
            }
        }
        save();
        if (staticV.supporterAmount > 0) crypt(1);
        if (staticV.kingAmount > 0) crypt(2);
    }

    static bool TryCounter(int status, out RangedField field, out string key)
    {
        switch (status)
        {
            case 1:
                field = StateRanges.get("supporterAmount");
                key = SaveKeys.supporterKey;
                return true;
            case 2:
                field = StateRanges.get("kingAmount");
                key = SaveKeys.kingKey;
                return true;
            default:
                field = null!;
                key = "";
                return false;
        }
    }

    internal static string TextField(string field) => field switch
    {
        "name" => staticV.name,
        "herd" => staticV.herd,
        _ => throw new ArgumentException($"no text field {field}", nameof(field)),
    };

    internal static void SetTextField(string field, string value)
    {
        switch (field)
        {
            case "name": staticV.name = value; break;
            case "herd": staticV.herd = value; break;
            default: throw new ArgumentException($"no text field {field}", nameof(field));
        }
    }
}
