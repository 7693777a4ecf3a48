using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>
/// Named materials shared by the whole application, made on first use from a registered factory.
/// Each engine gets its own instance, pinned in that engine so unused-resource sweeps keep it.
///
/// Built in: "ImageMaterial" (shader "Lumaron/Image": "_Color" × main texture) and
/// "VideoAlphaMaterial" (shader "Lumaron/VideoAlpha": "_Color", main texture, "_VideoMinMax" = the
/// rectangle of the texture sampled as min u, min v, max u, max v, and "_VideoHasAlpha" = 1 when the
/// frame carries colour in the left half of that rectangle and its mask in the right half).
/// </summary>
public static class ResourceMaterials
{
    public const string ImageMaterial = "ImageMaterial";
    public const string VideoAlphaMaterial = "VideoAlphaMaterial";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<Material>> Factories = new()
    {
        [ImageMaterial] = () => new Material("Lumaron/Image")
        {
            RenderQueue = CameraRenderer.TransparentQueue,
            Color = Color.White,
        },
        [VideoAlphaMaterial] = () =>
        {
            var m = new Material("Lumaron/VideoAlpha") { RenderQueue = CameraRenderer.TransparentQueue, Color = Color.White };
            m.SetVector("_VideoMinMax", new Vector4(0f, 0f, 1f, 1f));
            m.SetFloat("_VideoHasAlpha", 0f);
            return m;
        },
    };

    private static readonly EngineLocal<Dictionary<string, Material>> Instances = new(() => new Dictionary<string, Material>());

    /// <summary>Adds or replaces a named material; an instance made from the old factory stays until destroyed.</summary>
    public static void Register(string name, Func<Material> factory)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a resource material needs a name", nameof(name));
        lock (Gate) Factories[name] = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate) return name != null && Factories.ContainsKey(name);
    }

    /// <summary>The shared instance for the current engine; null (logged) for an unknown name.</summary>
    public static Material Get(string name)
    {
        var instances = Instances.Value;
        Material old = null;
        if (name != null && instances.TryGetValue(name, out old) && old.IsAlive) return old;
        Func<Material> factory;
        lock (Gate) factory = name == null ? null : Factories.GetValueOrDefault(name);
        if (factory == null)
        {
            Log.Error($"no resource material named '{name}'");
            return null;
        }
        var m = factory();
        if (string.IsNullOrEmpty(m.Name) || m.Name == m.ShaderName) m.Name = name;
        instances[name] = m;
        var engine = EngineRuntime.Current;
        if (engine != null)
        {
            if (old != null) engine.PinnedResources.Remove(old);
            engine.PinnedResources.Add(m);
        }
        return m;
    }
}
