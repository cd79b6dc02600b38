using System.Numerics;
using Qel.Platform.Core;

namespace Qel.World;

/// <summary>One received transform sample: when it was taken (network time), where, and which way it faced.</summary>
public struct State
{
    public double timestamp;
    public Vector3 pos;
    public Quaternion rot;
}

/// <summary>The last ten samples of a streamed transform, newest first, and the playback that shows
/// them a little late so that the motion between two samples can be interpolated.</summary>
public sealed class StateBuffer
{
    public const int Size = 10;
    public readonly State[] m_BufferedState = new State[Size];
    public int m_TimestampCount;

    /// <summary>Shifts the buffer and puts the sample in front. In play samples come in order: the network
    /// drops one older than a sample of the same object it has already delivered. Should one come out of
    /// order all the same, it is kept and reported.</summary>
    public void Add(double timestamp, Vector3 pos, Quaternion rot)
    {
        for (int i = Size - 2; i >= 0; i--) m_BufferedState[i + 1] = m_BufferedState[i];
        m_BufferedState[0] = new State { timestamp = timestamp, pos = pos, rot = rot };
        m_TimestampCount = Math.Min(m_TimestampCount + 1, Size);
        for (int i = 0; i < m_TimestampCount - 1; i++)
            if (m_BufferedState[i].timestamp < m_BufferedState[i + 1].timestamp) Log.Info("State inconsistent");
    }

    /// <summary>The position and rotation to show at network time <paramref name="t"/>; false with no sample.</summary>
    public bool Sample(double t, out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        if (m_TimestampCount == 0) return false;
        if (m_BufferedState[0].timestamp <= t)
        {
            pos = m_BufferedState[0].pos;
            rot = m_BufferedState[0].rot;
            return true;
        }
        int i = 0;
        while (i < m_TimestampCount - 1 && m_BufferedState[i].timestamp > t) i++;
        var older = m_BufferedState[i];
        var newer = m_BufferedState[Math.Max(i - 1, 0)];
        double length = newer.timestamp - older.timestamp;
        float f = length > 0.0001 ? (float)((t - older.timestamp) / length) : 0f;
        f = Math.Clamp(f, 0f, 1f);
        pos = Vector3.Lerp(older.pos, newer.pos, f);
        rot = Quaternion.Slerp(older.rot, newer.rot, f);
        return true;
    }
}
