using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Input;

namespace Qel.World;

/// <summary>The parental gate: a full-screen sum with four offered answers that stands in front of adverts,
/// the developer's website, online play and chat. A correct answer records the approval and carries on
/// with the feature; a wrong one locks the answers for 5 s and asks a new sum. Callers reset it for a
/// feature and enable it; it disables itself after a correct answer.</summary>
public partial class PGL : Component
{
    public const int unlockAdverts = 1;
    public const int unlockLinks = 2;
    public const int unlockOnline = 3;
    public const int unlockChat = 4;

    public const string replyCorrect = "Correct!";
    public const string replyWrong = "Wrong!";
    public const int lockSeconds = 5;
    public const float buttonWaitSeconds = 0.3f;
    public const float correctSeconds = 3f;

    /// <summary>The gamepad buttons that take the first and the second answer (pad buttons 1 and 0).</summary>
    public const string firstAnswerButton = "B";
    public const string secondAnswerButton = "A";

    public float widthScale;
    public float heightScale;
    public bool buttonWaited = true;
    public AdvertManager? advertManager;

    /// <summary>The chat window of an online world; receives "chatOpen" by name.</summary>
    public Component? chat;

    public int sum1;
    public int sum2;
    public int answer;
    public int answer1;
    public int answer2;
    public int answer3;
    public int answer4;
    public string reply = "";
    public int timeOut = lockSeconds;

    /// <summary>The offline and the online world controller of the scene, if any; receive "adSetup" by name.</summary>
    public Component? brain;
    public Component? brainOnline;

    public string unlocks = "- Adverts that may link or show other games";
    public int whichUnlock = unlockAdverts;
    public float notchMargin;

    /// <summary>The gate's answer sound.</summary>
    public AudioSource? sound;

    /// <summary>Opens a page in the system browser; the desktop shell installs the real opener.</summary>
    public static Action<string> openUrl = url => Log.Info($"open {url}");

    /// <summary>The developer's website page the link approval opens.</summary>
    public static string developerPage = GateSettings.developerSite + "games.php";

    static readonly Dictionary<int, string> FeatureLines = new()
    {
        [unlockAdverts] = "- Adverts that may show and link to other games",
        [unlockLinks] = "- Link to the Developers website",
        [unlockOnline] = "- Online multiplayer, with players around the world ",
        [unlockChat] = "- Chat, which is censored and monitored",
    };

    protected override void Start()
    {
        notchMargin = Engine.Screen.SafeArea.X;
        UpdateScales();
        StartGui();
    }

    partial void StartGui();

    void UpdateScales()
    {
        widthScale = Engine.Screen.Width / 480f;
        heightScale = Engine.Screen.Height / 320f;
    }

    /// <summary>Shows the gate for a feature (1 adverts, 2 website link, 3 online play, 4 chat).</summary>
    public void Open(int feature)
    {
        reset(feature);
        Enabled = true;
    }

    /// <summary>A fresh sum; a non-zero <paramref name="status"/> selects the feature asked for.</summary>
    public void reset(int status)
    {
        sum1 = sum2 = answer = answer1 = answer2 = answer3 = answer4 = 0;
        timeOut = lockSeconds;
        reply = "";
        generateSum();
        if (status != 0) whichUnlock = status;
        if (FeatureLines.TryGetValue(whichUnlock, out var line)) unlocks = line;
    }

    /// <summary>Two addends 0..498, four offered answers 0..998, one of which becomes the sum.</summary>
    public void generateSum()
    {
        var random = Engine.Random;
        sum1 = random.Range(0, 499);
        sum2 = random.Range(0, 499);
        answer = sum1 + sum2;
        answer1 = random.Range(0, 999);
        answer2 = random.Range(0, 999);
        answer3 = random.Range(0, 999);
        answer4 = random.Range(0, 999);
        switch (random.Range(0, 4))
        {
            case 0: answer1 = answer; break;
            case 1: answer2 = answer; break;
            case 2: answer3 = answer; break;
            default: answer4 = answer; break;
        }
    }

    /// <summary>The offered answer in slot 1..4.</summary>
    public int Offered(int slot) => slot switch
    {
        1 => answer1,
        2 => answer2,
        3 => answer3,
        4 => answer4,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>True while an answer can be taken: a sum is asked and the last answer's debounce is over.</summary>
    public bool CanAnswer => reply.Length == 0 && buttonWaited;

    /// <summary>Takes the answer of slot 1..4 (a button or its key); false when no answer can be taken now.</summary>
    public bool TakeAnswer(int slot)
    {
        if (!CanAnswer) return false;
        StartCoroutine(Offered(slot) == answer ? Correct() : Wrong());
        return true;
    }

    protected override void Update()
    {
        // Only the first two answers have keys; E never reaches the third or fourth.
        if (Input.GetKeyDown(Key.Q) || Input.GetButtonDown(firstAnswerButton)) TakeAnswer(1);
        else if (Input.GetKeyDown(Key.E) || Input.GetButtonDown(secondAnswerButton)) TakeAnswer(2);
    }

    public IEnumerator ButtonWait()
    {
        buttonWaited = false;
        yield return new WaitForSeconds(buttonWaitSeconds);
        buttonWaited = true;
    }

    public IEnumerator Correct()
    {
        sound?.Play();
        StartCoroutine(ButtonWait());
        reply = replyCorrect;
        yield return new WaitForSeconds(correctSeconds);
        switch (whichUnlock)
        {
            case unlockAdverts:
                staticV.plAds = 1;
                if (brain == null && brainOnline == null) advertManager?.StartInterstitial();
                else if (brain == null) brainOnline!.SendMessage("adSetup", 3);
                else if (brainOnline == null) brain.SendMessage("adSetup", 3);
                break;
            case unlockLinks:
                staticV.plLinks = 1;
                openUrl(developerPage);
                break;
            case unlockOnline:
                staticV.plOnline = 1;
                Engine.Scenes.LoadScene(Sanctions.needsEntryGate() ? SceneNames.entryGate : SceneNames.lobby);
                break;
            case unlockChat:
                staticV.plChat = 1;
                chat?.SendMessage("chatOpen");
                break;
        }
        reset(0);
        Enabled = false;
    }

    public IEnumerator Wrong()
    {
        sound?.Play();
        StartCoroutine(ButtonWait());
        reply = replyWrong;
        while (true)
        {
            yield return new WaitForSeconds(1f);
            timeOut--;
            if (timeOut <= 0)
            {
                reset(0);
                yield break;
            }
        }
    }
}
