using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Platform;

/// <summary>Saves what a frame composed into a render texture as a PNG (works with hidden windows too).</summary>
internal static class FrameCapture
{
    public static bool Save(RenderTexture2D target, string path, Log log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // render textures are stored bottom row first
            // The frame is shown opaque; translucent overlay (caption plates) leaves alpha below one
            // in the texture, which a PNG would keep as see-through pixels.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"Screenshot saved to {full}");
            else log.Error($"The screenshot could not be written to '{full}'.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Local time down to the millisecond, so captures taken within the same second still get
    /// different names.
    /// </summary>
    public static string TimestampedPath(string dir) =>
        Path.Combine(dir, $"exclusion-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
