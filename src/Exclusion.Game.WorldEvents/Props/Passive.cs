using Exclusion.Engine;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// Allocates a megabyte in 1024 blocks on its first frame and drops it at once, as the scenes that
/// carry it expect; the blocks are garbage as soon as the first frame ends.
/// </summary>
public sealed class ExScript : Component
{
    public const int Blocks = 1024;
    public const int BlockSize = 1024;

    /// <summary>How many bytes the warm-up allocated (for the log and tests).</summary>
    public long AllocatedBytes { get; private set; }

    protected override void Start()
    {
        var blocks = new byte[Blocks][];
        for (int i = 0; i < Blocks; i++) blocks[i] = new byte[BlockSize];
        AllocatedBytes = (long)Blocks * BlockSize;
        GC.KeepAlive(blocks);
    }
}

/// <summary>Authored scale of an effect's particles; read by tools, no run-time behaviour.</summary>
public sealed class EffectsParticleSystemScaler : Component
{
    public float particlesScale = 1f;
}

/// <summary>Authored scatter settings for terrain dressing; read by tools, no run-time behaviour.</summary>
public sealed class TerrainRand : Component
{
    public SceneObject? template;
    public int count = 1000;
    public bool randomRotationX;
    public bool randomRotationY;
    public bool randomRotationZ;
}
