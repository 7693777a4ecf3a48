using Lumaron.Engine;
using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>The generator's work on scene objects: panels, plane colours, the quad and the preview.</summary>
public partial class MuralGenerator
{
    private void ShowSteps(bool one, bool two, bool three)
    {
        step1?.SetActive(one);
        step2?.SetActive(two);
        step3?.SetActive(three);
    }

    private void SetSelected(bool selected)
    {
        planeSelected = selected;
        step1Detected?.SetActive(selected);
        step1Info?.SetActive(!selected);
        if (step1NextButton != null) step1NextButton.Interactable = selected;
    }

    /// <summary>
    /// Colours a plane's fill and outline. Each plane draws through its own copies of the
    /// materials; the fill copy keeps the grid picture of <see cref="infinitePlaneMat"/>, which may
    /// arrive after the plane.
    /// </summary>
    private void ColourPlane(ARPlane plane, Color fill, Color line)
    {
        if (plane == null || plane.IsDestroyed) return;
        var mesh = plane.GetComponent<MeshRenderer>();
        if (mesh != null && mesh.SharedMaterial != null)
        {
            var m = mesh.Material;
            m.Color = fill;
            if (infinitePlaneMat?.MainTexture != null) m.MainTexture = infinitePlaneMat.MainTexture;
        }
        var outline = plane.GetComponent<LineRenderer>();
        if (outline != null && outline.SharedMaterial != null) outline.Material.Color = line;
    }

    /// <summary>Lays the quad on the selected plane (or the test wall in development mode); false while the plane is unknown.</summary>
    private bool PlaceQuad()
    {
        if (transformQuadTemplate == null) return false;
        if (!debug)
        {
            var plane = arPlaneManager?.GetPlane(currentWallTrackableID);
            if (plane == null) return false;
            if (plane.Transform.ChildCount > 0) plane.Transform.GetChild(0).Object.SetActive(true);
            var quad = transformQuadTemplate.Instantiate();
            var t = quad.Transform;
            t.Position = plane.Transform.Position;
            t.Rotation = Quaternion.LookRotation(plane.Normal, Vector3.Up);
            var m = MathF.Min(plane.Extents.x, plane.Extents.y);
            t.Position = plane.Transform.Position;
            if (t.ChildCount > 0) t.GetChild(0).LocalScale = new Vector3(m, m, 1f);
            t.SetParent(plane.Transform, worldPositionStays: true);
            t.Rotate(new Vector3(0f, 180f, 0f));
            transformQuad = quad;
        }
        else
        {
            if (wallGo == null) return false;
            var quad = transformQuadTemplate.Instantiate();
            var t = quad.Transform;
            var wall = wallGo.Transform;
            t.Position = wall.Position;
            t.Rotation = Quaternion.LookRotation(wall.Forward, Vector3.Up);
            var m = MathF.Min(wall.LocalScale.x, wall.LocalScale.y);
            if (t.ChildCount > 0) t.GetChild(0).LocalScale = new Vector3(m, m, 1f);
            t.SetParent(wall, worldPositionStays: true);
            transformQuad = quad;
        }
        camInit = true;
        camInitLast = false;
        return true;
    }

    private void DestroyQuad()
    {
        if (transformQuad != null && !transformQuad.IsDestroyed) Destroy(transformQuad);
        transformQuad = null;
        quadWarp = null;
        quadWarpUi = null;
    }

    /// <summary>The live rectified view, shown at the quad's proportions.</summary>
    private void UpdatePreview()
    {
        if (previewImage == null) return;
        previewImage.Texture = quadWarp?.outputRenderTexture;
        var fitter = previewImage.GetComponent<AspectRatioFitter>();
        if (fitter != null && dimensions.x > 0f && dimensions.y > 0f) fitter.AspectRatio = dimensions.x / dimensions.y;
    }

    private void ReleaseCaptured()
    {
        if (step3Image != null && ReferenceEquals(step3Image.Texture, _capturedTexture)) step3Image.Texture = null;
        if (_capturedTexture != null) DestroyImmediate(_capturedTexture);
        _capturedTexture = null;
    }
}
