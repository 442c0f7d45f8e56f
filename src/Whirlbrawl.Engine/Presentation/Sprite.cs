namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// A picture asset: <see cref="Width"/> × <see cref="Height"/> pixels of RGBA, one byte per
/// channel, rows from the top (row 0 is the top edge), so pixel (x, y) starts at byte
/// (y × Width + x) × 4. The drawing helpers make pictures in code (flags, icons); each bumps
/// <see cref="Version"/> so the host re-uploads once per change.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}' of {width} × {height} pixels has no area.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>A sprite filled with one colour.</summary>
    public Sprite(string name, int width, int height, Color fill)
        : this(name, width, height) => Fill(fill);

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, rows from the top. After writing into it directly call <see cref="MarkChanged"/>.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        CheckInside(x, y);
        int i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        CheckInside(x, y);
        Put(x, y, color.ToBytes());
        MarkChanged();
    }

    public Sprite Fill(Color color) => FillRect(0, 0, Width, Height, color);

    /// <summary>Fills the pixels x..x+w−1, y..y+h−1 (top-left origin); the part outside the sprite is cut off.</summary>
    public Sprite FillRect(int x, int y, int w, int h, Color color)
    {
        var c = color.ToBytes();
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                Put(px, py, c);
            }
        }

        MarkChanged();
        return this;
    }

    /// <summary>Fills every pixel whose centre lies within <paramref name="radius"/> of (cx, cy).</summary>
    public Sprite FillCircle(float cx, float cy, float radius, Color color)
    {
        var c = color.ToBytes();
        float r2 = radius * radius;
        int y0 = Math.Max(0, (int)MathF.Floor(cy - radius)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + radius));
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + radius));
        for (int py = y0; py <= y1; py++)
        {
            for (int px = x0; px <= x1; px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                if ((dx * dx) + (dy * dy) <= r2)
                {
                    Put(px, py, c);
                }
            }
        }

        MarkChanged();
        return this;
    }

    /// <summary>Equal horizontal bands from the top down, one per colour (the last band takes the leftover rows).</summary>
    public Sprite HorizontalStripes(params Color[] colors)
    {
        if (colors.Length == 0)
        {
            return this;
        }

        for (int i = 0; i < colors.Length; i++)
        {
            int y0 = i * Height / colors.Length, y1 = (i + 1) * Height / colors.Length;
            FillRect(0, y0, Width, y1 - y0, colors[i]);
        }

        return this;
    }

    /// <summary>Equal vertical bands from the left, one per colour.</summary>
    public Sprite VerticalStripes(params Color[] colors)
    {
        if (colors.Length == 0)
        {
            return this;
        }

        for (int i = 0; i < colors.Length; i++)
        {
            int x0 = i * Width / colors.Length, x1 = (i + 1) * Width / colors.Length;
            FillRect(x0, 0, x1 - x0, Height, colors[i]);
        }

        return this;
    }

    private void Put(int x, int y, (byte R, byte G, byte B, byte A) c)
    {
        int i = ((y * Width) + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    private void CheckInside(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside sprite '{Name}' of {Width} × {Height}.");
        }
    }

    public override string ToString() => $"Sprite {Name} ({Width} × {Height})";
}
