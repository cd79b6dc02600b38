/*
 * Furnishes every area of the map: Build picks a builder by the area's kind, then adds a signpost.
 * The builders compute offsets from the area's centre, turn them into ground points with At, and
 * hand the results to the WorldKit, which collects everything. What is drawn (Piece, Landmark) and
 * what blocks (Solid) are separate calls, so a change of place, size or yaw in one has to be
 * repeated in the other. Layouts come from fixed numbers, loop indices and seeded hashes, with no
 * running random state.
 */
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Audio;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.World;

/// <summary>One small builder per kind of area. Each dresses its area around the area's centre with
/// map pieces, solid boxes and the trigger volumes the game reacts to.</summary>
public static class Areas
{
    /// <summary>
    /// Kinds without a case of their own get the fenced meadow, so a new AreaKind still builds
    /// before it has a builder here.
    /// </summary>
    public static void Build(WorldKit k, AreaDef a)
    {
        switch (a.Kind)
        {
            case AreaKind.Mountains: Mountains(k, a); break;
            case AreaKind.Beach: Beach(k, a); break;
            case AreaKind.BoatYard: BoatYard(k, a); break;
            case AreaKind.IceCaves: IceCaves(k, a); break;
            case AreaKind.Campsite: Campsite(k, a); break;
            case AreaKind.Forest: Forest(k, a); break;
            case AreaKind.City: City(k, a); break;
            case AreaKind.Picnic: Picnic(k, a); break;
            case AreaKind.Stonehenge: Stonehenge(k, a); break;
            case AreaKind.Hurdles: Hurdles(k, a); break;
            case AreaKind.Castle: Castle(k, a); break;
            case AreaKind.Ruins: Ruins(k, a); break;
            case AreaKind.Graveyard: Graveyard(k, a); break;
            default: Meadow(k, a); break;
        }
        // every area has a signpost with its colour at the edge toward the map centre
        var toCentre = a.Centre.LengthSquared() > 1 ? Vector2.Normalize(-a.Centre) : Vector2.UnitY;
        // The map centre is the origin, so the way to it is the negated area centre. An area
        // within 1 unit of the origin uses +Z instead, because normalising a zero vector would
        // give NaN. At a radius of 30 the sign stands 24 from the area's centre, still inside the
        // area.
        var sign = a.Centre + toCentre * (a.Radius * 0.8f);
        // The sum of the name's characters picks the accent, so a name keeps its colour from run
        // to run, which string hash codes do not promise. "Ab" sums to 65 + 98 = 163; with 5
        // accents that would be number 3. An empty name sums to 0 and takes the first.
        k.Piece(() => Props.Signpost(P.Accents[a.Name.Sum(ch => ch) % P.Accents.Length]), k.OnGround(sign), YawTo(sign, a.Centre));
    }

    /// <summary>
    /// The offsets run along the map's own X and Z axes and do not turn with the area. Each call
    /// asks for the ground at its own point, so neighbouring pieces can stand at different heights
    /// on a slope.
    /// </summary>
    static Vector3 At(WorldKit k, AreaDef a, float dx, float dz, float lift = 0) => k.OnGround(a.Centre + new Vector2(dx, dz), lift);

