using System.Diagnostics;
using System.Numerics;

namespace Qel.World.Bots;

/// <summary>Watches a swarm while it plays and keeps what a long run must show: every peer sees every
/// shown horse where its owner was 0.4 s before (the playback delay) within <see cref="Tolerance"/>; every
/// chat line reaches every peer that was in the game when it was said; looks agree at the end; nobody
/// drops out; no error. Positions are read straight from each bot's scene after a round of frames.</summary>
public sealed partial class SoakMonitor
{
    /// <summary>How far a copy may be from its owner's path at the playback delay.</summary>
    public const float Tolerance = 0.5f;

    /// <summary>The playback delay and the slack around it: a round of frames takes a while, so the copy
    /// is compared with the owner's path between 0.5 and 0.3 s back.</summary>
    public const double Delay = 0.4, Slack = 0.1;

    /// <summary>After a jump in place (a shop visit), a join or a spawn, the copy needs this long to catch up.</summary>
    public const double SettleSeconds = 1.5;

    /// <summary>A move this long in one round is a jump in place, not a walk.</summary>
    const float TeleportDistance = 4f;

    readonly BotSwarm _swarm;
    readonly long _origin = Stopwatch.GetTimestamp();
    readonly Dictionary<BotPeer, OwnerTrack> _tracks = new();
    readonly Dictionary<BotPeer, HashSet<string>> _heard = new();
    readonly Dictionary<BotPeer, List<(double from, double to)>> _inGame = new();
    readonly Dictionary<BotPeer, int> _sentSeen = new();
    readonly List<(BotPeer sender, string line, double at)> _said = new();
    readonly Dictionary<(BotPeer observer, int owner), double> _copySeenSince = new();

    public SoakMonitor(BotSwarm swarm)
    {
        _swarm = swarm;
        foreach (var p in swarm.Peers)
        {
            _heard[p] = new HashSet<string>(StringComparer.Ordinal);
            _inGame[p] = new List<(double, double)>();
        }
        swarm.AfterRound += Observe;
    }

    /// <summary>Samples a second of the horses' streams.</summary>
    public float SendRate { get; set; } = 10f;

    public long PositionChecks { get; private set; }
    public long FallenChecks { get; private set; }
    /// <summary>The worst error of a thrown horse beyond its flight allowance, added to the tolerance (≤ 0.5 passes).</summary>
    public float WorstFallenExcess { get; private set; }
    public float WorstError { get; private set; }
    public string WorstCase { get; private set; } = "";
    public List<string> PositionFaults { get; } = new();

    public double Now => Seconds(Stopwatch.GetTimestamp());

    double Seconds(long ticks) => (ticks - _origin) / (double)Stopwatch.Frequency;

    sealed class OwnerTrack
    {
        public int PlayerId = -1;
        public double Since;
        public double LastJump = double.NegativeInfinity;
        public double FallenAt = double.NegativeInfinity;
        public readonly List<(double t, Vector3 p)> Path = new();
    }

    void Observe()
    {
        double now = Now;
        var owners = new Dictionary<int, BotPeer>();
        foreach (var peer in _swarm.Peers)
        {
            TrackPresence(peer, now);
            if (peer.Horse is { } own && peer.InGame)
            {
                owners[peer.Net.LocalPlayer.Id] = peer;
                // The owner's horse is where its frame left it, at the end of that frame.
                Track(peer, own.Transform.Position, own.ragdolling != 0, Seconds(peer.LastStepEnded));
            }
            HearChat(peer, now);
        }
        foreach (var observer in _swarm.Peers)
        {
            if (!observer.InGame) continue;
            foreach (var copy in observer.Horses)
            {
                if (copy.isMine || copy.networkView is not { } view) continue;
                if (!owners.TryGetValue(view.Owner.Id, out var owner) || owner == observer) continue;
                // A copy is placed at the start of its peer's frame, when the game reads the clock.
                CheckCopy(observer, owner, copy, Seconds(observer.LastStepStarted));
            }
        }
    }

