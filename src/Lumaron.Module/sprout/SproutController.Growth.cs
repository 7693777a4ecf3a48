using Lumaron.Platform.AR;

namespace Lumaron.Module;

// The per-frame growth: the area-weighted sampling table of the surfaces, scattering candidate
// circles over it, packing, retiring, the adaptive cap and the sprouts that mirror the circles.
public partial class SproutController
{
    public class SproutCircle
    {
        public SceneObject sproutObject;
        public Vector3 position;
        public Color color = Color.White;
        public float radius;
        // Not part of the record: the instance's parts, found once when it is made.
        internal MeshRenderer renderer;
        internal MeshFilter filter;
        internal SproutLod lod;
        internal SurfaceKey? surface;
        /// <summary>The surface the sprout's circle was scattered on (none for tables given by hand).</summary>
        public SurfaceKey? Surface => surface;
    }

    /// <summary>Which surface a circle was scattered on: a plane, a scene-mesh piece or the test plane.</summary>
    public readonly record struct SurfaceKey(SurfaceKind Kind, TrackableId Id);
    public enum SurfaceKind { TestPlane, Plane, Mesh }

    /// <summary>
    /// Sprouts on a surface that has left the sampling table (switched off in the overlay, or no
    /// longer detected) retire over about this long, oldest first, each easing away as retired
    /// sprouts do; none is left standing on nothing.
    /// </summary>
    public const float OrphanRetireSeconds = 1f;

    /// <summary>
    /// Sprouts whose template has lighter meshes (<see cref="SproutLod"/>) show the one for their size
    /// on the screen. Off: every sprout keeps its full mesh (for comparing the two in benchmarks).
    /// </summary>
    public bool DetailBySize = true;

    public const string InstanceColorProperty = "_InstanceColor";
    /// <summary>Scatter attempts one update makes at most, however high the configured rate: the frame's work stays bounded.</summary>
    public const int MaxScatterPerUpdate = 1000;

    private readonly LMCirclePacker circlePacker = new();
    private readonly List<SproutCircle> circles = new();
    private readonly Dictionary<LMCirclePacker.Circle, SproutCircle> circlesDict1 = new();
    private readonly Dictionary<SproutCircle, LMCirclePacker.Circle> circlesDict2 = new();
    private readonly Dictionary<LMCirclePacker.Circle, Quaternion> circleRotations = new();
    private readonly Dictionary<LMCirclePacker.Circle, SurfaceKey> circleSurfaces = new();
    // The surface of every triangle's surface index in the table, and the circles whose surface left it.
    private SurfaceKey?[] surfaceKeys = Array.Empty<SurfaceKey?>();
    private readonly List<LMCirclePacker.Circle> orphans = new();
    private float orphanRate;
    private SceneObject circlesContainer;

    private Matrix4x4[] meshMatrices = Array.Empty<Matrix4x4>();
    private int[] triMeshIndices = Array.Empty<int>();
    private Vector3[] triVert = Array.Empty<Vector3>();
    private float[] triArea = Array.Empty<float>();
    private float[] triAreaNorm = Array.Empty<float>();
    /// <summary>Running sums of <see cref="triAreaNorm"/>, summed in order: a binary search finds what a linear scan would.</summary>
    private float[] triAreaRunning = Array.Empty<float>();

    private SceneObject testPlane;
    private Mesh testPlaneMesh;
    private float circleTimeTotal;
    private int circlesCount;
    private int circlesLimit = -1;
    private float circleLimitCheckTime;
    private bool circlesReset;
    private float fps = -1;
    private readonly MaterialPropertyBlock propertyBlock = new();

    public LMCirclePacker CirclePacker => circlePacker;
    public IReadOnlyList<SproutCircle> Sprouts => circles;
    public bool IsLinked(SproutCircle s) => circlesDict2.ContainsKey(s);
    public int CirclesCount => circlesCount;
    public int CirclesLimit => circlesLimit;
    public float Fps => fps;
    public int TriangleCount => triArea.Length;
    public SceneObject CirclesContainer => circlesContainer;
    /// <summary>Retires every circle on the next update (the overlay's "circlesReset").</summary>
    public void ResetCircles() => circlesReset = true;

