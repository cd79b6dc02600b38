/*
 * Exercises StreamWire on plain buffers: the packet header with its level prefix and 16-bit time,
 * the head in front of each sample, and the variable-length numbers beneath them. Writers and
 * readers are checked as pairs, along with the exact byte counts. The reader needs two things that
 * the packet does not hold in full, a clock near the sending time and the id of the packet's
 * sender, so the tests pass both in.
 */
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>The short numbers of a samples packet: times that wrap, views named three ways, and a reader
/// that stays inside the packet whatever it is given.</summary>
public sealed class StreamWireTests
{
    /// <summary>
    /// Only the low 16 bits travel, and the reader picks the full time nearest its clock. For
    /// 0xF000 (61,440) near 1,000,000 the candidates are 1,044,480, which is 44,480 away, and
    /// 978,944, which is 21,056 away, so the second wins.
    /// </summary>
    [Theory]
    [InlineData(0x0000, 0L, 0L)]
    [InlineData(0x0010, 65_530L, 65_552L)] // just past the wrap, seen from just before it
    [InlineData(0xFFF0, 65_552L, 65_520L)] // just before the wrap, seen from just after it
    [InlineData(0x8000, 1_000_000L, 1_015_808L)]
    [InlineData(0x7000, 1_000_000L, 1_011_712L)]
    [InlineData(0xF000, 1_000_000L, 978_944L)]
    [InlineData(0x0000, -5L, 0L)]
    public void A_short_time_is_the_full_time_nearest_to_the_readers_clock(int low, long near, long expected)
    {
        Assert.Equal(expected, StreamWire.Unwrap((ushort)low, near));
    }

    [Fact]
    public void Every_time_within_half_the_window_comes_back_exactly()
    {
        var random = new Random(7);
        for (int i = 0; i < 10_000; i++)
        {
            long sent = random.NextInt64(-1, 1L << 40);
            // The upper bound is exclusive, so the offset runs from -32,767 to 32,767. That stays
            // below half of 65,536, where two candidates would be equally near.
            long near = sent + random.Next(-32_767, 32_768);
            Assert.Equal(sent, StreamWire.Unwrap((ushort)(sent & 0xFFFF), near));
        }
    }

    /// <summary>
    /// The sizes are part of the test: the first row's head fits in one byte, while the highest
    /// view id with an age at its limit and a 256-byte payload needs 11.
    /// </summary>
    public static TheoryData<int, int, long, int, bool, int> Samples => new()
    {
        // view id, packet sender, age, length, last, bytes before the payload
        { 1, 0, 0, 28, true, 1 },
        { 7, 3, 0, 28, false, 2 },
        { NetworkView.FirstAllocatedId - 1, 0, 0, 28, true, 4 },
        { ViewRegistry.BlockStart(3), 3, 0, 28, true, 1 }, // the sender's own first object
        { ViewRegistry.BlockStart(3) + 16, 3, 45, 28, false, 4 },
        { ViewRegistry.BlockStart(5), 0, 12, 28, false, 4 }, // relayed by the host
        { ViewRegistry.BlockStart(2046) + (1 << 20) - 1, 0, -32_767, 256, false, 11 }, // the last id there is
        { ViewRegistry.BlockStart(0) + 5, 0, 32_767, 1, true, 4 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_sample_head_reads_back_what_was_written_in_few_bytes(int viewId, int sender, long age, int length, bool last, int headBytes)
    {
        var w = new NetDataWriter();
        StreamWire.PutSampleHead(w, viewId, sender, age, length, last);
        Assert.Equal(headBytes, w.Length);
        // The payload has to follow, because the reader accepts only a length that the packet
        // really holds.
        w.Put(new byte[length]);
        var r = new NetDataReader(w.CopyData());
        // The sender must be the one given when writing, since a view id can be coded relative to
        // it.
        Assert.True(StreamWire.TryGetSample(r, sender, out var s));
        Assert.Equal((viewId, age, length, last, headBytes), (s.ViewId, s.AgeMs, s.Length, s.Last, s.Offset));
        // Reading a sample also moves past its payload, so the next call starts at the next head.
        Assert.Equal(0, r.AvailableBytes);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(62, 1)]
    [InlineData(63, 2)]
    [InlineData(-1, 2)]
    [InlineData(int.MaxValue, 6)]
    [InlineData(int.MinValue, 6)]
    public void The_level_prefix_and_time_head_a_packet(int prefix, int prefixBytes)
    {
        var w = new NetDataWriter();
        StreamWire.PutHeader(w, prefix, 123_456_789);
        // The prefix varies in size, and the time adds a fixed two bytes.
        Assert.Equal(prefixBytes + 2, w.Length);
        // The reader's clock is 6,789 behind the time written, well inside the 32,767 that can be
        // restored.
        Assert.True(StreamWire.TryGetHeader(new NetDataReader(w.CopyData()), 123_450_000, out var p, out var t));
        Assert.Equal((prefix, 123_456_789L), (p, t));
    }

    [Theory]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // six bytes
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })] // more than 32 bits
    [InlineData(new byte[] { 0x80 })] // cut short
    [InlineData(new byte[] { })]
    public void An_overlong_or_cut_number_is_refused(byte[] bytes)
    {
        // Refusal is a false result and not an exception, for empty input too.
        Assert.False(StreamWire.TryGetUnsigned(new NetDataReader(bytes), out _));
    }

    [Fact]
    public void Random_bytes_never_lead_the_reader_outside_the_packet()
    {
        var random = new Random(20261225);
        int read = 0;
        for (int i = 0; i < 50_000; i++)
        {
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            var r = new NetDataReader(bytes);
            if (!StreamWire.TryGetHeader(r, random.NextInt64(0, 1L << 40), out _, out _)) continue;
            // The count is tested before the read, so no more than MaxSamples are taken from a
            // packet. Each read gets a new random sender, to vary how relative ids resolve.
            for (int n = 0; n < StreamWire.MaxSamples && StreamWire.TryGetSample(r, random.Next(0, 2047), out var s); n++)
            {
                read++;
                // Offset plus length must not pass the end of the packet, or a caller slicing out
                // the payload would fail.
                Assert.InRange(s.Offset, 0, bytes.Length - s.Length);
                Assert.InRange(s.Length, 1, WireLimits.MaxStreamBytes);
                Assert.InRange(s.ViewId, 1, int.MaxValue);
                Assert.InRange(s.AgeMs, -StreamWire.MaxAgeMs, StreamWire.MaxAgeMs);
                // No further head follows the last sample.
                if (s.Last) break;
            }
        }
        // Guards against passing only because nearly all packets were refused.
        Assert.True(read > 1000, $"only {read} samples read: the random packets did not exercise the reader");
    }
}
