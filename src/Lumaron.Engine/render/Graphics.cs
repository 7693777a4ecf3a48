using RL = Raylib_cs;

namespace Lumaron.Engine;

/// <summary>Which faces are dropped; the numbers match a material's "_Cull" float.</summary>
public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>
/// A quad for <see cref="Graphics.DrawQuadsImmediate"/>: four corners in the viewport's 0..1 space
/// (lower-left origin, y up), counter-clockwise from the lower-left, with texture coordinates and a colour.
/// </summary>
public struct ImmediateQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;

    /// <summary>An axis-aligned quad over <paramref name="area"/> showing <paramref name="uv"/> of the texture.</summary>
    public static ImmediateQuad FromRect(Rect area, Rect uv, Color color) => new()
    {
        P0 = new Vector2(area.xMin, area.yMin), P1 = new Vector2(area.xMax, area.yMin),
        P2 = new Vector2(area.xMax, area.yMax), P3 = new Vector2(area.xMin, area.yMax),
        Uv0 = new Vector2(uv.xMin, uv.yMin), Uv1 = new Vector2(uv.xMax, uv.yMin),
        Uv2 = new Vector2(uv.xMax, uv.yMax), Uv3 = new Vector2(uv.xMin, uv.yMax),
        Color = color,
    };
}

/// <summary>
/// Full-screen passes, immediate quads and temporary targets. Everything here draws only while a
/// graphics device is open on the calling thread; headless, calls do nothing (temporary targets are
/// still made, CPU-side, so code that counts them works).
/// </summary>
public static class Graphics
{
    /// <summary>True when draws reach a GPU on this thread.</summary>
    public static bool IsAvailable => GraphicsDevice.IsOpen;

    /// <summary>
    /// Draws <paramref name="source"/> (a texture or render target, bound as "_MainTex") over the whole
    /// of <paramref name="destination"/> (null: the display) through <paramref name="material"/>, or
    /// as an exact copy without one. The destination is overwritten: no blending, no depth test.
    /// </summary>
    public static void Blit(Resource source, RenderTarget destination, Material material = null)
    {
        if (!GraphicsDevice.IsOpen) return;
        var dest = destination ?? GraphicsDevice.Display;
        if (dest.IsDestroyed) { WarnOnce("Blit into a destroyed render target is skipped"); return; }
        if (source is { IsDestroyed: true }) { WarnOnce("Blit from a destroyed texture is skipped"); return; }
        if (ReferenceEquals(source, dest))
        {
            // Reading and writing one texture in a draw is undefined in GL: go through a copy.
            var copy = GetTemporary(dest.Width, dest.Height);
            try
            {
                Blit(source, copy);
                Blit(copy, dest, material);
            }
            finally { ReleaseTemporary(copy); }
            return;
        }
        var shader = ShaderFor(material);
        if (shader == null) return;
        using (RenderTarget.Use(dest))
        {
            if (!GpuPass.Begin()) return;
            try
            {
                var overrides = GpuPass.Overrides;
                overrides.Clear();
                overrides.SetTexture(Material.MainTexProperty, source);
                GpuPass.DrawFullScreen(shader, material, overrides);
            }
            finally { GpuPass.End(); }
        }
    }

    /// <summary>
    /// Draws quads over a viewport of <paramref name="destination"/> (null: the display) in an
    /// orthographic 0..1 space. <paramref name="viewport"/> is in target pixels from the lower-left
    /// (null: the whole target). Without a material the quads show <paramref name="texture"/> (white
    /// without one) times their colour; a material gets <paramref name="texture"/> as "_MainTex" when
    /// given. Quads blend over what is there unless <paramref name="blend"/> is false.
    /// </summary>
    public static void DrawQuadsImmediate(RenderTarget destination, Rect? viewport, ReadOnlySpan<ImmediateQuad> quads,
        Resource texture = null, Material material = null, bool blend = true)
    {
        if (!GraphicsDevice.IsOpen || quads.Length == 0) return;
        var dest = destination ?? GraphicsDevice.Display;
        if (dest.IsDestroyed) { WarnOnce("drawing into a destroyed render target is skipped"); return; }
        var shader = ShaderFor(material);
        if (shader == null) return;
        using (RenderTarget.Use(dest))
        {
            if (!GpuPass.Begin()) return;
            try
            {
                var overrides = GpuPass.Overrides;
                overrides.Clear();
                if (texture != null) overrides.SetTexture(Material.MainTexProperty, texture);
                GpuPass.DrawQuads(shader, material, overrides, quads, blend, viewport, dest);
            }
            finally { GpuPass.End(); }
        }
    }

