using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// The player's own marks on screen, drawn in the overlay: the crosshair, a short cross over it when
/// a shot struck something that takes hits, the use prompt under it, the red flash of a hit with a
/// mark at the screen's edge towards what dealt it, and small health and ammunition read-outs. The game's HUD draws the rest.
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
    public Color HitMarkerColor = new(1, 0.9f, 0.75f, 0.95f);
    /// <summary>How long the hit marker shows after a shot told, seconds.</summary>
    public float HitMarkerTime = 0.18f;
    public Color HurtFromColor = new(0.85f, 0.05f, 0.02f, 0.85f);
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
    /// <summary>The readout of every whole percentage, made once: health falls a step at a time in a hazard.</summary>
    private static readonly string[] HealthTexts = Enumerable.Range(0, 101).Select(p => $"+ {p}").ToArray();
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
        if (_health != null && _health.HurtFlash > 0) DrawHurtFrom(o, w, h, _health.HurtFlash);

        var zoomed = _hub?.Zoom.Active ?? false;
        // A level that gives the scope a view of its own narrows the field itself (ZoomFieldOfView 0).
        if (zoomed && _weapons?.CurrentWeapon is { CanZoom: true, ZoomFieldOfView: > 0 }) DrawScope(o, w, h);
        if (ShowCrosshair && !zoomed)
        {
            o.FillRect(new Rect(cx - 9, cy - 1, 6, 2), CrosshairColor);
            o.FillRect(new Rect(cx + 3, cy - 1, 6, 2), CrosshairColor);
            o.FillRect(new Rect(cx - 1, cy - 9, 2, 6), CrosshairColor);
            o.FillRect(new Rect(cx - 1, cy + 3, 2, 6), CrosshairColor);
        }
        if (_weapons?.CurrentWeapon is { } held && Time.Time - held.LastTargetHitAt < HitMarkerTime)
        {
            // A cross turned a quarter: four short strokes off the diagonals, clear of the crosshair.
            o.RotateAroundPivot(45, new System.Numerics.Vector2(cx, cy));
            o.FillRect(new Rect(cx - 15, cy - 1.5f, 8, 3), HitMarkerColor);
            o.FillRect(new Rect(cx + 7, cy - 1.5f, 8, 3), HitMarkerColor);
            o.FillRect(new Rect(cx - 1.5f, cy - 15, 3, 8), HitMarkerColor);
            o.FillRect(new Rect(cx - 1.5f, cy + 7, 3, 8), HitMarkerColor);
            o.ResetRotation();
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
            if (shown != _healthShown) { _healthShown = shown; _healthText = shown is >= 0 and <= 100 ? HealthTexts[shown] : $"+ {shown}"; }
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

    /// <summary>Strips a scope's round view is cut from: enough that its edge reads as a circle at 720 lines.</summary>
    private const int ScopeStrips = 72;
    private const int ScopeDepth = 2_000_000;

    /// <summary>
    /// Looking through the scope: black all round a circle in the middle of the screen, a thin
    /// cross with a post from below, as the rifle's glass shows it.
    /// </summary>
    private void DrawScope(Overlay o, float w, float h)
    {
        var black = new Color(0, 0, 0, 0.97f);
        var line = new Color(0.12f, 0.12f, 0.1f, 0.95f);
        // Under the HUD's canvases (which draw from a million down), so subtitles and tasks stay readable.
        var depth = o.Depth;
        o.Depth = ScopeDepth;
        float cx = w * 0.5f, cy = h * 0.5f, r = h * 0.45f;
        o.FillRect(new Rect(0, 0, w, cy - r), black);
        o.FillRect(new Rect(0, cy + r, w, h - (cy + r)), black);
        var strip = 2 * r / ScopeStrips;
        for (int i = 0; i < ScopeStrips; i++)
        {
            var y = cy - r + i * strip;
            var dy = y + strip * 0.5f - cy;
            var half = MathF.Sqrt(MathF.Max(0, r * r - dy * dy));
            o.FillRect(new Rect(0, y, cx - half, strip + 0.5f), black);
            o.FillRect(new Rect(cx + half, y, w - (cx + half), strip + 0.5f), black);
        }
        o.FillRect(new Rect(cx - r, cy - 1, 2 * r, 2), line);
        o.FillRect(new Rect(cx - 1, cy - r, 2, r - 6), line);
        o.FillRect(new Rect(cx - 3, cy + 4, 6, r - 4), line);
        o.Depth = depth;
    }

    /// <summary>
    /// Where the last hurt came from, as a bar at the screen's edge towards it (left, right, ahead at
    /// the top, behind at the bottom), fading with the red flash. Hurt from nowhere (gas, cold) shows none.
    /// </summary>
    private void DrawHurtFrom(Overlay o, float w, float h, float strength)
    {
        if (_health?.LastDamage?.Source is not { } source || source.SceneObject.IsDestroyed) return;
        var to = source.Position - Transform.Position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        float ahead = to.X * forward.X + to.Z * forward.Z, side = to.X * right.X + to.Z * right.Z;
        if (ahead * ahead + side * side < 1e-6f) return;
        var c = HurtFromColor with { A = HurtFromColor.A * strength };
        const float thick = 14;
        if (MathF.Abs(side) >= MathF.Abs(ahead))
            o.FillRect(side > 0 ? new Rect(w - thick, h * 0.25f, thick, h * 0.5f) : new Rect(0, h * 0.25f, thick, h * 0.5f), c);
        else
            o.FillRect(ahead > 0 ? new Rect(w * 0.25f, 0, w * 0.5f, thick) : new Rect(w * 0.25f, h - thick, w * 0.5f, thick), c);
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
