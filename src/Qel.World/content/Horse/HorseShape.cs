using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;

namespace Qel.World.Content.Horse;

/// <summary>The horse's proportions and the shaped pieces of its body, in the horse's own space
/// (hooves on y = 0, nose toward +Z, left toward -X). About 2.3 long, 1.6 to the withers, 2.1 to the ears.</summary>
public static class HorseShape
{
    public static readonly string[] RigNames =
    {
        "PlayerHolder", "spinebeginning", "spinemid", "neckbase", "neckend",
        "legforeupper_L", "legforelower_L", "legforeupper_R", "legforelower_R",
        "leghindupper_L", "leghindlower_L", "leghindupper_R", "leghindlower_R",
    };

    /// <summary>Parent of each rig bone ("" for the root bone).</summary>
    public static string ParentOf(string bone) => bone switch
    {
        "PlayerHolder" => "",
        "spinebeginning" => "PlayerHolder",
        "spinemid" => "spinebeginning",
        "neckbase" => "spinemid",
        "neckend" => "neckbase",
        "legforeupper_L" or "legforeupper_R" => "spinemid",
        "leghindupper_L" or "leghindupper_R" => "PlayerHolder",
        _ => bone.Replace("lower", "upper"),
    };

    /// <summary>Where each bone sits at rest, in horse space.</summary>
    public static Vector3 RestPosition(string bone) => bone switch
    {
        "PlayerHolder" => new(0, 1.22f, -0.5f),
        "spinebeginning" => new(0, 1.24f, -0.08f),
        "spinemid" => new(0, 1.26f, 0.34f),
        "neckbase" => new(0, 1.44f, 0.62f),
        "neckend" => new(0, 1.86f, 0.98f),
        "legforeupper_L" => new(-0.17f, 1.06f, 0.42f),
        "legforeupper_R" => new(0.17f, 1.06f, 0.42f),
        "legforelower_L" => new(-0.17f, 0.56f, 0.42f),
        "legforelower_R" => new(0.17f, 0.56f, 0.42f),
        "leghindupper_L" => new(-0.17f, 1.1f, -0.6f),
        "leghindupper_R" => new(0.17f, 1.1f, -0.6f),
        "leghindlower_L" => new(-0.17f, 0.58f, -0.62f),
        "leghindlower_R" => new(0.17f, 0.58f, -0.62f),
        _ => Vector3.Zero,
    };

    public static readonly Color Hoof = Color.FromHex(0x3B3029);
    public static readonly Color Eye = Color.FromHex(0x1A1412);
    public static readonly Color Muzzle = new(0.78f, 0.74f, 0.72f);

    static readonly Vector3 HeadDir = Vector3.Normalize(new Vector3(0, -0.72f, 0.69f));

    /// <summary>Mesh pieces per bone, in horse space, with coat-friendly texture coordinates.</summary>
    /// <param name="oneBarrel">The whole body as one shape on the root bone (for horses that never bend),
    /// without the hidden overlaps that a see-through coat would show.</param>
    public static Dictionary<string, MeshData> BodyPieces(bool oneBarrel = false)
    {
        var d = new Dictionary<string, MeshData>();
        var axisBody = new Vector3(0, 1.25f, 0);

        // One rounded body split at the bones: the pieces meet ring to ring at rest, and each reaches a
        // little (slightly thinner) into its neighbour so no gap opens when the ragdoll bends the spine.
        var rump = new MeshData();
        rump.Add(oneBarrel ? BodySection(BodyBack, BodyFront) : BodySection(BodyBack, RumpEnd));
        rump.Add(Shapes.Ellipsoid(new Vector3(0.15f, 0.3f, 0.2f), 10, 6), new Vector3(-0.2f, 1.02f, -0.62f));
        rump.Add(Shapes.Ellipsoid(new Vector3(0.15f, 0.3f, 0.2f), 10, 6), new Vector3(0.2f, 1.02f, -0.62f));
        d["PlayerHolder"] = Wrap(rump, axisBody, Vector3.UnitZ, -1.0f);

        d["spinebeginning"] = oneBarrel ? new MeshData() : Wrap(BodySection(RumpEnd, BarrelEnd), axisBody, Vector3.UnitZ, -1.0f);

        var chest = new MeshData();
        if (!oneBarrel) chest.Add(BodySection(BarrelEnd, BodyFront));
        chest.Add(Shapes.Ellipsoid(new Vector3(0.14f, 0.28f, 0.18f), 10, 6), new Vector3(-0.19f, 1.0f, 0.46f));
        chest.Add(Shapes.Ellipsoid(new Vector3(0.14f, 0.28f, 0.18f), 10, 6), new Vector3(0.19f, 1.0f, 0.46f));
        d["spinemid"] = Wrap(chest, axisBody, Vector3.UnitZ, -1.0f);

        // neck: a tapered tube from the shoulders up to the poll, flattened sideways
        var nb = RestPosition("neckbase");
        var ne = RestPosition("neckend");
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            path.Add(Vector3.Lerp(nb + new Vector3(0, -0.08f, -0.08f), ne, t));
            radii.Add(0.27f * (1 - t) + 0.13f * t);
        }
        var neck = Shapes.Tube(path, radii, 12);
        // A rounded root that sits deep in the chest: when the ragdoll bends the neck, the join stays a
        // smooth shoulder instead of showing the tube's open end.
        if (!oneBarrel) neck.Add(Shapes.Ellipsoid(new Vector3(0.28f, 0.3f, 0.3f), 12, 8), nb + new Vector3(0, -0.12f, -0.14f));
        d["neckbase"] = Wrap(Squash(neck, nb, new Vector3(0.72f, 1, 1)), nb, Vector3.Normalize(ne - nb), 0.2f);

