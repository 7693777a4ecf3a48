using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>One mesh for <see cref="OffscreenRenderer"/>: sub-mesh i with material slot i, as a MeshRenderer draws it.</summary>
public readonly struct OffscreenDraw
{
    public readonly Mesh Mesh;
    public readonly Material[] Materials;
    public readonly Matrix4x4 Model;
    public readonly MaterialPropertyBlock Block;

    public OffscreenDraw(Mesh mesh, Material material, Matrix4x4 model, MaterialPropertyBlock block = null)
        : this(mesh, material == null ? Array.Empty<Material>() : new[] { material }, model, block) { }

    public OffscreenDraw(Mesh mesh, Material[] materials, Matrix4x4 model, MaterialPropertyBlock block = null)
    {
        Mesh = mesh;
        Materials = materials ?? Array.Empty<Material>();
        Model = model;
        Block = block;
    }
}

/// <summary>
/// Draws meshes, renderers or a loose object tree (one in no scene, like a template's) from a given
/// view and projection into a render target, cleared first to a colour and depth. It goes through
/// the camera renderer's own path, so queues, sorting, render states, culling and uniforms are
/// exactly a camera's; no camera, scene or camera hook is involved. Matrices follow
/// <see cref="Camera"/>'s conventions (view space looks down −z, GL projection). A null target is
/// the display. Headless, every call draws nothing and returns 0; otherwise the result is the
/// number of draw calls issued.
/// </summary>
public static class OffscreenRenderer
{
    // A renderer per nesting level: a draw may run inside another (a feed rendered while a camera draws).
    [ThreadStatic] private static Stack<CameraRenderer> _free;

    /// <summary>The view matrix of a camera at a pose: the inverse of its world matrix, z negated (as <see cref="Camera.WorldToCameraMatrix"/>).</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(position, rotation.Normalized, Vector3.One).Inverse;

    /// <summary>Draws meshes at their model matrices.</summary>
    public static int Render(RenderTarget target, Color clear, Matrix4x4 view, Matrix4x4 projection, IReadOnlyList<OffscreenDraw> draws)
    {
        if (draws == null) throw new ArgumentNullException(nameof(draws));
        return Draw(target, clear, view, projection, (r, viewer) =>
        {
            foreach (var d in draws)
                if (d.Mesh != null && !d.Mesh.IsDestroyed) r.AddOffscreen(d.Mesh, d.Materials, d.Model, d.Block, viewer);
        });
    }

    /// <summary>
    /// Draws mesh and line renderers, in or out of a scene: each one that is enabled, not destroyed
    /// and whose object is active with all its parents.
    /// </summary>
    public static int Render(RenderTarget target, Color clear, Matrix4x4 view, Matrix4x4 projection, IEnumerable<Component> renderers)
    {
        if (renderers == null) throw new ArgumentNullException(nameof(renderers));
        return Draw(target, clear, view, projection, (r, viewer) =>
        {
            foreach (var c in renderers)
                if (Drawable(c) && c.Object.ActiveInHierarchy) r.AddOffscreen(c, viewer);
        });
    }

    /// <summary>
    /// Draws the renderers of a tree (usually a loose one, which no camera sees): objects that are
    /// active, with active parents, on a layer in <paramref name="cullingMask"/>; enabled renderers.
    /// </summary>
    public static int Render(RenderTarget target, Color clear, Matrix4x4 view, Matrix4x4 projection, SceneObject root, int cullingMask = Layers.AllLayers)
    {
        if (root == null) throw new ArgumentNullException(nameof(root));
        if (!root.ActiveInHierarchy) return Draw(target, clear, view, projection, static (_, _) => { });
        return Draw(target, clear, view, projection, (r, viewer) => CollectTree(r, root, cullingMask, viewer));
    }

    private static void CollectTree(CameraRenderer r, SceneObject o, int mask, Vector3 viewer)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (Layers.InMask(o.Layer, mask))
            foreach (var c in o.Components)
                if (Drawable(c)) r.AddOffscreen(c, viewer);
        foreach (var child in o.Transform.Children) CollectTree(r, child.Object, mask, viewer);
    }

    // Loose objects never become live, so the components' own flags decide, not IsActiveAndEnabled.
    private static bool Drawable(Component c) =>
        c is MeshRenderer or LineRenderer && c.Enabled && !c.IsDestroyed && c.Object is { IsDestroyed: false };

    /// <summary>Draws a camera now with a renderer of its own (see <see cref="Camera.Render"/>).</summary>
    internal static int RenderCamera(Camera camera)
    {
        var engine = EngineRuntime.Current;
        if (!Graphics.IsAvailable || engine == null || camera == null || camera.IsDestroyed || camera.Object is not { IsDestroyed: false }) return 0;
        if (camera.TargetTexture is { IsDestroyed: true })
        {
            Graphics.WarnOnce($"camera '{camera.Object.Name}' has a destroyed target texture; it draws nothing");
            return 0;
        }
        var free = _free ??= new Stack<CameraRenderer>();
        var renderer = free.Count > 0 ? free.Pop() : new CameraRenderer();
        try { return renderer.DrawCameraNow(camera, engine); }
        finally { Return(free, renderer); }
    }

    private static int Draw(RenderTarget target, Color clear, Matrix4x4 view, Matrix4x4 projection, Action<CameraRenderer, Vector3> collect)
    {
        if (!Graphics.IsAvailable) return 0;
        if (target is { IsDestroyed: true })
        {
            Graphics.WarnOnce("an off-screen render into a destroyed render target is skipped");
            return 0;
        }
        var free = _free ??= new Stack<CameraRenderer>();
        var renderer = free.Count > 0 ? free.Pop() : new CameraRenderer();
        try { return renderer.DrawOffscreen(target, clear, view, projection, collect); }
        finally { Return(free, renderer); }
    }

    // The pool outlives engines (it is the thread's): a renderer goes back holding nothing of the draw it made.
    private static void Return(Stack<CameraRenderer> free, CameraRenderer renderer)
    {
        renderer.ReleaseReferences();
        free.Push(renderer);
    }
}
