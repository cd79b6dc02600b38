/*
 * Inspects one finished world, built once by the BuiltWorld fixture and shared by the tests here,
 * which only read it. Some tests go through the rig's slot arrays and check that each index holds
 * the right object and that objects point at each other; others search the objects by name or
 * component. Placement tests compare positions with the map's areas, solid boxes and water
 * volumes. Ground heights come from a Terrain made anew from the rig's map, sampled on a grid or
 * along the edge.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Horse;
using Qel.World.Content.World;

namespace Qel.World.Tests.Content;

public class WorldContentTests(BuiltWorld world) : IClassFixture<BuiltWorld>
{
    public static readonly string[] VorivNames =
        { "chestnut", "mia", "toffee", "sandy", "willow", "timmy", "charlie", "maddy", "oreo", "mac", "bonnie", "daisy", "harvey", "misty", "peanut" };

    public static TheoryData<int, string, Type> WorldSlotTable => new()
    {
        { WorldSlots.Sun, "Sun", typeof(Light) },
        { WorldSlots.Horse, "Horse", typeof(HorseRig) },
        { WorldSlots.CameraPivot, "CameraPivot", typeof(Transform) },
        { WorldSlots.Camera, "Main Camera", typeof(Camera) },
        { WorldSlots.BellSound, "BellSound", typeof(AudioSource) },
        { WorldSlots.SupporterBadge, "SupporterBadge", typeof(HudImage) },
        { WorldSlots.Fireworks1, "Fireworks 1", typeof(AudioSource) },
        { WorldSlots.Fireworks2, "Fireworks 2", typeof(ParticleEmitter) },
        { WorldSlots.Snow, "Snow", typeof(ParticleEmitter) },
        { WorldSlots.Rain, "Rain", typeof(ParticleEmitter) },
        { WorldSlots.Follower, "-Follower", typeof(Transform) },
        { WorldSlots.HorrorLight, "HorrorLight", typeof(Light) },
        { WorldSlots.DanceMusic, "DanceMusic", typeof(AudioSource) },
        { WorldSlots.SleepSound, "SleepSound", typeof(AudioSource) },
        { WorldSlots.DeathSound, "DeathSound", typeof(AudioSource) },
    };

    [Theory]
    [MemberData(nameof(WorldSlotTable))]
    public void Every_world_slot_holds_its_object(int index, string name, Type component)
    {
        var go = world.Rig.gameObjects[index];
        Assert.NotNull(go);
        Assert.Equal(name, go!.Name);
        // The two Transform rows, CameraPivot and -Follower, are checked for presence and name
        // only. For the others IsInstanceOfType also accepts a component of a derived type.
        if (component != typeof(Transform)) Assert.Contains(go.Components, c => component.IsInstanceOfType(c));
    }

    [Fact]
    public void World_slots_are_wired_to_each_other()
    {
        var g = world.Rig.gameObjects;
        // The chain runs follower, pivot, camera, so moving the follower carries the other two
        // along. The horse rig keeps its own references, which must be the same objects.
        Assert.Same(g[WorldSlots.Follower]!.Transform, g[WorldSlots.CameraPivot]!.Transform.Parent);
        Assert.Same(g[WorldSlots.CameraPivot]!.Transform, g[WorldSlots.Camera]!.Transform.Parent);
        var horse = world.Rig.horse!;
        Assert.Same(g[WorldSlots.CameraPivot], horse.gameObjects[HorseSlots.CameraPivot]);
        Assert.Same(g[WorldSlots.Camera], horse.gameObjects[HorseSlots.Camera]);
        // The badge starts switched off, so the search has to include inactive objects (the true
        // argument) to find its text.
        Assert.Equal("0", g[WorldSlots.SupporterBadge]!.GetComponentInChildren<TextMesh>(true)!.Text);
        // effects that a mod or a reward switches on start off
        foreach (int i in new[] { WorldSlots.SupporterBadge, WorldSlots.Fireworks1, WorldSlots.Fireworks2, WorldSlots.Snow, WorldSlots.Rain, WorldSlots.HorrorLight })
            Assert.False(g[i]!.ActiveSelf, $"slot {i} should start hidden");
        Assert.Same(horse.gameObjects[HorseSlots.NameLabel], world.Rig.lookArray[WorldSlots.LookNameLabel]);
        Assert.Equal("NPC peanut", world.Rig.boxcolliders[0].Name);
        Assert.Equal(new[] { ShaderKind.Toon, ShaderKind.Diffuse, ShaderKind.MobileDiffuse, ShaderKind.Transparent },
            new[] { world.Rig.toonShader, world.Rig.legacyDiffuse, world.Rig.mobileDiffuse, world.Rig.transparentDiffuse });
        Assert.NotEmpty(world.Rig.animeMaterials);
        Assert.Equal("-Brain", world.Rig.Name);
        Assert.Equal(0.025f, world.Engine.RenderSettings.FogDensity);
    }

    [Fact]
    public void Each_voriv_has_its_volume_voice_body_label_and_extra_collider()
    {
        // The fifteen names plus "filly" and "foal" make the 17 animals counted below. Each is
        // found through its "NPC" trigger volume, whose parent is the horse itself, so renaming a
        // volume or moving it in the hierarchy breaks the lookup.
        foreach (var name in VorivNames.Concat(new[] { "filly", "foal" }))
        {
            var volume = world.Named("NPC " + name);
            Assert.True(volume != null, $"no volume for {name}");
            Assert.True(volume!.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(volume.GetComponent<AudioSource>()!.Clip);
            var horse = volume.Transform.Parent!.GameObject;
            Assert.Contains(horse, world.Rig.npcs);
            Assert.True(horse.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(horse.GetComponentInChildren<TextMesh>());
        }
        Assert.Equal(world.Rig.npcs.Length, world.Rig.npcColliders.Length);
        // The extra colliders are solid but start switched off, so they block nothing until
        // something activates them.
        Assert.All(world.Rig.npcColliders, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.False(c.GetComponent<BoxCollider>()!.IsTrigger);
        });
        Assert.Equal(17, world.Rig.npcs.Length);
        Assert.Contains(world.Rig.npcs, n => world.Rig.lookArray.Contains(n.GetComponentInChildren<TextMesh>()!.GameObject));
    }

    [Theory]
    [InlineData("chestnut", "Picnic")]
    [InlineData("sandy", "Beach")]
    [InlineData("bonnie", "Ice Caves")]
    [InlineData("harvey", "Castle")]
    [InlineData("misty", "Graveyard")]
    [InlineData("mac", "Stonehenge")]
    [InlineData("daisy", "Mountains")]
    public void Vorivs_stand_in_their_areas(string name, string area)
    {
        var a = world.Rig.map!.Area(area)!;
        // Only X and Z are compared, since an area is a circle on the ground and height plays no
        // part.
        var p = world.Named("vOriv " + name)!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), a.Centre) < a.Radius, $"{name} is not in {area}");
    }

    /// <summary>How far a point is, across the ground, from a solid box's footprint (0 inside it).</summary>
    static float FootprintDistance(BoxCollider box, Vector3 p)
    {
        // The point is taken into the box's own space, so a turned box needs no special case. Gaps
        // are measured there and scaled back to world units: a box 2 wide at scale 3 with the
        // point at local X 1.5 gives (1.5 - 1) * 3 = 1.5.
        var local = box.Transform.InverseTransformPoint(p) - box.Center;
        var scale = box.Transform.LossyScale;
        float dx = MathF.Max(0, MathF.Abs(local.X) - box.Size.X / 2) * scale.X;
        float dz = MathF.Max(0, MathF.Abs(local.Z) - box.Size.Z / 2) * scale.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void Vorivs_stand_clear_of_fences_walls_and_jumps()
    {
        // Triggers are left out because they block nothing, and boxes with a Rigidbody because
        // they can move. A vOriv's own boxes, on itself or on a direct child, are skipped by name
        // or each would collide with itself.
        var solids = world.All
            .SelectMany(o => o.GetComponents<BoxCollider>())
            .Where(b => !b.IsTrigger && b.GameObject.GetComponent<Rigidbody>() == null)
            .Where(b => !b.GameObject.Name.StartsWith("vOriv") && !(b.Transform.Parent?.Name.StartsWith("vOriv") ?? false))
            .ToList();
        Assert.NotEmpty(solids);
        foreach (var name in VorivNames)
        {
            var horse = world.Named("vOriv " + name)!.Transform;
            var p = horse.Position;
            foreach (var box in solids)
            {
                var centre = box.Transform.TransformPoint(box.Center);
                float top = centre.Y + box.Size.Y * box.Transform.LossyScale.Y / 2;
                // The top is the box centre plus half its scaled height. A higher box is measured
                // from five points along the body, 1.1 behind to 1.1 ahead, because a check at the
                // centre alone would miss a fence at the nose or rump.
                if (top < p.Y + 0.3f) continue; // low enough to stand over
                // the body from rump to nose, with room for its width
                foreach (float along in new[] { -1.1f, -0.5f, 0f, 0.5f, 1.1f })
                    Assert.True(FootprintDistance(box, p + horse.Forward * along) > 0.4f,
                        $"{name} stands in the {box.GameObject.Name} at {centre}");
            }
        }
    }

    [Theory]
    [InlineData("Water")]
    [InlineData("Ice")]
    [InlineData("TriggerFire")]
    [InlineData("TriggerBell")]
    public void Trigger_volumes_the_horse_reacts_to_exist(string name)
    {
        var volumes = world.All.Where(o => o.Name == name).ToList();
        Assert.NotEmpty(volumes);
        Assert.All(volumes, v => Assert.True(v.GetComponent<BoxCollider>()!.IsTrigger));
    }

    static bool Inside(GameObject volume, Vector3 p)
    {
        var box = volume.GetComponent<BoxCollider>()!;
        // Testing in the volume's own space lets Size be used unscaled even if the volume is
        // turned or stretched. A point exactly on a face counts as inside.
        var local = volume.Transform.InverseTransformPoint(p) - box.Center;
        return Math.Abs(local.X) <= box.Size.X / 2 && Math.Abs(local.Y) <= box.Size.Y / 2 && Math.Abs(local.Z) <= box.Size.Z / 2;
    }

    [Fact]
    public void Ground_under_the_water_line_is_covered_by_water_volumes()
    {
        var map = world.Rig.map!;
        var ground = new Terrain(map);
        var water = world.All.Where(o => o.Name == "Water").ToList();
        int wet = 0;
        for (float x = -195; x <= 195; x += 15)
            for (float z = -195; z <= 195; z += 15)
            {
                float h = ground.Height(x, z);
                // Ground less than 1 below the water line is skipped, so shallow shores need no
                // volume. With water at 0, ground at -0.5 is passed over and ground at -3 is
                // tested at -2.9, just above the bed.
                if (h > map.WaterLevel - 1) continue;
                wet++;
                var feet = new Vector3(x, h + 0.1f, z);
                Assert.True(water.Any(w => Inside(w, feet)), $"no water volume at ({x}, {z}), ground {h}");
            }
        Assert.True(wet > 20, "the map should have a sea and a lake");
    }

    [Fact]
    public void Beyond_the_edge_the_land_rises_into_far_hills_and_the_sea_goes_on_with_no_gap_at_the_seam()
    {
        var map = world.Rig.map!;
        var ground = new Terrain(map);
        float half = map.HalfSize;
        int land = 0, sea = 0;
        for (float s = -half; s <= half; s += 10)
            foreach (var (edge, outward) in new[] { (new Vector2(s, half), Vector2.UnitY), (new Vector2(s, -half), -Vector2.UnitY),
                         (new Vector2(half, s), Vector2.UnitX), (new Vector2(-half, s), -Vector2.UnitX) })
            {
                float at = ground.Height(edge.X, edge.Y);
                // On the edge itself both height functions must agree to three decimals, or the
                // ground and the far land would part there.
                Assert.Equal(at, Horizon.Height(ground, map, edge.X, edge.Y), 3);
                var far = edge + outward * 200;
                float beyond = Horizon.Height(ground, map, far.X, far.Y);
                // The edge point decides which rule holds 200 further out. With water at 0, an
                // edge at -2 must lead to ground below -1, while an edge at 5 must lead to ground
                // above 20. Ground up to 0.5 under water still counts as land.
                if (at < map.WaterLevel - 0.5f)
                {
                    sea++;
                    Assert.True(beyond < map.WaterLevel - 1, $"dry land in the far sea at {far}");
                }
                else
                {
                    land++;
                    Assert.True(beyond > at + 15, $"no far hills beyond {edge}: {beyond} against {at}");
                }
            }
        Assert.True(land > 20 && sea > 5, $"the edge should have both land ({land}) and sea ({sea})");
        // The ring reaches past the camera's far plane and the water lies under it everywhere.
        var ring = world.All.Single(o => o.Name == "Horizon").GetComponent<MeshRenderer>()!.Mesh!;
        // Reach is the largest X or Z among the vertices, read straight from the mesh, so it is a
        // world distance only while the Horizon object sits unscaled at the origin.
        float reach = ring.Vertices.Max(v => MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)));
        Assert.True(reach >= half + 260, $"the far land ends {reach - half} m beyond the edge");
    }

    [Fact]
    public void Ground_stays_between_the_floor_and_ceiling_and_reaches_both_sea_and_peaks()
    {
        var map = world.Rig.map!;
        var ground = new Terrain(map);
        float min = float.MaxValue, max = float.MinValue;
        for (float x = -200; x <= 200; x += 5)
            for (float z = -200; z <= 200; z += 5)
            {
                float h = ground.Height(x, z);
                min = MathF.Min(min, h);
                max = MathF.Max(max, h);
            }
        // The lowest sample must lie at least 1 under the water but not below -12, and the highest
        // between 30 and 53, so a flat map fails as surely as an extreme one.
        Assert.InRange(min, -12f, map.WaterLevel - 1);
        Assert.InRange(max, 30f, 53f);
    }

    [Fact]
    public void Everything_stays_inside_the_map_and_every_mesh_fits_16_bit_indices()
    {
        foreach (var o in world.All)
        {
            var p = o.Transform.Position;
            Assert.True(Math.Abs(p.X) <= 200 && Math.Abs(p.Z) <= 200, $"{o.Name} at {p}");
            Assert.InRange(p.Y, -14f, 60f);
            if (o.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
            {
                // A 16-bit index reaches 65535, so 65534 vertices, with a highest index of 65533,
                // fit. Normals and UVs are matched to vertices by position, hence the equal
                // lengths.
                Assert.InRange(mesh.Vertices.Length, 1, 65534);
                Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
                Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
                Assert.True(mesh.Indices.All(i => i >= 0 && i < mesh.Vertices.Length), $"{o.Name} has an index out of range");
            }
        }
    }

    [Fact]
    public void Map_pieces_spawn_points_and_loose_props_are_in_place()
    {
        var rig = world.Rig;
        Assert.True(rig.mapsArray.Length >= 20);
        Assert.All(rig.spawnPoints, s => Assert.True(s.Position.Y > rig.map!.WaterLevel + 1, $"spawn point {s.Name} is under water"));
        // The pattern keeps objects whose Rigidbody exists and is not kinematic, those that
        // physics can move. Each needs a collider, or it would fall through the ground.
        var loose = world.All.Where(o => o.GetComponent<Rigidbody>() is { IsKinematic: false }).ToList();
        Assert.True(loose.Count >= 15);
        Assert.Contains(loose, o => o.Tag == "Ball");
        Assert.All(loose, o => Assert.NotNull(o.GetComponent<Collider>()));
        Assert.All(rig.terrain, t => Assert.NotNull(t.GetComponent<MeshCollider>()!.Mesh));
    }
}
