/*
 * Tests small scene components one at a time: scrolling liquid, a rotation limit, a frame-rate
 * label and a follower. Each test makes its own bare engine, adds the component, steps a few
 * frames and reads the result; the rounding test calls a static method without an engine. No horse
 * or fixture is involved.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World;

namespace Qel.World.Tests.Horse;

public class PropsTests
{
    [Fact]
    public void WaterScrollsAFixedStepPerFrameWhateverTheFrameTime()
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        var water = new Material("water");
        var sea = new Material("sea");
        var liquid = new GameObject(engine, "water").AddComponent(new animateMyLiquid { mat = water, mat2 = sea });
        // Frame times alternate between 0.01 and 0.2 s, so a scroll scaled by time would miss
        // these totals. Ten steps of 0.0005 give 0.005; the first material moves twice that,
        // downwards only.
        for (int i = 0; i < 10; i++) engine.Step(i % 2 == 0 ? 0.01f : 0.2f);
        // Start runs before the first Update, so ten frames scroll ten steps.
        Assert.Equal(0.005f, liquid.offset, 5);
        Assert.Equal(0f, water.MainTextureOffset.X);
        Assert.Equal(-0.01f, water.MainTextureOffset.Y, 5);
        Assert.Equal(0.005f, sea.MainTextureOffset.X, 5);
        Assert.Equal(-0.005f, sea.MainTextureOffset.Y, 5);
    }

    /// <summary>
    /// Angles are compared from 0 to 360, so -25 reads as 335 and is within the limits. Outside
    /// them the nearer end wins: 170 is 140 degrees from 30 but 160 from -30, so it becomes 30.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(-25f, 335f)]
    [InlineData(50f, 30f)]
    [InlineData(-50f, 330f)]
    [InlineData(170f, 30f)]
    public void RotationLimitHoldsTheNearerEnd(float turnedTo, float expectedYaw)
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        var door = new GameObject(engine, "gate");
        var limit = door.AddComponent(new RotationConstraintVex { axis = ConstraintAxis.Y, min = -30, max = 30 });
        engine.Step(0.02f);
        door.Transform.LocalEulerAngles = new Vector3(0, turnedTo, 0);
        engine.Step(0.02f);
        Assert.Equal(expectedYaw, MathUtil.Wrap360(door.Transform.LocalEulerAngles.Y), 1);
        Assert.Equal(60f, limit.range);
    }

    /// <summary>
    /// A mean of 58.5 goes down to 58 and one of 59.5 up to 60, both to the even neighbour. No
    /// samples give 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 58f, 59f }, 58f)]
    [InlineData(new[] { 59f, 60f }, 60f)]
    [InlineData(new[] { 30f, 30.4f }, 30f)]
    [InlineData(new float[0], 0f)]
    public void FramesPerSecondRoundsHalvesToEven(float[] samples, float expected) =>
        Assert.Equal(expected, FPS.MeanRounded(samples));

    [Fact]
    public void FramesPerSecondShowsTheMeanEveryThreeTenths()
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        var go = new GameObject(engine, "fps");
        var label = go.AddComponent<TextMesh>();
        var fps = go.AddComponent<FPS>();
        // 0.5 s closes one interval of 0.3 s but not a second, so the label shows the first mean.
        for (int i = 0; i < 20; i++) engine.Step(0.025f); // 40 frames a second, 0.5 s
        Assert.Equal(40f, fps.fps);
        Assert.Equal("FPS: 40", label.Text);
    }

    [Fact]
    public void FollowerStaysAtItsTarget()
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        var horse = new GameObject(engine, "horse");
        var follower = new GameObject(engine, "follower").AddComponent(new FollowTransformVex { targetTransform = horse.Transform });
        horse.Transform.Position = new Vector3(5, 1, -3);
        engine.Step(0.02f);
        Assert.Equal(horse.Transform.Position, follower.Transform.Position);
    }
}
