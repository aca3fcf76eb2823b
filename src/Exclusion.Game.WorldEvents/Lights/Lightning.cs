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
    private readonly List<ThunderClap> _claps = new();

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
            RunRoutine(NextClap());
            _lit.Seconds = Random.Range(onMin, onMax);
            yield return _lit;
            Hide(flash);
            _flashing = false;
        }
    }

    /// <summary>A clap not waiting or sounding, ready to follow the next flash; a new one only while every other still waits.</summary>
    private ThunderClap NextClap()
    {
        foreach (var clap in _claps)
            if (!clap.Pending) return clap.Begin();
        var added = new ThunderClap(this);
        _claps.Add(added);
        return added.Begin();
    }

    private void Clap()
    {
        if (_audio != null && Thunder.Length > 0) _audio.PlayOneShot(Thunder[Random.Range(0, Thunder.Length)]);
    }

    /// <summary>
    /// The thunder after one flash: a wait of 0.25 to 2 s, then a clap. A storm flashes for as long
    /// as the level lasts, so its claps are objects it reuses rather than an iterator per flash.
    /// It draws from the random stream when and as an iterator would: the delay as it starts, the
    /// clap as it sounds.
    /// </summary>
    private sealed class ThunderClap(Lightning storm) : IEnumerator, IDisposable
    {
        private readonly WaitSeconds _delay = new(0);
        private int _step;

        /// <summary>True from <see cref="Begin"/> until the clap has sounded or its routine was stopped.</summary>
        public bool Pending { get; private set; }
        public object? Current { get; private set; }

        public ThunderClap Begin()
        {
            Pending = true;
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    _delay.Seconds = storm.Random.Range(ThunderMinDelay, ThunderMaxDelay);
                    Current = _delay;
                    return true;
                case 1:
                    Dispose(); // free again even if the clap throws
                    storm.Clap();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin();

        public void Dispose()
        {
            Pending = false;
            Current = null;
        }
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
