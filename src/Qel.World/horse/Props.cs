using System.Collections;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>Scrolls up to four water materials a fixed step each frame.</summary>
public sealed class animateMyLiquid : Component
{
    public Material? mat;
    public Material? mat2;
    public Material? mat3;
    public Material? mat4;
    public float offset;

    protected override void Update()
    {
        // A fixed amount per frame, not per second: the water's speed follows the frame rate.
        offset += 0.0005f;
        if (offset >= 1f) offset = 0f;
        if (mat != null) mat.MainTextureOffset = new Vector2(0, -2 * offset);
        if (mat2 != null) mat2.MainTextureOffset = new Vector2(offset, -offset);
        if (mat3 != null) mat3.MainTextureOffset = new Vector2(offset, -2 * offset);
        if (mat4 != null) mat4.MainTextureOffset = new Vector2(0, -2 * offset);
    }
}

public enum ConstraintAxis { X = 0, Y = 1, Z = 2 }

/// <summary>Keeps the local rotation about one axis within min..max degrees of the starting pose.</summary>
public sealed class RotationConstraintVex : Component
{
    public ConstraintAxis axis = ConstraintAxis.Y;
    public float min;
    public float max;
    public Transform? thisTransform;
    public Vector3 rotateAround;
    public Quaternion minQuaternion = Quaternion.Identity;
    public Quaternion maxQuaternion = Quaternion.Identity;
    public float range;

    protected override void Start()
    {
        thisTransform = Transform;
        rotateAround = axis switch { ConstraintAxis.X => Vector3.UnitX, ConstraintAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        float a = Component(thisTransform.LocalEulerAngles, axis);
        var start = AngleAxis(a);
        minQuaternion = start * AngleAxis(min);
        maxQuaternion = start * AngleAxis(max);
        range = max - min;
    }

    protected override void LateUpdate()
    {
        if (thisTransform == null) return;
        var euler = thisTransform.LocalEulerAngles;
        var q = AngleAxis(Component(euler, axis));
        float dMin = Angle(q, minQuaternion);
        float dMax = Angle(q, maxQuaternion);
        if (dMin <= range && dMax <= range) return;
        var limit = dMin <= dMax ? minQuaternion : maxQuaternion;
        float held = Component(MathUtil.ToEuler(limit), axis);
        thisTransform.LocalEulerAngles = axis switch
        {
            ConstraintAxis.X => euler with { X = held },
            ConstraintAxis.Y => euler with { Y = held },
            _ => euler with { Z = held },
        };
    }

    Quaternion AngleAxis(float degrees) => Quaternion.CreateFromAxisAngle(rotateAround, degrees * MathUtil.Deg2Rad);

    static float Component(Vector3 v, ConstraintAxis axis) => axis switch { ConstraintAxis.X => v.X, ConstraintAxis.Y => v.Y, _ => v.Z };

    /// <summary>The angle in degrees between two rotations.</summary>
    static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}

/// <summary>Something that knows the local player's horse once it exists (the online world controller).</summary>
public interface IPlayerHorseSource
{
    GameObject? PlayerHorse { get; }
}

/// <summary>Keeps this object at the player's horse.</summary>
public sealed class FollowTransformVex : Component
{
    public Transform? targetTransform;
    public Transform? thisTransform;
    public IPlayerHorseSource? brainOnline;

    protected override void Start() => thisTransform = Transform;

    protected override void LateUpdate()
    {
        if (targetTransform != null)
        {
            (thisTransform ?? Transform).Position = targetTransform.Position;
            return;
        }
        // Picked up now, followed from the next frame.
        if (brainOnline?.PlayerHorse is { } horse) targetTransform = horse.Transform;
    }
}

/// <summary>A frames-per-second readout, averaged every 0.3 s.</summary>
public sealed class FPS : Component
{
    public float fps;
    public List<float> fpses = new();

    protected override void Start() => StartCoroutine(Average());

    protected override void Update()
    {
        float smooth = Time.SmoothDeltaTime;
        if (smooth > 0) fpses.Add(1f / smooth);
    }

    /// <summary>The mean of the samples to the nearest whole number, halves to even.</summary>
    public static float MeanRounded(IReadOnlyCollection<float> samples) =>
        samples.Count == 0 ? 0f : (float)Math.Round(samples.Average(v => (double)v), MidpointRounding.ToEven);

    IEnumerator Average()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.3f);
            if (fpses.Count == 0) continue;
            fps = MeanRounded(fpses);
            if (GetComponent<TextMesh>() is { } text) text.Text = "FPS: " + fps;
            fpses.Clear();
        }
    }
}
