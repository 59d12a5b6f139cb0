using System.Numerics;
using Engine2D;

namespace Desktop;

/// <summary>
/// A scene that shows what the window draws: art sprites (turned, flipped, scaled, tinted), a nine-slice panel
/// from the UI kit, a radial fill, clipped content, lines, additive particles and a line of text in every language
/// of the game. It writes the frame's draw list itself, in the draw phase.
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";

    public static ISceneSource Source() => new CodeSceneSource().Add(SceneName, _ =>
    {
        var world = World.Current;
        var go = new GameObject("Showcase");
        var system = world.GetSystem<ShowcaseSystem>();
        if (system == null)
        {
            system = new ShowcaseSystem();
            world.AddSystem(FramePhase.Draw, system);
        }

        system.Anchor = go;

        // Music on a loop and a click now and then, through the engine's audio sources.
        var music = go.AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>("Sounds/music_home");
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        go.AddComponent<Clicker>();
    });

    private sealed class Clicker : Behaviour
    {
        private AudioSource? source;
        private AudioClip? click;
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
                next = 1f;
                source?.PlayOneShot(click);
            }
        }
    }

    /// <summary>The lines of text, one per language; the Arabic line is already shaped (presentation forms, visual order).</summary>
    public static readonly IReadOnlyList<(string Language, string Text)> Lines = new[]
    {
        ("English", "Tap, drag, swipe!"),
        ("Vietnamese", "Chạm, kéo, vuốt! Tiếng Việt"),
        ("Russian", "Привет! Уровень 12"),
        ("Arabic", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3"),
        ("Thai", "สวัสดี ด่าน 3"),
        ("Chinese", "你好 第5关"),
        ("Japanese", "こんにちは レベル"),
        ("Korean", "잘했어요! 레벨 3"),
    };

    private sealed class ShowcaseSystem : IFrameSystem
    {
        private readonly List<(Texture2D Texture, Vector2 Position, float Size, float Turn, bool Flip, Color Tint)> sprites = new();
        private Texture2D? panel;
        private Vector4 panelBorder;
        private Texture2D? star;
        private Texture2D? icon;
        private bool loaded;

        public GameObject? Anchor { get; set; }

        public void Run(World world)
        {
            if (Anchor == null || !Anchor.IsAlive())
            {
                return;
            }

            if (!loaded)
            {
                Load();
                loaded = true;
            }

            var ctx = RenderContext.For(world);
            var list = ctx.DrawList;
            var w = world.ScreenWidth;
            var h = world.ScreenHeight;
            list.Clear(w, h);
            var t = (float)world.Time.UnscaledTime;
            var k = w / 540f;
            list.AddClear(new Rect(0, 0, w, h), new Color(0.55f, 0.80f, 0.96f), null);

            var font = FontAsset.Get("Nunito-Black");
            Centered(ctx, list, font, "Pindle", 64 * k, new Vector2(w / 2f, h - (80 * k)), new Color(0.18f, 0.22f, 0.45f));

            if (panel != null)
            {
                NineSlice(list, panel, panelBorder, new Rect(30 * k, 40 * k, w - (60 * k), 470 * k), Color.White);
            }

            foreach (var s in sprites)
            {
                var wobble = MathF.Sin((t * 2f) + s.Position.X) * 0.1f;
                Sprite(list, s.Texture, s.Position * k, s.Size * k, s.Turn + wobble, s.Flip, s.Tint);
            }

            if (star != null)
            {
                var fill = 0.15f + (0.85f * ((MathF.Sin(t) + 1f) / 2f));
                Radial(list, star, new Vector2(440 * k, 620 * k), 110 * k, 0.25f, Color.White.WithAlpha(0.25f));
                Radial(list, star, new Vector2(440 * k, 620 * k), 110 * k, fill, Color.White);
            }

            // A strip of icons scrolling inside a clip rectangle, framed by lines.
            var strip = new Rect(40 * k, 520 * k, 300 * k, 70 * k);
            list.AddRect(strip, new Color(1f, 1f, 1f, 0.5f), null);
            list.PushClip(strip, null);
            if (icon != null)
            {
                for (var i = 0; i < 8; i++)
                {
                    var x = strip.X + ((((i * 80f) + (t * 60f)) % 640f) - 60f) * k;
                    Sprite(list, icon, new Vector2(x, strip.Center.Y), 56 * k, 0, false, Color.White);
                }
            }

            list.PopClip(null);
            list.AddLine(new Vector2(strip.XMin, strip.YMin), new Vector2(strip.XMax, strip.YMin), 3 * k, new Color(0.18f, 0.22f, 0.45f), null);
            list.AddLine(new Vector2(strip.XMin, strip.YMax), new Vector2(strip.XMax, strip.YMax), 3 * k, new Color(0.18f, 0.22f, 0.45f), null);

            // Additive sparks around the fill.
            for (var i = 0; i < 24; i++)
            {
                var a = (i / 24f * MathF.Tau) + t;
                var p = new Vector2(440 * k, 620 * k) + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * (70 + (10 * MathF.Sin((t * 3) + i))) * k);
                var r = 4 * k;
                list.AddQuad(null, p + new Vector2(-r, -r), p + new Vector2(-r, r), p + new Vector2(r, r), p + new Vector2(r, -r), Vector2.Zero, Vector2.One, new Color(1f, 0.7f, 0.2f, 0.6f), null, BlendMode.Additive);
            }

            var text = FontAsset.Default;
            var y = 450 * k;
            foreach (var (_, line) in Lines)
            {
                Centered(ctx, list, text, line, 34 * k, new Vector2(w / 2f, y), new Color(0.2f, 0.2f, 0.3f));
                y -= 48 * k;
            }

            // One line in two colours, as rich text arrives: two runs side by side.
            var size = 30 * k;
            var first = "Level ";
            var second = "complete!";
            var fw = ctx.TextMeasurer.MeasureWidth(text, size, first);
            var total = fw + ctx.TextMeasurer.MeasureWidth(text, size, second);
            var x0 = (w - total) / 2f;
            list.AddText(new TextRun { Font = text, PixelSize = size, Color = new Color(0.9f, 0.3f, 0.2f), Text = first, Position = new Vector2(x0, 60 * k), Scale = Vector2.One }, null);
            list.AddText(new TextRun { Font = text, PixelSize = size, Color = new Color(0.2f, 0.6f, 0.25f), Text = second, Position = new Vector2(x0 + fw, 60 * k), Scale = Vector2.One, Bold = true }, null);
        }

        private static void Centered(RenderContext ctx, DrawList list, FontAsset font, string text, float size, Vector2 baselineCentre, Color color)
        {
            var width = ctx.TextMeasurer.MeasureWidth(font, size, text);
            list.AddText(new TextRun { Font = font, PixelSize = size, Color = color, Text = text, Position = new Vector2(baselineCentre.X - (width / 2f), baselineCentre.Y), Scale = Vector2.One }, null);
        }

        private static void Sprite(DrawList list, Texture2D texture, Vector2 centre, float size, float turn, bool flip, Color tint)
        {
            var aspect = (float)texture.Height / texture.Width;
            var half = new Vector2(size / 2f, size * aspect / 2f);
            var c = MathF.Cos(turn);
            var s = MathF.Sin(turn);
            Vector2 P(float x, float y) => centre + new Vector2((x * c) - (y * s), (x * s) + (y * c));
            var uvMin = flip ? new Vector2(1, 0) : Vector2.Zero;
            var uvMax = flip ? new Vector2(0, 1) : Vector2.One;
            list.AddQuad(texture, P(-half.X, -half.Y), P(-half.X, half.Y), P(half.X, half.Y), P(half.X, -half.Y), uvMin, uvMax, tint, null);
        }

        private static void NineSlice(DrawList list, Texture2D texture, Vector4 border, Rect rect, Color tint)
        {
            var xs = new[] { rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax };
            var ys = new[] { rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax };
            var us = new[] { 0f, border.X / texture.Width, 1f - (border.Z / texture.Width), 1f };
            var vs = new[] { 1f, 1f - (border.Y / texture.Height), border.W / texture.Height, 0f };
            var b = list.AddTriangles(texture, 16, 54, null);
            var packed = tint.ToPackedRgba();
            for (var j = 0; j < 4; j++)
            {
                for (var i = 0; i < 4; i++)
                {
                    b.Vertices[(j * 4) + i] = new DrawVertex(new Vector2(xs[i], ys[j]), new Vector2(us[i], vs[j]), packed);
                }
            }

            var at = 0;
            for (var j = 0; j < 3; j++)
            {
                for (var i = 0; i < 3; i++)
                {
                    var v = (j * 4) + i;
                    b.AddQuadIndices(at, v, v + 4, v + 5, v + 1);
                    at += 6;
                }
            }
        }

        /// <summary>A square image filled clockwise from the top by a fraction, as a triangle fan.</summary>
        private static void Radial(DrawList list, Texture2D texture, Vector2 centre, float size, float amount, Color tint)
        {
            const int Steps = 72;
            var n = Math.Max(1, (int)MathF.Ceiling(Steps * Math.Clamp(amount, 0f, 1f)));
            var b = list.AddTriangles(texture, n + 2, n * 3, null);
            var packed = tint.ToPackedRgba();
            var half = size / 2f;
            b.Vertices[0] = new DrawVertex(centre, new Vector2(0.5f, 0.5f), packed);
            for (var i = 0; i <= n; i++)
            {
                var angle = (MathF.PI / 2f) - (MathF.Tau * amount * i / n);
                var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
                b.Vertices[i + 1] = new DrawVertex(centre + (d * half), new Vector2(0.5f + (d.X / 2f), 0.5f - (d.Y / 2f)), packed);
            }

            for (var i = 0; i < n; i++)
            {
                b.SetIndex(i * 3, 0);
                b.SetIndex((i * 3) + 1, i + 1);
                b.SetIndex((i * 3) + 2, i + 2);
            }
        }

        private void Load()
        {
            var art = new (string Path, Vector2 Position, float Size, float Turn, bool Flip, Color Tint)[]
            {
                ("Art/Animals/cat", new Vector2(110, 740), 150, 0.15f, false, Color.White),
                ("Art/Animals/dog", new Vector2(270, 760), 150, 0f, true, Color.White),
                ("Art/Animals/frog", new Vector2(90, 600), 90, -0.4f, false, new Color(1f, 0.75f, 0.75f)),
                ("Art/Food/apple", new Vector2(210, 640), 70, 0.6f, false, Color.White),
                ("Art/Animals/panda", new Vector2(420, 800), 110, -0.2f, true, new Color(1f, 1f, 1f, 0.8f)),
            };
            foreach (var a in art)
            {
                var tex = Resources.Load<Texture2D>(a.Path);
                if (tex != null)
                {
                    sprites.Add((tex, a.Position, a.Size, a.Turn, a.Flip, a.Tint));
                }
            }

            var panelSprite = Resources.Load<Sprite>("UI/panel");
            panel = panelSprite?.Texture;
            panelBorder = panelSprite?.Border ?? Vector4.Zero;
            star = Resources.Load<Texture2D>("UI/star_filled");
            icon = Resources.Load<Texture2D>("Art/Animals/bee") ?? star;
        }
    }
}
