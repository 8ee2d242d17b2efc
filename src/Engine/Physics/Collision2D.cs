using System.Numerics;

namespace Engine.Physics;

/// <summary>What a collision callback is told: the other collider, where they touch and how fast they met.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D own, Collider2D other, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        OtherCollider = own;
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other side's body, or null when it is a static collider.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbodyOrNull;

    /// <summary>The other side's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The touching points (empty for an exit).</summary>
    public IReadOnlyList<ContactPoint2D> Contacts { get; }

    /// <summary>Number of touching points.</summary>
    public int ContactCount => Contacts.Count;

    /// <summary>The other side's velocity minus the receiving side's, taken before the step that reported the pair.</summary>
    public Vector2 RelativeVelocity { get; }
}