    /// <summary>
    /// The Y of these vectors is the map's Z. Taking Atan2 of X over Z makes 0 degrees point along
    /// +Z and 90 along +X: from (0, 0) to (5, 0) gives 90. Two equal points give 0.
    /// </summary>
    public static float YawTo(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * MathUtil.Rad2Deg;

    /// <summary>A tree with its trunk and crown; a landmark tree stays drawn from afar (the forest, the mountain pines).</summary>
    static void Tree(WorldKit k, Vector3 at, float h, int seed, bool pine = false, bool landmark = false)
    {
        // h and seed are parameters, so each tree's builder keeps its own values even when Tree is
        // called in a loop.
        Func<MeshData> make = () => pine ? Props.Pine(h, seed) : Props.Tree(h, seed);
        // The 0.2 drop buries the foot of the trunk, so no gap shows on sloping ground. The yaw
        // comes from the seed: 100 gives 3700 % 360 = 100 degrees and 101 gives 137, so trees with
        // neighbouring seeds do not line up.
        if (landmark) k.Landmark(make, at - new Vector3(0, 0.2f, 0), seed * 37 % 360);
        else k.Piece(make, at - new Vector3(0, 0.2f, 0), seed * 37 % 360);
        // Only the trunk blocks. The box is 3 high and centred 1.5 up, so it starts at the ground;
        // a tree of height 8 gets a box 0.92 wide.
        k.Solid("Tree", at + new Vector3(0, 1.5f, 0), new Vector3(h * 0.09f + 0.2f, 3, h * 0.09f + 0.2f));
        // The crown: leafy trees carry a ball of leaves over the trunk, pines a cone from low down.
        if (pine)
        {
            // Two balls follow the cone, kept above a horse's head so one standing under the boughs
            // still has its camera.
            k.BlockSight(at + new Vector3(0, h * 0.45f, 0), h * 0.22f);
            // For a pine of height 10 the lower ball spans 2.3 to 6.7 and this one 5.7 to 8.7, so
            // they overlap and leave no gap in the cone.
            k.BlockSight(at + new Vector3(0, h * 0.72f, 0), h * 0.15f);
        }
        else k.BlockSight(at + new Vector3(0, h * 0.58f, 0), h * 0.3f);
    }

    static void Mountains(WorldKit k, AreaDef a)
    {
        for (int i = 0; i < 14; i++)
        {
            // Seven steps of 0.9 radians come to 6.3, almost one full turn, so the second seven
            // pieces fall on nearly the same bearings as the first. The hashed radius is what
            // keeps them apart; a hash near 1 puts a piece at 1.1 radii, just past the area's
            // edge.
            float ang = i * 0.9f, r = a.Radius * (0.5f + 0.6f * Noise.Hash(i, 3, 5));
            var at = At(k, a, MathF.Cos(ang) * r, MathF.Sin(ang) * r);
            if (i % 3 == 0) k.Landmark(() => Props.Rock(1.5f + i % 4, i), at);
            else Tree(k, at, 7 + i % 4, i + 100, pine: true, landmark: true);
        }
        k.Piece(() => Props.Flowers(3), At(k, a, -3, 2));
    }

    static void Beach(WorldKit k, AreaDef a)
    {
        Color[] c = { P.Red, P.Blue, P.Yellow, P.Pink };
        // A for loop has one i shared by all its lambdas, read when the lambda runs and not when
        // it is made. These builders therefore count on being run before the loop moves on; run
        // after it, c[i] would index past the end. The same holds for the other loops here whose
        // lambdas use the loop variable.
        for (int i = 0; i < 4; i++) k.Landmark(() => Props.BeachUmbrella(c[i], P.White), At(k, a, -18 + i * 11, -4 + (i % 2) * 5), i * 20);
        for (int i = 0; i < 6; i++)
        {
            var at = At(k, a, -28 + i * 11, 14 + (i % 2) * 4);
            k.Landmark(() => Props.Palm(6 + i % 3), at, i * 60);
            k.Solid("Palm", at + new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3, 0.5f));
        }
        for (int i = 0; i < 5; i++) k.Piece(() => Props.Rock(0.6f + i * 0.2f, i + 40, P.Sand * 0.9f), At(k, a, 20 + i * 2.5f, -10 + i));
    }

