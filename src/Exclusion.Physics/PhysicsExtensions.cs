using Exclusion.Engine;

namespace Exclusion.Physics;

/// <summary>Short ways for game code to reach the world's physics.</summary>
public static class PhysicsExtensions
{
    /// <summary>The physics of this world; an error naming the problem when it was never installed.</summary>
    public static PhysicsWorld Physics(this World world) => world.RequireService<PhysicsWorld>();

    /// <summary>The physics of the world this component lives in.</summary>
    public static PhysicsWorld Physics(this Component component) =>
        (component.World ?? throw new InvalidOperationException($"{component.GetType().Name} on '{component.SceneObject?.Name}' is not in a world.")).Physics();
}
