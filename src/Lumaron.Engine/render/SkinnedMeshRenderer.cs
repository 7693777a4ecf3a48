using Lumaron.Engine.Core;

namespace Lumaron.Engine.Render;

/// <summary>
/// A mesh renderer that holds its own mesh instead of reading a <see cref="MeshFilter"/>, for meshes
/// whose vertices are rewritten every frame (cloth). <see cref="SharedMesh"/> is the assigned mesh, possibly
/// shared by every copy of a template; <see cref="DeformedMesh"/> is this renderer's own copy, made on first
/// use and destroyed with the renderer, and once made it is what is drawn.
/// </summary>
public class SkinnedMeshRenderer : MeshRenderer
{
    private Mesh _shared;
    private Mesh _own;

    public Mesh SharedMesh
    {
        get => _shared;
        set
        {
            if (ReferenceEquals(value, _shared)) return;
            DestroyOwnCopy();
            _shared = value;
        }
    }

    /// <summary>This renderer's editable copy of <see cref="SharedMesh"/> (null without one).</summary>
    public Mesh DeformedMesh
    {
        get
        {
            if (_own != null || _shared == null) return _own;
            _own = new Mesh(_shared) { Name = _shared.Name + " (Deformed)" };
            _own.MarkDynamic();
            return _own;
        }
    }

    public override Mesh Mesh => _own ?? _shared;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        DestroyOwnCopy();
    }

    // A copy of the object draws the same shared mesh and makes its own deformed copy when needed.
    protected override Component CloneForInstance()
    {
        var c = (SkinnedMeshRenderer)base.CloneForInstance();
        c._own = null;
        return c;
    }

    private void DestroyOwnCopy()
    {
        if (_own != null) DestroyImmediate(_own);
        _own = null;
    }
}
