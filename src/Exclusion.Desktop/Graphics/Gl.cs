using System.Runtime.InteropServices;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// The GL calls raylib does not wrap: clearing depth alone, waiting for the GPU (to time passes),
/// and turning a depth texture into one that compares (for filtered shadow lookups).
/// </summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;
    private const int Texture2D = 0x0DE1, TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Linear = 0x2601;
    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(int target, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void GlBindFramebuffer(int target, uint framebuffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int x0, int y0, int x1, int y1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;

    public static void ClearDepth() => GlClear(DepthBufferBit);

    /// <summary>Copies the depth of one framebuffer into another of the same size, then binds the default framebuffer.</summary>
    public static void CopyDepth(uint from, uint to, int size)
    {
        GlBindFramebuffer(ReadFramebuffer, from);
        GlBindFramebuffer(DrawFramebuffer, to);
        GlBlitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        GlBindFramebuffer(ReadFramebuffer, 0);
        GlBindFramebuffer(DrawFramebuffer, 0);
    }

    public static void Finish() => GlFinish();

    /// <summary>
    /// Makes lookups in a depth texture compare against the given depth and blend the four nearest
    /// results: a soft shadow edge in one fetch (the shader reads it through a sampler2DShadow).
    /// </summary>
    public static void MakeComparingDepth(uint texture)
    {
        GlBindTexture(Texture2D, texture);
        GlTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        GlTexParameteri(Texture2D, TextureCompareFunc, Lequal);
        GlTexParameteri(Texture2D, TextureMinFilter, Linear);
        GlTexParameteri(Texture2D, TextureMagFilter, Linear);
        GlBindTexture(Texture2D, 0);
    }
}
