using System.Reflection;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render.Gl;
using Lumaron.Engine.UI;

namespace Lumaron.Engine.Render;

/// <summary>
/// A component on a camera's object that supplies what is drawn behind everything else (the AR
/// camera feed): the texture is drawn full-screen through the material (a plain copy without one),
/// bound as "_MainTex", with the display matrix as "_DisplayMatrix". Nothing is drawn while the
/// texture is null.
/// </summary>
public interface ICameraBackgroundSource
{
    Resource BackgroundTexture { get; }
    Material BackgroundMaterial { get; }
    Matrix4x4 DisplayMatrix { get; }
}

/// <summary>
/// A background source that can draw its picture straight into the target the camera's scene is
/// drawn into, saving the copy of a texture it would otherwise hand out.
/// </summary>
public interface ICameraBackgroundDrawer : ICameraBackgroundSource
{
    /// <summary>
    /// Called every frame before the camera's pass (outside it) with the target the scene goes to
    /// (the display when the camera has none). True: the whole target shows the background now, and
    /// the renderer only clears depth before the camera's objects; false: the renderer clears and
    /// draws <see cref="ICameraBackgroundSource.BackgroundTexture"/> as usual.
    /// </summary>
    bool DrawBackgroundInto(RenderTarget target);
}

/// <summary>
/// Frame step 7: every enabled camera on an active object, in depth order then creation order:
/// OnBeforeRender of the components on its object (component order); clear, background, renderers
/// (queue order; opaque front to back, from 3000 back to front); the OnImageRendered chain when any
/// component has one; OnAfterRender. Then the screen-space canvases over the display.
///
/// Headless the hooks still run in the same order, with the same (CPU-side) temporaries, and
/// nothing is drawn.
/// </summary>
public sealed class CameraRenderer : ICameraRenderer
{
    public const int TransparentQueue = 3000;
    public const string CullProperty = "_Cull";
    public const string DisplayMatrixProperty = "_DisplayMatrix";

    /// <summary>Makes a renderer the engine's camera renderer.</summary>
    public static CameraRenderer Install(EngineRuntime engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        var r = new CameraRenderer();
        engine.CameraRenderer = r;
        return r;
    }

    private readonly List<Component> _hooks = new();
    private readonly List<Component> _chain = new();
    private readonly List<RenderTarget> _temps = new();
    private readonly List<DrawItem> _items = new();
    private readonly MaterialPropertyBlock _backgroundOverrides = new();

    /// <summary>Cameras rendered in the last frame, in order (for tests and the debug overlay).</summary>
    public IReadOnlyList<Camera> LastFrameCameras => _lastCameras;
    private readonly List<Camera> _lastCameras = new();

    /// <summary>Draw calls issued in the last frame by camera draws.</summary>
    public int LastFrameDrawCalls { get; private set; }

    private EngineRuntime _engine;

    public void RenderCameras(EngineRuntime engine)
    {
        _engine = engine;
        _lastCameras.Clear();
        LastFrameDrawCalls = 0;
        var hookSet = new HashSet<Component>(engine.CameraHookComponents(), ReferenceEqualityComparer.Instance);
        var cameras = Camera.AllCameras();
        // No camera draws the screen: it shows nothing (black), not the last frame of the scene
        // before. Cleared first, so a camera hook that copies its picture to the screen still shows.
        var screenDrawn = false;
        foreach (var camera in cameras)
            if (camera.IsActiveAndEnabled && camera.Object != null && camera.TargetTexture == null) screenDrawn = true;
        if (!screenDrawn && Graphics.IsAvailable) GraphicsDevice.Display.Clear(Color.Black);
        foreach (var camera in cameras)
        {
            // An earlier camera's hooks may have switched this one off.
            if (!camera.IsActiveAndEnabled || camera.Object == null) continue;
            _lastCameras.Add(camera);
            RenderCamera(camera, hookSet);
        }
        DrawCanvases();
        Graphics.EndFrameTemporaries();
    }

