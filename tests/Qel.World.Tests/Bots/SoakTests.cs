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
        // Always the same form, in CI and by hand; longer soaks are the bench's (SoakBench --minutes N).
        using var f = new BotFixture(31, seed: 5, actionsPerMinute: 40);
        var run = new SoakRun(f.Swarm);
        bool ok = run.Play(60);
        output.WriteLine(run.Report);
        Console.WriteLine(run.Report);
        Assert.True(ok, run.Report);
    }
}
