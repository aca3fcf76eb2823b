using Exclusion.Engine;
using Exclusion.Packages.Dialogue;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Wields the player's weapons: the <see cref="Weapon"/> objects under <see cref="Eye"/> in child
/// order are weapons 1, 2, 3...; 0 is empty hands. Fire ("Fire1": left button, right trigger) starts
/// the hub's Attack activity once per shot, R or the X button its Reload, "Fire2" (right button, left
/// trigger) its Zoom on a scoped weapon; 1 to 9, the wheel and the right bumper switch among the
/// weapons the inventory holds. An empty weapon reloads when fired.
/// </summary>
public sealed class WeaponHandler : Component
{
    /// <summary>The camera shots leave from; the body's head when empty.</summary>
    public Transform? Eye;
    /// <summary>Weapon wielded at the start (1-based; 0 for none); an unowned choice falls back to the first owned.</summary>
    public int CurrentWeaponIndex;
    /// <summary>Raised after a switch, with the new index.</summary>
    public SceneEvent<int> OnWeaponChanged = new();

    private readonly List<Weapon> _weapons = new();
    private PlayerEventHandler? _hub;
    private PlayerInventory? _inventory;
    private FirstPersonController? _body;
    private TouchLook? _look;
    private PlayerInteraction? _interaction;
    private double _readyAt;
    private Weapon? _reloading;
    private bool _fireWasHeld, _fireSuppressed;

    /// <summary>False stops firing, reloading and switching (death, cutscenes).</summary>
    public bool InputEnabled { get; set; } = true;

    public IReadOnlyList<Weapon> Weapons => _weapons;
    public Weapon? CurrentWeapon => CurrentWeaponIndex >= 1 && CurrentWeaponIndex <= _weapons.Count ? _weapons[CurrentWeaponIndex - 1] : null;
    public PlayerInventory? Inventory => _inventory;

    /// <summary>Rounds in the wielded weapon, its capacity and the rounds in reserve (0 with empty hands).</summary>
    public int CurrentWeaponAmmoCount => CurrentWeapon is { } w && _inventory != null ? _inventory.Loaded(w.WeaponName) : 0;
    public int CurrentWeaponMaxAmmoCount => CurrentWeapon?.MagazineCapacity ?? 0;
    public int CurrentWeaponReserve => CurrentWeapon is { } w && _inventory != null ? _inventory.Reserve(w.WeaponName) : 0;

    protected override void Awake()
    {
        _hub = GetComponent<PlayerEventHandler>();
        _inventory = GetComponent<PlayerInventory>();
        _body = GetComponent<FirstPersonController>();
        _look = GetComponent<TouchLook>();
        _interaction = GetComponent<PlayerInteraction>();
        Eye ??= _body?.Head;
        if (Eye != null) CollectWeapons(Eye);
        var start = CurrentWeaponIndex;
        if (!IsOwned(start)) start = FirstOwned();
        CurrentWeaponIndex = 0;
        foreach (var w in _weapons) w.SceneObject.SetActive(false);
        if (start > 0) Wield(start, instantly: true);
    }

    private void CollectWeapons(Transform under)
    {
        foreach (var child in under.Children)
        {
            var w = child.SceneObject.GetComponent<Weapon>();
            if (w != null) _weapons.Add(w);
            else CollectWeapons(child);
        }
    }

    protected override void OnEnable() => _hub?.Register(this);
    protected override void OnDisable() => _hub?.Unregister(this);

    public int IndexOf(string weaponName)
    {
        for (int i = 0; i < _weapons.Count; i++)
            if (_weapons[i].WeaponName == weaponName) return i + 1;
        return 0;
    }

    private bool IsOwned(int index) =>
        index >= 1 && index <= _weapons.Count && _inventory != null && _inventory.Has(_weapons[index - 1].WeaponName);

    private int FirstOwned()
    {
        for (int i = 1; i <= _weapons.Count; i++) if (IsOwned(i)) return i;
        return 0;
    }

    // ---- activity conditions and callbacks (bound by name by the hub) ------------------------------

    private bool Ready => InputEnabled && Time.Time >= _readyAt - 1e-6;

    private bool CanStart_Attack() =>
        CurrentWeapon is { } w && Ready && !(_hub?.Reload.Active ?? false) && (_inventory?.Loaded(w.WeaponName) ?? 0) > 0;

    private void OnStart_Attack()
    {
        var w = CurrentWeapon;
        if (w == null || _inventory == null || _hub == null || Eye == null) return;
        _hub.Attack.AutoDuration = w.TimeBetweenShots;
        _inventory.Spend(w.WeaponName);
        w.Shoot(Eye, Transform, _hub.Zoom.Active);
        // The kick is the one shake of the player's view; the comfort option keeps the view still.
        if (w.RecoilKick != 0 && PlayerOptionsService.For(W).Options.ScreenShake) _look?.Turn(0, w.RecoilKick);
    }

    private bool CanStart_Reload() =>
        CurrentWeapon is { } w && Ready && _inventory != null && _inventory.Loaded(w.WeaponName) < w.MagazineCapacity && _inventory.Reserve(w.WeaponName) > 0;

