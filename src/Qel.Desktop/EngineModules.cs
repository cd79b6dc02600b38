using Qel.Platform.Core;
using Qel.Platform.Audio;
using Qel.Platform.Gui;
using Qel.Platform.Physics;
using Qel.Platform.Input;
using Qel.Platform.Input.Scripted;
using Qel.Platform.Net;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Raylib;

namespace Qel.Desktop;

/// <summary>The subsystems of a game run, in the order each frame needs them: devices first, then the
/// script (so it can hold keys the devices do not), then the bindings that turn keys into named inputs.</summary>
internal static class EngineModules
{
    public static ScriptedInput? Install(Engine engine, IRenderBackend? window, IReadOnlyList<ScriptEvent>? script, bool lanBroadcast,
        PhysicsWorld? physics = null, RaylibAudioBackend? sound = null)
    {
        if (window != null) engine.AddModule(new RaylibInputBackend());
        var scripted = script != null ? engine.AddModule(new ScriptedInput(script)) : null;
        engine.AddModule(new InputBindingsModule());
        engine.AddModule(new MouseTouchModule());
        engine.AddModule(physics ?? new PhysicsWorld());
        // Sound needs the window's audio device; headless runs play silently with the same timing.
        if (window != null) engine.AddModule(sound ?? new RaylibAudioBackend());
        // Online play: peers, remote calls and the master server.
        // The lobby asks the local network for games too: by broadcast when playing, only this machine otherwise.
        var lan = NetworkModule.AddTo(engine).Lan;
        lan.Port = LanDiscovery.GamePort;
        lan.Broadcast = lanBroadcast;
        var gui = GuiSystem.Install(engine);
        // Text is laid out with the font the window draws it in.
        if (window is RaylibRenderer raylib) gui.Measurer = raylib.TextMeasurer;
        return scripted;
    }
}
