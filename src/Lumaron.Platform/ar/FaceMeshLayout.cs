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
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns; c++)
        {
            var u = 2f * c / (columns - 1) - 1f;
            var v = r / (float)(rows - 1);
            var i = _gridToVertex[r * columns + c];
            _vertices[i] = Surface(u, v);
            _uv[i] = new Vector2(c / (float)(columns - 1), 1f - v);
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
            tris.AddRange(new[] { VertexAt(rows - 1, centre - 1), chin, VertexAt(rows - 1, centre) });
            tris.AddRange(new[] { VertexAt(rows - 1, centre), chin, VertexAt(rows - 1, centre + 1) });
            Chin = chin;
        }
        else Chin = VertexAt(rows - 1, centre);
        _triangles = tris.ToArray();

        ForeheadCentre = VertexAt(0, centre);
        NoseTip = VertexAt((int)MathF.Round(0.52f * (rows - 1)), centre);
    }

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