    static void BoatYard(WorldKit k, AreaDef a)
    {
        for (int p = -1; p <= 1; p += 2)
        {
            var start = At(k, a, p * 12, -14);
            // The deck takes the higher of the shore and 0.6 above the water, plus 0.2, so it is
            // at least 0.8 above the water however low the ground lies.
            var pierTop = new Vector3(start.X, MathF.Max(start.Y, k.Map.WaterLevel + 0.6f) + 0.2f, start.Z);
            k.Piece(() => Props.Pier(24), pierTop);
            // The centre is 12 out toward -Z because the 24 long pier starts at the shore point
            // and runs that way. The box top ends 0.05 above the pier's origin.
            k.Solid("Pier", pierTop + new Vector3(0, -0.1f, -12), new Vector3(2.6f, 0.3f, 24.5f));
            // The boat's height follows the water level and not the ground below it. The sign of p
            // puts it on the outer side of its pier, with 1.4 clear between the two boxes.
            var boat = new Vector3(start.X + p * 3.5f, k.Map.WaterLevel - 0.3f, start.Z - 12);
            k.Landmark(() => Props.Boat(p < 0 ? P.Blue : P.Red, P.White), boat, 0);
            k.Solid("Boat", boat + new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1.2f, 4.6f));
        }
        var shed = At(k, a, 0, 10);
        k.Landmark(() => Props.House(9, 7, 4.5f, P.Wood, P.RoofBlue), shed, 180);
        k.Solid("Boat shed", shed + new Vector3(0, 2.2f, 0), new Vector3(9, 4.5f, 7), 180);
        k.Piece(() => Props.Boat(P.Yellow, P.Wood), At(k, a, 14, 6, 0.1f), 70);
        // The long side lies along X here, unlike the moored boats' boxes, which stands in for the
        // drawn boat's 70 degree turn without a yaw.
        k.Solid("Boat", At(k, a, 14, 6, 0.6f), new Vector3(4.6f, 1.2f, 1.6f));
        // the lighthouse on its rock at the shore marks the yard from all along the coast
        var light = At(k, a, -20, -8);
        k.Landmark(() => Props.Rock(3.2f, 77, P.Stone), light + new Vector3(0, -0.8f, 0));
        k.Landmark(() => Props.Lighthouse(15), light);
        k.Solid("Lighthouse", light + new Vector3(0, 7.5f, 0), new Vector3(4, 15, 4));
    }

    static void IceCaves(WorldKit k, AreaDef a)
    {
        // a cave: a vault of icy rock over a frozen floor, boulders at its mouths, crystals all round
        var floor = At(k, a, 0, 0);
        k.Landmark(() => Props.IceVault(16, 7.5f, 26, 61), floor);
        foreach (float end in new[] { -13f, 13f }) k.Landmark(() => Props.RockArch(18, 8.5f, 60 + (int)end), floor + new Vector3(0, -0.6f, end));
        // The walls reach from 7.5 to 10.5 on either side, leaving a passage 15 wide, the width of
        // the Ice volume below. Both ends stay open.
        foreach (float s in new[] { -1f, 1f }) k.Solid("Cave wall", floor + new Vector3(s * 9, 4, 0), new Vector3(3, 8, 26));
        var ice = Shapes.Box(new Vector3(16, 0.1f, 28), Color.Lerp(P.Ice, Color.FromHex(0x8CC4E0), 0.45f)).Flat();
        // The slab is 0.1 thick and centred 0.06 up, so its underside clears the floor point by
        // 0.01 and does not flicker against level ground.
        k.Piece(() => ice, floor + new Vector3(0, 0.06f, 0));
        k.Volume("Ice", floor + new Vector3(0, 1, 0), new Vector3(15, 2.4f, 27));
        for (int i = 0; i < 12; i++)
        {
            float ang = i * 0.52f;
            var at = At(k, a, MathF.Cos(ang) * (a.Radius * 0.75f), MathF.Sin(ang) * (a.Radius * 0.75f));
            k.Landmark(() => Props.IceCrystal(2 + i % 3, i), at, i * 30);
        }
        k.Piece(() => Props.Rock(3, 71, P.Snow), At(k, a, 14, 12));
    }

    static void Campsite(WorldKit k, AreaDef a)
    {
        var fire = At(k, a, 0, 0);
        k.Piece(() => Props.CampFire(), fire);
        var flames = new GameObject(k.Engine, "Camp fire flames");
        flames.Transform.SetParent(k.Root.Transform, false);
        flames.Transform.Position = fire + new Vector3(0, 0.3f, 0);
        var (_, crackle) = Flames.Add(flames, rate: 30, lifetime: 0.9f, speed: 1.6f, spread: 0.2f, size: 0.45f,
            box: new Vector3(0.6f, 0.1f, 0.6f), rise: 1f, volume: 0.35f);
        crackle.Play();
        k.Volume("TriggerFire", fire + new Vector3(0, 1, 0), new Vector3(2.2f, 2, 2.2f));
        Color[] tents = { P.Orange, P.Green, P.Blue };
        for (int i = 0; i < 3; i++)
        {
            // Tents stand at 0.6, 2.7 and 4.8 radians and the logs below at 1.6, 3.7 and 5.8, so
            // each log falls in a gap between tents. The step of 2.1 is about a third of a turn.
            float ang = 0.6f + i * 2.1f;
            var at = At(k, a, MathF.Cos(ang) * 9, MathF.Sin(ang) * 9);
            float yaw = YawTo(new Vector2(at.X, at.Z), a.Centre) + 90;
            k.Landmark(() => Props.Tent(tents[i], P.Cream), at, yaw);
            k.Solid("Tent", at + new Vector3(0, 1, 0), new Vector3(3, 2, 3), yaw);
        }
        for (int i = 0; i < 3; i++)
        {
            float ang = 1.6f + i * 2.1f;
            k.Piece(() => Props.Log(2.2f), At(k, a, MathF.Cos(ang) * 3.4f, MathF.Sin(ang) * 3.4f), ang * MathUtil.Rad2Deg + 90);
        }
        for (int i = 0; i < 8; i++) Tree(k, At(k, a, MathF.Cos(i * 0.8f) * 18, MathF.Sin(i * 0.8f) * 18), 8 + i % 3, 200 + i, pine: i % 2 == 0);
    }

    static void Forest(WorldKit k, AreaDef a)
    {
        for (int i = 0; i < 56; i++)
        {
            // The square root spreads the trees evenly over the disc; a plain hash would crowd
            // them at the middle. A hash of 0.25 gives half the radius, which encloses a quarter
            // of the area.
            float ang = Noise.Hash(i, 7, 7) * MathF.Tau, r = MathF.Sqrt(Noise.Hash(i, 8, 7)) * a.Radius;
            // Trees too near are pushed outward and not dropped, so the count stays 56: a radius
            // of 4 becomes 13.
            if (r < 9) r += 9; // a clearing for charlie
            var at = At(k, a, MathF.Cos(ang) * r, MathF.Sin(ang) * r);
            Tree(k, at, 6 + Noise.Hash(i, 9, 7) * 6, 300 + i, pine: i % 3 != 0, landmark: true);
        }
        for (int i = 0; i < 10; i++) k.Piece(() => Props.Bush(0.8f + (i % 3) * 0.3f, P.LeafDark), At(k, a, MathF.Cos(i) * 7, MathF.Sin(i) * 7));
        k.Piece(() => Props.Log(4), At(k, a, 3, -5), 30);
        k.Piece(() => Props.Flowers(9), At(k, a, -4, 4));
    }

    static void City(WorldKit k, AreaDef a)
    {
        Color[] walls = { P.Wall, Color.FromHex(0xF3D9C4), Color.FromHex(0xDCE8F0), Color.FromHex(0xF4E7A8) };
        Color[] roofs = { P.Roof, P.RoofBlue, Color.FromHex(0x6E8B4E), P.Roof };
        int n = 0;
        for (int gx = -2; gx <= 2; gx++)
            for (int gz = -2; gz <= 2; gz++)
            {
                if (Math.Abs(gx) < 1 && Math.Abs(gz) < 1) continue; // the square
                // In the two outer columns only even gz values keep a house. Comparing with != 0
                // matters, since the remainder of a negative odd sum is -1. With the square left
                // out, 20 houses remain.
                if ((gx + gz) % 2 != 0 && Math.Abs(gx) == 2) continue;
                var at = At(k, a, gx * 13, gz * 13);
                // n counts only houses placed, so skipped cells do not disturb the cycle of sizes
                // and colours. House 5 is 8 wide, 6 deep and 4.8 high.
                float w = 6 + (n % 3), d = 5 + (n % 2), h = 4 + (n % 4) * 0.8f;
                // Yaw 0 looks along +Z, so each house turns toward the middle row, and those in
                // that row turn toward the square.
                float yaw = gz > 0 ? 180 : gz < 0 ? 0 : gx > 0 ? 270 : 90;
                k.Landmark(() => Props.House(w, d, h, walls[n % 4], roofs[n % 4]), at, yaw);
                k.Solid("House", at + new Vector3(0, h / 2, 0), new Vector3(w, h, d), yaw);
                n++;
            }
        for (int i = 0; i < 6; i++) k.Piece(() => Props.Lamp(), At(k, a, -7 + (i % 3) * 7, i < 3 ? -6 : 6));
        // the town bell in the square
        var tower = At(k, a, 7, 0);
        k.Landmark(() => Props.BellTower(), tower);
        // Four thin posts instead of one block leave 1.85 between them, so the trigger under the
        // bell can be reached.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) }) k.Solid("Bell tower", tower + new Vector3(x * 1.1f, 3, z * 1.1f), new Vector3(0.35f, 6, 0.35f));
        // The bell is an object with its own renderer, not a map piece, and is listed in k.Special
        // so it can be handled apart from the rest.
        var bell = new GameObject(k.Engine, "Bell");
        bell.Transform.SetParent(k.Root.Transform, false);
        bell.Transform.Position = tower + new Vector3(0, 6.0f, 0);
        bell.AddComponent<MeshRenderer>().Mesh = Props.BellShape().ToMesh("bell");
        bell.GetComponent<MeshRenderer>()!.Materials = new[] { k.StaticMaterial };
        k.Special.Add(bell);
        k.Volume("TriggerBell", tower + new Vector3(0, 1, 0), new Vector3(2, 2, 2));
    }

    static void Picnic(WorldKit k, AreaDef a)
    {
        k.Piece(() => Props.PicnicTable(), At(k, a, -4, -2), 20);
        k.Solid("Picnic table", At(k, a, -4, -2, 0.5f), new Vector3(2.4f, 1, 1.8f), 20);
        k.Piece(() => Props.Blanket(P.Red, P.White), At(k, a, 3, -5, 0.02f), -15);
        k.Piece(() => Props.Blanket(P.Blue, P.White), At(k, a, -8, 6, 0.02f), 40);
        for (int i = 0; i < 5; i++) Tree(k, At(k, a, MathF.Cos(i * 1.3f) * 15, MathF.Sin(i * 1.3f) * 15), 8 + i % 3, 400 + i);
        for (int i = 0; i < 6; i++) k.Piece(() => Props.Flowers(20 + i), At(k, a, MathF.Cos(i) * 9, MathF.Sin(i) * 9));
    }

    static void Stonehenge(WorldKit k, AreaDef a)
    {
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            float ang = i * MathF.Tau / n;
            var at = At(k, a, MathF.Cos(ang) * 12, MathF.Sin(ang) * 12);
            // This lays the stone's wide side along the ring: the stone at angle 0, on +X, gets
            // yaw 90.
            float yaw = -ang * MathUtil.Rad2Deg + 90;
            // The drawn stone is set 0.2 lower than its box, so its foot is buried.
            k.Landmark(() => Shapes.Box(new Vector3(1.2f, 4.6f, 0.8f), P.Stone).Flat(), at + new Vector3(0, 2.1f, 0), yaw);
            k.Solid("Standing stone", at + new Vector3(0, 2.3f, 0), new Vector3(1.2f, 4.6f, 0.8f), yaw);
            if (i % 2 == 0)
            {
                // Only even stones carry a lintel, joining them to the next in six separate pairs.
                // The middle is half a step on, 15 degrees. Neighbours are about 6.2 apart, so the
                // 6.6 long lintel covers both centres.
                float mid = ang + MathF.PI / n;
                var lintel = At(k, a, MathF.Cos(mid) * 12, MathF.Sin(mid) * 12) + new Vector3(0, 4.6f, 0);
                k.Landmark(() => Shapes.Box(new Vector3(6.6f, 0.8f, 1f), P.StoneDark).Flat(), lintel, -mid * MathUtil.Rad2Deg - 90);
            }
        }
        k.Piece(() => Shapes.Box(new Vector3(3, 0.6f, 1.2f), P.StoneDark).Flat(), At(k, a, 0, 0, 0.2f));
        k.Solid("Altar stone", At(k, a, 0, 0, 0.3f), new Vector3(3, 0.6f, 1.2f));
    }

    static void Hurdles(WorldKit k, AreaDef a)
    {
        // a course of jumps round an oval, each about a metre high
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.Tau / 8;
            var at = At(k, a, MathF.Cos(ang) * 15, MathF.Sin(ang) * 11);
            // The bar points outward from the middle at angles 0 and 90 degrees, and roughly so
            // between, so a rider going round the oval meets each hurdle across the path.
            float yaw = -ang * MathUtil.Rad2Deg;
            var (c1, c2) = (i % 3) switch { 0 => (P.Red, P.White), 1 => (P.Blue, P.White), _ => (P.Yellow, P.Green) };
            float h = 0.8f + (i % 3) * 0.25f;
            k.Landmark(() => Props.Hurdle(3.5f, h, c1, c2), at, yaw);
            k.Solid("Hurdle", at + new Vector3(0, h / 2, 0), new Vector3(3.5f, h, 0.2f), yaw);
        }
        for (int s = -1; s <= 1; s += 2)
        {
            var at = At(k, a, 0, s * 22);
            k.Piece(() => Props.Fence(40), at, 0);
            k.Solid("Fence", at + new Vector3(0, 0.65f, 0), new Vector3(40, 1.3f, 0.2f));
        }
    }

    static void Castle(WorldKit k, AreaDef a)
    {
        // Walls, towers and keep all take their height from this one point, so their tops stay
        // level on uneven ground.
        var c = At(k, a, 0, 0);
        const float half = 16, wallH = 9;
        var stone = P.Stone;
        for (int side = 0; side < 4; side++)
        {
            float yaw = side * 90;
            // Turning (0, 0, 16) by the yaw gives the middle of each side: side 0 is +Z and side 2
            // is -Z.
            var dir = Vector3.Transform(new Vector3(0, 0, half), MathUtil.Euler(0, yaw, 0));
            if (side == 2)
            {
                // the gate side (toward -z): two wall pieces with a gap
                foreach (float s in new[] { -1f, 1f })
                {
                    // Each piece is 12 wide and centred 10 out, covering 4 to 16, which leaves a
                    // gateway 8 wide.
                    var at = c + dir + new Vector3(s * 10, 0, 0);
                    k.Landmark(() => Props.Wall(12, wallH, 2, stone), at, 0);
                    k.Solid("Castle wall", at + new Vector3(0, wallH / 2, 0), new Vector3(12, wallH, 2));
                }
                // The beam fills the gap's width from 6.5 up to the wall top at 9. It is 2.2 thick
                // against the walls' 2, so their faces do not coincide.
                k.Landmark(() => Props.Wall(8, 2.5f, 2.2f, stone), c + dir + new Vector3(0, wallH - 2.5f, 0), 0);
            }
            else
            {
                k.Landmark(() => Props.Wall(half * 2, wallH, 2, stone), c + dir, yaw);
                k.Solid("Castle wall", c + dir + new Vector3(0, wallH / 2, 0), new Vector3(half * 2, wallH, 2), yaw);
            }
        }
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var at = c + new Vector3(x * half, 0, z * half);
            k.Landmark(() => Props.Tower(3.2f, 14, stone, P.RoofBlue), at);
            k.Solid("Castle tower", at + new Vector3(0, 7, 0), new Vector3(6, 14, 6));
        }
        var keep = c + new Vector3(0, 0, 6);
        k.Landmark(() => Props.Tower(5, 18, P.Wall, P.Roof), keep);
        k.Solid("Castle keep", keep + new Vector3(0, 9, 0), new Vector3(9, 18, 9));
        k.Landmark(() => Props.Tower(2, 22, P.Wall, P.Roof), keep + new Vector3(4, 0, 3));
    }

    static void Ruins(WorldKit k, AreaDef a)
    {
        for (int i = 0; i < 10; i++)
        {
            float ang = i * MathF.Tau / 10;
            var at = At(k, a, MathF.Cos(ang) * 11, MathF.Sin(ang) * 8);
            k.Landmark(() => Props.Column(6, i % 3 != 0, i), at, i * 13);
            k.Solid("Column", at + new Vector3(0, 2, 0), new Vector3(1, 4, 1));
        }
        for (int i = 0; i < 3; i++)
        {
            var at = At(k, a, -8 + i * 8, 12);
            float len = 5 + i;
            k.Landmark(() => Props.Wall(len, 1.5f + i * 1.2f, 1, P.StoneDark), at, i * 25);
            k.Solid("Ruined wall", at + new Vector3(0, 1.2f, 0), new Vector3(len, 2.4f + i, 1), i * 25);
        }
        for (int i = 0; i < 6; i++) k.Piece(() => Props.Rock(0.7f, 90 + i, P.Stone), At(k, a, MathF.Cos(i * 2f) * 5, MathF.Sin(i * 2f) * 4));
    }

    static void Graveyard(WorldKit k, AreaDef a)
    {
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5; i++)
            {
                var at = At(k, a, -8 + i * 4, row * 4);
                // The term i * 7 % 9 runs 0, 7, 5, 3, 1, so the stones stand at 176, 183, 181, 179
                // and 177 degrees, slightly uneven but the same in each row.
                k.Piece(() => Props.Gravestone(row * 5 + i), at, 180 + (i * 7 % 9) - 4);
                k.Solid("Gravestone", at + new Vector3(0, 0.5f, 0), new Vector3(0.7f, 1, 0.3f));
            }
        for (int s = 0; s < 4; s++)
        {
            float yaw = s * 90;
            var at = At(k, a, 0, 0) + Vector3.Transform(new Vector3(0, 0, 14), MathUtil.Euler(0, yaw, 0));
            // The -Z side gets a fence of 10 instead of 28, centred, which leaves 9 open at each
            // end as ways in.
            float len = s == 2 ? 10 : 28;
            k.Piece(() => Props.Fence(len, P.Black), at, yaw);
            k.Solid("Fence", at + new Vector3(0, 0.65f, 0), new Vector3(len, 1.3f, 0.2f), yaw);
        }
        for (int i = 0; i < 4; i++) Tree(k, At(k, a, -12 + i * 8, 11), 7, 500 + i, pine: true, landmark: true);
        // the chapel behind the graves, its spire over the door, looks out over them
        var chapel = At(k, a, 0, 21, -0.5f);
        k.Landmark(Props.Chapel, chapel, 180);
        k.Solid("Chapel", chapel + new Vector3(0, 2.25f, 0), new Vector3(5, 4.5f, 8), 180);
        // The yaw of 180 turns the chapel toward the graves at -Z, so the tower's offset is
        // negative. Its box ends 15.2 from the area's centre, just outside the fence line at 14.
        k.Solid("Chapel tower", chapel + new Vector3(0, 3.75f, -4.6f), new Vector3(2.4f, 7.5f, 2.4f));
    }

    static void Meadow(WorldKit k, AreaDef a)
    {
        for (int s = 0; s < 4; s++)
        {
            float yaw = s * 90;
            var at = At(k, a, 0, 0) + Vector3.Transform(new Vector3(0, 0, 11), MathUtil.Euler(0, yaw, 0));
            // A length of 22 at distance 11 makes three sides meet at the corners; the short -Z
            // side leaves 7 open at each end.
            float len = s == 2 ? 8 : 22;
            k.Piece(() => Props.Fence(len), at, yaw);
            k.Solid("Fence", at + new Vector3(0, 0.65f, 0), new Vector3(len, 1.3f, 0.2f), yaw);
        }
        k.Piece(() => Props.Flowers(33), At(k, a, 4, 4));
        k.Piece(() => Props.Flowers(34), At(k, a, -5, 3));
    }
}
