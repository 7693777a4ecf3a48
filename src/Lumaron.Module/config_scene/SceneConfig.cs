namespace Lumaron.Module;

/// <summary>
/// A configuration-driven scene document: the assets any scene may use and the selectable scenes,
/// each a tree of nodes placing assets in 3D.
/// </summary>
public class SceneConfig
{
    public string version = "";
    public Asset[] assets;
    public Scene[] scenes;

    /// <summary>A file of the scene's asset folder, referred to by nodes and asset tags.</summary>
    public class Asset
    {
        public string assetID = "";
        public string assetType = "";
        public string assetPath = "";
    }

    /// <summary>A node; a top-level entry of <see cref="scenes"/> is the root node of one scene.</summary>
    public class Scene
    {
        public string sceneID = "";
        public string assetID = "";
        public float[] position = { 0, 0, 0 };
        public float[] rotation = { 0, 0, 0 };
        public float[] scale = { 1, 1, 1 };
        public float[] color = { 1, 1, 1, 1 };
        public Scene[] children;
    }

    /// <summary>First asset with the identifier, in document order.</summary>
    public Asset GetAsset(string assetID)
    {
        if (assets == null) return null;
        foreach (var a in assets)
            if (a != null && a.assetID == assetID) return a;
        return null;
    }

    /// <summary>
    /// Arrays shorter than a node needs have no meaning; returns the first offending node path so
    /// the document can be refused as a whole rather than half built.
    /// </summary>
    public string FindMalformedNode()
    {
        if (scenes == null) return null;
        for (var i = 0; i < scenes.Length; i++)
        {
            var bad = Check(scenes[i], $"scenes[{i}]");
            if (bad != null) return bad;
        }
        return null;

        static string Check(Scene n, string path)
        {
            if (n == null) return path + " is null";
            if (n.position == null || n.position.Length < 3) return path + ".position needs 3 numbers";
            if (n.rotation == null || n.rotation.Length < 3) return path + ".rotation needs 3 numbers";
            if (n.scale == null || n.scale.Length < 3) return path + ".scale needs 3 numbers";
            if (n.color == null || n.color.Length < 4) return path + ".color needs 4 numbers";
            if (n.children == null) return null;
            for (var i = 0; i < n.children.Length; i++)
            {
                var bad = Check(n.children[i], $"{path}.children[{i}]");
                if (bad != null) return bad;
            }
            return null;
        }
    }
}