    public void SproutUpdate()
    {
        var dt = Time.Delta * config.circleTimeScale;

        // 1. Frame rate.
        var raw = 1f / MathF.Max(Time.UnscaledDelta, 1e-6f);
        fps = fps < 0 ? raw : Mathf.Lerp(fps, raw, 0.1f);

        // 2. Time, and the container.
        circleTimeTotal += dt;
        if (circlesContainer == null || !circlesContainer.IsAlive)
        {
            circlesContainer = new SceneObject("Circles");
            if (SceneRoot != null && SceneRoot.IsAlive) circlesContainer.Transform.SetParent(SceneRoot.Transform, worldPositionStays: false);
        }

        UpdateCap(dt);
        Retire(dt);
        UpdateTestPlane();
        ApplySurfaceMaterials();

        // 7. Switches.
        if (circlePackPlanes != config.circlePackPlanes) circlePackPlanes = config.circlePackPlanes;
        if (circlePackMeshes != config.circlePackMeshes)
        {
            circlePackMeshes = config.circlePackMeshes;
            if (arMeshManager != null && arMeshManager.IsAlive) arMeshManager.Object.SetActive(circlePackMeshes);
        }

        if (bMeshesNeedUpdate)
        {
            bMeshesNeedUpdate = false;
            RebuildSamplingTable();
            FindOrphans();
        }
        RetireOrphans(dt);

        Scatter(dt);
        circlePacker.Update(dt, false);

        // 11. Trim what this update admitted beyond the cap.
        circlesCount = circlePacker.circles.Count;
        if (circlesCount > circlesLimit)
        {
            for (var i = circlesCount - 1; i >= circlesLimit; i--) circlePacker.RemoveCircle(circlePacker.circles[i]);
            circlesCount = circlesLimit;
        }

        MakeSprouts();
        circleRotations.Clear();
        circleSurfaces.Clear();
        Display();
    }

    /// <summary>3. The adaptive cap: reviewed once a second of scaled time, down by 100 under 20 fps, up by 100 when nearly full.</summary>
    private void UpdateCap(float dt)
    {
        if (circlesLimit < 0) circlesLimit = config.circlesLimit;
        if (config.circleAutoLimit)
        {
            circleLimitCheckTime += dt;
            if (circleLimitCheckTime >= 1f)
            {
                circleLimitCheckTime = 0;
                if ((int)fps < 20) circlesLimit = Math.Max(circlesLimit - 100, 100);
                else if (circlesLimit - circlesCount <= 99) circlesLimit += 100;
            }
        }
        else circlesLimit = config.circlesLimit;
        if (circlesLimit < 0) circlesLimit = 0;
    }

    /// <summary>4. Retire circles: all on a reset, the oldest beyond the cap, and the configured share per second.</summary>
    private void Retire(float dt)
    {
        if (config.circlesToRemovePerSecond < 0) config.circlesToRemovePerSecond = 0;
        var r = dt * config.circlesToRemovePerSecond * circlesCount;
        if (!float.IsFinite(r)) r = 0;
        var k = (long)r;
        var f = r - k;
        var admitted = circlePacker.circles;
        var n = admitted.Count;
        circlesCount = n;
        var draw = Rng.Value;
        for (var i = n - 1; i >= 0; i--)
        {
            var retire = circlesReset || i < n - circlesLimit || (i >= 1 && i <= k) || (i == 0 && draw < f);
            if (!retire) continue;
            var circle = admitted[i];
            circlePacker.RemoveCircle(circle);
            if (circlesDict1.Remove(circle, out var sprout)) circlesDict2.Remove(sprout);
        }
        circlesReset = false;
    }

    /// <summary>5. The development test plane: a turning, breathing square in front of the start, where no AR runs.</summary>
    private void UpdateTestPlane()
    {
        if (!Application.IsEditor) return;
        if (testPlane == null)
        {
            if (SproutPlaneTemplate == null || !SproutPlaneTemplate.IsAlive) return;
            testPlane = SproutPlaneTemplate.Instantiate(SceneRoot != null ? SceneRoot.Transform : null);
            testPlane.Name = "Plane";
            testPlane.Transform.LocalPosition = new Vector3(0, 0, 2);
            testPlane.Transform.LocalRotation = Quaternion.Euler(-90, 0, 0);
            var filter = testPlane.GetComponent<MeshFilter>();
            testPlaneMesh = filter?.Mesh; // the instance's own copy: the template's mesh stays as it is
            ApplyMaterial(filter, arPlaneMaterialIndex);
        }
        if (testPlaneMesh == null) return;
        var angle = circleTimeTotal * 30f * Mathf.Deg2Rad;
        var scale = Mathf.Lerp(0.1f, 1f, 0.5f + 0.5f * MathF.Sin(circleTimeTotal));
        Vector3 Corner(float x, float y)
        {
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            return new Vector3((x * c - y * s) * scale, 0, (x * s + y * c) * scale);
        }
        testPlaneMesh.Vertices = new[] { Corner(-1, -1), Corner(1, -1), Corner(-1, 1), Corner(1, 1) };
        bMeshesNeedUpdate = true;
    }

