namespace Qel.Platform.Tests.Rendering;

/// <summary>Tests that open the window or the sound device, which exist once per process and change
/// process-wide state: they run alone, not alongside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceCollection
{
    public const string Name = "window and sound device";
}
