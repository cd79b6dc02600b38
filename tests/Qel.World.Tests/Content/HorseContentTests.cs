/*
 * Builds the playable horse from its catalogues and checks the finished HorseRig: the numbered
 * object slots, HUD images, ragdoll bodies, bone hierarchy, overall size, shared materials and
 * wearable lists. Nearly all tests go through NewHorse, which fills a catalogue holder and hands
 * it to HorseBuilder, so each starts from its own engine and horse. One test instead takes the
 * registered horse template, to check that route gives a rig too. The two TheoryData tables feed
 * the slot and wearable tests, one case per row. Most checks read the horse just after building;
 * only the material test steps the engine first.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;

namespace Qel.World.Tests.Content;

public class HorseContentTests
{
    /// <summary>
    /// The holder is filled before HorseLook.From reads it, so the look is taken from complete
    /// catalogues. The engine is handed out for tests that need to step it; the others discard it.
    /// </summary>
    static HorseRig NewHorse(out Engine e)
    {
        e = new Engine(3);
        var holder = new GameObject(e, "catalogues").AddComponent<WorldCatalogues>();
        holder.Fill();
        return HorseBuilder.Build(e, HorseLook.From(holder));
    }

    /// <summary>
    /// Ties a slot constant to the object's exact name and a component it must carry. Transform
    /// marks a slot used only as a place in the hierarchy, for which the test checks no component.
    /// </summary>
    public static TheoryData<int, string, Type> HorseSlotTable => new()
    {
        { HorseSlots.CameraPivot, "CameraPivot", typeof(Transform) },
        { HorseSlots.Camera, "Main Camera", typeof(Camera) },
        { HorseSlots.PawSound, "Sound Paw", typeof(AudioSource) },
        { HorseSlots.JumpSound, "Sound Jump", typeof(AudioSource) },
        { HorseSlots.GetUpSound, "Sound Get Up", typeof(AudioSource) },
        { HorseSlots.HoofGround, "Sound Hooves", typeof(AudioSource) },
        { HorseSlots.HoofWater, "Sound Hooves Water", typeof(AudioSource) },
        { HorseSlots.Splash, "Splash", typeof(ParticleEmitter) },
        { HorseSlots.Push1, "Sound Push 1", typeof(AudioSource) },
        { HorseSlots.Push2, "Sound Push 2", typeof(AudioSource) },
        { HorseSlots.Push3, "Sound Push 3", typeof(AudioSource) },
        { HorseSlots.BigFall, "Sound Big Fall", typeof(AudioSource) },
        { HorseSlots.SmallFall, "Sound Small Fall", typeof(AudioSource) },
        { HorseSlots.Bump1, "Sound Bump 1", typeof(AudioSource) },
        { HorseSlots.Bump2, "Sound Bump 2", typeof(AudioSource) },
        { HorseSlots.Bump3, "Sound Bump 3", typeof(AudioSource) },
        { HorseSlots.ShoeFL, "Shoe legforelower_L", typeof(MeshRenderer) },
        { HorseSlots.ShoeFR, "Shoe legforelower_R", typeof(MeshRenderer) },
        { HorseSlots.ShoeBL, "Shoe leghindlower_L", typeof(MeshRenderer) },
        { HorseSlots.ShoeBR, "Shoe leghindlower_R", typeof(MeshRenderer) },
        { HorseSlots.NameLabel, "NameLabel", typeof(TextMesh) },
        { HorseSlots.HeadPoint, "HeadPoint", typeof(Transform) },
        { HorseSlots.Fire, "Fire", typeof(ParticleEmitter) },
        { HorseSlots.KickSound, "Sound Kick", typeof(AudioSource) },
        { HorseSlots.NameLabelShadow, "NameLabelShadow", typeof(TextMesh) },
    };

    [Theory]
    [MemberData(nameof(HorseSlotTable))]
    public void Every_horse_slot_holds_its_object(int index, string name, Type component)
    {
        var rig = NewHorse(out _);
        // Checking the length first pins the array to the slot constants, so adding a slot without
        // building an object for it shows up here.
        Assert.Equal(HorseSlots.Length, rig.gameObjects.Length);
        var go = rig.gameObjects[index];
        Assert.NotNull(go);
        Assert.Equal(name, go!.Name);
        // IsInstanceOfType also accepts a subclass, so a slot may hold a more specialised
        // component than the table names.
        if (component != typeof(Transform)) Assert.Contains(go.Components, c => component.IsInstanceOfType(c));
        // This applies to whatever slot has a sound, not just rows typed AudioSource: Fire is
        // listed as a ParticleEmitter but carries a looping AudioSource too, so its clip is
        // checked here.
        if (go.GetComponent<AudioSource>() is { } a) Assert.NotNull(a.Clip);
    }

    [Fact]
    public void The_horse_template_builds_a_rigged_horse_where_asked()
    {
        var e = new Engine(8);
        // Registration has to come before Instantiate, which looks the horse up by its template
        // key in this engine's Templates.
        Qel.World.Content.World.WorldScenes.Register(e);
        var go = e.Templates.Instantiate(Qel.World.Content.World.WorldScenes.HorseTemplate, new Vector3(3, 1, -4), Quaternion.Identity);
        var rig = go.GetComponent<HorseRig>()!;
        Assert.Equal(new Vector3(3, 1, -4), go.Transform.Position);
        Assert.Equal(14, rig.boneRig.Length);
        Assert.NotNull(rig.gameObjects[HorseSlots.Camera]!.GetComponent<Camera>());
    }

    [Fact]
    public void Slot_details_the_controller_relies_on()
    {
        var rig = NewHorse(out _);
        var g = rig.gameObjects;
        Assert.True(g[HorseSlots.HoofGround]!.GetComponent<AudioSource>()!.Loop);
        Assert.True(g[HorseSlots.HoofWater]!.GetComponent<AudioSource>()!.Loop);
        Assert.False(g[HorseSlots.Splash]!.GetComponent<ParticleEmitter>()!.Emit);
        var fire = g[HorseSlots.Fire]!;
        Assert.False(fire.GetComponent<ParticleEmitter>()!.Emit);
        Assert.True(fire.GetComponent<AudioSource>()!.Loop);
        // Walking from ShoeFL to ShoeBR relies on the shoe slots having consecutive numbers. A
        // slot inserted between them would also have to start inactive. The shoes are built but
        // hidden until something activates them.
        for (int i = HorseSlots.ShoeFL; i <= HorseSlots.ShoeBR; i++) Assert.False(g[i]!.ActiveSelf);
        // HeadPoint hangs directly on the neckend bone, so it follows the neck when that bone
        // moves or turns.
        Assert.Same(rig.Bone("neckend"), g[HorseSlots.HeadPoint]!.Transform.Parent);
        Assert.False(g[HorseSlots.NameLabel]!.GetComponent<TextMesh>()!.RendererEnabled);
        Assert.Equal("Player", rig.Tag);
        Assert.NotNull(rig.GetComponent<CharacterController>());
        Assert.Same(rig.GetComponent<HorseAnimator>(), rig.animator);
    }

    [Fact]
    public void Hud_images_are_the_seven_controls_with_idle_alphas()
    {
        var rig = NewHorse(out _);
        Assert.Equal(7, rig.guiTextures.Length);
        for (int i = 0; i < 7; i++)
        {
            var img = rig.guiTextures[i]!;
            Assert.NotNull(img.Texture);
            // Images 0 to 3 rest faintly visible at alpha 0.2, while 4 to 6 rest fully
            // transparent, so the order of the array matters.
            Assert.Equal(i < 4 ? 0.2f : 0f, img.Color.A);
            Assert.True(img.PixelInset.Width > 0 && img.PixelInset.Height > 0);
        }
    }

    [Fact]
    public void The_root_body_then_the_thirteen_rig_bones_are_ragdoll_bodies_jointed_to_their_parents()
    {
        var rig = NewHorse(out _);
        // the root's body leads: it goes loose with the bones, so the rump is not held to a fixed body
        Assert.Equal(14, rig.boneRig.Length);
        Assert.Same(rig.rootBody, rig.boneRig[0]);
        // Kinematic bodies are not moved by forces or joints, so the ragdoll stays inert while the
        // horse is under normal control.
        Assert.True(rig.rootBody!.IsKinematic);
        foreach (var name in HorseShape.RigNames)
        {
            var bone = rig.Bone(name)!;
            Assert.Equal(name, bone.Name);
            var body = bone.GameObject.GetComponent<Rigidbody>()!;
            Assert.True(body.IsKinematic);
            Assert.Contains(body, rig.boneRig);
            var collider = bone.GameObject.GetComponent<Collider>()!;
            // PlayerHolder is the one rig bone whose collider starts enabled; the others have a
            // collider that is switched off.
            Assert.Equal(name == "PlayerHolder", collider.Enabled);
            Assert.NotNull(bone.GameObject.GetComponent<ColliderExtra>());
            var joint = bone.GameObject.GetComponent<CharacterJoint>()!;
            string parent = HorseShape.ParentOf(name);
            var expected = parent == "" ? rig.rootBody : rig.Bone(parent)!.GameObject.GetComponent<Rigidbody>();
            // The physics joint and the transform hierarchy must name the same parent. Otherwise
            // the ragdoll would pull a bone towards a body it does not hang from.
            Assert.Same(expected, joint.ConnectedBody);
            Assert.Same(parent == "" ? rig.Transform : rig.Bone(parent), bone.Parent);
        }
    }

    [Fact]
    public void The_horse_has_the_size_of_a_horse()
    {
        var rig = NewHorse(out _);
        // The bounds start inside out, so the first vertex replaces both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in rig.GetComponentsInChildren<MeshRenderer>())
        {
            // Only meshes under PlayerHolder count towards the size, and the tail is left out, so
            // hair hanging behind the body does not stretch the measured length.
            if (!r.Transform.IsChildOf(rig.Bone("PlayerHolder")!) || r.Name == "tail") continue;
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = r.Transform.TransformPoint(v);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        Assert.InRange(max.Z - min.Z, 2.1f, 2.6f); // nose to tail
        Assert.InRange(min.Y, -0.01f, 0.05f);      // hooves on the ground
        Assert.InRange(max.Y, 2.0f, 2.25f);        // ears
    }

    [Fact]
    public void Turning_a_bone_moves_the_meshes_hung_on_it()
    {
        var rig = NewHorse(out _);
        var leg = rig.Bone("legforeupper_L")!;
        var shoe = rig.gameObjects[HorseSlots.ShoeFL]!.Transform;
        var before = shoe.Position;
        // No engine step is needed: the shoe's world position is read again straight after the
        // turn and must already reflect its parent bone. Forward is positive Z, and the hoof must
        // travel more than 0.3 units.
        leg.LocalRotation = MathUtil.Euler(-40, 0, 0);
        Assert.True(shoe.Position.Z - before.Z > 0.3f, "the hoof should swing forward");
    }

    [Fact]
    public void Body_parts_follow_the_body_material_the_game_sets()
    {
        var rig = NewHorse(out var e);
        var ghost = new Material("ghost", ShaderKind.Transparent);
        var paint = new Material("paint", ShaderKind.Transparent);
        rig.playerMesh!.Materials = new[] { ghost, paint };
        // The body parts pick up the materials set on playerMesh during a step, so reading the
        // head before this would miss the change. The tail is checked against the mane's material
        // instead, not the body paint.
        e.Step(0.02f);
        var head = rig.head!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(new[] { ghost, paint }, head.Materials);
        var tail = rig.tail!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(rig.maneMesh!.Material, tail.Material);
    }

    /// <summary>
    /// The counts include the None entry at index 0, so 11 means ten real items. The strings must
    /// match field names on HorseRig.
    /// </summary>
    public static TheoryData<string, int> WearableCounts => new()
    {
        { "extras", 60 }, { "masks", 63 }, { "extrasBack", 38 }, { "trails", 16 },
        { "wrapsFL", 11 }, { "wrapsFR", 11 }, { "wrapsBL", 11 }, { "wrapsBR", 11 },
    };

    [Theory]
    [MemberData(nameof(WearableCounts))]
    public void Wearable_catalogues_have_a_none_slot_and_hidden_shaped_items(string list, int count)
    {
        var rig = NewHorse(out _);
        // The list is found by reflection, and GetField sees only public fields here. Renaming or
        // hiding one compiles but fails this test at run time.
        var items = (GameObject?[])typeof(HorseRig).GetField(list)!.GetValue(rig)!;
        Assert.Equal(count, items.Length);
        Assert.Equal("None", items[0]!.Name);
        // Index 0 means wearing nothing, so it exists as an object but has no mesh. The loop below
        // therefore starts at 1.
        Assert.Null(items[0]!.GetComponent<MeshRenderer>());
        for (int i = 1; i < count; i++)
        {
            Assert.False(items[i]!.ActiveSelf);
            Assert.True(items[i]!.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length > 20);
        }
        // made from a kit of shapes, not one shape recoloured: most items differ in their geometry
        int shapes = items.Skip(1).Select(g => g!.GetComponent<MeshRenderer>()!.Mesh!).Select(m => (m.Vertices.Length, MathF.Round(m.Bounds().Max.Y, 3), MathF.Round(m.Bounds().Min.Z, 3))).Distinct().Count();
        // Two items count as the same shape when vertex count, top and rear-most Z agree to three
        // decimals. With the counts above the bar is 8 for each list, since min(count - 1, 10) is
        // 10 for 11 entries as well as for 63.
        Assert.True(shapes >= Math.Min(count - 1, 10) * 0.8, $"{list} has only {shapes} distinct shapes");
        Assert.Equal(11, rig.nameC.Length);
    }
}
