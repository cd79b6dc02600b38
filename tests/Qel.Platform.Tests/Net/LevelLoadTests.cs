/*
 * Checks that a buffered level change carries every peer, including one that joins afterwards,
 * onto the newest map. LevelLoader sends the next prefix to all peers; each runs LoadLevel2 as a
 * coroutine, loads the scene and broadcasts OnNetworkLoadedLevel, on which the Spawner in the new
 * scene creates that peer's body. The test reads the outcome from the loader's recorded prefixes
 * and from the owners of the instantiated views. A client goes through Prepare before it connects,
 * so its loader is there when the calls arrive.
 */
using System.Collections;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>The game's way of moving every peer to a map: a buffered call on a loader that outlives
/// scenes, with sending and the message queue paused while the scene loads.</summary>
public sealed class LevelLoader : Component
{
    public int LastPrefix { get; private set; }
    public List<int> Loads { get; } = new();
    public List<string> Pings { get; } = new();

    [RemoteCall]
    void Ping(string text) => Pings.Add(text);

    NetworkModule Net => Engine.GetModule<NetworkModule>()!;

    /// <summary>Host: (re)starts the map on every peer.</summary>
    public void LevelLoad()
    {
        // Clears the bodies' group 0 and the loader's own group 1 before the new call is buffered.
        // Otherwise a late joiner would replay the earlier loads too.
        foreach (var group in new[] { 0, 1, 2 }) Net.RemoveRPCs(group);
        GetComponent<NetworkView>()!.RPC("LoadLevel2", RPCMode.AllBuffered, LastPrefix + 1, "Map|extra");
    }

    [RemoteCall]
    IEnumerator LoadLevel2(int prefix, string details)
    {
        LastPrefix = prefix;
        Loads.Add(prefix);
        Net.SetSendingEnabled(0, false);
        Net.IsMessageQueueRunning = false;
        Net.SetLevelPrefix(prefix);
        Engine.Scenes.LoadScene(details.Split('|')[0]);
        yield return null;
        yield return null;
        Net.IsMessageQueueRunning = true;
        Net.SetSendingEnabled(0, true);
        // Comes after sending is enabled again, because Spawner answers it at once with an
        // Instantiate in group 0.
        Engine.Broadcast("OnNetworkLoadedLevel");
    }
}

/// <summary>The map's controller: spawns this peer's body when the level is ready.</summary>
public sealed class Spawner : Component
{
    void OnNetworkLoadedLevel() =>
        Engine.GetModule<NetworkModule>()!.Instantiate(TestTemplates.Body, new Vector3(Engine.GetModule<NetworkModule>()!.LocalPlayer.Id, 0, 0), Quaternion.Identity, 0);
}

[Collection("network")]
public sealed class LevelLoadTests
{
    static LevelLoader Prepare(Peer p)
    {
        TestTemplates.Register(p.Engine);
        p.Engine.Scenes.Register("Map", e => new GameObject(e, "-Brain").AddComponent<Spawner>());
        var go = new GameObject(p.Engine, "NetworkLevelLoad(Clone)");
        // The loader must survive LoadScene, since its coroutine is still running and LastPrefix
        // counts on from level to level.
        GameObject.DontDestroyOnLoad(go);
        var view = go.AddComponent<NetworkView>();
        view.ViewId = 1;
        view.Group = 1;
        return go.AddComponent<LevelLoader>();
    }

    /// <summary>
    /// Keeps duplicates, so a body left over from an earlier level shows up, for example as 0, 1,
    /// 1, and fails the comparison.
    /// </summary>
    static int[] Owners(Peer p) => p.Net.Views.All.Where(v => v.IsInstantiated).Select(v => v.Owner.Id).Order().ToArray();

    [Fact]
    public void A_late_joiner_of_a_twice_restarted_map_loads_only_the_latest_level_and_sees_only_its_objects()
    {
        using var h = new NetHarness();
        var host = h.Host();
        var hostLoader = Prepare(host);
        var a = h.AddPeer("a");
        var aLoader = Prepare(a);
        a.Net.Connect("127.0.0.1", host.Net.LocalPort);
        Assert.True(h.StepUntil(() => a.Net.IsClient));

        hostLoader.LevelLoad();
        Assert.True(h.StepUntil(() => Owners(host).SequenceEqual(new[] { 0, 1 }) && Owners(a).SequenceEqual(new[] { 0, 1 })));
        for (int restart = 0; restart < 2; restart++)
        {
            int prefix = hostLoader.LastPrefix;
            hostLoader.LevelLoad();
            // The prefix is checked too, because the owners are already 0 and 1 from the previous
            // level before the restart arrives.
            Assert.True(h.StepUntil(() => aLoader.LastPrefix == prefix + 1 && Owners(a).SequenceEqual(new[] { 0, 1 }) && Owners(host).SequenceEqual(new[] { 0, 1 })));
        }

        var late = h.AddPeer("late");
        var lateLoader = Prepare(late);
        late.Net.Connect("127.0.0.1", host.Net.LocalPort);
        Assert.True(h.StepUntil(() => Owners(late).SequenceEqual(new[] { 0, 1, 2 }) && Owners(host).Length == 3 && Owners(a).Length == 3));
        hostLoader.GetComponent<NetworkView>()!.RPC("Ping", RPCMode.Others, "marker"); // after every replay
        Assert.True(h.StepUntil(() => lateLoader.Pings.Contains("marker")));
        // The first load used prefix 1 and the two restarts 2 and 3, so the late peer must have
        // run only the last.
        Assert.Equal(new[] { 3 }, lateLoader.Loads);
        Assert.Equal(3, late.Net.LevelPrefix);
        Assert.Equal(new[] { 0, 1, 2 }, Owners(late));
        Assert.Equal(new[] { 1, 2, 3 }, aLoader.Loads);
    }
}
