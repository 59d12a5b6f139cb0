/*
 * Checks what a whole frame draws, in which order and where, by building a scene in a UiKit,
 * stepping its host once and reading the commands in kit.Drawn. The sorting layers set in the
 * constructor apply to every test, and their order in that array is the drawing order. The
 * expected pixels follow from a 540 by 960 screen with its origin at the bottom left, whose centre
 * is (270, 480).
 */
using System.Numerics;
using Engine2D;
using Engine2D.Tests.UI;

namespace Engine2D.Tests.Rendering;

public sealed class DrawOrderTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the kit is set up before the sprite is
    /// created.
    /// </summary>
    private readonly UiKit kit = new(eventSystem: false);
    private readonly Engine2D.Sprite sprite = Engine2D.Sprite.Create(new Texture2D(100, 100), new Vector2(0.5f, 0.5f));

    public DrawOrderTests()
    {
        kit.Context.SortingLayers.Set(new[] { "Default", "VFX", "Player2", "Player3" });
    }

    public void Dispose() => kit.Dispose();

    private SpriteRenderer MakeSprite(string name, string layer, int order)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Lists the objects behind the visible commands in drawing order, leaving out clears and
    /// clips. An object that draws with several commands is listed once for each, and the cast
    /// requires the source to be a component.
    /// </summary>
    private List<string> DrawnNames()
    {
        var names = new List<string>();
        foreach (var c in kit.Drawn.Commands)
        {
            if (c.Kind is DrawCommandKind.Triangles or DrawCommandKind.Text)
            {
                names.Add(((Component)c.Source!).Name);
            }
        }

        return names;
    }

    [Fact]
    public void World_sorts_by_layer_then_order_and_canvases_draw_over_it_by_sort_order()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Tag = "MainCamera";
        MakeSprite("vfx", "VFX", -5);
        MakeSprite("p3", "Player3", 0);
        MakeSprite("default10", "Default", 10);
        MakeSprite("default1", "Default", 1);
        // A layer name that was not set sorts as Default, so order 2 puts this sprite between
        // default1 and default10.
        MakeSprite("unknownLayer", "NoSuchLayer", 2);

        var top = kit.Canvas("Top", sortOrder: 5);
        UiKit.With<Image>(UiKit.Rect("topImage", top.Transform, new Vector2(10, 10)));
        var bottom = kit.Canvas("Bottom", sortOrder: -1);
        var panel = UiKit.Rect("panel", bottom.Transform, new Vector2(10, 10));
        UiKit.With<Image>(panel);
        var nested = UiKit.Rect("nested", panel, new Vector2(5, 5));
        var nestedCanvas = nested.GameObject.AddComponent<Canvas>();
        // Overriding takes the nested canvas out of its parent's place in the order: with 9 it
        // draws after Top (5), though its parent Bottom (-1) draws first of the canvases. The
        // sibling afterNested stays with Bottom.
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 9;
        UiKit.With<Image>(UiKit.Rect("nestedImage", nested, new Vector2(5, 5)));
        UiKit.With<Image>(UiKit.Rect("afterNested", panel, new Vector2(5, 5)));
        kit.Host.Step();

        Assert.Equal(DrawCommandKind.Clear, kit.Drawn[0].Kind);
        // The layer outweighs the order within it: vfx has order -5 and still follows default10.
        Assert.Equal(
            new[] { "default1", "unknownLayer", "default10", "vfx", "p3", "panel", "afterNested", "topImage", "nestedImage" },
            DrawnNames());
    }

    [Fact]
    public void Camera_canvas_sorts_among_renderers_and_sprites_land_where_the_camera_sees_them()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var s = MakeSprite("back", "Default", 0);
        s.Transform.Position = new Vector3(1, 2, 0);
        MakeSprite("front", "VFX", 0);
        var c = kit.Canvas("CamCanvas");
        // In this mode the canvas takes part in the world sorting: Default with order 3 falls
        // after "back" (Default, 0) and before "front" (VFX).
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        c.SortingLayerName = "Default";
        c.SortingOrder = 3;
        UiKit.With<Image>(UiKit.Rect("ui", c.Transform, new Vector2(10, 10)));
        kit.Host.Step();

        Assert.Equal(new[] { "back", "ui", "front" }, DrawnNames());

        // 960 px cover 10 units: 96 px per unit. The sprite is 1 unit wide, centred at (1, 2).
        var back = kit.Drawn[kit.Drawn.IndexOf(s)];
        var v = kit.Drawn.GetVertices(back);
        // The first vertex is the bottom left corner: 48 px, half the sprite, left of and below
        // its centre at (366, 672), which gives (318, 624).
        Assert.Equal(270 + 96 - 48, v[0].Position.X, 2);
        Assert.Equal(480 + 192 - 48, v[0].Position.Y, 2);
        Assert.Same(cam, Camera.Main);
        Assert.DoesNotContain(kit.Drawn.Commands.ToArray(), c => c.Kind == DrawCommandKind.PushClip);

        // A camera with a part of the screen clips what it draws to it.
        cam.Rect = new Rect(0, 0.5f, 1, 0.5f);
        kit.Host.Step();
        // The upper half of the 960 px height starts at 480, with y counted upwards.
        Assert.Equal(new Rect(0, 480, 540, 480), kit.Drawn.Commands.ToArray().First(c => c.Kind == DrawCommandKind.PushClip).Clip);
        // With the full screen restored, the conversion back is the inverse of the drawing above:
        // pixel (366, 672) is world (1, 2).
        cam.Rect = new Rect(0, 0, 1, 1);
        Assert.Equal(new Vector3(1, 2, 0), cam.ScreenToWorldPoint(new Vector3(270 + 96, 480 + 192, 0)));
    }

    [Fact]
    public void Masks_clip_and_groups_fade_and_tests_can_find_what_was_drawn()
    {
        var canvas = kit.Canvas();
        var win = UiKit.Rect("WinPanel", canvas.Transform, new Vector2(200, 100));
        win.GameObject.AddComponent<RectMask2D>();
        win.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var stars = UiKit.Rect("Stars", win, new Vector2(200, 40));
        UiKit.With<HorizontalLayoutGroup>(stars);
        for (var i = 0; i < 3; i++)
        {
            UiKit.With<Image>(UiKit.Rect("Star", stars, new Vector2(20, 20)));
        }

        var label = UiKit.With<Text>(UiKit.Rect("Title", win, new Vector2(200, 30)));
        label.Value = "You win";
        kit.Host.Step();

        var d = kit.Drawn;
        Assert.Equal(3, d.FindByObjectName("Star").Count);
        Assert.Equal(new[] { "You win" }, d.TextsUnder(win.GameObject));
        var push = d.Commands.ToArray().First(c => c.Kind == DrawCommandKind.PushClip);
        // The panel is centred, so its left edge is 270 - 100 = 170 and its bottom edge 480 - 50 =
        // 430.
        Assert.Equal(new Rect(170, 430, 200, 100), push.Clip);
        var star = d[d.FindByObjectName("Star")[0]];
        // The group's alpha is multiplied into the vertex colour of each child, here 1 * 0.5.
        Assert.Equal(Color.White.WithAlpha(0.5f).ToPackedRgba(), d.GetVertices(star)[0].Color);
        // The mask's clip is closed after its last child, so it cannot leak into later drawing.
        Assert.Equal(DrawCommandKind.PopClip, d[d.Count - 1].Kind);

        // A colour change (a fade) recolours the drawn run without laying the text out again.
        var laidOut = label.Layout.Runs[0].Text;
        label.Color = Color.Red.WithAlpha(0.5f);
        kit.Host.Step();
        // Compares the reference, not the characters: a string rebuilt with the same text would
        // fail here.
        Assert.Same(laidOut, label.Layout.Runs[0].Text);
        var run = kit.Drawn.GetTextRun(kit.Drawn[kit.Drawn.IndexOf(label)]);
        // The label's own alpha and the group's multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(Color.Red.WithAlpha(0.25f), run.Color);
    }
}
