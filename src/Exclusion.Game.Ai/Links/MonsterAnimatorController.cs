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
        // Measured from one frame's update to the next, so the step the navigation agent takes
        // after the updates (and anything else that moves the body later in the frame) is counted.
        var position = Transform.Position;
        float dt = Time.DeltaTime;
        // A paused frame has no speed to measure.
        if (_animator != null && _animator.IsActiveAndEnabled && dt > 0)
            _animator.SetFloat(velocityName, System.Numerics.Vector3.Distance(position, _previousPosition) / dt);
        _previousPosition = position;
    }
}
