using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Qel.Services.Storage;

namespace Qel.Services.AdminWeb;

/// <summary>
/// The console's sessions and its lock-out, kept in the database so that every services node behind one
/// address agrees on them. A session is a random id in a same-site, script-proof cookie with its own form
/// token; only a hash of the id is stored. After repeated bad operator tokens an address is locked out for
/// a while.
/// </summary>
public sealed class ConsoleGuard(ServicesDatabase database, ServerKey key, TimeProvider clock)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan LockOut = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan SessionLife = TimeSpan.FromHours(8);

    public sealed record Session(string Operator, string FormToken);

    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    DateTimeOffset Now => clock.GetUtcNow();

    static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    static byte[] IdHash(string id) => SHA256.HashData(Encoding.UTF8.GetBytes(id));

    byte[] AddressHash(string address) => key.Hash("console-address", address);

    T Write<T>(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, T> work) =>
        database.WriteAsync(work).GetAwaiter().GetResult();

    /// <summary>A new session for the operator: its cookie value and the session.</summary>
    public (string id, Session session) Open(string operatorName)
    {
        var id = NewSecret();
        var session = new Session(operatorName, NewSecret());
        Write((c, t) =>
        {
            ServicesDatabase.Execute(c, t, "DELETE FROM console_sessions WHERE expires_at < $now;", ("$now", Stamp(Now)));
            return ServicesDatabase.Execute(c, t, "INSERT INTO console_sessions (id_hash, operator, form_token, expires_at) VALUES ($h, $o, $f, $e);",
                ("$h", IdHash(id)), ("$o", operatorName), ("$f", session.FormToken), ("$e", Stamp(Now + SessionLife)));
        });
        return (id, session);
    }

    /// <summary>The live session of a cookie value, while its operator's token is not revoked.</summary>
    public Session? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 100) return null;
        return database.Read(c =>
        {
            using var command = ServicesDatabase.Command(c, null,
                "SELECT s.operator, s.form_token FROM console_sessions s WHERE s.id_hash = $h AND s.expires_at > $now " +
                "AND EXISTS (SELECT 1 FROM operator_tokens o WHERE o.name = s.operator AND o.revoked_at IS NULL);",
                ("$h", IdHash(id)), ("$now", Stamp(Now)));
            using var reader = command.ExecuteReader();
            return reader.Read() ? new Session(reader.GetString(0), reader.GetString(1)) : null;
        });
    }

    public void Close(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        Write((c, t) => ServicesDatabase.Execute(c, t, "DELETE FROM console_sessions WHERE id_hash = $h;", ("$h", IdHash(id))));
    }

    public bool IsLockedOut(string address) => database.Read(c => ServicesDatabase.Scalar(c, null,
        "SELECT 1 FROM console_lockouts WHERE address_hash = $a AND until > $now;", ("$a", AddressHash(address)), ("$now", Stamp(Now))) is not null);

    /// <summary>Counts a bad token; true when the address is now locked out.</summary>
    public bool Failed(string address)
    {
        var hash = AddressHash(address);
        return Write((c, t) =>
        {
            ServicesDatabase.Execute(c, t, "DELETE FROM console_failures WHERE at < $since;", ("$since", Stamp(Now - FailureWindow)));
            ServicesDatabase.Execute(c, t, "INSERT INTO console_failures (address_hash, at) VALUES ($a, $at);", ("$a", hash), ("$at", Stamp(Now)));
            var count = Convert.ToInt32(ServicesDatabase.Scalar(c, t, "SELECT COUNT(*) FROM console_failures WHERE address_hash = $a;", ("$a", hash)));
            if (count < MaxFailures) return false;
            ServicesDatabase.Execute(c, t, "DELETE FROM console_failures WHERE address_hash = $a;", ("$a", hash));
            ServicesDatabase.Execute(c, t,
                "INSERT INTO console_lockouts (address_hash, until) VALUES ($a, $u) ON CONFLICT(address_hash) DO UPDATE SET until = excluded.until;",
                ("$a", hash), ("$u", Stamp(Now + LockOut)));
            return true;
        });
    }

    public void Succeeded(string address)
    {
        var hash = AddressHash(address);
        Write((c, t) => ServicesDatabase.Execute(c, t, "DELETE FROM console_failures WHERE address_hash = $a;", ("$a", hash)));
    }

    /// <summary>Compares form tokens in constant time.</summary>
    public static bool SameToken(string? a, string? b) =>
        a is not null && b is not null && a.Length > 0
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
