using Qel.Platform.Core;
using Qel.World.Content.World;

namespace Qel.World.Tests.Content;

/// <summary>The offline world, built once through its registered scene and shared by the world tests.</summary>
public sealed class BuiltWorld
{
    public BuiltWorld()
    {
        Engine = new Engine(5);
        WorldScenes.Register(Engine);
        Engine.Scenes.LoadNow(WorldScenes.OfflineName());
        Rig = Engine.FindObjectOfType<WorldRig>() ?? throw new InvalidOperationException("no world rig");
    }

    public Engine Engine { get; }
    public WorldRig Rig { get; }

    public IEnumerable<GameObject> All => Engine.Objects;

    public GameObject? Named(string name) => Engine.Objects.FirstOrDefault(o => o.Name == name);
}
