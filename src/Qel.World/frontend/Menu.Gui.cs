/*
 * OnGUI redraws the whole menu on each GUI pass from state that the coroutines in Menu change
 * between passes. It refreshes the scales, draws the artwork, then picks the choice page or the
 * title page from menuStatus and staticV.tuchVeri, with the loading label on top. Choice also
 * takes input: a press starts Wait, the music fade-out and the chosen scene change. The fields
 * flash, waited and _leaving link drawing and input, for they decide which labels are marked and
 * which buttons exist at all.
 */
using Qel.World.Content.Skins;
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.World;

// The menu's drawing in the 480 × 320 reference grid: h the height scale, w the width scale, n the notch
// margin, W and H the screen in pixels.
public partial class Menu
{
    public const string offlineLabel = " Offline";
    public const string offlineLabelMarked = "ª Offline ´";
    public const string onlineLabel = " Online";
    public const string onlineLabelMarked = "ª Online ´";
    public const string startLabel = "Start";
    public const string startLabelMarked = "ª Start ´";
    public const string touchLabel = "Touch with two fingers to";
    public const string loadingLabel = "Loading...";

    protected override void OnGUI()
    {
        if (skin != null) GUI.Skin = skin;
        // The scales come first because SetTextSize multiplies by heightScale: in a 640-pixel-high
        // window the scale is 2, so 38 units become a 76-pixel font.
        UpdateScales();
        SetTextSize(38);
        // While pgl is active nothing is drawn and no button is made, so the menu takes no
        // presses.
        if (pgl != null && pgl.IsActiveAndEnabled) return;

        float w = widthScale, h = heightScale, n = notchMargin;
        float W = Engine.Screen.Width, H = Engine.Screen.Height;
        Artwork(w, h, n, W, H);
        // Before StartUp sets a status, menuStatus is 0 and TitleScreen is called, but it shows
        // just the touch hint.
        if (menuStatus == statusChoice && staticV.tuchVeri) Choice(w, h, n, W);
        // The title's hint would sit right under "Loading...", so loading replaces it too.
        else if (menuStatus != statusLoading) TitleScreen(h, n, W);
        // Tested afresh, not as an else, so a status that changes during Choice shows in this same
        // pass; Choice leaves the font at 30 units, hence the new size.
        if (menuStatus == statusLoading)
        {
            SetTextSize(38);
            GUI.Label(new Rect(W - 185 * h - n, 200 * h, 180 * h, 40 * h), loadingLabel, "textwhite8");
        }
    }

    void Artwork(float w, float h, float n, float W, float H)
    {
        // Each picture moves by its own multiple of r, from r / 1.3 for the star to 2r for
        // horsePose1, which gives the layers depth.
        float r = moveResult;
        GUI.Box(new Rect(0, H / 2 - 160 * h, 620 * h, 320 * h), "", "bg11");
        // The negative width makes this box run from 1240h back to 620h, where it meets the first
        // one.
        GUI.Box(new Rect(1240 * h, H / 2 - 160 * h, -620 * h, 320 * h), "", "bg11");
        GUI.Box(new Rect(n - 50 * w, 25 * h + r / 1.3f, 300 * h, 300 * h), "", "star");
        GUI.Box(new Rect(145 * w, 90 * h + 1.6f * r, 100 * h, 100 * h), "", "horsePose4");
        GUI.Box(new Rect(210 * w, 85 * h + 2 * r, 150 * h, 150 * h), "", "horsePose1");
        GUI.Box(new Rect(n, 1.1f * r, 200 * h, 200 * h), "", "horsePose3");
        GUI.Box(new Rect(W - 185 * h - n, 5 * h + r, 180 * h, 90 * h), "", "title");
    }

    void Choice(float w, float h, float n, float W)
    {
        // The arrows point at the account button; they do nothing themselves.
        GUI.Button(new Rect(W / 2 - 45 * h, 5 * h, 15 * h, 15 * h), "", "arrowR");
        GUI.Button(new Rect(W / 2 + 30 * h, 5 * h, 15 * h, 15 * h), "", "arrowL");
        // The short-circuit order matters: without an account whose waitedServer is true, or
        // during the short wait after a press, the button is not made.
        if (waited && account is { waitedServer: true } kova &&
            GUI.Button(new Rect(W / 2 - 30 * h, 0, 60 * h, 30 * h), "", "KOVAHorizontal"))
        {
            Click();
            StartCoroutine(Wait());
            kova.OpenKOVA();
        }
        if (account is { connectionProblem: true }) GUI.Label(new Rect(W / 2 - 20 * h, 0, 60 * h, 30 * h), "x", "textwhite8");

        if (waited && !_leaving)
        {
            // Both invisible buttons are made every pass, so each keeps its place among the controls.
            bool offline = GUI.Button(new Rect(W - 195 * h - n, 180 * h, 200 * w, 50 * h), "", "blank6");
            // The two areas meet at 230h (180 + 50) without overlapping.
            bool online = GUI.Button(new Rect(W - 195 * h - n, 230 * h, 200 * w, 50 * h), "", "blank6");
            if (offline || online)
            {
                // Set before the labels are drawn below, so the marker appears at once, whatever
                // phase the blinking is in.
                flash = true;
                StartCoroutine(Wait());
                Click();
                if (online) selected = choiceOnline;
                FadeOut();
                if (online) ChooseOnline();
                else ChooseOffline();
            }
        }

        SetTextSize(30);
        // The marker characters around a label are drawn as the skin's selection markers.
        GameSkins.MenuLabel(new Rect(W - 185 * h - n, 195 * h, 180 * h, 40 * h),
            flash && selected == choiceOffline ? offlineLabelMarked : offlineLabel, "textwhite8");
        GameSkins.MenuLabel(new Rect(W - 185 * h - n, 230 * h, 180 * h, 40 * h),
            flash && selected == choiceOnline ? onlineLabelMarked : onlineLabel, "textwhite8");
    }

    void TitleScreen(float h, float n, float W)
    {
        if (menuStatus == statusTitle)
        {
            SetTextSize(20);
            GameSkins.MenuLabel(new Rect(W - 190 * h - n, 225 * h, 185 * h, 25 * h), flash ? startLabelMarked : startLabel, "textwhite8");
            // The picture shrinks from 50 to 45 units while flash is on, keeping its vertical
            // centre at 275h.
            var fingers = flash
                ? new Rect(W - 122.5f * h - n, 252.5f * h, 45 * h, 45 * h)
                : new Rect(W - 120 * h - n, 250 * h, 50 * h, 50 * h);
            GUI.Label(fingers, "", "touch2Fingers");
        }
        SetTextSize(15);
        GUI.Label(new Rect(W - 190 * h - n, 200 * h, 185 * h, 25 * h), touchLabel, "textwhite8");
    }
}
