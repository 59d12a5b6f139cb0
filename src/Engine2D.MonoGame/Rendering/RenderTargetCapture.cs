using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Engine2D.MonoGame;

/// <summary>
/// The engine's screen capture on the GPU: draws the given draw list into an off-screen target of the list's size
/// and copies the asked rectangle out into an engine texture (rows from the top, straight alpha).
/// </summary>
public sealed class RenderTargetCapture : IScreenCapturePort, IDisposable
{
    private readonly GraphicsDevice device;
    private readonly FrameBatcher batcher;
    private readonly BatchRenderer renderer;
    private readonly ITextQuadSource? text;
    private RenderTarget2D? target;
    private byte[] frameData = Array.Empty<byte>();

    public RenderTargetCapture(GraphicsDevice device, FrameBatcher batcher, BatchRenderer renderer, ITextQuadSource? text)
    {
        this.device = device;
        this.batcher = batcher;
        this.renderer = renderer;
        this.text = text;
    }

    public Engine2D.Texture2D ReadPixels(DrawList frame, RectInt pixels, bool withAlpha)
    {
        var width = Math.Max(1, frame.Width);
        var height = Math.Max(1, frame.Height);
        if (target == null || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }

        var previous = device.GetRenderTargets();
        var viewport = device.Viewport;
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Transparent);
        batcher.Build(frame, text);
        renderer.Draw(batcher, new Letterbox(0, 0, width, height));
        device.SetRenderTargets(previous);
        device.Viewport = viewport;

        if (frameData.Length != width * height * 4)
        {
            frameData = new byte[width * height * 4];
        }

        target.GetData(frameData);
        return Crop(frameData, width, height, pixels, withAlpha);
    }

    public void Dispose() => target?.Dispose();

    /// <summary>Writes RGBA pixels (rows from the top) as a PNG file, making its folder if needed.</summary>
    public static void WritePng(Engine2D.Texture2D texture, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = File.Create(path);
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>
    /// The asked rectangle (bottom-left based) of a frame's premultiplied pixels (rows from the top) as a new texture
    /// of the rectangle's size, rows from the top; parts outside the frame stay clear.
    /// </summary>
    internal static Engine2D.Texture2D Crop(byte[] frame, int width, int height, RectInt pixels, bool withAlpha)
    {
        var result = new Engine2D.Texture2D(Math.Max(1, pixels.Width), Math.Max(1, pixels.Height));
        var x0 = Math.Max(0, pixels.X);
        var y0 = Math.Max(0, pixels.Y);
        var x1 = Math.Min(width, pixels.XMax);
        var y1 = Math.Min(height, pixels.YMax);
        for (var y = y0; y < y1 && x1 > x0; y++)
        {
            var sourceRow = height - 1 - y;
            var targetRow = pixels.YMax - 1 - y;
            Buffer.BlockCopy(frame, ((sourceRow * width) + x0) * 4, result.Pixels, ((targetRow * result.Width) + (x0 - pixels.X)) * 4, (x1 - x0) * 4);
        }

        FinishPixels(result.Pixels, withAlpha);
        result.Apply();
        return result;
    }

    /// <summary>Premultiplied pixels from the target to straight alpha, or opaque when alpha is not wanted.</summary>
    internal static void FinishPixels(byte[] rgba, bool withAlpha)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (!withAlpha)
            {
                rgba[i + 3] = 255;
            }
            else if (a > 0 && a < 255)
            {
                rgba[i] = (byte)Math.Min(255, ((rgba[i] * 255) + (a / 2)) / a);
                rgba[i + 1] = (byte)Math.Min(255, ((rgba[i + 1] * 255) + (a / 2)) / a);
                rgba[i + 2] = (byte)Math.Min(255, ((rgba[i + 2] * 255) + (a / 2)) / a);
            }
        }
    }
}
