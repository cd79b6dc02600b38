using System.Numerics;
using Qel.Platform.Rendering;

namespace Qel.World.Tests.Online;

/// <summary>What one player sees of the others' horses, between real peers on 127.0.0.1: a player who joins
/// late sees each horse walk, lie or hold its pose as it does now; a far horse stays hidden when someone
/// joins; the floating name wears its material on both of its objects.</summary>
[Collection("staticV")]
public sealed class WhatOthersSeeTests : IDisposable
{
    readonly OnlineHarness _h = new();

    public void Dispose() => _h.Dispose();

    static void Teleport(OnlinePeer peer, Vector3 to) => peer.Run(() =>
    {
        var horse = peer.Horse!;
        horse.character!.Enabled = false;
        horse.Transform.Position = to;
        horse.character.Enabled = true;
    });

    /// <summary>Steps in step with the clock (a frame of game time per frame of real time) for at most
    /// <paramref name="seconds"/> of game time; true as soon as the condition holds.</summary>
    bool WithinRealSeconds(float seconds, Func<bool> condition)
    {
        int frames = (int)MathF.Round(seconds / OnlineHarness.Dt);
        for (int i = 0; i < frames; i++)
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            _h.Step();
            if (condition()) return true;
            int rest = (int)(OnlineHarness.Dt * 1000 - frame.ElapsedMilliseconds);
            if (rest > 0) Thread.Sleep(rest);
        }
        return condition();
    }

    public static TheoryData<string> States => new() { "walking", "lying", "sleeping" };

    [Theory]
    [MemberData(nameof(States))]
    public void ALateJoinerSeesAHorseAsItIsWithinASecond(string state)
    {
        var host = _h.Host("Star", staticV.mapNo1);
        var a = _h.Join(host, "Comet");
        Assert.True(_h.StepUntil(() => host.CopyOf(a)?.horsename == "comet"), "looks were not exchanged");
        _h.StepSeconds(3.5f); // past the action lock of the first seconds
        Func<PlayerScriptOnline, bool> shows;
        switch (state)
        {
            case "walking":
                a.Run(() => a.Engine.Input.OverrideAxis("Vertical", 1f));
                shows = c => c.animator!.GetFloat("Speed") == 8.1f;
                break;
            case "lying":
                a.Run(() => a.Horse!.ragdollPress());
                shows = c => c.ragdolling != 0 && !c.animator!.Enabled && !c.character!.Enabled
                    && c.boneRig.Skip(1).Any(b => b != null && !b.IsKinematic);
                break;
            default:
                a.Run(() => Assert.True(a.Brain!.doAction(7)));
                shows = c => c.animator!.GetBool("Sleep");
                break;
        }
        Assert.True(_h.StepUntil(() => host.CopyOf(a) is { } c && shows(c)), $"the host never saw {state}");
        _h.StepSeconds(1f);

        var late = _h.Join(host, "Pip");
        Assert.True(WithinRealSeconds(1f, () => late.CopyOf(a) is { } c && shows(c)), $"the late joiner did not see the horse {state}");
        // the players already there still see the same
        Assert.True(shows(host.CopyOf(a)!));
        Assert.Equal(state == "lying" ? 0 : 1, a.Get(() => a.Horse!.ragdolling == 0 ? 1 : 0));
    }

    [Fact]
    public void AFarHorseStaysHiddenWhenSomeoneJoinsAndShowsItsNewLookWhenItComesNear()
    {
        var host = _h.Host("Star", staticV.mapNo1, () => staticV.hats = 2);
        var a = _h.Join(host, "Comet");
        Assert.True(_h.StepUntil(() => a.CopyOf(host)?.horsename == "star"), "looks were not exchanged");
        var near = a.Get(() => a.Horse!.Transform.Position);
        var far = near + new Vector3(near.X > 0 ? -100 : 100, 0, 0);
        Teleport(host, far + new Vector3(0, 5, 0));
        var copy = a.CopyOf(host)!;
        Assert.True(_h.StepUntil(() => !copy.shown), "the far horse was never hidden");
        MeshRenderer Renderer(int slot) => copy.gameObjects[slot]!.GetComponent<MeshRenderer>()!;
        Assert.False(Renderer(OnlineHorseSlots.Body).Enabled);

        // While far, the host takes a new hat at charlie's and (unsent) a new coat that its next setup record carries.
        host.Run(() =>
        {
            staticV.hats = 3;
            host.Horse!.npc = "charlie";
            host.Brain!.sendRPC();
            host.Horse.npc = "";
            staticV.skin = 8;
        });
        Assert.True(_h.StepUntil(() => copy.hat == 3), "the new hat did not arrive");
        // A third player joins: everyone announces its look again, the far host too.
        _h.Join(host, "Pip");
        Assert.True(_h.StepUntil(() => copy.skin == 8, 30), "the host's setup record did not arrive");
        _h.Step();
        Assert.False(copy.shown);
        Assert.False(Renderer(OnlineHorseSlots.Body).Enabled);
        Assert.False(Renderer(OnlineHorseSlots.Mane).Enabled);
        Assert.DoesNotContain(copy.extras, x => x != null && x.ActiveSelf);
        Assert.False(copy.gameObjects[OnlineHorseSlots.Name]!.ActiveSelf);

        Teleport(host, near + new Vector3(3, 2, 0));
        Assert.True(_h.StepUntil(() => copy.shown), "the horse did not come back into view");
        Assert.True(Renderer(OnlineHorseSlots.Body).Enabled);
        Assert.True(Renderer(OnlineHorseSlots.Mane).Enabled);
        Assert.True(copy.extras[3]!.ActiveSelf);
        Assert.False(copy.extras[2]!.ActiveSelf);
        Assert.Equal(a.Brain!.skins[8]!.Name, Renderer(OnlineHorseSlots.Body).Materials[0].Name);
    }

    [Fact]
    public void BothNameObjectsWearTheChosenNameMaterial()
    {
        var host = _h.Host("Star", staticV.mapNo1, () => (staticV.nameC, staticV.showName) = (3, 1));
        var a = _h.Join(host, "Comet");
        Assert.True(_h.StepUntil(() => a.CopyOf(host)?.horsename == "star"), "looks were not exchanged");
        var copy = a.CopyOf(host)!;
        Color[] Colours() => new[] { OnlineHorseSlots.Name, OnlineHorseSlots.NameShadow }
            .Select(s => copy.gameObjects[s]!.GetComponent<TextMesh>()!.Color).ToArray();
        Assert.True(_h.StepUntil(() => copy.namec == 3));
        Assert.All(Colours(), c => Assert.Equal(copy.nameC[3]!.Color, c));

        host.Run(() =>
        {
            staticV.nameC = 5;
            host.Horse!.npc = "daisy";
            host.Brain!.sendRPC();
            host.Horse.npc = "";
        });
        Assert.True(_h.StepUntil(() => copy.namec == 5), "the new name colour did not arrive");
        Assert.All(Colours(), c => Assert.Equal(copy.nameC[5]!.Color, c));
    }
}
