using System.Security.Cryptography;
using Qel.Platform.Storage;

namespace Qel.World;

/// <summary>Who in this game holds a staff right, as this peer has verified it. A sender code only names a
/// right; a command runs when the peer that truly sent it (stamped by the host) has proven that right with a
/// developer-signed credential for this game's nonce. The local player's own moderator right is its
/// moderator flag.</summary>
public sealed class ChatRights
{
    public const int noRight = 0;
    public const int moderatorRight = 1;
    public const int developerRight = 2;

    readonly Dictionary<int, int> _proven = new();

    /// <summary>The host's nonce of this game; empty until it arrives.</summary>
    public string nonce = "";

    /// <summary>This device's credential and the key it was issued to (empty/null when it has none).</summary>
    public string credential = "";
    public ECDsa? holderKey;

    /// <summary>Reads this device's credential and key from the preferences store.</summary>
    public void loadOwn()
    {
        credential = PlayerPrefs.GetString(ChatSettings.credentialKey);
        string key = PlayerPrefs.GetString(ChatSettings.holderKeyKey);
        holderKey = key.Length > 0 ? StaffCredential.keyFromPrivateText(key) : null;
    }

    /// <summary>This device's key, made and stored on first need (its public half goes with each sign-in,
    /// and a promoted player shows it to the developer to be granted a credential).</summary>
    public ECDsa ownKey() => holderKey ??= StaffIdentity.holderKey();

    /// <summary>Takes a credential granted to this device's key; false when it is not signed by the developer or names another key.</summary>
    public bool takeGrant(string granted)
    {
        if (holderKey == null || !StaffCredential.verify(granted, ChatSettings.developerPublicKey, out _, out var holder)) return false;
        if (holder != StaffCredential.publicKeyText(holderKey)) return false;
        credential = granted;
        PlayerPrefs.SetString(ChatSettings.credentialKey, granted);
        PlayerPrefs.Save();
        return true;
    }

    /// <summary>The proof to show the others in this game, or null when there is nothing to prove.</summary>
    public string? ownProof(int playerId)
    {
        if (credential.Length == 0 || holderKey == null || nonce.Length == 0) return null;
        return StaffCredential.prove(holderKey, nonce, playerId);
    }

    /// <summary>A new game nonce forgets every proof made for the old one.</summary>
    public void setNonce(string value)
    {
        if (value == nonce) return;
        nonce = value;
        _proven.Clear();
    }

    /// <summary>Records the right of <paramref name="playerId"/> when its credential and proof hold.</summary>
    public bool acceptProof(int playerId, string offered, string proof)
    {
        if (!StaffCredential.verify(offered, ChatSettings.developerPublicKey, out int right, out var holder)) return false;
        if (!StaffCredential.checkProof(holder, nonce, playerId, proof)) return false;
        _proven[playerId] = right;
        return true;
    }

    public void forget(int playerId) => _proven.Remove(playerId);

    /// <summary>The proven right of a remote peer.</summary>
    public int rightOf(int playerId) => _proven.TryGetValue(playerId, out int r) ? r : noRight;

    /// <summary>True when the peer holds at least <paramref name="right"/>; the local player's moderator right is its flag.</summary>
    public bool holds(int playerId, bool isLocal, int right)
    {
        if (right == noRight) return true;
        if (isLocal && right == moderatorRight && staticV.feet) return true;
        if (isLocal) return ownRight() >= right;
        return rightOf(playerId) >= right;
    }

    /// <summary>The right this device's own credential proves (none once it has run out).</summary>
    public int ownRight() =>
        holderKey != null && StaffCredential.verify(credential, ChatSettings.developerPublicKey, out int r, out var holder)
        && holder == StaffCredential.publicKeyText(holderKey) ? r : noRight;
}
