/*
 * Turns the program's arguments into a ShellOptions, or throws a CommandLineException whose
 * message can be shown to the player. Parse walks the list once, and each option's case passes its
 * text through a small checker that returns the typed value or throws, so a bad value stops the
 * parse at that option. Rules that involve several options are checked after the walk, which lets
 * options come in any order. Numbers are read with the invariant culture, so a command line means
 * the same on every machine.
 */
using System.Globalization;

namespace Qel.Desktop;

/// <summary>A command line that cannot be run; the message is one line for the player.</summary>
internal sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

internal static class CommandLine
{
    /// <summary>
    /// Parse never reads this text, so a new option, default or limit has to be written here by
    /// hand as well as in the code. The hidden --prefs-stress mode is accepted by Parse but not
    /// listed.
    /// </summary>
    public const string Usage = """
        Usage: qelworld [options]
          --headless              run without a window or renderer
          --scene NAME            start in this scene (default Menu)
          --frames N              stop after N frames
          --seconds S             stop after S seconds of game time
          --dt S                  fixed frame time in seconds (default: the real clock)
          --size WxH              window size, and the screen size when headless (default 1280x720)
          --fullscreen            full-screen window
          --data-dir DIR          keep settings in DIR/config and game data in DIR/data
          --seed N                seed of the game's random numbers
          --input FILE            play an input script (see README)
          --screenshot FILE       write a PNG of the last frame (needs a window)
          --dump-state FILE       write the game state as JSON after the last frame
          --no-services           do not start the embedded game services
          --staff-key KEY         trust only this staff public key (base64, as `admin staff-key` prints it)
          --services-host URL     use the game services at URL (also QEL_SERVICES, or the settings file)
          --version               print the game's version number and exit
          --write-icon FILE       write the game's icon as a 256x256 PNG and exit
          --bot                   play headless bots instead of a player (needs --headless)
          --bots N                bots in this process (default 1)
          --bot-seed N            seed of the bots' choices (default 1)
          --bot-actions-per-minute N  how busy each bot is (default 20)
          --join HOST:PORT        bots join this host directly
          --lobby                 bots join the first host in the lobby's list
          --bot-host PORT         the first bot hosts a game on PORT; the others join it
          --master HOST:PORT      the master server for --lobby and a hosting bot
          --bot-report FILE       write what the bots saw as JSON when the run ends
          --bot-no-rejoin         bots play one game each: they never leave nor come back
          --disconnect-timeout MS a connection without an answer for MS counts as lost
          --bot-name NAME         the bots are called NAME0, NAME1, ... (default bot)
          --bot-quiet-file FILE   once FILE exists the bots start nothing new
          --help                  show this text
        """;

