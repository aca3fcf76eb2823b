using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>Removes a dead creature and leaves its items behind. Wire <see cref="Die"/> to the health's onDeath.</summary>
public sealed class DeathHandler : Component
{
    /// <summary>Templates spawned where the creature died, in list order.</summary>
    public List<SceneObject> itemsToInstantiate = new();

    public void Die()
    {
        // The object goes at the end of the frame, so its position is still good for the drops.
        Destroy(SceneObject);
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < itemsToInstantiate.Count; i++)
        {
            var template = itemsToInstantiate[i];
            if (template != null) Spawn(template, position, rotation);
        }
    }
}
