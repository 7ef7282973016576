/*
 * Holds an image in memory as a byte array that callers edit pixel by pixel or swap whole.
 * SetPixel leaves version alone, so a batch of edits ends with one Apply to announce it, while
 * Replace raises version itself.
 */
using Empina.Engine.Mathematics;

namespace Empina.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>RGBA8 pixels, rows from the top. The backend uploads it when <see cref="version"/> changes.</summary>
public sealed class Texture2D
{
    private static int _ids;
    /// <summary>
    /// Atomic increment gives textures created on different threads distinct ids, starting at 1.
    /// </summary>
    public readonly int Id = Interlocked.Increment(ref _ids);
    public string name = "Texture";
    public int width { get; private set; }
    public int height { get; private set; }
    public byte[] pixels;
    public FilterMode filterMode = FilterMode.Bilinear;
    public bool repeat = true;
    public int version;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Replaces the pixels (same layout) and size at once, e.g. after a download.</summary>
    public void Replace(int w, int h, byte[] rgba)
    {
        // Checked before any field changes, so a mismatch leaves the old picture intact. The array
        // is kept, not copied, so later writes to it show here.
        if (rgba.Length != w * h * 4) throw new ArgumentException("pixel data does not match the size");
        width = w; height = h; pixels = rgba;
        version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        // Four bytes per pixel: at width 4, (1, 2) starts at byte (2 * 4 + 1) * 4 = 36. An x equal
        // to width lands on the next row.
        int i = (y * width + x) * 4;
        var c32 = Color32.From(c);
        pixels[i] = c32.r; pixels[i + 1] = c32.g; pixels[i + 2] = c32.b; pixels[i + 3] = c32.a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Apply() => version++;

    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        return t;
    }
}
