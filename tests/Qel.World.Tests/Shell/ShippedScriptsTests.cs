using Qel.Platform.Input.Scripted;

namespace Qel.World.Tests.Shell;

/// <summary>The scripts shipped in scripts/ are read as the game reads them, so none goes stale.</summary>
public class ShippedScriptsTests
{
    static string ScriptsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "scripts"))) dir = dir.Parent;
        return dir == null ? throw new DirectoryNotFoundException("no scripts folder above the tests") : Path.Combine(dir.FullName, "scripts");
    }

    [Fact]
    public void EveryShippedScriptParses()
    {
        var files = Directory.GetFiles(ScriptsFolder(), "*.txt");
        Assert.NotEmpty(files);
        foreach (var file in files) Assert.NotEmpty(ScriptParser.ParseFile(file));
    }
}
