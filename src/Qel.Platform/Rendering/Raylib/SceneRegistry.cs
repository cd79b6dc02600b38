/*
 * Sorts components into one list per drawable kind as they are added, and takes them out as they
 * are removed. ScanOnce picks up those already in the engine, and Add and Remove follow the
 * changes after that. The set of known components makes repeated reports harmless, so the scan and
 * the add events may overlap. MainCamera and Sun choose from the lists at each call, because
 * components can be switched on and off while listed.
 */
using Qel.Platform.Core;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>The drawable components of the running game, kept as lists as they come and go, so a frame
/// walks them without searching the scene.</summary>
sealed class SceneRegistry
{
    /// <summary>
    /// Holds exactly the components that are in one of the lists below.
    /// </summary>
    readonly HashSet<Component> _known = new();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<TextMesh> Labels = new();
    public readonly List<ParticleEmitter> Emitters = new();
    public readonly List<HudImage> HudImages = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    bool _scanned;

    public void ScanOnce(Engine engine)
    {
        if (_scanned) return;
        // Set before the walk; later calls return at once.
        _scanned = true;
        foreach (var go in engine.Objects)
            foreach (var c in go.Components) Add(c);
    }

    public void Add(Component c)
    {
        if (!_known.Add(c)) return;
        switch (c)
        {
            case MeshRenderer r: Renderers.Add(r); break;
            case TextMesh t: Labels.Add(t); break;
            case ParticleEmitter p: Emitters.Add(p); break;
            case HudImage h: HudImages.Add(h); break;
            case Camera cam: Cameras.Add(cam); break;
            case Light l: Lights.Add(l); break;
            // Other kinds leave the set again, so it does not hold on to them.
            default: _known.Remove(c); break;
        }
    }

    public void Remove(Component c)
    {
        // Skips the list search for a component that was never listed.
        if (!_known.Remove(c)) return;
        switch (c)
        {
            case MeshRenderer r: Renderers.Remove(r); break;
            case TextMesh t: Labels.Remove(t); break;
            case ParticleEmitter p: Emitters.Remove(p); break;
            case HudImage h: HudImages.Remove(h); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Light l: Lights.Remove(l); break;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera()
    {
        Camera? first = null;
        foreach (var c in Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>
    /// The first active light in the order they were added, or null when there is none.
    /// </summary>
    public Light? Sun()
    {
        foreach (var l in Lights)
            if (l.IsActiveAndEnabled) return l;
        return null;
    }
}
