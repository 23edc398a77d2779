/*
 * Checks the JSON-backed preferences store against real files: round trips, damaged or locked
 * files, wrong kinds of value, and saving. Most tests write or save a file, open a new store on
 * the same path with Open, and judge it by its values, the warnings collected and what is left in
 * the folder. Opening a second store matters, since it proves the values came from disk and not
 * from memory. The last test leaves the saving to the engine's frame.
 */
namespace ThrottleTown.Platform.Tests.Core;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own folder and
    /// Dispose removes it with whatever the store left there.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("tt-prefs-").FullName;
    string File1 => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static (KeyValueStore store, List<string> warnings) Open(string path)
    {
        var warnings = new List<string>();
        var log = Log.Silent();
        // Collects errors as well as warnings, so Assert.Empty on this list means that nothing
        // above Info was logged.
        log.Written += (l, t) => { if (l != LogLevel.Info) warnings.Add(t); };
        return (new KeyValueStore(path, log), warnings);
    }

    [Fact]
    public void DefaultsThenRoundTripOfEveryKindThroughAReadableFile()
    {
        var (store, _) = Open(File1);
        Assert.Equal(1, store.GetInt("Control", 1));
        Assert.False(store.HasKey("Distance"));
        store.SetInt("Distance", 123);
        store.SetFloat("Volume", 3f);
        store.SetString("Name", "rider \"one\"");
        store.Save();

        var (again, warnings) = Open(File1);
        Assert.Empty(warnings);
        Assert.Equal(123, again.GetInt("Distance"));
        Assert.Equal(3f, again.GetFloat("Volume"));
        Assert.Equal(0, again.GetInt("Volume"));          // a float is not an integer
        Assert.Equal("rider \"one\"", again.GetString("Name"));
        string text = File.ReadAllText(File1);
        Assert.Contains("\"Distance\": 123", text);
        // The decimal point keeps the kind in the file: a bare 3 would read back as an integer.
        Assert.Contains("\"Volume\": 3.0", text);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void CorruptFileIsKeptAsideWithAWarningAndYieldsDefaults(string content)
    {
        // The three cases are broken syntax, valid JSON whose root is not an object, and a file
        // with nothing in it.
        File.WriteAllText(File1, content);
        var (store, warnings) = Open(File1);
        Assert.Equal(7, store.GetInt("Distance", 7));
        Assert.Single(warnings);
        Assert.False(File.Exists(File1));
        string aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetInt("Distance", 5);
        store.Save();
        Assert.Equal(5, Open(File1).store.GetInt("Distance"));
    }

    [Fact]
    public void A_file_that_exists_but_cannot_be_read_is_left_untouched_and_the_game_runs_on_defaults()
    {
        File.WriteAllText(File1, "{ \"Distance\": 26000 }");
        KeyValueStore store;
        List<string> problems;
        // Another program holds it (the same happens when its permissions keep the game out).
        using (new FileStream(File1, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            (store, problems) = Open(File1);
            store.SetInt("Distance", 12);
            // Saving after a failed read would replace the player's 26000 with 12. On Unix the
            // lock does not stop a rename over the path, so the unchanged text shows that the
            // store itself held back.
            store.Save();
        }
        Assert.Equal(7, store.GetInt("Control", 7));
        Assert.Contains(problems, p => p.Contains("cannot be read"));
        Assert.Equal("{ \"Distance\": 26000 }", File.ReadAllText(File1));
        Assert.Equal([File1], Directory.GetFiles(dir));          // nothing kept aside, no temporary file
    }

    [Fact]
    public void Values_of_the_wrong_kind_give_the_default_with_one_warning_per_key()
    {
        File.WriteAllText(File1, """{"Vehicle": "x", "Quality": "high", "Distance": "NaN", "Sound": 1.5, "Map": 1}""");
        var (store, warnings) = Open(File1);
        // Opening accepts strings and fractions, because they are valid for other getters; the
        // mismatch only shows when GetInt asks for them.
        Assert.Empty(warnings);
        int[] read = [store.GetInt("Vehicle"), store.GetInt("Quality", 4), store.GetInt("Distance"), store.GetInt("Sound", 1), store.GetInt("Map")];
        // A second read of a bad key must add no warning: four bad keys give four warnings, and
        // Map is valid.
        store.GetInt("Vehicle");
        Assert.Equal([0, 4, 0, 1, 1], read);
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Vehicle") && w.Contains("\"x\""));
    }

    [Fact]
    public void A_failed_write_leaves_no_temporary_file()
    {
        string folder = Path.Combine(dir, "settings-folder");
        Directory.CreateDirectory(folder);                       // the rename onto it fails
        var (store, problems) = Open(folder);
        store.SetInt("Distance", 5);
        store.Save();
        Assert.Contains(problems, p => p.Contains("could not be saved"));
        Assert.False(File.Exists(folder + ".tmp"));
    }

    [Fact]
    public void UnusableEntriesAreSkippedAndTheRestKept()
    {
        // An array is no supported kind, and 99999999999 is above the int limit of 2147483647.
        // Each costs one warning, but the file stays in place because the rest of it is usable.
        File.WriteAllText(File1, """{"Distance": 10, "Bad": [1], "Huge": 99999999999}""");
        var (store, warnings) = Open(File1);
        Assert.Equal(10, store.GetInt("Distance"));
        Assert.Equal(2, warnings.Count);
        Assert.True(File.Exists(File1));
    }

    [Fact]
    public void WriteIsAtomicAndLeavesNoTemporaryFile()
    {
        var (store, _) = Open(File1);
        store.SetInt("A", 1);
        store.Save();
        File.WriteAllText(File1 + ".tmp", "half-written junk");   // a crash mid-write left this behind
        store.SetInt("A", 2);
        // The stale temporary file must not block this save or get into its result; it is
        // overwritten and then renamed away.
        store.Save();
        Assert.False(File.Exists(File1 + ".tmp"));
        Assert.Equal(2, Open(File1).store.GetInt("A"));
    }

    [Fact]
    public void DeleteOneAndAll()
    {
        var (store, _) = Open(File1);
        store.SetInt("A", 1);
        store.SetInt("B", 2);
        store.DeleteKey("A");
        Assert.False(store.HasKey("A"));
        Assert.True(store.HasKey("B"));
        store.DeleteAll();
        store.Save();
        Assert.False(Open(File1).store.HasKey("B"));
    }

    [Fact]
    public void EngineSavesAtTheEndOfAFrameThatChangedIt()
    {
        using var e = new Engine(new EngineOptions { PrefsPath = File1, Log = Log.Silent() });
        e.Frame(0.02f);
        // A frame without a change writes nothing, so the file first appears after SetInt, with no
        // call to Save.
        Assert.False(File.Exists(File1));
        e.Prefs.SetInt("Distance", 42);
        e.Frame(0.02f);
        Assert.Contains("42", File.ReadAllText(File1));
    }
}
