using Lumaron.Engine.Core;

namespace Lumaron.Engine.Render;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public class MeshFilter : Behaviour, IResourceUser
{
    private Mesh _shared;
    // The filter's own mesh: a copy it made in the Mesh getter (destroyed with the filter),
    // or one assigned through the Mesh setter (treated as its own, but not destroyed).
    private Mesh _own;
    private bool _ownIsCopy;

    /// <summary>The mesh as assigned, possibly used by other filters too. Never copies.</summary>
    public Mesh SharedMesh
    {
        get => _shared;
        set => _shared = value;
    }

    /// <summary>
    /// This filter's own mesh, safe to edit: the first get copies the shared mesh unless the mesh
    /// was assigned through this property. A copy made here is destroyed with the filter.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (_shared == null) return null;
            if (ReferenceEquals(_shared, _own)) return _own;
            DestroyOwnCopy();
            _own = new Mesh(_shared) { Name = _shared.Name + " (Instance)" };
            _ownIsCopy = true;
            _shared = _own;
            return _own;
        }
        set
        {
            if (ReferenceEquals(value, _own)) { _shared = value; return; }
            DestroyOwnCopy();
            _own = value;
            _ownIsCopy = false;
            _shared = value;
        }
    }

    public IEnumerable<Resource> UsedResources()
    {
        if (_shared != null) yield return _shared;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        DestroyOwnCopy();
    }

    // A copy of the object shares the mesh but does not own it.
    protected override Component CloneForInstance()
    {
        var c = (MeshFilter)base.CloneForInstance();
        c._own = null;
        c._ownIsCopy = false;
        return c;
    }

    private void DestroyOwnCopy()
    {
        if (_own != null && _ownIsCopy)
        {
            if (ReferenceEquals(_shared, _own)) _shared = null;
            DestroyImmediate(_own);
        }
        _own = null;
        _ownIsCopy = false;
    }
}
