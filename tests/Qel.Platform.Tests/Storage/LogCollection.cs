namespace Qel.Platform.Tests.Storage;

/// <summary>The log has one process-wide sink. Every test that replaces it (directly or through
/// <see cref="LogCapture"/>) belongs to this collection, which runs alone, so no test swaps the sink away
/// while another is collecting lines from it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "log";
}
