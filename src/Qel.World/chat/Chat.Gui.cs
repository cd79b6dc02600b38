using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Net;
using Qel.Platform.Rendering;

namespace Qel.World;

// The GUI pass: the chat button while closed; the window, input field and buttons while open.
// Rectangles are in the 480 × 320 reference grid: hs the height scale, n the notch margin.
public partial class Chat
{
    protected override void OnGUI()
    {
        scales();
        askWorld();
        if (skin != null) GUI.Skin = skin;
        setFontSize(selectedFontSize);
        if (world.accountWindowBusy || (pgl != null && pgl.IsActiveAndEnabled) || world.optionsOpen || world.horseAtVoriv) return;
        if (world.answered && world.horse == null) return;
        GUI.Color = world.themeColour;

        if (!showChat)
        {
            if (Pressed(new Rect(W - 165 * hs - n, 0, 30 * hs, 30 * hs), "chat", "X"))
            {
                if (staticV.plChat != 0 || pgl == null) chatOpen();
                else pgl.Open(PGL.unlockChat);
            }
            return;
        }

        GUI.Box(new Rect(n, 245 * hs, W - 41 * hs - 2 * n, 35 * hs), "", "guiPixel");
        GUI.Box(new Rect(0, 0, W, Screen.Height), "", "blackout7");
        window = GUI.Window(1, window, lineList, "");

        if (Pressed(new Rect(W - 40 * hs - n, 0, 40 * hs, 40 * hs), "close", "X")) chatClose();
        if (!showChat) return;
        sendButton();
        inputField = inputField.Replace("\n", "", StringComparison.Ordinal);
        inputRow();
        colourButton();
        profileButton();
        moderatorButtons();
    }

    /// <summary>A button of the lock pattern: fires on a click or its gamepad input, once per input lock.</summary>
    bool Pressed(Rect r, string style, string? input = null, string text = "")
    {
        bool clicked = GUI.Button(r, text, style);
        if (input != null && Input.GetButtonDown(input)) clicked = true;
        if (!clicked || !waited) return false;
        click();
        Wait();
        return true;
    }

    /// <summary>Opens the window: the world's HUD hides, the horse stops and shows its chat bubble to everybody.</summary>
    public void chatOpen()
    {
        askWorld();
        brain?.SendMessage("HideHud");
        click();
        showChat = true;
        brain?.SendMessage("chatWindow", 1);
        save();
        Wait();
        chatSymbol(1);
        advertPoint();
        SetKeyboard();
    }

    void chatClose()
    {
        brain?.SendMessage("IdleHud");
        showChat = false;
        brain?.SendMessage("chatWindow", 0);
        save();
        chatSymbol(0);
    }

    void chatSymbol(int status)
    {
        if (world.horse?.GetComponent<NetworkView>() is { } horseView && network != null)
            horseView.RPC("chatSymbolRPC", RPCMode.All, status);
        else world.horse?.SendMessage("chatSymbolRPC", status);
    }

    void sendButton()
    {
        bool pressed = GUI.Button(new Rect(W - 40 * hs - n, 240 * hs, 40 * hs, 40 * hs), "", "arrowR");
        pressed |= Input.GetKeyDown(Key.Return) || Input.TypedText.Contains('\n') || Input.GetButtonDown("A");
        if (!pressed || !waitedChat || inputField.Length <= 1 || inputField == previousInput) return;
        click();
        chatWait();
        inputField = censor?.Check(inputField, 0) ?? inputField;
        sendChat();
        inputField = "";
        advertPoint();
        if (keyboard != null) keyboard = "";
    }

    void inputRow()
    {
        var r = new Rect(10 * hs + n, 240 * hs, W - 60 * hs - 2 * n, 40 * hs);
        string style = ChatColours.isKnown(chatC) ? chatC : "white";
        if (keyboard != null)
        {
            GUI.Box(r, "", GUI.Skin.TextField);
            if (GUI.Button(r, inputField, style)) SetKeyboard();
            if (keyboard.Length > 0) inputField = keyboard.Length > charLimit ? keyboard[..charLimit] : keyboard;
            return;
        }
        GUI.Box(r, "", GUI.Skin.TextField);
        var field = fieldStyle(style);
        inputField = GUI.TextField(r, inputField, charLimit, field);
    }

    // The field draws its text in the colour style, over the field's own panel.
    GUIStyle fieldStyle(string style)
    {
        var s = GUI.Skin.GetStyle(style).Clone();
        s.FontSize = GUI.Skin.TextField.FontSize;
        s.Padding = GUI.Skin.TextField.Padding;
        s.Normal.Fill = null;
        s.Hover.Fill = null;
        s.Focused.Fill = null;
        s.Alignment = GuiTextAlign.MiddleLeft;
        return s;
    }

