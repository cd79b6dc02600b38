/*
 * Checks what one chat object does with incoming lines: which it stores, trims, hides or obeys.
 * Each test builds a ChatFixture, with a lambda that sets the process-wide state where needed,
 * feeds lines in through Receive with a sender code and player number, then looks at the stored
 * lines, staticV or the preferences store. Because that state is shared, the class sits in the
 * "staticV" collection, whose tests xUnit does not run in parallel with one another. Click, the
 * mouse helper, also serves the other test classes.
 */
namespace Qel.World.Tests.Chat;

[Collection("staticV")]
public sealed class ChatReceiveTests
{
    [Theory]
    [InlineData(false, 25)]
    [InlineData(true, 50)]
    public void TheOldestLineMakesRoomPastTheLimit(bool moderator, int keep)
    {
        var f = new ChatFixture(() => staticV.feet = moderator);
        for (int i = 0; i <= keep; i++) f.Receive("line " + i, ChatSenders.player);
        Assert.Equal(keep, f.Lines.Count);
        Assert.Equal("line 1", f.Lines[0]);
        Assert.Equal(100000, f.Chat.scrollPosition.Y);
    }

    /// <summary>
    /// A reply is stored for nobody here, a moderator notice only while staticV.feet is true, and
    /// the remaining codes, the bare 9 included, even without it.
    /// </summary>
    [Theory]
    [InlineData(ChatSenders.reply, false, false)]
    [InlineData(ChatSenders.reply, true, false)]
    [InlineData(ChatSenders.moderatorNotice, false, false)]
    [InlineData(ChatSenders.moderatorNotice, true, true)]
    [InlineData(ChatSenders.notice, false, true)]
    [InlineData(ChatSenders.developerNotice, false, true)]
    [InlineData(9, false, true)]
    public void WhoSeesALineDependsOnItsSenderCode(int sender, bool moderator, bool stored)
    {
        var f = new ChatFixture(() => staticV.feet = moderator);
        f.Receive("- a notice -", sender);
        Assert.Equal(stored, f.Lines.Contains("- a notice -"));
    }

    [Fact]
    public void OddLinesFromPeersAreTamed()
    {
        var f = new ChatFixture();
        // Three limits in one line: 5000 characters are cut to maxLineChars, the unknown colour
        // becomes white, and a 40-digit player number is cut to 12 digits before " : " is added.
        f.Receive(new string('x', 5000), ChatSenders.player, "no-such-colour", new string('9', 40));
        f.Receive("", ChatSenders.player, "", "");
        var long1 = f.Chat.entries[0];
        Assert.Equal(global::Qel.World.Chat.maxLineChars, long1.text.Length);
        Assert.Equal("white", long1.colour);
        Assert.Equal(new string('9', 12) + " : ", long1.pn);
        Assert.Equal("white", f.Chat.entries[1].colour);
        // Runs frames with the odd lines stored; an exception that escapes them fails the test.
        f.Step(3);
    }

    [Fact]
    public void ACommandFromAPlayerCodeIsJustALine()
    {
        // The sender code decides, not the leading slash: "/clearall" with the player code is
        // stored as text and the line before it survives.
        var f = new ChatFixture();
        f.Receive("Star ª x", ChatSenders.player);
        f.Receive("/clearall", ChatSenders.player);
        Assert.Equal(new[] { "Star ª x", "/clearall" }, f.Lines);
    }

    [Fact]
    public void TakingTheModeratorRightAwayClearsItFromTheStoreAndKeepsTheLook()
    {
        var developer = StaffCredential.newKey();
        var f = new ChatFixture(() =>
        {
            staticV.feet = true;
            staticV.beanPoints = 6;
            staticV.supporterAmount = 3;
        });
        try
        {
            ChatSettings.developerPublicKey = StaffCredential.publicKeyText(developer);
            f.Chat.rights.holderKey = StaffCredential.newKey();
            f.Chat.rights.credential = StaffCredential.issue(developer, ChatRights.developerRight, StaffCredential.publicKeyText(f.Chat.rights.holderKey));
            // Saving first matters: without it, the missing marker key checked below would prove
            // nothing about removal.
            f.Chat.extras!.saveMod();
            // The line comes from player 4 and names player 4, the local player, who is thus both
            // the developer giving the command and its target.
            f.Receive("/popoff 4", ChatSenders.developer, pn: "4");

            Assert.False(staticV.feet);
            Assert.Equal(0, staticV.beanPoints);
            Assert.False(f.Store.HasKey(SaveKeys.modMarkerKey));
            Assert.Equal("Star", f.Store.GetString(SaveKeys.plain.First(k => k.field == "name").key));
            Assert.Contains("- Moderator status removed from Star -", f.Lines);
        }
        finally
        {
            // The key is process-wide, so it is cleared even when an assertion throws; otherwise
            // it would carry over into later tests.
            ChatSettings.developerPublicKey = "";
        }
    }

    [Fact]
    public void FrownAndPastaNeedExactlyTwoPartsForThisPlayer()
    {
        var f = new ChatFixture(() => staticV.feet = true);
        // "4" has one part, "5|Other" names another player and "4|a|b" has three parts, so name
        // and herd stay as they were. Only "4|Wild Ones" fits, and its text is stored in lower
        // case.
        f.Receive("/frown 4", ChatSenders.moderator, pn: "4");
        f.Receive("/frown 5|Other", ChatSenders.moderator, pn: "4");
        f.Receive("/pasta 4|a|b", ChatSenders.moderator, pn: "4");
        Assert.Equal(("Star", ""), (staticV.name, staticV.herd));
        f.Receive("/pasta 4|Wild Ones", ChatSenders.moderator, pn: "4");
        Assert.Equal("wild ones", staticV.herd);
        Assert.Contains("- Changed Star's herd to wild ones -", f.Lines);
    }

    [Fact]
    public void AModeratorIsNeverMutedAndAMuteThatChangedNothingCostsNoPoint()
    {
        var f = new ChatFixture(() =>
        {
            staticV.feet = true;
            staticV.beanPoints = 2;
        });
        f.Receive("Star ª hi", ChatSenders.player, pn: "4");
        f.Chat.showChat = true;
        f.Step();
        // The tapped line selects its sender; then the mute button under the colour button appears.
        Click(f, 200, 30);
        Assert.Equal("4", f.Chat.selectedChatPN);
        f.StepSeconds(0.2f);
        Click(f, 940, 332);
        Assert.Equal(0, staticV.tempMute);
        // Player 4 is this moderator: the mute had no effect, so its point is kept.
        Assert.Equal(2, staticV.beanPoints);
        Assert.DoesNotContain(f.Lines, l => l.StartsWith(ChatTexts.pointsRemaining, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes y from the top, as the window's layout does, and flips it because the mouse position
    /// counts from the bottom: on a screen 640 high, 30 becomes 610. Press and release each get a
    /// frame of their own, so the window can see both.
    /// </summary>
    internal static void Click(ChatFixture f, float x, float y)
    {
        var input = f.Engine.Input;
        input.MousePosition = new System.Numerics.Vector2(x, f.Engine.Screen.Height - y);
        input.SetMouseButton(0, true);
        f.Step();
        input.SetMouseButton(0, false);
        f.Step();
    }
}
