using Qel.Platform.Storage;

namespace Qel.World.Tests.State;

/// <summary>Tests that touch the process-wide game state or the preferences store run one at a time.</summary>
[CollectionDefinition("staticV", DisableParallelization = true)]
public sealed class StaticVCollection
{
}

/// <summary>Starts every test from the start-of-process state and an empty in-memory store.</summary>
[Collection("staticV")]
public abstract class StateTestBase
{
    protected readonly MemoryPreferencesStore Store = new();

    protected StateTestBase()
    {
        staticVDefaults.Reset();
        AdvertManager.adStatus = 0;
        PlayerPrefs.Store = Store;
    }

    /// <summary>What a restart does to the state: back to the initial values, then the menu's load.</summary>
    protected static void Restart(Extras extras, AdvertManager? adverts = null, Action? report = null)
    {
        staticVDefaults.Reset();
        MenuLoad.load(extras, new Censor(), adverts, report);
    }
}
