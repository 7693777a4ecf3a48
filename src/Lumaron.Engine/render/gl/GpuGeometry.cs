using RL = Raylib_cs;

namespace Lumaron.Engine.Render.Gl;

/// <summary>
/// Vertex and index buffers on the GPU. Vertices are interleaved: position (3), uv (2), normal (3),
/// colour (4) floats; indices are 32-bit.
/// </summary>
internal sealed class GpuGeometry : IDisposable
{
    public const int FloatsPerVertex = 12;
    private const int Stride = FloatsPerVertex * sizeof(float);

    public uint Vao, Vbo, Ebo;
    public readonly long Epoch = GlContext.Epoch;
    /// <summary>Mesh version uploaded; −1 before the first upload.</summary>
    public int Version = -1;
    /// <summary>Start and count of each sub-mesh in the index buffer.</summary>
    public int[] SubMeshStart = Array.Empty<int>(), SubMeshCount = Array.Empty<int>();
    private bool _disposed;

    public bool IsCurrent => !_disposed && Epoch == GlContext.Epoch;

    /// <summary>The device that made a mesh's copy (it frees the copy when its engine ends); null for a pass's own buffers.</summary>
    internal GlRenderDevice Owner;

    private static int _live;
    /// <summary>Geometries holding GPU buffers, for tests that prove releases free them.</summary>
    internal static int LiveCount => Volatile.Read(ref _live);

    public unsafe void Upload(ReadOnlySpan<float> vertices, ReadOnlySpan<uint> indices, bool dynamic)
    {
        if (Vao == 0)
        {
            Interlocked.Increment(ref _live);
            GlApi.GenVertexArrays(1, out Vao);
            GlApi.GenBuffers(1, out Vbo);
            GlApi.GenBuffers(1, out Ebo);
            GlApi.BindVertexArray(Vao);
            GlApi.BindBuffer(GlApi.ArrayBuffer, Vbo);
            Attribute(Shader.AttribPosition, 3, 0);
            Attribute(Shader.AttribTexCoord, 2, 3);
            Attribute(Shader.AttribNormal, 3, 5);
            Attribute(Shader.AttribColor, 4, 8);
            GlApi.BindBuffer(GlApi.ElementArrayBuffer, Ebo);
        }
        else
        {
            GlApi.BindVertexArray(Vao);
            GlApi.BindBuffer(GlApi.ArrayBuffer, Vbo);
        }
        var usage = dynamic ? GlApi.DynamicDraw : GlApi.StaticDraw;
        fixed (float* v = vertices) GlApi.BufferData(GlApi.ArrayBuffer, (IntPtr)(vertices.Length * sizeof(float)), v, usage);
        // The element buffer binding is part of the vertex array's state.
        fixed (uint* i = indices) GlApi.BufferData(GlApi.ElementArrayBuffer, (IntPtr)(indices.Length * sizeof(uint)), i, usage);
        GlApi.BindVertexArray(0);
        GlApi.BindBuffer(GlApi.ArrayBuffer, 0);
    }

    private static void Attribute(int index, int size, int offsetFloats)
    {
        GlApi.VertexAttribPointer((uint)index, size, GlApi.Float, 0, Stride, (IntPtr)(offsetFloats * sizeof(float)));
        GlApi.EnableVertexAttribArray((uint)index);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        uint vao = Vao, vbo = Vbo, ebo = Ebo;
        Vao = Vbo = Ebo = 0;
        Owner?.Untrack(this);
        if (vao == 0) return;
        Interlocked.Decrement(ref _live);
        GlContext.Release(Epoch, () =>
        {
            GlApi.DeleteVertexArrays(1, ref vao);
            GlApi.DeleteBuffers(1, ref vbo);
            GlApi.DeleteBuffers(1, ref ebo);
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
            GlRenderDevice.Current?.Track(g);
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
