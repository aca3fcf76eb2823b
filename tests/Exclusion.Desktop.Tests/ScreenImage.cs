using System.Numerics;
using Raylib_cs;

namespace Exclusion.Desktop.Tests;

/// <summary>A screenshot read back into memory for pixel checks (image loading needs no window).</summary>
public sealed unsafe class ScreenImage
{
    private readonly byte[] _rgba;

    public ScreenImage(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable image");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Width = image.Width;
        Height = image.Height;
        _rgba = new byte[Width * Height * 4];
        new Span<byte>(image.Data, _rgba.Length).CopyTo(_rgba);
        Raylib.UnloadImage(image);
    }

    public int Width { get; }
    public int Height { get; }

    public Vector3 Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector3(_rgba[i], _rgba[i + 1], _rgba[i + 2]) / 255f;
    }

    /// <summary>Mean colour over a rectangle in pixels.</summary>
    public Vector3 Mean(int x0, int y0, int w, int h)
    {
        var sum = Vector3.Zero;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) sum += Pixel(x, y);
        return sum / (w * h);
    }

    public Vector3 Mean() => Mean(0, 0, Width, Height);

    /// <summary>How many distinct colours the image has (a blank or one-colour frame has one or two).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4 * 7) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels in a rectangle whose colour is mostly red (for locating the red box).</summary>
    public int CountWhere(Func<Vector3, bool> test, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) if (test(Pixel(x, y))) n++;
        return n;
    }

    /// <summary>The pixels of a rectangle as a signature, to tell two drawings apart.</summary>
    public byte[] Region(int x0, int y0, int w, int h)
    {
        var r = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) r[y * w + x] = _rgba[((y0 + y) * Width + x0 + x) * 4 + 1];
        return r;
    }
}
