using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Collision;

/// <summary>Where a ray met a collider. Distance is in world units from the ray's origin.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>World-space surface normal, unit length, facing the side the ray came from for meshes.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>Index of the triangle hit (first index / 3 over all sub-meshes) for mesh colliders, else −1.</summary>
    public int TriangleIndex;

    public readonly Transform Transform => Collider?.Transform;
    public readonly SceneObject Object => Collider?.Object;

    public override readonly string ToString() => $"hit {Collider} at {Point} (distance {Distance:F3})";
}
