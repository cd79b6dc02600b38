using Qel.Platform.Rendering;

namespace Qel.Platform.Tests.Rendering;

/// <summary>The display probe on scripted X calls: it waits out a server that refuses for a moment (an X
/// server resetting after its last client left) and keeps its connection open until the window is up.</summary>
public sealed class DisplayProbeTests
{
    sealed class FakeX(int refusals)
    {
        int _refusalsLeft = refusals;
        public int Opens, Waits;
        public readonly List<IntPtr> Closed = new();

        public IntPtr Open(string display)
        {
            Opens++;
            return _refusalsLeft-- > 0 ? IntPtr.Zero : new IntPtr(0x5eed);
        }

        public bool Probe(out IDisposable? hold, out string error) =>
            DisplayProbe.TryHold(":7", Open, Closed.Add, _ => Waits++, out hold, out error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_display_that_refuses_for_a_moment_is_waited_for(int refusals)
    {
        var x = new FakeX(refusals);
        Assert.True(x.Probe(out var hold, out var error), error);
        Assert.Equal((refusals + 1, refusals), (x.Opens, x.Waits));
        Assert.NotNull(hold);
        Assert.Empty(x.Closed); // held while the window opens

        hold!.Dispose();
        hold.Dispose();
        Assert.Equal(new[] { new IntPtr(0x5eed) }, x.Closed);
    }

    [Fact]
    public void A_display_that_keeps_refusing_fails_with_a_reason_after_a_bounded_wait()
    {
        var x = new FakeX(int.MaxValue);
        Assert.False(x.Probe(out var hold, out var error));
        Assert.Null(hold);
        Assert.StartsWith("cannot open display :7", error);
        Assert.InRange(x.Opens, 10, 40);
        Assert.Equal(x.Opens - 1, x.Waits);
        Assert.Empty(x.Closed);
    }
}
