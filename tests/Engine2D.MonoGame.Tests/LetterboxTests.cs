using System.Numerics;

namespace Engine2D.MonoGame.Tests;

public class LetterboxTests
{
    public static TheoryData<int, int, float, float, float, float, float> Pointer => new()
    {
        // window size, window point, back-buffer pixels per window unit, expected screen point (origin bottom left)
        { 540, 960, 0, 0, 1, 0, 960 },
        { 540, 960, 0, 960, 1, 0, 0 },
        { 540, 960, 270, 480, 1, 270, 480 },
        { 1000, 960, 230, 960, 1, 0, 0 }, // bottom-left corner of a pillarboxed view
        { 1000, 960, 100, 480, 1, -130, 480 }, // in the left bar: outside the view
        { 540, 1200, 270, 120, 1, 270, 960 }, // top edge of a letterboxed view
        { 1080, 1920, 135, 240, 2, 270, 1440 }, // a high-density window reporting points
    };

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // the default window: an exact fit
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1000, 960, 230, 0, 540, 960)] // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // taller: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)] // one pixel too wide: no pixel of the view lost
    [InlineData(0, 0, 0, 0, 1, 1)] // minimised: still a drawable view
    public void FitKeepsTheAspectCentred(int bw, int bh, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(bw, bh, 1080, 1920));
    }

    [Theory]
    [MemberData(nameof(Pointer))]
    public void WindowPointsMapIntoTheViewFromTheBottomLeft(int bw, int bh, float wx, float wy, float scale, float sx, float sy)
    {
        var view = Letterbox.Fit(bw, bh, 1080, 1920);
        var screen = view.WindowToScreen(new Vector2(wx, wy), new Vector2(scale));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
    }

    [Fact]
    public void ScissorRectanglesFlipIntoTheBackBufferAndClampToTheView()
    {
        var view = Letterbox.Fit(1000, 960, 1080, 1920); // the view at x 230, 540 x 960
        Assert.Equal((230 + 10, 960 - 120, 100, 100), view.ScreenToBackBuffer(new Rect(10, 20, 100, 100)));
        Assert.Equal((230, 0, 540, 960), view.ScreenToBackBuffer(new Rect(-50, -50, 2000, 2000)));
        Assert.Equal((230 + 1, 960 - 3, 2, 2), view.ScreenToBackBuffer(new Rect(1.5f, 1.5f, 1f, 1f))); // grows to whole pixels
    }
}
