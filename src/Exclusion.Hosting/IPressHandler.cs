using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>
/// Presses an object the way a player's tap or click would: a UI button, or a world object's tap
/// target. The UI and physics modules register one each; a script's <c>press</c> step asks them in order.
/// </summary>
public interface IPressHandler
{
    /// <summary>Presses <paramref name="target"/> if this handler knows how; false leaves it to the next handler.</summary>
    bool TryPress(SceneObject target);
}
