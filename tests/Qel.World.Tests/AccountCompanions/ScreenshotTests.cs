/*
 * Takes KOVAScreenshot through capture, saving, upload and reading back, with a PictureBackend
 * standing as the window and supplying a known frame. SignedIn builds a page with a camera button,
 * and Capture clicks it and waits until the hidden account window is back. SSsaveNewProfile then
 * works on the captured picture, writing files to the scene's DataFolder, values to PlayerPrefs
 * and the upload to the AccountService. The read-back tests need no service: they put a file in
 * DataFolder, then call loadSavedDetails and SSCheckLocalImage in that order.
 */
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;
using Qel.Platform.Storage;
using Qel.World.account.companions;
using Qel.World.Content.Avatar;

namespace Qel.World.Tests.AccountCompanions;

/// <summary>Taking, saving and uploading the profile screenshot against the real service, and the saved
/// picture read back at sign-in whatever state the file is in.</summary>
[Collection("staticV")]
public sealed class ScreenshotTests : IClassFixture<AccountService>
{
    readonly AccountService _service;

    public ScreenshotTests(AccountService service) => _service = service;

    /// <summary>A signed-in player on a page with the camera button, in a window that captures a fixed frame.</summary>
    (CompanionScene scene, PictureBackend window) SignedIn(int width = 960, int height = 640, string? baseUrl = null)
    {
        // The scene takes the backend as a module while it is being built, but the backend needs
        // the scene's Gui, so that link can only be made afterwards.
        var window = new PictureBackend();
        var scene = new CompanionScene(width, height, e => e.AddModule(window));
        window.Gui = scene.Gui;
        var (who, record) = _service.SignIn("Snapper");
        // The sign-in itself went to the real service. Only the client's address is replaced by
        // baseUrl, so a test can have a valid account whose later requests all fail.
        scene.Kova.signIn(baseUrl ?? _service.BaseUrl, who, record, scene.DataFolder);
        scene.Kova.menuKova = 4;
        var shot = scene.Kova.screenshot;
        scene.Kova.page = () =>
        {
            var h = scene.Kova.heightScale;
            // This text marks the account window: a test looks for it among the commands drawn at
            // the moment of capture.
            GUI.Label(new Qel.Platform.Core.Rect(60 * h, 40 * h, 200 * h, 20 * h), "settings page", scene.Kova.skin.GetStyle("textMiddle"));
            if (GUI.Button(new Qel.Platform.Core.Rect(6 * h, 143 * h, 30 * h, 30 * h), "", scene.Kova.skin.GetStyle("save")))
            {
                // The status is set before the capture starts, and is expected to be 2 still when
                // the window returns.
                shot.SSstatus = 2;
                shot.SSCapture();
            }
        };
        // Draws the page once, so the button is there before a test clicks it.
        scene.Step();
        return (scene, window);
    }

    static void Capture(CompanionScene scene)
    {
        // The centre of the camera button in window units: 6 + 15 and 143 + 15.
        scene.ClickUnits(21, 158);
        // A capture sets menuKova to 0 and waitedServer to false, so both have to be back before
        // it is over.
        scene.StepUntil(() => scene.Kova.menuKova == 4 && scene.Kova.waitedServer, "the capture");
    }

    /// <summary>
    /// For example 1920 / 1080 = 1.777… becomes 1.78, and 2400 / 1080 = 2.222… becomes 2.22.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.78f)]
    [InlineData(2400, 1080, 2.22f)]
    [InlineData(1280, 800, 1.6f)]
    [InlineData(960, 640, 1.5f)]
    public void The_capture_ratio_is_width_over_height_to_two_decimals(int width, int height, float ratio)
    {
        var (scene, _) = SignedIn(width, height);
        using var _s = scene;
        Capture(scene);
        Assert.Equal(ratio, scene.Kova.screenshot.SSRatioTemp);
        // 1 / 8 = 0.125 lies exactly between two steps and must give 0.12, not 0.13.
        Assert.Equal(0.12f, KOVAScreenshot.roundedRatio(1, 8) + 0.0f, 3);
        // A height of zero gives 0 instead of an infinite ratio.
        Assert.Equal(0f, KOVAScreenshot.roundedRatio(5, 0));
    }

