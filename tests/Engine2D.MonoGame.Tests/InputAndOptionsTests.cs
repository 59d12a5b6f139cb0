/*
 * Covers the way from outside input to the engine's input state: key mapping, command-line
 * parsing, scripted pointer paths and the pump that feeds mouse, keys and typed text. The parsing
 * tests compare the parsed options, or the refusal message, with the arguments given. The input
 * tests share one rhythm: hand a frame's raw state to world.Input through ScriptedInput.Inject or
 * InputPump.Feed, call world.Step, then read the result. Window points have y running down and
 * engine points have y running up from the bottom of the view, so expected values are flipped
 * against the height of 960.
 */
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;
using Microsoft.Xna.Framework.Input;

namespace Engine2D.MonoGame.Tests;

public class KeyMapTests
{
    /// <summary>
    /// Several platform keys may give one engine key, as NumPad7 does with the seven of Alpha7, and
    /// a key with no counterpart, such as CapsLock, gives Key.None.
    /// </summary>
    [Theory]
    [InlineData(XnaKeys.A, Key.A)]
    [InlineData(XnaKeys.Z, Key.Z)]
    [InlineData(XnaKeys.D0, Key.Alpha0)]
    [InlineData(XnaKeys.D9, Key.Alpha9)]
    [InlineData(XnaKeys.NumPad7, Key.Alpha7)]
    [InlineData(XnaKeys.F12, Key.F12)]
    [InlineData(XnaKeys.Enter, Key.Return)]
    [InlineData(XnaKeys.Back, Key.Backspace)]
    [InlineData(XnaKeys.OemTilde, Key.BackQuote)]
    [InlineData(XnaKeys.Left, Key.LeftArrow)]
    [InlineData(XnaKeys.RightControl, Key.RightControl)]
    [InlineData(XnaKeys.CapsLock, Key.None)]
    public void KeysMapToTheEngines(XnaKeys key, Key expected) => Assert.Equal(expected, KeyMap.ToEngine(key));

    [Fact]
    public void EveryEngineKeyHasAKeyThatProducesIt()
    {
        // Runs the map backwards: it collects what the mapped keys produce and looks for engine
        // keys left over. A new member of Key without a mapping fails here by name.
        var produced = KeyMap.MappedKeys.Select(KeyMap.ToEngine).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !produced.Contains(k)).ToArray();
        Assert.Empty(missing);
    }
}

public class LaunchOptionsTests
{
    [Fact]
    public void AllOptionsParse()
    {
        // Options that may repeat, --tap and --ad, collect in the order given, and --headless and
        // --help take no value.
        var o = LaunchOptions.Parse(new[] { "--frames", "30", "--screenshot", "shot.png", "--scene", "Home", "--data-dir", "data", "--headless",
            "--tap", "270,540@150", "--tap", "105,830@200", "--window", "1080x2400", "--ad", "interstitial@60", "--ad", "mrec@5", "--ad", "mrec_bot@7", "--help" });
        Assert.Equal(new[] { new ScriptedTap(270, 540, 150), new ScriptedTap(105, 830, 200) }, o.Taps);
        Assert.Equal(new[] { new ScriptedAd("interstitial", 60), new ScriptedAd("mrec", 5), new ScriptedAd("mrec_bot", 7) }, o.Ads);
        Assert.Equal((1080, 2400), o.Window);
        Assert.True(o.Help);
        Assert.Equal(30, o.Frames);
        // Relative paths come out absolute, resolved against the current directory at the time of
        // the test.
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
        Assert.Equal("Home", o.Scene);
        Assert.Equal(Path.GetFullPath("data"), o.DataDir);
        Assert.True(o.Headless);
    }

    [Fact]
    public void NoOptionsRunsTheWindowUntilClosed()
    {
        var o = LaunchOptions.Parse(Array.Empty<string>());
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
        Assert.Null(o.Screenshot);
    }

    /// <summary>
    /// Covers missing values, numbers out of range and unknown names. Frames count from 1, a value
    /// may not itself be an option, and a drag needs at least two points, separated by a colon,
    /// whose frames strictly increase.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene", "--headless")]
    [InlineData("--fullscreen")]
    [InlineData("--drag", "10,20@5")]
    [InlineData("--drag", "10,20@5:30,40@5")]
    [InlineData("--drag", "10,20@0:30,40@5")]
    [InlineData("--drag", "10,20@5:30,40")]
    [InlineData("--drag", "10,20@5;30,40@9")]
    [InlineData("--level", "-1")]
    [InlineData("--level", "one")]
    [InlineData("--tap", "1,2@0")]
    [InlineData("--tap", "-1,2@5")]
    [InlineData("--window", "1080")]
    [InlineData("--window", "0x960")]
    [InlineData("--ad", "video@5")]
    [InlineData("--ad", "banner@0")]
    [InlineData("--ad", "banner")]
    public void BadOptionsAreRefusedWithAMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        // The message has to name the option at fault, which is the first argument in every case.
        Assert.Contains(args[0], e.Message);
    }
}

