using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

// What the world rules do to one horse: hiding it when far, and the crown of the hill.
public partial class PlayerScriptOnline
{
    /// <summary>1 near: shown; 2 far (or out of play above 60): hidden. The local horse ignores it.</summary>
    public void playerDistance(int status)
    {
        if (isMine) return;
        distance = status;
        if (status == 2 || Transform.Position.Y >= OutOfPlayHeight) SetShown(false);
        else if (status == 1)
        {
            SetShown(true);
            if (showName == 1 && (textMesh ?? Part(OnlineHorseSlots.Name)?.GetComponent<TextMesh>()) is { } label) label.RendererEnabled = true;
        }
    }

    /// <summary>Whether this horse is drawn: its name, body, mane and every item it wears.</summary>
    public bool shown = true;

    void SetShown(bool on)
    {
        shown = on;
        Part(OnlineHorseSlots.Name)?.SetActive(on);
        SetRenderer(OnlineHorseSlots.Mane, on);
        SetRenderer(OnlineHorseSlots.Body, on);
        ShowChosen(trails, trail, on);
        ShowChosen(extras, hat, on);
        ShowChosen(masks, mask, on);
        ShowChosen(extrasBack, extraBack, on);
        if (shoes > 0)
            for (int part = OnlineHorseSlots.ShoeFL; part <= OnlineHorseSlots.ShoeBR; part++) Part(part)?.SetActive(on);
        if (wrapS > 0)
            foreach (var leg in WrapLegs) ShowChosen(leg, wrapS, on);
    }

    static void ShowChosen(GameObject?[] catalogue, int number, bool on)
    {
        if (number > 0 && number < catalogue.Length) catalogue[number]?.SetActive(on);
    }

    /// <summary>The host named a king: the horse of that player number takes the crown, every other loses it.</summary>
    public IEnumerator kingRPC(string pnKing)
    {
        yield return LookupBrain();
        if (brain == null || string.IsNullOrEmpty(pnKing) || pnKing == "loading") yield break;
        if (PN != pnKing)
        {
            if (isMine && isKing == 1)
            {
                PlayRandom(OnlineSlots.CrownLost1);
                if (kingAmount < 6 || tempString.EndsWith('0')) brain.ChatLocal("- You lost your crown! -", 2);
                forceRagdoll(1, 3f);
            }
            Part(OnlineHorseSlots.Crown)?.SetActive(false);
            isKing = 0;
            yield break;
        }
        if (isKing == 1) yield break;
        if (kingAmount < StateSettings.counterMax) kingAmount++;
        if (isMine) AnnounceCrown();
        if (textMeshKing != null) textMeshKing.Text = kingAmount.ToString();
        isKing = 1;
        Part(OnlineHorseSlots.Crown)?.SetActive(true);
        if (distance <= 1) StartCoroutine(rewardRPCFireworks(3));
    }

    /// <summary>The local player's crowning: a fanfare, and the news for the first five and every tenth.</summary>
    void AnnounceCrown()
    {
        tempString = kingAmount.ToString();
        PlayRandom(OnlineSlots.CrownWon1);
        if (kingAmount < 6)
        {
            brain!.ChatToOthers("- " + horsename + " was crowned new King of the Hill! -", 2);
            brain.ChatLocal("- You were crowned new King of the Hill! -", 2);
        }
        else if (tempString.EndsWith('0'))
        {
            string line = "- " + staticV.name + " has been crowned king " + kingAmount + " times! -";
            brain!.ChatToOthers(line, 2);
            brain.ChatLocal(line, 2);
        }
        staticV.kingAmount = kingAmount;
        brain!.extras?.crypt(2);
        brain.sm?.SendMessage("achievementUnlock", "king");
    }

    void PlayRandom(int firstOfThree)
    {
        int slot = firstOfThree + GameRandom.Range(0, 3);
        Slot(brain?.gameObjects, slot)?.GetComponent<AudioSource>()?.Play();
    }
}
