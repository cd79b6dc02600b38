using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Physics;

/// <summary>Keeps non-finite numbers out of the simulation: they are refused and logged once per kind,
/// so one broken value cannot poison every body it touches.</summary>
static class PhysicsGuard
{
    static readonly HashSet<string> Logged = new();

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    public static bool IsFinite(Vector3 v, string what)
    {
        if (IsFinite(v)) return true;
        Refuse($"{what} {v}");
        return false;
    }

    public static void Refuse(string what)
    {
        // Log the kind of value once (numbers stripped), not every frame it recurs.
        string kind = new string(what.Where(c => !char.IsDigit(c) && c != '-' && c != '.').ToArray());
        lock (Logged)
            if (!Logged.Add(kind)) return;
        Log.Warn($"physics: refused non-finite {what}");
    }

    public static void Once(string key, string text)
    {
        lock (Logged)
            if (!Logged.Add(key)) return;
        Log.Warn(text);
    }
}
