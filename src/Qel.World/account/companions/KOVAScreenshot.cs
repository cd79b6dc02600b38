using System.Collections;
using System.Globalization;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;
using Qel.Platform.Storage;
using Qel.Platform.Web;
using Qel.World.Content.Avatar;

namespace Qel.World.account.companions;

/// <summary>
/// The profile screenshot: a capture of the game taken on request, kept beside the current screenshot until
/// the player saves it; saving stores it on the device, uploads the JPEG and tells the service its ratio and
/// a counter that grows with each new screenshot, so other devices know to fetch it.
/// </summary>
public sealed class KOVAScreenshot : Component
{
    public const string ratioKey = "95l0c4xd54v3dratio";
    public const string counterKey = "123iuyu3sscounter";
    public const string noUpdatesLeft = "No screenshot updates remaining for today.";
    public const string saveQuestionText = "Save new screenshot?\n\nScreenshot updates remaining for today: ";

    public IKovaSession? KOVA;
    public float widthScale = 1;
    public float heightScale = 1;

    /// <summary>2 while a new capture waits to be saved; 1 otherwise.</summary>
    public int SSstatus = 1;
    public float SSRatioClient;
    public float SSRatioRemote;
    public float SSRatioTemp;
    public int SSCounterClient;
    public int SSCounterRemote;
    public int SSLimit;
    /// <summary>The app's persistent data folder + "/", set at sign-in.</summary>
    public string SSPath = "";
    public string SSLocalSavedPathName = "SSlocalSaved.jpg";
    public string SSLocalSavedUploadCode = "";
    public string checkedSavePath = "";
    public Texture2D? SSlocalTempT2D;
    public Texture2D? SSlocalSavedT2D;
    public Texture2D SSskinTempT2D = ScreenshotPlaceholder.picture;

    /// <summary>How long the window stays away after a capture.</summary>
    public const float reopenDelay = 0.5f;

    // The upload and the details go out together; the window is idle again only when both have ended.
    int requestsInFlight;

    /// <summary>The sign-in's share: the saved ratio and counter from the preferences, the data folder, the placeholder.</summary>
    public void loadSavedDetails(string persistentDataFolder)
    {
        SSRatioClient = PlayerPrefs.GetFloat(ratioKey, 0f);
        SSCounterClient = PlayerPrefs.GetInt(counterKey, 0);
        SSPath = persistentDataFolder + "/";
        setPicture("SSlocalTemp", SSskinTempT2D);
        setPicture("SSlocalSaved", SSskinTempT2D);
    }

    /// <summary>Loads the saved profile screenshot of this device, if there is one; the placeholder stays otherwise.</summary>
    public void SSCheckLocalImage()
    {
        var inFolder = SSPath + SSLocalSavedPathName;
        if (File.Exists(inFolder)) checkedSavePath = inFolder;
        else if (File.Exists(SSLocalSavedPathName)) checkedSavePath = SSLocalSavedPathName;
        else return;
        SSLoadLocalImage(checkedSavePath);
    }

    public void SSLoadLocalImage(string path)
    {
        var picture = ScreenshotFiles.decode(ScreenshotFiles.read(path), "saved screenshot");
        if (picture == null) return;
        SSlocalSavedT2D = picture;
        setPicture("SSlocalSaved", picture);
    }

    /// <summary>Takes a new screenshot of the game, with the account window out of the way.</summary>
    public Coroutine? SSCapture() => KOVA == null ? null : StartCoroutine(capture(KOVA));

    IEnumerator capture(IKovaSession kova)
    {
        kova.waitedServer = false;
        kova.menuKova = 0;
        SSRatioTemp = roundedRatio(Engine.Screen.Width, Engine.Screen.Height);
        SSLocalSavedUploadCode = kova.friendCodeClient + ".jpg";
        // The press came in the middle of drawing the window; the next frame is the first drawn without it.
        yield return null;
        yield return new WaitForEndOfFrame();
        var picture = ScreenCapture.grab(Engine);
        if (picture != null) SSlocalTempT2D = picture;
        yield return null;
        yield return new WaitForEndOfFrame();
        yield return new WaitForSeconds(reopenDelay);
        kova.menuKova = 4;
        if (SSlocalTempT2D != null) setPicture("SSlocalTemp", SSlocalTempT2D);
        kova.waitedServer = true;
    }

    /// <summary>Width over height to two decimals, a half going to the even hundredth.</summary>
    public static float roundedRatio(int width, int height) =>
        height <= 0 ? 0 : (float)(Math.Round(width * 100.0 / height, MidpointRounding.ToEven) / 100.0);

