namespace Engine2D;

/// <summary>A component with a colour that animation clips and tweens can drive (a sprite renderer, an image, a text).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>A component with an opacity of its own (a canvas group); clips and fades prefer it over a colour's alpha.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>A component showing a sprite that clips can swap (a sprite renderer, an image).</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}

/// <summary>Finds the colour, alpha and sprite targets of an object, adapting the engine's own renderers and UI graphics.</summary>
internal static class AnimationTargets
{
    public static IColorTarget? ColorOf(GameObject go)
    {
        var own = go.GetComponent<IColorTarget>();
        if (own != null)
        {
            return own;
        }

        var renderer = go.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            return new SpriteRendererTarget(renderer);
        }

        var graphic = go.GetComponent<Graphic>();
        return graphic != null ? new GraphicTarget(graphic) : null;
    }

    public static IAlphaTarget? AlphaOf(GameObject go)
    {
        var own = go.GetComponent<IAlphaTarget>();
        if (own != null)
        {
            return own;
        }

        var group = go.GetComponent<CanvasGroup>();
        return group != null ? new CanvasGroupTarget(group) : null;
    }

    public static ISpriteTarget? SpriteOf(GameObject go)
    {
        var own = go.GetComponent<ISpriteTarget>();
        if (own != null)
        {
            return own;
        }

        var renderer = go.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            return new SpriteRendererTarget(renderer);
        }

        var image = go.GetComponent<Image>();
        return image != null ? new ImageTarget(image) : null;
    }

    private sealed class SpriteRendererTarget(SpriteRenderer renderer) : IColorTarget, ISpriteTarget
    {
        public Color Color
        {
            get => renderer.Color;
            set => renderer.Color = value;
        }

        public Sprite? Sprite
        {
            get => renderer.Sprite;
            set => renderer.Sprite = value;
        }
    }

    private sealed class GraphicTarget(Graphic graphic) : IColorTarget
    {
        public Color Color
        {
            get => graphic.Color;
            set => graphic.Color = value;
        }
    }

    private sealed class ImageTarget(Image image) : ISpriteTarget
    {
        public Sprite? Sprite
        {
            get => image.Sprite;
            set => image.Sprite = value;
        }
    }

    private sealed class CanvasGroupTarget(CanvasGroup group) : IAlphaTarget
    {
        public float Alpha
        {
            get => group.Alpha;
            set => group.Alpha = value;
        }
    }
}
