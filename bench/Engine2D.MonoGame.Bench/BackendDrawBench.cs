/*
 * Compares drawing a scene through the engine and its MonoGame backend with drawing the same
 * picture by plain SpriteBatch calls. Initialize loads the art, makes one set of random sprites
 * and text lines, and prepares both paths from it. Draw then switches path every 100 frames, books
 * the previous frame's time and bytes, and after the last frame writes Report and exits. The frame
 * counter is shared state: it picks the path, ends the warm-up and sets the turning angle in both
 * DrawRaw and Turner.
 */
using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using Vector2 = System.Numerics.Vector2;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine2D.MonoGame.Bench;

/// <summary>
/// The same 2,000 sprites (two textures, turned, scaled, tinted) and 50 lines of text drawn each frame (a) through
/// the engine (a world step: sprite renderers, a canvas of texts, the draw-list builder) and this backend's batcher
/// and renderer, and (b)
/// by a plain MonoGame SpriteBatch loop with FontStashSharp. The two alternate in blocks in one run; the report
/// gives milliseconds per frame for each, the ratio (goal: at most 1.3) and the engine path's bytes per frame.
/// A looping voice streams through the audio port all along, so its refills count in those bytes.
/// </summary>
public sealed class BackendDrawBench : Microsoft.Xna.Framework.Game
{
    private const int SpriteCount = 2000;
    private const int LineCount = 50;
    private const int BlockFrames = 100;
    /// <summary>
    /// Draw uses twice this value, so 120 frames go uncounted: the whole first engine block and 20
    /// frames of the first raw block.
    /// </summary>
    private const int WarmupFrames = 60;

    private readonly int frames;
    private readonly GraphicsDeviceManager graphics;
    private readonly Sprite[] sprites = new Sprite[SpriteCount];
    private readonly string[] lines = new string[LineCount];
    /// <summary>
    /// Index 0 is the engine path and 1 the raw path, here and in counted, matching the mode
    /// computed in Draw.
    /// </summary>
    private readonly double[] elapsed = new double[2];
    private readonly int[] counted = new int[2];
    private readonly Stopwatch clock = new();
    private World? world;
    private ManualClock? worldClock;
    private FrameBatcher? batcher;
    private BatchRenderer? renderer;
    private TextureCache? textures;
    private FontService? fonts;
    private MonoGameAudioPort? audio;
    private SpriteBatch? spriteBatch;
    private DynamicSpriteFont? rawFont;
    private XnaTexture? rawA;
    private XnaTexture? rawB;
    private Engine2D.Texture2D? engineA;
    private Engine2D.Texture2D? engineB;
    private int frame;
    /// <summary>
    /// Bytes allocated inside the engine branch of Draw alone; frameBytes holds the wider count
    /// from one draw to the next.
    /// </summary>
    private long engineBytes;
    private long lastAllocated;
    private long frameBytes;
    private int engineBytesFrames;

