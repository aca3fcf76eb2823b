using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai.Tests.Behaviours;

/// <summary>The creature fixture with navigation installed over a 40 x 40 m floor, and builders for creatures, targets and points.</summary>
public sealed class NavFixture
{
    public readonly AiFixture Ai = new();
    public readonly NavigationSystem Nav;

    public NavFixture(bool floor = true, int seed = 7)
    {
        Nav = NavigationSystem.Install(World, Ai.Game.Loop,
            new NavBuildSettings { CellSize = 0.25f, AgentRadius = 0.25f, AgentHeight = 2f, StepHeight = 0.4f, MaxSlope = 45f });
        if (floor) Floor(new Vector3(20, -0.5f, 20), new Vector3(40, 1, 40));
        World.Random.Seed(seed);
    }

    public World World => Ai.World;
    public double Now => World.Time.Time;

    public NavSurface Floor(Vector3 center, Vector3 size)
    {
        var o = World.Create("Floor");
        o.Transform.Position = center;
        var s = o.AddComponent<NavSurface>();
        s.Size = size;
        Nav.MarkDirty();
        return s;
    }

    /// <summary>A creature at <paramref name="at"/> with the components in this order (fields set before it goes live) and an agent first.</summary>
    public SceneObject Creature(Vector3 at, Action<CreatureBrain>? wire, params Component[] components)
    {
        var obj = new SceneObject("Creature");
        obj.Transform.LocalPosition = at;
        foreach (var c in components)
        {
            if (c is LoggingBehaviour lb) lb.Notes = Ai.Log;
            obj.AttachComponent(c);
        }
        var brain = obj.GetComponent<CreatureBrain>();
        if (brain != null) wire?.Invoke(brain);
        return World.Add(obj);
    }

    public static NavMeshAgent Agent(float speed = 3.5f) => new() { Speed = speed, Acceleration = 100f, AngularSpeed = 720f };

    public Transform Point(string name, Vector3 at)
    {
        var o = World.Create(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>A target (the player, say) with a damage receiver; with <paramref name="lookAt"/>, its look transform faces that point.</summary>
    public CreatureTarget Target(Vector3 at, Vector3? lookAt = null, string name = "Player", bool receiver = true)
    {
        var o = World.Create(name);
        o.Tag = "Player";
        o.Transform.Position = at;
        var target = o.AddComponent<CreatureTarget>();
        if (receiver) o.AddComponent<DamageReceiver>();
        if (lookAt is { } p)
        {
            var eye = World.Create("Eye", o.Transform);
            eye.Transform.Position = at + new Vector3(0, 1.6f, 0);
            Face(eye.Transform, p);
            target.lookTransform = eye.Transform;
        }
        return target;
    }

    public static void Face(Transform t, Vector3 point)
    {
        var d = point - t.Position;
        d.Y = 0;
        t.Rotation = EulerMath.LookRotation(d, Vector3.UnitY);
    }

    public void Frames(int n) => Ai.Frames(n);
    public void Run(double seconds) => Ai.Run(seconds);

    /// <summary>Runs frames until the condition holds; false if it never did within the time.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)Math.Round(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Ai.Frames(1);
        }
        return done();
    }
}

/// <summary>What answers the "Damage" message on a test target, as the player's damage handler does.</summary>
public sealed class DamageReceiver : Component
{
    public readonly List<(float amount, double at)> Hits = new();
    public void Damage(float amount) => Hits.Add((amount, World!.Time.Time));
}
