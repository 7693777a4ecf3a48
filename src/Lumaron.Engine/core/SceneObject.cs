using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Core;

/// <summary>
/// A node of a scene: name, active flag, layer, tag, one transform and its components.
/// Created while a scene is being built it joins that scene; created at run time it joins the
/// active scene and is live at once; created without an engine it is a loose object (templates).
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    public string Tag = Untagged;
    public int Layer;

    public Transform Transform { get; }
    internal readonly List<Component> ComponentList = new();
    internal bool ActiveSelfFlag = true;
    internal bool ActiveInHierarchyCache;   // active in hierarchy and live, as hooks last saw it
    internal Scene OwnerScene;              // scene of the root; null for loose objects
    internal bool SurvivesLoads;

    public SceneObject(string name = "Object") : this(name, EngineRuntime.Current?.Scenes.TargetSceneForNewObjects) { }

    /// <summary>Creates an object in a given scene (null: a loose object that is never live).</summary>
    internal SceneObject(string name, Scene scene)
    {
        Name = name ?? "";
        Transform = new Transform(this);
        if (scene != null)
        {
            OwnerScene = scene;
            scene.Roots.Add(this);
            ActiveInHierarchyCache = scene.IsLive;
        }
    }

    internal ObjectLifecycle Lifecycle => ObjectLifecycle.For(this);

    public bool ActiveSelf => ActiveSelfFlag;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object.ActiveSelfFlag) return false;
            return true;
        }
    }

    /// <summary>True when the object belongs to a loaded scene (not a template, not under construction).</summary>
    public bool IsLiveInScene => Scene?.IsLive == true && !IsDestroyed;

    public Scene Scene
    {
        get
        {
            var root = Transform.Root.Object;
            return root.OwnerScene;
        }
    }

    public void SetActive(bool value)
    {
        if (ActiveSelfFlag == value) return;
        ActiveSelfFlag = value;
        Lifecycle.RefreshSubtree(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // --- components -----------------------------------------------------------------------

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made by the caller; hooks run at once when the object is live and active.</summary>
    public Component AddComponent(Component c)
    {
        if (c.Object != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.Object = this;
        if (string.IsNullOrEmpty(c.Name)) c.Name = Name;
        ComponentList.Add(c);
        Lifecycle.ComponentAdded(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of kind T on this object or its descendants (depth first).</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of kind T in this subtree, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelfFlag) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.Object.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Walks this object and its descendants in hierarchy order (pre-order).</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.Object.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void MarkSurvivesLoads()
    {
        var engine = EngineRuntime.Current;
        if (engine == null) { SurvivesLoads = true; return; }
        engine.Scenes.MoveToPersistent(Transform.Root.Object);
    }

    internal override void DestroyNow() => Lifecycle.DestroyObject(this);

    // --- instantiation ----------------------------------------------------------------

    /// <summary>Makes a live copy of an object tree (a template or any object) in the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent = null)
        => ObjectCloner.Instantiate(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform parent = null)
        => ObjectCloner.Instantiate(original, parent, position, rotation);

    public static SceneObject Instantiate(ObjectTemplate template, Transform parent = null)
        => ObjectCloner.Instantiate(template.Root, parent, null, null);

    /// <summary>First live object with this name in the loaded scenes (active only).</summary>
    public static SceneObject Find(string name)
    {
        var engine = EngineRuntime.Current;
        if (engine == null) return null;
        foreach (var scene in engine.Scenes.LoadedScenes())
            foreach (var root in scene.Roots)
                foreach (var o in root.SelfAndDescendants())
                    if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>First active object with the tag in the loaded scenes.</summary>
    public static SceneObject FindWithTag(string tag)
    {
        var engine = EngineRuntime.Current;
        if (engine == null) return null;
        foreach (var scene in engine.Scenes.LoadedScenes())
            foreach (var root in scene.Roots)
                foreach (var o in root.SelfAndDescendants())
                    if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        return null;
    }
}
