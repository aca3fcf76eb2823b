using System.Runtime.InteropServices;

namespace Exclusion.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all. The window library this build carries speaks X11 only,
/// and crashes the process inside window creation when it cannot reach an X server: no DISPLAY, a
/// DISPLAY whose server is gone, or a Wayland session without XWayland. So this is asked first,
/// by connecting to the server once, and the game refuses politely instead.
/// </summary>
public static partial class DisplayCheck
{
    private const string Advice = "Run it from a desktop session, under a virtual display (xvfb-run), or with --headless.";

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="canConnect">Tries the X server a DISPLAY names: null when it answered, else why not.</param>
    public static bool HasDisplay(Func<string, string?> environment, Func<string, string?> canConnect, out string message)
    {
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            message = string.IsNullOrWhiteSpace(wayland)
                ? "Exclusion cannot open its window: no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set). " + Advice
                : $"Exclusion cannot open its window: only a Wayland display is set (WAYLAND_DISPLAY={wayland}), and the game draws through X11. " +
                  "Start XWayland (most Wayland desktops set DISPLAY for it), run under xvfb-run, or use --headless.";
            return false;
        }
        var problem = canConnect(display);
        if (problem == null) return true;
        message = $"Exclusion cannot open its window: {problem}. " + Advice;
        return false;
    }

    public static bool HasDisplay(out string message) => HasDisplay(Environment.GetEnvironmentVariable, TryX11, out message);

    /// <summary>Opens and closes one connection to the X server <paramref name="display"/> names.</summary>
    public static string? TryX11(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return $"the X server DISPLAY={display} names does not answer (is it running?)";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing; install the libx11-6 package";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
