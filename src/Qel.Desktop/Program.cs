/*
 * Turns a command line into one run and an exit code. Run parses the arguments and takes the first
 * mode that applies, with GameShell as the fallback when none does. A parse error ends the run
 * before any mode starts, and WriteIcon turns its own file errors into an exit code.
 */
namespace Qel.Desktop;

public static partial class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the game with a command line and returns the process exit code:
    /// 0 done, 1 could not run (no display, no window, a crash), 2 a bad command line or script.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        // Null writers fall back to the console, so a caller can pass its own and capture the
        // text.
        output ??= Console.Out;
        errors ??= Console.Error;
        ShellOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            errors.WriteLine($"qelworld: {e.Message}");
            return ExitCodes.Usage;
        }
        // The order of these checks is the precedence: with both Help and Version set, only the
        // usage text is printed.
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }
        if (options.Version)
        {
            output.WriteLine(GameVersion.Text);
            return ExitCodes.Ok;
        }
        if (options.IconFile != null) return WriteIcon(options.IconFile, errors);
        if (options.PrefsStressFile != null) return PrefsStress.Run(options.PrefsStressFile, output);
        if (options.Bot) return new BotShell(options, output, errors).Run();
        return new GameShell(options, errors).Run();
    }
}

public static partial class Program
{
    static int WriteIcon(string file, TextWriter errors)
    {
        try
        {
            var png = Qel.Platform.Rendering.Codecs.ImageCodec.EncodePng(Qel.World.MenuSkin.GameIcon());
            // The extension alone picks the format, ignoring case: "game.ICO" gets the PNG wrapped
            // by IconFile, while any other name gets the plain PNG bytes.
            File.WriteAllBytes(file, file.EndsWith(".ico", StringComparison.OrdinalIgnoreCase) ? IconFile.FromPng(png, Qel.World.MenuSkin.iconSize) : png);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"qelworld: cannot write the icon {file}: {e.Message}");
            return ExitCodes.Failed;
        }
    }
}

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;
}