        d["neckend"] = Head();

        foreach (var side in new[] { "L", "R" })
        {
            float sx = side == "L" ? -1 : 1;
            d["legforeupper_" + side] = Leg(RestPosition("legforeupper_" + side), 0.5f, 0.12f, 0.085f, sx);
            d["legforelower_" + side] = LowerLeg(RestPosition("legforelower_" + side), 0.56f, 0.07f, sx);
            d["leghindupper_" + side] = Leg(RestPosition("leghindupper_" + side), 0.52f, 0.14f, 0.09f, sx);
            d["leghindlower_" + side] = LowerLeg(RestPosition("leghindlower_" + side), 0.58f, 0.075f, sx);
        }
        return d;
    }

    const float BodyBack = -0.98f, RumpEnd = -0.3f, BarrelEnd = 0.16f, BodyFront = 0.84f;
    const float BodyAxisY = 1.25f, BodyWidth = 0.9f, BodyOverlap = 0.08f;

    /// <summary>Radius of the body at a point along it: a rounded barrel, a little deeper at the chest.</summary>
    static float BodyRadius(float z)
    {
        float centre = (BodyBack + BodyFront) / 2, half = (BodyFront - BodyBack) / 2;
        float t = Math.Clamp(MathF.Abs(z - centre) / half, 0, 1);
        float depth = 0.355f + 0.03f * Math.Clamp((z + 0.2f) / 0.8f, 0, 1);
        return depth * MathF.Pow(1 - MathF.Pow(t, 2.6f), 1 / 2.6f);
    }

    /// <summary>The stretch of the body between two points along it, smooth-shaded from the profile
    /// itself so neighbouring stretches shade alike where they meet.</summary>
    static MeshData BodySection(float z0, float z1)
    {
        var m = new MeshData();
        var stations = new List<(float z, float scale)>();
        if (z0 > BodyBack) stations.Add((z0 - BodyOverlap, 0.97f));
        bool whole = z0 <= BodyBack && z1 >= BodyFront;
        int rings = whole ? 20 : 9;
        for (int i = 0; i <= rings; i++)
        {
            // rings crowd toward a closed end, where the profile turns fast
            float u = i / (float)rings;
            if (whole) u = 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
            else if (z0 <= BodyBack) u = 1 - MathF.Pow(1 - u, 1.8f);
            else if (z1 >= BodyFront) u = MathF.Pow(u, 1.8f);
            stations.Add((z0 + (z1 - z0) * u, 1f));
        }
        if (z1 < BodyFront) stations.Add((z1 + BodyOverlap, 0.97f));
        const int segments = 18;
        int first = -1;
        foreach (var (z, scale) in stations)
        {
            float r = BodyRadius(z) * scale;
            const float e = 0.004f;
            float slope = (BodyRadius(MathF.Min(z + e, BodyFront)) - BodyRadius(MathF.Max(z - e, BodyBack))) / (2 * e);
            int start = m.VertexCount;
            if (first < 0) first = start;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                var p = new Vector3(r * c * BodyWidth, BodyAxisY - r * sn, z);
                var n = r < 1e-4f ? new Vector3(0, 0, MathF.Sign(z - BodyBack - 0.01f))
                    : Vector3.Normalize(new Vector3(c / BodyWidth, -sn, -slope));
                m.Vertex(p, n, Vector2.Zero);
            }
            if (start > first)
            {
                int prev = start - (segments + 1);
                for (int s = 0; s < segments; s++)
                    m.Quad(prev + s, prev + s + 1, start + s + 1, start + s);
            }
        }
        return m;
    }

    static MeshData Head()
    {
        var ne = RestPosition("neckend");
        var m = new MeshData();
        var rot = RotationFromY(HeadDir);
        // one long head: deep at the jowl, narrowing down the face to a rounded, a little darker muzzle
        var profile = new Vector2[]
        {
            new(0, -0.05f), new(0.08f, -0.03f), new(0.12f, 0.02f), new(0.145f, 0.1f), new(0.145f, 0.18f),
            new(0.125f, 0.28f), new(0.11f, 0.38f), new(0.105f, 0.46f), new(0.105f, 0.52f), new(0.095f, 0.57f),
            new(0.07f, 0.605f), new(0, 0.62f),
        };
        var skull = Shapes.Lathe(profile, 16);
        for (int i = 0; i < skull.VertexCount; i++)
            skull.Colors[i] = Color.Lerp(Color.White, Muzzle, Math.Clamp((skull.Positions[i].Y - 0.42f) / 0.1f, 0, 1));
        m.Add(skull, ne, rot, new Vector3(0.85f, 1, 1));
        // nostrils
        foreach (float sx in new[] { -1f, 1f })
            m.Add(Shapes.Sphere(0.025f, 6, 4).Tint(Eye), ne + HeadDir * 0.56f + new Vector3(sx * 0.055f, 0.03f, 0.07f));
        // ears: cones leaning out a little
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(Shapes.Cone(0.045f, 0.17f, 8), ne + new Vector3(sx * 0.075f, 0.1f, -0.03f), Shapes.Rot(-10, 0, -sx * 12));
            // eyes with a small highlight
            var eyePos = ne + HeadDir * 0.17f + new Vector3(sx * 0.125f, 0.05f, 0);
            m.Add(Shapes.Sphere(0.035f, 8, 6).Tint(Eye), eyePos);
            m.Add(Shapes.Sphere(0.01f, 4, 3).Tint(Color.White), eyePos + new Vector3(sx * 0.028f, 0.015f, 0.012f));
        }
        return Wrap(m, ne, HeadDir, 0.6f);
    }

    static MeshData Leg(Vector3 top, float length, float rTop, float rBottom, float sx)
    {
        var m = new MeshData();
        var path = new[] { top + new Vector3(0, 0.08f, 0), top - new Vector3(0, length * 0.5f, 0), top - new Vector3(0, length, 0) };
        m.Add(Shapes.Tube(path, new[] { rTop, (rTop + rBottom) / 2, rBottom }, 10));
        // a slight joint at the knee or hock
        m.Add(Shapes.Sphere(rBottom * 1.05f, 10, 6), top - new Vector3(0, length, 0));
        return Wrap(m, top, -Vector3.UnitY, 1.2f);
    }

    static MeshData LowerLeg(Vector3 top, float length, float r, float sx)
    {
        var m = new MeshData();
        float hoofH = 0.1f;
        var path = new[] { top, top - new Vector3(0, (length - hoofH) * 0.6f, 0), top - new Vector3(0, length - hoofH, 0) };
        m.Add(Shapes.Tube(path, new[] { r, r * 0.82f, r * 0.95f }, 10));
        // fetlock and hoof cylinder (the shoe fits over it)
        m.Add(Shapes.Sphere(r * 1.1f, 10, 6), top - new Vector3(0, length - hoofH - 0.02f, 0));
        m.Add(Shapes.Cylinder(HoofRadius * 1.05f, HoofRadius * 0.85f, hoofH, 12).Tint(Hoof), new Vector3(top.X, 0, top.Z + 0.01f));
        return Wrap(m, top, -Vector3.UnitY, 1.6f);
    }

    public const float HoofRadius = 0.085f;

    /// <summary>Mane cards along the neck crest (the mane renderer sits on "neckbase").</summary>
    public static MeshData Mane()
    {
        var nb = RestPosition("neckbase");
        var ne = RestPosition("neckend");
        var m = new MeshData();
        var dir = Vector3.Normalize(ne - nb);
        var crest = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX));
        if (crest.Y < 0) crest = -crest;
        const int cards = 12;
        for (int i = 0; i < cards; i++)
        {
            float t = (i + 0.5f) / cards;
            var top = Vector3.Lerp(nb + new Vector3(0, -0.08f, -0.08f), ne, t) + crest * (0.27f * (1 - t) + 0.13f * t + 0.015f);
            float len = 0.26f + 0.06f * MathF.Sin(i * 2.3f) - 0.06f * t;
            // Each card falls from the crest down a side of the neck, close to the hair: most to the right,
            // every third to the left, so the mane shows from both sides.
            float sideways = i % 3 == 2 ? -1f : 1f;
            var hang = Vector3.Normalize(-crest * 0.75f + Vector3.UnitX * sideways * (0.7f + 0.1f * MathF.Cos(i * 1.7f)));
            m.Add(Shapes.Card(0.17f, len), Basis(dir, -hang, top + hang * (len / 2)));
            // A short upright tuft along the crest gives the mane a silhouette from behind.
            m.Add(Shapes.Card(0.12f, 0.08f), Basis(dir, crest, top + crest * 0.03f));
        }
        // forelock tuft between the ears, falling forward
        var fore = Vector3.Normalize(HeadDir + new Vector3(0, 0.3f, 0));
        m.Add(Shapes.Card(0.1f, 0.16f), Basis(Vector3.UnitX, -fore, ne + new Vector3(0, 0.1f, 0.04f) + fore * 0.08f));
        return Wrap(m, nb, dir, 1f);
    }

    /// <summary>A placement that sends the shape's X and Y axes to the given directions.</summary>
    public static Matrix4x4 Basis(Vector3 x, Vector3 y, Vector3 position) => Shapes.Basis(x, y, position);

    /// <summary>The tail: a short dock from the top of the rump, then a fall of tapered strands that
    /// fan out a little and come to points, so it reads as hair from every side.</summary>
    public static MeshData Tail()
    {
        var root = TailRoot;
        var m = new MeshData();
        // (sideways, backwards, length) of each strand; the middle ones are the longest.
        (float side, float back, float length)[] strands =
        [
            (0f, 0f, 1f), (-0.05f, 0.01f, 0.9f), (0.05f, 0.01f, 0.92f), (-0.03f, 0.05f, 0.8f), (0.035f, 0.05f, 0.78f),
            (0f, -0.03f, 0.86f),
        ];
        foreach (var (side, back, length) in strands)
        {
            var path = new List<Vector3>();
            var radii = new List<float>();
            for (int i = 0; i <= 8; i++)
            {
                float t = i / 8f;
                float fall = t * length;
                // The dock arches back, then the hair falls; strands part a little as they fall.
                path.Add(root + new Vector3(side * fall * 2.2f, -0.15f * fall - 0.78f * fall * fall, -0.2f * MathF.Sqrt(fall) + 0.04f * fall - back * fall));
                float fullness = MathF.Sin(MathF.PI * MathF.Min(1, 0.25f + t * 0.9f));
                radii.Add(MathF.Max(0.008f, 0.07f * fullness * (1 - t * 0.7f)));
            }
            m.Add(Shapes.Tube(path, radii, 6));
        }
        return Wrap(m, root, -Vector3.UnitY, 1f);
    }

    public static readonly Vector3 TailRoot = new(0, 1.48f, -0.9f);

    /// <summary>The whole horse in its standing pose, merged (for the vOriv horses, which do not move).</summary>
    public static (MeshData body, MeshData mane) Statue()
    {
        var body = new MeshData();
        foreach (var piece in BodyPieces(oneBarrel: true).Values) body.Add(piece);
        var mane = new MeshData().Add(Mane()).Add(Tail());
        return (body, mane);
    }

    static MeshData Squash(MeshData m, Vector3 about, Vector3 scale) =>
        new MeshData().Add(m, Matrix4x4.CreateTranslation(-about) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(about));

    public static Quaternion RotationFromY(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1, 1)));
    }

    /// <summary>Cylindrical texture wrap around an axis: u around it, v along it. Coat textures tile in u,
    /// so patterns flow from piece to piece.</summary>
    public static MeshData Wrap(MeshData m, Vector3 origin, Vector3 axis, float vStart)
    {
        axis = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY, axis));
        var up = Vector3.Cross(axis, side);
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var r = m.Positions[i] - origin;
            float along = Vector3.Dot(r, axis);
            float a = MathF.Atan2(Vector3.Dot(r, up), Vector3.Dot(r, side));
            m.Uvs[i] = new Vector2(a / MathF.Tau + 0.5f, (vStart + along) / 2.5f);
        }
        return m;
    }
}
