using System.Collections;
using Qel.Platform.Core;
using Qel.World.Content.World;

namespace Qel.World;

/// <summary>Two look-at scenes for the chat window over the first map: "Chat Preview" as a player sees it and
/// "Chat Preview Moderator" with the moderator's buttons. Not reached from the menu; started with --scene.</summary>
public static class ChatPreview
{
    public const string playerScene = "Chat Preview";
    public const string moderatorScene = "Chat Preview Moderator";

    public static void Register(Engine e)
    {
        e.Scenes.Register(playerScene, engine => Build(engine, moderator: false));
        e.Scenes.Register(moderatorScene, engine => Build(engine, moderator: true));
    }

    static void Build(Engine e, bool moderator)
    {
        WorldBuilder.Build(e, OfflineMap.Create(WorldScenes.OfflineName()));
        var chat = ChatObject.Build(e);
        chat.GameObject.AddComponent<ChatPreviewLines>().moderator = moderator;
    }
}

/// <summary>Fills the preview's chat with a conversation and opens it, once the map has settled.</summary>
public sealed class ChatPreviewLines : Component
{
    public bool moderator;

    protected override void Start() => StartCoroutine(Fill());

    IEnumerator Fill()
    {
        staticV.feet = moderator;
        staticV.beanPoints = moderator ? 7 : 0;
        staticV.name = "Star";
        yield return new WaitForSeconds(1.5f);
        // The offline controller's own HUD stands in for the online one, which hides while the chat is open.
        if (Engine.FindObjectOfType<Brain>() is { } brain) brain.Enabled = false;
        var chat = GetComponent<Chat>()!;
        chat.PN = "0";
        chat.entries.Clear();
        void line(string text, int sender, string colour, string pn) => chat.ApplyGlobalChatText(text, sender, colour, pn);
        line(ChatTexts.qelworldHelp, ChatSenders.notice, "white", "0");
        line("Biscuit ª anyone seen the hat horse?", ChatSenders.player, "green", "3");
        line("Star ª charlie is in the forest!", ChatSenders.player, "white", "0");
        line("Moonbeam ª thanks for the shoes tip", ChatSenders.supporter, "hotpink", "5");
        line(" * Biscuit gallops to the forest * ", ChatSenders.player, "green", "3");
        line("Pepper ª race you to the beach", ChatSenders.player, "orange", "2");
        line("Shadow ª im in black today", ChatSenders.player, "black", "6");
        line("Juniper ª please keep it friendly everyone", ChatSenders.moderator, "aqua", "4");
        line("- Pepper has been crowned king 3 times! -", ChatSenders.player, "orange", "2");
        line("Pepper ª blue horses everywhere", ChatSenders.player, "blue", "2");
        line("- Checking for afk's -", ChatSenders.developerNotice, "white", "0");
        chat.inputField = "see you at the castle";
        chat.showChat = true;
        chat.FindPlayersDetails("3", "green");
        chat.selectedChatName = "Biscuit";
        chat.selectedChatFC = "K7Q2MD";
    }
}