    /// <summary>Waits until the GPU has finished every command issued so far (honest timings).</summary>
    public static void WaitForGpu()
    {
        if (!GraphicsDevice.IsOpen) return;
        GraphicsDevice.Flush();
        Gl.Finish();
    }

    internal static Shader ShaderFor(Material material)
    {
        if (material != null && material.IsDestroyed) { WarnOnce("a destroyed material is not drawn"); return null; }
        var shader = ShaderLibrary.Find(material == null ? ShaderLibrary.CopyShaderName : material.ShaderName);
        if (shader == null) return null;
        GpuLifetime.Validate();
        return shader.EnsureProgram() ? shader : null;
    }

    // --- temporary targets ------------------------------------------------------------------

    private sealed class TemporaryPool
    {
        public readonly List<(RenderTarget target, bool inUse, long lastUse)> Entries = new();
        public long Frame;
    }

    private static readonly EngineLocal<TemporaryPool> Pools = new(() => new TemporaryPool());

    /// <summary>Frames a released temporary stays pooled before it is destroyed.</summary>
    public const int TemporaryKeepFrames = 2;

    /// <summary>
    /// A render target for passes within a frame, reused from the pool when one of the size is free.
    /// Give it back with <see cref="ReleaseTemporary"/>; pooled targets unused for a few frames are destroyed.
    /// </summary>
    public static RenderTarget GetTemporary(int width, int height, int depthBits = 0)
    {
        var pool = Pools.Value;
        for (var i = 0; i < pool.Entries.Count; i++)
        {
            var e = pool.Entries[i];
            if (e.inUse || e.target.IsDestroyed || e.target.Width != width || e.target.Height != height || e.target.DepthBits != depthBits) continue;
            pool.Entries[i] = (e.target, true, pool.Frame);
            return e.target;
        }
        var rt = new RenderTarget(width, height, depthBits) { Name = "Temporary" };
        pool.Entries.Add((rt, true, pool.Frame));
        return rt;
    }

    public static void ReleaseTemporary(RenderTarget target)
    {
        if (target == null) return;
        var pool = Pools.Value;
        for (var i = 0; i < pool.Entries.Count; i++)
        {
            if (!ReferenceEquals(pool.Entries[i].target, target)) continue;
            pool.Entries[i] = (target, false, pool.Frame);
            return;
        }
    }

    /// <summary>Ends a frame of the pool: free targets unused for <see cref="TemporaryKeepFrames"/> frames are destroyed.</summary>
    internal static void EndFrameTemporaries()
    {
        var pool = Pools.Value;
        pool.Frame++;
        for (var i = pool.Entries.Count - 1; i >= 0; i--)
        {
            var e = pool.Entries[i];
            if (e.target.IsDestroyed) { pool.Entries.RemoveAt(i); continue; }
            if (e.inUse || pool.Frame - e.lastUse <= TemporaryKeepFrames) continue;
            EngineObject.DestroyImmediate(e.target);
            pool.Entries.RemoveAt(i);
        }
    }

    private static readonly HashSet<string> Warned = new();

    internal static void WarnOnce(string message)
    {
        lock (Warned)
            if (!Warned.Add(message)) return;
        Log.Warning("graphics: " + message);
    }
}

/// <summary>Render state of one draw.</summary>
internal struct DrawState
{
    public bool Blend;
    public bool DepthTest;
    public bool DepthWrite;
    public CullMode Cull;
    /// <summary>The model matrix mirrors (negative determinant), so the winding seen flips.</summary>
    public bool Mirrored;

