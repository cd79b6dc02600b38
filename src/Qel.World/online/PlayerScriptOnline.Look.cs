/*
 * Sets the name, coat, paint, worn items, size and celebration effects on this peer's copy of a
 * horse. Apart from networkSkin2, which only starts two others, the remote handlers share one
 * path: they end if FromOwner refuses the sender, wait in LookupBrain for the world controller,
 * end if it is missing, and then act on the horse's fields and objects. They also run locally when
 * started without info, as networkSkin2 and rewardResult do. Coat and paint share one renderer:
 * SetBody puts the coat in slot 0 and the paint or ghost overlay in slot 1. A coat must be set
 * before its colour, because each new coat is a fresh clone.
 */
using System.Collections;
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

// The appearance handlers: every visible item of a networked horse, set on every copy of it. Each number
// is corrected into its catalogue first: past the end or below 0 becomes 1. On a horse the distance rule
// hid, the items are chosen but stay hidden until it comes near.
public partial class PlayerScriptOnline
{
    public TextMesh? textMesh;
    public TextMesh? textMeshSupporter;
    public TextMesh? textMeshKing;
    /// <summary>
    /// The body's materials as SetBody last left them; empty until its first change.
    /// </summary>
    public Material?[] CurMaterial = Array.Empty<Material?>();

    /// <summary>Above this height a horse is out of play: no name, no developer star, hidden by the distance rule.</summary>
    public const float OutOfPlayHeight = 60f;

    /// <summary>How long a celebration's effects stay on.</summary>
    public const float CelebrationSeconds = 60f;

    /// <summary>
    /// With length 5, 4 stays 4, while 5 and -1 become 1; 0 passes through, so callers that need a
    /// real item raise it themselves. With length 0 or 1 the result 1 is itself past the end, which
    /// is why callers test the index again before reading.
    /// </summary>
    static int InCatalogue(int number, int length) => number < 0 || number > length - 1 ? 1 : number;

    GameObject? Part(int slot) => Slot(gameObjects, slot);

    MeshRenderer? BodyRenderer => Part(OnlineHorseSlots.Body)?.GetComponent<MeshRenderer>();

    /// <summary>
    /// The wait in LookupBrain can end without a controller, or with one already destroyed by a
    /// scene change. Handlers rely on this test before they read brain's catalogues.
    /// </summary>
    bool HandlerMayRun => brain != null && !brain.IsDestroyed;

    [RemoteCall]
    public IEnumerator network3DText(string Name, string Herd, int ShowName, int Namec, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        // Only text that came over the network goes through ShownName, which is told whether the
        // owner holds the developer right; a local call without info keeps its text as given.
        if (info != null)
        {
            bool developer = OwnerHolds(ChatRights.developerRight);
            Name = ShownName(Name ?? "", developer);
            Herd = ShownName(Herd ?? "", developer);
        }
        // Tested after the filter, so a name that ShownName emptied also becomes "horse".
        if (string.IsNullOrEmpty(Name)) Name = "horse";
        Herd ??= "";
        Namec = InCatalogue(Namec, nameC.Length);
        horsename = Name;
        herd = Herd;
        showName = ShowName;
        namec = Namec;
        var label = textMesh ?? Part(OnlineHorseSlots.Name)?.GetComponent<TextMesh>();
        if (label != null)
        {
            label.Text = WorldController.NameLabel(Name, Herd);
            // Needs both the owner's choice and a height below 60; the height is read only now, so
            // a later climb does not hide the name through this line.
            label.RendererEnabled = showName != 0 && Transform.Position.Y < OutOfPlayHeight;
        }
        if (Part(OnlineHorseSlots.NameShadow)?.GetComponent<TextMesh>() is { } shadow)
        {
            shadow.Text = WorldController.NameLabel(Name, Herd);
            // Follows the label exactly, and stays hidden when there is no label to follow.
            shadow.RendererEnabled = label?.RendererEnabled ?? false;
        }
        if (Namec < nameC.Length && nameC[Namec] is { } m)
            foreach (int part in NameParts) NameMaterial(Part(part), m);
    }

    /// <summary>The floating name and its second object: both wear the chosen name material.</summary>
    static readonly int[] NameParts = { OnlineHorseSlots.Name, OnlineHorseSlots.NameShadow };

