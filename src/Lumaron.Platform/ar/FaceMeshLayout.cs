namespace Lumaron.Platform.AR;

/// <summary>
/// The two face mesh topologies: a compact one of 468 vertices and a detailed one of 1220. Both are
/// grids over the face, hairline row first, with fixed vertex numbers for the two top rows (the
/// forehead extension of the module relies on them) and for a few landmarks. Vertices are in the
/// face's space: x across the face, y up, z out of the face; triangles are clockwise seen from the front.
/// </summary>
public sealed class FaceMeshLayout
{
    private static readonly Lazy<FaceMeshLayout> CompactLayout = new(() => new FaceMeshLayout(36, 13, extraChin: false,
        new[] { 162, 21, 54, 103, 67, 109, 10, 338, 297, 332, 284, 251, 389 },
        new[] { 139, 71, 68, 104, 69, 108, 151, 337, 299, 333, 298, 301, 368 }));

    private static readonly Lazy<FaceMeshLayout> DetailedLayout = new(() => new FaceMeshLayout(53, 23, extraChin: true,
        new[] { 467, 39, 130, 167, 213, 330, 212, 211, 131, 352, 425, 20, 853, 783, 580, 659, 660, 765, 661, 616, 579, 489, 888 },
        new[] { 945, 946, 947, 948, 949, 950, 951, 952, 953, 954, 955, 956, 957, 958, 959, 960, 961, 962, 963, 964, 941, 942, 943 }));

    /// <summary>468 vertices: 36 rows of 13.</summary>
    public static FaceMeshLayout Compact => CompactLayout.Value;
    /// <summary>1220 vertices: 53 rows of 23 and one chin point below the last row.</summary>
    public static FaceMeshLayout Detailed => DetailedLayout.Value;

    /// <summary>The layout with that many vertices, or null.</summary>
    public static FaceMeshLayout ForVertexCount(int count) => count switch
    {
        468 => Compact,
        1220 => Detailed,
        _ => null,
    };

    private readonly int[] _gridToVertex;
    private readonly Vector3[] _vertices;
    private readonly Vector2[] _uv;
    private readonly int[] _triangles;
    private readonly int[] _topEdge, _secondRow;
    // Each vertex's place on the face: u across (−1..1), v from the hairline (0) to the chin (1).
    private readonly float[] _placeU, _placeV;

    public int Rows { get; }
    public int Columns { get; }
    public int VertexCount => _vertices.Length;
    public int ForeheadCentre { get; }
    public int NoseTip { get; }
    public int Chin { get; }
    /// <summary>Vertex numbers of the hairline row, from one side of the forehead to the other.</summary>
    public IReadOnlyList<int> TopEdge => _topEdge;
    /// <summary>The row below the hairline; entry k lies under entry k of <see cref="TopEdge"/>.</summary>
    public IReadOnlyList<int> SecondRow => _secondRow;

    public Vector3[] Vertices => (Vector3[])_vertices.Clone();
    public Vector2[] Uv => (Vector2[])_uv.Clone();
    public int[] Triangles => (int[])_triangles.Clone();

    /// <summary>The vertex at a grid place (row 0 is the hairline).</summary>
    public int VertexAt(int row, int column) => _gridToVertex[row * Columns + column];

    private FaceMeshLayout(int rows, int columns, bool extraChin, int[] topEdge, int[] secondRow)
    {
        Rows = rows;
        Columns = columns;
        _topEdge = topEdge;
        _secondRow = secondRow;
        var gridCount = rows * columns;
        var count = gridCount + (extraChin ? 1 : 0);

        // Vertex numbers: the two top rows are fixed, every other grid place (then the chin point)
        // takes the lowest free number in row order.
        _gridToVertex = new int[count];
        var taken = new bool[count];
        for (var c = 0; c < columns; c++)
        {
            _gridToVertex[c] = topEdge[c];
            _gridToVertex[columns + c] = secondRow[c];
            taken[topEdge[c]] = taken[secondRow[c]] = true;
        }
        var free = 0;
        for (var g = 2 * columns; g < count; g++)
        {
            while (taken[free]) free++;
            _gridToVertex[g] = free;
            taken[free] = true;
        }

        _vertices = new Vector3[count];
        _uv = new Vector2[count];
        _placeU = new float[count];
        _placeV = new float[count];
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns; c++)
        {
            var u = 2f * c / (columns - 1) - 1f;
            var v = r / (float)(rows - 1);
            var i = _gridToVertex[r * columns + c];
            _vertices[i] = Surface(u, v);
            _uv[i] = new Vector2(c / (float)(columns - 1), 1f - v);
            _placeU[i] = u;
            _placeV[i] = v;
        }

