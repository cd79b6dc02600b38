/*
 * Checks the command line at two levels: the parser alone, which fills the options or throws a
 * UsageException, and the whole command, whose exit code is 2 for bad input and 0 for success.
 */
using Qel.Services.Cli;
using Qel.Services.Hosting;

namespace Qel.Services.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void FlagsFillTheOptions()
    {
        // Values may follow a flag as the next word or after "=", and port 0 is accepted. Words
        // that belong to no flag come back in the out parameter, empty here.
        var options = CommandLine.Parse(
            ["--only", "check,account", "--http-port", "0", "--master-port=4000", "--nat-port", "4001", "--data", "/tmp/x", "--bind", "0.0.0.0"], out var words);
        Assert.Empty(words);
        Assert.Equal(ServiceKinds.Check | ServiceKinds.Account, options.Only);
        Assert.Equal((0, 4000, 4001, "/tmp/x", "0.0.0.0"), (options.HttpPort, options.MasterPort, options.NatPort, options.DataDir, options.Bind));
        Assert.Equal(Path.Combine("/tmp/x", "services.db"), options.ResolvedDatabasePath);
    }

    /// <summary>
    /// 70000 lies above the highest port, 65535; the last case is a flag with its value missing.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "x")]
    [InlineData("--only", "check,web")]
    [InlineData("--http-port", "70000")]
    [InlineData("--bind", "not-an-ip")]
    [InlineData("--data")]
    public void BadFlagsAreOneLineErrors(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args, out _));
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public async Task ProgramExitsNonZeroOnBadFlagsAndBadAdminValues()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(2, await ServicesCommand.RunAsync(["--nope"]));
            Assert.Equal(2, await ServicesCommand.RunAsync(["admin", "set", "newest-version", "five", "--data", dir]));
            Assert.Equal(2, await ServicesCommand.RunAsync(["admin", "set", "no-such-setting", "1", "--data", dir]));
            Assert.Equal(0, await ServicesCommand.RunAsync(["admin", "set", "news", "Hello", "--data", dir]));
        }
        finally
        {
            // Pooled connections can keep the database file open after the command has returned,
            // which blocks the delete on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
