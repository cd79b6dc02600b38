using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World.Content.World;

/// <summary>Keeps a floating name from filling the screen when the camera comes close (a shop's framing
/// brings it within a metre or two of the keeper): past a share of the screen's height the label shrinks
/// so its line stays that tall, and from afar it keeps its own size.</summary>
public sealed class LabelSizeCap : Component
{
    /// <summary>The tallest a line may show, as a share of the screen's height.</summary>
    public float maxScreenShare = 0.045f;

    /// <summary>The camera it is measured against; found when missing.</summary>
    public Camera? view;

    Vector3 _ownScale = Vector3.One;
    TextMesh? _text;

    protected override void Start()
    {
        _ownScale = Transform.LocalScale;
        _text = GetComponent<TextMesh>();
    }

    protected override void LateUpdate()
    {
        if (view == null || view.IsDestroyed || !view.IsActiveAndEnabled) view = Camera.Main;
        if (view == null || _text is not { } text) return;
        Transform.LocalScale = _ownScale * shrink(view, text);
    }

    /// <summary>The factor (at most 1) that keeps the label's line within the cap seen from this camera.</summary>
    public float shrink(Camera camera, TextMesh text)
    {
        float line = screenShare(camera, text, Transform.Parent?.LossyScale.Y ?? 1f);
        return line > maxScreenShare ? maxScreenShare / line : 1f;
    }

    /// <summary>The share of the screen's height one line of the label takes at its own size.</summary>
    public float screenShare(Camera camera, TextMesh text, float parentScale)
    {
        float worldLine = text.FontSize * text.CharacterSize / 10f * MathF.Abs(_ownScale.Y) * parentScale;
        float distance = MathF.Max(0.05f, Vector3.Distance(camera.Transform.Position, Transform.Position));
        float visible = 2 * distance * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2);
        return worldLine / visible;
    }
}
