/*
 * Turns an environment into a tree of meshes with materials, which the feed renderer draws from
 * its root. The constructor reads the surfaces, pictures and boxes once, so a changed room needs a
 * new instance. People are different: PlaceFigures must run before each draw, and it reuses a pool
 * of figure slots that grows on demand. Meshes, textures and materials pass through Own or Pin as
 * they are made, and Dispose relies on those lists to unpin and destroy them.
 */
namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// An environment as engine meshes and materials: a loose object tree (in no scene, so no camera
/// of the module sees it) that <see cref="OffscreenRenderer"/> draws. Everything it makes it owns
/// and releases in <see cref="Dispose"/>; its materials are pinned meanwhile, so unused-resource
/// sweeps leave them alone.
/// </summary>
internal sealed class GpuFeedScene : IDisposable
{
    // Values of the room shader's _Pattern.
    private const float Plain = 0, FloorPattern = 1, WallPattern = 2, CeilingPattern = 3, TablePattern = 4, PanelPattern = 5;
    /// <summary>
    /// Textures per picture: the full-size image and three successive halvings of it.
    /// </summary>
    private const int PictureLevels = 4;
    // Frames lie between the surface and their picture (2 mm out, see the environment loader).
    private const float FrameLift = 0.001f;

    private readonly EngineRuntime _engine;
    private readonly ObjectTemplate _tree;
    /// <summary>
    /// Meshes, textures and materials to destroy in Dispose; the object tree is destroyed
    /// separately.
    /// </summary>
    private readonly List<Resource> _owned = new();
    private readonly List<Material> _pinned = new();
    /// <summary>
    /// One entry per figure slot; the same index in _faces holds that slot's face features, so the
    /// two lists must grow together.
    /// </summary>
    private readonly List<(MeshRenderer body, MeshRenderer head)> _figures = new();
    private readonly List<MeshRenderer[]> _faces = new();
    /// <summary>
    /// Keyed by exact (radius, length), so figures of equal proportions share a mesh. Any other
    /// value, however close, makes a new mesh that is kept until Dispose.
    /// </summary>
    private readonly Dictionary<(float, float), Mesh> _capsules = new();
    private readonly Dictionary<float, Mesh> _spheres = new();

    public SceneObject Root => _tree.Root;


    public GpuFeedScene(EngineRuntime engine, Environment env)
    {
        _engine = engine;
        _tree = new ObjectTemplate($"GPU feed: {env.Name}");
        foreach (var s in env.Surfaces) AddSurface(s);
        foreach (var p in env.Pictures) AddPicture(p);
        foreach (var b in env.MeshPieces)
        {
            var o = Child($"mesh '{b.Name}'", b.Pose.position, b.Pose.rotation);
            Show(o, Own(GpuFeedMeshes.Box(b.Name, b.Size)), RoomMaterial(b.Name, b.Colour, CullMode.Back));
        }
    }

    private void AddSurface(Surface s)
    {
        var o = Child($"surface '{s.Name}'", s.Pose.position, s.Pose.rotation);
        // Culling is off so that a surface shows from both sides; boxes, frames and pictures are
        // drawn with back faces culled.
        var m = RoomMaterial(s.Name, s.Texture == null ? s.Colour : new Color32(255, 255, 255, 255), CullMode.Off);
        m.SetFloat("_Pattern", s.Kind switch
        {
            SurfaceKind.Floor => FloorPattern,
            SurfaceKind.Wall => WallPattern,
            SurfaceKind.Ceiling => CeilingPattern,
            SurfaceKind.Table => TablePattern,
            _ => PanelPattern,
        });
        // A rectangle's uv runs 0..1 whatever its extent, so the real width and height have to
        // reach the shader separately.
        m.SetVector("_Size", new Vector4(s.Size.x, s.Size.y, 0f, 0f));
        if (s.Texture != null) m.MainTexture = Texture($"{s.Name} texture", s.Texture.Width, s.Texture.Height, s.Texture.Rgba);
        Show(o, Own(GpuFeedMeshes.Rectangle(s.Name, s.Size.x, s.Size.y)), m);
    }

