/*
 * Checks that preference stores keep typed values, that the SQLite store saves them at once, and
 * that it falls back to memory when its file or folder cannot be used. Tests work in a temporary
 * folder, prepare the disk, open a store, and then look at IsPersistent, the values and the
 * captured log. The rule behind the failure tests is the same throughout: the store stays usable,
 * reports the trouble in one error, and leaves what is on disk alone. Some tests close one store
 * and open another on the same folder to tell saved values from values held in memory.
 */
using Microsoft.Data.Sqlite;

namespace Engine2D.Tests.Preferences;

public class PreferenceStoreTests
{
    /// <summary>
    /// Both stores run through the same assertions, so they must agree on behaviour; Open turns
    /// each word into a store.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void ValuesKeepTheirKind(string kind)
    {
        using var folder = new TempFolder();
        using var store = Open(kind, folder.Path);
        store.SetInt("i", 7);
        store.SetFloat("f", 0.1f);
        // Quotes, a non-ASCII letter and a piece of SQL must come back as plain text, which would
        // fail if values were pasted into a statement.
        store.SetString("s", "héllo \"quoted\" '; DROP TABLE prefs; --");

        Assert.True(store.TryGetInt("i", out var i) && i == 7);
        // The comparison is exact on purpose: a float that was rounded on its way through storage
        // would fail here.
        Assert.True(store.TryGetFloat("f", out var f) && f == 0.1f);
        Assert.True(store.TryGetString("s", out var s) && s == "héllo \"quoted\" '; DROP TABLE prefs; --");

        // A read of another kind finds nothing; HasKey still sees the key.
        Assert.False(store.TryGetFloat("i", out _));
        Assert.False(store.TryGetString("i", out _));
        Assert.False(store.TryGetInt("f", out _));
        Assert.True(store.HasKey("i"));

        // Writing another kind replaces the value.
        store.SetString("i", "now text");
        Assert.False(store.TryGetInt("i", out _));
        Assert.True(store.TryGetKind("i", out var k) && k == PreferenceKind.String);

        store.DeleteKey("f");
        Assert.False(store.HasKey("f"));
        // The keys left are "i" and "s". Writing "i" again as text replaced its entry, so it
        // counts once.
        Assert.Equal(2, store.Count);
        store.DeleteAll();
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void ValuesSurviveANewProcess()
    {
        using var folder = new TempFolder();
        // The block disposes the first store before the second opens, so what the second finds can
        // only have come from disk.
        using (var first = SqlitePreferenceStore.Open(folder.Path))
        {
            Assert.True(first.IsPersistent);
            first.SetInt("level", 12);
            first.SetInt("gone", 1);
            first.SetFloat("volume", 0.35f);
            // The smallest positive float is easily lost to rounding or to a short text form, so
            // it tests that floats are stored exactly.
            first.SetFloat("tiny", float.Epsilon);
            first.SetString("PlayerData", "{\"hint\":3}");
            first.SetString("empty", string.Empty);
            // This second write to "level" must replace the 12, and int.MinValue checks the end of
            // the integer range.
            first.SetInt("level", int.MinValue);
            first.DeleteKey("gone");
        }

        using var second = SqlitePreferenceStore.Open(folder.Path);
        Assert.True(second.IsPersistent);
        // The five are level, volume, tiny, PlayerData and empty; "gone" was deleted before
        // closing.
        Assert.Equal(5, second.Count);
        Assert.True(second.TryGetInt("level", out var level) && level == int.MinValue);
        Assert.True(second.TryGetFloat("volume", out var volume) && volume == 0.35f);
        Assert.True(second.TryGetFloat("tiny", out var tiny) && tiny == float.Epsilon);
        Assert.True(second.TryGetString("PlayerData", out var record) && record == "{\"hint\":3}");
        // An empty string is a stored value, so the read must succeed and not be taken for a
        // missing key.
        Assert.True(second.TryGetString("empty", out var empty) && empty.Length == 0);
        Assert.False(second.HasKey("gone"));
    }

    [Fact]
    public void AWriteIsOnDiskBeforeTheStoreCloses()
    {
        using var folder = new TempFolder();
        using var store = SqlitePreferenceStore.Open(folder.Path);
        store.SetString("k", "v");

        // A second reader sees the committed write while the first store is still open (as after a crash).
        using var reader = new SqliteConnection($"Data Source={store.Location};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var cmd = reader.CreateCommand();
        // This reads the table directly, so the test depends on the table name prefs and its key
        // and value columns; changing that schema means changing this query.
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'k'";
        Assert.Equal("v", cmd.ExecuteScalar());
    }

    /// <summary>
    /// The first value only labels a failed assertion; the second picks the branch of the switch
    /// that damages the disk.
    /// </summary>
    public static TheoryData<string, string> BrokenFolders => new()
    {
        { "not a database", "corrupt" },
        { "damaged database", "damaged" },
        { "folder is a file", "file-as-folder" },
        { "database path is a folder", "folder-as-file" },
    };

    [Theory]
    [MemberData(nameof(BrokenFolders))]
    public void ABrokenDatabaseFallsBackToMemoryAndSaysSoOnce(string label, string setup)
    {
        using var folder = new TempFolder();
        var dataFolder = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(dataFolder);
        var dbPath = Path.Combine(dataFolder, SqlitePreferenceStore.DefaultFileName);
        // Stays null in the two cases where no file exists at the database path, and the final
        // comparison is then skipped.
        byte[]? original = null;
        switch (setup)
        {
            case "corrupt":
                File.WriteAllText(dbPath, "this is not a database, just some text that happens to sit here");
                break;
            case "damaged":
                // 200 values of 200 characters make about 40,000 characters, so the file grows
                // well past the 4096 bytes that are kept below. The block closes the store before
                // the file is read.
                using (var good = SqlitePreferenceStore.Open(dataFolder))
                {
                    for (var i = 0; i < 200; i++)
                    {
                        good.SetString("key" + i, new string('x', 200));
                    }
                }

                var bytes = File.ReadAllBytes(dbPath);
                // The first 4096 bytes stay intact, including the SQLite header, so the file still
                // looks like a database and the damage shows only when its content is read.
                for (var i = 4096; i < bytes.Length; i++)
                {
                    bytes[i] = 0x5A;
                }

                File.WriteAllBytes(dbPath, bytes);
                break;
            case "file-as-folder":
                // The folder must go first, since a file cannot be created under the name of an
                // existing folder.
                Directory.Delete(dataFolder);
                File.WriteAllText(dataFolder, "a file where the folder should be");
                dbPath = Path.Combine(dataFolder, SqlitePreferenceStore.DefaultFileName);
                break;
            case "folder-as-file":
                // A folder now occupies the exact path where the database file belongs, so the
                // file can be neither opened nor created.
                Directory.CreateDirectory(dbPath);
                break;
        }

        // File.Exists is false for a folder and for a path below a plain file, so only the corrupt
        // and damaged cases keep a copy.
        if (File.Exists(dbPath))
        {
            original = File.ReadAllBytes(dbPath);
        }

        using var host = new HeadlessHost();
        // Capturing starts before the store is opened, because the fallback error is logged during
        // Open.
        using var log = new LogCapture(host.World);
        host.World.Preferences = SqlitePreferenceStore.Open(dataFolder);

        Assert.False(host.World.Preferences.IsPersistent, label);
        var error = Assert.Single(log.Messages);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("in memory", error.Message);

        // The game goes on with preferences in memory, and says nothing more about it.
        Engine2D.Preferences.SetInt("Sound_Setting", 1);
        // Running some frames gives a repeated message the chance to appear before the log is
        // counted again.
        host.RunFrames(3);
        Assert.Equal(1, Engine2D.Preferences.GetInt("Sound_Setting"));
        Assert.Single(log.Messages);

        // A damaged file is left as it was, so the player's data can still be rescued.
        if (original != null)
        {
            Assert.Equal(original, File.ReadAllBytes(dbPath));
        }
    }

    [Fact]
    public void AReadOnlyFolderFallsBackToMemoryWhenItCannotBeWritten()
    {
        // Unix mode bits do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        var dataFolder = Path.Combine(folder.Path, "readonly");
        Directory.CreateDirectory(dataFolder);
        // Read and execute allow listing and entering the folder, but no file can be created in
        // it.
        File.SetUnixFileMode(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // A privileged account writes through the mode bits; then the folder is writable and the store must persist.
            var writable = CanWrite(dataFolder);
            using var log = new LogCapture();
            using var store = SqlitePreferenceStore.Open(dataFolder);
            // Both outcomes are accepted as long as they match the probe: persistent with no
            // error, or in memory with exactly one.
            Assert.Equal(writable, store.IsPersistent);
            Assert.Equal(writable ? 0 : 1, log.Errors);
            store.SetInt("k", 1);
            Assert.True(store.TryGetInt("k", out var k) && k == 1);
        }
        finally
        {
            // Write permission is restored even when an assertion fails, and before the temporary
            // folder is disposed, so that the folder can be cleaned up.
            File.SetUnixFileMode(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void AReadOnlyDatabaseKeepsItsSavedValuesAndChangesStayInMemory()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        // The value has to be saved and the store closed while the file can still be written.
        using (var first = SqlitePreferenceStore.Open(folder.Path))
        {
            first.SetInt("level", 4);
        }

        var file = Path.Combine(folder.Path, SqlitePreferenceStore.DefaultFileName);
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        try
        {
            // Persistence needs both a writable folder and a writable file. Here only the file was
            // restricted, so the second check normally decides; a privileged account passes both.
            var writable = CanWrite(folder.Path) && CanOpenForWriting(file);
            using var log = new LogCapture();
            using (var store = SqlitePreferenceStore.Open(folder.Path))
            {
                // Saved values must be readable in either case, since losing write access is no
                // reason to start empty.
                Assert.True(store.TryGetInt("level", out var level) && level == 4);
                Assert.Equal(writable, store.IsPersistent);
                Assert.Equal(writable ? 0 : 1, log.Errors);
                store.SetInt("level", 5);
                Assert.True(store.TryGetInt("level", out level) && level == 5);
            }

            // The 5 was held in memory only, so a new store must see the old 4. With a writable
            // file the 5 would have been saved, and the check would not apply.
            if (!writable)
            {
                using var again = SqlitePreferenceStore.Open(folder.Path);
                Assert.True(again.TryGetInt("level", out var kept) && kept == 4);
            }
        }
        finally
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// The second name has a space and the characters #, % and ?, which mean something special in a
    /// URI. The path must still lead to the same file.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("odd name #1 50% ?")]
    public void ADatabaseInAReadOnlyFolderIsReadAndChangesStayInMemory(string folderName)
    {
        using var folder = new TempFolder();
        var dataFolder = Path.Combine(folder.Path, folderName);
        // The subfolder does not exist yet, so this also relies on Open creating a missing folder.
        using (var first = SqlitePreferenceStore.Open(dataFolder))
        {
            first.SetInt("level", 4);
            first.SetString("PlayerData", "{\"hint\":3}");
        }

        var file = Path.Combine(dataFolder, SqlitePreferenceStore.DefaultFileName);
        // Taken after the first store has closed, so that its own last writes do not count as a
        // change.
        var before = Snapshot(dataFolder);
        using var log = new LogCapture();
        // The flag states that the folder is read-only instead of changing permissions, so the
        // test also works on Windows and for privileged accounts.
        using (var store = SqlitePreferenceStore.Open(dataFolder, SqlitePreferenceStore.DefaultFileName, folderReadOnly: true))
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(2, store.Count);
            Assert.True(store.TryGetInt("level", out var level) && level == 4);
            Assert.True(store.TryGetString("PlayerData", out var record) && record == "{\"hint\":3}");
            store.SetInt("level", 5);
            Assert.True(store.TryGetInt("level", out level) && level == 5);
        }

        // The single message covers opening and the later SetInt together, so the write kept in
        // memory must not log again.
        var error = Assert.Single(log.Messages);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("can only be read", error.Message);

        // Nothing was written beside or into the file.
        Assert.Equal(before, Snapshot(dataFolder));
    }

    /// <summary>
    /// Unlike the case above there is nothing to read, so the store begins with no values and must
    /// not create a database file either.
    /// </summary>
    [Fact]
    public void AFolderThatCannotBeWrittenAndHoldsNoDatabaseStartsEmptyInMemory()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        using var store = SqlitePreferenceStore.Open(folder.Path, SqlitePreferenceStore.DefaultFileName, folderReadOnly: true);
        Assert.False(store.IsPersistent);
        Assert.Equal(0, store.Count);
        Assert.Contains("in memory", Assert.Single(log.Messages).Message);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void AFailingWriteKeepsTheValueInMemoryAndLogsOnce()
    {
        using var folder = new TempFolder();
        var store = SqlitePreferenceStore.Open(folder.Path);
        // Capturing starts after a successful open, so the log holds only what the failing writes
        // report.
        using var log = new LogCapture();

        // Make the table unwritable behind the store's back.
        using (var other = new SqliteConnection($"Data Source={store.Location};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "DROP TABLE prefs";
            cmd.ExecuteNonQuery();
        }

        // The first write finds the table gone, keeps its value and moves the store to memory; the
        // second goes straight to memory and adds no error.
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.False(store.IsPersistent);
        Assert.True(store.TryGetInt("a", out var a) && a == 1);
        Assert.True(store.TryGetInt("b", out var b) && b == 2);
        Assert.Equal(1, log.Errors);
        store.Dispose();
    }

    /// <summary>
    /// Pairs each file path with its bytes in hex, so an added, removed or altered file changes the
    /// result. Sorting is needed because GetFiles promises no order.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        Directory.GetFiles(folder).Order().Select(f => f + ":" + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    /// <summary>
    /// Tries a real write instead of reading the mode bits, because a privileged account can write
    /// in spite of them. The probe file is deleted again so it cannot disturb the test.
    /// </summary>
    private static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens an existing file for writing without changing its bytes. Only a denied access counts
    /// as "no"; another I/O error reaches the test.
    /// </summary>
    private static bool CanOpenForWriting(string file)
    {
        try
        {
            using var s = File.Open(file, FileMode.Open, FileAccess.ReadWrite);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The memory store ignores the folder, and any kind other than "memory" opens SQLite.
    /// </summary>
    private static IPreferenceStore Open(string kind, string folder) =>
        kind == "memory" ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(folder);
}
