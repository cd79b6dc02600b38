using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Qel.Services.AdminWeb;

/// <summary>
/// The console's sessions and its lock-out. A session is a random id in a same-site, script-proof cookie
/// with its own form token; after repeated bad operator tokens an address is locked out for a while.
/// Sessions live in this process: a restart signs everybody out.
/// </summary>
public sealed class ConsoleGuard(TimeProvider clock)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan LockOut = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan SessionLife = TimeSpan.FromHours(8);

    public sealed record Session(string Operator, string FormToken, DateTimeOffset Expires);

    readonly ConcurrentDictionary<string, Session> sessions = new();
    readonly ConcurrentDictionary<string, Failures> failures = new();

    sealed class Failures
    {
        public readonly List<DateTimeOffset> At = [];
        public DateTimeOffset LockedUntil;
    }

    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public (string id, Session session) Open(string operatorName)
    {
        var id = NewSecret();
        var session = new Session(operatorName, NewSecret(), clock.GetUtcNow() + SessionLife);
        sessions[id] = session;
        return (id, session);
    }

    public Session? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || !sessions.TryGetValue(id, out var session)) return null;
        if (session.Expires > clock.GetUtcNow()) return session;
        sessions.TryRemove(id, out _);
        return null;
    }

    public void Close(string? id)
    {
        if (!string.IsNullOrEmpty(id)) sessions.TryRemove(id, out _);
    }

    /// <summary>Ends every session of an operator whose token was revoked.</summary>
    public void CloseAllOf(string operatorName)
    {
        foreach (var (id, s) in sessions)
            if (s.Operator == operatorName) sessions.TryRemove(id, out _);
    }

    public bool IsLockedOut(string address)
    {
        if (!failures.TryGetValue(address, out var f)) return false;
        lock (f) return f.LockedUntil > clock.GetUtcNow();
    }

    /// <summary>Counts a bad token; true when the address is now locked out.</summary>
    public bool Failed(string address)
    {
        var now = clock.GetUtcNow();
        var f = failures.GetOrAdd(address, _ => new Failures());
        lock (f)
        {
            f.At.RemoveAll(at => now - at > FailureWindow);
            f.At.Add(now);
            if (f.At.Count < MaxFailures) return false;
            f.LockedUntil = now + LockOut;
            f.At.Clear();
            return true;
        }
    }

    public void Succeeded(string address) => failures.TryRemove(address, out _);

    /// <summary>Compares form tokens in constant time.</summary>
    public static bool SameToken(string? a, string? b) =>
        a is not null && b is not null && a.Length > 0
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
