using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Exclusion.Testing;

/// <summary>
/// The display the window tests draw on: the session's own when DISPLAY is set, else an Xvfb server
/// started for the test run. The server is stopped with SIGTERM and waited for, so it removes its
/// lock file and socket itself; a lock left by a server that is gone (a run that was killed) does not
/// keep its number from being used, as Xvfb takes over a lock whose process is dead.
/// </summary>
public sealed partial class TestDisplay : IDisposable
{
    private const int SigTerm = 15;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    private readonly Process? _xvfb;

    /// <summary>The display number started for the run, or null when the session's display is used.</summary>
    public int? Number { get; }

    /// <summary>Uses the session's display, or starts Xvfb on the first free number from <paramref name="first"/> on.</summary>
    public TestDisplay(int first, int count)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "The window tests need a display: set DISPLAY, or install Xvfb (Debian/Ubuntu package xvfb) so they start their own.");
        for (int n = first; n < first + count; n++)
        {
            if (HeldByLiveServer(n)) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1600x1200x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            // Its chatter is read and dropped so a full pipe can never stall it.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (p.HasExited) { p.Dispose(); continue; } // taken meanwhile by another run: try the next number
            _xvfb = p;
            Number = n;
            // .NET keeps its own copy of the environment on Unix; GLFW reads the C library's.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            if (setenv("DISPLAY", $":{n}", 1) != 0) throw new InvalidOperationException("DISPLAY could not be set.");
            return;
        }
        throw new InvalidOperationException($"No virtual display could be started on :{first} to :{first + count - 1} (all held by running X servers).");
    }

    /// <summary>Whether display <paramref name="n"/>'s lock file names a process that is still running.</summary>
    public static bool HeldByLiveServer(int n)
    {
        string text;
        try { text = File.ReadAllText($"/tmp/.X{n}-lock").Trim(); }
        catch (FileNotFoundException) { return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
        return !int.TryParse(text, out var pid) || pid <= 0 || Directory.Exists($"/proc/{pid}");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            // SIGTERM lets the server remove its lock and socket; a kill would leave both behind.
            if (!_xvfb.HasExited && kill(_xvfb.Id, SigTerm) == 0 && _xvfb.WaitForExit(5000)) return;
            if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { } // already gone
        finally { _xvfb.Dispose(); }
    }
}
