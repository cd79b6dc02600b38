/*
 * Sends appearance changes to a hosted horse and checks its fields, materials and visible parts.
 * Each test gets a new harness with one host, closed again by Dispose. Single changes go through
 * Apply, which runs a handler as a coroutine and steps once. Whole looks travel as two texts with
 * fields split by "|", a name with herd and a style, which setupPlayer reads; those tests step a
 * further 0.2 s before looking.
 */
using System.Collections;
using Qel.Platform.Rendering;

namespace Qel.World.Tests.Online;

/// <summary>The appearance handlers and the setup record on a lone host's horse.</summary>
[Collection("staticV")]
public sealed class AppearanceTests : IDisposable
{
    readonly OnlineHarness _h = new();
    readonly OnlinePeer _host;
    readonly PlayerScriptOnline _horse;

    public AppearanceTests()
    {
        _host = _h.Host("Star", staticV.mapNo2);
        _horse = _host.Horse!;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Starts the handler through the host's Run and then steps the harness once. A handler that
    /// needs longer has to be given more steps by the caller.
    /// </summary>
    void Apply(IEnumerator handler)
    {
        _host.Run(() => _horse.StartCoroutine(handler));
        _h.Step();
    }

    /// <summary>
    /// Looked up afresh on each use, so a check after a change sees the materials worn at that
    /// moment.
    /// </summary>
    MeshRenderer Body => _horse.gameObjects[OnlineHorseSlots.Body]!.GetComponent<MeshRenderer>()!;
    Material[] Skins => _host.Brain!.skins!.Select(m => m!).ToArray();

    /// <summary>
    /// Numbers outside the catalogue fall back to coat 1, not to the nearest end: 999 gives 1, and
    /// so does 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(999, 1)]
    [InlineData(-3, 1)]
    [InlineData(4, 4)]
    public void ACoatNumberIsCorrectedIntoTheCatalogue(int sent, int shown)
    {
        Apply(_horse.networkSkin(sent));
        Assert.Equal(shown, _horse.skin);
        Assert.Equal(Skins[shown].MainTexture, Body.Materials[0].MainTexture);
        Assert.Equal(Skins[shown].Name, Body.Materials[0].Name);
    }

    [Fact]
    public void TheGhostCoatIsSeeThroughAndItsOverlayMakesWayForPaint()
    {
        var ghost = _host.Brain!.ghostSkinTemp;
        // Paint and the ghost overlay share the body's second material, so paint is cleared first
        // to leave that place to the ghost.
        Apply(_horse.networkPaint(0, 0, 0f));
        Apply(_horse.networkSkin2(WorldController.GhostCoat, 5));
        _h.Step();
        Assert.Equal(0.4f, Body.Materials[0].Color.A, 3);
        Assert.Same(ghost, Body.Materials[1]);

        Apply(_horse.networkPaint(2, 5, 0f));
        Assert.NotSame(ghost, Body.Materials[1]);
        Assert.Equal(WorldController.presetColours(5, 1f), Body.Materials[1].Color);
        // A paintedA of 1 makes the paint see-through, with the same 0.4 alpha as the ghost coat,
        // whereas 0 gave the plain preset colour. Values above 1 are stored as 1.
        Apply(_horse.networkPaint(2, 5, 1f));
        Assert.Equal(0.4f, Body.Materials[1].Color.A, 3);
        Apply(_horse.networkPaint(2, 5, 1.5f));
        Assert.Equal(1f, _horse.paintedA);

        // Taking the paint off must bring the ghost overlay back, since the coat underneath is
        // still the ghost.
        Apply(_horse.networkPaint(0, 0, 0f));
        Assert.Same(ghost, Body.Materials[1]);
    }

    [Fact]
    public void ItemsNameAndSizeFollowTheirNumbers()
    {
        Apply(_horse.networkExtra(3));
        Assert.True(_horse.extras[3]!.ActiveSelf);
        // 0 is a valid choice that hides each item, while the out-of-range 1000 below becomes item
        // 1.
        Apply(_horse.networkExtra(0));
        Assert.DoesNotContain(_horse.extras, x => x != null && x.ActiveSelf);
        Apply(_horse.networkExtra(1000));
        Assert.Equal(1, _horse.hat);
        Assert.True(_horse.extras[1]!.ActiveSelf);

        // An empty name is shown as "horse", the herd goes on a second line between dashes, and
        // the last number picks the text colour.
        Apply(_horse.network3DText("", "herd", 1, 3));
        Assert.Equal("horse\n- herd -", _horse.textMesh!.Text);
        Assert.True(_horse.textMesh.RendererEnabled);
        Assert.Equal(_horse.nameC[3]!.Color, _horse.textMesh.Color);

        Apply(_horse.networkSize(3));
        Assert.Equal(0.4f, _horse.Transform.LocalScale.X, 3);
        // Size 11 is out of range and falls back to 0, which is full scale, so the horse must grow
        // back from 0.4.
        Apply(_horse.networkSize(11));
        Assert.Equal((0, 1f), (_horse.size, _horse.Transform.LocalScale.Y));

        // The wrap style 2 is valid and shows on the legs, while colour 99 falls back to 1; each
        // number is corrected separately.
        Apply(_horse.networkWraps(2, 99));
        Assert.True(_horse.wrapsFL[2]!.ActiveSelf && _horse.wrapsBR[2]!.ActiveSelf);
        Assert.Equal(1, _horse.wrapC);
        Apply(_horse.networkShoes(0));
        Assert.False(_horse.gameObjects[OnlineHorseSlots.ShoeFL]!.ActiveSelf);
    }

    [Fact]
    public void AboveHeightSixtyAHorseShowsNoNameNorDeveloperStar()
    {
        _host.Run(() =>
        {
            _horse.character!.Enabled = false;
            // 61 is just over the limit, and the horse has to keep that height through the step
            // that Apply runs.
            _horse.Transform.Position = _horse.Transform.Position with { Y = 61 };
            _horse.perFrame = false;
        });
        Apply(_horse.network3DText("developer", "", 1, 1));
        _host.Run(_horse.networkDevStar);
        Assert.False(_horse.textMesh!.RendererEnabled);
        Assert.False(_horse.gameObjects[OnlineHorseSlots.DevStar]!.ActiveSelf);
    }

    /// <summary>
    /// Returns the first fields of a full style record, and can put "x" in one place to make it
    /// unreadable as a number. Position 0 is the coat, 1 the mane, 9 the supporter amount, 18 the
    /// crown amount and 21 the friend code, so the length decides which of them are sent.
    /// </summary>
    static string Style(int fields, int badAt = -1)
    {
        var f = new[] { "4", "3", "2", "1", "2", "3", "1", "2", "1", "7", "2", "1", "1", "1", "6", "2", "5", "1", "12", "1", "9", "FC-123" };
        if (badAt >= 0) f[badAt] = "x";
        return string.Join("|", f.Take(fields));
    }

    [Fact]
    public void AShortRecordLeavesPaintCrownsNumberAndFriendCodeAlone()
    {
        // Thirteen fields reach past the supporter amount but stop before paint and crown, which
        // keep their earlier values. Names arrive in lower case.
        Apply(_horse.setupPlayer("Pip|Herd", Style(13)));
        _h.StepSeconds(0.2f);
        Assert.Equal((4, 3, 2, 7), (_horse.skin, _horse.mane, _horse.hat, _horse.supporterAmount));
        Assert.Equal(("pip", "herd"), (_horse.horsename, _horse.herd));
        Assert.True(_horse.gameObjects[OnlineHorseSlots.SupporterStar]!.ActiveSelf);
        Assert.Equal((0, 0, ""), (_horse.painted, _horse.kingAmount, _horse.kovaFriendCode));
        Assert.Equal("0", _horse.PN); // from its own record at load

        // Twenty fields now include the crown amount of 12 at position 18, but still not the
        // friend code at 21.
        Apply(_horse.setupPlayer("Pip|Herd", Style(20)));
        _h.StepSeconds(0.2f);
        Assert.Equal((1, 12), (_horse.isKing, _horse.kingAmount));
        Assert.True(_horse.gameObjects[OnlineHorseSlots.Crown]!.ActiveSelf);
        Assert.Equal("", _horse.kovaFriendCode);
    }

    [Fact]
    public void ABadNumberEndsTheRecordWithoutChangingTheModel()
    {
        var coatBefore = Body.Materials[0];
        Apply(_horse.setupPlayer("Pip|", Style(22, badAt: 5)));
        _h.StepSeconds(0.2f);
        // Fields before the bad one have already been stored, so the coat number is 4. The model
        // is not dressed from them: the body keeps its old material and hat 2 stays hidden.
        Assert.Equal((4, 2), (_horse.skin, _horse.namec));
        Assert.Same(coatBefore, Body.Materials[0]);
        Assert.False(_horse.extras[2]!.ActiveSelf);

        // fewer than 13 fields: only the name is taken
        Apply(_horse.setupPlayer("Max|", Style(12)));
        _h.StepSeconds(0.2f);
        Assert.Equal("max", _horse.horsename);
        Assert.False(_horse.extras[2]!.ActiveSelf);
    }

    [Fact]
    public void TheOwnRecordCarriesEveryFieldOfTheLook()
    {
        // The statics are set inside the host's Get, where StyleRecord then builds the text from
        // them. Reading it back through setupPlayer checks writer and reader against each other;
        // as the numbers all differ, two swapped fields would show.
        string style = _host.Get(() =>
        {
            (staticV.skin, staticV.skinC, staticV.painted, staticV.paintedC, staticV.paintedA, staticV.kingAmount, staticV.kovaFriendCode) = (6, 3, 2, 4, 1f, 20, "AB12");
            return _horse.StyleRecord("0");
        });
        var fields = style.Split('|');
        Assert.Equal(PlayerSetupRecord.FieldCount, fields.Length);
        Apply(_horse.setupPlayer(_host.Get(PlayerSetupRecord.identity), style));
        _h.StepSeconds(0.2f);
        Assert.Equal((6, 3, 2, 4, 1f, 20, "AB12"), (_horse.skin, _horse.skinC, _horse.painted, _horse.paintedC, _horse.paintedA, _horse.kingAmount, _horse.kovaFriendCode));
    }
}
