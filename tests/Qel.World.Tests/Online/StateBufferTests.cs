/*
 * Feeds timed positions into a StateBuffer through With, then reads them back either with Sample
 * or straight from m_BufferedState and m_TimestampCount. Index 0 of the buffer holds the sample
 * added last, and higher indexes hold older ones.
 */
using System.Numerics;
using Qel.Platform.Core;

namespace Qel.World.Tests.Online;

/// <summary>The position stream's buffer and its late playback (the log is process-wide: one at a time).</summary>
[Collection("staticV")]
public class StateBufferTests
{
    /// <summary>
    /// Adds in argument order without sorting, so a test can hand over times that repeat or run
    /// backwards. The turn around y is x / 10 radians: x = 10 gives 1 radian.
    /// </summary>
    static StateBuffer With(params (double t, float x)[] samples)
    {
        var b = new StateBuffer();
        foreach (var (t, x) in samples) b.Add(t, new Vector3(x, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x / 10f));
        return b;
    }

    [Theory]
    [InlineData(1.05, 5f)]   // halfway between two samples 0.1 s apart
    [InlineData(1.0, 0f)]    // at the older one
    [InlineData(3.0, 10f)]   // long after the newest: it holds there, no extrapolation
    [InlineData(0.5, 0f)]    // before the oldest: the oldest held
    public void PlaybackInterpolatesBetweenTheSamplesAroundItsMoment(double t, float expected)
    {
        var b = With((1.0, 0f), (1.1, 10f));
        Assert.True(b.Sample(t, out var pos, out _));
        Assert.Equal(expected, pos.X, 3);
    }

    [Fact]
    public void TheRotationTurnsWithThePosition()
    {
        var b = With((1.0, 0f), (1.1, 10f));
        b.Sample(1.05, out _, out var rot);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, expected)) > 0.9999f);
    }

    [Fact]
    public void SamplesWithTheSameTimeShowTheOlderOne()
    {
        var b = With((1.0, 2f), (1.0, 8f));
        // 0.9 lies before both samples, so the one added first, x = 2, must answer.
        b.Sample(0.9, out var pos, out _);
        Assert.Equal(2f, pos.X);
    }

    [Fact]
    public void AnEleventhSampleDropsTheOldest()
    {
        // Eleven samples carry x = 0 to 10. The first falls out, which leaves 10 at index 0 and 1
        // at index 9.
        var b = With(Enumerable.Range(0, 11).Select(i => (i * 0.1, (float)i)).ToArray());
        Assert.Equal(StateBuffer.Size, b.m_TimestampCount);
        Assert.Equal(10f, b.m_BufferedState[0].pos.X);
        Assert.Equal(1f, b.m_BufferedState[9].pos.X);
    }

    [Fact]
    public void AnEmptyBufferChangesNothingAndALateSampleIsKeptAndReported()
    {
        Assert.False(new StateBuffer().Sample(5, out _, out _));
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Log.SetSink((_, text) => lines.Enqueue(text));
        try
        {
            var b = With((2.0, 1f), (1.0, 3f));
            Assert.Equal(2, b.m_TimestampCount);
            // Arrival decides the place, not the timestamp: the sample for 1.0 came last and sits
            // at the front.
            Assert.Equal(3f, b.m_BufferedState[0].pos.X);
            Assert.Contains("State inconsistent", lines);
        }
        finally
        {
            Log.SetSink((level, text) => Console.Error.WriteLine($"[{level}] {text}"));
        }
    }
}
