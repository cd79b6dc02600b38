/*
 * Checks how settings reach the server options from two sources, command-line flags and
 * environment variables, and how a log event is turned into one line of text or JSON. The settings
 * tests go through one local helper that hands the parser an environment table built by the test,
 * so cases need no change to the process's own variables. The log tests call the formatter
 * directly with a fixed time, which makes the whole line predictable.
 */
using System.Collections;
using System.Text.Json;
using Qel.Services.Cli;
using Qel.Services.Hosting;

namespace Qel.Services.Tests;

/// <summary>What an operator sets: environment variables beside the flags, and the log format.</summary>
public sealed class OperatorConfigTests
{
    /// <summary>
    /// Builds the table entry by entry, so a name given twice keeps its last value. Positional
    /// leftovers are discarded, since these tests look at options only.
    /// </summary>
    static ServicesOptions Parse(string[] args, params (string name, string value)[] environment)
    {
        var env = new Hashtable();
        foreach (var (name, value) in environment) env[name] = value;
        return CommandLine.Parse(args, out _, env);
    }

    [Fact]
    public void EveryServerSettingComesFromTheEnvironmentAlone()
    {
        var o = Parse([],
            ("QEL_ONLY", "check,master"), ("QEL_HTTP_PORT", "9090"), ("QEL_MASTER_PORT", "4000"), ("QEL_NAT_PORT", "4001"),
            ("QEL_DATA", "/srv/qel"), ("QEL_DB", "/srv/qel/other.db"), ("QEL_BIND", "0.0.0.0"), ("QEL_LOG_FORMAT", "json"));
        Assert.Equal(ServiceKinds.Check | ServiceKinds.Master, o.Only);
        Assert.Equal((9090, 4000, 4001), (o.HttpPort, o.MasterPort, o.NatPort));
        Assert.Equal(("/srv/qel", "/srv/qel/other.db", "0.0.0.0"), (o.DataDir, o.Database, o.Bind));
        Assert.Equal(LogFormat.Json, o.LogFormat);
    }

    [Theory]
    [InlineData("--http-port", "QEL_HTTP_PORT", "9090", "9191")]
    [InlineData("--data", "QEL_DATA", "/from/env", "/from/flag")]
    [InlineData("--bind", "QEL_BIND", "0.0.0.0", "127.0.0.5")]
    [InlineData("--log-format", "QEL_LOG_FORMAT", "json", "text")]
    public void AFlagWinsOverItsVariable(string flag, string variable, string fromEnvironment, string fromFlag)
    {
        var both = Parse([flag, fromFlag], (variable, fromEnvironment));
        var envOnly = Parse([], (variable, fromEnvironment));
        Assert.Equal(fromFlag, Setting(both, flag));
        Assert.Equal(fromEnvironment, Setting(envOnly, flag));
    }

    /// <summary>
    /// Turns the parsed option back into the text an operator would type, so one theory can compare
    /// numbers, paths and enum values as strings: LogFormat.Json becomes "Json" and then "json". A
    /// new row for another flag needs an arm here or it ends in the exception.
    /// </summary>
    static string Setting(ServicesOptions o, string flag) => flag switch
    {
        "--http-port" => o.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--data" => o.DataDir!,
        "--bind" => o.Bind,
        "--log-format" => o.LogFormat.ToString().ToLowerInvariant(),
        _ => throw new ArgumentException(flag),
    };

    [Theory]
    [InlineData("QEL_HTTP_PORT", "eighty")]
    [InlineData("QEL_BIND", "somewhere")]
    [InlineData("QEL_ONLY", "web")]
    [InlineData("QEL_LOG_FORMAT", "xml")]
    public void ABadVariableIsNamedInAOneLineError(string variable, string value)
    {
        var e = Assert.Throws<UsageException>(() => Parse([], (variable, value)));
        Assert.Contains(variable, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void EmptyAndUnrelatedVariablesChangeNothing()
    {
        // An empty value counts as not set, not as a bad number, so the port keeps its default.
        // The name without the prefix is ignored, and an unknown name with it raises no error.
        var o = Parse([], ("QEL_HTTP_PORT", ""), ("HTTP_PORT", "1"), ("QEL_UNKNOWN", "x"));
        Assert.Equal(ServicesOptions.DefaultHttpPort, o.HttpPort);
    }

    /// <summary>
    /// A CR LF pair becomes one space, not two.
    /// </summary>
    [Theory]
    [InlineData("request done", "request done")]
    [InlineData("two\nlines", "two lines")]
    [InlineData("crlf\r\nend", "crlf end")]
    public void TextLinesAreOneLinePerEvent(string message, string expected) =>
        Assert.Equal(expected, LogLines.Format(message, LogFormat.Text, DateTimeOffset.UnixEpoch));

    [Theory]
    [InlineData("plain")]
    [InlineData("quote \" and \\ backslash")]
    [InlineData("line\nbreak and \u0001 control")]
    [InlineData("GET /health -> 200 0.3ms")]
    public void JsonLinesCarryTheTimeAndTheExactMessage(string message)
    {
        var at = new DateTimeOffset(2026, 12, 25, 7, 8, 9, 123, TimeSpan.Zero);
        var line = LogLines.Format(message, LogFormat.Json, at);
        Assert.DoesNotContain('\n', line);
        var json = JsonDocument.Parse(line).RootElement;
        Assert.Equal("2026-12-25T07:08:09.123Z", json.GetProperty("time").GetString());
        Assert.Equal(message, json.GetProperty("message").GetString());
        Assert.DoesNotContain("\\u003E", line);
    }
}
