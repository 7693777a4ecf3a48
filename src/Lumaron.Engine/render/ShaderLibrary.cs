using Lumaron.Engine.Core;

namespace Lumaron.Engine.Render;

/// <summary>
/// Finds shaders by name. A shader is one GLSL 330 file holding both stages:
/// <c>shaders/&lt;name with '/' replaced by '_'&gt;.glsl</c> ("Lumaron/Blit" → <c>shaders/Lumaron_Blit.glsl</c>),
/// looked up in the search directories (the program's own <c>shaders</c> folder first). The file has no
/// "#version" line of its own; it is compiled twice, once with <c>VERTEX</c> and once with
/// <c>FRAGMENT</c> defined, so each stage sits in an <c>#ifdef</c>. A file without a VERTEX section gets
/// the standard vertex stage (<see cref="Shader.StandardVertexStage"/>: fragTexCoord and fragColor out).
/// Line numbers in compiler logs are the file's.
///
/// The contract every shader follows: vertex inputs <c>vertexPosition</c> (vec3),
/// <c>vertexTexCoord</c> (vec2), <c>vertexNormal</c> (vec3), <c>vertexColor</c> (vec4); the renderer sets
/// <c>mvp</c>, <c>matModel</c>, <c>matView</c>, <c>matProjection</c>, <c>_Time</c> (t/20, t, 2t, 3t) and,
/// for every sampler X, <c>X_TexelSize</c> (1/w, 1/h, w, h) when declared; other uniforms come from
/// the material. Full-screen passes draw a 0..1 quad whose texture coordinates run 0..1 from the
/// lower-left corner. A uniform's initializer is its default.
///
/// Where a name is looked up, in order: sources registered in code (<see cref="RegisterSource"/>;
/// the engine's own copy shader is one), the shaders each layer embeds in its assembly (resources
/// named "Lumaron.Shaders/&lt;file name&gt;": the engine's image and video shaders, the platform's
/// camera feed, AR background and bloom), then the search directories (the program's scene shaders).
///
/// Shared by every engine in the process, on purpose: the sources are immutable once found (only
/// tests and tools register or add folders), and a shader's GL program belongs to the window's one
/// context (its epoch), where every engine's device may use it — a linked program never changes, and
/// compiling each program once per engine would cost every engine the compile time of all its shaders.
///
/// Variants: "Lumaron/Layer#A#B" is the source of "Lumaron/Layer" compiled with <c>A</c> and <c>B</c>
/// defined (<see cref="VariantName"/>), so one file can leave out per material what that material never
/// uses: a software rasteriser runs both sides of a branch, even one on a uniform.
/// </summary>
public static class ShaderLibrary
{
    /// <summary>The engine's exact copy (texture × vertex colour), used by passes without a material.</summary>
    public const string CopyShaderName = "Hidden/Lumaron/Copy";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Cache = new();
    private static readonly Dictionary<string, string> Registered = new();
    private static readonly HashSet<string> Missing = new();
    private static readonly List<string> Directories = new() { Path.Combine(AppContext.BaseDirectory, "shaders") };

    static ShaderLibrary()
    {
        Registered[CopyShaderName] = CopySource;
    }

    /// <summary>Directories searched for shader files, in order.</summary>
    public static IReadOnlyList<string> SearchDirectories { get { lock (Gate) return Directories.ToArray(); } }

    /// <summary>Adds a directory to search after those already known (tests, tools).</summary>
    public static void AddSearchDirectory(string directory)
    {
        if (string.IsNullOrEmpty(directory)) return;
        var full = Path.GetFullPath(directory);
        lock (Gate)
        {
            if (Directories.Contains(full)) return;
            Directories.Add(full);
            Missing.Clear();
        }
    }

