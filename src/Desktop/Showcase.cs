/*
 * Builds a demonstration scene entirely in code and keeps it moving. Source registers Build under
 * SceneName as the callback that fills the scene, and Build creates the camera, the world sprites,
 * the canvas and the sound object in one pass. Art, Rect and Label each create or extend an object
 * and return its component, so Build can adjust it further. Four small behaviours then animate the
 * result frame by frame; they share no state and work from properties set by Build or from
 * components on their own object. Build takes its fonts from World.Current, so a world must exist
 * before the scene loads.
 */
using System.Numerics;
using Engine2D;

namespace Desktop;

/// <summary>
/// A scene that shows what the window draws, built from engine components: a camera; art sprites turned, flipped
/// (also in 3D), scaled, tinted and sorted; a line; a canvas with a nine-slice panel from the UI kit, a radial fill,
/// a strip clipped by a mask, and a line of text in every language of the game (Arabic shaped) plus a rich-text
/// line in two colours. Music loops and a click plays now and then through audio sources.
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";

    /// <summary>The lines of text, one per language of the game.</summary>
    public static readonly IReadOnlyList<(string Language, string Text)> Lines = new[]
    {
        ("English", "Tap, drag, swipe!"),
        ("Vietnamese", "Chạm, kéo, vuốt! Tiếng Việt"),
        ("Russian", "Привет! Уровень 12"),
        ("Arabic", "مرحبا بالعالم (World) 12"),
        ("Thai", "สวัสดี ด่าน 3"),
        ("Chinese", "你好 第5关"),
        ("Japanese", "こんにちは レベル"),
        ("Korean", "잘했어요! 레벨 3"),
    };

    public static ISceneSource Source() => new CodeSceneSource().Add(SceneName, _ => Build());

    private static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.80f, 0.96f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Half the visible height in world units: 4.8 above and 4.8 below the centre make 9.6
        // units, the full 960 pixels of the view.
        camera.OrthographicSize = 4.8f;

        // World: one unit is 100 pixels of the 540x960 view, the origin at its centre.
        Art("cat", "Art/Animals/cat", new Vector2(-1.6f, 2.6f), 1.5f, 0.15f, tint: Color.White, order: 1);
        Art("dog", "Art/Animals/dog", new Vector2(0f, 2.8f), 1.5f, 0f, Color.White, order: 2, flipX: true);
        Art("frog", "Art/Animals/frog", new Vector2(-1.8f, 1.2f), 0.9f, -0.4f, new Color(1f, 0.75f, 0.75f), order: 3);
        Art("apple", "Art/Food/apple", new Vector2(-0.6f, 1.6f), 0.7f, 0.6f, Color.White, order: 4);
        var panda = Art("panda", "Art/Animals/panda", new Vector2(1.5f, 3.2f), 1.1f, -0.2f, new Color(1f, 1f, 1f, 0.85f), order: 0);
        // Spin replaces the whole rotation on its first update, so the -0.2 turn given to Art
        // lasts only until then.
        panda.GameObject.AddComponent<Spin>().Axis = Vector3.UnitY; // a card flip about the vertical axis
        var line = new GameObject("Wave").AddComponent<LineRenderer>();
        line.StartColor = new Color(0.18f, 0.22f, 0.45f);
        line.EndColor = new Color(0.9f, 0.3f, 0.2f);
        line.StartWidth = 0.05f;
        line.EndWidth = 0.12f;
        var points = new List<Vector3>();
        // Twenty-five points, 5/24 of a unit apart, run from x = -2.5 to x = 2.5, just inside the
        // 5.4-unit width of the view.
        for (var i = 0; i <= 24; i++)
        {
            var x = -2.5f + (i * 5f / 24f);
            points.Add(new Vector3(x, 0.55f + (0.12f * MathF.Sin(x * 3f)), 0));
        }

        line.SetPositions(points);

        // UI on a canvas of the 1080x1920 reference.
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var root = canvas.RectTransform;

        var title = Rect("Title", root, new Vector2(1000, 140), new Vector2(0.5f, 1f), new Vector2(0, -150));
        Label(title, "Pindle", 120, new Color(0.18f, 0.22f, 0.45f), World.Current.Fonts.Get("Nunito-Black"));

        var panel = Rect("Panel", root, new Vector2(960, 940), new Vector2(0.5f, 0f), new Vector2(0, 540));
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Sprite = Resources.Load<Sprite>("UI/panel");
        panelImage.Type = ImageType.Sliced;

        // Eight lines step down by 94 from 380 to -278 (380 - 7 × 94), leaving room for the
        // rich-text line at -390 above the panel's lower edge at -470. A ninth language would land
        // at -372 and overlap that line.
        var y = 380f;
        foreach (var (language, text) in Lines)
        {
            var r = Rect(language, panel, new Vector2(900, 90), new Vector2(0.5f, 0.5f), new Vector2(0, y));
            // Arabic letters change form with their neighbours, so that string is shaped before
            // the Text component gets it; the other languages go in as they are.
            Label(r, language == "Arabic" ? ArabicShaper.Shape(text) : text, 62, new Color(0.2f, 0.2f, 0.3f), World.Current.Fonts.Default);
            y -= 94f;
        }

        var rich = Rect("Rich", panel, new Vector2(900, 80), new Vector2(0.5f, 0.5f), new Vector2(0, -390));
        var richText = Label(rich, "<color=#E04020>Level</color> <color=#30A040><b>complete!</b></color>", 58, Color.White, World.Current.Fonts.Default);
        richText.SupportRichText = true;

        var ring = Rect("Ring", root, new Vector2(300, 300), new Vector2(1f, 0f), new Vector2(-200, 1240));
        var ringBack = ring.GameObject.AddComponent<Image>();
        ringBack.Sprite = Resources.Load<Sprite>("UI/star_empty");
        // A centred child of the same size as the ring, so the filled star lies exactly over the
        // empty one and the radial fill uncovers it.
        var fill = Rect("Fill", ring, new Vector2(300, 300), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = Resources.Load<Sprite>("UI/star_filled");
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Radial360;
        fillImage.FillOrigin = 2;
        // Only a starting value: Pulse overwrites it on every update.
        fillImage.FillAmount = 0.7f;
        fill.GameObject.AddComponent<Pulse>().Target = fillImage;

        // A strip of icons scrolling under a rectangular mask.
        var strip = Rect("Strip", root, new Vector2(600, 140), new Vector2(0f, 0f), new Vector2(380, 1130));
        strip.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.5f);
        strip.GameObject.AddComponent<RectMask2D>();
        var bee = Resources.Load<Sprite>("Art/Animals/bee");
        for (var i = 0; i < 8; i++)
        {
            var icon = Rect("Bee" + i, strip, new Vector2(110, 110), new Vector2(0f, 0.5f), new Vector2(i * 160f, 0));
            icon.GameObject.AddComponent<Image>().Sprite = bee;
            // Each icon gets the same span, the icon count times the 160 spacing, so all wrap
            // after the same distance and stay evenly spaced. A new count or spacing has to be
            // changed here as well as in the loop.
            icon.GameObject.AddComponent<Scroll>().Span = 8 * 160f;
        }

        // Music on a loop and a click now and then.
        var sound = new GameObject("Sound");
        var music = sound.AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>("Sounds/music_home");
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        // Added to the object that holds the music source, because Clicker finds its AudioSource
        // with GetComponent.
        sound.AddComponent<Clicker>();
    }

    private static SpriteRenderer Art(string name, string resource, Vector2 position, float size, float turn, Color tint, int order, bool flipX = false)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Resources.Load<Sprite>(resource);
        r.Color = tint;
        r.FlipX = flipX;
        r.SortingOrder = order;
        // Dividing the wanted width by the sprite's own width gives one scale for all axes, which
        // keeps the proportions: a sprite 2 units wide with size 1.5 is scaled by 0.75. A sprite
        // that is null counts as 1 unit wide.
        var width = r.Sprite?.WorldSize.X ?? 1f;
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.Transform.LocalScale = new Vector3(size / width);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
        return r;
    }

    /// <summary>
    /// Places a child by a single anchor point. With both anchors equal the rectangle does not
    /// stretch with its parent, so SizeDelta is its real size and the position is an offset from
    /// that point: the title hangs 150 below the top centre of the canvas.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Text Label(RectTransform rt, string value, int size, Color color, FontAsset font)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = value;
        return text;
    }

    private sealed class Spin : Behaviour
    {
        public Vector3 Axis { get; set; } = Vector3.UnitZ;

        protected override void Update()
        {
            // The angle follows from the total time instead of being summed frame by frame, so
            // rounding errors do not build up. At 1.5 radians a second a full turn takes about 4.2
            // seconds.
            var angle = (float)(Time.TimeAsDouble * 1.5);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axis, angle);
        }
    }

    private sealed class Pulse : Behaviour
    {
        public Image? Target { get; set; }

        protected override void Update()
        {
            if (Target != null)
            {
                // Maps the sine's -1..1 to a fill of 0.15..1, so the star never empties; a sine of
                // 0 gives 0.575.
                Target.FillAmount = 0.15f + (0.85f * ((MathF.Sin(Time.TimeSinceStart) + 1f) / 2f));
            }
        }
    }

    private sealed class Scroll : Behaviour
    {
        public float Span { get; set; }

        private RectTransform? rect;
        private float start;

        protected override void Start()
        {
            rect = GameObject.GetComponent<RectTransform>();
            // Update works out each position from this starting place, so it must be read before
            // the first move.
            start = rect?.AnchoredPosition.X ?? 0f;
        }

        protected override void Update()
        {
            // A span of zero would make the remainder below NaN, so the icon stays where it is
            // until a span is set.
            if (rect != null && Span > 0)
            {
                // Runs from -80 up to Span - 80, then wraps. The icon that starts at 480 is at 400
                // at time zero and, 10 seconds in, at (480 + 1200) % 1280 - 80 = 320. The wrap at
                // 1200 lies beyond the strip's width of 600, so it happens out of sight.
                var x = ((start + (Time.TimeSinceStart * 120f)) % Span) - 80f;
                rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            }
        }
    }

    private sealed class Clicker : Behaviour
    {
        private AudioSource? source;
        private AudioClip? click;
        /// <summary>
        /// Seconds left until the next click; the first comes after half a second, later ones about
        /// a second apart.
        /// </summary>
        private float next = 0.5f;

        protected override void Start()
        {
            source = GetComponent<AudioSource>();
            click = Resources.Load<AudioClip>("Sounds/click");
        }

        protected override void Update()
        {
            next -= Time.DeltaTime;
            if (next <= 0f)
            {
                // Set anew and not increased by 1, so one long frame gives a single click instead
                // of a burst that catches up.
                next = 1f;
                source?.PlayOneShot(click);
            }
        }
    }
}
