using System.Globalization;
using System.Reflection;
using Qel.Services.Storage;

namespace Qel.Services.Tests;

/// <summary>One version number everywhere: a fresh server's newest release is this build, whose packages
/// and --version carry the same number.</summary>
public sealed class VersionAgreementTests
{
    static string GameVersion => Qel.World.StateSettings.gameVersion.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void AFreshServerNamesThisBuildAsTheNewestRelease() =>
        Assert.Equal(GameVersion, Settings.NewestVersion.Default);

    [Fact]
    public void TheProjectVersionIsTheGameVersion()
    {
        var informational = typeof(Qel.World.StateSettings).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(GameVersion, informational.Split('+')[0]);
    }
}
