using Lumaron.Engine.Core;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.IO;

/// <summary>
/// A loaded bundle: named object templates built from its manifest, with the meshes, textures and
/// materials they use. Everything is made while the bundle loads (on the frame thread, spread over
/// frames by <see cref="BundleRequest"/>); a template that is malformed, names an unregistered
/// component type or refers to a missing or broken entry is left out, and
/// <see cref="TemplateErrors"/> says why.
/// <para>
/// Resources belong to the templates: while a template is alive its resources are kept from
/// unused-resource sweeps; once it is destroyed, a sweep releases whatever no live object uses.
/// Every resource made here is <see cref="IUnloadable"/>.
/// </para>
/// </summary>
public sealed class Bundle
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<Resource>> _used = new(StringComparer.Ordinal);
    private readonly HashSet<string> _handedOut = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly List<Resource> _created = new();
    private Dictionary<string, byte[]> _entries;
    private BundlePin _pin;

    public string Name { get; }
    /// <summary>True after <see cref="Unload"/>: the archive's data is gone and no template can be loaded.</summary>
    public bool IsUnloaded { get; private set; }

    private Bundle(string name) { Name = name ?? ""; }

    /// <summary>Names of the templates that loaded, in manifest order.</summary>
    public IReadOnlyList<string> TemplateNames => _order;

    /// <summary>Templates that did not load, with the reason.</summary>
    public IReadOnlyDictionary<string, string> TemplateErrors => _errors;

    public bool Contains(string templateName) => templateName != null && _templates.ContainsKey(templateName);

    /// <summary>
    /// The template of that name, or null when the bundle has none (or it failed, or the bundle was
    /// unloaded). The same template is returned on every call; it is not live: instantiate it.
    /// </summary>
    public ObjectTemplate LoadTemplate(string name)
    {
        if (IsUnloaded || name == null || !_templates.TryGetValue(name, out var t) || t.IsDestroyed) return null;
        _handedOut.Add(name);
        return t;
    }

    /// <summary>Names of the archive's entries; empty once unloaded.</summary>
    public IReadOnlyCollection<string> EntryNames => (IReadOnlyCollection<string>)_entries?.Keys ?? Array.Empty<string>();

    /// <summary>A copy of an entry's bytes (e.g. a configuration file shipped in the bundle), or null.</summary>
    public byte[] ReadEntry(string name) => _entries != null && _entries.TryGetValue(name, out var b) ? (byte[])b.Clone() : null;

    /// <summary>
    /// Releases the archive's data. With <paramref name="keepLoadedObjects"/> the templates handed
    /// out by <see cref="LoadTemplate"/> (and instances of them) stay as they are; templates never
    /// asked for are destroyed with the resources only they used. Without it every template and
    /// every resource of the bundle is destroyed at once, even where instances still use them.
    /// </summary>
    public void Unload(bool keepLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _entries = null;

        var keep = new HashSet<Resource>(ReferenceEqualityComparer.Instance);
        foreach (var (name, t) in _templates)
        {
            if (keepLoadedObjects && _handedOut.Contains(name)) { keep.UnionWith(_used[name]); continue; }
            EngineObject.DestroyImmediate(t);
        }
        foreach (var r in _created)
            if (!keep.Contains(r)) EngineObject.DestroyImmediate(r);
        _created.RemoveAll(r => r.IsDestroyed);
        foreach (var name in _templates.Where(kv => kv.Value.IsDestroyed).Select(kv => kv.Key).ToList())
        {
            _templates.Remove(name);
            _used.Remove(name);
        }
        if (_templates.Count == 0 && _pin != null) EngineObject.DestroyImmediate(_pin);
    }

    // Resources of the templates still alive; null when none is, so the pin can go.
    internal List<Resource> ResourcesOfLiveTemplates()
    {
        var list = new List<Resource>();
        var any = false;
        foreach (var (name, t) in _templates)
        {
            if (t.IsDestroyed) continue;
            any = true;
            list.AddRange(_used[name]);
        }
        return any ? list : null;
    }

    // --- loading ---------------------------------------------------------------------------

    /// <summary>
    /// Loads a bundle from its bytes right now, on the calling (frame) thread. The request is the
    /// way that keeps the frame free; this one serves tools and tests. Null with the reason on failure.
    /// </summary>
    public static Bundle FromBytes(byte[] data, string name, out string error, BundleLimits limits = null)
    {
        var content = BundleContent.Decode(data, limits ?? BundleLimits.Default, out error);
        return content == null ? null : Build(content, name);
    }

    internal static Bundle Build(BundleContent content, string name)
    {
        var builder = new Builder(content, name);
        while (!builder.Step(long.MaxValue)) { }
        return builder.Result;
    }

    /// <summary>
    /// Makes a bundle's engine objects a unit at a time (a mesh, a texture, a material, a template),
    /// so the frame thread can spread the work over several frames.
    /// </summary>
    internal sealed class Builder
    {
        private readonly Bundle _bundle;
        private readonly IEnumerator<bool> _units;
        private bool _finished;

        public Builder(BundleContent content, string name)
        {
            _bundle = new Bundle(name) { _entries = content.Entries };
            _units = Units(_bundle, content);
        }

        /// <summary>The bundle once <see cref="Step"/> has returned true.</summary>
        public Bundle Result => _finished ? _bundle : null;

        /// <summary>Runs units until the clock passes the deadline (at least one unit); true when all are done.</summary>
        public bool Step(long deadlineTimestamp)
        {
            if (_finished) return true;
            do
            {
                if (!_units.MoveNext()) { _finished = true; return true; }
            } while (System.Diagnostics.Stopwatch.GetTimestamp() < deadlineTimestamp);
            return false;
        }

        /// <summary>Stops building and destroys whatever was made so far.</summary>
        public void Abort()
        {
            if (_finished) return;
            _finished = true;
            _units.Dispose();
            _bundle.Unload(keepLoadedObjects: false);
        }

        private static IEnumerator<bool> Units(Bundle bundle, BundleContent content)
        {
            var resolver = new Resolver(bundle, content);
            // Every decodable resource is made up front, one per unit; those no template turns
            // out to use are destroyed at the end. A broken one is reported by the template using it.
            foreach (var name in content.Meshes.Keys.Order(StringComparer.Ordinal))
            {
                resolver.TryMake(() => resolver.Mesh(name));
                yield return true;
            }
            foreach (var name in content.Textures.Keys.Order(StringComparer.Ordinal))
            {
                resolver.TryMake(() => resolver.Texture(name));
                yield return true;
            }
            foreach (var name in content.Materials.Keys.Order(StringComparer.Ordinal))
            {
                resolver.TryMake(() => resolver.Material(name));
                yield return true;
            }

            foreach (var (template, why) in content.Manifest.TemplateErrors) bundle._errors[template] = why;
            foreach (var node in content.Manifest.Templates)
            {
                resolver.Used = new HashSet<Resource>(ReferenceEqualityComparer.Instance);
                var t = new ObjectTemplate(node.Name);
                try
                {
                    Fill(t.Root, node, node.Name, resolver);
                    bundle._templates[node.Name] = t;
                    bundle._used[node.Name] = resolver.Used;
                    bundle._order.Add(node.Name);
                }
                catch (BundleFormatException ex)
                {
                    EngineObject.DestroyImmediate(t);
                    bundle._errors[node.Name] = ex.Message;
                }
                yield return true;
            }

            var used = new HashSet<Resource>(bundle._used.Values.SelectMany(x => x), ReferenceEqualityComparer.Instance);
            foreach (var r in bundle._created)
                if (!used.Contains(r)) EngineObject.DestroyImmediate(r);
            bundle._created.RemoveAll(r => r.IsDestroyed);

            var engine = EngineRuntime.Current;
            if (engine != null && bundle._templates.Count > 0)
            {
                bundle._pin = new BundlePin(bundle, engine);
                engine.PinnedResources.Add(bundle._pin);
            }
            foreach (var (template, why) in bundle._errors)
                Log.Warning($"bundle '{bundle.Name}': template '{template}' not loaded: {why}");
        }
    }

    private static void Fill(SceneObject o, BundleNode node, string path, Resolver resolver)
    {
        o.Tag = node.Tag;
        o.Layer = node.Layer;
        o.Transform.SetLocalPositionAndRotation(node.Position, node.Rotation);
        o.Transform.LocalScale = node.Scale;
        foreach (var c in node.Components) o.AddComponent(BundleComponents.Create(c, path, resolver));
        foreach (var child in node.Children)
            Fill(ObjectTemplate.CreateChild(o, child.Name), child, path + "/" + child.Name, resolver);
        if (!node.Active) o.SetActive(false);
    }

    /// <summary>Makes each resource once, on first use, and records which template used it.</summary>
    private sealed class Resolver : IBundleResolver
    {
        private readonly Bundle _bundle;
        private readonly BundleContent _content;
        private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
        public HashSet<Resource> Used = new(ReferenceEqualityComparer.Instance);

        public Resolver(Bundle bundle, BundleContent content) { _bundle = bundle; _content = content; }

        /// <summary>Makes a resource ahead of the templates; a failure waits for a template to report it.</summary>
        public void TryMake(Func<Resource> make)
        {
            try { make(); }
            catch (BundleFormatException) { }
        }

        private T Use<T>(T r) where T : Resource { Used.Add(r); return r; }

        public Mesh Mesh(string name)
        {
            if (_meshes.TryGetValue(name, out var m)) return Use(m);
            Broken("mesh", name);
            if (!_content.Meshes.TryGetValue(name, out var data)) return null;
            m = new BundleMesh { Name = name };
            _bundle._created.Add(m);
            data.FillMesh(m);
            _meshes[name] = m;
            return Use(m);
        }

        public Texture2D Texture(string name)
        {
            if (_textures.TryGetValue(name, out var t)) return Use(t);
            Broken("texture", name);
            if (!_content.Textures.TryGetValue(name, out var image)) return null;
            t = new BundleTexture { Name = name };
            _bundle._created.Add(t);
            t.SetPixels(image.Width, image.Height, image.Pixels);
            if (_content.Manifest.Textures.TryGetValue(name, out var desc))
            {
                t.FilterMode = desc.Filter;
                t.WrapMode = desc.Wrap;
            }
            _textures[name] = t;
            return Use(t);
        }

        public Material Material(string name)
        {
            if (_materials.TryGetValue(name, out var m))
            {
                foreach (var tex in m.Textures.Values) Used.Add(tex);
                return Use(m);
            }
            Broken("material", name);
            if (!_content.Materials.TryGetValue(name, out var desc)) return null;
            // Textures first, so a missing one fails before the material exists.
            var textures = new List<(string property, Texture2D texture)>();
            foreach (var (property, texName) in desc.Textures)
                textures.Add((property, Texture(texName)
                    ?? throw new BundleFormatException($"material '{name}', texture '{property}': the bundle has no texture '{texName}'")));
            m = new Material(desc.Shader) { Name = name, RenderQueue = desc.RenderQueue };
            _bundle._created.Add(m);
            foreach (var (k, v) in desc.Floats) m.SetFloat(k, v);
            foreach (var (k, v) in desc.Vectors) m.SetVector(k, v);
            foreach (var (k, v) in desc.Colors) m.SetColor(k, v);
            foreach (var (property, texture) in textures) m.SetTexture(property, texture);
            _materials[name] = m;
            return Use(m);
        }

        private void Broken(string kind, string name)
        {
            if (_content.BrokenEntries.TryGetValue(kind + " " + name, out var why))
                throw new BundleFormatException($"{kind} '{name}' cannot be used: {why}");
        }
    }
}

/// <summary>A mesh made from a bundle entry; swept once nothing uses it.</summary>
internal sealed class BundleMesh : Mesh, IUnloadable { }

/// <summary>A texture made from a bundle entry; swept once nothing uses it.</summary>
internal sealed class BundleTexture : Texture2D, IUnloadable
{
    public BundleTexture() : base(0, 0) { }
}

/// <summary>
/// Keeps the resources of a bundle's live templates from unused-resource sweeps (templates are in
/// no scene, so the sweep would not see them). It leaves the pinned set by itself once the last
/// template is gone.
/// </summary>
internal sealed class BundlePin : Resource
{
    private readonly Bundle _bundle;
    private readonly EngineRuntime _engine;

    public BundlePin(Bundle bundle, EngineRuntime engine) : base("BundlePin")
    {
        _bundle = bundle;
        _engine = engine;
        Name = bundle.Name;
    }

    public override IEnumerable<Resource> References()
    {
        var live = _bundle.ResourcesOfLiveTemplates();
        if (live != null) return live;
        // Only sweeps ask; the sweep walks a copy of the pinned list, so leaving it here is safe.
        DestroyImmediate(this);
        return Array.Empty<Resource>();
    }

    protected override void Release() => _engine.PinnedResources.Remove(this);
}
