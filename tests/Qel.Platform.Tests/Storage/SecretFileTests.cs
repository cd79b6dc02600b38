using Qel.Platform.Storage;

namespace Qel.Platform.Tests.Storage;

/// <summary>The device and sign-in identities: one random token each, kept, and readable by the owner only.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretFileTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [SkippableTheory]
    [InlineData(null)]           // first run: no file
    [InlineData("not a token")]  // a damaged file is replaced
    [InlineData("")]
    public void A_new_token_is_written_owner_only_and_read_back_the_same(string? before)
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no file modes");
        string file = Path.Combine(_dir.Path, "social", "facebook-user-id");
        if (before != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, before);
            File.SetUnixFileMode(file, AtomicFile.OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        string token = SecretFile.ReadOrCreate(file);

        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.Equal(AtomicFile.OwnerOnlyFile, File.GetUnixFileMode(file));
        Assert.Equal(token, SecretFile.ReadOrCreate(file));
        Assert.Equal(token + "\n", File.ReadAllText(file));
    }
}