    void TrackPresence(BotPeer peer, double now)
    {
        var spans = _inGame[peer];
        bool open = spans.Count > 0 && double.IsPositiveInfinity(spans[^1].to);
        if (peer.InGame && !open) spans.Add((now, double.PositiveInfinity));
        else if (!peer.InGame && open) spans[^1] = (spans[^1].from, now);
    }

    void Track(BotPeer peer, Vector3 position, bool fallen, double now)
    {
        if (!_tracks.TryGetValue(peer, out var track)) _tracks[peer] = track = new OwnerTrack();
        if (track.PlayerId != peer.Net.LocalPlayer.Id)
        {
            track.PlayerId = peer.Net.LocalPlayer.Id;
            track.Since = now;
            track.Path.Clear();
        }
        if (track.Path.Count > 0 && Vector3.Distance(track.Path[^1].p, position) > TeleportDistance && !fallen) track.LastJump = now;
        if (fallen) track.FallenAt = now;
        track.Path.Add((now, position));
        // Keep a little more than the delay and its slack.
        int old = 0;
        while (old < track.Path.Count && track.Path[old].t < now - Delay - Slack - 0.5) old++;
        if (old > 0) track.Path.RemoveRange(0, old);
    }

    void CheckCopy(BotPeer observer, BotPeer owner, PlayerScriptOnline copy, double now)
    {
        var key = (observer, copy.networkView!.Owner.Id);
        if (!_copySeenSince.TryGetValue(key, out double since)) _copySeenSince[key] = since = now;
        var track = _tracks[owner];
        double settled = Math.Max(Math.Max(since, track.Since), Math.Max(track.LastJump, LastJoin(observer)));
        if (now - settled < SettleSeconds || !copy.shown || !copy.GameObject.ActiveInHierarchy) return;
        float error = DistanceToPath(track.Path, copy.Transform.Position, now - Delay - Slack, now - Delay + Slack);
        if (float.IsNaN(error)) return;
        if (track.FallenAt > now - Delay - Slack - 1 / SendRate)
        {
            // A thrown horse flies faster than any gallop; between two samples the copy takes the straight
            // line, so it may cut the corner by up to half the flight of one sample interval.
            float allowed = Tolerance + Speed(track.Path, now - Delay) * 0.5f / SendRate;
            FallenChecks++;
            WorstFallenExcess = Math.Max(WorstFallenExcess, error - allowed + Tolerance);
            if (error > allowed && PositionFaults.Count < 50)
                PositionFaults.Add($"{observer} saw {owner}'s thrown horse {error:F2} units from its path 0.4 s back at {now:F1} s (allowed {allowed:F2})");
            return;
        }
        PositionChecks++;
        if (error > WorstError)
        {
            WorstError = error;
            WorstCase = $"{observer} saw {owner}'s horse {error:F2} units off at {now:F1} s";
        }
        if (error > Tolerance && PositionFaults.Count < 50)
            PositionFaults.Add($"{observer} saw {owner}'s horse {error:F2} units from its path 0.4 s back at {now:F1} s (owner at {Speed(track.Path, now - Delay):F1} units/s)");
    }

    double LastJoin(BotPeer peer) => _inGame[peer] is { Count: > 0 } spans ? spans[^1].from : double.PositiveInfinity;

    /// <summary>The shortest distance from <paramref name="p"/> to the path between two times; NaN when the
    /// path does not reach back that far.</summary>
    static float DistanceToPath(List<(double t, Vector3 p)> path, Vector3 p, double from, double to)
    {
        if (path.Count == 0 || path[0].t > from) return float.NaN;
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            if (path[i].t < from || path[i - 1].t > to) continue;
            best = Math.Min(best, DistanceToSegment(p, path[i - 1].p, path[i].p));
        }
        return best == float.MaxValue ? float.NaN : best;
    }

    static float Speed(List<(double t, Vector3 p)> path, double at)
    {
        int i = path.FindIndex(s => s.t >= at);
        if (i < 1) return 0;
        var (t0, p0) = path[i - 1];
        var (t1, p1) = path[i];
        return t1 > t0 ? Vector3.Distance(p0, p1) / (float)(t1 - t0) : 0;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float f = len < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.Distance(p, a + ab * f);
    }
}
