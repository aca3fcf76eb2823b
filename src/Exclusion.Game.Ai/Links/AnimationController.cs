using Exclusion.Animation;
using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>
/// Feeds the creature's measured speed into its animator's "Speed", damped, and cross-fades the
/// animator to states by name for scene wiring.
/// </summary>
public sealed class AnimationController : Component
{
    public static readonly int SpeedHash = Animator.StringToHash("Speed");

    /// <summary>Cross-fade length of <see cref="Play"/>, in normalised transition time.</summary>
    public float crossFade = 0.5f;
    public float speedDampTime = 0.2f;
    public float speedFactorScaller = 1f;

    private Animator? _animator;
    private System.Numerics.Vector3 _previousPosition;

    public Animator? animator => _animator;

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        _previousPosition = Transform.Position;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt == 0) return;
        var position = Transform.Position;
        _animator?.SetFloat(SpeedHash, System.Numerics.Vector3.Distance(position, _previousPosition) / dt * speedFactorScaller, speedDampTime, dt);
        _previousPosition = position;
    }

    public void SetCrossFade(float value) => crossFade = value;

    public void Play(string stateName) => _animator?.CrossFade(stateName, crossFade);
}
