namespace Qel.World.Tests.Frontend;

/// <summary>The services address a player types or sets: how it is read, which source wins, where it is kept.</summary>
public sealed class ServicesAddressTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("192.0.2.5", "http://192.0.2.5:8080")]
    [InlineData("  192.0.2.5:9000 ", "http://192.0.2.5:9000")]
    [InlineData("play.example.org", "http://play.example.org:8080")]
    [InlineData("http://play.example.org", "http://play.example.org:80")]
    [InlineData("https://play.example.org/", "https://play.example.org:443")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("HTTP://Play.Example.ORG:81", "http://play.example.org:81")]
    [InlineData("[2001:db8::1]:8081", "http://[2001:db8::1]:8081")]
    [InlineData("[2001:db8::1]", "http://[2001:db8::1]:8080")]
    public void TypedAddressesBecomeSchemeHostAndPort(string typed, string expected)
    {
        Assert.Equal(expected, ServicesAddress.normalise(typed, out var error));
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("", "Type the address of the game services")]
    [InlineData("   ", "Type the address of the game services")]
    [InlineData("ftp://play.example.org", "Use an http or https address")]
    [InlineData("file:///etc/passwd", "Use an http or https address")]
    [InlineData("http://play.example.org/KOVA/V1/", "Use only a host and a port")]
    [InlineData("http://user:secret@play.example.org", "Use only a host and a port")]
    [InlineData("http://play.example.org/?x=1", "Use only a host and a port")]
    [InlineData("http://play.example.org:99999", "Not a web address")]
    [InlineData("not an address", "Not a web address")]
    public void BadAddressesAreRefusedWithAReason(string typed, string reason)
    {
        Assert.Null(ServicesAddress.normalise(typed, out var error));
        Assert.Equal(reason, error);
    }

    [Theory]
    [InlineData("http://10.0.0.1:1", "http://10.0.0.2:2", "http://10.0.0.3:3", "http://10.0.0.1:1", 0)]
    [InlineData(null, "http://10.0.0.2:2", "http://10.0.0.3:3", "http://10.0.0.2:2", 0)]
    [InlineData(null, "", "http://10.0.0.3:3", "http://10.0.0.3:3", 0)]
    [InlineData(null, null, null, ServicesAddress.embedded, 0)]
    [InlineData("ftp://10.0.0.1", null, "http://10.0.0.3:3", "http://10.0.0.3:3", 1)]
    [InlineData(null, "bad address", "also bad", ServicesAddress.embedded, 2)]
    public void TheCommandLineBeatsTheEnvironmentWhichBeatsTheSettingsFile(
        string? commandLine, string? environment, string? file, string expected, int warningCount)
    {
        var warnings = new List<string>();
        Assert.Equal(expected, ServicesAddress.choose(commandLine, environment, file, warnings));
        Assert.Equal(warningCount, warnings.Count);
    }

    [Fact]
    public void TheSettingsFileKeepsTheAddressAndTheOtherKeys()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(GameSettingsFile.path(_dir), """{"volume": 3, "services": "http://old:1"}""");

        Assert.True(GameSettingsFile.writeServices(_dir, "http://192.0.2.9:8080", out _));

        Assert.Equal("http://192.0.2.9:8080", GameSettingsFile.readServices(_dir));
        Assert.Contains("\"volume\": 3", File.ReadAllText(GameSettingsFile.path(_dir)));
        Assert.False(File.Exists(GameSettingsFile.path(_dir) + ".tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"services": 5}""")]
    [InlineData("""{"other": "x"}""")]
    public void AMissingOrDamagedFileGivesNoAddress(string? content)
    {
        Directory.CreateDirectory(_dir);
        if (content != null) File.WriteAllText(GameSettingsFile.path(_dir), content);
        Assert.Null(GameSettingsFile.readServices(_dir));
    }

    [Fact]
    public void ADamagedFileIsReplacedWhenTheAddressIsSaved()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(GameSettingsFile.path(_dir), "{ not json");
        Assert.True(GameSettingsFile.writeServices(_dir, "http://192.0.2.9:8080", out _));
        Assert.Equal("http://192.0.2.9:8080", GameSettingsFile.readServices(_dir));
    }

    [Fact]
    public void AFileThatCannotBeWrittenSaysWhy()
    {
        var blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(blocked, "a file where the folder should be");
        Assert.False(GameSettingsFile.writeServices(blocked, "http://192.0.2.9:8080", out var error));
        Assert.NotEqual("", error);
    }
}
