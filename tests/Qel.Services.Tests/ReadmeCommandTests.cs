/*
 * Takes the admin commands out of the README's operating section and runs each one in-process
 * against a started service, so the documentation cannot drift from the command line. The README
 * is found by walking up from the test binaries, its lines are cut into words, and the example
 * data folder and friend code are replaced by real ones before parsing and running.
 */
using Qel.Services.Cli;

namespace Qel.Services.Tests;

/// <summary>The admin commands the README gives operators run as written.</summary>
public sealed class ReadmeCommandTests
{
    const string Prefix = "dotnet run --project src/Qel.Services -- ";

    /// <summary>
    /// The solution file beside it marks the repository root, so a README.md in a folder further
    /// down is passed over.
    /// </summary>
    static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "QelWorld.slnx"))) return File.ReadAllText(path);
        }
        throw new Xunit.Sdk.XunitException("README.md not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task EveryAdminCommandOfTheOperatingSectionRuns()
    {
        var readme = Readme();
        var start = readme.IndexOf("## Operating the servers", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no operating section");
        // Searching from start + 5 skips the section's own heading. Headings of level three do not
        // match, since "\n## " needs a space after the second mark, so subsections stay included.
        var end = readme.IndexOf("\n## ", start + 5, StringComparison.Ordinal);
        var lines = readme[start..(end < 0 ? readme.Length : end)].Split('\n')
            .Select(l => l.Trim()).Where(l => l.StartsWith(Prefix + "admin ", StringComparison.Ordinal)).ToList();
        // Without a minimum, a changed prefix or layout would leave an empty list and a test that
        // passes without running anything.
        Assert.True(lines.Count >= 15, "only " + lines.Count + " admin commands found");

        await using var s = await StrictServices.Start();
        var (_, code) = await s.Player("Readme");
        var ran = 0;
        foreach (var line in lines)
        {
            var command = line[Prefix.Length..];
            var hash = command.IndexOf(" #", StringComparison.Ordinal);
            if (hash >= 0) command = command[..hash];
            // Splitting is on spaces alone; quotes are not understood, so a README argument
            // containing a space would arrive as several words.
            var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(w => w == "./services-data" ? s.DataDir : w == "123456789" ? code : w).ToArray();
            Assert.Equal("admin", words[0]);
            var options = CommandLine.Parse(words[1..], out var rest);
            Assert.Equal(s.DataDir, options.DataDir);
            try
            {
                Assert.Equal(0, AdminCommand.Run(options, rest, TextWriter.Null));
                ran++;
            }
            catch (UsageException e) when (words[1] == "resolve" && e.Message.Contains("there is no report", StringComparison.Ordinal))
            {
                // The README's report numbers are examples; the command itself was understood.
            }
        }
        // Only a "resolve" of a report that does not exist may go uncounted, and at most two lines
        // may do so; another failure ends the test at once.
        Assert.True(ran >= lines.Count - 2);
    }
}
