using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>
/// "CorvaleShow": a video with alpha on the floor, a background picture behind it and a floor target
/// under it. The video shows on two quads back to back, so the figure is seen from either side.
/// </summary>
public static class CorvaleShowSetup
{
    /// <summary>The video quads' size at holder scale 1: the colour half of the alpha clip is 2 : 3.</summary>
    public static readonly Vector3 VideoSize = new(1f, 1.5f, 1f);

    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();

        var root = new SceneObject("CorvaleShow");
        var controller = root.AddComponent<CorvaleShowController>();
        SceneKit.Attach(controller, rig);
        var keeper = root.AddComponent<OwnedResources>();

        // Until the controller takes the holder over, it stands where the show starts without a plane,
        // facing the camera of the session's start.
        var holder = new SceneObject("VideoHolder");
        holder.Transform.Position = new Vector3(0f, CorvaleShowController.FloorGuess + 0.75f, 2.5f);
        holder.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        controller.videoParentGo = holder;

        var video = new SceneObject("Video");
        video.Transform.SetParent(holder.Transform, worldPositionStays: false);
        video.Transform.LocalScale = VideoSize;
        // A quad faces its −z: the front one is turned to face the holder's forward axis.
        VideoQuad("VideoFront", video, keeper).Transform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        VideoQuad("VideoBack", video, keeper);

        var background = SceneKit.PictureQuad("Background", null);
        background.Transform.SetParent(holder.Transform, worldPositionStays: false);
        background.Transform.LocalPosition = new Vector3(0f, 0.1f, -0.3f);
        background.Transform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        background.Transform.LocalScale = new Vector3(1.6f, 1.4f, 1f);
        controller.imageBackgroundQuad = background;

        var target = SceneKit.PictureQuad("FloorTarget", null);
        target.Transform.Position = new Vector3(0f, CorvaleShowController.FloorGuess, 2.5f);
        target.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f); // lying on the floor, facing up
        target.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        controller.floorTargetQuad = target;
    }

    /// <summary>
    /// A quad with its own video material. Until the clip is prepared it shows a transparent picture
    /// through the mask path, so nothing (rather than a white card) stands there.
    /// </summary>
    private static SceneObject VideoQuad(string name, SceneObject parent, OwnedResources keeper)
    {
        var quad = Primitives.CreateQuad(name);
        quad.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var empty = new Texture2D(2, 2) { Name = "VideoEmpty" };
        var material = new Material(ResourceMaterials.Get(ResourceMaterials.VideoAlphaMaterial)) { MainTexture = empty };
        material.SetFloat("_VideoHasAlpha", 1f);
        keeper.Resources.Add(empty);
        keeper.Resources.Add(material);
        quad.GetComponent<MeshRenderer>().SharedMaterial = material;
        return quad;
    }
}
