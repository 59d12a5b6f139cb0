/*
 * Exercises the static preference facade, which reads and writes the store of whichever world is
 * current, so a test first needs a HeadlessHost or a World of its own. Plain values come first:
 * defaults, kinds and ownership by world. The rest follows records, which are kept as JSON text
 * under one key. A load that meets bad text copies that text to a backup key, logs once and writes
 * a usable record back, as an error when nothing could be read and as a warning when some members
 * survived.
 */
namespace Engine2D.Tests.Preferences;

using Prefs = Engine2D.Preferences;

public class PreferencesFacadeTests
{
    [Fact]
    public void DefaultsApplyToMissingKeysAndToKeysOfAnotherKind()
    {
        using var host = new HeadlessHost();
        Assert.Equal(1, Prefs.GetInt("Sound_Setting", 1));
        Assert.Equal(0, Prefs.GetInt("Sound_Setting"));
        Assert.Equal("English", Prefs.GetString("Language", "English"));

        Prefs.SetInt("gametool_tab", 2);
        // Values are not converted between kinds: the stored int 2 is not read as 2f or "2", the
        // caller's default comes back. The key still counts as present.
        Assert.Equal(5f, Prefs.GetFloat("gametool_tab", 5f));
        Assert.Equal("x", Prefs.GetString("gametool_tab", "x"));
        Assert.True(Prefs.HasKey("gametool_tab"));
    }

    [Fact]
    public void EachWorldOwnsItsPreferences()
    {
        var a = new World();
        a.Preferences.SetInt("k", 1);
        var b = new World();
        // Constructing b made it the current world, so the facade no longer sees the value held by
        // a.
        Assert.False(Prefs.HasKey("k"));
        a.MakeCurrent();
        Assert.Equal(1, Prefs.GetInt("k"));
        _ = b;
    }

    public sealed class Record
    {
        public int hint = 3;
        public string moment = string.Empty;
        public List<int> levels = new();
    }

    [Fact]
    public void ARecordRoundTrips()
    {
        using var host = new HeadlessHost();
        Assert.Equal(3, Prefs.LoadRecord("PlayerData", () => new Record()).hint);
        // Loading a missing key hands out the factory's record without storing it.
        Assert.False(Prefs.HasKey("PlayerData"));

        Prefs.SaveRecord("PlayerData", new Record { hint = 1, levels = { 1, 2 } });
        Assert.Equal("{\"hint\":1,\"moment\":\"\",\"levels\":[1,2]}", Prefs.GetString("PlayerData"));
        var loaded = Prefs.LoadRecord("PlayerData", () => new Record());
        Assert.Equal(1, loaded.hint);
        Assert.Equal(new[] { 1, 2 }, loaded.levels);
    }

