/*
 * Checks how single world renderers turn their settings into vertices, text runs and pixels. The
 * constructor gives every test a camera with a blue background, and a test then adds a renderer,
 * steps the host and looks up the renderer's commands in kit.Drawn by their source. World units
 * become pixels at 96 to the unit around the screen centre (270, 480). The last test reads the
 * finished picture back through a coroutine.
 */
using System.Collections;
using System.Numerics;
using Engine2D;
using Engine2D.Tests.UI;

namespace Engine2D.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    private readonly UiKit kit = new(eventSystem: false);
    private readonly Camera camera;

    public RendererTests()
    {
        camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Blue;
    }

    public void Dispose() => kit.Dispose();

    private SpriteRenderer MakeSprite()
    {
        var r = new GameObject("Road").AddComponent<SpriteRenderer>();
        // The 100 by 50 px texture makes a sprite of 1 by 0.5 units, which is 96 by 48 px on
        // screen.
        r.Sprite = Sprite.Create(new Texture2D(100, 50), new Vector2(0.5f, 0.5f));
        return r;
    }

    [Fact]
    public void Fade_amount_through_a_property_block_fades_the_sprite()
    {
        var r = MakeSprite();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_FadeAmount", 0.75f);
        r.SetPropertyBlock(block);
        kit.Host.Step();
        var cmd = kit.Drawn[kit.Drawn.IndexOf(r)];
        // The fade amount is taken away from the alpha: 1 - 0.75 = 0.25. At 1 nothing is left to
        // see and the renderer adds no command at all.
        Assert.Equal(Color.White.WithAlpha(0.25f).ToPackedRgba(), kit.Drawn.GetVertices(cmd)[0].Color);

        block.SetFloat("_FadeAmount", 1f);
        r.SetPropertyBlock(block);
        kit.Host.Step();
        Assert.False(kit.Drawn.Contains(r));
    }

    [Fact]
    public void Texture_scroll_speed_cuts_the_picture_and_moves_the_cut_each_frame()
    {
        var r = MakeSprite();
        r.Material.SetFloat("_TextureScrollXSpeed", 6f); // 6 widths a second: 0.1 a frame
        kit.Host.Step();
        var list = new List<int>();
        kit.Drawn.FindBySource(r, list);
        // The scrolled picture wraps round, so it is drawn as two quads: one from u = 0.1 to the
        // texture's edge and one for the part that comes round again.
        Assert.Equal(2, list.Count);
        var left = kit.Drawn.GetVertices(kit.Drawn[list[0]]);
        Assert.Equal(0.1f, left[0].Uv.X, 4);
        // The first quad starts at the sprite's left edge, 270 - 48 = 222, and covers 0.9 of its
        // 96 px, so it ends at 308.4.
        Assert.Equal(270 - 48 + (96 * 0.9f), left[2].Position.X, 2);

        kit.Host.Step();
        kit.Drawn.FindBySource(r, list);
        Assert.Equal(0.2f, kit.Drawn.GetVertices(kit.Drawn[list[0]])[0].Uv.X, 4);
    }

    [Fact]
    public void Flip_and_bounds_follow_the_transform()
    {
        var r = MakeSprite();
        r.Transform.Position = new Vector3(2, 1, 0);
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        // The bounds are asked for before any frame has run, so they must come from the transform
        // as it stands. Scale 2 turns 1 by 0.5 units into 2 by 1.
        Assert.Equal(new Vector3(2, 1, 0), r.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 0), r.Bounds.Size);

        r.FlipX = true;
        kit.Host.Step();
        var v = kit.Drawn.GetVertices(kit.Drawn[kit.Drawn.IndexOf(r)]);
        // Vertex 0 is normally on the left and vertex 3 on the right. The flip swaps their x
        // positions.
        Assert.True(v[0].Position.X > v[3].Position.X);
    }

    [Fact]
    public void Line_and_world_text_draw_in_screen_pixels()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(1, 0, 0) });
        line.WidthMultiplier = 0.5f;
        var label = new GameObject("Label").AddComponent<WorldText>();
        label.Value = "hi";
        label.FontSize = 100;
        label.Transform.Position = new Vector3(0, 2, 0);
        label.Transform.EulerAngles = new Vector3(0, 0, 90);
        kit.Host.Step();

        var lv = kit.Drawn.GetVertices(kit.Drawn[kit.Drawn.IndexOf(line)]);
        // The line is 0.5 units or 48 px wide, so its corners lie 24 px to either side of the
        // centre line.
        Assert.Equal(new Vector2(270, 480 - 24), lv[0].Position);
        Assert.Equal(new Vector2(270 + 96, 480 + 24), lv[2].Position);

        var run = kit.Drawn.GetTextRun(kit.Drawn[kit.Drawn.IndexOf(label)]);
        Assert.Equal("hi", run.Text);
        // Euler angles are in degrees, the run's rotation in radians.
        Assert.Equal(MathF.PI / 2, run.Rotation, 3);
        Assert.Equal(0.96f, run.Scale.X, 3);
    }

    [Fact]
    public void Screen_capture_in_an_end_of_frame_routine_gets_a_texture_of_the_rectangle()
    {
        var grabber = new GameObject("Grabber").AddComponent<Grabber>();
        // One frame is enough: Start, the coroutine and its end-of-frame wait all complete within
        // this step.
        kit.Host.Step();
        Assert.NotNull(grabber.Shot);
        Assert.Equal((40, 30), (grabber.Shot!.Width, grabber.Shot.Height));
        // Nothing is drawn over this pixel, so it shows the background colour set in the
        // constructor.
        Assert.Equal(Color.Blue, grabber.Shot.GetPixel(0, 0));
        var sprite = ScreenCapture.ToSprite(grabber.Shot);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    private sealed class Grabber : Behaviour
    {
        public Texture2D? Shot { get; private set; }

        protected override void Start()
        {
            base.Start();
            StartCoroutine(Grab());
        }

        private IEnumerator Grab()
        {
            // Without this wait the read would happen during Start, before the frame has been
            // drawn.
            yield return new WaitForEndOfFrame();
            Shot = ScreenCapture.ReadPixels(new RectInt(10, 10, 40, 30));
        }
    }
}
