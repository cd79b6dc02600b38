/*
 * Checks the JSON file behind the preferences: typed values, deletes, damaged files, leftover
 * temporary files and the static PlayerPrefs entry point. Most tests change one store, save it and
 * open a second store on the same path, because only the second one shows what really reached the
 * disk. Loading happens in the constructor, so a damaged or leftover file must be in place before
 * the store is created. The class is in the log collection because one test captures the
 * process-wide log.
 */
using Qel.Platform.Storage;

namespace Qel.Platform.Tests.Storage;

[Collection("log")]
public class FilePreferencesStoreTests : IDisposable
{
    readonly TempFolder _dir = new();
    string PrefsFile => _dir.File("prefs.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Values that are easily lost in a text format: integer limits, a fraction with no exact
    /// binary form, the smallest positive float, and NaN and infinity, which JSON numbers cannot
    /// express. The string "42" must not come back as a number. Boxing as object keeps each value's
    /// type for the switches in the test and in Set.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "zero", 0 },
        { "negative", -17 },
        { "max", int.MaxValue },
        { "min", int.MinValue },
        { "tenth", 0.1f },
        { "tiny", float.Epsilon },
        { "big", -3.4e38f },
        { "nan", float.NaN },
        { "inf", float.NegativeInfinity },
        { "text", "ygv1dew" },
        { "empty", "" },
        { "tricky", "quote \" backslash \\ newline \n tab \t unicode é 🐴 <>&" },
        { "digits", "42" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_survives_a_save_and_a_new_store_with_its_type(string key, object value)
    {
        var store = new FilePreferencesStore(PrefsFile);
        Set(store, key, value);
        store.Save();

        var reopened = new FilePreferencesStore(PrefsFile);
        // Needed because 0 and an empty string are also what a missing key reads as, so the
        // getters alone could not tell a stored value from a lost one.
        Assert.True(reopened.HasKey(key));
        switch (value)
        {
            case int i:
                Assert.Equal(i, reopened.GetInt(key));
                Assert.Equal(-1f, reopened.GetFloat(key, -1f)); // an int stays an int
                Assert.Equal("none", reopened.GetString(key, "none"));
                break;
            case float f:
                // Holds for NaN too: Assert.Equal compares with Equals, which treats NaN as equal
                // to itself, unlike the == operator.
                Assert.Equal(f, reopened.GetFloat(key));
                Assert.Equal(-1, reopened.GetInt(key, -1));
                break;
            case string s:
                Assert.Equal(s, reopened.GetString(key));
                // Strings are not parsed, so even the text "42" gives the caller's default here.
                Assert.Equal(-1, reopened.GetInt(key, -1));
                break;
        }
    }

    [Fact]
    public void Missing_keys_read_zero_or_empty_and_deletes_are_saved()
    {
        var store = new FilePreferencesStore(PrefsFile);
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(0f, store.GetFloat("nope"));
        Assert.Equal("", store.GetString("nope"));
        Assert.False(store.HasKey("nope"));

        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "x");
        store.Save();
        // The key is already on disk at this point, so the second save has to remove it from the
        // file while keeping b.
        store.DeleteKey("a");
        store.Save();
        var afterDelete = new FilePreferencesStore(PrefsFile);
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2, afterDelete.GetInt("b"));

        afterDelete.DeleteAll();
        afterDelete.Save();
        var afterClear = new FilePreferencesStore(PrefsFile);
        Assert.False(afterClear.HasKey("b"));
        Assert.False(afterClear.HasKey("c"));
    }

