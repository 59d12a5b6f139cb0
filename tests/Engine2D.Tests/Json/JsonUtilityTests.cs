/*
 * Pins down the JSON text that JsonUtility writes and how it reads text back, from whole records
 * to engine value types. Record, Tiered and Shapes are fixtures whose initialisers give known
 * values, so an expected string or tuple shows whether a value came from construction or from the
 * JSON. The theories take rows from ReadCases and Malformed and pass each one to TryFromJson.
 * Failure tests open a LogCapture before the call, then count the errors it collected. The
 * round-trip tests write, read and write again, comparing text with text.
 */
namespace Engine2D.Tests.Json;

public class JsonUtilityTests
{
    public class BaseRecord
    {
        /// <summary>
        /// Expected first in the output: inherited fields come before those the derived record
        /// declares.
        /// </summary>
        public int baseField = 1;
    }

    [Serializable]
    public class Nested
    {
        public string name = "n";
        public float value = 0.5f;
    }

    public enum Theme
    {
        First,
        Second,
    }

    /// <summary>
    /// Mixes fields that must be written (inherited, public, private with SerializeField) with
    /// members that must be left out (static, const, readonly, NonSerialized, properties). The
    /// exact string in the first test fails if a member moves from one group to the other.
    /// </summary>
    public sealed class Record : BaseRecord
    {
        public static int StaticField = 5;
        public const int Constant = 6;
        public readonly int ReadOnlyField = 7;
        /// <summary>
        /// Declared before alpha, so sorting fields by name would change the output and fail the
        /// exact comparison.
        /// </summary>
        public int zeta = 2;
        public string alpha = "a";
        [NonSerialized]
        public int skipped = 8;
        public List<int> list = new() { 1, 2 };
        public Dictionary<int, int> stars = new();
        public Nested nested = new();
        public List<Nested> nestedList = new();
        public Theme theme = Theme.Second;
        public bool flag = true;
        public double big = 1e20;
        /// <summary>
        /// Private, yet written and read because of the attribute, under the name of the field and
        /// not of the Hidden property.
        /// </summary>
        [SerializeField]
        private int hidden = 3;

        public int Property { get; set; } = 9;

        public int Hidden => hidden;

        public void SetHidden(int v) => hidden = v;
    }

    [Fact]
    public void WritesFieldsInDeclarationOrderCompactly()
    {
        // Braces without new fill the collections the field initialisers created. Keys 10 and -2
        // are not in numeric order, so sorting them would show in the text.
        var r = new Record { stars = { [10] = 3, [-2] = 1 }, nestedList = { new Nested { name = "x" } } };
        Assert.Equal(
            "{\"baseField\":1,\"zeta\":2,\"alpha\":\"a\",\"list\":[1,2],\"stars\":{\"10\":3,\"-2\":1}," +
            "\"nested\":{\"name\":\"n\",\"value\":0.5},\"nestedList\":[{\"name\":\"x\",\"value\":0.5}]," +
            "\"theme\":1,\"flag\":true,\"big\":1E+20,\"hidden\":3}",
            JsonUtility.ToJson(r));
    }

    public sealed class Tiered
    {
        public int count = 1;
        public string label = "l";
        public List<Nested> items = new();
        [SerializeField]
        private float hidden = 0.25f;

        public float Hidden => hidden;
    }

    [Fact]
    public void ARoundTripIsTheSameBeforeAndAfterTheFieldAccessorsAreCompiled()
    {
        // Reflected, then (once the thread pool has compiled them) compiled accessors.
        const string json = "{\"count\":3,\"label\":\"x\",\"items\":[{\"name\":\"q\",\"value\":2.0}],\"hidden\":0.5}";
        for (var round = 0; round < 2; round++)
        {
            // Twice the threshold takes the fields past the point where compiling is requested.
            // WaitForAll at the end of round 0 then lets round 1 start with that work finished
            // instead of racing the thread pool.
            for (var i = 0; i < 2 * FieldPlan.CompileAfterUses; i++)
            {
                var read = JsonUtility.FromJson<Tiered>(json);
                Assert.Equal((3, "x", "q", 2f, 0.5f), (read.count, read.label, read.items[0].name, read.items[0].value, read.Hidden));
                // A float with a whole value keeps its decimal point, so 2 is written as 2.0.
                Assert.Equal("{\"count\":3,\"label\":\"x\",\"items\":[{\"name\":\"q\",\"value\":2.0}],\"hidden\":0.5}", JsonUtility.ToJson(read));
            }

            AccessorCompiler.WaitForAll();
        }

        // Guards the premise of the test: if a field were still uncompiled, the second round would
        // only have repeated the reflected path.
        Assert.All(TypePlan.For(typeof(Tiered)).Fields, f => Assert.True(f.IsCompiled, f.Name));
    }

