using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;

namespace Qel.World.Content.Wearables;

/// <summary>Leg wraps: 10 padded band styles (index 0 is "none"), in the lower leg's space (origin at the
/// knee or hock, the hoof top about 0.46 below). White, so the wrap colour material tints them.</summary>
public static class Wraps
{
    public const int Count = 11;

    public static MeshData?[] Build(float legRadius, float legLength)
    {
        // (height of the wrapped part, pad thickness, rings, fluffy bell over the hoof)
        var styles = new (float height, float pad, int rings, bool bell)[]
        {
            (0.12f, 0.018f, 0, false), (0.2f, 0.02f, 0, false), (0.3f, 0.02f, 0, false), (0.36f, 0.025f, 0, false),
            (0.2f, 0.02f, 2, false), (0.3f, 0.02f, 3, false), (0.12f, 0.02f, 0, true), (0.24f, 0.022f, 0, true),
            (0.34f, 0.03f, 4, false), (0.3f, 0.02f, 1, true),
        };
        float bottom = -(legLength - 0.1f) + 0.01f;
        var items = new MeshData?[Count];
        for (int i = 1; i < Count; i++)
        {
            var (h, pad, rings, bell) = styles[i - 1];
            float r = legRadius * 0.9f + pad;
            var m = new MeshData();
            m.Add(Shapes.Lathe(new[] { new Vector2(r * 0.97f, 0), new Vector2(r, 0.015f), new Vector2(r, h - 0.015f), new Vector2(r * 0.97f, h) }, 14), new Vector3(0, bottom, 0));
            for (int k = 0; k < rings; k++) m.Add(Shapes.Torus(r + 0.004f, 0.008f, 14, 4), new Vector3(0, bottom + h * (k + 1) / (rings + 1), 0));
            if (bell) m.Add(Shapes.Lathe(new[] { new Vector2(r, 0.06f), new Vector2(r * 1.5f, 0.02f), new Vector2(r * 1.6f, -0.04f), new Vector2(r * 1.2f, -0.07f) }, 14), new Vector3(0, bottom, 0));
            items[i] = m;
        }
        return items;
    }
}
