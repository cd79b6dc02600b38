using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;

namespace Qel.World.Content.Horse;

/// <summary>What a horse is dressed in when it is built, and the camera it should use.</summary>
public sealed class HorseLook
{
    public Material[] body = Array.Empty<Material>();
    public Material? mane;
    public Material? shoe;
    public Material? wrap;
    public Texture2D[] hud = Array.Empty<Texture2D>();
    /// <summary>The world's camera pivot and camera; without them the horse gets its own.</summary>
    public Transform? cameraPivot;
    public Camera? camera;
    /// <summary>Whether the horse carries a camera, touch controls and the sounds of its own actions. The
    /// networked horse does not: the online world holds the camera and controls and plays the local
    /// horse's action sounds itself, and the other players' copies never play them.</summary>
    public bool carriesControls = true;

    /// <summary>Coat 1, mane 1, shoe 1 and wrap colour 1 of the catalogues, the default HUD set.</summary>
    public static HorseLook From(WorldCatalogues c) => new()
    {
        body = new[] { c.skins[1] },
        mane = c.manes[1],
        shoe = c.shoesM[1],
        wrap = c.blockColours[1],
        hud = c.defaultGUI,
    };
}
