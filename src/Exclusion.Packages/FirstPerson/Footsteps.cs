using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Plays a footstep each time the body has walked a step's length on the ground (a longer step
/// while running) and on landing. The clip is chosen at random from the steps of the surface
/// underfoot (<see cref="Surfaces"/>, by <see cref="GroundSurface"/> name), or from
/// <see cref="Clips"/> where the surface has none.
/// </summary>
public sealed class Footsteps : Component
{
    public List<AudioClip> Clips = new();
    /// <summary>Steps by surface: earth, grass, concrete, metal, snow, water.</summary>
    public Dictionary<string, List<AudioClip>> Surfaces = new();
    public AudioSource? Audio;
    public float StepLength = 0.8f;
    public float RunStepLength = 1.2f;
    public float Volume = 0.6f;
    /// <summary>Raised on every step.</summary>
    public SceneEvent OnStep = new();

    private FirstPersonController? _body;
    private float _travelled;

    public int StepCount { get; private set; }

    protected override void Awake()
    {
        _body = GetComponent<FirstPersonController>();
        Audio ??= GetComponent<AudioSource>();
        if (_body != null) _body.OnLand.AddListener(_ => Step());
    }

    protected override void Update()
    {
        if (_body == null || !_body.IsGrounded) return;
        var v = _body.Velocity;
        var speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (speed < 0.2f) { _travelled = 0; return; }
        _travelled += speed * Time.DeltaTime;
        var length = _body.IsRunning ? RunStepLength : StepLength;
        if (_travelled < length) return;
        _travelled -= length;
        Step();
    }

    private void Step()
    {
        StepCount++;
        OnStep.Invoke();
        if (Audio == null) return;
        var clips = Clips;
        if (Surfaces.Count > 0 && World != null
            && Surfaces.TryGetValue(GroundSurface.Under(World, Transform.Position), out var onSurface) && onSurface.Count > 0)
            clips = onSurface;
        if (clips.Count == 0) return;
        Audio.PlayOneShot(clips[Random.Range(0, clips.Count)], Volume);
    }
}
