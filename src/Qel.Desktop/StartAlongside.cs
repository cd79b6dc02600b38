using Qel.Platform.Audio;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content;

namespace Qel.Desktop;

/// <summary>What a window run needs besides the window, begun on the other cores while the window
/// opens: the first screens' pictures, the window icon, the physics world and the sound device.
/// Opening the window is most of a start's wait and uses little of the machine.</summary>
internal sealed class StartAlongside
{
    readonly Task<Texture2D> _icon;
    readonly Task<PhysicsWorld> _physics;
    readonly Task<RaylibAudioBackend> _sound;
    bool _iconGiven;

    StartAlongside()
    {
        ContentWarmup.Start();
        _icon = Task.Run(Qel.World.MenuSkin.GameIcon);
        _physics = Task.Run(() => new PhysicsWorld());
        _sound = Task.Run(() => new RaylibAudioBackend());
    }

    public static StartAlongside Begin() => new();

    public PhysicsWorld Physics => _physics.Result;
    public RaylibAudioBackend Sound => _sound.Result;

    /// <summary>Called after each frame: the first one is up, so the pictures of screens still closed may
    /// be painted now; the window gets its icon once that is painted (cheap after).</summary>
    public void AfterFrame(IRenderBackend window)
    {
        ContentWarmup.AfterFirstFrame();
        if (_iconGiven || !_icon.IsCompleted) return;
        _iconGiven = true;
        if (_icon.IsCompletedSuccessfully) window.SetIcon(_icon.Result);
    }

    /// <summary>The window did not open: the sound device opened alongside is let go again.</summary>
    public void Abandon()
    {
        try { _sound.Result.Close(); }
        catch (AggregateException) { }
    }
}