    [Fact]
    public void The_capture_shows_the_game_without_the_window_and_the_window_comes_back_half_a_second_later()
    {
        var (scene, window) = SignedIn();
        using var _s = scene;
        var shot = scene.Kova.screenshot;
        // Without settling, the scene stays in the short time in which the window is hidden, which
        // the next checks look at.
        scene.ClickUnits(21, 158, settle: false);
        // TestKova draws its window only while menuKova is above 0, so this is what keeps it out
        // of the picture.
        Assert.Equal(0, scene.Kova.menuKova);
        Assert.False(scene.Kova.waitedServer);
        scene.StepUntil(() => window.Captures > 0, "the capture");
        Assert.DoesNotContain(window.DrawnAtCapture!, c => c is GuiTextCommand t && t.Text == "settings page");
        scene.StepSeconds(0.4f);
        Assert.Equal(0, scene.Kova.menuKova);
        // 0.4 + 0.15 seconds passes the half-second mark, while the check at 0.4 still finds the
        // window hidden.
        scene.StepSeconds(0.15f);
        Assert.Equal(4, scene.Kova.menuKova);
        Assert.True(scene.Kova.waitedServer);
        Assert.Equal(2, shot.SSstatus);
        Assert.NotNull(shot.SSlocalTempT2D);
        Assert.Equal((64, 36), (shot.SSlocalTempT2D!.Width, shot.SSlocalTempT2D.Height));
        Assert.Same(shot.SSlocalTempT2D, scene.Kova.skin.GetStyle("SSlocalTemp").Normal.Background);
        Assert.Equal(window.Frame.Pixels, shot.SSlocalTempT2D.Pixels);
        // A capture fills only the temporary style. The saved one keeps the placeholder until the
        // player saves.
        Assert.Same(ScreenshotPlaceholder.picture, scene.Kova.skin.GetStyle("SSlocalSaved").Normal.Background);
    }

