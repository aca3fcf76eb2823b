using System.Diagnostics;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// A display for the window tests: the session's own when there is one, else an Xvfb server
/// started for the test run (and stopped after it). raylib has one window per process, so the
/// tests that open it run one after another in this collection.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        for (int n = 97; n < 120; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1600x1200x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })
                ?? throw new InvalidOperationException("Xvfb could not be started (install the xvfb package).");
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (p.HasExited) continue;
            _xvfb = p;
            // .NET keeps its own copy of the environment on Unix; GLFW reads the C library's.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            if (setenv("DISPLAY", $":{n}", 1) != 0) throw new InvalidOperationException("DISPLAY could not be set.");
            return;
        }
        throw new InvalidOperationException("No virtual display could be started.");
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>;
