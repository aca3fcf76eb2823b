using System.Collections;
using Exclusion.Engine;

namespace Exclusion.Bench;

// The kinds of component the core scene is made of: passive data, per-frame, fixed-step and late
// callbacks, and routines that wait on a reusable timer or resume every frame.

public sealed class Marker : Component;

public sealed class Ticker : Component
{
    public int Ticks;
    protected override void Update() => Ticks++;
}

public sealed class Stepper : Component
{
    public int Steps, Lates;
    protected override void FixedUpdate() => Steps++;
    protected override void LateUpdate() => Lates++;
}

public sealed class Pulse : Component
{
    public int Beats;
    protected override void Start() => StartRoutine(Beat(), "beat");

    private IEnumerator Beat()
    {
        var wait = new WaitSeconds(0.25f + (Transform.LocalPosition.X % 7) * 0.01f);
        while (true)
        {
            Beats++;
            yield return wait;
        }
    }
}

public sealed class Heartbeat : Component
{
    public int Frames;
    protected override void Start() => StartRoutine(EveryFrame());

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Frames++;
            yield return null;
        }
    }
}

/// <summary>How many of each kind the scene holds.</summary>
public sealed record CoreSceneShape(int Roots, int ChildrenPerRoot, int Tickers, int Steppers, int Pulses, int Heartbeats)
{
    /// <summary>10,000 objects, 20,000 components (half of them passive), 5,000 running routines.</summary>
    public static readonly CoreSceneShape Standard = new(Roots: 2_000, ChildrenPerRoot: 4, Tickers: 3_000, Steppers: 1_000, Pulses: 2_500, Heartbeats: 2_500);

    public int Objects => Roots * (1 + ChildrenPerRoot);
    public int Routines => Pulses + Heartbeats;
}

/// <summary>Builds the benchmark's world: every object has a passive marker and one more component.</summary>
public static class CoreScene
{
    public static (World World, GameLoop Loop) Build(CoreSceneShape shape)
    {
        var world = new World();
        var loop = new GameLoop(world);
        var objects = new List<SceneObject>(shape.Objects);
        for (int r = 0; r < shape.Roots; r++)
        {
            var root = world.Create("Root" + r);
            root.Transform.LocalPosition = new System.Numerics.Vector3(r, 0, 0);
            objects.Add(root);
            for (int c = 0; c < shape.ChildrenPerRoot; c++)
            {
                var child = world.Create("Child" + c, root.Transform);
                child.Transform.LocalPosition = new System.Numerics.Vector3(r + c, 1, 0);
                objects.Add(child);
            }
        }
        int next = 0;
        void Give<T>(int count) where T : Component, new()
        {
            for (int i = 0; i < count && next < objects.Count; i++) objects[next++].AddComponent<T>();
        }
        Give<Ticker>(shape.Tickers);
        Give<Stepper>(shape.Steppers);
        Give<Pulse>(shape.Pulses);
        Give<Heartbeat>(shape.Heartbeats);
        while (next < objects.Count) objects[next++].AddComponent<Marker>();
        foreach (var o in objects) o.AddComponent<Marker>();
        return (world, loop);
    }

    public static int ComponentCount(World world) => world.AllObjects().Sum(o => o.Components.Count);
}
