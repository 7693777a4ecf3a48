using RL = Raylib_cs;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render.Gl;

/// <summary>
/// The direct GL draw path of one device, used by its passes and by the camera renderer: programs,
/// uniforms, textures, vertex buffers and state, bracketed so raylib's own batch finds GL as it left
/// it. The buffers and scratch arrays are the device's.
/// </summary>
internal sealed class GpuPass
{
    private readonly GlRenderDevice _device;

    internal GpuPass(GlRenderDevice device) { _device = device; }

    /// <summary>Per-draw values that win over the renderer's block and the material ("_MainTex" of a pass).</summary>
    internal readonly MaterialPropertyBlock Overrides = new();

    private GpuGeometry _fullScreen;
    private GpuGeometry _quads;
    private float[] _quadVertices = Array.Empty<float>();
    private uint[] _quadIndices = Array.Empty<uint>();

    /// <summary>The pass of the calling engine's device, begun; null headless or when the active target cannot be bound.</summary>
    internal static GpuPass BeginOnCurrent()
    {
        var pass = GlRenderDevice.Current?.Pass;
        return pass != null && pass.Begin() ? pass : null;
    }

    /// <summary>Starts direct drawing into the active target; false headless or when it cannot be bound.</summary>
    internal bool Begin()
    {
        if (!_device.BindActiveTarget()) return false;
        // raylib's framebuffer unload leaves framebuffer 0 bound behind GraphicsDevice's back
        // (destroying any target does it), so bind the active one again.
        var active = _device.ResolveActive();
        RL.Rlgl.EnableFramebuffer(active?.Native.Id ?? 0);
        _device.Context.RunPendingFrees();
        // Batched raylib draws issued earlier must land first.
        _device.Flush();
        return true;
    }

    /// <summary>Frees the pass's buffers (its device is done).</summary>
    internal void Release()
    {
        _fullScreen?.Dispose();
        _fullScreen = null;
        _quads?.Dispose();
        _quads = null;
        if (_instanceVbo != 0)
        {
            var vbo = _instanceVbo;
            _instanceVbo = 0;
            GlContext.Release(_instanceEpoch, () => GlApi.DeleteBuffers(1, ref vbo));
        }
    }

    /// <summary>Leaves GL as raylib expects it: program, arrays and textures unbound, blending on, no depth test.</summary>
    internal void End()
    {
        GlApi.UseProgram(0);
        GlApi.BindVertexArray(0);
        GlApi.BindBuffer(GlApi.ArrayBuffer, 0);
        GlApi.ActiveTexture(GlApi.Texture0);
        GlApi.BindTexture(GlApi.Texture2D, 0);
        GlApi.Disable(GlApi.DepthTest);
        GlApi.DepthMask(1);
        GlApi.Enable(GlApi.Blend);
        GlRenderDevice.UseStraightAlphaBlend();
        // raylib culls back faces in the window and draws render targets without culling.
        GlApi.CullFaceMode(GlApi.Back);
        if (_device.ResolveActive() != null) GlApi.Disable(GlApi.CullFace);
        else GlApi.Enable(GlApi.CullFace);
    }

