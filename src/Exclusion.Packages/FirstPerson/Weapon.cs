using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// One of the player's guns: its magazine, how fast and how straight it shoots, how hard and how
/// far, and how it looks and sounds doing it. A weapon object sits under the player's camera and
/// is active only while wielded; its ammunition lives in the <see cref="PlayerInventory"/> under
/// <see cref="WeaponName"/>. Shots are rays from the eye: the first thing hit that takes hits
/// (<see cref="IWeaponTarget"/>) gets <see cref="Damage"/>; walls stop the bullet.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>The weapon's name in the inventory and the save data ("PM", "AK74", "SVD").</summary>
    public string WeaponName = "";
    /// <summary>Rounds the magazine holds (the weapon's ammunition capacity).</summary>
    public int MagazineCapacity = 8;
    /// <summary>Shots per second at most.</summary>
    public float RateOfFire = 3f;
    /// <summary>Keeps firing while the trigger is held; otherwise one shot per press.</summary>
    public bool Automatic;
    /// <summary>Half-angle of the cone shots scatter in, degrees; <see cref="ZoomSpread"/> while aiming.</summary>
    public float Spread = 1.5f;
    public float ZoomSpread = 0.2f;
    public float Damage = 1f;
    public float Range = 80f;
    /// <summary>Layers a bullet can hit.</summary>
    public int HitMask = Layers.DefaultRaycastLayers;
    /// <summary>Degrees the view kicks up per shot.</summary>
    public float RecoilKick = 0.6f;
    /// <summary>Seconds from drawing the weapon until it can fire.</summary>
    public float WieldTime = 0.3f;
    /// <summary>Reload length when the weapon has no reloader of its own.</summary>
    public float ReloadTime = 1.5f;
    /// <summary>Whether it can aim down a scope (the Zoom activity); <see cref="ZoomFieldOfView"/> above 0 narrows the view by itself.</summary>
    public bool CanZoom;
    public float ZoomFieldOfView;
    public SceneObject? MuzzleFlash;
    public float MuzzleFlashTime = 0.05f;
    public AudioClip? FireSound;
    public AudioClip? EmptySound;
    public AudioSource? Audio;
    /// <summary>The visible model; its clip player plays the reload animations.</summary>
    public SceneObject? Model;
    /// <summary>Spawned where a bullet strikes (a spark, a hole), removed after <see cref="ImpactLifetime"/>.</summary>
    public SceneObject? ImpactTemplate;
    /// <summary>Spawned instead where the bullet strikes something that takes hits (a creature's blood); none: <see cref="ImpactTemplate"/>.</summary>
    public SceneObject? TargetImpactTemplate;
    public float ImpactLifetime = 2f;
    /// <summary>Played when a bullet strikes something that takes hits, so the shooter hears that it told.</summary>
    public AudioClip? HitSound;
    /// <summary>Raised on every shot.</summary>
    public SceneEvent OnFire = new();

    private double _flashUntil = double.NegativeInfinity;
    private readonly PlayerRays _rays = new();

    public float TimeBetweenShots => RateOfFire > 0 ? 1f / RateOfFire : 0.5f;

    /// <summary>The last shot's hit, when it struck something.</summary>
    public RaycastHit? LastHit { get; private set; }
    /// <summary>Game time of the last bullet that struck something that takes hits (the HUD's hit marker).</summary>
    public double LastTargetHitAt { get; private set; } = double.NegativeInfinity;

    protected override void Awake()
    {
        Audio ??= GetComponent<AudioSource>();
        MuzzleFlash?.SetActive(false);
    }

    protected override void OnDisable()
    {
        MuzzleFlash?.SetActive(false);
        _flashUntil = double.NegativeInfinity;
    }

    protected override void Update()
    {
        if (MuzzleFlash != null && MuzzleFlash.ActiveSelf && Time.Time >= _flashUntil) MuzzleFlash.SetActive(false);
    }

    /// <summary>
    /// Fires one round from <paramref name="eye"/> along its forward axis, scattered by the spread:
    /// flash, sound, and the hit delivered to what was struck. The caller spends the round.
    /// </summary>
    public bool Shoot(Transform eye, Transform shooter, bool zoomed)
    {
        if (MuzzleFlash != null)
        {
            MuzzleFlash.SetActive(true);
            _flashUntil = Time.Time + MuzzleFlashTime;
        }
        if (Audio != null && FireSound != null) Audio.PlayOneShot(FireSound);
        OnFire.Invoke();

        var direction = Scatter(eye, zoomed ? ZoomSpread : Spread);
        LastHit = null;
        if (!_rays.Cast(W, shooter, eye.Position, direction, Range, HitMask, QueryTriggerInteraction.Ignore, out var hit)) return false;
        LastHit = hit;
        var tookIt = WeaponHits.Deliver(new WeaponHit(Damage, hit.point, hit.normal, direction, shooter, this, hit.collider)) > 0;
        if (tookIt)
        {
            LastTargetHitAt = Time.Time;
            if (Audio != null && HitSound != null) Audio.PlayOneShot(HitSound);
        }
        var template = tookIt ? TargetImpactTemplate ?? ImpactTemplate : ImpactTemplate;
        if (template != null)
        {
            var impact = Spawn(template, hit.point + hit.normal * 0.01f, EulerMath.LookRotation(hit.normal, Vector3.UnitY));
            impact.SetActive(true);
            W.Destroy(impact, ImpactLifetime);
        }
        return true;
    }

    public void PlayEmpty()
    {
        if (Audio != null && EmptySound != null) Audio.PlayOneShot(EmptySound);
    }

    private Vector3 Scatter(Transform eye, float degrees)
    {
        var forward = eye.Forward;
        if (!(degrees > 0)) return forward;
        var offset = Random.InsideUnitCircle * MathF.Tan(degrees * EulerMath.Deg2Rad);
        return Vector3.Normalize(forward + eye.Right * offset.X + eye.Up * offset.Y);
    }
}
