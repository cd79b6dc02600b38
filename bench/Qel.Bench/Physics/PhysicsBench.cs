using System.Diagnostics;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.Bench.Physics;

/// <summary>Costs of the physics the game leans on: building a 400 m terrain collider, moving character
/// controllers over it, and a fixed step full of loose bodies. Then what scenery costs: two identical worlds
/// of loose bodies on the terrain, one with 2,000 static colliders more, stepped side by side; scenery that
/// does not move should cost next to nothing (the row compares their steps). Prints milliseconds; returns 0.</summary>
public static class PhysicsBench
{
    const float Extent = 400f;
    const int Cells = 224; // 224² × 2 ≈ 100k triangles

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 5;
        Console.WriteLine($"physics bench: terrain {Extent} m, {Cells * Cells * 2} triangles, {rounds} rounds");
        for (int round = 0; round < rounds; round++)
        {
            var engine = new Engine(round);
            var world = engine.AddModule(new PhysicsWorld());
            var mesh = Hills();

            var watch = Stopwatch.StartNew();
            var terrain = new GameObject(engine, "Terrain");
            terrain.AddComponent<MeshCollider>().Mesh = mesh;
            engine.Step(0.02f);
            double build = watch.Elapsed.TotalMilliseconds;

            var walker = new GameObject(engine, "Horse");
            walker.Transform.Position = new Vector3(0, Height(0, 0) + 0.5f, 0);
            var cc = walker.AddComponent<CharacterController>();
            cc.Radius = 0.5f;
            cc.Height = 2f;
            cc.Center = new Vector3(0, 1, 0);
            engine.Step(0.02f);
            cc.Move(new Vector3(0, -1, 0));
            watch.Restart();
            for (int i = 0; i < 100; i++)
            {
                float a = i * 0.05f;
                cc.Move(new Vector3(MathF.Cos(a) * 0.15f, -0.1f, MathF.Sin(a) * 0.15f));
            }
            double moves = watch.Elapsed.TotalMilliseconds;

            var rng = new Random(round);
            ScatterLooseBodies(engine, rng);
            engine.Step(0.02f);
            // Let them land and pile up so the step measured has real contacts.
            for (int i = 0; i < 50; i++) world.OnFixedStep(engine, 0.02f);
            watch.Restart();
            const int steps = 20;
            for (int i = 0; i < steps; i++) world.OnFixedStep(engine, 0.02f);
            double step = watch.Elapsed.TotalMilliseconds / steps;
            watch.Restart();
            for (int i = 0; i < steps; i++) world.Jitter.Step(0.02f, false);
            double solver = watch.Elapsed.TotalMilliseconds / steps;
            int awake = world.Jitter.RigidBodies.Count(b => b.IsActive);

            PlaceFences(engine, rng, (_, r) => (float)(r.NextDouble() * 380 - 190));
            engine.Step(0.02f);
            watch.Restart();
            for (int i = 0; i < steps; i++) world.OnFixedStep(engine, 0.02f);
            double withStatics = watch.Elapsed.TotalMilliseconds / steps;

            Console.WriteLine($"round {round}: terrain build {build:F1} ms, 100 controller moves {moves:F2} ms, " +
                              $"fixed step with 200 bodies {step:F2} ms (solver alone {solver:F2} ms, {awake} awake; with 2000 static colliders {withStatics:F2} ms; controller at {walker.Transform.Position})");
        }
        SceneryCost(rounds);
        return 0;
    }

    static void SceneryCost(int rounds)
    {
        var bare = new List<double>();
        var withScenery = new List<double>();
        for (int round = 0; round < rounds + 1; round++)
        {
            var plain = LooseBodies(round, scenery: false);
            var fenced = LooseBodies(round, scenery: true);
            // A second of settling, as a loaded map's scenery has had, then the same steps in both.
            for (int i = 0; i < 50; i++)
            {
                plain.World.OnFixedStep(plain.Engine, 0.02f);
                fenced.World.OnFixedStep(fenced.Engine, 0.02f);
            }
            double a = 0, b = 0;
            for (int i = 0; i < 20; i++)
            {
                var watch = Stopwatch.StartNew();
                plain.World.OnFixedStep(plain.Engine, 0.02f);
                a += watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                fenced.World.OnFixedStep(fenced.Engine, 0.02f);
                b += watch.Elapsed.TotalMilliseconds;
            }
            // The first round pays for compiling.
            if (round == 0) continue;
            bare.Add(a / 20);
            withScenery.Add(b / 20);
            Console.WriteLine($"scenery round {round}: fixed step {a / 20:F2} ms, with 2000 static colliders {b / 20:F2} ms");
        }
        BenchReport.Row("fixed step, 2000 static colliders (ms)", BenchReport.Median(withScenery), BenchReport.Median(bare), target: 1.25);
    }

    static (Engine Engine, PhysicsWorld World) LooseBodies(int seed, bool scenery)
    {
        var engine = new Engine(seed);
        var world = engine.AddModule(new PhysicsWorld());
        new GameObject(engine, "Terrain").AddComponent<MeshCollider>().Mesh = Hills();
        var rng = new Random(seed);
        ScatterLooseBodies(engine, rng);
        engine.Step(0.02f);
        for (int i = 0; i < 50; i++) world.OnFixedStep(engine, 0.02f);
        if (scenery)
        {
            // Away from the loose bodies, so both worlds play out the same.
            PlaceFences(engine, rng, (i, r) => (float)(r.NextDouble() * 300 + 40) * (i % 2 == 0 ? 1 : -1) / 2f - (i % 2 == 0 ? -10 : 10));
        }
        engine.Step(0.02f);
        return (engine, world);
    }


    /// <summary>200 boxes and balls dropped over the middle of the terrain.</summary>
    static void ScatterLooseBodies(Engine engine, Random rng)
    {
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject(engine, "Loose" + i);
            float x = (float)(rng.NextDouble() * 40 - 20);
            float z = (float)(rng.NextDouble() * 40 - 20);
            go.Transform.Position = new Vector3(x, Height(x, z) + 1f + (float)rng.NextDouble() * 3f, z);
            if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            else go.AddComponent<SphereCollider>().Radius = 0.3f;
            go.AddComponent<Rigidbody>().Mass = 5f;
        }
    }

    /// <summary>2,000 fence panels standing on the terrain, each under a parent as a map's scenery is;
    /// <paramref name="xOf"/> picks panel i's x.</summary>
    static void PlaceFences(Engine engine, Random rng, Func<int, Random, float> xOf)
    {
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject(engine, "Fence" + i);
            var parent = new GameObject(engine, "Field" + i);
            go.Transform.SetParent(parent.Transform, false);
            float x = xOf(i, rng);
            float z = (float)(rng.NextDouble() * 380 - 190);
            parent.Transform.Position = new Vector3(x, Height(x, z), z);
            parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 6f);
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 0.2f);
        }
    }

    static float Height(float x, float z) => 6f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.03f) + 0.8f * MathF.Sin(x * 0.3f + z * 0.2f);

    static Mesh Hills()
    {
        int n = Cells + 1;
        var verts = new Vector3[n * n];
        float step = Extent / Cells;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = -Extent / 2 + x * step;
                float wz = -Extent / 2 + z * step;
                verts[z * n + x] = new Vector3(wx, Height(wx, wz), wz);
            }
        var idx = new int[Cells * Cells * 6];
        int k = 0;
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return new Mesh { Name = "hills", Vertices = verts, Indices = idx };
    }
}
