using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;

namespace Qel.World.Content.Horse;

/// <summary>The touch controls' images: the two sticks, the jump and ragdoll pads, and the three
/// multiplier badges over the pads.</summary>
public static class HorseHud
{
    static readonly string[] Names = { "MoveStick", "CameraStick", "JumpPad", "RagdollPad", "Times1", "Times2", "Times3" };

    /// <summary>In pixels of a 960 × 640 screen measured from the bottom-left (the HUD fitter scales
    /// them to the real screen).</summary>
    public static readonly Rect[] Insets =
    {
        new(40, 40, 200, 200),   // move stick
        new(720, 40, 200, 200),  // camera stick
        new(800, 270, 120, 120), // jump pad
        new(670, 270, 120, 120), // ragdoll pad
        new(680, 400, 80, 80),   // ×1
        new(680, 400, 80, 80),   // ×2
        new(680, 400, 80, 80),   // ×3
    };

    /// <summary>The seven images, the sticks and pads at <paramref name="controlAlpha"/> and the badges
    /// hidden; a missing texture set falls back to the default look.</summary>
    public static HudImage[] Build(Engine e, Texture2D[] textures, Transform? parent, float controlAlpha)
    {
        if (textures.Length < HorseSlots.GuiLength) textures = HudTextures.Set(HudTextures.Look.Default);
        var hud = new HudImage[HorseSlots.GuiLength];
        for (int i = 0; i < hud.Length; i++)
        {
            var go = new GameObject(e, Names[i]);
            if (parent != null) go.Transform.SetParent(parent, false);
            var img = go.AddComponent<HudImage>();
            img.Texture = textures[i];
            img.PixelInset = Insets[i];
            img.Color = Color.White.WithAlpha(i < HorseSlots.Times1 ? controlAlpha : 0f);
            img.Depth = i < HorseSlots.Times1 ? 0 : 1;
            hud[i] = img;
        }
        return hud;
    }
}
