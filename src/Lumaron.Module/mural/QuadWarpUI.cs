/*
 * Tracks the mural quad frame by frame and decides whether it may be captured. A start routine
 * waits for a QuadWarp to be initialised, then hands the camera to the gestures and collects the
 * corners; until the corners exist, the visibility test and label placement are skipped. After
 * that, frames test the corners against the viewport and publish the result in allCornersVisible,
 * which MuralGenerator copies to its capture button in step 2.
 */
using System.Collections;
using System.Globalization;
using Lumaron.Engine;
using Lumaron.Platform.Gestures;

namespace Lumaron.Module;

/// <summary>
/// The mural quad's on-screen companion: a size label that follows the quad, an outline whose
/// colour says whether all four corners are in view, and the camera of the quad's gestures.
/// </summary>
public class QuadWarpUI : Behaviour
{
    public QuadWarp quadWarp;
    public Transform textAnchor;
    public Transform textTransform;
    public Transform parentTransform;
    public DragTranslate translate;
    public TwistRotate roate;
    public PinchScale scale;
    public Transform[] corners;
    public bool[] cornersVisible;
    public Color normalColor = new(1f, 1f, 1f, 0.9f);
    public Color highlightColor = new(0.2f, 0.9f, 0.5f, 1f);
    public bool allCornersVisible;
    public Text dimensionsUI;
    public LineRenderer highlightRenderer;

    public const string OutlineColorProperty = "_OutlineColor";

    protected override void OnStarted()
    {
        base.OnStarted();
        StartTask(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        quadWarp = EngineRuntime.Current.Scenes.FindFirst<QuadWarp>();
        while (quadWarp == null || !quadWarp.init)
        {
            yield return null;
            quadWarp ??= EngineRuntime.Current.Scenes.FindFirst<QuadWarp>();
        }
        var cam = GeneratorCamera();
        if (translate != null) translate.Camera = cam;
        if (roate != null) roate.Camera = cam;
        if (scale != null) scale.Camera = cam;
        var n = quadWarp.inputQuad != null ? quadWarp.inputQuad.ChildCount : 0;
        corners = new Transform[4];
        cornersVisible = new bool[4];
        // With fewer than four children the remaining entries stay null; they count as not
        // visible, so allCornersVisible stays false.
        for (var i = 0; i < Math.Min(4, n); i++) corners[i] = quadWarp.inputQuad.GetChild(i);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Runs before the warp is ready, and ahead of PlaceLabel, which projects the position
        // written here.
        if (textTransform != null && textAnchor != null)
        {
            textTransform.Position = textAnchor.Position;
            if (parentTransform != null) textTransform.Rotation = parentTransform.Rotation;
        }
        if (quadWarp == null || !quadWarp.init) return;

        var generator = MuralGenerator.Instance;
        // MuralGenerator takes these from the local scale of the quad's first child; (2.5, 1.234)
        // shows as "2.50m 1.23m" in any locale.
        var dims = generator != null ? generator.dimensions : Vector2.Zero;
        if (dimensionsUI != null)
            dimensionsUI.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.00}m {1:0.00}m", dims.x, dims.y);
        if (corners == null) return;

        var cam = GeneratorCamera();
        if (cam == null) return;
        var all = true;
        for (var i = 0; i < 4; i++)
        {
            var visible = false;
            if (corners[i] != null && !corners[i].Object.IsDestroyed)
            {
                var v = cam.WorldToViewportPoint(corners[i].Position);
                // The z test is needed because a point behind the camera can still project into
                // 0..1. The bounds are strict: a corner exactly on the edge, such as x = 1, is
                // out.
                visible = v.z > 0f && v.x > 0f && v.x < 1f && v.y > 0f && v.y < 1f;
            }
            cornersVisible[i] = visible;
            all &= visible;
        }
        allCornersVisible = all;
        // The colour goes to the shared material, so whatever else draws with that material
        // changes too.
        if (highlightRenderer != null && highlightRenderer.SharedMaterial != null)
            highlightRenderer.SharedMaterial.SetColor(OutlineColorProperty, all ? highlightColor : normalColor);
        PlaceLabel(cam);
    }

    // The label is an interface text: it sits where the anchor shows on the screen, hidden while
    // the anchor is behind the camera.
    private void PlaceLabel(Camera cam)
    {
        if (dimensionsUI == null || textTransform == null) return;
        var rect = dimensionsUI.GetComponent<RectTransform>();
        if (rect == null) return;
        var s = cam.WorldToScreenPoint(textTransform.Position);
        var shown = s.z > 0f && float.IsFinite(s.x) && float.IsFinite(s.y);
        dimensionsUI.Enabled = shown;
        // Screen pixels are used directly as the anchored position, which fits only a label
        // anchored lower-left on a canvas at scale 1.
        if (shown) rect.AnchoredPosition = new Vector2(s.x, s.y);
    }

    /// <summary>
    /// Prefers the generator's camera, then the warp's, then the main one; the result can be null.
    /// </summary>
    private Camera GeneratorCamera()
    {
        var generator = MuralGenerator.Instance;
        if (generator != null && generator.mainCamera != null) return generator.mainCamera;
        return quadWarp != null && quadWarp.mainCamera != null ? quadWarp.mainCamera : Camera.Main;
    }
}
