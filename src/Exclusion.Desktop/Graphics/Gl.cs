using System.Runtime.InteropServices;

namespace Exclusion.Desktop.Graphics;

/// <summary>The one GL call raylib does not wrap: clearing depth alone.</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    public static void ClearDepth() => GlClear(DepthBufferBit);
}
