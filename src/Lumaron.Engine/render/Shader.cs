using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumaron.Engine;

public enum ShaderUniformType { Float, Int, Vec2, Vec3, Vec4, Mat4, Sampler2D }

/// <summary>A uniform the shader source declares, with the value its initializer gives (zero without one).</summary>
public sealed class ShaderUniform
{
    public string Name { get; }
    public ShaderUniformType Type { get; }
    /// <summary>Initial value of scalar and vector uniforms (unused components are zero).</summary>
    public Vector4 Default { get; }
    public Matrix4x4 DefaultMatrix { get; }

    internal int Location = -1;

    internal ShaderUniform(string name, ShaderUniformType type, Vector4 value, Matrix4x4 matrix)
    {
        Name = name; Type = type; Default = value; DefaultMatrix = matrix;
    }
}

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
    private static readonly (int index, string name)[] Attributes =
    {
        (AttribPosition, "vertexPosition"), (AttribTexCoord, "vertexTexCoord"), (AttribNormal, "vertexNormal"),
        (AttribColor, "vertexColor"), (4, "vertexTangent"), (5, "vertexTexCoord2"),
    };

    public string Name { get; }
    /// <summary>Where the source came from: a file path, or "registered".</summary>
    public string Origin { get; }
    public string Source { get; }
    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    private readonly Dictionary<string, ShaderUniform> _byName;

    // GPU state; Program is 0 until linked.
    internal uint Program;
    private long _deviceEpoch = -1;
    private bool _failed;

    /// <summary>The compile or link log when building the program failed; null otherwise.</summary>
    public string Error { get; private set; }

    internal Shader(string name, string source, string origin)
    {
        Name = name;
        Source = WithStandardVertexStage(source ?? "");
        Origin = origin;
        Uniforms = ParseUniforms(Source);
        _byName = Uniforms.ToDictionary(u => u.Name);
    }

    /// <summary>The shader with this name, or null (logged once) when no source has it.</summary>
    public static Shader Find(string name) => ShaderLibrary.Find(name);

    public bool HasProperty(string name) => _byName.ContainsKey(name);
    public ShaderUniform GetUniform(string name) => _byName.GetValueOrDefault(name);

    /// <summary>True once a program for the current device exists.</summary>
    public bool IsCompiled => Program != 0 && _deviceEpoch == GpuLifetime.Epoch && GraphicsDevice.IsOpen;

    /// <summary>
    /// Compiles and links now (otherwise done on first use). False when that failed; the reason is
    /// in <see cref="Error"/> and, once, in the log. Throws without a graphics device.
    /// </summary>
    public bool Compile()
    {
        if (!GraphicsDevice.IsOpen) throw GraphicsDevice.NoDevice($"compiling shader '{Name}'");
        GpuLifetime.Validate();
        return EnsureProgram();
    }

    internal bool EnsureProgram()
    {
        if (!GraphicsDevice.IsOpen) return false;
        if (_deviceEpoch != GpuLifetime.Epoch)
        {
            // A program of a closed device is gone with its context.
            Program = 0;
            _failed = false;
            Error = null;
            _deviceEpoch = GpuLifetime.Epoch;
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
        foreach (var u in Uniforms) u.Location = Gl.GetUniformLocation(program, u.Name);
        GpuLifetime.Track(this);
        return true;
    }

    internal void ForgetProgram(bool delete)
    {
        if (Program != 0 && delete) Gl.DeleteProgram(Program);
        Program = 0;
    }

    private uint Build(out string error)
    {
        var vs = CompileStage(Gl.VertexShader, "VERTEX", "vertex", out error);
        if (vs == 0) return 0;
        var fs = CompileStage(Gl.FragmentShader, "FRAGMENT", "fragment", out error);
        if (fs == 0)
        {
            Gl.DeleteShader(vs);
            return 0;
        }
        var program = Gl.CreateProgram();
        Gl.AttachShader(program, vs);
        Gl.AttachShader(program, fs);
        foreach (var (index, name) in Attributes) Gl.BindAttribLocation(program, (uint)index, name);
        Gl.LinkProgram(program);
        Gl.DetachShader(program, vs);
        Gl.DetachShader(program, fs);
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        Gl.GetProgramiv(program, Gl.LinkStatus, out var linked);
        if (linked == 0)
        {
            error = $"shader '{Name}' failed to link: {Gl.ProgramLog(program)}";
            Gl.DeleteProgram(program);
            return 0;
        }
        error = null;
        return program;
    }

    private uint CompileStage(uint kind, string define, string stage, out string error)
    {
        var id = Gl.CreateShader(kind);
        Gl.ShaderSource(id, StageSource(Source, define));
        Gl.CompileShader(id);
        Gl.GetShaderiv(id, Gl.CompileStatus, out var ok);
        if (ok == 0)
        {
            error = $"shader '{Name}' failed to compile ({stage} stage, {Origin}): {Gl.ShaderLog(id)}";
            Gl.DeleteShader(id);
            return 0;
        }
        error = null;
        return id;
    }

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

/// <summary>
/// GPU objects made by the render code outside GraphicsDevice (programs, vertex buffers). GL names
/// belong to a context: a new device starts a new epoch, and names of the old one are forgotten, not
/// deleted. Objects released on other threads are freed later on the device thread.
/// </summary>
internal static class GpuLifetime
{
    private static readonly object Gate = new();
    private static readonly HashSet<Shader> Shaders = new(ReferenceEqualityComparer.Instance);
    private static readonly Queue<(long epoch, Action free)> PendingFrees = new();
    private static long _epoch;
    private static uint _sentinel;
    private static long _token;

    /// <summary>The epoch of the device last validated.</summary>
    internal static long Epoch => _epoch;

    /// <summary>
    /// Checks that the device is the one the cached GL names belong to, starting a new epoch when it
    /// is not. GraphicsDevice has no close notification, so a small buffer holding a random token
    /// stands in: a new context has no such buffer with that content. Called at the start of passes.
    /// </summary>
    internal static unsafe void Validate()
    {
        if (!GraphicsDevice.IsOpen) return;
        if (_sentinel != 0 && Gl.IsBuffer(_sentinel) != 0)
        {
            long value = 0;
            Gl.BindBuffer(Gl.CopyReadBuffer, _sentinel);
            Gl.GetBufferSubData(Gl.CopyReadBuffer, IntPtr.Zero, (IntPtr)8, &value);
            Gl.BindBuffer(Gl.CopyReadBuffer, 0);
            if (value == _token) { RunPendingFrees(); return; }
        }
        lock (Gate)
        {
            _epoch++;
            foreach (var s in Shaders) s.ForgetProgram(delete: false);
            Shaders.Clear();
            PendingFrees.Clear();
        }
        _token = Random.Shared.NextInt64(1, long.MaxValue);
        Gl.GenBuffers(1, out _sentinel);
        Gl.BindBuffer(Gl.CopyReadBuffer, _sentinel);
        var token = _token;
        Gl.BufferData(Gl.CopyReadBuffer, (IntPtr)8, &token, Gl.StaticDraw);
        Gl.BindBuffer(Gl.CopyReadBuffer, 0);
    }

    internal static void Track(Shader s) { lock (Gate) Shaders.Add(s); }

    /// <summary>Frees now on the device thread, later there otherwise; dropped if its device is gone.</summary>
    internal static void Free(long epoch, Action free)
    {
        if (GraphicsDevice.IsOpen)
        {
            if (epoch == _epoch) free();
            return;
        }
        lock (Gate) PendingFrees.Enqueue((epoch, free));
    }

    private static void RunPendingFrees()
    {
        while (true)
        {
            (long epoch, Action free) item;
            lock (Gate)
            {
                if (PendingFrees.Count == 0) return;
                item = PendingFrees.Dequeue();
            }
            if (item.epoch == _epoch) item.free();
        }
    }
}

/// <summary>
/// The GL 3.3 entry points the render code calls directly (raylib wraps some with 16-bit indices or
/// without logs). libGL.so.1 exports them all and dispatches to the current context.
/// </summary>
internal static class Gl
{
    private const string Lib = "libGL.so.1";

    public const uint VertexShader = 0x8B31, FragmentShader = 0x8B30;
    public const uint CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;
    public const uint Triangles = 0x0004, UnsignedInt = 0x1405, Float = 0x1406;
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StaticDraw = 0x88E4, DynamicDraw = 0x88E8;
    public const uint Texture2D = 0x0DE1, Texture0 = 0x84C0;
    public const uint Blend = 0x0BE2, DepthTest = 0x0B71, CullFace = 0x0B44;
    public const uint Front = 0x0404, Back = 0x0405, Lequal = 0x0203;
    public const uint CopyReadBuffer = 0x8F36;

    [DllImport(Lib, EntryPoint = "glCreateShader")] public static extern uint CreateShader(uint type);
    [DllImport(Lib, EntryPoint = "glShaderSource")] private static extern void ShaderSourceNative(uint shader, int count, IntPtr[] strings, int[] lengths);
    [DllImport(Lib, EntryPoint = "glCompileShader")] public static extern void CompileShader(uint shader);
    [DllImport(Lib, EntryPoint = "glGetShaderiv")] public static extern void GetShaderiv(uint shader, uint pname, out int value);
    [DllImport(Lib, EntryPoint = "glGetShaderInfoLog")] private static extern void GetShaderInfoLog(uint shader, int max, out int length, byte[] log);
    [DllImport(Lib, EntryPoint = "glDeleteShader")] public static extern void DeleteShader(uint shader);
    [DllImport(Lib, EntryPoint = "glCreateProgram")] public static extern uint CreateProgram();
    [DllImport(Lib, EntryPoint = "glAttachShader")] public static extern void AttachShader(uint program, uint shader);
    [DllImport(Lib, EntryPoint = "glDetachShader")] public static extern void DetachShader(uint program, uint shader);
    [DllImport(Lib, EntryPoint = "glBindAttribLocation")] public static extern void BindAttribLocation(uint program, uint index, [MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Lib, EntryPoint = "glLinkProgram")] public static extern void LinkProgram(uint program);
    [DllImport(Lib, EntryPoint = "glGetProgramiv")] public static extern void GetProgramiv(uint program, uint pname, out int value);
    [DllImport(Lib, EntryPoint = "glGetProgramInfoLog")] private static extern void GetProgramInfoLog(uint program, int max, out int length, byte[] log);
    [DllImport(Lib, EntryPoint = "glDeleteProgram")] public static extern void DeleteProgram(uint program);
    [DllImport(Lib, EntryPoint = "glUseProgram")] public static extern void UseProgram(uint program);
    [DllImport(Lib, EntryPoint = "glGetUniformLocation")] public static extern int GetUniformLocation(uint program, [MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Lib, EntryPoint = "glUniform1f")] public static extern void Uniform1f(int location, float x);
    [DllImport(Lib, EntryPoint = "glUniform2f")] public static extern void Uniform2f(int location, float x, float y);
    [DllImport(Lib, EntryPoint = "glUniform3f")] public static extern void Uniform3f(int location, float x, float y, float z);
    [DllImport(Lib, EntryPoint = "glUniform4f")] public static extern void Uniform4f(int location, float x, float y, float z, float w);
    [DllImport(Lib, EntryPoint = "glUniform1i")] public static extern void Uniform1i(int location, int x);
    [DllImport(Lib, EntryPoint = "glUniformMatrix4fv")] public static extern unsafe void UniformMatrix4fv(int location, int count, byte transpose, float* value);
    [DllImport(Lib, EntryPoint = "glActiveTexture")] public static extern void ActiveTexture(uint unit);
    [DllImport(Lib, EntryPoint = "glBindTexture")] public static extern void BindTexture(uint target, uint texture);
    [DllImport(Lib, EntryPoint = "glGenVertexArrays")] public static extern void GenVertexArrays(int n, out uint array);
    [DllImport(Lib, EntryPoint = "glBindVertexArray")] public static extern void BindVertexArray(uint array);
    [DllImport(Lib, EntryPoint = "glDeleteVertexArrays")] public static extern void DeleteVertexArrays(int n, ref uint array);
    [DllImport(Lib, EntryPoint = "glGenBuffers")] public static extern void GenBuffers(int n, out uint buffer);
    [DllImport(Lib, EntryPoint = "glBindBuffer")] public static extern void BindBuffer(uint target, uint buffer);
    [DllImport(Lib, EntryPoint = "glBufferData")] public static extern unsafe void BufferData(uint target, IntPtr size, void* data, uint usage);
    [DllImport(Lib, EntryPoint = "glIsBuffer")] public static extern byte IsBuffer(uint buffer);
    [DllImport(Lib, EntryPoint = "glGetBufferSubData")] public static extern unsafe void GetBufferSubData(uint target, IntPtr offset, IntPtr size, void* data);
    [DllImport(Lib, EntryPoint = "glDeleteBuffers")] public static extern void DeleteBuffers(int n, ref uint buffer);
    [DllImport(Lib, EntryPoint = "glVertexAttribPointer")] public static extern void VertexAttribPointer(uint index, int size, uint type, byte normalized, int stride, IntPtr offset);
    [DllImport(Lib, EntryPoint = "glEnableVertexAttribArray")] public static extern void EnableVertexAttribArray(uint index);
    [DllImport(Lib, EntryPoint = "glDrawElements")] public static extern void DrawElements(uint mode, int count, uint type, IntPtr offset);
    [DllImport(Lib, EntryPoint = "glEnable")] public static extern void Enable(uint cap);
    [DllImport(Lib, EntryPoint = "glDisable")] public static extern void Disable(uint cap);
    [DllImport(Lib, EntryPoint = "glDepthMask")] public static extern void DepthMask(byte flag);
    [DllImport(Lib, EntryPoint = "glDepthFunc")] public static extern void DepthFunc(uint func);
    [DllImport(Lib, EntryPoint = "glCullFace")] public static extern void CullFaceMode(uint mode);
    [DllImport(Lib, EntryPoint = "glViewport")] public static extern void Viewport(int x, int y, int width, int height);
    [DllImport(Lib, EntryPoint = "glFinish")] public static extern void Finish();

    public static void ShaderSource(uint shader, string source)
    {
        var bytes = Encoding.UTF8.GetBytes(source);
        var p = Marshal.AllocHGlobal(bytes.Length);
        try
        {
            Marshal.Copy(bytes, 0, p, bytes.Length);
            ShaderSourceNative(shader, 1, new[] { p }, new[] { bytes.Length });
        }
        finally { Marshal.FreeHGlobal(p); }
    }

    public static string ShaderLog(uint shader)
    {
        GetShaderiv(shader, InfoLogLength, out var length);
        if (length <= 1) return "(no log)";
        var log = new byte[length];
        GetShaderInfoLog(shader, length, out var written, log);
        return Encoding.UTF8.GetString(log, 0, Math.Max(0, written)).Trim();
    }

    public static string ProgramLog(uint program)
    {
        GetProgramiv(program, InfoLogLength, out var length);
        if (length <= 1) return "(no log)";
        var log = new byte[length];
        GetProgramInfoLog(program, length, out var written, log);
        return Encoding.UTF8.GetString(log, 0, Math.Max(0, written)).Trim();
    }

    public static unsafe void UniformMatrix(int location, in Matrix4x4 m)
    {
        // Our matrices are column-major in memory, as GL wants them: no transpose.
        var values = stackalloc float[16];
        m.ToArrayColumnMajor(new Span<float>(values, 16));
        UniformMatrix4fv(location, 1, 0, values);
    }
}
