namespace Engine2D;

public sealed partial class World
{
    /// <summary>The rendering and UI state; fails clearly when the host never installed those systems.</summary>
    internal RenderContext Render => RenderOrNull ?? throw NotInstalled("The rendering and UI systems (RenderContext)", "UiSystems.Install(world)");

    internal MotionContext Motion => MotionOrNull ?? throw NotInstalled("The motion systems (physics, tweens, animators, particles)", "MotionSystems.Install(world)");

    /// <summary>The installed rendering context, or null; set once by <see cref="UiSystems.Install"/>.</summary>
    internal RenderContext? RenderOrNull { get; set; }

    /// <summary>The installed motion systems, or null; set once by <see cref="MotionSystems.Install"/>.</summary>
    internal MotionContext? MotionOrNull { get; set; }

    /// <summary>The failure for a system used in a world whose host never installed it.</summary>
    internal static InvalidOperationException NotInstalled(string system, string installCall) =>
        new($"{system} are not installed in this world: call {installCall} (or EngineSystems.Install(world) for every system in order) when the host sets the world up.");

    /// <summary>Runs one of the world's own services (audio, content, the Android bridge) at its fixed place in a phase.</summary>
    private void RunService(IFrameSystem? service, FramePhase phase)
    {
        if (service == null)
        {
            return;
        }

        try
        {
            service.Run(this);
        }
        catch (Exception e)
        {
            ReportException(e, null, $"{service.GetType().Name} ({phase})");
        }
    }
}