    private void RenderCamera(Camera camera, HashSet<Component> hookSet)
    {
        _hooks.Clear();
        foreach (var c in camera.Object.Components)
            if (hookSet.Contains(c) && c.HasStarted && !c.IsDestroyed) _hooks.Add(c);

        foreach (var c in _hooks)
            if (c.IsActiveAndEnabled) ObjectLifecycle.Invoke(c, static x => x.InvokeOnBeforeRender(), "OnBeforeRender");

        _chain.Clear();
        foreach (var c in _hooks)
            if (c.IsActiveAndEnabled && HasImageHook(c.GetType())) _chain.Add(c);

        var target = camera.TargetTexture;
        if (target != null && target.IsDestroyed)
        {
            Graphics.WarnOnce($"camera '{camera.Object.Name}' has a destroyed target texture; it draws nothing");
        }
        else if (_chain.Count == 0)
        {
            DrawScene(camera, target, DrawBackgroundDirectly(camera, target ?? GraphicsDevice.Display));
        }
        else
        {
            int w = camera.PixelWidth, h = camera.PixelHeight;
            var scene = Graphics.GetTemporary(w, h, 24);
            _temps.Clear();
            _temps.Add(scene);
            var drawn = DrawBackgroundDirectly(camera, scene);
            // Without a colour clear the scene is drawn over what the target already shows (unless a
            // background drawn straight in has covered it anyway).
            if (!drawn && camera.ClearFlags != CameraClearFlags.SolidColor) Graphics.Blit(target, scene);
            DrawScene(camera, scene, drawn);
            RenderTarget source = scene;
            for (var i = 0; i < _chain.Count; i++)
            {
                RenderTarget destination;
                if (i == _chain.Count - 1) destination = target;
                else
                {
                    destination = Graphics.GetTemporary(w, h);
                    _temps.Add(destination);
                }
                var (src, dst) = (source, destination);
                ObjectLifecycle.Invoke(_chain[i], c => c.InvokeOnImageRendered(src, dst), "OnImageRendered");
                source = destination;
            }
            foreach (var t in _temps) Graphics.ReleaseTemporary(t);
            _temps.Clear();
        }

        foreach (var c in _hooks)
            if (c.IsActiveAndEnabled) ObjectLifecycle.Invoke(c, static x => x.InvokeOnAfterRender(), "OnAfterRender");
    }

    // --- the scene -------------------------------------------------------------------------------

    private struct DrawItem
    {
        public Component Renderer;
        public GpuGeometry Geometry;
        public int IndexStart, IndexCount;
        public Material Material;
        public Shader Shader;
        public MaterialPropertyBlock Block;
        public Matrix4x4 Model;
        public int Queue;
        public float Distance;
        public CullMode Cull;
        public int Order;
    }

