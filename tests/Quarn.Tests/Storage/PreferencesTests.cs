/*
 * Tests saving, loading and damage handling of the static Preferences store. The store and the
 * data path are shared by the whole process, so each test points the path at its own folder and
 * puts the old one back afterwards. Unload makes the store forget its values, so the next read
 * loads the file again; tests use it to act out a restart. Damaged content is planted by writing
 * the file directly before that first read.
 */
using Quarn.AppServices;
using Quarn.Logging;
using Quarn.Storage;

namespace Quarn.Tests.Storage;

[Collection(nameof(GlobalStateCollection))]
public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private readonly string _previous = Application.PersistentDataPath;

    public PreferencesTests()
    {
        Directory.CreateDirectory(_folder);
        Application.PersistentDataPath = _folder;
        // Without this, values loaded from an earlier folder would answer the first reads.
        Preferences.Unload();
    }

    public void Dispose()
    {
        // Unloaded before the path changes back, so this folder's values do not outlast it.
        Preferences.Unload();
        Application.PersistentDataPath = _previous;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void SaveAndReload_EveryKind_RoundTrips()
    {
        Preferences.SetString("name", "玩家 \"one\"");
        Preferences.SetInt("level", 42);
        Preferences.SetFloat("volume", 0.75f);
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();
        // From here on the values can only come from the file.
        Preferences.Unload();

        Assert.Equal("玩家 \"one\"", Preferences.GetString("name"));
        Assert.Equal(42, Preferences.GetInt("level"));
        Assert.Equal(0.75f, Preferences.GetFloat("volume"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        // A value read as another kind gives the default, as the store keeps one kind per name.
        Assert.Equal(-1, Preferences.GetInt("name", -1));
    }

    [Fact]
    public void Load_CrashLeftHalfWrittenTemporaryFile_LastCompleteSaveWins()
    {
        Preferences.SetInt("coins", 100);
        Preferences.Save();
        // A kill during the next save leaves a partial temporary file and the old file untouched.
        File.WriteAllText(Preferences.FilePath + ".tmp", "{\"coins\": {\"i\": 2");
        Preferences.Unload();

        // The leftover temporary file is ignored on load, so the value is 100 and not a fragment
        // of the next save.
        Assert.Equal(100, Preferences.GetInt("coins"));
        Preferences.SetInt("coins", 200);
        Preferences.Save();
        Preferences.Unload();
        Assert.Equal(200, Preferences.GetInt("coins"));
        // The second save succeeded despite the leftover and left no temporary file behind.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Fact]
    public void Load_DamagedFile_ReportedAndSetAsideNotDropped()
    {
        File.WriteAllText(Preferences.FilePath, "{ not json");
        var errors = new List<string>();
        void Capture(string text, string _, LogLevel level)
        {
            // The log event is process-wide. The folder name holds a fresh GUID, so this filter
            // keeps errors of other code out of the count.
            if (level == LogLevel.Error && text.Contains(_folder, StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(text);
                }
            }
        }
        Log.MessageReceived += Capture;
        try
        {
            // This read triggers the load, which meets the damage, reports it and falls back to
            // the default.
            Assert.Equal("d", Preferences.GetString("any", "d"));
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
        Assert.Single(errors);
        var aside = Assert.Single(Directory.GetFiles(_folder, Preferences.FileName + ".damaged-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        // The damaged file was moved and not copied, so its old path is free for the next save.
        Assert.False(File.Exists(Preferences.FilePath));
    }

    [Fact]
    public void Load_EntriesOfWrongShape_GettersGiveDefaultsAndTheFileIsKeptAside()
    {
        // Only "good" is well formed. "huge" exceeds the int limit of 2147483647, "text" and "num"
        // hold values of the wrong JSON type, "two" names two kinds at once and "bare" has no
        // kind. One bad entry does not cost the good ones.
        const string Content = """
            {"good": {"i": 3}, "text": {"i": "abc"}, "huge": {"i": 99999999999}, "num": {"s": 5}, "two": {"i": 1, "s": "x"}, "bare": 7}
            """;
        File.WriteAllText(Preferences.FilePath, Content);

        Assert.Equal(3, Preferences.GetInt("good"));
        Assert.Equal(-1, Preferences.GetInt("text", -1));
        Assert.Equal(-1, Preferences.GetInt("huge", -1));
        Assert.Equal("d", Preferences.GetString("num", "d"));
        Assert.False(Preferences.HasKey("two"));
        Assert.False(Preferences.HasKey("bare"));
        var aside = Assert.Single(Directory.GetFiles(_folder, Preferences.FileName + ".damaged-*"));
        Assert.Equal(Content, File.ReadAllText(aside));
    }

    [Fact]
    public void Load_TwoDamagedFilesInOneSecond_BothAreKeptAside()
    {
        // Milliseconds apart, so both set-aside names carry the same time stamp.
        foreach (var damaged in new[] { "{ first", "{ second" })
        {
            File.WriteAllText(Preferences.FilePath, damaged);
            Preferences.Unload();
            // The read forces the load that sets the current file aside.
            Assert.False(Preferences.HasKey("any"));
        }
        // Directory order is not guaranteed, so the contents are sorted before comparing. Both
        // must be present: the second file may not overwrite the first.
        var kept = Directory.GetFiles(_folder, Preferences.FileName + ".damaged-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["{ first", "{ second"], kept);
    }
}
