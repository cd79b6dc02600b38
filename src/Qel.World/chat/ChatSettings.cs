namespace Qel.World;

/// <summary>Settings of the chat's staff checks.</summary>
public static class ChatSettings
{
    /// <summary>The staff public key (base64 SubjectPublicKeyInfo, P-256) that signs staff credentials, as
    /// this game learnt it from its own services (<see cref="StaffKeys"/>), or as pinned by the operator.
    /// Empty: no staff right can be proven, so other players' moderator and developer commands are ignored.</summary>
    public static string developerPublicKey = "";

    /// <summary>A staff public key the player or operator pinned (the --staff-key flag); when set the game
    /// never asks its services for one.</summary>
    public static string pinnedStaffKey = "";

    /// <summary>Preference keys of this device's staff credential, of the key it was issued to, and of the
    /// staff public key learnt from the services.</summary>
    public const string credentialKey = "q7s2crd8wq";
    public const string holderKeyKey = "q7s2hky4pe";
    public const string staffKeyKey = "q7s2stk3ky";

    /// <summary>The chat's network identity, the same on every peer.</summary>
    public const int viewId = 60;
}
