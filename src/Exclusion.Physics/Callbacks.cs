namespace Exclusion.Physics;

// Components implement the callbacks they want. Trigger and collision callbacks reach every live
// component on the object of each collider of the pair (and on its rigid body's object when that is
// another one), after the physics step, on the main thread.

/// <summary>A collider began to overlap a trigger (this object's trigger, or a trigger this object entered).</summary>
public interface ITriggerEnter { void OnTriggerEnter(Collider other); }

/// <summary>Once per physics step while the pair keeps overlapping.</summary>
public interface ITriggerStay { void OnTriggerStay(Collider other); }

/// <summary>The pair stopped overlapping, or one of the colliders was disabled, deactivated or destroyed.</summary>
public interface ITriggerExit { void OnTriggerExit(Collider other); }

/// <summary>Two solid colliders touched. The <see cref="Collision"/> is reused: copy what you keep.</summary>
public interface ICollisionEnter { void OnCollisionEnter(Collision collision); }

public interface ICollisionStay { void OnCollisionStay(Collision collision); }

public interface ICollisionExit { void OnCollisionExit(Collision collision); }

/// <summary>How a query treats trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Whatever <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
