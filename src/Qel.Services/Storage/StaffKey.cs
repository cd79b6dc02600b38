using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Qel.Services.Storage;

/// <summary>
/// The key that signs staff credentials (P-256). Made on first start beside the database, readable by the
/// owner only, like the server key; only its public half ever leaves the services.
/// </summary>
public sealed class StaffKey : IDisposable
{
    /// <summary>What the game's credential check expects before a signed body; keep both sides equal.</summary>
    const string GrantTag = "qelstaff|";

    readonly ECDsa key;

    StaffKey(ECDsa key)
    {
        this.key = key;
        PublicText = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public half as the game holds it: base64 of the SubjectPublicKeyInfo.</summary>
    public string PublicText { get; }

    public static StaffKey LoadOrCreate(string path)
    {
        if (File.Exists(path)) return FromText(File.ReadAllText(path), path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) OwnerOnly.CreateFolder(folder);
        var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var writer = new StreamWriter(path, Encoding.ASCII, options);
            writer.Write(Convert.ToBase64String(fresh.ExportPkcs8PrivateKey()));
        }
        catch (IOException) when (File.Exists(path))
        {
            fresh.Dispose();
            return LoadOrCreate(path); // another process made it first
        }
        return new StaffKey(fresh);
    }

    /// <summary>A key file that must already exist: nodes sharing a database must never each make their own.</summary>
    public static StaffKey FromFile(string path) =>
        File.Exists(path)
            ? FromText(File.ReadAllText(path), path)
            : throw new InvalidDataException($"staff key file {path} does not exist (make one with: openssl genpkey -algorithm EC -pkeyopt ec_paramgen_curve:P-256 -out {path})");

    static StaffKey FromText(string text, string path)
    {
        var key = ECDsa.Create();
        try
        {
            var trimmed = text.Trim();
            if (trimmed.StartsWith("-----", StringComparison.Ordinal)) key.ImportFromPem(trimmed);
            else key.ImportPkcs8PrivateKey(Convert.FromBase64String(trimmed), out _);
            if (key.KeySize != 256) throw new CryptographicException("not a P-256 key");
            return new StaffKey(key);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException($"staff key file {path} is not a P-256 private key");
        }
    }

    /// <summary>
    /// A credential: "right.holder.expiry.signature", the expiry in Unix seconds inside the signed body, so
    /// an old credential proves nothing once it has run out.
    /// </summary>
    public string Issue(int right, string holderPublicKey, DateTimeOffset expires)
    {
        var body = right.ToString(CultureInfo.InvariantCulture) + "." + holderPublicKey + "."
            + expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var signature = key.SignData(Encoding.UTF8.GetBytes(GrantTag + body), HashAlgorithmName.SHA256);
        return body + "." + Convert.ToBase64String(signature);
    }

    /// <summary>True for the public half of a P-256 key in the form the game sends.</summary>
    public static bool IsHolderKey(string text)
    {
        if (text.Length is 0 or > 200) return false;
        using var probe = ECDsa.Create();
        try
        {
            probe.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out var read);
            return probe.KeySize == 256 && read == Convert.FromBase64String(text).Length;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    public void Dispose() => key.Dispose();
}
