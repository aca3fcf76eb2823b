namespace Exclusion.Hosting;

/// <summary>
/// Everything the command line can say about one run of the game. The defaults are a plain
/// windowed run of the first scene with the player's own prefs.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>The scene a run starts in unless <c>--scene</c> names another.</summary>
    public const string DefaultFirstScene = "Start";

    /// <summary>The first scene to load.</summary>
    public string Scene { get; init; } = DefaultFirstScene;
    /// <summary>No window: the frame loop runs at fixed 1/60 s steps as fast as it can.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many seconds of frames (0 = run until quit or the script ends).</summary>
    public double Seconds { get; init; }
    /// <summary>A playthrough script to run.</summary>
    public string? PlayFile { get; init; }
    /// <summary>A headless run writes a line every few frames here (<see cref="HeadlessTrace"/>), to compare two runs.</summary>
    public string? TracePath { get; init; }
    /// <summary>Where to save a screenshot, taken at <see cref="ScreenshotAt"/> seconds.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; }
    /// <summary>Capture what the game's mixer plays to this WAV file (windowed runs; no sound card needed).</summary>
    public string? RecordAudioPath { get; init; }
    /// <summary>The prefs file; null means the player's own (or memory, for headless runs).</summary>
    public string? PrefsPath { get; init; }
    /// <summary>Start from empty prefs (the file is cleared at the first commit).</summary>
    public bool ResetPrefs { get; init; }
    /// <summary>A file the log is copied to.</summary>
    public string? LogPath { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Window size in pixels.</summary>
    public (int Width, int Height) Size { get; init; } = (1280, 720);
    /// <summary>Whether the command line named the size (even the default one): it then wins over the remembered window.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The content folder; null means the one next to the executable.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Measure the renderer: a generated scene of 3,000 objects, or the scene <c>--scene</c> names.</summary>
    public bool BenchRender { get; init; }
    /// <summary>Measure every level and the main menu, one table.</summary>
    public bool BenchLevels { get; init; }
    /// <summary>The scenes <see cref="BenchLevels"/> measures, in order; null measures every level and the main menu.</summary>
    public IReadOnlyList<string>? BenchScenes { get; init; }
    /// <summary>The graphics preset the benchmarks run at, as its stored "seting" value (1 ultra for strong devices … 5 low); null keeps the stored one.</summary>
    public int? Preset { get; init; }

    private static readonly string[] PresetNames = ["ultrapc", "ultra", "high", "medium", "low"];

    /// <summary>The stored "seting" value of a preset's name (any case), or null for an unknown name.</summary>
    public static int? PresetNamed(string name)
    {
        var i = Array.IndexOf(PresetNames, name.ToLowerInvariant());
        return i < 0 ? null : i + 1;
    }

    public static string PresetName(int seting) => PresetNames[Math.Clamp(seting, 1, 5) - 1];

    /// <summary>Measure the screen effects' added frame time.</summary>
    public bool BenchEffects { get; init; }
    /// <summary>
    /// The render benchmarks draw people and creatures with the primitive bodies their prefabs still
    /// carry (switched off) instead of their figures, to measure what the figures cost.
    /// </summary>
    public bool PrimitiveBodies { get; init; }
    /// <summary>The render benchmarks measure each scene with figures and with primitive bodies in turns, and print both.</summary>
    public bool CompareBodies { get; init; }
    /// <summary>Print the options and exit.</summary>
    public bool Help { get; init; }
}