    /// <summary>Defines or replaces a shader from source text (the file layout above).</summary>
    public static void RegisterSource(string name, string source)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        lock (Gate)
        {
            Registered[name] = source ?? "";
            Cache.Remove(name);
            Missing.Remove(name);
            foreach (var variant in Cache.Keys.Where(k => k.StartsWith(name + VariantSeparator, StringComparison.Ordinal)).ToList())
                Cache.Remove(variant);
        }
    }

    /// <summary>File name of a shader: "Lumaron/Blit" → "Lumaron_Blit.glsl".</summary>
    public static string FileNameFor(string name) => name.Replace('/', '_').Replace('\\', '_') + ".glsl";

    /// <summary>Separates a shader's name from the words a variant defines.</summary>
    public const char VariantSeparator = '#';

    /// <summary>The name of the variant of <paramref name="name"/> compiled with each of <paramref name="defines"/> defined (to 1).</summary>
    public static string VariantName(string name, params string[] defines)
    {
        foreach (var d in defines)
            if (!System.Text.RegularExpressions.Regex.IsMatch(d ?? "", "^[A-Za-z_][A-Za-z0-9_]*$"))
                throw new ArgumentException($"'{d}' is not a preprocessor name", nameof(defines));
        return defines.Length == 0 ? name : name + VariantSeparator + string.Join(VariantSeparator, defines);
    }

    /// <summary>The shader with this name (or variant name); null when there is none (logged once per name).</summary>
    public static Shader Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string[] dirs;
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
        }
        var split = name.IndexOf(VariantSeparator);
        if (split > 0) return FindVariant(name, name[..split], name[(split + 1)..].Split(VariantSeparator));
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var src))
                return Cache[name] = new Shader(name, src, "registered");
            if (Missing.Contains(name)) return null;
            dirs = Directories.ToArray();
        }

        var embedded = EmbeddedSource(name, out var origin);
        if (embedded != null)
        {
            var shader = new Shader(name, embedded, origin);
            lock (Gate) return Cache.TryGetValue(name, out var raced) ? raced : Cache[name] = shader;
        }

        foreach (var dir in dirs)
        {
            var path = Path.Combine(dir, FileNameFor(name));
            if (!File.Exists(path)) continue;
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"shader '{name}' cannot be read from {path}: {ex.Message}");
                continue;
            }
            var shader = new Shader(name, text, path);
            lock (Gate) return Cache.TryGetValue(name, out var raced) ? raced : Cache[name] = shader;
        }

        bool first;
        lock (Gate) first = Missing.Add(name);
        if (first) Log.Error($"shader '{name}' not found: no {FileNameFor(name)} in {string.Join(", ", dirs)}");
        return null;
    }

    // The base's source behind the defines; line numbers in logs stay the file's.
    private static Shader FindVariant(string name, string baseName, string[] defines)
    {
        var source = Find(baseName);
        if (source == null) return null;
        var prefix = new System.Text.StringBuilder();
        foreach (var d in defines)
        {
            if (!System.Text.RegularExpressions.Regex.IsMatch(d, "^[A-Za-z_][A-Za-z0-9_]*$"))
            {
                bool first;
                lock (Gate) first = Missing.Add(name);
                if (first) Log.Error($"shader '{name}': '{d}' is not a preprocessor name");
                return null;
            }
            prefix.Append("#define ").Append(d).Append(" 1\n");
        }
        prefix.Append("#line 1\n");
        var shader = new Shader(name, prefix + source.Source, source.Origin);
        lock (Gate) return Cache.TryGetValue(name, out var raced) ? raced : Cache[name] = shader;
    }

    /// <summary>Resource name prefix of the shaders a layer embeds.</summary>
    public const string EmbeddedPrefix = "Lumaron.Shaders/";

    // The engine's assembly first, then every other loaded one (a layer's assembly is loaded once
    // its code runs, and only its code asks for its shaders).
    private static string EmbeddedSource(string name, out string origin)
    {
        var resource = EmbeddedPrefix + FileNameFor(name);
        var own = typeof(ShaderLibrary).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a == own ? 0 : 1))
        {
            if (assembly.IsDynamic) continue;
            using var stream = assembly.GetManifestResourceStream(resource);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            origin = $"{assembly.GetName().Name}:{resource}";
            return reader.ReadToEnd();
        }
        origin = null;
        return null;
    }

    /// <summary>The shaders embedded in an assembly, by shader name (tests check that each compiles).</summary>
    public static IReadOnlyList<string> EmbeddedShaderNames(System.Reflection.Assembly assembly) =>
        assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(EmbeddedPrefix, StringComparison.Ordinal) && n.EndsWith(".glsl", StringComparison.Ordinal))
            .Select(n => n[EmbeddedPrefix.Length..^".glsl".Length].Replace('_', '/'))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();

    private const string CopySource = @"
#pragma lumaron_one_to_one
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * fragColor;
}
#endif
";
}
