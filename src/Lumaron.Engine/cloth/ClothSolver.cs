using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Cloth;

/// <summary>
/// Position-based cloth: Verlet integration at a fixed internal rate, stretch constraints along every
/// triangle edge and bend constraints across every shared edge, pinned particles that never move.
/// It works in the object's own frame with the object's scale applied, so its lengths are metres:
/// accelerations arrive already turned into that frame, and a restart at a new scale rebuilds the rest
/// lengths for it. Deterministic: the random acceleration comes from a generator of its own, seeded at
/// construction, so the scene's random sequence never depends on how many steps a frame ran.
/// </summary>
public sealed class ClothSolver
{
    private readonly struct Link
    {
        public readonly int A, B;
        public readonly float Rest;
        public Link(int a, int b, float rest) { A = a; B = b; Rest = rest; }
    }

    private readonly Vector3[] _restLocal;
    private readonly Vector3[] _pos;
    private readonly Vector3[] _prev;
    private readonly bool[] _pinned;
    private readonly (int a, int b)[] _stretchPairs;
    private readonly (int a, int b)[] _bendPairs;
    private Link[] _stretch = Array.Empty<Link>();
    private Link[] _bend = Array.Empty<Link>();
    private readonly RandomGenerator _random;
    private readonly int _seed;
    private Vector3 _scale = Vector3.One;
    private bool _degenerate;
    private float _accumulator;

    /// <summary>Internal steps per second; frames run as many whole steps as their time covers.</summary>
    public float StepRate { get; set; } = 120f;

    /// <summary>Steps one frame may run at most; time beyond that is dropped, so a stalled frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Constraint passes per step.</summary>
    public int Iterations { get; set; } = 6;

    /// <summary>Velocity lost per second, as a rate: the velocity is multiplied by e^(−damping·h) each step.</summary>
    public float Damping { get; set; } = 1f;

    /// <summary>0…1: how much of a stretch error one step removes.</summary>
    public float StretchStiffness { get; set; } = 1f;

    /// <summary>0…1: how much of a bend error one step removes.</summary>
    public float BendStiffness { get; set; } = 0.5f;

    /// <summary>Gravity, constant external acceleration, in the cloth's frame (m/s²).</summary>
    public Vector3 Gravity { get; set; }
    public Vector3 ExternalAcceleration { get; set; }

    /// <summary>Per step, each particle gets an extra acceleration drawn uniformly in −r…r per axis.</summary>
    public Vector3 RandomAcceleration { get; set; }

    public int ParticleCount => _pos.Length;
    public long StepsRun { get; private set; }

    /// <param name="restVertices">Mesh vertices in the object's local frame, unscaled.</param>
    /// <param name="triangles">Triangle indices of the mesh.</param>
    /// <param name="pinned">Indices of particles held at their rest place.</param>
    public ClothSolver(Vector3[] restVertices, int[] triangles, IEnumerable<int> pinned, int seed)
    {
        _restLocal = (Vector3[])restVertices.Clone();
        var n = _restLocal.Length;
        _pos = new Vector3[n];
        _prev = new Vector3[n];
        _pinned = new bool[n];
        Pin(pinned);
        (_stretchPairs, _bendPairs) = Topology(triangles, n);
        _seed = seed;
        _random = new RandomGenerator(seed);
        Restart(Vector3.One);
    }

    /// <summary>Holds exactly these particles where they are now; indices outside the cloth are ignored.</summary>
    public void Pin(IEnumerable<int> pinned)
    {
        Array.Clear(_pinned);
        foreach (var p in pinned ?? Array.Empty<int>())
            if (p >= 0 && p < _pinned.Length) _pinned[p] = true;
    }

    /// <summary>Back to the rest shape at this scale, at rest, with a fresh random sequence.</summary>
    public void Restart(Vector3 scale)
    {
        _scale = scale;
        _degenerate = MathF.Abs(scale.x) < 1e-6f || MathF.Abs(scale.y) < 1e-6f || MathF.Abs(scale.z) < 1e-6f
            || !float.IsFinite(scale.x) || !float.IsFinite(scale.y) || !float.IsFinite(scale.z);
        for (var i = 0; i < _pos.Length; i++)
        {
            _pos[i] = Vector3.Scale(_restLocal[i], scale);
            _prev[i] = _pos[i];
        }
        _stretch = Links(_stretchPairs);
        _bend = Links(_bendPairs);
        _random.Seed(_seed);
        _accumulator = 0f;
    }

    /// <summary>Advances by a frame's time in whole internal steps; returns how many ran.</summary>
    public int Advance(float frameSeconds)
    {
        if (_degenerate || !(frameSeconds > 0f) || !(StepRate > 0f)) return 0;
        var h = 1f / StepRate;
        _accumulator += frameSeconds;
        var steps = 0;
        while (_accumulator >= h && steps < MaxStepsPerFrame)
        {
            Step(h);
            _accumulator -= h;
            steps++;
        }
        if (steps == MaxStepsPerFrame) _accumulator = MathF.Min(_accumulator, h);
        StepsRun += steps;
        return steps;
    }

