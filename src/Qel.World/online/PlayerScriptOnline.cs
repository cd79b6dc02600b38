using System.Collections;
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The networked horse. Every player's horse exists on every peer: the copy this peer owns is
/// driven like the offline horse and tells the others what it does; the other copies follow the owner's
/// position stream and change only through the owner's remote calls and their own contacts.</summary>
public partial class PlayerScriptOnline : PlayerScript
{
    /// <summary>The world controller, looked up on "-BrainOnline".</summary>
    public new BrainOnline? brain { get; set; }
    public bool isMine;

    /// <summary>The last walk speed told to the others (0 or 8.1 once sending has started).</summary>
    public float AniSpeed = 0.001f;
    public int randomMultiplierRagdoll = 1;

    /// <summary>1 near, 2 far (from the distance rule); 0 for the local horse.</summary>
    public int distance;
    public Vector3 afkPos;

    /// <summary>The owner's player number, "loading" until its setup record arrives.</summary>
    public string PN = "loading";
    public int inChat;
    public string tempString = "";
    public string kovaProfileString = "";
    public string horsename = "loading....";

    /// <summary>False on other players' copies: their per-frame step does not run here.</summary>
    public bool perFrame = true;
    public NetworkView? networkView;

    public const string ControllerObjectName = "-BrainOnline";
    public const string MineSuffix = "Mine";

    protected override WorldController? World => brain;
    protected override bool MenuOpen => brain != null && (brain.showOptions || brain.chatOpen);
    protected override bool FallsWithoutControl => true;
    protected override GameObject? Follower => Slot(brain?.gameObjects, OnlineSlots.Follower);
    protected override GameObject? CameraObject => Slot(brain?.gameObjects, OnlineSlots.Camera);
    protected override Transform? CameraPivot => Slot(brain?.gameObjects, OnlineSlots.CameraPivot)?.Transform;
    protected override int FireSlot => OnlineHorseSlots.Fire;
    protected override int BellSlot => OnlineSlots.Bell;

    // The offline horse carries its sounds; online they are the world's, one place further along for the
    // paw, jump, get-up and hoof sounds.
    protected override AudioSource? Sound(int index) =>
        Slot(brain?.gameObjects, index is >= 3 and <= 7 ? index + 1 : index)?.GetComponent<AudioSource>();

    protected override void Start()
    {
        base.Start();
        networkView ??= GetComponent<NetworkView>();
        StartCoroutine(StartRoutine());
    }

    /// <summary>Decides whether this copy is the local player's horse, and announces the player 3 s later.</summary>
    IEnumerator StartRoutine()
    {
        brain ??= FindBrain();
        if (brain == null)
        {
            yield return new WaitForSeconds(0.5f);
            brain ??= FindBrain();
        }
        if (!(networkView?.IsMine ?? false))
        {
            perFrame = false;
            // Someone joined (or this peer did): they learn how the local horse moves and lies now.
            if (brain?.playerScript is { IsDestroyed: false } local && local != this) local.liveStateWanted();
            yield break;
        }
        isMine = true;
        if (character != null) character.Enabled = true;
        if (brain != null) UseWorldControls(brain);
        for (int i = 0; i <= 3; i++) SetAlpha(i, 0.2f);
        speedOrigional = speed;
        jumpSpeedOrigional = jumpSpeed;
        if (!GameObject.Name.EndsWith(MineSuffix, StringComparison.Ordinal)) GameObject.Name += MineSuffix;
        if (megaRagdoll != 2) megaRagdoll = 1;
        yield return new WaitForSeconds(3f);
        if (brain == null || brain.IsDestroyed) yield break;
        brain.StartCoroutine(brain.PlayerConnected());
        brain.networkView?.RPC("PlayerConnected", RPCMode.Others);
    }

    /// <summary>The touch controls and HUD pictures are the world controller's, not the horse's.</summary>
    void UseWorldControls(BrainOnline b)
    {
        guiTextures = b.guiTextures;
        cameraJoystick = b.cameraJoystick;
        moveJoystick = b.moveJoystick;
        jumpTouchPad = b.jumpTouchPad;
        ragdollTouchPad = b.ragdollTouchPad;
    }

    BrainOnline? FindBrain() => Engine.Find(ControllerObjectName)?.GetComponent<BrainOnline>();

    /// <summary>The lookup every remote-call handler starts with: one more look after a second.</summary>
    protected IEnumerator LookupBrain()
    {
        if (brain != null) yield break;
        yield return new WaitForSeconds(1f);
        brain ??= FindBrain();
    }

