using System.Runtime.InteropServices;
using Raylib_cs;

namespace Exclusion.Desktop.Platform;

/// <summary>
/// Keeps the native libraries' own console messages to what a player needs. The game reports a
/// missing sound device in one line of its own log; ALSA would print a few dozen lines of its
/// configuration search first, and raylib warns about every large glyph when it packs a font.
/// </summary>
internal static unsafe partial class NativeChatter
{
    /// <summary>The trace level the window runs with: raylib's warnings and errors reach the console.</summary>
    public const TraceLogLevel Normal = TraceLogLevel.Warning;

    private static bool _alsaSilenced;

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // ALSA calls its handler with C varargs after the format; on the platforms raylib runs on those
    // extra arguments are simply never read, so a fixed-argument function serves as the handler.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Stops ALSA printing its errors; the caller reports the outcome (no device) itself.</summary>
    public static void SilenceAlsa()
    {
        if (_alsaSilenced || !OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
            _alsaSilenced = true;
        }
        catch (DllNotFoundException) { } // no ALSA: nothing to silence
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>Runs a raylib call with its warnings held back (errors still print).</summary>
    public static T WithoutWarnings<T>(Func<T> call)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return call(); }
        finally { Raylib.SetTraceLogLevel(Normal); }
    }
}
