using System.Collections;
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Net;

namespace Qel.World;

/// <summary>The online chat window: keeps the received lines, sends the player's own lines, runs the player
/// commands typed into it and offers the moderator buttons. Every line travels as the remote call
/// <see cref="ApplyGlobalChatText(string,int,string,string,NetworkMessageInfo)"/> on this object's view.</summary>
public partial class Chat : Component
{
    public float widthScale = 1f;
    public float heightScale = 1f;
    public bool waited = true;
    public bool waitedChat = true;
    public Rect window;
    public bool showChat;
    public string inputField = "hello";
    public GUISkin? skin;
    /// <summary>The online world controller's object ("-BrainOnline"); looked up when not set.</summary>
    public GameObject? brain;
    public int charLimit = 100;
    public Vector2 scrollPosition;
    public List<ChatEntry> entries = new();
    public string previousInput = "temp";
    public int tempSender = ChatSenders.player;
    /// <summary>The local player's number as text; the online controller sets it once the map has loaded.</summary>
    public string PN = "loading";
    /// <summary>The frames-per-second counter object, switched by the "fps" command.</summary>
    public GameObject? fps;
    public string[] nameArray = Array.Empty<string>();
    public string[] herdArray = Array.Empty<string>();
    public Censor? censor;
    public PGL? pgl;
    /// <summary>The check-service client; the "/uid" reply reads its device id.</summary>
    public Component? vcsip;
    public Extras? extras;
    public string chatC = "white";
    public string mapHelp = ChatTexts.mapHelp;
    public string qelworldHelp = ChatTexts.qelworldHelp;
    public string kothHelp = ChatTexts.kothHelp;
    public string selectedChatName = "";
    public string selectedChatFC = "";
    public string selectedChatPN = "";
    public string selectedChatColour = "white";
    public int selectedFontSize = 15;
    /// <summary>Touch keyboard text; null when the device has no touch keyboard open.</summary>
    public string? keyboard;
    public string tempPN = "";

    /// <summary>The staff rights this peer has verified.</summary>
    public readonly ChatRights rights = new();

    /// <summary>Refreshed at each GUI pass from the world controller.</summary>
    public readonly ChatWorld world = new();

    /// <summary>The longest text kept from a received line; longer lines are cut.</summary>
    public const int maxLineChars = 400;

    public const string objectName = "-Chat";

    float hs => heightScale;
    float n => Screen.SafeArea.X;
    float W => Screen.Width;

    static bool isModerator => staticV.feet;

    protected override void Awake()
    {
        censor ??= GetComponent<Censor>();
        extras ??= GetComponent<Extras>();
        rights.loadOwn();
    }

    protected override void Start() => StartCoroutine(StartUp());

    IEnumerator StartUp()
    {
        pgl ??= Engine.FindObjectOfType<PGL>();
        if (pgl != null) pgl.chat ??= this;
        fps ??= Engine.FindObjectOfType<FPS>()?.GameObject;
        changeColour();
        if (isModerator) charLimit = 200;
        else if (staticV.supporter > 0) charLimit = 150;
        scales();
        if (skin != null) skin.TextField.FontSize = (int)(hs * 22);
        setSender();
        window = new Rect(n, 0, W - 41 * hs - 2 * n, 245 * hs);
        if (network is { PeerType: NetworkPeerType.Server or NetworkPeerType.Client } net)
        {
            if (PN == "loading") PN = net.LocalPlayer.ToString();
            StartStaffCheck();
        }

        yield return new WaitForSeconds(1f);
        askWorld();
        if (staticV.skin <= 1 && staticV.mane <= 1) ApplyGlobalChatText(mapHelpText, ChatSenders.notice, chatC, PN);
        if (world.mapNo == 2) ApplyGlobalChatText(kothHelp, ChatSenders.notice, chatC, PN);
        if (staticV.news != "") ApplyGlobalChatText(staticV.news, ChatSenders.notice, chatC, PN);
    }

    string mapHelpText => world.mapNo < 2 ? qelworldHelp : mapHelp;

    void scales()
    {
        heightScale = Screen.Height / 320f;
        widthScale = Screen.Width / 480f;
    }

    /// <summary>Font size of the chat skin's custom styles 0 to 12.</summary>
    public void setFontSize(float size)
    {
        if (skin == null) return;
        for (int i = 0; i <= 12 && i < skin.CustomStyles.Length; i++) skin.CustomStyles[i].FontSize = (int)(hs * size);
    }

    /// <summary>The own colour from the colour index; a negative index leaves it.</summary>
    public void changeColour()
    {
        if (ChatColours.forIndex(staticV.chatCInt) is { } c) chatC = c;
    }

    /// <summary>The own sender code: moderator, else ordinary player, else supporter.</summary>
    public void setSender() =>
        tempSender = isModerator ? ChatSenders.moderator : staticV.supporter <= 0 ? ChatSenders.player : ChatSenders.supporter;

    public void Wait() => StartCoroutine(Lock(0.1f, v => waited = v));

    /// <summary>The send lock: 5 s, or half a second for a moderator.</summary>
    public void chatWait() => StartCoroutine(Lock(isModerator ? 0.5f : 5f, v => waitedChat = v));

    static IEnumerator Lock(float seconds, Action<bool> set)
    {
        set(false);
        yield return new WaitForSeconds(seconds);
        set(true);
    }

    NetworkModule? network => Engine.GetModule<NetworkModule>();

    NetworkView? view => GetComponent<NetworkView>();

    bool connected => network is { PeerType: NetworkPeerType.Server or NetworkPeerType.Client };

    /// <summary>Sends a line to the other players (mode Others) or to every player including this one (All).</summary>
    void send(RPCMode mode, string message, int sender)
    {
        if (mode == RPCMode.All && !connected)
        {
            ApplyGlobalChatText(message, sender, chatC, PN);
            return;
        }
        if (!connected || view is not { } v) return;
        v.RPC(nameof(ApplyGlobalChatText), mode, message, sender, chatC, PN);
    }

    void toOthers(string message, int sender) => send(RPCMode.Others, message, sender);

    void local(string message, int sender) => ApplyGlobalChatText(message, sender, chatC, PN);

    /// <summary>Asks the world controller for what the chat needs to know this pass.</summary>
    void askWorld()
    {
        world.clear();
        brain ??= GameObject.Find("-BrainOnline");
        brain?.SendMessage("chatWorld", world);
        GameObject.Find("KOVA")?.SendMessage("chatWorld", world);
    }

    void click() => GetComponent<AudioSource>()?.Play();

    void advertPoint() => brain?.SendMessage("adSetup", 1);

    void save() => extras?.save();
}
