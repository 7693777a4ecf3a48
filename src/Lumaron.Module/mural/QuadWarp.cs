using System.Collections;
using Lumaron.Engine;

namespace Lumaron.Module;

/// <summary>
/// Rectifies the part of the composed camera image that lies inside four corner points of a
/// rectangle in the scene: every frame, after the frame has been drawn, it projects the corners to
/// the screen and draws the image inside them, with the perspective removed, into an output
/// texture of screen size. The mural scene frames a wall with it, the kite scene a printed sheet.
/// </summary>
public class QuadWarp : Behaviour, IResourceUser
{
    public const string HomographyProperty = "_Homography";

    /// <summary>The camera whose view is rectified; set by the user before <see cref="Init"/>.</summary>
    public Camera mainCamera;
    /// <summary>Corner handles on a screen-sized canvas at scale 1, anchored at its lower-left corner.</summary>
    public RectTransform[] rectTransformInputs = new RectTransform[4];
    public Material mat;
    /// <summary>The output quad in normalised output coordinates, corner i lands on entry i.</summary>
    public Vector2[] _vertixes = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
    /// <summary>Viewport positions of the corners in the source image, rewritten every frame.</summary>
    public Vector2[] offsets = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
    public RenderTarget outputRenderTexture;
    /// <summary>Parent of the four corner objects (children 0 to 3).</summary>
    public Transform inputQuad;
    public bool init;
    public Transform[] inputs = new Transform[4];
    // The template's material is shared by every copy; each live warp draws through its own.
    private bool _ownsMaterial;

    /// <summary>(Re)creates the output texture at width × height and gathers the corners.</summary>
    public void Init(int width, int height)
    {
        ReleaseOutput();
        if (mat != null && !_ownsMaterial)
        {
            mat = new Material(mat) { Name = "QuadWarp" };
            _ownsMaterial = true;
        }
        outputRenderTexture = new RenderTarget(Math.Max(1, width), Math.Max(1, height), 16) { Name = "outputRenderTexture" };
        outputRenderTexture.Create();
        inputs = new Transform[4];
        for (var i = 0; i < 4; i++)
            inputs[i] = inputQuad != null && i < inputQuad.ChildCount ? inputQuad.GetChild(i) : null;
        init = true;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (init) StartTask(Process());
    }

    private IEnumerator Process()
    {
        yield return Wait.EndOfFrame;
        Render();
    }

    /// <summary>One rectification from the corners' current positions (what <c>Process</c> does after the frame).</summary>
    public void Render()
    {
        if (!init || inputs == null) return;
        var cam = mainCamera != null ? mainCamera : Camera.Main;
        if (cam == null) return;
        var viewportCamera = Camera.Main ?? cam;
        for (var i = 0; i < 4; i++)
        {
            var corner = inputs[i];
            if (corner == null || corner.Object.IsDestroyed) return;
            var s = cam.WorldToScreenPoint(corner.Position);
            var handle = rectTransformInputs != null && i < rectTransformInputs.Length ? rectTransformInputs[i] : null;
            if (handle != null) handle.AnchoredPosition = new Vector2(s.x, s.y);
            var v = viewportCamera.ScreenToViewportPoint(new Vector3(s.x, s.y, 0f));
            offsets[i] = new Vector2(v.x, v.y);
        }

        var hv = CalcHomography(_vertixes[0], _vertixes[3], _vertixes[2], _vertixes[1]);
        var ho = CalcHomography(offsets[0], offsets[3], offsets[2], offsets[1]);
        var h = ho * hv.Inverse;

        if (outputRenderTexture == null) return;
        var source = EngineRuntime.Current.Scenes.FindFirst<LMCamera>()?.screenRenderTexture;
        Draw(outputRenderTexture, source, mat, h, _vertixes, Screen.Width, Screen.Height);
    }

    /// <summary>
    /// The render pass: <paramref name="output"/> becomes transparent black and the quad is drawn
    /// through <paramref name="vertices"/> with the warp material reading <paramref name="source"/>
    /// through the homography <paramref name="h"/>, over a viewport of width × height.
    /// </summary>
    public static void Draw(RenderTarget output, Resource source, Material material, Matrix4x4 h, Vector2[] vertices, int width, int height)
    {
        // A quad over the whole output writes every pixel (transparent outside the source, no
        // blending), so clearing first would only cost a second full-screen fill.
        var covers = material != null && source != null && CoversUnitSquare(vertices) && width >= output.Width && height >= output.Height;
        if (!covers) output.Clear(new Color(0, 0, 0, 0));
        if (material == null || source == null) return;
        material.MainTexture = source;
        material.SetMatrix(HomographyProperty, h);
        Span<ImmediateQuad> quad = stackalloc ImmediateQuad[1];
        quad[0] = new ImmediateQuad
        {
            P0 = vertices[0], P1 = vertices[1], P2 = vertices[2], P3 = vertices[3],
            Uv0 = vertices[0], Uv1 = vertices[1], Uv2 = vertices[2], Uv3 = vertices[3],
            Color = Color.White,
        };
        Graphics.DrawQuadsImmediate(output, new Rect(0, 0, width, height), quad, source, material, blend: false);
    }

