using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.World.account.companions;

namespace Qel.World.Tests.Account;

/// <summary>The account client's object as the game makes it: the menu, the entry gate and the world
/// controllers reach the client itself, and the client its pages, by typed references.</summary>
[Collection("staticV")]
public sealed class AccountWiringTests
{
    [Fact]
    public void EveryLinkReachesTheRealClientAndItsPages()
    {
        var e = new Engine(3) { RethrowComponentErrors = true };
        e.MakeCurrent();
        GuiSystem.Install(e);
        var kova = KOVAHolder.create(e);
        e.Step(0.02f);

        Assert.Same(kova, AccountClient.Find(e));
        Assert.Same(e.Find(KOVA.objectName)!.GetComponent<Qel.World.account.companions.KOVARankings>(), kova.KOVARankings);
        Assert.Same(e.Find(KOVA.objectName)!.GetComponent<KOVAScreenshot>(), kova.KOVAScreenshot);
        Assert.Same(e.Find(KOVA.objectName)!.GetComponent<KOVAAvatar>(), kova.KOVAAvatar);
        Assert.Same(kova, kova.KOVAScreenshot!.KOVA);

        var gate = new GameObject(e, "gate");
        var link = AccountClientLink.Find(e)!;
        link.SetReceiver(gate);
        Assert.Same(gate, kova.dataMessageObject);
        link.Open();
        Assert.NotEqual(0, kova.menuKova);
        Assert.Equal(kova.menuKova, link.menuKova);

        // Signed out, the pages forget what they held.
        kova.KOVAAvatar!.AvatarString = "1|2|3|4|5|6|7|8";
        kova.KOVARankings!.rankingsArray.Add("row");
        kova.Logout();
        Assert.Equal("", kova.KOVAAvatar.AvatarString);
        Assert.Empty(kova.KOVARankings.rankingsArray);
    }
}