    void colourButton()
    {
        if (Pressed(new Rect(W - 40 * hs - n, 56 * hs, 40 * hs, 40 * hs), "colour", "X"))
        {
            staticV.chatCInt = staticV.chatCInt >= ChatColours.last ? 0 : staticV.chatCInt + 1;
            changeColour();
            advertPoint();
        }
        var tint = GUI.Color;
        GUI.Color = Color.White;
        GUI.Label(new Rect(W - 38 * hs - n, 58 * hs, 38 * hs, 15 * hs), "ABC", chatC);
        GUI.Label(new Rect(W - 38 * hs - n, 72 * hs, 38 * hs, 15 * hs), "123", chatC);
        GUI.Color = tint;
    }

    void profileButton()
    {
        bool penalised = staticV.potato >= 1 || staticV.tempMute >= 1 || staticV.hamster >= 1 || staticV.rabbit >= 1;
        if (penalised || selectedChatFC == "") return;
        if (Pressed(new Rect(W - 40 * hs - n, 110 * hs, 40 * hs, 36 * hs), "guiPixel"))
        {
            advertPoint();
            var kova = GameObject.Find("KOVA");
            kova?.SendMessage("OpenKOVA");
            if (world.accountStatus == 1)
            {
                // A profile fetched once is kept with the horse and shown again without a new request.
                string profile = world.players.FirstOrDefault(p => p.PN == selectedChatPN)?.kovaProfileString ?? "";
                if (profile != "") kova?.SendMessage("SetupChatProfile", profile);
                else kova?.SendMessage("getAndSetProfile");
            }
        }
        GUI.Label(new Rect(W - 40 * hs - n, 112 * hs, 38 * hs, 38 * hs), "", "KOVAPlain");
        smallLabel(new Rect(W - 37 * hs - n, 131 * hs, 200 * hs, 14 * hs), selectedChatName, selectedChatColour);
    }

    void moderatorButtons()
    {
        if (!isModerator || staticV.beanPoints <= 0) return;
        if (selectedChatPN != "")
        {
            if (Pressed(new Rect(W - 40 * hs - n, 152 * hs, 40 * hs, 30 * hs), "guiPixel")) muteSelected();
            smallLabel(new Rect(W - 37 * hs - n, 153 * hs, 37 * hs, 15 * hs), "mute", selectedChatColour);
            smallLabel(new Rect(W - 37 * hs - n, 166 * hs, 37 * hs, 15 * hs), selectedChatName, selectedChatColour);
        }
        string[] labels = { "clr", "ism", "hlp" };
        for (int i = 0; i < 3; i++)
        {
            float y = (180 + 20 * i) * hs;
            bool pressed = Pressed(new Rect(W - 40 * hs - n, y, 40 * hs, 20 * hs), "guiPixel");
            GUI.Label(new Rect(W - 37 * hs - n, y, 37 * hs, 20 * hs), labels[i], chatC);
            if (!pressed) continue;
            setSender();
            if (i < 2)
            {
                string command = i == 0 ? "/clearall" : "/ismuted";
                local(command, tempSender);
                toOthers(command, tempSender);
            }
            else
            {
                inputField = censor?.Check("modhelp", 0) ?? "modhelp";
                sendChat();
                inputField = "";
            }
        }
    }

    /// <summary>Mutes (or, sent again, unmutes) the player of the tapped line. The point is spent when that
    /// player's mute notice comes back: a mute that changed nothing (a moderator, a player who has left)
    /// costs nothing.</summary>
    void muteSelected()
    {
        setSender();
        expectEffect("/mice " + selectedChatPN);
        send(RPCMode.All, "/mice " + selectedChatPN, tempSender);
    }

    void smallLabel(Rect r, string text, string style)
    {
        var s = GUI.Skin.GetStyle(ChatColours.isKnown(style) ? style : "white").Clone();
        s.FontSize = (int)(7 * hs);
        s.Padding = new RectOffset(1, 1, 0, 0);
        GUI.Label(r, text, s);
    }

    /// <summary>Opens the device's touch keyboard on the input field, where the device has one.</summary>
    public void SetKeyboard()
    {
        if (keyboard != null) keyboard = inputField;
    }

    /// <summary>Takes the touch keyboard's text as it is typed.</summary>
    public void KeyboardEvent(string text)
    {
        if (keyboard != null) keyboard = text ?? "";
    }
}
