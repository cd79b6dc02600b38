/*
 * Writes RpcMessage values to a buffer and reads them back, without peers or sockets. TryWrite
 * puts a kind byte first and TryReadShort starts just after it, so a test takes that byte off
 * before reading. The cases cover exact round trips at the limits, the size of a typical call,
 * refusal of values the short form lacks room for, and a long run of damaged and random input.
 */
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>Remote calls in their short form: every field comes back as written, in fewer bytes than the
/// older fixed-width form, and a reader given anything stays inside the message.</summary>
public sealed class RpcWireTests
{
    /// <summary>
    /// The rows mix ordinary calls with extremes: the lowest and highest integers, names and
    /// strings of the greatest permitted length, an empty argument list, NaN, and characters that
    /// take several bytes. The third row's view id is the last of a block of 1 &lt;&lt; 20 ids.
    /// </summary>
    public static TheoryData<int, int, int, int, byte, string, object[]> Calls => new()
    {
        { 0, 0, 1, 0, 0, "Hit", new object[] { 25_000, "x" } },
        { 7, 3, ViewRegistry.BlockStart(3), 2, 2, "networkSkin2", new object[] { 4, 1.5f } },
        { -1, 2046, ViewRegistry.BlockStart(2046) + (1 << 20) - 1, int.MaxValue, 1, new string('n', WireLimits.MaxNameChars), new object[] { int.MinValue, int.MaxValue, -0f, "ü·€𝄞" } },
        { int.MaxValue, int.MaxValue, NetworkView.FirstAllocatedId - 1, 0, 0, "LoadLevel2", new object[0] },
        { int.MinValue, 1, 0, 5, 2, "ApplyGlobalChatText", new object[] { new string('a', WireLimits.MaxStringChars), float.NaN, "", 0 } },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_reads_back_as_written(int prefix, int sender, int viewId, int group, byte mode, string name, object[] args)
    {
        // The stamps are compared exactly, so zero, a fraction, a negative time and a large one
        // must come back without rounding.
        foreach (double stamp in new[] { 0.0, 12.345, -3.5, 3.0e6 })
        {
            var call = new RpcMessage { Prefix = prefix, Sender = sender, Stamp = stamp, ViewId = viewId, Group = group, Mode = mode, Name = name, Args = args };
            var w = new NetDataWriter();
            Assert.True(call.TryWrite(w));
            var r = new NetDataReader(w.CopyData());
            Assert.Equal((byte)PeerMessage.ShortRpc, r.GetByte());
            Assert.True(RpcMessage.TryReadShort(r, out var back));
            // Nothing may be left over: a reader that stopped early could still return the right
            // fields.
            Assert.Equal(0, r.AvailableBytes);
            Assert.Equal((prefix, sender, stamp, viewId, group, mode, name), (back.Prefix, back.Sender, back.Stamp, back.ViewId, back.Group, back.Mode, back.Name));
            Assert.Equal(args, back.Args);
        }
    }

    [Fact]
    public void A_typical_call_takes_about_half_the_bytes_of_the_older_form()
    {
        // By the sizes listed below, the older form takes 26 + 8 + 6 = 40 bytes for this call,
        // which gives the limit of 20.
        var call = new RpcMessage { Prefix = 3, Sender = 5, Stamp = 1234.5, ViewId = ViewRegistry.BlockStart(5), Group = 0, Mode = 0, Name = "pawRPC", Args = new object[] { 2 } };
        var w = new NetDataWriter();
        Assert.True(call.TryWrite(w));
        // Older form: kind, prefix, sender, time, view, group, mode (26), the name (2 + 6), the argument (1 + 5).
        Assert.InRange(w.Length, 1, 40 / 2);
    }

    [Theory]
    [InlineData(-1, 0)] // a view id the short form does not carry
    [InlineData(1, -1)] // nor a negative group
    public void What_the_short_form_cannot_carry_is_refused_for_the_older_form(int viewId, int group)
    {
        var call = new RpcMessage { ViewId = viewId, Group = group, Name = "Note", Args = new object[] { "x" } };
        var w = new NetDataWriter();
        Assert.False(call.TryWrite(w));
        // A refusal must leave the writer untouched, so that the caller can go on to write the
        // older form into it.
        Assert.Equal(0, w.Length);
    }

    [Fact]
    public void Random_and_cut_messages_never_lead_the_reader_outside_the_message()
    {
        // The fixed seed makes a failing input come up again on the next run.
        var random = new Random(99);
        var good = new NetDataWriter();
        new RpcMessage { Prefix = 1, Sender = 2, Stamp = 3, ViewId = ViewRegistry.BlockStart(2), Group = 1, Mode = 2, Name = "Note", Args = new object[] { 1, 2f, "three" } }.TryWrite(good);
        // Drops the kind byte, which TryReadShort expects to have been read already.
        var seed = good.CopyData()[1..];
        int read = 0;
        for (int i = 0; i < 50_000; i++)
        {
            byte[] bytes;
            if (i % 2 == 0)
            {
                // Even rounds cut a good message at a random length, from nothing to whole, and
                // flip one bit. Staying close to valid gets further into the reader than the pure
                // noise of the odd rounds.
                bytes = seed[..random.Next(0, seed.Length + 1)].ToArray();
                if (bytes.Length > 0) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            }
            else
            {
                bytes = new byte[random.Next(0, 48)];
                random.NextBytes(bytes);
            }
            var r = new NetDataReader(bytes);
            // Refusing is a correct answer to bad input, so only accepted messages are checked. An
            // exception would fail the test.
            if (!RpcMessage.TryReadShort(r, out var m)) continue;
            read++;
            Assert.InRange(r.Position, 0, bytes.Length);
            Assert.InRange(m.Name.Length, 1, WireLimits.MaxNameChars);
            Assert.InRange(m.Args.Length, 0, WireLimits.MaxArgs);
            Assert.All(m.Args, a => Assert.True(a is int or float or string));
            Assert.InRange(m.Mode, 0, (byte)RPCMode.AllBuffered);
        }
        // Without this, a reader that refused everything would pass.
        Assert.True(read > 100, $"only {read} messages read: the inputs did not exercise the reader");
    }
}
