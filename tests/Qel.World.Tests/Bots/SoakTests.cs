using Qel.World.Bots;
using Xunit.Abstractions;

namespace Qel.World.Tests.Bots;

/// <summary>The short form of the soak: a host and its bots play on loopback, and every peer must see
/// every horse where its owner was, hear every line, agree on every look, and keep its game.</summary>
[Collection("staticV")]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void AFullGameOfBotsHoldsTogether()
    {
        int bots = int.Parse(Environment.GetEnvironmentVariable("QEL_SOAK_BOTS") ?? "31", System.Globalization.CultureInfo.InvariantCulture);
        double seconds = double.Parse(Environment.GetEnvironmentVariable("QEL_SOAK_SECONDS") ?? "60", System.Globalization.CultureInfo.InvariantCulture);
        using var f = new BotFixture(bots, seed: 5, actionsPerMinute: 40);
        var run = new SoakRun(f.Swarm);
        bool ok = run.Play(seconds);
        output.WriteLine(run.Report);
        Console.WriteLine(run.Report);
        Assert.True(ok, run.Report);
    }
}
