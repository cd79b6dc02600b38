/*
 * Holds the shared colours as static values, written as red, green and blue hex bytes, for world
 * building, horse coats and small props to read by name. The single colours are set first and the
 * two arrays are then filled from them, so a changed colour reaches its array too. A change here
 * shows wherever the name is used: Gold, for one, colours both the supporter star and the crown
 * over online horses.
 */
using Qel.Platform.Rendering;

namespace Qel.World.Content;

/// <summary>The game's colours: the daylight world, horse coats and the bright accents of the wearables.</summary>
public static class Palette
{
    /// <summary>
    /// Read as hex pairs, 0x7CC46A is red 124, green 196, blue 106. Light and dark grass form a
    /// pair; online maps with their own turf also give the light one first.
    /// </summary>
    public static readonly Color GrassLight = Color.FromHex(0x7CC46A);
    public static readonly Color GrassDark = Color.FromHex(0x5AA04E);
    public static readonly Color Sand = Color.FromHex(0xE9D8A6);
    public static readonly Color Rock = Color.FromHex(0x9A9488);
    public static readonly Color Snow = Color.FromHex(0xF4F6F8);
    /// <summary>
    /// The second argument is the opacity, which lets the bed show through; Water alone passes one
    /// here.
    /// </summary>
    public static readonly Color Water = Color.FromHex(0x4FA3D9, 0.7f);
    public static readonly Color SkyZenith = Color.FromHex(0x6FB4F0);
    public static readonly Color SkyHorizon = Color.FromHex(0xCFE8F7);
    public static readonly Color Ice = Color.FromHex(0xBFE6F5);
    public static readonly Color Wood = Color.FromHex(0x9C6B3F);
    public static readonly Color WoodDark = Color.FromHex(0x6E4A2B);
    public static readonly Color Stone = Color.FromHex(0xB9B3A6);
    public static readonly Color StoneDark = Color.FromHex(0x8A8478);
    public static readonly Color Roof = Color.FromHex(0xC2553F);
    public static readonly Color RoofBlue = Color.FromHex(0x4C6E9E);
    public static readonly Color Wall = Color.FromHex(0xF1E6CF);
    public static readonly Color Leaf = Color.FromHex(0x4E9A45);
    public static readonly Color LeafDark = Color.FromHex(0x3C7D3A);
    public static readonly Color Pine = Color.FromHex(0x2F6E4A);
    public static readonly Color Bark = Color.FromHex(0x7A5236);
    public static readonly Color VorivBlue = Color.FromHex(0x3F8FE0);

    // accents for wearables and props
    public static readonly Color Red = Color.FromHex(0xE0473C);
    public static readonly Color Orange = Color.FromHex(0xF08C2E);
    public static readonly Color Yellow = Color.FromHex(0xF5C842);
    public static readonly Color Gold = Color.FromHex(0xE2B33C);
    public static readonly Color Green = Color.FromHex(0x58B85C);
    public static readonly Color Teal = Color.FromHex(0x35B5A8);
    public static readonly Color Blue = Color.FromHex(0x3D7FD6);
    public static readonly Color Navy = Color.FromHex(0x2B3F73);
    public static readonly Color Purple = Color.FromHex(0x8C5BD1);
    public static readonly Color Pink = Color.FromHex(0xF08DB4);
    /// <summary>
    /// Slightly warm, at 247, 245, 240, and not the same as the platform's Color.White; Black below
    /// is likewise a dark grey, 38, 36, 42.
    /// </summary>
    public static readonly Color White = Color.FromHex(0xF7F5F0);
    public static readonly Color Black = Color.FromHex(0x26242A);
    public static readonly Color Grey = Color.FromHex(0x8D8F96);
    public static readonly Color Silver = Color.FromHex(0xC9CDD4);
    public static readonly Color Brown = Color.FromHex(0x7B4F2E);
    public static readonly Color Leather = Color.FromHex(0x8A5A34);
    public static readonly Color Cream = Color.FromHex(0xF3E3C0);

    /// <summary>
    /// Static fields are initialised in the order they are written, so both arrays must stay below
    /// the colours they list; placed higher, they would pick up unset values. Grey, Leather and
    /// Cream are left out. The fields are readonly but the elements are not, so code that needs a
    /// different list should copy the array first.
    /// </summary>
    public static readonly Color[] Accents = { Red, Orange, Yellow, Green, Teal, Blue, Navy, Purple, Pink, White, Black, Gold, Silver, Brown };

    public static readonly Color[] Rainbow = { Red, Orange, Yellow, Green, Blue, Purple };

    /// <summary>Coat base colours (light to dark), used by the coat patterns.</summary>
    public static readonly Color Bay = Color.FromHex(0x8B4E2B);
    public static readonly Color Chestnut = Color.FromHex(0xA5552A);
    public static readonly Color Palomino = Color.FromHex(0xE0B872);
    /// <summary>
    /// Coats do not run in order of brightness: this one, at 242, 230, 204, follows the much darker
    /// Bay at 139, 78, 43. Pick them by name, not by position.
    /// </summary>
    public static readonly Color Cremello = Color.FromHex(0xF2E6CC);
    public static readonly Color Dun = Color.FromHex(0xC9A66B);
    /// <summary>
    /// Kept apart from the accent Grey, which is darker and bluer, so a coat can be tuned without
    /// touching props; BlackCoat and Black are split the same way.
    /// </summary>
    public static readonly Color GreyCoat = Color.FromHex(0xB8B6B2);
    public static readonly Color BlackCoat = Color.FromHex(0x2E2A2A);
    public static readonly Color Buckskin = Color.FromHex(0xC89B5A);
    public static readonly Color Liver = Color.FromHex(0x5E3522);
    public static readonly Color Roan = Color.FromHex(0x9E7E78);
}
