using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Bench;

/// <summary>Counts the trigger callbacks a volume receives, so the dispatch to components is part of the step.</summary>
public sealed class TriggerCounter : Component, ITriggerEnter, ITriggerStay, ITriggerExit
{
    public long Enters, Stays, Exits;
    public void OnTriggerEnter(Collider other) => Enters++;
    public void OnTriggerStay(Collider other) => Stays++;
    public void OnTriggerExit(Collider other) => Exits++;
}

/// <summary>
/// A kinematic body walking a circle through the trigger field at walking speed, moved before every
/// physics step the way game code moves a creature's sensor.
/// </summary>
public sealed class TriggerWatcher : Component
{
    public Vector3 Centre;
    public float CircleRadius = 15f;
    public float Speed = 2f;
    public float Phase;

    protected override void FixedUpdate()
    {
        var angle = Phase + (float)World!.Time.FixedTime * Speed / CircleRadius;
        Transform.Position = Centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * CircleRadius;
    }
}

/// <summary>What the physics scene holds.</summary>
public sealed record PhysicsSceneShape(int StaticBoxes, int DynamicBodies, int Triggers, int Watchers)
{
    /// <summary>2,000 static boxes, 200 dynamic bodies, 300 trigger volumes and 50 moving trigger-watchers.</summary>
    public static readonly PhysicsSceneShape Standard = new(StaticBoxes: 2_000, DynamicBodies: 200, Triggers: 300, Watchers: 50);
}

/// <summary>
/// The physics benchmark's level: a 400 m floor scattered with static boxes, dynamic spheres and
/// boxes dropped onto it, trigger volumes in the middle, and watchers walking through them; plus a
/// fixed set of ray and sphere casts across the level. The same seed gives the same level.
/// </summary>
public sealed class PhysicsScene
{
    public const int QueryCount = 1024;
    public const float QueryDistance = 30f;
    public const float SphereCastRadius = 0.3f;

    public World World { get; }
    public GameLoop Loop { get; }
    public PhysicsWorld Physics { get; }
    public PhysicsSceneShape Shape { get; }
    public IReadOnlyList<TriggerCounter> Counters => _counters;
    public readonly Vector3[] QueryOrigins = new Vector3[QueryCount];
    public readonly Vector3[] QueryDirections = new Vector3[QueryCount];

    private readonly List<TriggerCounter> _counters = new();

    /// <summary>The physics step is the fixed step: one frame of this length runs exactly one.</summary>
    public float StepSeconds => World.Time.FixedDeltaTime;

    private PhysicsScene(PhysicsSceneShape shape)
    {
        Shape = shape;
        World = new World(seed: 1);
        Loop = new GameLoop(World);
        Physics = PhysicsWorld.Install(World, Loop);
        var rng = new GameRandom(1);

        Add("Floor", new Vector3(0, -0.5f, 0), new BoxCollider { size = new Vector3(400, 1, 400) });
        for (int i = 0; i < shape.StaticBoxes; i++)
            Add("Static" + i, new Vector3(rng.Range(-190f, 190f), rng.Range(0.5f, 3f), rng.Range(-190f, 190f)),
                new BoxCollider { size = new Vector3(rng.Range(0.5f, 3f), rng.Range(0.5f, 3f), rng.Range(0.5f, 3f)) });
        for (int i = 0; i < shape.DynamicBodies; i++)
        {
            Collider collider = i % 2 == 0 ? new SphereCollider { radius = 0.4f } : new BoxCollider { size = new Vector3(0.7f) };
            Add("Dynamic" + i, new Vector3(rng.Range(-40f, 40f), rng.Range(2f, 10f), rng.Range(-40f, 40f)), collider, new Rigidbody());
        }
        for (int i = 0; i < shape.Triggers; i++)
        {
            var counter = new TriggerCounter();
            _counters.Add(counter);
            Add("Trigger" + i, new Vector3(rng.Range(-60f, 60f), 1, rng.Range(-60f, 60f)),
                new BoxCollider { size = new Vector3(4, 3, 4), isTrigger = true }, counter);
        }
        for (int i = 0; i < shape.Watchers; i++)
        {
            var centre = new Vector3(rng.Range(-45f, 45f), 1.5f, rng.Range(-45f, 45f));
            var watcher = new TriggerWatcher { Centre = centre, CircleRadius = rng.Range(5f, 15f), Phase = rng.Range(0f, MathF.Tau) };
            Add("Watcher" + i, centre, new SphereCollider { radius = 0.5f }, new Rigidbody { isKinematic = true }, watcher);
        }

        for (int i = 0; i < QueryCount; i++)
        {
            QueryOrigins[i] = new Vector3(rng.Range(-150f, 150f), 1.5f, rng.Range(-150f, 150f));
            var a = rng.Range(0f, MathF.Tau);
            QueryDirections[i] = new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a));
        }
    }

    private SceneObject Add(string name, Vector3 position, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        foreach (var c in components) o.AttachComponent(c);
        return World.Add(o);
    }

    /// <summary>Builds the level and runs <paramref name="warmSteps"/> steps so the dropped bodies settle and the code is warm.</summary>
    public static PhysicsScene Build(PhysicsSceneShape shape, int warmSteps = 500)
    {
        var scene = new PhysicsScene(shape);
        for (int i = 0; i < warmSteps; i++) scene.Step();
        return scene;
    }

    /// <summary>One frame holding exactly one physics step: the watchers move, then the step with its trigger callbacks.</summary>
    public void Step() => Loop.Frame(StepSeconds);

    /// <summary>One ray cast of the fixed set; true when it hit.</summary>
    public bool Raycast(int i) =>
        Physics.Raycast(QueryOrigins[i & (QueryCount - 1)], QueryDirections[i & (QueryCount - 1)], out _, QueryDistance);

    public bool SphereCast(int i) =>
        Physics.SphereCast(QueryOrigins[i & (QueryCount - 1)], SphereCastRadius, QueryDirections[i & (QueryCount - 1)], out _, QueryDistance);

    /// <summary>The same sphere cast done wholly by the physics library's general sweep, for comparison.</summary>
    public bool SphereCastByLibrary(int i) =>
        Physics.SphereCastByLibrary(QueryOrigins[i & (QueryCount - 1)], SphereCastRadius, QueryDirections[i & (QueryCount - 1)], out _, QueryDistance);

    public long TriggerCallbacks => _counters.Sum(c => c.Enters + c.Stays + c.Exits);

    public int AwakeDynamicBodies => World.FindObjectsOfType<Rigidbody>().Count(r => !r.isKinematic && !r.IsSleeping());
}
