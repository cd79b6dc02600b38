using System.Numerics;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

// Applying the chosen look to the horse and the HUD. The body's materials are copies of the catalogue's,
// so a tint or a shader change on the horse leaves the catalogue as it was.
public abstract partial class WorldController
{
    public const int GhostCoat = 35;

    static int LastIndex<T>(T[] list) => list.Length - 1;

    Material? SlotMaterial(int slot) =>
        playerMesh != null && slot < playerMesh.Materials.Length ? playerMesh.Materials[slot] : null;

    /// <summary>Puts a material into a body slot; null removes slot 1 (no overlay).</summary>
    protected void SetBodyMaterial(int slot, Material? material)
    {
        if (playerMesh == null) return;
        var list = playerMesh.Materials.ToList();
        if (material == null)
        {
            if (slot < list.Count && slot > 0) list.RemoveRange(slot, list.Count - slot);
        }
        else
        {
            while (list.Count <= slot) list.Add(material);
            list[slot] = material;
        }
        playerMesh.Materials = list.ToArray();
        CurMaterial = playerMesh.Materials.Cast<Material?>().ToArray();
    }

    static Material? Copy(Material?[] list, int index) =>
        index >= 0 && index < list.Length ? list[index]?.Clone() : null;

    Material? NoPaintOverlay() => staticV.skin == GhostCoat ? ghostSkinTemp : null;

    public void setSkin()
    {
        if (staticV.skin > LastIndex(skins) || staticV.skin <= 0) staticV.skin = 1;
        if (Copy(skins, staticV.skin) is { } coat) SetBodyMaterial(0, coat);
    }

    public virtual void setSkinC()
    {
        if (staticV.skinC > staticV.colourAmount) staticV.skinC = 1;
        if (SlotMaterial(0) is { } coat) coat.Color = presetColours(staticV.skinC, staticV.skin == GhostCoat ? 0.4f : 1f);
        if (staticV.painted <= 0) SetBodyMaterial(1, NoPaintOverlay());
    }

    public virtual void setPaint()
    {
        if (staticV.painted > LastIndex(paints)) staticV.painted = 1;
        if (staticV.paintedC > staticV.colourAmount) staticV.paintedC = 1;
        if (staticV.paintedA < 0f || staticV.paintedA > 1f) staticV.paintedA = 1f;
        if (staticV.painted > 0 && Copy(paints, staticV.painted) is { } paint)
        {
            paint.Color = presetColours(staticV.paintedC, staticV.paintedA != 0f ? 0.4f : 1f);
            SetBodyMaterial(1, paint);
        }
        else SetBodyMaterial(1, NoPaintOverlay());
    }

    /// <summary>Shows (1) or hides (0) the floating name.</summary>
    /// <summary>The horse's floating name and its drop shadow.</summary>
    static readonly int[] NameLabelParts = { 24, 28 };

    public virtual void setName(int status)
    {
        staticV.showName = status;
        foreach (int part in NameLabelParts)
            if (HorsePart(part)?.GetComponent<TextMesh>() is { } label) label.RendererEnabled = status == 1;
    }

    protected virtual void ShowNameText()
    {
        foreach (int part in NameLabelParts)
            if (HorsePart(part)?.GetComponent<TextMesh>() is { } label) label.Text = NameLabel(staticV.name, staticV.herd);
    }

    protected void SetNameMaterial(int index)
    {
        var names = playerScript?.nameC ?? Array.Empty<Material?>();
        if (index < 0 || index >= names.Length || names[index] is not { } m) return;
        foreach (int part in NameLabelParts)
            if (HorsePart(part)?.GetComponent<TextMesh>() is { } label) label.Color = m.Color;
            else if (HorsePart(part)?.GetComponent<MeshRenderer>() is { } r) r.Material = m;
    }