    public static DrawState FullScreen => new() { Blend = false, DepthTest = false, DepthWrite = false, Cull = CullMode.Off };
}

/// <summary>
/// The direct GL draw path shared by passes and the camera renderer: programs, uniforms, textures,
/// vertex buffers and state, bracketed so raylib's own batch finds GL as it left it.
/// </summary>
internal static class GpuPass
{
    /// <summary>Per-draw values that win over the renderer's block and the material ("_MainTex" of a pass).</summary>
    internal static readonly MaterialPropertyBlock Overrides = new();

    private static GpuGeometry _fullScreen;
    private static GpuGeometry _quads;
    private static float[] _quadVertices = Array.Empty<float>();
    private static uint[] _quadIndices = Array.Empty<uint>();

    /// <summary>Starts direct drawing into the active target; false headless or when it cannot be bound.</summary>
    internal static bool Begin()
    {
        if (!GraphicsDevice.BindActiveTarget()) return false;
        // raylib's framebuffer unload leaves framebuffer 0 bound behind GraphicsDevice's back
        // (destroying any target does it), so bind the active one again.
        var active = GraphicsDevice.ResolveActive();
        RL.Rlgl.EnableFramebuffer(active?.Native.Id ?? 0);
        GpuLifetime.Validate();
        // Batched raylib draws issued earlier must land first.
        GraphicsDevice.Flush();
        return true;
    }

    /// <summary>Leaves GL as raylib expects it: program, arrays and textures unbound, blending on, no depth test.</summary>
    internal static void End()
    {
        Gl.UseProgram(0);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(1);
        Gl.Enable(Gl.Blend);
        GraphicsDevice.UseStraightAlphaBlend();
        // raylib culls back faces in the window and draws render targets without culling.
        Gl.CullFaceMode(Gl.Back);
        if (GraphicsDevice.ResolveActive() != null) Gl.Disable(Gl.CullFace);
        else Gl.Enable(Gl.CullFace);
    }

