/*
 * Builds the object graphs of the online entry gate and of the lobby in code. Both builders take
 * the advert manager and a disabled PGL from Common, put the screen and its helpers on one
 * inactive holder object, fill the two sound slots, run the caller's wire action and only then
 * activate the holder. The screen and its PGL share one skin instance, so a style changed through
 * one shows in the other.
 */
using Qel.Platform.Audio;
using Qel.Platform.Core;

namespace Qel.World;

/// <summary>The entry gate scene ("VCIPTerms") and the lobby scene ("List"). Each builder wires its screen
/// with the object switched off, lets <paramref name="wire"/> change the settings, then wakes it, as a scene does.</summary>
public static class LobbyScenes
{
    public static VCIPTerms BuildEntryGate(Engine e, Action<VCIPTerms>? wire = null)
    {
        var (adverts, gate) = Common(e);
        var holder = new GameObject(e, "VCIPTerms");
        holder.SetActive(false);
        var skin = OnlineSkin.Create();
        gate.skin = skin;
        // The initializer's values are evaluated first, so Extras, VCSIP and the audio source are
        // already on the holder when VCIPTerms joins them.
        var terms = holder.AddComponent(new VCIPTerms
        {
            skin = skin,
            advertManager = adverts,
            pgl = gate,
            extras = holder.AddComponent(new Extras { status = 1 }),
            vcsip = holder.AddComponent(new VCSIP()),
            clickSound = holder.AddComponent(new AudioSource { Clip = MenuSkin.Click() }),
        });
        // The slots are read by index: VCIPTerms plays 0 on a retry or a dismissed mute notice,
        // and 1 a second after its start.
        terms.gameObjects[0] = SoundObject(e, "request sound", MenuSkin.Click());
        terms.gameObjects[1] = SoundObject(e, "start sound", MenuSkin.StartChime());
        wire?.Invoke(terms);
        holder.SetActive(true);
        return terms;
    }

    public static JoinHost BuildLobby(Engine e, Action<JoinHost>? wire = null)
    {
        var (adverts, gate) = Common(e);
        var holder = new GameObject(e, "JoinHost");
        holder.SetActive(false);
        var skin = OnlineSkin.Create();
        gate.skin = skin;
        var lobby = holder.AddComponent(new JoinHost
        {
            skin = skin,
            advertManager = adverts,
            pgl = gate,
            clickSound = holder.AddComponent(new AudioSource { Clip = MenuSkin.Click() }),
        });
        lobby.gameObjects[0] = SoundObject(e, "ready sound", MenuSkin.StartChime());
        lobby.gameObjects[1] = SoundObject(e, "join sound", MenuSkin.LeaveSwoosh());
        wire?.Invoke(lobby);
        holder.SetActive(true);
        return lobby;
    }

    /// <summary>The advert manager and the parental gate (switched off) every online screen has.</summary>
    static (AdvertManager adverts, PGL gate) Common(Engine e)
    {
        var adverts = new GameObject(e, "AdvertManager").AddComponent(new AdvertManager());
        var gateObject = new GameObject(e, "PGL");
        var gate = gateObject.AddComponent(new PGL { advertManager = adverts });
        gate.sound = gateObject.AddComponent(new AudioSource { Clip = MenuSkin.Click() });
        // VCIPTerms skips its update and its drawing while its PGL is active and enabled, so the
        // gate has to start switched off.
        gate.Enabled = false;
        return (adverts, gate);
    }

    static GameObject SoundObject(Engine e, string name, AudioClip clip)
    {
        var go = new GameObject(e, name);
        go.AddComponent(new AudioSource { Clip = clip });
        return go;
    }
}
