using Qel.Desktop;
using Qel.Platform.Core;

namespace Qel.World.Tests.Shell;

/// <summary>The game gives back a scene's build garbage with one full collection a few frames after each
/// scene is up: never before its first frames, once per load.</summary>
public class CollectorPolicyTests
{
    [Fact]
    public void OneCollectionFollowsEachSceneLoadAfterItsFirstFrames()
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        engine.Scenes.Register("field", e => new GameObject(e, "grass"));
        var policy = engine.AddModule(new CollectorPolicy(engine));
        for (int i = 0; i < 30; i++) engine.Step(0.02f);
        Assert.Equal(0, policy.Collections);

        engine.Scenes.LoadNow("field");
        for (int i = 0; i < CollectorPolicy.FramesAfterLoad - 1; i++) engine.Step(0.02f);
        Assert.Equal(0, policy.Collections);
        engine.Step(0.02f);
        Assert.Equal(1, policy.Collections);
        for (int i = 0; i < 50; i++) engine.Step(0.02f);
        Assert.Equal(1, policy.Collections);

        // A load asked for in a frame happens at its end; the count starts again from there.
        engine.Scenes.LoadScene("field");
        engine.Step(0.02f);
        for (int i = 0; i < CollectorPolicy.FramesAfterLoad; i++) engine.Step(0.02f);
        Assert.Equal(2, policy.Collections);
    }
}
