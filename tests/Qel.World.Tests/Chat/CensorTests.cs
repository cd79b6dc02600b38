namespace Qel.World.Tests.Chat;

public sealed class CensorTests
{
    [Theory]
    // Stage A: lowercase, runs, symbols, folds, characters outside the basic plane.
    [InlineData("HeLLo", 0, "hello")]
    [InlineData("hellooo", 0, "hello")]
    [InlineData("heyyyyyy", 0, "heyy")]
    [InlineData("aaaa", 0, "aa")]
    [InlineData("!!!!", 0, "!!")]
    [InlineData("cool!!!", 0, "cool!")]
    [InlineData("a///b", 0, "ab")]
    [InlineData("hi\nthere\t", 0, "hithere")]
    [InlineData("hello.exe", 0, "hello")]
    [InlineData("\U0001F600\U0001F434", 0, "")]
    [InlineData("hi \U0001F600", 0, "hi ")]
    [InlineData("", 0, "")]
    [InlineData("Cr\u00e8me", 0, "creme")]
    [InlineData("\u00c7a va", 0, "\u00c7a va")]
    [InlineData("d\u0308og", 0, "dog")]
    // Stage C: names only.
    [InlineData("Mod Erator", 1, "imposter")]
    [InlineData("m.o.d.e.r.a.t.o.r", 1, "imposter")]
    [InlineData("Admin123", 1, "imposter")]
    [InlineData("DevHelper", 1, "imposter")]
    [InlineData("chew on hay", 1, "imposter")]
    [InlineData("Tavrell", 1, "imposter")]
    [InlineData("admin", 0, "admin")]
    [InlineData("Tavrell fan", 0, "tavrell fan")]
    [InlineData("a.b.c", 1, "abc")]
    [InlineData("a.b.c", 0, "a.b.c")]
    [InlineData("Abcdefghijklmnopqrst", 1, "abcdefghijklmnop")]
    [InlineData("Abcdefghijklmnopqrst", 0, "abcdefghijklmnopqrst")]
    // Stages D and E: lists 1 and 2 replace the whole text; list 2 wins.
    [InlineData("my g m a i l is", 0, "neigghh")]
    [InlineData("Write to GMAIL", 1, "neigghh")]
    [InlineData("shaxe", 0, "neigh")]
    [InlineData("sha xe", 0, "sha xe")]
    [InlineData("a hack", 0, "neigh")]
    [InlineData("a hack", 1, "a hack")]
    [InlineData("I got hacked", 0, "neigghh")]
    [InlineData("grape juice", 0, "grape juice")]
    [InlineData("$h1t", 0, "neigh")]
    [InlineData("sh!t happens", 0, "neigh")]
    [InlineData("f u c k", 0, "neigghh")]
    public void FilterFollowsItsStages(string input, int status, string expected)
    {
        var censor = new Censor();
        Assert.Equal(expected, censor.Check(input, status));
        Assert.Equal(expected, censor.inputField);
    }

    [Fact]
    public void MatchingCopyTurnsLookAlikesIntoLetters()
    {
        var copy = CensorRules.MatchingCopy(CensorRules.Simplify("H3LL0 (W0RLD) @ll 5t@r$! 8e~"));
        Assert.Equal("hello world all starsi be", copy);
    }

    [Theory]
    [InlineData("Abcdefghijklmnopqrst", "abcdefghijklmnop")]
    [InlineData("Admin", "admin")]
    public void EmptyReservedListSkipsItsCheckButKeepsTheLengthLimit(string name, string expected)
    {
        var censor = new Censor { censor3String = "" };
        censor.censor();
        Assert.Equal(expected, censor.Check(name, 1));
    }

    [Fact]
    public void ListsHaveTheirSizesAndHarmlessEntries()
    {
        var censor = new Censor();
        censor.censor();
        Assert.Equal(24, censor.censor1!.Length);
        Assert.Equal(53, censor.censor2!.Length);
        Assert.Equal(new[] { "developer", "admin", "moderator", "tavrell" }, censor.censor3);

        Assert.Subset(censor.censor1.ToHashSet(), new HashSet<string> { " hack", "hax", "jerk", "slave", "breeding", "breeder", "mounts" });
        Assert.Subset(censor.censor2.ToHashSet(), new HashSet<string> { "gmail", "hotmail", "http", "hacker", "hacked", "racist", "inheat" });
        Assert.Equal(2, censor.censor1.Intersect(censor.censor2).Count());

        var edged = censor.censor1.Where(w => w != " hack").ToList();
        Assert.Equal(2, edged.Count(w => w.EndsWith(' ')));
        Assert.Equal(1, edged.Count(w => w.StartsWith(' ')));
        Assert.All(censor.censor2, w => Assert.DoesNotContain(" ", w));
    }

    [Fact]
    public void EveryListEntryIsCaughtOnItsOwn()
    {
        var censor = new Censor();
        censor.censor();
        foreach (var w in censor.censor1!.Except(censor.censor2!))
            Assert.Equal("neigh", censor.Check("x" + w + "x", 0));
        foreach (var w in censor.censor2!)
            Assert.Equal("neigghh", censor.Check(w, 0));
    }
}

/// <summary>Names that spell a staff title from two of its parts, never the whole word: each pair on its
/// own makes the name "imposter"; each part alone, or in a chat line, is harmless.</summary>
public sealed class CensorStaffNameTests
{
    [Theory]
    [InlineData("Dev Elo")]      // dev + elo
    [InlineData("DevHelper")]    // dev + per
    [InlineData("Admy Inist")]   // adm + inist ("adm inist" would hold "admin")
    [InlineData("admrator")]     // adm + rator
    [InlineData("Mod Era")]      // mod + era
    [InlineData("Mod Tor")]      // mod + tor
    [InlineData("chew beef")]    // chew + beef
    [InlineData("chew on hay")]  // chew + hay
    [InlineData("Chew Reef")]    // chew + reef
    [InlineData("m0d_3ra")]      // look-alike digits and symbols are read as letters first
    [InlineData("d.e.v.p.e.r")]  // dots are taken out before the check
    public void TwoPartsOfAStaffTitleMakeAnImposterName(string name)
    {
        Assert.Equal("imposter", new Censor().Check(name, 1));
        Assert.NotEqual("imposter", new Censor().Check(name, 0));
    }

    [Theory]
    [InlineData("Devon", "devon")]        // dev alone
    [InlineData("Elodie", "elodie")]      // elo alone
    [InlineData("Pepper", "pepper")]      // per alone
    [InlineData("Adma", "adma")]          // adm alone
    [InlineData("Minister", "minister")]  // inist alone
    [InlineData("Modest", "modest")]      // mod alone
    [InlineData("Era", "era")]
    [InlineData("Tornado", "tornado")]
    [InlineData("Chewy", "chewy")]        // chew alone
    [InlineData("Hay Reef Beef", "hay reef beef")] // the pet name's second parts without "chew"
    public void OnePartAloneIsAnOrdinaryName(string name, string expected)
    {
        Assert.Equal(expected, new Censor().Check(name, 1));
    }
}
