using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Settings;

/// <summary>The five look-sensitivity presets by their "Sen" value.</summary>
public static class SensitivityPresets
{
    private static readonly (float x, float y)[] Factors =
    {
        (0.43f, 0.33f), // default
        (0.25f, 0.2f),  // low
        (0.65f, 0.55f), // medium
        (0.9f, 0.8f),   // high
        (1.3f, 1.2f),   // ultra
    };

    public static bool TryGet(int sen, out (float x, float y) factors)
    {
        if (sen is >= 0 and <= 4) { factors = Factors[sen]; return true; }
        factors = default;
        return false;
    }
}

/// <summary>Applies the stored look sensitivity when a level starts; its buttons change and store it.</summary>
public sealed class MouseLookPref : Component
{
    public SceneObject? Player;

    protected override void Start() => Apply(Prefs.GetInt(PrefKeys.Sen));

    public void Deff() => Choose(0);
    public void Low() => Choose(1);
    public void Medium() => Choose(2);
    public void High() => Choose(3);
    public void Ultra() => Choose(4);

    private void Choose(int sen)
    {
        Apply(sen);
        Prefs.SetInt(PrefKeys.Sen, sen);
    }

    private void Apply(int sen)
    {
        if (!SensitivityPresets.TryGet(sen, out var f)) return;
        Player?.GetComponentInChildren<TouchLook>(includeInactive: true)?.SetFactors(f.x, f.y);
    }
}

/// <summary>The sensitivity page's markers: the stored preset on opening, a pressed one at once (its key is written by <see cref="MouseLookPref"/>).</summary>
public sealed class SensivitiVibor : Component
{
    public SceneObject? DefON, DefOFF, LowON, LowOFF, MediumON, MediumOFF, HighON, HighOFF, UltraON, UltraOFF;

    protected override void Start() => Mark(Prefs.GetInt(PrefKeys.Sen));

    public void deffaultB() => Mark(0);
    public void LowB() => Mark(1);
    public void MediumB() => Mark(2);
    public void HightB() => Mark(3);
    public void UltraB() => Mark(4);

    private void Mark(int sen)
    {
        if (sen is < 0 or > 4) return;
        Markers.Select(sen, [(DefON, DefOFF), (LowON, LowOFF), (MediumON, MediumOFF), (HighON, HighOFF), (UltraON, UltraOFF)]);
    }
}

/// <summary>
/// While the player aims, narrows the view to <see cref="Vive"/> degrees and shows the scope overlay with
/// a sound; when aiming ends the overlay goes with the other sound. The field of view is left to the
/// controller's own camera settings afterwards.
/// </summary>
public sealed class changeFov : Component
{
    /// <summary>Found on creation among the children of this object's root.</summary>
    public PlayerEventHandler? m_PlayerEventHandler { get; private set; }
    public float Vive;
    public SceneObject? scope;
    public AudioClip? PricelON, PricelOFF;
    public AudioSource? source;
    public bool scopeOut;
    public bool sniperScope;

    private Camera? _camera;

    protected override void Awake()
    {
        m_PlayerEventHandler = Transform.Root.SceneObject.GetComponentInChildren<PlayerEventHandler>(includeInactive: true);
        _camera = Transform.Parent?.Parent?.SceneObject.GetComponent<Camera>();
    }

    protected override void OnEnable() => m_PlayerEventHandler?.Register(this);
    protected override void OnDisable() => m_PlayerEventHandler?.Unregister(this);

    protected override void Update()
    {
        if (m_PlayerEventHandler is { Zoom.Active: true })
        {
            sniperScope = true;
            if (_camera != null) _camera.fieldOfView = Vive;
            if (!scopeOut)
            {
                PlayClip(PricelON);
                ToggleScope();
                scopeOut = true;
            }
            return;
        }
        if (scopeOut)
        {
            ToggleScope();
            PlayClip(PricelOFF);
            scopeOut = false;
        }
        sniperScope = false;
    }

    private void ToggleScope() => scope?.SetActive(!scope.ActiveSelf);

    private void PlayClip(AudioClip? clip)
    {
        if (source == null) return;
        source.clip = clip;
        source.Play();
    }
}
