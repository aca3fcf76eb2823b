using Exclusion.Engine;

namespace Exclusion.Game.Settings;

/// <summary>The display's native size as a table key ("2560x1440"), and applying a rendering size.</summary>
public static class DisplayResolution
{
    public const int RefreshRate = 60;

    public static string KeyOf(ScreenState screen) => screen.NativeWidth + "x" + screen.NativeHeight;

    /// <summary>Full screen at the given rendering size (the host keeps the display's refresh rate).</summary>
    public static void Apply(ScreenState screen, (int width, int height) size) => screen.SetResolution(size.width, size.height, fullScreen: true);
}

/// <summary>Sets the rendering size from a table of known displays when created; unknown displays keep their resolution.</summary>
public abstract class ResolutionMap : Component
{
    public readonly Dictionary<string, (int width, int height)> resolutions = new(StringComparer.Ordinal);

    protected ResolutionMap()
    {
        foreach (var (key, w, h) in Table) resolutions[key] = (w, h);
    }

    protected abstract (string key, int width, int height)[] Table { get; }

    protected override void Awake()
    {
        if (resolutions.TryGetValue(DisplayResolution.KeyOf(W.Screen), out var size)) DisplayResolution.Apply(W.Screen, size);
    }
}

public sealed class GraphicsInitializator : ResolutionMap
{
    // The keys written with "х" (Cyrillic) or "×" never equal a built key, so those displays keep
    // their native resolution; they stay in the table as they were authored.
    private static readonly (string, int, int)[] Sizes =
    {
        ("2436x1125", 1342, 620),
        ("2688х1242", 1472, 680),
        ("1792х828", 1300, 600),
        ("2436×1125", 1280, 591),
        ("2732×2048", 1400, 1050),
        ("2388×1668", 1400, 1050),
        ("2224×1668", 1400, 1050),
        ("2048×1542", 1400, 1050),
        ("2048×1536", 1400, 1050),
    };

    protected override (string key, int width, int height)[] Table => Sizes;
}

public sealed class GraphicsInitializatorA : ResolutionMap
{
    private static readonly (string, int, int)[] Sizes =
    {
        ("2960x1440", 1192, 550),
        ("2220x1080", 1192, 550),
        ("2160x1080", 1200, 600),
        ("2340x1080", 1192, 550),
        ("2246x1080", 1198, 576),
        ("2240x1080", 1244, 600),
        ("2280x1080", 1246, 590),
        ("2248x1080", 1249, 600),
        ("1440x720", 1200, 600),
        ("2560x1440", 1200, 675),
        ("1920x1200", 1024, 640),
        ("1920x1080", 1240, 698),
        ("1600x1200", 1024, 768),
        ("2048x1536", 1024, 768),
        ("2880х1440", 1480, 720), // Cyrillic separator: never matches
    };

    protected override (string key, int width, int height)[] Table => Sizes;
}

/// <summary>Always sets a rendering size: the first matching row of its table, else 1192 × 550.</summary>
public sealed class ResolAND : Component
{
    public string rez = "";

    private static readonly (string[] displays, int width, int height)[] Rows =
    {
        (["3200x1440", "3840x2160", "3120x1440", "3040x1440", "2960x1440", "2880x1440"], 1480, 720),
        (["2560x1440"], 1280, 720),
        (["2560x1600"], 1280, 768),
        (["2520x1080", "2400x1080"], 1249, 600),
        (["2340x1080"], 1192, 550),
        (["2312x1080"], 1249, 600),
        (["2280x1080"], 1246, 590),
        (["2248x1080"], 1249, 600),
        (["2246x1080"], 1198, 576),
        (["2240x1080"], 1244, 600),
        (["2220x1080"], 1192, 550),
        (["2160x1080", "1440x720"], 1200, 600),
        (["2257x1080", "2168x1080", "2881x1080", "2009x1080"], 1480, 720),
        (["1600x720"], 1120, 504),
        (["1280x720"], 1024, 576),
        (["1520x720"], 1140, 540),
        (["1544x720"], 1081, 504),
        (["1560x720"], 1024, 576),
        (["960x480"], 960, 480),
        (["800x480"], 700, 420),
        (["1280x800"], 1280, 800),
        (["1920x1200"], 1280, 768),
        (["1920x1080"], 1280, 720),
        (["1600x1200", "2048x1536"], 1400, 1050),
    };

    public static readonly (int width, int height) Default = (1192, 550);

    /// <summary>The rendering size for a display key.</summary>
    public static (int width, int height) SizeFor(string display)
    {
        foreach (var (displays, w, h) in Rows)
            if (Array.IndexOf(displays, display) >= 0) return (w, h);
        return Default;
    }

    protected override void Awake() => rez = DisplayResolution.KeyOf(W.Screen);

    protected override void Start() => DisplayResolution.Apply(W.Screen, SizeFor(rez));
}