    private void AddPicture(Picture p)
    {
        SceneObject f = null;
        if (p.FrameColour is { } frame && p.FrameWidth > 0f)
        {
            // Moves the frame back along the picture's normal, so that the picture, which lies
            // inside the frame's rectangle, is in front of it and the two don't share a plane.
            f = Child($"frame of '{p.Name}'", p.Pose.position - p.Normal * FrameLift, p.Pose.rotation);
            // The border is added on both sides: a 0.30 × 0.20 picture with a 0.02 frame gets a
            // 0.34 × 0.24 rectangle.
            var size = p.Size + new Vector2(2f * p.FrameWidth, 2f * p.FrameWidth);
            Show(f, Own(GpuFeedMeshes.Rectangle($"{p.Name} frame", size.x, size.y)), RoomMaterial($"{p.Name} frame", frame, CullMode.Back));
        }
        var o = Child($"picture '{p.Name}'", p.Pose.position, p.Pose.rotation);
        var m = Pin(new Material(GpuFeedRenderer.PictureShaderName) { Name = $"GPU feed picture '{p.Name}'" });
        m.SetFloat(CameraRenderer.CullProperty, (float)CullMode.Back);
        int w = p.Image.Width, h = p.Image.Height;
        var rgba = p.Image.Rgba;
        for (var level = 0; level < PictureLevels; level++)
        {
            // Level 0 goes to the main texture property, levels 1 to 3 to that name with the digit
            // appended. A 100 × 60 image gives 100 × 60, 50 × 30, 25 × 15 and 13 × 8.
            m.SetTexture(level == 0 ? Material.MainTexProperty : Material.MainTexProperty + level, Texture($"{p.Name} level {level}", w, h, rgba));
            if (level + 1 < PictureLevels) rgba = Halve(rgba, ref w, ref h);
        }
        Show(o, Own(GpuFeedMeshes.Rectangle(p.Name, p.Size.x, p.Size.y)), m);
        // A hidden picture is built in full and only switched off, together with its frame if it
        // has one.
        if (!p.Visible) { o.SetActive(false); f?.SetActive(false); }
    }

    /// <summary>Puts the people this view sees in place; slots without a figure are hidden.</summary>
    public void PlaceFigures(IReadOnlyList<Figure> figures)
    {
        // Slots are added but not removed, so a person who comes back reuses the objects. Body and
        // head start without a mesh because their sizes are known only per frame; the loop below
        // sets them in this same call.
        while (_figures.Count < figures.Count)
        {
            var i = _figures.Count;
            var body = Show(Child($"figure {i} body", Vector3.Zero, Quaternion.Identity), null, RoomMaterial($"figure {i} body", default, CullMode.Back));
            var head = Show(Child($"figure {i} head", Vector3.Zero, Quaternion.Identity), null, RoomMaterial($"figure {i} head", default, CullMode.Back));
            _figures.Add((body, head));
            var features = new MeshRenderer[Figure.Features.Length];
            for (var k = 0; k < features.Length; k++)
            {
                // Features share one sphere of radius 1, which PlaceFace scales, so its scale
                // factors are directly the half extents.
                features[k] = Show(Child($"figure {i} face {k}", Vector3.Zero, Quaternion.Identity), SphereMesh(1f), RoomMaterial($"figure {i} face {k}", Figure.Features[k].colour, CullMode.Back));
            }
            _faces.Add(features);
        }
        for (var i = 0; i < _figures.Count; i++)
        {
            var (body, head) = _figures[i];
            var shown = i < figures.Count;
            // The state is compared first so that SetActive is called only on a change.
            if (body.Object.ActiveSelf != shown) body.Object.SetActive(shown);
            if (head.Object.ActiveSelf != shown) head.Object.SetActive(shown);
            if (!shown) continue;
            var f = figures[i];
            var axis = f.BodyTop - f.BodyBottom;
            var length = axis.Magnitude;
            // The capsule mesh starts at its origin and runs up +y, so placing it at BodyBottom
            // and turning up onto the body axis spans bottom to top.
            body.GetComponent<MeshFilter>().SharedMesh = CapsuleMesh(f.BodyRadius, length);
            body.Transform.LocalPosition = f.BodyBottom;
            // A body of almost no length has no direction to divide out; it stays upright as two
            // joined hemispheres.
            body.Transform.LocalRotation = length > 1e-6f ? Quaternion.FromToRotation(Vector3.Up, axis / length) : Quaternion.Identity;
            body.SharedMaterial.Color = f.BodyColour;
            head.GetComponent<MeshFilter>().SharedMesh = SphereMesh(f.HeadRadius);
            head.Transform.LocalPosition = f.Head;
            head.SharedMaterial.Color = f.SkinColour;
            PlaceFace(_faces[i], f);
        }
        // The loop above skips unused slots before it reaches PlaceFace, so their features must be
        // hidden here or a face would hang in the air without its head.
        for (var i = figures.Count; i < _faces.Count; i++)
            foreach (var feature in _faces[i])
                if (feature.Object.ActiveSelf) feature.Object.SetActive(false);
    }

