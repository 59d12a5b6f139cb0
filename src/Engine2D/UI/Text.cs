using System.Numerics;

namespace Engine2D;

/// <summary>
/// Text on a canvas, laid out in its rectangle (see <see cref="TextLayout"/> for markup, wrapping and best fit)
/// and drawn as text runs the backend renders with the font's fallback chain. Arabic arrives shaped
/// (<see cref="ArabicShaper"/>) in logical order; the layout puts each line in display order. Sizes are canvas units.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    [SerializeField]
    private string text = string.Empty;

    /// <summary>The font by name ("Sans-Bold") or resource path ("Fonts/Sans-Bold"); empty for the world's default font.</summary>
    [SerializeField]
    private string font = string.Empty;

    private FontReference fontReference;

    [SerializeField]
    private int fontSize = 14;

    [SerializeField]
    private FontStyle fontStyle = FontStyle.Normal;

    [SerializeField]
    private float lineSpacing = 1f;

    [SerializeField]
    private bool supportRichText = true;

    [SerializeField]
    private TextAnchor alignment = TextAnchor.UpperLeft;

    [SerializeField]
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    [SerializeField]
    private bool resizeTextForBestFit;

    [SerializeField]
    private int resizeTextMinSize = 10;

    [SerializeField]
    private int resizeTextMaxSize = 40;

    private TextLayout? layout; // made at the first draw or read, so texts that are never shown hold none
    private Measuring? measuring; // made when a layout first asks this text for its size

    /// <summary>The text, with markup when rich text is on (a component cannot have a member named like its type).</summary>
    public string Value
    {
        get => text;
        set => UiLayout.Set(this, ref text, value ?? string.Empty);
    }

    public FontAsset Font
    {
        get => fontReference.Resolve(GameObject.World.Fonts, font);
        set
        {
            font = fontReference.Assign(value);
            UiLayout.MarkDirty(this);
        }
    }

    public int FontSize
    {
        get => FontReference.ClampSize(fontSize);
        set => UiLayout.Set(this, ref fontSize, FontReference.ClampSize(value));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => UiLayout.Set(this, ref fontStyle, value);
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => UiLayout.Set(this, ref lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set => UiLayout.Set(this, ref supportRichText, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => UiLayout.Set(this, ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => UiLayout.Set(this, ref verticalOverflow, value);
    }

    public bool ResizeTextForBestFit
    {
        get => resizeTextForBestFit;
        set => UiLayout.Set(this, ref resizeTextForBestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => resizeTextMinSize;
        set => UiLayout.Set(this, ref resizeTextMinSize, value);
    }

    public int ResizeTextMaxSize
    {
        get => resizeTextMaxSize;
        set => UiLayout.Set(this, ref resizeTextMaxSize, value);
    }

    /// <summary>The layout as last drawn (runs, lines, the size best fit chose).</summary>
    public TextLayout Layout
    {
        get
        {
            return EnsureLayout();
        }
    }

    public float MinWidth => 0;

    public float MinHeight => 0;

    public float PreferredWidth => Preferred().X;

    public float PreferredHeight => Preferred().Y;

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    private ITextMeasurer Measurer => RenderContext.For(GameObject.World).TextMeasurer;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The width and height the text wants at a font size (wrapped at the current width when wrapping).</summary>
    public Vector2 GetPreferredSize(int size)
    {
        var s = Settings();
        s.FontSize = size;
        return (measuring ??= new Measuring()).Layout.Preferred(text, s, RectTransform.Rect.Width, Measurer);
    }

    internal override void Draw(DrawList list, in Matrix3x2 toScreen, float alpha)
    {
        if (text.Length == 0)
        {
            return;
        }

        var runs = EnsureLayout().Runs;
        if (runs.Count == 0)
        {
            return;
        }

        var ax = new Vector2(toScreen.M11, toScreen.M12);
        var ay = new Vector2(toScreen.M21, toScreen.M22);
        var det = (ax.X * ay.Y) - (ax.Y * ay.X);
        var scale = new Vector2(ax.Length(), ay.Length() * MathF.Sign(det == 0 ? 1 : det));
        var rotation = MathF.Atan2(ax.Y, ax.X);
        var k = TintColor;
        k.A *= alpha;
        var f = Font;
        var textColor = Color;
        for (var i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var run = new TextRun
            {
                Font = f,
                PixelSize = r.Size,
                Color = r.ColorWith(textColor) * k,
                Text = r.Text,
                Position = Vector2.Transform(new Vector2(r.X, r.Baseline), toScreen),
                Rotation = rotation,
                Scale = scale,
                Bold = r.Bold,
            };
            list.AddText(run, this);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Text draws as runs, not as a mesh.
    }

    private TextSettings Settings() => new()
    {
        Font = Font,
        FontSize = FontSize,
        Color = Color,
        Bold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
        RichText = supportRichText,
        Alignment = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        LineSpacing = lineSpacing,
        BestFit = resizeTextForBestFit,
        MinSize = resizeTextMinSize,
        MaxSize = resizeTextMaxSize,
    };

    private TextLayout EnsureLayout()
    {
        var s = Settings();
        var rect = RectTransform.Rect;
        var m = Measurer;
        var current = layout ??= new TextLayout();
        if (!current.IsCurrent(text, s, rect.Size, m))
        {
            current.Build(text, s, rect, m);
        }

        return current;
    }

    private Vector2 Preferred()
    {
        var s = Settings();
        var width = RectTransform.Rect.Width;
        var cache = measuring ??= new Measuring();
        if (!ReferenceEquals(cache.For, text) || !cache.Settings.SameAs(s) || cache.WidthFor != width)
        {
            cache.Size = cache.Layout.Preferred(text, s, width, Measurer);
            cache.For = text;
            cache.Settings = s;
            cache.WidthFor = width;
        }

        return cache.Size;
    }

    /// <summary>The layout that measures the text for layouts, and the size it last gave with what it was given.</summary>
    private sealed class Measuring
    {
        public readonly TextLayout Layout = new();
        public string? For;
        public TextSettings Settings;
        public float WidthFor = float.NaN;
        public Vector2 Size;
    }
}

/// <summary>Which way a vertex gradient runs.</summary>
public enum GradientDirection
{
    /// <summary>From <see cref="VertexGradient.BottomColor"/> at the bottom to <see cref="VertexGradient.TopColor"/> at the top.</summary>
    Vertical,

    /// <summary>From <see cref="VertexGradient.LeftColor"/> at the left to <see cref="VertexGradient.RightColor"/> at the right.</summary>
    Horizontal,
}

/// <summary>
/// Multiplies the vertex colours of the mesh graphic on its object (an image) by a two-colour gradient across the
/// mesh's bounds. Defaults: black at the bottom, white at the top.
/// </summary>
public sealed class VertexGradient : Behaviour, IMeshModifier
{
    [SerializeField]
    private GradientDirection direction = GradientDirection.Vertical;

    [SerializeField]
    private Color topColor = Color.White;

    [SerializeField]
    private Color bottomColor = Color.Black;

    [SerializeField]
    private Color leftColor = Color.White;

    [SerializeField]
    private Color rightColor = Color.White;

    public GradientDirection Direction
    {
        get => direction;
        set => Set(ref direction, value);
    }

    public Color TopColor
    {
        get => topColor;
        set => Set(ref topColor, value);
    }

    public Color BottomColor
    {
        get => bottomColor;
        set => Set(ref bottomColor, value);
    }

    public Color LeftColor
    {
        get => leftColor;
        set => Set(ref leftColor, value);
    }

    public Color RightColor
    {
        get => rightColor;
        set => Set(ref rightColor, value);
    }

    public void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount == 0)
        {
            return;
        }

        var b = vh.GetBounds();
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            Color g;
            if (direction == GradientDirection.Vertical)
            {
                var t = b.Height > 0 ? (v.Position.Y - b.YMin) / b.Height : 0f;
                g = Color.Lerp(bottomColor, topColor, t);
            }
            else
            {
                var t = b.Width > 0 ? (v.Position.X - b.XMin) / b.Width : 0f;
                g = Color.Lerp(leftColor, rightColor, t);
            }

            v.Color *= g;
            vh.SetVertex(i, v);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Dirty();
    }

    protected override void OnDisable()
    {
        Dirty();
        base.OnDisable();
    }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        Dirty();
    }

    private void Dirty() => GameObject.GetComponent<Graphic>()?.SetVerticesDirty();
}
