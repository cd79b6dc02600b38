using System.Diagnostics;

namespace Qel.World.Bots;

/// <summary>Many bots in one process, stepped one after another on one thread with a fixed frame time
/// (the game's state is one per process, so only one bot runs at a time). A hosting bot, if any, is first.</summary>
public sealed class BotSwarm : IDisposable
{
    public const float FrameSeconds = 1f / 50f;

    readonly List<BotPeer> _peers = new();

    public BotSwarm(BotOptions options, bool withHost = false)
    {
        Options = options;
        int index = 0;
        if (withHost || options.Entry == BotEntry.Host) _peers.Add(Host = new BotPeer(index++, options, BotEntry.Host));
        var entry = options.Entry == BotEntry.Host ? BotEntry.Direct : options.Entry;
        int bots = options.Entry == BotEntry.Host ? options.Count - 1 : options.Count;
        for (int i = 0; i < bots; i++) _peers.Add(new BotPeer(index++, options, entry));
    }

    public BotOptions Options { get; }
    public BotPeer? Host { get; }
    public IReadOnlyList<BotPeer> Peers => _peers;

    /// <summary>Called after every round of frames, with the bots' state out of place (for monitors).</summary>
    public event Action? AfterRound;

    /// <summary>Real time each bot's game frame took in the last round, in seconds (index as <see cref="Peers"/>).</summary>
    public double[] LastFrameSeconds => _frameSeconds;
    double[] _frameSeconds = Array.Empty<double>();

    /// <summary>One frame of every bot.</summary>
    public void Step(float dt = FrameSeconds)
    {
        if (_frameSeconds.Length != _peers.Count) _frameSeconds = new double[_peers.Count];
        for (int i = 0; i < _peers.Count; i++)
        {
            _peers[i].Step(dt);
            _frameSeconds[i] = _peers[i].LastStepSeconds;
            // A host on a port of the system's choosing: the others join it there.
            if (_peers[i] == Host && Options.HostPort == 0 && Host.Net.LocalPort != 0) Options.HostPort = Host.Net.LocalPort;
        }
        AfterRound?.Invoke();
    }

    /// <summary>Plays for <paramref name="seconds"/> of game time, at most as fast as the real clock
    /// (the network's clock is the real one), or until <paramref name="stop"/> says so, or for at most
    /// <paramref name="maxRealSeconds"/> of real time (many bots in one process play slower than real time).</summary>
    public void Run(double seconds, Func<bool>? stop = null, float dt = FrameSeconds, double maxRealSeconds = double.PositiveInfinity)
    {
        var clock = Stopwatch.StartNew();
        double gameTime = 0;
        while (gameTime < seconds && clock.Elapsed.TotalSeconds < maxRealSeconds && stop?.Invoke() != true)
        {
            Step(dt);
            gameTime += dt;
            double ahead = gameTime - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false after <paramref name="maxSeconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            if (condition()) return true;
            long start = Stopwatch.GetTimestamp();
            Step();
            double spare = FrameSeconds - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        return condition();
    }

    public void Dispose()
    {
        // Clients first, so the host does not see them time out.
        for (int i = _peers.Count - 1; i >= 0; i--)
        {
            try { _peers[i].Shutdown(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Qel.Platform.Core.Log.Warn($"{_peers[i].Name} did not shut down cleanly: {e.Message}"); }
        }
    }
}
