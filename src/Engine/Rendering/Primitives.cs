/*
 * Builds a ready-made object for a primitive type: the shared mesh, a renderer and a collider
 * chosen by shape.
 */
namespace Engine;

internal static class Primitives
{
    private static Material _default;

    public static GameObject Create(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().Mesh = Mesh.Of(type);
        // Created on first use and then handed to each later primitive, so editing this material
        // affects all that still use it.
        go.AddComponent<MeshRenderer>().SharedMaterial = _default ??= new Material(Color.White, "Default-Material");
        switch (type)
        {
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            // Cylinders get a capsule collider too.
            case PrimitiveType.Capsule: case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Plane: go.AddComponent<BoxCollider>().Size = new Vector3(10f, 0f, 10f); break;
            case PrimitiveType.Quad: go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0f); break;
            default: go.AddComponent<BoxCollider>(); break;
        }
        return go;
    }
}
