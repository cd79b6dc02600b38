using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World.Content.Avatar;

/// <summary>
/// One GUI skin per avatar layer. A skin's custom styles are the layer's pictures, each named by its picture
/// number ("0", "1", ...), so the number of pictures of a layer is the number of styles in its skin.
/// Painted once per run, on first use.
/// </summary>
public static class AvatarSkins
{
    static readonly Lazy<GUISkin> Backgrounds = new(() => Layer("avatar backgrounds", AvatarBackgrounds.All()));
    static readonly Lazy<GUISkin> Bodies = new(() => Layer("avatar bodies", AvatarBodies.All()));
    static readonly Lazy<GUISkin> Faces = new(() => Layer("avatar faces", AvatarFaces.All()));
    static readonly Lazy<GUISkin> Hairs = new(() => Layer("avatar hairs", AvatarHairs.All()));

    public static GUISkin background => Backgrounds.Value;
    public static GUISkin body => Bodies.Value;
    public static GUISkin face => Faces.Value;
    public static GUISkin hair => Hairs.Value;

    static GUISkin Layer(string name, Texture2D[] pictures)
    {
        var styles = new GUIStyle[pictures.Length];
        for (int i = 0; i < pictures.Length; i++)
        {
            pictures[i].Repeat = false;
            var style = new GUIStyle(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            style.Normal.Background = pictures[i];
            styles[i] = style;
        }
        return new GUISkin { Name = name, CustomStyles = styles };
    }
}
