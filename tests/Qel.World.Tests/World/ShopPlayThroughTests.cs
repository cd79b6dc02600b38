using Qel.Platform.Physics;

namespace Qel.World.Tests.World;

/// <summary>The same shop visits, pressed button by button through the dialogue, in the real offline world
/// and on a real online host: both worlds end with the same look, field by field.</summary>
[Collection("staticV")]
public sealed class ShopPlayThroughTests
{
    /// <summary>Coat and coat colour, mane, hats, a mask taken off and chosen again, the low-gravity mod and
    /// see-through paint: each visit opens the shop, presses its buttons and closes it with "B".</summary>
    static readonly (string npc, string[] presses)[] Visits =
    {
        ("chestnut", new[] { "Right", "Right", "Up", "Up", "Up", "B" }),
        ("mac", new[] { "Right", "B" }),
        ("charlie", new[] { "Right", "Right", "B" }),
        ("maddy", new[] { "Right", "X", "Left", "B" }),
        ("bonnie", new[] { "Right", "Right", "Right", "Right", "A", "B" }),
        ("mia", new[] { "Up", "Y", "B" }),
    };

    /// <summary>Plays every visit; the pause after each press lets the input lock open again.</summary>
    static Dictionary<string, object> PlayVisits(IShopWorld world)
    {
        world.Steps(10);
        var before = ReadLook(world);
        foreach (var (npc, presses) in Visits)
        {
            world.Open(npc);
            foreach (var button in presses) world.Press(button);
            Assert.True(world.Get(() => world.Horse.npc) == "", $"{npc}'s shop did not close");
        }
        var after = ReadLook(world);
        // Every visit changed what it sells, so two worlds that ignore the buttons cannot agree by doing nothing.
        foreach (var changed in new[] { "skin", "skinC", "mane", "hats", "gravity", "painted", "paintedC", "paintedA", "shown hat", "gravity y" })
            Assert.True(!Equals(before[changed], after[changed]), $"{changed} stayed {before[changed]}");
        return after;
    }

    static Dictionary<string, object> ReadLook(IShopWorld world)
    {
        var look = new Dictionary<string, object>();
        world.Run(() =>
        {
            var horse = world.Horse;
            var brain = world.Brain;
            look["skin"] = staticV.skin;
            look["skinC"] = staticV.skinC;
            look["mane"] = staticV.mane;
            look["hats"] = staticV.hats;
            look["masks"] = staticV.masks;
            look["painted"] = staticV.painted;
            look["paintedC"] = staticV.paintedC;
            look["paintedA"] = staticV.paintedA;
            look["gravity"] = staticV.gravity;
            look["shown hat"] = Array.FindIndex(horse.extras, o => o != null && o.ActiveSelf);
            look["shown mask"] = Array.FindIndex(horse.masks, o => o != null && o.ActiveSelf);
            look["coat tint"] = brain.playerMesh?.Materials is { Length: > 0 } coat && coat[0] is { } first ? first.Color : default;
            look["paint tint"] = brain.playerMesh?.Materials is { Length: > 1 } paint && paint[1] is { } second ? second.Color : default;
            look["gravity y"] = Physics.Gravity.Y;
        });
        return look;
    }

    [Fact]
    public void TheSameShopVisitsGiveTheSameLookOfflineAndOnline()
    {
        staticVDefaults.Reset();
        Dictionary<string, object> offline, online;
        using (var world = ShopWorlds.Make(online: false)) offline = PlayVisits(world);
        staticVDefaults.Reset();
        using (var world = ShopWorlds.Make(online: true)) online = PlayVisits(world);
        foreach (var (field, value) in offline)
            Assert.True(Equals(value, online[field]), $"{field}: offline {value}, online {online[field]}");
    }
}
