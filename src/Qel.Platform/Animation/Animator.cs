using Qel.Platform.Core;

namespace Qel.Platform.Animation;

/// <summary>Named float and bool parameters with a playback speed, read by a procedural animation
/// component on the same object. Switching it off freezes the pose where it is.</summary>
public class Animator : Component
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    /// <summary>Playback speed multiplier (1 normal; ice doubles it).</summary>
    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, bool> Bools => _bools;
}
