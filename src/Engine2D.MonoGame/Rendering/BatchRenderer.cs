using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine2D.MonoGame;

/// <summary>
/// Draws what a <see cref="FrameBatcher"/> built: uploads the frame's vertices and indices once into dynamic
/// buffers (not at all when the same batcher's geometry did not change since the last upload; 16-bit indices when
/// they fit), then issues one indexed draw per batch with its texture, blend and scissor. Coordinates map through an
/// orthographic projection of the list's pixels (y up) onto the current viewport.
/// </summary>
public sealed class BatchRenderer : IDisposable
{
    private static readonly BlendState PremultipliedAdditive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    private static readonly RasterizerState Unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private DynamicVertexBuffer? vertexBuffer;
    private DynamicIndexBuffer? indexBuffer;
    private FrameBatcher? uploadedFrom;
    private int uploadedVersion;

    public BatchRenderer(GraphicsDevice device, TextureCache textures)
    {
        this.device = device;
        Textures = textures;
        effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
    }

    public TextureCache Textures { get; }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>How many times geometry was uploaded (a still frame drawn again adds none).</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// Draws the batches into the current render target. <paramref name="view"/> is where the list's pixels land
    /// in the target (top-left origin), for the viewport and for placing scissor rectangles.
    /// </summary>
    public void Draw(FrameBatcher frame, Letterbox view)
    {
        LastDrawCalls = 0;
        var batches = frame.Batches;
        if (batches.Length == 0 || frame.Indices.Length == 0)
        {
            return;
        }

        Upload(frame);
        device.Viewport = new Viewport(view.X, view.YFromTop, view.Width, view.Height);
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, Math.Max(1, frame.Width), 0, Math.Max(1, frame.Height), -1, 1);
        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        var scaleX = (float)view.Width / Math.Max(1, frame.Width);
        var scaleY = (float)view.Height / Math.Max(1, frame.Height);
        foreach (ref readonly var b in batches)
        {
            if (b.IndexCount == 0)
            {
                continue;
            }

            if (b.Clipped)
            {
                var s = b.Scissor;
                var scaled = new Rect(s.X * scaleX, s.Y * scaleY, s.Width * scaleX, s.Height * scaleY);
                var (x, y, w, h) = view.ScreenToBackBuffer(scaled);
                if (w <= 0 || h <= 0)
                {
                    continue;
                }

                device.RasterizerState = Clipped;
                device.ScissorRectangle = new Rectangle(x, y, w, h);
            }
            else
            {
                device.RasterizerState = Unclipped;
            }

            device.BlendState = b.Blend switch
            {
                BatchBlend.Additive => PremultipliedAdditive,
                BatchBlend.Opaque => BlendState.Opaque,
                _ => BlendState.AlphaBlend,
            };
            effect.Texture = Textures.Resolve(b.Texture);
            effect.CurrentTechnique.Passes[0].Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, b.IndexStart, b.PrimitiveCount);
            LastDrawCalls++;
        }

        device.SetVertexBuffer(null);
        device.Indices = null;
    }

    public void Dispose()
    {
        effect.Dispose();
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
    }

    private void Upload(FrameBatcher frame)
    {
        var vertexCount = frame.Vertices.Length;
        var indexCount = frame.Indices.Length;
        var indexSize = frame.SixteenBitIndices ? IndexElementSize.SixteenBits : IndexElementSize.ThirtyTwoBits;
        var fresh = false;
        if (vertexBuffer == null || vertexBuffer.VertexCount < vertexCount)
        {
            vertexBuffer?.Dispose();
            vertexBuffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, Grow(vertexCount), BufferUsage.WriteOnly);
            fresh = true;
        }

        if (indexBuffer == null || indexBuffer.IndexCount < indexCount || indexBuffer.IndexElementSize != indexSize)
        {
            indexBuffer?.Dispose();
            indexBuffer = new DynamicIndexBuffer(device, indexSize, Grow(indexCount), BufferUsage.WriteOnly);
            fresh = true;
        }

        if (!fresh && ReferenceEquals(uploadedFrom, frame) && uploadedVersion == frame.GeometryVersion)
        {
            return;
        }

        vertexBuffer.SetData(frame.VertexArray, 0, vertexCount, SetDataOptions.Discard);
        if (frame.SixteenBitIndices)
        {
            indexBuffer.SetData(frame.ShortIndexArray, 0, indexCount, SetDataOptions.Discard);
        }
        else
        {
            indexBuffer.SetData(frame.IndexArray, 0, indexCount, SetDataOptions.Discard);
        }

        uploadedFrom = frame;
        uploadedVersion = frame.GeometryVersion;
        Uploads++;
    }

    private static int Grow(int needed)
    {
        var n = 4096;
        while (n < needed)
        {
            n *= 2;
        }

        return n;
    }
}
