using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

// The vOriv shops online: the look goes onto the networked horse through its own handlers, and closing a
// shop tells the others about the one item that changed. Also the actions and the camera view.
public partial class BrainOnline
{
    public override void setSkinC()
    {
        if (playerScript is not { } horse) return;
        horse.skin = staticV.skin;
        horse.StartCoroutine(horse.networkSkinC(staticV.skinC));
    }

    public override void setPaint()
    {
        if (playerScript is not { } horse) return;
        if (staticV.paintedA < 0f || staticV.paintedA > 1f) staticV.paintedA = 1f;
        horse.StartCoroutine(horse.networkPaint(staticV.painted, staticV.paintedC, staticV.paintedA));
    }

    public override void setSize()
    {
        if (playerScript is not { } horse) return;
        horse.StartCoroutine(horse.networkSize(staticV.size));
    }

    public override void setName(int status)
    {
        staticV.showName = status;
        if (playerScript is not { } horse) return;
        horse.showName = status;
        if (horse.gameObjects[OnlineHorseSlots.Name]?.GetComponent<TextMesh>() is { } label) label.RendererEnabled = status == 1;
    }

    protected override void ShowNameText()
    {
        if (playerScript is not { } horse) return;
        if (Npc == "daisy") horse.horsename = staticV.name;
        else horse.herd = staticV.herd;
        if (horse.gameObjects[OnlineHorseSlots.Name]?.GetComponent<TextMesh>() is { } label) label.Text = NameLabel(staticV.name, staticV.herd);
    }

    /// <summary>Tells the others about the item of the shop being closed.</summary>
    public void sendRPC()
    {
        if (playerScript is not { } horse) return;
        switch (horse.npc)
        {
            case "chestnut": horse.Send("networkSkin2", staticV.skin, staticV.skinC); break;
            case "daisy":
            case "harvey":
                horse.Send("network3DText", staticV.name, staticV.herd, staticV.showName, staticV.nameC);
                if (KOVA is { } account) account.run(account.WWWUpdateClientName());
                break;
            case "sandy": horse.Send("networkShoes", staticV.shoes); break;
            case "willow": horse.Send("networkWraps", staticV.wrapS, staticV.wrapC); break;
            case "charlie": horse.Send("networkExtra", staticV.hats); break;
            case "maddy": horse.Send("networkMasks", staticV.masks); break;
            case "oreo": horse.Send("networkExtraBack", staticV.extraBack); break;
            case "toffee": horse.Send("networkTrail", staticV.trail); break;
            case "mac": horse.Send("networkMane", staticV.mane); break;
            case "peanut": horse.Send("networkSize", staticV.size); break;
            case "mia": horse.Send("networkPaint", staticV.painted, staticV.paintedC, staticV.paintedA); break;
        }
    }

    /// <summary>The shop's close button: save, tell the others, close.</summary>
    public void closeShop()
    {
        Save();
        StartCoroutine(Wait());
        sendRPC();
        closeNPC();
        AdvertForNonSupporters();
    }

    // Online the arrows always count toward an advert, the dialogue's other buttons for non-supporters.
    protected override void LeaveShop() => closeShop();

    protected override void ShopArrowPoint() => adSetup(1);

    protected override void ShopButtonPoint() => AdvertForNonSupporters();

    /// <summary>A rewarded advert paid out: the local horse celebrates for everyone.</summary>
    public void rewardResult() => playerScript?.rewardResult();

    static readonly string[] ActionCalls = { "", "pawRPC", "neighRPC", "kickRPC", "danceRPC", "deathRPC", "scratchRPC", "sleepRPC" };

    /// <summary>The horse plays the action here and the others see it.</summary>
    protected override void PlayAction(int key)
    {
        if (playerScript is not { } horse) return;
        horse.StartCoroutine(key switch
        {
            1 => horse.pawRPC(), 2 => horse.neighRPC(), 3 => horse.kickRPC(), 4 => horse.danceRPC(),
            5 => horse.deathRPC(), 6 => horse.scratchRPC(), _ => horse.sleepRPC(),
        });
        horse.Send(ActionCalls[key]);
    }

    protected override bool ActionAlwaysCounts(int key) => key is 1 or 3 or 5 or 7;

    protected override int HeadPart => OnlineHorseSlots.HeadPoint;

    /// <summary>Online the first-person view hides only the body; the mane stays drawn.</summary>
    protected override void SetBodyVisible(bool visible)
    {
        if (HorsePart(OnlineHorseSlots.Body)?.GetComponent<MeshRenderer>() is { } body) body.Enabled = visible;
    }

    protected override void CameraPoint(bool firstPerson)
    {
        if (firstPerson) AdvertForNonSupporters();
    }
}
