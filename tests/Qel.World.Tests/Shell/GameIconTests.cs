/*
 * Runs the game's entry point inside the test process with --write-icon and examines the file and
 * exit code it leaves. Files go to a temporary folder that each test gets for itself and Dispose
 * removes.
 */
namespace Qel.World.Tests.Shell;

/// <summary>The icon the packages and the window carry is the one the game paints.</summary>
public sealed class GameIconTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qel-icon-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not turn a passed test into
        // a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries to the nearest folder that holds the committed icon; null,
    /// when the root is passed, makes the test skip.
    /// </summary>
    static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "packaging", "qelworld.ico"))) return d.FullName;
        return null;
    }

    [Fact]
    public void WriteIconMakesA256PixelPictureOfTheGame()
    {
        var file = Path.Combine(_dir, "icon.png");
        Assert.Equal(0, Qel.Desktop.Program.Run(["--write-icon", file], TextWriter.Null, TextWriter.Null));
        var picture = Qel.Platform.Rendering.Codecs.ImageCodec.DecodeImage(File.ReadAllBytes(file));
        Assert.NotNull(picture);
        Assert.Equal((256, 256), (picture.Width, picture.Height));
        // Rounded corners are clear; the middle is painted.
        Assert.Equal(0, picture.Pixels[0].A);
        Assert.Equal(255, picture.Pixels[128 * 256 + 128].A);
    }

    [SkippableFact]
    public void TheCommittedWindowsIconIsTheOneTheGamePaints()
    {
        var root = RepositoryRoot();
        Skip.If(root == null, "the repository's packaging/ folder is not above the test folder");
        var file = Path.Combine(_dir, "icon.ico");
        Assert.Equal(0, Qel.Desktop.Program.Run(["--write-icon", file], TextWriter.Null, TextWriter.Null));
        // The comparison is byte for byte, so a change to the painting or to the encoding calls
        // for a regenerated icon file.
        Assert.True(File.ReadAllBytes(Path.Combine(root, "packaging", "qelworld.ico")).AsSpan().SequenceEqual(File.ReadAllBytes(file)),
            "packaging/qelworld.ico is stale: run qelworld --write-icon packaging/qelworld.ico");
    }

    [Fact]
    public void AnIconThatCannotBeWrittenFailsWithOneLine()
    {
        var errors = new StringWriter();
        // The parent folders do not exist, so the write must fail with exit code 1 and not create
        // them.
        Assert.Equal(1, Qel.Desktop.Program.Run(["--write-icon", Path.Combine(_dir, "no", "such", "folder", "icon.png")], TextWriter.Null, errors));
        Assert.StartsWith("qelworld: cannot write the icon", errors.ToString());
        Assert.Single(errors.ToString().Trim().Split('\n'));
    }
}
