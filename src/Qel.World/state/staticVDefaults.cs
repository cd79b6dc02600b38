using System.Reflection;

namespace Qel.World;

/// <summary>Puts the game state back to its start-of-process values. For tests only: the game sets the
/// state once per process and never calls this.</summary>
public static class staticVDefaults
{
    /// <summary>Re-runs the field initialisers of <see cref="staticV"/>, so the initial values live in one place.</summary>
    public static void Reset()
    {
        var init = typeof(staticV).TypeInitializer
            ?? throw new InvalidOperationException("staticV has no field initialisers");
        init.Invoke(null, null);
    }

    /// <summary>Every field of the state, for tests that walk them all.</summary>
    public static FieldInfo[] Fields => typeof(staticV).GetFields(BindingFlags.Public | BindingFlags.Static);
}
