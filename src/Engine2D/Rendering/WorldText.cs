/*
 * Lays out a string and adds one text run to the frame's draw list for each run of the layout.
 * Bounds and Render both go through EnsureLayout first, which rebuilds the shared layout only when
 * the text, the settings or the measurer no longer match it. The setters therefore just store
 * values and need not mark anything as stale.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>
/// Text in the world, laid out around the object's position by <see cref="Anchor"/> (no wrapping). Font size is in
/// pixels of a 100-pixels-per-unit world, times <see cref="CharacterSize"/>.
/// </summary>
public sealed class WorldText : Renderer
{
    [SerializeField]
    private string text = string.Empty;

    /// <summary>The font by name; empty for the world's default font.</summary>
    [SerializeField]
    private string font = string.Empty;

    [SerializeField]
    private int fontSize = 32;

    [SerializeField]
    private float characterSize = 1f;

    [SerializeField]
    private Color color = Color.White;

    [SerializeField]
    private TextAnchor anchor = TextAnchor.MiddleCenter;

    [SerializeField]
    private bool richText = true;

    [SerializeField]
    private float lineSpacing = 1f;

    private readonly TextLayout layout = new();
    private FontReference fontReference;

    public string Value
    {
        get => text;
        // Null becomes empty, so Render can read the length without a null check.
        set => text = value ?? string.Empty;
    }

    /// <summary>The font, authored by name.</summary>
    public FontAsset Font
    {
        get => fontReference.Resolve(GameObject.World.Fonts, font);
        set => font = fontReference.Assign(value);
    }

    public int FontSize
    {
        // Clamped on reading too, because the serialized field can be filled without passing
        // through the setter.
        get => FontReference.ClampSize(fontSize);
        set => fontSize = FontReference.ClampSize(value);
    }

    public float CharacterSize
    {
        get => characterSize;
        set => characterSize = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public TextAnchor Anchor
    {
        get => anchor;
        set => anchor = value;
    }

    public override Bounds Bounds
    {
        get
        {
            EnsureLayout();
            // Layout units are pixels, 100 to a world unit: a layout 200 wide with character size
            // 1 is 2 units wide.
            var s = layout.Size * (characterSize / 100f);
            return new Bounds(Transform.Position, new Vector3(s, 0));
        }
    }

    protected internal override void Render(in RenderFrame frame)
    {
        if (text.Length == 0)
        {
            return;
        }

        EnsureLayout();
        var k = characterSize / 100f;
        var m = Matrix3x2.CreateScale(k) * UiUtility.Affine(Transform.LocalToWorldMatrix) * frame.WorldToScreen;
        // The matrix rows are the images of the layout's x and y axes, from which rotation and
        // scale are read.
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var det = (ax.X * ay.Y) - (ax.Y * ay.X);
        // A mirrored matrix has a negative determinant, carried as a negative y scale. For ax =
        // (-2, 0) and ay = (0, 2) it is -4, giving scale (2, -2) and a rotation of pi, which
        // together mirror x alone. A zero determinant counts as positive.
        var scale = new Vector2(ax.Length(), ay.Length() * MathF.Sign(det == 0 ? 1 : det));
        var rotation = MathF.Atan2(ax.Y, ax.X);
        var fade = FadeFactor();
        var runs = layout.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var c = r.ColorWith(color);
            c.A *= fade;
            frame.List.AddText(
                new TextRun
                {
                    Font = Font,
                    PixelSize = r.Size,
                    Color = c,
                    Text = r.Text,
                    Position = Vector2.Transform(new Vector2(r.X, r.Baseline), m),
                    Rotation = rotation,
                    Scale = scale,
                    Bold = r.Bold,
                },
                this);
        }
    }

    /// <summary>
    /// Every setting the layout is built from must go into these settings, since IsCurrent sees a
    /// change only through them. The zero box with both overflows leaves the text unwrapped.
    /// </summary>
    private void EnsureLayout()
    {
        var s = new TextSettings
        {
            Font = Font,
            FontSize = FontSize,
            Color = color,
            RichText = richText,
            Alignment = anchor,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = lineSpacing,
        };
        var m = RenderContext.For(GameObject.World).TextMeasurer;
        if (!layout.IsCurrent(text, s, Vector2.Zero, m))
        {
            layout.Build(text, s, default, m);
        }
    }
}
