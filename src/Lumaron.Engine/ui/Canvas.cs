using Lumaron.Engine.Core;

namespace Lumaron.Engine.UI;

/// <summary>
/// A screen-space UI layer on a root object, drawn after the 3D view at scale 1 (one unit is one
/// pixel). Its elements are the graphics of its subtree, drawn in hierarchy order, so later ones
/// cover earlier ones. A canvas below another canvas is not a canvas of its own: its subtree is part
/// of the outer one.
/// </summary>
public class Canvas : Behaviour
{
    /// <summary>Canvases draw in ascending order; equal orders keep hierarchy order.</summary>
    public int SortingOrder;

    public float ScaleFactor => 1f;

    private static readonly EngineLocal<List<Canvas>> EnabledCanvases = new(() => new List<Canvas>());

    /// <summary>No canvas above it in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform?.Parent; t != null; t = t.Parent)
                if (t.Object.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Enabled graphics on active objects of this canvas, in hierarchy (draw) order.</summary>
    public List<Graphic> ActiveGraphics()
    {
        var list = new List<Graphic>();
        if (!IsActiveAndEnabled) return list;
        foreach (var g in Object.GetComponentsInChildren<Graphic>())
            if (g.IsActiveAndEnabled) list.Add(g);
        return list;
    }

    /// <summary>What to draw for this canvas, back to front.</summary>
    public List<UiDrawItem> CollectDrawList()
    {
        var items = new List<UiDrawItem>();
        foreach (var g in ActiveGraphics()) items.Add(g.MakeDrawItem(g.GetScreenRect()));
        return items;
    }

    /// <summary>Enabled root canvases of the current engine in draw order (sorting order, then hierarchy).</summary>
    public static List<Canvas> ActiveRootCanvases()
    {
        var engine = EngineRuntime.Current;
        var list = EnabledCanvases.Value.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).ToList();
        if (list.Count < 2 || engine == null) return list;
        var keys = list.ToDictionary(c => c, c => HierarchyPath(engine, c.Object));
        list.Sort((a, b) =>
        {
            var byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
            return byOrder != 0 ? byOrder : ComparePaths(keys[a], keys[b]);
        });
        return list;
    }

    /// <summary>The draw lists of every root canvas, in draw order.</summary>
    public static List<UiDrawItem> CollectAllDrawLists()
    {
        var items = new List<UiDrawItem>();
        foreach (var c in ActiveRootCanvases()) items.AddRange(c.CollectDrawList());
        return items;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        EnabledCanvases.Value.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EnabledCanvases.Value.Remove(this);
    }

    // Scene index, then sibling indices from the root down.
    private static List<int> HierarchyPath(EngineRuntime engine, SceneObject o)
    {
        var path = new List<int>();
        for (var t = o.Transform; t != null; t = t.Parent) path.Add(t.SiblingIndex);
        var scene = o.Scene;
        var sceneIndex = 0;
        foreach (var s in engine.Scenes.LoadedScenes())
        {
            if (s == scene) break;
            sceneIndex++;
        }
        path.Add(sceneIndex);
        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}
