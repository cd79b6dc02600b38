/*
 * Checks the two-letter codes that stand for digits in stored numbers, and the SaveKeys constants
 * used with them. DigitCodes.encode writes one code per decimal digit from a given table, and
 * tryDecode reverses it with the same table. The tests first establish the properties that keep
 * decoding unambiguous, then round-trip values, and finally check that storage keys are distinct.
 */
namespace Qel.World.Tests.State;

public sealed class DigitCodesTests
{
    /// <summary>
    /// The theory data carries table names, which Table turns back into arrays, so a failing case
    /// shows which table it used.
    /// </summary>
    public static TheoryData<string> Tables() => new() { nameof(SaveKeys.counterCodes), nameof(SaveKeys.pointsCodes) };

    static string[] Table(string name) => name == nameof(SaveKeys.counterCodes) ? SaveKeys.counterCodes : SaveKeys.pointsCodes;

    [Theory]
    [MemberData(nameof(Tables))]
    public void NoCodeIsFormedAcrossTheJoinOfAnyTwoCodes(string tableName)
    {
        var table = Table(tableName);
        Assert.Equal(10, table.Length);
        Assert.Equal(10, table.Distinct().Count());
        Assert.All(table, c => Assert.Matches("^[a-z]{2}$", c));
        // Substring(1, 2) takes the last letter of one code and the first of the next, for all 100
        // pairs, a code with itself included. As none of these is a code, a code can be found only
        // at an even offset in encoded text.
        foreach (var left in table)
            foreach (var right in table)
                Assert.DoesNotContain((left + right).Substring(1, 2), table);
        Assert.True(DigitCodes.joinsAreClean(table));
    }

    [Fact]
    public void JoinCheckCatchesATableThatBreaksTheRule()
    {
        // Cloned because the table is a static array shared with the other tests.
        var bad = (string[])SaveKeys.counterCodes.Clone();
        bad[9] = "eq"; // "qe" + "qe" forms "eq" across the join
        Assert.False(DigitCodes.joinsAreClean(bad));
    }

    [Fact]
    public void BothTablesHoldTheSameCodesForOtherDigits()
    {
        // Equal sorted lists mean the same ten codes, but no digit keeps its code. Text read with
        // the wrong table therefore still decodes, to a different number.
        Assert.Equal(SaveKeys.counterCodes.Order(), SaveKeys.pointsCodes.Order());
        Assert.All(Enumerable.Range(0, 10), d => Assert.NotEqual(SaveKeys.counterCodes[d], SaveKeys.pointsCodes[d]));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryCounterValueReadsBackAsWritten(string tableName)
    {
        var table = Table(tableName);
        for (int v = 0; v <= 1000; v++)
        {
            Assert.True(DigitCodes.tryDecode(DigitCodes.encode(v, table), table, out int back));
            Assert.Equal(v, back);
        }
    }

    /// <summary>
    /// A negative number is written as a single zero, so -5 and 0 look alike. 1000 becomes "zu" for
    /// the 1 and "qe" for each 0.
    /// </summary>
    [Theory]
    [InlineData(0, "qe")]
    [InlineData(-5, "qe")]
    [InlineData(1000, "zuqeqeqe")]
    public void EncodingWritesOneCodePerDigitWithoutSign(int value, string expected) =>
        Assert.Equal(expected, DigitCodes.encode(value, SaveKeys.counterCodes));

    [Fact]
    public void HugeNumbersReadAsTheLargestInt()
    {
        // Thirty digits far exceed an int. Decoding still succeeds and stops at the maximum
        // instead of wrapping round or returning false.
        Assert.True(DigitCodes.tryDecode(string.Concat(Enumerable.Repeat("fi", 30)), SaveKeys.counterCodes, out int v));
        Assert.Equal(int.MaxValue, v);
    }

    [Fact]
    public void SettingsHaveTheirFormsAndNoKeyIsUsedTwice()
    {
        Assert.Matches("^[a-z]{11}$", SaveKeys.supporterKey);
        Assert.Matches("^[a-z0-9]{16}$", SaveKeys.kingKey);
        Assert.Matches("^[a-z0-9]{13}$", SaveKeys.modMarkerValue);
        Assert.Matches("^[a-zA-Z0-9]{8}$", SaveKeys.pointsPrefix);

        var keys = SaveKeys.plain.Select(k => k.key)
            .Concat(new[] { SaveKeys.supporterKey, SaveKeys.kingKey, SaveKeys.beanPointsKey, SaveKeys.modMarkerKey })
            .Concat(SaveKeys.foreign.Select(k => k.key))
            .ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The sum is plain keys, the four named above and foreign keys. Adding a key means
        // updating this count.
        Assert.Equal(38 + 4 + 7, keys.Count);
    }
}
