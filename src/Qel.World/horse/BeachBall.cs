using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Physics;

namespace Qel.World;

/// <summary>The beach ball of the online worlds: a horse that runs into it kicks it off at a random
/// speed. Only the host runs this; every other peer (and the offline world) sees a plain loose ball.</summary>
public sealed class BeachBall : Component, ITriggerHandler
{
    public int randSpeed;
    public float randY;
    public Vector3 startingPos;
    public Collider? triggerObj;
    public int multiplyer = 1;

    /// <summary>Below this height a ball that touches a trigger is put back where it started.</summary>
    public const float LostHeight = -11f;

    static bool IsHost(Engine engine) => engine.GetModule<NetworkModule>()?.IsServer ?? false;

    protected override void Start()
    {
        if (!IsHost(Engine))
        {
            if (triggerObj != null) triggerObj.Enabled = false;
            Enabled = false;
            return;
        }
        startingPos = Transform.Position;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!Enabled) return;
        if (other.Tag == "Player")
        {
            var forward = other.Transform.Forward;
            hit(forward.X, forward.Z);
        }
        else if (Transform.Position.Y <= LostHeight)
        {
            Transform.Position = startingPos;
            if (GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        }
    }

    public void hit(float x, float z)
    {
        multiplyer = staticV.push > 0 ? 2 : 1;
        randY = GameRandom.Range(0.1f, 0.8f);
        randSpeed = GameRandom.Range(50, 500);
        GetComponent<Rigidbody>()?.AddForce(new Vector3(x, randY, z) * randSpeed * multiplyer);
    }
}
