using Qel.Platform.Core;
using Qel.World.account.companions;

namespace Qel.World;

/// <summary>Makes the persistent "KOVA" object once per run: the account client first (controllers take
/// the object's first component), its version check and friends page, the rankings, screenshot and avatar
/// pages, and the two sign-in helpers it talks to.</summary>
public static class KOVAHolder
{
    public const string facebookObjectName = "KOVAC";
    public const string socialObjectName = "KOVASocial";

    /// <summary>The account client of this run, made when there is none yet.</summary>
    public static KOVA ensure(Engine e)
    {
        var existing = e.FindIncludingInactive(KOVA.objectName);
        if (existing?.GetComponent<KOVA>() is { } found) return found;
        return create(e);
    }

    public static KOVA create(Engine e)
    {
        var holder = new GameObject(e, KOVA.objectName);
        GameObject.DontDestroyOnLoad(holder);
        var client = holder.AddComponent(new KOVA());
        client.KOVAVC = holder.AddComponent(new KOVAVC { KOVA = client });
        client.KOVAFriends = holder.AddComponent(new KOVAFriends { KOVA = client });
        client.KOVARankings = holder.AddComponent(new KOVARankings { KOVA = client });
        client.KOVAScreenshot = holder.AddComponent(new KOVAScreenshot { KOVA = client });
        client.KOVAAvatar = holder.AddComponent(new KOVAAvatar { KOVA = client });

        var facebook = new GameObject(e, facebookObjectName);
        GameObject.DontDestroyOnLoad(facebook);
        facebook.AddComponent(new KOVAC { KOVA = holder });
        client.KOVAC = facebook;

        var social = new GameObject(e, socialObjectName);
        GameObject.DontDestroyOnLoad(social);
        // Switched off, so it neither signs in by itself nor opens a second achievements screen beside the
        // world's own; messages still reach it, so the window's "SignIn" works.
        social.AddComponent(new SocialManager { status = 1, sendToObject = holder }).Enabled = false;
        client.socialManager = social;
        return client;
    }
}
