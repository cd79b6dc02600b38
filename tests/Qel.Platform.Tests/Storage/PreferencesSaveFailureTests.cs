using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Storage;

namespace Qel.Platform.Tests.Storage;

/// <summary>A save that cannot reach the disk: the store says so, keeps the values and writes them at the next
/// save, changed or not; the player sees a notice while it lasts. The folder is swapped for a plain file to make
/// the write fail, which works for every user (file modes do not stop root, and CI runs as root).</summary>
[Collection("log")]
public sealed class PreferencesSaveFailureTests : IDisposable
{
    readonly TempFolder _dir = new();
    string Folder => _dir.File("config");
    string PrefsFile => Path.Combine(Folder, "prefs.json");

    public void Dispose() => _dir.Dispose();

    void BreakFolder()
    {
        Directory.Move(Folder, Folder + ".away");
        File.WriteAllText(Folder, "a file where the settings folder should be");
    }

    void MendFolder()
    {
        File.Delete(Folder);
        Directory.Move(Folder + ".away", Folder);
    }

    [Fact]
    public void A_failed_save_is_reported_and_the_next_save_writes_it_even_with_no_change_in_between()
    {
        using var log = new LogCapture(PrefsFile);
        var store = new FilePreferencesStore(PrefsFile);
        store.SetInt("coat", 1);
        store.Save();
        Assert.False(store.SaveFailing);

        store.SetInt("coat", 2);
        BreakFolder();
        store.Save();
        Assert.True(store.SaveFailing);
        Assert.False(string.IsNullOrEmpty(store.SaveError));
        store.Save(); // still failing: the warning is not repeated
        Assert.True(store.SaveFailing);
        Assert.Equal(2, store.GetInt("coat"));
        Assert.Single(log.Lines, l => l.Level == "warn" && l.Text.StartsWith("Could not save the preferences", StringComparison.Ordinal));

        MendFolder();
        Assert.Equal(1, new FilePreferencesStore(PrefsFile).GetInt("coat")); // the disk is still behind
        store.Save();
        Assert.False(store.SaveFailing);
        Assert.Null(store.SaveError);
        Assert.Equal(2, new FilePreferencesStore(PrefsFile).GetInt("coat"));
    }

    [Fact]
    public void A_change_made_while_saving_fails_is_written_once_saving_works_again()
    {
        var store = new FilePreferencesStore(PrefsFile);
        store.SetString("name", "star");
        store.Save();
        BreakFolder();
        store.SetString("name", "comet");
        store.Save();
        store.SetInt("mane", 4);
        store.Save();
        Assert.True(store.SaveFailing);

        MendFolder();
        store.SetInt("hat", 3);
        store.Save();
        var reopened = new FilePreferencesStore(PrefsFile);
        Assert.Equal(("comet", 4, 3), (reopened.GetString("name"), reopened.GetInt("mane"), reopened.GetInt("hat")));
    }

    [Fact]
    public void The_player_sees_a_notice_while_the_settings_cannot_be_saved_and_not_after()
    {
        var store = new FilePreferencesStore(PrefsFile);
        var engine = new Engine(1) { RethrowComponentErrors = true };
        engine.Screen.Width = 800;
        engine.Screen.Height = 480;
        var gui = GuiSystem.Install(engine);
        var notice = SaveProblemNotice.AddTo(engine, store);
        bool Shown()
        {
            engine.Step(1 / 60f);
            return gui.DrawList.Commands.OfType<GuiTextCommand>().Any(t => t.Text == SaveProblemNotice.Text);
        }

        store.SetInt("k", 1);
        store.Save();
        Assert.False(Shown());

        BreakFolder();
        store.SetInt("k", 2);
        store.Save();
        Assert.True(Shown());
        Assert.True(notice.Showing);
        engine.Scenes.Register("other", _ => { });
        engine.Scenes.LoadNow("other");
        Assert.True(Shown()); // kept across scenes

        MendFolder();
        store.Save();
        Assert.False(Shown());
    }
}

/// <summary>The preferences hold the account's sign-in id: nobody but the owner may read them.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PreferencesFileModeTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [SkippableFact]
    public void The_file_is_created_owner_only_and_so_is_the_folder_made_for_it()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no file modes");
        string file = Path.Combine(_dir.Path, "a", "b", "prefs.json");
        var store = new FilePreferencesStore(file);
        store.SetString("15l0c4154v3didclient", "user-1");
        store.Save();

        Assert.Equal(AtomicFile.OwnerOnlyFile, File.GetUnixFileMode(file));
        Assert.Equal(AtomicFile.OwnerOnlyFolder, File.GetUnixFileMode(Path.Combine(_dir.Path, "a", "b")));

        store.SetString("15l0c4154v3didclient", "user-2");
        store.Save(); // every save replaces the file: the new one is owner-only too
        Assert.Equal(AtomicFile.OwnerOnlyFile, File.GetUnixFileMode(file));
    }

    [SkippableFact]
    public void A_readable_file_left_by_an_older_version_is_made_owner_only_when_loaded()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no file modes");
        string file = _dir.File("prefs.json");
        File.WriteAllText(file, "{\"format\":1,\"values\":{\"k\":{\"int\":7}}}");
        File.SetUnixFileMode(file, AtomicFile.OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(7, new FilePreferencesStore(file).GetInt("k"));
        Assert.Equal(AtomicFile.OwnerOnlyFile, File.GetUnixFileMode(file));
    }
}
