/*
 * Tests the address field on the gate by first letting a check fail, then putting in an address
 * and clicking "Use". A good address must reach the static settings, the check's url and the
 * settings file, and start a new check; a bad one must leave them alone and give a reason. Both
 * the current paths and the current address are process-wide, so each test works in its own folder
 * and Dispose restores the two.
 */
using Qel.Platform.Storage;

namespace Qel.World.Tests.Online;

/// <summary>The services field on the entry gate: a typed address is taken, kept and checked against at once.</summary>
[Collection("staticV")]
public sealed class GateServicesFieldTests : IClassFixture<GateServices>, IDisposable
{
    readonly GateServices _services;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-gate-field-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old paths and not the
    /// temporary ones set there.
    /// </summary>
    readonly GamePaths _previousPaths = GamePaths.Current;
    readonly string _previousAddress = ServicesAddress.current;

    public GateServicesFieldTests(GateServices services)
    {
        _services = services;
        GamePaths.Current = GamePaths.Resolve(_dir);
    }

    public void Dispose()
    {
        GamePaths.Current = _previousPaths;
        ServicesAddress.apply(_previousAddress);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The slash is trimmed because the address in use is kept without one, as the assertions on
    /// ServicesAddress.current expect.
    /// </summary>
    string ServicesRoot => _services.Host.HttpBase!.ToString().TrimEnd('/');

    /// <summary>A gate whose check went to a port where nothing listens, so it shows the error verdict.</summary>
    GateFixture FailedGate()
    {
        // Read terms send the gate directly to the check, which the refused connection ends
        // quickly.
        var f = new GateFixture(_services.RefusingUrl, before: () => staticV.readTerms = true);
        f.AwaitCheck();
        f.Step(2);
        Assert.Equal(VCIPTerms.stateError, f.Terms.state);
        return f;
    }

    /// <summary>Clicks the "Use" button where the gate draws it.</summary>
    static void ClickUse(GateFixture f)
    {
        float h = f.H, H = f.Engine.Screen.Height;
        // The gate lays out in units of h, measured here from the bottom edge. At a height of 640,
        // h is 2, so the click lands at x = 384 + 44 = 428 and y = 640 - 116 + 34 + 22 = 580.
        f.Click(192 * h + 22 * h, H - 58 * h + 17 * h + 11 * h);
    }

    [Fact]
    public void UseTakesTheAddressSavesItAndTheVerdictComesFromThoseServices()
    {
        var f = FailedGate();
        f.Terms.servicesField = ServicesRoot;
        ClickUse(f);
        // This waits for the second check only if the click has put the result back to
        // notAnswered; a result left over from the failed check would end the wait after one
        // frame. The stateOk assertion below tells the two apart.
        f.AwaitCheck();
        f.Step(2);

        Assert.Equal(ServicesRoot, ServicesAddress.current);
        // This setting carries the trailing slash, unlike the two host values around it.
        Assert.Equal(ServicesRoot + "/", GateSettings.checkServiceHost);
        Assert.Equal(ServicesRoot, KOVASettings.primaryHost);
        Assert.Equal(ServicesRoot + "/" + VCSIP.checkPath, f.Check.url);
        // Read back from the file, which shows that the address would outlast this run.
        Assert.Equal(ServicesRoot, GameSettingsFile.readServices(GamePaths.Current.ConfigDir));
        Assert.Equal("Using " + ServicesRoot, f.Terms.servicesNote);
        Assert.Equal(VCIPTerms.stateOk, f.Terms.state);
        Assert.Equal(VCIPTerms.versionOkText, f.Terms.header);
        Assert.Equal("127.0.0.1", staticV.serverIP);
        f.Next();
        Assert.Equal(SceneNames.lobby, f.Scene);
    }

    [Theory]
    [InlineData("ftp://192.0.2.1", "Use an http or https address")]
    [InlineData("", "Type the address of the game services")]
    public void ABadAddressChangesNothingAndSaysWhy(string typed, string reason)
    {
        var f = FailedGate();
        // A tuple compares by value, so one assertion later covers all three settings.
        var before = (ServicesAddress.current, GateSettings.checkServiceHost, f.Check.url);
        f.Terms.servicesField = typed;
        ClickUse(f);
        f.Step(2);

        Assert.Equal(reason, f.Terms.servicesNote);
        Assert.Equal(before, (ServicesAddress.current, GateSettings.checkServiceHost, f.Check.url));
        // The folder is new for this test, so null shows that the refused address was not written.
        Assert.Null(GameSettingsFile.readServices(GamePaths.Current.ConfigDir));
        Assert.Equal(VCIPTerms.stateError, f.Terms.state);
    }

    [Fact]
    public void TheFieldShowsTheAddressInUse()
    {
        // Applied before the gate is built, since the field takes its text from the address in use
        // and not from the check url given to the fixture.
        ServicesAddress.apply("http://192.0.2.44:8080");
        var f = new GateFixture(_services.RefusingUrl);
        f.Step(2);
        Assert.Equal("http://192.0.2.44:8080", f.Terms.servicesField);
        var texts = f.Gui.DrawList.Commands.OfType<Qel.Platform.Gui.GuiTextCommand>().Select(t => t.Text).ToList();
        Assert.Contains(VCIPTerms.servicesLabel, texts);
        Assert.Contains(VCIPTerms.useButton, texts);
        Assert.Contains("http://192.0.2.44:8080", texts);
    }
}
