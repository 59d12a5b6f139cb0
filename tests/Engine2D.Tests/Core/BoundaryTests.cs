/*
 * Keeps the engine free of its backends by failing when the assembly that holds World directly
 * references one with MonoGame or FontStash in its name.
 */
using Engine2D;

namespace Engine2D.Tests.Core;

public sealed class BoundaryTests
{
    [Fact]
    public void The_engine_references_no_backend()
    {
        var refs = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
        Assert.DoesNotContain(refs, n => n.Contains("MonoGame", StringComparison.OrdinalIgnoreCase) || n.Contains("FontStash", StringComparison.OrdinalIgnoreCase));
    }
}
