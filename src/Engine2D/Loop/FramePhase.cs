namespace Engine2D;

/// <summary>
/// The phases of one frame, in the order the loop runs them. This enum is the single written-down order;
/// <see cref="World.Step"/> walks it from top to bottom.
/// </summary>
public enum FramePhase
{
    /// <summary>Advance the clock: scaled, unscaled and real time, the local date.</summary>
    Clock,

    /// <summary>Poll input: pointer pressed, held and released this frame; keys; text.</summary>
    Input,

    /// <summary>Start, once, what was created or first activated since the last frame.</summary>
    Start,

    /// <summary>Physics step and trigger contacts.</summary>
    Physics,

    /// <summary>Pointer events to the UI, so updates know whether the pointer is over UI.</summary>
    UiEvents,

    /// <summary>The main-thread dispatcher, then every behaviour's update.</summary>
    Update,

    /// <summary>Tweens advance.</summary>
    Tweens,

    /// <summary>Routines resume.</summary>
    Routines,

    /// <summary>Animators advance.</summary>
    Animators,

    /// <summary>Late update of every behaviour.</summary>
    LateUpdate,

    /// <summary>Layout and canvas update.</summary>
    Layout,

    /// <summary>The draw list is built.</summary>
    Draw,

    /// <summary>The immediate-mode GUI pass.</summary>
    Gui,

    /// <summary>End-of-frame routines (screen capture happens here).</summary>
    EndOfFrame,

    /// <summary>Deferred destroys, scene changes and the objects of unloaded scenes.</summary>
    Cleanup,
}

/// <summary>A subsystem that does its work in one phase of the frame (physics, tweens, layout, drawing...).</summary>
public interface IFrameSystem
{
    void Run(World world);
}
