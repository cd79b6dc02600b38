namespace Qel.Platform.Core;

/// <summary>A subsystem the engine drives each frame (input, physics, rendering, audio, networking).
/// Every hook is optional; modules run in the order they were added.</summary>
public interface IEngineModule
{
    /// <summary>Start of the frame, before anything else: poll devices and sockets.</summary>
    void OnFrameStart(Engine engine) { }

    /// <summary>One fixed physics step, after the components' FixedUpdate.</summary>
    void OnFixedStep(Engine engine, float dt) { }

    /// <summary>After LateUpdate: draw the 3D scene.</summary>
    void OnRender(Engine engine) { }

    /// <summary>After the GUI pass.</summary>
    void OnGuiDone(Engine engine) { }

    /// <summary>The very end of the frame, after end-of-frame routines: present, capture.</summary>
    void OnFrameEnd(Engine engine) { }

    /// <summary>Before a scene's objects are destroyed for a new scene.</summary>
    void OnSceneUnloading(Engine engine) { }

    void OnComponentAdded(Component component) { }
    void OnComponentRemoved(Component component) { }

    void OnShutdown(Engine engine) { }
}

/// <summary>Runs the GUI pass: begins it, calls each component's OnGUI in its order, ends it.</summary>
public interface IGuiDriver
{
    void RunPass(Engine engine, IReadOnlyList<Component> guiComponents);
}
