namespace Engine2D;

/// <summary>The application as the game sees it: a facade over the running world.</summary>
public static partial class Application
{
    /// <summary>Frames per second the host aims for.</summary>
    public static int TargetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }

    public static bool IsFocused => World.Current.IsFocused;

    public static bool IsPlaying => World.CurrentOrNull != null;

    /// <summary>Asks the host to quit after this frame.</summary>
    public static void Quit() => World.Current.RequestQuit();
}

/// <summary>The screen: back-buffer size in pixels.</summary>
public static partial class Screen
{
    public static int Width => World.Current.ScreenWidth;

    public static int Height => World.Current.ScreenHeight;
}
