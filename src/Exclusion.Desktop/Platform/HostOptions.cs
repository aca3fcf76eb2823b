namespace Exclusion.Desktop.Platform;

/// <summary>How the desktop host runs one session of frames.</summary>
public sealed record HostOptions
{
    /// <summary>Window size; null takes the remembered size (or 1280×720).</summary>
    public (int Width, int Height)? Size { get; init; }
    /// <summary>True opens full screen whatever was remembered.</summary>
    public bool Fullscreen { get; init; }
    /// <summary>Save a PNG of the window once game time reaches <see cref="ScreenshotAt"/>, then stop.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; }
    /// <summary>The screenshot also waits until this says yes (null: no wait).</summary>
    public Func<bool>? ScreenshotReady { get; init; }
    /// <summary>Stop after this many seconds of real time (0 = until closed or quit).</summary>
    public double Seconds { get; init; }
    /// <summary>Where settings.json lives; null keeps no window settings.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>Where F12 screenshots go; null puts them in a "screenshots" folder beside the settings.</summary>
    public string? ScreenshotDir { get; init; }
    public string? ContentDir { get; init; }
    public string? FontPath { get; init; }
    /// <summary>An invisible window (tests, benchmarks under a virtual display).</summary>
    public bool Hidden { get; init; }
    /// <summary>Advance every frame by this many seconds instead of the real time that passed (repeatable runs); 0 = real time.</summary>
    public double FixedFrameTime { get; init; }
    /// <summary>Open the audio device (off in tests that only look at pictures).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Capture the mixer's output to this WAV file.</summary>
    public string? RecordAudioPath { get; init; }
}
