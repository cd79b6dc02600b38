using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World;

/// <summary>A horse's position and rotation: its owner streams them, every other peer plays them back
/// 0.4 s late, interpolating between the two samples around that moment.</summary>
public class NetworkPlayerTransform : Component, INetworkStreamSerializer
{
    public double interpolationBackTime = 0.4;
    public readonly StateBuffer buffer = new();

    /// <summary>Whether this peer plays the stream back (off where the object is simulated).</summary>
    public bool playback = true;

    protected virtual bool StreamsRotation => true;

    public State[] m_BufferedState => buffer.m_BufferedState;
    public int m_TimestampCount => buffer.m_TimestampCount;

    protected override void Start()
    {
        if (GetComponent<NetworkView>() is { } view && SimulatedHere(view)) playback = false;
        // Where the stream moves a body, the simulation must not move it too.
        else if (!StreamsRotation && GetComponent<Qel.Platform.Physics.Rigidbody>() is { } body) body.IsKinematic = true;
    }

    /// <summary>The horse is simulated by its owner.</summary>
    protected virtual bool SimulatedHere(NetworkView view) => view.IsMine;

    public void OnSerializeNetworkView(BitStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            var pos = Transform.LocalPosition;
            stream.Serialize(ref pos);
            if (StreamsRotation)
            {
                var rot = Transform.LocalRotation;
                stream.Serialize(ref rot);
            }
            return;
        }
        var p = Vector3.Zero;
        var q = Quaternion.Identity;
        stream.Serialize(ref p);
        if (StreamsRotation) stream.Serialize(ref q);
        if (stream.IsShort) return;
        buffer.Add(info.Timestamp, p, q);
    }

    protected override void Update()
    {
        if (!playback) return;
        double t = Network.Time - interpolationBackTime;
        if (!buffer.Sample(t, out var pos, out var rot)) return;
        Transform.LocalPosition = pos;
        if (StreamsRotation) Transform.LocalRotation = rot;
    }
}

/// <summary>An object only the host simulates (the beach ball): the host streams its position, the
/// clients play it back late like a horse's.</summary>
public sealed class NetworkOtherTransform : NetworkPlayerTransform
{
    protected override bool StreamsRotation => false;

    protected override bool SimulatedHere(NetworkView view) => Network.IsServer;
}
