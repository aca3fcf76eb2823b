namespace Exclusion.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all. raylib crashes the process inside window creation when
/// there is no display server, so this is asked first and the game refuses politely instead.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay(Func<string, string?> environment, out string message)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            message = "";
            return true;
        }
        if (!string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")))
        {
            message = "";
            return true;
        }
        message = "Exclusion cannot open its window: no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
                  "Run it from a desktop session, under a virtual display (xvfb-run), or with --headless.";
        return false;
    }

    public static bool HasDisplay(out string message) => HasDisplay(Environment.GetEnvironmentVariable, out message);
}
