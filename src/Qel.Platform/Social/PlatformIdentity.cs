using Qel.Platform.Storage;

namespace Qel.Platform.Social;

/// <summary>The desktop stand-in for a sign-in platform's user id: random and unguessable, made on the first
/// sign-in with that provider and kept in the data folder. It is the account's secret key at the account
/// service, so it is never logged or shown.</summary>
public static class PlatformIdentity
{
    public static string UserIdFor(GamePaths paths, string provider)
    {
        if (provider.Length == 0 || !provider.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException("a provider name is letters and digits", nameof(provider));
        return SecretFile.ReadOrCreate(Path.Combine(paths.DataDir, "social", provider.ToLowerInvariant() + "-user-id"));
    }
}
