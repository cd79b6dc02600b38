using Qel.Platform.Core;

namespace Qel.Platform.Input;

/// <summary>Adds the desktop input modules in the order they must run: the device poll (only with a window),
/// the bindings, then the mouse's finger.</summary>
public static class DesktopInput
{
    public static void Install(Engine engine, bool pollDevices)
    {
        if (pollDevices) engine.AddModule(new RaylibInputBackend());
        engine.AddModule(new InputBindingsModule());
        engine.AddModule(new MouseTouchModule());
    }
}
