/*
 * Builds a copy of an object tree in two passes and then brings it to life. CopyTree clones
 * objects and components depth first while filling a map from each source object, transform and
 * component to its copy. Remap then walks the fields of each copied component by reflection and
 * swaps references through that map. Only after this does Instantiate place the copy and attach it
 * to a parent or scene, so hooks see finished references.
 */
using System.Collections;
using System.Reflection;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Core;

/// <summary>
/// Copies object trees. Component fields that point into the copied tree are redirected to the
/// copy; collections are copied so that copies never share a list; resources stay shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject Instantiate(SceneObject original, Transform parent, Vector3? position, Quaternion? rotation)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed '{original.Name}'");

        // Keys compare by reference, so a type that overrides Equals cannot merge two sources.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        // Waits for the whole tree, because a component may refer to an object that is copied
        // after it.
        foreach (var (from, to) in map.ToArray())
            if (from is Component && to is Component c) Remap(c, map);

        // Place the copy, then make it live: hooks run before Instantiate returns.
        var t = copy.Transform;
        t.LocalPosition = position ?? original.Transform.LocalPosition;
        t.LocalRotation = rotation ?? original.Transform.LocalRotation;
        // With a parent, the given position and rotation are world values and are converted to
        // local ones. Under an unrotated, unscaled parent at (10,0,0), position (12,0,0) becomes
        // local (2,0,0). Omitted values keep the original's local ones.
        if (position.HasValue && parent != null) t.LocalPosition = parent.InverseTransformPoint(position.Value);
        if (rotation.HasValue && parent != null) t.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation.Value;
        if (parent != null) t.SetParent(parent, worldPositionStays: false);
        else
        {
            var scene = EngineRuntime.Current?.Scenes.TargetSceneForNewObjects;
            // The scene must be set before RefreshSubtree, which activates only objects that are
            // live in a scene.
            if (copy.OwnerScene == null && scene != null) { copy.OwnerScene = scene; scene.Roots.Add(copy); }
            copy.Lifecycle.RefreshSubtree(copy);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, scene: null)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.ActiveSelfFlag = src.ActiveSelfFlag;
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;

        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = c.InvokeCloneForInstance();
            var enabled = c.Enabled;
            cc.ResetCloneState();
            // Comes after the reset so that the source's enabled flag is what remains.
            cc.SetEnabledSilently(enabled);
            cc.Object = dst;
            dst.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyTree(child.Object, map);
            cc.Transform.SetParentLoose(dst.Transform);
        }
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = RemapValue(v, f.FieldType, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object RemapValue(object v, Type declared, Dictionary<object, object> map)
    {
        if (v is SceneObject or Component or Transform)
            return map.TryGetValue(v, out var m) ? m : v;
        // Arrays are cloned even when no element changes. For [child, outsider], the clone holds
        // the child's copy and the same outsider.
        if (v is Array arr && arr.GetType().GetElementType() is { } et && !et.IsPrimitive)
        {
            var copy = (Array)arr.Clone();
            for (var i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null) copy.SetValue(RemapValue(e, et, map), i);
            }
            return copy;
        }
        if (v is Array prim) return prim.Clone();
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count);
            foreach (var e in list) copy.Add(e == null ? null : RemapValue(e, typeof(object), map));
            return copy;
        }
        // Anything else, such as a resource, keeps its reference, and Remap leaves the field
        // alone.
        return v;
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Climbs the base types because reflection omits inherited private fields. It stops at
            // Component, whose own fields must not be remapped here.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
