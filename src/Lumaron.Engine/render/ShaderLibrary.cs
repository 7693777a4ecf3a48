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
///
/// Includes: a line <c>#include "Lumaron_Common.glsli"</c> is replaced by that file's text, found where
/// shaders are found (registered in code with <see cref="RegisterInclude"/>, embedded, then the search
/// directories). The ".glsli" ending keeps shared code from being taken for a shader of its own. A file is
/// pulled in once per shader (a second include of it is left out); a loop, a missing file or a malformed
/// include line logs one line and leaves the shader missing. Compiler logs keep the lines of each file:
/// an included file is source string n (messages read "n:line(column)"), listed in <see cref="Shader.Error"/>.
/// </summary>
public static class ShaderLibrary
{
    /// <summary>The engine's exact copy (texture × vertex colour), used by passes without a material.</summary>
    public const string CopyShaderName = "Hidden/Lumaron/Copy";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Cache = new();
    private static readonly Dictionary<string, string> Registered = new();
    private static readonly Dictionary<string, string> RegisteredIncludes = new();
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

    /// <summary>The ending of a file that shaders include and that is no shader of its own.</summary>
    public const string IncludeExtension = ".glsli";

    /// <summary>
    /// Defines or replaces an included file from source text (tests, tools); every shader that includes
    /// it, and their variants, is built again on next use.
    /// </summary>
    public static void RegisterInclude(string fileName, string source)
    {
        if (!IsIncludeFileName(fileName))
            throw new ArgumentException($"'{fileName}' is not an include file name (a plain name ending in {IncludeExtension})", nameof(fileName));
        lock (Gate)
        {
            RegisteredIncludes[fileName] = source ?? "";
            foreach (var key in Cache.Where(kv => kv.Value.IncludedFiles.Contains(fileName)).Select(kv => kv.Key).ToList())
                Cache.Remove(key);
            Missing.Clear();
        }
    }

    private static bool IsIncludeFileName(string fileName) =>
        !string.IsNullOrEmpty(fileName) && fileName.EndsWith(IncludeExtension, StringComparison.Ordinal)
        && fileName.Length > IncludeExtension.Length && fileName.IndexOfAny(new[] { '/', '\\' }) < 0 && !fileName.StartsWith('.');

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
        string registered;
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
        }
        var split = name.IndexOf(VariantSeparator);
        if (split > 0) return FindVariant(name, name[..split], name[(split + 1)..].Split(VariantSeparator));
        lock (Gate)
        {
            if (Missing.Contains(name)) return null;
            Registered.TryGetValue(name, out registered);
            dirs = Directories.ToArray();
        }
        if (registered != null) return Built(name, registered, "registered");

        var embedded = EmbeddedSource(FileNameFor(name), out var origin);
        if (embedded != null) return Built(name, embedded, origin);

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
            return Built(name, text, path);
        }

        MissingOnce(name, $"shader '{name}' not found: no {FileNameFor(name)} in {string.Join(", ", dirs)}");
        return null;
    }

    // A shader from its file's text with its includes pulled in, cached; null (logged once) when an include fails.
    private static Shader Built(string name, string text, string origin)
    {
        var files = new List<string>();
        var expanded = new System.Text.StringBuilder();
        var error = Expand(text, origin, 0, new List<string>(), files, expanded);
        if (error != null)
        {
            MissingOnce(name, $"shader '{name}' ({origin}): {error}");
            return null;
        }
        var shader = new Shader(name, files.Count == 0 ? text : expanded.ToString(), origin, files);
        lock (Gate) return Cache.TryGetValue(name, out var raced) ? raced : Cache[name] = shader;
    }

    private static void MissingOnce(string name, string message)
    {
        bool first;
        lock (Gate) first = Missing.Add(name);
        if (first) Log.Error(message);
    }

    private static readonly System.Text.RegularExpressions.Regex IncludeDirective =
        new(@"^[ \t]*#[ \t]*include\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    private static readonly System.Text.RegularExpressions.Regex IncludeLine =
        new(@"^[ \t]*#[ \t]*include[ \t]+""([^""]*)""[ \t]*(?://.*)?$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    // Appends text with each include line replaced by the file (between #line directives that keep both
    // files' numbering); files lists the included files, source string n being files[n - 1]. Returns the
    // reason it failed, or null.
    private static string Expand(string text, string from, int sourceNumber, List<string> stack,
        List<string> files, System.Text.StringBuilder output)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (i > 0) output.Append('\n');
            if (!IncludeDirective.IsMatch(line)) { output.Append(lines[i]); continue; }
            var match = IncludeLine.Match(line);
            var file = match.Success ? match.Groups[1].Value : null;
            if (file == null || !IsIncludeFileName(file))
                return $"line {i + 1} of {from}: malformed include (expected #include \"Name{IncludeExtension}\"): {line.Trim()}";
            if (stack.Contains(file))
                return $"include loop: {string.Join(" → ", stack.Append(file))}";
            if (files.Contains(file)) { output.Append("// (already included) ").Append(file); continue; }
            var included = IncludeSource(file, out var origin);
            if (included == null)
                return $"include \"{file}\" (line {i + 1} of {from}) not found where shaders are looked up";
            files.Add(file);
            var number = files.Count;
            output.Append("#line 1 ").Append(number).Append('\n');
            stack.Add(file);
            var error = Expand(included, origin, number, stack, files, output);
            stack.RemoveAt(stack.Count - 1);
            if (error != null) return error;
            output.Append('\n').Append("#line ").Append(i + 2).Append(' ').Append(sourceNumber);
        }
        return null;
    }

    // An included file's text, looked up where shaders are.
    private static string IncludeSource(string fileName, out string origin)
    {
        string[] dirs;
        lock (Gate)
        {
            if (RegisteredIncludes.TryGetValue(fileName, out var registered)) { origin = "registered " + fileName; return registered; }
            dirs = Directories.ToArray();
        }
        var embedded = EmbeddedSource(fileName, out origin);
        if (embedded != null) return embedded;
        foreach (var dir in dirs)
        {
            var path = Path.Combine(dir, fileName);
            if (!File.Exists(path)) continue;
            try { origin = path; return File.ReadAllText(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"shader include {path} cannot be read: {ex.Message}");
            }
        }
        origin = null;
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
                MissingOnce(name, $"shader '{name}': '{d}' is not a preprocessor name");
                return null;
            }
            prefix.Append("#define ").Append(d).Append(" 1\n");
        }
        prefix.Append("#line 1\n");
        var shader = new Shader(name, prefix + source.Source, source.Origin, source.IncludedFiles);
        lock (Gate) return Cache.TryGetValue(name, out var raced) ? raced : Cache[name] = shader;
    }

    /// <summary>Resource name prefix of the shaders a layer embeds.</summary>
    public const string EmbeddedPrefix = "Lumaron.Shaders/";

    // The engine's assembly first, then every other loaded one (a layer's assembly is loaded once
    // its code runs, and only its code asks for its shaders).
    private static string EmbeddedSource(string fileName, out string origin)
    {
        var resource = EmbeddedPrefix + fileName;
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
