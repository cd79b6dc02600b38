using System.Security.Cryptography;
using System.Text;

namespace Qel.Services.Storage;

/// <summary>
/// The key that turns platform ids into stored hashes. For one machine it is made on first start and
/// kept beside the database, readable by the owner only; service nodes that share a database are all
/// given the same key by file or environment. Never logged.
/// </summary>
public sealed class ServerKey
{
    readonly byte[] key;

    ServerKey(byte[] key) => this.key = key;

    const int MinimumBytes = 32;

    /// <summary>A key given as hexadecimal text (at least 32 bytes); where names the source in the error.</summary>
    public static ServerKey FromHex(string text, string where)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromHexString(text.Trim());
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"the server key in {where} is not hexadecimal text");
        }
        if (bytes.Length < MinimumBytes) throw new InvalidDataException($"the server key in {where} is too short (at least {MinimumBytes} bytes, {2 * MinimumBytes} hex digits)");
        return new ServerKey(bytes);
    }

    /// <summary>A key file that must already exist: nodes sharing a database must never each make their own.</summary>
    public static ServerKey FromFile(string path) =>
        File.Exists(path)
            ? FromHex(File.ReadAllText(path), "file " + path)
            : throw new InvalidDataException($"server key file {path} does not exist (make one with: openssl rand -hex 32 > {path})");

    public static ServerKey LoadOrCreate(string path)
    {
        if (File.Exists(path)) return FromFile(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) OwnerOnly.CreateFolder(folder);
        var fresh = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var writer = new StreamWriter(path, Encoding.ASCII, options);
            writer.Write(Convert.ToHexString(fresh));
        }
        catch (IOException) when (File.Exists(path))
        {
            return LoadOrCreate(path); // another process made it first
        }
        return new ServerKey(fresh);
    }

    /// <summary>
    /// A value stored with the data that tells whether this is the key its hashes were made with,
    /// without giving the key away.
    /// </summary>
    public string CheckValue => Convert.ToHexString(Hash("key-check", "qel-world services")).ToLowerInvariant();

    /// <summary>A keyed hash of an id; the purpose keeps hashes of the same id apart per use.</summary>
    public byte[] Hash(string purpose, string id) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(purpose + "\n" + id));
}
