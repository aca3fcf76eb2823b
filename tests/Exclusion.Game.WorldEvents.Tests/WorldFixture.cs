using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents.Tests;

/// <summary>The game fixture with physics, and the small scene pieces the world components need.</summary>
internal static class WorldScene
{
    public static GameFixture WithPhysics(out PhysicsWorld physics)
    {
        var f = new GameFixture();
        physics = PhysicsWorld.Install(f.World, f.Loop);
        return f;
    }

    /// <summary>An object built with its components before it joins the world, as a scene load does.</summary>
    public static SceneObject Place(this GameFixture f, string name, Vector3 position, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        foreach (var c in components) o.AttachComponent(c);
        return f.World.Add(o);
    }

    /// <summary>A free-floating ball body (no gravity until the test says so).</summary>
    public static Rigidbody Ball(this GameFixture f, string name, Vector3 position, bool gravity = false)
    {
        var body = new Rigidbody { useGravity = gravity, drag = 0.5f, angularDrag = 0.25f };
        f.Place(name, position, new SphereCollider { radius = 0.2f }, body);
        return body;
    }

    /// <summary>A stand-in for one of the player's colliders, tagged as the triggers expect.</summary>
    public static Collider PlayerCollider(this GameFixture f, string tag = "Player", Vector3 position = default)
    {
        var o = new SceneObject("PlayerPart") { Tag = tag };
        o.Transform.LocalPosition = position;
        var c = new BoxCollider();
        o.AttachComponent(c);
        f.World.Add(o);
        return c;
    }

    /// <summary>Frames until the condition holds; the game time it first held, or NaN.</summary>
    public static double RunUntil(this GameFixture f, Func<bool> condition, double maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            f.Run(1.0 / 60);
            if (condition()) return f.World.Time.Time;
        }
        return double.NaN;
    }
}
