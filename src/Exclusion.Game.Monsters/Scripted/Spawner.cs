using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;

namespace Exclusion.Game.Monsters;

/// <summary>
/// An invisible marker that keeps a population topped up: while fewer than <see cref="enemyCount"/>
/// active objects carry <see cref="ObjectSpawn"/>'s tag, it spawns a copy of it every
/// <see cref="timeSpawn"/> seconds somewhere within <see cref="radiun"/> of itself.
/// </summary>
public class Spawner : Component
{
    /// <summary>The template; its tag names the population.</summary>
    public SceneObject? ObjectSpawn;
    /// <summary>When the last copy was spawned.</summary>
    public float timetemp;
    public float timeSpawn = 3f;
    public int enemyCount;
    /// <summary>Half-width of the spawn square.</summary>
    public int radiun;

    private readonly List<SceneObject> _population = new();

    /// <summary>The time a spawn is stamped with.</summary>
    protected virtual float SpawnStamp => (float)Time.Time;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
        timetemp = SpawnStamp;
    }

    protected override void Update()
    {
        if (ObjectSpawn == null || ObjectSpawn.IsDestroyed) return;
        _population.Clear();
        W.FindAllWithTag(ObjectSpawn.Tag, _population);
        if (_population.Count >= enemyCount || !(Time.Time > timetemp + timeSpawn)) return;
        timetemp = SpawnStamp;
        var offset = new Vector3(Random.Range(-radiun, radiun), 0, Random.Range(-radiun, radiun));
        Spawn(ObjectSpawn, Transform.Position + offset, Quaternion.Identity);
    }
}

/// <summary>The spawner whose waits run from the start of the second in which the previous spawn happened.</summary>
public sealed class WholeSecondSpawner : Spawner
{
    protected override float SpawnStamp => MathF.Floor((float)Time.Time);
}
