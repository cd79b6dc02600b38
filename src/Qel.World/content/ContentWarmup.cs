using Qel.World.Content.Avatar;
using Qel.World.Content.Skins;

namespace Qel.World.Content;

/// <summary>Paints GUI pictures on spare cores before a screen asks for them: the menu's while the window
/// opens, the account window's once the first frame is up (it starts closed, so the first frame does not
/// wait for it, yet it is ready when the player opens it). Every picture set is painted once per run behind
/// a lazy value, so a screen that needs one before it is ready simply waits for the painter already at
/// work instead of painting it again.</summary>
public static class ContentWarmup
{
    static int _started;
    static int _afterFirstFrame;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        Paint(
            () => MenuSkin.Create(),
            () => MenuSkin.Music(),
            () => MenuSkin.StartChime());
    }

    public static void AfterFirstFrame()
    {
        if (Interlocked.Exchange(ref _afterFirstFrame, 1) == 1) return;
        Paint(
            () => KOVASkin.Create(1),
            () => _ = AvatarSkins.background,
            () => _ = AvatarSkins.body,
            () => _ = AvatarSkins.face,
            () => _ = AvatarSkins.hair);
    }

    static void Paint(params Action[] painters)
    {
        foreach (var paint in painters)
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                // A painter that fails here fails again, with its message, where the screen asks for it.
                try { paint(); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
            }, null);
    }
}
