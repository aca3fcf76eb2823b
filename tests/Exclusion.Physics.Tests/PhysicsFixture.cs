/*
 * Builds the world that the physics tests run in and records what physics reports. The constructor
 * makes the world, the loop and then physics; the helpers attach all components to an object
 * before adding it to the world; and Steps then drives the loop. A ContactLog passed among the
 * extra components collects the callbacks as text, in the order they arrive, for a test to read
 * after the steps.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics.Tests;

/// <summary>A world with physics installed and helpers to place shapes and run fixed steps.</summary>
internal sealed class PhysicsFixture
{
    public readonly World World = new();
    public readonly GameLoop Loop;
    public readonly PhysicsWorld Physics;

    /// <summary>
    /// The callback runs after the loop exists but before physics is installed, so hooks it adds
    /// are registered ahead of those of physics. It runs inside this constructor, when the caller's
    /// own variable for the fixture is not yet assigned.
    /// </summary>
    public PhysicsFixture(Action<GameLoop>? beforePhysics = null)
    {
        Loop = new GameLoop(World);
        beforePhysics?.Invoke(Loop);
        Physics = PhysicsWorld.Install(World, Loop);
    }

    /// <summary>Builds an object with its components set up before it goes live, as a scene load does.</summary>
    public SceneObject Spawn(string name, Vector3 position, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        foreach (var c in components) o.AttachComponent(c);
        return World.Add(o);
    }

    /// <summary>
    /// Size, trigger flag and layer are set before the object joins the world. Without a Rigidbody
    /// among the extras, the box is a static collider.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, params Component[] extra)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        o.AttachComponent(new BoxCollider { size = size, isTrigger = trigger });
        foreach (var c in extra) o.AttachComponent(c);
        return World.Add(o);
    }

    /// <summary>
    /// The slab is 1 thick, so its centre lies half a metre under the wanted surface: a top of 0
    /// puts it at Y = -0.5.
    /// </summary>
    public SceneObject Floor(float top = 0f) => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// The position is the ball's centre, so it rests on a floor at 0 with Y equal to the radius.
    /// </summary>
    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, params Component[] extra)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.AttachComponent(new SphereCollider { radius = radius });
        o.AttachComponent(new Rigidbody());
        foreach (var c in extra) o.AttachComponent(c);
        return World.Add(o);
    }

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public void Steps(int count)
    {
        // A frame as long as the fixed step makes the count of frames equal the count of steps, so
        // a test can turn steps into simulated seconds.
        for (int i = 0; i < count; i++) Loop.Frame(World.Time.FixedDeltaTime);
    }
}

/// <summary>Writes every trigger and collision callback it hears as "phase:other".</summary>
internal sealed class ContactLog : Component, ITriggerEnter, ITriggerStay, ITriggerExit, ICollisionEnter, ICollisionStay, ICollisionExit
{
    public readonly List<string> Lines = new();
    public readonly List<Vector3> ImpactVelocities = new();
    public readonly List<Vector3> FirstNormals = new();

    public void OnTriggerEnter(Collider other) => Lines.Add("enter:" + other.Name);
    public void OnTriggerStay(Collider other) => Lines.Add("stay:" + other.Name);
    public void OnTriggerExit(Collider other) => Lines.Add("exit:" + other.Name);

    public void OnCollisionEnter(Collision c)
    {
        Lines.Add("hit:" + c.collider.Name);
        ImpactVelocities.Add(c.relativeVelocity);
        // A collision without contact points adds a zero normal, so this list and ImpactVelocities
        // both get one entry per hit and share their indexes.
        FirstNormals.Add(c.contactCount > 0 ? c.GetContact(0).normal : Vector3.Zero);
    }

    public void OnCollisionStay(Collision c) => Lines.Add("touch:" + c.collider.Name);
    public void OnCollisionExit(Collision c) => Lines.Add("part:" + c.collider.Name);

    /// <summary>
    /// Compares whole lines, so the text must hold both phase and name, as in "hit:Floor".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);
}
