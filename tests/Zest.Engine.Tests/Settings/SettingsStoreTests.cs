/*
 * Checks a key/value settings store that keeps its values in a JSON file, using real files in a
 * temporary folder made for each test and deleted afterwards. Setters save by themselves, so a
 * test changes a value and then opens another store on the same path to see what reached the disk,
 * as a restarted game would. Two stores open at once play two games sharing a profile. All stores
 * of a test log to one capturing sink, and most outcomes are judged by both the values and whether
 * an error was logged.
 */
using System.Text.Json;
using Zest.Engine.Settings;

namespace Zest.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zest-settings-").FullName;
    private readonly CapturingLogSink _sink = new();

    public SettingsStoreTests() => Log = new Log(_sink);

    private Log Log { get; }

    /// <summary>
    /// The "zest" subfolder does not exist at first. A store creates it when it saves, while a test
    /// that plants its own file must create it beforehand.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "zest", "player.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private SettingsStore Open(string? path = null) => new(path ?? FilePath, Log);

    /// <summary>
    /// Sorted bare file names. The folder has to exist by now, since listing a missing directory
    /// throws.
    /// </summary>
    private string[] FilesBeside() =>
        Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void ValuesSurviveAReopenAndEveryKeyIsKeptWhenOneChanges()
    {
        var store = Open();
        store.SetInt("tkn", 205);
        store.SetString("name", "Ada \"the\" ünïcode ✓");
        store.SetString("set", "hig");
        // Overwrites 205, so the reopened store must show 210 with the two string keys untouched.
        store.SetInt("tkn", 210);

        var reopened = Open();
        Assert.Equal(210, reopened.GetInt("tkn"));
        Assert.Equal("Ada \"the\" ünïcode ✓", reopened.GetString("name"));
        Assert.Equal("hig", reopened.GetString("set"));
        Assert.True(reopened.HasKey("set"));

        // Deleting is saved at once too: the third store no longer sees the key, though nothing
        // else was written in between.
        reopened.DeleteKey("set");
        var third = Open();
        Assert.False(third.HasKey("set"));
        Assert.Equal(210, third.GetInt("tkn"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void MissingOrMistypedKeysReadAsTheDefault()
    {
        var store = Open();
        store.SetString("tkn", "lots");
        Assert.Equal(0, store.GetInt("tkn"));
        Assert.Equal(5, store.GetInt("absent", 5));
        Assert.Equal("zes", store.GetString("absent", "zes"));
        // A stored number is not converted to text, so reading it as a string gives the default ""
        // and not "3".
        store.SetInt("name", 3);
        Assert.Equal("", store.GetString("name"));
    }

    [Fact]
    public void AWriteGoesThroughATemporaryFileAndLeavesOnlyTheSettingsFile()
    {
        var store = Open();
        store.SetInt("tkn", 1);
        store.SetString("name", "x");

        Assert.Equal(["player.json"], FilesBeside());
        // Reads the raw file without the store, which pins the format: keys sit directly on the
        // root object, integers as JSON numbers and strings as JSON strings.
        using var document = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(1, document.RootElement.GetProperty("tkn").GetInt32());
        Assert.Equal("x", document.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileWholeAndTheValueInMemory()
    {
        var store = Open();
        store.SetInt("tkn", 1);
        var before = File.ReadAllText(FilePath);
        Directory.CreateDirectory(store.TemporaryPath!);   // the temporary file cannot be made

        // This save fails without throwing. The file keeps 1 while this store goes on answering 2.
        store.SetInt("tkn", 2);

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(2, store.GetInt("tkn"));
        var error = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Could not save settings", error.Message);
    }

    [Fact]
    public void AnUnwritableFileIsLoggedAndTheGameGoesOn()
    {
        // A plain file stands where a folder is needed, so the directories below it cannot be
        // created.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var store = Open(Path.Combine(blocker, "zest", "player.json"));

        store.SetInt("tkn", 7);
        store.SetString("name", "kept");

        Assert.Equal(7, store.GetInt("tkn"));
        Assert.Equal("kept", store.GetString("name"));
        // Each of the two sets tries to save and logs its own failure.
        Assert.Equal(2, _sink.Count(LogLevel.Error));
        Assert.True(_sink.Contains(LogLevel.Error, "Could not save settings"));
    }

    /// <summary>
    /// The rows cover an empty file, cut-off JSON, well-formed JSON whose root is not an object (an
    /// array, null, a string), NUL characters, and an object holding the same key twice. All of
    /// them are treated alike.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"tkn\": 5,")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("\0\0\0garbage")]
    [InlineData("{\"tkn\": 1, \"tkn\": 2}")]
    public void ADamagedFileIsKeptAsideLoggedAndReplacedByDefaults(string damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, damaged);

        var store = Open();

        Assert.Equal(0, store.GetInt("tkn"));
        // Damage leaves no key behind, not even where a readable "tkn": 5 stands before the cut.
        Assert.False(store.HasKey("tkn"));
        var error = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("damaged", error.Message);
        var aside = Assert.Single(FilesBeside());
        Assert.StartsWith("player.json.damaged-", aside);
        // The text set aside must match exactly, so a player's data can still be recovered by
        // hand.
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(Path.GetDirectoryName(FilePath)!, aside)));

        store.SetInt("tkn", 3);
        Assert.Equal(3, Open().GetInt("tkn"));
        // One file is the copy set aside, the other the new player.json; reopening the healthy
        // file adds no further copy.
        Assert.Equal(2, FilesBeside().Length);
    }

    [Fact]
    public void AValueOfAnUnexpectedKindIsKeptAndDoesNotCostTheOtherKeys()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Text under "tkn", a nested object and 1e40, which is far beyond an int, are all legal
        // JSON. Reading them as an int gives 0, but they do not make the file damaged.
        File.WriteAllText(FilePath, """{"tkn": "many", "name": "Bo", "extra": {"nested": [1, 2]}, "big": 1e40}""");

        var store = Open();
        Assert.Equal(0, store.GetInt("tkn"));
        Assert.Equal(0, store.GetInt("big"));
        Assert.Equal("Bo", store.GetString("name"));
        Assert.Empty(_sink.Entries);

        // Saving one key rewrites the file, so this shows that values the store has no getter for
        // are carried along.
        store.SetInt("other", 1);
        var reopened = Open();
        Assert.Equal("Bo", reopened.GetString("name"));
        Assert.Equal("many", reopened.GetString("tkn"));
        Assert.True(reopened.HasKey("extra"));
        Assert.Equal(1, reopened.GetInt("other"));
    }

    [Fact]
    public void GamesSavingOnOneProfileAtOnceNeitherDamageTheFileNorDropEachOthersKeys()
    {
        Open().SetString("name", "shared");
        const int writers = 8;
        const int rounds = 40;
        // Holds the threads until all eight are ready, so their first saves collide instead of
        // running one after another.
        using var start = new Barrier(writers);
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            start.SignalAndWait();
            for (var round = 0; round < rounds; round++)
            {
                // Each round is a game starting on the profile and saving a choice of its own.
                var store = Open();
                store.SetInt($"writer{w}", round);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(_sink.Entries);
        Assert.Equal(["player.json"], FilesBeside());
        var final = Open();
        // Nobody wrote "name" meanwhile, so every save kept it; two saves at the same instant may still leave only
        // the later one's own key, but never a broken or missing file.
        Assert.Equal("shared", final.GetString("name"));
        // The last save of all is some writer's final round, so at least one key must read 39. The
        // default of -1 tells an absent key from a stored 0.
        Assert.Contains(Enumerable.Range(0, writers), w => final.GetInt($"writer{w}", -1) == rounds - 1);
    }

    [Fact]
    public void AStoreLaysOnlyItsOwnChangesOverWhatAnotherStoreSavedMeanwhile()
    {
        var first = Open();
        // Both stores open before anything is saved, so neither learns of the other's keys by
        // loading.
        var second = Open();
        first.SetString("name", "Ada");
        second.SetInt("tkn", 5);
        first.SetInt("set", 2);

        var reopened = Open();
        Assert.Equal("Ada", reopened.GetString("name"));
        Assert.Equal(5, reopened.GetInt("tkn"));
        Assert.Equal(2, reopened.GetInt("set"));
        // The second store was not reopened; it picked up "name" from the file along the way.
        Assert.Equal("Ada", second.GetString("name"));
    }

    [Fact]
    public void AmountsTwoStoresAddToOneCountAreAllKeptAndASetStillWins()
    {
        Open().SetInt("tkn", 100);
        var first = Open();
        var second = Open();

        // Both stores started from 100. The sums are applied to what the file holds: 100 + 200 =
        // 300, then 300 + 5 = 305, where adding to the second store's own old count would give
        // 105.
        first.AddInt("tkn", 200);
        second.AddInt("tkn", 5);
        Assert.Equal(305, second.GetInt("tkn"));
        first.AddInt("tkn", 5);
        Assert.Equal(310, first.GetInt("tkn"));
        Assert.Equal(310, Open().GetInt("tkn"));

        // A key absent from the file counts from 0; a set replaces the sum.
        second.AddInt("fresh", 7);
        Assert.Equal(7, Open().GetInt("fresh"));
        first.SetInt("tkn", 1);
        Assert.Equal(1, Open().GetInt("tkn"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void AnAmountAddedWhileTheFileCannotBeWrittenIsAddedByTheNextSave()
    {
        Open().SetInt("tkn", 10);
        var store = Open();
        var other = Open();
        // Blocks only this store's temporary file. The other store must use a different temporary
        // path, since its save below has to succeed.
        Directory.CreateDirectory(store.TemporaryPath!);

        store.AddInt("tkn", 3);
        Assert.Equal(13, store.GetInt("tkn"));
        Assert.Equal(10, Open().GetInt("tkn"));

        other.AddInt("tkn", 100);
        Directory.Delete(store.TemporaryPath!);
        // The unsaved 3 is still pending and goes out with the 2, on top of what the other store
        // wrote: 10 + 100 + 3 + 2 = 115.
        store.AddInt("tkn", 2);
        Assert.Equal(115, Open().GetInt("tkn"));
    }

    [Fact]
    public void AStoreWithoutAFileKeepsValuesInMemory()
    {
        var store = new SettingsStore(null, Log);
        store.SetInt("tkn", 4);
        Assert.Equal(4, store.GetInt("tkn"));
        Assert.Null(store.Path);
        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// Path separators and dots are dropped from these names, so "../../etc/passwd" shrinks to
    /// "etcpasswd"; when nothing is left, as with "..", the name becomes "default".
    /// </summary>
    [Theory]
    [InlineData("player2", "player2")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("/abs", "abs")]
    [InlineData("..", "default")]
    [InlineData("", "default")]
    public void AProfileNameNeverLeavesTheSettingsFolder(string profile, string expected)
    {
        Assert.Equal(expected, SettingsStore.SafeProfileName(profile));
    }

    [Fact]
    public void TheDefaultFileLivesUnderTheConfigFolderOfTheUser()
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var previous = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _folder);
            Assert.Equal(Path.Combine(_folder, "zest", "bob.json"), SettingsStore.DefaultPathFor("bob"));
            // With the variable blank, the path falls back to .config under the user's home
            // folder.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".config", "zest", "bob.json"), SettingsStore.DefaultPathFor("bob"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previous);
        }
    }
}
