using Qel.World.Tests.Online;

namespace Qel.World.Tests.World;

/// <summary>A real world whose shops the tests visit button by button: the offline world, or the map of an
/// online host on 127.0.0.1. Code that reads or writes the game state runs through <see cref="Run"/>.</summary>
interface IShopWorld : IDisposable
{
    WorldController Brain { get; }
    PlayerScript Horse { get; }
    void Run(Action action);
    void Step();
}

static class ShopWorlds
{
    public static IShopWorld Make(bool online) => online ? new OnlineShopWorld() : new OfflineShopWorld();

    public static void Steps(this IShopWorld world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step();
    }

    /// <summary>The horse stands at the vOriv: its dialogue opens, as the vOriv's trigger opens it.</summary>
    public static void Open(this IShopWorld world, string npc)
    {
        world.Run(() =>
        {
            world.Horse.npc = npc;
            world.Brain.setNPCText();
        });
        world.Steps(10);
    }

    /// <summary>One press of a named input; the pause after it lets the input lock open again.</summary>
    public static void Press(this IShopWorld world, string button)
    {
        world.Run(() => world.Brain.Engine.Input.PulseButton(button));
        world.Steps(10);
    }

    public static T Get<T>(this IShopWorld world, Func<T> read)
    {
        T value = default!;
        world.Run(() => value = read());
        return value;
    }
}

sealed class OfflineShopWorld : IShopWorld
{
    readonly RealOfflineWorld _world = new();

    public WorldController Brain => _world.Engine.FindObjectOfType<Brain>()!;
    public PlayerScript Horse => _world.Horse;
    public void Run(Action action) => action();
    public void Step() => _world.Steps(1);
    public void Dispose() => _world.Dispose();
}

sealed class OnlineShopWorld : IShopWorld
{
    readonly OnlineHarness _harness = new();
    readonly OnlinePeer _host;

    public OnlineShopWorld() => _host = _harness.Host("Star", staticV.mapNo1);

    public WorldController Brain => _host.Brain!;
    public PlayerScript Horse => _host.Horse!;
    public void Run(Action action) => _host.Run(action);
    public void Step() => _harness.Step();
    public void Dispose() => _harness.Dispose();
}
