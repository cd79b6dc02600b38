using System.Numerics;

namespace Qel.World.Bots;

/// <summary>What one bot saw of the others, gathered after each of its frames: every chat line shown,
/// and for every copy of another horse the largest step it made in one frame beyond the way its samples
/// went over the same playback time (a copy that moves further than its samples teleported).</summary>
public sealed class BotObserver
{
    /// <summary>A frame's step may exceed the samples' way by this much (rounding).</summary>
    public const float StepSlack = 0.05f;

    readonly BotPeer _peer;
    readonly Dictionary<PlayerScriptOnline, (Vector3 last, int samples, double playback)> _copies = new();

    public BotObserver(BotPeer peer) => _peer = peer;

    readonly HashSet<ChatEntry> _entriesSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every chat line shown, in the order it appeared (a line shown twice is here twice).</summary>
    public List<string> Heard { get; } = new();

    /// <summary>Frame steps of copies that went further than the samples they play back.</summary>
    public int TeleportSteps { get; private set; }
    public float WorstStepExcess { get; private set; }
    public string WorstStep { get; private set; } = "";

    /// <summary>Steps of copies that lie fallen (or got up less than a second ago): their bodies are loose
    /// here, so they are counted apart.</summary>
    public int FallenSteps { get; private set; }
    readonly Dictionary<PlayerScriptOnline, double> _fallenAt = new();
    double _clock;

    public void Observe()
    {
        _clock = _peer.GameTime;
        if (_peer.Chat is { } chat)
            foreach (var entry in chat.entries)
                if (_entriesSeen.Add(entry)) Heard.Add(entry.text);
        foreach (var gone in _copies.Keys.Where(c => c.IsDestroyed).ToArray()) _copies.Remove(gone);
        foreach (var copy in _peer.Horses)
        {
            if (copy.isMine || copy.GetComponent<NetworkPlayerTransform>() is not { } stream) continue;
            var now = copy.Transform.Position;
            double playback = _peer.Net.Time - stream.interpolationBackTime;
            // Until two samples have come the copy stands where it was made; its first move is no step.
            if (_copies.TryGetValue(copy, out var seen) && seen.samples >= 2)
            {
                float step = Vector3.Distance(seen.last, now);
                float excess = step - Way(stream.buffer, seen.playback, playback);
                if (copy.ragdolling != 0) _fallenAt[copy] = _clock;
                bool fallen = _fallenAt.TryGetValue(copy, out double at) && _clock - at < 1.0;
                if (excess > StepSlack && fallen) FallenSteps++;
                else if (excess > StepSlack) TeleportSteps++;
                if (!fallen && excess > WorstStepExcess)
                {
                    WorstStepExcess = excess;
                    WorstStep = $"a copy of player {copy.networkView?.Owner.Id} stepped {step:F2} units at {_clock:F1} s with samples at most {step - excess:F2} apart (controller {(copy.character?.Enabled == true ? "on" : "off")}, {stream.buffer.m_TimestampCount} samples)";
                }
            }
            _copies[copy] = (now, stream.buffer.m_TimestampCount, playback);
        }
    }

    /// <summary>How far the samples went between two playback times: every sample-to-sample leg that
    /// overlaps them, whole (newest samples first in the buffer). A copy that waited at its newest sample
    /// for a late one catches up along a leg that may end before the window: legs up to a second
    /// before it count too.</summary>
    static float Way(StateBuffer buffer, double from, double to)
    {
        float way = 0;
        var s = buffer.m_BufferedState;
        for (int i = 1; i < buffer.m_TimestampCount; i++)
        {
            // Leg from the older sample i to the newer i - 1.
            if (s[i - 1].timestamp < from - 1.0 || s[i].timestamp > to) continue;
            way += Vector3.Distance(s[i].pos, s[i - 1].pos);
        }
        return way;
    }
}