        var centre = columns / 2;
        var tris = new List<int>();
        for (var r = 0; r + 1 < rows; r++)
        for (var c = 0; c + 1 < columns; c++)
        {
            int a = VertexAt(r, c), b = VertexAt(r, c + 1), d = VertexAt(r + 1, c), e = VertexAt(r + 1, c + 1);
            tris.AddRange(new[] { a, d, e, a, e, b });
        }
        if (extraChin)
        {
            var chin = _gridToVertex[gridCount];
            var last = _vertices[VertexAt(rows - 1, centre)];
            _vertices[chin] = new Vector3(last.x, last.y - 0.01f, last.z - 0.006f);
            _uv[chin] = new Vector2(0.5f, 0f);
            _placeU[chin] = 0f;
            _placeV[chin] = 1f;
            tris.AddRange(new[] { VertexAt(rows - 1, centre - 1), chin, VertexAt(rows - 1, centre) });
            tris.AddRange(new[] { VertexAt(rows - 1, centre), chin, VertexAt(rows - 1, centre + 1) });
            Chin = chin;
        }
        else Chin = VertexAt(rows - 1, centre);
        _triangles = tris.ToArray();

        ForeheadCentre = VertexAt(0, centre);
        NoseTip = VertexAt((int)MathF.Round(0.52f * (rows - 1)), centre);
    }

    /// <summary>The mouth's line (v) on the face.</summary>
    public const float MouthV = 0.72f;

    /// <summary>
    /// The vertices with an expression, written into <paramref name="into"/> (VertexCount long):
    /// the jaw and lower lip drop, the mouth's corners rise and the cheeks round, the brows lift
    /// (the forehead above them stretching up to the hairline, whose two rows stay where they are).
    /// Triangles and UVs do not change.
    /// </summary>
    public void Express(in FaceExpression expression, Vector3[] into)
    {
        if (into == null || into.Length != _vertices.Length) throw new ArgumentException($"{_vertices.Length} vertices are expected", nameof(into));
        var e = expression.Clamped;
        var rowStep = 1f / (Rows - 1);
        for (var i = 0; i < _vertices.Length; i++)
        {
            var p = _vertices[i];
            float u = _placeU[i], v = _placeV[i];
            var centre = MathF.Exp(-u * u / 0.35f); // movements are strongest in the middle of the face
            var dy = 0f;
            var dz = 0f;
            // Jaw: everything below the mouth swings down, most at the chin; the lower lip leads.
            if (v > MouthV)
            {
                var below = (v - MouthV) / (1f - MouthV);
                dy -= e.JawOpen * (0.006f + 0.012f * below) * (0.35f + 0.65f * centre);
                dz -= e.JawOpen * 0.006f * below;
            }
            else dy += e.JawOpen * 0.002f * MathF.Exp(-Sq((v - MouthV) / 0.04f)) * centre; // the upper lip lifts a little
            // Smile: the corners of the mouth (|u| about 0.45 on its line) rise and pull back; cheeks round.
            var corner = MathF.Exp(-Sq((MathF.Abs(u) - 0.45f) / 0.2f)) * MathF.Exp(-Sq((v - MouthV) / 0.07f));
            dy += e.Smile * 0.007f * corner;
            dz -= e.Smile * 0.002f * corner;
            dz += e.Smile * 0.004f * MathF.Exp(-Sq((MathF.Abs(u) - 0.5f) / 0.25f)) * MathF.Exp(-Sq((v - 0.58f) / 0.08f));
            // Brows: the band over the eyes rises; the forehead between them and the hairline follows,
            // fading to nothing at the second row so the hairline's two rows keep their places.
            var brows = MathF.Exp(-Sq((v - 0.27f) / 0.07f));
            if (v < 0.27f) brows = Math.Clamp((v - rowStep) / (0.27f - rowStep), 0f, 1f);
            dy += e.BrowRaise * 0.006f * brows;
            into[i] = new Vector3(p.x, p.y + dy, p.z + dz);
        }
    }

    private static float Sq(float x) => x * x;

    /// <summary>An oval, rounded face with a nose; u across (−1..1), v from hairline (0) to chin (1).</summary>
    private static Vector3 Surface(float u, float v)
    {
        var h = (v - 0.45f) / 0.62f;
        var halfWidth = 0.075f * MathF.Sqrt(MathF.Max(0.05f, 1f - h * h));
        var x = u * halfWidth;
        var y = 0.09f - 0.2f * v;
        var z = 0.045f * MathF.Sqrt(MathF.Max(0f, 1f - 0.85f * u * u)) - 0.012f * h * h;
        var nu = u / 0.18f;
        var nv = (v - 0.52f) / 0.12f;
        z += 0.028f * MathF.Exp(-(nu * nu + nv * nv));
        return new Vector3(x, y, z);
    }
}
