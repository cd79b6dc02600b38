using System.Collections;
using Qel.Platform.Core;

namespace Qel.World;

// Leaving the menu: the timed scene changes to the offline world, the entry gate, the lobby or the
// parental gate in front of online play.
public partial class Menu
{
    public const float offlineFirstWait = 1f;
    public const float onlineFirstWait = 0.5f;
    public const float onlineSecondWait = 0.5f;
    public const float soundWait = 1.5f;

    void ChooseOffline()
    {
        _leaving = true;
        menuStatus = statusLoading;
        StartCoroutine(loadLevelOff());
    }

    void ChooseOnline()
    {
        _leaving = true;
        StartCoroutine(loadLevelOn());
    }

    public IEnumerator loadLevelOff()
    {
        yield return new WaitForSeconds(offlineFirstWait);
        Sound(0)?.Play();
        yield return new WaitForSeconds(soundWait);
        Engine.Scenes.LoadScene(SceneNames.offlineWorld);
    }

    public IEnumerator loadLevelOn()
    {
        yield return new WaitForSeconds(onlineFirstWait);
        menuStatus = statusLoading;
        yield return new WaitForSeconds(onlineSecondWait);
        Sound(0)?.Play();
        yield return new WaitForSeconds(soundWait);
        if (staticV.plOnline == 1 || pgl == null)
            Engine.Scenes.LoadScene(Sanctions.needsEntryGate() ? SceneNames.entryGate : SceneNames.lobby);
        else
            // The menu stays in its loading state; the gate's answer moves on.
            pgl.Open(PGL.unlockOnline);
    }
}
