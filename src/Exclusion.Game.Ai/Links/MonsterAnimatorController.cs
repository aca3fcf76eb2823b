using Exclusion.Animation;
using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>Feeds the creature's measured speed (distance moved per second) into an animator float.</summary>
public sealed class MonsterAnimatorController : Component
{
    public string velocityName = "Velocity";

    private Animator? _animator;
    private System.Numerics.Vector3 _previousPosition;

    public Animator? animator => _animator;
    public System.Numerics.Vector3 previousPosition => _previousPosition;

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        _previousPosition = Transform.Position;
    }

    protected override void Update()
    {
        // A paused frame has no speed to measure.
        float dt = Time.DeltaTime;
        if (_animator == null || !_animator.IsActiveAndEnabled || dt <= 0) return;
        _animator.SetFloat(velocityName, System.Numerics.Vector3.Distance(Transform.Position, _previousPosition) / dt);
    }

    // After everything else of the frame has moved the creature.
    protected override void LateUpdate() => _previousPosition = Transform.Position;
}
