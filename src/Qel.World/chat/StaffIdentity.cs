using System.Security.Cryptography;
using Qel.Platform.Storage;

namespace Qel.World;

/// <summary>This installation's staff identity: its own key (made on first need, kept in the store) and the
/// credential the account service issued for it at the last sign-in. The moderator flag follows the right
/// that credential proves, not a value written into the store.</summary>
public static class StaffIdentity
{
    /// <summary>The account record's field that carries a credential, after the 24 fields of the record.</summary>
    public const int credentialField = 24;

    public static ECDsa? storedKey()
    {
        string text = PlayerPrefs.GetString(ChatSettings.holderKeyKey);
        return text.Length > 0 ? StaffCredential.keyFromPrivateText(text) : null;
    }

    /// <summary>This installation's key, made and stored the first time it is needed.</summary>
    public static ECDsa holderKey()
    {
        if (storedKey() is { } key) return key;
        key = StaffCredential.newKey();
        PlayerPrefs.SetString(ChatSettings.holderKeyKey, StaffCredential.privateKeyText(key));
        PlayerPrefs.Save();
        return key;
    }

    public static string holderPublicText()
    {
        using var key = holderKey();
        return StaffCredential.publicKeyText(key);
    }

    /// <summary>The right the stored credential proves for this installation's key; none when it has run out,
    /// names another key or was not signed by the staff key.</summary>
    public static int ownRight()
    {
        string credential = PlayerPrefs.GetString(ChatSettings.credentialKey);
        if (credential.Length == 0) return ChatRights.noRight;
        using var key = storedKey();
        if (key == null) return ChatRights.noRight;
        return StaffCredential.verify(credential, ChatSettings.developerPublicKey, out int right, out var holder)
            && holder == StaffCredential.publicKeyText(key) ? right : ChatRights.noRight;
    }

    /// <summary>Keeps a credential for this installation's key; false (and nothing kept) for any other.</summary>
    public static bool keep(string credential)
    {
        using var key = storedKey();
        if (key == null || !StaffCredential.verify(credential, ChatSettings.developerPublicKey, out _, out var holder)
            || holder != StaffCredential.publicKeyText(key)) return false;
        PlayerPrefs.SetString(ChatSettings.credentialKey, credential);
        PlayerPrefs.Save();
        return true;
    }

    public static void drop()
    {
        if (!PlayerPrefs.HasKey(ChatSettings.credentialKey)) return;
        PlayerPrefs.DeleteKey(ChatSettings.credentialKey);
        PlayerPrefs.Save();
    }

    /// <summary>A full account record arrived: its credential is kept (or, when it has none, the old one is
    /// dropped: the role was revoked or ran out), and the moderator flag follows.</summary>
    public static void takeSignIn(IReadOnlyList<string> record)
    {
        string offered = record.Count > credentialField ? record[credentialField] : "";
        if (offered.Length == 0) drop();
        else if (ChatSettings.developerPublicKey.Length == 0)
        {
            // The staff key has not arrived yet: kept as it came, it proves nothing until checked against it.
            if (offered.Length <= StaffCredential.maxLength) PlayerPrefs.SetString(ChatSettings.credentialKey, offered);
            PlayerPrefs.Save();
            return;
        }
        else if (!keep(offered)) drop();
        followRight();
    }

    /// <summary>The moderator flag and its points follow the proven right: a new moderator starts with the
    /// points of a promotion, and a lost right takes the flag and the points away.</summary>
    public static void followRight()
    {
        bool proven = ownRight() >= ChatRights.moderatorRight;
        if (proven == staticV.feet) return;
        staticV.feet = proven;
        if (proven)
        {
            if (staticV.beanPoints <= 0) staticV.beanPoints = 10;
            PlayerPrefs.SetString(SaveKeys.modMarkerKey, SaveKeys.modMarkerValue);
            PlayerPrefs.SetString(SaveKeys.beanPointsKey, SaveKeys.pointsPrefix + DigitCodes.encode(staticV.beanPoints, SaveKeys.pointsCodes));
        }
        else
        {
            staticV.beanPoints = 0;
            PlayerPrefs.DeleteKey(SaveKeys.modMarkerKey);
            PlayerPrefs.DeleteKey(SaveKeys.beanPointsKey);
        }
        PlayerPrefs.Save();
    }
}
