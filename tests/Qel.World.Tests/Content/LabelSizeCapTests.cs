using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.World;

namespace Qel.World.Tests.Content;

/// <summary>A keeper's floating name never fills the screen when the camera comes close, and keeps its own
/// size from afar.</summary>
public class LabelSizeCapTests(BuiltWorld world) : IClassFixture<BuiltWorld>
{
    [Theory]
    [InlineData(0.6f, 60f, true)]
    [InlineData(1.5f, 60f, true)]
    [InlineData(3f, 90f, true)]
    [InlineData(40f, 60f, false)]
    public void ALabelSeenCloseShrinksToTheCapAndFromAfarKeepsItsSize(float distance, float fov, bool capped)
    {
        var e = new Engine(9);
        e.MakeCurrent();
        var eye = new GameObject(e, "eye") { Tag = "MainCamera" };
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = fov;
        // The keeper a little scaled, as the foals are: the cap reads the label's size in the world.
        var keeper = new GameObject(e, "keeper");
        keeper.Transform.LocalScale = new Vector3(0.7f);
        var label = new GameObject(e, "Label keeper");
        label.Transform.SetParent(keeper.Transform, false);
        label.Transform.Position = new Vector3(0, 2, distance);
        var text = label.AddComponent<TextMesh>();
        text.FontSize = 48;
        text.CharacterSize = Vorivs.LabelCharacterSize / 0.7f;
        var cap = label.AddComponent<LabelSizeCap>();
        eye.Transform.Position = new Vector3(0, 2, 0);
        e.Step(0.02f);
        e.Step(0.02f);

        float share = cap.screenShare(camera, text, 0.7f) * label.Transform.LocalScale.Y;
        if (capped)
        {
            Assert.True(cap.screenShare(camera, text, 0.7f) > cap.maxScreenShare, "the case does not come near enough to need the cap");
            Assert.Equal(cap.maxScreenShare, share, 4);
        }
        else Assert.Equal(1f, label.Transform.LocalScale.Y, 4);

        // The camera walks away again: the label grows back to its own size.
        eye.Transform.Position = new Vector3(0, 2, distance - 60);
        e.Step(0.02f);
        Assert.Equal(1f, label.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void EveryKeepersNameCarriesTheCap()
    {
        var labels = world.All.Where(o => o.Name.StartsWith("Label ", StringComparison.Ordinal) && !o.Name.StartsWith("Label shadow", StringComparison.Ordinal)).ToList();
        Assert.True(labels.Count >= 15, $"only {labels.Count} keeper labels");
        Assert.All(labels, l => Assert.NotNull(l.GetComponent<LabelSizeCap>()));
    }

    [Fact]
    public void TheHorsesNameCarriesTheCapToo()
    {
        var names = world.All.Where(o => o.Name == "NameLabel").ToList();
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.NotNull(n.GetComponent<LabelSizeCap>()));
    }
}
