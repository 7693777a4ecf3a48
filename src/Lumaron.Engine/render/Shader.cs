using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Render;

/// <summary>
/// A GLSL 330 program named like "Lumaron/Blit", from one source holding both stages (see
/// <see cref="ShaderLibrary"/> for the file layout). The source is parsed at once, so properties are
/// known headless; the program is compiled and linked on first use on the graphics device.
///
/// Every uniform is set on every draw: from the draw itself (matrices, the pass's "_MainTex"), the
/// renderer's property block, the material, or else the declaration's own initializer. A value left
/// behind by another material therefore never leaks into the next draw.
/// </summary>
public sealed class Shader
{
    // Fixed attribute locations; the same as raylib's, so its batch could draw with these programs too.
    internal const int AttribPosition = 0, AttribTexCoord = 1, AttribNormal = 2, AttribColor = 3;
    /// <summary>Per-instance attributes of instanced shaders: the model matrix (four locations) and a colour.</summary>
    internal const int AttribInstanceModel = 6, AttribInstanceColor = 10;
    private static readonly (int index, string name)[] Attributes =
    {
        (AttribPosition, "vertexPosition"), (AttribTexCoord, "vertexTexCoord"), (AttribNormal, "vertexNormal"),
        (AttribColor, "vertexColor"), (4, "vertexTangent"), (5, "vertexTexCoord2"),
        (AttribInstanceModel, "instanceModel"), (AttribInstanceColor, "instanceColor"),
    };

    public string Name { get; }
    /// <summary>Where the source came from: a file path, or "registered".</summary>
    public string Origin { get; }
    public string Source { get; }
    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    /// <summary>The directive by which a full-screen shader says it reads "_MainTex" only at each pixel's own position.</summary>
    public const string OneToOnePragma = "#pragma lumaron_one_to_one";

    /// <summary>
    /// The source holds <see cref="OneToOnePragma"/>: drawn from a render target of the destination's
    /// size, every pixel reads its own texel (or its mirror), so the engine samples "_MainTex" nearest
    /// (the same pixels as bilinear there, for less work). Shaders that read between texels (blurs,
    /// bloom) leave it out.
    /// </summary>
    public bool SamplesOneToOne { get; }

    /// <summary>
    /// The vertex stage takes its model matrix per instance (<c>in mat4 instanceModel</c>, and the
    /// colour <c>in vec4 instanceColor</c>): renderers drawing one mesh with one material are then
    /// drawn together in one call, each with its own matrix and its "_InstanceColor".
    /// </summary>
    public bool IsInstanced { get; }

    private readonly Dictionary<string, ShaderUniform> _byName;

    // GPU state; Program is 0 until linked.
    internal uint Program;
    private long _deviceEpoch = -1;
    private bool _failed;

    /// <summary>The compile or link log when building the program failed; null otherwise.</summary>
    public string Error { get; private set; }

    /// <summary>The files pulled in by "#include", in order: source string n of compiler logs is the n-th.</summary>
    public IReadOnlyList<string> IncludedFiles { get; }

    internal Shader(string name, string source, string origin, IReadOnlyList<string> includedFiles = null)
    {
        Name = name;
        IncludedFiles = includedFiles ?? Array.Empty<string>();
        Source = WithStandardVertexStage(source ?? "");
        Origin = origin;
        Uniforms = ParseUniforms(Source);
        SamplesOneToOne = Source.Contains(OneToOnePragma, StringComparison.Ordinal);
        IsInstanced = System.Text.RegularExpressions.Regex.IsMatch(Source, @"\bin\s+mat4\s+instanceModel\s*;");
        _byName = Uniforms.ToDictionary(u => u.Name);
    }

    /// <summary>The shader with this name, or null (logged once) when no source has it.</summary>
    public static Shader Find(string name) => ShaderLibrary.Find(name);

    public bool HasProperty(string name) => _byName.ContainsKey(name);
    public ShaderUniform GetUniform(string name) => _byName.GetValueOrDefault(name);

    /// <summary>True once a program for the current device exists.</summary>
    public bool IsCompiled => Program != 0 && _deviceEpoch == GlContext.Epoch && GraphicsDevice.IsOpen;

    /// <summary>
    /// Compiles and links now (otherwise done on first use). False when that failed; the reason is
    /// in <see cref="Error"/> and, once, in the log. Throws without a graphics device.
    /// </summary>
    public bool Compile()
    {
        if (!GraphicsDevice.IsOpen) throw GraphicsDevice.NoDevice($"compiling shader '{Name}'");
        return EnsureProgram();
    }

    internal bool EnsureProgram()
    {
        if (!GraphicsDevice.IsOpen) return false;
        if (_deviceEpoch != GlContext.Epoch)
        {
            // A program of a closed device is gone with its context.
            Program = 0;
            _failed = false;
            Error = null;
            _deviceEpoch = GlContext.Epoch;
        }
        if (Program != 0) return true;
        if (_failed) return false;

        var program = Build(out var error);
        if (program == 0)
        {
            _failed = true;
            Error = error;
            Log.Error(error);
            return false;
        }
        Program = program;
        foreach (var u in Uniforms) u.Location = GlApi.GetUniformLocation(program, u.Name);
        GlContext.Here?.TrackProgram(this);
        return true;
    }

    internal void ForgetProgram(bool delete)
    {
        if (Program != 0 && delete) GlApi.DeleteProgram(Program);
        Program = 0;
    }