    /// <summary>
    /// Each row holds a label, the JSON, a probe that picks values out of the record, and the
    /// expected result. Tuples compare by value, so one probe can check several fields: an empty
    /// object must give (2, "a", 2, "n", 3), all from the initialisers.
    /// </summary>
    public static TheoryData<string, string, Func<Record, object>, object> ReadCases => new()
    {
        { "missing keys keep constructed values", "{}", r => (r.zeta, r.alpha, r.list.Count, r.nested.name, r.Hidden), (2, "a", 2, "n", 3) },
        { "unknown keys are ignored", "{\"nope\":1,\"deep\":{\"x\":[1,2]},\"zeta\":4}", r => r.zeta, 4 },
        { "a list replaces the constructed one", "{\"list\":[7]}", r => string.Join(",", r.list), "7" },
        { "integer keys read from decimal text", "{\"stars\":{\"3\":2,\"-1\":1}}", r => (r.stars[3], r.stars[-1]), (2, 1) },
        { "nested objects and lists", "{\"nested\":{\"value\":2},\"nestedList\":[{\"name\":\"q\"}]}", r => (r.nested.name, r.nested.value, r.nestedList[0].name), ("n", 2f, "q") },
        { "private serialised field", "{\"hidden\":11}", r => r.Hidden, 11 },
        { "properties are not read", "{\"Property\":1}", r => r.Property, 9 },
        { "non-serialised field is not read", "{\"skipped\":1}", r => r.skipped, 8 },
        { "date-like text stays text", "{\"alpha\":\"2026-01-01T10:00:00Z\"}", r => r.alpha, "2026-01-01T10:00:00Z" },
        { "enums by number", "{\"theme\":0}", r => r.theme, Theme.First },
        { "comments are allowed", "{/* c */\"zeta\":5}", r => r.zeta, 5 },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void ReadsShapes(string label, string json, Func<Record, object> probe, object expected)
    {
        // The label is the failure message, so a broken row can be recognised. The probe runs only
        // after a successful read, which is why r can be taken as non-null.
        Assert.True(JsonUtility.TryFromJson<Record>(json, out var r), label);
        Assert.Equal(expected, probe(r!));
    }

    [Fact]
    public void OverwriteTouchesOnlyTheKeysPresent()
    {
        // These values differ from the constructed ones (zeta is 40, not 2), so a field wrongly
        // reset to its default can be told from one left alone.
        var r = new Record { zeta = 40, alpha = "kept" };
        r.nested.name = "kept too";
        r.SetHidden(30);
        // The nested object is merged in place: value becomes 9 while name survives. The list is
        // replaced, giving 5 and not 1,2,5.
        JsonUtility.FromJsonOverwrite("{\"zeta\":41,\"nested\":{\"value\":9},\"list\":[5],\"unknown\":true}", r);
        Assert.Equal((41, "kept", "kept too", 9f, "5", 30), (r.zeta, r.alpha, r.nested.name, r.nested.value, string.Join(",", r.list), r.Hidden));
    }

    [Fact]
    public void RoundTripsDictionariesOfDictionariesInOrder()
    {
        var table = new Dictionary<string, Dictionary<string, string>>
        {
            ["English"] = new() { ["UI.Play"] = "Play", ["UI.Back"] = "Back" },
            ["Vietnamese"] = new() { ["UI.Play"] = "Chơi" },
        };
        var json = JsonUtility.ToJson(table);
        Assert.Equal("{\"English\":{\"UI.Play\":\"Play\",\"UI.Back\":\"Back\"},\"Vietnamese\":{\"UI.Play\":\"Chơi\"}}", json);
        // Compares text and not dictionaries, because dictionary equality ignores the order of
        // keys.
        Assert.Equal(json, JsonUtility.ToJson(JsonUtility.FromJson<Dictionary<string, Dictionary<string, string>>>(json)));
    }

    /// <summary>
    /// Covers text that does not parse, text that parses but has the wrong shape, and null both as
    /// a reference and as a JSON literal. Every row must fail in the same way.
    /// </summary>
    public static TheoryData<string, string?> Malformed => new()
    {
        { "truncated", "{\"zeta\":" },
        { "not JSON", "hello" },
        { "empty", "" },
        { "null text", null },
        { "JSON null", "null" },
        { "wrong value type", "{\"zeta\":\"ten\"}" },
        { "array for an object", "[1,2]" },
        { "trailing garbage", "{\"zeta\":1} x" },
        { "integer key that is not a number", "{\"stars\":{\"one\":1}}" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedInputIsLoggedAndGivesTheDefault(string label, string? json)
    {
        var context = "test-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture();
        Assert.False(JsonUtility.TryFromJson<Record>(json, out var r, context), label);
        Assert.Null(r);
        var fallback = new Record();
        Assert.Same(fallback, JsonUtility.FromJsonOrDefault(json, fallback, context));
        // One error comes from TryFromJson and one from FromJsonOrDefault, although both pass the
        // same context. The count is taken before FromJson, which reports by throwing.
        Assert.Equal(2, log.Errors);
        Assert.Contains("Record", log.Messages[0].Message);
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>(json!));
    }

    [Fact]
    public void MalformedOverwriteIsLoggedAndReported()
    {
        var context = "test-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture();
        var r = new Record();
        Assert.False(JsonUtility.TryFromJsonOverwrite("{\"zeta\":[", r, context));
        Assert.Equal(1, log.Errors);
        // The Try form logs and returns false, whereas the plain form throws to its caller.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("nope", r));
    }
}

public class JsonValueTypeTests
{
    public sealed class Shapes
    {
        public System.Numerics.Vector2 position = new(1.5f, -2f);
        public System.Numerics.Vector3 scale = new(1f, 2f, 3f);
        public Color tint = new(0.25f, 0.5f, 0.75f, 1f);
        public Rect area = new(1, 2, 3, 4);
        public float[] weights = { 0.1f, 0.2f };
    }

    [Fact]
    public void EngineValueTypesRoundTrip()
    {
        var json = JsonUtility.ToJson(new Shapes());
        // Only a prefix is pinned, up to the first colour component. The second write covers the
        // rest of the text, and the value checks catch a loss that both writes would share.
        Assert.StartsWith("{\"position\":{\"X\":1.5,\"Y\":-2.0},\"scale\":{\"X\":1.0,\"Y\":2.0,\"Z\":3.0},\"tint\":{\"R\":0.25,", json);
        var back = JsonUtility.FromJson<Shapes>(json);
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal(new System.Numerics.Vector2(1.5f, -2f), back.position);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), back.tint);
        Assert.Equal(new Rect(1, 2, 3, 4), back.area);
        Assert.Equal(new[] { 0.1f, 0.2f }, back.weights);
    }
}