    /// <summary>The settings page's "save": the question to confirm, or null when no updates are left (the notification says so).</summary>
    public string? SSSaveQuestion()
    {
        if (SSLimit < 1)
        {
            if (KOVA != null) KOVA.notifyMessage = noUpdatesLeft;
            return null;
        }
        return saveQuestionText + SSLimit.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the new capture the profile screenshot: on the device, then with the service.</summary>
    public Coroutine? SSsaveNewProfile() => KOVA == null ? null : StartCoroutine(saveNewProfile(KOVA));

    IEnumerator saveNewProfile(IKovaSession kova)
    {
        // Without a capture there is nothing to save, and no update of the day is spent on it.
        if (SSlocalTempT2D is not { } capture) yield break;
        kova.waitedServer = false;
        SSlocalSavedT2D = capture;
        setPicture("SSlocalSaved", capture);
        SSCounterClient = SSCounterRemote + 1;
        SSCounterRemote = SSCounterClient;
        SSRatioClient = SSRatioTemp;
        SSRatioRemote = SSRatioClient;
        SSLimit--;
        if (kova.loginArray is { Count: > 23 } record) record[23] = SSLimit.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetFloat(ratioKey, SSRatioClient);
        PlayerPrefs.SetInt(counterKey, SSCounterClient);
        PlayerPrefs.Save();
        var jpeg = ImageCodec.EncodeJpeg(capture);
        yield return null;
        ScreenshotFiles.write(SSPath + SSLocalSavedPathName, jpeg);
        if (ScreenshotFiles.fileOf(kova.friendCodeClient) is { } own) ScreenshotFiles.write(SSPath + own, jpeg);
        SSUploadImage();
        SSUpdateProfile();
        if (requestsInFlight == 0) kova.waitedServer = true;
    }

    /// <summary>Uploads the saved screenshot file as it was stored on the device.</summary>
    public Coroutine? SSUploadImage() => KOVA == null ? null : StartCoroutine(upload(KOVA));

    IEnumerator upload(IKovaSession kova)
    {
        var bytes = ScreenshotFiles.read(SSPath + SSLocalSavedPathName);
        if (bytes == null) yield break;
        begin(kova);
        var file = new WebFilePart("file", SSLocalSavedUploadCode, "image/jpg", bytes);
        var request = WebRequest.Upload(kova.serverURL + AccountEndpoints.screenshotUpload, null, file);
        yield return request;
        // Only a transfer error counts; the answer's body is not read.
        if (request.Error != null) kova.notifyMessage = AccountTexts.uploadingScreenshotError;
        end(kova);
    }

    /// <summary>Tells the service the new screenshot's ratio and counter.</summary>
    public Coroutine? SSUpdateProfile() => KOVA == null ? null : StartCoroutine(updateProfile(KOVA));

    IEnumerator updateProfile(IKovaSession kova)
    {
        begin(kova);
        // The same file the upload sends, so the service can tell the owner's upload from any other.
        var hash = AccountRequests.pictureHash(ScreenshotFiles.read(SSPath + SSLocalSavedPathName));
        var request = AccountPost.send(kova.serverURL, AccountRequests.screenshotDetails(kova.identity, SSRatioClient, SSCounterClient, hash));
        yield return request;
        var verdict = AccountAnswer.judge(AccountOperation.screenshotDetails, AccountPost.body(request), request.Error != null);
        if (verdict.notifyText != null) kova.notifyMessage = verdict.notifyText;
        end(kova);
    }

    void begin(IKovaSession kova)
    {
        requestsInFlight++;
        kova.waitedServer = false;
    }

    void end(IKovaSession kova)
    {
        requestsInFlight = Math.Max(0, requestsInFlight - 1);
        if (requestsInFlight == 0) kova.waitedServer = true;
    }

    /// <summary>
    /// The big view of the saved screenshot (1, 2) or the new capture (3), centred in a window of that width in
    /// pixels. True when the picture was pressed, which ends the big view.
    /// </summary>
    public bool showingSSGUI(float windowWidth, int showingSS)
    {
        if (KOVA is not { } kova) return false;
        heightScale = kova.heightScale;
        widthScale = kova.widthScale;
        bool capture = showingSS == 3;
        float r = capture ? SSRatioTemp : SSRatioClient;
        var skin = kova.skin;
        Rect centred(float w, float y, float h) => new((windowWidth - w * heightScale) / 2, y * heightScale, w * heightScale, h * heightScale);
        GUI.Box(centred(r * 156, 41, 164), "", skin.GetStyle("boxInActive"));
        var tint = GUI.Color;
        GUI.Color = kova.profileThemeColour;
        GUI.Box(centred(r * 147, 47, 152), "", skin.GetStyle("bgWhite"));
        GUI.Color = tint;
        bool pressed = KOVAPad.Button(centred(r * 140, 53, 140), "", skin.GetStyle(capture ? "SSlocalTemp" : "SSlocalSaved"));
        if (!pressed || !kova.waitedButton) return false;
        kova.clickButton();
        return true;
    }

    void setPicture(string style, Texture2D picture)
    {
        if (KOVA == null) return;
        KOVA.skin.GetStyle(style).Normal.Background = picture;
    }
}
