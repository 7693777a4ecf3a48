using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.Cloth;

/// <summary>
/// Simulates the fabric of the object's <see cref="SkinnedMeshRenderer"/>: every late frame (after the
/// frame hooks have set the accelerations and moved the object) it advances a <see cref="ClothSolver"/> and
/// writes the shape into the renderer's own mesh. Accelerations are given in world space. Switching the
/// behaviour off and on restarts the cloth at its rest shape and the object's current scale.
/// </summary>
public class ClothBehaviour : Behaviour
{
    public static readonly Vector3 StandardGravity = new(0f, -9.81f, 0f);

    /// <summary>Constant acceleration in world space (m/s²).</summary>
    public Vector3 externalAcceleration;

    /// <summary>Per axis, the bound of a random world-space acceleration drawn per particle and step.</summary>
    public Vector3 randomAcceleration;

    public bool useGravity = true;
    public float damping = 1f;
    public float stretchingStiffness = 1f;
    public float bendingStiffness = 0.5f;
    public float stepRate = 120f;
    public int iterations = 6;

    /// <summary>Vertices held at their rest place (the spars a kite's fabric is tied to).</summary>
    public int[] pinnedVertices = Array.Empty<int>();

    private ClothSolver _solver;
    private int[] _appliedPins;
    private Vector3[] _buffer = Array.Empty<Vector3>();

    /// <summary>The running simulation; null until the cloth was first enabled with a mesh.</summary>
    public ClothSolver Solver => _solver;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Restart();
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (_solver == null && !Restart()) return;
        if (!ReferenceEquals(_appliedPins, pinnedVertices))
        {
            _solver.Pin(pinnedVertices);
            _appliedPins = pinnedVertices;
        }
        var toLocal = Quaternion.Inverse(Transform.Rotation);
        _solver.Gravity = useGravity ? toLocal * StandardGravity : Vector3.Zero;
        _solver.ExternalAcceleration = toLocal * externalAcceleration;
        _solver.RandomAcceleration = new Vector3(MathF.Abs(randomAcceleration.x), MathF.Abs(randomAcceleration.y),
            MathF.Abs(randomAcceleration.z));
        _solver.Damping = damping;
        _solver.StretchStiffness = stretchingStiffness;
        _solver.BendStiffness = bendingStiffness;
        _solver.StepRate = stepRate;
        _solver.Iterations = Math.Max(1, iterations);
        if (_solver.Advance(Time.Delta) == 0) return;
        WriteMesh();
    }

    private bool Restart()
    {
        var renderer = GetComponent<SkinnedMeshRenderer>();
        var mesh = renderer?.SharedMesh;
        if (mesh == null || mesh.VertexCount == 0)
        {
            _solver = null;
            return false;
        }
        if (_solver == null || _solver.ParticleCount != mesh.VertexCount)
        {
            _solver = new ClothSolver(mesh.Vertices, mesh.Triangles, pinnedVertices, StableSeed(Object.Name));
            _appliedPins = pinnedVertices;
            _buffer = new Vector3[mesh.VertexCount];
        }
        _solver.Pin(pinnedVertices);
        _appliedPins = pinnedVertices;
        _solver.Restart(Transform.LossyScale);
        WriteMesh();
        return true;
    }

    private void WriteMesh()
    {
        var target = GetComponent<SkinnedMeshRenderer>()?.DeformedMesh;
        if (target == null || target.VertexCount != _buffer.Length) return;
        _solver.CopyLocalVertices(_buffer);
        target.Vertices = _buffer;
        if (target.HasNormals) target.RecalculateNormals();
    }

    // The object's name picks the random stream, so copies of one template sway differently but replay alike.
    private static int StableSeed(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name ?? "") h = (h ^ ch) * 16777619u;
            return (int)h;
        }
    }
}
