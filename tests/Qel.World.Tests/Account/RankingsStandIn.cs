using Qel.Platform.Core;
using Qel.World.account.companions;

namespace Qel.World.Tests.Account;

/// <summary>A stand-in rankings page that counts what the profile window asks of it.</summary>
public sealed class KOVARankings : Component, IRankingsPage
{
    public string rankingsString = "";
    public List<string> rankingsArray { get; set; } = new();
    public List<string> rankingsProfileArrayStrings { get; set; } = new();
    public List<string> rankingsSSCounterArray { get; set; } = new();
    public readonly List<int> locallyUpdated = new();
    public int fetches;
    public int refetches;

    public Coroutine? WWWGetRankings()
    {
        fetches++;
        return null;
    }

    public void LocallyUpdateRankings(int category) => locallyUpdated.Add(category);

    public Coroutine? UpdateRankings()
    {
        refetches++;
        return null;
    }

    public void dropRankings() => rankingsArray = new();
    public void rankingsGUI() { }

    /// <summary>Puts a stand-in on the account object and makes the client use it.</summary>
    public static KOVARankings On(KOVA kova, int rows)
    {
        var page = kova.GameObject.AddComponent(new KOVARankings());
        page.rankingsArray = Enumerable.Range(0, rows).Select(i => i == 0 ? "" : "p" + i + "/0/0/0/0/10000" + i + "/").ToList();
        kova.KOVARankings = page;
        return page;
    }
}
