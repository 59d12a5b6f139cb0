namespace Engine2D;

/// <summary>
/// How much reflection a world's loading has caused: type plans, binding plans and value readers, and authored
/// method bindings built. Plans are built once per type for the whole process, so a build counts in the world that
/// caused it (the one whose work ran it; see <see cref="Log"/> for how that world is found), and in no world when
/// none did.
/// </summary>
public sealed class ReflectionCounts
{
    private int typePlans;
    private int templatePlans;
    private int methodBindings;

    /// <summary>Field plans of types built.</summary>
    public int TypePlans => Volatile.Read(ref typePlans);

    /// <summary>Template binding plans and value readers built.</summary>
    public int TemplatePlans => Volatile.Read(ref templatePlans);

    /// <summary>Authored method bindings resolved by reflection.</summary>
    public int MethodBindings => Volatile.Read(ref methodBindings);

    internal static void CountTypePlan()
    {
        if (World.Ambient is { } w)
        {
            Interlocked.Increment(ref w.Reflection.typePlans);
        }
    }

    internal static void CountTemplatePlan()
    {
        if (World.Ambient is { } w)
        {
            Interlocked.Increment(ref w.Reflection.templatePlans);
        }
    }

    internal static void CountMethod()
    {
        if (World.Ambient is { } w)
        {
            Interlocked.Increment(ref w.Reflection.methodBindings);
        }
    }
}
