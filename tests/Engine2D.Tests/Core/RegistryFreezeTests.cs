/*
 * Checks that a world accepts fonts and event operations before it boots and refuses them
 * afterwards. One theory runs for both registries, and the Register and Registered helpers hide
 * their different calls behind the registry's name.
 */
using Engine2D.Tests.Templates;

namespace Engine2D.Tests.Core;

/// <summary>A world's registries take registrations until it boots, then refuse them with a clear message.</summary>
public sealed class RegistryFreezeTests
{
    public static TheoryData<string> Registries => new() { "font", "event operation" };

    [Theory]
    [MemberData(nameof(Registries))]
    public void Registration_before_boot_is_taken_and_after_boot_fails_clearly(string registry)
    {
        using var host = new HeadlessHost();
        host.AddScene("Level", _ => { });
        Register(host.World, registry, "Early");
        host.Boot("Level");

        var e = Assert.Throws<InvalidOperationException>(() => Register(host.World, registry, "Late"));
        Assert.Contains("Late", e.Message, StringComparison.Ordinal);
        Assert.Contains("after the world booted", e.Message, StringComparison.Ordinal);
        Assert.Contains("before World.Boot", e.Message, StringComparison.Ordinal);
        Assert.True(Registered(host.World, registry, "Early"));
        // The refused registration must also leave nothing behind, besides having thrown.
        Assert.False(Registered(host.World, registry, "Late"));
    }

    /// <summary>
    /// The font branch compares the face's path because Get also returns a font for a name that was
    /// refused, so getting a result proves nothing. An operation counts as registered when its name
    /// resolves on Probe.
    /// </summary>
    private static bool Registered(World world, string registry, string name) => registry == "font"
        ? world.Fonts.Get(name).Faces[0].ResourcePath == $"Fonts/{name}-Face"
        : EventMethods.Resolve(world.EventOperations, typeof(Probe), name, PersistentArgumentKind.None, null, out _) != null;

    private static void Register(World world, string registry, string name)
    {
        if (registry == "font")
        {
            world.Fonts.Register(new FontAsset(name, new[] { new FontFace($"Fonts/{name}-Face", TextScript.Latin) }));
        }
        else
        {
            world.EventOperations.Register<Probe>(name, static _ => { });
        }
    }
}