    public void setTheme()
    {
        if (staticV.theme > LastIndex(themeArrayGUI)) staticV.theme = 1;
        int theme = Math.Max(0, staticV.theme);
        var set = theme <= 1 ? defaultGUI : theme <= 3 ? whiteGUI : blackGUI;
        themeColourGUI = theme < themeArrayGUI.Length ? themeArrayGUI[theme] : Color.White;
        var hud = HudTextures;
        for (int i = 0; i < hud.Length && i < 7; i++)
        {
            if (hud[i] is not { } image) continue;
            if (i < set.Length && set[i] is { } picture) image.Texture = picture;
            image.Color = themeColourGUI.WithAlpha(image.Color.A);
        }
        themeColour = theme switch
        {
            1 or 3 => Color.White.WithAlpha(0.69f),
            0 or 2 or 4 or 11 => Color.White,
            _ => themeColourGUI.WithAlpha(1f),
        };
    }

    // size → scale, and the heights A and B that keep a scaled horse from sinking.
    static readonly (Vector3 scale, float a, float b)[] Sizes =
    {
        (new(1, 1, 1), 0.65f, 0.65f), (new(0.8f, 0.8f, 0.8f), 0.85f, 0.85f), (new(0.6f, 0.6f, 0.6f), 1f, 1f),
        (new(0.4f, 0.4f, 0.4f), 1f, 1.2f), (new(1, 0.8f, 1), 0.85f, 0.85f), (new(0.8f, 1, 1), 0.65f, 0.65f),
        (new(1, 1, 0.8f), 0.65f, 0.65f), (new(1.2f, 1.2f, 1.2f), 0.45f, 0.45f), (new(1.4f, 1.4f, 1.4f), 0.45f, 0.25f),
        (new(1.8f, 1.8f, 1.8f), 0f, 0.07f), (new(0.2f, 0.2f, 0.2f), 1.44f, 1.4f),
    };

    public virtual void setSize()
    {
        var root = World(Slots.Horse)?.Transform ?? playerScript?.Transform;
        int size = staticV.size;
        if (root != null && size >= 0 && size < Sizes.Length)
        {
            var (scale, a, b) = Sizes[size];
            root.LocalScale = scale;
            var p = root.Position;
            if (p.Y < -a) root.Position = p with { Y = -b };
        }
        var bones = playerScript?.boneRig ?? Array.Empty<Rigidbody?>();
        for (int i = 1; i < bones.Length; i++)
            if (bones[i]?.GetComponent<CharacterJoint>() is { } joint) joint.AutoConfigureConnectedAnchor = true;
    }

    /// <summary>Shows element <paramref name="shown"/> of a list of objects and hides the rest (0: all hidden).</summary>
    protected static void ShowOnly(Qel.Platform.Core.GameObject?[] items, int shown)
    {
        for (int i = 0; i < items.Length; i++) items[i]?.SetActive(i == shown && shown > 0);
    }

    protected void ShowShoes(int shoe)
    {
        var material = Copy(shoesM, shoe);
        for (int part = 20; part <= 23; part++)
        {
            var obj = HorsePart(part);
            if (obj == null) continue;
            if (shoe > 0 && material != null)
                foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(true)) r.Material = material;
            obj.SetActive(shoe > 0);
        }
    }

    /// <summary>Hides every leg wrap, colours them all, then shows wrap <c>wrapS</c> on each leg.</summary>
    protected void ShowWraps()
    {
        var colour = Copy(blockColours, staticV.wrapC);
        if (playerScript == null) return;
        foreach (var leg in new[] { playerScript.wrapsFL, playerScript.wrapsFR, playerScript.wrapsBL, playerScript.wrapsBR })
        {
            for (int i = 0; i < leg.Length; i++)
            {
                if (leg[i] is not { } wrap) continue;
                if (colour != null)
                    foreach (var r in wrap.GetComponentsInChildren<MeshRenderer>(true)) r.Material = colour;
                wrap.SetActive(i == staticV.wrapS && staticV.wrapS > 0);
            }
        }
    }
}
