using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// The player camera's field of view: <see cref="FieldOfView"/> normally, the wielded weapon's zoom
/// view while the Zoom activity runs (when the weapon has one; otherwise whatever a scope component
/// set is left alone), easing between the two. Sits on the camera.
/// </summary>
public sealed class PlayerFieldOfView : Component
{
    public float FieldOfView = 60f;
    /// <summary>Degrees per second the view widens or narrows.</summary>
    public float ChangeSpeed = 240f;

    private Camera? _camera;
    private PlayerEventHandler? _hub;
    private WeaponHandler? _weapons;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _hub = GetComponentInParent<PlayerEventHandler>();
        _weapons = GetComponentInParent<WeaponHandler>();
        if (_camera != null) _camera.fieldOfView = FieldOfView;
    }

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        FieldOfView = PlayerOptionsService.For(W).Options.FieldOfView; // the player's choice, at once
        float target;
        if (_hub != null && _hub.Zoom.Active)
        {
            var zoom = _weapons?.CurrentWeapon?.ZoomFieldOfView ?? 0;
            if (zoom <= 0) return;
            target = zoom;
        }
        else target = FieldOfView;
        _camera.fieldOfView = EulerMath.MoveTowards(_camera.fieldOfView, target, ChangeSpeed * Time.DeltaTime);
    }
}
