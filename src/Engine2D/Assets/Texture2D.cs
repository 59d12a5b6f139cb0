namespace Engine2D;

/// <summary>
/// An image: RGBA pixels, 8 bits a channel, rows from the top. The backend uploads it to the GPU on first draw and
/// keeps its own handle in <see cref="BackendHandle"/>; <see cref="Version"/> rises when pixels change.
/// <para>
/// A texture read from a file knows how to decode itself again. Its pixels are decoded when first needed (or
/// ahead, on a worker, through <see cref="Prefetch"/>); once the backend holds them on the GPU the CPU copy is
/// dropped unless the texture is readable; and <see cref="Unload"/> frees both copies, which come back on demand.
/// A texture made in code (a capture, generated pixels) has no source: it is readable and keeps its pixels.
/// </para>
/// </summary>
public sealed class Texture2D : EngineObject
{
    private readonly Func<byte[]>? source;
    private byte[]? pixels;
    private Task<byte[]>? decoding;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        CheckSize(width, height);
        if (rgba != null && rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width}x{height}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        pixels = rgba ?? new byte[width * height * 4];
        IsReadable = true;
    }

    /// <summary>
    /// A texture whose pixels <paramref name="decode"/> produces (width x height x 4 bytes) when they are first
    /// needed, and again after they were dropped. The decoder may run on a worker thread.
    /// </summary>
    public Texture2D(int width, int height, Func<byte[]> decode)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        source = decode ?? throw new ArgumentNullException(nameof(decode));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// RGBA bytes, row by row from the top. Reading them decodes the image when it is not in memory (waiting for
    /// a prefetch under way).
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels != null)
            {
                return pixels;
            }

            var decoded = decoding != null ? decoding.GetAwaiter().GetResult() : source!();
            decoding = null;
            if (decoded.Length != Width * Height * 4)
            {
                throw new InvalidOperationException($"Texture {Name}: decoded {decoded.Length} bytes, expected {Width * Height * 4}.");
            }

            pixels = decoded;
            return decoded;
        }
    }

    /// <summary>Whether the CPU copy of the pixels is in memory now.</summary>
    public bool HasPixels => pixels != null;

    /// <summary>Whether the texture holds memory that <see cref="Unload"/> would free: pixels, a prefetch's result, a backend copy.</summary>
    public bool IsLoaded => pixels != null || decoding != null || BackendHandle != null;

    /// <summary>Whether the pixels can be decoded again from the texture's file.</summary>
    public bool CanReload => source != null;

    /// <summary>
    /// Whether the CPU keeps the pixels after upload (something reads them). Always true for a texture without
    /// a source, since its pixels could not come back.
    /// </summary>
    public bool IsReadable
    {
        get => field || source == null;
        set;
    }

    /// <summary>Rises each time the pixels change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the backend keeps for this texture (a GPU texture); null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised when the texture is destroyed, so the backend can free its handle.</summary>
    public event Action<Texture2D>? Destroyed;

    /// <summary>Raised when <see cref="Unload"/> frees the texture, so the backend frees its copy too.</summary>
    public event Action<Texture2D>? Unloaded;

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int yFromTop)
    {
        var p = Pixels;
        var i = ((yFromTop * Width) + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Starts decoding on a worker when the pixels are not in memory, so a later read waits less or not at all.</summary>
    public void Prefetch()
    {
        if (pixels == null && decoding == null && source != null && BackendHandle == null)
        {
            decoding = Task.Run(source);
        }
    }

    /// <summary>The backend calls this once the GPU holds the pixels: a texture nobody reads drops its CPU copy.</summary>
    public void OnUploaded()
    {
        if (!IsReadable)
        {
            pixels = null;
        }
    }

    /// <summary>
    /// Frees the pixels and the backend's copy of a texture that can decode them again; the next draw or read
    /// brings them back. A texture without a source is left as it is.
    /// </summary>
    public void Unload()
    {
        if (source == null)
        {
            return;
        }

        pixels = null;
        decoding = null;
        Unloaded?.Invoke(this);
        BackendHandle = null;
    }

    internal override void OnFinalDestroy()
    {
        Destroyed?.Invoke(this);
        BackendHandle = null;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }
    }
}