    internal static void DrawFullScreen(Shader shader, Material material, MaterialPropertyBlock overrides)
    {
        if (_fullScreen == null || !_fullScreen.IsCurrent)
        {
            _fullScreen = new GpuGeometry();
            _fullScreen.Upload(QuadVertices(new[] { ImmediateQuad.FromRect(new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), Color.White) }), QuadIndices(1), dynamic: false);
        }
        var m = new DrawMatrices(Matrix4x4.Identity, Matrix4x4.Identity, UnitOrthoMatrix);
        Draw(_fullScreen, 0, 6, shader, m, material, null, overrides, DrawState.FullScreen);
    }

    internal static void DrawQuads(Shader shader, Material material, MaterialPropertyBlock overrides, ReadOnlySpan<ImmediateQuad> quads,
        bool blend, Rect? viewport, RenderTarget target)
    {
        if (_quads == null || !_quads.IsCurrent) _quads = new GpuGeometry();
        var floats = quads.Length * 4 * GpuGeometry.FloatsPerVertex;
        if (_quadVertices.Length < floats) _quadVertices = new float[floats];
        FillQuadVertices(quads, _quadVertices);
        if (_quadIndices.Length < quads.Length * 6) _quadIndices = QuadIndices(quads.Length);
        _quads.Upload(_quadVertices.AsSpan(0, floats), _quadIndices.AsSpan(0, quads.Length * 6), dynamic: true);

        if (viewport is { } v)
            Gl.Viewport((int)MathF.Round(v.x), (int)MathF.Round(v.y), (int)MathF.Round(v.width), (int)MathF.Round(v.height));
        var state = DrawState.FullScreen;
        state.Blend = blend;
        var m = new DrawMatrices(Matrix4x4.Identity, Matrix4x4.Identity, UnitOrthoMatrix);
        Draw(_quads, 0, quads.Length * 6, shader, m, material, null, overrides, state);
        if (viewport != null) Gl.Viewport(0, 0, target.Width, target.Height);
    }

    private static readonly Matrix4x4 UnitOrthoMatrix = Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f);

    private static float[] QuadVertices(ImmediateQuad[] quads)
    {
        var v = new float[quads.Length * 4 * GpuGeometry.FloatsPerVertex];
        FillQuadVertices(quads, v);
        return v;
    }

    private static void FillQuadVertices(ReadOnlySpan<ImmediateQuad> quads, float[] v)
    {
        var o = 0;
        foreach (var q in quads)
        {
            Put(v, ref o, q.P0, q.Uv0, q.Color);
            Put(v, ref o, q.P1, q.Uv1, q.Color);
            Put(v, ref o, q.P2, q.Uv2, q.Color);
            Put(v, ref o, q.P3, q.Uv3, q.Color);
        }
    }

    private static void Put(float[] v, ref int o, Vector2 p, Vector2 uv, Color c)
    {
        v[o++] = p.x; v[o++] = p.y; v[o++] = 0f;
        v[o++] = uv.x; v[o++] = uv.y;
        v[o++] = 0f; v[o++] = 0f; v[o++] = -1f;
        v[o++] = c.r; v[o++] = c.g; v[o++] = c.b; v[o++] = c.a;
    }

    private static uint[] QuadIndices(int count)
    {
        var idx = new uint[count * 6];
        for (uint q = 0; q < count; q++)
        {
            var b = q * 4;
            var i = q * 6;
            idx[i] = b; idx[i + 1] = b + 1; idx[i + 2] = b + 2;
            idx[i + 3] = b; idx[i + 4] = b + 2; idx[i + 5] = b + 3;
        }
        return idx;
    }

    /// <summary>One indexed draw of <paramref name="indexCount"/> indices from <paramref name="indexStart"/>.</summary>
    internal static void Draw(GpuGeometry geometry, int indexStart, int indexCount, Shader shader, in DrawMatrices matrices,
        Material material, MaterialPropertyBlock block, MaterialPropertyBlock overrides, in DrawState state)
    {
        if (indexCount <= 0) return;
        // Resolving textures and setting blend factors may make raylib flush its batch, which unbinds
        // the program and rebinds textures; so both happen before the program is bound.
        var samplers = ResolveSamplers(shader, material, block, overrides);
        ApplyState(state);
        Gl.UseProgram(shader.Program);
        var units = ApplyUniforms(shader, matrices, material, block, overrides, samplers);
        Gl.BindVertexArray(geometry.Vao);
        Gl.DrawElements(Gl.Triangles, indexCount, Gl.UnsignedInt, (IntPtr)(indexStart * sizeof(uint)));
        Gl.BindVertexArray(0);
        for (var u = units - 1; u >= 0; u--)
        {
            Gl.ActiveTexture(Gl.Texture0 + (uint)u);
            Gl.BindTexture(Gl.Texture2D, 0);
        }
    }

    private static uint[] _samplerIds = new uint[8];

    private static uint[] ResolveSamplers(Shader shader, Material material, MaterialPropertyBlock block, MaterialPropertyBlock overrides)
    {
        var n = 0;
        foreach (var u in shader.Uniforms)
        {
            if (u.Type != ShaderUniformType.Sampler2D || u.Location < 0) continue;
            if (n == _samplerIds.Length) Array.Resize(ref _samplerIds, n * 2);
            var tex = FindTexture(u.Name, material, block, overrides);
            _samplerIds[n++] = GpuTextures.TryResolve(tex, out var id, out _, out _) ? id : GpuTextures.White;
        }
        return _samplerIds;
    }

    private static void ApplyState(in DrawState s)
    {
        if (s.Blend)
        {
            GraphicsDevice.UseStraightAlphaBlend();
            Gl.Enable(Gl.Blend);
        }
        else Gl.Disable(Gl.Blend);

        if (s.DepthTest)
        {
            Gl.Enable(Gl.DepthTest);
            Gl.DepthFunc(Gl.Lequal);
        }
        else Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(s.DepthWrite ? (byte)1 : (byte)0);

        if (s.Cull == CullMode.Off) Gl.Disable(Gl.CullFace);
        else
        {
            // Our front faces wind clockwise on screen (left-handed world, GL clip space), which GL
            // calls back faces; so culling our back faces drops GL's front faces.
            var dropGlFront = (s.Cull == CullMode.Back) != s.Mirrored;
            Gl.Enable(Gl.CullFace);
            Gl.CullFaceMode(dropGlFront ? Gl.Front : Gl.Back);
        }
    }

    // --- uniforms ---------------------------------------------------------------------------

    /// <summary>Sets every active uniform of the program; returns the texture units used.</summary>
    private static int ApplyUniforms(Shader shader, in DrawMatrices m, Material material, MaterialPropertyBlock block,
        MaterialPropertyBlock overrides, uint[] samplerIds)
    {
        var unit = 0;
        foreach (var u in shader.Uniforms)
        {
            var loc = u.Location;
            if (loc < 0) continue;
            switch (u.Type)
            {
                case ShaderUniformType.Sampler2D:
                {
                    Gl.ActiveTexture(Gl.Texture0 + (uint)unit);
                    Gl.BindTexture(Gl.Texture2D, samplerIds[unit]);
                    Gl.Uniform1i(loc, unit);
                    unit++;
                    break;
                }
                case ShaderUniformType.Mat4:
                {
                    Matrix4x4 value;
                    switch (u.Name)
                    {
                        case "mvp": value = m.Projection * m.View * m.Model; break;
                        case "matModel": value = m.Model; break;
                        case "matView": value = m.View; break;
                        case "matProjection": value = m.Projection; break;
                        default:
                            if (!(overrides != null && overrides.TryGetMatrix(u.Name, out value))
                                && !(block != null && block.TryGetMatrix(u.Name, out value))
                                && !(material != null && material.Matrices.TryGetValue(u.Name, out value)))
                                value = u.DefaultMatrix;
                            break;
                    }
                    Gl.UniformMatrix(loc, value);
                    break;
                }
                case ShaderUniformType.Float:
                    Gl.Uniform1f(loc, FindFloat(u, material, block, overrides));
                    break;
                case ShaderUniformType.Int:
                    Gl.Uniform1i(loc, (int)MathF.Round(FindFloat(u, material, block, overrides)));
                    break;
                default:
                {
                    var v = FindVector(u, material, block, overrides);
                    if (u.Type == ShaderUniformType.Vec2) Gl.Uniform2f(loc, v.x, v.y);
                    else if (u.Type == ShaderUniformType.Vec3) Gl.Uniform3f(loc, v.x, v.y, v.z);
                    else Gl.Uniform4f(loc, v.x, v.y, v.z, v.w);
                    break;
                }
            }
        }
        return unit;
    }

    private static Resource FindTexture(string name, Material material, MaterialPropertyBlock block, MaterialPropertyBlock overrides)
    {
        if (overrides != null && overrides.TryGetTexture(name, out var t)) return t;
        if (block != null && block.TryGetTexture(name, out t)) return t;
        return material?.GetTexture(name);
    }

    private static float FindFloat(ShaderUniform u, Material material, MaterialPropertyBlock block, MaterialPropertyBlock overrides)
    {
        if (overrides != null && overrides.TryGetFloat(u.Name, out var f)) return f;
        if (block != null && block.TryGetFloat(u.Name, out f)) return f;
        if (material != null && material.Floats.TryGetValue(u.Name, out f)) return f;
        return u.Default.x;
    }

    private static Vector4 FindVector(ShaderUniform u, Material material, MaterialPropertyBlock block, MaterialPropertyBlock overrides)
    {
        if (u.Name == "_Time")
        {
            var t = EngineRuntime.Current?.Time.SinceStart ?? 0f;
            return new Vector4(t / 20f, t, t * 2f, t * 3f);
        }
        if (overrides != null && overrides.TryGetVector(u.Name, out var v)) return v;
        if (block != null && block.TryGetVector(u.Name, out v)) return v;
        if (material != null)
        {
            if (material.Colors.TryGetValue(u.Name, out var c)) return c;
            if (material.Vectors.TryGetValue(u.Name, out v)) return v;
        }
        if (u.Name.EndsWith("_TexelSize", StringComparison.Ordinal))
        {
            var tex = FindTexture(u.Name[..^"_TexelSize".Length], material, block, overrides);
            if (GpuTextures.Size(tex, out var w, out var h)) return new Vector4(1f / w, 1f / h, w, h);
        }
        return u.Default;
    }
}

