namespace Lumaron.Engine.Core;

/// <summary>A loaded (or loading) scene: its root objects in order.</summary>
public sealed class Scene
{
    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    internal readonly List<SceneObject> Roots = new();

    /// <summary>Fully loaded: its objects are live and receive hooks.</summary>
    public bool IsLoaded { get; internal set; }
    internal bool IsLive => IsLoaded;

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name; Path = path; BuildIndex = buildIndex;
    }

    public IReadOnlyList<SceneObject> RootObjects => Roots;
    public SceneObject[] GetRootObjects() => Roots.ToArray();
    public int RootCount => Roots.Count;

    public override string ToString() => $"scene '{Name}'";
}

/// <summary>One scene of the build list: its path (the file name gives the scene name) and its set-up.</summary>
public sealed class SceneDefinition
{
    public string Path { get; }
    public string Name { get; }
    /// <summary>Creates the scene's objects and components. Runs while the scene is being built.</summary>
    public Action<Scene> Build { get; }

    public SceneDefinition(string path, Action<Scene> build)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        Name = NameFromPath(path);
        Build = build ?? (_ => { });
    }

    /// <summary>The text between the last "/" and the last "." (from the start when there is no "/").</summary>
    public static string NameFromPath(string path)
    {
        var slash = path.LastIndexOf('/');
        var start = slash + 1;
        var dot = path.LastIndexOf('.');
        var end = dot >= start ? dot : path.Length;
        return path.Substring(start, end - start);
    }
}

public enum LoadSceneMode { Single, Additive }
