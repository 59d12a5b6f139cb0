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
