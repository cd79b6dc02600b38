using Qel.Platform.Core;
using Qel.Platform.Input;

namespace Qel.World;

// Once per frame: the artwork's bob, then the keyboard and gamepad choice or the title screen's touch.
public partial class Menu
{
    protected override void Update()
    {
        Bob();
        // The account window over the menu takes the pad and arrows while it is open.
        if (account is { menuKova: > 0 }) return;
        if (menuStatus == statusChoice && waited && !_leaving)
        {
            if (Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.W) || Input.GetButtonDown("Down") || Input.GetButtonDown("Up"))
            {
                selected = selected == choiceOffline ? choiceOnline : choiceOffline;
                Click();
                StartCoroutine(Wait());
            }
            else if (Input.GetButtonDown("A"))
            {
                flash = true;
                StartCoroutine(Wait());
                Click();
                FadeOut();
                if (selected == choiceOnline) ChooseOnline();
                else ChooseOffline();
            }
        }
        else if (menuStatus == statusTitle && TwoFingerTouch())
        {
            staticV.tuchVeri = true;
            flash = true;
            Click();
            menuStatus = statusChoice;
            StartCoroutine(Wait());
            if (account is { waitedServer: true } kova) kova.KOVAStartLogin();
        }
    }

    /// <summary>A fixed step per frame (not per second) between −7 and 7, turning at the ends.</summary>
    void Bob()
    {
        if (up)
        {
            if (moveFloat <= bobLimit) moveFloat = OnStep(moveFloat + bobStep);
        }
        else if (moveFloat >= -bobLimit) moveFloat = OnStep(moveFloat - bobStep);

        if (moveFloat >= bobLimit)
        {
            up = false;
            moveFloat = bobLimit;
        }
        else if (moveFloat <= -bobLimit)
        {
            up = true;
            moveFloat = -bobLimit;
        }
        moveResult = moveFloat * heightScale;
    }

    // Kept on whole steps, so float drift cannot stop the bob one frame short of a turning point.
    static float OnStep(float v) => MathF.Round(v / bobStep) * bobStep;

    /// <summary>Two or more fingers on the screen; on the desktop a right click, Return, Space or the
    /// gamepad's Start stands in for them.</summary>
    static bool TwoFingerTouch() => Input.TouchCount >= 2 || Input.TwoFingerGesture;
}
