using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World;

// The lobby's drawing in the 480 × 320 reference grid: w and h the scales, n the notch margin, W and H the
// screen in pixels. The host list fills the left; the buttons and the horse's bubble stand on the right.
// The hosting screens put their text in a big bubble with the horse below it.
public partial class JoinHost
{
    public const string loadingText = "Loading..";
    public const string playersText =
        "Maximum amount of players.\nChoose smaller amount if you have low powered device or slow internet.\n";

    protected override void OnGUI()
    {
        GUI.Depth = -12;
        if (skin != null) GUI.Skin = skin;
        UpdateScales();
        if (pgl != null && pgl.IsActiveAndEnabled) return;

        float w = widthScale, h = heightScale, n = notchMargin;
        float W = Engine.Screen.Width, H = Engine.Screen.Height;
        var text = GUI.Skin.GetStyle("textwhite8");
        text.FontSize = (int)(14 * h);
        GUI.Box(new Rect(0, H / 2 - 160 * h, 620 * h, 320 * h), "", "bg11");
        GUI.Box(new Rect(1240 * h, H / 2 - 160 * h, -620 * h, 320 * h), "", "bg11");
        // Until the lobby is ready its controls are faded; the meadow behind them is not.
        GUI.Color = new Color(1, 1, 1, ready ? 1f : 0.33f);
        if (waited && GUI.Button(new Rect(W - 55 * h - n, 5 * h, 50 * h, 50 * h), "", "quit2")) quit();

        if (state == stateList) ListScreen(w, h, n, W, text);
        else HostingScreen(h, n, W, text);
        GUI.Color = Color.White;
    }

    void ListScreen(float w, float h, float n, float W, GUIStyle text)
    {
        if (GUI.Button(new Rect(W - 55 * h - n, 70 * h, 50 * h, 50 * h), "", "filter" + filterStatus)) toggleFilter();
        if (GUI.Button(new Rect(W - 115 * h - n, 70 * h, 50 * h, 50 * h), "", "host")) beginHosting();
        // The bubble stays inside the screen's right edge, its text centred on the bubble's body.
        GUI.Label(new Rect(W - 125 * h - n, 130 * h, 120 * h, 80 * h), "", "speech");
        text.FontSize = (int)(14 * h);
        GUI.Label(new Rect(W - 118 * h - n, 132 * h, 106 * h, 61 * h), header, text);
        GUI.Label(new Rect(W - n, 220 * h, -100 * h, 100 * h), "", "horsePose3");

        var shown = ready ? rows : [];
        scrollViewVector = GUI.BeginScrollView(new Rect(0, 0, 295 * w + 45, 325 * h), scrollViewVector,
            new Rect(0, 0, 295 * w, (windowSize + 60) * h));
        int t = 0;
        foreach (var row in shown)
        {
            creates = row.host.Comment.Split('|');
            Row(row, t, w, h, text);
            t += 40;
        }
        windowSize = t;
        if (shown.Count == 0) EmptyList(w, h, text);
        GUI.EndScrollView();
    }

    void Row(HostRow row, int t, float w, float h, GUIStyle text)
    {
        // The button first, under the texts drawn over it.
        if (GUI.Button(new Rect(0, (t + 5) * h, 280 * w, 40 * h), "", "blankH")) join(row);
        text.FontSize = (int)(14 * h);
        GUI.Label(new Rect(0, (t + 5) * h, 225 * w, 20 * h), row.name, text);
        if (row.developer)
        {
            GUI.Label(new Rect(255 * w - 10 * h, (t + 5) * h, 20 * h, 20 * h), "", "symbolD");
            GUI.Label(new Rect(225 * w, (t + 25) * h, 60 * w, 20 * h), row.count, text);
        }
        else if (row.lan) LanRow(row, t, w, h, text);
        else GUI.Label(new Rect(225 * w, (t + 5) * h, 60 * w, 40 * h), row.count, text);
        text.FontSize = (int)(10 * h);
        GUI.Label(new Rect(0, (t + 25) * h, 225 * w, 20 * h), row.map, text);
    }

    void HostingScreen(float h, float n, float W, GUIStyle text)
    {
        GUI.Label(new Rect(320 * h + n, 145 * h, -180 * h, 180 * h), "", "horsePose4");
        GUI.Label(new Rect(h + n, h, 400 * h, 200 * h), "", "speech");
        if (waited && GUI.Button(new Rect(5 * h + n, 175 * h, 60 * h, 60 * h), "", "arrowL")) backToList();

        // Texts and arrows centred on the bubble (it spans 1 to 401 units).
        var screenText = new Rect(23.5f * h + n, 10 * h, 355 * h, 140 * h);
        var valueLine = new Rect(23.5f * h + n, 110 * h, 355 * h, 40 * h);
        switch (state)
        {
            case stateTest:
                GUI.Label(screenText, testMessage, text);
                if (staticV.connectionType.Length > 0) Next(h, n, W);
                break;
            case statePlayers:
                GUI.Label(new Rect(23.5f * h + n, 10 * h, 355 * h, 100 * h), playersText, text);
                GUI.Label(valueLine, "Players :  " + staticV.playerAmount + " /" + playerMax, text);
                Arrows(h, n);
                Next(h, n, W);
                break;
            case stateMap:
                GUI.Label(new Rect(23.5f * h + n, 10 * h, 355 * h, 100 * h), "Map:\n" + staticV.mapType, text);
                GUI.Label(valueLine, mapNo + " / " + mapNoTotal, text);
                Arrows(h, n);
                // The star whole on screen, the arrow on its right arm.
                if (waited && GUI.Button(new Rect(W - 180 * h - n, 120 * h, 175 * h, 175 * h), "", "star")) forward();
                GUI.Label(new Rect(W - 65 * h - n, 185 * h, 60 * h, 60 * h), "", "arrowR");
                break;
            default:
                GUI.Label(screenText, loadingText, text);
                break;
        }
    }

    void Arrows(float h, float n)
    {
        if (GUI.Button(new Rect(71 * h + n, 110 * h, 40 * h, 40 * h), "", "arrowL")) step(-1);
        if (GUI.Button(new Rect(291 * h + n, 110 * h, 40 * h, 40 * h), "", "arrowR")) step(1);
    }

    void Next(float h, float n, float W)
    {
        if (GUI.Button(new Rect(W - 65 * h - n, 185 * h, 60 * h, 60 * h), "", "arrowR")) forward();
    }
}
