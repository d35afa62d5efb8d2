/*
 * Puts a filter, a renderer and a collider on a new object, so the result can be seen and hit at
 * once. The mesh comes from the PrimitiveMeshes cache and is shared.
 */
namespace Ostrik;

/// <summary>Creates scene objects showing a built-in mesh, with a matching collider.</summary>
public static class Primitives
{
    public static Scenoid Create(PrimitiveType type)
    {
        var s = new Scenoid(type.ToString());
        s.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        s.AddComponent<MeshRenderer>().sharedMaterial = Material.defaultMaterial;
        switch (type)
        {
            case PrimitiveType.Sphere:
                s.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
                s.AddComponent<CapsuleCollider>();
                break;
            // Cylinders also get a capsule, so their collider has rounded ends unlike the flat
            // mesh.
            case PrimitiveType.Cylinder:
                s.AddComponent<CapsuleCollider>();
                break;
            case PrimitiveType.Plane:
                // Matches the 10 x 10 mesh, which has no thickness.
                s.AddComponent<BoxCollider>().size = new Vector3(10, 0, 10);
                break;
            case PrimitiveType.Quad:
                s.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0);
                break;
            // The cube, and a type not listed above, gets a box with its default size.
            default:
                s.AddComponent<BoxCollider>();
                break;
        }
        return s;
    }
}
