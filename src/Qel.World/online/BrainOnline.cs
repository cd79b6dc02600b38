using System.Collections;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The online world controller on "-BrainOnline": sets the scene up, spawns the local player's
/// networked horse when the networked level is ready, applies the saved look and mods, keeps the list of
/// every player's horse, and takes the player out again.</summary>
public partial class BrainOnline : WorldController
{
    public const string objectName = "-BrainOnline";

    /// <summary>The networked horse's template.</summary>
    public string horseTemplate = OnlineHorse.templateName;

    /// <summary>The local player's horse.</summary>
    public new PlayerScriptOnline? playerScript
    {
        get => base.playerScript as PlayerScriptOnline;
        set => base.playerScript = value;
    }

    public GameObject?[] playersArray = Array.Empty<GameObject?>();
    public Transform?[] namesArray = Array.Empty<Transform?>();
    public PlayerScriptOnline? playerScriptAll;
    public int mapNo = 1;
    public bool isServer;
    public int supporterStatus;
    public GameObject? networkLevelLoad;
    public NetworkLevelLoad? nll;
    public NetworkView? networkView;

    /// <summary>The controller's own HUD control pictures and touch controls (the horse uses these).</summary>
    public HudImage?[] guiTextures = Array.Empty<HudImage?>();
    public Joystick? cameraJoystick;
    public Joystick? moveJoystick;
    public Joystick? jumpTouchPad;
    public Joystick? ragdollTouchPad;

    protected override WorldObjectSlots Slots => OnlineSlots.World;
    protected override float DefaultLight => defaultLight;
    protected override HudImage?[] HudTextures => guiTextures;

    public BrainOnline() => cameraFarOrig = 200;

    protected override void Awake()
    {
        SleepBodies();
        MeasureScreen();
        StyleFonts();
        GrantParentalApprovals();
        if (staticV.supporter > 0) supporterStatus = staticV.supporterAmount;
        RememberCameraFar();
        setQuality(staticV.quality);
        networkView ??= GetComponent<NetworkView>();
        KOVA = AccountClient.Find(Engine);
        if (KOVA != null) KOVA.dataMessageObject = GameObject;
    }

    /// <summary>The map number of a scene name: 5, 4, 3, 2 for the last four maps, 1 for anything else.</summary>
    public static int MapNumber(string mapType, string sceneName)
    {
        bool Is(string map) => mapType == map || sceneName == map;
        if (Is(staticV.mapNo5)) return 5;
        if (Is(staticV.mapNo4)) return 4;
        if (Is(staticV.mapNo3)) return 3;
        if (Is(staticV.mapNo2)) return 2;
        return 1;
    }

    /// <summary>The networked level is ready: spawn, dress and collect, then start the rules.</summary>
    public void OnNetworkLoadedLevel()
    {
        var net = Engine.GetModule<NetworkModule>();
        chatPN = (net?.LocalPlayer ?? new NetworkPlayer(0)).ToString();
        mapNo = MapNumber(staticV.mapType, Engine.Scenes.ActiveSceneName);
        spawn();
        load();
        setupPlayers();
        networkLevelLoad = Engine.Find(NetworkLevelLoad.objectName);
        nll = networkLevelLoad?.GetComponent<NetworkLevelLoad>();
        if (net?.IsServer ?? false)
        {
            isServer = true;
            if (advertManager != null) advertManager.adNeeded = 80;
            if (mapNo == 2) InvokeRepeating(nameof(kingCheck), 5f, 3f);
        }
        InvokeRepeating(nameof(Distance), 1f, disInvoke);
    }

    /// <summary>Puts the local player's horse into the game at a random spawn point, up to 5 units off it.</summary>
    public void spawn()
    {
        var (at, facing) = SpawnPlace(5f);
        var horse = Network.Instantiate(horseTemplate, at, facing, 0);
        if (horse == null)
        {
            Network.Disconnect(200);
            Engine.Scenes.LoadScene(SceneNames.menu);
            return;
        }
        gameObjects[OnlineSlots.Horse] = horse;
        var script = horse.GetComponent<PlayerScriptOnline>();
        playerScript = script;
        if (script != null)
        {
            script.brain = this;
            var body = script.gameObjects[OnlineHorseSlots.Body];
            playerMesh = body?.GetComponent<MeshRenderer>();
            maneMesh = script.gameObjects[OnlineHorseSlots.Mane]?.GetComponent<MeshRenderer>();
        }
        if (World(OnlineSlots.Follower)?.Transform is { } follower) follower.Position = at;
        if (World(OnlineSlots.CameraPivot)?.Transform is { } pivot) pivot.Rotation = facing;
    }

    /// <summary>The saved settings and mods, then the local horse takes its own look at once.</summary>
    public void load()
    {
        ApplySavedSettings();
        ApplySavedMods();
        setTheme();
        if (playerScript is { } horse)
            horse.StartCoroutine(horse.setupPlayer(PlayerSetupRecord.identity(), horse.StyleRecord(chatPN)));
    }

    /// <summary>Collects every horse in the game and its floating name.</summary>
    public void setupPlayers()
    {
        playersArray = Engine.FindAllWithTag("Player").Cast<GameObject?>().ToArray();
        namesArray = new Transform?[playersArray.Length];
        for (int i = 0; i < playersArray.Length; i++)
        {
            if (playersArray[i] is not { IsDestroyed: false } horse || horse.GetComponent<PlayerScriptOnline>() is not { } script) continue;
            namesArray[i] = script.gameObjects[OnlineHorseSlots.Name]?.Transform;
        }
    }

    /// <summary>Someone joined: every peer announces its own look again and collects the horses a second later.</summary>
    [RemoteCall]
    public IEnumerator PlayerConnected()
    {
        if (playerScript is { } horse && !horse.IsDestroyed)
            horse.Send("setupPlayer", PlayerSetupRecord.identity(), horse.StyleRecord(chatPN));
        yield return new WaitForSeconds(1f);
        setupPlayers();
    }

    /// <summary>After a quit, the lobby: the fallback when no end-of-connection report comes.</summary>
    public IEnumerator waitQuit()
    {
        yield return new WaitForSeconds(2f);
        Engine.Scenes.LoadScene(SceneNames.lobby);
    }

    /// <summary>Leaves the game: save, let go of the host, and back to the lobby.</summary>
    public void quit()
    {
        Save();
        StartCoroutine(Wait());
        if (Engine.GetModule<NetworkModule>() is { } net)
        {
            net.Disconnect(500);
            net.MasterServer.UnregisterHost();
        }
        StartCoroutine(waitQuit());
    }

    /// <summary>The host starts the map again for everyone.</summary>
    public void restart()
    {
        if (!isServer) return;
        Save();
        StartCoroutine(Wait());
        nll?.LevelLoad();
    }

    /// <summary>Billboards and every player's name face the camera.</summary>
    public override void LookAt()
    {
        base.LookAt();
        var camera = World(Slots.Camera)?.Transform;
        if (camera == null) return;
        foreach (var label in namesArray)
            if (label != null && !label.GameObject.IsDestroyed) label.LookAt(camera.Position);
    }
}
