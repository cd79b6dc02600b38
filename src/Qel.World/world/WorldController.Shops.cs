/*
 * Runs the dialogue of whichever vOriv is named in the player's npc field, and that one string
 * picks the branch in each method. setNPCText opens a shop by loading the saved choice from
 * staticV into selected and selected2. cycle and cycle2 then step those indexes, wrap them, and in
 * most shops write them back to staticV and update the horse. Remove puts the saved choice back to
 * 0, and closeNPC clears the name. The two indexes are shared by the shops, so setNPCText has to
 * run before the arrows, or a shop would step from the index left by the previous one.
 */
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

// The vOriv shops: what each vOriv says, which item the arrows pick, and taking items off again.
public abstract partial class WorldController
{
    /// <summary>
    /// Falls back to the empty string when there is no player or no name. That matches no shop, so
    /// cycle and Remove return without touching the horse.
    /// </summary>
    protected string Npc => playerScript?.npc ?? "";

    /// <summary>
    /// Keys are case sensitive and must match the case labels in the switches below. A new entry
    /// also shows up in VorivNames, which exposes these keys.
    /// </summary>
    static readonly Dictionary<string, string> Greetings = new(StringComparer.Ordinal)
    {
        ["chestnut"] = "Hi there, my name is Chestnut.\nI change your horse colours !",
        ["mia"] = "Paint is love, paint is life.\n\nLet Mia paint you!",
        ["sandy"] = "Howdy partner, i am Sandy\nAnd these are my colourful shoes.\nTry some on !",
        ["willow"] = "Even the softest of sand can cause injuries\nFor fashion or protection, try Willows leg wraps !",
        ["timmy"] = "Filly and Foal like to dress-up. They do not speak, so you can play and take pictures without text popping up!",
        ["charlie"] = "Hello, i am Charlie.\nHere you get awesome hats for your horse !",
        ["maddy"] = "Hi stranger!\nWelcome to Maddys masks!\nCharlie is my rival and secret crush!",
        ["oreo"] = "Orreeeooo Orreeo..\nmoving on..\nFancy extras\nfor the back of your horse !",
        ["toffee"] = "Good day, Toffee here !\nChoose a floating wavey tail trail for your horse",
        ["mac"] = "I am Mac, Eeyup.\nI can change your horses mane colour, Eeyup !",
        ["bonnie"] = "Bonnie here with wacky mods !\nMore than one can be active, some may turn off others.",
        ["daisy"] = "Moo !\nHere you can add, edit, remove and colour your floating name !",
        ["harvey"] = "Ayup chap!\nYou may refer to me as Prince harvey.\nA horse as fancy as you should not be herdless.",
        ["misty"] = "Boo !\nI am Misty, suitable graveyard horse name right?\nChoose a theme colour !",
        ["peanut"] = "Squeak, my name is Peanut!\nBe extra unique by changing your horse size and shape !",
    };

    /// <summary>
    /// Each text doubles as a marker: while npcText still equals it, RestoreGreetingAfterRemoval
    /// knows that an item has just been taken off. Setting npcText to anything else in between
    /// cancels that reset.
    /// </summary>
    static readonly Dictionary<string, string> RemovalMessages = new(StringComparer.Ordinal)
    {
        ["charlie"] = "Removed your horses hat. Neighhh!",
        ["mia"] = "Removed your horses paint. Neighhh!",
        ["maddy"] = "Removed your horses mask. Neighhh!",
        ["oreo"] = "Removed your horses back extra. Neighhh!",
        ["toffee"] = "Removed your horses trail. Neighhh!",
        ["sandy"] = "Removed your horses shoes. Neighhh!",
        ["willow"] = "Removed your horses leg wraps. Neighhh!",
        ["peanut"] = "Reset your horse size. Neighhh!",
    };

    public static IReadOnlyCollection<string> VorivNames => Greetings.Keys;

