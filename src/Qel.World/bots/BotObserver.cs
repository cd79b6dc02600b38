using System.Numerics;

namespace Qel.World.Bots;

/// <summary>What one bot saw of the others, gathered after each of its frames: every chat line shown,
/// and for every copy of another horse the largest step it made in one frame beyond the distance
/// between two of the stream's samples (a copy that jumps further than its samples teleported).</summary>
public sealed class BotObserver
{
    /// <summary>A frame's step may exceed the widest gap between samples by this much (rounding).</summary>
    public const float StepSlack = 0.05f;

    readonly BotPeer _peer;
    readonly Dictionary<PlayerScriptOnline, (Vector3 last, int samples)> _copies = new();

    public BotObserver(BotPeer peer) => _peer = peer;

    public HashSet<string> Heard { get; } = new(StringComparer.Ordinal);

    /// <summary>Frame steps of copies that went further than the samples they play back.</summary>
    public int TeleportSteps { get; private set; }
    public float WorstStepExcess { get; private set; }

    public void Observe()
    {
        if (_peer.Chat is { } chat)
            foreach (var entry in chat.entries) Heard.Add(entry.text);
        foreach (var gone in _copies.Keys.Where(c => c.IsDestroyed).ToArray()) _copies.Remove(gone);
        foreach (var copy in _peer.Horses)
        {
            if (copy.isMine || copy.GetComponent<NetworkPlayerTransform>() is not { } stream) continue;
            var now = copy.Transform.Position;
            // Until two samples have come the copy stands where it was made; its first move is no step.
            if (_copies.TryGetValue(copy, out var seen) && seen.samples >= 2)
            {
                float step = Vector3.Distance(seen.last, now);
                float excess = step - WidestGap(stream.buffer);
                if (excess > StepSlack) TeleportSteps++;
                WorstStepExcess = Math.Max(WorstStepExcess, excess);
            }
            _copies[copy] = (now, stream.buffer.m_TimestampCount);
        }
    }

    static float WidestGap(StateBuffer buffer)
    {
        float widest = 0;
        for (int i = 1; i < buffer.m_TimestampCount; i++)
            widest = Math.Max(widest, Vector3.Distance(buffer.m_BufferedState[i - 1].pos, buffer.m_BufferedState[i].pos));
        return widest;
    }
}
