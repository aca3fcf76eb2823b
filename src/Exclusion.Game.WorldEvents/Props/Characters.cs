/*
 * Start caches the Animator on the component's own object, and OnAnimatorIK writes hand and gaze
 * goals to it on each call, while the two sealed classes supply only which hand and which target.
 */
using Exclusion.Animation;
using Exclusion.Engine;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// Holds a character's hand and gaze on targets in the animator's inverse-kinematics pass. Off, it
/// lets go of both; without an animator it does nothing.
/// </summary>
public abstract class HandIKControl : Component, IAnimatorIK
{
    public bool ikActive;
    public Transform? lookObj;

    private Animator? _animator;

    protected abstract AvatarIKGoal Hand { get; }
    /// <summary>
    /// Read on each pass, so a transform assigned to the subclass's field takes effect at the next
    /// one.
    /// </summary>
    protected abstract Transform? HandTarget { get; }

    protected override void Start() => _animator = GetComponent<Animator>();

    public void OnAnimatorIK(Animator animator, int layerIndex)
    {
        // Uses the cached animator, not the parameter, so a pass before Start has run does
        // nothing.
        var a = _animator;
        if (a == null) return;
        if (!ikActive)
        {
            a.SetIKPositionWeight(Hand, 0);
            a.SetIKRotationWeight(Hand, 0);
            a.SetLookAtWeight(0);
            return;
        }
        if (lookObj != null)
        {
            a.SetLookAtWeight(1);
            a.SetLookAtPosition(lookObj.Position);
        }
        // Gaze and hand are independent, and a null target writes nothing; only clearing ikActive
        // sets the weights to 0.
        if (HandTarget is { } target)
        {
            a.SetIKPositionWeight(Hand, 1);
            a.SetIKRotationWeight(Hand, 1);
            a.SetIKPosition(Hand, target.Position);
            a.SetIKRotation(Hand, target.Rotation);
        }
    }
}

public sealed class IKControlLeft : HandIKControl
{
    public Transform? leftHandObj;
    protected override AvatarIKGoal Hand => AvatarIKGoal.LeftHand;
    protected override Transform? HandTarget => leftHandObj;
}

public sealed class IKControlRight : HandIKControl
{
    public Transform? rightHandObj;
    protected override AvatarIKGoal Hand => AvatarIKGoal.RightHand;
    protected override Transform? HandTarget => rightHandObj;
}
