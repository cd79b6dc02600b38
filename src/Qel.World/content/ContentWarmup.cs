using Qel.World.Content.Avatar;
using Qel.World.Content.Skins;

namespace Qel.World.Content;

/// <summary>Paints the GUI pictures of the first screens on spare cores while the window opens. Every
/// picture set is painted once per run behind a lazy value, so a screen that needs one before it is
/// ready simply waits for the painter already at work instead of painting it again.</summary>
public static class ContentWarmup
{
    static int _started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        Action[] painters =
        [
            () => MenuSkin.Create(),
            () => MenuSkin.Music(),
            () => MenuSkin.StartChime(),
            () => KOVASkin.Create(1),
            () => _ = AvatarSkins.background,
            () => _ = AvatarSkins.body,
            () => _ = AvatarSkins.face,
            () => _ = AvatarSkins.hair,
        ];
        foreach (var paint in painters)
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                // A painter that fails here fails again, with its message, where the screen asks for it.
                try { paint(); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
            }, null);
    }
}
