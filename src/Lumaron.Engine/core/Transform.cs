/*
 * Holds an object's place in the hierarchy and its position, rotation and scale. Only the local
 * values are stored as truth; setters for world values convert them through the parent and then
 * write the local ones. Each write marks the subtree dirty, and the next read of a world value
 * lets `Refresh` rebuild the matrix and rotation from the topmost dirty ancestor down. `SetParent`
 * also keeps the scene's root list in step and tells the lifecycle about the move, while
 * `SetParentLoose` only links two transforms.
 */
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Core;

/// <summary>
/// Local pose relative to the parent, and the world pose derived from it.
/// World values are cached and recomputed when this or any parent changes.
/// </summary>
public sealed class Transform
{
    public SceneObject Object { get; }
    public string Name => Object.Name;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// A dirty transform has only dirty descendants. `MarkDirty` relies on this to stop early, so
    /// code that changes a local value or the parent must call it.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) { Object = owner; }

    public Transform Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    /// <summary>
    /// A root is counted among its scene's roots; a loose root, which has no scene, reports 0.
    /// </summary>
    public int SiblingIndex => _parent == null
        ? Object.OwnerScene?.Roots.IndexOf(Object) ?? 0
        : _parent._children.IndexOf(this);

    // --- local pose ---------------------------------------------------------------------

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on every write, so that repeated turns do not let rounding errors build up in the
    /// stored rotation.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value.Normalized; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    // --- world pose ---------------------------------------------------------------------

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }
    /// <summary>
    /// The inverse is worked out on each read and not cached, so keep it in a local when converting
    /// many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23); }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left to get
        // the local part.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quaternion.Euler(value); }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies the local scales axis by axis up to the root: (2, 1, 1) under a parent of
            // (3, 1, 1) gives (6, 1, 1).
            for (var p = _parent; p != null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 Forward { get => Rotation * Vector3.Forward; set => Rotation = Quaternion.LookRotation(value); }
    /// <summary>
    /// The new rotation is built from the fixed world axis and not from the current rotation, so
    /// any earlier turn about the given direction is lost. The setter of `Up` works the same way.
    /// </summary>
    public Vector3 Right { get => Rotation * Vector3.Right; set => Rotation = Quaternion.FromToRotation(Vector3.Right, value); }
    public Vector3 Up { get => Rotation * Vector3.Up; set => Rotation = Quaternion.FromToRotation(Vector3.Up, value); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the subtree is marked only once, which is why the
        // rotation has to be normalized here too.
        _localPosition = position;
        _localRotation = rotation.Normalized;
        MarkDirty();
    }

    // --- conversions --------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>Rotates a direction; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    /// <summary>Rotates and scales a vector; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    // --- movement -----------------------------------------------------------------------

    public void Translate(Vector3 delta, bool inWorldSpace = false)
    {
        if (inWorldSpace) Position += delta;
        else Position += TransformDirection(delta);
    }

    /// <summary>Turns by Euler angles about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulers, bool inWorldSpace = false)
    {
        var q = Quaternion.Euler(eulers);
        // The side of the product picks the axes: the new turn on the left acts about world axes,
        // on the right about the object's own.
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point, then the object itself: a half turn about the up axis
        // through the origin takes (2, 0, 0) to (-2, 0, 0).
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that the forward axis points at the target, with the given up hint.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is
        // kept.
        if (dir.SqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    // --- hierarchy ----------------------------------------------------------------------

    /// <summary>Sets the parent. With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting to itself is refused as well. It throws
        // before anything has changed.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // The world pose must be read while the old parent is still linked; afterwards it would be
        // derived from the new one.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        // Read before the links change, because the scene is found through the root. Only roots
        // carry an `OwnerScene` and stand in a scene's `Roots`; a child has null there.
        var oldScene = Object.Scene;
        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.Roots.Remove(Object);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            Object.OwnerScene = null;
        }
        else
        {
            // A detached child becomes a root of the scene it was in. One from a loose tree joins
            // the scene for new objects, or stays loose when there is no engine.
            var scene = oldScene ?? EngineRuntime.Current?.Scenes.TargetSceneForNewObjects;
            Object.OwnerScene = scene;
            scene?.Roots.Add(Object);
        }

        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : (Quaternion.Inverse(parent.Rotation) * rot).Normalized;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides the parent's scale out of each axis: a world scale of 2 under a parent scale
            // of 4 becomes 0.5 locally. Where the parent's scale is almost zero, `Div` keeps the
            // world value.
            _localScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        MarkDirty();
        // Comes last, once links and pose are complete, since the new ancestors can change whether
        // the subtree is active or live.
        Object.Lifecycle.RefreshSubtree(Object);
    }


    public void SetSiblingIndex(int index)
    {
        // Roots have no sibling list here, so the call does nothing for them.
        var list = _parent?._children;
        if (list == null) return;
        list.Remove(this);
        // Clamped after the removal: with three children, index 10 becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public Transform Find(string childName)
    {
        // Looks at direct children only and returns the first match.
        foreach (var c in _children) if (c.Name == childName) return c;
        return null;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because `SetParent` removes each child from `_children`. The
        // children keep their world pose.
        foreach (var c in _children.ToArray()) c.SetParent(null);
    }

    /// <summary>Parents a loose object under another loose object without any lifecycle work.</summary>
    internal void SetParentLoose(Transform parent)
    {
        // Does not check for cycles or leave a former parent's list, so the transform must have no
        // parent yet and `parent` must not be null.
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
        else Object.OwnerScene?.Roots.Remove(Object);
    }

    // --- cache --------------------------------------------------------------------------

    private static float Div(float a, float b) => Math.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        // Stopping here keeps repeated writes cheap: the descendants were marked earlier and none
        // can have been refreshed without refreshing this one.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, so the recursion climbs to
            // the first clean ancestor or the root. A point goes through the local matrix first,
            // then the parent's.
            _localToWorld = _parent.LocalToWorldMatrix * local;
            _worldRotation = (_parent.Rotation * _localRotation).Normalized;
        }
        _dirty = false;
    }
}