    /// <summary>
    /// The text colour and the renderer's material are set separately because a part may have only
    /// one of them. Each part gets its own clone, so a later change to one leaves the catalogue's
    /// material alone.
    /// </summary>
    static void NameMaterial(GameObject? part, Material m)
    {
        if (part?.GetComponent<TextMesh>() is { } text) text.Color = m.Color;
        if (part?.GetComponent<MeshRenderer>() is { } r) r.Material = m.Clone();
    }

    [RemoteCall]
    public IEnumerator networkSkin(int Skin, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        var coats = brain!.skins;
        Skin = InCatalogue(Skin, coats.Length);
        // A horse always wears a coat, so 0, which other catalogues use for "none", becomes 1
        // here.
        if (Skin == 0) Skin = 1;
        skin = Skin;
        if (Skin < coats.Length && coats[Skin]?.Clone() is { } coat) SetBody(0, coat);
        if (BodyRenderer is { } body) body.Enabled = shown;
    }

    [RemoteCall]
    public IEnumerator networkSkinC(int SkinC, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        if (SkinC > staticV.colourAmount) SkinC = 1;
        skinC = SkinC;
        // Tints the coat now in slot 0, so it must run again after networkSkin has put in a new
        // clone. The ghost coat passes 0.4 as the second colour argument, other coats 1.
        if (BodySlot(0) is { } coat) coat.Color = WorldController.presetColours(skinC, skin == WorldController.GhostCoat ? 0.4f : 1f);
        // A chosen paint is left in place. Without one, slot 1 is brought in line with the coat:
        // the ghost overlay for the ghost coat, nothing for others.
        if (painted <= 0) SetBody(1, NoPaintOverlay());
    }

    [RemoteCall]
    public IEnumerator networkSkin2(int Skin, int SkinC, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        // The coat is started before the colour because networkSkinC reads skin and tints slot 0.
        // The sender was checked above, so the inner calls carry no info.
        StartCoroutine(networkSkin(Skin));
        StartCoroutine(networkSkinC(SkinC));
    }

    [RemoteCall]
    public IEnumerator networkPaint(int Painted, int PaintedC, float PaintedA, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        var list = brain!.paints;
        Painted = InCatalogue(Painted, list.Length);
        if (PaintedC > staticV.colourAmount) PaintedC = 1;
        // Written as a negated range test so that NaN, which fails every comparison, also becomes
        // 1.
        if (!(PaintedA >= 0f && PaintedA <= 1f)) PaintedA = 1f;
        (painted, paintedC, paintedA) = (Painted, PaintedC, PaintedA);
        if (painted > 0 && painted < list.Length && list[painted]?.Clone() is { } paint)
        {
            // PaintedA works as a switch here: 0 passes 1 to the colour, and any other value, 0.1
            // as much as 1, passes 0.4.
            paint.Color = WorldController.presetColours(paintedC, paintedA != 0f ? 0.4f : 1f);
            SetBody(1, paint);
        }
        else SetBody(1, NoPaintOverlay());
    }

    [RemoteCall]
    public IEnumerator networkMane(int Mane, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        var list = brain!.manes;
        Mane = InCatalogue(Mane, list.Length);
        if (Mane == 0) Mane = 1;
        mane = Mane;
        if (Part(OnlineHorseSlots.Mane)?.GetComponent<MeshRenderer>() is { } r)
        {
            if (Mane < list.Length && list[Mane]?.Clone() is { } m) r.Material = m;
            r.Enabled = shown;
        }
    }

    [RemoteCall] public IEnumerator networkExtra(int Extra, NetworkMessageInfo? info = null) => Single(extras, Extra, v => hat = v, info);
    [RemoteCall] public IEnumerator networkMasks(int Masks, NetworkMessageInfo? info = null) => Single(masks, Masks, v => mask = v, info);
    [RemoteCall] public IEnumerator networkExtraBack(int ExtraBack, NetworkMessageInfo? info = null) => Single(extrasBack, ExtraBack, v => extraBack = v, info);
    [RemoteCall] public IEnumerator networkTrail(int Trail, NetworkMessageInfo? info = null) => Single(trails, Trail, v => trail = v, info);

