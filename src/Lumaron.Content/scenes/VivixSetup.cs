using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.Effects;

namespace Lumaron.Content.Scenes;

/// <summary>
/// "Vivix": a neon avatar on the floor. The AR camera composes through <see cref="VivixCamera"/>
/// (bloom, then a second camera that draws the avatar's layers crisp over their own glow, straight
/// onto the bloomed frame); the lighting relights the camera image, the reconstructed meshes and,
/// without meshing, the planes.
/// </summary>
public static class VivixSetup
{
    /// <summary>The layer the avatar's quads are on: the compositing camera draws only it.</summary>
    public const int AvatarLayer = 9;
    /// <summary>A layer quad's side in container units (the container is scaled 0.1): one metre.</summary>
    public const float QuadSize = 10f;

    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig<VivixCamera>();
        var occlusion = rig.Camera.Object.AddComponent<AROcclusionManager>();
        var meshes = rig.Origin.Object.AddComponent<ARMeshManager>();

        var root = new SceneObject("Vivix");
        var keeper = root.AddComponent<OwnedResources>();
        var controller = root.AddComponent<VivixController>();
        SceneKit.Attach(controller, rig);
        controller.testAssetPath = "temp/Vivix";

        var sceneRoot = new SceneObject("SceneRoot");
        sceneRoot.Transform.Position = new Vector3(0f, -1.25f, 2f);
        controller.sceneRoot = sceneRoot;

        var circle = new SceneObject("FloorCircle");
        circle.Transform.SetParent(sceneRoot.Transform, worldPositionStays: false);
        var circleQuad = SceneKit.PictureQuad("FloorCircleQuad", null);
        circleQuad.Transform.SetParent(circle.Transform, worldPositionStays: false);
        circleQuad.Transform.LocalPosition = new Vector3(0f, 0.005f, 0f);
        circleQuad.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        controller.floorCircle = circle;

        var layerMaterial = Owned(keeper, new Material("Lumaron/VivixLayer") { Name = "VivixLayer", RenderQueue = 3000 });
        controller.vivixPlaneTemplate = LayerQuadTemplate(layerMaterial);
        controller._outlineObject = OutlineTemplate();

        // Lighting: four materials, the bloom and the relit surfaces.
        var lightingObject = new SceneObject("VivixLighting");
        var lighting = lightingObject.AddComponent<VivixLightingController>();
        var bloom = rig.Camera.Object.AddComponent<Bloom>();
        bloom.Threshold = 0.55f;
        bloom.SoftKnee = 0.6f;
        bloom.Iterations = 5;
        bloom.Radius = 1.2f;
        lighting._camera = rig.Camera;
        lighting._cameraBackground = rig.Background;
        lighting._controller = controller;
        lighting._occlusionManager = occlusion;
        lighting._androidBackgroundMaterial = Owned(keeper, new Material("Lumaron/VivixCameraBackground") { Name = "Vivix background (Android)" });
        lighting._iOSBackgroundMaterial = Owned(keeper, new Material("Lumaron/VivixCameraBackground") { Name = "Vivix background (iOS)" });
        lighting._environmentMaterial = Owned(keeper, SurfaceMaterial("Vivix environment", 0f));
        lighting._planeMaterial = Owned(keeper, SurfaceMaterial("Vivix planes", 1f));
        lighting._bloom = bloom;
        lighting._arMesh = meshes;
        lighting._arPlanes = rig.Planes;
        lighting._planeTemplate = SurfaceTemplate("Vivix plane", lighting._planeMaterial);
        meshes.MeshPrefab = SurfaceTemplate("Vivix mesh", lighting._environmentMaterial);
        controller._lightingController = lighting;

        var compositor = (VivixCamera)rig.Compositor;
        compositor._bloom = bloom;
        compositor._mainCamera = rig.Camera;
        var composite = new SceneObject("Composite Camera");
        composite.Transform.SetParent(rig.Camera.Transform, worldPositionStays: false);
        var compositeCamera = composite.AddComponent<Camera>();
        compositeCamera.CullingMask = 1 << AvatarLayer;
        // Drawn by the compositor straight onto the bloomed frame (no blend material), so it is not
        // one of the frame's cameras and clears only depth: the frame under it stays.
        compositeCamera.ClearFlags = CameraClearFlags.Depth;
        compositeCamera.NearClipPlane = rig.Camera.NearClipPlane;
        compositeCamera.FarClipPlane = rig.Camera.FarClipPlane;
        compositeCamera.Enabled = false;
        compositor._compositeCamera = compositeCamera;
    }

    private static Material Owned(OwnedResources keeper, Material m)
    {
        keeper.Resources.Add(m);
        return m;
    }

    private static Material SurfaceMaterial(string name, float tint)
    {
        // Transparent, so the surfaces add their light over the camera image; drawn before the avatar's layers.
        var m = new Material("Lumaron/VivixSurface") { Name = name, RenderQueue = 3000 };
        m.SetFloat("_SurfaceTint", tint);
        return m;
    }

    /// <summary>A layer quad facing the container's forward axis (quads face their −z).</summary>
    private static ObjectTemplate LayerQuadTemplate(Material material)
    {
        var t = new ObjectTemplate("VivixLayerQuad");
        var o = t.Root;
        o.Layer = AvatarLayer;
        o.Transform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        o.Transform.LocalScale = new Vector3(QuadSize, QuadSize, 1f);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.QuadMesh();
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return t;
    }

    /// <summary>The box around the avatar that touches are tested against.</summary>
    private static ObjectTemplate OutlineTemplate()
    {
        var t = new ObjectTemplate("VivixOutline");
        var box = t.Root.AddComponent<BoxCollider>();
        box.Size = new Vector3(QuadSize, QuadSize, 1f);
        return t;
    }

    private static ObjectTemplate SurfaceTemplate(string name, Material material)
    {
        var t = new ObjectTemplate(name);
        t.Root.AddComponent<MeshFilter>();
        t.Root.AddComponent<MeshRenderer>().SharedMaterial = material;
        return t;
    }
}