internal readonly struct DrawMatrices
{
    public readonly Matrix4x4 Model, View, Projection;
    public DrawMatrices(Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection) { Model = model; View = view; Projection = projection; }
}

/// <summary>
/// Vertex and index buffers on the GPU. Vertices are interleaved: position (3), uv (2), normal (3),
/// colour (4) floats; indices are 32-bit.
/// </summary>
internal sealed class GpuGeometry : IDisposable
{
    public const int FloatsPerVertex = 12;
    private const int Stride = FloatsPerVertex * sizeof(float);

    public uint Vao, Vbo, Ebo;
    public readonly long Epoch = GpuLifetime.Epoch;
    /// <summary>Mesh version uploaded; −1 before the first upload.</summary>
    public int Version = -1;
    /// <summary>Start and count of each sub-mesh in the index buffer.</summary>
    public int[] SubMeshStart = Array.Empty<int>(), SubMeshCount = Array.Empty<int>();
    private bool _disposed;

    public bool IsCurrent => !_disposed && Epoch == GpuLifetime.Epoch;

    private static int _live;
    /// <summary>Geometries holding GPU buffers, for tests that prove releases free them.</summary>
    internal static int LiveCount => Volatile.Read(ref _live);

    public unsafe void Upload(ReadOnlySpan<float> vertices, ReadOnlySpan<uint> indices, bool dynamic)
    {
        if (Vao == 0)
        {
            Interlocked.Increment(ref _live);
            Gl.GenVertexArrays(1, out Vao);
            Gl.GenBuffers(1, out Vbo);
            Gl.GenBuffers(1, out Ebo);
            Gl.BindVertexArray(Vao);
            Gl.BindBuffer(Gl.ArrayBuffer, Vbo);
            Attribute(Shader.AttribPosition, 3, 0);
            Attribute(Shader.AttribTexCoord, 2, 3);
            Attribute(Shader.AttribNormal, 3, 5);
            Attribute(Shader.AttribColor, 4, 8);
            Gl.BindBuffer(Gl.ElementArrayBuffer, Ebo);
        }
        else
        {
            Gl.BindVertexArray(Vao);
            Gl.BindBuffer(Gl.ArrayBuffer, Vbo);
        }
        var usage = dynamic ? Gl.DynamicDraw : Gl.StaticDraw;
        fixed (float* v = vertices) Gl.BufferData(Gl.ArrayBuffer, (IntPtr)(vertices.Length * sizeof(float)), v, usage);
        // The element buffer binding is part of the vertex array's state.
        fixed (uint* i = indices) Gl.BufferData(Gl.ElementArrayBuffer, (IntPtr)(indices.Length * sizeof(uint)), i, usage);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    private static void Attribute(int index, int size, int offsetFloats)
    {
        Gl.VertexAttribPointer((uint)index, size, Gl.Float, 0, Stride, (IntPtr)(offsetFloats * sizeof(float)));
        Gl.EnableVertexAttribArray((uint)index);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        uint vao = Vao, vbo = Vbo, ebo = Ebo;
        Vao = Vbo = Ebo = 0;
        if (vao == 0) return;
        Interlocked.Decrement(ref _live);
        GpuLifetime.Free(Epoch, () =>
        {
            Gl.DeleteVertexArrays(1, ref vao);
            Gl.DeleteBuffers(1, ref vbo);
            Gl.DeleteBuffers(1, ref ebo);
        });
    }

    // --- meshes -------------------------------------------------------------------------------

    /// <summary>The mesh's GPU copy, uploaded when the mesh changed since; null for nothing to draw.</summary>
    internal static GpuGeometry For(Mesh mesh)
    {
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return null;
        var g = mesh.GpuHandle as GpuGeometry;
        if (g != null && !g.IsCurrent) g = null;
        if (g == null)
        {
            g = new GpuGeometry();
            mesh.GpuHandle = g;
        }
        if (g.Version != mesh.Version) g.UploadMesh(mesh);
        return g;
    }

    private void UploadMesh(Mesh mesh)
    {
        var pos = mesh.RawVertices;
        var uv = mesh.RawUv;
        var normals = mesh.RawNormals;
        var colors = mesh.RawColors;
        var n = pos.Length;
        var v = new float[n * FloatsPerVertex];
        for (int i = 0, o = 0; i < n; i++)
        {
            v[o++] = pos[i].x; v[o++] = pos[i].y; v[o++] = pos[i].z;
            if (uv != null) { v[o++] = uv[i].x; v[o++] = uv[i].y; } else o += 2;
            if (normals != null) { v[o++] = normals[i].x; v[o++] = normals[i].y; v[o++] = normals[i].z; } else o += 3;
            if (colors != null) { v[o++] = colors[i].r; v[o++] = colors[i].g; v[o++] = colors[i].b; v[o++] = colors[i].a; }
            else { v[o++] = 1f; v[o++] = 1f; v[o++] = 1f; v[o++] = 1f; }
        }
        var subs = mesh.RawSubMeshes;
        var total = 0;
        foreach (var s in subs) total += s.Length;
        var idx = new uint[total];
        SubMeshStart = new int[subs.Count];
        SubMeshCount = new int[subs.Count];
        var at = 0;
        for (var s = 0; s < subs.Count; s++)
        {
            SubMeshStart[s] = at;
            SubMeshCount[s] = subs[s].Length;
            foreach (var i in subs[s]) idx[at++] = (uint)i;
        }
        Upload(v, idx, mesh.IsDynamic);
        Version = mesh.Version;
    }
}

/// <summary>GL names of textures and render targets for sampling.</summary>
internal static class GpuTextures
{
    private static bool Upload(Texture2D texture, out RL.Texture2D native) => GraphicsDevice.Upload(texture, out native);

