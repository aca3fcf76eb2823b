using System.Collections;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Physics;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// Random lightning, forever from its first frame: a dark spell, a flash of the flash object, and
/// thunder 0.25 to 2 s after each flash on the audio source of its own object. Hiding the storm
/// puts out a flash in progress; showing it again starts the storm over with a dark spell.
/// </summary>
public sealed class Lightning : Component
{
    public const float ThunderMinDelay = 0.25f;
    public const float ThunderMaxDelay = 2f;

    public float offMin = 5f;
    public float offMax = 30f;
    public float onMin = 0.1f;
    public float onMax = 1f;
    /// <summary>The flash. Named "Lightning" in scenes; C# forbids a member named like its class.</summary>
    [SceneName("Lightning")] public SceneObject? flash;
    public AudioClip[] Thunder = Array.Empty<AudioClip>();

    private AudioSource? _audio;
    private readonly WaitSeconds _dark = new(0), _lit = new(0);
    private Routine? _storm;
    private bool _begun, _flashing;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        _begun = true;
        BeginStorm();
    }

    // Deactivation ends the storm's routine: a storm shown again after its first frame starts over.
    protected override void OnEnable()
    {
        if (_begun) BeginStorm();
    }

    protected override void OnDisable()
    {
        StopRoutine(_storm);
        _storm = null;
        if (!_flashing) return;
        _flashing = false;
        if (flash is { IsDestroyed: false }) Hide(flash);
    }

    private void BeginStorm()
    {
        if (_storm is { IsDone: false }) return;
        _storm = StartRoutine(Storm(), "Storm");
    }

    private IEnumerator Storm()
    {
        while (true)
        {
            _dark.Seconds = Random.Range(offMin, offMax);
            yield return _dark;
            Show(flash);
            _flashing = true;
            StartRoutine(Rumble());
            _lit.Seconds = Random.Range(onMin, onMax);
            yield return _lit;
            Hide(flash);
            _flashing = false;
        }
    }

    private IEnumerator Rumble()
    {
        yield return new WaitSeconds(Random.Range(ThunderMinDelay, ThunderMaxDelay));
        if (_audio != null && Thunder.Length > 0) _audio.PlayOneShot(Thunder[Random.Range(0, Thunder.Length)]);
    }
}

/// <summary>Each entry of the player flips a lit/unlit pair of objects.</summary>
public sealed class TriggerMolniya : PlayerAreaTrigger
{
    public SceneObject? onl;
    public SceneObject? offl;
    public bool dclosed = true;

    protected override void PlayerEntered(Collider player)
    {
        SetShown(onl, dclosed);
        SetShown(offl, !dclosed);
        dclosed = !dclosed;
    }
}

/// <summary>The player stepping in lights one floor and darkens another.</summary>
public sealed class toggleFloorLights : PlayerAreaTrigger
{
    public SceneObject? floorToActivate;
    public SceneObject? floorToDeactivate;

    protected override void PlayerEntered(Collider player)
    {
        Show(floorToActivate);
        Hide(floorToDeactivate);
    }
}
