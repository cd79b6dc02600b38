using System.Security.Cryptography;
using System.Text;

namespace Qel.World;

/// <summary>Staff credentials: the developer signs "this key holds this right"; the holder proves it owns
/// the key by signing the host's game nonce with its own number. Receivers check both against the
/// developer's public key, so nobody can claim a right by naming it, nor replay another player's proof.
/// Keys are P-256; texts are base64, fields joined with "." (not a base64 character).</summary>
public static class StaffCredential
{
    const string grantTag = "qelstaff|";
    const string proofTag = "qelproof|";

    /// <summary>Longest credential or proof text accepted from a peer.</summary>
    public const int maxLength = 600;

    /// <summary>Developer tools: a credential for <paramref name="holderPublicKey"/> (base64 SubjectPublicKeyInfo).</summary>
    public static string issue(ECDsa developerKey, int right, string holderPublicKey)
    {
        string body = right + "." + holderPublicKey;
        return body + "." + Convert.ToBase64String(developerKey.SignData(Encoding.UTF8.GetBytes(grantTag + body), HashAlgorithmName.SHA256));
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

    /// <summary>The right a credential grants and the key it grants it to; false for anything the developer did not sign.</summary>
    public static bool verify(string credential, string developerPublicKey, out int right, out string holderPublicKey)
    {
        right = ChatRights.noRight;
        holderPublicKey = "";
        if (developerPublicKey.Length == 0 || credential.Length > maxLength) return false;
        var parts = credential.Split('.');
        if (parts.Length != 3 || !int.TryParse(parts[0], out int r) || r is not (ChatRights.moderatorRight or ChatRights.developerRight)) return false;
        if (!checkSignature(developerPublicKey, grantTag + parts[0] + "." + parts[1], parts[2])) return false;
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
