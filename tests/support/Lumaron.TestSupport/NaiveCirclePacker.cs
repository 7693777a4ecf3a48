/*
 * Each Update runs in a fixed order: grow the admitted circles, push back those that touch and
 * mark them to stop, commit the stop marks, then try the waiting candidates. AddCircle only queues
 * a circle, so its fate is known after the next Update. Both lists are scanned in order and radii
 * change during the scan, so list order affects the result.
 */
using Lumaron.Engine;

namespace Lumaron.TestSupport;

/// <summary>
/// The circle packer's rules done the plain way: every step compares every growing circle with
/// every other circle, and every candidate with every admitted circle. It is the yardstick the
/// packer's tests and its benchmark hold the real packer to (same circles, same radii).
/// </summary>
public sealed class NaiveCirclePacker
{
    public sealed class Circle
    {
        public Vector3 pos;
        public float radius, radiusMax, radiusDelta, radiusGrowthPerSec, radiusPadding;
        public bool grow = true, growDirty = true;
    }

    public readonly List<Circle> circlesToAdd = new();
    public readonly List<Circle> circles = new();

    public Circle AddCircle(Vector3 pos, float radiusMin, float radiusMax, float radiusGrowthPerSec, float radiusPadding)
    {
        var c = new Circle { pos = pos, radius = radiusMin, radiusMax = radiusMax, radiusGrowthPerSec = radiusGrowthPerSec, radiusPadding = radiusPadding };
        circlesToAdd.Add(c);
        return c;
    }

    /// <summary>
    /// Only admitted circles are removed; one still waiting in circlesToAdd stays queued.
    /// </summary>
    public void RemoveCircle(Circle c) => circles.Remove(c);

    public void Update(float timeDelta)
    {
        foreach (var c in circles)
        {
            // growDirty collects the verdict for the next step while grow stays unchanged, so a
            // circle stopped midway still gets its own turn in the pair scan.
            c.growDirty = c.grow;
            if (!c.grow) { c.radiusDelta = 0; continue; }
            c.radiusDelta = c.radiusGrowthPerSec * timeDelta;
            c.radius += c.radiusDelta;
            if (c.radius >= c.radiusMax) { c.radius = c.radiusMax; c.growDirty = false; }
        }
        foreach (var a in circles)
        {
            if (!a.grow) continue;
            foreach (var b in circles)
            {
                if (ReferenceEquals(a, b)) continue;
                var d = Vector3.Distance(a.pos, b.pos);
                var s = a.radius + a.radiusPadding + (b.radius + b.radiusPadding);
                // Touching exactly (d equal to s) already counts as contact and stops a.
                if (!(d <= s)) continue;
                var deltas = a.radiusDelta + b.radiusDelta;
                // The overlap is split by this step's growth: with deltas 3 and 1 and an overlap
                // of 2, a gives back 1.5 and b 0.5. A resting circle has delta 0 and keeps its
                // radius.
                if (deltas > 0)
                {
                    var o = s - d;
                    a.radius -= o * a.radiusDelta / deltas;
                    b.radius -= o * b.radiusDelta / deltas;
                }
                a.growDirty = false;
            }
        }
        foreach (var c in circles) c.grow = c.growDirty;
        foreach (var n in circlesToAdd)
        {
            var free = true;
            foreach (var c in circles)
                if (Vector3.Distance(n.pos, c.pos) < n.radius + n.radiusPadding + (c.radius + c.radiusPadding)) { free = false; break; }
            // Joining at once makes this circle an obstacle for later candidates in the same step;
            // blocked ones are dropped by the Clear below.
            if (free) circles.Add(n);
        }
        circlesToAdd.Clear();
    }
}
