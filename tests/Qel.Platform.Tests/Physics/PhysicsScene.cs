/*
 * Builds and steps the small worlds that the physics tests run in. The constructor makes an engine
 * and adds a physics world to it as a module, so stepping the engine also advances the simulation.
 * The helper methods create objects in that engine, place them, then attach colliders and bodies,
 * and return the component a test goes on to adjust or measure. Recorder is a component that tests
 * attach to an object to log the messages it receives, in order of arrival.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.Platform.Tests.Physics;

/// <summary>A small headless scene with a physics world, stepped at 60 frames a second.</summary>
sealed class PhysicsScene
{
    public const float Frame = 1f / 60f;

    public PhysicsScene()
    {
        Engine = new Engine(1) { RethrowComponentErrors = true };
        World = Engine.AddModule(new PhysicsWorld());
    }

    public Engine Engine { get; }
    public PhysicsWorld World { get; }

    public void Run(float seconds)
    {
        // Rounds up, so a partial frame becomes a whole one: 0.51 s is 30.6 frames and runs 31.
        // Zero or negative time runs none.
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.Step(Frame);
    }

    public void RunUntil(Func<bool> done, float maxSeconds)
    {
        // The condition is tested before each step, so nothing runs if it already holds. Running
        // out of time ends the loop silently, so a caller must check the outcome itself.
        for (float t = 0; t < maxSeconds && !done(); t += Frame) Engine.Step(Frame);
    }

    public GameObject Object(string name, Vector3 position)
    {
        var go = new GameObject(Engine, name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public BoxCollider Floor(float top = 0f, float size = 40f)
    {
        // The box is 1 m thick, so its centre lies half a metre below the wanted top: a top of 2
        // puts the centre at 1.5.
        var go = Object("Floor", new Vector3(0, top - 0.5f, 0));
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public BoxCollider Box(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        // No Rigidbody is added here, unlike in Ball and Crate, so the box stays where it is
        // placed.
        var go = Object(name, center);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = Object(name, position);
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Crate(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = Object(name, position);
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A controller whose feet are at <paramref name="feet"/>: radius 0.4, height 1.8.</summary>
    public CharacterController Walker(Vector3 feet, string name = "Walker")
    {
        var go = Object(name, feet);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        // Half the height, which puts the bottom of the capsule at the object's origin. Change it
        // together with Height, or the origin no longer marks the feet.
        cc.Center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    /// <summary>Walks a controller for some seconds: horizontal speed plus a constant fall.</summary>
    public void Walk(CharacterController cc, Vector3 velocity, float seconds, float fall = 5f)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
            // Move takes a displacement, so the speed is scaled by the frame time: 3 m/s becomes
            // 0.05 m a frame. The fall does not build up; it presses the controller down by the
            // same amount each frame.
            cc.Move((velocity - new Vector3(0, fall, 0)) * Frame);
        }
    }

    /// <summary>A flat grid mesh of cells × cells squares, <paramref name="extent"/> metres wide, with a height function.</summary>
    public static Mesh Grid(int cells, float extent, Func<float, float, float> height)
    {
        // A row of cells has one more vertex than cells, so 20 cells need 21 × 21 vertices. At
        // least one cell is needed, since zero makes the step infinite and the coordinates NaN.
        int n = cells + 1;
        var verts = new Vector3[n * n];
        float step = extent / cells;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Centres the grid on its origin: 20 cells over 20 m run from -10 to 10 in steps
                // of 1.
                float wx = -extent / 2 + x * step;
                float wz = -extent / 2 + z * step;
                verts[z * n + x] = new Vector3(wx, height(wx, wz), wz);
            }
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices are stored row by row along X, so adding n moves one row along Z. With
                // 2 cells a side (n = 3), the square at x = 1, z = 1 has corners 4, 5, 7 and 8 and
                // gives triangles 4-5-7 and 5-8-7.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx.AddRange(new[] { a, b, c, b, d, c }); // front (Cross(c - a, b - a)) up
            }
        return new Mesh { Name = "grid", Vertices = verts, Indices = idx.ToArray() };
    }

    public MeshCollider Terrain(Mesh mesh, Vector3 position)
    {
        var go = Object("Terrain", position);
        var mc = go.AddComponent<MeshCollider>();
        mc.Mesh = mesh;
        return mc;
    }
}

/// <summary>Counts the trigger, contact and controller-hit messages one object receives.</summary>
sealed class Recorder : Component, ITriggerHandler, ICollisionHandler, IControllerHitHandler
{
    public List<string> Events { get; } = new();
    public List<ControllerColliderHit> Hits { get; } = new();
    public List<Collision> Contacts { get; } = new();

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.Collider.Name);
        // The whole collision is kept beside its text, so a test can also inspect the contact
        // point and the other body.
        Contacts.Add(collision);
    }

    public void OnCollisionExit(Collision collision) => Events.Add("left " + collision.Collider.Name);

    public void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);

    /// <summary>
    /// Matches the full text, such as "hit Floor", so different objects that share a name are
    /// counted together.
    /// </summary>
    public int Count(string text) => Events.Count(e => e == text);
}