public class ScriptedInputTests
{
    [Fact]
    public void PathsAndTheLevelParseInTheirOrder()
    {
        // The two drags stay separate paths even with another option between them. The second
        // repeats the point 1,2 at frames 3 and 6, which is how a path holds still.
        var o = LaunchOptions.Parse(new[] { "--drag", "10,20@5:30,40@9", "--level", "12", "--drag", "1,2@3:1,2@6:7,8@8" });
        Assert.Equal(12, o.Level);
        Assert.Equal(2, o.Paths.Count);
        Assert.Equal(new[] { new ScriptedTap(10, 20, 5), new ScriptedTap(30, 40, 9) }, o.Paths[0].Points);
        Assert.Equal(new[] { new ScriptedTap(1, 2, 3), new ScriptedTap(1, 2, 6), new ScriptedTap(7, 8, 8) }, o.Paths[1].Points);
        // Without the option the level is null, which keeps it apart from any level number that
        // was asked for.
        Assert.Null(LaunchOptions.Parse(Array.Empty<string>()).Level);
    }

    // A path pressed at (100, 900) in frame 2, pulled up to (100, 800) by frame 4, held there to frame 6, carried
    // to (300, 500) by frame 8 and released; the view is 960 high, so engine y is 960 - y.
    [Theory]
    [InlineData(1, false, false, false, 0f, 0f)]
    [InlineData(2, true, true, false, 100f, 60f)]
    [InlineData(3, true, false, false, 100f, 110f)]
    [InlineData(4, true, false, false, 100f, 160f)]
    [InlineData(5, true, false, false, 100f, 160f)]
    [InlineData(7, true, false, false, 200f, 310f)]
    [InlineData(8, false, false, true, 300f, 460f)]
    [InlineData(9, false, false, false, 300f, 460f)]
    public void APathPressesMovesHoldsAndReleasesAtItsFrames(int frame, bool held, bool pressed, bool released, float x, float y)
    {
        var world = new World();
        var path = LaunchOptions.Parse(new[] { "--drag", "100,900@2:100,800@4:100,800@6:300,500@8" }).Paths;
        var injected = new List<int>();
        // Plays each frame from the first up to the one under test, because held, pressed and
        // released depend on the frames before. Between points the position is interpolated: frame
        // 7 lies halfway from (100, 800) to (300, 500), at (200, 650), which is y 310 in engine
        // terms.
        for (var f = 1; f <= frame; f++)
        {
            if (ScriptedInput.Inject(world.Input, f, 960, Array.Empty<ScriptedTap>(), path))
            {
                injected.Add(f);
            }

            world.Step();
        }

        // Inject reports true from the press in frame 2 through the release in frame 8. Frame 1
        // gives an empty range, frame 5 gives 2 to 5, and frame 9 still ends at 8.
        Assert.Equal(Enumerable.Range(2, Math.Max(0, Math.Min(frame, 8) - 1)), injected);
        Assert.Equal(held, world.Input.PointerHeld);
        Assert.Equal(pressed, world.Input.PointerPressed);
        Assert.Equal(released, world.Input.PointerReleased);
        Assert.Equal(new System.Numerics.Vector2(x, y), world.Input.PointerPosition);
    }
}

