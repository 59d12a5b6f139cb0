using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine2D.MonoGame;

/// <summary>Settings of the window.</summary>
public sealed class DesktopWindowOptions
{
    /// <summary>The window's title; the game profile's product name when null.</summary>
    public string? Title { get; init; }

    /// <summary>Window size at start, in pixels.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>The reference resolution whose aspect the game view keeps.</summary>
    public int ReferenceWidth { get; init; } = 1080;

    public int ReferenceHeight { get; init; } = 1920;

    /// <summary>Frames to run before closing; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame, if anywhere.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Taps to inject (automation); the mouse is not read in the frames they press and release.</summary>
    public IReadOnlyList<ScriptedTap> Taps { get; init; } = Array.Empty<ScriptedTap>();

    /// <summary>Pointer paths to inject (automation); the mouse is not read in the frames they run.</summary>
    public IReadOnlyList<ScriptedPath> Paths { get; init; } = Array.Empty<ScriptedPath>();

    /// <summary>The content folder fonts come from.</summary>
    public string? ContentRoot { get; init; }
}

/// <summary>
/// The desktop window: each MonoGame tick feeds the engine real time (the world's system clock) and the mouse and
/// keyboard, runs one engine frame, and draws the frame's draw list letterboxed into the window. Focus loss raises
/// the engine's application pause; focus back raises resume. Installs the window's text measurer, screen capture,
/// audio and clipboard into the world.
/// </summary>
public sealed class DesktopWindow : Game
{
    private static readonly XnaColor BarColor = XnaColor.Black;

    private readonly DesktopWindowOptions options;
    private readonly GraphicsDeviceManager graphics;
    private World world = null!;
    private RenderContext render = null!;
    private FontService fonts = null!;
    private readonly FrameBatcher batcher = new();
    private readonly InputPump input = new();
    private readonly List<ButtonEvent> buttonEvents = new();
    private TextureCache? textures;
    private BatchRenderer? renderer;
    private RenderTargetCapture? capture;
    private bool steppedSinceDraw;
    private int framesDrawn;
    private int framesStepped;
    private int appliedFrameRate;
    private bool resizing;
    private bool screenshotSaved;

    public DesktopWindow(World world, DesktopWindowOptions? options = null)
        : this(options)
    {
        Attach(world);
    }

