/*
 * Tests the avatar from its text form to the pixels and buttons of the editor. The text holds four
 * "picture,colour~" parts in the order background, body, face, hair; setting it up fills the layer
 * numbers, and each edit writes it again. The editor tests click at fixed points of the window,
 * then compare the current text with the original text, whose difference marks an unsaved change.
 * Tests that sign in share one account service but build their own scene.
 */
using Qel.Platform.Rendering;
using Qel.World.account;
using Qel.World.account.companions;
using Qel.World.Content.Avatar;

namespace Qel.World.Tests.AccountCompanions;

/// <summary>The avatar string, the colour presets, and the editor's controls pressed in the settings page.</summary>
[Collection("staticV")]
public sealed class AvatarTests : IClassFixture<AccountService>
{
    readonly AccountService _service;

    public AvatarTests(AccountService service) => _service = service;

    static int Bodies => KOVAAvatar.pictureCount(AvatarSkins.body);

    [Fact]
    public void The_default_avatar_writes_sixteen_characters_that_read_back_the_same()
    {
        using var scene = new CompanionScene();
        var avatar = scene.Kova.avatar;
        avatar.SetAvatarDefaults();
        avatar.UpdateAvatarString();
        Assert.Equal("0,3~1,1~0,3~0,3~", avatar.AvatarString);
        // Spoils one layer first, so the check below passes only if the setup really reads the
        // text again.
        avatar.bodyNo = 3;
        avatar.setupAvatar();
        Assert.Equal((0, 3, 1, 1, 0, 3, 0, 3), Layers(avatar));
        Assert.Equal(Color.Black, avatar.bodyCol);
        Assert.Equal(Color.White, avatar.faceCol);
    }

