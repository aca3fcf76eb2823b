using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Game.Monsters;

/// <summary>
/// A free-roaming wanderer: it turns towards a goal and walks forward, now and then picking a new
/// goal — the target (4 times in 10) or a random point within <see cref="reconLangth"/> — and never
/// walks closer than 20 units to it.
/// </summary>
public sealed class Enemys : Component
{
    private const float NearEnough = 20f;
    private const float TurnRate = 20f;

    public Transform? Target;
    public string TargetTag = "Player";
    /// <summary>The current goal.</summary>
    public Vector3 PositionTarget;
    /// <summary>Units per second.</summary>
    public int Speed = 5;
    /// <summary>Half-width of the square random goals are drawn from.</summary>
    public int reconLangth = 300;
    /// <summary>Frames until the next goal.</summary>
    public int aiTime;
    public Vector3 lastPos;

    protected override void Start()
    {
        PositionTarget = RandomGoal();
        if (!HasTarget && TargetTag.Length > 0) Target = World?.FindWithTag(TargetTag)?.Transform;
        if (HasTarget) PositionTarget = Target!.Position;
    }

    protected override void Update()
    {
        aiTime -= 1;
        if (aiTime <= 0)
        {
            PositionTarget = HasTarget && Random.Range(0, 10) > 5 ? Target!.Position : RandomGoal();
            aiTime = Random.Range(50, 300);
        }
        var position = Transform.Position;
        PositionTarget.Y = position.Y;

        var toGoal = PositionTarget - position;
        if (toGoal.LengthSquared() > 1e-8f)
            Transform.Rotation = EulerMath.Slerp(Transform.Rotation, EulerMath.LookRotation(toGoal, Vector3.UnitY), Time.DeltaTime * TurnRate);
        if (toGoal.Length() > NearEnough) Transform.Position = position + Transform.Forward * (Speed * Time.DeltaTime);
        lastPos = Transform.Position;
    }

    private bool HasTarget => Target != null && !Target.SceneObject.IsDestroyed;

    private Vector3 RandomGoal() =>
        Transform.Position + new Vector3(Random.Range(-reconLangth, reconLangth), 0, Random.Range(-reconLangth, reconLangth));
}
