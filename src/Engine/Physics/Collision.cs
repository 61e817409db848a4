namespace Engine;

/// <summary>A point of contact as a collision call sees it.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }

    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation { get; }

    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>What a contact call receives: the other collider, its body and the contact points.</summary>
public class Collision
{
    private static readonly ContactPoint[] NoContacts = Array.Empty<ContactPoint>();

    public Collision() { }

    internal Collision(Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts ?? NoContacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }

    public GameObject GameObject => Collider?.GameObject;

    /// <summary>The other body's transform when it has one, else the other collider's.</summary>
    public Transform Transform => Rigidbody != null ? Rigidbody.Transform : Collider?.Transform;

    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The other side's velocity minus this side's, at the step of the call.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public ContactPoint[] Contacts { get; internal set; } = NoContacts;

    public int ContactCount => Contacts.Length;

    public ContactPoint GetContact(int index) => Contacts[index];
}
