using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material slot i.
/// The Shared* properties hand out the assigned materials; <see cref="Material"/> and
/// <see cref="Materials"/> give per-renderer copies that the renderer owns and destroys with itself.
/// </summary>
public class MeshRenderer : Behaviour, IResourceUser
{
    private Material[] _slots = Array.Empty<Material>();
    private List<Material> _owned = new();

    /// <summary>Slot for the graphics backend's per-renderer state.</summary>
    internal object GpuHandle;

    public int MaterialCount => _slots.Length;

    /// <summary>The assigned materials; no copies are made.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_slots.Clone();
        set => _slots = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    /// <summary>The first slot as assigned; setting it on an empty renderer creates the slot.</summary>
    public Material SharedMaterial
    {
        get => _slots.Length > 0 ? _slots[0] : null;
        set => SetSlot(0, value);
    }

    /// <summary>
    /// The first slot as this renderer's own copy: the first get after a shared material was put
    /// there replaces it with <c>new Material(shared)</c>. Setting assigns without copying.
    /// </summary>
    public Material Material
    {
        get => _slots.Length > 0 ? Instance(0) : null;
        set => SetSlot(0, value);
    }

    /// <summary>Every slot as this renderer's own copy (see <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < _slots.Length; i++) Instance(i);
            return (Material[])_slots.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>The mesh drawn: the shared mesh of the filter on the same object.</summary>
    public virtual Mesh Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>World-space box around the mesh; empty at the object's position without a mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            var m = Transform.LocalToWorldMatrix;
            if (mesh == null || mesh.VertexCount == 0) return new Bounds(m.GetPosition(), Vector3.Zero);
            var local = mesh.Bounds;
            var world = new Bounds(m.MultiplyPoint3x4(local.center), Vector3.Zero);
            for (var i = 0; i < 8; i++)
            {
                var corner = local.center + Vector3.Scale(local.extents,
                    new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
                world.Encapsulate(m.MultiplyPoint3x4(corner));
            }
            return world;
        }
    }

    public IEnumerable<Resource> UsedResources()
    {
        foreach (var m in _slots) if (m != null) yield return m;
        var mesh = Mesh;
        if (mesh != null) yield return mesh;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var m in _owned) DestroyImmediate(m);
        _owned.Clear();
    }

    // A copy of the object uses the same materials, but owns none of them.
    protected override Component CloneForInstance()
    {
        var c = (MeshRenderer)base.CloneForInstance();
        c._slots = (Material[])_slots.Clone();
        c._owned = new List<Material>();
        c.GpuHandle = null;
        return c;
    }

    private Material Instance(int slot)
    {
        var m = _slots[slot];
        if (m == null || _owned.Contains(m)) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _owned.Add(copy);
        _slots[slot] = copy;
        return copy;
    }

    private void SetSlot(int slot, Material m)
    {
        if (_slots.Length <= slot)
        {
            if (m == null) return;
            Array.Resize(ref _slots, slot + 1);
        }
        _slots[slot] = m;
    }
}
