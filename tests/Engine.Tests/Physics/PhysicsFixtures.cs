/*
 * Builds the boxes and runners that the physics tests share, and the behaviour that records which
 * calls they get. Box makes a collider without a body, and Runner makes a capsule with one; tests
 * then adjust what they return, for example by making it a trigger. A Recorder is added to an
 * object on either side of a contact and read after stepping.
 */
namespace Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests.</summary>
internal static class PhysicsFixtures
{
    public static BoxCollider Box(Vector3 position, Vector3 size, Vector3? euler = null, Transform parent = null, int layer = 0, string name = "box")
    {
        var go = new GameObject(name);
        go.Layer = layer;
        // The parent comes first because position and angles are set as local values; without a
        // parent they are world values.
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A runner-like body: a unit-mass capsule 2 high with radius 0.5, rotation frozen.</summary>
    public static Rigidbody Runner(Vector3 position, int layer = 0, string name = "runner")
    {
        var go = new GameObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        // The size is left at the collider's defaults, and the tests' distances count on them.
        go.AddComponent<CapsuleCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        return rb;
    }

    /// <summary>Counts the physics calls a behaviour receives.</summary>
    public sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Holds trigger enters and exits in order of arrival, each with the other side's name.
        /// Stays and collisions are only counted.
        /// </summary>
        public readonly List<string> Log = new();
        public int TriggerEnters, TriggerStays, TriggerExits, CollisionEnters, CollisionStays, CollisionExits;
        /// <summary>
        /// Taken from enter and stay but not from exit, so after a contact ends it still shows the
        /// last one that was touching.
        /// </summary>
        public Collision LastCollision;

        protected internal override void OnTriggerEnter(Collider other) { TriggerEnters++; Log.Add("enter " + other.Name); }
        protected internal override void OnTriggerStay(Collider other) => TriggerStays++;
        protected internal override void OnTriggerExit(Collider other) { TriggerExits++; Log.Add("exit " + other.Name); }
        protected internal override void OnCollisionEnter(Collision c) { CollisionEnters++; LastCollision = c; }
        protected internal override void OnCollisionStay(Collision c) { CollisionStays++; LastCollision = c; }
        protected internal override void OnCollisionExit(Collision c) => CollisionExits++;
    }

    /// <summary>
    /// Compares by the distance between the points, so small errors on several axes add up against
    /// one tolerance.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
