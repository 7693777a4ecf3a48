/*
 * Gives managed code direct access to OpenGL, with small helpers where arguments or results need
 * marshalling by hand. The imports add no checks: they act on the context current on the calling
 * thread, and GL errors stay in GL's own state instead of becoming exceptions. A shader is
 * created, given its text by ShaderSource, compiled and queried for its status; a program is then
 * attached, has its attributes bound, is linked and queried in the same way. ShaderLog and
 * ProgramLog turn a failed status into readable text. UniformMatrix, like the plain uniform calls,
 * writes to the program in use.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render.Gl;

/// <summary>
/// The GL 3.3 entry points the render code calls directly (raylib wraps some with 16-bit indices or
/// without logs). libGL.so.1 exports them all and dispatches to the current context.
/// </summary>
internal static class GlApi
{
    /// <summary>
    /// The runtime resolves the library when an import is first called, so a missing library shows
    /// up there as a DllNotFoundException, not when the type loads.
    /// </summary>
    private const string Lib = "libGL.so.1";

    /// <summary>
    /// These values are fixed by the GL specification and reach the driver unchecked; a wrong one
    /// only raises a GL error flag.
    /// </summary>
    public const uint VertexShader = 0x8B31, FragmentShader = 0x8B30;
    public const uint CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;
    public const uint Triangles = 0x0004, UnsignedInt = 0x1405, Float = 0x1406;
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StaticDraw = 0x88E4, DynamicDraw = 0x88E8;
    /// <summary>
    /// Texture units are consecutive, so unit n is Texture0 + n: unit 3 is 0x84C3.
    /// </summary>
    public const uint Texture2D = 0x0DE1, Texture0 = 0x84C0;
    public const uint Blend = 0x0BE2, DepthTest = 0x0B71, CullFace = 0x0B44;
    public const uint Front = 0x0404, Back = 0x0405, Lequal = 0x0203;
    public const uint ReadFramebuffer = 0x8CA8, ColorBufferBit = 0x4000, Nearest = 0x2600;

    [DllImport(Lib, EntryPoint = "glCreateShader")] public static extern uint CreateShader(uint type);
    /// <summary>
    /// Takes an array of string pieces with their byte lengths. Because the lengths are explicit,
    /// the pieces need no terminating zero.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glShaderSource")] private static extern void ShaderSourceNative(uint shader, int count, IntPtr[] strings, int[] lengths);
    [DllImport(Lib, EntryPoint = "glCompileShader")] public static extern void CompileShader(uint shader);
    [DllImport(Lib, EntryPoint = "glGetShaderiv")] public static extern void GetShaderiv(uint shader, uint pname, out int value);
    /// <summary>
    /// The byte array is pinned for the call and filled in place; max must not exceed its size, or
    /// the driver writes past the end.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glGetShaderInfoLog")] private static extern void GetShaderInfoLog(uint shader, int max, out int length, byte[] log);
    [DllImport(Lib, EntryPoint = "glDeleteShader")] public static extern void DeleteShader(uint shader);
    [DllImport(Lib, EntryPoint = "glCreateProgram")] public static extern uint CreateProgram();
    [DllImport(Lib, EntryPoint = "glAttachShader")] public static extern void AttachShader(uint program, uint shader);
    [DllImport(Lib, EntryPoint = "glDetachShader")] public static extern void DetachShader(uint program, uint shader);
    /// <summary>
    /// Takes effect at the next LinkProgram, so it must come before linking; a program already
    /// linked keeps its old locations.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glBindAttribLocation")] public static extern void BindAttribLocation(uint program, uint index, [MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Lib, EntryPoint = "glLinkProgram")] public static extern void LinkProgram(uint program);
    [DllImport(Lib, EntryPoint = "glGetProgramiv")] public static extern void GetProgramiv(uint program, uint pname, out int value);
    [DllImport(Lib, EntryPoint = "glGetProgramInfoLog")] private static extern void GetProgramInfoLog(uint program, int max, out int length, byte[] log);
    [DllImport(Lib, EntryPoint = "glDeleteProgram")] public static extern void DeleteProgram(uint program);
    [DllImport(Lib, EntryPoint = "glUseProgram")] public static extern void UseProgram(uint program);
    /// <summary>
    /// Returns -1 when the linked program has no active uniform of that name, which includes one
    /// the GLSL compiler removed as unused. The glUniform calls silently ignore location -1.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glGetUniformLocation")] public static extern int GetUniformLocation(uint program, [MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Lib, EntryPoint = "glUniform1f")] public static extern void Uniform1f(int location, float x);
    [DllImport(Lib, EntryPoint = "glUniform2f")] public static extern void Uniform2f(int location, float x, float y);
    [DllImport(Lib, EntryPoint = "glUniform3f")] public static extern void Uniform3f(int location, float x, float y, float z);
    [DllImport(Lib, EntryPoint = "glUniform4f")] public static extern void Uniform4f(int location, float x, float y, float z, float w);
    [DllImport(Lib, EntryPoint = "glUniform1i")] public static extern void Uniform1i(int location, int x);
    /// <summary>
    /// GLboolean is one byte, while a C# bool is marshalled as four by default, hence byte for
    /// flags here and in VertexAttribPointer and DepthMask.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glUniformMatrix4fv")] public static extern unsafe void UniformMatrix4fv(int location, int count, byte transpose, float* value);
    [DllImport(Lib, EntryPoint = "glActiveTexture")] public static extern void ActiveTexture(uint unit);
    [DllImport(Lib, EntryPoint = "glBindTexture")] public static extern void BindTexture(uint target, uint texture);
    /// <summary>
    /// The single out or ref value stands for GL's array of names, so n must be 1 in this and the
    /// other Gen and Delete imports; a larger n would overrun the variable.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glGenVertexArrays")] public static extern void GenVertexArrays(int n, out uint array);
    [DllImport(Lib, EntryPoint = "glBindVertexArray")] public static extern void BindVertexArray(uint array);
    [DllImport(Lib, EntryPoint = "glDeleteVertexArrays")] public static extern void DeleteVertexArrays(int n, ref uint array);
    [DllImport(Lib, EntryPoint = "glGenBuffers")] public static extern void GenBuffers(int n, out uint buffer);
    [DllImport(Lib, EntryPoint = "glBindBuffer")] public static extern void BindBuffer(uint target, uint buffer);
    /// <summary>
    /// The size is in bytes, not elements: 100 floats need 400. A null data pointer allocates the
    /// storage and leaves its contents undefined.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glBufferData")] public static extern unsafe void BufferData(uint target, IntPtr size, void* data, uint usage);
    [DllImport(Lib, EntryPoint = "glDeleteBuffers")] public static extern void DeleteBuffers(int n, ref uint buffer);
    /// <summary>
    /// Reads from the buffer bound to ArrayBuffer at the time of the call, and offset is a byte
    /// position inside that buffer, not a memory address. The setting is recorded in the bound
    /// vertex array.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glVertexAttribPointer")] public static extern void VertexAttribPointer(uint index, int size, uint type, byte normalized, int stride, IntPtr offset);
    [DllImport(Lib, EntryPoint = "glEnableVertexAttribArray")] public static extern void EnableVertexAttribArray(uint index);
    /// <summary>
    /// The count is of indices, not triangles, and offset is in bytes into the bound vertex array's
    /// element buffer. With UnsignedInt, starting at index 6 means offset 24.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glDrawElements")] public static extern void DrawElements(uint mode, int count, uint type, IntPtr offset);
    [DllImport(Lib, EntryPoint = "glDrawElementsInstanced")] public static extern void DrawElementsInstanced(uint mode, int count, uint type, IntPtr offset, int instances);
    /// <summary>
    /// Divisor 0 advances the attribute per vertex, 1 per instance. The value stays with the vertex
    /// array until set again.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glVertexAttribDivisor")] public static extern void VertexAttribDivisor(uint index, uint divisor);
    [DllImport(Lib, EntryPoint = "glDisableVertexAttribArray")] public static extern void DisableVertexAttribArray(uint index);
    [DllImport(Lib, EntryPoint = "glEnable")] public static extern void Enable(uint cap);
    [DllImport(Lib, EntryPoint = "glDisable")] public static extern void Disable(uint cap);
    [DllImport(Lib, EntryPoint = "glDepthMask")] public static extern void DepthMask(byte flag);
    [DllImport(Lib, EntryPoint = "glDepthFunc")] public static extern void DepthFunc(uint func);
    /// <summary>
    /// Named apart from its GL entry point because CullFace is already the constant passed to
    /// Enable and Disable.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glCullFace")] public static extern void CullFaceMode(uint mode);
    [DllImport(Lib, EntryPoint = "glViewport")] public static extern void Viewport(int x, int y, int width, int height);
    [DllImport(Lib, EntryPoint = "glFinish")] public static extern void Finish();
    [DllImport(Lib, EntryPoint = "glBindFramebuffer")] public static extern void BindFramebuffer(uint target, uint framebuffer);
    [DllImport(Lib, EntryPoint = "glBlitFramebuffer")] public static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    /// <summary>
    /// Replaces the shader's source with one UTF-8 string; CompileShader must follow for it to have
    /// an effect.
    /// </summary>
    public static void ShaderSource(uint shader, string source)
    {
        // GL wants the length in bytes, which can exceed the character count: "é" is one char but
        // two bytes.
        var bytes = Encoding.UTF8.GetBytes(source);
        var p = Marshal.AllocHGlobal(bytes.Length);
        try
        {
            Marshal.Copy(bytes, 0, p, bytes.Length);
            // GL copies the text during this call, so the unmanaged block can be freed straight
            // afterwards, and the finally frees it even when something throws.
            ShaderSourceNative(shader, 1, new[] { p }, new[] { bytes.Length });
        }
        finally { Marshal.FreeHGlobal(p); }
    }

    /// <summary>
    /// Asks for the log's size first, then fetches it into a buffer of exactly that size. The
    /// shader must still exist, so read the log before DeleteShader.
    /// </summary>
    public static string ShaderLog(uint shader)
    {
        GetShaderiv(shader, InfoLogLength, out var length);
        // The reported length includes the terminating zero, so 0 means no log and 1 an empty one.
        // The log "abc" reports 4, and written comes back as 3.
        if (length <= 1) return "(no log)";
        var log = new byte[length];
        GetShaderInfoLog(shader, length, out var written, log);
        // Only the written bytes are decoded, which leaves the terminator out of the string; the
        // Max keeps a negative count from making GetString throw.
        return Encoding.UTF8.GetString(log, 0, Math.Max(0, written)).Trim();
    }

    /// <summary>
    /// Works as ShaderLog does, but on the program object, whose log holds the messages of linking.
    /// </summary>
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
        // The sixteen floats live on the stack, so setting a matrix allocates nothing on the heap.
        // GL copies them before the call returns, so the buffer need not outlive this method.
        m.ToArrayColumnMajor(new Span<float>(values, 16));
        UniformMatrix4fv(location, 1, 0, values);
    }
}