    /// <summary>
    /// The face's features as thin discs on the head's surface, where the CPU picture paints them:
    /// each lies where the face's forward line through its centre meets the head, a hair above it.
    /// </summary>
    private static void PlaceFace(MeshRenderer[] features, in Figure f)
    {
        for (var k = 0; k < features.Length; k++)
        {
            var o = features[k].Object;
            if (f.Face is not { } face)
            {
                if (o.ActiveSelf) o.SetActive(false);
                continue;
            }
            // The centre c is an offset in the face's own x–y plane; half holds the half width and
            // half height.
            var (c, half, _) = Figure.Features[k];
            var forward = face.rotation * Vector3.Forward;
            var start = face.position + face.rotation * new Vector3(c.x, c.y, 0f);
            // The far root of |start + t·forward − head| = r along the forward line.
            var oc = start - f.Head;
            var b = Vector3.Dot(oc, forward);
            // Solves t² + 2bt + |oc|² − r² = 0, with forward of unit length. For r = 0.1 and a
            // start 0.06 sideways from the head's centre, b = 0 and disc = 0.01 − 0.0036 = 0.0064,
            // so t = 0.08.
            var disc = b * b - (oc.SqrMagnitude - f.HeadRadius * f.HeadRadius);
            // The forward line misses the head, so there is no point to put the feature on, and
            // the root below would be NaN.
            if (disc < 0f)
            {
                if (o.ActiveSelf) o.SetActive(false);
                continue;
            }
            if (!o.ActiveSelf) o.SetActive(true);
            var t = -b + MathF.Sqrt(disc);
            var onHead = start + forward * (t + 0.0008f);
            var normal = (onHead - f.Head).Normalized;
            o.Transform.LocalPosition = onHead;
            o.Transform.LocalRotation = Quaternion.LookRotation(normal, face.rotation * Vector3.Up);
            // The thin z axis lies along the head's normal. Its half thickness of 0.0006 is below
            // the 0.0008 lift, so a disc straight ahead of the head's centre clears the surface.
            o.Transform.LocalScale = new Vector3(half.x, half.y, 0.0006f);
        }
    }

    private Mesh CapsuleMesh(float radius, float length)
    {
        if (!_capsules.TryGetValue((radius, length), out var m))
            _capsules[(radius, length)] = m = Own(GpuFeedMeshes.Capsule("figure body", radius, length));
        return m;
    }

    private Mesh SphereMesh(float radius)
    {
        if (!_spheres.TryGetValue(radius, out var m)) _spheres[radius] = m = Own(GpuFeedMeshes.Sphere("figure head", radius));
        return m;
    }

    // --- building blocks ------------------------------------------------------------------------

    private SceneObject Child(string name, Vector3 position, Quaternion rotation)
    {
        var o = ObjectTemplate.CreateChild(Root, name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        return o;
    }

    private static MeshRenderer Show(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private Material RoomMaterial(string name, Color32 colour, CullMode cull)
    {
        // Starts as the plain pattern; AddSurface overrides it afterwards with the one for the
        // surface's kind.
        var m = Pin(new Material(GpuFeedRenderer.RoomShaderName) { Name = $"GPU feed '{name}'" });
        m.Color = colour;
        m.SetFloat("_Pattern", Plain);
        m.SetFloat(CameraRenderer.CullProperty, (float)cull);
        return m;
    }

    private Texture2D Texture(string name, int width, int height, byte[] rgba)
    {
        var t = Own(new Texture2D(width, height) { Name = $"GPU feed {name}", FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp });
        // The clone keeps the texture from sharing an array with the environment's image, whatever
        // happens to either later.
        t.SetPixels(width, height, (byte[])rgba.Clone());
        return t;
    }

    private T Own<T>(T resource) where T : Resource
    {
        _owned.Add(resource);
        return resource;
    }

    /// <summary>
    /// Registers the material for both destruction and pinning; Dispose undoes the two separately.
    /// </summary>
    private Material Pin(Material m)
    {
        Own(m);
        _pinned.Add(m);
        _engine.PinnedResources.Add(m);
        return m;
    }

    /// <summary>The picture at half the size (rounded up), each pixel the mean of the up to four it covers.</summary>
    private static byte[] Halve(byte[] rgba, ref int width, ref int height)
    {
        int w = width, h = height;
        int hw = Math.Max(1, (w + 1) / 2), hh = Math.Max(1, (h + 1) / 2);
        var half = new byte[hw * hh * 4];
        for (var y = 0; y < hh; y++)
            for (var x = 0; x < hw; x++)
            {
                // Clamping repeats the last column or row of an odd size. At width 5 the half has
                // 3 columns, and the last reads column 4 twice; a 1 × 1 image stays as it is.
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (var c = 0; c < 4; c++)
                {
                    var sum = rgba[(y0 * w + x0) * 4 + c] + rgba[(y0 * w + x1) * 4 + c] + rgba[(y1 * w + x0) * 4 + c] + rgba[(y1 * w + x1) * 4 + c];
                    // Adding 2 before dividing by 4 rounds to nearest: a sum of 7 gives 2, not 1.
                    half[(y * hw + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
        width = hw;
        height = hh;
        return half;
    }

    public void Dispose()
    {
        // Unpins before destroying, so the engine's pinned set isn't left holding destroyed
        // materials.
        foreach (var m in _pinned) _engine.PinnedResources.Remove(m);
        _pinned.Clear();
        foreach (var r in _owned) EngineObject.DestroyImmediate(r);
        _owned.Clear();
        _capsules.Clear();
        _spheres.Clear();
        _figures.Clear();
        EngineObject.DestroyImmediate(_tree);
    }
}
