namespace Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray cast found.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>Where the ray meets the collider's surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal there (unit, pointing out of the collider).</summary>
    public Vector3 Normal { get; }

    /// <summary>World distance from the ray's origin.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The object of the collider that was hit (its layer is the one the mask matched).</summary>
    public GameObject GameObject => Collider?.GameObject;

    /// <summary>The hit body's transform when the collider moves with one, else the collider's transform.</summary>
    public Transform Transform
    {
        get
        {
            var rb = Rigidbody;
            return rb != null ? rb.Transform : Collider?.Transform;
        }
    }

    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
}