    /// <summary>
    /// Fewer than four parts closed by "~" put every layer back to its default, even when only the
    /// last "~" is missing. With four parts, each number is judged alone. In the last row "x,y"
    /// gives the background defaults 0 and 3, "-1,2" gives body 1 but keeps colour 2, "3" keeps
    /// face 3 and takes colour 3, and "1,1,1" ignores its third number.
    /// </summary>
    public static TheoryData<string, (int, int, int, int, int, int, int, int)> Strings => new()
    {
        { "", (0, 3, 1, 1, 0, 3, 0, 3) },
        { "1,2~2,3~1,4~", (0, 3, 1, 1, 0, 3, 0, 3) },
        { "1,2~2,3~1,4~2,5", (0, 3, 1, 1, 0, 3, 0, 3) },
        { "2,5~3,7~4,9~5,21~", (2, 5, 3, 7, 4, 9, 5, 21) },
        // A body number equal to the count of bodies shows body 1; other layers fall back to 0.
        { $"99,4~{KOVAAvatar.pictureCount(AvatarSkins.body)},4~99,4~99,4~", (0, 4, 1, 4, 0, 4, 0, 4) },
        { "x,y~-1,2~3~1,1,1~", (0, 3, 1, 2, 3, 3, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void A_received_avatar_string_sets_up_the_layers_or_falls_back(string text, (int, int, int, int, int, int, int, int) expected)
    {
        using var scene = new CompanionScene();
        var avatar = scene.Kova.avatar;
        avatar.AvatarString = text;
        avatar.setupAvatar();
        Assert.Equal(expected, Layers(avatar));
    }

    /// <summary>
    /// The table runs from 1 to 21. Preset 1 is black itself, while 0, 22 and -7 lie outside and
    /// fall back to black.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(22, 0, 0, 0)]
    [InlineData(-7, 0, 0, 0)]
    [InlineData(3, 255, 255, 255)]
    [InlineData(4, 255, 235, 4)]
    [InlineData(11, 138, 43, 226)]
    [InlineData(21, 192, 255, 192)]
    public void Colour_presets_are_opaque_and_black_outside_the_table(int preset, int r, int g, int b)
    {
        var c = KOVAColours.preset(preset);
        Assert.Equal(new Rgba32((byte)r, (byte)g, (byte)b, 255), c.ToRgba32());
        // Compared as a colour of floats, since 0.5 has no exact byte value.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), KOVAColours.preset(2));
    }

    [Fact]
    public void Every_layer_has_pictures_named_by_number()
    {
        foreach (var skin in new[] { AvatarSkins.background, AvatarSkins.body, AvatarSkins.face, AvatarSkins.hair })
        {
            Assert.True(skin.CustomStyles.Length >= 4, skin.Name);
            for (int i = 0; i < skin.CustomStyles.Length; i++)
            {
                var picture = skin.CustomStyles[i].Normal.Background;
                Assert.Equal(i.ToString(), skin.CustomStyles[i].Name);
                Assert.NotNull(picture);
                // One nearly opaque pixel is enough to show that the picture is not blank.
                Assert.Contains(picture!.Pixels, p => p.A > 200);
            }
        }
    }

    [Fact]
    public void The_profile_draws_four_stacked_layers_in_their_colours()
    {
        using var scene = new CompanionScene();
        var avatar = scene.Kova.avatar;
        avatar.AvatarString = "2,17~4,10~3,1~5,6~";
        avatar.setupAvatar();
        scene.Kova.menuKova = 4;
        scene.Kova.page = avatar.ProfileGUIs;
        scene.Step(2);
        var layers = scene.Gui.DrawList.Commands.OfType<Qel.Platform.Gui.GuiTextureCommand>().ToList();
        // The order of the draw commands is the stacking order, so the background must come first
        // and the hair last. Each drawn texture is traced back to its style; the lookup throws if
        // two styles share a picture, which would make the match unclear.
        Assert.Equal(
            [AvatarSkins.background.CustomStyles[2], AvatarSkins.body.CustomStyles[4], AvatarSkins.face.CustomStyles[3], AvatarSkins.hair.CustomStyles[5]],
            layers.Select(l => l.Texture).Select(t => new[] { AvatarSkins.background, AvatarSkins.body, AvatarSkins.face, AvatarSkins.hair }
                .SelectMany(s => s.CustomStyles).Single(st => st.Normal.Background == t)));
        Assert.Equal([17, 10, 1, 6], layers.Select(l => Preset(l.Tint)));
        var w = scene.Kova.windowGUI;
        Assert.All(layers, l => Assert.Equal(new Qel.Platform.Core.Rect(w.X + 5 * scene.H, w.Y + 35 * scene.H, 50 * scene.H, 50 * scene.H), l.Rect));
    }

    /// <summary>
    /// Turns a drawn tint back into its preset number, ignoring the tint's own alpha. It throws
    /// when no preset matches.
    /// </summary>
    static int Preset(Color tint) => Enumerable.Range(1, 21).First(i => KOVAColours.preset(i).ToRgba32() == (tint with { A = 1 }).ToRgba32());

    /// <summary>
    /// Editor clicks use a grid in reference units: x 72 is the left arrow, 97 the colour button
    /// and 122 the right arrow, while y 42, 57, 72 and 87 are the background, body, face and hair
    /// rows.
    /// </summary>
    [Fact]
    public void Colour_and_arrow_buttons_wrap_round_at_both_ends()
    {
        using var scene = Editing("0,21~0,1~0,3~0,3~");
        var avatar = scene.Kova.avatar;
        // Colour 21 is the last, so one click wraps to 1 and not to 0, which is no preset.
        scene.ClickUnits(97, 42);
        Assert.Equal(1, avatar.bgNoCol);
        Assert.Equal(Color.Black, avatar.bgCol);
        scene.ClickUnits(97, 42);
        Assert.Equal(2, avatar.bgNoCol);

        // Body: from picture 0 left goes to the last picture; from the last right goes back to 0.
        scene.ClickUnits(72, 57);
        Assert.Equal(Bodies - 1, avatar.bodyNo);
        scene.ClickUnits(122, 57);
        Assert.Equal(0, avatar.bodyNo);
        scene.ClickUnits(72, 87);
        Assert.Equal(KOVAAvatar.pictureCount(AvatarSkins.hair) - 1, avatar.hairNo);
        // The text must already hold all edits: background colour 21 went to 1 and then 2, the
        // body went round and back to 0, and the hair went from 0 to its last picture.
        Assert.Equal($"0,2~0,1~0,3~{avatar.hairNo},3~", avatar.AvatarString);
        Assert.Equal(5, scene.Kova.clicks);
    }

    [Fact]
    public void Each_row_of_the_editor_says_which_layer_it_changes_and_no_caption_lies_under_a_button()
    {
        using var scene = Editing("2,5~3,7~4,9~1,21~");
        // An edit brings up the close and save buttons beside the rows.
        scene.ClickUnits(122, 42);
        scene.Step();
        float h = scene.Kova.heightScale;
        // The page is drawn inside the account window.
        var page = scene.Kova.windowGUI;
        var texts = scene.Gui.DrawList.Commands.OfType<Qel.Platform.Gui.GuiTextCommand>().ToList();
        float[] rows = [35, 50, 65, 80];
        for (int layer = 0; layer < 4; layer++)
        {
            var drawn = texts.Single(t => t.Text == KOVAAvatar.layerNames[layer]).Rect;
            // Drawn text is placed on the screen, so the window's corner is taken off before
            // comparing with the rows.
            var caption = new Qel.Platform.Core.Rect(drawn.X - page.X, drawn.Y - page.Y, drawn.Width, drawn.Height);
            // Each row is 15 units high, so its middle lies 7.5 below its top: 42.5 units for the
            // first. One pixel of rounding is allowed.
            Assert.Equal((rows[layer] + 7.5f) * h, caption.Y + caption.Height / 2, 1f);
            // Right of the row's right arrow, left of the close and save buttons.
            Assert.True(caption.X >= 130 * h && caption.X + caption.Width <= 150 * h, $"{KOVAAvatar.layerNames[layer]} at {caption}");
        }
        // Presses close, which must still work with the captions beside it and restores the text
        // from before the edit.
        scene.ClickUnits(160, 50);
        Assert.Equal("2,5~3,7~4,9~1,21~", scene.Kova.avatar.AvatarString);
    }

    [Fact]
    public void Close_undoes_the_edits_back_to_the_avatar_received_at_sign_in()
    {
        using var scene = Editing("2,5~3,7~4,9~1,21~");
        var avatar = scene.Kova.avatar;
        scene.ClickUnits(122, 42);
        scene.ClickUnits(97, 72);
        Assert.NotEqual(avatar.AvatarStringOriginal, avatar.AvatarString);
        Assert.Contains(scene.Gui.DrawList.Commands, c => c is Qel.Platform.Gui.GuiTextureCommand);
        scene.ClickUnits(160, 50);
        Assert.Equal("2,5~3,7~4,9~1,21~", avatar.AvatarString);
        Assert.Equal((2, 5, 3, 7, 4, 9, 1, 21), Layers(avatar));
    }

    /// <summary>
    /// Covers both halves of a save: the original text is replaced on the click, before any answer,
    /// and the service is then asked for the profile to prove that the avatar arrived.
    /// </summary>
    [Fact]
    public void Save_hides_both_buttons_at_once_and_the_service_keeps_the_new_avatar()
    {
        using var scene = Editing(null);
        var avatar = scene.Kova.avatar;
        scene.ClickUnits(122, 57);
        scene.ClickUnits(97, 87);
        var edited = avatar.AvatarString;
        scene.ClickUnits(160, 82);
        Assert.Equal(edited, avatar.AvatarStringOriginal);
        scene.StepUntil(() => scene.Kova.waitedServer && scene.Kova.notifyMessage.Length > 0, "the avatar to be stored");
        Assert.Equal("Avatar saved.", scene.Kova.notifyMessage);
        Assert.Equal(edited, _service.Profile(scene.Kova.friendCodeClient).AvatarString);

        // With both strings equal, a click where "close" was changes nothing.
        scene.ClickUnits(160, 50);
        Assert.Equal(edited, avatar.AvatarString);
    }

    [Fact]
    public void A_store_that_cannot_reach_the_service_says_so_and_shows_no_unsaved_change()
    {
        using var scene = Editing(null);
        // Changed only after the sign-in has succeeded, so the store is the one request that
        // fails.
        scene.Kova.serverURL = AccountService.Unreachable();
        scene.ClickUnits(122, 42);
        scene.ClickUnits(160, 82);
        scene.StepUntil(() => scene.Kova.waitedServer && scene.Kova.notifyMessage.Length > 0, "the failed store");
        Assert.Equal("Update avatar error", scene.Kova.notifyMessage);
        // The original text was already moved to the edited one on the click, and a failed store
        // does not move it back.
        Assert.Equal(scene.Kova.avatar.AvatarString, scene.Kova.avatar.AvatarStringOriginal);
    }

    /// <summary>A signed-in player on the settings page; the avatar string given replaces the received one.</summary>
    CompanionScene Editing(string? avatarString)
    {
        var scene = new CompanionScene();
        var (who, record) = _service.SignIn("Editor");
        // Both texts are set together so the page opens with no unsaved change. Null keeps the
        // avatar from the sign-in.
        if (avatarString != null) record.AvatarString = record.AvatarStringOriginal = avatarString;
        scene.Kova.signIn(_service.BaseUrl, who, record, scene.DataFolder);
        scene.Kova.menuKova = 4;
        scene.Kova.page = scene.Kova.avatar.SettingsGUIs;
        // Lets the page be drawn before a test clicks on it or reads its draw list.
        scene.Step(2);
        return scene;
    }

    static (int, int, int, int, int, int, int, int) Layers(KOVAAvatar a) =>
        (a.bgNo, a.bgNoCol, a.bodyNo, a.bodyNoCol, a.faceNo, a.faceNoCol, a.hairNo, a.hairNoCol);
}
