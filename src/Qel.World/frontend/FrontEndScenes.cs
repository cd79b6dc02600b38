using Qel.Platform.Audio;
using Qel.Platform.Core;

namespace Qel.World;

/// <summary>The front end's scenes: the main menu, the online entry gate and the lobby.</summary>
public static class FrontEndScenes
{
    public static void Register(Engine e)
    {
        e.Scenes.Register(SceneNames.menu, engine => BuildMenu(engine));
        e.Scenes.Register(SceneNames.entryGate, engine => LobbyScenes.BuildEntryGate(engine));
        e.Scenes.Register(SceneNames.lobby, engine => LobbyScenes.BuildLobby(engine));
    }

    /// <summary>Keeps one account client for the run: the first scene that loads makes the persistent
    /// "KOVA" object, whose window then opens over every scene.</summary>
    public static void RegisterAccount(Engine e) => e.Scenes.SceneLoaded += _ => KOVAHolder.ensure(e);

    /// <summary>The main menu scene: its controller with the save component and word filter, the
    /// advert manager, the parental gate (disabled) and the sound sources.</summary>
    public static Menu BuildMenu(Engine e)
    {
        var adverts = new GameObject(e, "AdvertManager").AddComponent(new AdvertManager());

        var gateObject = new GameObject(e, "PGL");
        var gate = gateObject.AddComponent(new PGL { advertManager = adverts, sound = Source(gateObject, MenuSkin.Click()) });
        gate.Enabled = false;

        var menuObject = new GameObject(e, "Menu");
        // Wired first, woken after, as a scene does.
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent(new Menu
        {
            skin = Qel.World.Content.Skins.GameSkins.WithMarkers(MenuSkin.Create()),
            advertManager = adverts,
            pgl = gate,
            extras = menuObject.AddComponent(new Extras { status = 1 }),
            censor = menuObject.AddComponent(new Censor()),
        });
        menu.gameObjects[0] = SoundObject(e, "leave sound", MenuSkin.LeaveSwoosh());
        menu.gameObjects[1] = SoundObject(e, "start sound", MenuSkin.StartChime());
        var music = SoundObject(e, "music", MenuSkin.Music());
        var musicSource = music.GetComponent<AudioSource>()!;
        musicSource.Loop = true;
        musicSource.Volume = Menu.volumeLow;
        musicSource.Play();
        menu.gameObjects[2] = music;
        menu.clickSound = Source(menuObject, MenuSkin.Click());
        gate.skin = menu.skin;
        menuObject.SetActive(true);
        return menu;
    }

    static GameObject SoundObject(Engine e, string name, AudioClip clip)
    {
        var go = new GameObject(e, name);
        go.AddComponent(new AudioSource { Clip = clip });
        return go;
    }

    static AudioSource Source(GameObject holder, AudioClip clip) =>
        holder.AddComponent(new AudioSource { Clip = clip });
}