    /// <summary>Only the owner of a horse may change it: a call from anyone else is dropped.
    /// A call without an envelope is this peer's own.</summary>
    protected bool FromOwner(NetworkMessageInfo? info) =>
        info == null || networkView == null || info.Sender == networkView.Owner;

    protected override void Update()
    {
        if (!perFrame || brain == null) return;
        SendLiveStateIfWanted();
        if (thrownByTrigger)
        {
            thrownByTrigger = false;
            forceRagdoll(1, 0.5f);
        }
        base.Update();
    }

    protected override void TurnLabels() => brain?.LookAt();

    protected override void KeepInsideMap(Transform me)
    {
        if (brain == null) return;
        var p = me.Position;
        var kept = p;
        if (kept.X <= brain.mapMaxXminus) kept.X = brain.mapMaxXminus;
        else if (kept.X >= brain.mapMaxX) kept.X = brain.mapMaxX;
        if (kept.Z <= brain.mapMaxZminus) kept.Z = brain.mapMaxZminus;
        else if (kept.Z >= brain.mapMaxZ) kept.Z = brain.mapMaxZ;
        if (kept.Y <= brain.mapMaxYminus) kept.Y = brain.mapMaxY - 1; // dropped back in from above
        else if (kept.Y >= brain.mapMaxY) kept.Y = brain.mapMaxY;
        if (kept != p) me.Position = kept;
    }

    protected override void SwitchUnderwaterFog()
    {
        if (brain == null) return;
        var settings = Engine.RenderSettings;
        var cam = CameraObject?.GetComponent<Camera>();
        float c = CameraObject?.Transform.Position.Y ?? 0f;
        float w = brain.mapWaterY;
        float d = settings.FogDensity;
        if (d < 0.1f && c <= w)
        {
            if (cam != null) cam.FarClip = 30;
            settings.FogDensity = 0.15f;
            WaterLook(brain.mapNo, under: true, settings, cam);
        }
        else if (d > 0.1f && c >= w)
        {
            if (cam != null) cam.FarClip = brain.camFarDist;
            settings.FogDensity = 0.025f;
            WaterLook(brain.mapNo, under: false, settings, cam);
        }
    }

    static Color Fog(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 5 / 255f);

    /// <summary>Each map's look under and over its water line; map 1 changes only the distance and density.</summary>
    static void WaterLook(int map, bool under, RenderSettings settings, Camera? cam)
    {
        if (map < 2 || map > 5) return;
        if (cam != null) cam.Clear = under ? CameraClear.SolidColor : CameraClear.Sky;
        switch (map, under)
        {
            case (2, true): settings.FogColor = Fog(47, 63, 100); break;
            case (3, true): settings.FogColor = Fog(38, 113, 109); settings.Fog = true; break;
            case (4, true): settings.FogColor = Fog(32, 34, 36); settings.FogDensity = 0.25f; break;
            case (5, true): settings.FogColor = Fog(186, 117, 182); settings.FogDensity = 0.15f; break;
            case (2, false): settings.FogColor = Fog(120, 96, 75); break;
            case (3, false): settings.FogColor = Fog(120, 96, 75); settings.Fog = false; break;
            case (4, false): settings.FogColor = Fog(32, 34, 36); settings.FogDensity = 0.065f; break;
            case (5, false): settings.FogColor = Fog(38, 20, 98); settings.FogDensity = 0.035f; break;
        }
        if (under && cam != null) cam.BackgroundColor = settings.FogColor.WithAlpha(1f);
    }

    /// <summary>The others hear of the walk only when the horse starts or stops moving.</summary>
    protected override void OnWalkSpeed(float s)
    {
        if (s > 0 && AniSpeed != 8.1f) SendWalkSpeed(8.1f);
        else if (s == 0 && AniSpeed != 0f) SendWalkSpeed(0f);
    }

    void SendWalkSpeed(float value)
    {
        AniSpeed = value;
        Send("AnimatorSpeed", value);
    }

    /// <summary>A remote call from this horse to its copies on the other peers.</summary>
    public void Send(string call, params object[] args)
    {
        if (networkView == null || !isMine || networkView.ViewId == 0) return;
        if (Engine.GetModule<NetworkModule>() is not { PeerType: NetworkPeerType.Server or NetworkPeerType.Client }) return;
        networkView.RPC(call, RPCMode.Others, args);
    }
}
