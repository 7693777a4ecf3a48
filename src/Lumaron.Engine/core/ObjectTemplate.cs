namespace Lumaron.Engine.Core;

/// <summary>
/// An object tree that is never live: it belongs to no scene and runs no hooks. Instantiating it
/// makes a live copy. Bundles hand out templates; scene set-ups use them for prefabs.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    public SceneObject Root { get; }

    public ObjectTemplate(string name)
    {
        Name = name;
        Root = new SceneObject(name, scene: null);
    }

    /// <summary>Wraps an existing loose tree (one that is in no scene).</summary>
    public ObjectTemplate(SceneObject looseRoot)
    {
        if (looseRoot.Scene != null) throw new ArgumentException("a template root must not belong to a scene");
        Root = looseRoot;
        Name = looseRoot.Name;
    }

    /// <summary>Creates a loose child object under a template object.</summary>
    public static SceneObject CreateChild(SceneObject parent, string name)
    {
        var o = new SceneObject(name, scene: null);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    public SceneObject Instantiate(Transform parent = null) => SceneObject.Instantiate(this, parent);

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        foreach (var o in Root.SelfAndDescendants().ToList())
        {
            foreach (var c in o.ComponentList) c.IsDestroyed = true;
            o.IsDestroyed = true;
        }
    }
}