    [Fact]
    public void Saving_stores_the_picture_on_the_device_and_with_the_service_and_spends_an_update()
    {
        var (scene, _) = SignedIn(1280, 800);
        using var _s = scene;
        var shot = scene.Kova.screenshot;
        Assert.Equal(0f, shot.SSRatioClient);
        int limit = shot.SSLimit;
        Assert.True(limit >= 1);
        Capture(scene);
        Assert.StartsWith("Save new screenshot?\n\nScreenshot updates remaining for today: ", shot.SSSaveQuestion());

        shot.SSstatus = 1;
        shot.SSsaveNewProfile();
        // The message is waited for as well, so that the checks see the finished result and not
        // just an idle client.
        scene.StepUntil(() => scene.Kova.waitedServer && scene.Kova.notifyMessage.Length > 0, "the save");
        Assert.Equal("Screenshot saved.", scene.Kova.notifyMessage);
        // Local and remote counters both go from 0 to 1, the ratio is that of the 1280 × 800
        // window, and one update is spent.
        Assert.Equal((1, 1, 1.6f, limit - 1), (shot.SSCounterClient, shot.SSCounterRemote, shot.SSRatioClient, shot.SSLimit));
        // The sign-in record holds the remaining updates as text at index 23 and has to follow
        // SSLimit.
        Assert.Equal((limit - 1).ToString(), scene.Kova.loginArray![23]);
        Assert.Equal(1.6f, PlayerPrefs.GetFloat(KOVAScreenshot.ratioKey));
        Assert.Equal(1, PlayerPrefs.GetInt(KOVAScreenshot.counterKey));
        Assert.Same(shot.SSlocalTempT2D, scene.Kova.skin.GetStyle("SSlocalSaved").Normal.Background);

        var saved = File.ReadAllBytes(Path.Combine(scene.DataFolder, "SSlocalSaved.jpg"));
        // The picture is written twice with the same bytes, once under the fixed name and once
        // under the player's friend code.
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(scene.DataFolder, scene.Kova.friendCodeClient + ".jpg")));
        // The stored picture is 64 × 36, about 1.78, while the saved ratio is 1.6, so the ratio
        // comes from the window and not from the picture.
        Assert.Equal((64, 36), Size(ImageCodec.DecodeImage(saved)));
        var profile = _service.Profile(scene.Kova.friendCodeClient);
        Assert.Equal((1, 1.6f), (profile.SSCounter, profile.SSRatio));
        Assert.NotNull(ImageCodec.DecodeImage(_service.StoredScreenshot(scene.Kova.friendCodeClient)));
    }

    [Fact]
    public void With_the_last_update_spent_the_next_save_button_says_none_remain()
    {
        var (scene, _) = SignedIn();
        using var _s = scene;
        var shot = scene.Kova.screenshot;
        // Set by hand so that a single save uses up the day's updates.
        shot.SSLimit = 1;
        Capture(scene);
        shot.SSsaveNewProfile();
        scene.StepUntil(() => scene.Kova.waitedServer && scene.Kova.notifyMessage.Length > 0, "the save");
        // Cleared so that the text checked below can only come from SSSaveQuestion.
        scene.Kova.notifyMessage = "";
        Capture(scene);
        // A null question means there is nothing to ask; the reason goes to notifyMessage instead.
        Assert.Null(shot.SSSaveQuestion());
        Assert.Equal("No screenshot updates remaining for today.", scene.Kova.notifyMessage);
    }

    [Fact]
    public void Without_the_service_both_requests_fail_and_the_device_keeps_the_new_screenshot()
    {
        var (scene, _) = SignedIn(baseUrl: AccountService.Unreachable());
        using var _s = scene;
        var shot = scene.Kova.screenshot;
        int limit = shot.SSLimit;
        Capture(scene);
        shot.SSsaveNewProfile();
        // The save waits for the service: it does not end in the same frame, however fast the refusal comes.
        Assert.False(scene.Kova.waitedServer);
        scene.StepUntil(() => scene.Kova.waitedServer, "both requests");
        // Both requests write to the same message, and which of them is left standing is not
        // fixed.
        Assert.Contains(scene.Kova.notifyMessage, new[] { "Uploading screenshot error", "Update screenshot error." });
        // The local counter and the spent update do not wait for the service's consent.
        Assert.Equal((1, limit - 1), (shot.SSCounterClient, shot.SSLimit));
        Assert.True(File.Exists(Path.Combine(scene.DataFolder, "SSlocalSaved.jpg")));
    }

    [Fact]
    public void Without_a_game_window_nothing_is_captured_and_saving_spends_nothing()
    {
        // This scene gets no PictureBackend, so there is nothing to capture a frame from.
        using var scene = new CompanionScene();
        var (who, record) = _service.SignIn("NoWindow");
        scene.Kova.signIn(_service.BaseUrl, who, record, scene.DataFolder);
        var shot = scene.Kova.screenshot;
        int limit = shot.SSLimit;
        shot.SSCapture();
        // Longer than the half second for which a capture hides the window, so a late change would
        // show.
        scene.StepSeconds(1);
        Assert.Equal(4, scene.Kova.menuKova);
        Assert.Null(shot.SSlocalTempT2D);
        // With no temporary picture the save must end before it writes a file, spends an update or
        // marks the client busy.
        shot.SSsaveNewProfile();
        scene.Step(3);
        Assert.Equal((limit, 0, true), (shot.SSLimit, shot.SSCounterClient, scene.Kova.waitedServer));
        Assert.False(File.Exists(Path.Combine(scene.DataFolder, "SSlocalSaved.jpg")));
    }

    /// <summary>
    /// View 2 shows the saved picture at SSRatioClient and view 3 the temporary one at SSRatioTemp.
    /// The two ratios differ, so a mix-up changes the drawn width.
    /// </summary>
    [Theory]
    [InlineData(2, "SSlocalSaved")]
    [InlineData(3, "SSlocalTemp")]
    public void The_big_view_centres_the_picture_at_its_ratio_and_a_press_ends_it(int showing, string style)
    {
        using var scene = new CompanionScene();
        var shot = scene.Kova.screenshot;
        shot.SSRatioClient = 1.5f;
        shot.SSRatioTemp = 2f;
        bool ended = false;
        scene.Kova.menuKova = 4;
        // The page runs again on later passes and reports the press in just one of them, so the
        // results are gathered with an or.
        scene.Kova.page = () => ended |= shot.showingSSGUI(scene.Kova.windowGUI.Width, showing);
        scene.Step(2);
        float h = scene.H, ratio = showing == 3 ? 2f : 1.5f;
        var picture = scene.Kova.skin.GetStyle(style).Normal.Background!;
        var drawn = scene.Gui.DrawList.Commands.OfType<GuiTextureCommand>().Single(t => t.Texture == picture).Rect;
        // The height is fixed at 140 units and the ratio sets the width: 210 units for 1.5 and 280
        // for 2, both inside the window's 360.
        Assert.Equal(ratio * 140 * h, drawn.Width, 1);
        Assert.Equal(140 * h, drawn.Height, 1);
        // The draw list uses screen coordinates, so the window's own position has to be added to
        // half its width.
        Assert.Equal(scene.Kova.windowGUI.X + scene.Kova.windowGUI.Width / 2, drawn.X + drawn.Width / 2, 1);
        scene.ClickUnits(180, 120);
        Assert.True(ended);
    }

    /// <summary>
    /// No bytes, bytes that form no image, a JPEG that starts properly but stops after 300 bytes,
    /// and a small PNG that claims 3.6 billion pixels, which would take over 14 GB at four bytes
    /// each.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "garbage", Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray() },
        { "cut-off jpeg", ImageCodec.EncodeJpeg(PictureBackend.Stripes(64, 64))[..300] },
        { "giant png header", GiantPngHeader() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_saved_file_leaves_the_placeholder(string what, byte[] bytes)
    {
        using var scene = new CompanionScene();
        File.WriteAllBytes(Path.Combine(scene.DataFolder, "SSlocalSaved.jpg"), bytes);
        // Supplies the folder in which SSCheckLocalImage then looks for the file.
        scene.Kova.screenshot.loadSavedDetails(scene.DataFolder);
        scene.Kova.screenshot.SSCheckLocalImage();
        Assert.True(scene.Kova.screenshot.SSlocalSavedT2D == null, what);
        Assert.Same(ScreenshotPlaceholder.picture, scene.Kova.skin.GetStyle("SSlocalSaved").Normal.Background);
    }

    [Fact]
    public void A_saved_file_is_shown_at_sign_in_as_an_opaque_picture()
    {
        using var scene = new CompanionScene();
        var picture = PictureBackend.Stripes(48, 32);
        File.WriteAllBytes(Path.Combine(scene.DataFolder, "SSlocalSaved.jpg"), ImageCodec.EncodeJpeg(picture));
        // The ratio and counter live in PlayerPrefs, apart from the picture, and must be there
        // before loadSavedDetails reads them.
        PlayerPrefs.SetFloat(KOVAScreenshot.ratioKey, 1.5f);
        PlayerPrefs.SetInt(KOVAScreenshot.counterKey, 4);
        var shot = scene.Kova.screenshot;
        shot.loadSavedDetails(scene.DataFolder);
        shot.SSCheckLocalImage();
        Assert.Equal((1.5f, 4), (shot.SSRatioClient, shot.SSCounterClient));
        // The path may be joined with a doubled slash, which names the same file, so it is evened
        // out before comparing.
        Assert.Equal(Path.Combine(scene.DataFolder, "SSlocalSaved.jpg"), shot.checkedSavePath.Replace("//", "/"));
        Assert.Equal((48, 32), Size(shot.SSlocalSavedT2D));
        Assert.All(shot.SSlocalSavedT2D!.Pixels, p => Assert.Equal(255, p.A));
        Assert.Same(shot.SSlocalSavedT2D, scene.Kova.skin.GetStyle("SSlocalSaved").Normal.Background);
    }

    /// <summary>
    /// The code comes to stand in a path, so separators and dots are refused, as are an empty code
    /// and one of thirteen digits; the result is then null.
    /// </summary>
    [Theory]
    [InlineData("123456", "123456.jpg")]
    [InlineData("../../etc/passwd", null)]
    [InlineData("12/34", null)]
    [InlineData("", null)]
    [InlineData("1234567890123", null)]
    public void Only_plain_friend_codes_become_file_names(string code, string? file) =>
        Assert.Equal(file, ScreenshotFiles.fileOf(code));

    /// <summary>
    /// A missing picture becomes (0, 0), so a failed load shows up as a wrong size in the assert.
    /// </summary>
    static (int, int) Size(Texture2D? t) => t == null ? (0, 0) : (t.Width, t.Height);

    /// <summary>A PNG whose header claims 60000 × 60000 pixels.</summary>
    static byte[] GiantPngHeader()
    {
        var png = ImageCodec.EncodePng(PictureBackend.Stripes(8, 8));
        // In a PNG the width is at bytes 16 to 19 and the height at 20 to 23, high byte first;
        // 0xEA60 is 60000.
        png[16] = 0; png[17] = 0; png[18] = 0xEA; png[19] = 0x60;
        png[20] = 0; png[21] = 0; png[22] = 0xEA; png[23] = 0x60;
        return png;
    }
}
