using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Rendering;

namespace Qel.World;

// The player setup record: building it from the local state and taking the look it announces.
public partial class PlayerScriptOnline
{
    public int skin = 1, skinC, mane = 1, hat, mask, extraBack, showName = 1, namec, shoes, trail, size;
    public string herd = "";
    public int wrapS, wrapC, painted, paintedC = 1;
    public float paintedA = 1f;
    public int supporterAmount, kingAmount, isKing;
    /// <summary>The friend code shown for this horse: the local player's own, confirmed by its sign-in. The
    /// account service cannot confirm another player's code, so for the others it stays empty and what
    /// their record claimed is kept apart in <see cref="claimedFriendCode"/>.</summary>
    public string kovaFriendCode = "";
    public string claimedFriendCode = "";
    public string[] stylesStrings = Array.Empty<string>();
    public string[] styles = Array.Empty<string>();

    /// <summary>The style string of this (local) horse, with the given player number in its number field.</summary>
    public string StyleRecord(string pn) => PlayerSetupRecord.style(brain?.supporterStatus ?? 0, inChat, isKing, pn);

    /// <summary>Tells the others this horse's whole look again (after the friend code arrives, for one).</summary>
    public void updatePlayerSetup() => Send("setupPlayer", PlayerSetupRecord.identity(), StyleRecord(PN));

    /// <summary>Takes the look a setup record announces and starts every appearance handler.</summary>
    [RemoteCall]
    public IEnumerator setupPlayer(string styleString, string style, NetworkMessageInfo? info = null)
    {
        if (!FromOwner(info)) yield break;
        if (brain == null)
        {
            yield return new WaitForSeconds(0.1f);
            brain ??= FindBrain();
            if (brain == null) yield return new WaitForSeconds(0.1f);
        }
        if (Transform.Position.Y <= 60f)
        {
            if (character != null && ragdolling == 0) character.Enabled = true;
            // A horse the distance rule hid stays hidden: its new look shows when it comes near.
            SetRenderer(OnlineHorseSlots.Mane, shown);
            SetRenderer(OnlineHorseSlots.Body, shown);
        }
        bool developer = OwnerHolds(ChatRights.developerRight);
        stylesStrings = styleString.Split('|');
        if (stylesStrings.Length > 0) horsename = ShownName(stylesStrings[0], developer);
        if (stylesStrings.Length > 1) herd = ShownName(stylesStrings[1], developer);

        var fields = style.Split('|');
        if (fields.Length < PlayerSetupRecord.RequiredFields) yield break;
        styles = fields;
        if (!ReadLook(fields)) yield break;
        StartLookHandlers(developer);
    }

    /// <summary>Reads the style fields in order; a field that does not parse ends the reading there.</summary>
    bool ReadLook(string[] f)
    {
        var ints = new Action<int>[]
        {
            v => skin = v, v => mane = v, v => hat = v, v => showName = v, v => namec = v, v => shoes = v, v => trail = v,
            v => extraBack = v, v => size = v, v => supporterAmount = v, v => mask = v, v => wrapS = v, v => wrapC = v,
        };
        for (int i = 0; i < ints.Length; i++)
        {
            if (!PlayerSetupRecord.TryInt(f[i], out var v)) return false;
            ints[i](v);
        }
        for (int i = 13; i < f.Length && i < PlayerSetupRecord.FieldCount; i++)
        {
            int v = 0;
            float a = 0f;
            bool ok = i switch
            {
                17 => PlayerSetupRecord.TryFloat(f[i], out a),
                20 or 21 => true,
                _ => PlayerSetupRecord.TryInt(f[i], out v),
            };
            if (!ok) return false;
            switch (i)
            {
                case 13: StartCoroutine(chatSymbolRPC(v)); break;
                case 14: skinC = v; break;
                case 15: painted = v; break;
                case 16: paintedC = v; break;
                case 17: paintedA = a; break;
                case 18: kingAmount = v; break;
                case 19: isKing = v; break;
                // The number is the owner's own, whatever the record claims: crowns and kicks go by it.
                case 20: PN = networkView != null && networkView.ViewId != 0 ? networkView.Owner.ToString() : f[i]; break;
                case 21:
                    claimedFriendCode = f[i];
                    kovaFriendCode = IsOwnHorse ? f[i] : "";
                    break;
            }
        }
        return true;
    }

    bool IsOwnHorse => networkView == null || networkView.IsMine;

    /// <summary>Whether this horse's owner holds <paramref name="right"/> as this peer has verified it.</summary>
    bool OwnerHolds(int right) =>
        brain?.chat is { } chat && chat.holdsRight(networkView?.Owner.Id ?? 0, IsOwnHorse, right);

    /// <summary>A name or herd as this peer shows it: held to the rules the player's own name editor
    /// applies (length, word lists, no staff titles), whatever the sender's game did. A proven developer
    /// may carry a staff title.</summary>
    string ShownName(string sent, bool developer)
    {
        var filter = brain?.censor ?? GetComponent<Censor>() ?? GameObject.AddComponent<Censor>();
        if (!developer) return filter.Check(sent, 1);
        string text = filter.Check(sent, 0);
        return text.Length > filter.characterLimit ? text[..filter.characterLimit] : text;
    }

    void StartLookHandlers(bool developer)
    {
        StartCoroutine(network3DText(horsename, herd, showName, namec));
        StartCoroutine(networkSkin(skin));
        StartCoroutine(networkSkinC(skinC));
        StartCoroutine(networkPaint(painted, paintedC, paintedA));
        StartCoroutine(networkMane(mane));
        StartCoroutine(networkExtra(hat));
        StartCoroutine(networkShoes(shoes));
        StartCoroutine(networkTrail(trail));
        StartCoroutine(networkExtraBack(extraBack));
        StartCoroutine(networkSize(size));
        // The star is the developer's badge: a name alone does not earn it.
        if (developer && horsename.Contains("developer", StringComparison.Ordinal)) networkDevStar();
        if (supporterAmount > 0) networkSupporter(supporterAmount);
        if (kingAmount > 0) networkKing(kingAmount, isKing);
        StartCoroutine(networkMasks(mask));
        StartCoroutine(networkWraps(wrapS, wrapC));
    }

    void SetRenderer(int slot, bool on)
    {
        if (Slot(gameObjects, slot)?.GetComponent<MeshRenderer>() is { } r) r.Enabled = on;
    }
}
