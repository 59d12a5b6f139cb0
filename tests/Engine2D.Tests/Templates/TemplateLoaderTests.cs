/*
 * Checks how the template loader turns JSON text into a detached object tree, and how copies of
 * that tree behave. Tests load inline JSON or the kitchen.json fixture through a loader backed by
 * FakeAssets, then inspect the template, instantiate it and fire its events, reading the results
 * from Probe logs. Broken input is checked by the file, JSON path and cause in the exception's
 * error list. One test compares process-wide reflection counters before and after a copy, which is
 * why the class sits in a collection that does not run in parallel.
 */
using System.Numerics;

namespace Engine2D.Tests.Templates;

/// <summary>Plan counters are process-wide, so the tests that read them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlanCounterCollection
{
    /// <summary>
    /// Used by both the definition and the Collection attribute; if the two names differed, the
    /// test class would lose the setting that keeps it from running in parallel.
    /// </summary>
    public const string Name = "plan counters";
}

[Collection(PlanCounterCollection.Name)]
public sealed class TemplateLoaderTests
{
    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>
    /// Returns a loader that can resolve the template path Fx/Smoke and the sprite Art/cat. The
    /// resolver is handed over empty and filled afterwards, because the smoke template is itself
    /// made by this loader and so belongs to the same world.
    /// </summary>
    private static (TemplateLoader Loader, FakeAssets Assets) NewLoader(World world)
    {
        var assets = new FakeAssets();
        var loader = new TemplateLoader(world, TemplateTestSetup.Registry(), assets);
        assets.AddTemplate("Fx/Smoke", loader.Load("{ \"name\": \"Smoke\" }", "smoke.json"));
        return (loader, assets);
    }

    [Fact]
    public void A_type_tag_makes_a_registered_subclass_and_its_copy_keeps_the_subclass()
    {
        using var host = new HeadlessHost();
        var (loader, _) = NewLoader(host.World);
        var root = loader.Load("""{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "dish": { "$type": "Soup", "salt": 2, "beans": 5 } } } ] }""", "a.json");

        // IsType demands the exact class, so a plain Dish that had dropped the tag would fail
        // here, and so would a copy made from the declared field type alone.
        var soup = Assert.IsType<Soup>(root.GetComponent<Kitchen>()!.dish);
        Assert.Equal((2, 5), (soup.salt, soup.beans));
        var copy = Assert.IsType<Soup>(EngineObject.Instantiate(root).GetComponent<Kitchen>()!.dish);
        Assert.NotSame(soup, copy);
        Assert.Equal((2, 5), (copy.salt, copy.beans));
    }