    /// <summary>
    /// Text that breaks off, is empty, has a root other than an object, or goes on after the object
    /// counts as wholly unreadable, and so does a value of another kind.
    /// </summary>
    [Theory]
    [InlineData("string", "{\"hint\":")]
    [InlineData("string", "not json at all")]
    [InlineData("string", "")]
    [InlineData("string", "[1,2]")]
    [InlineData("string", "null")]
    [InlineData("string", "\"text\"")]
    [InlineData("string", "{\"hint\":1} trailing")]
    [InlineData("int", "42")]
    public void AnUnreadableRecordIsBackedUpLoggedAndReplaced(string kind, string stored)
    {
        using var host = new HeadlessHost();
        var key = "PlayerData-" + Guid.NewGuid().ToString("N");
        if (kind == "int")
        {
            Prefs.SetInt(key, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            Prefs.SetString(key, stored);
        }

        // Opened after the bad value is stored, so that just the messages of the load are counted.
        using var log = new LogCapture(host.World);
        var record = Prefs.LoadRecord(key, () => new Record { hint = 9 });

        Assert.Equal(9, record.hint);
        var backupKey = key + "_corrupt_20260101T120000000Z";
        // The backup is text even when the stored value was an int: 42 is kept as "42".
        Assert.Equal(stored, Prefs.GetString(backupKey));
        Assert.Equal("{\"hint\":9,\"moment\":\"\",\"levels\":[]}", Prefs.GetString(key));
        var error = Assert.Single(log.Messages);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains(backupKey, error.Message);

        // A second failure in the same instant keeps the first backup.
        Prefs.SetString(key, "{{{");
        // No frame has run since the first failure, so the time in the backup name is the same and
        // a "_2" suffix keeps the two apart.
        Prefs.LoadRecord(key, () => new Record());
        Assert.Equal(stored, Prefs.GetString(backupKey));
        Assert.Equal("{{{", Prefs.GetString(backupKey + "_2"));
    }

    /// <summary>
    /// The initial values are distinctive, so a member that falls back to its initializer can be
    /// told from one that was read.
    /// </summary>
    public sealed class Progress
    {
        public int hint = 3;
        public bool flag;
        public string moment = "m";
        public List<int> levels = new();
        public Dictionary<int, int> stars = new();
        public Inner inner = new();
    }

    public sealed class Inner
    {
        public int a = 1;
        public List<int> b = new() { 7 };
    }

    private const string NewProgress = "{\"hint\":3,\"flag\":false,\"moment\":\"m\",\"levels\":[],\"stars\":{},\"inner\":{\"a\":1,\"b\":[7]}}";

    /// <summary>
    /// Each row holds the stored text, the mended JSON and the unread paths in the order reported.
    /// Bad list elements and dictionary entries are dropped singly, so
    /// [0,"x",2,null,99999999999,-4] becomes [0,2,-4], the long number being too large for an int.
    /// A null in an unknown member is not reported.
    /// </summary>
    public static TheoryData<string, string, string> PartlySoundRecords => new()
    {
        {
            "{\"hint\":\"many\",\"levels\":[0,1],\"stars\":{\"0\":3}}",
            "{\"hint\":3,\"flag\":false,\"moment\":\"m\",\"levels\":[0,1],\"stars\":{\"0\":3},\"inner\":{\"a\":1,\"b\":[7]}}",
            "hint"
        },
        { "{\"levels\":null,\"stars\":null,\"moment\":null,\"inner\":null}", NewProgress, "levels, stars, moment, inner" },
        { "{\"hint\":null,\"flag\":\"yes\"}", NewProgress, "hint, flag" },
        { "{\"hint\":99999999999,\"levels\":{\"a\":1}}", NewProgress, "hint, levels.a" },
        {
            "{\"levels\":[0,\"x\",2,null,99999999999,-4],\"stars\":{\"0\":2,\"abc\":3,\"1\":\"x\",\"2\":null}}",
            "{\"hint\":3,\"flag\":false,\"moment\":\"m\",\"levels\":[0,2,-4],\"stars\":{\"0\":2},\"inner\":{\"a\":1,\"b\":[7]}}",
            "levels[1], levels[3], levels[4], stars.abc, stars.1, stars.2"
        },
        {
            "{\"inner\":{\"a\":\"x\",\"b\":null},\"hint\":1,\"unknown\":null}",
            "{\"hint\":1,\"flag\":false,\"moment\":\"m\",\"levels\":[],\"stars\":{},\"inner\":{\"a\":1,\"b\":[7]}}",
            "inner.b, inner.a"
        },
    };

    [Theory]
    [MemberData(nameof(PartlySoundRecords))]
    public void APartlySoundRecordKeepsItsSoundMembersAndBacksUpItsText(string stored, string mended, string unread)
    {
        using var host = new HeadlessHost();
        var key = "PlayerData-" + Guid.NewGuid().ToString("N");
        Prefs.SetString(key, stored);

        using var log = new LogCapture(host.World);
        // The 9 appears in no expected result: an unreadable hint falls back to the 3 of the field
        // initializer, not to the factory's value.
        var record = Prefs.LoadRecord(key, () => new Progress { hint = 9 });

        Assert.Equal(mended, JsonUtility.ToJson(record));
        Assert.Equal(mended, Prefs.GetString(key));
        var backupKey = key + "_corrupt_20260101T120000000Z";
        Assert.Equal(stored, Prefs.GetString(backupKey));
        var warning = Assert.Single(log.Messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains($", {unread} could not be read", warning.Message);
        Assert.Contains(backupKey, warning.Message);

        // The mended record reads cleanly next time: no second backup, no second warning.
        Prefs.LoadRecord(key, () => new Progress());
        Assert.Single(log.Messages);
    }
}
