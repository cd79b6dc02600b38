using System.Reflection;

namespace Qel.World;

/// <summary>Puts the game state back to its start-of-process values. For tests only: the game sets the
/// state once per process and never calls this.</summary>
public static class staticVDefaults
{
    static (FieldInfo field, object? value)[]? _initial;

    /// <summary>Every field of the state, for tests that walk them all.</summary>
    public static FieldInfo[] Fields => typeof(staticV).GetFields(BindingFlags.Public | BindingFlags.Static);

    /// <summary>Keeps the initial values; called once by the state itself as it is first set up, so the
    /// values live only in the field initialisers.</summary>
    internal static void Capture() => _initial ??= Fields.Select(f => (f, f.GetValue(null))).ToArray();

    /// <summary>Re-applies every initial value.</summary>
    public static void Reset()
    {
        // Touching a field makes sure the state has been set up (and its initial values captured).
        _ = staticV.supporter;
        foreach (var (field, value) in _initial!) field.SetValue(null, value);
        // The staff key learnt from the services is process-wide too.
        ChatSettings.developerPublicKey = "";
        ChatSettings.pinnedStaffKey = "";
        StaffKeys.forgetRun();
    }
}
