using Microsoft.Xna.Framework.Graphics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine2D.MonoGame;

/// <summary>
/// GPU copies of engine textures, made on first draw from the texture's RGBA pixels (premultiplied on the way)
/// and made again when the texture's version rises. The copy lives in the texture's backend handle and is freed
/// when the texture is destroyed or unloaded. Once uploaded, a texture that nobody reads drops its CPU pixels.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly List<GpuTexture> live = new();
    private byte[] scratch = Array.Empty<byte>();

    public TextureCache(GraphicsDevice device)
    {
        this.device = device;
        White = new XnaTexture(device, 1, 1, false, SurfaceFormat.Color);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// <summary>One opaque white pixel, for untextured geometry.</summary>
    public XnaTexture White { get; }

    /// <summary>Textures uploaded so far (re-uploads included), for tests and the developer overlay.</summary>
    public int Uploads { get; private set; }

    /// <summary>The MonoGame texture for a batch's texture: white for null, itself for a MonoGame texture.</summary>
    public XnaTexture Resolve(object? texture) => texture switch
    {
        null => White,
        XnaTexture x => x,
        Engine2D.Texture2D t => Get(t),
        _ => throw new ArgumentException($"Cannot draw a {texture.GetType().Name} as a texture.", nameof(texture)),
    };

    public XnaTexture Get(Engine2D.Texture2D texture)
    {
        if (texture.BackendHandle is GpuTexture gpu && gpu.Owner == this && !gpu.Texture.IsDisposed)
        {
            if (gpu.Version != texture.Version)
            {
                Upload(texture, gpu.Texture);
                gpu.Version = texture.Version;
            }

            return gpu.Texture;
        }

        var created = new XnaTexture(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        Upload(texture, created);
        gpu = new GpuTexture(this, created) { Version = texture.Version };
        texture.BackendHandle = gpu;
        texture.Destroyed += OnDestroyed;
        texture.Unloaded += OnDestroyed;
        live.Add(gpu);
        return created;
    }

    public void Dispose()
    {
        foreach (var g in live)
        {
            g.Texture.Dispose();
        }

        live.Clear();
        White.Dispose();
    }

    /// <summary>Straight-alpha RGBA to premultiplied RGBA, rounding to nearest.</summary>
    internal static void PremultiplyInto(ReadOnlySpan<byte> rgba, Span<byte> output)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                output[i] = rgba[i];
                output[i + 1] = rgba[i + 1];
                output[i + 2] = rgba[i + 2];
            }
            else
            {
                output[i] = (byte)(((rgba[i] * a) + 127) / 255);
                output[i + 1] = (byte)(((rgba[i + 1] * a) + 127) / 255);
                output[i + 2] = (byte)(((rgba[i + 2] * a) + 127) / 255);
            }

            output[i + 3] = (byte)a;
        }
    }

    private void Upload(Engine2D.Texture2D source, XnaTexture target)
    {
        var n = source.Width * source.Height * 4;
        if (scratch.Length < n)
        {
            scratch = new byte[n];
        }

        PremultiplyInto(source.Pixels, scratch.AsSpan(0, n));
        target.SetData(scratch, 0, n);
        source.OnUploaded();
        Uploads++;
    }

    private void OnDestroyed(Engine2D.Texture2D texture)
    {
        texture.Destroyed -= OnDestroyed;
        texture.Unloaded -= OnDestroyed;
        if (texture.BackendHandle is GpuTexture gpu && gpu.Owner == this)
        {
            live.Remove(gpu);
            gpu.Texture.Dispose();
        }
    }

    private sealed class GpuTexture
    {
        public GpuTexture(TextureCache owner, XnaTexture texture)
        {
            Owner = owner;
            Texture = texture;
        }

        public TextureCache Owner { get; }

        public XnaTexture Texture { get; }

        public int Version { get; set; }
    }
}
