using System.Collections;
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Net;
using MasterServer = Qel.Platform.Net.MasterServer;

namespace Qel.World;

/// <summary>The lobby: lists the hosts the master server knows for this game, lets the player join one, and
/// walks a would-be host through a connection test, the player amount and the map before starting a server
/// and handing over to the level loader, which takes everyone into the map.</summary>
public partial class JoinHost : Component
{
    public const int stateList = 0;
    public const int stateTest = 1;
    public const int statePlayers = 2;
    public const int stateMap = 3;
    public const int stateLoading = 4;

    public const string filterOff = "Off";
    public const string filterOn = "On";

    public const float waitSeconds = 0.1f;
    public const float refreshFirst = 5f;
    public const float refreshPeriod = 10f;

    public float notchMargin;
    public GUISkin? skin;

    /// <summary>Sound sources: [0] lobby ready and back, [1] joining.</summary>
    public GameObject?[] gameObjects = new GameObject?[2];

    /// <summary>The lobby's own click, before every button.</summary>
    public AudioSource? clickSound;

    public AdvertManager? advertManager;
    public float widthScale;
    public float heightScale;
    public bool waited = true;
    public bool joinWait = true;
    public string header = "Please wait...";

    /// <summary>Name of the level loader's template; the live loader object has the same name.</summary>
    public string networkLevelLoad = NetworkLevelLoad.templateName;

    public GameObject? networkLevelLoadOld;
    public NetworkLevelLoad? nll;
    public PGL? pgl;
    public Vector2 scrollViewVector = Vector2.Zero;
    public int windowSize;
    public string filterStatus = filterOff;
    public int state = stateList;
    public bool doneTesting;
    public bool useNat;
    public float timer;
    public bool probingPublicIP;
    public string testMessage = "Checking Connection..";
    public int playerMax = 32;
    public int playerMin = 5;
    public int serverPort = LanDiscovery.GamePort;
    public bool ready;
    public int mapNo = 1;
    public int mapNoTotal = 5;
    public string[] creates = [];

    // Ports of the master server and NAT facilitator (scene settings; tests point them at their own servers).
    public int masterPort = LobbySettings.masterPort;
    public int natPort = LobbySettings.natPort;
    public int builtInMasterPort = LobbySettings.builtInMasterPort;
    public int builtInNatPort = LobbySettings.builtInNatPort;
    public string builtInMasterServer = ServicesAddress.masterHost;
    public string builtInBackupMasterServer = ServicesAddress.masterHost;

    bool _switching;
    bool _leaving;

    protected override void Awake()
    {
        if (staticV.serverIP.Length > 0) PointAt(staticV.serverIP, masterPort, natPort);
        else PointAt(builtInMasterServer, builtInMasterPort, builtInNatPort);
    }

    static void PointAt(string address, int master, int nat)
    {
        MasterServer.IpAddress = address;
        MasterServer.Port = master;
        Network.NatFacilitatorIp = address;
        Network.NatFacilitatorPort = nat;
    }

    protected override void Start() => StartCoroutine(StartUp());

    IEnumerator StartUp()
    {
        notchMargin = Engine.Screen.SafeArea.X;
        UpdateScales();
        FindLevelLoader();
        if (Sanctions.isSanctioned) SanctionedAdvert();
        if (!staticV.readTerms || staticV.chocolate == 0f)
        {
            // The entry gate was not passed in this run.
            Leave(SceneNames.menu);
            yield break;
        }
        BeginLanSearch();
        yield return new WaitForSeconds(1f);
        StartRefresh(now: true);
        yield return new WaitForSeconds(1f);
        if (MasterServer.PollHostList().Length > 0) filterStatus = filterOn;
        else yield return new WaitForSeconds(1f);
        Sound(0)?.Play();
        ready = true;
        header = listHeader;
        setMap();
    }

    public const string listHeader = "Host or Click a\nplayer to Join";

    void SanctionedAdvert()
    {
        if (staticV.plAds == 0 && pgl != null)
        {
            pgl.Open(PGL.unlockAdverts);
            return;
        }
        if (advertManager == null) return;
        if (Engine.Random.Range(0, 3) == 0) advertManager.StartInterstitial();
        else advertManager.StartRewarded(1);
    }

    /// <summary>The one level loader of the run: the live one, or a new one from its template. It is kept
    /// across scenes, so later visits find the same object.</summary>
    void FindLevelLoader()
    {
        var live = Engine.Find(NetworkLevelLoad.objectName);
        if (live == null || live.IsDestroyed)
        {
            if (Engine.Templates.IsRegistered(networkLevelLoad))
                live = GameObject.Instantiate(networkLevelLoad, Vector3.Zero, Quaternion.Identity);
            else
            {
                live = new GameObject(Engine, NetworkLevelLoad.objectName);
                live.AddComponent<NetworkLevelLoad>();
            }
            // The online world finds the loader by this name.
            live.Name = NetworkLevelLoad.objectName;
            GameObject.DontDestroyOnLoad(live);
        }
        networkLevelLoadOld = live;
        nll = live.GetComponent<NetworkLevelLoad>() ?? live.AddComponent<NetworkLevelLoad>();
    }

    /// <summary>Asks for the host list now (with <paramref name="now"/>) and then every 10 s, the first repeat after 5 s.</summary>
    void StartRefresh(bool now)
    {
        CancelInvoke(nameof(refreshHostList));
        if (now) refreshHostList();
        InvokeRepeating(nameof(refreshHostList), refreshFirst, refreshPeriod);
    }

    void StopRefresh() => CancelInvoke(nameof(refreshHostList));

    /// <summary>Asks the master server for this game's hosts; the answer is read by polling.</summary>
    public void refreshHostList() => MasterServer.RequestHostList(staticV.gameName);

    /// <summary>The map to host by its number (anything else is map 1).</summary>
    public void setMap() => staticV.mapType = mapNo switch
    {
        2 => staticV.mapNo2,
        3 => staticV.mapNo3,
        4 => staticV.mapNo4,
        5 => staticV.mapNo5,
        _ => staticV.mapNo1,
    };

    /// <summary>Starts the server and hands over to the level loader, which loads the map on every peer.</summary>
    public void startHost()
    {
        Network.InitializeServer(staticV.playerAmount, serverPort, useNat);
        if (nll == null || nll.IsDestroyed) FindLevelLoader();
        nll!.LevelLoad();
    }

    public IEnumerator Wait()
    {
        waited = false;
        yield return new WaitForSeconds(waitSeconds);
        waited = true;
    }

    public IEnumerator waiting(float time)
    {
        joinWait = false;
        yield return new WaitForSeconds(time);
        joinWait = true;
    }

    void UpdateScales()
    {
        widthScale = Engine.Screen.Width / 480f;
        heightScale = Engine.Screen.Height / 320f;
    }

    AudioSource? Sound(int index) =>
        index < gameObjects.Length ? gameObjects[index]?.GetComponent<AudioSource>() : null;

    void Click() => clickSound?.Play();

    void Leave(string scene)
    {
        if (_leaving) return;
        _leaving = true;
        Engine.Scenes.LoadScene(scene);
    }

    /// <summary>The quit button (or "B"): back to the main menu from any screen.</summary>
    public void quit()
    {
        if (!waited) return;
        StartCoroutine(Wait());
        Leave(SceneNames.menu);
    }
}
