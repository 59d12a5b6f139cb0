/*
 * Drives a vertical ScrollRect with simulated drags and checks where its content ends up. Build
 * makes the view and its content and runs one frame; the tests then drag, step the host and read
 * position, velocity and normalized position. Content Y is 0 at the top and grows to 1600, the
 * 2000 of content less the 400 of view, at the bottom, while the normalized position runs from 1
 * down to 0.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    /// <summary>
    /// The middle of the 540x960 screen, which is inside the centred view, so drags start on it.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    /// <summary>
    /// Unlike the layout tests, this kit keeps its event system, because the drags go through it.
    /// </summary>
    private readonly UiKit kit = new();
    private readonly List<Vector2> reported = new();

    public void Dispose() => kit.Dispose();

    /// <summary>A 200x400 view over a 200x2000 column whose top starts at the view's top.</summary>
    private (ScrollRect Scroll, RectTransform Content) Build(bool inertia, ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var canvas = kit.Canvas();
        var viewRt = UiKit.Rect("Scroll View", canvas.Transform, new Vector2(200, 400));
        // Gives the view a graphic that the canvas's raycaster can hit.
        UiKit.With<Image>(viewRt);
        viewRt.GameObject.AddComponent<RectMask2D>();
        var content = UiKit.Rect("Content", viewRt, new Vector2(0, 2000));
        // Anchored across the parent's top edge with the pivot there too, so width delta 0 means
        // the view's 200 and position 0 means scrolled to the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = UiKit.With<ScrollRect>(viewRt);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = inertia;
        scroll.Movement = movement;
        scroll.OnValueChanged.AddListener(reported.Add);
        kit.Host.Step();
        return (scroll, content);
    }

    [Fact]
    public void Without_inertia_the_content_stops_where_the_finger_left_it()
    {
        var (scroll, content) = Build(inertia: false);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // 15 frames of 20 px; the drag starts after the first move, so the content follows 280 px.
        kit.Host.Drag(new[] { Centre, Centre + new Vector2(0, 300) }, 0.25f);
        // Half a second without a finger would show any coasting.
        kit.Host.RunFrames(30);
        Assert.Equal(280f, content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(1f - (280f / 1600f), scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(scroll.VerticalNormalizedPosition, reported[^1].Y, 4);
    }

    [Fact]
    public void With_inertia_a_fling_coasts_and_decelerates_to_rest()
    {
        var (scroll, content) = Build(inertia: true);
        kit.Host.Drag(new[] { Centre, Centre + new Vector2(0, 300) }, 0.25f);
        var atRelease = content.AnchoredPosition.Y;
        var v0 = scroll.Velocity.Y;
        // The position at release already includes one frame of coasting, so v0 / 60 is taken off
        // to get back to the 280 px dragged.
        Assert.Equal(280f, atRelease - (v0 / 60f), 0);

        var frames = kit.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 10f);
        var coast = content.AnchoredPosition.Y - atRelease;

        // Each later frame keeps 0.135^(1/60) of the velocity and moves by it for 1/60 s: a geometric series
        // (less the crawl under 1 px/s, where it stops).
        var keep = MathF.Pow(0.135f, 1f / 60f);
        // The factor keep / (1 - keep) is about 29.5, so 1000 px/s coasts about 490 px. From about
        // 300 that stays well short of 1600, so no edge disturbs the series.
        var expected = v0 / 60f * keep / (1f - keep);
        Assert.InRange(v0, 900f, 1200f);
        Assert.InRange(coast, expected - 2f, expected + 0.5f);
        // Falling from about 1000 px/s to 1 at this rate takes roughly 207 frames.
        Assert.InRange(frames, 120, 400);

        // The same gesture under the fixed clock ends at the same place.
        var end = content.AnchoredPosition.Y;
        // Puts the content back at the top so that the second fling starts where the first did.
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        kit.Host.Drag(new[] { Centre, Centre + new Vector2(0, 300) }, 0.25f);
        kit.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 10f);
        Assert.Equal(end, content.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Clamped)]
    public void Dragging_past_the_end_settles_on_the_edge(ScrollRect.MovementType movement)
    {
        var (scroll, content) = Build(inertia: true, movement);
        // The content already rests at its top, so a downward drag pulls it straight out of range.
        kit.Host.Drag(new[] { Centre, Centre + new Vector2(0, -200) }, 0.2f);
        var overshoot = content.AnchoredPosition.Y;
        if (movement == ScrollRect.MovementType.Elastic)
        {
            // Pulled down past the top: the rubber band gives less than the finger moved.
            Assert.InRange(overshoot, -190f, -1f);
        }
        else
        {
            Assert.Equal(0f, overshoot, 3);
        }

        // Leaves the elastic case time to spring back; the clamped one never left the edge.
        kit.Host.RunSeconds(2f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Stop_movement_and_normalised_position_set_the_content_at_once()
    {
        var (scroll, content) = Build(inertia: true);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(1600f, content.AnchoredPosition.Y, 3);
        // A negative velocity moves the content back from the end into its range, about 8 px in
        // one frame, so neither edge handling nor a spring affects the next asserts.
        scroll.Velocity = new Vector2(0, -500);
        kit.Host.Step();
        Assert.True(content.AnchoredPosition.Y < 1600f);
        scroll.StopMovement();
        var y = content.AnchoredPosition.Y;
        kit.Host.Step();
        Assert.Equal(y, content.AnchoredPosition.Y, 3);
    }
}
