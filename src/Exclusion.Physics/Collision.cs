using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics;

/// <summary>One point where two colliders touch, in world space.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>
/// A contact between this object's collider and another, seen from this side. The same instance
/// is filled again for every callback, so a handler copies what it wants to keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[4];

    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;
    /// <summary>The other side's collider.</summary>
    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public SceneObject sceneObject => collider.SceneObject;
    public Transform transform => collider.Transform;
    /// <summary>
    /// This side's velocity relative to the other at the first contact point, taken before the step
    /// that made the contact: its length is the impact speed.
    /// </summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Contact points (up to four); none once the colliders have parted.</summary>
    public int contactCount { get; internal set; }
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)contactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {contactCount} contacts.");

    internal void SetContact(int index, ContactPoint contact) => _contacts[index] = contact;

    /// <summary>Copies the contacts into a caller buffer; returns how many.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        var n = Math.Min(buffer.Length, contactCount);
        Array.Copy(_contacts, buffer, n);
        return n;
    }
}

/// <summary>What a ray or a swept shape hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>The surface normal at the point, facing back towards the query.</summary>
    public Vector3 normal;
    public float distance;

    public readonly SceneObject sceneObject => collider.SceneObject;
    public readonly Transform transform => collider.Transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
