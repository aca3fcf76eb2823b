using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;

namespace Exclusion.Game.Ai.Tests;

/// <summary>The game fixture plus physics, and small builders for creatures, walls and targets.</summary>
public sealed class AiFixture
{
    public readonly GameFixture Game = new();
    public readonly Journal Log = new();
    private PhysicsWorld? _physics;

    public World World => Game.World;
    public void Run(double seconds) => Game.Run(seconds);
    public void Frames(int n) { for (int i = 0; i < n; i++) Game.Loop.Frame(1.0 / 60); }

    public PhysicsWorld Physics => _physics ??= PhysicsWorld.Install(Game.World, Game.Loop);

    /// <summary>
    /// A creature object with the given components in this order, fields set before it goes live (as
    /// a scene file sets them); the brain's current and default behaviours are chosen by <paramref name="wire"/>.
    /// </summary>
    public SceneObject Creature(Action<CreatureBrain>? wire, params Component[] components)
    {
        var obj = new SceneObject("Creature");
        foreach (var c in components)
        {
            if (c is LoggingBehaviour lb) lb.Notes = Log;
            obj.AttachComponent(c);
        }
        var brain = obj.GetComponent<CreatureBrain>();
        if (brain != null) wire?.Invoke(brain);
        return World.Add(obj);
    }

    public SceneObject Wall(Vector3 position, Vector3 size, bool active = true)
    {
        var o = new SceneObject("Wall");
        o.Transform.LocalPosition = position;
        o.AttachComponent(new BoxCollider { size = size });
        if (!active) o.SetActive(false);
        _ = Physics;
        return World.Add(o);
    }

    /// <summary>A body that moves by code and sets off triggers (a character controller), on <paramref name="layer"/>.</summary>
    public SceneObject Body(string name, Vector3 position, int layer, params Component[] components)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        o.AttachComponent(new CharacterController { radius = 0.3f, height = 1.8f });
        foreach (var c in components) o.AttachComponent(c);
        _ = Physics;
        return World.Add(o);
    }

    /// <summary>A sphere trigger volume with the given components (a sensor's range).</summary>
    public SceneObject Volume(string name, Vector3 position, float radius, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.AttachComponent(new SphereCollider { radius = radius, isTrigger = true });
        foreach (var c in components) o.AttachComponent(c);
        _ = Physics;
        return World.Add(o);
    }
}