    /// <summary>Opens the dialogue of the vOriv the horse is at: its greeting and the starting choices.</summary>
    public virtual void setNPCText()
    {
        string npc = Npc;
        // Only misty leaves the HUD as it is. Any other name hides it until closeNPC brings it
        // back through IdleHud.
        if (npc != "misty") HideHud();
        modText = "";
        // A name without a greeting leaves the previous npcText standing.
        if (Greetings.TryGetValue(npc, out var greeting)) npcText = greeting;
        switch (npc)
        {
            case "chestnut": selected = staticV.skin; selected2 = staticV.skinC; break;
            case "mia": selected = staticV.painted; selected2 = staticV.paintedC; break;
            case "sandy": selected = staticV.shoes; break;
            case "willow": selected = staticV.wrapS; selected2 = staticV.wrapC; break;
            // A saved 0 means no hat is worn. The first press to the right then gives 1, and one
            // to the left gives -1, which cycle wraps to the last hat.
            case "charlie": selected = staticV.hats; break;
            case "maddy": selected = staticV.masks; break;
            case "oreo": selected = staticV.extraBack; break;
            case "toffee": selected = staticV.trail; break;
            case "mac": selected = staticV.mane; break;
            // Index 0 lies before the first mod, so a press to the right lands on mod 1 and one to
            // the left wraps to ModCount. Until then modText stays blank.
            case "bonnie": selected = 0; break;
            case "daisy":
            case "harvey":
                // Both shops share the label colour in nameC and differ only in the text offered
                // for editing, the name or the herd.
                selected = staticV.nameC;
                inputField = npc == "daisy" ? staticV.name : staticV.herd;
                if (staticV.showName == 0) setName(1);
                break;
            case "misty": selected = staticV.theme; break;
            case "peanut": selected = staticV.size; break;
        }
    }

    /// <summary>After a removal, the first arrow press brings the greeting back (and the saved choice with it).</summary>
    void RestoreGreetingAfterRemoval()
    {
        // setNPCText reloads selected from staticV, which discards the step the caller has just
        // made. After hat 3 is removed, a press makes selected 4, the reload makes it 0, and
        // Wrap(0, 1, last) gives the last hat. Callers must therefore wrap after this call, not
        // before.
        if (RemovalMessages.TryGetValue(Npc, out var message) && npcText == message) setNPCText();
    }

    /// <summary>
    /// Jumps to the opposite end instead of taking a remainder, however far the value overshoots.
    /// With the range 1 to 5, 6 becomes 1 and 0 becomes 5.
    /// </summary>
    static int Wrap(int value, int first, int last) => value > last ? first : value < first ? last : value;

