using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>
/// What every quad-warp rig is made of (the mural's quad, the kite sheet): the four corners the warp
/// rectifies, an outline just outside them, and the warp with its corner handles on a screen canvas.
/// </summary>
internal static class QuadWarpParts
{
    /// <summary>An "InputQuad" with corners Corner0..3 at the unit square's corners, in the warp's order.</summary>
    public static SceneObject InputQuad(SceneObject parent)
    {
        var inputQuad = ObjectTemplate.CreateChild(parent, "InputQuad");
        var corners = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        for (var i = 0; i < 4; i++) ObjectTemplate.CreateChild(inputQuad, $"Corner{i}").Transform.LocalPosition = corners[i];
        return inputQuad;
    }

    /// <summary>A closed square "Outline" of half-size <paramref name="half"/>, lifted <paramref name="lift"/> towards the viewer.</summary>
    public static LineRenderer Outline(SceneObject parent, Material material, float width, float half, float lift)
    {
        var outline = ObjectTemplate.CreateChild(parent, "Outline").AddComponent<LineRenderer>();
        outline.UseWorldSpace = false;
        outline.SharedMaterial = material;
        outline.WidthMultiplier = width;
        var (o, z) = (half, -lift);
        outline.SetPositions(new[] { new Vector3(-o, -o, z), new Vector3(-o, o, z), new Vector3(o, o, z), new Vector3(o, -o, z), new Vector3(-o, -o, z) });
        return outline;
    }

    /// <summary>
    /// The "Warp" under <paramref name="parent"/> rectifying <paramref name="inputQuad"/>, and its
    /// "Handles" canvas with one square handle a corner; returns the handles' object for more children.
    /// </summary>
    public static (QuadWarp warp, SceneObject handles) WarpWithHandles(SceneObject parent, SceneObject inputQuad, Material warpMaterial, float handleSize, Color colour)
    {
        var warp = ObjectTemplate.CreateChild(parent, "Warp").AddComponent<QuadWarp>();
        warp.inputQuad = inputQuad.Transform;
        warp.mat = warpMaterial;

        var handles = ObjectTemplate.CreateChild(parent, "Handles");
        handles.AddComponent<Canvas>().SortingOrder = 5;
        warp.rectTransformInputs = new RectTransform[4];
        for (var i = 0; i < 4; i++)
        {
            var h = ObjectTemplate.CreateChild(handles, $"Handle{i}");
            var rt = h.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(handleSize, handleSize);
            var img = h.AddComponent<RawImage>();
            img.Color = colour;
            img.RaycastTarget = false;
            warp.rectTransformInputs[i] = rt;
        }
        return (warp, handles);
    }
}
