namespace Qel.World;

/// <summary>The word lists of the filter, as comma-separated text (entries keep their spaces).</summary>
public static class CensorWords
{
    /// <summary>Matched on a copy that keeps single spaces, so an entry with a space matches only at a word
    /// edge. Harmless words of the game's own rules come first (no hacking talk, no breeding role-play).</summary>
    public const string list1 =
        " hack,hax,jerk,slave,breeding,breeder,mounts," +
        "fuck,shit,bitch,cunt,whore,slut,nigger,nigga,faggot,retard,penis,vagina,dildo,porn," +
        "cum ,fag , rape";

    /// <summary>Matched on a copy without spaces, so every entry is long enough not to hide inside
    /// ordinary words run together. Harmless entries keep e-mail addresses, links and hacking talk out.</summary>
    public const string list2 =
        "gmail,hotmail,http,hacker,hacked,racist,inheat," +
        "fuck,nigger,fukyou,fvck,phuck,motherfucker,bullshit,shithead,dipshit,asshole,arsehole,dickhead," +
        "jackass,bastard,wanker,douchebag,cocksucker,blowjob,handjob,rimjob,masturbat,orgasm,ejaculat," +
        "erection,pussy,clitoris,testicle,scrotum,boobs,nipple,cumshot,bukkake,nympho,hentai,pornhub," +
        "xvideos,onlyfans,nudes,gangbang,buttplug,analsex,raghead,spearchucker,tranny,paedophile," +
        "pedophile";

    /// <summary>Names only staff may carry.</summary>
    public const string list3 = "developer,admin,moderator,tavrell";
}
