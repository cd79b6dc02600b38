/*
 * Draws the account pages in a real hidden window, saves pictures for a person and checks them by
 * counting colours. One test does it all in order, because the scene, the window and the signed-in
 * player are shared: rankings, then the avatar editor, then the sheet of avatars, then a capture
 * made by the game itself. Each picture comes from the same helper, which places the pointer,
 * steps frames and reads the window back.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Codecs;
using Qel.Platform.Rendering.Procedural;
using Qel.World.account;
using Xunit.Abstractions;

namespace Qel.World.Tests.AccountCompanions;

/// <summary>
/// The companions in a real, hidden game window (needs a display: run under xvfb-run; without one it only says
/// so): the rankings tab and the avatar editor over the meadow and a sheet of avatars, saved under
/// /tmp/kovapages/ for a person to look at, and a real screen capture that must not show the account window.
/// One window at a time: in the serial collection, so it never runs beside another window test.
/// </summary>
[Collection("staticV")]
public sealed class CompanionPreviewTests : IClassFixture<AccountService>
{
    const string Folder = "/tmp/kovapages";
    readonly AccountService _service;
    readonly ITestOutputHelper _out;

    public CompanionPreviewTests(AccountService service, ITestOutputHelper output)
    {
        _service = service;
        _out = output;
    }

    [SkippableFact]
    public void Rankings_and_avatar_editor_draw_readably_and_the_capture_leaves_the_window_out()
    {
        NeedsDisplay.OrSkip();
        Directory.CreateDirectory(Folder);
        Assert.True(RenderBackendFactory.TryCreateWindow(new RendererOptions { Hidden = true, Width = 1280, Height = 720, VSync = 0 },
            out var backend, out var error), error);
        try
        {
            // The window joins the engine before the GUI is installed. The scene is disposed on
            // leaving the try block, so the engine shuts down before the window is closed in the
            // finally block.
            using var scene = new CompanionScene(1280, 720, e => e.AddModule(backend!));
            // Measures text with the renderer's own font, so that layout and drawn text agree.
            if (backend is Qel.Platform.Rendering.Raylib.RaylibRenderer r) scene.Gui.Measurer = r.TextMeasurer;
            var meadow = RenderShowcase.Build(scene.Engine);
            meadow.Badge.Color = Color.Clear;
            meadow.Label.RendererEnabled = false;
            var kova = scene.Kova;
            SignInWithRankedPlayers(scene);
            kova.menuKova = 4;
            kova.profileThemeColour = Color.FromHex(0xA0C8FF);

            kova.page = kova.rankings.rankingsGUI;
            kova.rankings.WWWGetRankings();
            scene.StepUntil(() => kova.waitedServer && kova.rankings.rankingsArray.Count > 5, "the rankings");
            var rankings = Shot(scene, backend!, "rankings", new(kova.windowGUI.X + 100 * scene.H, kova.windowGUI.Y + 82 * scene.H));
            Assert.True(Distinct(rankings, kova.windowGUI) > 300, "the rankings page looks flat");

            kova.avatar.AvatarString = "6,17~1,10~0,3~5,6~";
            // Differs from the current avatar on purpose, so the editor also shows its close and
            // save buttons.
            kova.avatar.AvatarStringOriginal = "0,3~1,1~0,3~0,3~";
            kova.avatar.setupAvatar();
            kova.page = () => { Panel(kova); kova.avatar.SettingsGUIs(); };
            var editor = Shot(scene, backend!, "avatar-editor", new(kova.windowGUI.X + 122 * scene.H, kova.windowGUI.Y + 57 * scene.H));
            var avatarArea = new Rect(kova.windowGUI.X + 5 * scene.H, kova.windowGUI.Y + 35 * scene.H, 50 * scene.H, 50 * scene.H);
            Assert.True(Distinct(editor, avatarArea) > 200, "the avatar looks flat");

            kova.menuKova = 0;
            var sheet = new GameObject(scene.Engine, "sheet").AddComponent<SheetGui>();
            sheet.avatar = kova.avatar;
            Shot(scene, backend!, "avatar-sheet", new(-10, -10));
            // Left alive, the sheet would go on drawing over the game and end up in the capture
            // below.
            scene.Engine.DestroyImmediate(sheet.GameObject);

            CaptureLeavesTheWindowOut(scene, backend!);
        }
        finally
        {
            backend!.Close();
        }
    }

    void SignInWithRankedPlayers(CompanionScene scene)
    {
        string[] names = ["Moonlight Dancer", "Biscuit", "Thunder Hoof", "Clover", "Pepper Mint", "Storm", "Daisy Chain", "Maple"];
        var players = names.Select(n => _service.SignIn(n)).ToList();
        // Twelve fans cast two votes each, in two different categories. Fan 4 votes in category 2
        // for player 1 and in category 3 for player 1 again; fan 5 votes in category 3 for player
        // 2 and in category 1 for player 2. Votes reach only the first five names.
        for (int v = 0; v < 12; v++)
        {
            var (fan, _) = _service.SignIn("fan" + v);
            _service.Vote(fan, 1 + v % 3, players[v % 3].record.friendCodeClient);
            _service.Vote(fan, 1 + (v + 1) % 3, players[(v + 2) % 5].record.friendCodeClient);
        }
        var (who, record) = _service.SignIn("Viewer");
        scene.Kova.signIn(_service.BaseUrl, who, record, scene.DataFolder);
    }

    static void Panel(TestKova kova)
    {
        float h = kova.heightScale;
        GUI.Box(new Rect(0, 30 * h, 181 * h, 190 * h), "", kova.skin.GetStyle("boxInActive"));
    }

    /// <summary>A real capture taken with the window open: its picture must hold none of the window's vivid page.</summary>
    void CaptureLeavesTheWindowOut(CompanionScene scene, IRenderBackend backend)
    {
        var kova = scene.Kova;
        var vivid = new GUIStyle("vivid");
        vivid.Normal.Fill = new Color(1, 0, 1);
        kova.menuKova = 4;
        // Fills most of the page with magenta, a colour that is easy to count, and adds a button
        // that starts the capture from inside the page, as a player would.
        kova.page = () =>
        {
            float h = kova.heightScale;
            GUI.Box(new Rect(40 * h, 40 * h, 280 * h, 90 * h), "", vivid);
            if (GUI.Button(new Rect(6 * h, 143 * h, 30 * h, 30 * h), "", kova.skin.GetStyle("save"))) kova.screenshot.SSCapture();
        };
        var before = Shot(scene, backend, null, new(-10, -10));
        // Proves first that the count finds the page when it is visible; without this, a count of
        // zero below would mean nothing.
        Assert.True(Magenta(before) > 1000, "the vivid page is not on screen");
        // Hits the middle of the button: 6 + 15 and 143 + 15. The click does not settle, so the
        // wait starts right after the release.
        scene.ClickUnits(21, 158, settle: false);
        scene.StepUntil(() => kova.menuKova == 4 && kova.waitedServer, "the capture");
        var capture = kova.screenshot.SSlocalTempT2D;
        Assert.NotNull(capture);
        Assert.Equal((1280, 720), (capture!.Width, capture.Height));
        File.WriteAllBytes(Path.Combine(Folder, "capture.png"), ImageCodec.EncodePng(capture));
        Assert.Equal(0, Magenta(capture));
        // A blank picture would also hold no magenta, so the capture must show many colours too.
        Assert.True(new HashSet<Rgba32>(capture.Pixels).Count > 500, "the capture does not show the game");
    }

    /// <summary>
    /// The pointer is given from the top of the screen, while the input counts from the bottom, so
    /// y is flipped. Three frames let hover effects appear; the capture is then requested before
    /// the frame it should record. A null file name skips saving.
    /// </summary>
    Texture2D Shot(CompanionScene scene, IRenderBackend backend, string? file, System.Numerics.Vector2 pointer)
    {
        scene.Engine.Input.MousePosition = new System.Numerics.Vector2(pointer.X, scene.Engine.Screen.Height - pointer.Y);
        for (int i = 0; i < 3; i++) scene.Step();
        backend.RequestCapture();
        scene.Step();
        var png = backend.CaptureFramePng();
        Assert.NotNull(png);
        if (file != null)
        {
            File.WriteAllBytes(Path.Combine(Folder, file + ".png"), png!);
            _out.WriteLine($"saved {Folder}/{file}.png");
        }
        return ImageCodec.DecodeImage(png!)!;
    }

    /// <summary>
    /// Counts the different colours inside the area, cut off at the right and bottom edges of the
    /// picture. A flat or missing page gives only a few.
    /// </summary>
    static int Distinct(Texture2D t, Rect area)
    {
        var colours = new HashSet<Rgba32>();
        for (int y = (int)area.Y; y < (int)(area.Y + area.Height) && y < t.Height; y++)
            for (int x = (int)area.X; x < (int)(area.X + area.Width) && x < t.Width; x++)
                colours.Add(t[x, y]);
        return colours.Count;
    }

    /// <summary>
    /// Leaves some room around pure magenta, so slight changes from drawing still count.
    /// </summary>
    static int Magenta(Texture2D t) => t.Pixels.Count(p => p.R > 240 && p.G < 20 && p.B > 240);

    /// <summary>Every body with every face, hair and background, in a spread of colours.</summary>
    sealed class SheetGui : Component
    {
        public account.companions.KOVAAvatar avatar = null!;

        protected override void OnGUI()
        {
            float size = 110, gap = 12;
            int columns = 10;
            int[] tints = [3, 10, 1, 17, 4, 12, 9, 21, 14, 6, 2, 19];
            for (int i = 0; i < 50; i++)
            {
                // The remainders run at different speeds so that the combinations vary. For i = 13
                // they give body 3, face 1, hair 2 and background 6, and the text
                // "6,10~3,4~1,3~2,14~", drawn in column 3 of row 1 at x 378, y 152.
                int body = i % 5, face = i % 6, hair = (i / 5) % 6, bg = (i / 2) % 7;
                var text = $"{bg},{tints[i % 12]}~{body},{tints[(i + 3) % 12]}~{face},3~{hair},{tints[(i + 7) % 12]}~";
                var area = new Rect(gap + i % columns * (size + gap), gap + i / columns * (size + 30), size, size);
                avatar.drawAvatar(area, avatar.readAvatar(text));
                GUI.Color = Color.White;
            }
        }
    }
}