    /// <summary>The first arrow row: the previous ("l") or next ("r") item of this vOriv.</summary>
    public virtual void cycle(string direction)
    {
        string npc = Npc;
        // Leaves before selected moves, since timmy has nothing to choose.
        if (npc == "timmy" || npc == "") return;
        // Anything other than "r" counts as a step to the left. The result may be out of range
        // until the case below wraps it.
        selected += direction == "r" ? 1 : -1;
        var horse = playerScript;
        switch (npc)
        {
            case "chestnut":
                selected = Wrap(selected, 1, LastIndex(skins));
                if (Copy(skins, selected) is { } coat) SetBodyMaterial(0, coat);
                staticV.skin = selected;
                // A new coat starts without a colour, so skinC has to be 0 before setSkinC is
                // called. cycle2 also reads this 0 to restart the colour row.
                staticV.skinC = 0;
                setSkinC();
                break;
            case "mia":
                selected = Wrap(selected, 1, LastIndex(paints));
                staticV.painted = selected;
                setPaint();
                break;
            case "daisy":
            case "harvey":
                // Index 0 is a real choice here, as it is for misty and peanut, while the wearable
                // items start at 1 because 0 stands for nothing worn.
                selected = Wrap(selected, 0, LastIndex(horse?.nameC ?? Array.Empty<Material?>()));
                if (staticV.showName == 0) setName(1);
                SetNameMaterial(selected);
                staticV.nameC = selected;
                break;
            case "sandy":
                RestoreGreetingAfterRemoval();
                selected = Wrap(selected, 1, LastIndex(shoesM));
                ShowShoes(selected);
                staticV.shoes = selected;
                break;
            case "willow":
                RestoreGreetingAfterRemoval();
                selected = Wrap(selected, 1, LastIndex(horse?.wrapsFR ?? Array.Empty<Qel.Platform.Core.GameObject?>()));
                staticV.wrapS = selected;
                ShowWraps();
                break;
            case "charlie":
                RestoreGreetingAfterRemoval();
                staticV.hats = ShowNext(horse?.extras);
                break;
            case "maddy":
                RestoreGreetingAfterRemoval();
                staticV.masks = ShowNext(horse?.masks);
                break;
            case "oreo":
                RestoreGreetingAfterRemoval();
                staticV.extraBack = ShowNext(horse?.extrasBack);
                break;
            case "toffee":
                RestoreGreetingAfterRemoval();
                staticV.trail = ShowNext(horse?.trails);
                break;
            case "mac":
                selected = Wrap(selected, 1, LastIndex(manes));
                if (maneMesh != null && Copy(manes, selected) is { } mane) maneMesh.Material = mane;
                staticV.mane = selected;
                break;
            case "bonnie":
                // Only the label changes with the arrows. This case stores no choice in staticV.
                selected = Wrap(selected, 1, ModCount);
                modText = modLabel(selected);
                break;
            case "misty":
                selected = Wrap(selected, 0, LastIndex(themeArrayGUI));
                staticV.theme = selected;
                setTheme();
                break;
            case "peanut":
                RestoreGreetingAfterRemoval();
                // Eleven sizes, with 0 as the normal one that Remove returns to. The limit is
                // written here and does not come from a catalogue, so it must be kept in step with
                // setSize.
                selected = Wrap(selected, 0, 10);
                staticV.size = selected;
                // Widens the first box collider while the size is being changed. closeNPC sets it
                // back to 2.5.
                SizeBox(4f);
                setSize();
                break;
            default:
                return;
        }
        // Reached after each handled press, not just the first. Unknown names have already
        // returned through the default case.
        sm?.SendMessage("achievementUnlock", npc);
    }

    /// <summary>
    /// Expects selected to be stepped already: it wraps it, shows that one item and returns the
    /// index for the caller to save. A null list is treated as empty.
    /// </summary>
    int ShowNext(Qel.Platform.Core.GameObject?[]? items)
    {
        var list = items ?? Array.Empty<Qel.Platform.Core.GameObject?>();
        selected = Wrap(selected, 1, LastIndex(list));
        ShowOnly(list, selected);
        return selected;
    }

    /// <summary>
    /// Changes the width and depth only and keeps the height. It does nothing if the first collider
    /// is missing.
    /// </summary>
    void SizeBox(float xz)
    {
        if (boxcolliders.Length > 0 && boxcolliders[0] is { } box) box.Size = box.Size with { X = xz, Z = xz };
    }

