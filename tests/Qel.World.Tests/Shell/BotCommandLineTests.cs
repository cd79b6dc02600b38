/*
 * Checks how CommandLine.Parse reads the bot options; no bot is started. One test reads accepted
 * lines back property by property, the other expects a CommandLineException for each refused line.
 * Together they pin the rules between options: --bot needs --headless and a target from --join,
 * --lobby or --bot-host, and --join excludes --lobby.
 */
using Qel.Desktop;

namespace Qel.World.Tests.Shell;

public class BotCommandLineTests
{
    [Fact]
    public void EveryBotOptionIsRead()
    {
        // The seed "-4" starts with a dash and must still be taken as the value of --bot-seed, not
        // as another option.
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--bot", "--bots", "31", "--bot-seed", "-4", "--bot-actions-per-minute", "12.5", "--join", "192.0.2.7:25014",
            "--bot-report", "r.json", "--bot-no-rejoin", "--disconnect-timeout", "3000", "--bot-name", "Filly2", "--bot-quiet-file", "q",
        });
        Assert.True(o.Bot);
        Assert.Equal(31, o.Bots);
        Assert.Equal(-4, o.BotSeed);
        Assert.Equal(12.5, o.BotActionsPerMinute);
        Assert.Equal(("192.0.2.7", 25014), o.Join);
        Assert.Equal("r.json", o.BotReportFile);
        Assert.True(o.BotNoRejoin);
        Assert.Equal(3000, o.DisconnectTimeoutMs);
        Assert.Equal("Filly2", o.BotName);
        Assert.Equal("q", o.BotQuietFile);

        // The brackets keep the address's own colons apart from the one before the port, so
        // "[::1]:23466" splits into "::1" and 23466.
        var lobby = CommandLine.Parse(new[] { "--headless", "--bot", "--lobby", "--master", "[::1]:23466" });
        Assert.True(lobby.Lobby);
        Assert.Equal(("::1", 23466), lobby.Master);
        // Port 0 is accepted for hosting, though --join refuses it in the cases below.
        var host = CommandLine.Parse(new[] { "--headless", "--bot", "--bot-host=0" });
        Assert.Equal(0, host.BotHostPort);
    }

    /// <summary>
    /// The first string is the expected start of the message and the rest are the arguments. Rows
    /// about a bad value carry an otherwise complete bot line, so that the value is what gets
    /// reported and not a missing --headless or target.
    /// </summary>
    [Theory]
    [InlineData("--bot needs --headless", "--bot", "--join", "127.0.0.1:1")]
    [InlineData("the bot options need --bot", "--headless", "--bots", "3")]
    [InlineData("the bot options need --bot", "--headless", "--join", "127.0.0.1:1")]
    [InlineData("--bot needs --join HOST:PORT, --lobby or --bot-host PORT", "--headless", "--bot")]
    [InlineData("--join and --lobby cannot be used together", "--headless", "--bot", "--lobby", "--join", "127.0.0.1:1")]
    [InlineData("--join: \"localhost\" is not HOST:PORT", "--headless", "--bot", "--join", "localhost")]
    [InlineData("--join: \":25014\" is not HOST:PORT", "--headless", "--bot", "--join", ":25014")]
    [InlineData("--join: the port must be above 0", "--headless", "--bot", "--join", "127.0.0.1:0")]
    [InlineData("--join: 70000 is not a port", "--headless", "--bot", "--join", "127.0.0.1:70000")]
    [InlineData("--join: \"a b:1\" is not HOST:PORT", "--headless", "--bot", "--join", "a b:1")]
    [InlineData("--bot-host: -1 is not a port", "--headless", "--bot", "--bot-host", "-1")]
    [InlineData("--bots: 0 must be above 0", "--headless", "--bot", "--bot-host", "1", "--bots", "0")]
    [InlineData("--bot-actions-per-minute: 601 must be above 0 and at most 600", "--headless", "--bot", "--bot-host", "1", "--bot-actions-per-minute", "601")]
    [InlineData("--bot-name: \"my bot\" must be 1 to 12 letters or digits", "--headless", "--bot", "--bot-host", "1", "--bot-name", "my bot")]
    [InlineData("--bot-name: \"../x\" must be 1 to 12 letters or digits", "--headless", "--bot", "--bot-host", "1", "--bot-name", "../x")]
    [InlineData("--bot takes no value", "--headless", "--bot=yes")]
    public void ABadBotCommandLineSaysWhatIsWrong(string message, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.StartsWith(message, e.Message);
    }
}
