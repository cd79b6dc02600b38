/*
 * Checks the general options of CommandLine.Parse: the defaults for an empty line, the value each
 * option yields, and the message for lines it must refuse. Parse is called directly, so no window
 * opens and none of the named files is needed.
 */
using Qel.Desktop;

namespace Qel.World.Tests.Shell;

public class CommandLineTests
{
    [Fact]
    public void Without_arguments_the_game_opens_the_menu_in_a_window_on_the_real_clock()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        Assert.Equal("Menu", o.Scene);
        // Null, not zero, stands for a limit or step that was not given; zero is refused when
        // --frames states it.
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.FixedDelta);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The line mixes spellings on purpose: a value after a space or after "=", a capital X in
        // the size, a scene name containing a space, and a negative seed.
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--scene", "mapNo1 Offline", "--frames", "120", "--seconds=2.5", "--dt", "0.02",
            "--size", "640X360", "--data-dir", "/tmp/q", "--seed", "-7", "--input", "walk.txt",
            "--dump-state", "out.json", "--no-services", "--services-host", "http://10.0.0.2:8080/",
        });
        Assert.True(o.Headless);
        Assert.Equal("mapNo1 Offline", o.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(0.02f, o.FixedDelta);
        Assert.Equal((640, 360), (o.Width, o.Height));
        Assert.Equal("/tmp/q", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("walk.txt", o.InputFile);
        Assert.Equal("out.json", o.DumpStateFile);
        Assert.True(o.NoServices);
        Assert.Equal("http://10.0.0.2:8080/", o.ServicesHost);

        // These two options need a line of their own, because Parse refuses both together with
        // --headless.
        var window = CommandLine.Parse(new[] { "--fullscreen", "--screenshot", "s.png" });
        Assert.True(window.FullScreen);
        Assert.Equal("s.png", window.ScreenshotFile);
    }

    /// <summary>
    /// "0x720" has the right shape but a zero width, and gets the same message as a malformed size.
    /// For --dt the accepted range excludes 0 and includes 1.
    /// </summary>
    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("unexpected argument \"Menu\"", "Menu")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames: \"ten\" is not a whole number", "--frames", "ten")]
    [InlineData("--frames: 0 must be above 0", "--frames", "0")]
    [InlineData("--seconds: -1 must be above 0", "--seconds", "-1")]
    [InlineData("--dt: 2 must be above 0 and at most 1", "--dt", "2")]
    [InlineData("--dt: \"fast\" is not a number", "--dt", "fast")]
    [InlineData("--size: \"1280\" is not WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size: \"0x720\" is not WIDTHxHEIGHT", "--size", "0x720")]
    [InlineData("--services-host: \"ftp://x\" is not an http", "--services-host", "ftp://x")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--fullscreen needs a window", "--headless", "--fullscreen")]
    public void A_bad_command_line_says_what_is_wrong(string message, params string[] args)
    {
        // Assert.Throws wants exactly this exception type, so a FormatException escaping from
        // number parsing would fail the row. Only the start of the message is compared.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.StartsWith(message, e.Message);
    }
}