    [Fact]
    public void Registering_an_assembly_registers_its_marked_data_types_only()
    {
        // Only classes marked with DataType are taken from the assembly. Soup has the mark,
        // whereas Stew and Dish are merely serializable and stay unknown.
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(Soup).Assembly, skipClashes: true);
        Assert.Equal(typeof(Soup), registry.FindDataType("Soup"));
        Assert.Null(registry.FindDataType("Stew"));
        Assert.Null(registry.FindDataType("Dish"));
    }

    [Fact]
    public void Every_field_kind_loads_into_a_detached_template()
    {
        using var host = new HeadlessHost();
        var (loader, _) = NewLoader(host.World);

        var root = loader.Load(Fixture("kitchen.json"), "kitchen.json");

        Assert.True(root.IsTemplate);
        // A template lives outside any scene, so it has no scene and counts as inactive in the
        // hierarchy. This is what keeps it out of play until it is instantiated.
        Assert.Null(root.Scene);
        Assert.False(root.ActiveInHierarchy);
        Assert.Equal("Level", root.Tag);
        Assert.Equal(3, root.Layer);
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        // Compared to three decimals because the angle goes through a quaternion and comes back
        // with rounding error.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);

        var k = root.GetComponent<Kitchen>()!;
        Assert.Equal(7, k.count);
        Assert.Equal(1.5f, k.speed);
        Assert.Equal(2.25, k.weight);
        // Nine billion is beyond the int limit of 2,147,483,647, so this fails if the number is
        // ever read as an int on the way.
        Assert.Equal(9000000000L, k.big);
        Assert.Equal("Soup", k.title);
        Assert.True(k.flag);
        Assert.Equal(Mood.Angry, k.mood);
        Assert.Equal(new Vector2(1, 2), k.v2);
        Assert.Equal(new Vector3(1, 2, 3), k.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.v4);
        Assert.Equal(45f, EulerMath.ToEuler(k.turn).Z, 3);
        // The text is red, green, blue, alpha in hex: full red with alpha 80, which is 128 of 255,
        // or about half.
        Assert.Equal("FF000080", k.tint.ToHtml());
        Assert.Equal(new Color(0, 1, 0, 1), k.tintArray);
        Assert.Equal(new Rect(0, 0, 10, 20), k.area);
        Assert.Equal(new[] { "a", "b" }, k.words);
        Assert.Equal(new[] { 3, 1, 2 }, k.numbers);
        Assert.Equal("hint_1", k.single.key);
        Assert.Equal(2, k.single.cost);
        Assert.Equal(new Vector2(0.5f, 1), k.single.offset);
        Assert.Equal(new[] { 1, 2 }, k.single.steps);
        Assert.Equal(new[] { "h0", "h1" }, k.hints.ConvertAll(h => h.key));
        Assert.Equal(1, k.hints[0].onShow.PersistentCallCount);
        // The field starts at -1, so 42 can only come from the file and shows that a private field
        // marked SerializeField is filled.
        Assert.Equal(42, k.Secret);

        var cat = root.Transform.Find("Cat")!.GameObject;
        var dog = root.Transform.Find("Dog")!.GameObject;
        Assert.Same(cat, k.other);
        Assert.Same(cat.Transform, k.otherTransform);
        Assert.Same(cat.GetComponent<Probe>(), k.probe);
        Assert.Equal(new[] { cat.GetComponent<Probe>()!, dog.GetComponent<Probe>()! }, k.probes);
        Assert.Same(dog.GetComponent<Probe>(), cat.GetComponent<Probe>()!.partner);
        Assert.Equal("Smoke", k.smokeTemplate!.Name);
        // A template reference is resolved to the template itself; nothing is instantiated while
        // loading.
        Assert.True(k.smokeTemplate.IsTemplate);
        Assert.Equal("cat", k.sprite!.Name);
        Assert.Equal(new Vector3(0, 1, 0), cat.Transform.LocalPosition);
        Assert.False(dog.ActiveSelf);
        Assert.Equal(new Vector3(3, 0, 0), dog.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 3, 1), dog.Transform.LocalScale);
        // Ten of these calls leave a line in the probe's log when the event fires; the other two
        // switch off the Cat object and the Dog's Probe. The copy test below checks the effect of
        // all twelve.
        Assert.Equal(12, k.onPoke.PersistentCallCount);
    }

    [Fact]
    public void Instantiated_twice_copies_target_the_copy_and_the_second_copy_reflects_nothing()
    {
        using var host = new HeadlessHost();
        var (loader, _) = NewLoader(host.World);
        var root = loader.Load(Fixture("kitchen.json"), "kitchen.json");

        // The first copy is made before the counters are read, so any plan or method binding it
        // has to build is already in the baseline.
        var first = EngineObject.Instantiate(root);
        var counts = host.World.Reflection;
        // The three numbers are saved as plain values because the same counters are read again
        // after the second copy. Equal values then mean that the copy reused every plan and
        // binding.
        var typePlans = counts.TypePlans;
        var templatePlans = counts.TemplatePlans;
        var methods = counts.MethodBindings;
        var second = EngineObject.Instantiate(root);
        Assert.Equal(typePlans, counts.TypePlans);
        Assert.Equal(templatePlans, counts.TemplatePlans);
        Assert.Equal(methods, counts.MethodBindings);

        // Loading the same file again builds no plan and resolves no method either.
        loader.Load(Fixture("kitchen.json"), "kitchen.json");
        Assert.Equal(templatePlans, counts.TemplatePlans);
        Assert.Equal(methods, counts.MethodBindings);

        foreach (var copy in new[] { first, second })
        {
            var k = copy.GetComponent<Kitchen>()!;
            var cat = copy.Transform.Find("Cat")!.GameObject;
            var dog = copy.Transform.Find("Dog")!.GameObject;
            var probe = cat.GetComponent<Probe>()!;
            Assert.Same(probe, k.probe);
            Assert.Same(cat, k.other);
            // The smoke template lies outside the copied tree, so both copies keep pointing at the
            // same one, unlike the references to Cat and its probe, which move to the copy.
            Assert.Same(root.GetComponent<Kitchen>()!.smokeTemplate, k.smokeTemplate);
            var original = root.GetComponent<Kitchen>()!;
            // Grouped in tuples so that one assertion covers the plain values. Arrays and nested
            // data are checked apart, as they must be equal in content yet separate objects.
            Assert.Equal(
                (original.count, original.big, original.mood, original.v3, original.turn, original.tint, original.area, original.Secret, original.title),
                (k.count, k.big, k.mood, k.v3, k.turn, k.tint, k.area, k.Secret, k.title));
            Assert.Equal(original.numbers, k.numbers);
            // Sharing the array or the hint would let a change in one copy show up in the template
            // and in the other copy.
            Assert.NotSame(original.numbers, k.numbers);
            Assert.NotSame(original.hints[0], k.hints[0]);
            Assert.Equal("hint_1", k.single.key);

            // Fires the twelve authored calls. The entry "component Kitchen(Clone)" shows that the
            // component argument was moved to the copy too, since the template's own name has no
            // such suffix.
            k.onPoke.Invoke();
            Assert.Equal(
                new[]
                {
                    "Ping", "bool True", "int 3", "float 0.25", "string Eat", "object Cat", "component Kitchen(Clone)",
                    "template Smoke True", "color 00FF00FF", "vector 4,5",
                },
                probe.Log);
            // These are the two calls that write no log line: one made the Cat inactive, the other
            // disabled the Probe on Dog.
            Assert.False(cat.ActiveSelf);
            Assert.False(dog.GetComponent<Probe>()!.Enabled);

            // Cleared so that the next comparison sees only what the next event adds.
            probe.Log.Clear();
            // The first call passes on the event's own value, 0.5, while the second ignores it and
            // sends the 9 stored in the file.
            k.onValue.Invoke(0.5f);
            Assert.Equal(new[] { "float 0.5", "int 9" }, probe.Log);

            probe.Log.Clear();
            // The event sits inside an element of a list of data objects, so its target has to be
            // remapped at that depth as well.
            k.hints[0].onShow.Invoke();
            Assert.Equal(new[] { "Ping" }, probe.Log);
        }

        // The template itself was not touched by the copies' calls.
        Assert.Empty(root.Transform.Find("Cat")!.GetComponent<Probe>()!.Log);
        // Both copies switched off their own Cat, so a call that still aimed at the template would
        // have left this one inactive.
        Assert.True(root.Transform.Find("Cat")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row holds a label, the JSON text, the expected JSON path and a part of the expected
    /// cause. A row must contain exactly one mistake, because the test accepts a single error only.
    /// Paths count from zero: $.components[1].fields.onPoke[0].method is the method key of the
    /// first onPoke call on the second component. Where a row needs a valid call target, it adds a
    /// Probe with the id p as the first component.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenCases => new()
    {
        {
            "unknown type",
            """{ "name": "A", "components": [ { "type": "Nope" } ] }""",
            "$.components[0].type",
            "unknown type 'Nope'"
        },
        {
            "unknown field",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "speeed": 1 } } ] }""",
            "$.components[0].fields.speeed",
            "unknown field 'speeed' on Kitchen"
        },
        {
            "unknown method",
            """{ "name": "A", "components": [ { "type": "Probe", "id": "p" }, { "type": "Kitchen", "fields": { "onPoke": [ { "target": "#p", "method": "Pong" } ] } } ] }""",
            "$.components[1].fields.onPoke[0].method",
            "unknown method 'Pong' on Probe"
        },
        {
            "bad reference",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "probe": "#ghost" } } ] }""",
            "$.components[0].fields.probe",
            "unknown reference '#ghost'"
        },
        {
            "reference to the wrong kind of component",
            """{ "name": "A", "id": "a", "components": [ { "type": "Kitchen", "fields": { "probe": "#a" } } ] }""",
            "$.components[0].fields.probe",
            "has no Probe"
        },
        {
            "wrong argument kind",
            """{ "name": "A", "components": [ { "type": "Probe", "id": "p" }, { "type": "Kitchen", "fields": { "onPoke": [ { "target": "#p", "method": "SetInt", "arg": { "string": "x" } } ] } } ] }""",
            "$.components[1].fields.onPoke[0].method",
            "wrong argument kind: Probe.SetInt takes (Int32), not string"
        },
        {
            "unknown argument kind",
            """{ "name": "A", "components": [ { "type": "Probe", "id": "p" }, { "type": "Kitchen", "fields": { "onPoke": [ { "target": "#p", "method": "SetInt", "arg": { "long": 3 } } ] } } ] }""",
            "$.components[1].fields.onPoke[0].arg.long",
            "wrong argument kind: unknown kind 'long'"
        },
        {
            "dynamic call on a parameterless event",
            """{ "name": "A", "components": [ { "type": "Probe", "id": "p" }, { "type": "Kitchen", "fields": { "onPoke": [ { "target": "#p", "method": "SetFloat", "dynamic": true } ] } } ] }""",
            "$.components[1].fields.onPoke[0].dynamic",
            "wrong argument kind"
        },
        {
            "bad value",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "count": "many" } } ] }""",
            "$.components[0].fields.count",
            "expected a whole number"
        },
        {
            "unknown enum name",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "mood": "Sleepy" } } ] }""",
            "$.components[0].fields.mood",
            "unknown Mood value"
        },
        {
            "unknown nested field",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "hints": [ { "key": "k", "price": 1 } ] } } ] }""",
            "$.components[0].fields.hints[0].price",
            "unknown field 'price' on HintData"
        },
        {
            "type tag naming an unregistered class",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "dish": { "$type": "Stew" } } } ] }""",
            "$.components[0].fields.dish.$type",
            "unknown $type 'Stew': not a registered data type derived from Dish"
        },
        {
            "type tag naming a class of another base",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "single": { "$type": "Soup" } } } ] }""",
            "$.components[0].fields.single.$type",
            "unknown $type 'Soup': not a registered data type derived from HintData"
        },
        {
            "missing template",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "smokeTemplate": "Fx/Fire" } } ] }""",
            "$.components[0].fields.smokeTemplate",
            "unknown template 'Fx/Fire'"
        },
        {
            "missing asset",
            """{ "name": "A", "components": [ { "type": "Kitchen", "fields": { "sprite": "Art/dog" } } ] }""",
            "$.components[0].fields.sprite",
            "unknown Sprite 'Art/dog'"
        },
        {
            "duplicate id",
            """{ "name": "A", "id": "x", "children": [ { "name": "B", "id": "x" } ] }""",
            "$.children[0].id",
            "duplicate id 'x'"
        },
        {
            "unknown object key",
            """{ "name": "A", "colour": "#FFFFFFFF" }""",
            "$.colour",
            "unknown key 'colour'"
        },
        {
            "invalid JSON",
            """{ "name": "A", "children": [ }""",
            "$.children",
            "invalid JSON"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void Broken_templates_name_the_file_the_json_path_and_the_cause(string what, string json, string path, string cause)
    {
        using var host = new HeadlessHost();
        var (loader, _) = NewLoader(host.World);

        var e = Assert.Throws<TemplateLoadException>(() => loader.Load(json, "broken.json"));

        // Exactly one error is allowed, so a mistake must not set off follow-up errors elsewhere
        // in the same file.
        var error = Assert.Single(e.Errors);
        // Passes the row's label as the failure message, so a failing case can be told from the
        // others.
        Assert.True(error.File == "broken.json", what);
        Assert.Equal(path, error.JsonPath);
        // Only a part of the cause is compared, which leaves the loader free to add detail around
        // it.
        Assert.Contains(cause, error.Cause, StringComparison.Ordinal);
        Assert.Contains("broken.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        using var host = new HeadlessHost();
        var (loader, _) = NewLoader(host.World);
        // Three mistakes of different kinds: an unknown type, a fraction for the int field count,
        // and a reference to an id that does not exist. The second component must still be read
        // after the first has failed.
        const string json = """
            { "name": "A", "components": [ { "type": "Nope" }, { "type": "Kitchen", "fields": { "count": 1.5, "probe": "#none" } } ] }
            """;

        var e = Assert.Throws<TemplateLoadException>(() => loader.Load(json, "many.json"));

        // The order matters as well as the content: the errors come in the order in which the
        // mistakes stand in the file.
        Assert.Equal(
            new[] { "$.components[0].type", "$.components[1].fields.count", "$.components[1].fields.probe" },
            e.Errors.Select(x => x.JsonPath));
    }

    [Fact]
    public void Types_resolve_only_from_the_registry()
    {
        using var host = new HeadlessHost();
        // Uses the default registry instead of the test one, and passes no asset resolver since
        // the JSON refers to no assets.
        var loader = new TemplateLoader(host.World, ComponentRegistry.CreateDefault());

        // Kitchen is loaded in this process, but nobody registered it.
        var e = Assert.Throws<TemplateLoadException>(() => loader.Load("""{ "components": [ { "type": "Kitchen" } ] }""", "t.json"));
        Assert.Contains("unknown type 'Kitchen'", e.Errors[0].Cause, StringComparison.Ordinal);
    }
}
