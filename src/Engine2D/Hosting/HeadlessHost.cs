using System.Numerics;
using System.Reflection;

namespace Engine2D;

/// <summary>Thrown by the headless host when a callback failed and the test did not expect it.</summary>
public sealed class CallbackFailedException : Exception
{
    public CallbackFailedException(CallbackFailure failure)
        : base($"{failure.Hook} failed: {failure.Exception.Message}", failure.Exception)
    {
        Failure = failure;
    }

    public CallbackFailure Failure { get; }
}

/// <summary>
/// Runs a world without a window: a manual clock advanced by a fixed delta per frame, injected pointer gestures,
/// and every exception caught around a callback collected. By default an unexpected one fails the step that
/// raised it, so a test cannot pass over a broken callback.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SynchronizationContext? previousContext;
    private readonly List<CallbackFailure> failures = new();
    private int reported;

    /// <summary>A host over a new world running the given game (neutral when null).</summary>
    public HeadlessHost(int? randomSeed = 12345, float frameDelta = 1f / 60f, GameProfile? profile = null)
    {
        Clock = new ManualClock();
        World = new World(new WorldOptions { Clock = Clock, RandomSeed = randomSeed, Profile = profile });

        // Loads whose frames are up wait for their workers, so a test sees the same frames on any machine.
        World.Scenes.WaitForWorkers = true;
        FrameDelta = frameDelta;
        World.CallbackFailed += failures.Add;
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new EngineSynchronizationContext(World.Dispatcher));
    }

    public World World { get; }

    public ManualClock Clock { get; }

    /// <summary>Seconds each frame advances the clock.</summary>
    public float FrameDelta { get; set; }

    /// <summary>Whether an exception caught around a callback fails the frame (default true).</summary>
    public bool ThrowOnCallbackFailure { get; set; } = true;

    /// <summary>Every callback failure so far.</summary>
    public IReadOnlyList<CallbackFailure> Failures => failures;

    /// <summary>Where the next gesture starts from, when a gesture does not say.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Adds code that builds a scene by name; a scene the build list lacks joins it at the end.</summary>
    public HeadlessHost AddScene(string name, Action<Scene> build)
    {
        var source = new CodeSceneSource().Add(name, build);
        World.Scenes.AddSource(source);
        World.Scenes.AddToBuildList(name);
        return this;
    }

    public Scene Boot(string? firstScene = null, params Assembly[] hookAssemblies)
    {
        var scene = World.Boot(hookAssemblies, firstScene);
        CheckFailures();
        return scene;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Clock.Advance(FrameDelta);
        World.Step();
        CheckFailures();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until at least the given seconds have passed on the clock.</summary>
    public void RunSeconds(float seconds) => RunFrames(FramesFor(seconds));

    /// <summary>Runs frames until the condition holds (checked before each frame); throws when the timeout passes first.</summary>
    public int RunUntil(Func<bool> condition, float timeoutSeconds = 30f)
    {
        var max = FramesFor(timeoutSeconds);
        for (var i = 0; i < max; i++)
        {
            World.MakeCurrent();
            if (condition())
            {
                return i;
            }

            Step();
        }

        if (condition())
        {
            return max;
        }

        throw new TimeoutException($"Condition not met within {timeoutSeconds} s of game time.");
    }

    /// <summary>Returns the failures collected so far and clears them, for tests that expect some.</summary>
    public IReadOnlyList<CallbackFailure> TakeFailures()
    {
        var copy = failures.ToArray();
        failures.Clear();
        reported = 0;
        return copy;
    }

    public void PointerDown(Vector2 screen)
    {
        PointerPosition = screen;
        World.Input.PointerDown(screen);
    }

    public void PointerUp(Vector2 screen)
    {
        PointerPosition = screen;
        World.Input.PointerUp(screen);
    }

    public void PointerMove(Vector2 screen)
    {
        PointerPosition = screen;
        World.Input.PointerMove(screen);
    }

    /// <summary>Press and release at one point: a frame down, then a frame up.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Two taps with a pause between them.</summary>
    public void DoubleTap(Vector2 screen, float gapSeconds = 0.1f)
    {
        Tap(screen);
        RunSeconds(gapSeconds);
        Tap(screen);
    }

    /// <summary>Press, keep holding for the given seconds, release.</summary>
    public void Hold(Vector2 screen, float seconds)
    {
        PointerDown(screen);
        Step();
        RunSeconds(seconds);
        PointerUp(screen);
        Step();
    }

    /// <summary>Press at one point, move in a straight line to another over the given seconds, release.</summary>
    public void Swipe(Vector2 from, Vector2 to, float seconds = 0.15f) => Drag(new[] { from, to }, seconds);

    /// <summary>Press at the first point, move along the path over the given seconds, release at the last point.</summary>
    public void Drag(IReadOnlyList<Vector2> path, float seconds = 0.5f)
    {
        if (path.Count == 0)
        {
            throw new ArgumentException("A drag needs at least one point.", nameof(path));
        }

        PointerDown(path[0]);
        Step();
        var frames = Math.Max(1, FramesFor(seconds));
        var total = PathLength(path);
        for (var f = 1; f <= frames; f++)
        {
            PointerMove(PointOnPath(path, total * f / frames));
            Step();
        }

        PointerUp(path[^1]);
        Step();
    }

    /// <summary>Shuts the world down (destroying every object) and restores the thread's context.</summary>
    public void Dispose()
    {
        World.Shutdown();
        World.CallbackFailed -= failures.Add;
        SynchronizationContext.SetSynchronizationContext(previousContext);
    }

    private static float PathLength(IReadOnlyList<Vector2> path)
    {
        var length = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            length += Vector2.Distance(path[i - 1], path[i]);
        }

        return length;
    }

    private static Vector2 PointOnPath(IReadOnlyList<Vector2> path, float distance)
    {
        for (var i = 1; i < path.Count; i++)
        {
            var segment = Vector2.Distance(path[i - 1], path[i]);
            if (distance <= segment && segment > 0)
            {
                return Vector2.Lerp(path[i - 1], path[i], distance / segment);
            }

            distance -= segment;
        }

        return path[^1];
    }

    private int FramesFor(float seconds) => (int)Math.Ceiling((seconds / FrameDelta) - 1e-4);

    private void CheckFailures()
    {
        if (!ThrowOnCallbackFailure || failures.Count <= reported)
        {
            return;
        }

        var first = failures[reported];
        reported = failures.Count;
        throw new CallbackFailedException(first);
    }
}
