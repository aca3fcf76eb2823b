using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;

namespace Exclusion.Game.Settings;

// The stored graphics choice applied when a scene is created, shown on the settings pages, and
// changed by their buttons.

/// <summary>Applies the stored preset to a level or menu scene as it is created: detail groups, bloom, quality level, shadows, anti-aliasing.</summary>
public sealed class GlobalSettings : Component
{
    public Camera? PlayerCamera;
    public SceneObject? UltraPC, Ultra, Hight;

    protected override void Awake()
    {
        if (!QualityPresets.TryGet(Prefs.GetInt(PrefKeys.Seting), out var preset)) return;
        // A level's medium preset keeps the high detail group.
        if (preset.Seting == 4) preset = preset with { Hight = true };
        QualityPresets.ShowGroups(preset, UltraPC, Ultra, Hight);
        // A scene whose camera has no bloom (the main menu's) skips only that step: the player's
        // quality, shadows and anti-aliasing still apply there.
        _ = QualityPresets.SetEffect<BloomEffect>(PlayerCamera, preset.Effects);
        QualityPresets.Quality(W).Level = preset.Level;
        QualityPresets.ApplyStoredShadows(W);
        QualityPresets.ApplyStoredAntiAliasing(W);
    }
}

/// <summary>A level's settings and mission pages: quality buttons that switch the scene's detail at once.</summary>
public sealed class HudMenuG : Component
{
    public SceneObject? Sett, Mis;
    public Camera? PlayerCamera;
    public SceneObject? UltraPC, Ultra, Hight;

    public void low() => Choose(5);
    public void medium() => Choose(4);
    public void high() => Choose(3);
    public void ultra() => Choose(2);
    public void ultrapc() => Choose(1);

    private void Choose(int seting)
    {
        if (!QualityPresets.TryGet(seting, out var preset)) return;
        QualityPresets.ShowGroups(preset, UltraPC, Ultra, Hight);
        if (!QualityPresets.SetEffect<BloomEffect>(PlayerCamera, preset.Effects)) return;
        QualityPresets.Choose(W, seting);
        QualityPresets.ApplyStoredShadows(W);
        QualityPresets.ApplyStoredAntiAliasing(W);
    }

    public void Setup()
    {
        Sett?.SetActive(true);
        Mis?.SetActive(false);
    }

    public void MissionS()
    {
        Sett?.SetActive(false);
        Mis?.SetActive(true);
    }

    public void Close() => MissionS();
}

/// <summary>The main menu's detail groups and its two cameras' bloom and blur, by the stored preset. It leaves the quality level alone.</summary>
public sealed class MenuGlobalS : Component
{
    public Camera? PlayerCamera, PlayerCamera1;
    public SceneObject? UltraPC, Ultra, Hight;

    protected override void Awake() => Apply(Prefs.GetInt(PrefKeys.Seting));

    public void lowL() => Apply(5);
    public void mediumL() => Apply(4);
    public void highL() => Apply(3);
    public void UltraL() => Apply(2);
    public void UltraPCL() => Apply(1);

    private void Apply(int seting)
    {
        if (!QualityPresets.TryGet(seting, out var preset)) return;
        QualityPresets.ShowGroups(preset, UltraPC, Ultra, Hight);
        var on = preset.Effects;
        _ = QualityPresets.SetEffect<MobileBloomEffect>(PlayerCamera, on)
            && QualityPresets.SetEffect<BlurHoleEffect>(PlayerCamera, on)
            && QualityPresets.SetEffect<MobileBloomEffect>(PlayerCamera1, on)
            && QualityPresets.SetEffect<BlurHoleEffect>(PlayerCamera1, on);
    }
}

/// <summary>Reapplies the stored shadows (at distance 50) and anti-aliasing on the first frame.</summary>
public sealed class ShadowONPFF : Component
{
    public const float ShadowDistance = 50f;

    protected override void Start()
    {
        QualityPresets.ApplyStoredShadows(W, ShadowDistance);
        QualityPresets.ApplyStoredAntiAliasing(W);
    }
}

/// <summary>Applies the stored frame-rate cap on the first frame.</summary>
public sealed class FPSLevel : Component
{
    protected override void Start()
    {
        var rate = QualityPresets.FrameRateFor(Prefs.GetInt(PrefKeys.FPS));
        if (rate > 0) QualityPresets.Quality(W).TargetFrameRate = rate;
    }
}

