using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine2D.MonoGame.Tests;

public class KeyMapTests
{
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
        var o = LaunchOptions.Parse(new[] { "--frames", "30", "--screenshot", "shot.png", "--scene", "Home", "--data-dir", "data", "--headless" });
        Assert.Equal(30, o.Frames);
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

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene", "--headless")]
    [InlineData("--fullscreen")]
    public void BadOptionsAreRefusedWithAMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
