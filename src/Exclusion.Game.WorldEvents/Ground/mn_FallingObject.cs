using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// Falling debris: a hard impact sets it tumbling and plays a random impact sound (pitched to slow
/// motion); a soft one may let it sink through what it lies on. Every enable resets it to a clean
/// physical state, so pooled debris can be reused.
/// </summary>
public sealed class mn_FallingObject : Component, ICollisionEnter
{
    /// <summary>Impacts faster than this (relative speed) count as hard.</summary>
    public const float HardImpactSpeed = 2f;
    private const float TumbleScale = 0.15f;

    public Rigidbody? m_Rigidbody;
    public AudioSource? m_Audio;
    /// <summary>Chance, 0 to 1, that a soft impact leaves the collider on.</summary>
    public float m_Persistence = 1f;
    public List<AudioClip> m_BounceSounds = new();

    protected override void Awake()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Audio = GetComponent<AudioSource>();
        if (m_Audio != null)
        {
            m_Audio.playOnAwake = false;
            m_Audio.dopplerLevel = 0;
        }
    }

    protected override void OnEnable()
    {
        if (m_Rigidbody != null)
        {
            m_Rigidbody.maxAngularVelocity = 100;
            m_Rigidbody.velocity = Vector3.Zero;
            m_Rigidbody.angularVelocity = Vector3.Zero;
            m_Rigidbody.constraints = RigidbodyConstraints.None;
        }
        if (GetComponent<Collider>() is { } collider) collider.Enabled = true;
    }

    public void OnCollisionEnter(Collision collision) => Impact(collision.relativeVelocity.Length());

    /// <summary>Reacts to an impact at <paramref name="impactSpeed"/>: hard ones tumble and sound, soft ones may sink.</summary>
    public void Impact(float impactSpeed)
    {
        var r = Random.Value;
        if (impactSpeed > HardImpactSpeed)
        {
            var tumble = EulerMath.ToEuler(Random.Rotation);
            if (r > 0.5f) tumble = -tumble;
            m_Rigidbody?.AddRelativeTorque(tumble * TumbleScale);
            PlayBounceSound();
        }
        else if (r > m_Persistence && GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = false;
        }
    }

    private void PlayBounceSound()
    {
        if (m_Audio == null || m_BounceSounds.Count == 0) return;
        m_Audio.pitch = Time.TimeScale;
        m_Audio.PlayOneShot(m_BounceSounds[Random.Range(0, m_BounceSounds.Count)]);
    }
}
