using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.World.Content.Audio;

namespace Qel.World;

/// <summary>Makes the chat object of an online map scene: "-Chat" with its network view (the same fixed
/// id on every peer), the chat window, its word filter, a save component and the click sound.</summary>
public static class ChatObject
{
    public static Chat Build(Engine e)
    {
        var go = new GameObject(e, Chat.objectName);
        var view = go.AddComponent<NetworkView>();
        view.ViewId = ChatSettings.viewId;
        return Attach(go);
    }

    /// <summary>Puts the chat window and its helpers onto an object that already has its network view
    /// (the online world makes the map's chat object itself).</summary>
    public static Chat Attach(GameObject go)
    {
        var e = go.Engine;
        go.AddComponent<Censor>();
        var extras = go.AddComponent<Extras>();
        extras.status = 1;
        extras.dontDestroyOnLoad = false;
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = Sounds.Get("click");
        var chat = go.AddComponent<Chat>();
        chat.skin = ChatSkin.Build(e.Screen.Height);
        return chat;
    }
}
