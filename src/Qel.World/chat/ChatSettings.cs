namespace Qel.World;

/// <summary>Settings of the chat's staff checks.</summary>
public static class ChatSettings
{
    /// <summary>The developer's public key (base64 SubjectPublicKeyInfo, P-256) that signs staff credentials.
    /// Empty: no staff right can be proven, so other players' moderator and developer commands are ignored.</summary>
    public static string developerPublicKey = "";

    /// <summary>Preference keys of this device's staff credential and of the key it was issued to.</summary>
    public const string credentialKey = "q7s2crd8wq";
    public const string holderKeyKey = "q7s2hky4pe";

    /// <summary>The chat's network identity, the same on every peer.</summary>
    public const int viewId = 60;
}
