using System.Numerics;

namespace Trellis.Engine;

/// <summary>What a collider is told about a collision: the other collider, its own, the contact points and the relative velocity.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider of the collision.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider that receives this record.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's body, or null when it has none.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The points where the two touch.</summary>
    public ContactPoint2D[] Contacts { get; }

    public int ContactCount => Contacts.Length;

    /// <summary>The receiving collider's velocity minus the other's, in world units a second.</summary>
    public Vector2 RelativeVelocity { get; }

    public ContactPoint2D GetContact(int index) => Contacts[index];
}
