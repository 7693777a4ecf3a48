using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.Collision;

/// <summary>
/// Collides with the triangles of a mesh in the object's local space. Both faces of every
/// triangle count, so open meshes and flipped winding still stop rays.
/// </summary>
public class MeshCollider : Collider, IResourceUser
{
    private Mesh _mesh;
    private bool _meshSet;

    /// <summary>The mesh tested; when never set, the mesh of the object's <see cref="MeshFilter"/>.</summary>
    public Mesh SharedMesh
    {
        get => _meshSet ? _mesh : GetComponent<MeshFilter>()?.SharedMesh;
        set { _mesh = value; _meshSet = true; }
    }

    /// <summary>Marks the mesh as convex. The ray test is the same either way: its triangles.</summary>
    public bool Convex;

    public IEnumerable<Resource> UsedResources()
    {
        var m = SharedMesh;
        if (m != null) yield return m;
    }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        t = 0f;
        normal = default;
        triangle = -1;
        var mesh = SharedMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return false;
        if (!HitsBounds(mesh.Bounds, o, d, maxT)) return false;

        var v = mesh.RawVertices;
        var best = maxT;
        var found = false;
        var baseIndex = 0;
        foreach (var tris in mesh.RawSubMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = v[tris[i]];
                var b = v[tris[i + 1]];
                var c = v[tris[i + 2]];
                if (!IntersectTriangle(o, d, a, b, c, out var ti) || ti > best) continue;
                best = ti;
                found = true;
                triangle = (baseIndex + i) / 3;
                var n = Vector3.Cross(b - a, c - a);
                normal = Vector3.Dot(n, d) > 0f ? -n : n;
            }
            baseIndex += tris.Length;
        }
        t = best;
        return found;
    }

    /// <summary>Möller–Trumbore; either winding; t ≥ 0 only.</summary>
    internal static bool IntersectTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // Relative to the edge and ray sizes, so tiny or huge meshes behave alike.
        var scale = e1.Magnitude * e2.Magnitude * d.Magnitude;
        if (MathF.Abs(det) <= 1e-7f * scale || scale == 0f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    private static bool HitsBounds(Bounds b, Vector3 o, Vector3 d, float maxT)
    {
        float tNear = 0f, tFar = maxT;
        var lo = b.min;
        var hi = b.max;
        for (var i = 0; i < 3; i++)
        {
            // A small margin keeps triangles lying in a bounds face from being culled.
            var pad = 1e-5f * (1f + MathF.Abs(lo[i]) + MathF.Abs(hi[i]));
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < lo[i] - pad || o[i] > hi[i] + pad) return false;
                continue;
            }
            var inv = 1f / d[i];
            float t0 = (lo[i] - pad - o[i]) * inv, t1 = (hi[i] + pad - o[i]) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tNear) tNear = t0;
            if (t1 < tFar) tFar = t1;
            if (tNear > tFar) return false;
        }
        return true;
    }
}