public class InputPumpTests
{
    [Fact]
    public void TheMouseIsTouchZeroAndNoTouchWhileItsButtonIsUp()
    {
        var world = new World();
        var pump = new InputPump();
        // Each pair is the button's state and the touch count expected after the step. The fourth
        // frame has the button up yet still counts one touch, since the release itself is reported
        // as a touch before it disappears.
        var frames = new[] { (false, 0), (true, 1), (true, 1), (false, 1), (false, 0) };
        foreach (var (down, touches) in frames)
        {
            // The view starts 230 pixels in and is 960 high, so window point (330, 760) is (100,
            // 200) in the view.
            pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 100, 960 - 200, pressed: down), default);
            world.Step();
            Assert.Equal(touches, world.Input.TouchCount);
            if (touches == 1)
            {
                Assert.Equal(new System.Numerics.Vector2(100, 200), world.Input.GetTouch(0).Position);
                Assert.Equal(0, world.Input.GetTouch(0).FingerId);
            }
        }
    }

    /// <summary>
    /// A 1080 by 1920 picture in a 960 high window is 540 wide, which leaves bars of (1000 - 540) /
    /// 2 = 230 on each side. That is the 230 added to the mouse positions in this class.
    /// </summary>
    private static readonly Letterbox View = Letterbox.Fit(1000, 960, 1080, 1920); // a pillarboxed window

    [Fact]
    public void TheLeftButtonIsTheFingerAtItsPlaceInTheView()
    {
        var world = new World();
        var pump = new InputPump();

        pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 100, 960 - 200, pressed: true), default);
        world.Step();
        Assert.True(world.Input.PointerPressed);
        Assert.Equal(new System.Numerics.Vector2(100, 200), world.Input.PointerPosition);

        pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 150, 960 - 200, pressed: true), default);
        world.Step();
        Assert.True(world.Input.PointerHeld);
        // The delta is measured between steps: from x 100 to x 150 with y unchanged.
        Assert.Equal(new System.Numerics.Vector2(50, 0), world.Input.PointerDelta);

        pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 150, 960 - 200, pressed: false), default);
        world.Step();
        Assert.True(world.Input.PointerReleased);
    }

    [Fact]
    public void AClickQuickerThanAFrameIsSpreadOverTwoFramesAtItsOwnPlace()
    {
        var world = new World();
        var pump = new InputPump();
        // Press and release both arrive in one feed. Taken together they would cancel out, so the
        // pump has to hold the release back for the next frame.
        var clicks = new[] { new ButtonEvent(true, 230 + 40, 960 - 50), new ButtonEvent(false, 230 + 40, 960 - 50) };

        // By the time of the poll the button is up again and the mouse has moved on.
        pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 300, 100, pressed: false), default, clicks);
        world.Step();
        Assert.True(world.Input.PointerPressed);
        Assert.Equal(new System.Numerics.Vector2(40, 50), world.Input.PointerPosition);

        // No new events come, yet the held-back release shows now, still at the click's own place
        // and not at the polled mouse position.
        pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 300, 100, pressed: false), default, Array.Empty<ButtonEvent>());
        world.Step();
        Assert.True(world.Input.PointerReleased);
        Assert.Equal(new System.Numerics.Vector2(40, 50), world.Input.PointerPosition);

        pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 300, 100, pressed: false), default, Array.Empty<ButtonEvent>());
        world.Step();
        Assert.False(world.Input.PointerHeld);
        // With the click finished the pointer follows the polled mouse again: 960 - 100 = 860.
        Assert.Equal(new System.Numerics.Vector2(300, 860), world.Input.PointerPosition);
    }

    [Fact]
    public void APressSeenBothAsAnEventAndByPollingCountsOnce()
    {
        var world = new World();
        var pump = new InputPump();
        // The event and the polled state describe the same press. Counting both would show a
        // second press, or a false release, in the next frame.
        pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 10, 950, pressed: true), default, new[] { new ButtonEvent(true, 230 + 10, 950) });
        world.Step();
        Assert.True(world.Input.PointerPressed);
        pump.Feed(world.Input, View, System.Numerics.Vector2.One, Mouse(230 + 10, 950, pressed: true), default, Array.Empty<ButtonEvent>());
        world.Step();
        Assert.True(world.Input.PointerHeld);
        Assert.False(world.Input.PointerPressed);
        Assert.False(world.Input.PointerReleased);
    }

    [Fact]
    public void KeysChangeOnceAndTypedTextArrivesWithoutControlCharacters()
    {
        var world = new World();
        var pump = new InputPump();
        pump.Typed('h');
        // Backspace arrives as a typed character too, but being a control character it must not
        // end up in the text.
        pump.Typed('\b');
        pump.Typed('ệ');

        pump.Feed(world.Input, View, System.Numerics.Vector2.One, default, new KeyboardState(Keys.A, Keys.LeftShift));
        world.Step();
        Assert.True(world.Input.GetKeyDown(Key.A));
        Assert.True(world.Input.GetKey(Key.LeftShift));
        Assert.Equal("hệ", world.Input.TextThisFrame);

        // Leaving LeftShift out of the state is what releases it, while A stays held without
        // counting as pressed again. The typed text was used up by the step before.
        pump.Feed(world.Input, View, System.Numerics.Vector2.One, default, new KeyboardState(Keys.A));
        world.Step();
        Assert.True(world.Input.GetKey(Key.A));
        Assert.False(world.Input.GetKeyDown(Key.A));
        Assert.True(world.Input.GetKeyUp(Key.LeftShift));
        Assert.Equal(string.Empty, world.Input.TextThisFrame);

        // Both number rows of keys map to one engine key: it stays down while either is held.
        pump.Feed(world.Input, View, System.Numerics.Vector2.One, default, new KeyboardState(Keys.D1, Keys.NumPad1));
        // Fed twice before one step: letting go of D1 must not release Alpha1 while NumPad1 is
        // still down.
        pump.Feed(world.Input, View, System.Numerics.Vector2.One, default, new KeyboardState(Keys.NumPad1));
        world.Step();
        Assert.True(world.Input.GetKey(Key.Alpha1));
    }

    /// <summary>
    /// Takes window coordinates, y down, and leaves the wheel and the other buttons at rest.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool pressed) =>
        new(x, y, 0, pressed ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
}
