using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;

namespace Qel.World.Content.Horse;

/// <summary>The small parts hung on a horse and on the world around it: sounds, bursts of particles and
/// floating text, made one way for the offline and the networked horse.</summary>
public static class HorseParts
{
    /// <summary>A sound on its own object. A loop starts at once, silent: the controller sets its volume and pitch.</summary>
    public static GameObject Sound(Engine e, Transform parent, string name, string clip, Vector3 at = default, bool loop = false, float pitch = 1f)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var a = go.AddComponent<AudioSource>();
        a.Clip = Sounds.Get(clip);
        a.Loop = loop;
        a.Pitch = pitch;
        if (loop)
        {
            a.Volume = 0f;
            a.Play();
        }
        return go;
    }

    /// <summary>How a burst of particles flies: per second, how long each lives, how fast and wide it
    /// leaves, its size from birth to death, and the pull on it.</summary>
    public readonly record struct Burst(float Rate, float Lifetime, float Speed, float Spread, float Size, float SizeEnd, float Fall);

    /// <summary>A particle emitter that waits to be switched on, fading from one colour to another.</summary>
    public static ParticleEmitter Emitter(GameObject go, Burst burst, Color start, Color end) =>
        go.AddComponent(new ParticleEmitter
        {
            Emit = false,
            Rate = burst.Rate, Lifetime = burst.Lifetime, Speed = burst.Speed, Spread = burst.Spread,
            Size = burst.Size, SizeEnd = burst.SizeEnd, Gravity = new Vector3(0, -burst.Fall, 0),
            StartColor = start, EndColor = end,
        });

    /// <summary>Text standing in the world above its parent, anchored at its lower middle.</summary>
    public static TextMesh Text(Engine e, Transform parent, string name, Vector3 at, string text, int fontSize, float characterSize, Color colour)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var t = go.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = fontSize;
        t.CharacterSize = characterSize;
        t.Anchor = TextAnchor.LowerCenter;
        t.Color = colour;
        return t;
    }
}
