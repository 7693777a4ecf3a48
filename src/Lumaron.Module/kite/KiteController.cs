using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// The kite scene's controller. This part holds the flock: it is built from the configuration,
/// a touch picks one kite that then flies far ahead of the camera on a string running to a point
/// below it, and the rest hang over the user, swaying in the wind on strings that sag towards the
/// ground behind them. <see cref="UpdateKite"/> runs the flock for one frame.
/// </summary>
public partial class KiteController : LMBaseController
{
    /// <summary>One kite of the flock: its objects, its string and where it sits in the flock.</summary>
    public class Kite
    {
        /// <summary>"Kite_k" under the scene root: position, rotation and scale.</summary>
        public SceneObject goParent;
        /// <summary>"Kite_k_Wind": offset by the wind sway.</summary>
        public SceneObject goWind;
        /// <summary>"Kite_k_Face": the template's copy, the visible cloth.</summary>
        public SceneObject goFace;
        public SceneObject goTail;
        public ClothBehaviour cloth;
        public int textureIndex;
        /// <summary>Picks the sway strength between the noise bounds (negative: the lower bound).</summary>
        public float lerp = Rng.Range(-1f, 1f);
        /// <summary>Normalised place in the flock, each component 0 … 1.</summary>
        public Vector3 position;
        /// <summary>The parent's scale seen on the last frame.</summary>
        public Vector3 scale = Vector3.One;
        public LineRenderer lineRenderer;
        /// <summary>0 in the flock, approaches 1 while selected.</summary>
        public float selectTransition;
        /// <summary>Per-frame follow factor of the position.</summary>
        public float positionEasing = 1f;
        /// <summary>Draw the curved string; otherwise a straight two-point line.</summary>
        public bool enableString = true;
        /// <summary>Being replaced by a user kite: it flies at the spawning distance.</summary>
        public bool isStatic;
        /// <summary>The string has the selected style.</summary>
        public bool isActive;
    }

    public const string SceneName = "Kite";

    /// <summary>Folder under the built-in assets used when the host gives no assets folder.</summary>
    public string assetsPath = "";
    public KiteConfig config = new();
    /// <summary>Parent of all kites; expected at the world origin, unrotated and unscaled.</summary>
    public SceneObject sceneRoot;
    /// <summary>One kite: a cloth mesh with a skinned mesh renderer, a cloth behaviour and its wind.</summary>
    public ObjectTemplate kiteTemplate;
    /// <summary>String material, copied per kite.</summary>
    public Material kiteStringMaterial;
    public int kiteStringVertexCount = 12;
    public float kiteStringCurve = 0.3f;
    /// <summary>Distance in front of the camera of a kite being replaced.</summary>
    public float kiteSpawningDistance;
    /// <summary>String length a replaced kite rises to.</summary>
    public float realKiteStringLength;
    /// <summary>The selected kite, −1 for none.</summary>
    public int kiteEditIndex = -1;
    public List<Kite> kites = new();
    public List<Texture2D> kiteTextures = new();
    public float kiteNoiseMin;
    public float kiteNoiseMax = 2f;

