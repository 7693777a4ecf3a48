using Lumaron.Engine;

namespace Lumaron.Module;

/// <summary>
/// Packs circles whose centres are fixed points in 3D: each grows at its own rate until it reaches
/// its maximum or touches a neighbour (padding included); touching circles share the overlap in
/// proportion to how much each grew in the step and stop for good. Candidates are admitted once per
/// step only when they overlap no admitted circle.
/// <para>
/// Growth and contact cost follows the neighbour links made at admission. Admission looks only at
/// the admitted circles in the grid cells a candidate could reach, rather than at every admitted
/// circle; the outcome is the same as checking them all, and each neighbour list stays in admission
/// order, the order contact resolution visits them in.
/// </para>
/// </summary>
public class LMCirclePacker
{
    public class Circle
    {
        public Vector3 pos;
        public float radius;
        public float radiusMin;
        public float radiusMax;
        public float radiusDelta;
        public float radiusGrowthPerSec = 0.1f;
        public float radiusPadding;
        public bool grow = true;
        public bool growDirty = true;
        public List<Circle> neighbours = new();
        public List<float> distanceCache = new();

        /// <summary>Admission number: orders neighbour lists as the admitted list orders circles.</summary>
        internal long admission = -1;
        /// <summary>Grid cell holding the circle while admitted; <see cref="OutsideGrid"/> for centres the grid cannot hold.</summary>
        internal long cell;
        internal bool inGrid;
    }

    public readonly List<Circle> circlesToAdd = new();
    public readonly List<Circle> circles = new();

    private const long OutsideGrid = long.MinValue;
    private const int CellRange = 1 << 20; // cell coordinates kept in ±2^20, packed into 21 bits each

    private readonly Dictionary<long, List<Circle>> _cells = new();
    /// <summary>Admitted circles whose centre is not finite or beyond the grid's range; every candidate checks them.</summary>
    private readonly List<Circle> _outside = new();
    private float _cellSize;
    /// <summary>Largest (radius bound + padding) of any circle admitted since the last rebuild: how far a neighbour can reach.</summary>
    private float _reach;
    private long _nextAdmission;
    private readonly List<(Circle circle, float distance)> _nearby = new();

    public Circle AddCircle(Vector3 pos, float radiusMin, float radiusMax, float radiusGrowthPerSec, float radiusPadding)
    {
        var c = new Circle
        {
            pos = pos,
            radius = radiusMin,
            radiusMin = radiusMin,
            radiusMax = radiusMax,
            radiusGrowthPerSec = radiusGrowthPerSec,
            radiusPadding = radiusPadding,
        };
        circlesToAdd.Add(c);
        return c;
    }

    public void RemoveCircle(Circle circle)
    {
        if (circle == null) return;
        foreach (var n in circle.neighbours)
        {
            var k = n.neighbours.IndexOf(circle);
            if (k < 0) continue;
            n.neighbours.RemoveAt(k);
            n.distanceCache.RemoveAt(k);
        }
        if (circles.Remove(circle)) Unplace(circle);
    }

    public void Reset()
    {
        circlesToAdd.Clear();
        circles.Clear();
        _cells.Clear();
        _outside.Clear();
        _cellSize = 0;
        _reach = 0;
    }

    public void Update(float timeDelta, bool bDebug)
    {
        Grow(timeDelta);
        ResolveContacts();
        foreach (var c in circles) c.grow = c.growDirty;
        Admit();
    }

    private void Grow(float timeDelta)
    {
        foreach (var c in circles)
        {
            c.growDirty = c.grow;
            if (!c.grow)
            {
                c.radiusDelta = 0;
                continue;
            }
            c.radiusDelta = c.radiusGrowthPerSec * timeDelta;
            c.radius += c.radiusDelta;
            if (c.radius >= c.radiusMax)
            {
                c.radius = c.radiusMax;
                c.growDirty = false;
            }
        }
    }

    private void ResolveContacts()
    {
        foreach (var a in circles)
        {
            if (!a.grow) continue;
            for (var k = 0; k < a.neighbours.Count; k++)
            {
                var b = a.neighbours[k];
                var d = a.distanceCache[k];
                var s = a.radius + a.radiusPadding + (b.radius + b.radiusPadding);
                if (!(d <= s)) continue;
                var deltas = a.radiusDelta + b.radiusDelta;
                if (deltas > 0)
                {
                    var o = s - d;
                    a.radius -= o * a.radiusDelta / deltas;
                    b.radius -= o * b.radiusDelta / deltas;
                }
                a.growDirty = false;
            }
        }
    }

