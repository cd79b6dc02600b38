/*
 * Sets up a BotSwarm for a test and swaps the process-wide settings store and social platform for
 * private ones while it lives. The field initialisers note the old values before the constructor
 * body replaces them, and Dispose puts them back. Because this state is shared by the whole
 * process, two fixtures must not be alive at the same time.
 */
using System.Net;
using Qel.Platform.Storage;
using Qel.World.Bots;

namespace Qel.World.Tests.Bots;

/// <summary>A swarm of bots on 127.0.0.1 with the process-wide pieces a test must set and put back: the
/// settings store and the social platform's folder. Every engine rethrows component errors.</summary>
public sealed class BotFixture : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("qel-bots-").FullName;
    readonly Qel.Platform.Social.PlayGamesPlatform _previousPlatform = Qel.Platform.Social.PlayGamesPlatform.Current;
    readonly IPreferencesStore _previousStore = PlayerPrefs.Store;

    public BotFixture(int bots, int seed = 1, double actionsPerMinute = 30, bool withHost = true, Action<BotOptions>? configure = null)
    {
        staticVDefaults.Reset();
        PlayerPrefs.Store = new MemoryPreferencesStore();
        Qel.Platform.Social.PlayGamesPlatform.Current = new Qel.Platform.Social.PlayGamesPlatform(new Qel.Platform.Storage.GamePaths(_data, _data));
        var options = new BotOptions
        {
            Count = bots, Seed = seed, ActionsPerMinute = actionsPerMinute, HostPort = 0, BindAddress = IPAddress.Loopback,
            Map = staticV.mapNo2,
        };
        // Runs after the defaults, so a test can override any of them, but before the swarm reads
        // the options.
        configure?.Invoke(options);
        Swarm = new BotSwarm(options, withHost);
        foreach (var p in Swarm.Peers) p.Engine.RethrowComponentErrors = true;
    }

    public BotSwarm Swarm { get; }

    public bool AllInGame => Swarm.Peers.All(p => p.InGame);

    public void Dispose()
    {
        // The swarm goes first, while the store and platform it was started with are still in
        // place.
        Swarm.Dispose();
        PlayerPrefs.Store = _previousStore;
        Qel.Platform.Social.PlayGamesPlatform.Current = _previousPlatform;
        staticVDefaults.Reset();
        // A temporary folder that is still in use must not fail a test that has passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