    /// <summary>Where the selected kite's string is held: 0.75 m below the camera.</summary>
    private static readonly Vector3 HandPoint = new(0f, -0.75f, 0f);
    private const int StringCapVertices = 12;
    /// <summary>
    /// The widest the selected string may look, as a share of the screen's height (3 pixels at
    /// 1560). Held 0.75 m below the camera, the string's last stretch passes within centimetres of
    /// the lens, where its 2.5 cm would otherwise cover a band of the screen.
    /// </summary>
    private const float SelectedStringScreenShare = 3f / 1560f;
    private const float FlockFloor = 3f;
    private const float TetherBehind = 10f;

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = SceneName;
        if (string.IsNullOrEmpty(sceneParams.assetsRoot)) sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, assetsPath);
        sceneParams.qrcode = false;
    }

    // --- the frame's flock work ----------------------------------------------------------

    /// <summary>Build, select, fly, in that order.</summary>
    public void UpdateKite()
    {
        KiteBuild();
        KiteSelect();
        KiteUpdate();
    }

    /// <summary>Rebuilds the flock when its size differs from "kitesTotal".</summary>
    public void KiteBuild()
    {
        var total = Math.Max(0, config.kitesTotal);
        if (kites.Count == total) return;
        KitesKill();

        var n = (int)MathF.Ceiling(MathF.Sqrt(total));
        var cells = new List<int>(n * n);
        for (var i = 0; i < n * n; i++) cells.Add(i);

        for (var k = 0; k < total; k++)
        {
            var kite = new Kite();
            kites.Add(kite);

            // Each cell holds at most one kite, so kites never bunch up.
            var pick = Math.Min((int)(Rng.Value * cells.Count), cells.Count - 1);
            var c = cells[pick];
            cells.RemoveAt(pick);
            kite.position.x = (float)(c % n) / n + Rng.Range(0.25f / n, 0.75f / n);
            kite.position.z = (float)(c / n) / n + Rng.Range(0.25f / n, 0.75f / n);
            kite.position.y = Rng.Value;

            kite.goParent = new SceneObject("Kite_" + k);
            kite.goParent.Transform.SetParent(sceneRoot != null ? sceneRoot.Transform : null, false);
            kite.goWind = new SceneObject("Kite_" + k + "_Wind");
            kite.goWind.Transform.SetParent(kite.goParent.Transform, false);
            kite.goParent.Transform.LocalRotation = Quaternion.Euler(Rng.Range(215, 225), 0f, 0f);

            if (kiteTemplate == null) continue;
            kite.goFace = kiteTemplate.Instantiate(kite.goWind.Transform);
            kite.goFace.Name = "Kite_" + k + "_Face";
            kite.goFace.Layer = ARRuntime.ARObjectLayer;
            var renderer = kite.goFace.GetComponentInChildren<SkinnedMeshRenderer>(true);
            var collider = kite.goFace.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.SharedMesh = renderer?.SharedMesh;
            kite.cloth = kite.goFace.GetComponentInChildren<ClothBehaviour>(true);

            if (kiteTextures.Count > 0 && renderer != null && renderer.SharedMaterial != null)
                renderer.Material.MainTexture = kiteTextures[k % kiteTextures.Count];

            kite.lineRenderer = kite.goFace.AddComponent<LineRenderer>();
            kite.lineRenderer.NumCapVertices = StringCapVertices;
            if (kiteStringMaterial != null)
            {
                kite.lineRenderer.SharedMaterial = kiteStringMaterial;
                kite.lineRenderer.Material.Color = Color.White;
            }
            KiteStringHide(k);
        }

        if (kites.Count == 0)
        {
            kiteEditIndex = -1;
            return;
        }
        kiteEditIndex = (int)(Rng.Value * (kites.Count - 1));
        KiteStringShow(kiteEditIndex);
    }

    /// <summary>
    /// A touch that begins on a kite toggles its selection, unless an interface control under it
    /// takes the touch ("Save kite" over a kite saves and leaves the kite be; so do the debug
    /// overlay's buttons and sliders).
    /// </summary>
    public void KiteSelect()
    {
        if (!TouchBegan()) return;
        var cam = cameraMain != null ? cameraMain : Camera.Main;
        if (cam == null || !TouchPosition(out var at)) return;
        // The point itself, not the event system's pointer flag, which follows only the finger it tracks.
        if (UiEventSystem.RaycastGraphic(at) != null || Gui.TakesPointerAt(at)) return;
        var ray = cam.ScreenPointToRay(at);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << ARRuntime.ARObjectLayer)) return;
        var name = hit.Object?.Name;
        for (var i = 0; i < kites.Count; i++)
        {
            if (kites[i].goFace != null && kites[i].goFace.Name == name)
            {
                KiteStringSwitch(i);
                return;
            }
        }
    }

    /// <summary>Selects <paramref name="index"/>, or releases it when it is the selected kite.</summary>
    public void KiteStringSwitch(int index)
    {
        if (kiteEditIndex >= 0) KiteStringHide(kiteEditIndex);
        if (index != kiteEditIndex)
        {
            kiteEditIndex = index;
            if (index >= 0) KiteStringShow(index);
        }
        else kiteEditIndex = -1;
    }

    /// <summary>The selected kite's string: thin and opaque.</summary>
    public void KiteStringShow(int index) => SetStringStyle(index, true);

    /// <summary>A flock kite's string: wide at the kite, gone before the far end, faint.</summary>
    public void KiteStringHide(int index) => SetStringStyle(index, false);

    private void SetStringStyle(int index, bool selected)
    {
        if (index < 0 || index >= kites.Count) return;
        var kite = kites[index];
        kite.isActive = selected;
        var line = kite.lineRenderer;
        if (line == null || !line.IsAlive) return;
        line.WidthMultiplier = 1f;
        line.MaxPixelWidth = selected ? Math.Max(2f, SelectedStringScreenShare * Screen.Height) : 0f;
        line.WidthCurve = selected
            ? new WidthCurve(new WidthCurve.Key(0f, 0.015f), new WidthCurve.Key(1f, 0.025f))
            : new WidthCurve(new WidthCurve.Key(0f, 0.1f), new WidthCurve.Key(0.95f, 0f));
        var material = line.SharedMaterial != null ? line.Material : null;
        var colour = material != null ? material.Color : Color.White;
        colour.a = selected ? 1f : 0.3f;
        if (material != null) material.Color = colour;
        line.StartColor = line.EndColor = colour;
    }

    /// <summary>Moves, sways and draws every kite for this frame.</summary>
    public void KiteUpdate()
    {
        var time = Time.SinceStart;
        var noise = Mathf.PerlinNoise(time, time);
        var dt = Time.Delta;
        var cam = cameraMain != null ? cameraMain : Camera.Main;
        var camPos = cam != null ? cam.Transform.Position : Vector3.Zero;
        var camForward = cam != null ? cam.Transform.Forward.Normalized : Vector3.Forward;
        var hand = cam != null ? cam.Transform.TransformPoint(HandPoint) : HandPoint;
        var spread = config.kiteSpread;

        for (var i = 0; i < kites.Count; i++)
        {
            var kite = kites[i];
            if (kite.goParent == null || !kite.goParent.IsAlive) continue;

            float goal;
            if (i == kiteEditIndex)
            {
                kite.selectTransition += 6f * dt * (1f - kite.selectTransition);
                goal = 0.1f;
            }
            else
            {
                kite.selectTransition += 6f * dt * (0f - kite.selectTransition);
                goal = 1f;
            }
            kite.positionEasing += 3f * dt * (goal - kite.positionEasing);

            var x0 = Mathf.Lerp(-spread / 2f, spread / 2f, kite.position.x);
            var z0 = Mathf.Lerp(-spread / 2f, spread / 2f, kite.position.z);
            var y0 = Mathf.Lerp(config.kiteHeightMin, config.kiteHeightMax, kite.position.y);
            var zb = z0 + config.kiteGroupOffsetZ * spread;

            var length = 1.5f * MathF.Sqrt(100f + y0 * y0);
            float distance, floor;
            if (kite.isStatic)
            {
                realKiteStringLength = length;
                distance = kiteSpawningDistance;
                floor = 0f;
            }
            else
            {
                distance = length;
                floor = FlockFloor;
            }

            var s = Mathf.Clamp01(kite.selectTransition);
            var e = Mathf.Clamp01(kite.positionEasing);
            var target = new Vector3(
                x0 + s * (camPos.x + camForward.x * distance - x0),
                y0 + s * (MathF.Max(camPos.y + camForward.y * distance, floor) - y0),
                zb + s * (camPos.z + camForward.z * distance - zb));

            var parent = kite.goParent.Transform;
            var p = parent.LocalPosition;
            parent.LocalPosition = p + (target - p) * e;
            parent.LocalScale = new Vector3(config.kiteSize, config.kiteSize, config.kiteSize);

            var w = noise * Mathf.Lerp(kiteNoiseMin, kiteNoiseMax, kite.lerp);
            if (kite.goWind != null) kite.goWind.Transform.LocalPosition = new Vector3(w, w, w);

            DrawString(kite, target, hand, s);

            if (parent.LocalScale != kite.scale)
            {
                // The cloth restarts at the new size rather than stretching from the old one.
                if (kite.cloth != null && kite.cloth.IsAlive)
                {
                    kite.cloth.Enabled = false;
                    kite.cloth.Enabled = true;
                }
                kite.scale = parent.LocalScale;
            }
        }
    }

    private void DrawString(Kite kite, Vector3 target, Vector3 hand, float s)
    {
        var line = kite.lineRenderer;
        if (line == null || !line.IsAlive) return;
        var sag = Mathf.Lerp(0f, hand.y, kite.selectTransition);
        var renderer = kite.goFace != null ? kite.goFace.GetComponentInChildren<SkinnedMeshRenderer>() : null;
        var k = renderer != null ? renderer.Bounds.center : kite.goParent.Transform.Position;
        k.y -= 0.5f;
        var end = Vector3.Lerp(new Vector3(target.x, sag, target.z - TetherBehind), hand, s);
        var middle = new Vector3(target.x, sag, target.z);
        line.SetPositions(StringPoints(k, middle, end, kite.enableString ? kiteStringVertexCount : 2, kite.enableString));
    }

    /// <summary>
    /// The string from the kite point to the far end: <paramref name="count"/> points on a cubic
    /// curve pulled towards the sag point by the string curve, or the two end points when straight.
    /// </summary>
    private Vector3[] StringPoints(Vector3 kitePoint, Vector3 sagPoint, Vector3 farEnd, int count, bool curved)
    {
        if (!curved) return new[] { kitePoint, farEnd };
        if (count < 1) return Array.Empty<Vector3>();
        var points = new Vector3[count];
        var c = Mathf.Clamp01(kiteStringCurve);
        var p1 = kitePoint + (sagPoint - kitePoint) * c;
        var p2 = farEnd + (sagPoint - farEnd) * c;
        for (var j = 0; j < count; j++)
        {
            // One point alone sits at the kite.
            var t = count > 1 ? j / (float)(count - 1) : 0f;
            points[j] = CalculateCubicBezierPoint(t, kitePoint, p1, p2, farEnd);
        }
        return points;
    }

    /// <summary>The cubic Bézier point (1 − t)³·p0 + 3(1 − t)²t·p1 + 3(1 − t)t²·p2 + t³·p3.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Destroys every kite's objects and string and empties the flock.</summary>
    public void KitesKill()
    {
        foreach (var kite in kites)
        {
            if (kite.lineRenderer != null && kite.lineRenderer.IsAlive) Destroy(kite.lineRenderer);
            if (kite.goParent != null && kite.goParent.IsAlive) Destroy(kite.goParent);
        }
        kites.Clear();
    }

    public override void CleanUp()
    {
        KitesKill();
        base.CleanUp();
        UnsubscribeArEvents();
        UserKitePicturesKill();
        quadWarp = null;
        lastImageTarget = null;
        arHorizontalPlanes.Clear();
    }

    public override IEnumerable<Resource> UsedResources()
    {
        foreach (var r in base.UsedResources()) yield return r;
        foreach (var picture in _userKitePictures) yield return picture;
    }
}
