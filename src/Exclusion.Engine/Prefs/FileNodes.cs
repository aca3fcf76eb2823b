using System.Runtime.InteropServices;

namespace Exclusion.Engine;

/// <summary>
/// The little the stores need from the file system that .NET does not say: what kind of node a
/// path names (a device and a pipe both look like files to <see cref="File.Exists"/>), and a flush
/// of a folder, so a rename inside it survives a power cut.
/// </summary>
public static partial class FileNodes
{
    public enum Kind { Missing, Regular, Folder, Other }

    // statx's result is laid out the same on every Linux architecture, unlike stat's.
    private const int AtCurrentFolder = -100, StatxType = 0x1, StatxBufferSize = 256, ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;

    /// <summary>What <paramref name="path"/> names, following symbolic links.</summary>
    public static unsafe Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                byte* buffer = stackalloc byte[StatxBufferSize];
                if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return Kind.Missing;
                var mode = *(ushort*)(buffer + ModeOffset) & TypeMask;
                return mode == RegularType ? Kind.Regular : mode == FolderType ? Kind.Folder : Kind.Other;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // an old C library: fall back to what .NET can tell
            }
        }
        return Directory.Exists(path) ? Kind.Folder : File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>A word for a node that is neither a file nor a folder, for messages.</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Folder => "a folder",
        Kind.Other => "a device, pipe or socket",
        Kind.Regular => "a file",
        _ => "nothing",
    };

    /// <summary>
    /// Asks the disk to keep the folder's entries (a rename just made in it). Best effort: where
    /// the system cannot flush a folder the rename is still atomic, only not yet durable.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            var fd = Open(folder, 0 /* read only */);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