    /// <summary>The current shape in the object's local frame (scale taken out again).</summary>
    public void CopyLocalVertices(Vector3[] destination)
    {
        if (_degenerate)
        {
            Array.Copy(_restLocal, destination, _restLocal.Length);
            return;
        }
        for (var i = 0; i < _pos.Length; i++)
            destination[i] = new Vector3(_pos[i].x / _scale.x, _pos[i].y / _scale.y, _pos[i].z / _scale.z);
    }

    /// <summary>A particle's place in the cloth's scaled frame (metres).</summary>
    public Vector3 Position(int i) => _pos[i];

    /// <summary>Current length of every stretch link divided by its rest length.</summary>
    public IEnumerable<float> StretchRatios()
    {
        foreach (var l in _stretch)
            if (l.Rest > 0f) yield return (_pos[l.A] - _pos[l.B]).Magnitude / l.Rest;
    }

    /// <summary>Largest particle speed of the last step (m/s).</summary>
    public float MaxSpeed()
    {
        var h = 1f / StepRate;
        var max = 0f;
        for (var i = 0; i < _pos.Length; i++) max = MathF.Max(max, (_pos[i] - _prev[i]).Magnitude / h);
        return max;
    }

    private void Step(float h)
    {
        var keep = MathF.Exp(-MathF.Max(0f, Damping) * h);
        var baseAcceleration = Gravity + ExternalAcceleration;
        var r = RandomAcceleration;
        var randomOn = r.x != 0f || r.y != 0f || r.z != 0f;
        var h2 = h * h;
        for (var i = 0; i < _pos.Length; i++)
        {
            if (_pinned[i]) continue;
            var a = baseAcceleration;
            if (randomOn)
                a += new Vector3(r.x * _random.Range(-1f, 1f), r.y * _random.Range(-1f, 1f), r.z * _random.Range(-1f, 1f));
            var p = _pos[i];
            var next = p + (p - _prev[i]) * keep + a * h2;
            _prev[i] = p;
            _pos[i] = next;
        }
        var stretch = PerPass(StretchStiffness);
        var bend = PerPass(BendStiffness);
        for (var k = 0; k < Iterations; k++)
        {
            Solve(_stretch, stretch);
            Solve(_bend, bend);
        }
    }

    // Stiffness per pass such that all passes of a step together remove the stated share.
    private float PerPass(float stiffness)
    {
        var s = Mathf.Clamp01(stiffness);
        if (s >= 1f) return 1f;
        return 1f - MathF.Pow(1f - s, 1f / Math.Max(1, Iterations));
    }

    private void Solve(Link[] links, float stiffness)
    {
        if (stiffness <= 0f) return;
        foreach (var l in links)
        {
            var pa = _pinned[l.A];
            var pb = _pinned[l.B];
            if (pa && pb) continue;
            var d = _pos[l.B] - _pos[l.A];
            var length = d.Magnitude;
            if (length < 1e-9f) continue;
            var correction = d * ((length - l.Rest) / length * stiffness);
            if (pa) _pos[l.B] -= correction;
            else if (pb) _pos[l.A] += correction;
            else
            {
                _pos[l.A] += correction * 0.5f;
                _pos[l.B] -= correction * 0.5f;
            }
        }
    }

    private Link[] Links((int a, int b)[] pairs)
    {
        var links = new Link[pairs.Length];
        for (var i = 0; i < pairs.Length; i++)
            links[i] = new Link(pairs[i].a, pairs[i].b, (_pos[pairs[i].a] - _pos[pairs[i].b]).Magnitude);
        return links;
    }

    // Unique triangle edges, and for every edge two triangles share, the two vertices opposite it.
    private static ((int, int)[] stretch, (int, int)[] bend) Topology(int[] triangles, int vertexCount)
    {
        var opposite = new Dictionary<(int, int), int>();
        var stretch = new List<(int, int)>();
        var bend = new List<(int, int)>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                int a = triangles[t + e], b = triangles[t + (e + 1) % 3], c = triangles[t + (e + 2) % 3];
                if (a < 0 || b < 0 || c < 0 || a >= vertexCount || b >= vertexCount || c >= vertexCount || a == b) continue;
                var key = a < b ? (a, b) : (b, a);
                if (opposite.TryGetValue(key, out var other))
                {
                    if (other >= 0 && other != c) bend.Add((other, c));
                    opposite[key] = -1; // a third triangle on the same edge bends nothing more
                }
                else
                {
                    opposite[key] = c;
                    stretch.Add(key);
                }
            }
        }
        return (stretch.ToArray(), bend.ToArray());
    }
}