    public BackendDrawBench(int frames)
    {
        // At least 200 frames are needed for both paths to be counted: after the warm-up, frames
        // 120-199 are raw, 200-299 engine and 300-319 raw.
        this.frames = Math.Max(2 * BlockFrames, frames);
        // Vertical sync and the fixed time step are both off, as either would hold frames to a set
        // rate and hide the difference between the paths.
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    /// <summary>
    /// Keeps its initial text until the final Draw, so it is worth reading only after the game loop
    /// has ended.
    /// </summary>
    public string Report { get; private set; } = "not run";

    protected override void Initialize()
    {
        base.Initialize();
        var content = ContentLocator.FindContentRoot() ?? throw new InvalidOperationException("The benchmark needs the content folder.");
        engineA = Load(content, "Art/Animals/cat");
        engineB = Load(content, "Art/Food/apple");
        // The raw textures are made from the engine textures' pixels, so both paths sample the
        // same images.
        rawA = ToXna(engineA);
        rawB = ToXna(engineB);

        // The fixed seed gives the same sprites on each run. Positions are in pixels with y
        // upwards, sizes run from 16 to 64 and alpha from 0.6 to 1.
        var random = new Random(7);
        for (var i = 0; i < SpriteCount; i++)
        {
            sprites[i] = new Sprite(
                i < SpriteCount / 2,
                new Vector2(random.NextSingle() * 540, random.NextSingle() * 960),
                16 + (random.NextSingle() * 48),
                random.NextSingle() * MathF.Tau,
                new Color(0.5f + (random.NextSingle() / 2), 0.5f + (random.NextSingle() / 2), 0.5f + (random.NextSingle() / 2), 0.6f + (random.NextSingle() * 0.4f)));
        }

        for (var i = 0; i < LineCount; i++)
        {
            // The lines are formatted once here, so neither path builds strings while drawing. The
            // accented letters make the fonts supply glyphs beyond ASCII.
            lines[i] = $"Line {i:00}: tap, drag, swipe, hold — Tiếng Việt";
        }

        worldClock = new ManualClock();
        // The world must exist before BuildScene, whose objects are created without naming a world
        // and which reads world.Fonts.
        world = new World(new WorldOptions { Clock = worldClock, RandomSeed = 1, Profile = Game.GameAssembly.Profile, Log = Log.Detached });
        fonts = FontService.FromContent(content);
        fonts.GraphicsDevice = GraphicsDevice;
        // The text measurer is set before the scene is built, so the canvas texts are measured
        // with the same font service that the batcher draws with.
        UiSystems.Install(world).TextMeasurer = fonts;
        BuildScene();
        textures = new TextureCache(GraphicsDevice);
        renderer = new BatchRenderer(GraphicsDevice, textures);
        batcher = new FrameBatcher();

        spriteBatch = new SpriteBatch(GraphicsDevice);
        audio = new MonoGameAudioPort();
        // One second at 44,100 samples holds exactly 440 cycles of the tone, so the loop joins
        // without a click.
        var tone = new float[44100];
        for (var i = 0; i < tone.Length; i++)
        {
            tone[i] = 0.1f * MathF.Sin(i * 440f * MathF.Tau / 44100f);
        }

        audio.Play(AudioClip.Create("tone", tone.Length, 1, 44100, tone), new VoiceSettings { Loop = true, Volume = 0.2f, Pitch = 1f });
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 }) { UseKernings = false };
        system.AddFont(File.ReadAllBytes(ContentLocator.FindFontFile(content, "Fonts/Nunito-ExtraBold")!));
        // The size equals the FontSize of 18 given to the canvas texts, so both paths draw text at
        // the same nominal size.
        rawFont = system.GetFont(18);
    }

    protected override void Draw(GameTime gameTime)
    {
        // A frame's time runs from one draw to the next, so it includes presenting (where a software rasteriser
        // does its work). Blocks alternate, engine then raw, so both see the same machine conditions.
        // Bytes are also counted from draw to draw, so they include the game loop's update, where the audio
        // device's refill requests arrive.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // A frame's time is known only at the next draw, so the first one booked is frame 120, at
        // frame 121.
        if (clock.IsRunning && frame > WarmupFrames * 2)
        {
            // The time belongs to the path of the frame before: at frame 200 the engine is about
            // to draw, but 199 / 100 % 2 = 1 books it as raw.
            var previous = ((frame - 1) / BlockFrames) % 2;
            elapsed[previous] += clock.Elapsed.TotalMilliseconds;
            counted[previous]++;
            if (previous == 0)
            {
                frameBytes += allocated - lastAllocated;
            }
        }

        // Stored on raw frames too, so the first engine frame of a block is measured from its own
        // start and not from the last engine block.
        lastAllocated = allocated;

        clock.Restart();
        // Integer division gives the block number and its parity the path: frames 0-99 are engine,
        // 100-199 raw, and so on.
        var mode = (frame / BlockFrames) % 2;
        GraphicsDevice.Clear(XnaColor.CornflowerBlue);
        if (mode == 0)
        {
            // This narrower count covers the audio update and the engine's own drawing, and leaves
            // out the clear, base.Draw and presenting.
            var before = GC.GetAllocatedBytesForCurrentThread();
            audio!.Update(1f / 60f);
            DrawThroughEngine();
            // Frame 120 itself may count here, unlike in the timing above, because this figure is
            // complete within the same draw.
            if (frame >= WarmupFrames * 2)
            {
                engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                engineBytesFrames++;
            }
        }
        else
        {
            DrawRaw();
        }

        base.Draw(gameTime);
        frame++;
        // The frame whose draw ends the run is never booked, as no later draw follows, so the two
        // counts add up to one less than the requested frames.
        if (frame >= (WarmupFrames * 2) + frames)
        {
            // The floor of 1 avoids dividing by zero when a path has no booked frames.
            var engine = elapsed[0] / Math.Max(1, counted[0]);
            var raw = elapsed[1] / Math.Max(1, counted[1]);
            Report = $"backend-draw     engine {engine,7:0.000} ms/frame  raw SpriteBatch {raw,7:0.000} ms/frame  ratio {engine / raw:0.00} (goal <= 1.30)  " +
                $"{(double)engineBytes / Math.Max(1, engineBytesFrames):0.0} bytes/frame ({(double)frameBytes / Math.Max(1, counted[0]):0.0} from draw to draw, audio refills and MonoGame's own work included)  {renderer!.LastDrawCalls} draw calls  ({SpriteCount} sprites, {LineCount} lines, {counted[0]}+{counted[1]} frames)";
            Exit();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The null checks cover a game disposed before Initialize finished. The renderer goes
            // before the texture cache it was given, and the base class comes last.
            renderer?.Dispose();
            audio?.Dispose();
            textures?.Dispose();
            spriteBatch?.Dispose();
            rawA?.Dispose();
            rawB?.Dispose();
        }

        base.Dispose(disposing);
    }

    private static Engine2D.Texture2D Load(string content, string resource)
    {
        // Asking for four channels makes the data four bytes a pixel even when the PNG has no
        // alpha.
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(content, "Resources", resource + ".png")), ColorComponents.RedGreenBlueAlpha);
        return new Engine2D.Texture2D(image.Width, image.Height, image.Data);
    }

    private XnaTexture ToXna(Engine2D.Texture2D texture)
    {
        var t = new XnaTexture(GraphicsDevice, texture.Width, texture.Height);
        // AlphaBlend in DrawRaw expects colour already multiplied by alpha, so the pixels are
        // converted into a second array and the engine texture keeps its own.
        var premultiplied = new byte[texture.Pixels.Length];
        TextureCache.PremultiplyInto(texture.Pixels, premultiplied);
        t.SetData(premultiplied);
        return t;
    }

    private void DrawThroughEngine()
    {
        // The order matters: the step runs Turner and renews the draw list, the batcher turns that
        // list into batches, and the renderer draws them. The letterbox is the full 540 by 960
        // back buffer.
        worldClock!.Advance(1.0 / 60.0);
        world!.Step();
        batcher!.Build(RenderContext.For(world).DrawList, fonts);
        renderer!.Draw(batcher, new Letterbox(0, 0, 540, 960));
    }

    private void DrawRaw()
    {
        var t = (float)(frame / 60.0);
        // Deferred sorting keeps the order of the calls, so the first texture's sprites come
        // first, then the second's, then the text, with few texture changes.
        spriteBatch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (var i = 0; i < sprites.Length; i++)
        {
            ref readonly var s = ref sprites[i];
            var tex = s.First ? rawA! : rawB!;
            var c = s.Tint;
            // The tint is multiplied by its alpha too, to suit the premultiplied textures: red 0.8
            // at alpha 0.5 becomes 0.4.
            var tint = new XnaColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            // SpriteBatch has y pointing down, so the height is flipped (y = 100 becomes 860) and
            // the angle negated to turn the same way as the engine's. The origin is the texture's
            // centre, and the scale makes the sprite Size pixels wide.
            spriteBatch.Draw(tex, new XnaVector2(s.Position.X, 960 - s.Position.Y), null, tint, -(s.Turn + t), new XnaVector2(tex.Width / 2f, tex.Height / 2f), s.Size / tex.Width, SpriteEffects.None, 0);
        }

        for (var i = 0; i < lines.Length; i++)
        {
            rawFont!.DrawText(spriteBatch, lines[i], new XnaVector2(10, 10 + (i * 19)), XnaColor.White);
        }

        spriteBatch.End();
    }

    /// <summary>
    /// Inside this class the name hides the engine's sprite type, which is why that one is written
    /// as Engine2D.Sprite.
    /// </summary>
    private readonly record struct Sprite(bool First, Vector2 Position, float Size, float Turn, Color Tint);

    /// <summary>The engine path's scene: a camera, the sprites as sprite renderers turned by one behaviour, the lines as canvas texts.</summary>
    private void BuildScene()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Half the view is 4.8 units high, so 9.6 units cover 960 pixels at the 100 pixels per
        // unit used for the positions below.
        camera.OrthographicSize = 4.8f;
        camera.BackgroundColor = new Color(0.39f, 0.58f, 0.93f);
        var spriteA = Engine2D.Sprite.Create(engineA!, new Vector2(0.5f, 0.5f));
        var spriteB = Engine2D.Sprite.Create(engineB!, new Vector2(0.5f, 0.5f));
        var transforms = new Transform[SpriteCount];
        for (var i = 0; i < SpriteCount; i++)
        {
            ref readonly var s = ref sprites[i];
            var go = new GameObject("Sprite" + i);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = s.First ? spriteA : spriteB;
            r.Color = s.Tint;
            // The second texture sorts above the first, which matches the order in which DrawRaw
            // submits them.
            r.SortingOrder = s.First ? 0 : 1;
            // Moves the origin from the bottom left corner to the screen centre and converts to
            // units: pixel (540, 480) becomes (2.7, 0).
            go.Transform.LocalPosition = new Vector3((s.Position.X - 270f) / 100f, (s.Position.Y - 480f) / 100f, 0);
            // The same size-to-width ratio that DrawRaw passes as its scale, applied to all axes.
            go.Transform.LocalScale = new Vector3(s.Size / (r.Sprite.Texture.Width));
            transforms[i] = go.Transform;
        }

        // One behaviour turns all the sprites, so the engine path pays for a single Update call.
        // Both arrays share one index order.
        new GameObject("Turner").AddComponent<Turner>().Set(transforms, sprites, this);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (var i = 0; i < LineCount; i++)
        {
            var go = new GameObject("Line" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas.RectTransform, false);
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(520, 19);
            rt.AnchoredPosition = new Vector2(10, -10 - (i * 19));
            var text = go.AddComponent<Text>();
            text.Font = world!.Fonts.Default;
            text.FontSize = 18;
            text.Color = Color.White;
            text.Alignment = TextAnchor.UpperLeft;
            // Overflow in both directions keeps a long line from being wrapped or cut at the 520
            // by 19 box.
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            text.Value = lines[i];
        }
    }

    /// <summary>Turns every sprite by the same clock the raw loop uses.</summary>
    private sealed class Turner : Behaviour
    {
        private Transform[] transforms = Array.Empty<Transform>();
        private Sprite[] sprites = Array.Empty<Sprite>();
        private BackendDrawBench? owner;

        /// <summary>
        /// Must be called before the first Update, since owner is null until then. The arrays are
        /// kept by reference, not copied.
        /// </summary>
        public void Set(Transform[] t, Sprite[] s, BackendDrawBench o)
        {
            transforms = t;
            sprites = s;
            owner = o;
        }

        protected override void Update()
        {
            // The angle comes from the bench's frame counter and not from world time, because the
            // world clock stands still during raw blocks and the two paths would drift apart.
            var t = (float)(owner!.frame / 60.0);
            for (var i = 0; i < transforms.Length; i++)
            {
                transforms[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sprites[i].Turn + t);
            }
        }
    }
}
