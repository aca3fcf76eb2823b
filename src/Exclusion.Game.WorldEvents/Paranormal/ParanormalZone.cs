using System.Collections;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// A one-shot poltergeist: when the activator first walks in, the loose bodies of the zone lose
/// their weight, rise while spinning, float for a while, are hurled at the activator and then fall
/// normally again. The four events let the scene add sound, light and screen effects to each stage.
/// </summary>
public sealed class ParanormalZone : Component, ITriggerEnter
{
    public const string UnsupportedShapeError = "For auto body adding you should use only box or sphere colliders";

    public bool wasTriggered;
    public bool getBodiesAutomaticaly = true;
    public LayerMask autodetectionMask = ~(1 << 31);
    /// <summary>The shape searched for bodies; the zone's own collider when none.</summary>
    public Collider? autoSearchCollider;
    public List<Rigidbody> bodies = new();
    public string activatorTag = "Player";

    public SceneEvent onPlayerEnter = new();
    public SceneEvent onStartEffect = new();
    public SceneEvent onStartMoveToPlayer = new();
    public SceneEvent onFinishMoveToPlayer = new();

    public float delay = 0.5f;
    public float floatingMinHeight = 1f;
    public float floatingMaxHeight = 2f;
    public float effectDrag = 2f;
    public float effectAngularDrag = 2f;
    public float floatingSpeed = 3f;
    public float effectDuration = 2f;
    public float minRandomRotaion;
    public float maxRandomRotation = 10f;
    public float minMoveToPlayerSpeed = 5f;
    public float maxMoveToPlayerSpeed = 10f;
    public float moveToPlayerDuration = 1f;
    public float verticalTargetShift = 1.4f;

    /// <summary>What the event remembers of each body: where it floats to and the drags to give back.</summary>
    private struct Floater
    {
        public Rigidbody Body;
        public Vector3 Target;
        public float Drag, AngularDrag;
    }

    private readonly List<Floater> _floaters = new();
    private readonly List<Collider> _found = new();

    /// <summary>True while the event runs (from the entry until the bodies are released).</summary>
    public bool IsRunning { get; private set; }

    protected override void Start()
    {
        if (getBodiesAutomaticaly) CollectBodies();
    }

    /// <summary>Appends the bodies of the colliders inside the search shape, in query order.</summary>
    private void CollectBodies()
    {
        var physics = World?.GetService<PhysicsWorld>();
        var shape = autoSearchCollider ?? GetComponent<Collider>();
        _found.Clear();
        switch (shape)
        {
            case SphereCollider sphere when physics != null:
                var s = Vector3.Abs(Transform.LocalScale);
                var radius = sphere.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                physics.OverlapSphere(Transform.TransformPoint(sphere.center), radius, _found, autodetectionMask);
                break;
            case BoxCollider box when physics != null:
                // The full size is used as half-extents: the searched box is twice the collider.
                var halfExtents = Transform.LocalScale * box.size;
                physics.OverlapBox(Transform.TransformPoint(box.center), halfExtents, Transform.Rotation, _found, autodetectionMask);
                break;
            case SphereCollider or BoxCollider:
                break; // no physics in this world: nothing can overlap
            default:
                Log.Error(UnsupportedShapeError);
                return;
        }
        foreach (var c in _found)
            if (c.SceneObject.GetComponent<Rigidbody>() is { } body) bodies.Add(body);
        _found.Clear();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (wasTriggered || !other.CompareTag(activatorTag)) return;
        wasTriggered = true;
        StartRoutine(Haunt(other), "Haunt");
    }

    private IEnumerator Haunt(Collider activator)
    {
        IsRunning = true;
        var aim = activator.Transform.Position;

        onPlayerEnter.Invoke();
        yield return new WaitSeconds(delay);

        onStartEffect.Invoke();
        Lift();
        Spin();

        var stopTime = Time.Time + effectDuration;
        while (Time.Time < stopTime)
        {
            PullTowardsTargets();
            yield return null;
        }

        onStartMoveToPlayer.Invoke();
        if (SceneParts.Exists(activator)) aim = activator.Transform.Position;
        Throw(aim + Vector3.UnitY * verticalTargetShift);

        yield return new WaitSeconds(moveToPlayerDuration);

        Release();
        IsRunning = false;
        onFinishMoveToPlayer.Invoke();
    }

    /// <summary>Weightless, with the effect's drags, each with a floating target above where it is.</summary>
    private void Lift()
    {
        _floaters.Clear();
        foreach (var body in bodies)
        {
            if (!SceneParts.Exists(body) || Contains(body)) continue; // a body listed twice is lifted once
            body.useGravity = false;
            _floaters.Add(new Floater
            {
                Body = body,
                Target = body.position + Vector3.UnitY * Random.Range(floatingMinHeight, floatingMaxHeight),
                Drag = body.drag,
                AngularDrag = body.angularDrag,
            });
            body.drag = effectDrag;
            body.angularDrag = effectAngularDrag;
        }
    }

    private bool Contains(Rigidbody body)
    {
        foreach (var f in _floaters) if (ReferenceEquals(f.Body, body)) return true;
        return false;
    }

    private void Spin()
    {
        foreach (var f in _floaters)
        {
            if (!SceneParts.Exists(f.Body)) continue;
            var turn = EulerMath.FromEuler(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f));
            var axis = Vector3.Transform(Vector3.UnitX, turn);
            f.Body.AddTorque(axis * Random.Range(minRandomRotaion, maxRandomRotation), ForceMode.Force);
        }
    }

    /// <summary>A spring towards each floating target, damped by the raised drag.</summary>
    private void PullTowardsTargets()
    {
        foreach (var f in _floaters)
            if (SceneParts.Exists(f.Body))
                f.Body.AddForce((f.Target - f.Body.position) * floatingSpeed, ForceMode.VelocityChange);
    }

    /// <summary>One velocity change towards the aim point, proportional to the distance: farther bodies fly faster.</summary>
    private void Throw(Vector3 aimPoint)
    {
        foreach (var f in _floaters)
            if (SceneParts.Exists(f.Body))
                f.Body.AddForce((aimPoint - f.Body.position) * Random.Range(minMoveToPlayerSpeed, maxMoveToPlayerSpeed), ForceMode.VelocityChange);
    }

    private void Release()
    {
        foreach (var f in _floaters)
        {
            if (!SceneParts.Exists(f.Body)) continue;
            f.Body.drag = f.Drag;
            f.Body.angularDrag = f.AngularDrag;
            f.Body.useGravity = true;
        }
        _floaters.Clear();
    }
}
