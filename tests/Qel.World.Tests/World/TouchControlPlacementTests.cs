using Qel.Platform.Core;

namespace Qel.World.Tests.World;

/// <summary>The touch controls of the real offline world sit on the screen where their 960 × 640 layout
/// puts them: the move stick from the left edge, everything past the layout's middle from the right
/// edge, all scaled with the screen's height. (The online world's controls are checked against these.)</summary>
[Collection("staticV")]
public sealed class TouchControlPlacementTests
{
    /// <summary>Control, the edge it hangs from, its gap to that edge and to the bottom in layout pixels.</summary>
    static readonly (string name, bool fromRight, float sideGap, float bottomGap)[] Layout =
    {
        ("MoveStick", false, 40, 40),
        ("CameraStick", true, 40, 40),
        ("JumpPad", true, 40, 270),
        ("RagdollPad", true, 170, 270),
        ("Times1", true, 200, 400),
        ("Times2", true, 200, 400),
        ("Times3", true, 200, 400),
    };

    [Fact]
    public void EachControlKeepsItsGapToItsOwnEdgeOnAWideScreen()
    {
        using var world = new RealOfflineWorld();
        int width = world.Engine.Screen.Width, height = world.Engine.Screen.Height;
        float scale = height / 640f;
        var hud = world.Horse.guiTextures;
        Assert.Equal(Layout.Length, hud.Length);
        var wrong = new List<string>();
        for (int i = 0; i < Layout.Length; i++)
        {
            var (name, fromRight, sideGap, bottomGap) = Layout[i];
            var image = hud[i]!;
            var r = image.ScreenRect(width, height);
            float gap = fromRight ? width - r.XMax : r.X;
            if (image.GameObject.Name != name || MathF.Abs(gap - sideGap * scale) > 0.01f || MathF.Abs(r.Y - bottomGap * scale) > 0.01f)
                wrong.Add($"{image.GameObject.Name}: {(fromRight ? "right" : "left")} gap {gap}, bottom {r.Y}; want {name} at {sideGap * scale}, {bottomGap * scale}");
        }
        Assert.True(width > 960 * scale, "the screen must be wider than the layout for the edges to tell apart");
        Assert.Empty(wrong);
    }
}