    /// <summary>A single-choice item (hat, mask, back extra, trail): element 0 is "none".</summary>
    IEnumerator Single(GameObject?[] catalogue, int number, Action<int> store, NetworkMessageInfo? info)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        number = InCatalogue(number, catalogue.Length);
        store(number);
        // Everything goes off first, so at most one item of the catalogue is on afterwards; number
        // 0 leaves them all off.
        foreach (var item in catalogue) item?.SetActive(false);
        // On a hidden horse this keeps the item off, but store has already recorded the choice.
        if (number > 0 && number < catalogue.Length) catalogue[number]?.SetActive(shown);
    }

    [RemoteCall]
    public IEnumerator networkShoes(int Shoes, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        var list = brain!.shoesM;
        Shoes = InCatalogue(Shoes, list.Length);
        shoes = Shoes;
        // One clone serves all four shoes. It is null for "none" or an empty catalogue entry, and
        // the shoes then keep the material they had.
        var material = shoes > 0 && shoes < list.Length ? list[shoes]?.Clone() : null;
        for (int part = OnlineHorseSlots.ShoeFL; part <= OnlineHorseSlots.ShoeBR; part++)
        {
            if (Part(part) is not { } shoe) continue;
            // The search includes inactive children, so shoes that are still switched off get
            // their material too.
            if (material != null)
                foreach (var r in shoe.GetComponentsInChildren<MeshRenderer>(true)) r.Material = material;
            shoe.SetActive(shoes > 0 && shown);
        }
    }

    GameObject?[][] WrapLegs => new[] { wrapsFL, wrapsFR, wrapsBL, wrapsBR };

    [RemoteCall]
    public IEnumerator networkWraps(int WrapsS, int WrapsC, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        var colours = brain!.blockColours;
        // The front right leg's list sets the range for all four legs; a leg with a shorter list
        // is covered by the length test before its wrap is switched on.
        wrapS = InCatalogue(WrapsS, wrapsFR.Length);
        wrapC = InCatalogue(WrapsC, colours.Length);
        var material = wrapC < colours.Length ? colours[wrapC]?.Clone() : null;
        foreach (var leg in WrapLegs)
            foreach (var wrap in leg) wrap?.SetActive(false);
        // Style 0 means no wraps, and they are all off by now.
        if (wrapS <= 0) yield break;
        foreach (var leg in WrapLegs)
        {
            // Every style on the leg is coloured, not just the chosen one.
            foreach (var wrap in leg)
                if (wrap != null && material != null)
                    foreach (var r in wrap.GetComponentsInChildren<MeshRenderer>(true)) r.Material = material;
            if (wrapS < leg.Length) leg[wrapS]?.SetActive(shown);
        }
    }

    // size → scale, the height under which a local horse is lifted, and the height it is lifted to.
    static readonly (Vector3 scale, float check, float set)[] Sizes =
    {
        (new(1, 1, 1), -0.65f, -0.65f), (new(0.8f, 0.8f, 0.8f), -0.85f, -0.85f), (new(0.6f, 0.6f, 0.6f), -1f, -1f),
        (new(0.4f, 0.4f, 0.4f), -1f, -1.2f), (new(1, 0.8f, 1), -0.85f, -0.85f), (new(0.8f, 1, 1), -0.65f, -0.65f),
        (new(1, 1, 0.8f), -0.65f, -0.65f), (new(1.2f, 1.2f, 1.2f), -0.45f, -0.45f), (new(1.4f, 1.4f, 1.4f), -0.45f, -0.25f),
        (new(1.8f, 1.8f, 1.8f), 0f, -0.07f), (new(0.2f, 0.2f, 0.2f), -1.44f, -1.4f),
    };

    [RemoteCall]
    public IEnumerator networkSize(int Size, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        // Sizes has entries 0 to 10, so anything above falls back to normal size. A negative size
        // is stored but leaves the scale as it is.
        if (Size > 10) Size = 0;
        size = Size;
        var root = Part(OnlineHorseSlots.ModelRoot)?.Transform ?? Transform;
        if (size >= 0)
        {
            var (scale, check, set) = Sizes[size];
            root.LocalScale = scale;
            // Only the owner's copy corrects its height. At size 8, a root at -0.6 is under the
            // check of -0.45 and is set to -0.25.
            if (isMine && root.Position.Y < check) root.Position = root.Position with { Y = set };
        }
        // Scaling changes the distances between bones, so each joint is told to work out its
        // connected anchor again. Bone 0 is skipped.
        for (int i = 1; i < boneRig.Length; i++)
            if (boneRig[i]?.GetComponent<CharacterJoint>() is { } joint) joint.AutoConfigureConnectedAnchor = true;
    }

    /// <summary>
    /// An amount of 0 or less is stored but does not switch off a star that is already showing.
    /// </summary>
    public void networkSupporter(int amount)
    {
        supporterAmount = amount;
        if (amount <= 0) return;
        if (textMeshSupporter != null) textMeshSupporter.Text = amount.ToString();
        Part(OnlineHorseSlots.SupporterStar)?.SetActive(true);
    }

    public void networkDevStar()
    {
        if (Transform.Position.Y > OutOfPlayHeight) return;
        Part(OnlineHorseSlots.DevStar)?.SetActive(true);
    }

    /// <summary>
    /// The crown follows active alone; the amount only changes the number on it, and 0 leaves the
    /// old text.
    /// </summary>
    public void networkKing(int amount, int active)
    {
        kingAmount = amount;
        if (amount > 0 && textMeshKing != null) textMeshKing.Text = amount.ToString();
        Part(OnlineHorseSlots.Crown)?.SetActive(active != 0);
    }

    [RemoteCall]
    public IEnumerator chatSymbolRPC(int status, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        inChat = status;
        Part(OnlineHorseSlots.ChatBubble)?.SetActive(status != 0);
    }

    [RemoteCall]
    public IEnumerator rewardRPC(int amount, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        // The amount comes from another peer, so it is held between 0 and counterMax before it is
        // stored and shown.
        networkSupporter(Math.Clamp(amount, 0, StateSettings.counterMax));
        yield return Celebrate(CelebrationSeconds);
    }

    [RemoteCall]
    public IEnumerator rewardRPCFireworks(int time, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        yield return LookupBrain();
        if (!HandlerMayRun) yield break;
        yield return Celebrate(Math.Clamp(time, 0, CelebrationSeconds));
    }

    /// <summary>
    /// Both effects appear on every copy; only the sound depends on whether the horse is this
    /// peer's own.
    /// </summary>
    IEnumerator Celebrate(float seconds)
    {
        var mine = Part(OnlineHorseSlots.CelebrationMine);
        var others = Part(OnlineHorseSlots.CelebrationOthers);
        (isMine ? mine : others)?.GetComponentInChildren<AudioSource>(true)?.Play();
        SetCelebration(mine, true);
        SetCelebration(others, true);
        yield return new WaitForSeconds(seconds);
        SetCelebration(mine, false);
        SetCelebration(others, false);
    }

    static void SetCelebration(GameObject? effect, bool on)
    {
        if (effect == null) return;
        // Switching off only stops the emission and leaves the object active, so particles already
        // in the air can finish.
        if (on) effect.SetActive(true);
        foreach (var e in effect.GetComponentsInChildren<ParticleEmitter>(true)) e.Emit = on;
    }

    /// <summary>A rewarded advert paid out: one more support, shown here and to everyone.</summary>
    public void rewardResult()
    {
        // At counterMax the count stays put, but the celebration still runs. The count is raised
        // first because every step below uses it.
        if (staticV.supporterAmount < StateSettings.counterMax) staticV.supporterAmount++;
        staticV.supporter = 1;
        brain?.extras?.crypt(1);
        if (brain != null) brain.supporterStatus = staticV.supporterAmount;
        StartCoroutine(rewardRPC(staticV.supporterAmount));
        Send("rewardRPC", staticV.supporterAmount);
    }

    Material? BodySlot(int slot)
    {
        var r = BodyRenderer;
        return r != null && slot < r.Materials.Length ? r.Materials[slot] : null;
    }

    /// <summary>
    /// Null for an ordinary coat, which makes SetBody drop slot 1.
    /// </summary>
    Material? NoPaintOverlay() => skin == WorldController.GhostCoat ? brain?.ghostSkinTemp : null;

    /// <summary>Puts a material into a body slot; null in slot 1 leaves the coat alone.</summary>
    void SetBody(int slot, Material? material)
    {
        if (BodyRenderer is not { } r) return;
        var list = r.Materials.ToList();
        if (material == null)
        {
            // Removes this slot and all after it: with coat and paint present, slot 1 takes out
            // one material and leaves the coat. Null for slot 0 removes nothing, so the body never
            // loses its coat this way.
            if (slot > 0 && slot < list.Count) list.RemoveRange(slot, list.Count - slot);
        }
        else
        {
            while (list.Count <= slot) list.Add(material);
            list[slot] = material;
        }
        // The list is a copy, so the renderer changes only when the whole array is assigned back.
        r.Materials = list.ToArray();
        CurMaterial = r.Materials.Cast<Material?>().ToArray();
    }
}
