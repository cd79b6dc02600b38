using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.World;

namespace Qel.World.Tests.Horse;

[Collection("staticV")]
public class BeachBallTests
{
    public BeachBallTests() => staticVDefaults.Reset();

    static (Engine, BeachBall, Rigidbody, SphereCollider) Ball(int seed)
    {
        var engine = new Engine(seed) { RethrowComponentErrors = true };
        var go = new GameObject(engine, "ball") { Tag = "Ball" };
        var body = go.AddComponent<Rigidbody>();
        var trigger = go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.2f });
        var ball = go.AddComponent(new BeachBall { triggerObj = trigger });
        return (engine, ball, body, trigger);
    }

    [Fact]
    public void OfflineTheBallsOwnLogicIsOff()
    {
        var (engine, ball, _, trigger) = Ball(1);
        engine.Step(0.02f);
        Assert.False(ball.Enabled);
        Assert.False(trigger.Enabled);
    }

    [Fact]
    public void MegaPushDoublesTheKickForTheSameDraw()
    {
        var (_, plain, plainBody, _) = Ball(7);
        plain.hit(1, 0);
        staticV.push = 1;
        var (_, mega, megaBody, _) = Ball(7);
        mega.hit(1, 0);
        Assert.InRange(plain.randSpeed, 50, 499);
        Assert.InRange(plain.randY, 0.1f, 0.8f);
        var a = plainBody.PendingForces.Single().force;
        var b = megaBody.PendingForces.Single().force;
        Assert.Equal(a * 2, b);
    }

    [Fact]
    public void ALostBallComesBackToWhereItStarted()
    {
        var (engine, ball, _, _) = Ball(3);
        ball.Enabled = true;
        ball.startingPos = new Vector3(4, 2, 4);
        ball.Transform.Position = new Vector3(30, -11.5f, 9);
        var water = new GameObject(engine, "Water").AddComponent(new BoxCollider { IsTrigger = true });
        ball.OnTriggerEnter(water);
        Assert.Equal(new Vector3(4, 2, 4), ball.Transform.Position);
    }
}
