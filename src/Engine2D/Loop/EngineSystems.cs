namespace Engine2D;

/// <summary>
/// Installs every engine system into a world in one written order, so where each runs inside its phase never
/// depends on which code touched it first: the UI and drawing systems (<see cref="UiSystems"/>: UI events, layout,
/// draw list), then the motion systems (<see cref="MotionSystems"/>: physics, tweens, animators, particles). A system
/// a game adds afterwards runs after these in its phase. The world's own services (audio, content, the Android
/// bridge) need no installing: the loop runs them at fixed places.
/// </summary>
public static class EngineSystems
{
    /// <summary>Installs the systems a world lacks, in the order above; calling it again changes nothing.</summary>
    public static void Install(World world)
    {
        UiSystems.Install(world);
        MotionSystems.Install(world);
    }
}