    private void OnStart_Reload()
    {
        _reloading = CurrentWeapon;
        _hub?.Zoom.Stop();
        // A weapon with a reloader of its own sets the length itself.
        if (_hub != null && _reloading != null && _reloading.GetComponent<WeaponReloader>() == null)
            _hub.Reload.AutoDuration = _reloading.ReloadTime;
    }

    private void OnStop_Reload()
    {
        // Only a reload that ran its course refills; a switch or a death in the middle drops it.
        if (_reloading != null && _reloading == CurrentWeapon) _inventory?.Refill(_reloading);
        _reloading = null;
    }

    private bool CanStart_Zoom() => CurrentWeapon is { CanZoom: true } && InputEnabled && !(_hub?.Reload.Active ?? false);

    // ---- input ------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_hub == null) return;
        var input = W.Input;
        var fireHeld = input.Axis("Fire1") > 0.5f || input.IsHeld(Key.GamepadRightTrigger);
        var pressed = fireHeld && !_fireWasHeld;
        _fireWasHeld = fireHeld;
        if (!fireHeld) _fireSuppressed = false;
        if (!InputEnabled || (_body != null && !_body.InputEnabled))
        {
            _hub.Zoom.Stop();
            return;
        }

        // A press the UI took, or a click that used something, is not a shot.
        if (pressed && (input.PointerPressed && input.PointerConsumed || (_interaction?.UseByClick() ?? false))) _fireSuppressed = true;

        if (input.WasPressed(Key.R) || input.WasPressed(Key.GamepadX)) _hub.Reload.TryStart();
        HandleSwitchKeys(input);

        var zoomHeld = input.Axis("Fire2") > 0.5f || input.IsHeld(Key.GamepadLeftTrigger);
        if (zoomHeld) { if (!_hub.Zoom.Active) _hub.Zoom.TryStart(); }
        else if (_hub.Zoom.Active) _hub.Zoom.Stop();
        ShowModelUnlessScoped();

        var w = CurrentWeapon;
        if (w == null || !fireHeld || _fireSuppressed || !(w.Automatic || pressed)) return;
        if ((_inventory?.Loaded(w.WeaponName) ?? 0) > 0) _hub.Attack.TryStart();
        else
        {
            // Dry: a pull clicks; either way the weapon reloads if it can.
            if (pressed) w.PlayEmpty();
            if (!_hub.Reload.Active) _hub.Reload.TryStart();
        }
    }

    /// <summary>Looking through a scope of its own (a zoom field of view), the rifle in the hands is not in sight.</summary>
    private void ShowModelUnlessScoped()
    {
        if (CurrentWeapon is not { CanZoom: true, ZoomFieldOfView: > 0, Model: { } model }) return;
        var show = !(_hub?.Zoom.Active ?? false);
        if (model.ActiveSelf != show) model.SetActive(show);
    }

    private void HandleSwitchKeys(InputState input)
    {
        for (int i = 1; i <= 9 && i <= _weapons.Count; i++)
            if (input.WasPressed(Key.Alpha0 + i)) { SetWeapon(i); return; }
        var step = input.ScrollDelta > 0 ? 1 : input.ScrollDelta < 0 ? -1 : 0;
        if (input.WasPressed(Key.GamepadRightBumper) || input.WasPressed(Key.Q)) step = 1;
        if (step != 0) CycleWeapon(step);
    }

    /// <summary>Wields the next (or previous) weapon the player owns.</summary>
    public void CycleWeapon(int step)
    {
        var n = _weapons.Count;
        if (n == 0) return;
        var i = CurrentWeaponIndex;
        for (int k = 0; k < n; k++)
        {
            i = ((i - 1 + step) % n + n) % n + 1;
            if (IsOwned(i)) { SetWeapon(i); return; }
        }
    }

    /// <summary>Wields weapon <paramref name="index"/> (1-based) if the player owns it, or puts weapons away with 0; true when it is now wielded.</summary>
    public bool SetWeapon(int index)
    {
        if (index == CurrentWeaponIndex) return true;
        if (index != 0 && !IsOwned(index)) return false;
        Wield(index, instantly: false);
        return true;
    }

    private void Wield(int index, bool instantly)
    {
        if (_hub != null)
        {
            _reloading = null;
            _hub.Reload.Stop();
            _hub.Zoom.Stop();
            _hub.Attack.Stop();
        }
        if (CurrentWeapon?.Model is { ActiveSelf: false } hidden) hidden.SetActive(true); // put away mid-aim
        CurrentWeapon?.SceneObject.SetActive(false);
        CurrentWeaponIndex = index;
        var w = CurrentWeapon;
        w?.SceneObject.SetActive(true);
        _readyAt = instantly || w == null ? 0 : (World?.Time.Time ?? 0) + w.WieldTime;
        World?.GetService<DialogueManager>()?.SetActorField("Player", "CurrentWeaponIndex", index);
        OnWeaponChanged.Invoke(index);
    }

    /// <summary>Puts every weapon away (death).</summary>
    public void Holster() => Wield(0, instantly: true);
}
