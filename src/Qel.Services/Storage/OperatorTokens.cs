using System.Security.Cryptography;
using System.Text;

namespace Qel.Services.Storage;

/// <summary>
/// Tokens operators sign in to the console with. A token is shown once when made; only its hash is
/// stored, so a copy of the database signs nobody in.
/// </summary>
public static class OperatorTokens
{
    public sealed record Info(string Name, string CreatedAt, string? RevokedAt);

    public static bool IsName(string name) => name.Length is > 0 and <= 40 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.');

    static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A new token for the name; null when that name already has one.</summary>
    public static string? New(ServicesDatabase database, string name, DateTimeOffset now)
    {
        var token = "qel_" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var added = database.WriteAsync((c, t) => ServicesDatabase.Execute(c, t,
            "INSERT INTO operator_tokens (name, token_hash, created_at) VALUES ($n, $h, $at) ON CONFLICT DO NOTHING;",
            ("$n", name), ("$h", Hash(token)), ("$at", now.ToString("O")))).GetAwaiter().GetResult();
        return added > 0 ? token : null;
    }

    public static bool Revoke(ServicesDatabase database, string name, DateTimeOffset now) =>
        database.WriteAsync((c, t) => ServicesDatabase.Execute(c, t,
            "UPDATE operator_tokens SET revoked_at = $at WHERE name = $n AND revoked_at IS NULL;",
            ("$n", name), ("$at", now.ToString("O")))).GetAwaiter().GetResult() > 0;

    public static List<Info> List(ServicesDatabase database) => database.Read(c =>
    {
        var list = new List<Info>();
        using var command = ServicesDatabase.Command(c, null, "SELECT name, created_at, revoked_at FROM operator_tokens ORDER BY name;");
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add(new Info(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        return list;
    });

    /// <summary>The operator's name for a live token, or null.</summary>
    public static string? NameOf(ServicesDatabase database, string token) =>
        token.Length is 0 or > 200 ? null : database.Read(c => ServicesDatabase.Scalar(c, null,
            "SELECT name FROM operator_tokens WHERE token_hash = $h AND revoked_at IS NULL;", ("$h", Hash(token))) as string);

    /// <summary>True while the operator has a token that is not revoked.</summary>
    public static bool IsLive(ServicesDatabase database, string name) => database.Read(c => ServicesDatabase.Scalar(c, null,
        "SELECT 1 FROM operator_tokens WHERE name = $n AND revoked_at IS NULL;", ("$n", name)) is not null);
}
