using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>Stops the creature where it stands. The stop flag stays set until another behaviour releases it.</summary>
public sealed class StayStillCreatureBehaviour : CreatureBehaviour, IInitializableBehaviour, IPreparableBehaviour
{
    private NavMeshAgent? _agent;

    public NavMeshAgent? agent => _agent;

    public void PrepareBehaviour() => _agent = GetComponent<NavMeshAgent>();

    public void Initialize() => CreatureMotion.Stop(_agent);
}
