using Qel.Platform.Core;

namespace Qel.World.account.companions;

/// <summary>What the account window and the profile window use of the rankings page: its rows and their
/// cached profiles and screenshot markers, fetching, a vote counted at once, and forgetting it all.</summary>
public interface IRankingsPage
{
    List<string> rankingsArray { get; }
    List<string> rankingsProfileArrayStrings { get; }
    List<string> rankingsSSCounterArray { get; }

    /// <summary>Fetches the rankings unless they are loaded.</summary>
    Coroutine? WWWGetRankings();

    /// <summary>A vote for the shown ranked player, counted in its row at once.</summary>
    void LocallyUpdateRankings(int category);

    /// <summary>Fetches the rankings again shortly.</summary>
    Coroutine? UpdateRankings();

    void dropRankings();
    void rankingsGUI();
}
