using Qel.Platform.Core;

namespace Qel.World;

/// <summary>The word filter for everything players show each other: chat lines, horse names and herd
/// names. It simplifies the text, then replaces the whole text by a harmless horse word when a normalised
/// copy contains a listed word. For names (status 1) it also stops posing as staff and limits the length.</summary>
public class Censor : Component
{
    public string censorWord1 = "neigh";
    public string censorWord2 = "neigghh";
    public string censorWord3 = "imposter";
    public string inputField = "";
    public string inputFieldTemp = "";
    public int characterLimit = 16;
    public string censor1String = CensorWords.list1;
    public string censor2String = CensorWords.list2;
    public string censor3String = CensorWords.list3;
    public string[]? censor1;
    public string[]? censor2;
    public string[]? censor3;

    protected override void Awake() => censor();

    /// <summary>Splits the three list strings into their arrays. Empty entries are dropped: an empty
    /// entry would match every text.</summary>
    public void censor()
    {
        censor1 = Split(censor1String);
        censor2 = Split(censor2String);
        censor3 = Split(censor3String);
    }

    static string[] Split(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Filters <paramref name="text"/> (convenience for callers that do not keep <see cref="inputField"/>).</summary>
    public string Check(string text, int status)
    {
        inputField = text ?? "";
        return checkWords(status);
    }

    /// <summary>Checks <see cref="inputField"/> and returns the cleaned text or a replacement word; status 1
    /// for names and herds, 0 for chat lines and received names. <see cref="inputField"/> ends holding the result.</summary>
    public string checkWords(int status)
    {
        if (censor1 == null || censor2 == null || censor3 == null) censor();

        string text = CensorRules.Simplify(inputField ?? "");
        inputFieldTemp = CensorRules.MatchingCopy(text);

        if (status == 1)
        {
            foreach (var reserved in censor3!)
            {
                text = CensorRules.RemoveAll(text, CensorRules.NameSymbols);
                inputFieldTemp = inputFieldTemp.Replace(" ", "", StringComparison.Ordinal);
                if (CensorRules.PosesAsStaff(inputFieldTemp)) text = censorWord3;
                if (inputFieldTemp.Contains(reserved, StringComparison.Ordinal)) text = censorWord3;
            }
            if (text.Length > characterLimit) text = text[..Math.Max(0, characterLimit)];
        }

        foreach (var word in censor1!)
        {
            inputFieldTemp = inputFieldTemp.Replace("  ", "", StringComparison.Ordinal);
            if (inputFieldTemp.Contains(word, StringComparison.Ordinal)) text = censorWord1;
        }

        foreach (var word in censor2!)
        {
            inputFieldTemp = inputFieldTemp.Replace(" ", "", StringComparison.Ordinal);
            if (inputFieldTemp.Contains(word, StringComparison.Ordinal)) text = censorWord2;
        }

        inputField = text;
        return text;
    }
}
