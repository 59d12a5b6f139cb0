/*
 * Checks events whose calls are authored in template JSON and mixed with listeners added in code.
 * Build loads a small template, whose loader ties each authored call to a target and method, and
 * returns the live components. Tests then invoke the event and read the probe's log to see what
 * ran and in which order. The cases cover destroyed targets, listener changes during a call,
 * failing calls and operations registered per world.
 */
using Engine2D.Tests.Templates;

namespace Engine2D.Tests.Events;

public sealed class PersistentEventTests
{
    /// <summary>
    /// Places the given JSON array in Kitchen's onPoke field. The Probe sits on a child with the id
    /// "p", which authored calls address as "#p".
    /// </summary>
    private static (GameObject Root, Kitchen Kitchen, Probe Probe) Build(HeadlessHost host, string calls)
    {
        var loader = new TemplateLoader(host.World, TemplateTestSetup.Registry());
        // With two dollar signs single braces stay literal JSON, and only the doubled pair inserts
        // a value.
        var json = $$"""
            {
              "name": "Root",
              "components": [ { "type": "Kitchen", "fields": { "onPoke": {{calls}} } } ],
              "children": [ { "name": "P", "components": [ { "type": "Probe", "id": "p" } ] } ]
            }
            """;
        var root = EngineObject.Instantiate(loader.Load(json, "event.json"));
        return (root, root.GetComponent<Kitchen>()!, root.GetComponentInChildren<Probe>()!);
    }

    [Fact]
    public void Authored_calls_run_in_order_before_code_listeners()
    {
        using var host = new HeadlessHost();
        var (_, kitchen, probe) = Build(host, """[ { "target": "#p", "method": "Ping" }, { "target": "#p", "method": "SetInt", "arg": { "int": 2 } } ]""");
        kitchen.onPoke.AddListener(() => probe.Log.Add("code"));

        kitchen.onPoke.Invoke();

        Assert.Equal(new[] { "Ping", "int 2", "code" }, probe.Log);
    }

    [Fact]
    public void Calls_on_destroyed_targets_are_skipped()
    {
        using var host = new HeadlessHost();
        var (_, kitchen, probe) = Build(host, """[ { "target": "#p", "method": "Ping" } ]""");
        var heard = 0;
        kitchen.onPoke.AddListener(() => heard++);
        // This delegate's target is the probe itself, so it is skipped after the destroy like the
        // authored call. The lambda above only touches a local and still runs, giving a count of
        // 1.
        kitchen.onPoke.AddListener(probe.Ping);

        EngineObject.Destroy(probe.GameObject);
        // The destroy takes effect at the end of a frame, so a step must come before the invoke.
        host.Step();
        kitchen.onPoke.Invoke();

        Assert.Empty(probe.Log);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_call_are_tolerated()
    {
        using var host = new HeadlessHost();
        var evt = new PersistentEvent();
        var order = new List<string>();
        // Declared ahead of its value because the first listener refers to it and is written
        // before it.
        Action? second = null;
        Action late = () => order.Add("late");
        Action first = () =>
        {
            order.Add("first");
            evt.RemoveListener(second!);
            evt.AddListener(late);
        };
        second = () => order.Add("second");
        Action third = () =>
        {
            order.Add("third");
            evt.RemoveListener(first);
        };
        evt.AddListener(first);
        evt.AddListener(second);
        evt.AddListener(third);

        evt.Invoke();
        // Removing second before its turn keeps it from running, while late, added during the
        // call, has to wait for the next one.
        Assert.Equal(new[] { "first", "third" }, order);

        order.Clear();
        evt.Invoke();
        // First was removed by third during the last call, which leaves third and late. Third now
        // removes first again, and removing an absent listener does no harm.
        Assert.Equal(new[] { "third", "late" }, order);
        Assert.Equal(2, evt.ListenerCount);

        evt.RemoveAllListeners();
        order.Clear();
        evt.Invoke();
        Assert.Empty(order);
    }

    [Fact]
    public void A_failing_call_is_reported_and_the_rest_still_run()
    {
        using var host = new HeadlessHost();
        var (_, kitchen, probe) = Build(host, """[ { "target": "#p", "method": "Boom" }, { "target": "#p", "method": "Ping" } ]""");
        kitchen.onPoke.AddListener(() => throw new InvalidOperationException("listener"));
        kitchen.onPoke.AddListener(() => probe.Log.Add("after"));

        kitchen.onPoke.Invoke();

        Assert.Equal(new[] { "Ping", "after" }, probe.Log);
        var failures = host.TakeFailures();
        // The authored Boom and the throwing listener each count as one failure, and neither stops
        // the calls behind it.
        Assert.Equal(2, failures.Count);
        Assert.Equal("event call Boom", failures[0].Hook);
    }

    [Fact]
    public void Registered_operations_bind_like_methods_in_their_own_world_only()
    {
        // Created before host, so that host's world is the current one when Build first runs.
        using var other = new HeadlessHost();
        using var host = new HeadlessHost();
        host.World.EventOperations.Register<Probe, string>("Trigger", static (p, name) => p.Log.Add("trigger " + name));
        var (_, kitchen, probe) = Build(host, """[ { "target": "#p", "method": "Trigger", "arg": { "string": "Eat" } } ]""");

        kitchen.onPoke.Invoke();

        Assert.Equal(new[] { "trigger Eat" }, probe.Log);

        other.World.MakeCurrent();
        // The same JSON now fails inside Build, before any invoke, because method names are bound
        // while the template is loaded or instantiated.
        var e = Assert.Throws<TemplateLoadException>(() => Build(other, """[ { "target": "#p", "method": "Trigger", "arg": { "string": "Eat" } } ]"""));
        Assert.Contains("unknown method 'Trigger' on Probe", e.Message, StringComparison.Ordinal);
    }
}
