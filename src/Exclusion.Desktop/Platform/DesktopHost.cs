using System.Diagnostics;
using Exclusion.Desktop.Audio;
using Exclusion.Desktop.Graphics;
using Exclusion.Desktop.Input;
using Exclusion.Desktop.Overlay;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Exclusion.Desktop.Platform;

/// <summary>
/// The window and its frame: reads the devices into the game's input, runs a game frame, draws
/// the cameras at the render resolution stretched over the window, then the overlay, plays the
/// audio, and keeps the screen state, frame pacing and cursor capture in step with the game.
/// F11 toggles full screen, F12 saves a screenshot, F3 shows the navigation debug view. One host per process at a time (raylib has one window).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int ExitOk = 0, ExitNoDisplay = 3, ExitWindowFailed = 4, ExitScreenshotFailed = 5;
    private const int WindowAttempts = 3;

    private readonly World _world;
    private readonly Log _log;
    private readonly HostOptions _options;
    private readonly DesktopSettings _settings;
    private readonly InputFeeder _input = new();
    private SceneRenderer? _renderer;
    private Effects.ScreenEffectPasses? _effects;
    private readonly NavDebugView _navDebug = new();
    private OverlayRenderer? _overlay;
    private AudioOutput? _audio;
    private RenderTexture2D _capture;
    private int _captureW, _captureH;
    private int _qualityChanges = -1;
    private bool _cursorCaptured;
    private bool _open;
    /// <summary>The window's mode now; the saved mode (<see cref="DesktopSettings.Fullscreen"/>) follows F11 only.</summary>
    private bool _fullscreen;

    public DesktopHost(World world, HostOptions options)
    {
        _world = world;
        _log = world.Log;
        _options = options;
        _settings = options.SettingsPath != null ? DesktopSettings.Load(options.SettingsPath, _log) : new DesktopSettings();
        _playerOptions = PlayerOptionsSaver.Install(world, _settings, options.SettingsPath != null, _log);
    }

    private readonly PlayerOptionsSaver _playerOptions;

    public int FramesDrawn { get; private set; }

    /// <summary>
    /// A whole windowed session over any world: open the window, <paramref name="start"/> the game,
    /// run frames, close. Returns the process exit code.
    /// </summary>
    public static int RunSession(World world, HostOptions options, Func<bool> start, Action<double> frame, Func<bool> quitRequested, Action? shutdown = null)
    {
        try
        {
            using var host = new DesktopHost(world, options);
            if (!host.Open(out var code))
            {
                // A console log has already shown the reason; say it once.
                if (!world.Log.WriteToConsole) Console.Error.WriteLine(LastError(world.Log) ?? "The window could not be opened.");
                return code;
            }
            if (!start()) return 1;
            return host.Run(frame, quitRequested);
        }
        finally
        {
            shutdown?.Invoke();
        }
    }

    private static string? LastError(Log log)
    {
        var lines = log.Lines;
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].StartsWith("Error: ", StringComparison.Ordinal)) return lines[i][7..];
        return null;
    }
    internal SceneRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Opens the window. False (with the reason logged) when there is no display or it fails.</summary>
    public bool Open(out int exitCode)
    {
        if (!DisplayCheck.HasDisplay(out var message))
        {
            _log.Error(message);
            exitCode = ExitNoDisplay;
            return false;
        }
        // Before the GL driver loads: its per-frame buffers then reuse the same memory.
        NativeHeap.KeepFreedMemory();
        var quality = QualitySettings.For(_world);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (quality.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var (w, h) = _options.Size ?? (_settings.WindowWidth, _settings.WindowHeight);
        // A busy X server (several GL clients starting at once) now and then refuses a context that
        // it grants a moment later: try a few times before giving up.
        for (int attempt = 1; ; attempt++)
        {
            Raylib.InitWindow(w, h, "Exclusion");
            if (Raylib.IsWindowReady() || attempt == WindowAttempts) break;
            _log.Warning($"The window could not be created (attempt {attempt} of {WindowAttempts}); trying again.");
            Thread.Sleep(500);
        }
        if (!Raylib.IsWindowReady())
        {
            _log.Error("The window could not be created (no usable OpenGL 3.3 driver?).");
            exitCode = ExitWindowFailed;
            return false;
        }
        _open = true;
        // Esc belongs to the game (pause), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopSettings.MinWidth, DesktopSettings.MinHeight);
        if (_options.Size == null && _settings.WindowX is { } x && _settings.WindowY is { } y) Raylib.SetWindowPosition(x, y);
        // Starts full screen without touching the saved mode or the windowed size kept for later.
        if (_options.Fullscreen || (_options.Size == null && _settings.Fullscreen)) SwitchWindowMode();
        try
        {
            _renderer = new SceneRenderer(_log);
            _effects = new Effects.ScreenEffectPasses(_log);
            _effects.AddTo(_renderer.Post); // the chain owns and disposes the passes
            _overlay = new OverlayRenderer(new FontLibrary(_log, _options.FontPath), new SpriteLibrary(_log, _options.ContentDir));
            _world.SetService<Exclusion.Packages.Ui.IUiTextMeasurer>(new FontMeasurer(_overlay.Fonts));
        }
        catch (InvalidOperationException e)
        {
            _log.Error(e.Message);
            exitCode = ExitWindowFailed;
            return false;
        }
        if (_options.Audio || _options.RecordAudioPath != null)
        {
            _audio = new AudioOutput(_world);
            if (_options.RecordAudioPath != null) _audio.Recorder = new AudioRecorder(_options.RecordAudioPath);
        }
        var monitor = Raylib.GetCurrentMonitor();
        _world.Screen.NativeWidth = Math.Max(1, Raylib.GetMonitorWidth(monitor));
        _world.Screen.NativeHeight = Math.Max(1, Raylib.GetMonitorHeight(monitor));
        UpdateScreen();
        exitCode = ExitOk;
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits, the time is up or the screenshot is taken.</summary>
    public int Run(Action<double> frame, Func<bool> quitRequested)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int exit = ExitOk;
        while (!Raylib.WindowShouldClose() && !quitRequested())
        {
            var now = clock.Elapsed.TotalSeconds;
            var delta = _options.FixedFrameTime > 0 ? _options.FixedFrameTime : now - last;
            last = now;
            HandleHostKeys();
            ApplyQuality();
            UpdateScreen();
            _input.Feed(_world.Input, (float)delta, _cursorCaptured, _playerOptions.Service);
            frame(delta);
            _audio?.Update();
            _playerOptions.SaveIfSettled(now);

            bool screenshotDue = _options.ScreenshotPath != null && _world.Time.Time >= _options.ScreenshotAt
                && (_options.ScreenshotReady?.Invoke() ?? true);
            bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);
            DrawFrame(screenshotDue ? _options.ScreenshotPath : f12 ? FrameCapture.TimestampedPath(ScreenshotDir()) : null, out var saved);
            FollowCursorWish();
            if (screenshotDue) { exit = saved ? ExitOk : ExitScreenshotFailed; break; }
            if (_options.Seconds > 0 && _world.Time.RealTime >= _options.Seconds) break;
        }
        return exit;
    }

    /// <summary>Draws one frame of the world as it stands; with a path, also saves it as a PNG.</summary>
    public void DrawFrame(string? capturePath, out bool saved)
    {
        saved = false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (rw, rh) = RenderSize(w, h);
        _effects?.Bind(_world);
        var scene = Renderer.Render(_world, rw, rh, (float)w / Math.Max(1, h));
        if (capturePath != null)
        {
            EnsureCapture(w, h);
            Raylib.BeginTextureMode(_capture);
            Compose(scene, w, h);
            Raylib.EndTextureMode();
            saved = FrameCapture.Save(_capture, capturePath, _log);
        }
        Raylib.BeginDrawing();
        Compose(scene, w, h);
        Raylib.EndDrawing();
        FramesDrawn++;
    }

    private void Compose(Texture2D scene, int w, int h)
    {
        Raylib.ClearBackground(Color.Black);
        PostChain.Blit(scene, w, h);
        _navDebug.Draw(_world, w, h);
        _overlay!.Draw(_world.Overlay);
    }

    /// <summary>The game's render resolution when it set one (at most 4096 a side), else the window's.</summary>
    private (int, int) RenderSize(int w, int h)
    {
        var s = _world.Screen;
        if (s.RenderWidth > 0 && s.RenderHeight > 0) return (Math.Min(s.RenderWidth, 4096), Math.Min(s.RenderHeight, 4096));
        return (Math.Max(1, w), Math.Max(1, h));
    }

    private void UpdateScreen()
    {
        var s = _world.Screen;
        s.Width = Raylib.GetScreenWidth();
        s.Height = Raylib.GetScreenHeight();
        s.FullScreen = _fullscreen;
    }

    private void ApplyQuality()
    {
        var q = QualitySettings.For(_world);
        if (q.Changes == _qualityChanges) return;
        _qualityChanges = q.Changes;
        Raylib.SetTargetFPS(q.TargetFrameRate > 0 ? q.TargetFrameRate : 0);
    }

    private void HandleHostKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _world.GetService<Exclusion.Navigation.NavigationSystem>()?.Debug.Toggle();
    }

    /// <summary>F11: switches the window's mode, and the saved mode follows it.</summary>
    internal void ToggleFullscreen()
    {
        SwitchWindowMode();
        _settings.Fullscreen = _fullscreen;
        if (_options.SettingsPath != null) _settings.Save(_log); // a choice the player just made: kept even if the run dies
    }

    /// <summary>
    /// Between a window and borderless full screen. Leaving the window keeps its size for the way
    /// back; the saved mode is the caller's business (a --fullscreen start does not change it).
    /// </summary>
    private void SwitchWindowMode()
    {
        if (!_fullscreen) KeepWindowPlace();
        // Borderless full screen keeps the desktop's video mode, so switching is instant and safe.
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
        if (!_fullscreen)
        {
            // Back to the window it was, also where no window manager restores it.
            Raylib.SetWindowSize(_settings.WindowWidth, _settings.WindowHeight);
            if (_settings.WindowX is { } x && _settings.WindowY is { } y) Raylib.SetWindowPosition(x, y);
        }
    }

    /// <summary>Remembers the window's size and place, while it is a visible window (full screen says nothing of either).</summary>
    private void KeepWindowPlace()
    {
        if (_fullscreen || Raylib.IsWindowState(ConfigFlags.HiddenWindow)) return;
        _settings.WindowWidth = Raylib.GetScreenWidth();
        _settings.WindowHeight = Raylib.GetScreenHeight();
        var pos = Raylib.GetWindowPosition();
        _settings.WindowX = (int)pos.X;
        _settings.WindowY = (int)pos.Y;
    }

    /// <summary>
    /// The game asks for the cursor by <see cref="InputState.PointerLocked"/>: captured for mouse
    /// look in play, free in menus and while paused. The window follows the wish after each frame.
    /// </summary>
    private void FollowCursorWish()
    {
        var wanted = _world.Input.PointerLocked && Raylib.IsWindowFocused();
        if (wanted == _cursorCaptured) return;
        if (wanted) Raylib.DisableCursor(); else Raylib.EnableCursor();
        _cursorCaptured = wanted;
    }

    private string ScreenshotDir() =>
        _options.ScreenshotDir ?? Path.Combine(Path.GetDirectoryName(_settings.Path ?? DesktopSettings.DefaultPath(null)) ?? ".", "screenshots");

    private void EnsureCapture(int w, int h)
    {
        if (w == _captureW && h == _captureH) return;
        if (_captureW != 0) Raylib.UnloadRenderTexture(_capture);
        _capture = Raylib.LoadRenderTexture(w, h);
        _captureW = w;
        _captureH = h;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        KeepWindowPlace();
        _settings.Sanitise();
        if (_options.SettingsPath != null) _settings.Save(_log);
        _audio?.Dispose();
        if (_captureW != 0) Raylib.UnloadRenderTexture(_capture);
        _overlay?.Dispose();
        _renderer?.Dispose();
        Raylib.CloseWindow();
    }
}
