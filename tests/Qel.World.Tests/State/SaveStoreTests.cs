/*
 * Verifies that game state survives a trip through PlayerPrefs and that damaged or edited entries
 * load as usable values. Plain settings go through Extras.save, the two counters through crypt and
 * encrypt, and Restart stands between writing and checking so that values must come from the
 * store. SaveKeys.plain lists the stored fields with their keys, and StateRanges gives the numeric
 * ones their limits and initial values; several tests loop over these tables, so new entries are
 * covered without new tests.
 */
using Qel.Platform.Storage;

namespace Qel.World.Tests.State;

public sealed class SaveStoreTests : StateTestBase
{
    readonly Extras _extras = new();

    [Fact]
    public void FreshStoreLoadsAsTheFirstRun()
    {
        int reports = 0;
        MenuLoad.load(_extras, new Censor(), null, () => reports++);

        // The name is empty after the load; the menu's start names the horse.
        Assert.Equal("", staticV.name);
        Assert.Equal(1, staticV.skin);
        Assert.Equal(1, staticV.mane);
        // Skin and mane start at 1; the other ranged fields must all load as 0 from an empty
        // store.
        foreach (var f in StateRanges.all)
            if (f.name is not ("skin" or "mane")) Assert.True(f.value == 0, $"{f.name} = {f.value}");
        Assert.Equal("", staticV.herd);
        Assert.False(staticV.feet);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void SaveWritesEveryPlainKeyInTableOrderThenFlushes()
    {
        var store = new RecordingStore();
        PlayerPrefs.Store = store;

        _extras.save();

        // Equality of the whole sequence also rules out extra writes, repeated keys and a flush
        // before the last write.
        Assert.Equal(SaveKeys.plain.Select(k => k.key).Append("flush"), store.Ops);
        Assert.Equal(38, SaveKeys.plain.Length);
    }

    public static TheoryData<string> PlainFields()
    {
        var data = new TheoryData<string>();
        foreach (var k in SaveKeys.plain) data.Add(k.field);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlainFields))]
    public void EachStoredFieldComesBackFromItsOwnKey(string field)
    {
        // One field at a time is moved off its initial value. If two fields shared or swapped
        // keys, the change would turn up in the wrong field in the loop below.
        var key = SaveKeys.plain.Single(k => k.field == field);
        if (key.isText)
        {
            Extras.SetTextField(field, "Star Dancer");
        }
        else
        {
            var ranged = StateRanges.get(field);
            // The top of the range differs from the initial value of every field.
            ranged.value = ranged.max;
        }

        _extras.save();
        Restart(_extras);

        foreach (var other in SaveKeys.plain)
        {
            if (other.isText)
            {
                // The untouched name is "a horse" because save() stored that initial value; with
                // no stored name a load leaves it empty. Changed text comes back in lower case.
                string expected = other.field == field ? "star dancer" : other.field == "name" ? "a horse" : "";
                Assert.Equal(expected, Extras.TextField(other.field));
                continue;
            }
            var r = StateRanges.get(other.field);
            int expectedValue = other.field == field ? r.max : r.initial;
            Assert.True(expectedValue == r.value, $"after saving {field}: {other.field} = {r.value}");
        }
    }

    [Fact]
    public void VerticallyInvertedCameraWithNormalHorizontalOneSurvivesARestart()
    {
        // The two axes get different values because a mix-up between them would go unnoticed if
        // they were equal.
        staticV.inverty = 1;
        staticV.invertx = 0;
        _extras.save();
        Restart(_extras);
        Assert.Equal((0, 1), (staticV.invertx, staticV.inverty));
    }

    [Fact]
    public void TranslucentPaintIsStoredAsAWholeNumber()
    {
        staticV.paintedA = 1f;
        _extras.save();
        // The field is a float in memory but is written as an int, so it must be read back with
        // GetInt.
        Assert.Equal(1, Store.GetInt("ress89col712"));
        Restart(_extras);
        Assert.Equal(1f, staticV.paintedA);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 7, 7)]
    [InlineData(1, 999, 999)]
    [InlineData(1, 1000, 999)]
    [InlineData(2, 40, 40)]
    [InlineData(2, 123456, 999)]
    [InlineData(2, -5, 0)]
    public void CountersSurviveARestartCutTo999(int counter, int amount, int expected)
    {
        var field = StateRanges.get(counter == 1 ? "supporterAmount" : "kingAmount");
        field.value = amount;
        _extras.crypt(counter);
        // crypt limits the live field before writing, so memory and store agree at once. The
        // accessor reads the current static value, which lets the same object check the result
        // again after the restart.
        Assert.Equal(expected, field.value);

        Restart(_extras);
        Assert.Equal(expected, field.value);
    }

    [Fact]
    public void CounterIsStoredScrambledAndFlushed()
    {
        staticV.supporterAmount = 305;
        _extras.crypt(1);
        // Digit by digit, 3 is "vo", 0 is "qe" and 5 is "xa".
        Assert.Equal("voqexa", Store.GetString(SaveKeys.supporterKey));
        Assert.Equal(1, Store.SaveCount);
    }

    /// <summary>
    /// The cases are plain digits, a half code, an unknown pair, capitals and a leading space.
    /// Decoding is all or nothing: "voqeab" starts with two good codes but does not yield 30.
    /// </summary>
    [Theory]
    [InlineData("305")]
    [InlineData("voqex")]
    [InlineData("voqeab")]
    [InlineData("VOQEXA")]
    [InlineData(" voqexa")]
    public void ScrambledCounterThatDoesNotDecodeKeepsTheField(string stored)
    {
        staticV.kingAmount = 12;
        Store.SetString(SaveKeys.kingKey, stored);
        _extras.encrypt(2);
        Assert.Equal(12, staticV.kingAmount);
    }

    [Fact]
    public void FullMuteAndFullBanSurviveARestartTemporaryOnesDoNot()
    {
        (staticV.potato, staticV.hamster, staticV.tempMute, staticV.rabbit) = (12, 34, 56, 78);
        _extras.save();
        Restart(_extras);
        // Potato and hamster have stored keys; tempMute and rabbit live only in memory and return
        // to 0.
        Assert.Equal((12, 34, 0, 0), (staticV.potato, staticV.hamster, staticV.tempMute, staticV.rabbit));
    }

    public static TheoryData<string, int> GarbageInts()
    {
        var data = new TheoryData<string, int>();
        foreach (var k in SaveKeys.plain.Where(k => !k.isText))
            foreach (var v in new[] { 500, -3, int.MaxValue, int.MinValue })
                data.Add(k.field, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(GarbageInts))]
    public void EditedStoreNeverYieldsAnOutOfRangeField(string field, int stored)
    {
        var key = SaveKeys.plain.Single(k => k.field == field).key;
        Store.SetInt(key, stored);
        Restart(_extras);
        var r = StateRanges.get(field);
        Assert.InRange(r.value, r.min, r.max);
        // Skin and mane fall back to 1 whether the stored number is too high or too low, rather
        // than moving to the nearest limit.
        if (field is "skin" or "mane") Assert.Equal(1, r.value);
    }

    [Fact]
    public void ValuesOfTheWrongTypeReadAsMissing()
    {
        Store.SetString("wsdc2vgy", "12");
        Store.SetInt("oi3uy", 5);
        Store.SetFloat("zl4l1nk", 2f);
        Restart(_extras);
        // Nothing is converted between types: the text "12" does not become skin 12, an int does
        // not become a name, and the float 2 does not become quality 2.
        Assert.Equal((1, "", 0), (staticV.skin, staticV.name, staticV.quality));
    }

    [Fact]
    public void NamesAreFilteredAndCutAtLoad()
    {
        Store.SetString("oi3uy", "Admin Horse");
        Store.SetString("onomatipedia1", "The Very Long Herd Of Horses");
        Restart(_extras);
        // A name containing a refused word is replaced whole, while an acceptable herd name is
        // lower-cased and cut to 16 characters.
        Assert.Equal("imposter", staticV.name);
        Assert.Equal("the very long he", staticV.herd);
    }

    [Fact]
    public void SeveralLightingModsInTheStoreLeaveOnlyOne()
    {
        Store.SetInt("987ykmdyw", 1);
        Store.SetInt("82738n928", 1);
        Restart(_extras);
        // Both are stored as 1, and the load keeps night and clears horror.
        Assert.Equal((1, 0), (staticV.night, staticV.horror));
    }
}
