/*
 * Tests when the layout phase runs and that its results match a forced rebuild. Each Screen builds
 * one column whose CountingColumn counts its layout passes, and ChildRects captures where the rows
 * ended up. A test steps one frame for the first layout, makes a change, steps again and then
 * compares counts and rects. LayoutRebuilder is the reference: it can queue a panel for the next
 * frame or lay it out at once.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.UI;

/// <summary>The layout phase lays out what changed, and only that.</summary>
public sealed class LayoutDirtyTests : IDisposable
{
    private readonly UiKit kit = new(eventSystem: false);

    public void Dispose() => kit.Dispose();

    /// <summary>A column that counts how often it lays its children out.</summary>
    public sealed class CountingColumn : HorizontalOrVerticalLayoutGroup
    {
        public int Layouts { get; private set; }

        protected override bool IsVertical => true;

        /// <summary>
        /// The count goes up by one for each pass that reaches this column, whether the pass comes
        /// from a stepped frame or from a forced rebuild.
        /// </summary>
        public override void SetLayoutHorizontal()
        {
            Layouts++;
            base.SetLayoutHorizontal();
        }
    }

    /// <summary>Two columns side by side, each with a sized row, a text row and an image row.</summary>
    private sealed class Screen
    {
        /// <summary>
        /// Builds one panel with three rows, in the order Sized, Label, Picture. Panels are 200
        /// wide, so two placed at X -120 and 120 do not overlap. Each row gets its height from a
        /// different source: an explicit 30, the text's lines and the sprite's 40.
        /// </summary>
        public Screen(Transform canvas, float x)
        {
            Panel = UiKit.Rect("Panel", canvas, new Vector2(200, 400), new Vector2(x, 0));
            Column = UiKit.With<CountingColumn>(Panel);
            Column.Spacing = 4;
            Column.ChildForceExpandHeight = false;
            Sized = UiKit.With<LayoutElement>(UiKit.Rect("Sized", Panel, new Vector2(10, 10)));
            Sized.PreferredHeight = 30;
            Label = UiKit.With<Text>(UiKit.Rect("Label", Panel, new Vector2(10, 10)));
            Label.FontSize = 20;
            Label.Value = "one";
            Picture = UiKit.With<Image>(UiKit.Rect("Picture", Panel, new Vector2(10, 10)));
            Picture.Sprite = Sprite.Create(new Texture2D(40, 40), new Vector2(0.5f, 0.5f));
        }

        public RectTransform Panel { get; }

        public CountingColumn Column { get; }

        public LayoutElement Sized { get; }

        public Text Label { get; }

        public Image Picture { get; }

        /// <summary>
        /// Rects are given in the panel's space, so columns at different places on the canvas can
        /// be compared directly. The array follows the current child order and count, so adding,
        /// removing or reordering children changes it as well.
        /// </summary>
        public Rect[] ChildRects()
        {
            var rects = new Rect[Panel.ChildCount];
            for (var i = 0; i < rects.Length; i++)
            {
                var c = (RectTransform)Panel.GetChild(i);
                var p = c.LocalPosition;
                rects[i] = new Rect(c.Rect.X + p.X, c.Rect.Y + p.Y, c.Rect.Width, c.Rect.Height);
            }

            return rects;
        }
    }

    /// <summary>
    /// Each name must have a matching case in Apply, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "panel resized",
        "group setting",
        "layout element size",
        "layout element disabled",
        "text content",
        "image sprite",
        "child deactivated",
        "child added",
        "child destroyed",
        "children reordered",
        "child moved",
        "child reparented away",
    };

    private static void Apply(string change, Screen s)
    {
        switch (change)
        {
            case "panel resized": s.Panel.SizeDelta = new Vector2(260, 400); break;
            case "group setting": s.Column.Spacing = 12; break;
            case "layout element size": s.Sized.PreferredHeight = 70; break;
            case "layout element disabled": s.Sized.Enabled = false; break;
            case "text content": s.Label.Value = "one\ntwo\nthree"; break;
            case "image sprite": s.Picture.Sprite = Sprite.Create(new Texture2D(40, 90), new Vector2(0.5f, 0.5f)); break;
            case "child deactivated": s.Sized.GameObject.SetActive(false); break;
            case "child added": UiKit.With<LayoutElement>(UiKit.Rect("Added", s.Panel, Vector2.Zero)).PreferredHeight = 25; break;
            case "child destroyed": EngineObject.Destroy(s.Sized.GameObject); break;
            case "children reordered": s.Picture.Transform.SetAsFirstSibling(); break;
            // Moves a child whose place the column controls, so the layout is expected to put it
            // back.
            case "child moved": ((RectTransform)s.Sized.Transform).AnchoredPosition += new Vector2(15, 15); break;
            // The new parent is the canvas, outside the column, so the rows left behind must close
            // the gap.
            case "child reparented away": s.Sized.Transform.SetParent(s.Panel.Parent, false); break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
    }

    [Fact]
    public void A_still_screen_lays_out_nothing()
    {
        var canvas = kit.Canvas().Transform;
        var a = new Screen(canvas, -120);
        var b = new Screen(canvas, 120);
        kit.Host.Step();
        Assert.Equal((1, 1), (a.Column.Layouts, b.Column.Layouts));
        // The queue's own counter is compared as well, since it would also show rebuilds that do
        // not touch either column.
        var rebuilds = kit.Context.LayoutQueue.Rebuilds;

        for (var i = 0; i < 30; i++)
        {
            kit.Host.Step();
        }

        Assert.Equal((1, 1), (a.Column.Layouts, b.Column.Layouts));
        Assert.Equal(rebuilds, kit.Context.LayoutQueue.Rebuilds);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_its_group_alone_as_an_immediate_rebuild_would(string change)
    {
        var canvas = kit.Canvas().Transform;
        var changed = new Screen(canvas, -120);
        var other = new Screen(canvas, 120);
        kit.Host.Step();
        var before = changed.ChildRects();

        Apply(change, changed);
        kit.Host.Step(); // a destroyed child leaves at the end of this frame
        kit.Host.Step();

        // The count only has to grow, because a change may cause more than one pass over the two
        // frames. The untouched column, by contrast, must stay at exactly 1.
        Assert.True(changed.Column.Layouts > 1, "the changed column was not laid out again");
        Assert.Equal(1, other.Column.Layouts);
        var stepped = changed.ChildRects();
        // A moved child is returned to its row, so its rects end up equal to those from before.
        if (change != "child moved")
        {
            Assert.NotEqual(before, stepped);
        }

        // The stepped rects are captured before this call. If the full rebuild moves anything, the
        // stepped layout had missed part of the change.
        LayoutRebuilder.ForceRebuildLayoutImmediate(changed.Panel);
        Assert.Equal(changed.ChildRects(), stepped);
    }

    [Fact]
    public void Marking_then_stepping_gives_what_an_immediate_rebuild_gives()
    {
        var canvas = kit.Canvas().Transform;
        var marked = new Screen(canvas, -120);
        var forced = new Screen(canvas, 120);
        kit.Host.Step();

        // Padding edited in place goes unnoticed until someone asks.
        foreach (var s in new[] { marked, forced })
        {
            // Both columns get the same edit through the existing Padding object; no setter on the
            // column runs, so nothing marks it as changed.
            s.Column.Padding.Left = 30;
            s.Column.Padding.Top = 20;
        }

        kit.Host.Step();
        var untouched = marked.ChildRects();
        LayoutRebuilder.MarkLayoutForRebuild(marked.Panel);
        // Marking only queues the panel, so the rects must not move before the next step.
        Assert.Equal(untouched, marked.ChildRects());
        LayoutRebuilder.ForceRebuildLayoutImmediate(forced.Panel);
        // One pass from the first step and one from the forced rebuild. The step after the padding
        // edit must have added none.
        Assert.Equal(2, forced.Column.Layouts);

        kit.Host.Step();
        Assert.Equal(2, marked.Column.Layouts);
        Assert.NotEqual(untouched, marked.ChildRects());
        Assert.Equal(forced.ChildRects(), marked.ChildRects());
    }

    [Fact]
    public void A_hidden_subtree_is_never_laid_out_and_is_laid_out_before_it_is_first_drawn()
    {
        var canvas = kit.Canvas().Transform;
        var popup = UiKit.Rect("Popup", canvas, new Vector2(300, 300));
        // The popup is switched off before the column is built under it, so the column is never
        // active until the popup is shown.
        popup.GameObject.SetActive(false);
        var hidden = new Screen(popup, 0);
        kit.Host.Step();

        hidden.Label.Value = "changed\nwhile\nhidden";
        hidden.Sized.PreferredHeight = 55;
        for (var i = 0; i < 5; i++)
        {
            kit.Host.Step();
        }

        Assert.Equal(0, hidden.Column.Layouts);

        popup.GameObject.SetActive(true);
        kit.Host.Step();
        Assert.Equal(1, hidden.Column.Layouts);

        // Drawn in its first frame where it stays: below the 55 row and the three-line label.
        var firstFrame = kit.Drawn.GetVertices(kit.Drawn[kit.Drawn.IndexOf(hidden.Picture)]).ToArray();
        var picture = (RectTransform)hidden.Picture.Transform;
        // The panel's top is at 200. Row 55, gap 4, three lines of 1.2 * 20 = 24 each, gap 4 and
        // the picture's 40 leave its bottom edge at 25.
        Assert.Equal(200 - 55 - 4 - (3 * 1.2f * 20) - 4 - 40, picture.LocalPosition.Y + picture.Rect.YMin, 3);
        kit.Host.Step();
        // If the first frame had been drawn before its layout, the frame after this forced rebuild
        // would show different vertices.
        LayoutRebuilder.ForceRebuildLayoutImmediate(hidden.Panel);
        kit.Host.Step();
        Assert.Equal(firstFrame, kit.Drawn.GetVertices(kit.Drawn[kit.Drawn.IndexOf(hidden.Picture)]).ToArray());
    }
}
