/*
 * Casts rays at box, sphere and mesh colliders and checks distance, point, normal and order of the
 * hits, along with the layer names and masks that filter them. Queries are static and see the
 * colliders of the current engine, so each test gets its own TestWorld from the constructor and
 * loses it in Dispose. A test that starts a second engine must call MakeCurrent before it uses the
 * first again. Most expected distances follow from a unit box, whose faces lie 0.5 from its
 * centre.
 */
using Lumaron.Engine.Tests.Core;

namespace Lumaron.Engine.Tests.Physics;

public class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so colliders from one test are not
    /// left in the next.
    /// </summary>
    private readonly TestWorld _world = new();

    public PhysicsTests() { _world.Engine.Step(); }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Starts at the origin with a direction of length 1, so the hit distance equals the world z of
    /// the hit point.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.Forward);

    /// <summary>
    /// The position is the centre, and a size left out means a unit cube: a box at z = 5 presents
    /// its front face at 4.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-4f, expected + 1e-4f);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected:F5}, got {actual:F5}");

    [Fact]
    public void NearestOfTwoBoxesWinsWhateverTheOrderTheyWereMadeIn()
    {
        // The farther box is made first, so a query that returned the first collider it found
        // would fail.
        var far = Box("Far", new Vector3(0, 0, 10));
        var near = Box("Near", new Vector3(0, 0, 5));

        Assert.True(Collision.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.Transform, hit.Transform);
        Near(4.5f, hit.Distance);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        Near(Vector3.Back, hit.Normal);

        // The list comes sorted from near to far, not in order of creation.
        var all = Collision.Physics.RaycastAll(AlongZ);
        Assert.Equal(new Collider[] { near, far }, all.Select(h => h.Collider));
        Near(9.5f, all[1].Distance);
    }

    /// <summary>
    /// The near face is at 4.5, and the limit includes its end: 4.4 misses and 4.5 hits. At 9.6 the
    /// far box, at 9.5, is in reach too, yet the nearer one still wins.
    /// </summary>
    [Theory]
    [InlineData(4.4f, null)]
    [InlineData(4.5f, "Near")]
    [InlineData(9.6f, "Near")]
    public void DistanceLimitCutsOffFartherHits(float maxDistance, string expected)
    {
        Box("Near", new Vector3(0, 0, 5));
        Box("Far", new Vector3(0, 0, 10));
        var got = Collision.Physics.Raycast(AlongZ, out var hit, maxDistance);
        Assert.Equal(expected, got ? hit.Collider.Object.Name : null);
        // Counts only hits on the near box, so the far one found at 9.6 does not disturb the
        // expected 1.
        Assert.Equal(expected == null ? 0 : 1, Collision.Physics.RaycastAll(AlongZ, maxDistance).Count(h => h.Collider.Object.Name == "Near"));
    }

    [Fact]
    public void LayerMaskSelectsByTheObjectsLayerAndIgnoreRaycastIsSkippedByDefault()
    {
        Box("Water", new Vector3(0, 0, 3), layer: Layers.NameToLayer("Water"));
        Box("Ignored", new Vector3(0, 0, 5), layer: Layers.NameToLayer("Ignore Raycast"));
        Box("Plain", new Vector3(0, 0, 10));

        // A null mask takes the overload without a mask, which is how the default is tested;
        // otherwise the mask is passed with an unlimited distance.
        string First(int? mask)
        {
            var got = mask is { } m ? Collision.Physics.Raycast(AlongZ, out var hit, float.PositiveInfinity, m)
                                    : Collision.Physics.Raycast(AlongZ, out hit);
            return got ? hit.Collider.Object.Name : null;
        }

        Assert.Equal("Water", First(null));
        Assert.Equal("Plain", First(Layers.GetMask("Default")));
        // Naming the layer in the mask overrides the default skip, and the ignored box at z = 5 is
        // nearer than the plain one.
        Assert.Equal("Ignored", First(Layers.GetMask("Ignore Raycast", "Default")));
        Assert.Equal("Water", First(Layers.AllLayers));
        // No box is on the UI layer, and the unknown name neither throws nor selects any of the
        // boxes.
        Assert.Null(First(Layers.GetMask("UI", "no such layer")));
        Assert.Equal(new[] { "Water", "Plain" }, Collision.Physics.RaycastAll(AlongZ).Select(h => h.Collider.Object.Name));
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        // A layer above the engine names one of the free layers for its engine.
        _world.Engine.LayerNames.Register(8, "Placed");
        _world.Engine.LayerNames.Register(8, "Placed");   // again, as each install does: no error
        var named = new (int layer, string name)[]
        {
            (0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI"), (8, "Placed"),
        };
        foreach (var (layer, name) in named)
        {
            Assert.Equal(layer, Layers.NameToLayer(name));
            Assert.Equal(name, Layers.LayerToName(layer));
        }
        // Unknown and empty names both give -1, while an unnamed layer or a number past the last
        // layer, 31, gives an empty string. Neither lookup throws.
        Assert.Equal(-1, Layers.NameToLayer("Nothing"));
        Assert.Equal(-1, Layers.NameToLayer(""));
        Assert.Equal("", Layers.LayerToName(3));
        Assert.Equal("", Layers.LayerToName(40));
        // Each name sets the bit of its layer number: 16 for layer 4 and 256 for layer 8, together
        // 272.
        Assert.Equal((1 << 4) | (1 << 8), Layers.GetMask("Water", "Placed"));

        // Names belong to the engine that registered them.
        using (var other = new EngineRuntime())
        {
            Assert.Equal(-1, Layers.NameToLayer("Placed"));
            Assert.Equal("Water", Layers.LayerToName(4));
        }
        // Needed because the lookups do not return to this engine by themselves once the other is
        // disposed.
        _world.Engine.MakeCurrent();
        Assert.Equal(8, Layers.NameToLayer("Placed"));
    }

    [Fact]
    public void RegisteringALayerName_RefusesClashes()
    {
        var names = _world.Engine.LayerNames;
        names.Register(9, "Nine");
        // Valid layers run from 0 to 31, a layer holds one name, and a name belongs to one layer.
        // Clashes give InvalidOperationException; bad arguments give argument errors.
        var refused = new (int layer, string name, Type error)[]
        {
            (9, "Other", typeof(InvalidOperationException)),    // the layer has a name
            (10, "Nine", typeof(InvalidOperationException)),    // another layer has the name
            (0, "Ground", typeof(InvalidOperationException)),   // an engine name
            (32, "Out", typeof(ArgumentOutOfRangeException)),
            (-1, "Out", typeof(ArgumentOutOfRangeException)),
            (11, "", typeof(ArgumentException)),
        };
        foreach (var (layer, name, error) in refused)
            Assert.Throws(error, () => names.Register(layer, name));
        // Layer 12 and the name are both free, so the refusal comes from the built-in set itself,
        // which takes no additions.
        Assert.Throws<InvalidOperationException>(() => LayerNames.BuiltIn.Register(12, "Twelve"));
        Assert.Equal("Nine", names.LayerToName(9));
        // The refused attempt to reuse "Nine" must not have left a name on layer 10.
        Assert.Equal("", names.LayerToName(10));
    }

    [Fact]
    public void BoxFollowsRotationScaleAndCentre()
    {
        // Local x is 4 long; turned 90° about y it lies along world z from 8 to 12.
        var box = Box("Long", new Vector3(0, 0, 10));
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        box.Transform.Rotation = Quaternion.AngleAxis(90, Vector3.Up);

        Assert.True(Collision.Physics.Raycast(AlongZ, out var hit));
        Near(8f, hit.Distance);
        Near(Vector3.Back, hit.Normal);
        // Across the ray the box is still 1 wide, so its edge is at x = 0.5: 0.45 hits and 0.55
        // misses.
        Assert.True(Collision.Physics.Raycast(new Ray(new Vector3(0.45f, 0, 0), Vector3.Forward), out _));
        Assert.False(Collision.Physics.Raycast(new Ray(new Vector3(0.55f, 0, 0), Vector3.Forward), out _));

        // The centre is local too: half a unit along local x (world −z here) is two world units.
        box.Center = new Vector3(0.5f, 0, 0);
        Assert.True(Collision.Physics.Raycast(AlongZ, out hit));
        Near(6f, hit.Distance);
        Assert.False(Collision.Physics.Raycast(new Ray(new Vector3(-5, 0, 11), Vector3.Right), out _));

        // A side ray meets the 1-wide face at world x = −0.5.
        Assert.True(Collision.Physics.Raycast(new Ray(new Vector3(-5, 0, 9), Vector3.Right), out hit));
        Near(4.5f, hit.Distance);
        Near(Vector3.Left, hit.Normal);
    }

    [Fact]
    public void NormalOfATiltedFaceIsTurnedWithTheBox()
    {
        var box = Box("Tilted", new Vector3(0, 0, 5));
        box.Transform.Rotation = Quaternion.AngleAxis(30, Vector3.Up);

        Assert.True(Collision.Physics.Raycast(AlongZ, out var hit));
        // The face plane lies 0.5 from the centre, measured along its normal. Along the ray that
        // is 0.5 / cos 30° ≈ 0.577, so the hit is at about 4.423.
        Near(5f - 0.5f / MathF.Cos(30 * Mathf.Deg2Rad), hit.Distance);
        Near(new Vector3(-MathF.Sin(30 * Mathf.Deg2Rad), 0, -MathF.Cos(30 * Mathf.Deg2Rad)), hit.Normal);
    }

    [Fact]
    public void RaysStartingInsideABoxOrSphereDoNotHitIt()
    {
        // The box reaches 1 from the origin and the ball 3, so the ray starts inside both and must
        // not report the far walls it leaves through.
        Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        var ball = new SceneObject("Ball").AddComponent<SphereCollider>();
        ball.Radius = 3;
        Assert.False(Collision.Physics.Raycast(AlongZ, out _));

        // The front face at 5.5 lies outside both, which shows that the surrounding colliders do
        // not block what comes after them.
        var ahead = Box("Ahead", new Vector3(0, 0, 6));
        Assert.True(Collision.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(ahead, hit.Collider);
    }

    [Fact]
    public void SphereHitsOnItsSurfaceAndScalesWithTheObject()
    {
        var ball = new SceneObject("Ball").AddComponent<SphereCollider>();
        ball.Transform.Position = new Vector3(0, 0, 10);
        ball.Radius = 1;
        Assert.True(Collision.Physics.Raycast(AlongZ, out var hit));
        Near(9f, hit.Distance);
        Near(Vector3.Back, hit.Normal);

        // The scale stretches the ball into an ellipsoid: its half-length along z becomes 3,
        // giving 10 - 3 = 7, while along x it stays 1, so the ray at x = 1.1 misses.
        ball.Transform.LocalScale = new Vector3(1, 1, 3);
        Assert.True(Collision.Physics.Raycast(AlongZ, out hit));
        Near(7f, hit.Distance);
        Assert.False(Collision.Physics.Raycast(new Ray(new Vector3(1.1f, 0, 0), Vector3.Forward), out _));
    }

    /// <summary>
    /// Builds a 2 × 2 square at the given z, split along the diagonal from (-1,-1) to (1,1).
    /// Triangle 0 is the lower right half and triangle 1 the upper left. Both layouts hold the same
    /// triangles in the same order; only the sub-mesh split differs.
    /// </summary>
    private static Mesh Quad(float z, bool twoSubMeshes = false)
    {
        var m = new Mesh
        {
            Vertices = new[] { new Vector3(-1, -1, z), new Vector3(1, -1, z), new Vector3(1, 1, z), new Vector3(-1, 1, z) },
        };
        if (twoSubMeshes)
        {
            m.SubMeshCount = 2;
            m.SetTriangles(new[] { 0, 1, 2 }, 0);
            m.SetTriangles(new[] { 0, 2, 3 }, 1);
        }
        else m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    [Theory]
    // origin, direction, expected distance (null: miss), expected triangle
    [InlineData(0.5f, -0.5f, -5f, 0f, 0f, 1f, 8f, 0)]
    [InlineData(-0.5f, 0.5f, -5f, 0f, 0f, 1f, 8f, 1)]
    [InlineData(0.5f, -0.5f, 10f, 0f, 0f, -1f, 7f, 0)]   // from behind: both faces count
    [InlineData(1.5f, 0f, -5f, 0f, 0f, 1f, null, -1)]    // beside the quad
    [InlineData(0f, 0f, -5f, 0f, 0f, -1f, null, -1)]     // pointing away
    [InlineData(0f, 0f, -5f, 1f, 0f, 0f, null, -1)]      // parallel to it
    public void MeshColliderHitsTrianglesFromEitherSide(float ox, float oy, float oz, float dx, float dy, float dz,
        float? distance, int triangle)
    {
        var o = new SceneObject("Quad");
        o.Transform.Position = new Vector3(0, 0, 1);
        var mc = o.AddComponent<MeshCollider>();
        // The mesh's z of 2 and the object's 1 put the quad at world z = 3: 8 away from -5 and 7
        // away from 10. When triangle 1 is expected it sits first in the second sub-mesh, so its
        // index must count across sub-meshes.
        mc.SharedMesh = Quad(2, twoSubMeshes: triangle == 1);

        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        var got = Collision.Physics.Raycast(ray, out var hit);
        Assert.Equal(distance.HasValue, got);
        if (!got) return;
        Near(distance.Value, hit.Distance);
        Assert.Equal(triangle, hit.TriangleIndex);
        // The normal faces the ray's origin from either side. It equals the reversed direction
        // because the hitting rays meet the quad at a right angle.
        Near(-ray.direction, hit.Normal);
        Near(ray.GetPoint(distance.Value), hit.Point);
    }

    [Fact]
    public void MeshColliderUsesTheFiltersMeshUnlessGivenOneAndFollowsScale()
    {
        var o = new SceneObject("Quad");
        // Scale 3 puts the quad at z = 3 and its edges at x = ±3, so from z = -2 the distance is
        // 5, x = 2.5 hits and x = 3.5 misses.
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        o.AddComponent<MeshFilter>().SharedMesh = Quad(1);
        var mc = o.AddComponent<MeshCollider>();

        Assert.True(Collision.Physics.Raycast(new Ray(new Vector3(2.5f, 0, -2), Vector3.Forward), out var hit));
        Near(5f, hit.Distance);
        Assert.False(Collision.Physics.Raycast(new Ray(new Vector3(3.5f, 0, -2), Vector3.Forward), out _));

        // An explicit null counts as a choice: the collider does not fall back to the filter's
        // mesh, which is still there.
        mc.SharedMesh = null;
        Assert.False(Collision.Physics.Raycast(new Ray(new Vector3(2.5f, 0, -2), Vector3.Forward), out _));
    }

    [Fact]
    public void OnlyEnabledCollidersOnActiveObjectsCount()
    {
        var near = Box("Near", new Vector3(0, 0, 5));
        var far = Box("Far", new Vector3(0, 0, 10));
        var parent = new SceneObject("Parent");
        near.Transform.SetParent(parent.Transform);

        string First() => Collision.Physics.Raycast(AlongZ, out var hit) ? hit.Collider.Object.Name : null;

        // Only the parent is switched off; the box itself stays enabled, so its state in the whole
        // hierarchy must count.
        parent.SetActive(false);
        Assert.Equal("Far", First());
        parent.SetActive(true);
        Assert.Equal("Near", First());

        near.Enabled = false;
        Assert.Equal("Far", First());
        near.Enabled = true;
        Assert.Equal("Near", First());

        // One collider goes with its whole object and the other as a single component; both ways
        // must take it out of the active list.
        EngineObject.DestroyImmediate(near.Object);
        EngineObject.DestroyImmediate(far);
        Assert.Null(First());
        Assert.Empty(Collision.Physics.ActiveColliders);
    }

    [Fact]
    public void CollidersOfAnotherEngineAreNotSeen()
    {
        Box("Mine", new Vector3(0, 0, 5));
        using (var other = new TestWorld())
        {
            // The new world is now current and has no colliders, so the box of the first one must
            // stay unseen.
            other.Engine.Step();
            Assert.False(Collision.Physics.Raycast(AlongZ, out _));
        }
        _world.Engine.MakeCurrent();
        Assert.True(Collision.Physics.Raycast(AlongZ, out _));
    }
}
