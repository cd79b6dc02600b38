using System.Diagnostics;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Online;

/// <summary>A run that starts at the entry gate with its check pointed at the given addresses; the lobby
/// is a marker scene here. Frames step at a fixed delta; waits for the service also let real time pass.</summary>
public sealed class GateFixture
{
    public const float Dt = 1f / 50f;
    public const string LobbyMarker = "lobby marker";
    public readonly Engine Engine;
    public readonly MemoryPreferencesStore Store = new();
    public readonly GuiSystem Gui;
    public readonly KOVA? Account;

    public GateFixture(string url, string? backupUrl = null, bool withAccount = false, Action? before = null)
    {
        staticVDefaults.Reset();
        AdvertManager.adStatus = 0;
        PlayerPrefs.Store = Store;
        // The menu grants the approvals at start; the gate is reached after it.
        staticV.plAds = staticV.plLinks = staticV.plOnline = staticV.plChat = 1;
        before?.Invoke();
        Engine = new Engine(5) { RethrowComponentErrors = true };
        Engine.MakeCurrent();
        Engine.Screen.Width = 960;
        Engine.Screen.Height = 640;
        DesktopInput.Install(Engine, pollDevices: false);
        Gui = GuiSystem.Install(Engine);
        FrontEndScenes.Register(Engine);
        Engine.Scenes.Register(SceneNames.lobby, e => new GameObject(e, LobbyMarker));
        Engine.Scenes.Register(SceneNames.entryGate, e => LobbyScenes.BuildEntryGate(e, t =>
        {
            t.vcsip!.url = url;
            t.vcsip.urlBU = backupUrl ?? url;
        }));
        if (withAccount) Account = KOVA.Create(Engine);
        Engine.Scenes.LoadNow(SceneNames.entryGate);
    }

    public VCIPTerms Terms => Engine.FindObjectOfType<VCIPTerms>() ?? throw new InvalidOperationException("no gate in " + Scene);
    public VCSIP Check => Terms.vcsip!;
    public string Scene => Engine.Scenes.ActiveSceneName;
    public float H => Engine.Screen.Height / 320f;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Steps until the condition holds, sleeping a little each frame so the service can answer.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Waits until the check has an answer or has failed.</summary>
    public void AwaitCheck() => Assert.True(StepUntil(() => Check.doneVCSIP != VCSIP.notAnswered), "the check never ended");

    /// <summary>The gamepad's "A": the next button, and the frames of its debounce.</summary>
    public void Next()
    {
        PressNext();
        StepSeconds(0.2f);
    }

    /// <summary>The gamepad's "A" for one frame only.</summary>
    public void PressNext()
    {
        Engine.Input.PulseButton(VCIPTerms.nextButton);
        Step();
    }

    /// <summary>A left click at a point given from the top-left.</summary>
    public void Click(float x, float y)
    {
        Engine.Input.MousePosition = new Vector2(x, Engine.Screen.Height - y);
        Engine.Input.SetMouseButton(0, true);
        Step();
        Engine.Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>The texture of the next button, or null while it is not drawn.</summary>
    public string? NextButtonPicture()
    {
        float h = H, W = Engine.Screen.Width;
        var place = new Rect(W - 65 * h, 185 * h, 60 * h, 60 * h);
        return Gui.DrawList.Commands.OfType<GuiTextureCommand>()
            .FirstOrDefault(c => MathF.Abs(c.Rect.X - place.X) < 1 && MathF.Abs(c.Rect.Y - place.Y) < 1)?.Texture.Name;
    }
}
