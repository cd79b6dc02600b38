namespace Qel.World;

/// <summary>The game state of the whole process: look, settings, mods, counters, sanctions, network
/// settings and map names. Every scene reads and writes these fields by name; they outlive scene changes.
/// Writers keep values inside the ranges of <see cref="StateRanges"/>, which the save loader enforces.</summary>
public static class staticV
{
    // Runs right after the field initialisers, before any writer: the test helper keeps these values.
    static staticV() => staticVDefaults.Capture();

    // Progress counters.
    public static int supporter = 0;
    public static int supporterAmount = 0;
    public static int kingAmount = 0;

    // Entry gate and front end.
    public static bool tuchVeri = false;
    public static string bossIP = StateSettings.privilegedPeer;
    public static float chocolate = 0f;
    public static float pizza = StateSettings.gameVersion;
    public static bool readTerms = false;
    public static string news = "";
    public static bool sentCheat = false;
    public static string buid = "";

    // Network and lobby.
    public static string serverBIP = "";
    public static string serverIP = "";
    public static string gameName = "myqel2";
    public static string connectionType = "";
    public static int playerAmount = 16;
    public static string connectionTester = "";
    public static string connectionTesterSaved = "";
    public static int connectionTesterAmount = 0;
    public static string mapType = "";
    public static string mapNo1 = "QEL World";
    public static string mapNo2 = "King of the Hill";
    public static string mapNo3 = "Vroom Vroom";
    public static string mapNo4 = "Rocky Horror";
    public static string mapNo5 = "Earth2";

    // Parental approvals: 0 not approved, 1 approved.
    public static int plAds = 0;
    public static int plLinks = 0;
    public static int plOnline = 0;
    public static int plChat = 0;

    // Sanctions (0 none, else a code 1..99) and moderation.
    public static int tempMute = 0;
    public static int potato = 0;
    public static int rabbit = 0;
    public static int hamster = 0;
    public static int beanPoints = 0;
    public static bool feet = false;

    // Settings.
    public static int invertx = 0;
    public static int inverty = 0;
    public static int shadows = 0;
    public static int quality = 0;
    public static int chatCInt = 0;
    public static string chatC = "";

    // Appearance.
    public static int colourAmount = 24;
    public static int skin = 1;
    public static int skinC = 0;
    public static int mane = 1;
    public static int hats = 0;
    public static int masks = 0;
    public static int extraBack = 0;
    public static string name = "a horse";
    public static int showName = 0;
    public static int nameC = 0;
    public static int shoes = 0;
    public static int trail = 0;
    public static int theme = 0;
    public static int size = 0;
    public static string herd = "";
    public static int wrapS = 0;
    public static int wrapC = 0;
    public static int painted = 0;
    public static int paintedC = 0;
    public static float paintedA = 0f;

    // World mods (flags). At most one of night, sunny, days and horror is on.
    public static int night = 0;
    public static int sunny = 0;
    public static int days = 0;
    public static int gravity = 0;
    public static int push = 0;
    public static int pushHorse = 0;
    public static int snowy = 0;
    public static int rainy = 0;
    public static int horror = 0;
    public static int megaRagdoll = 0;
    public static int anime = 0;
    public static int camDist = 0;

    // Run bookkeeping and account.
    public static int hasLoaded = 0;
    public static string kovaFriendCode = "";
}
