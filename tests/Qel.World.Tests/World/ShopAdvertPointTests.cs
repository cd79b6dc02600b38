namespace Qel.World.Tests.World;

/// <summary>Which presses in a shop count toward an advert: offline the arrows count for non-supporters and
/// the other buttons always; online the arrows always and the other buttons for non-supporters.</summary>
[Collection("staticV")]
public sealed class ShopAdvertPointTests
{
    /// <summary>Points per press, for a non-supporter and then for a supporter.</summary>
    [Theory]
    [InlineData(false, "arrow", 1, 0)]
    [InlineData(false, "remove", 1, 1)]
    [InlineData(false, "mod", 1, 1)]
    [InlineData(false, "close", 1, 1)]
    [InlineData(true, "arrow", 1, 1)]
    [InlineData(true, "remove", 1, 0)]
    [InlineData(true, "mod", 1, 0)]
    [InlineData(true, "close", 1, 0)]
    public void EachShopButtonCountsAsItsWorldSays(bool online, string button, int nonSupporter, int supporter)
    {
        staticVDefaults.Reset();
        using var world = ShopWorlds.Make(online);
        world.Steps(10);
        foreach (var (isSupporter, expected) in new[] { (0, nonSupporter), (1, supporter) })
        {
            world.Run(() =>
            {
                staticV.supporter = isSupporter;
                staticV.hats = 1;
            });
            string npc = button == "mod" ? "bonnie" : "charlie";
            world.Open(npc);
            // The mod box shows once an arrow has picked a mod.
            if (button == "mod") world.Press("Right");
            int before = world.Get(() => AdvertManager.adStatus);
            world.Press(button switch { "arrow" => "Right", "remove" => "X", "mod" => "A", _ => "B" });
            int after = world.Get(() => AdvertManager.adStatus);
            Assert.True(expected == after - before, $"{button} with supporter {isSupporter}: {after - before} points, not {expected}");
            if (button != "close") world.Press("B");
            Assert.Equal("", world.Get(() => world.Horse.npc));
        }
    }
}
