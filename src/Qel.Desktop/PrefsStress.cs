using Qel.Platform.Storage;

namespace Qel.Desktop;

/// <summary>A hidden mode for the crash-safety test of the preferences file: every round sets all keys to the
/// round number and saves, then prints the round, until the process is killed.</summary>
internal static class PrefsStress
{
    public const int KeyCount = 40;

    public static int Run(string file, TextWriter output)
    {
        var store = new FilePreferencesStore(file);
        int round = store.GetInt("round");
        // A long text makes each save big enough that a kill often lands inside one.
        string padding = new('x', 4096);
        while (true)
        {
            round++;
            store.SetInt("round", round);
            for (int k = 0; k < KeyCount; k++)
            {
                store.SetInt($"i{k}", round);
                store.SetFloat($"f{k}", round + 0.5f);
                store.SetString($"s{k}", $"{round}:{padding}");
            }
            store.Save();
            output.WriteLine(round);
            output.Flush();
        }
    }
}
