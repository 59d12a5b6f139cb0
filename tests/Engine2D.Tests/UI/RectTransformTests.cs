/*
 * Checks the arithmetic that links anchors, pivot, size delta, anchored position, offsets and
 * local position, and how it reacts when the parent or the transform changes. The tests put a
 * child under a parent of known size, set some of these values and read the others back. Further
 * tests cover canvas scaling with screen point conversion, and copying through Instantiate. Each
 * case has its own kit, disposed after it.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiKit kit = new(eventSystem: false);

    public void Dispose() => kit.Dispose();

    // Parent 200x100 with pivot at its centre, so its rect runs from (-100,-50) to (100,50).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, -20f, -10f, 20f, 10f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 40f, 20f, 10f, 5f, 50f, 25f, -90f, -45f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -5f, 40f, 20f, -50f, -25f, -10f, -5f, 90f, 45f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 10f, 5f, -10f, -5f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -4f, 0f, 30f, 0f, -34f, 0f, -4f, 0f, 46f)]
    public void Anchors_pivot_and_offsets(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float apX, float apY, float sdX, float sdY,
        float offMinX, float offMinY, float offMaxX, float offMaxY, float localX, float localY)
    {
        // For the second row the anchor is the parent's lower left corner (-100, -50). Position
        // (10, 5) puts the pivot at local (-90, -45), and size 40x20 from pivot (0, 0) gives
        // offsets (10, 5) and (50, 25).
        var parent = UiKit.Rect("Parent", kit.Canvas().Transform, new Vector2(200, 100));
        var rt = UiKit.Rect("Child", parent, Vector2.Zero);
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(pivX, pivY);
        rt.SizeDelta = new Vector2(sdX, sdY);
        rt.AnchoredPosition = new Vector2(apX, apY);

        // The lower offset is the position minus size delta times pivot, and the upper one adds
        // the remaining share. In the last row, y gives -4 - 30 = -34 and -4 + 0 = -4.
        Assert.Equal(new Vector2(offMinX, offMinY), rt.OffsetMin);
        Assert.Equal(new Vector2(offMaxX, offMaxY), rt.OffsetMax);
        Assert.Equal(new Vector2(localX, localY), new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y));
        // The size is the anchor span times the parent's size, plus the size delta. The fourth row
        // spans the whole parent, so a delta of (-20, -10) leaves 180x90.
        var size = (rt.AnchorMax - rt.AnchorMin) * new Vector2(200, 100) + rt.SizeDelta;
        // A rect is measured from its own pivot, so its lower corner is minus pivot times size.
        Assert.Equal(new Rect(-pivX * size.X, -pivY * size.Y, size.X, size.Y), rt.Rect);
    }

    [Fact]
    public void Offsets_set_sizes_and_parent_resize_moves_stretched_children()
    {
        var parent = UiKit.Rect("Parent", kit.Canvas().Transform, new Vector2(200, 100));
        var rt = UiKit.Rect("Child", parent, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        // Offsets count from the anchors, so negative upper values pull the edges inwards: 200 -
        // 10 - 30 = 160 and 100 - 20 - 40 = 40. With a centred pivot the position is the mean of
        // both offsets, (-10, -10).
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(160, 40), rt.Rect.Size);
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);

        // Only the parent is resized; the margins stay fixed, so the child grows by the full
        // 200x100.
        parent.SizeDelta = new Vector2(400, 200);
        Assert.Equal(new Vector2(360, 140), rt.Rect.Size);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var parentCorners = new Vector3[4];
        parent.GetWorldCorners(parentCorners);
        // Corner 0 is the lower left and corner 2 the upper right. The canvas scale is 1, so
        // margins keep their numbers in world space.
        Assert.Equal(parentCorners[0].X + 10, corners[0].X, 3);
        Assert.Equal(parentCorners[2].Y - 40, corners[2].Y, 3);
    }

    [Fact]
    public void Edge_insets_sizes_with_anchors_and_moves_follow_the_transform()
    {
        var parent = UiKit.Rect("Parent", kit.Canvas().Transform, new Vector2(200, 100));
        var rt = UiKit.Rect("Child", parent, new Vector2(50, 50));
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 30);
        Assert.Equal(1f, rt.AnchorMin.Y);
        // The pivot lies half the height below the inset edge: -(10 + 15) = -25 from the top
        // anchor.
        Assert.Equal(-25f, rt.AnchoredPosition.Y);
        Assert.Equal(50f - 10f - 15f, rt.LocalPosition.Y);

        // Stretches only x and passes the y anchors through, so the top anchoring set above
        // survives.
        rt.AnchorMin = new Vector2(0, rt.AnchorMin.Y);
        rt.AnchorMax = new Vector2(1, rt.AnchorMax.Y);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 120);
        // The stretched anchors already span 200, so a width of 120 needs a delta of -80.
        Assert.Equal(-80f, rt.SizeDelta.X);
        Assert.Equal(120f, rt.Rect.Width);

        // Moving the transform (as a tween does) shows up in the anchored position.
        rt.LocalPosition += new Vector3(7, 0, 0);
        Assert.Equal(7f, rt.AnchoredPosition.X);
    }

    [Fact]
    public void Canvas_scales_to_reference_resolution_and_utility_maps_screen_points()
    {
        var canvas = kit.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        // At 0 only the width counts: 540 / 1080 = 0.5, which makes the 540x960 screen 1080x1920
        // canvas units.
        scaler.MatchWidthOrHeight = 0;
        // The asserts below read the scale after this frame.
        kit.Host.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Rect.Size);

        var button = UiKit.Rect("Button", canvas.Transform, new Vector2(200, 100), new Vector2(100, 0));
        // At scale 0.5 the button's centre is 50 px right of the screen's centre and its width is
        // 100 px, so it covers x 270 to 370.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(270 + 50, 480), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(button, new Vector2(270 - 10, 480), null));
        RectTransformUtility.ScreenPointToLocalPointInRectangle(button, new Vector2(270 + 60, 480 + 10), null, out var local);
        // 10 px from the button's centre on each axis is 10 / 0.5 = 20 local units.
        Assert.Equal(new Vector2(20, 20), local);
    }

    [Fact]
    public void Instantiate_copies_rect_fields()
    {
        var parent = UiKit.Rect("Parent", kit.Canvas().Transform, new Vector2(200, 100));
        var rt = UiKit.Rect("Child", parent, new Vector2(30, 40), new Vector2(5, 6));
        rt.Pivot = new Vector2(0, 1);
        var copy = EngineObject.Instantiate(rt.GameObject, parent);
        var crt = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(rt.SizeDelta, crt.SizeDelta);
        Assert.Equal(rt.Pivot, crt.Pivot);
        Assert.Equal(rt.AnchoredPosition, crt.AnchoredPosition);
        Assert.Equal(rt.LocalPosition, crt.LocalPosition);

        // Under a bigger parent a corner-anchored copy keeps its anchored position, so it moves with the corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        // The new parent hangs under the canvas beside the old one. Its upper right corner is at
        // (200, 200), so offset (5, 6) lands at (205, 206).
        var big = UiKit.Rect("Big", parent.Parent!, new Vector2(400, 400));
        var moved = (RectTransform)EngineObject.Instantiate(rt.GameObject, big).Transform;
        Assert.Equal(rt.AnchoredPosition, moved.AnchoredPosition);
        Assert.Equal(200 + 5, moved.LocalPosition.X, 3);
        Assert.Equal(200 + 6, moved.LocalPosition.Y, 3);
    }
}
