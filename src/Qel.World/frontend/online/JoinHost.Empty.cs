using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Net;
using Qel.World.Content.Skins;
using MasterServer = Qel.Platform.Net.MasterServer;

namespace Qel.World;

// An empty host list says why it is empty instead of "Loading.." for ever: no games are hosted, the filter
// hides the ones there are, or the master server is silent. Each time it offers to host a game instead.
public partial class JoinHost
{
    public const string noGamesText = "No games are hosted right now.\nHost one, and other players can join you!";
    public const string allFilteredText = "Only games with a limited connection are hosted.\nPress the filter to show them, or host your own.";
    public const string silentText = "The game server does not answer yet.\nGames on your own network still show here.";
    public const string hostOfferText = "Host a game";

    /// <summary>The master server has answered a host list at least once since the lobby (or its backup) was asked.</summary>
    public bool listAnswered;

    /// <summary>The master server failed to answer; cleared by its next list.</summary>
    public bool masterSilent;

    void OnMasterServerEvent(MasterServerEvent e)
    {
        if (e != MasterServerEvent.HostListReceived) return;
        listAnswered = true;
        masterSilent = false;
    }

    /// <summary>What the empty list says: "Loading.." until the lobby is ready and the master server has
    /// answered (or failed to); then why no game is shown.</summary>
    public string emptyListText
    {
        get
        {
            if (!ready) return loadingText;
            if (masterSilent) return silentText;
            if (!listAnswered) return loadingText;
            bool hidden = HostListing.shown(HostListing.merged(MasterServer.PollHostList(), Network.PollLanHosts()), false).Count > 0;
            return hidden ? allFilteredText : noGamesText;
        }
    }

    /// <summary>The host offer shows under the reason whenever the list is empty for a known reason.</summary>
    public bool offersToHost => emptyListText != loadingText;

    void EmptyList(float w, float h, GUIStyle text)
    {
        string says = emptyListText;
        text.FontSize = (int)(14 * h);
        float width = 295 * w;
        if (says == loadingText)
        {
            GUI.Label(new Rect(0, 10 * h, width + 45, 40 * h), says, text);
            return;
        }
        // A dark card behind the reason and the offer, so they read on the bright sky.
        var card = new GUIStyle("emptyList") { CornerRadius = 12 * h };
        card.Normal.Fill = SkinKit.PanelFill;
        GUI.Box(new Rect(10 * h, 12 * h, width - 20 * h, 126 * h), "", card);
        GUI.Label(new Rect(10 * h, 20 * h, width - 20 * h, 60 * h), says, text);
        var button = OfferButton(h);
        if (waited && GUI.Button(new Rect(width / 2 - 60 * h, 92 * h, 120 * h, 34 * h), hostOfferText, button)) beginHosting();
    }

    /// <summary>The offer in the accent colour with dark text: the one thing to press on an empty list.</summary>
    static GUIStyle OfferButton(float h)
    {
        var button = new GUIStyle("hostOffer")
        {
            FontSize = (int)(14 * h), Alignment = GuiTextAlign.MiddleCenter, CornerRadius = 10 * h,
        };
        button.Normal.Fill = SkinKit.Accent;
        button.Hover.Fill = Color.Lerp(SkinKit.Accent, Color.White, 0.25f);
        button.Active.Fill = SkinKit.AccentPressed;
        button.Normal.TextColor = button.Hover.TextColor = button.Active.TextColor = SkinKit.Ink;
        return button;
    }
}
