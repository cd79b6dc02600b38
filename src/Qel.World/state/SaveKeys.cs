namespace Qel.World;

/// <summary>A plain preference key and the game-state field it holds.</summary>
public sealed record PlainKey(string key, string field, bool isText = false);

/// <summary>A key of the store that belongs to another part of the game (lobby, account client); listed
/// so that no key is used twice and so that clearing the store for the moderator can keep it.</summary>
public sealed record ForeignKey(string key, PrefKind kind);

public enum PrefKind { Int, Float, Text }

/// <summary>Every preference key of the game state, and the settings of the scrambler, in one place.</summary>
public static class SaveKeys
{
    /// <summary>The plain keys, in the order the save writes them.</summary>
    public static readonly PlainKey[] plain =
    {
        new("ygv1dew", "invertx"),
        new("uh2bgr", "inverty"),
        new("pkm3ju", "shadows"),
        new("zl4l1nk", "quality"),
        new("ujml4p", "trail"),
        new("yhnm3ko", "shoes"),
        new("wsdc2vgy", "skin"),
        new("tav666d3v1l", "skinC"),
        new("mnb1vcxz", "mane"),
        new("cv9bn", "hats"),
        new("ohshidwaddup", "masks"),
        new("lkjh8gfd", "extraBack"),
        new("sdfg6hj", "showName"),
        new("oi3uy", "name", isText: true),
        new("erty6ui", "nameC"),
        new("mue1huhenc", "theme"),
        new("nvby3dhd", "size"),
        new("onomatipedia1", "herd", isText: true),
        new("disillusionsvigil", "wrapS"),
        new("raptormmorpg", "wrapC"),
        new("p41nt1770ve", "painted"),
        new("0pl8ikguel73", "paintedC"),
        new("ress89col712", "paintedA"),
        new("987ykmdyw", "night"),
        new("3jdhfnsuks", "sunny"),
        new("2jhsd", "days"),
        new("7c7n92m", "gravity"),
        new("059942c", "push"),
        new("1293ncicd", "pushHorse"),
        new("cuncie9o", "snowy"),
        new("12u31u23", "rainy"),
        new("82738n928", "horror"),
        new("9hu8g17gg89", "megaRagdoll"),
        new("sen777pai691", "anime"),
        new("wh04th3r3f31149", "camDist"),
        new("7nhhanygdmd", "potato"),
        new("4567y9uinsna", "hamster"),
        new("019isamansj", "chatCInt"),
    };

    /// <summary>The supporter counter, scrambled (11 lowercase letters).</summary>
    public const string supporterKey = "qorvixtembl";

    /// <summary>The crown counter, scrambled (16 letters and digits).</summary>
    public const string kingKey = "k7ngcr0wn5t4ll1e";

    /// <summary>The moderator points, scrambled behind <see cref="pointsPrefix"/>.</summary>
    public const string beanPointsKey = "w89nunfw8enfv";

    /// <summary>Holds <see cref="modMarkerValue"/> while the player is a moderator.</summary>
    public const string modMarkerKey = "h848777wejsv";

    /// <summary>The moderator marker (13 lowercase letters and digits; never shown to the player).</summary>
    public const string modMarkerValue = "f33tm0d4r9kqz";

    /// <summary>Stands before the scrambled moderator points (8 letters and digits).</summary>
    public const string pointsPrefix = "b34nq7xw";

    /// <summary>Digit codes of the two counters: digit d is written as counterCodes[d]. Every code is a
    /// consonant then a vowel, so the vowel-consonant pair across a join is never a code.</summary>
    public static readonly string[] counterCodes = { "qe", "zu", "ja", "vo", "ki", "xa", "pu", "we", "ho", "fi" };

    /// <summary>Digit codes of the moderator points: the same ten codes in another order.</summary>
    public static readonly string[] pointsCodes = { "ho", "we", "fi", "xa", "qe", "vo", "zu", "pu", "ja", "ki" };

    /// <summary>Keys of the lobby and the account client.</summary>
    public static readonly ForeignKey[] foreign =
    {
        new("c00n3ct10nt35ter54v3dh", PrefKind.Text),
        new("c00n3ct10nt35ter4m0unth", PrefKind.Int),
        new("15l0c4154v3didclient", PrefKind.Text),
        new("95l0c4xd54v3dratio", PrefKind.Float),
        new("123iuyu3sscounter", PrefKind.Int),
        // This installation's staff key and the staff public key learnt from the services: losing the
        // moderator right must not change who this installation is, nor whom it trusts.
        new(ChatSettings.holderKeyKey, PrefKind.Text),
        new(ChatSettings.staffKeyKey, PrefKind.Text),
    };
}
