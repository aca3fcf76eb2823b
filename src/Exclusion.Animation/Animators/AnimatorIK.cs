using System.Numerics;

namespace Exclusion.Animation;

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>
/// Components on an animator's object that adjust its pose after the clips each frame:
/// they set look-at and hand goals on the animator, which then turns the head and arms.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(Animator animator, int layerIndex);
}

/// <summary>The inverse-kinematics goals of one frame, as plain state.</summary>
public sealed class AnimatorIKState
{
    public float LookAtWeight;
    public Vector3 LookAtPosition;
    public readonly Vector3[] GoalPositions = new Vector3[4];
    public readonly Quaternion[] GoalRotations = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    public readonly float[] GoalPositionWeights = new float[4];
    public readonly float[] GoalRotationWeights = new float[4];

    internal void Clear()
    {
        LookAtWeight = 0;
        Array.Clear(GoalPositionWeights);
        Array.Clear(GoalRotationWeights);
    }
}