    /// <summary>The second arrow row: the colour at willow, mia and chestnut.</summary>
    public virtual void cycle2(string direction)
    {
        string npc = Npc;
        // Moves for any vOriv, even one without a second row. setNPCText loads the saved colour
        // again at willow, mia and chestnut.
        selected2 += direction == "r" ? 1 : -1;
        switch (npc)
        {
            case "willow":
                RestoreGreetingAfterRemoval();
                selected2 = Wrap(selected2, 1, LastIndex(blockColours));
                staticV.wrapC = selected2;
                ShowWraps();
                break;
            case "mia":
                // A colour needs a paint to act on, so an unpainted horse gets paint 1 first, in
                // body slot 1 above the coat's slot 0. Saving painted before the greeting is
                // restored makes setNPCText reload 1 and not 0.
                if (staticV.painted <= 0)
                {
                    staticV.painted = 1;
                    selected = 1;
                    if (Copy(paints, 1) is { } first) SetBodyMaterial(1, first);
                }
                RestoreGreetingAfterRemoval();
                selected2 = Wrap(selected2, 1, staticV.colourAmount);
                staticV.paintedC = selected2;
                setPaint();
                break;
            case "chestnut":
                // While the coat has no colour, selected2 may be left over from an earlier coat,
                // so the row restarts near its beginning. A leftover 5 becomes 2 whichever way the
                // arrow points. From 0, a press to the right gives 1, and one to the left gives -1
                // and then colourAmount - 1.
                if (staticV.skinC == 0 && selected2 >= 2) selected2 = 2;
                if (staticV.skinC == 0 && selected2 <= 0) selected2 = staticV.colourAmount - 1;
                selected2 = Wrap(selected2, 1, staticV.colourAmount);
                staticV.skinC = selected2;
                setSkinC();
                break;
        }
    }

    /// <summary>Whether the current vOriv's item is on (its remove button shows).</summary>
    public bool ItemIsOn() => Npc switch
    {
        "sandy" => staticV.shoes > 0,
        "charlie" => staticV.hats > 0,
        "oreo" => staticV.extraBack > 0,
        "toffee" => staticV.trail > 0,
        "peanut" => staticV.size > 0,
        "maddy" => staticV.masks > 0,
        "willow" => staticV.wrapS > 0,
        "mia" => staticV.painted > 0,
        _ => false,
    };

    /// <summary>Takes the current vOriv's item off and says so.</summary>
    public virtual void Remove()
    {
        string npc = Npc;
        var horse = playerScript;
        switch (npc)
        {
            case "charlie": staticV.hats = 0; ShowOnly(horse?.extras ?? Array.Empty<Qel.Platform.Core.GameObject?>(), 0); break;
            case "mia": staticV.painted = 0; staticV.paintedC = 0; staticV.paintedA = 0; setPaint(); break;
            case "maddy": staticV.masks = 0; ShowOnly(horse?.masks ?? Array.Empty<Qel.Platform.Core.GameObject?>(), 0); break;
            case "oreo": staticV.extraBack = 0; ShowOnly(horse?.extrasBack ?? Array.Empty<Qel.Platform.Core.GameObject?>(), 0); break;
            case "toffee": staticV.trail = 0; ShowOnly(horse?.trails ?? Array.Empty<Qel.Platform.Core.GameObject?>(), 0); break;
            case "sandy": staticV.shoes = 0; ShowShoes(0); break;
            // Clears the style and the colour before ShowWraps redraws the legs.
            case "willow": staticV.wrapS = 0; staticV.wrapC = 0; ShowWraps(); break;
            case "peanut": staticV.size = 0; setSize(); break;
            default: return;
        }
        // The direct lookup throws for a missing key, so each case that gets this far needs an
        // entry in RemovalMessages.
        npcText = RemovalMessages[npc];
    }

    /// <summary>Closes the dialogue: HUD back at rest, the horse leaves the vOriv.</summary>
    public virtual void closeNPC()
    {
        IdleHud();
        if (playerScript != null)
        {
            // An empty name turns further arrow presses and removals into no-ops until the horse
            // is at a vOriv again.
            playerScript.npc = "";
            playerScript.tempObject = null;
        }
        // Runs after any shop, so the collider returns to its usual width without checking whether
        // peanut widened it.
        SizeBox(2.5f);
    }

    /// <summary>The camera's field of view aims at a wide shot for the talkative vOrivs and a close one for the dressers.</summary>
    public static float DialogueFieldOfView(string npc) => npc switch
    {
        "bonnie" or "misty" or "daisy" or "harvey" => 120f,
        "oreo" or "peanut" or "charlie" or "toffee" or "maddy" => 90f,
        _ => 60f,
    };
}
