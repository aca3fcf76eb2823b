using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Physics;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.WorldEvents;

/// <summary>On the player's first entry: shows one object, hides another and takes itself out of the scene.</summary>
public sealed class TT : PlayerAreaTrigger
{
    public SceneObject? onl;
    public SceneObject? offl;
    public bool triggerEnter;

    protected override void PlayerEntered(Collider player)
    {
        if (triggerEnter) return;
        triggerEnter = true;
        Show(onl);
        Hide(offl);
        SceneObject.SetActive(false);
    }
}

public enum EventDoorState { awakeTrigger = 0, inTrigger = 1 }

/// <summary>
/// Pushes an object once as the player stands in the volume: plays its sound, gives its rigid body
/// the authored force and torque for one physics step, and destroys the trigger.
/// </summary>
public sealed class ForceOBJ : Component, ITriggerStay
{
    public AudioClip? OBJAction;
    /// <summary>The pushed object: it carries a rigid body and an audio source.</summary>
    public Transform? OBJPref;
    public float x, y, z;
    public float x1, y1, z1;
    public EventDoorState state = EventDoorState.awakeTrigger;

    public void OnTriggerStay(Collider other)
    {
        if (state != EventDoorState.awakeTrigger || !other.CompareTag(PlayerAreaTrigger.PlayerTag)) return;
        var target = OBJPref?.SceneObject;
        if (target?.GetComponent<AudioSource>() is { } audio) audio.PlayOneShot(OBJAction);
        state = EventDoorState.inTrigger;
        if (target?.GetComponent<Rigidbody>() is { } body)
        {
            body.AddForce(x, y, z, ForceMode.Force);
            body.AddTorque(x1, y1, z1, ForceMode.Force);
        }
        Destroy(SceneObject);
    }
}