    /// <summary>
    /// Returns a filled ShellOptions or throws; there is no partial result. When an option with a
    /// value is repeated, the later one overwrites the earlier.
    /// </summary>
    public static ShellOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ShellOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first "=" only: "--size=800x600" has eq 6 and gives "--size" and
            // "800x600", while "--input=a=b" keeps "a=b" as the value. Asking for eq above 2
            // leaves "--=x" whole, so it ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Moves i past the argument it takes, so a case may call it only once. The next
            // argument is taken whatever it looks like: "--seed -5" works, and "--scene
            // --headless" names a scene "--headless". An inline value wins, even an empty one, and
            // then i stays put.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new CommandLineException($"{arg} needs a value");
                return args[++i];
            }
            // Without this check "--headless=false" would turn headless on, because the flag cases
            // never look at the inline text.
            void NoValue()
            {
                if (inline != null) throw new CommandLineException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "--headless": NoValue(); o.Headless = true; break;
                case "--fullscreen": NoValue(); o.FullScreen = true; break;
                case "--no-services": NoValue(); o.NoServices = true; break;
                case "--help" or "-h": NoValue(); o.Help = true; break;
                case "--version": NoValue(); o.Version = true; break;
                case "--scene": o.Scene = NonEmpty(arg, Value()); break;
                case "--frames": o.Frames = PositiveInt(arg, Value()); break;
                // double.MaxValue means no upper limit here; PositiveNumber also leaves the limit
                // out of its message for that value.
                case "--seconds": o.Seconds = PositiveNumber(arg, Value(), double.MaxValue); break;
                // A fixed frame may last at most one second, the limit itself included.
                case "--dt": o.FixedDelta = (float)PositiveNumber(arg, Value(), 1.0); break;
                case "--size": (o.Width, o.Height) = Size(Value()); break;
                case "--data-dir": o.DataDir = NonEmpty(arg, Value()); break;
                case "--seed": o.Seed = Int(arg, Value()); break;
                case "--input": o.InputFile = NonEmpty(arg, Value()); break;
                case "--screenshot": o.ScreenshotFile = NonEmpty(arg, Value()); break;
                case "--dump-state": o.DumpStateFile = NonEmpty(arg, Value()); break;
                case "--services-host": o.ServicesHost = WebAddress(arg, Value()); break;
                case "--staff-key": o.StaffKey = StaffKey(arg, Value()); break;
                case "--write-icon": o.IconFile = NonEmpty(arg, Value()); break;
                case "--prefs-stress": o.PrefsStressFile = NonEmpty(arg, Value()); break;
                case "--bot": NoValue(); o.Bot = true; break;
                case "--lobby": NoValue(); o.Lobby = true; break;
                // Too many bots is not an error: 100 becomes 64. Zero and negative counts are
                // still refused, since PositiveInt runs before the cap.
                case "--bots": o.Bots = Math.Min(PositiveInt(arg, Value()), 64); break;
                case "--bot-seed": o.BotSeed = Int(arg, Value()); break;
                case "--bot-actions-per-minute": o.BotActionsPerMinute = PositiveNumber(arg, Value(), 600); break;
                case "--join": o.Join = Endpoint(arg, Value()); break;
                case "--master": o.Master = Endpoint(arg, Value()); break;
                case "--bot-host": o.BotHostPort = Port(arg, Value()); break;
                case "--bot-report": o.BotReportFile = NonEmpty(arg, Value()); break;
                case "--bot-no-rejoin": NoValue(); o.BotNoRejoin = true; break;
                case "--disconnect-timeout": o.DisconnectTimeoutMs = PositiveInt(arg, Value()); break;
                case "--bot-name": o.BotName = BotName(Value()); break;
                case "--bot-quiet-file": o.BotQuietFile = NonEmpty(arg, Value()); break;
                default:
                    // A leading dash decides the wording: "-x" is reported as an unknown option,
                    // "x" as an unexpected argument.
                    throw new CommandLineException(arg.StartsWith('-')
                        ? $"unknown option {arg} (see --help)"
                        : $"unexpected argument \"{arg}\" (see --help)");
            }
        }
        // The checks on combinations wait until here because --headless may come after the option
        // it conflicts with.
        if (o.Headless && o.ScreenshotFile != null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        if (o.Headless && o.FullScreen)
            throw new CommandLineException("--fullscreen needs a window; it cannot be used with --headless");
        CheckBotFlags(o);
        return o;
    }

    static void CheckBotFlags(ShellOptions o)
    {
        // Each option is compared with the value it has when not given, which is 1 for Bots and
        // null or false for the others. A new bot option has to join this list, or it will be
        // accepted without --bot and do nothing.
        bool botOnly = o.Bots != 1 || o.BotSeed != null || o.BotActionsPerMinute != null || o.Join != null || o.Lobby
            || o.BotHostPort != null || o.Master != null || o.BotReportFile != null || o.BotNoRejoin || o.DisconnectTimeoutMs != null
            || o.BotName != null || o.BotQuietFile != null;
        if (botOnly && !o.Bot) throw new CommandLineException("the bot options need --bot");
        if (!o.Bot) return;
        if (!o.Headless) throw new CommandLineException("--bot needs --headless");
        // Counts the ways to find a host. Two are refused; none is fine only when the first bot
        // hosts, so "--bot --headless --bot-host 25014" passes with entries at 0. Hosting may also
        // be combined with one of the two.
        int entries = (o.Join != null ? 1 : 0) + (o.Lobby ? 1 : 0);
        if (entries > 1) throw new CommandLineException("--join and --lobby cannot be used together");
        if (entries == 0 && o.BotHostPort == null) throw new CommandLineException("--bot needs --join HOST:PORT, --lobby or --bot-host PORT");
    }

    /// <summary>
    /// The key is trimmed both for the check and for the result, so the text that is stored is
    /// exactly the text that was checked.
    /// </summary>
    static string StaffKey(string flag, string value) =>
        Qel.World.StaffKeys.isPublicKey(value.Trim()) ? value.Trim()
            : throw new CommandLineException($"{flag}: not a staff public key (the base64 text `admin staff-key` prints)");

    /// <summary>
    /// Refuses blank text, such as the empty value of "--scene=", but returns anything else as
    /// typed, outer spaces included.
    /// </summary>
    static string NonEmpty(string flag, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{flag} needs a value") : value;

    /// <summary>
    /// Only digits with an optional leading sign are read: "-5" is fine, while "1,000", "1.5" and "
    /// 5" are refused. A number too big for an int gets the same message.
    /// </summary>
    static int Int(string flag, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new CommandLineException($"{flag}: \"{value}\" is not a whole number");

    /// <summary>
    /// Int runs first, so "abc" is reported as not a whole number and "0" as not above 0.
    /// </summary>
    static int PositiveInt(string flag, string value)
    {
        int n = Int(flag, value);
        return n > 0 ? n : throw new CommandLineException($"{flag}: {value} must be above 0");
    }

    static double PositiveNumber(string flag, string value, double max)
    {
        // The float style allows exponents, so "1e3" is 1000. The finite check is needed because
        // "NaN" and "Infinity" also parse, and NaN would slip through both range comparisons
        // below.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new CommandLineException($"{flag}: \"{value}\" is not a number");
        if (d <= 0 || d > max) throw new CommandLineException($"{flag}: {value} must be above 0{(max < double.MaxValue ? $" and at most {max}" : "")}");
        return d;
    }

    static (int, int) Size(string value)
    {
        // Lower-casing lets "1280X720" through. There must be exactly two parts, so "1280x720x2"
        // fails, and NumberStyles.None refuses signs and spaces within each part.
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        throw new CommandLineException($"--size: \"{value}\" is not WIDTHxHEIGHT (16 to 16384 pixels each), e.g. 1280x720");
    }

    /// <summary>A horse name: letters and digits, up to 12.</summary>
    static string BotName(string value) =>
        value.Length is > 0 and <= 12 && value.All(char.IsAsciiLetterOrDigit)
            ? value
            : throw new CommandLineException($"--bot-name: \"{value}\" must be 1 to 12 letters or digits");

    /// <summary>
    /// Accepts 0, which --bot-host may use; Endpoint refuses it afterwards for an address to
    /// connect to.
    /// </summary>
    static int Port(string flag, string value)
    {
        int n = Int(flag, value);
        return n is >= 0 and <= 65535 ? n : throw new CommandLineException($"{flag}: {value} is not a port (0 to 65535)");
    }

    /// <summary>HOST:PORT with a host name or IPv4 address; an IPv6 address goes in brackets ([::1]:25014).</summary>
    static (string, int) Endpoint(string flag, string value)
    {
        // The last colon separates the port, because an IPv6 host has colons of its own:
        // "[::1]:25014" splits at index 5 into "[::1]", which loses its brackets, and "25014". A
        // missing colon (-1) or a missing host (0) leaves host empty and is refused below.
        int colon = value.LastIndexOf(':');
        string host = colon > 0 ? value[..colon].Trim('[', ']') : "";
        if (colon <= 0 || host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown)
            throw new CommandLineException($"{flag}: \"{value}\" is not HOST:PORT, e.g. 127.0.0.1:25014");
        int port = Port(flag, value[(colon + 1)..]);
        return port > 0 ? (host, port) : throw new CommandLineException($"{flag}: the port must be above 0");
    }

    /// <summary>
    /// Checking the scheme matters because "localhost:80" also parses as an absolute address, with
    /// "localhost" as its scheme. The text is returned as typed, not in the normalised form of uri.
    /// </summary>
    static string WebAddress(string flag, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new CommandLineException($"{flag}: \"{value}\" is not an http or https address");
}
