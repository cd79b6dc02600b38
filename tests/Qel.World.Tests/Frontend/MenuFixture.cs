using System.Collections;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Storage;
using Qel.World;

namespace Qel.World.Tests.Frontend;

/// <summary>A run of the game from its main menu: the front end's scenes, a marker scene for the offline
/// world, the desktop input modules (so keys become buttons and the two-finger stand-ins work), and the GUI.</summary>
public sealed class MenuFixture
{
    public const float Dt = 1f / 50f;
    public readonly Engine Engine;
    public readonly MemoryPreferencesStore Store = new();

    public MenuFixture(int width = 960, int height = 640, float notch = 0, Action<MenuFixture>? beforeMenu = null)
    {
        staticVDefaults.Reset();
        AdvertManager.adStatus = 0;
        PlayerPrefs.Store = Store;
        Engine = new Engine(11) { RethrowComponentErrors = true };
        Engine.MakeCurrent();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        if (notch > 0) Engine.Screen.SafeAreaOverride = new Rect(notch, 0, width - notch, height);
        DesktopInput.Install(Engine, pollDevices: false);
        Gui = GuiSystem.Install(Engine);
        FrontEndScenes.Register(Engine);
        Engine.Scenes.Register(SceneNames.offlineWorld, e => new GameObject(e, "offline world marker"));
        beforeMenu?.Invoke(this);
        Engine.Scenes.LoadNow(SceneNames.menu);
    }

    public readonly GuiSystem Gui;

    public Menu Menu => Engine.FindObjectOfType<Menu>() ?? throw new InvalidOperationException("no menu in " + Scene);
    public string Scene => Engine.Scenes.ActiveSceneName;
    public InputState Input => Engine.Input;
    public float H => Engine.Screen.Height / 320f;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Through the start-up waits (0.5 s, then 1 s) to a menu that takes input.</summary>
    public void PastStartUp() => StepSeconds(1.6f);

    /// <summary>Holds a key for one frame, then lets it go.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public void Press(string button)
    {
        Input.PulseButton(button);
        Step();
    }

    /// <summary>Fingers on the screen for one frame.</summary>
    public void Touch(int fingers)
    {
        Input.SetTouches(Enumerable.Range(0, fingers).Select(i => new Qel.Platform.Input.Touch
        {
            FingerId = i, Position = new Vector2(100 + 50 * i, 100), Phase = TouchPhase.Began,
        }));
        Step();
        Input.SetTouches([]);
        Step();
    }

    /// <summary>A left click at a point given from the top-left, as the GUI lays things out.</summary>
    public void Click(float x, float y)
    {
        Input.MousePosition = new Vector2(x, Engine.Screen.Height - y);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Title screen passed with the keyboard's stand-in for two fingers, choice screen showing.</summary>
    public void ToChoice()
    {
        PastStartUp();
        Tap(Key.Return);
        StepSeconds(0.2f);
    }

    public IEnumerable<GuiTextCommand> Texts => Gui.DrawList.Commands.OfType<GuiTextCommand>();
}

/// <summary>A stand-in account client with the members the menu reaches by name.</summary>
public sealed class KOVA : Component, IAccountClient
{
    public bool waitedServer = true;
    public bool connectionProblem;
    public GameObject? dataMessageObject { get; set; }
    public string dataClient { get; set; } = "unset";
    public string notifyMessage { get; set; } = "";
    public string highlightsClient { get; set; } = "unset";
    public string[] downloadedDataArray = [];
    public int uploads;
    public int logins;
    public int opened;
    public readonly List<int> reportedStatuses = new();

    bool IAccountClient.waitedServer => waitedServer;
    bool IAccountClient.connectionProblem => connectionProblem;
    int IAccountClient.accountStatus => 0;
    bool IAccountClient.hasUserID => false;
    int IAccountClient.menuKova => 0;
    IReadOnlyList<string> IAccountClient.downloadedData => downloadedDataArray;

    public void KOVAStartLogin() => logins++;
    public void OpenKOVA() => opened++;

    public IEnumerator WWWUpdateData()
    {
        uploads++;
        yield break;
    }

    public IEnumerator WWWLogin(bool showMenu) { yield break; }
    public IEnumerator WWWUpdateClientName() { yield break; }

    public IEnumerator WWWUpdateAccountStatus(int status)
    {
        reportedStatuses.Add(status);
        yield return null;
    }

    /// <summary>A persistent "KOVA" object, as the game keeps one across scenes.</summary>
    public static KOVA Create(Engine e)
    {
        var go = new GameObject(e, "KOVA");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<KOVA>();
    }
}
