using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// Tracked face meshes stop at the hairline, so a tattoo or face material would end abruptly on the
/// forehead. On every face update this grows a band of rows above the mesh's top edge, continuing the
/// surface the way it was heading and tapering towards the temples, and draws band and face as one
/// mesh in the forehead holder instead of the face mesh. The two face topologies are told apart by
/// their vertex count; any other mesh is drawn as it is.
/// </summary>
public class ProceduralForehead : Behaviour
{
    public const int IOS_FACE_NUM_VERTS = 1220;
    public const int ANDROID_FACE_NUM_VERTS = 468;
    public const string WrongFormatError = "Face is not in the correct format, there will be no forehead";

    public const int _IOS_FACE_STRIP_LENGTH = 23;
    public static readonly int[] _IOS_FACE_edgeVerts =
        { 467, 39, 130, 167, 213, 330, 212, 211, 131, 352, 425, 20, 853, 783, 580, 659, 660, 765, 661, 616, 579, 489, 888 };
    public static readonly int[] _IOS_FACE_edgeVerts2 =
        { 945, 946, 947, 948, 949, 950, 951, 952, 953, 954, 955, 956, 957, 958, 959, 960, 961, 962, 963, 964, 941, 942, 943 };

    public const int _ANDROID_FACE_STRIP_LENGTH = 13;
    public static readonly int[] _ANDROID_FACE_edgeVerts = { 162, 21, 54, 103, 67, 109, 10, 338, 297, 332, 284, 251, 389 };
    public static readonly int[] _ANDROID_FACE_edgeVerts2 = { 139, 71, 68, 104, 69, 108, 151, 337, 299, 333, 298, 301, 368 };

    /// <summary>Rows handled, the face's two top rows included: the band holds NUM_STRIPS − 1 rows.</summary>
    public int NUM_STRIPS = 12;
    public float _initialForeheadXscale = 1f;
    public float _initialForeheadYscale = 1f;
    /// <summary>Multiplies the vertical scale after every band vertex, so the band flattens as it grows.</summary>
    public float _foreheadYDecay = 1f;
    /// <summary>Kept for the scene files; the band's UVs continue the face's own.</summary>
    public float UV_SCALE = 0.8f;

    public MeshFilter _faceMesh;
    public ARFace _ARface;
    public MeshFilter _foreheadMesh;

    private Mesh _band;       // reused for every update
    private Mesh _combined;   // the forehead holder's mesh when this made it
    private bool _subscribed;
    private readonly List<(Mesh, Matrix4x4)> _parts = new(2);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_ARface != null && !_subscribed) { _ARface.Updated += UpdateMesh; _subscribed = true; }
    }

    protected override void OnDisabled()
    {
        if (_ARface != null && _subscribed) { _ARface.Updated -= UpdateMesh; _subscribed = false; }
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        if (_band != null) DestroyImmediate(_band);
        if (_combined != null) DestroyImmediate(_combined);
        _band = _combined = null;
        base.OnDestroyed();
    }

    public void UpdateMesh(ARFaceUpdatedEventArgs eventArgs) => Frankenstein();

    /// <summary>Hides the face mesh and fills the forehead holder with the band followed by the face mesh.</summary>
    public void Frankenstein()
    {
        var face = _faceMesh != null ? _faceMesh.SharedMesh : null;
        if (face == null || face.IsDestroyed || _foreheadMesh == null) return;
        var renderer = _faceMesh.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;

        _band ??= new Mesh { Name = "Forehead band" };
        GenForehead(face, _band);

        var target = _foreheadMesh.SharedMesh;
        if (target == null || target.IsDestroyed || ReferenceEquals(target, face))
        {
            _combined ??= new Mesh { Name = "Forehead and face" };
            _combined.MarkDynamic();
            _foreheadMesh.SharedMesh = target = _combined;
        }
        _parts.Clear();
        _parts.Add((_band, Matrix4x4.Identity));
        _parts.Add((face, Matrix4x4.Identity));
        target.CombineMeshes(_parts, mergeSubMeshes: true);
        target.RecalculateBounds();
        target.RecalculateNormals();
    }

    /// <summary>The band grown from the face mesh as a new mesh; the caller owns it.</summary>
    public Mesh GenForehead()
    {
        var band = new Mesh { Name = "Forehead band" };
        var face = _faceMesh != null ? _faceMesh.SharedMesh : null;
        if (face != null && !face.IsDestroyed) GenForehead(face, band);
        return band;
    }

    /// <summary>Replaces <paramref name="band"/> with the band grown from <paramref name="face"/>; empty for an unknown topology.</summary>
    public void GenForehead(Mesh face, Mesh band)
    {
        band.Clear();
        int[] edge, below;
        float xScale, yScale, reach;
        switch (face.VertexCount)
        {
            case IOS_FACE_NUM_VERTS:
                edge = _IOS_FACE_edgeVerts; below = _IOS_FACE_edgeVerts2;
                xScale = _initialForeheadXscale; yScale = _initialForeheadYscale; reach = 1f;
                break;
            case ANDROID_FACE_NUM_VERTS:
                edge = _ANDROID_FACE_edgeVerts; below = _ANDROID_FACE_edgeVerts2;
                xScale = _initialForeheadXscale * 0.9f; yScale = _initialForeheadYscale * 0.9f; reach = 0.4f;
                break;
            default:
                Log.Error(WrongFormatError, this);
                return;
        }
        var rows = Math.Max(2, NUM_STRIPS);
        var length = edge.Length;
        var middle = length / 2;
        var fv = face.Vertices;
        var fuv = face.Uv;
        var hasUv = fuv.Length == fv.Length;

        // Row 0 of the band is the face's top edge (rows[1] of the growth); rows 0 and 1 of the growth are the face's.
        var pos = new Vector3[(rows - 1) * length];
        var uv = new Vector2[pos.Length];
        var d = 0f;
        for (var k = 0; k < length; k++)
        {
            pos[k] = fv[edge[k]];
            uv[k] = hasUv ? fuv[edge[k]] : Vector2.Zero;
            d += (fv[edge[k]] - fv[below[k]]).Magnitude;
        }
        d /= length;

        for (var j = 2; j < rows; j++)
        {
            var q0 = (j - 2) * length; // row j − 1 in the band
            for (var k = 0; k < length; k++)
            {
                Vector3 p, q = pos[q0 + k];
                Vector2 puv, quv = uv[q0 + k];
                if (j == 2) { p = fv[below[k]]; puv = hasUv ? fuv[below[k]] : Vector2.Zero; }
                else { p = pos[q0 - length + k]; puv = uv[q0 - length + k]; }
                var w = Math.Clamp(1.2f - 0.08f * Math.Abs(k - middle), 0f, 1f);
                var u = (q - p).Normalized;
                var step = d * reach * w;
                pos[q0 + length + k] = q + new Vector3(xScale * u.x * step, yScale * u.y * step, u.z * step);
                uv[q0 + length + k] = quv + (quv - puv) * (reach * (0.9f + 0.05f * Math.Abs(k - 11)));
                yScale *= _foreheadYDecay;
            }
        }

        var tris = new int[(rows - 2) * (length - 1) * 6];
        var t = 0;
        for (var r = 0; r + 1 < rows - 1; r++)
        {
            int b = r * length, c = b + length;
            for (var k = 0; k < length - 1; k++)
            {
                tris[t++] = b + k; tris[t++] = c + k; tris[t++] = b + k + 1;
                tris[t++] = c + k + 1; tris[t++] = b + k + 1; tris[t++] = c + k;
            }
        }
        band.Vertices = pos;
        band.Uv = uv;
        band.Triangles = tris;
    }
}
