/*
 * Starts the game as a child process, or opens its window inside the test process, and checks the
 * exit code, the printed lines and the files left on disk. GameProcess builds the command line;
 * Run waits for the end, while the signal tests start the process themselves because they need it
 * alive. Both signal tests follow one order: start, drain standard error in the background, read
 * standard output until a scene line proves the game is running, send the signal, read the rest,
 * then wait for the exit. Each test class owns a temporary directory and deletes it in Dispose.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;

namespace Exclusion.Desktop.Tests;

/// <summary>The executable itself, run as a player would start it, for what only a whole process shows: exit codes and signals.</summary>
public static class GameProcess
{
    public static string Repository()
    {
        // Climbs from the test's output directory; Parent is null above the root, which ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Exclusion.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No repository above " + AppContext.BaseDirectory);
    }

    /// <summary>The game's assembly, built beside this test assembly by the project reference.</summary>
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Exclusion.dll");

    /// <summary>
    /// The caller's arguments come first and the content folder last, as an absolute path, so the
    /// child's working directory does not matter. An empty dictionary leaves the inherited
    /// environment as it is.
    /// </summary>
    public static ProcessStartInfo StartInfo(IDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--content");
        info.ArgumentList.Add(Path.Combine(Repository(), "content"));
        foreach (var (k, v) in environment)
        {
            // Environment starts as a copy of this process's own, so a null value has to remove
            // the variable or the child would inherit it.
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        return info;
    }

    public static (int Code, string Out, string Err) Run(IDictionary<string, string?> environment, params string[] args)
    {
        using var p = Process.Start(StartInfo(environment, args))!;
        // Standard error is read in the background while standard output is read here. Reading one
        // after the other could hang: the child would block on a full error pipe while this side
        // waits for its output to end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // ExitCode can only be read once the process has ended, so this check has to come before
        // it.
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        return (p.ExitCode, output, err.Result);
    }
}

public class NoDisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("exclusion-nodisplay-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Display, Wayland display and expected words: an X display nobody serves, Wayland alone, and
    /// neither. A null removes the variable from the child, so the desktop the tests run on does
    /// not leak in.
    /// </summary>
    public static TheoryData<string?, string?, string> Environments => new()
    {
        { ":" + FreeDisplayNumber(), null, "does not answer" },
        { null, "wayland-7", "only a Wayland display is set" },
        { null, null, "no display was found" },
    };

    /// <summary>
    /// Takes the first number from 150 to 199 with neither a socket nor a lock file; First throws
    /// if all fifty are taken.
    /// </summary>
    private static int FreeDisplayNumber() =>
        Enumerable.Range(150, 50).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    [Theory, MemberData(nameof(Environments))]
    public void Without_a_reachable_X_server_the_game_says_so_once_and_exits_with_three(string? display, string? wayland, string message)
    {
        var (code, output, errors) = GameProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            "--scene", "Start", "--seconds", "1", "--prefs", Path.Combine(_dir, "prefs.json"));

        Assert.True(code == DesktopHost.ExitNoDisplay, $"exit {code}: {output} {errors}");
        // Both streams are joined before counting, so the message may come on either one, but
        // saying it on both would fail the test.
        var lines = (output + errors).Split('\n').Where(l => l.Contains("cannot open its window")).ToArray();
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
    }
}

public partial class StopSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("exclusion-signals-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Process.Kill would send SIGKILL, which no process can handle, so the C function is called to
    /// choose the signal. It returns 0 when the signal was sent. LibraryImport generates the method
    /// body, hence the partial class.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM: the system shutting down
    [InlineData(1)]  // SIGHUP: the terminal closed
    public async Task A_stop_signal_ends_the_run_at_a_frame_and_saves_the_prefs(int signal)
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        var script = Path.Combine(_dir, "long.play");
        // Sets a value to look for afterwards, then waits, so the signal arrives while the script
        // still has work left.
        File.WriteAllText(script, "prefs SignalSeen 7\nwait 60\n");
        using var p = Process.Start(GameProcess.StartInfo(new Dictionary<string, string?>(), "--scene", "Start", "--play", script, "--prefs", prefs))!;
        var errors = p.StandardError.ReadToEndAsync();
        // The first scene line: the run is in its frames, the prefs line long set.
        string? line;
        // ReadLine gives null if the game ends before that line comes; the loop then stops and the
        // next assertion fails instead of the test hanging.
        while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("scene Start", StringComparison.Ordinal)) { }
        Assert.NotNull(line);

        Assert.Equal(0, Kill(p.Id, signal));
        var rest = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the game did not stop on the signal");

        Assert.Contains("a stop signal came", rest); // the script's report says why it ended early
        // A new FilePrefs reads the file after the process has gone, so the 7 must have reached
        // the disk.
        using var saved = new FilePrefs(prefs, new Log());
        Assert.Equal(7, saved.GetInt("SignalSeen"));
        Assert.DoesNotContain("Error", await errors);
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests do not open windows at
/// the same time as others in "Window".
/// </summary>
[Collection("Window")]
public class WindowModeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("exclusion-windowmode-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Loads from disk on each call, so it shows what was really saved and not what a host holds in
    /// memory.
    /// </summary>
    private DesktopSettings Saved() => DesktopSettings.Load(SettingsPath, new Log());

    [Fact]
    public void A_saved_full_screen_starts_full_screen_and_stays_saved_with_its_windowed_size()
    {
        File.WriteAllText(SettingsPath, "{ \"WindowWidth\": 900, \"WindowHeight\": 500, \"Fullscreen\": true }");
        var world = new World(new MemoryPrefs(), new Log());
        var loop = new GameLoop(world);
        bool fullScreenInPlay = false;
        // The quit callback always answers false, which leaves Seconds to end the session. The
        // screen mode is gathered inside the frame callback because it must be seen during play;
        // one full-screen frame is enough.
        var code = DesktopHost.RunSession(world, new HostOptions { SettingsPath = SettingsPath, Seconds = 0.3, Audio = false },
            () => true, d => { loop.Frame(d); fullScreenInPlay |= world.Screen.FullScreen; }, () => false);

        Assert.Equal(0, code);
        Assert.True(fullScreenInPlay);
        var saved = Saved();
        Assert.True(saved.Fullscreen);
        Assert.Equal((900, 500), (saved.WindowWidth, saved.WindowHeight)); // not the monitor's size
    }

    [Fact]
    public void F11_switches_the_window_and_the_saved_mode_follows_at_once()
    {
        File.WriteAllText(SettingsPath, "{ \"WindowWidth\": 900, \"WindowHeight\": 500, \"Fullscreen\": false }");
        var world = new World(new MemoryPrefs(), new Log());
        var loop = new GameLoop(world);
        // The host is disposed at the end of this block, so the last load below sees the file as
        // closing left it.
        using (var host = new DesktopHost(world, new HostOptions { SettingsPath = SettingsPath, Audio = false }))
        {
            Assert.True(host.Open(out _));
            int frames = 0;
            // The callback turns true on its fourth call. The counter is reset before each later
            // Run, or that run would be told to stop at its first question.
            host.Run(loop.Frame, () => ++frames > 3);
            Assert.False(world.Screen.FullScreen);

            host.ToggleFullscreen();
            // No frame has run since the toggle, so the save must happen inside ToggleFullscreen;
            // world.Screen is only checked after more frames.
            Assert.True(Saved().Fullscreen); // saved when chosen, not only at the end
            frames = 0;
            host.Run(loop.Frame, () => ++frames > 3);
            Assert.True(world.Screen.FullScreen);

            host.ToggleFullscreen();
            frames = 0;
            host.Run(loop.Frame, () => ++frames > 3);
            Assert.False(world.Screen.FullScreen);
            Assert.Equal((900, 500), (world.Screen.Width, world.Screen.Height)); // back to the window it was
        }
        var saved = Saved();
        Assert.False(saved.Fullscreen);
        Assert.Equal((900, 500), (saved.WindowWidth, saved.WindowHeight));
    }
}

[Collection("Window")]
public partial class WindowStopSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("exclusion-window-signal-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [Fact]
    public async Task SIGTERM_closes_the_window_at_a_frame_and_saves_the_window_settings()
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        // 800x600 differs from the default 1280x720, so finding it in the file shows that this
        // run's size was saved.
        using var p = Process.Start(GameProcess.StartInfo(new Dictionary<string, string?>(), "--scene", "Start", "--prefs", prefs, "--size", "800x600"))!;
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("Loaded scene 'Start'", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        Thread.Sleep(500); // a few frames in the window

        Assert.Equal(0, Kill(p.Id, 15));
        var rest = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the game did not stop on SIGTERM");

        var said = await errors;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {rest} {said}");
        Assert.Contains("Stopped by SIGTERM", rest);
        // The game was only given the prefs path; its settings are expected beside that file.
        var settings = DesktopSettings.Load(Path.Combine(_dir, "settings.json"), new Log());
        // Load returns defaults when there is no file, so the file's existence is checked
        // separately.
        Assert.True(File.Exists(settings.Path));
        Assert.Equal((800, 600), (settings.WindowWidth, settings.WindowHeight));
    }
}
