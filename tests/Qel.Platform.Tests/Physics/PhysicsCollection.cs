namespace Qel.Platform.Tests.Physics;

/// <summary>The simulation tests run one at a time, as the game steps its one physics world on one thread.
/// The native-memory simulation is not proven safe with several worlds stepping on parallel threads.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "physics";
}