/// <summary>Stores the ultra preset without shadows.</summary>
public sealed class StartGR : Component
{
    protected override void Start()
    {
        Prefs.SetInt(PrefKeys.Seting, 2);
        Prefs.SetInt(PrefKeys.Shadow, 0);
    }
}

/// <summary>The quality markers of a settings page, ordered low, medium, high, ultra, ultraPC.</summary>
public abstract class QualityMarkers : Component
{
    public SceneObject? lowON, mediumON, highON, ultraON, ultraPCON;
    public SceneObject? lowOFF, mediumOFF, highOFF, ultraOFF, ultraPCOFF;

    protected override void Start() => Mark(Prefs.GetInt(PrefKeys.Seting));

    /// <summary>Marks the preset stored as <paramref name="seting"/>; other values change nothing.</summary>
    protected void Mark(int seting)
    {
        if (!QualityPresets.TryGet(seting, out _)) return;
        Markers.Select(QualityPresets.MarkerIndex(seting),
            [(lowON, lowOFF), (mediumON, mediumOFF), (highON, highOFF), (ultraON, ultraOFF), (ultraPCON, ultraPCOFF)]);
    }
}

public sealed class QualityStart : QualityMarkers;

public sealed class SettGameHud : QualityMarkers
{
    public void UlPCON() => Mark(1);
    public void UlON() => Mark(2);
    public void HiON() => Mark(3);
    public void MeON() => Mark(4);
    public void LoON() => Mark(5);
}

/// <summary>Shadow and anti-aliasing buttons. The anti-aliasing buttons leave their markers until the next scene.</summary>
public sealed class DOPSCROptions : Component
{
    public SceneObject? ShadowON, ShadowOFF, AntiON, AntiOFF;

    protected override void Start()
    {
        // A non-zero key hides the ON button and shows the OFF one (the button that would switch it off).
        Markers.Mark(ShadowOFF, ShadowON, Prefs.GetInt(PrefKeys.Shadow) != 0);
        Markers.Mark(AntiOFF, AntiON, Prefs.GetInt(PrefKeys.Anti) != 0);
    }

    public void ShadowSON()
    {
        QualityPresets.SetShadows(W, true);
        Markers.Mark(ShadowOFF, ShadowON, true);
    }

    public void ShadowSOFF()
    {
        QualityPresets.SetShadows(W, false);
        Markers.Mark(ShadowOFF, ShadowON, false);
    }

    public void AntiLasingSON() => QualityPresets.SetAntiAliasing(W, true);
    public void AntiLasingSOFF() => QualityPresets.SetAntiAliasing(W, false);
}

public sealed class TetsONOFFAnti : Component
{
    public SceneObject? AntiSON, AntiSOFF;

    public void AntiLasingSON()
    {
        QualityPresets.SetAntiAliasing(W, true);
        Markers.Mark(AntiSON, AntiSOFF, true);
    }

    public void AntiLasingSOFF()
    {
        QualityPresets.SetAntiAliasing(W, false);
        Markers.Mark(AntiSON, AntiSOFF, false);
    }
}

public sealed class TestTest : Component
{
    public SceneObject? LabelON, LabelOFF;

    public void AntON()
    {
        QualityPresets.SetAntiAliasing(W, true);
        Markers.Mark(LabelON, LabelOFF, true);
    }

    public void AntiOFF()
    {
        QualityPresets.SetAntiAliasing(W, false);
        Markers.Mark(LabelON, LabelOFF, false);
    }
}

/// <summary>The frame-rate markers by the stored cap.</summary>
public sealed class FPSONOFF : Component
{
    public SceneObject? FPSON30, FPSOFF30, FPSON60, FPSOFF60;

    protected override void Start()
    {
        var fps = Prefs.GetInt(PrefKeys.FPS);
        if (fps is 1 or 2) Markers.Select(fps - 1, [(FPSON30, FPSOFF30), (FPSON60, FPSOFF60)]);
    }
}

/// <summary>
/// The older pause and options screens: four quality buttons that switch the grass and foliage and
/// store the preset of the level they set, so the next scene starts on the same quality.
/// </summary>
internal static class OlderQualityButtons
{
    // low, medium, high, ultra
    private static readonly int[] Levels = { 0, 2, 4, 5 };

