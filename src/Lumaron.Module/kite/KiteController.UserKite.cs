using System.Collections;
using Lumaron.Engine.Maths;
using tav;

namespace Lumaron.Module;

// The importer: the panel that appears over a tracked sheet, the save that turns the sheet's
// rectified picture into a user kite, and the kite that swoops in wearing it.
public partial class KiteController
{
    public const string UserKitePrefix = "Kite_UserCustom_";
    public const string UserKitesFolder = "UserKites";
    public const float ImporterAnimationSeconds = 1f;
    /// <summary>How long after a loss the panel keeps still, so a sheet that flickers out and back does not bounce it.</summary>
    public const float ImporterGraceSeconds = 1f;
    public const float ReplacementSeconds = 5f;

    /// <summary>Every user kite picture made in this scene: they stay on kites' materials, and go with the scene.</summary>
    private readonly List<Texture2D> _userKitePictures = new();
    private TaskHandle _saveTask;

    // --- the importer panel ---------------------------------------------------------------------

    /// <summary>Shows the panel over a tracked sheet and hides it without one, once the grace after the last loss has passed.</summary>
    public void ImporterPanelUpdate()
    {
        if (kiteImporterUI == null || isImportingCustomKite || isAnimatingUI) return;
        if (Time.SinceStart - lostTargetSince <= ImporterGraceSeconds) return;
        var tracked = lastImageTarget != null;
        if (!tracked && kiteImporterUI.ActiveSelf) StartTask(ImporterAnimation(false, ImporterAnimationSeconds));
        else if (tracked && !kiteImporterUI.ActiveSelf) StartTask(ImporterAnimation(true, ImporterAnimationSeconds));
    }

    /// <summary>Grows the panel in with a bounce, or shrinks it away along a circular ease and then hides it.</summary>
    public IEnumerator ImporterAnimation(bool show, float duration)
    {
        isAnimatingUI = true;
        var t = 0f;
        var part = kiteImporterUI != null && kiteImporterUI.Transform.ChildCount > 0 ? kiteImporterUI.Transform.GetChild(0) : null;
        if (show && kiteImporterUI != null) kiteImporterUI.SetActive(true);
        while (t < 1f)
        {
            // The first step is the frame the panel starts from: shown at 0, hidden at full size.
            if (part != null && !part.Object.IsDestroyed)
            {
                var e = show ? Easing.OutBounce(t) : 1f - Easing.InOutCirc(t);
                part.LocalScale = Vector3.One * e;
            }
            yield return null;
            t += duration > 0f ? Time.Delta / duration : 1f;
        }
        if (part != null && !part.Object.IsDestroyed) part.LocalScale = show ? Vector3.One : Vector3.Zero;
        if (!show && kiteImporterUI != null) kiteImporterUI.SetActive(false);
        isAnimatingUI = false;
    }

    // --- saving a user kite ---------------------------------------------------------------------

    /// <summary>The importer's save control: saves the tracked sheet as a user kite, unless a save is under way.</summary>
    public void SaveUserKite()
    {
        if (isImportingCustomKite || (_saveTask != null && _saveTask.IsRunning)) return;
        _saveTask = StartTask(SaveUserKiteTask());
    }

    /// <summary>The picture's size: the sheet's longer side takes its edge on the screen, the other follows by the proportions.</summary>
    public static (int width, int height) UserKiteSize(Vector2 sheetProportions, Vector2 p0, Vector2 p1, Vector2 p3)
    {
        var size = QuadWarp.OutputSize(sheetProportions, p0, p1, p3);
        return ((int)MathF.Round(size.x, MidpointRounding.ToEven), (int)MathF.Round(size.y, MidpointRounding.ToEven));
    }

    private IEnumerator SaveUserKiteTask()
    {
        // After the frame has drawn, so the warp's output holds this frame's picture.
        yield return Wait.EndOfFrame;
        isImportingCustomKite = true;
        var sheet = lastImageTarget;
        var sheetName = sheet != null && sheet.IsAlive ? sheet.ReferenceImage?.Name : null;
        var name = UserKitePrefix + Guid.NewGuid().ToString("D");
        Texture2D picture;
        string file;
        try
        {
            picture = MakeUserKitePicture(sheetName);
            picture.Name = name;
            var folder = Path.Combine(Application.TemporaryCachePath, UserKitesFolder) + Path.DirectorySeparatorChar;
            file = folder + name + ".png";
            try { Utils.SaveTextureAsPNG(picture, folder, name); }
            catch
            {
                DestroyImmediate(picture);
                throw;
            }
        }
        catch (Exception ex)
        {
            // Nothing was saved: no kite changes, and the importer works again.
            Log.Error($"KiteController :: the user kite cannot be saved: {ex.Message}", this);
            SaveEnded();
            yield break;
        }

        _userKitePictures.Add(picture);
        lastUserKiteTexture = picture;
        ImageAssetInit(name, file);
        ImageAssetsLoad();

        StartTask(ImporterAnimation(false, ImporterAnimationSeconds));
        if (sheet != null && sheet.IsAlive) sheet.Object.SetActive(false);
        if (customKiteIndex >= 0 && customKiteIndex < kites.Count)
            yield return StartTask(KiteReplace(kites[customKiteIndex], ReplacementSeconds));
        else
            Log.Warning($"KiteController :: no kite {customKiteIndex} to carry the user kite (the flock has {kites.Count})", this);
        SaveEnded();
    }

    private void SaveEnded()
    {
        quadWarp = null;
        lastImageTarget = null;
        isImportingCustomKite = false;
    }