    private static bool CoversUnitSquare(Vector2[] v)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in v) { minX = MathF.Min(minX, p.x); minY = MathF.Min(minY, p.y); maxX = MathF.Max(maxX, p.x); maxY = MathF.Max(maxY, p.y); }
        // An axis-aligned rectangle through its four corners covering 0..1 both ways.
        var corners = 0;
        foreach (var p in v)
            if ((p.x == minX || p.x == maxX) && (p.y == minY || p.y == maxY)) corners++;
        return corners == 4 && minX <= 0f && minY <= 0f && maxX >= 1f && maxY >= 1f
               && v[0] != v[1] && v[1] != v[2] && v[2] != v[3] && v[3] != v[0] && v[0] != v[2] && v[1] != v[3];
    }

    /// <summary>
    /// The homography that takes the unit square onto a quad: (0,0) to <paramref name="topLeft"/>,
    /// (1,0) to <paramref name="topRight"/>, (1,1) to <paramref name="bottomRight"/>, (0,1) to
    /// <paramref name="bottomLeft"/>, as the upper-left 3×3 block of a 4×4 matrix, in single precision.
    /// Three corners on one line make it meaningless (not finite); nothing is checked.
    /// </summary>
    public static Matrix4x4 CalcHomography(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft)
    {
        float x0 = topLeft.x, y0 = topLeft.y, x1 = topRight.x, y1 = topRight.y;
        float x2 = bottomRight.x, y2 = bottomRight.y, x3 = bottomLeft.x, y3 = bottomLeft.y;
        var sx = (x0 - x1) + (x2 - x3);
        var sy = (y0 - y1) + (y2 - y3);
        var dx1 = x1 - x2;
        var dx2 = x3 - x2;
        var dy1 = y1 - y2;
        var dy2 = y3 - y2;
        var den = dx1 * dy2 - dy1 * dx2;
        var g = (dy2 * sx - dx2 * sy) / den;
        var h = (dx1 * sy - dy1 * sx) / den;
        var a = x1 - x0 + g * x1;
        var b = x3 - x0 + h * x3;
        var c = x0;
        var d = y1 - y0 + g * y1;
        var e = y3 - y0 + h * y3;
        var f = y0;
        var m = Matrix4x4.Identity;
        m[0, 0] = a; m[0, 1] = b; m[0, 2] = c;
        m[1, 0] = d; m[1, 1] = e; m[1, 2] = f;
        m[2, 0] = g; m[2, 1] = h; m[2, 2] = 1f;
        return m;
    }

    /// <summary>Where a homography takes (u, v): the first three rows applied to (u, v, 1), divided by the third.</summary>
    public static Vector2 Apply(in Matrix4x4 m, Vector2 p)
    {
        var x = m[0, 0] * p.x + m[0, 1] * p.y + m[0, 2];
        var y = m[1, 0] * p.x + m[1, 1] * p.y + m[1, 2];
        var w = m[2, 0] * p.x + m[2, 1] * p.y + m[2, 2];
        return new Vector2(x / w, y / w);
    }

    /// <summary>
    /// The rectified picture's size in pixels, with the quad's physical proportions: the longer
    /// physical side takes the length of its edge on the screen (P0 to P3 for the width, P0 to P1 for
    /// the height), the other follows by the ratio, rounded half to even.
    /// </summary>
    public static Vector2 OutputSize(Vector2 physical, Vector2 p0, Vector2 p1, Vector2 p3)
    {
        float w = physical.x, h = physical.y;
        if (w > h)
        {
            var width = (p0 - p3).Magnitude;
            var r = Math.Clamp(h / w, 0f, 1f);
            return new Vector2(width, MathF.Round(width * r, MidpointRounding.ToEven));
        }
        var height = (p0 - p1).Magnitude;
        var ratio = h == 0f ? 0f : Math.Clamp(w / h, 0f, 1f);
        return new Vector2(MathF.Round(height * ratio, MidpointRounding.ToEven), height);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ReleaseOutput();
        init = false;
        if (_ownsMaterial && mat != null) DestroyImmediate(mat);
        mat = null;
        _ownsMaterial = false;
    }

    private void ReleaseOutput()
    {
        if (outputRenderTexture != null && !outputRenderTexture.IsDestroyed) DestroyImmediate(outputRenderTexture);
        outputRenderTexture = null;
    }

    public IEnumerable<Resource> UsedResources()
    {
        if (outputRenderTexture != null) yield return outputRenderTexture;
        if (mat != null) yield return mat;
    }

    protected override Component CloneForInstance()
    {
        var c = (QuadWarp)base.CloneForInstance();
        c.outputRenderTexture = null;
        c.init = false;
        c._ownsMaterial = false;
        return c;
    }
}