    /// <summary>6. The configured surface materials, clamped to the list, applied when they changed.</summary>
    private void ApplySurfaceMaterials()
    {
        var last = arMaterials.Count - 1;
        if (last < 0) return; // no materials: surfaces keep the one they were made with
        config.arPlaneMaterialIndex = Math.Clamp(config.arPlaneMaterialIndex, 0, last);
        if (config.arPlaneMaterialIndex != arPlaneMaterialIndex)
        {
            arPlaneMaterialIndex = config.arPlaneMaterialIndex;
            if (testPlane != null) ApplyMaterial(testPlane.GetComponent<MeshFilter>(), arPlaneMaterialIndex);
            foreach (var holder in arPlanes.Values) ApplyMaterial(holder, arPlaneMaterialIndex);
        }
        config.arMeshMaterialIndex = Math.Clamp(config.arMeshMaterialIndex, 0, last);
        if (config.arMeshMaterialIndex != arMeshMaterialIndex)
        {
            arMeshMaterialIndex = config.arMeshMaterialIndex;
            foreach (var holder in arMeshes.Values) ApplyMaterial(holder, arMeshMaterialIndex);
        }
    }

    /// <summary>8. Every triangle of the packed surfaces with its area, so scattering is even per square metre.</summary>
    private void RebuildSamplingTable()
    {
        var surfaces = new List<(Matrix4x4 localToWorld, Vector3[] vertices, int[] indices)>();
        var keys = new List<SurfaceKey?>();
        void Take(MeshFilter holder, SurfaceKey key)
        {
            if (holder == null || !holder.IsAlive || holder.Object == null || holder.Object.IsDestroyed) return;
            var mesh = holder.SharedMesh;
            if (mesh == null) return;
            var indices = mesh.Triangles;
            if (indices.Length < 3) return;
            surfaces.Add((holder.Transform.LocalToWorldMatrix, mesh.Vertices, indices));
            keys.Add(key);
        }
        if (circlePackPlanes)
        {
            if (testPlane != null && testPlane.IsAlive) Take(testPlane.GetComponent<MeshFilter>(), new SurfaceKey(SurfaceKind.TestPlane, TrackableId.InvalidId));
            foreach (var (id, holder) in arPlanes) Take(holder, new SurfaceKey(SurfaceKind.Plane, id));
        }
        if (circlePackMeshes)
            foreach (var (id, holder) in arMeshes) Take(holder, new SurfaceKey(SurfaceKind.Mesh, id));
        BuildSamplingTable(surfaces);
        surfaceKeys = keys.ToArray();
    }

    /// <summary>The live circles whose surface is not in the table just made; they retire over <see cref="OrphanRetireSeconds"/>.</summary>
    private void FindOrphans()
    {
        var present = new HashSet<SurfaceKey>();
        foreach (var k in surfaceKeys) if (k is { } key) present.Add(key);
        orphans.Clear();
        foreach (var circle in circlePacker.circles) // oldest first
            if (circlesDict1.TryGetValue(circle, out var sprout) && sprout.surface is { } key && !present.Contains(key))
                orphans.Add(circle);
        orphanRate = orphans.Count / OrphanRetireSeconds;
    }

    /// <summary>Retires this update's share of the orphaned circles (at least one while any is left), as step 4 retires.</summary>
    private void RetireOrphans(float dt)
    {
        if (orphans.Count == 0) return;
        var n = (int)Math.Min(orphans.Count, Math.Max(1, MathF.Ceiling(orphanRate * MathF.Max(dt, 0))));
        for (var i = 0; i < n; i++)
        {
            var circle = orphans[i];
            if (!circlesDict1.Remove(circle, out var sprout)) continue; // retired meanwhile
            circlesDict2.Remove(sprout);
            circlePacker.RemoveCircle(circle);
        }
        orphans.RemoveRange(0, n);
        circlesCount = circlePacker.circles.Count;
    }

