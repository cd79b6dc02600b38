/*
 * Assembles a complete world from a map definition and returns the rig that holds its parts. Build
 * runs the steps in a fixed order, because later ones read what earlier ones left in the kit or
 * the rig: the sun comes before the camera, the camera before the weather, and the filled
 * catalogues before the horse. Ground meshes, horizon and merged pieces are cached by map name and
 * seed, while game objects are made afresh on each call. Positions come from hashes of the seed,
 * so the same map gives the same layout each time.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.World;

/// <summary>Turns a map definition into a world scene: light and fog, ground, water, the areas, trees
/// and rocks, loose things to push, the vOriv horses, the camera rig, weather and effects, the horse,
/// and the world controller's object "-Brain" with its rig and catalogues.</summary>
public static class WorldBuilder
{
    public const string ControllerName = "-Brain";

    /// <summary>What one build of a map leaves for the next (a restart, a return from the menu): the
    /// ground and the merged map pieces. Meshes are never changed by the game, so they can be shared.</summary>
    sealed class MapGeometry
    {
        /// <summary>
        /// Height and slope queries go through this object, so it is kept together with the meshes
        /// that were made from it.
        /// </summary>
        public required Terrain Ground;
        public required Mesh[] GroundMeshes;
        public required Mesh HorizonMesh;
        /// <summary>
        /// Null until the first build of the map has run kit.Finish; Build then stores the result
        /// here and hands it to the next kit.
        /// </summary>
        public Dictionary<(int, int), List<Mesh>>? Pieces;
    }

    /// <summary>
    /// Nothing here removes entries, so geometry lives as long as the process. The key is scene
    /// name and seed only: a map that differs in anything else but shares both gets the geometry
    /// already stored.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, MapGeometry> Geometry = new();

    /// <summary>
    /// If two threads ask for a new map at once, GetOrAdd may run the factory twice, but both
    /// callers receive the one result that was stored.
    /// </summary>
    static MapGeometry GeometryOf(MapDefinition map) => Geometry.GetOrAdd($"{map.SceneName}#{map.Seed}", _ =>
    {
        var ground = new Terrain(map);
        int n = ground.ChunksPerSide;
        var meshes = new Mesh[n * n];
        // Chunks are numbered row by row: with n = 4, k = 6 is column 2, row 1. BuildGround reads
        // them back in the same order. Each pass writes only its own slot, so the array needs no
        // lock, but ChunkMesh must bear being called from several threads.
        Parallel.For(0, n * n, k => meshes[k] = ground.ChunkMesh(k % n, k / n).ToMesh($"Terrain {k % n},{k / n}"));
        return new MapGeometry { Ground = ground, GroundMeshes = meshes, HorizonMesh = Horizon.Mesh(ground, map).ToMesh("horizon") };
    });

    /// <summary>
    /// Throws InvalidOperationException when a vOriv names an area the map does not have. By then
    /// part of the scene already exists in the engine.
    /// </summary>
    public static WorldRig Build(Engine e, MapDefinition map)
    {
        e.RenderSettings.AmbientLight = new Color(0.55f, 0.55f, 0.55f);
        e.RenderSettings.Fog = true;
        e.RenderSettings.FogColor = P.SkyHorizon;
        // exactly this density: the horse's underwater switch trades it for 0.15 below the surface
        e.RenderSettings.FogDensity = 0.025f;
        // The map's own share goes into the scale, which leaves FogDensity at its exact value.
        e.RenderSettings.FogDensityScale = map.FogShare;

        var brainGo = new GameObject(e, ControllerName);
        var rig = brainGo.AddComponent<WorldRig>();
        rig.map = map;
        var catalogues = brainGo.AddComponent<WorldCatalogues>();
        // Must be filled before HorseLook.From reads it further down.
        catalogues.Fill();
        rig.catalogues = catalogues;
        var click = brainGo.AddComponent<AudioSource>();
        click.Clip = Sounds.Get("click");
        rig.click = click;

        var mapRoot = new GameObject(e, "Map");
        var geometry = GeometryOf(map);
        // On the first build of a map Pieces is still null; on later ones the kit receives the
        // pieces made before.
        var kit = new WorldKit(e, map, geometry.Ground, mapRoot, geometry.Pieces);

        // One material for the terrain chunks and the horizon, so the far land matches the ground
        // and both change together through animeMaterials.
        var groundMat = new Material("ground", ShaderKind.Diffuse) { MainTexture = Terrain.Detail.Value };
        rig.terrain = BuildGround(kit, geometry.GroundMeshes, groundMat);
        BuildHorizon(kit, geometry.HorizonMesh, groundMat);
        rig.water = BuildWater(kit);

        foreach (var area in map.Areas) Areas.Build(kit, area);
        Scatter(kit);

        var vorivMats = new Vorivs.Materials();
        // These three lists are filled side by side, so the same index means the same horse in
        // each. Add to all three or to none.
        var npcs = new List<GameObject>();
        var npcColliders = new List<GameObject>();
        var labels = new List<GameObject>();
        BoxCollider? peanutBox = null;
        foreach (var v in map.Vorivs)
        {
            var area = map.Area(v.Area) ?? throw new InvalidOperationException($"vOriv {v.Name} stands in unknown area {v.Area}");
            // The offset is counted from the area's centre, and OnGround supplies the height.
            var parts = Vorivs.Build(kit, vorivMats, v.Name, kit.OnGround(area.Centre + v.Offset), v.Yaw);
            npcs.Add(parts.Horse);
            npcColliders.Add(parts.ExtraCollider);
            labels.Add(parts.Label);
            if (v.Name == "peanut") peanutBox = parts.Volume.GetComponent<BoxCollider>();
            // The two young ones have no map entry needed here: they come along wherever timmy
            // stands. Their offsets follow the world's axes, not timmy's yaw, and each is turned a
            // little by its side: 3.2 * 6 = 19.2 degrees for filly, -18 for foal.
            if (v.Name == "timmy")
                foreach (var (young, dx, scale) in new[] { ("filly", 3.2f, 0.7f), ("foal", -3f, 0.5f) })
                {
                    var at = area.Centre + v.Offset + new Vector2(dx, -1.5f);
                    var kid = Vorivs.Build(kit, vorivMats, young, kit.OnGround(at), v.Yaw + dx * 6, scale);
                    npcs.Add(kid.Horse);
                    npcColliders.Add(kid.ExtraCollider);
                    labels.Add(kid.Label);
                }
        }
        rig.npcs = npcs.ToArray();
        rig.npcColliders = npcColliders.ToArray();
        // Holds peanut's trigger volume, not the solid body, and is empty on a map without peanut.
        rig.boxcolliders = peanutBox != null ? new[] { peanutBox } : Array.Empty<BoxCollider>();

        BuildLooseProps(kit);
        // Comes after the areas and the scatter, whose pieces it gathers into chunks. Pieces added
        // to the kit later would miss the merge.
        var chunks = kit.Finish(out var pieces);
        rig.sightBlockers = kit.SightBlockers.ToArray();
        // Only the first build stores its pieces; later builds leave the cached ones alone.
        geometry.Pieces ??= pieces;
        // Map chunks come first, then the horses, so a horse's index here is its npcs index plus
        // the number of chunks.
        rig.mapsArray = chunks.Concat(npcs).ToArray();

        // The order matters: BuildCamera takes the sun from the rig, and BuildEffects needs both
        // the follower and the camera's SkyTint.
        BuildSky(e, rig);
        var (follower, pivot, camera) = BuildCamera(e, rig);
        BuildEffects(e, rig, follower.Transform, kit);

        // Points keep the map's order, and the first one is where the horse or the follower
        // starts. They sit 0.6 above the ground.
        rig.spawnPoints = map.SpawnPoints.Select((p, i) =>
        {
            var sp = new GameObject(e, "SpawnPoint " + i);
            sp.Transform.Position = kit.OnGround(p, 0.6f);
            return sp.Transform;
        }).ToArray();

        // A map without a horse ends here: the horse, its meshes and its slot are not set by this
        // method, and the billboards are the vOriv labels alone. Without spawn points the follower
        // goes to the map's centre.
        if (!map.BuildsHorse)
        {
            follower.Transform.Position = rig.spawnPoints.Length > 0 ? rig.spawnPoints[0].Position : kit.OnGround(Vector2.Zero, 0.6f);
            rig.lookArray = labels.ToArray();
            rig.animeMaterials = new[] { kit.StaticMaterial, groundMat, vorivMats.Coat, vorivMats.Mane, vorivMats.Accessory };
            return rig;
        }

        var look = HorseLook.From(catalogues);
        // The horse gets the camera through its look, so both fields must be set before
        // HorseBuilder.Build.
        look.cameraPivot = pivot;
        look.camera = camera;
        var horse = HorseBuilder.Build(e, look);
        horse.Transform.Position = rig.spawnPoints.Length > 0 ? rig.spawnPoints[0].Position : kit.OnGround(Vector2.Zero, 0.6f);
        // The weather, the fireworks and several sounds hang under the follower, so this brings
        // them to the horse from the start.
        follower.Transform.Position = horse.Transform.Position;
        rig.horse = horse;
        rig.playerMesh = horse.playerMesh;
        rig.maneMesh = horse.maneMesh;
        rig.gameObjects[WorldSlots.Horse] = horse.GameObject;

        // billboards: the vOriv labels, with the horse's own label at its fixed place
        var billboards = labels.ToList();
        var nameLabel = horse.gameObjects[HorseSlots.NameLabel]!;
        // Math.Min keeps Insert from throwing when there are fewer labels than the slot number;
        // the name label then goes last. Labels from that place on move up by one, so their index
        // no longer equals their npcs index.
        billboards.Insert(Math.Min(WorldSlots.LookNameLabel, billboards.Count), nameLabel);
        rig.lookArray = billboards.ToArray();

        // Five shared materials first, then those of the wearables. Empty slots and objects
        // without a renderer drop out as nulls, and Distinct lists a material shared by several
        // wearables once.
        rig.animeMaterials = new[] { kit.StaticMaterial, groundMat, vorivMats.Coat, vorivMats.Mane, vorivMats.Accessory }
            .Concat(horse.extras.Concat(horse.masks).Concat(horse.extrasBack).Concat(horse.trails)
                .Select(g => g?.GetComponent<MeshRenderer>()?.Material).OfType<Material>().Distinct())
            .ToArray();
        return rig;
    }

    /// <summary>
    /// Makes one object per chunk, with j as the row, matching the order in which GeometryOf
    /// numbered the meshes.
    /// </summary>
    static GameObject[] BuildGround(WorldKit kit, Mesh[] meshes, Material mat)
    {
        var list = new List<GameObject>();
        int n = kit.Ground.ChunksPerSide;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject(kit.Engine, $"Terrain {i},{j}");
                go.Transform.SetParent(kit.Root.Transform, false);
                var mesh = meshes[j * n + i];
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = new[] { mat };
                r.CastShadows = false;
                // The same mesh is drawn and collided with, so what is seen is also what is stood
                // on.
                go.AddComponent<MeshCollider>().Mesh = mesh;
                list.Add(go);
            }
        return list.ToArray();
    }

    /// <summary>The far land and sea around the map: drawn like the ground, never collided with.</summary>
    static void BuildHorizon(WorldKit kit, Mesh mesh, Material mat)
    {
        var go = new GameObject(kit.Engine, "Horizon");
        go.Transform.SetParent(kit.Root.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = new[] { mat };
        r.CastShadows = false;
    }

    /// <summary>One water surface over the whole map at the water line (the ground hides it where it is
    /// higher), and "Water" volumes over the sea strips and the lakes.</summary>
    static Material BuildWater(WorldKit kit)
    {
        var map = kit.Map;
        // Out to the horizon, so the sea beyond the edge is sea too; the ripples keep their size (11 m).
        float size = (map.HalfSize + Horizon.Reach) * 2;
        // Dividing by 11 makes the texture repeat every 11 m whatever the size: a surface 1100 m
        // wide gets 100 repeats.
        var mat = new Material("water", ShaderKind.Transparent) { Color = map.Water, MainTexture = WaterTexture.Value, MainTextureScale = new Vector2(size / 11f) };
        var surface = new GameObject(kit.Engine, "Water surface");
        surface.Transform.SetParent(kit.Root.Transform, false);
        surface.Transform.Position = new Vector3(0, map.WaterLevel, 0);
        var r = surface.AddComponent<MeshRenderer>();
        r.Mesh = Shapes.Plane(size, size, 48, 48).ToMesh("water");
        r.Materials = new[] { mat };
        r.CastShadows = false;

        const float stripWidth = 50;
        // The volumes reach from 1 below the lowest ground to 0.4 above the water line, for sea
        // and lakes alike.
        float bottom = map.MinHeight - 1, top = map.WaterLevel + 0.4f;
        // Cuts the map into strips 50 wide along x, so that each water box can end near its own
        // stretch of shore. The last strip runs past the edge when the map's width is not a
        // multiple of 50.
        for (float x0 = -map.HalfSize; x0 < map.HalfSize; x0 += stripWidth)
        {
            // the strip's shore: the farthest z at which the ground is still under water
            float shore = float.NegativeInfinity;
            // Looks only at negative z, where the sea is expected. Ground up to 0.3 above the
            // water line still counts as wet. Further than 40 past SeaShoreZ, the first dry sample
            // ends its row only; the next z is still looked at.
            for (float z = -map.HalfSize; z < 0; z += Terrain.Cell)
                for (float x = x0; x <= x0 + stripWidth; x += Terrain.Cell * 2)
                    if (kit.Height(x, z) < map.WaterLevel + 0.3f) shore = MathF.Max(shore, z);
                    else if (z > map.SeaShoreZ + 40) break;
            // No low ground was found in this strip, so it gets no sea volume.
            if (float.IsNegativeInfinity(shore)) continue;
            // The box goes 2 past the shore but at most 60 past SeaShoreZ, so a low hollow inland
            // cannot stretch it. With SeaShoreZ at -100 and a shore found at -30, it ends at -40
            // and not at -28.
            float zMin = -map.HalfSize - 20, zMax = MathF.Min(shore + 2, map.SeaShoreZ + 60);
            kit.Volume("Water", new Vector3(x0 + stripWidth / 2, (bottom + top) / 2, (zMin + zMax) / 2), new Vector3(stripWidth, top - bottom, zMax - zMin));
        }
        // A square box stands in for the round lake: its sides lie at 0.95 of the radius and its
        // corners at about 1.34, just inside the 1.4 that Free keeps clear.
        foreach (var lake in map.Lakes)
            kit.Volume("Water", new Vector3(lake.Centre.X, (bottom + top) / 2, lake.Centre.Y), new Vector3(lake.Radius * 1.9f, top - bottom, lake.Radius * 1.9f));
        return mat;
    }

    /// <summary>
    /// Shades of grey only, so the hue comes from the map's water colour on the material.
    /// </summary>
    static readonly Lazy<Texture2D> WaterTexture = new(() => TextureBuilder.FromFunction(64, 64, (u, v) =>
    {
        float k = 0.9f + 0.12f * Noise.Fbm(u * 4, v * 4, 3, 12, 4);
        return new Color(k, k, k);
    }, "water ripples"));

    /// <summary>
    /// True when the spot lies outside all areas and lakes. The margin widens the areas only; lakes
    /// use 1.4 times their radius whatever the margin.
    /// </summary>
    static bool Free(WorldKit kit, Vector2 p, float margin)
    {
        foreach (var a in kit.Map.Areas)
            if (Vector2.Distance(p, a.Centre) < a.Radius + margin) return false;
        foreach (var l in kit.Map.Lakes)
            if (Vector2.Distance(p, l.Centre) < l.Radius * 1.4f) return false;
        return true;
    }

    /// <summary>
    /// Draws each value as a hash of the try number, a channel number and the map's seed. Trees use
    /// channels 1 to 4, rocks 11 to 13, flowers 21 and 22; a new use needs a channel of its own, or
    /// its values will follow another's.
    /// </summary>
    static void Scatter(WorldKit kit)
    {
        var map = kit.Map;
        int placed = 0;
        // Gives up after six tries per wanted tree, so a map with little fitting ground ends up
        // with fewer trees instead of looping on.
        for (int i = 0; placed < map.ScatteredTrees && i < map.ScatteredTrees * 6; i++)
        {
            var p = new Vector2(Noise.Hash(i, 1, map.Seed) * 2 - 1, Noise.Hash(i, 2, map.Seed) * 2 - 1) * (map.HalfSize - 8);
            float h = kit.Height(p.X, p.Y);
            // Trees need ground at least 1.5 above the water and no higher than 36. A normal with
            // Y below 0.8 means a slope steeper than about 37 degrees.
            if (!Free(kit, p, 6) || h < map.WaterLevel + 1.5f || h > 36 || kit.Ground.Normal(p.X, p.Y).Y < 0.8f) continue;
            // trees gather in groves: keep spots where a low noise says so
            if (Noise.Fbm(p.X * 0.015f, p.Y * 0.015f, 2, map.Seed + 5) < 0.45f) continue;
            // Above 14 all trees are pines; lower down a hash under 0.35 decides.
            bool pine = h > 14 || Noise.Hash(i, 3, map.Seed) < 0.35f;
            float size = 5 + Noise.Hash(i, 4, map.Seed) * 6;
            // Sunk by 0.2 so that the foot of the trunk does not show a gap on sloping ground.
            var at = new Vector3(p.X, h - 0.2f, p.Y);
            // The lambda captures i, which is one variable for the whole loop, so it must be
            // called before the next pass to give this tree its own shape. The yaw steps by 47
            // degrees: try 10 gives 470 % 360 = 110.
            kit.Piece(() => pine ? Props.Pine(size, i) : Props.Tree(size, i), at, i * 47 % 360);
            // Only the trunk is solid: a box 3 high whose width grows with the tree, 1.1 for a
            // size of 10.
            kit.Solid("Tree", at + new Vector3(0, 1.5f, 0), new Vector3(size * 0.09f + 0.2f, 3, size * 0.09f + 0.2f));
            placed++;
        }
        placed = 0;
        for (int i = 0; placed < map.ScatteredRocks && i < map.ScatteredRocks * 6; i++)
        {
            var p = new Vector2(Noise.Hash(i, 11, map.Seed) * 2 - 1, Noise.Hash(i, 12, map.Seed) * 2 - 1) * (map.HalfSize - 5);
            float h = kit.Height(p.X, p.Y);
            // Rocks may lie up to 2 below the water line, and no slope is checked for them.
            if (!Free(kit, p, 3) || h < map.WaterLevel - 2) continue;
            // Sizes run from 0.6 up to 2.1, or up to 4.1 on ground above 15.
            float size = 0.6f + Noise.Hash(i, 13, map.Seed) * (h > 15 ? 3.5f : 1.5f);
            kit.Piece(() => Props.Rock(size, i), new Vector3(p.X, h - size * 0.15f, p.Y), i * 71 % 360);
            // Only rocks larger than 1.2 get a collider; smaller ones can be walked through.
            if (size > 1.2f) kit.Solid("Rock", new Vector3(p.X, h + size * 0.3f, p.Y), new Vector3(size * 1.4f, size, size * 1.4f));
            // Goes by the try number, not the count of rocks placed, so bushes do not fall on
            // exactly every third rock. The offset grows with the rock to keep the bush beside it.
            if (i % 3 == 0 && h > map.WaterLevel + 2 && h < 20) kit.Piece(() => Props.Bush(0.7f + size * 0.2f, P.Leaf), new Vector3(p.X + size + 0.5f, h, p.Y));
            placed++;
        }
        // Forty single tries without a second chance, so 40 is the upper limit. Flowers get no
        // collider.
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector2(Noise.Hash(i, 21, map.Seed) * 2 - 1, Noise.Hash(i, 22, map.Seed) * 2 - 1) * (map.HalfSize - 20);
            float h = kit.Height(p.X, p.Y);
            if (Free(kit, p, 2) && h > map.WaterLevel + 2 && h < 16) kit.Piece(() => Props.Flowers(i), new Vector3(p.X, h, p.Y));
        }
    }

    /// <summary>
    /// Shared by all loose props and by later builds. The sizes here must agree with the colliders
    /// set in BuildLooseProps.
    /// </summary>
    static readonly Lazy<(Mesh ball, Mesh crate, Mesh barrel)> LooseMeshes = new(() =>
    {
        var ball = new MeshData();
        var sphere = Shapes.Sphere(0.6f, 16, 10);
        for (int i = 0; i < sphere.Positions.Count; i++)
        {
            float a = MathF.Atan2(sphere.Positions[i].Z, sphere.Positions[i].X);
            // Turns the angle round the ball into one of six wedges: an angle of 0 gives 3. At
            // exactly pi the sum comes to 6, which the remainder takes back to 0 instead of
            // reading past the sixth colour.
            sphere.Colors[i] = P.Rainbow[(int)((a + MathF.PI) / MathF.Tau * 6) % 6];
        }
        ball.Add(sphere);
        var crate = Shapes.Box(new Vector3(1, 1, 1), P.Wood).Flat();
        // The slabs are 1.02 across on a crate of 1, so they stand 0.01 out of its faces and show
        // as bracing.
        foreach (var (n, rot) in new[] { (0f, 0f), (90f, 0f), (0f, 90f) })
            crate.Add(Shapes.Box(new Vector3(1.02f, 0.12f, 1.02f), P.WoodDark), Vector3.Zero, Shapes.Rot(n, rot, 45));
        // The outline starts and ends almost on the axis, which closes the barrel at both ends.
        // Its height of 1.2 is the capsule's height.
        var barrel = Shapes.Lathe(new[] { new Vector2(0.001f, -0.6f), new Vector2(0.4f, -0.6f), new Vector2(0.47f, 0), new Vector2(0.4f, 0.6f), new Vector2(0.001f, 0.6f) }, 12, P.Wood);
        barrel.Add(Shapes.Torus(0.45f, 0.025f, 12, 4, P.Grey), new Vector3(0, 0.3f, 0)).Add(Shapes.Torus(0.45f, 0.025f, 12, 4, P.Grey), new Vector3(0, -0.3f, 0));
        return (ball.ToMesh("ball"), crate.ToMesh("crate"), barrel.ToMesh("barrel"));
    });

    static void BuildLooseProps(WorldKit kit)
    {
        var meshes = LooseMeshes.Value;
        var mat = kit.StaticMaterial;
        int n = 0;
        foreach (var (kind, at) in kit.Map.LooseProps)
        {
            // Any kind other than ball or crate becomes a barrel, here and in the switch below.
            // The number runs on across the kinds, as in "Beach ball 0", "Crate 1".
            var go = new GameObject(kit.Engine, kind switch { "ball" => "Beach ball", "crate" => "Crate", _ => "Barrel" } + " " + n++);
            go.Transform.SetParent(kit.Root.Transform, false);
            // A little more than half of each prop's height (0.6 for ball and barrel, 0.5 for the
            // crate), so that none starts inside the ground.
            float lift = kind == "ball" ? 0.7f : 0.62f;
            go.Transform.Position = kit.OnGround(at, lift);
            var r = go.AddComponent<MeshRenderer>();
            r.Materials = new[] { mat };
            var body = go.AddComponent<Rigidbody>();
            switch (kind)
            {
                case "ball":
                    go.Tag = "Ball";
                    r.Mesh = meshes.ball;
                    go.AddComponent<SphereCollider>().Radius = 0.6f;
                    body.Mass = 0.5f;
                    body.Drag = 0.2f;
                    break;
                case "crate":
                    r.Mesh = meshes.crate;
                    go.AddComponent<BoxCollider>().Size = Vector3.One;
                    body.Mass = 3f;
                    break;
                default:
                    r.Mesh = meshes.barrel;
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = 0.45f;
                    c.Height = 1.2f;
                    body.Mass = 4f;
                    break;
            }
        }
    }

    static void BuildSky(Engine e, WorldRig rig)
    {
        var sun = new GameObject(e, "Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.8f;
        light.Color = Color.FromHex(0xFFF1DC);
        light.Shadows = ShadowKind.None;
        rig.sun = light;
        rig.gameObjects[WorldSlots.Sun] = sun;

        var horror = new GameObject(e, "HorrorLight");
        // A low blood-red light under a black sky: dark all round, yet a horse's flank still catches it.
        horror.Transform.Rotation = MathUtil.Euler(38, 20, 0);
        var red = horror.AddComponent<Light>();
        red.Color = Color.FromHex(0xD8583A);
        red.Intensity = 0.85f;
        red.Shadows = ShadowKind.None;
        // Off at the start. Both lights are reached through their slots, but only the sun is
        // stored as rig.sun, which the sky tint uses.
        horror.SetActive(false);
        rig.gameObjects[WorldSlots.HorrorLight] = horror;
    }

    /// <summary>
    /// Needs rig.sun, so BuildSky must have run. The SkyTint made here gets its weather list only
    /// later, in BuildEffects.
    /// </summary>
    static (GameObject follower, Transform pivot, Camera camera) BuildCamera(Engine e, WorldRig rig)
    {
        var follower = new GameObject(e, "-Follower");
        var (pivot, camera) = CameraRig.Build(e, follower.Transform);
        camera.SkyZenith = P.SkyZenith;
        camera.SkyHorizon = P.SkyHorizon;
        var tint = camera.GameObject.AddComponent<SkyTint>();
        tint.view = camera;
        tint.sun = rig.sun;
        rig.camera = camera;
        rig.gameObjects[WorldSlots.Follower] = follower;
        rig.gameObjects[WorldSlots.CameraPivot] = pivot.GameObject;
        rig.gameObjects[WorldSlots.Camera] = camera.GameObject;
        return (follower, pivot, camera);
    }

    /// <summary>
    /// With a parent the object sits at the parent's position and moves with it; without one it
    /// stays free in the world, as the bell does until it is moved to its tower.
    /// </summary>
    static GameObject SoundObject(Engine e, string name, string clip, bool loop, Transform? parent = null)
    {
        var go = new GameObject(e, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var a = go.AddComponent<AudioSource>();
        a.Clip = Sounds.Get(clip);
        a.Loop = loop;
        return go;
    }

    static void BuildEffects(Engine e, WorldRig rig, Transform follower, WorldKit kit)
    {
        var g = rig.gameObjects;
        // The first special object named "Bell" gives the sound its place. A map without one still
        // gets the sound object, so its slot is filled.
        var bellTower = kit.Special.FirstOrDefault(s => s.Name == "Bell");
        var bell = SoundObject(e, "BellSound", "bell", false);
        if (bellTower != null) bell.Transform.Position = bellTower.Transform.Position;
        g[WorldSlots.BellSound] = bell;
        g[WorldSlots.DanceMusic] = SoundObject(e, "DanceMusic", "dance music", true, follower);
        g[WorldSlots.SleepSound] = SoundObject(e, "SleepSound", "sleep", false, follower);
        g[WorldSlots.DeathSound] = SoundObject(e, "DeathSound", "play dead", false, follower);

        g[WorldSlots.Snow] = Weather(e, follower, "Snow", snow: true);
        g[WorldSlots.Rain] = Weather(e, follower, "Rain", snow: false);
        // Hands the sky the two moods just built, rain first. They belong to objects that are
        // still switched off.
        if (rig.camera?.GetComponent<SkyTint>() is { } sky)
            sky.weather = [g[WorldSlots.Rain]!.GetComponent<WeatherMood>()!, g[WorldSlots.Snow]!.GetComponent<WeatherMood>()!];

        for (int i = 0; i < 2; i++)
        {
            var fw = new GameObject(e, "Fireworks " + (i + 1));
            fw.Transform.SetParent(follower, false);
            fw.Transform.LocalPosition = new Vector3(i == 0 ? -5 : 5, 8, 6);
            var p = fw.AddComponent<ParticleEmitter>();
            p.Rate = 120;
            p.Lifetime = 1.4f;
            p.Speed = 7;
            p.Spread = 1.2f;
            p.Size = 0.3f;
            p.SizeEnd = 0.05f;
            p.Gravity = new Vector3(0, -3, 0);
            p.StartColor = i == 0 ? P.Yellow : P.Pink;
            p.EndColor = (i == 0 ? P.Red : P.Purple).WithAlpha(0);
            p.Additive = true;
            // Only the first of the pair carries the fanfare, so the sound is not doubled when
            // both are switched on.
            if (i == 0)
            {
                var a = fw.AddComponent<AudioSource>();
                a.Clip = Sounds.Get("fanfare");
            }
            fw.SetActive(false);
            // Counts on the second fireworks slot following directly after Fireworks1.
            g[WorldSlots.Fireworks1 + i] = fw;
        }

        var badge = new GameObject(e, "SupporterBadge");
        var img = badge.AddComponent<HudImage>();
        img.Texture = SupporterBadgeTexture.Value;
        img.PixelInset = new Rect(16, 560, 64, 64);
        var count = new GameObject(e, "SupporterCount");
        count.Transform.SetParent(badge.Transform, false);
        var text = count.AddComponent<TextMesh>();
        text.Text = "0";
        // The count hangs under the badge, so this hides both, and showing the badge brings back
        // both.
        badge.SetActive(false);
        g[WorldSlots.SupporterBadge] = badge;
    }

    /// <summary>
    /// Builds rain or snow as a box of particles 14 above the follower, switched off. It moves with
    /// the follower, so only the air around the player has to be filled.
    /// </summary>
    static GameObject Weather(Engine e, Transform follower, string name, bool snow)
    {
        var go = new GameObject(e, name);
        go.Transform.SetParent(follower, false);
        go.Transform.LocalPosition = new Vector3(0, 14, 0);
        go.Transform.LocalRotation = MathUtil.Euler(180, 0, 0); // particles leave along "up": point it down
        var p = go.AddComponent<ParticleEmitter>();
        p.BoxSize = new Vector3(50, 2, 50);
        // Both fall the 14 m to the ground within their lifetime (snow 2.2 m/s for 8 s, rain 14 m/s for 1.2 s).
        p.MaxParticles = snow ? 3200 : 2600;
        // Rate times lifetime must stay within MaxParticles: snow has 400 * 8 = 3200 and rain 2100
        // * 1.2 = 2520 of 2600. Raise one and the limit must go up with it.
        p.Rate = snow ? 400 : 2100;
        p.Lifetime = snow ? 8 : 1.2f;
        p.Speed = snow ? 2.2f : 14f;
        p.Spread = snow ? 0.4f : 0.04f;
        p.Size = snow ? 0.2f : 0.05f;
        p.SizeEnd = p.Size;
        // Rain is drawn as streaks, each as long as the way a drop falls in 1/20 s.
        p.Stretch = snow ? 0 : 0.05f;
        p.StartColor = snow ? P.Snow : Color.FromHex(0xD4E2F0, 0.85f);
        p.EndColor = snow ? P.Snow.WithAlpha(0.7f) : Color.FromHex(0xC8D8EA, 0.5f);
        // Rain keeps the defaults of WeatherMood, so changing those changes the rain; snow
        // replaces all but the cover.
        var mood = go.AddComponent<WeatherMood>();
        if (snow)
        {
            // A bright overcast: pale sky, soft light, snow-white distance.
            mood.zenith = Color.FromHex(0xA9B6C4);
            mood.horizon = Color.FromHex(0xE2E7EC);
            mood.light = 0.85f;
            mood.fog = 2.2f;
        }
        else
        {
            // WeatherMood starts and stops this source as the object is switched on and off. Snow
            // leaves loop null and so makes no sound.
            mood.loop = go.AddComponent(new AudioSource { Clip = Sounds.Get("rain"), Loop = true, Volume = 0.5f });
        }
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A gold disc with a white star painted over it. The soft edge of 1/64 is two pixels wide at
    /// this size of 128.
    /// </summary>
    static readonly Lazy<Texture2D> SupporterBadgeTexture = new(() => TextureBuilder.FromFunction(128, 128, (u, v) =>
    {
        var p = new Vector2(u, v);
        var c = Paint.Over(Color.Clear, P.Gold, Paint.Cover(Paint.Circle(p, new(0.5f, 0.5f), 0.46f), 1f / 64));
        return Paint.Over(c, P.White, Paint.Cover(Paint.Star(p, new(0.5f, 0.52f), 0.3f, 0.13f, 5), 1f / 64));
    }, "supporter badge"));
}