    private void Admit()
    {
        foreach (var n in circlesToAdd)
        {
            if (!Nearby(n)) continue;
            _nearby.Sort(static (x, y) => x.circle.admission.CompareTo(y.circle.admission));
            foreach (var (c, d) in _nearby)
            {
                var r = c.grow ? c.radiusMax : c.radius;
                if (!(d <= n.radiusMax + n.radiusPadding + (c.radiusPadding + r))) continue;
                n.neighbours.Add(c);
                n.distanceCache.Add(d);
                c.neighbours.Add(n);
                c.distanceCache.Add(d);
            }
            n.admission = _nextAdmission++;
            circles.Add(n);
            Place(n);
        }
        circlesToAdd.Clear();
        _nearby.Clear();
    }

    /// <summary>
    /// Fills <see cref="_nearby"/> with every admitted circle the candidate could overlap or link
    /// with, and its distance; false when one overlaps it (the candidate is then dropped).
    /// </summary>
    private bool Nearby(Circle n)
    {
        _nearby.Clear();
        var need = Bound(n) + n.radiusPadding + _reach;
        if (!(need >= 0)) need = 0;
        if (_cellSize > 0 && need > _cellSize) Rebuild(need);

        var inside = CellOf(n.pos, out var cx, out var cy, out var cz);
        if (inside && _cells.Count > 0)
        {
            for (var x = cx - 1; x <= cx + 1; x++)
            for (var y = cy - 1; y <= cy + 1; y++)
            for (var z = cz - 1; z <= cz + 1; z++)
                if (_cells.TryGetValue(Key(x, y, z), out var list) && !Check(n, list)) return false;
        }
        else if (!inside && !Check(n, circles)) return false; // a centre the grid cannot place is compared with everything
        return inside ? Check(n, _outside) : true;
    }

    private bool Check(Circle n, List<Circle> list)
    {
        foreach (var c in list)
        {
            var d = Vector3.Distance(n.pos, c.pos);
            if (d < n.radius + n.radiusPadding + (c.radius + c.radiusPadding)) return false;
            _nearby.Add((c, d));
        }
        return true;
    }

    private static float Bound(Circle c) => MathF.Max(MathF.Max(c.radiusMin, c.radiusMax), c.radius);

    private void Place(Circle c)
    {
        var reach = Bound(c) + c.radiusPadding;
        if (reach > _reach) _reach = reach;
        if (_cellSize <= 0) _cellSize = MathF.Max(2 * _reach, 1e-4f);
        if (!CellOf(c.pos, out var x, out var y, out var z))
        {
            c.cell = OutsideGrid;
            c.inGrid = true;
            _outside.Add(c);
            return;
        }
        c.cell = Key(x, y, z);
        c.inGrid = true;
        if (!_cells.TryGetValue(c.cell, out var list)) _cells[c.cell] = list = new List<Circle>(4);
        list.Add(c);
    }

    private void Unplace(Circle c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        if (c.cell == OutsideGrid) { _outside.Remove(c); return; }
        if (!_cells.TryGetValue(c.cell, out var list)) return;
        list.Remove(c);
        if (list.Count == 0) _cells.Remove(c.cell);
    }

    /// <summary>A candidate reaches farther than one cell: re-sort every admitted circle into cells that wide.</summary>
    private void Rebuild(float cellSize)
    {
        _cellSize = cellSize;
        _cells.Clear();
        _outside.Clear();
        foreach (var c in circles) { c.inGrid = false; Place(c); }
    }

    private bool CellOf(Vector3 p, out int x, out int y, out int z)
    {
        x = y = z = 0;
        if (_cellSize <= 0) return true;
        var fx = MathF.Floor(p.x / _cellSize);
        var fy = MathF.Floor(p.y / _cellSize);
        var fz = MathF.Floor(p.z / _cellSize);
        const float limit = CellRange - 2; // the neighbouring cells must fit as well
        if (!(MathF.Abs(fx) < limit && MathF.Abs(fy) < limit && MathF.Abs(fz) < limit)) return false;
        x = (int)fx; y = (int)fy; z = (int)fz;
        return true;
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x + CellRange) << 42) | ((long)(y + CellRange) << 21) | (long)(z + CellRange);
}