    private void DrawScene(Camera camera, RenderTarget target, bool backgroundDrawn)
    {
        if (!Graphics.IsAvailable) return;
        using (RenderTarget.Use(target))
        {
            var outer = _pass;
            if ((_pass = GpuPass.BeginOnCurrent()) == null) { _pass = outer; return; }
            try
            {
                if (backgroundDrawn)
                {
                    // The background covers the target; the objects must not meet its depth.
                    GraphicsDevice.ClearDepth();
                }
                else
                {
                    switch (camera.ClearFlags)
                    {
                        case CameraClearFlags.SolidColor: GraphicsDevice.Clear(camera.BackgroundColor, depth: true); break;
                        case CameraClearFlags.Depth: GraphicsDevice.ClearDepth(); break;
                    }
                    DrawBackground(camera);
                }
                CollectItems(camera);
                SortItems();
                LastFrameDrawCalls += DrawItems(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
            }
            finally
            {
                _items.Clear();
                _pass.End();
                _pass = outer;
            }
        }
    }

    // The pass of the device drawing now (between a pass's begin and end).
    private GpuPass _pass;

    /// <summary>The per-instance colour an instanced shader gets from each renderer (its block, else its material).</summary>
    public const string InstanceColorProperty = "_InstanceColor";

    private readonly record struct InstanceKey(GpuGeometry Geometry, int IndexStart, int IndexCount, Material Material, Shader Shader, CullMode Cull, bool Mirrored);

    private sealed class InstanceBatch
    {
        public readonly List<Matrix4x4> Models = new();
        public readonly List<Vector4> Colours = new();
        public bool Drawn;
    }

    private readonly Dictionary<InstanceKey, InstanceBatch> _batches = new();
    private readonly Stack<InstanceBatch> _spareBatches = new();

    private static InstanceKey KeyOf(in DrawItem item) =>
        new(item.Geometry, item.IndexStart, item.IndexCount, item.Material, item.Shader, item.Cull, item.Model.Determinant < 0f);

    /// <summary>
    /// Items drawn by an instanced shader are gathered: every item of one sub-mesh, material and
    /// state becomes one instance of one draw, made where the first of them comes in the order.
    /// </summary>
    private void GatherInstances()
    {
        foreach (var b in _batches.Values) { b.Models.Clear(); b.Colours.Clear(); b.Drawn = false; _spareBatches.Push(b); }
        _batches.Clear();
        foreach (var item in _items)
        {
            if (!item.Shader.IsInstanced) continue;
            var key = KeyOf(item);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = _spareBatches.Count > 0 ? _spareBatches.Pop() : new InstanceBatch();
            batch.Models.Add(item.Model);
            batch.Colours.Add(InstanceColour(item));
        }
    }

    private static Vector4 InstanceColour(in DrawItem item)
    {
        if (item.Block != null && item.Block.TryGetVector(InstanceColorProperty, out var v)) return v;
        if (item.Material.Colors.TryGetValue(InstanceColorProperty, out var c)) return c;
        if (item.Material.Vectors.TryGetValue(InstanceColorProperty, out v)) return v;
        return new Vector4(1, 1, 1, 1);
    }

    private int DrawItems(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var calls = 0;
        GatherInstances();
        foreach (var item in _items)
        {
            var transparent = item.Queue >= TransparentQueue;
            if (item.Shader.IsInstanced)
            {
                var batch = _batches[KeyOf(item)];
                if (batch.Drawn) continue;
                batch.Drawn = true;
                var instanced = new DrawState
                {
                    Blend = transparent, DepthTest = true, DepthWrite = !transparent, Cull = item.Cull,
                    Mirrored = item.Model.Determinant < 0f,
                };
                _pass.DrawInstanced(item.Geometry, item.IndexStart, item.IndexCount, item.Shader, view, projection, item.Material,
                    batch.Models, batch.Colours, instanced);
                calls++;
                continue;
            }
            var state = new DrawState
            {
                Blend = transparent,
                DepthTest = true,
                DepthWrite = !transparent,
                Cull = item.Cull,
                Mirrored = item.Model.Determinant < 0f,
            };
            _pass.Draw(item.Geometry, item.IndexStart, item.IndexCount, item.Shader,
                new DrawMatrices(item.Model, view, projection), item.Material, item.Block, null, state);
            calls++;
        }
        return calls;
    }

    // --- off-screen drawing (OffscreenRenderer) --------------------------------------------------

    private int _offscreenOrder;

    /// <summary>
    /// Clears the target, lets <paramref name="collect"/> queue items (inside the pass, so GPU
    /// buffers belong to the current device), then sorts and draws them as a camera's; returns the draw calls.
    /// </summary>
    internal int DrawOffscreen(RenderTarget target, Color clear, Matrix4x4 view, Matrix4x4 projection, Action<CameraRenderer, Vector3> collect)
    {
        if (!Graphics.IsAvailable) return 0;
        var viewer = view.Inverse.GetPosition();
        _lineView = new LineView(view, projection, (target ?? GraphicsDevice.Display).Height);
        using (RenderTarget.Use(target))
        {
            var outer = _pass;
            if ((_pass = GpuPass.BeginOnCurrent()) == null) { _pass = outer; return 0; }
            try
            {
                GraphicsDevice.Clear(clear, depth: true);
                _items.Clear();
                _frustumSet = false;
                _offscreenOrder = 0;
                collect(this, viewer);
                SortItems();
                return DrawItems(view, projection);
            }
            finally
            {
                _items.Clear();
                _pass.End();
                _pass = outer;
            }
        }
    }

    /// <summary>Queues a mesh or line renderer for <see cref="DrawOffscreen"/>.</summary>
    internal void AddOffscreen(Component renderer, Vector3 viewer)
    {
        if (renderer is MeshRenderer mr) AddMeshRenderer(mr, viewer, ref _offscreenOrder);
        else if (renderer is LineRenderer lr) AddLineRenderer(lr, viewer, ref _offscreenOrder);
    }

    /// <summary>Queues a mesh drawn like a MeshRenderer with these materials at a model matrix.</summary>
    internal void AddOffscreen(Mesh mesh, Material[] materials, Matrix4x4 model, MaterialPropertyBlock block, Vector3 viewer)
    {
        if (materials == null || materials.Length == 0) return;
        var geometry = GpuGeometry.For(mesh);
        if (geometry == null) return;
        var distance = (model.MultiplyPoint3x4(mesh.Bounds.center) - viewer).Magnitude;
        AddSubMeshes(null, geometry, materials, model, distance, block, null, ref _offscreenOrder);
    }

    /// <summary>One camera drawn now as the frame's order draws it, without its hooks (<see cref="Camera.Render"/>).</summary>
    internal int DrawCameraNow(Camera camera, EngineRuntime engine)
    {
        _engine = engine;
        var before = LastFrameDrawCalls;
        var target = camera.TargetTexture;
        DrawScene(camera, target, DrawBackgroundDirectly(camera, target ?? GraphicsDevice.Display));
        return LastFrameDrawCalls - before;
    }

    /// <summary>
    /// Lets go of everything the last draw referred to: its engine, hooks, temporaries, background
    /// and the instance batches keyed by material and mesh. A renderer kept for reuse across
    /// engines (<see cref="OffscreenRenderer"/>'s per-thread pool) would otherwise keep an ended
    /// engine's whole world reachable, textures' pixels included, until its next draw.
    /// </summary>
    internal void ReleaseReferences()
    {
        _engine = null;
        _items.Clear();
        _hooks.Clear();
        _chain.Clear();
        _temps.Clear();
        _lastCameras.Clear();
        _backgroundOverrides.Clear();
        foreach (var b in _batches.Values) { b.Models.Clear(); b.Colours.Clear(); b.Drawn = false; _spareBatches.Push(b); }
        _batches.Clear();
    }

    private static ICameraBackgroundSource BackgroundSource(Camera camera)
    {
        foreach (var c in camera.Object.Components)
            if (c is ICameraBackgroundSource s && c.IsActiveAndEnabled) return s;
        return null;
    }

    /// <summary>Lets a background source that can draw itself into the scene's target do so; true when it did.</summary>
    private bool DrawBackgroundDirectly(Camera camera, RenderTarget sceneTarget)
    {
        // A camera that keeps its depth buffer from frame to frame gets the background drawn as a copy.
        if (!Graphics.IsAvailable || camera.ClearFlags == CameraClearFlags.Nothing) return false;
        if (BackgroundSource(camera) is not ICameraBackgroundDrawer drawer) return false;
        var drawn = false;
        ObjectLifecycle.Invoke((Component)drawer, c => drawn = ((ICameraBackgroundDrawer)c).DrawBackgroundInto(sceneTarget), "DrawBackgroundInto");
        if (drawn) LastFrameDrawCalls++;
        return drawn;
    }

    private void DrawBackground(Camera camera)
    {
        var source = BackgroundSource(camera);
        var texture = source?.BackgroundTexture;
        if (texture == null) return;
        var material = source.BackgroundMaterial;
        var shader = Graphics.ShaderFor(material);
        if (shader == null) return;
        _backgroundOverrides.Clear();
        _backgroundOverrides.SetTexture(Material.MainTexProperty, texture);
        var displayMatrix = source.DisplayMatrix;
        _backgroundOverrides.SetMatrix(DisplayMatrixProperty, displayMatrix);
        // Only without a display matrix does each pixel read its own texel of the feed.
        _pass.DrawFullScreen(shader, material, _backgroundOverrides, oneToOne: displayMatrix.Equals(Matrix4x4.Identity));
        LastFrameDrawCalls++;
    }

    /// <summary>
    /// Instanced renderers whose bounds lie wholly outside the camera's view are left out (their
    /// shaders place vertices by the instance matrix alone, so the bounds hold them). Off: every
    /// one is drawn, for comparing the two in benchmarks.
    /// </summary>
    public bool CullInstancesOutsideView { get; set; } = true;

    // The view's six planes (world space, inside where dot(xyz, p) + w ≥ 0) while a camera's items are collected.
    private readonly Vector4[] _frustum = new Vector4[6];
    private bool _frustumSet;

    private void SetFrustum(in Matrix4x4 worldToClip)
    {
        Vector4 r0 = worldToClip.GetRow(0), r1 = worldToClip.GetRow(1), r2 = worldToClip.GetRow(2), r3 = worldToClip.GetRow(3);
        _frustum[0] = r3 + r0; _frustum[1] = r3 - r0;
        _frustum[2] = r3 + r1; _frustum[3] = r3 - r1;
        _frustum[4] = r3 + r2; _frustum[5] = r3 - r2;
        _frustumSet = CullInstancesOutsideView;
    }

    private bool OutsideView(in Bounds b)
    {
        if (!_frustumSet) return false;
        Vector3 c = b.center, e = b.extents;
        foreach (var p in _frustum)
        {
            // The box's corner farthest along the plane's normal: outside when even that one is behind it.
            var reach = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            if (p.x * c.x + p.y * c.y + p.z * c.z + p.w + reach < 0) return true;
        }
        return false;
    }

    private void CollectItems(Camera camera)
    {
        _items.Clear();
        SetFrustum(camera.ProjectionMatrix * camera.WorldToCameraMatrix);
        _lineView = LineView.Of(camera);
        var cameraPosition = camera.Transform.Position;
        var order = 0;
        foreach (var scene in _engine.Scenes.LoadedScenes())
            foreach (var root in scene.Roots)
                CollectFrom(root, camera, cameraPosition, ref order);
    }

    private void CollectFrom(SceneObject o, Camera camera, Vector3 cameraPosition, ref int order)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (Layers.InMask(o.Layer, camera.CullingMask))
        {
            foreach (var c in o.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is MeshRenderer mr) AddMeshRenderer(mr, cameraPosition, ref order);
                else if (c is LineRenderer lr) AddLineRenderer(lr, cameraPosition, ref order);
            }
        }
        foreach (var child in o.Transform.Children) CollectFrom(child.Object, camera, cameraPosition, ref order);
    }

    private void AddMeshRenderer(MeshRenderer r, Vector3 cameraPosition, ref int order)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var materials = r.SharedMaterials;
        if (materials.Length == 0) return;
        var geometry = GpuGeometry.For(mesh);
        if (geometry == null) return;
        var bounds = r.Bounds;
        var distance = (bounds.center - cameraPosition).Magnitude;
        AddSubMeshes(r, geometry, materials, r.Transform.LocalToWorldMatrix, distance, MaterialPropertyBlock.Of(r), null, ref order,
            OutsideView(bounds));
    }

    // Where the lines of the items being collected are seen from, with the target's pixels.
    private LineView _lineView;

    private void AddLineRenderer(LineRenderer r, Vector3 cameraPosition, ref int order)
    {
        var materials = r.SharedMaterials;
        if (materials.Length == 0) return;
        var mesh = r.BakeForViewer(_lineView);
        var geometry = GpuGeometry.For(mesh);
        if (geometry == null) return;
        var model = r.UseWorldSpace ? Matrix4x4.Identity : r.Transform.LocalToWorldMatrix;
        var distance = (model.MultiplyPoint3x4(mesh.Bounds.center) - cameraPosition).Magnitude;
        // Camera-facing strips have no meaningful winding.
        AddSubMeshes(r, geometry, materials, model, distance, r.PropertyBlock, CullMode.Off, ref order);
    }

    private void AddSubMeshes(Component renderer, GpuGeometry geometry, Material[] materials, Matrix4x4 model, float distance,
        MaterialPropertyBlock block, CullMode? cull, ref int order, bool outsideView = false)
    {
        var subMeshes = geometry.SubMeshStart.Length;
        if (subMeshes == 0) return;
        // Sub-mesh i uses slot i; the last material repeats when there are fewer, and extra
        // materials draw the last sub-mesh again.
        var count = Math.Max(subMeshes, materials.Length);
        for (var i = 0; i < count; i++)
        {
            var sub = Math.Min(i, subMeshes - 1);
            var material = materials[Math.Min(i, materials.Length - 1)];
            if (material == null || material.IsDestroyed || geometry.SubMeshCount[sub] == 0) continue;
            var shader = Graphics.ShaderFor(material);
            if (shader == null || (outsideView && shader.IsInstanced)) continue;
            _items.Add(new DrawItem
            {
                Renderer = renderer,
                Geometry = geometry,
                IndexStart = geometry.SubMeshStart[sub],
                IndexCount = geometry.SubMeshCount[sub],
                Material = material,
                Shader = shader,
                Block = block,
                Model = model,
                Queue = material.RenderQueue,
                Distance = distance,
                Cull = cull ?? CullFrom(material),
                Order = order++,
            });
        }
    }

    private static CullMode CullFrom(Material m)
        => m.Floats.TryGetValue(CullProperty, out var v) ? (CullMode)Math.Clamp((int)MathF.Round(v), 0, 2) : CullMode.Back;

    private void SortItems() => _items.Sort(CompareItems);

    /// <summary>Queue first; below 3000 nearer first, from 3000 farther first; then collection order.</summary>
    private static int CompareItems(DrawItem a, DrawItem b)
    {
        var q = a.Queue.CompareTo(b.Queue);
        if (q != 0) return q;
        var d = a.Queue >= TransparentQueue ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        return d != 0 ? d : a.Order.CompareTo(b.Order);
    }

    // --- screen-space UI ---------------------------------------------------------------------------

    private static void DrawCanvases()
    {
        if (!Graphics.IsAvailable) return;
        var items = Canvas.CollectAllDrawLists();
        if (items.Count == 0) return;
        var display = GraphicsDevice.Display;
        using (RenderTarget.Use(display))
        {
            foreach (var item in items) DrawUiItem(item, display.Height);
            GraphicsDevice.Flush();
        }
    }

    private static void DrawUiItem(in UiDrawItem item, int displayHeight)
    {
        var r = item.ScreenRect;
        // UI rects have a lower-left origin; the 2D helpers a top-left one.
        var dest = new Rect(r.x, displayHeight - r.yMax, r.width, r.height);
        if (item.Kind == UiDrawKind.Text)
        {
            if (string.IsNullOrEmpty(item.Text)) return;
            var size = GraphicsDevice.MeasureText(item.Text, item.FontSize);
            var column = (int)item.Alignment % 3;
            var row = (int)item.Alignment / 3;
            var x = column switch { 0 => dest.x, 1 => dest.x + (dest.width - size.x) * 0.5f, _ => dest.xMax - size.x };
            var y = row switch { 0 => dest.y, 1 => dest.y + (dest.height - size.y) * 0.5f, _ => dest.yMax - size.y };
            GraphicsDevice.DrawText(item.Text, new Vector2(x, y), item.FontSize, item.Color);
            return;
        }
        if (!GpuTextures.Size(item.Texture, out var w, out var h))
        {
            GraphicsDevice.DrawRectangle(dest, item.Color);
            return;
        }
        var uv = item.UvRect;
        var source = new Rect(uv.x * w, (1f - uv.yMax) * h, uv.width * w, uv.height * h);
        if (item.Texture is Texture2D t) GraphicsDevice.DrawTexture(t, source, dest, item.Color);
        else if (item.Texture is RenderTarget rt) GraphicsDevice.DrawTexture(rt, source, dest, item.Color);
    }

    // --- which components take part in the image chain ----------------------------------------

    private static readonly Dictionary<Type, bool> ImageHookCache = new();

    internal static bool HasImageHook(Type t)
    {
        lock (ImageHookCache)
        {
            if (ImageHookCache.TryGetValue(t, out var has)) return has;
            var m = t.GetMethod("OnImageRendered", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                new[] { typeof(RenderTarget), typeof(RenderTarget) });
            has = m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
            return ImageHookCache[t] = has;
        }
    }
}
