using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.World;

/// <summary>Collects a map's static pieces while it is built: their meshes merge per 50 m chunk (one
/// draw call each), and their solid boxes hang under the chunk so culling a chunk hides both.</summary>
public sealed class WorldKit
{
    public const float ChunkSize = 50f;

    public readonly Engine Engine;
    public readonly MapDefinition Map;
    public readonly Terrain Ground;
    public readonly GameObject Root;
    public readonly Material StaticMaterial;
    readonly Dictionary<(int, int), MeshData> _meshes = new();
    readonly Dictionary<(int, int), GameObject> _chunks = new();
    readonly IReadOnlyDictionary<(int, int), List<Mesh>>? _built;
    public readonly List<GameObject> Special = new();

    /// <summary>Round shapes the orbit camera must not enter though nothing collides with them (tree crowns).</summary>
    public readonly List<SightBlocker> SightBlockers = new();

    public void BlockSight(Vector3 centre, float radius) => SightBlockers.Add(new SightBlocker(centre, radius));

    /// <param name="built">The merged chunk meshes of an earlier build of the same map: when given, the
    /// pieces are not made again (only their objects and colliders are).</param>
    public WorldKit(Engine engine, MapDefinition map, Terrain ground, GameObject root, IReadOnlyDictionary<(int, int), List<Mesh>>? built = null)
    {
        Engine = engine;
        Map = map;
        Ground = ground;
        Root = root;
        _built = built;
        StaticMaterial = new Material("map pieces", ShaderKind.Diffuse);
    }

    public float Height(float x, float z) => Ground.Height(x, z);
    public Vector3 OnGround(Vector2 p, float lift = 0) => new(p.X, Ground.Height(p.X, p.Y) + lift, p.Y);

    (int, int) Key(Vector3 p) => ((int)MathF.Floor((p.X + Map.HalfSize) / ChunkSize), (int)MathF.Floor((p.Z + Map.HalfSize) / ChunkSize));

    public GameObject Chunk(Vector3 at)
    {
        var k = Key(at);
        if (!_chunks.TryGetValue(k, out var go))
        {
            go = new GameObject(Engine, $"Map piece {k.Item1},{k.Item2}");
            go.Transform.SetParent(Root.Transform, false);
            go.Transform.LocalPosition = new Vector3(-Map.HalfSize + (k.Item1 + 0.5f) * ChunkSize, 0, -Map.HalfSize + (k.Item2 + 0.5f) * ChunkSize);
            _chunks[k] = go;
        }
        return go;
    }

    /// <summary>Adds a static piece at a place on the map (position is where its origin lands). The shape
    /// is made only when the map's meshes are being built for the first time.</summary>
    public void Piece(Func<MeshData> make, Vector3 position, float yaw = 0, float scale = 1)
    {
        var k = Key(position);
        Chunk(position);
        if (_built != null) return;
        if (!_meshes.TryGetValue(k, out var acc)) _meshes[k] = acc = new MeshData();
        acc.Add(make(), MeshData.Place(position, MathUtil.Euler(0, yaw, 0), new Vector3(scale)));
    }

    // The landmarks' own "chunk": one object at the origin that the distance rule never switches off.
    static readonly (int, int) LandmarkKey = (int.MinValue, int.MinValue);

    /// <summary>A static piece that stays drawn however far the horse is (the castle, the city's roofs, the
    /// forest, the lighthouse...), so the map's places can be told apart from afar. Drawn in one merged
    /// mesh; its solid boxes still go with the chunk it stands in.</summary>
    public void Landmark(Func<MeshData> make, Vector3 position, float yaw = 0, float scale = 1)
    {
        if (!_chunks.ContainsKey(LandmarkKey))
        {
            var go = new GameObject(Engine, "Landmarks");
            go.Transform.SetParent(Root.Transform, false);
            _chunks[LandmarkKey] = go;
        }
        if (_built != null) return;
        if (!_meshes.TryGetValue(LandmarkKey, out var acc)) _meshes[LandmarkKey] = acc = new MeshData();
        acc.Add(make(), MeshData.Place(position, MathUtil.Euler(0, yaw, 0), new Vector3(scale)));
    }

    /// <summary>The object holding the landmarks (never culled), or null when the map has none.</summary>
    public GameObject? Landmarks => _chunks.GetValueOrDefault(LandmarkKey);

    /// <summary>A solid box (a wall, a house, a trunk) in world space.</summary>
    public GameObject Solid(string name, Vector3 centre, Vector3 size, float yaw = 0)
    {
        var chunk = Chunk(centre);
        var go = new GameObject(Engine, name);
        go.Transform.SetParent(chunk.Transform, false);
        go.Transform.Position = centre;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A trigger volume in world space, named as the game looks it up.</summary>
    public GameObject Volume(string name, Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(Engine, name);
        go.Transform.SetParent(parent ?? Root.Transform, false);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        Special.Add(go);
        return go;
    }

    /// <summary>Turns the collected pieces into one renderer per chunk (split if a chunk grows too big).
    /// Returns the chunk objects, which the world controller culls by distance (not the landmarks).</summary>
    public List<GameObject> Finish(out Dictionary<(int, int), List<Mesh>> meshes)
    {
        meshes = _built?.ToDictionary(p => p.Key, p => p.Value) ?? _meshes.ToDictionary(p => p.Key, p =>
            new MeshData().Add(p.Value, Matrix4x4.CreateTranslation(-_chunks[p.Key].Transform.Position)).ToMeshes(_chunks[p.Key].Name));
        foreach (var (k, list) in meshes)
        {
            var chunk = _chunks[k];
            int part = 0;
            foreach (var mesh in list)
            {
                var go = new GameObject(Engine, $"{chunk.Name} mesh {part++}");
                go.Transform.SetParent(chunk.Transform, false);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = new[] { StaticMaterial };
            }
        }
        return _chunks.Where(c => c.Key != LandmarkKey).Select(c => c.Value).ToList();
    }
}
