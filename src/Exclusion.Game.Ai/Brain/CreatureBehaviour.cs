using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>
/// Marks a component as a behaviour a <see cref="CreatureBrain"/> can make current. What the
/// behaviour takes part in is declared by the contracts it implements.
/// </summary>
public abstract class CreatureBehaviour : Component;
