using System.Runtime.InteropServices;

namespace Exclusion.Desktop.Graphics;

/// <summary>The GL calls raylib does not wrap: clearing depth alone, and waiting for the GPU (to time passes).</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    public static void ClearDepth() => GlClear(DepthBufferBit);

    public static void Finish() => GlFinish();
}
