using QuarterTime.Engine;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// The pictures of radial gradients, made once for each distinct gradient (equal gradients share one) and held on
/// the GPU until <see cref="Dispose"/>. A gradient is rasterised into a square picture of <see cref="Size"/> pixels,
/// its middle at the picture's middle and one half-size at the middle of each side, and stretched over the element
/// with smooth sampling; the picture's edges are clamped, so nothing wraps round. Should a run make more than
/// <see cref="MaxHeld"/> different gradients, the older pictures are released first.
/// </summary>
internal sealed unsafe class GradientTextures : IDisposable
{
    public const int Size = 256;
    public const int MaxHeld = 16;

    readonly Dictionary<RadialGradient, Texture2D> _held = new();
    readonly Queue<RadialGradient> _order = new();

    public int count => _held.Count;

    /// <summary>The picture of <paramref name="gradient"/>, made on first use; false when the GPU refused it.</summary>
    public bool TryGet(RadialGradient gradient, out Texture2D texture)
    {
        if (_held.TryGetValue(gradient, out texture)) return texture.Id != 0;
        if (_held.Count >= MaxHeld)
        {
            // the batch may still point at the oldest picture: draw what is queued before releasing it
            Rlgl.DrawRenderBatchActive();
            var old = _order.Dequeue();
            var t = _held[old];
            if (t.Id != 0) Raylib.UnloadTexture(t);
            _held.Remove(old);
        }
        texture = Make(gradient);
        if (texture.Id == 0) Log.Warning("A gradient's picture could not be made on the GPU; it is not drawn.");
        _held[gradient] = texture;
        _order.Enqueue(gradient);
        return texture.Id != 0;
    }

    /// <summary>The gradient's pixels, RGBA row by row from the top (straight alpha).</summary>
    internal static byte[] Pixels(RadialGradient gradient, int size = Size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size * 2f - 1f;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f;
                var c = gradient.Evaluate(MathF.Sqrt(u * u + v * v));
                int i = (y * size + x) * 4;
                px[i] = Byte(c.r); px[i + 1] = Byte(c.g); px[i + 2] = Byte(c.b); px[i + 3] = Byte(c.a);
            }
        }
        return px;
    }

    static byte Byte(float v) => (byte)(MathX.Clamp01(v) * 255f + 0.5f);

    static Texture2D Make(RadialGradient gradient)
    {
        byte[] px = Pixels(gradient);
        Texture2D tex;
        fixed (byte* p = px)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) return tex;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        if (_held.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var t in _held.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _held.Clear();
        _order.Clear();
    }
}
