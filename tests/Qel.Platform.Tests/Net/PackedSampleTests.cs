using System.Numerics;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>Stream samples travel packed: one packet per peer per tick with every sample it carries, each
/// with its own view and time, and the host relays them packed again.</summary>
[Collection("network")]
public sealed class PackedSampleTests
{
    static NetworkView[] Instances(Peer p) => p.Net.Views.All.Where(v => v.IsInstantiated).ToArray();

    [Theory]
    [InlineData(5)] // one datagram a tick
    [InlineData(60)] // more than one datagram holds: the tick's samples are split over several
    public void The_hosts_samples_of_a_tick_reach_a_client_together_and_whole(int bodies)
    {
        using var h = new NetHarness();
        var host = h.Host();
        var client = h.Join(host, "client");
        foreach (var p in new[] { host, client }) TestTemplates.Register(p.Engine);
        client.Net.SendRate = 0;
        var mine = Enumerable.Range(0, bodies)
            .Select(i => host.Net.Instantiate(TestTemplates.Body, new Vector3(i, 1, 2), Quaternion.Identity, 0)!)
            .ToArray();
        Assert.True(h.StepUntil(() => Instances(client).Length == bodies), "the bodies did not appear");
        var copies = mine.Select(m => client.Net.Views.Find(m.GetComponent<NetworkView>()!.ViewId)!.GetComponent<StreamedBody>()!).ToArray();
        long packetsBefore = client.Net.SamplePacketsReceived;
        long samplesBefore = client.Net.StreamSamplesReceived;

        Assert.True(h.StepUntil(() => copies.All(c => c.Received.Count >= 3)), "the samples did not stream");
        long packets = client.Net.SamplePacketsReceived - packetsBefore;
        long samples = client.Net.StreamSamplesReceived - samplesBefore;
        Assert.Equal(0, client.Net.DroppedMessages);
        for (int i = 0; i < bodies; i++) Assert.Equal(new Vector3(i, 1, 2), copies[i].Received[^1].pos);
        // Every sample of a tick carries the same time, so a tick's samples came in as many packets as it needed.
        var ticks = copies.SelectMany(c => c.Received.Select(r => r.time)).Distinct().Count();
        int perDatagram = bodies <= 5 ? bodies : 20;
        Assert.InRange(packets, 1, ticks * (long)Math.Ceiling(bodies / (double)perDatagram));
        Assert.True(samples >= packets * Math.Min(bodies, perDatagram) / 2, $"{samples} samples in {packets} packets");
        if (bodies <= 5) Assert.Equal(packets * bodies, samples);
    }
}
