using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Game.Monsters.AI;
using Exclusion.Game.Tests;
using Exclusion.Navigation;
using Exclusion.Packages.FirstPerson;
using Exclusion.Physics;

namespace Exclusion.Game.Monsters.Tests;

/// <summary>A heard sound of fixed loudness.</summary>
public sealed class TestSound : AudioSensorDataProvider
{
    public override float GetVolume(Vector3 position) => 100f;
}

/// <summary>
/// The game fixture with navigation over a flat 40 x 40 floor centred on the origin, and builders
/// for waypoints, a monster (agent, body, controller, sight sensor on a child) and a player. Sensor
/// ranges are fed by calling their trigger callbacks with the player's collider, as the physics
/// step would.
/// </summary>
public sealed class MonsterWorld
{
    public readonly GameFixture Game = new();
    public readonly NavigationSystem Nav;

    public MonsterWorld()
    {
        Nav = NavigationSystem.Install(Game.World, Game.Loop, new NavBuildSettings { CellSize = 0.5f, AgentRadius = 0.25f });
        Nav.Sources.RemoveAll(s => s is PhysicsColliderSource); // the floor is the only level geometry
        var floor = World.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<NavSurface>().Size = new Vector3(40, 1, 40);
    }

    public World World => Game.World;
    public double Now => World.Time.Time;
    public void Run(double seconds) => Game.Run(seconds);

    /// <summary>Runs frames until the condition holds; false if it never did within the time.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        var frames = (int)Math.Round(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Game.Loop.Frame(1.0 / 60);
        }
        return done();
    }

    public Waypoint Waypoint(float x, float z, string name = "Waypoint")
    {
        var o = World.Create(name);
        o.Transform.Position = new Vector3(x, 0, z);
        return o.AddComponent<Waypoint>();
    }

    /// <summary>A monster at <paramref name="at"/>; <paramref name="setup"/> sets its fields before it goes live.</summary>
    public MonsterAI Monster(Vector3 at, Action<MonsterAI>? setup = null, bool eyes = true, bool body = true, float speed = 4f)
    {
        var obj = new SceneObject("Monster") { Tag = "Monstr" };
        obj.Transform.LocalPosition = at;
        obj.AttachComponent(new NavMeshAgent { Speed = speed, Acceleration = 50f, AngularSpeed = 720f });
        obj.AttachComponent(new Rigidbody { isKinematic = true, useGravity = false });
        if (body) obj.AttachComponent(new Destructable());
        var ai = new MonsterAI();
        setup?.Invoke(ai);
        obj.AttachComponent(ai);
        if (eyes)
        {
            var eye = new SceneObject("Eyes");
            eye.AttachComponent(new SphereCollider { radius = 10f, isTrigger = true });
            eye.AttachComponent(new VisualSensor());
            eye.Transform.SetParent(obj.Transform, false);
        }
        World.Add(obj);
        return ai;
    }

    /// <summary>A player with a body, health, and what sight, touch and attacker sensors report.</summary>
    public Player Player(Vector3 at)
    {
        var obj = new SceneObject("Player") { Tag = "Player" };
        obj.Transform.LocalPosition = at;
        var collider = new CharacterController { radius = 0.3f, height = 1.8f };
        obj.AttachComponent(collider);
        var seen = new VisualSensorDataProvider { visibilityPoints = { new Vector3(0, 1, 0) } };
        obj.AttachComponent(seen);
        var touch = new TouchSensorDataProvider();
        obj.AttachComponent(touch);
        var attacker = new DamageSensorDataProvider();
        obj.AttachComponent(attacker);
        var health = new PlayerDamageHandler { MaxHealth = 100 };
        obj.AttachComponent(health);
        World.Add(obj);
        return new Player(obj, collider, seen, touch, attacker, health, World);
    }

    public TestSound Sound(Vector3 at)
    {
        var o = World.Create("Sound");
        o.Transform.Position = at;
        return o.AddComponent<TestSound>();
    }

    public static VisualSensor Eyes(MonsterAI ai) => ai.SceneObject.GetComponentInChildren<VisualSensor>()!;
    public static float Distance(Component a, Vector3 b) => Vector3.Distance(a.Transform.Position, b);
}

/// <summary>The test player and the times at which he was hurt.</summary>
public sealed class Player
{
    public readonly SceneObject Object;
    public readonly Collider Collider;
    public readonly VisualSensorDataProvider Seen;
    public readonly TouchSensorDataProvider Touch;
    public readonly DamageSensorDataProvider Attacker;
    public readonly PlayerDamageHandler Health;
    public readonly List<(double at, float amount)> Hits = new();

    public Player(SceneObject obj, Collider collider, VisualSensorDataProvider seen, TouchSensorDataProvider touch,
        DamageSensorDataProvider attacker, PlayerDamageHandler health, World world)
    {
        Object = obj;
        Collider = collider;
        Seen = seen;
        Touch = touch;
        Attacker = attacker;
        Health = health;
        health.OnDamaged.AddListener(amount => Hits.Add((world.Time.Time, amount)));
    }

    public Vector3 Position
    {
        get => Object.Transform.Position;
        set => Object.Transform.Position = value;
    }
}
