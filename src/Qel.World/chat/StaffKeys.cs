using System.Collections;
using System.Security.Cryptography;
using Qel.Platform.Storage;
using Qel.Platform.Web;

namespace Qel.World;

/// <summary>Where the staff public key comes from: a key the operator pinned, else the one this game's own
/// account service hands out (asked once a run and kept in the store for the runs that cannot reach it).
/// Never from a peer: a peer that could name the key could name itself staff.</summary>
public static class StaffKeys
{
    public const string path = "StaffKey.php";

    static bool _learntThisRun;
    static bool _asking;

    /// <summary>True for the public half of a P-256 key, as base64 SubjectPublicKeyInfo.</summary>
    public static bool isPublicKey(string text)
    {
        if (text.Length is 0 or > 200) return false;
        try
        {
            var bytes = Convert.FromBase64String(text);
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(bytes, out int read);
            return key.KeySize == 256 && read == bytes.Length;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>At start: the pinned key, else the key kept from an earlier run (when none is set yet).</summary>
    public static void loadStored()
    {
        if (ChatSettings.pinnedStaffKey.Length > 0)
        {
            ChatSettings.developerPublicKey = ChatSettings.pinnedStaffKey;
            return;
        }
        if (ChatSettings.developerPublicKey.Length > 0) return;
        string kept = PlayerPrefs.GetString(ChatSettings.staffKeyKey);
        if (isPublicKey(kept)) ChatSettings.developerPublicKey = kept;
    }

    /// <summary>Takes the key the services answered; false (and nothing changes) when a key is pinned or the
    /// answer is no key.</summary>
    public static bool learn(string? answer)
    {
        string text = (answer ?? "").Trim();
        if (ChatSettings.pinnedStaffKey.Length > 0 || !isPublicKey(text)) return false;
        ChatSettings.developerPublicKey = text;
        if (PlayerPrefs.GetString(ChatSettings.staffKeyKey) != text)
        {
            PlayerPrefs.SetString(ChatSettings.staffKeyKey, text);
            PlayerPrefs.Save();
        }
        if (PlayerPrefs.HasKey(ChatSettings.credentialKey)) StaffIdentity.followRight();
        return true;
    }

    /// <summary>Asks the account service for the key until it has answered once this run (the game's own
    /// services may still be starting when the title screen first asks); a failure keeps the key already held.</summary>
    public static IEnumerator fetchOnce(string baseUrl)
    {
        if (ChatSettings.pinnedStaffKey.Length > 0 || _learntThisRun || _asking) yield break;
        _asking = true;
        var www = WebRequest.Get(baseUrl + path, KOVASettings.requestTimeoutSeconds);
        yield return www;
        _asking = false;
        if (www.Error == null && learn(www.Text)) _learntThisRun = true;
    }

    public static bool learntThisRun => _learntThisRun;

    /// <summary>For tests that start several runs in one process.</summary>
    public static void forgetRun()
    {
        _learntThisRun = false;
        _asking = false;
    }
}
