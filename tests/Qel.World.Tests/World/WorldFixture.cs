/*
 * Builds a small world in memory for tests to drive frame by frame. The constructor prepares the
 * engine and the static services, fills in the horse, then the scene objects, and wires the
 * controller to them last. The controller's object stays inactive until its references are set,
 * and one frame runs before the constructor returns. After that a test changes public state or
 * calls the controller, advances time with the step methods and reads the result from the exposed
 * objects. Preferences and joystick state are static, so two fixtures alive at once share them.
 */
using System.Numerics;
using Qel.Platform.Animation;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.Platform.Storage;
using Qel.World;

namespace Qel.World.Tests.World;

/// <summary>A small offline world: a dressed-up horse with short catalogues, the sun, weather and lights,
/// and the world controller over them, built the way the scene builder wires it.</summary>
sealed class WorldFixture
{
    /// <summary>
    /// Seconds per frame: 0.02, so fifty calls to the engine make one simulated second.
    /// </summary>
    public const float Dt = 1f / 50f;
    public readonly Engine Engine;
    public readonly Brain Brain;
    public readonly PlayerScript Horse;
    public readonly MeshRenderer Body;
    public readonly Light Sun;
    public readonly Rigidbody Crate;

    /// <summary>
    /// The callback runs when the wiring is complete but the controller's object is still inactive,
    /// so a test can replace references or seed values before it wakes. The horse is already
    /// attached to its object by then.
    /// </summary>
    public WorldFixture(Action<Brain>? before = null)
    {
        Engine = new Engine(5) { RethrowComponentErrors = true };
        Engine.MakeCurrent();
        Engine.AddModule(new Qel.World.Tests.Horse.FlatFloorPhysics());
        Qel.Platform.Gui.GuiSystem.Install(Engine);
        // A fresh store and an empty joystick list keep values left by an earlier test out of this
        // one.
        PlayerPrefs.Store = new MemoryPreferencesStore();
        Joystick.enumeratedJoysticks = false;
        Joystick.joysticks.Clear();

        var horseObject = new GameObject(Engine, "PlayerHolder") { Tag = "Player" };
        horseObject.AddComponent<CharacterController>();
        // Created detached from its object so that its arrays and controller reference can be
        // filled first; it is attached near the end of the constructor.
        Horse = new PlayerScript { animator = horseObject.AddComponent<Animator>() };
        Body = new GameObject(Engine, "body").AddComponent(new MeshRenderer { Materials = new[] { new Material("coat") } });
        Body.Transform.SetParent(horseObject.Transform, false);
        var mane = new GameObject(Engine, "mane").AddComponent(new MeshRenderer { Materials = new[] { new Material("mane") } });
        Horse.extras = Items("hat", 5);
        Horse.masks = Items("mask", 4);
        Horse.extrasBack = Items("back", 4);
        Horse.trails = Items("trail", 4);
        Horse.wrapsFL = Items("wrapFL", 3);
        Horse.wrapsFR = Items("wrapFR", 3);
        Horse.wrapsBL = Items("wrapBL", 3);
        Horse.wrapsBR = Items("wrapBR", 3);
        Horse.nameC = Materials("name", 4);
        var label = new GameObject(Engine, "name label");
        label.AddComponent<TextMesh>();
        Horse.gameObjects[24] = label;
        Horse.gameObjects[3] = new GameObject(Engine, "paw");
        // Slots 20 to 23 hold one shoe object each.
        for (int i = 20; i <= 23; i++) Horse.gameObjects[i] = new GameObject(Engine, "shoe" + i);
        foreach (int i in new[] { 3, 5, 27 }) Horse.gameObjects[i]?.AddComponent(Sound("horse" + i));
        Horse.gameObjects[5] = new GameObject(Engine, "getup");
        Horse.gameObjects[5]!.AddComponent(Sound("getup"));
        Horse.gameObjects[27] = new GameObject(Engine, "kick");
        Horse.gameObjects[27]!.AddComponent(Sound("kick"));
        Horse.gameObjects[25] = new GameObject(Engine, "head");
        for (int i = 0; i < 7; i++) Horse.guiTextures[i] = new GameObject(Engine, "hud" + i).AddComponent(new HudImage { Color = Color.White.WithAlpha(0.2f) });

        var sunObject = new GameObject(Engine, "Sun");
        Sun = sunObject.AddComponent(new Light { Intensity = 0.8f });
        var pivot = new GameObject(Engine, "pivot");
        var camera = new GameObject(Engine, "camera");
        camera.AddComponent(new Camera { FarClip = 400 });
        // As a child of the pivot, the camera follows whatever moves or turns the pivot.
        camera.Transform.SetParent(pivot.Transform, false);
        Crate = new GameObject(Engine, "crate").AddComponent<Rigidbody>();
        // Looked up again by this name when the spawn points are set, so the two strings must
        // match.
        new GameObject(Engine, "spawn").Transform.Position = new Vector3(20, 1, 30);

        var brainObject = new GameObject(Engine, "Brain");
        brainObject.SetActive(false); // wired first, woken after, as a scene does
        Brain = brainObject.AddComponent<Brain>();
        Brain.playerScript = Horse;
        Brain.playerMesh = Body;
        Brain.maneMesh = mane;
        Brain.extras = brainObject.AddComponent(new Extras { status = 1 });
        Brain.skins = Materials("skin", 38);
        Brain.manes = Materials("mane", 5);
        Brain.shoesM = Materials("shoe", 8);
        Brain.paints = Materials("paint", 6);
        Brain.blockColours = Materials("wrapColour", 5);
        Brain.ghostSkinTemp = new Material("ghost overlay", ShaderKind.Transparent);
        // Fifteen distinct colours: red rises by 1/15 per index while blue falls, from (0, 0.5, 1)
        // at 0 to about (0.93, 0.5, 0.07) at 14. A test can therefore tell the chosen theme from
        // its colour.
        Brain.themeArrayGUI = Enumerable.Range(0, 15).Select(i => new Color(i / 15f, 0.5f, 1f - i / 15f)).ToArray();
        Brain.defaultGUI = Textures(7);
        Brain.whiteGUI = Textures(7);
        Brain.blackGUI = Textures(7);
        Brain.boxcolliders = new BoxCollider?[] { new GameObject(Engine, "size box").AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2, 2.5f) }) };
        // These slots are numbered separately from the horse's: 3 is the camera here but the paw
        // there, and 5 is the badge here but the getup object there.
        Brain.gameObjects[0] = sunObject;
        Brain.gameObjects[1] = horseObject;
        Brain.gameObjects[2] = pivot;
        Brain.gameObjects[3] = camera;
        Brain.gameObjects[5] = new GameObject(Engine, "badge");
        Brain.gameObjects[5]!.SetActive(false);
        Brain.gameObjects[8] = new GameObject(Engine, "snow");
        Brain.gameObjects[9] = new GameObject(Engine, "rain");
        Brain.gameObjects[11] = new GameObject(Engine, "horror light");
        Brain.gameObjects[12] = new GameObject(Engine, "dance music");
        Brain.gameObjects[12]!.AddComponent(Sound("dance"));
        Brain.gameObjects[13] = new GameObject(Engine, "sleep");
        Brain.gameObjects[13]!.AddComponent(Sound("sleep"));
        Brain.gameObjects[14] = new GameObject(Engine, "death");
        Brain.gameObjects[14]!.AddComponent(Sound("death"));
        Brain.spawnPoints = new Transform?[] { Engine.Find("spawn")!.Transform };
        Brain.advertManager = new GameObject(Engine, "adverts").AddComponent(new AdvertManager { brain = brainObject });
        Horse.brain = Brain;
        // Attached only after its controller reference is set, and before the controller's object
        // is activated.
        horseObject.AddComponent(Horse);
        before?.Invoke(Brain);
        brainObject.SetActive(true);
        Step();
    }

    /// <summary>
    /// Every item starts inactive, so ShownIndex returns -1 for a new catalogue until something is
    /// switched on. Materials within a catalogue share one name; the object's name carries the
    /// index.
    /// </summary>
    GameObject?[] Items(string name, int count)
    {
        var items = new GameObject?[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = new GameObject(Engine, name + i);
            items[i]!.AddComponent(new MeshRenderer { Materials = new[] { new Material(name) } });
            items[i]!.SetActive(false);
        }
        return items;
    }

    /// <summary>
    /// The index is part of each name, so "skin3" identifies the fourth skin.
    /// </summary>
    static Material?[] Materials(string name, int count) =>
        Enumerable.Range(0, count).Select(i => (Material?)new Material(name + i) { Color = new Color(1, 1, 1) }).ToArray();

    /// <summary>
    /// Each slot gets its own texture; they look alike, so only the reference tells them apart.
    /// </summary>
    static Texture2D?[] Textures(int count) => Enumerable.Range(0, count).Select(_ => (Texture2D?)Texture2D.Solid(Color.White)).ToArray();

    /// <summary>
    /// The samples stay zero, so the clip is silent; 11025 samples at 22050 per second last half a
    /// second, or 25 frames.
    /// </summary>
    static AudioSource Sound(string name) => new() { Clip = new AudioClip(name, new float[11025], 22050) };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 seconds gives 25, and anything under half a frame runs none.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Walks the horse up to a vOriv.</summary>
    public void AtVoriv(string name)
    {
        // Set before the call so that the controller, which holds this same horse, can see the new
        // name. No frame is run here.
        Horse.npc = name;
        Brain.setNPCText();
    }

    /// <summary>
    /// Gives the first active item, or -1 when none is; null slots are skipped. It reads each
    /// object's own flag, so an inactive parent makes no difference.
    /// </summary>
    public int ShownIndex(GameObject?[] items) => Array.FindIndex(items, o => o != null && o.ActiveSelf);
}
