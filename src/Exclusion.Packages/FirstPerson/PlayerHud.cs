using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// The player's own marks on screen, drawn in the overlay: the crosshair, the use prompt under it,
/// the red flash of a hit, and small health and ammunition read-outs. The game's HUD draws the rest.
/// They are marks on the player's own eyes, so they step aside while another camera (a cutscene's)
/// has the screen or a screen is laid over his view (a story page, the pause menu), and come back with it.
/// A prompt authored as a "Russian / English" pair shows the half of the player's language
/// (<see cref="IPromptLanguage"/>), chosen when the prompt appears.
/// </summary>
public sealed class PlayerHud : Component
{
    public bool ShowCrosshair = true;
    public bool ShowReadouts = true;
    public Color CrosshairColor = new(1, 1, 1, 0.8f);
    public Color PromptColor = new(1, 0.95f, 0.8f, 1);
    public Color HurtColor = new(0.7f, 0, 0, 0.45f);
    public float PromptSize = 22f;
    /// <summary>
    /// Overlay depth of the marks: above the HUD canvases (which draw from a million down) and
    /// below the fader (-1000), so a fade to black takes them too whatever order the overlay runs in.
    /// </summary>
    public int drawDepth;

    private PlayerInteraction? _hands;
    private PlayerDamageHandler? _health;
    private WeaponHandler? _weapons;
    private PlayerEventHandler? _hub;
    private string _ammoText = "";
    private int _ammoShown = -1, _reserveShown = -1;
    private string _healthText = "";
    private string _promptShown = "", _promptText = "";
    // Captions of the prompts seen so far in the current language: looking from target to target
    // builds no new strings once each prompt was shown.
    private readonly Dictionary<string, string> _captions = new(StringComparer.Ordinal);
    private PromptLanguage _captionLanguage;
    private int _healthShown = -1;

    protected override void Awake()
    {
        _hands = GetComponent<PlayerInteraction>();
        _health = GetComponent<PlayerDamageHandler>();
        _weapons = GetComponent<WeaponHandler>();
        _hub = GetComponent<PlayerEventHandler>();
    }

    protected override void OnOverlay()
    {
        var o = W.Overlay;
        if (o.Pass != OverlayPass.Draw) return;
        var view = PlayerView.For(W);
        if (view.IsCovered || !view.IsShowing)
        {
            _promptShown = ""; // a language picked meanwhile shows with the prompt's return
            return;
        }
        var previousDepth = o.Depth;
        o.Depth = drawDepth;
        Draw(o);
        o.Depth = previousDepth;
    }

    private void Draw(Overlay o)
    {
        var w = W.Screen.Width;
        var h = W.Screen.Height;
        float cx = w * 0.5f, cy = h * 0.5f;
        if (_health != null && _health.HurtFlash > 0)
            o.FillRect(new Rect(0, 0, w, h), HurtColor with { A = HurtColor.A * _health.HurtFlash });
        if (_health is { IsDead: true }) return;

        if (ShowCrosshair && !(_hub?.Zoom.Active ?? false))
        {
            o.FillRect(new Rect(cx - 9, cy - 1, 6, 2), CrosshairColor);
            o.FillRect(new Rect(cx + 3, cy - 1, 6, 2), CrosshairColor);
            o.FillRect(new Rect(cx - 1, cy - 9, 2, 6), CrosshairColor);
            o.FillRect(new Rect(cx - 1, cy + 3, 2, 6), CrosshairColor);
        }
        var prompt = _hands?.CurrentPrompt ?? "";
        if (prompt.Length == 0) _promptShown = ""; // the next prompt asks for the language again
        else
        {
            if (!ReferenceEquals(prompt, _promptShown)) { _promptShown = prompt; _promptText = CaptionFor(prompt); }
            o.DrawText(new Rect(cx - 200, cy + 24, 400, PromptSize + 6), _promptText, PromptSize, PromptColor, TextAlign.Center);
        }

        if (!ShowReadouts) return;
        if (_health != null)
        {
            var shown = (int)MathF.Ceiling(_health.CurrentHealth / MathF.Max(1e-6f, _health.MaxHealth) * 100);
            if (shown != _healthShown) { _healthShown = shown; _healthText = $"+ {shown}"; }
            o.DrawText(new Rect(24, h - 44, 200, 30), _healthText, 24, PromptColor);
        }
        if (_weapons?.CurrentWeapon != null)
        {
            int loaded = _weapons.CurrentWeaponAmmoCount, reserve = _weapons.CurrentWeaponReserve;
            if (loaded != _ammoShown || reserve != _reserveShown)
            {
                _ammoShown = loaded;
                _reserveShown = reserve;
                _ammoText = $"{loaded} / {reserve}";
            }
            o.DrawText(new Rect(w - 224, h - 44, 200, 30), _ammoText, 24, PromptColor, TextAlign.Right);
        }
    }

    private string CaptionFor(string prompt)
    {
        var language = PromptText.LanguageOf(World);
        if (language != _captionLanguage)
        {
            _captions.Clear();
            _captionLanguage = language;
        }
        if (!_captions.TryGetValue(prompt, out var caption))
            _captions[prompt] = caption = "[E] " + PromptText.For(prompt, language);
        return caption;
    }
}
