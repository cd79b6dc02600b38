using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Qel.World;

/// <summary>Staff credentials: the game's services sign "this key holds this right until then"; the holder
/// proves it owns the key by signing the host's game nonce with its own number. Receivers check both against
/// the staff public key the game learnt from its own services, so nobody can claim a right by naming it, nor
/// replay another player's proof, nor keep using a credential once it has run out.
/// Keys are P-256; texts are base64, fields joined with "." (not a base64 character):
/// right.holderKey.expiryUnixSeconds.signature.</summary>
public static class StaffCredential
{
    /// <summary>How long a credential made by <see cref="issue(ECDsa,int,string)"/> lasts.</summary>
    public static readonly TimeSpan defaultLifetime = TimeSpan.FromDays(7);

    /// <summary>The clock credentials are checked against; tests may set another.</summary>
    public static Func<DateTimeOffset> now = () => DateTimeOffset.UtcNow;

    const string grantTag = "qelstaff|";
    const string proofTag = "qelproof|";

    /// <summary>Longest credential or proof text accepted from a peer.</summary>
    public const int maxLength = 600;

    /// <summary>Tools and tests: a credential for <paramref name="holderPublicKey"/> (base64 SubjectPublicKeyInfo) lasting the default time.</summary>
    public static string issue(ECDsa staffKey, int right, string holderPublicKey) => issue(staffKey, right, holderPublicKey, now() + defaultLifetime);

    /// <summary>A credential that proves nothing after <paramref name="expires"/>; the services make the same form.</summary>
    public static string issue(ECDsa staffKey, int right, string holderPublicKey, DateTimeOffset expires)
    {
        string body = right.ToString(CultureInfo.InvariantCulture) + "." + holderPublicKey + "." + expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return body + "." + Convert.ToBase64String(staffKey.SignData(Encoding.UTF8.GetBytes(grantTag + body), HashAlgorithmName.SHA256));
    }

    public static ECDsa newKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string publicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static string privateKeyText(ECDsa key) => Convert.ToBase64String(key.ExportPkcs8PrivateKey());

    public static ECDsa? keyFromPrivateText(string text)
    {
        var key = newKey();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(text), out _);
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            return null;
        }
    }

    /// <summary>The right a credential grants and the key it grants it to; false for anything the staff key
    /// did not sign, and for a credential that has run out.</summary>
    public static bool verify(string credential, string developerPublicKey, out int right, out string holderPublicKey) =>
        verify(credential, developerPublicKey, out right, out holderPublicKey, out _);

    public static bool verify(string credential, string staffPublicKey, out int right, out string holderPublicKey, out DateTimeOffset expires)
    {
        right = ChatRights.noRight;
        holderPublicKey = "";
        expires = default;
        if (staffPublicKey.Length == 0 || credential.Length > maxLength) return false;
        var parts = credential.Split('.');
        if (parts.Length != 4 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r)
            || r is not (ChatRights.moderatorRight or ChatRights.developerRight)) return false;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
            || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds()) return false;
        if (!checkSignature(staffPublicKey, grantTag + parts[0] + "." + parts[1] + "." + parts[2], parts[3])) return false;
        expires = DateTimeOffset.FromUnixTimeSeconds(seconds);
        if (expires <= now()) return false;
        right = r;
        holderPublicKey = parts[1];
        return true;
    }

    /// <summary>The holder's proof for one game (the host's nonce) and its own player number.</summary>
    public static string prove(ECDsa holderKey, string nonce, int playerId) =>
        Convert.ToBase64String(holderKey.SignData(Encoding.UTF8.GetBytes(proofTag + nonce + "|" + playerId), HashAlgorithmName.SHA256));

    public static bool checkProof(string holderPublicKey, string nonce, int playerId, string proof) =>
        nonce.Length > 0 && proof.Length <= maxLength && checkSignature(holderPublicKey, proofTag + nonce + "|" + playerId, proof);

    static bool checkSignature(string publicKey, string data, string signature)
    {
        using var key = newKey();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            return key.VerifyData(Encoding.UTF8.GetBytes(data), Convert.FromBase64String(signature), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>A fresh game nonce.</summary>
    public static string newNonce() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
}