    /// <summary>The sampling table of the given surfaces: matrix, local-space vertices and triangle indices of each.</summary>
    public void BuildSamplingTable(IReadOnlyList<(Matrix4x4 localToWorld, Vector3[] vertices, int[] indices)> surfaces)
    {
        var total = 0;
        foreach (var s in surfaces) total += s.indices.Length / 3;
        surfaceKeys = Array.Empty<SurfaceKey?>(); // surfaces given here have none: their circles never orphan
        meshMatrices = new Matrix4x4[surfaces.Count];
        triMeshIndices = new int[total];
        triVert = new Vector3[3 * total];
        triArea = new float[total];
        triAreaNorm = new float[total];
        triAreaRunning = new float[total];

        var t = 0;
        var sum = 0f;
        for (var s = 0; s < surfaces.Count; s++)
        {
            var (matrix, vertices, indices) = surfaces[s];
            meshMatrices[s] = matrix;
            for (var i = 0; i + 2 < indices.Length; i += 3, t++)
            {
                triMeshIndices[t] = s;
                var a = Vertex(vertices, indices[i]);
                var b = Vertex(vertices, indices[i + 1]);
                var c = Vertex(vertices, indices[i + 2]);
                triVert[3 * t] = a; triVert[3 * t + 1] = b; triVert[3 * t + 2] = c;
                triArea[t] = HeronArea(a, b, c);
                sum += triArea[t];
            }
        }
        var running = 0f;
        for (var i = 0; i < total; i++)
        {
            triAreaNorm[i] = sum > 0 ? triArea[i] / sum : 0;
            running += triAreaNorm[i];
            triAreaRunning[i] = running;
        }
    }

    private static Vector3 Vertex(Vector3[] vertices, int index) => (uint)index < (uint)vertices.Length ? vertices[index] : Vector3.Zero;

    /// <summary>
    /// Heron's formula on the edge lengths. A degenerate triangle whose product rounds below zero
    /// (or is not a number) has area 0 rather than NaN, so it is never picked and never spoils the sum.
    /// </summary>
    public static float HeronArea(Vector3 a, Vector3 b, Vector3 c)
    {
        var l1 = (a - b).Magnitude;
        var l2 = (a - c).Magnitude;
        var l3 = (b - c).Magnitude;
        var p = (l1 + l2 + l3) / 2;
        var product = p * (p - l1) * (p - l2) * (p - l3);
        return product > 0 && float.IsFinite(product) ? MathF.Sqrt(product) : 0f;
    }

