using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Storage;

namespace Qel.World.Tests.AccountCompanions;

/// <summary>An engine with the GUI and the desktop mouse, the "KOVA" object with the companions, a signed-in
/// player of the real service and a fresh data folder for its screenshots.</summary>
public sealed class CompanionScene : IDisposable
{
    public const float Dt = 1f / 50f;
    public readonly Engine Engine;
    public readonly GuiSystem Gui;
    public readonly TestKova Kova;
    public readonly MemoryPreferencesStore Store = new();
    public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "qel-companion-data-" + Guid.NewGuid().ToString("N"));

    public CompanionScene(int width = 960, int height = 640, Action<Engine>? modules = null)
    {
        Directory.CreateDirectory(DataFolder);
        PlayerPrefs.Store = Store;
        Engine = new Engine(5) { RethrowComponentErrors = true };
        Engine.MakeCurrent();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        modules?.Invoke(Engine);
        DesktopInput.Install(Engine, pollDevices: false);
        Gui = GuiSystem.Install(Engine);
        var go = new GameObject(Engine, "KOVA");
        GameObject.DontDestroyOnLoad(go);
        Kova = go.AddComponent<TestKova>();
        Step();
    }

    public float H => Engine.Screen.Height / 320f;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Steps frames until the condition holds, giving the service real time to answer.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>A click on a point of the account window given in reference units from its corner.</summary>
    public void ClickUnits(float x, float y, bool settle = true)
    {
        var w = Kova.windowGUI;
        Click(w.X + x * H, w.Y + y * H, settle);
    }

    public void Click(float x, float y, bool settle = true)
    {
        Engine.Input.MousePosition = new Vector2(x, Engine.Screen.Height - y);
        Engine.Input.SetMouseButton(0, true);
        Step();
        Engine.Input.SetMouseButton(0, false);
        Step();
        // Past the window's debounce, so the next click counts.
        if (settle) StepSeconds(0.25f);
    }

    public IEnumerable<string> Texts => Gui.DrawList.Commands.OfType<GuiTextCommand>().Select(t => t.Text);

    public void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
