namespace Engine2D;

/// <summary>
/// An image in memory: RGBA pixels, 8 bits a channel, rows from the top. The backend uploads it to the GPU on
/// first draw and keeps its own handle in <see cref="BackendHandle"/>; <see cref="Version"/> rises when pixels change.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        if (rgba != null && rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width}x{height}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Rises each time the pixels change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the backend keeps for this texture (a GPU texture); null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised when the texture is destroyed, so the backend can free its handle.</summary>
    public event Action<Texture2D>? Destroyed;

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int yFromTop)
    {
        var i = ((yFromTop * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    internal override void OnFinalDestroy()
    {
        Destroyed?.Invoke(this);
        BackendHandle = null;
    }
}
