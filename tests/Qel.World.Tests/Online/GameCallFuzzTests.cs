using System.Reflection;
using Qel.Platform.Core;
using Qel.Platform.Net;
using ChatWindow = Qel.World.Chat;

namespace Qel.World.Tests.Online;

/// <summary>A joined player whose game sends every remote call of the game with random arguments of the
/// right kinds, thousands of times: no handler may fail on the host, the host's own player keeps its
/// look and standing, and the game goes on.</summary>
[Collection("staticV")]
public sealed class GameCallFuzzTests : IDisposable
{
    readonly OnlineHarness _h = new();

    public void Dispose() => _h.Dispose();

    static readonly string[] Texts =
    {
        "", "|", "||||", "a|b", "developer|herd", "/clearall", "/mice 0", "/hamster 0", "/frown 0|x", "loading",
        "9|9|9|9|9|9|9|9|9|9|9|9|9", "-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|NaN|-1|-1|-1|-1",
        "2147483647|2147483648|x", "\u0000\u0001\n\r", "卐", "😀😀", new string('z', 1024), "0", "1e39",
    };

    static readonly int[] Ints = { int.MinValue, -1, 0, 1, 2, 3, 5, 7, 15, 24, 99, 1000, int.MaxValue };
    static readonly float[] Floats = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1f, 0f, 0.5f, 1f, 8.1f, 1e30f };

    static object RandomOf(Type t, Random r) =>
        t == typeof(int) ? Ints[r.Next(Ints.Length)]
        : t == typeof(float) ? Floats[r.Next(Floats.Length)]
        : r.Next(4) == 0 ? new string((char)r.Next(32, 0x2FFF), r.Next(0, 40)) : Texts[r.Next(Texts.Length)];

    /// <summary>The remote calls a component offers, with the argument kinds they take.</summary>
    static (string name, Type[] args)[] CallsOf(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.GetCustomAttribute<RemoteCallAttribute>() != null)
            .Select(m => (m.Name, m.GetParameters().Select(p => p.ParameterType).Where(p => p != typeof(NetworkMessageInfo)).ToArray()))
            .ToArray();

    [Fact]
    public void Thousands_of_calls_with_hostile_arguments_fail_no_handler_and_leave_the_host_as_it_was()
    {
        var host = _h.Host("Star", staticV.mapNo2, () => staticV.skin = 3);
        // The handlers are the target: the flood guard, tested on its own, would drop most of the burst.
        host.Net.FloodDropAbove = int.MaxValue;
        host.Net.FloodCutAbove = int.MaxValue;
        var player = _h.Join(host, "Pip");
        Assert.True(_h.StepUntil(() => host.CopyOf(player)?.horsename == "pip"));
        var hostLook = host.Get(() => (staticV.name, staticV.herd, staticV.skin, staticV.tempMute, staticV.potato, staticV.rabbit, staticV.hamster, staticV.feet));
        int hostSkin = host.Horse!.skin;

        var targets = player.Get(() => new (NetworkView view, (string, Type[])[] calls)[]
        {
            (player.Horse!.networkView!, CallsOf(typeof(PlayerScriptOnline))),
            (player.Brain!.networkView!, CallsOf(typeof(BrainOnline))),
            (player.Brain!.chat is Component c ? c.GetComponent<NetworkView>()! : throw new InvalidOperationException("no chat"), CallsOf(typeof(ChatWindow))),
        });
        Assert.All(targets, t => Assert.NotEmpty(t.calls));

        var random = new Random(4242);
        for (int i = 0; i < 4000; i++)
        {
            var (view, calls) = targets[random.Next(targets.Length)];
            var (name, kinds) = calls[random.Next(calls.Length)];
            var args = kinds.Select(k => RandomOf(k, random)).ToArray();
            player.Run(() => view.RPC(name, RPCMode.Others, args));
            if (i % 40 == 0) _h.Step();
        }
        // A marker after them all: once it is shown, every call before it has been handled.
        player.Run(() => ((ChatWindow)player.Brain!.chat!).GetComponent<NetworkView>()!.RPC("ApplyGlobalChatText", RPCMode.Others, "Pip ª marker", 1, "white", "1"));
        var hostChat = (ChatWindow)host.Brain!.chat!;
        Assert.True(_h.StepUntil(() => hostChat.entries.Any(e => e.text == "Pip ª marker")), "the host stopped answering");
        _h.StepSeconds(2); // the handlers' own waits run out

        Assert.Equal(hostLook, host.Get(() => (staticV.name, staticV.herd, staticV.skin, staticV.tempMute, staticV.potato, staticV.rabbit, staticV.hamster, staticV.feet)));
        Assert.Equal(hostSkin, host.Horse!.skin);
        Assert.Equal(staticV.mapNo2, host.Scene);
        Assert.True(host.Net.IsServer);
        Assert.Contains(player.Net.LocalPlayer, host.Net.Connections);
        Assert.NotNull(host.CopyOf(player));
        Assert.Equal(player.Net.LocalPlayer.ToString(), host.CopyOf(player)!.PN);
    }
}