    private uint Build(out string error)
    {
        var vs = CompileStage(GlApi.VertexShader, "VERTEX", "vertex", out error);
        if (vs == 0) return 0;
        var fs = CompileStage(GlApi.FragmentShader, "FRAGMENT", "fragment", out error);
        if (fs == 0)
        {
            GlApi.DeleteShader(vs);
            return 0;
        }
        var program = GlApi.CreateProgram();
        GlApi.AttachShader(program, vs);
        GlApi.AttachShader(program, fs);
        foreach (var (index, name) in Attributes) GlApi.BindAttribLocation(program, (uint)index, name);
        GlApi.LinkProgram(program);
        GlApi.DetachShader(program, vs);
        GlApi.DetachShader(program, fs);
        GlApi.DeleteShader(vs);
        GlApi.DeleteShader(fs);
        GlApi.GetProgramiv(program, GlApi.LinkStatus, out var linked);
        if (linked == 0)
        {
            error = $"shader '{Name}' failed to link: {GlApi.ProgramLog(program)}";
            GlApi.DeleteProgram(program);
            return 0;
        }
        error = null;
        return program;
    }

    private uint CompileStage(uint kind, string define, string stage, out string error)
    {
        var id = GlApi.CreateShader(kind);
        GlApi.ShaderSource(id, StageSource(Source, define));
        GlApi.CompileShader(id);
        GlApi.GetShaderiv(id, GlApi.CompileStatus, out var ok);
        if (ok == 0)
        {
            error = $"shader '{Name}' failed to compile ({stage} stage, {Origin}{SourceStrings()}): {GlApi.ShaderLog(id)}";
            GlApi.DeleteShader(id);
            return 0;
        }
        error = null;
        return id;
    }

    // Which file each source string number of a compiler log is.
    private string SourceStrings() => IncludedFiles.Count == 0 ? ""
        : "; source 0 is the shader's file, " + string.Join(", ", IncludedFiles.Select((f, i) => $"{i + 1} is {f}"));

    /// <summary>
    /// The text compiled for one stage: the version and the stage's define, then the file with its
    /// own line numbers (a "#version" line of the file is blanked, the prefix supplies it).
    /// </summary>
    internal static string StageSource(string source, string define)
    {
        var body = VersionLine.Replace(source, "//");
        return $"#version 330 core\n#define {define} 1\n#line 1\n{body}";
    }

    /// <summary>
    /// The vertex stage most shaders share (position, texture coordinate and colour through mvp).
    /// A source without a VERTEX section gets it, so passes and pictures write only their fragment stage.
    /// </summary>
    public const string StandardVertexStage = @"#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif
";

    private static readonly Regex VertexSection = new(@"^[ \t]*#[ \t]*ifdef[ \t]+VERTEX\b", RegexOptions.Multiline);

    /// <summary>Prepends the standard vertex stage when the source has none; line numbers of the source stay its own.</summary>
    internal static string WithStandardVertexStage(string source)
        => VertexSection.IsMatch(source) ? source : StandardVertexStage + "#line 1\n" + source;

    private static readonly Regex VersionLine = new(@"^[ \t]*#[ \t]*version[^\n]*", RegexOptions.Multiline);

    // --- uniform declarations ----------------------------------------------------------------

    private static readonly Regex Comments = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline);
    private static readonly Regex UniformDecl = new(
        @"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:=\s*([^;]+))?;");

    internal static List<ShaderUniform> ParseUniforms(string source)
    {
        var list = new List<ShaderUniform>();
        var seen = new HashSet<string>();
        foreach (Match m in UniformDecl.Matches(Comments.Replace(source, "")))
        {
            var type = m.Groups[1].Value switch
            {
                "float" => ShaderUniformType.Float,
                "int" or "bool" => ShaderUniformType.Int,
                "vec2" => ShaderUniformType.Vec2,
                "vec3" => ShaderUniformType.Vec3,
                "vec4" => ShaderUniformType.Vec4,
                "mat4" => ShaderUniformType.Mat4,
                "sampler2D" => ShaderUniformType.Sampler2D,
                _ => (ShaderUniformType?)null,
            };
            var name = m.Groups[2].Value;
            if (type == null || !seen.Add(name)) continue;
            var values = ParseInitializer(m.Groups[3].Success ? m.Groups[3].Value : null);
            var v = Vector4.Zero;
            var matrix = Matrix4x4.Zero;
            if (type == ShaderUniformType.Mat4)
            {
                // mat4(x) is x on the diagonal; sixteen values are column by column.
                if (values.Length == 1)
                    for (var i = 0; i < 4; i++) matrix[i, i] = values[0];
                else if (values.Length == 16)
                    for (var i = 0; i < 16; i++) matrix[i % 4, i / 4] = values[i];
            }
            else if (values.Length == 1)
            {
                // A scalar fills every component: vec4(1.0) is white.
                v = new Vector4(values[0], values[0], values[0], values[0]);
            }
            else
            {
                for (var i = 0; i < Math.Min(4, values.Length); i++) v[i] = values[i];
            }
            list.Add(new ShaderUniform(name, type.Value, v, matrix));
        }
        return list;
    }

    private static readonly Regex Number = new(@"[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?");

    private static float[] ParseInitializer(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<float>();
        var t = text.Trim();
        if (t is "true") return new[] { 1f };
        if (t is "false") return new[] { 0f };
        var open = t.IndexOf('(');
        var inner = open >= 0 ? t[(open + 1)..t.LastIndexOf(')')] : t;
        return Number.Matches(inner).Select(x => float.Parse(x.Value, CultureInfo.InvariantCulture)).ToArray();
    }

    public override string ToString() => $"Shader '{Name}'";
}
