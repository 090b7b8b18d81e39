namespace CityBus.Engine.Assets.Pictures;

/// <summary>How a shape's colour meets what is already in the picture.</summary>
public enum PaintMode
{
    /// <summary>Paint over (source-over alpha blending).</summary>
    Over,

    /// <summary>Cut the shape out: lowers the picture's alpha by the shape's coverage times the colour's alpha.</summary>
    Erase,
}

/// <summary>
/// A picture of straight (not premultiplied) RGBA bytes, rows from the top. Pictures from the catalogue are
/// shared: <see cref="Clone"/> one before drawing on it.
/// </summary>
public sealed partial class ImageData
{
    /// <summary>The largest side a picture may have.</summary>
    public const int MaxSide = 8192;

    public ImageData(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture is 1 to {MaxSide} pixels a side, not {width}x{height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, four per pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    public ImageData Clone()
    {
        var copy = new ImageData(Width, Height);
        Pixels.CopyTo(copy.Pixels, 0);
        return copy;
    }

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public Rgba GetPixel(int x, int y)
    {
        if (!Contains(x, y))
            return Rgba.Clear;
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes a pixel as it is (no blending); outside the picture it does nothing.</summary>
    public void SetPixel(int x, int y, Rgba colour)
    {
        if (!Contains(x, y))
            return;
        int i = (y * Width + x) * 4;
        Pixels[i] = colour.R;
        Pixels[i + 1] = colour.G;
        Pixels[i + 2] = colour.B;
        Pixels[i + 3] = colour.A;
    }

    /// <summary>Paints <paramref name="colour"/> over a pixel with the given coverage (0 to 1).</summary>
    public void BlendPixel(int x, int y, Rgba colour, float coverage = 1f, PaintMode mode = PaintMode.Over)
    {
        if (!Contains(x, y) || coverage <= 0)
            return;
        int i = (y * Width + x) * 4;
        if (coverage >= 1f && colour.A == 255 && mode == PaintMode.Over)
        {
            Pixels[i] = colour.R;
            Pixels[i + 1] = colour.G;
            Pixels[i + 2] = colour.B;
            Pixels[i + 3] = 255;
            return;
        }
        float source = Math.Min(coverage, 1f) * colour.A / 255f;
        if (mode == PaintMode.Erase)
        {
            Pixels[i + 3] = (byte)MathF.Round(Pixels[i + 3] * (1 - source));
            return;
        }
        float dest = Pixels[i + 3] / 255f;
        float outAlpha = source + dest * (1 - source);
        if (outAlpha <= 0)
            return;
        float keep = dest * (1 - source);
        Pixels[i] = ToByte((colour.R * source + Pixels[i] * keep) / outAlpha);
        Pixels[i + 1] = ToByte((colour.G * source + Pixels[i + 1] * keep) / outAlpha);
        Pixels[i + 2] = ToByte((colour.B * source + Pixels[i + 2] * keep) / outAlpha);
        Pixels[i + 3] = ToByte(outAlpha * 255f);
    }

    /// <summary>Sets every pixel to <paramref name="colour"/>.</summary>
    public void Clear(Rgba colour)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = colour.R;
            Pixels[i + 1] = colour.G;
            Pixels[i + 2] = colour.B;
            Pixels[i + 3] = colour.A;
        }
    }

    /// <summary>Paints a top-to-bottom gradient over rows <paramref name="top"/> to <paramref name="bottom"/> (all rows by default).</summary>
    public void FillVerticalGradient(Rgba topColour, Rgba bottomColour, int top = 0, int bottom = -1, PaintMode mode = PaintMode.Over)
    {
        if (bottom < 0)
            bottom = Height;
        top = Math.Clamp(top, 0, Height);
        bottom = Math.Clamp(bottom, top, Height);
        int rows = Math.Max(1, bottom - top - 1);
        for (int y = top; y < bottom; y++)
        {
            var colour = Rgba.Lerp(topColour, bottomColour, (y - top) / (float)rows);
            for (int x = 0; x < Width; x++)
                BlendPixel(x, y, colour, 1f, mode);
        }
    }

    /// <summary>Counts pixels whose alpha is above <paramref name="threshold"/>.</summary>
    public int CountOpaque(byte threshold = 0)
    {
        int count = 0;
        for (int i = 3; i < Pixels.Length; i += 4)
        {
            if (Pixels[i] > threshold)
                count++;
        }
        return count;
    }

    /// <summary>A copy scaled down by a whole factor, averaging each block (premultiplied), to smooth a picture drawn large.</summary>
    public ImageData Downsample(int factor)
    {
        if (factor <= 1)
            return Clone();
        var result = new ImageData(Math.Max(1, Width / factor), Math.Max(1, Height / factor));
        for (int y = 0; y < result.Height; y++)
        {
            for (int x = 0; x < result.Width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < factor; dy++)
                {
                    for (int dx = 0; dx < factor; dx++)
                    {
                        var p = GetPixel(x * factor + dx, y * factor + dy);
                        float alpha = p.A / 255f;
                        r += p.R * alpha;
                        g += p.G * alpha;
                        b += p.B * alpha;
                        a += alpha;
                    }
                }
                if (a <= 0)
                    continue;
                result.SetPixel(x, y, new Rgba(ToByte(r / a), ToByte(g / a), ToByte(b / a), ToByte(a / (factor * factor) * 255f)));
            }
        }
        return result;
    }

    /// <summary>A channel value rounded and clamped to 0–255.</summary>
    public static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);
}
