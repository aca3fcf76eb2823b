using System.Runtime.InteropServices;
using Exclusion.Desktop.Platform;

namespace Exclusion.Desktop.Tests;

/// <summary>A large block freed and taken again must come back without faulting its pages in anew.</summary>
public unsafe partial class NativeHeapTests
{
    private const int RusageThread = 1;
    // struct rusage: two timevals (16 bytes each), then longs; ru_minflt is the sixth long.
    private const int MinorFaultsOffset = 32 + 4 * sizeof(long);

    [LibraryImport("libc.so.6", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, byte* usage);

    private static long MinorFaults()
    {
        var usage = stackalloc byte[256];
        Assert.Equal(0, GetRusage(RusageThread, usage));
        return *(long*)(usage + MinorFaultsOffset);
    }

    private static void Touch(byte* block, int size)
    {
        for (int i = 0; i < size; i += 4096) block[i] = 1;
    }

    [Fact]
    public void Freed_driver_sized_blocks_are_reused_without_page_faults()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.KeepFreedMemory());
        // Bigger than glibc's own starting limit for heap blocks (128 KiB), as a frame's vertex buffers are.
        const int size = 24 * 1024 * 1024;
        var first = (byte*)NativeMemory.Alloc(size);
        Touch(first, size);
        NativeMemory.Free(first);

        var before = MinorFaults();
        var second = (byte*)NativeMemory.Alloc(size);
        Touch(second, size);
        var faults = MinorFaults() - before;
        NativeMemory.Free(second);
        // Returned to the system, the block would fault each of its 6,144 pages in again.
        Assert.True(faults < size / 4096 / 10, $"{faults} page faults taking the block again");
    }
}
