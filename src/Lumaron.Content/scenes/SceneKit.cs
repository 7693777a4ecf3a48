using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Content.Scenes;

/// <summary>The objects every AR scene set-up has, built the same way everywhere.</summary>
public static class SceneKit
{
    /// <summary>The AR session, its origin with the managers, and the AR camera with the compositor.</summary>
    public sealed class ArRig
    {
        public ARSession Session;
        public ARSessionOrigin Origin;
        public ARPlaneManager Planes;
        public ARRaycastManager Raycasts;
        public Camera Camera;
        public ARCameraManager CameraManager;
        public ARCameraBackground Background;
        public LMCamera Compositor;
    }

    public static ArRig AddArRig() => AddArRig<LMCamera>();

    /// <summary>The rig with a compositor of the scene's own kind on the AR camera.</summary>
    public static ArRig AddArRig<TCompositor>() where TCompositor : LMCamera, new()
    {
        var rig = new ArRig();
        var session = new SceneObject("AR Session");
        rig.Session = session.AddComponent<ARSession>();

        var origin = new SceneObject("AR Session Origin");
        rig.Origin = origin.AddComponent<ARSessionOrigin>();
        rig.Planes = origin.AddComponent<ARPlaneManager>();
        rig.Raycasts = origin.AddComponent<ARRaycastManager>();

        var camera = new SceneObject("AR Camera") { Tag = "MainCamera" };
        camera.Transform.SetParent(origin.Transform, worldPositionStays: false);
        rig.Camera = camera.AddComponent<Camera>();
        rig.Camera.NearClipPlane = 0.05f;
        rig.Camera.FarClipPlane = 200f;
        rig.CameraManager = camera.AddComponent<ARCameraManager>();
        rig.Background = camera.AddComponent<ARCameraBackground>();
        rig.Compositor = camera.AddComponent<TCompositor>();
        rig.Compositor.blitMaterial = new Material("Lumaron/CameraBlit");
        rig.Origin.Camera = rig.Camera;
        return rig;
    }

    /// <summary>Gives a controller the AR camera and the recording's watermark material.</summary>
    public static void Attach(LMBaseController controller, ArRig rig)
    {
        controller.cameraMain = rig.Camera;
        controller.blitWatermarkMaterial = new Material("Lumaron/WatermarkBlit");
    }

    /// <summary>Reads a built-in picture at set-up time; the owner releases it with the scene.</summary>
    public static Texture2D BuiltInTexture(SceneObject owner, string relativePath)
    {
        var path = Path.Combine(Application.StreamingAssetsPath, relativePath);
        var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(path) };
        if (File.Exists(path)) ImageCodec.LoadInto(texture, File.ReadAllBytes(path));
        else Log.Warning($"scene set-up: built-in picture missing: {path}");
        var keeper = owner.GetComponent<OwnedResources>() ?? owner.AddComponent<OwnedResources>();
        keeper.Resources.Add(texture);
        return texture;
    }

    /// <summary>A quad showing a picture through its own copy of "ImageMaterial".</summary>
    public static SceneObject PictureQuad(string name, Texture2D texture)
    {
        var quad = Primitives.CreateQuad(name);
        var material = new Material(ResourceMaterials.Get("ImageMaterial")) { MainTexture = texture };
        quad.GetComponent<MeshRenderer>().SharedMaterial = material;
        return quad;
    }

    /// <summary>The loading indicator: a turning ring in front of the camera.</summary>
    public static SceneObject Loader(Camera camera)
    {
        var loader = new SceneObject("Loader");
        loader.Transform.SetParent(camera.Transform, worldPositionStays: false);
        loader.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
        var ring = PictureQuad("Spinner", BuiltInTexture(loader, "lumaron/ar-image-target-spinner.png"));
        ring.Transform.SetParent(loader.Transform, worldPositionStays: false);
        ring.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        ring.AddComponent<Spin>();
        return loader;
    }
}

/// <summary>Keeps resources made by a scene set-up and releases them with the scene.</summary>
public class OwnedResources : Behaviour, IResourceUser
{
    public readonly List<Resource> Resources = new();

    public IEnumerable<Resource> UsedResources() => Resources;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var r in Resources) DestroyImmediate(r);
        Resources.Clear();
    }
}

/// <summary>Turns its object about its forward axis; the loading ring.</summary>
public class Spin : Behaviour
{
    public float degreesPerSecond = -240f;

    protected override void OnFrame()
    {
        base.OnFrame();
        Transform.Rotate(new Vector3(0, 0, degreesPerSecond * Time.Delta));
    }
}