    /// <summary>
    /// A window without its world yet, so the world can be set up on another thread while the window is made:
    /// <see cref="Attach"/> it before <see cref="Game.Run()"/>.
    /// </summary>
    public DesktopWindow(DesktopWindowOptions? options = null)
    {
        this.options = options ?? new DesktopWindowOptions();
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = this.options.Width,
            PreferredBackBufferHeight = this.options.Height,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            IsFullScreen = false,
            HardwareModeSwitch = false,
        };
        Audio = new MonoGameAudioPort();
        Clipboard = new DesktopClipboard();
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
    }

    /// <summary>Gives the window the world it runs (once, before it runs).</summary>
    public void Attach(World world)
    {
        if (this.world != null)
        {
            throw new InvalidOperationException("The window already runs a world.");
        }

        this.world = world;
        render = RenderContext.For(world);
        fonts = FontService.FromContent(options.ContentRoot ?? world.Assets.ContentRoot);

        // Nearly every screen has text in the default font: its faces are read while the device is made.
        fonts.Prefetch(world.Fonts.Default);
        ApplyFrameRate();
        Window.Title = options.Title ?? world.Profile.ProductName;
    }

    /// <summary>Raised once the window and its services are ready, before the first frame: boot the game here.</summary>
    public event Action? Started;

    /// <summary>Raised once, when the first frame has been drawn.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>The text measurer and glyph atlases (set when the world is attached).</summary>
    public FontService Fonts => fonts;

    public MonoGameAudioPort Audio { get; }

    public DesktopClipboard Clipboard { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => framesDrawn;

    /// <summary>Where the game view sits in the back buffer now.</summary>
    public Letterbox View { get; private set; }

    /// <summary>Draw calls of the last drawn frame.</summary>
    public int LastDrawCalls => renderer?.LastDrawCalls ?? 0;

    protected override void Initialize()
    {
        if (world == null)
        {
            throw new InvalidOperationException("Attach a world to the window before running it.");
        }

        base.Initialize();
        SdlMouseButtons.TryStart();
        UpdateView();
        textures = new TextureCache(GraphicsDevice);
        renderer = new BatchRenderer(GraphicsDevice, textures);
        Fonts.GraphicsDevice = GraphicsDevice;
        capture = new RenderTargetCapture(GraphicsDevice, new FrameBatcher(), renderer, Fonts);
        render.TextMeasurer = Fonts;
        render.ScreenCapture = capture;
        world.Audio.Port = Audio;
        world.Clipboard = Clipboard;
        world.Device.GraphicsDeviceName = GraphicsDevice.Adapter.Description;
        if (SdlLibrary.DisplayDpi() is { } dpi)
        {
            world.Device.Dpi = dpi;
        }

        Started?.Invoke();
    }

    protected override void Update(GameTime gameTime)
    {
        if (steppedSinceDraw)
        {
            // MonoGame catches up on slow frames with extra updates; the engine runs one frame per drawn frame and
            // takes the real elapsed time instead.
            base.Update(gameTime);
            return;
        }

        ApplyFrameRate();
        framesStepped++;
        if (!ScriptedInput.Inject(world.Input, framesStepped, View.Height, options.Taps, options.Paths))
        {
            PollInput();
        }

        world.Step();
        steppedSinceDraw = true;
        if (world.QuitRequested)
        {
            Exit();
        }

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        steppedSinceDraw = false;
        UpdateView();
        var device = GraphicsDevice;
        device.SetRenderTarget(null);
        device.Viewport = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Clear(BarColor);
        batcher.Build(render.DrawList, Fonts);
        renderer!.Draw(batcher, View);
        base.Draw(gameTime);
        if (framesDrawn++ == 0)
        {
            FirstFrameDrawn?.Invoke();
        }

        if (options.Frames is { } frames && framesDrawn >= frames)
        {
            SaveRequestedScreenshot();
            Exit();
        }
    }

    private void SaveRequestedScreenshot()
    {
        if (options.ScreenshotPath != null && !screenshotSaved)
        {
            screenshotSaved = true;
            SaveScreenshot(options.ScreenshotPath);
        }
    }

    /// <summary>Writes the last frame's game view as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var list = render.DrawList;
        var shot = capture!.ReadPixels(list, new RectInt(0, 0, Math.Max(1, list.Width), Math.Max(1, list.Height)), withAlpha: false);
        RenderTargetCapture.WritePng(shot, path);
        Log.Info($"Screenshot {shot.Width}x{shot.Height} written to {path}.");
    }

    protected override void UnloadContent()
    {
        capture?.Dispose();
        renderer?.Dispose();
        textures?.Dispose();
        Audio.Dispose();
        base.UnloadContent();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closed before the frame count (or without one): the screenshot shows the last frame drawn.
        if (framesDrawn > 0)
        {
            SaveRequestedScreenshot();
        }

        if (!world.QuitRequested)
        {
            world.RequestQuit();
        }

        base.OnExiting(sender, args);
    }

    private void ApplyFrameRate()
    {
        var rate = world.TargetFrameRate;
        if (rate == appliedFrameRate)
        {
            return;
        }

        appliedFrameRate = rate;

        // Zero or less means as fast as possible, as on the platforms the game was written for.
        if (rate <= 0)
        {
            IsFixedTimeStep = false;
        }
        else
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / Math.Clamp(rate, 1, 1000));
        }
    }

    private void UpdateView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        View = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight, options.ReferenceWidth, options.ReferenceHeight);
        world.ScreenWidth = View.Width;
        world.ScreenHeight = View.Height;
    }

    private void PollInput()
    {
        // Window units to back-buffer pixels: 1 normally, more where the window reports points on a dense display.
        var client = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        var scale = new Vector2(
            client.Width > 0 ? (float)pp.BackBufferWidth / client.Width : 1f,
            client.Height > 0 ? (float)pp.BackBufferHeight / client.Height : 1f);
        SdlMouseButtons.Drain(buttonEvents);
        input.Feed(world.Input, View, scale, Mouse.GetState(Window), Keyboard.GetState(), buttonEvents);
    }

    private void OnTextInput(object? sender, TextInputEventArgs e) => input.Typed(e.Character);

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        world.SetApplicationPaused(false);
        world.SetApplicationFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        world.SetApplicationFocus(false);
        world.SetApplicationPaused(true);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing)
        {
            return;
        }

        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
        }
        finally
        {
            resizing = false;
        }
    }
}