    public static void Choose(World world, int button) =>
        QualityPresets.Choose(world, QualityPresets.SetingForLevel(Levels[button]));

    /// <summary>Grass and foliage show for high and ultra only.</summary>
    public static bool ShowsDetail(int button) => button >= 2;
}

public sealed class HudPausaSettings : Component
{
    public SceneObject? Trava;

    public void low() => Choose(0);
    public void medium() => Choose(1);
    public void higt() => Choose(2);
    public void Ultra() => Choose(3);

    private void Choose(int button)
    {
        OlderQualityButtons.Choose(W, button);
        Trava?.SetActive(OlderQualityButtons.ShowsDetail(button));
    }
}

public sealed class OptionsHud : Component
{
    public SceneObject? trava, Listva, Listva1;
    public SceneObject? options, options1, options2, options3;

    public void low() => Choose(0);
    public void medium() => Choose(1);
    public void higt() => Choose(2);
    public void ultra() => Choose(3);

    private void Choose(int button)
    {
        OlderQualityButtons.Choose(W, button);
        var show = OlderQualityButtons.ShowsDetail(button);
        trava?.SetActive(show);
        Listva?.SetActive(show);
        Listva1?.SetActive(show);
    }

    public void newgame() => W.Scenes.LoadScene("Brifing");

    public void option()
    {
        options?.SetActive(false);
        options3?.SetActive(false);
        options1?.SetActive(true);
        options2?.SetActive(true);
    }

    public void back()
    {
        options?.SetActive(true);
        options3?.SetActive(true);
        options1?.SetActive(false);
        options2?.SetActive(false);
    }
}

/// <summary>A quality button that clicks, sets a quality level and stores the preset that runs at that level.</summary>
public abstract class QualityTapButton : Component, IPointerDown, IClickSound
{
    public AudioClip? touchSound;
    public AudioSource? Sound;
    AudioClip? IClickSound.ClickClip => touchSound;
    AudioSource? IClickSound.ClickSource => Sound;

    protected abstract int Level { get; }

    public void OnPointerDown()
    {
        ClickSound.Play(this);
        QualityPresets.Choose(W, QualityPresets.SetingForLevel(Level));
    }
}

// The pause page's quick row: low, medium, high, ultra at levels 0, 2, 4, 5.
public sealed class Low : QualityTapButton { protected override int Level => 0; }
public sealed class Medium : QualityTapButton { protected override int Level => 2; }
public sealed class High : QualityTapButton { protected override int Level => 4; }
public sealed class Ultra : QualityTapButton { protected override int Level => 5; }

public sealed class LowTARN : QualityTapButton { protected override int Level => 0; }
public sealed class MediumTARN : QualityTapButton { protected override int Level => 2; }
public sealed class HighTARN : QualityTapButton { protected override int Level => 3; }
public sealed class UltraTARN : QualityTapButton { protected override int Level => 4; }
public sealed class UltraPCTARN : QualityTapButton { protected override int Level => 5; }

/// <summary>A small frame-time counter in the top-left corner.</summary>
public sealed class FPSDisplay : Component
{
    public float deltaTime;

    // (10, 10, 10.5, 10) as authored; the components saturate at 1.
    private static readonly Color TextColor = new(1, 1, 1, 1);
    private string _text = "";
    private int _shownTenthsOfMs = -1, _shownFps = -1;

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnOverlay()
    {
        var screen = W.Screen;
        int w = screen.Width, h = screen.Height;
        var ms = deltaTime * 1000f;
        var fps = deltaTime > 0 ? 1f / deltaTime : float.PositiveInfinity;
        // Re-format only when the shown figures change, so a steady frame rate allocates nothing.
        var tenths = (int)MathF.Round(ms * 10);
        var wholeFps = float.IsFinite(fps) ? (int)MathF.Round(fps) : int.MaxValue;
        if (tenths != _shownTenthsOfMs || wholeFps != _shownFps)
        {
            _shownTenthsOfMs = tenths;
            _shownFps = wholeFps;
            _text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", ms, fps);
        }
        W.Overlay.DrawText(new Rect(0, 0, w, h * 2 / 100), _text, h * 5 / 100, TextColor, TextAlign.Left);
    }
}
