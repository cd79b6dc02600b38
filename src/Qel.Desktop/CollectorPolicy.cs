using System.Runtime;
using Qel.Platform.Core;

namespace Qel.Desktop;

/// <summary>Building a scene makes a great deal of short-lived garbage (pictures painted, meshes built and
/// uploaded), much of it large arrays the collector leaves in place until memory runs short. A few frames
/// after each scene is up, once its first frames have drawn and uploaded what they needed, one full
/// compacting collection hands that memory back to the system. It costs one pause while the scene fades
/// in, instead of the game holding hundreds of megabytes it no longer uses.</summary>
sealed class CollectorPolicy : IEngineModule
{
    /// <summary>Frames after a scene load before the collection: its first draws upload meshes and textures.</summary>
    public const int FramesAfterLoad = 10;

    int _countdown = -1;

    public CollectorPolicy(Engine engine) => engine.Scenes.SceneLoaded += _ => _countdown = FramesAfterLoad;

    /// <summary>Collections made so far (for tests).</summary>
    public int Collections { get; private set; }

    public void OnFrameEnd(Engine engine)
    {
        if (_countdown < 0 || --_countdown > 0) return;
        _countdown = -1;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
    }
}