    /// <summary>The first triangle whose running share of the area reaches <paramref name="r"/>; the first one when rounding leaves none.</summary>
    public int PickTriangle(float r)
    {
        int lo = 0, hi = triAreaRunning.Length - 1;
        if (hi < 0) return -1;
        if (!(triAreaRunning[hi] >= r)) return 0;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (triAreaRunning[mid] >= r) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>9. Candidate circles at the configured rate, each on a random point of a random triangle chosen by area.</summary>
    private void Scatter(float dt)
    {
        if (triArea.Length == 0) return;
        var rate = dt * config.circlesToPackPerSecond;
        if (!(rate > 0)) return;
        var whole = (long)MathF.Min(rate, MaxScatterPerUpdate);
        var part = rate - MathF.Floor(rate);
        var attempts = whole + 1;
        for (long a = 0; a < attempts; a++)
        {
            if (a == attempts - 1 && Rng.Value > part) break;
            var tri = PickTriangle(Rng.Value);
            var m = meshMatrices[triMeshIndices[tri]];
            var p1 = m.MultiplyPoint3x4(triVert[3 * tri]);
            var p2 = m.MultiplyPoint3x4(triVert[3 * tri + 1]);
            var p3 = m.MultiplyPoint3x4(triVert[3 * tri + 2]);
            float w1 = Rng.Value, w2 = Rng.Value, w3 = Rng.Value;
            var ws = w1 + w2 + w3;
            if (ws > 0) { w1 /= ws; w2 /= ws; w3 /= ws; }
            var centre = p1 * w1 + p2 * w2 + p3 * w3;
            if (!float.IsFinite(centre.x) || !float.IsFinite(centre.y) || !float.IsFinite(centre.z)) continue;
            var circle = circlePacker.AddCircle(centre, config.circleRadiusMin, config.circleRadiusMax, config.circleRadiusGrowthPerSec, config.circlePadding);
            var normal = Vector3.Cross(p2 - p1, p3 - p1);
            circleRotations[circle] = Quaternion.LookRotation(normal, Vector3.Up) * Quaternion.AngleAxis(-180f, Vector3.Right);
            var surface = triMeshIndices[tri];
            if (surface < surfaceKeys.Length && surfaceKeys[surface] is { } key) circleSurfaces[circle] = key;
        }
    }

    /// <summary>12. A sprout for every circle admitted without one: a random template, a random palette tint.</summary>
    private void MakeSprouts()
    {
        foreach (var circle in circlePacker.circles)
        {
            if (circlesDict1.ContainsKey(circle)) continue;
            var sprout = new SproutCircle { position = circle.pos, surface = circleSurfaces.TryGetValue(circle, out var on) ? on : null };
            if (bundleAssets.Count > 0)
            {
                var bundle = bundleAssets[Rng.Range(0, bundleAssets.Count)];
                if (bundle.bundleTemplate != null && bundle.bundleTemplate.IsAlive)
                {
                    var o = bundle.bundleTemplate.Instantiate(circlesContainer.Transform);
                    o.Name = "Sprout";
                    var rotation = circleRotations.TryGetValue(circle, out var q) ? q : Quaternion.Identity;
                    o.Transform.LocalPosition = circle.pos;
                    o.Transform.LocalRotation = rotation * bundle.bundleTemplate.Root.Transform.LocalRotation;
                    o.Transform.LocalScale = Vector3.Zero;
                    sprout.sproutObject = o;
                    sprout.renderer = o.GetComponent<MeshRenderer>() ?? o.GetComponentInChildren<MeshRenderer>();
                    sprout.filter = sprout.renderer?.GetComponent<MeshFilter>();
                    sprout.lod = sprout.renderer?.GetComponent<SproutLod>();
                }
            }
            var palette = config.circleColors;
            if (palette.Count > 0)
            {
                var entry = palette[Rng.Range(0, palette.Count)];
                sprout.color = PaletteColor(entry);
            }
            circles.Add(sprout);
            circlesDict1[circle] = sprout;
            circlesDict2[sprout] = circle;
        }
    }

    /// <summary>A palette entry's tint; an entry with fewer than three values (or none) tints white.</summary>
    public static Color PaletteColor(SproutConfig.Color entry)
    {
        var v = entry?.values;
        if (v == null || v.Length < 3) return Color.White;
        return new Color(v[0], v[1], v[2], 1f);
    }

    /// <summary>13. Sprouts ease towards their circle's radius, retired ones to nothing (and go), each tinted through one property block.</summary>
    private void Display()
    {
        var e = config.circleRadiusEase * config.circleTimeScale;
        var camera = arSessionOrigin != null && arSessionOrigin.IsAlive && arSessionOrigin.Camera != null ? arSessionOrigin.Camera : Camera.Main;
        var eye = camera != null ? camera.Transform.Position : Vector3.Zero;
        var ahead = camera != null ? camera.Transform.Forward : Vector3.Forward;
        // Pixels per metre at one metre of depth: how tall a sprout of a given size shows.
        var focal = camera != null ? camera.ProjectionMatrix.m11 * camera.PixelHeight * 0.5f : 0f;
        for (var i = circles.Count - 1; i >= 0; i--)
        {
            var sprout = circles[i];
            if (circlesDict2.TryGetValue(sprout, out var circle))
                sprout.radius = Mathf.Lerp(sprout.radius, circle.radius, e);
            else
            {
                sprout.radius = Mathf.Lerp(sprout.radius, 0, e);
                if (sprout.radius < 0.001f)
                {
                    if (sprout.sproutObject != null && sprout.sproutObject.IsAlive) Destroy(sprout.sproutObject);
                    circles.RemoveAt(i);
                    continue;
                }
            }
            var o = sprout.sproutObject;
            if (o == null || !o.IsAlive) continue;
            var size = 2 * sprout.radius * config.objectScale;
            o.Transform.LocalScale = new Vector3(size, size, size);
            var renderer = sprout.renderer;
            if (renderer == null || !renderer.IsAlive) continue;
            if (sprout.lod != null && camera != null)
            {
                var depth = Vector3.Dot(sprout.position - eye, ahead);
                var pixels = !DetailBySize ? float.PositiveInfinity : depth > 0 ? MathF.Abs(size) * focal / depth : 0f;
                sprout.lod.Apply(sprout.filter, pixels);
            }
            propertyBlock.SetColor(InstanceColorProperty, sprout.color);
            renderer.SetPropertyBlock(propertyBlock);
        }
    }
}
