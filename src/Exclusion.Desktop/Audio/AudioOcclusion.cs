using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Desktop.Audio;

/// <summary>
/// Whether walls stand between a positioned sound and the ear, asked of the physics world with
/// one line cast per source and frame. A sound behind a wall is heard at <see cref="Muffled"/>;
/// the factor moves there over a few frames so a door swinging shut does not click.
/// </summary>
internal sealed class AudioOcclusion
{
    /// <summary>The level of a sound heard through a wall (about -10 dB).</summary>
    public const float Muffled = 0.32f;
    /// <summary>The ray starts this far out of the source, past the collider of whatever carries it.</summary>
    private const float SourceClearance = 0.45f;
    /// <summary>And stops this far short of the ear, before the player's own body.</summary>
    private const float EarClearance = 0.35f;
    private const float Speed = 6f; // fraction of the way per second
    private const int Mask = Layers.DefaultRaycastLayers & ~(1 << PlayerLayer);
    private const int PlayerLayer = 9;

    private readonly World _world;

    public AudioOcclusion(World world) => _world = world;

    /// <summary>1 when the way from <paramref name="source"/> to <paramref name="ear"/> is open, <see cref="Muffled"/> when a collider is in it.</summary>
    public float Target(Vector3 source, Vector3 ear)
    {
        if (_world.GetService<PhysicsWorld>() is not { } physics) return 1;
        var d = ear - source;
        var len = d.Length();
        if (len <= SourceClearance + EarClearance) return 1;
        var dir = d / len;
        var blocked = physics.Raycast(source + dir * SourceClearance, dir, len - SourceClearance - EarClearance, Mask, QueryTriggerInteraction.Ignore);
        return blocked ? Muffled : 1;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> over a frame of <paramref name="dt"/> seconds.</summary>
    public static float Follow(float current, float target, float dt) =>
        current + (target - current) * Math.Clamp(Speed * dt, 0, 1);
}