    /// <summary>
    /// A full-screen pass into the active target. <paramref name="oneToOne"/>: the caller knows the
    /// pass maps each pixel to the same texel of "_MainTex" (no display matrix between them); with a
    /// shader that says so and a source of the target's size, "_MainTex" is then sampled nearest.
    /// </summary>
    internal void DrawFullScreen(Shader shader, Material material, MaterialPropertyBlock overrides, bool oneToOne = true)
    {
        if (_fullScreen == null || !_fullScreen.IsCurrent)
        {
            _fullScreen = new GpuGeometry();
            _fullScreen.Upload(QuadVertices(new[] { ImmediateQuad.FromRect(new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), Color.White) }), QuadIndices(1), dynamic: false);
        }
        var m = new DrawMatrices(Matrix4x4.Identity, Matrix4x4.Identity, UnitOrthoMatrix);
        var state = DrawState.FullScreen;
        state.NearestMainTex = oneToOne && shader.SamplesOneToOne && SameSizeAsTarget(FindTexture(Material.MainTexProperty, material, null, overrides));
        Draw(_fullScreen, 0, 6, shader, m, material, null, overrides, state);
    }

    internal void DrawQuads(Shader shader, Material material, MaterialPropertyBlock overrides, ReadOnlySpan<ImmediateQuad> quads,
        bool blend, Rect? viewport, RenderTarget target)
    {
        if (_quads == null || !_quads.IsCurrent) _quads = new GpuGeometry();
        var floats = quads.Length * 4 * GpuGeometry.FloatsPerVertex;
        if (_quadVertices.Length < floats) _quadVertices = new float[floats];
        FillQuadVertices(quads, _quadVertices);
        if (_quadIndices.Length < quads.Length * 6) _quadIndices = QuadIndices(quads.Length);
        _quads.Upload(_quadVertices.AsSpan(0, floats), _quadIndices.AsSpan(0, quads.Length * 6), dynamic: true);

        if (viewport is { } v)
            GlApi.Viewport((int)MathF.Round(v.x), (int)MathF.Round(v.y), (int)MathF.Round(v.width), (int)MathF.Round(v.height));
        var state = DrawState.FullScreen;
        state.Blend = blend;
        var m = new DrawMatrices(Matrix4x4.Identity, Matrix4x4.Identity, UnitOrthoMatrix);
        Draw(_quads, 0, quads.Length * 6, shader, m, material, null, overrides, state);
        if (viewport != null) GlApi.Viewport(0, 0, target.Width, target.Height);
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
    internal void Draw(GpuGeometry geometry, int indexStart, int indexCount, Shader shader, in DrawMatrices matrices,
        Material material, MaterialPropertyBlock block, MaterialPropertyBlock overrides, in DrawState state)
    {
        if (indexCount <= 0) return;
        // Resolving textures and setting blend factors may make raylib flush its batch, which unbinds
        // the program and rebinds textures; so both happen before the program is bound.
        var samplers = ResolveSamplers(shader, material, block, overrides, state.NearestMainTex);
        ApplyState(state);
        GlApi.UseProgram(shader.Program);
        var units = ApplyUniforms(shader, matrices, material, block, overrides, samplers);
        GlApi.BindVertexArray(geometry.Vao);
        GlApi.DrawElements(GlApi.Triangles, indexCount, GlApi.UnsignedInt, (IntPtr)(indexStart * sizeof(uint)));
        GlApi.BindVertexArray(0);
        for (var u = units - 1; u >= 0; u--)
        {
            GlApi.ActiveTexture(GlApi.Texture0 + (uint)u);
            GlApi.BindTexture(GlApi.Texture2D, 0);
        }
        if (_nearestTarget != null)
        {
            GpuTextures.SetNearest(_nearestTarget, false);
            _nearestTarget = null;
        }
    }

    // One buffer of per-instance data, grown as needed and refilled for every instanced draw.
    private uint _instanceVbo;
    private long _instanceEpoch = -1;
    private float[] _instanceData = new float[20 * 256];
    private const int FloatsPerInstance = 20; // model matrix (column-major) and colour

    /// <summary>
    /// One draw of a sub-mesh for every instance: an instanced shader reads each instance's model
    /// matrix and colour from per-instance attributes; "mvp" is projection × view.
    /// </summary>
    internal unsafe void DrawInstanced(GpuGeometry geometry, int indexStart, int indexCount, Shader shader, in Matrix4x4 view,
        in Matrix4x4 projection, Material material, IReadOnlyList<Matrix4x4> models, IReadOnlyList<Vector4> colours, in DrawState state)
    {
        var count = models.Count;
        if (indexCount <= 0 || count == 0) return;
        var samplers = ResolveSamplers(shader, material, null, null, state.NearestMainTex);
        ApplyState(state);
        GlApi.UseProgram(shader.Program);
        var units = ApplyUniforms(shader, new DrawMatrices(Matrix4x4.Identity, view, projection), material, null, null, samplers);

        if (_instanceVbo == 0 || _instanceEpoch != GlContext.Epoch)
        {
            GlApi.GenBuffers(1, out _instanceVbo); // a buffer of an older context went with it
            _instanceEpoch = GlContext.Epoch;
        }
        if (_instanceData.Length < count * FloatsPerInstance) Array.Resize(ref _instanceData, Math.Max(count, _instanceData.Length / FloatsPerInstance * 2) * FloatsPerInstance);
        for (var i = 0; i < count; i++)
        {
            var span = new Span<float>(_instanceData, i * FloatsPerInstance, FloatsPerInstance);
            models[i].ToArrayColumnMajor(span[..16]);
            var c = colours[i];
            span[16] = c.x; span[17] = c.y; span[18] = c.z; span[19] = c.w;
        }
        GlApi.BindVertexArray(geometry.Vao);
        GlApi.BindBuffer(GlApi.ArrayBuffer, _instanceVbo);
        fixed (float* d = _instanceData) GlApi.BufferData(GlApi.ArrayBuffer, (IntPtr)(count * FloatsPerInstance * sizeof(float)), d, GlApi.DynamicDraw);
        const int stride = FloatsPerInstance * sizeof(float);
        for (var k = 0; k < 5; k++)
        {
            var index = (uint)(Shader.AttribInstanceModel + k); // four matrix columns, then the colour at AttribInstanceColor
            GlApi.EnableVertexAttribArray(index);
            GlApi.VertexAttribPointer(index, 4, GlApi.Float, 0, stride, (IntPtr)(k * 4 * sizeof(float)));
            GlApi.VertexAttribDivisor(index, 1);
        }
        GlApi.DrawElementsInstanced(GlApi.Triangles, indexCount, GlApi.UnsignedInt, (IntPtr)(indexStart * sizeof(uint)), count);
        // The geometry's vertex array serves plain draws too: leave it as they expect it.
        for (var k = 0; k < 5; k++)
        {
            var index = (uint)(Shader.AttribInstanceModel + k);
            GlApi.VertexAttribDivisor(index, 0);
            GlApi.DisableVertexAttribArray(index);
        }
        GlApi.BindVertexArray(0);
        GlApi.BindBuffer(GlApi.ArrayBuffer, 0);
        for (var u = units - 1; u >= 0; u--)
        {
            GlApi.ActiveTexture(GlApi.Texture0 + (uint)u);
            GlApi.BindTexture(GlApi.Texture2D, 0);
        }
    }

    private uint[] _samplerIds = new uint[8];
    // Sampled nearest by the draw under way; bilinear again once it is issued, for every other reader.
    private RenderTarget _nearestTarget;

    private bool SameSizeAsTarget(Resource source) =>
        source is RenderTarget rt && _device.ResolveActive() is var active
        && (active == null ? rt.Width == GraphicsDevice.WindowWidth && rt.Height == GraphicsDevice.WindowHeight
                           : rt.Width == active.Width && rt.Height == active.Height);

    private uint[] ResolveSamplers(Shader shader, Material material, MaterialPropertyBlock block, MaterialPropertyBlock overrides, bool nearestMain)
    {
        var n = 0;
        foreach (var u in shader.Uniforms)
        {
            if (u.Type != ShaderUniformType.Sampler2D || u.Location < 0) continue;
            if (n == _samplerIds.Length) Array.Resize(ref _samplerIds, n * 2);
            var tex = FindTexture(u.Name, material, block, overrides);
            var resolved = _device.Textures.TryResolve(tex, out var id, out _, out _);
            _samplerIds[n++] = resolved ? id : GpuTextures.White;
            if (resolved && nearestMain && tex is RenderTarget rt && u.Name == Material.MainTexProperty)
            {
                GpuTextures.SetNearest(rt, true);
                _nearestTarget = rt;
            }
        }
        return _samplerIds;
    }

    private static void ApplyState(in DrawState s)
    {
        if (s.Blend)
        {
            GlRenderDevice.UseStraightAlphaBlend();
            GlApi.Enable(GlApi.Blend);
        }
        else GlApi.Disable(GlApi.Blend);

        if (s.DepthTest)
        {
            GlApi.Enable(GlApi.DepthTest);
            GlApi.DepthFunc(GlApi.Lequal);
        }
        else GlApi.Disable(GlApi.DepthTest);
        GlApi.DepthMask(s.DepthWrite ? (byte)1 : (byte)0);

        if (s.Cull == CullMode.Off) GlApi.Disable(GlApi.CullFace);
        else
        {
            // Our front faces wind clockwise on screen (left-handed world, GL clip space), which GL
            // calls back faces; so culling our back faces drops GL's front faces.
            var dropGlFront = (s.Cull == CullMode.Back) != s.Mirrored;
            GlApi.Enable(GlApi.CullFace);
            GlApi.CullFaceMode(dropGlFront ? GlApi.Front : GlApi.Back);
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
                    GlApi.ActiveTexture(GlApi.Texture0 + (uint)unit);
                    GlApi.BindTexture(GlApi.Texture2D, samplerIds[unit]);
                    GlApi.Uniform1i(loc, unit);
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
                    GlApi.UniformMatrix(loc, value);
                    break;
                }
                case ShaderUniformType.Float:
                    GlApi.Uniform1f(loc, FindFloat(u, material, block, overrides));
                    break;
                case ShaderUniformType.Int:
                    GlApi.Uniform1i(loc, (int)MathF.Round(FindFloat(u, material, block, overrides)));
                    break;
                default:
                {
                    var v = FindVector(u, material, block, overrides);
                    if (u.Type == ShaderUniformType.Vec2) GlApi.Uniform2f(loc, v.x, v.y);
                    else if (u.Type == ShaderUniformType.Vec3) GlApi.Uniform3f(loc, v.x, v.y, v.z);
                    else GlApi.Uniform4f(loc, v.x, v.y, v.z, v.w);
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
