using Qel.Platform.Core;

namespace Qel.World.Tests.Account;

/// <summary>A stand-in rankings page with the members the profile window reaches by name.</summary>
public sealed class KOVARankings : Component
{
    public string rankingsString = "";
    public List<string> rankingsArray = new();
    public List<string> rankingsProfileArrayStrings = new();
    public List<string> rankingsSSCounterArray = new();
    public readonly List<int> locallyUpdated = new();
    public int fetches;
    public int refetches;

    public void WWWGetRankings() => fetches++;
    public void LocallyUpdateRankings(int category) => locallyUpdated.Add(category);
    public void UpdateRankings() => refetches++;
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
