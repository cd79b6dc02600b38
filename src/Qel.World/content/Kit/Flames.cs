/*
 * Adds a particle emitter and a looping crackle to one object, with the colours and additive
 * blending fixed and the rest set by the caller, who gets both components back.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;

namespace Qel.World.Content.Kit;

/// <summary>One look for every fire in the game: additive flames rising from gold to red, with a crackle.</summary>
public static class Flames
{
    public static (ParticleEmitter flames, AudioSource crackle) Add(GameObject go, float rate, float lifetime, float speed,
        float spread, float size, Vector3 box, float rise, float volume)
    {
        var p = go.AddComponent<ParticleEmitter>();
        p.Rate = rate;
        p.Lifetime = lifetime;
        p.Speed = speed;
        p.Spread = spread;
        p.Size = size;
        p.SizeEnd = 0.05f;
        p.BoxSize = box;
        // A positive rise is gravity pointing up, so it lifts the flames.
        p.Gravity = new Vector3(0, rise, 0);
        p.StartColor = Color.FromHex(0xFFC24A);
        // Alpha 0 at the end fades each flame out instead of cutting it off.
        p.EndColor = Color.FromHex(0xD8402A, 0f);
        p.Additive = true;
        var a = go.AddComponent<AudioSource>();
        a.Clip = Sounds.Get("fire");
        a.Loop = true;
        a.Volume = volume;
        return (p, a);
    }
}
