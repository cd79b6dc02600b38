/*
 * Checks which addresses OpenUrl accepts and how it hands them to the system, without starting a
 * program. The constructor replaces the static UrlOpener.Launcher with one that records the start
 * request and reports success, and Dispose puts the previous one back. Refusals and launcher
 * failures both come back as false with a text in the out parameter.
 */
using System.Diagnostics;
using Qel.Platform.Device;

namespace Qel.Platform.Tests.Device;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the launcher
/// is shared static state.
/// </summary>
[Collection("log")]
public class UrlOpenerTests : IDisposable
{
    readonly List<ProcessStartInfo> _started = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher from before
    /// the replacement.
    /// </summary>
    readonly Func<ProcessStartInfo, bool> _before = UrlOpener.Launcher;

    public UrlOpenerTests() => UrlOpener.Launcher = start =>
    {
        _started.Add(start);
        return true;
    };

    public void Dispose() => UrlOpener.Launcher = _before;

    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("javascript:alert(1)", "only http and https")]
    [InlineData("ftp://example.org/", "only http and https")]
    [InlineData("mailto:staff@example.org", "only http and https")]
    [InlineData("example.org/page", "not an absolute")]
    [InlineData("https://example.org/a b", "spaces")]
    [InlineData("https://example.org/\n--version", "control")]
    [InlineData("http://example.org/;rm -rf ~", "spaces")]
    public void Anything_but_an_http_address_is_refused_with_a_reason(string? url, string reason)
    {
        Assert.False(UrlOpener.OpenUrl(url, out string error));
        // Only a fragment of the message is compared, enough to tell which rule refused the
        // address.
        Assert.Contains(reason, error);
        // A refused address must be stopped before the launcher is reached.
        Assert.Empty(_started);
    }

    [Theory]
    [InlineData("https://example.org/KOVA/terms?x=1&y=$(whoami)")]
    [InlineData("http://127.0.0.1:8080/")]
    public void A_web_address_goes_to_the_system_opener_as_one_argument_without_a_shell(string url)
    {
        Assert.True(UrlOpener.OpenUrl(url, out string error));
        Assert.Equal("", error);

        var start = Assert.Single(_started);
        Assert.False(start.UseShellExecute);
        // The address stays one entry in the argument list, so characters such as & and $( )
        // arrive as plain text with no shell to interpret them.
        Assert.Equal(new[] { url }, start.ArgumentList);
        // Arguments and ArgumentList are alternative ways to pass arguments, and .NET rejects a
        // start that fills both.
        Assert.Equal("", start.Arguments);
        string expected = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expected, start.FileName);
    }

    [Fact]
    public void A_launcher_that_fails_is_reported_not_thrown()
    {
        // Win32Exception is what Process.Start throws when the program cannot be started; its
        // message has to reach the caller's error text.
        UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(UrlOpener.OpenUrl("https://example.org/", out string error));
        Assert.Contains("no such program", error);
    }
}
