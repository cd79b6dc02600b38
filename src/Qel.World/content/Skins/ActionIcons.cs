using System.Numerics;

namespace Qel.World.Content.Skins;

/// <summary>Pictograms of the seven actions of the actions bar, on the 64-unit grid: paw, neigh, kick,
/// dance, play dead, scratch and sleep, in that order.</summary>
public static class ActionIcons
{
    /// <summary>The pictogram of action 1 to 7.</summary>
    public static Action<Glyph> Of(int action) => action switch
    {
        1 => Paw,
        2 => Neigh,
        3 => Kick,
        4 => Dance,
        5 => PlayDead,
        6 => Scratch,
        _ => Sleep,
    };

    /// <summary>A raised foreleg striking the ground, with the dust it throws.</summary>
    static void Paw(Glyph g)
    {
        g.Path(30, 12, 30, 30, 38, 40);
        g.Block(34, 38, 11, 7, 2);
        g.Line(16, 50, 48, 50, 3);
        g.Line(20, 44, 16, 38, 3).Line(26, 43, 24, 36, 3);
    }

    /// <summary>A horse's head calling out, with sound waves before its muzzle.</summary>
    static void Neigh(Glyph g)
    {
        g.Shape(18, 14, 24, 20, 34, 26, 38, 34, 36, 40, 28, 38, 22, 32, 16, 40, 12, 30, 14, 20);
        g.Line(18, 14, 17, 8, 3).Line(22, 17, 23, 10, 3);
        g.Path(SkinKit.Arc(new Vector2(38, 34), 7, -50, 50, 10), width: 3.5f);
        g.Path(SkinKit.Arc(new Vector2(38, 34), 13, -50, 50, 12), width: 3.5f);
    }

    /// <summary>A hind leg kicking out backwards into a burst.</summary>
    static void Kick(Glyph g)
    {
        g.Path(20, 16, 24, 30, 40, 36);
        g.Block(38, 31, 8, 10, 2);
        var burst = new Vector2(52, 36);
        for (int i = 0; i < 5; i++)
        {
            float a = (-70 + 35 * i) * MathF.PI / 180;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            g.Line(burst.X + d.X * 3, burst.Y + d.Y * 3, burst.X + d.X * 9, burst.Y + d.Y * 9, 3);
        }
    }

    /// <summary>Two joined musical notes.</summary>
    static void Dance(Glyph g)
    {
        g.Disc(22, 44, 6).Disc(42, 40, 6);
        g.Line(27, 44, 27, 16, 3.5f).Line(47, 40, 47, 12, 3.5f);
        g.Shape(27, 14, 47, 10, 47, 17, 27, 21);
    }

    /// <summary>A horse on its back with its legs in the air.</summary>
    static void PlayDead(Glyph g)
    {
        g.Path(SkinKit.Ellipse(new Vector2(32, 40), 16, 7), closed: true);
        g.Line(22, 34, 20, 20, 3.5f).Line(29, 33, 30, 19, 3.5f).Line(36, 33, 36, 19, 3.5f).Line(43, 34, 45, 20, 3.5f);
        g.Line(47, 44, 54, 48, 3.5f);
        g.Line(9, 52, 55, 52, 3);
    }

    /// <summary>A hoof rubbing an itch: a leg and zig-zag scratch marks.</summary>
    static void Scratch(Glyph g)
    {
        g.Path(14, 14, 20, 32, 30, 40);
        g.Block(28, 36, 10, 8, 2);
        g.Path(Glyph.Points(40, 16, 46, 22, 40, 28, 46, 34, 40, 40), width: 3.5f);
        g.Path(Glyph.Points(49, 20, 55, 26, 49, 32, 55, 38), width: 3.5f);
    }

    /// <summary>Three letters Z, growing as they rise.</summary>
    static void Sleep(Glyph g)
    {
        Z(g, 14, 40, 10);
        Z(g, 28, 28, 13);
        Z(g, 44, 14, 16);
    }

    static void Z(Glyph g, float x, float y, float size) =>
        g.Path(Glyph.Points(x, y, x + size, y, x, y + size, x + size, y + size), width: size > 12 ? 4 : 3.5f);
}