    /// <summary>
    /// The warp's picture at the sheet's proportions, with the alpha of the sheet's mask when it has
    /// one. Throws when there is nothing to read (no warp, no sheet on the screen, no graphics).
    /// </summary>
    private Texture2D MakeUserKitePicture(string sheetName)
    {
        var warp = quadWarp;
        if (warp == null || !warp.IsAlive || warp.outputRenderTexture == null || warp.outputRenderTexture.IsDestroyed)
            throw new InvalidOperationException("no tracked sheet to save");
        var handles = warp.rectTransformInputs;
        Vector2 P(int i) => handles != null && i < handles.Length && handles[i] != null ? handles[i].AnchoredPosition : Vector2.Zero;
        var (width, height) = UserKiteSize(dimensions, P(0), P(1), P(3));
        if (width <= 0 || height <= 0) throw new InvalidOperationException($"the picture would be {width} × {height} pixels");

        var pixels = Utils.ReadRenderTexture(warp.outputRenderTexture);
        Texture2D picture;
        try { picture = Utils.Resize(pixels, width, height); }
        finally { DestroyImmediate(pixels); }

        var mask = sheetName != null ? GetImageAsset(sheetName + MaskSuffix)?.imageTexture : null;
        if (mask != null && mask.IsAlive)
        {
            var sized = Utils.Resize(mask, width, height);
            try { CopyAlpha(sized, picture); }
            finally { DestroyImmediate(sized); }
        }
        return picture;
    }

    /// <summary>Gives <paramref name="into"/> the alpha of <paramref name="from"/>, pixel by pixel (same size).</summary>
    public static void CopyAlpha(Texture2D from, Texture2D into)
    {
        var source = from.Pixels;
        var target = (byte[])into.Pixels.Clone();
        for (var i = 3; i < target.Length && i < source.Length; i += 4) target[i] = source[i];
        into.SetPixels(into.Width, into.Height, target);
        into.Apply();
    }

    // --- the kite that takes the user kite --------------------------------------------------------

    /// <summary>
    /// The kite shrinks away, comes back tiny in front of the camera wearing the user kite, bounces to
    /// a small size facing the camera, then rises to its place on its string while growing to its size.
    /// </summary>
    public IEnumerator KiteReplace(Kite kite, float duration)
    {
        var parent = kite.goParent;
        if (parent == null || !parent.IsAlive) yield break;
        parent.SetActive(false);
        var face = kite.goFace != null ? kite.goFace.GetComponentInChildren<SkinnedMeshRenderer>(true) : null;
        if (face != null && face.SharedMaterial != null) face.Material.MainTexture = lastUserKiteTexture;
        kite.isStatic = true;
        kite.enableString = false;
        if (kite.cloth != null && kite.cloth.IsAlive) kite.cloth.Enabled = false;
        // The new kite is the selected one (it flies to the camera), also when it already was.
        if (kiteEditIndex != customKiteIndex) KiteStringSwitch(customKiteIndex);
        SetStringAlpha(kite, 0f);
        var transform = parent.Transform;
        transform.LocalScale = Vector3.Zero;
        var finalRotation = transform.Rotation;
        var facingRotation = finalRotation;
        kiteSpawningDistance = 0.75f;
        var startScale = new Vector3(0.05f, 0.05f, 0.05f);
        float bounce = 0f, sky = 0f, t = 0f;
        var stringShown = false;

        while (t < 1f)
        {
            t += duration > 0f ? Time.Delta / duration : 1f;
            if (!parent.IsAlive) yield break;
            var dt = Time.Delta;
            if (t > 0.1f)
            {
                if (!parent.ActiveSelf) parent.SetActive(true);
                bounce += 0.4f * dt;
                if (bounce < 1f) transform.LocalScale = startScale * Easing.OutBounce(bounce);
            }
            if (t > 0.6f)
            {
                if (!stringShown)
                {
                    kite.enableString = true;
                    SetStringAlpha(kite, 1f, white: true);
                    stringShown = true;
                }
                sky += 0.5f * dt;
                if (sky < 1f)
                {
                    kiteSpawningDistance = Mathf.Lerp(0.75f, realKiteStringLength, sky);
                    transform.Rotation = Quaternion.Slerp(facingRotation, finalRotation, sky);
                    transform.LocalScale = Vector3.Lerp(startScale, kite.scale, sky);
                }
            }
            else
            {
                // Facing the camera, upside down to the world, then laid back a quarter turn.
                var cam = cameraMain != null ? cameraMain : Camera.Main;
                if (cam != null) transform.LookAt(cam.Transform.Position, Vector3.Down);
                transform.Rotate(new Vector3(90f, 0f, 0f));
                facingRotation = transform.Rotation;
            }
            yield return null;
        }

        if (kite.cloth != null && kite.cloth.IsAlive) kite.cloth.Enabled = true;
        kite.isStatic = false;
        customKiteIndex++;
        if (customKiteIndex >= config.kitesTotal) customKiteIndex = 0;
    }

    private static void SetStringAlpha(Kite kite, float alpha, bool white = false)
    {
        var line = kite.lineRenderer;
        if (line == null || !line.IsAlive) return;
        var material = line.SharedMaterial != null ? line.Material : null;
        var colour = white ? Color.White : material != null ? material.Color : line.StartColor;
        colour.a = alpha;
        if (material != null) material.Color = colour;
        line.StartColor = line.EndColor = colour;
    }

    private void UserKitePicturesKill()
    {
        foreach (var picture in _userKitePictures)
            if (picture != null && picture.IsAlive) Destroy(picture);
        _userKitePictures.Clear();
        lastUserKiteTexture = null;
    }
}
