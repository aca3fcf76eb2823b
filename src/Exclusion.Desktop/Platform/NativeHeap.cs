using System.Runtime.InteropServices;

namespace Exclusion.Desktop.Platform;

/// <summary>
/// Tells the C library's allocator to keep memory it gets back instead of returning it to the
/// system at once. The GL driver frees and reallocates large buffers every frame (vertex output,
/// command bins); glibc by default hands the top of its heap back to the kernel on each such free,
/// so the next frame faults every page in again — a couple of thousand page faults and several
/// milliseconds a frame with the software rasteriser. Kept, the pages are reused; what is held
/// stays bounded by the driver's peak use.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, MmapThreshold = -3;
    // The largest block glibc accepts to serve from its heaps rather than by a mapping of its own.
    private const int LargestHeapBlock = 32 * 1024 * 1024;
    private const int KeepFreeAtTop = 512 * 1024 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    /// <summary>Applies the setting where the allocator is glibc's; elsewhere changes nothing. True when applied.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // mallopt answers 1 on success; both must hold, or the top of the heap is still trimmed.
            return Mallopt(MmapThreshold, LargestHeapBlock) == 1 & Mallopt(TrimThreshold, KeepFreeAtTop) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // another C library (musl): its allocator behaves otherwise
        }
    }
}