    [Fact]
    public void Changing_a_keys_type_replaces_the_value_and_unsaved_changes_stay_in_memory_only()
    {
        var store = new FilePreferencesStore(PrefsFile);
        store.SetInt("k", 5);
        store.Save();
        store.SetString("k", "five");
        Assert.Equal("five", store.GetString("k"));
        // A key holds one value of one type: once it is a string, reading it as an int gives the
        // default 0, not the earlier 5.
        Assert.Equal(0, store.GetInt("k"));

        Assert.Equal(5, new FilePreferencesStore(PrefsFile).GetInt("k")); // not flushed yet
        store.Save();
        Assert.Equal("five", new FilePreferencesStore(PrefsFile).GetString("k"));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON of the wrong shape and single bad entries: a word or a
    /// fraction as an int, an unknown type name, and two types for one key. One bad entry is enough
    /// to treat the whole file as damaged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"values\":{\"k\":{\"int\":\"seven\"}}}")]
    [InlineData("{\"values\":{\"k\":{\"int\":1.5}}}")]
    [InlineData("{\"values\":{\"k\":{\"colour\":1}}}")]
    [InlineData("{\"values\":{\"k\":{\"int\":1,\"string\":\"a\"}}}")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    public void A_damaged_file_is_reported_once_kept_aside_and_the_game_starts_with_defaults(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);
        // Must be installed before the store is created, since the warning is written during
        // construction.
        using var log = new LogCapture(PrefsFile);

        var store = new FilePreferencesStore(PrefsFile);

        Assert.False(store.HasKey("k"));
        var warning = Assert.Single(log.Lines);
        Assert.Equal("warn", warning.Level);
        Assert.NotNull(store.DamagedCopyPath);
        Assert.StartsWith(PrefsFile + ".damaged-", store.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllText(store.DamagedCopyPath!));

        // The next save writes a good file; the damaged copy stays.
        store.SetInt("k", 3);
        store.Save();
        Assert.Equal(3, new FilePreferencesStore(PrefsFile).GetInt("k"));
        Assert.True(File.Exists(store.DamagedCopyPath));
        // Saving and reopening after the damage must not add a second warning.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Two_damaged_files_in_a_row_are_both_kept()
    {
        File.WriteAllText(PrefsFile, "{broken one");
        var first = new FilePreferencesStore(PrefsFile).DamagedCopyPath;
        File.WriteAllText(PrefsFile, "{broken two");
        var second = new FilePreferencesStore(PrefsFile).DamagedCopyPath;

        // Both loads happen within moments of each other, so the names of the copies must differ
        // even when the clock has barely moved.
        Assert.NotEqual(first, second);
        Assert.Equal("{broken one", File.ReadAllText(first!));
        Assert.Equal("{broken two", File.ReadAllText(second!));
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_cleared_only_when_old()
    {
        string old = PrefsFile + ".123.abc" + AtomicFile.TempSuffix;
        string young = PrefsFile + ".456.def" + AtomicFile.TempSuffix;
        // As old as the first file and with the same suffix, but its name starts with other.json,
        // so it does not belong to this store.
        string unrelated = _dir.File("other.json.1.x" + AtomicFile.TempSuffix);
        foreach (var f in new[] { old, young, unrelated }) File.WriteAllText(f, "half a save");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(unrelated, DateTime.UtcNow.AddHours(-1));

        // Construction alone does the clearing; prefs.json itself does not exist here.
        _ = new FilePreferencesStore(PrefsFile);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young)); // another running copy of the game may be writing it
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void Saving_creates_missing_folders_and_leaves_no_temporary_file()
    {
        string nested = Path.Combine(_dir.Path, "a", "b", "prefs.json");
        var store = new FilePreferencesStore(nested);
        store.SetFloat("f", 2.5f);
        store.Save();

        Assert.Equal(2.5f, new FilePreferencesStore(nested).GetFloat("f"));
        // Listing the whole folder catches a leftover temporary file under any name.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
    }

    [Fact]
    public void The_static_facade_reaches_the_installed_store()
    {
        // The store is static and shared by the whole process, so it is put back in finally even
        // when an assertion fails.
        var before = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new FilePreferencesStore(PrefsFile);
            PlayerPrefs.SetInt("n", 9);
            PlayerPrefs.Save();
            Assert.Equal(9, new FilePreferencesStore(PrefsFile).GetInt("n"));
        }
        finally
        {
            PlayerPrefs.Store = before;
        }
    }

    /// <summary>
    /// Picks the setter from the runtime type of the boxed value. Any other type is silently
    /// ignored, so a new kind of value in Values needs a case here and in the test's own switch.
    /// </summary>
    static void Set(IPreferencesStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
        }
    }
}