    private static readonly Dictionary<RenderTarget, uint> ClampedTargets = new(ReferenceEqualityComparer.Instance);

    internal static uint White => RL.Rlgl.GetTextureIdDefault();

    internal static bool Size(Resource r, out int width, out int height)
    {
        switch (r)
        {
            case Texture2D t when !t.IsDestroyed && t.Width > 0: width = t.Width; height = t.Height; return true;
            case RenderTarget rt when !rt.IsDestroyed: width = rt.Width; height = rt.Height; return true;
            default: width = height = 0; return false;
        }
    }

    internal static bool TryResolve(Resource r, out uint id, out int width, out int height)
    {
        id = 0; width = height = 0;
        switch (r)
        {
            case Texture2D t:
                if (Upload == null) { Graphics.WarnOnce("textures cannot be uploaded: GraphicsDevice.Upload is missing"); return false; }
                if (!Upload(t, out var native)) return false;
                id = native.Id; width = native.Width; height = native.Height;
                return true;
            case RenderTarget rt:
                if (rt.IsDestroyed) return false;
                if (ReferenceEquals(GraphicsDevice.ResolveActive(), rt))
                {
                    Graphics.WarnOnce("a render target cannot be sampled while it is drawn into");
                    return false;
                }
                GraphicsDevice.EnsureCreated(rt);
                id = rt.Native.Texture.Id;
                ClampEdges(rt, id);
                width = rt.Width; height = rt.Height;
                return true;
            default:
                return false;
        }
    }

    // raylib makes render target textures repeat; scaled passes would then bleed the opposite edge in.
    private static void ClampEdges(RenderTarget rt, uint id)
    {
        lock (ClampedTargets)
        {
            if (ClampedTargets.TryGetValue(rt, out var done) && done == id) return;
            ClampedTargets[rt] = id;
            if (ClampedTargets.Count > 256)
                foreach (var dead in ClampedTargets.Keys.Where(k => k.IsDestroyed).ToList()) ClampedTargets.Remove(dead);
        }
        RL.Raylib.SetTextureWrap(rt.Native.Texture, RL.TextureWrap.Clamp);
    }
}
