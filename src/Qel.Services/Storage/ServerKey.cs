using System.Security.Cryptography;
using System.Text;

namespace Qel.Services.Storage;

/// <summary>
/// The key that turns platform ids into stored hashes. Made on first start and kept beside the database,
/// readable by the owner only; never logged.
/// </summary>
public sealed class ServerKey
{
    readonly byte[] key;

    ServerKey(byte[] key) => this.key = key;

    public static ServerKey LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            var bytes = Convert.FromHexString(File.ReadAllText(path).Trim());
            if (bytes.Length < 32) throw new InvalidDataException($"server key file {path} is too short");
            return new ServerKey(bytes);
        }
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

    /// <summary>A keyed hash of an id; the purpose keeps hashes of the same id apart per use.</summary>
    public byte[] Hash(string purpose, string id) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(purpose + "\n" + id));
}
