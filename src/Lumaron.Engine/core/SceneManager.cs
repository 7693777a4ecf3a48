namespace Lumaron.Engine.Core;

/// <summary>
/// The build list and the loaded scene. Loading by name replaces the loaded scene at the start of
/// the next frame; objects marked to survive loads live on in a scene of their own.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _engine;
    private readonly List<SceneDefinition> _buildList = new();
    private readonly Scene _persistent;
    private Scene _active;
    private Scene _building;
    private SceneDefinition _pending;

    public event Action<Scene, LoadSceneMode> SceneLoaded;
    public event Action<Scene> SceneUnloaded;
    public event Action<Scene, Scene> ActiveSceneChanged;

    internal SceneManager(EngineRuntime engine)
    {
        _engine = engine;
        _persistent = new Scene("SurvivesLoads", "", -1) { IsLoaded = true };
    }

    // --- build list --------------------------------------------------------------------

    public void AddToBuild(SceneDefinition definition) => _buildList.Add(definition);
    public void AddToBuild(string path, Action<Scene> build) => AddToBuild(new SceneDefinition(path, build));
    public int SceneCountInBuild => _buildList.Count;
    public string GetScenePathByBuildIndex(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Path : "";
    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    // --- loaded scenes -----------------------------------------------------------------

    public Scene ActiveScene => _active;
    public bool IsLoadPending => _pending != null;

    /// <summary>Loaded scenes: the active one first, then the one holding objects that survive loads.</summary>
    public IEnumerable<Scene> LoadedScenes()
    {
        if (_active != null) yield return _active;
        if (_persistent.Roots.Count > 0) yield return _persistent;
    }

    public int SceneCount => LoadedScenes().Count();
    public Scene GetSceneAt(int index) => LoadedScenes().ElementAtOrDefault(index);

    /// <summary>Where `new SceneObject()` goes: the scene under construction, else the active scene.</summary>
    internal Scene TargetSceneForNewObjects => _building ?? _active;

    /// <summary>Requests a scene by name; it replaces the loaded scene at the next frame. False if not in the build.</summary>
    public bool LoadScene(string name)
    {
        var def = _buildList.FirstOrDefault(d => d.Name == name);
        if (def == null)
        {
            Log.Error($"scene '{name}' is not in the build list");
            return false;
        }
        _pending = def;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count) return false;
        _pending = _buildList[buildIndex];
        return true;
    }

    /// <summary>Loads the pending scene now (frame step 2).</summary>
    internal void CompletePendingLoad()
    {
        var def = _pending;
        if (def == null) return;
        _pending = null;

        // From the old scene's teardown on, new objects belong to the scene being loaded: one made by
        // an OnDisabled or OnDestroyed hook (or an unload handler) would otherwise join the old
        // scene's roots as they are cleared, and live on with no scene to find, sweep or destroy it.
        var scene = new Scene(def.Name, def.Path, _buildList.IndexOf(def));
        _building = scene;
        try
        {
            var old = _active;
            if (old != null)
            {
                foreach (var root in old.Roots.ToArray()) _engine.Lifecycle.DestroyObject(root);
                old.IsLoaded = false;
                old.Roots.Clear();
                _active = null;
                Notify(() => SceneUnloaded?.Invoke(old), "scene unloaded");
            }

            try { def.Build(scene); }
            catch (Exception ex) { Log.Exception(ex, $"building scene '{def.Name}'"); }
            FinishLoad(old, scene);
        }
        finally { _building = null; }
    }

    private void FinishLoad(Scene old, Scene scene)
    {
        _building = null;
        _active = scene;
        scene.IsLoaded = true;
        Notify(() => ActiveSceneChanged?.Invoke(old, scene), "active scene changed");
        foreach (var root in scene.Roots.ToArray()) _engine.Lifecycle.RefreshSubtree(root);
        Notify(() => SceneLoaded?.Invoke(scene, LoadSceneMode.Single), "scene loaded");
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.SurvivesLoads) return;
        root.SurvivesLoads = true;
        if (root.OwnerScene == _persistent) return;
        root.OwnerScene?.Roots.Remove(root);
        root.OwnerScene = _persistent;
        _persistent.Roots.Add(root);
    }

    private static void Notify(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"{what} notification"); }
    }

    /// <summary>First component of kind T on an active object of a loaded scene.</summary>
    public T FindFirst<T>() where T : class
    {
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.Roots)
                foreach (var o in root.SelfAndDescendants())
                {
                    if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
                    foreach (var c in o.ComponentList)
                        if (c is T t && !c.IsDestroyed) return t;
                }
        return null;
    }

    /// <summary>All components of kind T in the loaded scenes, inactive objects included, in hierarchy order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in LoadedScenes())
        {
            if (!scene.IsLoaded) continue;
            foreach (var root in scene.Roots) root.CollectInChildren(list, includeInactive: true);
        }
        return list;
    }
}
