using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;

namespace Qel.World;

/// <summary>A screen that stands where a piece of the game is still to come: a short notice over the
/// menu's meadow and a way back to the main menu (the Back button, Escape or the gamepad's "B").</summary>
public sealed class PlaceholderScreen : Component
{
    public const string backLabel = "Back";
    public const string backButton = "B";

    public string message = "";
    public GUISkin? skin;

    /// <summary>Where Back leads.</summary>
    public string backScene = SceneNames.menu;

    bool _leaving;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(backButton)) Back();
    }

    protected override void OnGUI()
    {
        if (skin != null) GUI.Skin = skin;
        float h = Engine.Screen.Height / 320f, W = Engine.Screen.Width, H = Engine.Screen.Height;
        GUI.Box(new Rect(0, H / 2 - 160 * h, 620 * h, 320 * h), "", "bg11");
        GUI.Box(new Rect(1240 * h, H / 2 - 160 * h, -620 * h, 320 * h), "", "bg11");
        GUI.Box(new Rect(W / 2 - 150 * h, 90 * h, 300 * h, 90 * h), "", "panel");
        var text = GUI.Skin.GetStyle("textwhite8");
        text.FontSize = (int)(20 * h);
        GUI.Label(new Rect(W / 2 - 145 * h, 95 * h, 290 * h, 80 * h), message, text);
        var button = GUI.Skin.GetStyle("buttonRounded10");
        button.FontSize = (int)(18 * h);
        if (GUI.Button(new Rect(W / 2 - 50 * h, 200 * h, 100 * h, 40 * h), backLabel, button)) Back();
    }

    /// <summary>Back to the menu, once.</summary>
    public void Back()
    {
        if (_leaving) return;
        _leaving = true;
        Engine.Scenes.LoadScene(backScene);
    }
}
