using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Rendering;

namespace Exclusion.Game.Settings;

/// <summary>One graphics preset: the runtime quality level, which detail groups show, and whether the camera effects run.</summary>
public readonly record struct QualityPreset(int Seting, int Level, bool UltraPC, bool Ultra, bool Hight, bool Effects);

/// <summary>
/// The five presets by their "seting" value, and the small pieces every settings component is made
/// of: set the quality level, switch the detail groups, shadows, anti-aliasing, the frame-rate cap.
/// </summary>
public static class QualityPresets
{
    public const float ShadowDistanceOn = 45f;
    public const int AntiAliasingOn = 2;

    private static readonly QualityPreset[] BySeting =
    {
        new(1, 5, true, true, true, true),    // ultra for strong devices
        new(2, 4, false, true, true, true),   // ultra
        new(3, 3, false, false, true, true),  // high
        new(4, 2, false, false, false, false),// medium
        new(5, 0, false, false, false, false),// low
    };

    /// <summary>The preset stored as <paramref name="seting"/>; false for any value outside 1..5.</summary>
    public static bool TryGet(int seting, out QualityPreset preset)
    {
        if (seting is >= 1 and <= 5) { preset = BySeting[seting - 1]; return true; }
        preset = default;
        return false;
    }

    /// <summary>The "seting" value of the preset that runs at quality level <paramref name="level"/>; 0 (no preset) for a level none uses.</summary>
    public static int SetingForLevel(int level)
    {
        foreach (var p in BySeting) if (p.Level == level) return p.Seting;
        return 0;
    }

    /// <summary>Position of a preset in the menus' marker groups, which run low, medium, high, ultra, ultraPC.</summary>
    public static int MarkerIndex(int seting) => 5 - seting;

    public static QualitySettings Quality(World world) => QualitySettings.For(world);

    /// <summary>Sets the preset's quality level and stores its "seting" value.</summary>
    public static void Choose(World world, int seting)
    {
        if (!TryGet(seting, out var p)) return;
        Quality(world).Level = p.Level;
        world.Prefs.SetInt(PrefKeys.Seting, seting);
    }

    public static void ShowGroups(in QualityPreset p, SceneObject? ultraPC, SceneObject? ultra, SceneObject? hight)
    {
        ultraPC?.SetActive(p.UltraPC);
        ultra?.SetActive(p.Ultra);
        hight?.SetActive(p.Hight);
    }

    /// <summary>Switches the effect of type <typeparamref name="T"/> on a camera; false when the camera or the effect is missing.</summary>
    public static bool SetEffect<T>(Camera? camera, bool enabled) where T : ScreenEffect =>
        SceneSteps.SetEffect<T>(camera, enabled);

    /// <summary>Shadow distance from the stored "shadow": <paramref name="onDistance"/> when it is 1, else none.</summary>
    public static void ApplyStoredShadows(World world, float onDistance = ShadowDistanceOn) =>
        Quality(world).ShadowDistance = world.Prefs.GetInt(PrefKeys.Shadow) == 1 ? onDistance : 0;

    /// <summary>Anti-aliasing from the stored "anti": two samples when it is 1, else off.</summary>
    public static void ApplyStoredAntiAliasing(World world) =>
        Quality(world).AntiAliasing = world.Prefs.GetInt(PrefKeys.Anti) == 1 ? AntiAliasingOn : 0;

    public static void SetShadows(World world, bool on)
    {
        world.Prefs.SetInt(PrefKeys.Shadow, on ? 1 : 0);
        Quality(world).ShadowDistance = on ? ShadowDistanceOn : 0;
    }

    public static void SetAntiAliasing(World world, bool on)
    {
        world.Prefs.SetInt(PrefKeys.Anti, on ? 1 : 0);
        Quality(world).AntiAliasing = on ? AntiAliasingOn : 0;
    }

    /// <summary>
    /// The frame-rate cap of a stored "FPS" value: 1 is 30, 2 is 60 (the button reads "60", so it
    /// caps at 60); 0 for any other (no change).
    /// </summary>
    public static int FrameRateFor(int fps) => fps switch { 1 => 30, 2 => 60, _ => 0 };

    /// <summary>Caps the frame rate and stores the choice (1 = 30, 2 = 60 frames per second).</summary>
    public static void SetFrameRateCap(World world, int fps)
    {
        var rate = FrameRateFor(fps);
        if (rate == 0) return;
        Quality(world).TargetFrameRate = rate;
        world.Prefs.SetInt(PrefKeys.FPS, fps);
    }
}
