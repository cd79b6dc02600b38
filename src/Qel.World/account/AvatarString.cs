using System.Globalization;

namespace Qel.World.account;

/// <summary>One avatar layer: a picture number and a colour-preset number.</summary>
public readonly record struct AvatarLayer(int picture, int colour);

/// <summary>The avatar text: background, body, face and hair, each "picture,colour~".</summary>
public sealed record AvatarString(AvatarLayer background, AvatarLayer body, AvatarLayer face, AvatarLayer hair)
{
    public const int minimumLength = 16;

    public static readonly AvatarString defaults = new(new(0, 3), new(1, 1), new(0, 3), new(0, 3));

    public string write() => layer(background) + layer(body) + layer(face) + layer(hair);

    /// <summary>
    /// Reads an avatar text; an empty, short or short-of-pieces text gives the default avatar.
    /// A picture at or past its layer's count falls back to 0 (1 for the body).
    /// </summary>
    public static AvatarString read(string? text, int backgrounds = int.MaxValue, int bodies = int.MaxValue, int faces = int.MaxValue, int hairs = int.MaxValue)
    {
        if (string.IsNullOrEmpty(text) || text.Length < minimumLength) return defaults;
        var pieces = text.Split('~');
        if (pieces.Length < 5) return defaults;
        return new AvatarString(
            piece(pieces[0], backgrounds, 0, defaults.background),
            piece(pieces[1], bodies, 1, defaults.body),
            piece(pieces[2], faces, 0, defaults.face),
            piece(pieces[3], hairs, 0, defaults.hair));
    }

    static AvatarLayer piece(string text, int pictures, int fallback, AvatarLayer standard)
    {
        var p = text.Split(',');
        var picture = AccountNumbers.intOr(p[0], standard.picture);
        var colour = p.Length > 1 ? AccountNumbers.intOr(p[1], standard.colour) : standard.colour;
        if (picture >= pictures || picture < 0) picture = fallback;
        return new AvatarLayer(picture, colour);
    }

    static string layer(AvatarLayer l) =>
        l.picture.ToString(CultureInfo.InvariantCulture) + "," + l.colour.ToString(CultureInfo.InvariantCulture) + "~";
}
